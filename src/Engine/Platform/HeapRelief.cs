namespace Engine.Platform;

/// <summary>
/// Gives the managed heap's free memory back to the system at moments nobody sees a pause: while
/// the window opens, and in the frame that loads a scene, before that frame is shown. Loading
/// leaves young garbage behind, and the collector otherwise keeps the pages it once used (a
/// level holds ~8 MB committed for 2–3 MB of objects); a full, compacting collection that
/// returns free pages takes a few milliseconds on a heap this small. Steady frames allocate
/// nothing, so nothing grows back between loads.
/// </summary>
public sealed class HeapRelief
{
    /// <summary>A load that made less garbage than this since the last give-back is not worth the pause.</summary>
    public const long MinGarbage = 512 * 1024;

    private long _allocatedAtLast = -1;
    private readonly List<int> _frames = new();
    private readonly Func<long> _allocated;

    /// <param name="allocated">Bytes allocated so far by the process (tests give their own count).</param>
    public HeapRelief(Func<long>? allocated = null) => _allocated = allocated ?? (() => GC.GetTotalAllocatedBytes(false));

    /// <summary>The frames (as counted by the host) in which memory was given back; -1 for the start.</summary>
    public IReadOnlyList<int> Frames => _frames;

    /// <summary>Gives memory back when enough was allocated since the last time; true when it did.</summary>
    public bool GiveBack(int frame)
    {
        long allocated = _allocated();
        if (_allocatedAtLast >= 0 && allocated - _allocatedAtLast < MinGarbage) return false;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        _allocatedAtLast = _allocated();
        lock (_frames) _frames.Add(frame);
        return true;
    }
}
