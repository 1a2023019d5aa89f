using Engine.Core;

namespace Engine.Backends.Raylib;

/// <summary>
/// Whether a window can open here: a display that accepts a connection and can give the window
/// library an OpenGL 3.3 context (the library crashes the process instead of failing without
/// them). Connecting and loading the GL driver take a good part of a start, so the check can
/// begin on a worker as the program starts (<see cref="Begin"/>); the next <see cref="Answer"/>
/// waits for it. The answer is kept for opening the window, which asks again only when nobody
/// asked before. Nothing here touches the window library itself.
/// </summary>
public static class WindowCheck
{
    private static readonly object Gate = new();
    [KeptAcrossResets("the check started ahead, once per process")]
    private static Thread? s_ahead;
    [KeptAcrossResets("the answer of the check started ahead")]
    private static (bool ok, string reason) s_aheadAnswer;
    [KeptAcrossResets("the last answer, kept for opening the window")]
    private static (bool ok, string reason)? s_last;

    /// <summary>Spares the window's opening the compose table of typed text (<see cref="X11Window.SkipComposeTable"/>); call before any thread starts.</summary>
    public static void SkipComposeTable() => X11Window.SkipComposeTable();

    /// <summary>Starts the check on a worker thread, unless one is under way.</summary>
    public static void Begin()
    {
        lock (Gate)
        {
            if (s_ahead != null) return;
            static void Check()
            {
                try { s_aheadAnswer = (CheckNow(out string reason), reason); }
                catch (Exception e) { s_aheadAnswer = (false, $"the window check failed: {e.Message}"); }
            }
            s_ahead = new Thread(Check) { IsBackground = true, Name = "window check" };
            s_ahead.Start();
        }
    }

    /// <summary>False, with the reason, when no window can open here; waits for a check begun ahead.</summary>
    public static bool Answer(out string reason)
    {
        Thread? ahead;
        lock (Gate) (ahead, s_ahead) = (s_ahead, null);
        (bool ok, string reason) answer;
        if (ahead != null)
        {
            ahead.Join();
            answer = s_aheadAnswer;
        }
        else answer = (CheckNow(out string now), now);
        lock (Gate) s_last = answer;
        reason = answer.reason;
        return answer.ok;
    }

    /// <summary>The answer last given, or a new one when none was asked for since a check began.</summary>
    public static bool LastAnswer(out string reason)
    {
        lock (Gate)
        {
            if (s_ahead == null && s_last is { } last)
            {
                reason = last.reason;
                return last.ok;
            }
        }
        return Answer(out reason);
    }

    /// <summary>Waits for a check begun ahead that nobody asked for (a run that ends before its window), so the process never exits in the middle of loading the GL driver.</summary>
    public static void Settle()
    {
        Thread? ahead;
        lock (Gate) ahead = s_ahead;
        ahead?.Join();
    }

    private static bool CheckNow(out string reason)
    {
        reason = "";
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                // the bundled window library speaks X11 only; a Wayland session serves it through XWayland
                reason = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                    ? "no display (neither DISPLAY nor WAYLAND_DISPLAY is set)"
                    : "the window is drawn through X11 and DISPLAY is not set (a Wayland session needs XWayland)";
                return false;
            }
            if (!X11Window.DisplayReachable(out reason)) return false;
            if (!GlxProbe.CanMakeContext(X11Window.HeldConnection, out reason)) return false;
        }
        return true;
    }
}
