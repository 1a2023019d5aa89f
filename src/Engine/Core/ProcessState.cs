namespace Engine.Core;

/// <summary>
/// The order <see cref="ProcessState.ResetAll"/> works in. A stage may still use what a later
/// stage resets: objects of the old world are dropped before the input and services they held,
/// and settings (paths, language, culture) go last because resets before them may read them.
/// </summary>
public enum ResetStage
{
    /// <summary>The world and what points into it: objects, scenes, lists of live components.</summary>
    World,

    /// <summary>Input, the pointer owner, focus and the UI event systems.</summary>
    Input,

    /// <summary>Services and singletons: bus, scheduler, managers, tables, the Java bridge, the SDK.</summary>
    Services,

    /// <summary>Hooks and seams back to their defaults: clock, launch class, filters.</summary>
    Hooks,

    /// <summary>Settings: application paths, screen, resources, language, culture, log.</summary>
    Settings,

    /// <summary>What a test assembly sets for all of its tests, added by the tests themselves.</summary>
    Tests,
}

/// <summary>One piece of process-wide state: its name, when it is reset, how, and the types whose statics it owns.</summary>
public sealed record ProcessStateEntry(ResetStage Stage, string Name, Action Reset, IReadOnlyList<Type> Owners);

/// <summary>
/// Every piece of process-wide state (statics, singletons, hooks), listed with a reset. Each
/// assembly adds its entries in one registration file, run as the assembly loads; so the list
/// holds the state of every assembly the process has used. <see cref="ResetAll"/> puts the
/// process back to a fresh start (tests); a static that keeps its value on purpose carries
/// <see cref="KeptAcrossResetsAttribute"/> instead.
/// </summary>
public static class ProcessState
{
    [KeptAcrossResets("the list of entries itself")]
    private static readonly List<ProcessStateEntry> s_entries = new();

    /// <summary>Adds an entry; <paramref name="owners"/> are the types whose mutable statics <paramref name="reset"/> puts back.</summary>
    public static void Add(ResetStage stage, string name, Action reset, params Type[] owners)
    {
        lock (s_entries) s_entries.Add(new ProcessStateEntry(stage, name, reset, owners));
    }

    /// <summary>The entries in reset order: by stage, then in the order they were added.</summary>
    public static IReadOnlyList<ProcessStateEntry> Entries
    {
        get
        {
            lock (s_entries) return s_entries.Select((e, i) => (e, i)).OrderBy(p => p.e.Stage).ThenBy(p => p.i).Select(p => p.e).ToList();
        }
    }

    /// <summary>The entry that owns the statics of <paramref name="type"/> (or of its generic definition), if any.</summary>
    public static ProcessStateEntry? OwnerOf(Type type)
    {
        var t = type.IsGenericType && !type.IsGenericTypeDefinition ? type.GetGenericTypeDefinition() : type;
        lock (s_entries) return s_entries.FirstOrDefault(e => e.Owners.Contains(t));
    }

    /// <summary>
    /// Resets every entry in stage order. Every entry runs even when one throws; the failures are
    /// thrown together at the end, naming their entries.
    /// </summary>
    public static void ResetAll()
    {
        List<Exception>? failed = null;
        foreach (var e in Entries)
        {
            try { e.Reset(); }
            catch (Exception x)
            {
                (failed ??= new()).Add(new InvalidOperationException($"resetting {e.Stage} \"{e.Name}\" failed: {x.Message}", x));
            }
        }
        if (failed != null) throw new AggregateException("process state not reset", failed);
    }
}
