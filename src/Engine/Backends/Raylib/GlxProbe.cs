using System.Runtime.InteropServices;
using Engine.Core;

namespace Engine.Backends.Raylib;

/// <summary>
/// Checks, on the connection the display check keeps open, that the X display can give the window library what it
/// asks for: the GLX extension, an OpenGL library, a double-buffered RGBA frame-buffer setup
/// for windows, and an OpenGL 3.3 core context (the renderer's own word for it where it gives one,
/// or a context made and destroyed). The window library crashes the process when any of these
/// is missing, so the window is opened only after they are all there.
/// </summary>
internal static unsafe partial class GlxProbe
{
    private const int GlxRenderType = 0x8011, GlxRgbaBit = 0x1, GlxDrawableType = 0x8010, GlxWindowBit = 0x1;
    private const int GlxDoubleBuffer = 5, GlxRedSize = 8, GlxGreenSize = 9, GlxBlueSize = 10, GlxXRenderable = 0x8012;
    private const int ContextMajor = 0x2091, ContextMinor = 0x2092, ContextProfileMask = 0x9126, CoreProfileBit = 0x1;

    [KeptAcrossResets("errors seen during the one check")]
    private static int _xErrors;
    [KeptAcrossResets("the display passed its check: asked once per process")]
    private static bool _passed;

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetErrorHandler(IntPtr handler);

    /// <summary>False, with the reason in a player's words, when no OpenGL 3.3 window can be made on the display (an open connection to it).</summary>
    public static bool CanMakeContext(IntPtr display, out string reason)
    {
        reason = "";
        if (_passed) return true; // asked again when the window opens
        return _passed = Check(display, out reason);
    }

    private static bool Check(IntPtr d, out string reason)
    {
        if (XQueryExtension(d, "GLX", out _, out _, out _) == 0)
        {
            reason = "the display has no OpenGL support (the GLX extension is missing)";
            return false;
        }
        if (!TryLoadGl(out var gl))
        {
            reason = "the OpenGL library (libGL.so.1) is not installed";
            return false;
        }
        var queryVersion = (delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int>)Export(gl, "glXQueryVersion");
        var chooseConfig = (delegate* unmanaged[Cdecl]<IntPtr, int, int*, int*, IntPtr*>)Export(gl, "glXChooseFBConfig");
        var getProc = (delegate* unmanaged[Cdecl]<byte*, IntPtr>)Export(gl, "glXGetProcAddressARB");
        var destroy = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)Export(gl, "glXDestroyContext");
        if (queryVersion == null || chooseConfig == null || getProc == null || destroy == null)
        {
            reason = "the OpenGL library lacks the GLX functions a window needs";
            return false;
        }
        int major = 0, minor = 0;
        if (queryVersion(d, &major, &minor) == 0 || major < 1 || (major == 1 && minor < 3))
        {
            reason = $"the display's GLX version {major}.{minor} is older than 1.3";
            return false;
        }
        int* attribs = stackalloc int[]
        {
            GlxXRenderable, 1, GlxDrawableType, GlxWindowBit, GlxRenderType, GlxRgbaBit, GlxDoubleBuffer, 1,
            GlxRedSize, 8, GlxGreenSize, 8, GlxBlueSize, 8, 0,
        };
        int count = 0;
        IntPtr* configs = chooseConfig(d, XDefaultScreen(d), attribs, &count);
        if (configs == null || count == 0)
        {
            if (configs != null) XFree((IntPtr)configs);
            reason = "the display offers no double-buffered colour setup for an OpenGL window";
            return false;
        }
        IntPtr config = configs[0];
        XFree((IntPtr)configs);

