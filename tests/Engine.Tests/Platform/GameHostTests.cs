/*
 * Runs whole games through GameHost without a real window and checks the order of start, frames,
 * script steps and quit. Each test writes a small scene file into a temporary resource folder,
 * runs the host on a test backend, and then reads what was noted. Probe behaviours are created by
 * the scene load, so they report through static lists and flags, which a test has to clear before
 * its run. The backends wrap a HeadlessBackend and change one thing each: they record, minimise,
 * or hold up the opening of the window. Log lines are collected too, since bad content and failed
 * steps show up there and not in the exit code.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Backends.Headless;
using Engine.Core;
using Engine.Inputs;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.Tests.Platform;

/// <summary>Notes where the pointer went down while over its object.</summary>
/// <summary>Notes the game's quit notice in the order of the run's last steps.</summary>
public sealed class QuitProbe : Behaviour
{
    /// <summary>
    /// Static because the scene creates the probe and the test never holds it; the host's own steps
    /// are added to the same list, which gives one common order.
    /// </summary>
    public static readonly List<string> Steps = new();

    protected internal override void OnApplicationQuit() => Steps.Add("quit notice");
}

public sealed class ClickProbe : Behaviour
{
    /// <summary>
    /// Cleared by the constructor of GameHostTests, so hits from an earlier test do not count.
    /// </summary>
    public static readonly List<(string name, Vector2 at)> Hits = new();
    public float m_Radius = 20f;

    protected internal override void Update()
    {
        // The button counts as down in the frame of the press alone, so one click gives at most
        // one hit for each probe.
        if (!Engine.Inputs.Input.GetMouseButtonDown(0)) return;
        var mine = Transform.ScreenPoint();
        // An object without a screen point cannot be hit.
        if (mine != null && Vector2.Distance(mine.Value, Engine.Inputs.Input.MousePosition) <= m_Radius)
            Hits.Add((SceneObject.Name, Engine.Inputs.Input.MousePosition));
    }
}

/// <summary>A headless backend that records the screenshots and frame dumps asked of it.</summary>
public sealed class RecordingBackend : IBackend, IFrameDumper
{
    private readonly HeadlessBackend _inner = new();
    /// <summary>
    /// The frame is the number of frames presented when the file was asked for, so 1 means just
    /// after the first.
    /// </summary>
    public readonly List<(string file, int frame)> Shots = new(), Dumps = new();
    /// <summary>Whether Escape went down in the frame of each screenshot.</summary>
    public readonly List<bool> EscapeAtShot = new();
    public string Name => "recording";
    public bool IsHeadless => true;
    public ITextMeasurer Text => _inner.Text;
    public bool PacesFrames => false;
    public void Open(int w, int h, string title) { }
    public double Now() => _inner.Now();
    public WindowEvents Poll(InputFrame input) => _inner.Poll(input);
    public void Present(DrawList list) => _inner.Present(list);
    public bool SaveScreenshot(string path)
    {
        Shots.Add((path, _inner.PresentedFrames));
        // Read at the moment of the shot, which tells whether a later script step has already
        // acted on the input.
        EscapeAtShot.Add(Engine.Inputs.Input.GetKeyDown(KeyCode.Escape));
        return true;
    }
    public bool WriteFrameDump(string path) { Dumps.Add((path, _inner.PresentedFrames)); return true; }
    public void Dispose() { }
}

/// <summary>A headless backend whose window is minimised between two polls.</summary>
public sealed class MinimisingBackend : IBackend
{
    private readonly HeadlessBackend _inner = new();
    private readonly int _from, _to;
    private int _polls;
    public MinimisingBackend(int from, int to) { _from = from; _to = to; }
    public string Name => "minimising";
    public bool IsHeadless => true;
    public ITextMeasurer Text => _inner.Text;
    public bool PacesFrames => false;
    public void Open(int w, int h, string title) { }
    public double Now() => _inner.Now();
    /// <summary>
    /// Polls count from 1, and only the two at which the state changes carry the flag. With 10 and
    /// 610 the window is minimised from poll 10 up to poll 609, which is 600 polls.
    /// </summary>
    public WindowEvents Poll(InputFrame input)
    {
        var ev = _inner.Poll(input);
        _polls++;
        if (_polls == _from) ev.Minimised = true;
        if (_polls == _to) ev.Minimised = false;
        return ev;
    }
    public void Present(DrawList list) => _inner.Present(list);
    public bool SaveScreenshot(string path) => true;
    public void Dispose() { }
}

/// <summary>
/// A backend with a window (not headless) whose opening takes until the start hook has run, or
/// fails; it notes what it saw.
/// </summary>
public sealed class SlowWindowBackend : IBackend
{
    private readonly HeadlessBackend _inner = new();
    public bool FailToOpen { get; init; }
    public bool HookRanWhileOpening;
    public bool HookDoneAtFirstFrame;
    public string Name => "slow window";
    public bool IsHeadless => false;
    public ITextMeasurer Text => _inner.Text;
    public bool PacesFrames => false;
    public void Open(int w, int h, string title)
    {
        // Waits for the start hook to signal. A host that opened the window first and ran the
        // hooks afterwards would sit out the ten seconds and leave this false.
        HookRanWhileOpening = StartProbe.Ran.Wait(TimeSpan.FromSeconds(10));
        if (FailToOpen) throw new InvalidOperationException("no window here");
    }
    public double Now() => _inner.Now();
    public WindowEvents Poll(InputFrame input) => _inner.Poll(input);
    public void Present(DrawList list)
    {
        // Looks before presenting, while the count is still 0, so the flag is read once, at the
        // first frame.
        if (_inner.PresentedFrames == 0) HookDoneAtFirstFrame = StartProbe.Done;
        _inner.Present(list);
    }
    public bool SaveScreenshot(string path) => true;
    public void Dispose() { }
}

/// <summary>Makes loading garbage as it starts, and loads the next scene after a few frames.</summary>
public sealed class SceneHopper : Behaviour
{
    /// <summary>
    /// Holding the newest array in a static field keeps the allocations real; each new one turns
    /// the one before it into garbage.
    /// </summary>
    public static object? Sink;
    /// <summary>
    /// Set by "next" in the scene file; left empty, the chain of scenes ends here.
    /// </summary>
    public string m_Next = "";
    public int m_After = 2;
    private int _frames;

    protected internal override void Start()
    {
        // a megabyte of garbage, as a scene's load leaves
        for (int i = 0; i < 64; i++) Sink = new byte[16 * 1024];
    }

    protected internal override void Update()
    {
        // Equality, not "at least", asks for the next scene a single time even if this object
        // lives for more frames.
        if (++_frames == m_After && m_Next.Length > 0) Scenes.Load(m_Next);
    }
}

/// <summary>A backend with a window whose opening, when asked to, lasts until the host has given the start's memory back.</summary>
public sealed class ReliefWindowBackend : IBackend
{
    private readonly HeadlessBackend _inner = new();
    /// <summary>
    /// Set after construction, because the host takes the backend in its own constructor; it must
    /// be there before Run, since Open reads it.
    /// </summary>
    public GameHost? Host;
    public bool WaitForStartRelief;
    public string Name => "relief window";
    public bool IsHeadless => false;
    public ITextMeasurer Text => _inner.Text;
    public bool PacesFrames => false;
    public void Open(int w, int h, string title)
    {
        // Returning at once stands for a window that is open before the start has ended.
        if (!WaitForStartRelief) return;
        // The time limit lets a host that never gives memory back fail the assertion instead of
        // hanging the test.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (Host!.Relief!.Frames.Count == 0 && DateTime.UtcNow < until) Thread.Sleep(1);
    }
    public double Now() => _inner.Now();
    public WindowEvents Poll(InputFrame input) => _inner.Poll(input);
    public void Present(DrawList list) => _inner.Present(list);
    public bool SaveScreenshot(string path) => true;
    public void Dispose() { }
}

/// <summary>A start hook that, while armed, signals that it runs and then takes a moment.</summary>
public static class StartProbe
{
    /// <summary>
    /// The hook is found in each run that adds this assembly, so it does nothing unless a test arms
    /// it. The tests disarm it in a finally block to keep later runs from being slowed.
    /// </summary>
    public static bool Armed;
    /// <summary>
    /// Stays set until Reset, so a test must reset it before its run, or the wait in Open would
    /// pass on the signal of an earlier one.
    /// </summary>
    public static readonly ManualResetEventSlim Ran = new();
    /// <summary>
    /// Volatile, as the start that writes it and the window code that reads it may be on different
    /// threads.
    /// </summary>
    public static volatile bool Done;

    [RunBeforeFirstScene]
    private static void Note()
    {
        if (!Armed) return;
        Ran.Set();
        // Keeps the hook running after its signal. Open can return in this gap, so Done being true
        // at the first frame shows that the host waited for the start and not just for the window.
        Thread.Sleep(50);
        Done = true;
    }
}

/// <summary>Start hooks and look-alikes in several kinds of type, for the order they are found in.</summary>
public static class HookOrder
{
    /// <summary>
    /// B stands before A so that declared order and alphabetical order differ. A is private and
    /// Inner.C internal, yet both are found: visibility does not matter, but being static, without
    /// parameters and not generic does.
    /// </summary>
    [RunBeforeFirstScene] public static void B() { }
    public static void NotMarked() { }
    [RunBeforeFirstScene] public static void WithArgument(int _) { }
    [RunBeforeFirstScene] private static void A() { }

    public static class Inner
    {
        [RunBeforeFirstScene] internal static void C() { }
    }

    public sealed class Generic<T>
    {
        [RunBeforeFirstScene] public void NotStatic() { }
        // static, but never callable without a type argument
        [RunBeforeFirstScene] public static void OnOpenType() { }
    }

    [RunBeforeFirstScene] public static void GenericMethod<T>() { }
}

/// <summary>Notes the game time of its updates and the pauses it hears of.</summary>
public sealed class TimeProbe : Behaviour
{
    /// <summary>
    /// Holds the game time of the latest update, which after a run is the time of the last frame
    /// played.
    /// </summary>
    public static float Last;
    public static readonly List<bool> Pauses = new();
    protected internal override void Update() => Last = Engine.Core.Time.GameTime;
    protected internal override void OnApplicationPause(bool paused) => Pauses.Add(paused);
}

public sealed class GameHostTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("host-").FullName;
    private readonly List<(LogLevel level, string text)> _log = new();

    public GameHostTests()
    {
        // Tests share static state such as Resources.Root, so it is reset before and after each
        // one; the root is set after the reset so that it lasts.
        ProcessState.ResetAll();
        Directory.CreateDirectory(Path.Combine(_root, "Scenes"));
        Resources.Root = _root;
        Log.Message += OnLog;
        ClickProbe.Hits.Clear();
    }

    private void OnLog(LogLevel level, string text) => _log.Add((level, text));

    [Fact]
    public void Start_hooks_are_found_by_type_then_in_each_type_in_the_order_they_are_declared()
    {
        // Only the names are compared, in the order found. The look-alikes carry the same
        // attribute, so they would show up here if the search let them through.
        var found = GameHost.StartHooksOf(typeof(HookOrder).Assembly)
            .Where(m => m.DeclaringType!.FullName!.Contains(nameof(HookOrder))).Select(m => $"{m.DeclaringType!.Name}.{m.Name}");
        Assert.Equal(["HookOrder.B", "HookOrder.A", "Inner.C"], found);
        // every hook found can be run: none of these throws for want of a type argument
        GameHost.RunStartHooks([typeof(HookOrder).Assembly]);
    }

    public void Dispose()
    {
        // The event is static: a handler left on it would keep this instance alive and feed it the
        // lines of later tests.
        Log.Message -= OnLog;
        ProcessState.ResetAll();
        Directory.Delete(_root, true);
    }

    private void Scene(string name, string json) => File.WriteAllText(Path.Combine(_root, "Scenes", name + ".json"), json);

    /// <summary>
    /// Left and Right lie 4 units apart and 400 pixels apart on screen, so a unit is 100 pixels and
    /// the world's origin is at (270, 480) from the top-left. Right at (2, -1) is therefore at (270
    /// + 200, 480 + 100) = (470, 580).
    /// </summary>
    private const string ProbeScene = """
        { "objects": [
          { "name": "Cam", "tag": "MainCamera", "components": [ { "type": "Camera", "orthographicSize": 4.8 } ] },
          { "name": "Left", "transform": { "position": [-2, 1, 0] }, "components": [ { "type": "ClickProbe" } ] },
          { "name": "Right", "transform": { "position": [2, -1, 0] }, "components": [ { "type": "ClickProbe" } ] }
        ] }
        """;

    /// <summary>
    /// Returns the host's exit code. The added assembly is the one that declares the probes named
    /// in the scenes; it also brings in the start hooks above.
    /// </summary>
    private static int Run(IBackend backend, string scene, int frames, string? script = null, string? shot = null)
    {
        var options = new HostOptions { FirstScene = scene, Frames = frames, ScreenshotFile = shot, Script = script == null ? null : InputScript.Parse(script) };
        options.Assemblies.Add(typeof(ClickProbe).Assembly);
        return new GameHost(backend, options).Run();
    }

    [Theory]
    // by name; by point from the top-left: (-2, 1) world is (70, 380) from the top-left
    [InlineData("frames 2\nclick Left", "Left")]
    [InlineData("click 470 580", "Right")]
    [InlineData("click 70 380", "Left")]
    public void A_scripted_click_reaches_the_behaviour_under_it_once(string script, string expected)
    {
        Scene("Probe", ProbeScene);
        Assert.Equal(0, Run(new HeadlessBackend(), "Probe", 20, script));
        var hit = Assert.Single(ClickProbe.Hits);
        Assert.Equal(expected, hit.name);
    }

    [Fact]
    public void Game_time_stands_still_while_the_window_is_minimised()
    {
        Scene("Timed", """{ "objects": [ { "name": "T", "components": [ { "type": "TimeProbe" } ] } ] }""");
        // The list is static and not cleared by the constructor, so it is emptied here.
        TimeProbe.Pauses.Clear();
        // minimised for 600 of 660 polls; 60 frames of play
        Assert.Equal(0, Run(new MinimisingBackend(10, 610), "Timed", 60));
        Assert.Equal(new[] { true, false }, TimeProbe.Pauses);
        // 60 frames played come to about one second. If the 600 minimised polls counted as play,
        // the time would be near eleven.
        Assert.InRange(TimeProbe.Last, 0.9f, 1.1f);
    }

    [Fact]
    public void A_click_on_no_object_reaches_nothing_and_a_missing_name_is_logged()
    {
        Scene("Probe", ProbeScene);
        // The point (270, 100) is hundreds of pixels from both probes, far outside their radius of
        // 20. The unknown name gives a warning, not an exception.
        Run(new HeadlessBackend(), "Probe", 20, "click 270 100\nclick Nobody");
        Assert.Empty(ClickProbe.Hits);
        Assert.Contains(_log, l => l.level == LogLevel.Warning && l.text.Contains("\"Nobody\""));
    }

    [Fact]
    public void A_frame_dump_step_is_written_after_its_frame_and_a_backend_that_draws_nothing_says_so()
    {
        Scene("Probe", ProbeScene);
        var backend = new RecordingBackend();
        // the same frame a screenshot step at that place shows
        Run(backend, "Probe", 10, "frames 3\nscreenshot a.png\ndump-frame a.frame");
        var shot = Assert.Single(backend.Shots);
        // Compared with the frame the screenshot noted, not with a fixed number, so the test holds
        // only the two steps together.
        Assert.Equal(new[] { ("a.frame", shot.frame) }, backend.Dumps);

        // A dump that cannot be written leaves the exit code at 0 and shows up as a warning.
        Assert.Equal(0, Run(new HeadlessBackend(), "Probe", 10, "dump-frame b.frame"));
        Assert.Contains(_log, l => l.level == LogLevel.Warning && l.text.Contains("frame dump b.frame not written"));
    }

    [Fact]
    public void The_step_after_the_last_frame_runs_once_before_the_quit_notice_and_the_exit_step()
    {
        Scene("Quit", """{ "objects": [ { "name": "Probe", "components": [ { "type": "QuitProbe" } ] } ] }""");
        QuitProbe.Steps.Clear();
        // Declared before the options because the step below captures it; the step runs inside
        // Run, by which time the variable is set.
        GameHost? host = null;
        var options = new HostOptions
        {
            FirstScene = "Quit",
            Frames = 3,
            AfterLastFrame = () => QuitProbe.Steps.Add($"after frame {host!.FramesRun}"),
            OnExit = () => QuitProbe.Steps.Add("exit step"),
        };
        options.Assemblies.Add(typeof(QuitProbe).Assembly);
        host = new GameHost(new HeadlessBackend(), options);
        Assert.Equal(0, host.Run());
        // The step sees 3 frames run, the full limit, and its single entry shows that it is not
        // repeated.
        Assert.Equal(new[] { "after frame 3", "quit notice", "exit step" }, QuitProbe.Steps);
    }

    [Theory]
    [InlineData(0, 120)]  // no frame limit: after frame 120
    [InlineData(30, 30)]  // after the last frame
    public void Writes_the_screenshot_after_the_right_frame(int frames, int expectedFrame)
    {
        Scene("Probe", ProbeScene);
        var backend = new RecordingBackend();
        // Without a frame limit something else must end the run, so the script quits after 150
        // frames, safely past the shot at 120.
        Run(backend, "Probe", frames, frames == 0 ? "frames 150\nquit" : null, "out.png");
        Assert.Equal(new[] { ("out.png", expectedFrame) }, backend.Shots);
    }

    [Fact]
    public void The_start_up_figure_is_the_time_from_the_process_start_to_the_first_frame()
    {
        Scene("Probe", ProbeScene);
        var options = new HostOptions { FirstScene = "Probe", Frames = 3, NoAudio = true };
        var host = new GameHost(new RecordingBackend(), options);
        // -1 means that no first frame has been shown yet.
        Assert.Equal(-1, host.StartupMs);
        var start = System.Diagnostics.Process.GetCurrentProcess().StartTime;
        var before = DateTime.Now;
        host.Run();
        double first = host.StartupMs;
        // looked up after the run, it still names the first frame, not the moment it is asked
        Thread.Sleep(30);
        // The sleep would raise the figure by at least 30 ms if it were worked out when asked for.
        Assert.Equal(first, host.StartupMs);
        // The first frame comes after "before" and ahead of the sleep, which gives both bounds;
        // the 1 ms below allows for rounding of the clocks.
        Assert.InRange(first, (before - start).TotalMilliseconds - 1, (DateTime.Now - start).TotalMilliseconds - 30);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_window_opens_while_the_game_starts_and_the_first_frame_waits_for_both(bool failToOpen)
    {
        Scene("Probe", ProbeScene);
        // Signal and flag are static and may be left over from the row before; uncleared, they
        // would let both checks pass without the hook having run.
        StartProbe.Ran.Reset();
        StartProbe.Done = false;
        StartProbe.Armed = true;
        try
        {
            var backend = new SlowWindowBackend { FailToOpen = failToOpen };
            var options = new HostOptions { FirstScene = "Probe", Frames = 3, NoAudio = true };
            options.Assemblies.Add(typeof(StartProbe).Assembly);
            var host = new GameHost(backend, options);
            if (failToOpen)
            {
                // the window's error comes out of the run as before, once the start has ended
                Assert.Throws<InvalidOperationException>(() => host.Run());
                // The exception arrives only after the hook has finished, so a failed window does
                // not leave the start running behind it.
                Assert.True(StartProbe.Done);
            }
            else
            {
                Assert.Equal(0, host.Run());
                Assert.True(backend.HookDoneAtFirstFrame);
                Assert.Equal(3, host.FramesRun);
            }
            Assert.True(backend.HookRanWhileOpening);
        }
        finally { StartProbe.Armed = false; }
    }

    /// <summary>
    /// -1 is the entry made at the start, before any frame. HopA asks for HopB in its third update,
    /// which gives 3; HopB keeps the default of 2 updates, which gives 5; HopC names no next scene,
    /// so nothing follows.
    /// </summary>
    [Theory]
    // the window still opening when the start is done: the start's garbage goes then
    [InlineData(true, new[] { -1, 3, 5 })]
    // the window open first: nothing is given back before the first frame, nor in it
    [InlineData(false, new[] { 3, 5 })]
    public void A_window_gives_the_heap_back_while_it_opens_and_in_each_later_scene_load_frame_only(bool windowWaits, int[] expected)
    {
        Scene("HopA", """{ "objects": [ { "name": "H", "components": [ { "type": "SceneHopper", "next": "HopB", "after": 3 } ] } ] }""");
        Scene("HopB", """{ "objects": [ { "name": "H", "components": [ { "type": "SceneHopper", "next": "HopC" } ] } ] }""");
        Scene("HopC", """{ "objects": [ { "name": "H", "components": [ { "type": "SceneHopper" } ] } ] }""");
        StartProbe.Ran.Reset();
        StartProbe.Done = false;
        // a start that takes a moment, so a window that does not wait is open before it ends
        StartProbe.Armed = !windowWaits;
        try
        {
            var backend = new ReliefWindowBackend { WaitForStartRelief = windowWaits };
            var options = new HostOptions { FirstScene = "HopA", Frames = 12, NoAudio = true };
            options.Assemblies.Add(typeof(SceneHopper).Assembly);
            // The backend must know its host before Run, because Open looks at the host's relief.
            var host = backend.Host = new GameHost(backend, options);
            Assert.Equal(0, host.Run());
            Assert.Equal(expected, host.Relief!.Frames);
        }
        finally { StartProbe.Armed = false; }
        // nothing is shown headless: no pause is worth it
        Assert.Null(new GameHost(new HeadlessBackend(), new HostOptions()).Relief);
    }

    /// <summary>
    /// Garbage is counted from the last time memory was given back. In the second row the refused
    /// call leaves that mark at 0, so the third call reaches the minimum exactly and passes. In the
    /// third row the second call moves the mark, so the same total again means no new garbage.
    /// </summary>
    [Theory]
    // bytes allocated at each call; whether it gave back
    [InlineData(new long[] { 0, 100 }, new[] { true, false })]
    [InlineData(new long[] { 0, HeapRelief.MinGarbage - 1, HeapRelief.MinGarbage }, new[] { true, false, true })]
    [InlineData(new long[] { 5_000_000, 5_000_000 + HeapRelief.MinGarbage * 3, 5_000_000 + HeapRelief.MinGarbage * 3 }, new[] { true, true, false })]
    public void The_heap_is_given_back_the_first_time_and_then_only_after_enough_garbage(long[] allocated, bool[] expected)
    {
        int call = 0;
        // The lambda reads the loop's own counter, so each call sees its column; the clamp keeps a
        // read after the loop inside the array.
        var relief = new HeapRelief(() => allocated[Math.Min(call, allocated.Length - 1)]);
        var gave = new List<bool>();
        for (; call < allocated.Length; call++) gave.Add(relief.GiveBack(call));
        Assert.Equal(expected, gave);
        // The number passed to GiveBack serves as the frame, so the frames noted must be the
        // indexes of the true entries.
        Assert.Equal(Enumerable.Range(0, allocated.Length).Where(i => expected[i]), relief.Frames);
    }

    [Fact]
    public void Screenshots_of_one_script_step_show_its_frame_before_the_next_step_acts()
    {
        Scene("Probe", ProbeScene);
        var backend = new RecordingBackend();
        Run(backend, "Probe", 20, "frames 2\nscreenshot a.png\nscreenshot b.png\npress Escape\nscreenshot c.png");
        // Two shots in a row share frame 4, as neither lets a frame pass; the key press takes
        // frames of its own before c.png.
        Assert.Equal(new[] { ("a.png", 4), ("b.png", 4), ("c.png", 7) }, backend.Shots);
        // False for the first two shows that the press had not yet acted; false for c.png, that
        // the moment of going down was already over.
        Assert.Equal(new[] { false, false, false }, backend.EscapeAtShot);
    }

    public static TheoryData<string, string?, string> BadContent() => new()
    {
        // scene name, file content (null: no file), what the one log line names
        { "Nowhere", null, "\"Nowhere\"" },
        { "Broken", "{ \"objects\": [ { \"name\": ", "Scenes/Broken.json" },
        { "NoPicture", """{ "objects": [ { "name": "P", "components": [ { "type": "SpriteRenderer", "sprite": "Img/Missing" } ] } ] }""", "Img/Missing" },
    };

    [Theory]
    [MemberData(nameof(BadContent))]
    public void Bad_content_gives_one_log_line_naming_it_and_the_game_goes_on(string scene, string? content, string named)
    {
        // Null content writes no file, which is the missing-scene case.
        if (content != null) Scene(scene, content);
        var backend = new HeadlessBackend();
        Assert.Equal(0, Run(backend, scene, 10));
        // All ten frames are still presented, so the failed load did not end or shorten the run.
        Assert.Equal(10, backend.PresentedFrames);
        // Info lines are left out: they may name the scene as well without reporting a problem.
        Assert.Single(_log, l => l.level != LogLevel.Info && l.text.Contains(named));
    }
}
