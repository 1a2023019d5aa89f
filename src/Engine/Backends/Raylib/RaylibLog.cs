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

    /// <summary>
    /// "card '%s' (%d)" -> "card '…' (…)": the handler gets the format, not the values. A
    /// conversion is '%', flags, width, precision, a length and one of "diouxXeEfgGcsp"; anything
    /// else after a '%' is kept as it stands. A plain scan: a regular expression here would load
    /// the whole expression library for a line that only a machine without sound ever logs.
    /// </summary>
    internal static string Blanks(string format)
    {
        format = format.TrimEnd('\n', '\r');
        int at = format.IndexOf('%');
        if (at < 0) return format;
        var sb = new System.Text.StringBuilder(format.Length);
        sb.Append(format, 0, at);
        while (at < format.Length)
        {
            int end = format[at] == '%' ? ConversionEnd(format, at + 1) : -1;
            if (end < 0) { sb.Append(format[at]); at++; continue; }
            sb.Append('…');
            at = end;
        }
        return sb.ToString();
    }

    // where the conversion whose '%' stands just before i ends, or -1 when none begins there
    private static int ConversionEnd(string s, int i)
    {
        while (i < s.Length && "-+ #0".Contains(s[i])) i++;
        while (i < s.Length && (char.IsAsciiDigit(s[i]) || s[i] == '*')) i++;
        if (i + 1 < s.Length && s[i] == '.' && (char.IsAsciiDigit(s[i + 1]) || s[i + 1] == '*'))
        {
            i += 2;
            while (i < s.Length && (char.IsAsciiDigit(s[i]) || s[i] == '*')) i++;
        }
        if (i < s.Length && s[i] is 'h' or 'l')
            i += i + 1 < s.Length && s[i + 1] == s[i] ? 2 : 1;
        else if (i < s.Length && s[i] is 'z' or 'j' or 't' or 'L')
            i++;
        return i < s.Length && "diouxXeEfgGcsp".Contains(s[i]) ? i + 1 : -1;
    }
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
