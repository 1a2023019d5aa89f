using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Platform;

namespace Engine.Backends.Raylib;

/// <summary>
/// The C library's heap, where raylib and the GL driver keep decoded pictures and textures
/// (on Linux with glibc; elsewhere these do nothing).
/// <para>
/// glibc serves a large block from its own mapping, and after the first such block is freed it
/// raises that limit to the freed size: from then on every decoded picture and texture up to
/// that size lands in the shared heap, where freeing it leaves holes that are never given back.
/// A fixed limit keeps large blocks in mappings of their own, returned when freed.
/// </para>
/// </summary>
internal static partial class NativeHeap
{
    /// <summary>Blocks this large or larger get a mapping of their own (glibc's starting value).</summary>
    public const int MapThreshold = 128 * 1024;

    private const int MmapThresholdParam = -3; // M_MMAP_THRESHOLD

    [KeptAcrossResets("the C heap is set up once per process")]
    private static bool _configured;
    [KeptAcrossResets("whether the C library has these calls: a fact of the process")]
    private static bool _available = true;

    /// <summary>True once the large-block limit is fixed.</summary>
    public static bool Applied => _applied;

    [KeptAcrossResets("the C heap is set up once per process")]
    private static bool _applied;

    /// <summary>Fixes the large-block limit; once, before the window and its driver allocate.</summary>
    public static void Configure()
    {
        if (_configured || !OperatingSystem.IsLinux()) return;
        _configured = true;
        try
        {
            _applied = mallopt(MmapThresholdParam, MapThreshold) != 0;
            if (!_applied) Log.Warning("the C heap kept its own large-block limit");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // another C library (musl): it maps large blocks by itself
            _available = false;
        }
    }

    /// <summary>Gives the heap's free pages back to the system (after many pictures were let go).</summary>
    public static void Trim()
    {
        if (!_available || !OperatingSystem.IsLinux()) return;
        try { malloc_trim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _available = false; }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
