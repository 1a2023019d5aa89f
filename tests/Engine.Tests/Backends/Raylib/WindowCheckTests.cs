using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Backends.Raylib;

namespace Engine.Tests.Backends.Raylib;

public class WindowCheckTests
{
    [Fact]
    public void A_check_begun_ahead_gives_its_answer_and_the_window_keeps_it()
    {
        if (!OperatingSystem.IsLinux()) return;
        string? oldDisplay = Environment.GetEnvironmentVariable("DISPLAY"), oldWayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            WindowCheck.Begin();
            WindowCheck.Begin(); // one check at a time
            Assert.False(WindowCheck.Answer(out string reason));
            Assert.Contains("no display", reason);
            // the window is opened on that answer, not on a second look at the display
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", "wayland-0");
            Assert.False(WindowCheck.LastAnswer(out string kept));
            Assert.Equal(reason, kept);
            WindowCheck.Settle(); // nothing left to wait for
            Assert.False(WindowCheck.Answer(out string again));
            Assert.Contains("XWayland", again);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", oldDisplay);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", oldWayland);
        }
    }

    [DllImport("libc.so.6", EntryPoint = "getenv")]
    private static extern IntPtr NativeGetEnv(string name);

    [Fact]
    public void The_empty_compose_table_is_the_games_own_and_never_reaches_programs_it_starts()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/bin/sh")) return;
        string? given = Environment.GetEnvironmentVariable("XCOMPOSEFILE");
        WindowCheck.SkipComposeTable();
        // the window library reads the C library's environment
        Assert.Equal(given ?? "/dev/null", Marshal.PtrToStringUTF8(NativeGetEnv("XCOMPOSEFILE")));
        var psi = new ProcessStartInfo("/bin/sh", ["-c", "printf %s \"${XCOMPOSEFILE-unset}\""]) { RedirectStandardOutput = true, UseShellExecute = false };
        using var child = Process.Start(psi)!;
        string seen = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        Assert.Equal(given ?? "unset", seen);
    }

    private static bool Mapped(string library) => File.ReadLines("/proc/self/maps").Any(l => l.Contains("/" + library, StringComparison.Ordinal));

    [Fact]
    public void Gl_functions_come_through_the_window_librarys_glx_without_the_whole_gl_library()
    {
        // where GLX is a library of its own (as the window library prefers it), libGL is never loaded beside it
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libGLX.so.0", out _) || Mapped("libGL.so.1")) return;
        Assert.NotEqual(IntPtr.Zero, GlxProbe.GlFunction("glTexParameteriv\0"u8));
        Assert.False(Mapped("libGL.so.1"));
    }
}