        IntPtr create;
        fixed (byte* name = "glXCreateContextAttribsARB\0"u8) create = getProc(name);
        if (create == IntPtr.Zero)
        {
            reason = "the display cannot make an OpenGL 3.3 context (no glXCreateContextAttribsARB)";
            return false;
        }
        // a renderer that tells its core version spares making a context to see (10–15 ms on the way to the window)
        if (CoreVersionOf(gl, d, out int coreMajor, out int coreMinor) && (coreMajor > 3 || (coreMajor == 3 && coreMinor >= 3)))
        {
            reason = "";
            return true;
        }
        int* ctxAttribs = stackalloc int[] { ContextMajor, 3, ContextMinor, 3, ContextProfileMask, CoreProfileBit, 0 };
        // a refused context comes back as an X error, which would end the process through the default handler
        Volatile.Write(ref _xErrors, 0);
        IntPtr old = XSetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&OnXError);
        IntPtr ctx;
        try
        {
            ctx = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)create)(d, config, IntPtr.Zero, 1, ctxAttribs);
            XSync(d, 0);
        }
        finally { XSetErrorHandler(old); }
        if (ctx != IntPtr.Zero) destroy(d, ctx);
        if (ctx == IntPtr.Zero || Volatile.Read(ref _xErrors) > 0)
        {
            reason = "the display cannot make an OpenGL 3.3 context";
            return false;
        }
        reason = "";
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static int OnXError(IntPtr display, IntPtr error)
    {
        Interlocked.Increment(ref _xErrors);
        return 0;
    }

    private const int RendererCoreProfileVersion = 0x818B;

    /// <summary>
    /// The highest core profile version the display's renderer makes, where the GL library tells
    /// it without a context (the renderer query extension of direct rendering); false where it
    /// cannot, and the context is then made to see.
    /// </summary>
    private static bool CoreVersionOf(IntPtr gl, IntPtr d, out int major, out int minor)
    {
        major = minor = 0;
        var extensions = (delegate* unmanaged[Cdecl]<IntPtr, int, byte*>)Export(gl, "glXQueryExtensionsString");
        if (extensions == null) return false;
        string? list = Marshal.PtrToStringUTF8((IntPtr)extensions(d, XDefaultScreen(d)));
        if (list == null || !list.Split(' ').Contains("GLX_MESA_query_renderer")) return false;
        IntPtr query = Proc(gl, "glXQueryRendererIntegerMESA\0"u8);
        if (query == IntPtr.Zero) return false;
        uint* version = stackalloc uint[3];
        if (((delegate* unmanaged[Cdecl]<IntPtr, int, int, int, uint*, int>)query)(d, XDefaultScreen(d), 0, RendererCoreProfileVersion, version) == 0) return false;
        major = (int)version[0];
        minor = (int)version[1];
        return true;
    }

    /// <summary>A GL function by its NUL-ended name, looked up through the GL library (zero when there is none); any thread may ask.</summary>
    public static IntPtr GlFunction(ReadOnlySpan<byte> name) => TryLoadGl(out var gl) ? Proc(gl, name) : IntPtr.Zero;

    private static IntPtr Proc(IntPtr gl, ReadOnlySpan<byte> name)
    {
        var getProc = (delegate* unmanaged[Cdecl]<byte*, IntPtr>)Export(gl, "glXGetProcAddressARB");
        if (getProc == null) return IntPtr.Zero;
        fixed (byte* n = name) return getProc(n);
    }

    /// <summary>
    /// The GLX library in the order the window library looks for it, so both use the same one:
    /// where GLX comes apart from GL (libGLX.so.0), loading the whole GL library as well would
    /// only hold its pages (~0.4 MB) for nothing.
    /// </summary>
    private static readonly string[] GlLibraries = { "libGLX.so.0", "libGL.so.1", "libGL.so" };

    private static bool TryLoadGl(out IntPtr gl)
    {
        foreach (var name in GlLibraries)
            if (NativeLibrary.TryLoad(name, out gl)) return true;
        gl = IntPtr.Zero;
        return false;
    }

    private static void* Export(IntPtr lib, string name) => NativeLibrary.TryGetExport(lib, name, out var p) ? (void*)p : null;
}
