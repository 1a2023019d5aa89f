using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Platform;
using Rl = Raylib_cs.Raylib;
using RlLogLevel = Raylib_cs.TraceLogLevel;

namespace Engine.Backends.Raylib;

/// <summary>
/// Sends raylib's own warnings and errors (a shader that does not compile, a missing GL
/// feature) to the engine log, so they land in the log file next to ours. The sound layer's
/// lines go to the log file only: the engine's audio gives the one warning a player sees.
/// </summary>
internal static unsafe class RaylibLog
{
    [KeptAcrossResets("the native log hook is installed once per process")]
    private static bool _installed;

    private static readonly object Gate = new();

    /// <summary>Installs the hook before raylib's first call; the fonts (on the game's start thread) and the window may both ask.</summary>
    public static void Install()
    {
        if (Volatile.Read(ref _installed)) return;
        lock (Gate)
        {
            if (_installed) return;
            Rl.SetTraceLogLevel(RlLogLevel.Warning);
            Rl.SetTraceLogCallback(&OnLog);
            Volatile.Write(ref _installed, true);
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnLog(int level, sbyte* format, sbyte* args)
    {
        try
        {
            if (level < (int)RlLogLevel.Warning || format == null) return;
            string text = Raylib_cs.Logging.GetLogMessage((IntPtr)format, (IntPtr)args).TrimEnd('\n', '\r', '\0');
            Route(level >= (int)RlLogLevel.Error ? LogLevel.Error : LogLevel.Warning, text);
        }
        catch (Exception)
        {
            // nothing may leave a native callback
        }
    }

    /// <summary>Where a raylib line goes: the sound layer's to the log file only (or into the reason a
    /// failed sound device gives), the rest as warnings or errors.</summary>
    internal static void Route(LogLevel level, string text)
    {
        text = "raylib: " + text.Replace("\n", " | ");
        if (text.StartsWith("raylib: AUDIO:", StringComparison.Ordinal)) SoundLibraryMessages.AddLine(text);
        else if (level == LogLevel.Error) Log.Error(text);
        else Log.Warning(text);
    }
}

/// <summary>
/// What the sound layers say. While the sound device opens their lines are gathered and become
/// the one reason the engine's warning gives ("no sound card was found"), not a stack of raw
/// lines; later lines go to the log file as details, with the blanks of their formats marked.
/// </summary>
internal static class SoundLibraryMessages
{
    [KeptAcrossResets("lines gathered while the sound device opens, let go when it has")]
    private static Capture? s_capture;
    private static readonly object Gate = new();

    /// <summary>Lines gathered between <see cref="BeginCapture"/> and <see cref="End"/>.</summary>
    internal sealed class Capture
    {
        internal readonly List<string> Library = new();

        /// <summary>Stops gathering; the reason the lines give, or "" when they name none.</summary>
        public string End()
        {
            lock (Gate) { if (ReferenceEquals(s_capture, this)) s_capture = null; }
            if (Library.Count == 0) return "";
            if (Library.Exists(l => l.StartsWith("parse_card: cannot find card", StringComparison.Ordinal))) return "no sound card was found";
            return "the sound library said: " + Library[0];
        }
    }

    public static Capture BeginCapture()
    {
        var c = new Capture();
        lock (Gate) s_capture = c;
        return c;
    }

    /// <summary>A line of the system sound library (its function and printf format; the values are not passed on).</summary>
    public static void Add(string function, string format)
    {
        string line = $"{function}: {Blanks(format)}";
        lock (Gate)
        {
            if (s_capture != null)
            {
                if (!s_capture.Library.Contains(line)) s_capture.Library.Add(line);
                return;
            }
        }
        Log.Detail("sound library: " + line);
    }

    /// <summary>A line of raylib's own sound layer ("raylib: AUDIO: ...").</summary>
    public static void AddLine(string text)
    {
        lock (Gate)
        {
            // raylib's own "failed to initialize" adds nothing to the warning the engine gives
            if (s_capture != null) return;
        }
        Log.Detail(text);
    }

    // "card '%s' (%d)" -> "card '…' (…)": the handler gets the format, not the values
    private static string Blanks(string format) =>
        System.Text.RegularExpressions.Regex.Replace(format.TrimEnd('\n', '\r'), @"%[-+ #0]*[0-9*]*(\.[0-9*]+)?(hh|h|ll|l|z|j|t|L)?[diouxXeEfgGcsp]", "…");
}

/// <summary>
/// The system sound library (ALSA on Linux) prints its own errors on stderr, dozens of lines on a
/// machine without a sound card. Its error handler is replaced, so they go through the log.
/// </summary>
internal static unsafe class SoundLibraryLog
{
    [KeptAcrossResets("the native log hook is installed once per process")]
    private static bool _installed;

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetErrorHandler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    public static void Install()
    {
        if (_installed || !OperatingSystem.IsLinux()) return;
        _installed = true;
        try { SetErrorHandler(&OnError); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // no ALSA here: nothing will print
        }
    }

    // the handler is variadic in C; only its fixed arguments are read (the format is logged unformatted)
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnError(sbyte* file, int line, sbyte* function, int err, sbyte* format)
    {
        try
        {
            string where = function != null ? new string(function) : "?";
            string what = format != null ? new string(format) : "";
            SoundLibraryMessages.Add(where, err != 0 ? $"{what} (error {err})" : what);
        }
        catch (Exception)
        {
            // nothing may leave a native callback
        }
    }
}
