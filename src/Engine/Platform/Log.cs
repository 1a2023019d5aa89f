using System.Text;
using Engine.Core;

namespace Engine.Platform;

/// <summary>
/// Engine log: every line goes to stderr and, once a data directory is known, to a log file
/// there. The file of the session before is kept beside it ("name.previous.log"). A file that
/// cannot be written (a full disk, a folder made read-only) is given up with one note on
/// stderr; the game goes on, and the log never stops it.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static string _fileName = "";

    /// <summary>Extra listeners (tests watch the log through this).</summary>
    [KeptAcrossResets("the listeners are the log watchers of tests; each removes itself")]
    public static event Action<LogLevel, string>? Message;

    /// <summary>When false, nothing is written to stderr (tests keep their output quiet).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Whether lines are going to a log file.</summary>
    public static bool HasFile { get { lock (Gate) return _file != null; } }

    // work done ahead on a spare thread writes nothing: its lines are counted, and a piece that
    // would have written one is thrown away and done again where its lines belong
    [ThreadStatic]
    [KeptAcrossResets("per thread, set only inside a quiet scope")]
    private static int t_quiet;
    [ThreadStatic]
    [KeptAcrossResets("per thread, only grows")]
    private static int t_lines;

    /// <summary>Whether this thread's lines are held back (work done ahead, see <see cref="Quiet"/>).</summary>
    public static bool IsQuiet => t_quiet > 0;

    /// <summary>Lines this thread has logged so far, held back or written; a piece of work compares it before and after.</summary>
    public static int LinesLogged => t_lines;

    /// <summary>Holds back this thread's lines until the scope is disposed: nothing is written or sent to listeners.</summary>
    public static QuietScope Quiet()
    {
        t_quiet++;
        return new QuietScope(t_lines);
    }

    /// <summary>A quiet stretch of one thread; <see cref="Clean"/> tells whether it held back no line.</summary>
    public readonly struct QuietScope(int linesBefore) : IDisposable
    {
        public bool Clean => t_lines == linesBefore;
        public void Dispose() => t_quiet--;
    }

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>A line for the log file only (native libraries' own chatter, kept for whoever reads the file).</summary>
    public static void Detail(string text) => Write(LogLevel.Info, text, console: false);

    /// <summary>Where the log of the session before is kept: "WordStory.log" → "WordStory.previous.log".</summary>
    public static string PreviousPath(string path) =>
        Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileNameWithoutExtension(path) + ".previous" + Path.GetExtension(path));

    /// <summary>Opens (or reopens) the log file, keeping the one there as the previous log; failures are reported on stderr only.</summary>
    public static void OpenFile(string path)
    {
        string? lost = null;
        lock (Gate)
        {
            Drop();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                if (File.Exists(path))
                {
                    try { File.Move(path, PreviousPath(path), overwrite: true); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        StandardStreams.Error.WriteLine($"[warn] the previous log {path} cannot be kept: {e.Message}");
                    }
                }
                // unbuffered: a line that cannot be written fails at once, and nothing is left to flush at exit
                lost = Start(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0), path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                _file = null;
                StandardStreams.Error.WriteLine($"[warn] cannot open log file {path}: {e.Message}");
            }
        }
        if (lost != null) Lost(lost);
    }

    /// <summary>Writes the log to a stream (tests give one that fails).</summary>
    internal static void Use(Stream stream, string name)
    {
        string? lost = null;
        lock (Gate) lost = Start(stream, name);
        if (lost != null) Lost(lost);
    }

    private static string? Start(Stream stream, string name)
    {
        Drop();
        _fileName = name;
        _file = new StreamWriter(stream, new UTF8Encoding(false), bufferSize: 256);
        try { _file.AutoFlush = true; }
        catch (IOException e)
        {
            Drop();
            return $"the log file {name} cannot be written ({e.Message.TrimEnd('.')}); the log goes on without it";
        }
        return null;
    }

    private static void Lost(string note)
    {
        if (ToConsole) StandardStreams.Error.WriteLine("[warn] " + note);
        Message?.Invoke(LogLevel.Warning, note);
    }

    public static void CloseFile()
    {
        lock (Gate) Drop();
    }

    /// <summary>Back to a fresh start (tests): no file, lines to stderr.</summary>
    internal static void ResetState()
    {
        lock (Gate)
        {
            Drop();
            _fileName = "";
        }
        ToConsole = true;
    }

    // closes the writer; bytes it cannot write any more are let go
    private static void Drop()
    {
        var f = _file;
        _file = null;
        if (f == null) return;
        try { f.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            try { f.BaseStream.Dispose(); }
            catch (Exception) { /* the stream is beyond saving; the file keeps what it had */ }
        }
    }

    private static void Write(LogLevel level, string text, bool console = true)
    {
        t_lines++;
        if (t_quiet > 0) return;
        string prefix = level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "" };
        string line = prefix + text;
        string? lost = null;
        lock (Gate)
        {
            if (ToConsole && console) StandardStreams.Error.WriteLine(line);
            if (_file != null)
            {
                try { _file.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {line}"); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
                {
                    Drop();
                    lost = $"the log file {_fileName} cannot be written any more ({e.Message.TrimEnd('.')}); the log goes on without it";
                }
            }
        }
        Message?.Invoke(level, text);
        if (lost != null) Lost(lost);
    }
}

public enum LogLevel { Info, Warning, Error }
