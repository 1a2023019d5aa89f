namespace Engine.Core;

/// <summary>
/// Pairs as keys, equal as the tuples themselves are (item by item, each by its own
/// <c>Equals</c>). Given to a dictionary or set, it spares the runtime building the tuple's
/// default comparer by reflection at the first lookup, and the start compiling that comparer.
/// </summary>
public sealed class ReferencePairComparer<T1, T2> : IEqualityComparer<(T1, T2)>
    where T1 : class
    where T2 : class
{
    public static readonly ReferencePairComparer<T1, T2> Instance = new();

    public bool Equals((T1, T2) x, (T1, T2) y) => Equals(x.Item1, y.Item1) && Equals(x.Item2, y.Item2);

    public int GetHashCode((T1, T2) pair) => HashCode.Combine(pair.Item1?.GetHashCode() ?? 0, pair.Item2?.GetHashCode() ?? 0);
}

/// <summary>The same for a pair of an object and a value (a name and a size, say).</summary>
public sealed class ReferenceValuePairComparer<T1, T2> : IEqualityComparer<(T1, T2)>
    where T1 : class
    where T2 : struct, IEquatable<T2>
{
    public static readonly ReferenceValuePairComparer<T1, T2> Instance = new();

    public bool Equals((T1, T2) x, (T1, T2) y) => Equals(x.Item1, y.Item1) && x.Item2.Equals(y.Item2);

    public int GetHashCode((T1, T2) pair) => HashCode.Combine(pair.Item1?.GetHashCode() ?? 0, pair.Item2.GetHashCode());
}
