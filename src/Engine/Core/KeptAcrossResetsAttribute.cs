namespace Engine.Core;

/// <summary>
/// Marks a static that <see cref="ProcessState.ResetAll"/> leaves as it is on purpose: a constant
/// table, a cache that depends only on types or on its own key, a counter that must only grow.
/// The reason says which.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Event, AllowMultiple = false)]
public sealed class KeptAcrossResetsAttribute : Attribute
{
    public KeptAcrossResetsAttribute(string reason) => Reason = reason;

    public string Reason { get; }
}
