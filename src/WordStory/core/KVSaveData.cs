using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.ExceptionServices;
using Engine.Core;
using Engine.Platform;
using Microsoft.Win32.SafeHandles;

namespace WordStory.Core;

/// <summary>
/// Encrypted whole-text documents, one file each under the persistent data directory. A write
/// goes to a temporary file in the same folder that then replaces the old file in one step, so
/// a write cut off half-way leaves the previous document intact.
/// </summary>
public sealed class KVSaveData
{
    private static KVSaveData? m_instance;

    private byte[]? m_bkey;

    /// <summary>Runs after the temporary file is complete and before it replaces the old one (tests cut writes off here).</summary>
    internal static Action<string>? BeforeReplace;

    public static KVSaveData SP => m_instance ??= new KVSaveData();

    /// <summary>No key, no hook, and folders looked at afresh for leftovers (a fresh start, for tests).</summary>
    internal static void ResetState()
    {
        m_instance = null;
        BeforeReplace = null;
        lock (s_swept) s_swept.Clear();
    }

    /// <summary>Sets the key: the UTF-8 bytes of <paramref name="key"/> (the package identifier).</summary>
    public void Init(string key)
    {
        m_bkey = KVEncrypt.utf8.GetBytes(key ?? "");
    }

    public bool isExists(string name)
    {
        var path = PathOf(name);
        return path != null && File.Exists(path);
    }

