using System.Buffers;
using System.Globalization;
using Engine.Core;
using Engine.Platform;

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
        var path = PathOf(name);
        if (path == null) return false;
        if (m_bkey == null)
        {
            Log.Error($"save file \"{name}\" not written: no key was set");
            return false;
        }
        // the text is encoded into a pooled buffer with room for the cipher and encrypted there
        data ??= "";
        int plain = KVEncrypt.utf8.GetByteCount(data);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(Math.Max(1, KVEncrypt.CipherLength(plain)));
        KVEncrypt.utf8.GetBytes(data, buffer);
        return WriteBuffer(name, path, buffer, plain);
    }

    /// <summary>Writes the UTF-8 text <paramref name="plain"/> encrypted as the file <paramref name="name"/>, as the text overload does.</summary>
    public bool WriteData(string name, ReadOnlySpan<byte> plain)
    {
        var path = PathOf(name);
        if (path == null) return false;
        if (m_bkey == null)
        {
            Log.Error($"save file \"{name}\" not written: no key was set");
            return false;
        }
        byte[] buffer = ArrayPool<byte>.Shared.Rent(Math.Max(1, KVEncrypt.CipherLength(plain.Length)));
        plain.CopyTo(buffer);
        return WriteBuffer(name, path, buffer, plain.Length);
    }

    /// <summary>
    /// Writes the UTF-8 text in the first <paramref name="plain"/> bytes of
    /// <paramref name="buffer"/> encrypted as the file <paramref name="name"/>, as the other
    /// overloads do, encrypting it where it stands: the buffer must hold
    /// <see cref="KVEncrypt.CipherLength"/> bytes, and its text is gone afterwards.
    /// </summary>
    internal bool WriteDataInPlace(string name, byte[] buffer, int plain)
    {
        var path = PathOf(name);
        if (path == null) return false;
        if (m_bkey == null)
        {
            Log.Error($"save file \"{name}\" not written: no key was set");
            return false;
        }
        return WriteBuffer(name, path, buffer, plain, pooled: false);
    }

    // encrypts the first plain bytes of the buffer in place, writes them beside the file and
    // moves them over it; a pooled buffer goes back to the pool
    private bool WriteBuffer(string name, string path, byte[] buffer, int plain, bool pooled = true)
    {
        string temp = path + "." + TempTag + Interlocked.Increment(ref s_writes).ToString("x", CultureInfo.InvariantCulture) + ".tmp";
        try
        {
            int length = KVEncrypt.EncryptInPlace(buffer, plain, m_bkey);
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                fs.Write(buffer, 0, length);
                fs.Flush(true);
            }
            BeforeReplace?.Invoke(temp);
            File.Move(temp, path, overwrite: true);
            // leftovers of cut-off writes are looked for once per file and run, not on every save
            lock (s_swept) { if (s_swept.Add(path)) RemoveLeftovers(path); }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"save file \"{name}\" not written, the previous one is kept: {e.Message}");
            try { if (File.Exists(temp)) File.Delete(temp); }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
            return false;
        }
        finally
        {
            if (pooled) ArrayPool<byte>.Shared.Return(buffer);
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
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"save file \"{name}\" could not be read: {e.Message}");
            return null;
        }
        var text = KVEncrypt.DecryptToString(bytes, m_bkey);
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
