using System.Runtime.InteropServices;
using Engine.Core;

namespace WordStory.Core;

/// <summary>
/// Whether a file replaced while this process holds it open simply loses its name, its blocks
/// freed at the last close with nothing left in the folder: so on Linux's local file systems.
/// Network file systems keep such a file under a hidden name until it is closed, so there, and
/// elsewhere, files are not held.
/// </summary>
internal static unsafe partial class ReplacedFiles
{
    [KeptAcrossResets("a folder's file system stays what it is for the run")]
    private static readonly Dictionary<string, bool> s_folders = new(StringComparer.Ordinal);

    // statfs magic numbers: ext2/3/4, xfs, btrfs, tmpfs, f2fs, overlay, zfs
    private static readonly uint[] Local = { 0xEF53, 0x58465342, 0x9123683E, 0x01021994, 0xF2F52010, 0x794C7630, 0x2FC12FC1 };

    /// <summary>Whether the folder of <paramref name="path"/> is on such a file system (looked up once per folder).</summary>
    public static bool CloseFreesThem(string path)
    {
        if (!OperatingSystem.IsLinux()) return false;
        string dir = Path.GetDirectoryName(path) ?? ".";
        lock (s_folders)
        {
            if (!s_folders.TryGetValue(dir, out bool local)) s_folders[dir] = local = IsLocal(dir);
            return local;
        }
    }

    private static bool IsLocal(string dir)
    {
        // struct statfs begins with the file system's magic number (a long, or an int on 32-bit
        // systems); 256 bytes hold the whole struct
        byte* buffer = stackalloc byte[256];
        try
        {
            if (StatFs(dir, buffer) != 0) return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
        return Array.IndexOf(Local, *(uint*)buffer) >= 0;
    }

    // the C library by its full name where it has one (found at once, no search), else by the plain one
    private static int StatFs(string dir, byte* buffer)
    {
        try { return LinuxStatFs(dir, buffer); }
        catch (DllNotFoundException) { return OtherStatFs(dir, buffer); }
    }

    // marshalled by generated code, so no stub is made at run time
    [LibraryImport("libc.so.6", EntryPoint = "statfs", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int LinuxStatFs(string path, byte* buffer);

    [LibraryImport("libc", EntryPoint = "statfs", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OtherStatFs(string path, byte* buffer);
}
