using System.Runtime.InteropServices;
using Rl = Raylib_cs.Raylib;
using RlLogLevel = Raylib_cs.TraceLogLevel;

namespace Engine.Backends.Raylib;

/// <summary>
/// Sends raylib's own warnings and errors (a shader that does not compile, a missing GL
/// feature) to the engine log, so they land in the log file next to ours. Only on 64-bit
/// Linux, where the C argument list is formatted safely; elsewhere raylib keeps printing them.
/// </summary>
internal static unsafe class RaylibLog
{
    private static bool _installed;

    [DllImport("libc", EntryPoint = "vsnprintf")]
    private static extern int VsnPrintF(byte* buffer, nuint size, sbyte* format, sbyte* args);

    public static void Install()
    {
        Rl.SetTraceLogLevel(RlLogLevel.Warning);
        if (_installed || !OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return;
        _installed = true;
        Rl.SetTraceLogCallback(&OnLog);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void OnLog(int level, sbyte* format, sbyte* args)
    {
        if (level < (int)RlLogLevel.Warning || format == null) return;
        const int size = 1024;
        byte* buffer = stackalloc byte[size];
        int n = VsnPrintF(buffer, size, format, args);
        if (n < 0) return;
        string text = System.Text.Encoding.UTF8.GetString(buffer, Math.Min(n, size - 1)).TrimEnd('\n', '\r');
        text = "raylib: " + text.Replace("\n", " | ");
        if (level >= (int)RlLogLevel.Error) Log.Error(text);
        else Log.Warning(text);
    }
}
