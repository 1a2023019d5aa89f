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

    public static void Install()
    {
        Rl.SetTraceLogLevel(RlLogLevel.Warning);
        if (_installed) return;
        _installed = true;
        Rl.SetTraceLogCallback(&OnLog);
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

    /// <summary>Where a raylib line goes: the sound layer's to the log file only, the rest as warnings or errors.</summary>
    internal static void Route(LogLevel level, string text)
    {
        text = "raylib: " + text.Replace("\n", " | ");
        if (text.StartsWith("raylib: AUDIO:", StringComparison.Ordinal)) Log.Detail(text);
        else if (level == LogLevel.Error) Log.Error(text);
        else Log.Warning(text);
    }
}

/// <summary>
/// The system sound library (ALSA on Linux) prints its own errors on stderr, dozens of lines on a
/// machine without a sound card. Its error handler is replaced, so they go to the log file.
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
            Log.Detail($"sound library: {where}: {what}{(err != 0 ? $" (error {err})" : "")}");
        }
        catch (Exception)
        {
            // nothing may leave a native callback
        }
    }
}
