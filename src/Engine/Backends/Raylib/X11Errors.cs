using System.Runtime.InteropServices;

namespace Engine.Backends.Raylib;

/// <summary>
/// On X11 an error about a window that was destroyed from outside (a session ending, a tool
/// closing it) ends the process through the default handler. This handler notes the error
/// instead: one about our own window counts as a close request, others are logged.
/// </summary>
internal static unsafe class X11Errors
{
    private const byte BadWindow = 3, BadDrawable = 9;
    private static nuint _window;
    private static int _windowGone, _others;

    public static bool WindowGone => Volatile.Read(ref _windowGone) != 0;

    /// <summary>Errors about anything else since the last call.</summary>
    public static int TakeOtherErrors() => Interlocked.Exchange(ref _others, 0);

    private static IntPtr _probe;

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XGetWindowAttributes(IntPtr display, nuint window, byte* attributes);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XSetErrorHandler(delegate* unmanaged<IntPtr, XErrorEvent*, int> handler);

    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int Type;
        public IntPtr Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    /// <summary>Whether the X display named by DISPLAY accepts a connection (opening a window on one that does not crashes).</summary>
    public static bool DisplayReachable(out string reason)
    {
        reason = "";
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
            {
                reason = $"the display \"{Environment.GetEnvironmentVariable("DISPLAY")}\" does not accept a connection";
                return false;
            }
            XCloseDisplay(d);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "the X11 client library (libX11.so.6) is not installed";
            return false;
        }
    }

    [DllImport("libX11.so.6")]
    private static extern nuint XDefaultRootWindow(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);

    [DllImport("libX11.so.6")]
    private static extern int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, int delete, nuint type,
        out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* data);

    [DllImport("libX11.so.6")]
    private static extern int XFree(void* data);

    /// <summary>Watches X errors for this process's window; does nothing off Linux or without X.</summary>
    public static void Install()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            XSetErrorHandler(&OnError);
            _probe = XOpenDisplay(IntPtr.Zero);
            if (_probe == IntPtr.Zero) return;
            _window = FindOwnWindow(_probe, XDefaultRootWindow(_probe), XInternAtom(_probe, "_NET_WM_PID", 1), Environment.ProcessId, 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // not an X11 session
        }
    }

    /// <summary>The window (searched a few levels down, under any frames) whose owner process is us.</summary>
    private static nuint FindOwnWindow(IntPtr d, nuint window, nuint pidAtom, int pid, int depth)
    {
        if (pidAtom == 0 || depth > 3) return 0;
        if (depth > 0 && XGetWindowProperty(d, window, pidAtom, 0, 1, 0, 6 /* CARDINAL */, out _, out int format, out nuint items, out _, out byte* data) == 0 && data != null)
        {
            bool ours = format == 32 && items == 1 && *(nuint*)data == (nuint)pid;
            XFree(data);
            if (ours) return window;
        }
        if (XQueryTree(d, window, out _, out _, out nuint* children, out uint count) == 0) return 0;
        nuint found = 0;
        for (uint i = 0; i < count && found == 0; i++) found = FindOwnWindow(d, children[i], pidAtom, pid, depth + 1);
        if (children != null) XFree(children);
        return found;
    }

    /// <summary>
    /// Asks the X server whether our window still exists. Drawing to a window destroyed from
    /// outside crashes the GL driver, so the screen pass checks this first.
    /// </summary>
    public static bool WindowAlive()
    {
        if (WindowGone) return false;
        if (_probe == IntPtr.Zero || _window == 0) return true;
        byte* attributes = stackalloc byte[512];
        if (XGetWindowAttributes(_probe, _window, attributes) == 0) Interlocked.Exchange(ref _windowGone, 1);
        return !WindowGone;
    }

    [UnmanagedCallersOnly]
    private static int OnError(IntPtr display, XErrorEvent* e)
    {
        if ((e->ErrorCode == BadWindow || e->ErrorCode == BadDrawable) && _window != 0 && e->ResourceId == _window)
            Interlocked.Exchange(ref _windowGone, 1);
        else
            Interlocked.Increment(ref _others);
        return 0;
    }
}