    /// <summary>Writes <paramref name="data"/> encrypted as the file <paramref name="name"/>; false (with a log line) when it could not be stored.</summary>
    public bool WriteData(string name, string data)
    {
        var path = WritablePath(name);
        if (path == null) return false;
        var opening = Opening.Start(path);
        // the text is encoded into a pooled buffer with room for the cipher and encrypted there
        data ??= "";
        byte[]? buffer = null;
        try
        {
            int plain = KVEncrypt.utf8.GetByteCount(data);
            buffer = ArrayPool<byte>.Shared.Rent(Math.Max(1, KVEncrypt.CipherLength(plain)));
            KVEncrypt.utf8.GetBytes(data, buffer);
            return Finish(name, opening, buffer, plain);
        }
        finally
        {
            opening.End();
            if (buffer != null) ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Writes the UTF-8 text <paramref name="plain"/> encrypted as the file <paramref name="name"/>, as the text overload does.</summary>
    public bool WriteData(string name, ReadOnlySpan<byte> plain)
    {
        var path = WritablePath(name);
        if (path == null) return false;
        var opening = Opening.Start(path);
        byte[]? buffer = null;
        try
        {
            buffer = ArrayPool<byte>.Shared.Rent(Math.Max(1, KVEncrypt.CipherLength(plain.Length)));
            plain.CopyTo(buffer);
            return Finish(name, opening, buffer, plain.Length);
        }
        finally
        {
            opening.End();
            if (buffer != null) ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Writes the UTF-8 text that <paramref name="make"/> puts in the first bytes of a buffer
    /// encrypted as the file <paramref name="name"/>, as the other overloads do, encrypting it
    /// where it stands: the buffer must hold <see cref="KVEncrypt.CipherLength"/> bytes, and its
    /// text is gone afterwards. The file is being created while <paramref name="make"/> runs; what
    /// it throws comes through, and nothing is written then.
    /// </summary>
    internal bool WriteDataInPlace<TState>(string name, TState state, Func<TState, (byte[] buffer, int plain)> make)
    {
        var path = WritablePath(name);
        if (path == null) return false;
        var opening = Opening.Start(path);
        try
        {
            var (buffer, plain) = make(state);
            return Finish(name, opening, buffer, plain);
        }
        finally
        {
            opening.End();
        }
    }

    /// <summary>The file's path when it may be written; null (with a log line) when not.</summary>
    private string? WritablePath(string name)
    {
        var path = PathOf(name);
        if (path == null) return null;
        if (m_bkey == null)
        {
            Log.Error($"save file \"{name}\" not written: no key was set");
            return null;
        }
        return path;
    }

    // encrypts the first plain bytes of the buffer in place, writes them to the temporary file
    // being opened, and moves that over the file
    private bool Finish(string name, Opening opening, byte[] buffer, int plain)
    {
        try
        {
            int length = KVEncrypt.EncryptInPlace(buffer, plain, m_bkey);
            var file = opening.Wait();
            RandomAccess.Write(file, buffer.AsSpan(0, length), 0);
            RandomAccess.FlushToDisk(file);
            opening.CloseTemp();
            BeforeReplace?.Invoke(opening.Temp);
            File.Move(opening.Temp, opening.Path, overwrite: true);
            opening.Replaced();
            // leftovers of cut-off writes are looked for once per file and run, not on every save
            lock (s_swept) { if (s_swept.Add(opening.Path)) RemoveLeftovers(opening.Path); }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"save file \"{name}\" not written, the previous one is kept: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// The temporary file of one write, created on a pool thread while the caller makes and
    /// encrypts the bytes (or by the caller, when no pool thread has taken it by then). Where
    /// replacing a file that is open leaves no trace, the file about to be replaced is opened
    /// too and closed on a pool thread after the move: its blocks are then freed there, not
    /// inside the move.
    /// </summary>
    private sealed class Opening : IThreadPoolWorkItem
    {
        private const int Waiting = 0, Taken = 1, Opened = 2;
        private static readonly long SpinTicks = TimeSpan.FromMilliseconds(0.5).Ticks;
        private int m_state;
        private readonly bool m_holdReplaced;
        private SafeFileHandle? m_temp, m_replaced;
        private ExceptionDispatchInfo? m_error;
        private bool m_moved;

        public readonly string Path, Temp;

        private Opening(string path)
        {
            Path = path;
            Temp = path + "." + TempTag + Interlocked.Increment(ref s_writes).ToString("x", CultureInfo.InvariantCulture) + ".tmp";
            m_holdReplaced = ReplacedFiles.CloseFreesThem(path);
        }

        public static Opening Start(string path)
        {
            var opening = new Opening(path);
            ThreadPool.UnsafeQueueUserWorkItem(opening, preferLocal: false);
            return opening;
        }

        void IThreadPoolWorkItem.Execute()
        {
            if (Interlocked.CompareExchange(ref m_state, Taken, Waiting) != Waiting) return;
            Open();
            lock (this)
            {
                Volatile.Write(ref m_state, Opened);
                Monitor.PulseAll(this);
            }
        }

        private void Open()
        {
            try
            {
                m_temp = File.OpenHandle(Temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                // a first save has nothing to hold: looked for first, since a throw costs far more
                if (m_holdReplaced && File.Exists(Path))
                {
                    try { m_replaced = File.OpenHandle(Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // none yet: nothing to hold
                }
            }
            catch (Exception e)
            {
                m_error = ExceptionDispatchInfo.Capture(e);
            }
        }

        /// <summary>The temporary file, created by now; what creating it threw is thrown here.</summary>
        public SafeFileHandle Wait()
        {
            Settle();
            m_error?.Throw();
            return m_temp!;
        }

        // opens here when no pool thread has begun to, or waits for the one that has
        private void Settle()
        {
            if (Interlocked.CompareExchange(ref m_state, Taken, Waiting) == Waiting)
            {
                Open();
                Volatile.Write(ref m_state, Opened);
                return;
            }
            // an open takes tens of microseconds: spin that long before sleeping on it
            long start = Stopwatch.GetTimestamp();
            var spin = new SpinWait();
            while (Volatile.Read(ref m_state) != Opened && Stopwatch.GetElapsedTime(start).Ticks < SpinTicks) spin.SpinOnce(sleep1Threshold: -1);
            if (Volatile.Read(ref m_state) == Opened) return;
            lock (this)
            {
                while (Volatile.Read(ref m_state) != Opened) Monitor.Wait(this);
            }
        }

        public void CloseTemp() => m_temp?.Dispose();

        public void Replaced() => m_moved = true;

        /// <summary>Closes what is still open and removes the temporary file unless it replaced the file.</summary>
        public void End()
        {
            // not begun (the bytes could not be made): nothing was opened, and now nothing will be
            if (Interlocked.CompareExchange(ref m_state, Opened, Waiting) == Waiting) return;
            Settle();
            m_temp?.Dispose();
            if (!m_moved && m_temp != null) // only a file this write created
            {
                try { if (File.Exists(Temp)) File.Delete(Temp); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            var replaced = m_replaced;
            m_replaced = null;
            if (replaced == null) return;
            if (m_moved) ThreadPool.UnsafeQueueUserWorkItem(static h => h.Dispose(), replaced, preferLocal: false);
            else replaced.Dispose();
        }
    }

    /// <summary>Temporary names differ between processes (the id) and between writes (a counter).</summary>
    private static readonly string TempTag = Environment.ProcessId.ToString("x", CultureInfo.InvariantCulture) + "-";
    [KeptAcrossResets("temporary names must stay unique within the process")]
    private static int s_writes;
    private static readonly HashSet<string> s_swept = new();

    /// <summary>Deletes temporary files of earlier writes that were cut off before their replace.</summary>
    private static void RemoveLeftovers(string path)
    {
        try
        {
            string dir = Path.GetDirectoryName(path)!, name = Path.GetFileName(path);
            foreach (var f in Directory.EnumerateFiles(dir, name + ".*.tmp"))
            {
                try { File.Delete(f); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The stored text; the empty text when the file does not exist; null when the file exists
    /// but cannot be read or decrypted (wrong key, truncated or altered): the file is then left
    /// as it is, so the caller can set it aside before starting over.
    /// </summary>
    public string? ReadData(string name)
    {
        var path = PathOf(name);
        if (path == null) return null;
        if (!File.Exists(path)) return "";
        if (m_bkey == null)
        {
            Log.Error($"save file \"{name}\" not read: no key was set");
            return null;
        }
        return ReadFile(name, path, m_bkey);
    }

    /// <summary>The text of the save file at <paramref name="path"/> decrypted with <paramref name="key"/>; null (with a log line) when it cannot be read or decrypted.</summary>
    internal static string? ReadFile(string name, string path, byte[] key)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"save file \"{name}\" could not be read: {e.Message}");
            return null;
        }
        var text = KVEncrypt.DecryptToString(bytes, key);
        if (text == null) Log.Warning($"save file \"{name}\" ({bytes.Length} bytes) does not decrypt with this key; it is unusable");
        return text;
    }

    /// <summary>
    /// Moves an unusable save file out of the way (to "name.unreadable", replacing an older one),
    /// so that a fresh document can be written without destroying the old bytes.
    /// </summary>
    public bool SetAside(string name)
    {
        var path = PathOf(name);
        if (path == null || !File.Exists(path)) return false;
        try
        {
            File.Move(path, path + ".unreadable", overwrite: true);
            Log.Warning($"save file \"{name}\" kept as \"{name}.unreadable\"");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"save file \"{name}\" could not be set aside: {e.Message}");
            return false;
        }
    }

    /// <summary>The file's full path, or null (with a log line) for a name that is not a plain file name.</summary>
    private static string? PathOf(string name)
    {
        if (string.IsNullOrEmpty(name) || name == "." || name == ".." || name.IndexOfAny(new[] { '/', '\\', ':' }) >= 0
            || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
        {
            Log.Error($"save file name \"{name}\" refused: it must be a plain file name");
            return null;
        }
        return Application.PersistentDataPath + "/" + name;
    }
}
