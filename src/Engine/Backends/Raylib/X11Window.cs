using System.Runtime.InteropServices;
using Engine.Core;

namespace Engine.Backends.Raylib;

/// <summary>
/// What the window backend needs from X11 beyond raylib, on a second connection to the display:
/// <list type="bullet">
/// <item>An error about a window destroyed from outside (a session ending, a tool closing it)
/// would end the process through the default handler; this handler notes it instead (one about
/// our window counts as a close request) and the screen pass checks the window still exists,
/// since drawing to a destroyed one crashes the GL driver.</item>
/// <item>Raw button presses: raylib sees the button state only once a frame, so a press and
/// release between two frames (a touchpad tap) would be lost.</item>
/// </list>
/// </summary>
internal static unsafe partial class X11Window
{
    private const byte BadWindow = 3, BadDrawable = 9;
    [KeptAcrossResets("the open window: one per process, tests open none")]
    private static nuint _window;
    [KeptAcrossResets("errors of the open window")]
    private static int _windowGone, _others;

    public static bool WindowGone => Volatile.Read(ref _windowGone) != 0;

    /// <summary>Errors about anything else since the last call.</summary>
    public static int TakeOtherErrors() => Interlocked.Exchange(ref _others, 0);

    [KeptAcrossResets("the display connection of the window check, kept for the run")]
    private static IntPtr _probe;

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowAttributes(IntPtr display, nuint window, byte* attributes);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetErrorHandler(delegate* unmanaged<IntPtr, XErrorEvent*, int> handler);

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

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(IntPtr display, byte* ev);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetEventData(IntPtr display, Cookie* cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(IntPtr display, Cookie* cookie);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(IntPtr display, nuint window, EventMask* masks, int count);

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Cookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EventType;
        public uint CookieId;
        public void* Data;
    }

    private const int GenericEvent = 35, RawButtonPress = 15, AllDevices = 0;
    /// <summary>Offset of the button number in a raw device event.</summary>
    private const int RawDetailOffset = 56;
    [KeptAcrossResets("the X input extension of the open window")]
    private static int _inputOpcode = -1;

    /// <summary>Asks for raw button presses from every device (they come whichever window has the pointer).</summary>
    private static void WatchRawPresses(IntPtr d, nuint root)
    {
        try
        {
            if (XQueryExtension(d, "XInputExtension", out int opcode, out _, out _) == 0) return;
            byte* bits = stackalloc byte[4];
            bits[0] = bits[1] = bits[2] = bits[3] = 0;
            bits[RawButtonPress >> 3] |= (byte)(1 << (RawButtonPress & 7));
            var mask = new EventMask { DeviceId = AllDevices, MaskLength = 4, Mask = bits };
            if (XISelectEvents(d, root, &mask, 1) != 0) return;
            XFlush(d);
            _inputOpcode = opcode;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // no input extension library: taps between frames stay unseen
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryPointer(IntPtr display, nuint window, out nuint root, out nuint child, out int rootX, out int rootY, out int x, out int y, out uint mask);

    /// <summary>The pointer's position in our window now (window pixels from the top-left), if X can tell.</summary>
    public static System.Numerics.Vector2? Pointer()
    {
        if (_probe == IntPtr.Zero || _window == 0 || WindowGone) return null;
        if (XQueryPointer(_probe, _window, out _, out _, out _, out _, out int x, out int y, out _) == 0) return null;
        return new System.Numerics.Vector2(x, y);
    }

    /// <summary>Whether the left button went down anywhere since the last call.</summary>
    public static bool TakeRawLeftPress()
    {
        if (_probe == IntPtr.Zero) return false;
        bool pressed = false;
        byte* ev = stackalloc byte[256];
        while (XPending(_probe) > 0)
        {
            XNextEvent(_probe, ev);
            var cookie = (Cookie*)ev;
            if (cookie->Type != GenericEvent || cookie->Extension != _inputOpcode) continue;
            if (XGetEventData(_probe, cookie) == 0) continue;
            if (cookie->EventType == RawButtonPress && cookie->Data != null && *(int*)((byte*)cookie->Data + RawDetailOffset) == 1) pressed = true;
            XFreeEventData(_probe, cookie);
        }
        return pressed;
    }

    [LibraryImport("libc.so.6", EntryPoint = "getenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr NativeGetEnv(string name);

    [LibraryImport("libc.so.6", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int NativeSetEnv(string name, string value, int overwrite);

    private const string ComposeFile = "XCOMPOSEFILE";

    /// <summary>
    /// The window library opens an input method for typed text, which reads the locale's compose
    /// table (half a megabyte of rules, read twice: about a fifth of the window's opening). The
    /// game reads keys, never typed text, so its own process is given an empty table, unless the
    /// player names one. Called before any thread of the game starts: the C library's environment
    /// is not safe to change beside readers. Programs the game starts get the environment it was
    /// started with.
    /// </summary>
    public static void SkipComposeTable()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            // the runtime keeps its copy of the environment from its first full read on, and
            // programs started later get that copy: read it in full first
            if (Environment.GetEnvironmentVariables().Contains(ComposeFile) || NativeGetEnv(ComposeFile) != IntPtr.Zero) return;
            NativeSetEnv(ComposeFile, "/dev/null", 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // no glibc by that name (another C library): the table is read as usual
        }
    }

    // the first connection stays open for the whole run: an X server that loses its last client
    // resets, and refuses the next connection (the window's own) for a moment
    [KeptAcrossResets("the display connection held open for the run")]
    private static IntPtr _held;

    /// <summary>The connection the display checks made, kept open (zero before a check succeeded).</summary>
    internal static IntPtr HeldConnection => _held;

    /// <summary>Whether the X display named by DISPLAY accepts a connection (opening a window on one that does not crashes).</summary>
    public static bool DisplayReachable(out string reason)
    {
        reason = "";
        if (_held != IntPtr.Zero) return true;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
            {
                reason = $"the display \"{Environment.GetEnvironmentVariable("DISPLAY")}\" does not accept a connection";
                return false;
            }
            _held = d;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "the X11 client library (libX11.so.6) is not installed";
            return false;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, int delete, nuint type,
        out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* data);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(void* data);

    /// <summary>Watches X errors for this process's window; does nothing off Linux or without X.</summary>
    public static void Install()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            XSetErrorHandler(&OnError);
            _probe = _held != IntPtr.Zero ? _held : XOpenDisplay(IntPtr.Zero);
            if (_probe == IntPtr.Zero) return;
            var root = XDefaultRootWindow(_probe);
            _window = FindOwnWindow(_probe, root, XInternAtom(_probe, "_NET_WM_PID", 1), Environment.ProcessId, 0);
            WatchRawPresses(_probe, root);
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
