using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using System.Runtime.ExceptionServices;
using Engine.Core;
using Engine.Inputs;
using Engine.Rendering;
using Engine.Sound;

namespace Engine.Platform;

/// <summary>How the host runs the game.</summary>
public sealed class HostOptions
{
    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;
    public string Title { get; set; } = "Game";
    /// <summary>Stop after this many frames (0 = run until quit).</summary>
    public int Frames { get; set; }
    public string? ScreenshotFile { get; set; }
    /// <summary>The visible UI as JSON, written after the last frame.</summary>
    public string? UIDumpFile { get; set; }
    /// <summary>With no frame limit, <see cref="ScreenshotFile"/> is written after this frame.</summary>
    public int ScreenshotFrame { get; set; } = 120;
    public InputScript? Script { get; set; }
    public string FirstScene { get; set; } = "Boot";
    public bool PrintStats { get; set; }
    /// <summary>Where the figures go (standard output when null).</summary>
    public TextWriter? StatsOutput { get; set; }
    /// <summary>Assemblies whose component types and start hooks the engine uses.</summary>
    public List<Assembly> Assemblies { get; } = new();
    /// <summary>Called when the run ends, before the backend closes (state dumps).</summary>
    public Action? OnExit { get; set; }
    /// <summary>
    /// Called once the last frame is done, before the quit steps (the game's quit save, the exit
    /// step, the backend's closing): work it begins on another thread runs beside them.
    /// </summary>
    public Action? AfterLastFrame { get; set; }
    public int TargetFps { get; set; } = 60;
    /// <summary>Play silently even when a sound device is there.</summary>
    public bool NoAudio { get; set; }
    /// <summary>
    /// Runs first in the game's start, before the component types and start hooks, on the thread
    /// that starts the game (beside the window's opening when there is one).
    /// </summary>
    public Action? BeforeStart { get; set; }
}

/// <summary>
/// The frame loop, the same for every backend: poll → script → input → begin frame (scene
/// load, starts) → updates → draw list → present → end of frame (destruction).
/// </summary>
public sealed class GameHost
{
    private readonly IBackend _backend;
    private readonly HostOptions _options;
    private readonly InputFrame _input = new();
    private readonly DrawList _drawList = new();
    private readonly FrameRenderer _renderer = new();
    // kept only for --stats, in fixed memory
    private FrameTimes? _updateMs, _drawMs;
    private bool _minimised;
    private readonly List<string> _pendingShots = new();
    private readonly List<string> _pendingDumps = new();
    private readonly List<string> _pendingFrameDumps = new();

    public GameHost(IBackend backend, HostOptions options)
    {
        _backend = backend;
        _options = options;
        if (!backend.IsHeadless) Relief = new HeapRelief();
    }

    /// <summary>Gives the managed heap back while the window opens and at scene loads; shown frames only (null headless).</summary>
    public HeapRelief? Relief { get; }

    private volatile bool _windowOpen;

    public IBackend Backend => _backend;

    /// <summary>Time from process start to the first presented frame, in milliseconds; -1 before it.</summary>
    /// <remarks>The frame keeps a timestamp only: the process's start time is looked up when the figure is asked for.</remarks>
    public double StartupMs
    {
        get
        {
            if (_startupMs < 0 && _firstFrameAt != 0)
                _startupMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds - Stopwatch.GetElapsedTime(_firstFrameAt).TotalMilliseconds;
            return _startupMs;
        }
    }

    private double _startupMs = -1;
    private long _firstFrameAt;

    public int FramesRun { get; private set; }

    /// <summary>Runs the game until it quits or the frame limit is reached; returns the process exit code.</summary>
    public int Run()
    {
        Screen.SetLogicalSize(_options.ScreenWidth, _options.ScreenHeight);
        Application.Platform = _backend.IsHeadless ? RuntimePlatform.Headless : RuntimePlatform.Desktop;
        var world = World.Reset();
        Input.Reset();
        world.SceneLoader = (name, _) => Serialization.DataFile.LoadScene(name, world);

        TextMetrics.Current = _backend.Text;
        if (_backend.IsHeadless)
        {
            _backend.Open(_options.ScreenWidth, _options.ScreenHeight, _options.Title);
            Log.Info($"engine: {_backend.Name} backend, logical screen {_options.ScreenWidth}x{_options.ScreenHeight}");
            StartGame(world);
        }
        else OpenWhileStarting(world);
        if (_options.Script != null)
        {
            _options.Script.ScreenshotRequested = f => _pendingShots.Add(f);
            _options.Script.UIDumpRequested = f => _pendingDumps.Add(f);
            _options.Script.FrameDumpRequested = f => _pendingFrameDumps.Add(f);
        }

        if (_options.PrintStats)
        {
            _updateMs = new FrameTimes();
            _drawMs = new FrameTimes();
        }
        double last = _backend.Now();
        double frameBudget = 1.0 / Math.Max(1, _options.TargetFps);
        var sw = new Stopwatch();
        while (true)
        {
            double frameStart = _backend.Now();
            var events = _backend.Poll(_input);
            if (events.CloseRequested) Application.Quit();
            if (events.Focus is bool focus)
            {
                world.NotifyFocus(focus);
            }
            if (events.Minimised is bool min && min != _minimised)
            {
                _minimised = min;
                world.NotifyPause(min);
            }
            if (_minimised && !Application.QuitRequested)
            {
                // a minimised game is paused: no frames, no game time, no input
                _input.Clear();
                _backend.Present(_drawList); // a minimised window only gathers its events here
                Thread.Sleep(_backend.PacesFrames ? 50 : 0);
                last = _backend.Now();
                continue;
            }
            _options.Script?.Apply(_input, world.Time.Time);
            Input.NextFrame(_input, world.Time.RealTime);
            _input.Clear();

            sw.Restart();
            double now = _backend.Now();
            int scene = world.ActiveScene.Handle;
            world.BeginFrame(now - last);
            last = now;
            world.Update();
            // a scene's load frame, before it is shown (the first frame's is the start's, given back already)
            if (world.ActiveScene.Handle != scene && FramesRun > 0) Relief?.GiveBack(FramesRun);
            double updateMs = sw.Elapsed.TotalMilliseconds;

            sw.Restart();
            _renderer.Build(world, _drawList);
            _backend.Present(_drawList);
            double drawMs = sw.Elapsed.TotalMilliseconds;
            if (_firstFrameAt == 0) _firstFrameAt = Stopwatch.GetTimestamp();

            world.EndFrame();
            FramesRun++;
            _updateMs?.Add(updateMs);
            _drawMs?.Add(drawMs);

            foreach (var f in _pendingShots) Shot(f);
            _pendingShots.Clear();
            foreach (var f in _pendingDumps) UI.UIDump.WriteFile(world, f);
            _pendingDumps.Clear();
            foreach (var f in _pendingFrameDumps) DumpFrame(f);
            _pendingFrameDumps.Clear();
            bool last_ = _options.Frames > 0 && FramesRun >= _options.Frames;
            bool shotFrame = last_ || (_options.Frames <= 0 && FramesRun == _options.ScreenshotFrame);
            if (shotFrame && _options.ScreenshotFile != null) Shot(_options.ScreenshotFile);
            if ((last_ || Application.QuitRequested) && _options.UIDumpFile != null) UI.UIDump.WriteFile(world, _options.UIDumpFile);
            if (last_ || Application.QuitRequested) break;

            if (_backend.PacesFrames)
            {
                double spent = _backend.Now() - frameStart;
                if (spent < frameBudget) Thread.Sleep(TimeSpan.FromSeconds(frameBudget - spent));
            }
        }

        if (_options.AfterLastFrame != null) Callback.Run(_options.AfterLastFrame, "after the last frame");
        world.NotifyQuit();
        if (_options.OnExit != null) Callback.Run(_options.OnExit, "exit step");
        if (_options.PrintStats) PrintStats();
        Audio.Shutdown();
        _backend.Dispose();
        return 0;
    }

    /// <summary>Component types, sound, the start hooks and the first scene's request: everything before the first frame but the window.</summary>
    private void StartGame(World world)
    {
        _options.BeforeStart?.Invoke();
        foreach (var a in _options.Assemblies) Serialization.ComponentRegistry.RegisterAssembly(a);
        Audio.Start(!_backend.IsHeadless && !_options.NoAudio, _backend.IsHeadless ? "headless run" : "sound switched off");
        RunStartHooks(_options.Assemblies);
        world.LoadScene(_options.FirstScene);
    }

    /// <summary>
    /// Opens the window on this thread (which then owns the GPU) while the game starts on a worker:
    /// making a window takes about as long as reading the game's tables, save and templates. The
    /// worker touches no window state (fonts measure without textures until the first frame); the
    /// frame loop begins once both are done, and an error in either is raised here as it would be
    /// one after the other.
    /// </summary>
    private void OpenWhileStarting(World world)
    {
        Log.Info($"engine: {_backend.Name} backend, logical screen {_options.ScreenWidth}x{_options.ScreenHeight}");
        ExceptionDispatchInfo? failed = null;
        void Start()
        {
            try
            {
                StartGame(world);
                LayOutTexts(world);
                // the start's garbage goes while the window is still opening, never in the first frame's way
                if (!_windowOpen) Relief?.GiveBack(-1);
            }
            catch (Exception e) { failed = ExceptionDispatchInfo.Capture(e); }
        }
        var starting = new Thread(Start) { Name = "game start" };
        starting.Start();
        try
        {
            _backend.Open(_options.ScreenWidth, _options.ScreenHeight, _options.Title);
            _windowOpen = true;
        }
        finally { starting.Join(); }
        failed?.Throw();
    }

    /// <summary>
    /// Lays out the texts the start has put up, in the rectangles they are drawn in, so the first
    /// frame finds their lines and glyph atlases made (it lays out only what changed since). A
    /// text that fails here is left to the frame, which reports it.
    /// </summary>
    private static void LayOutTexts(World world)
    {
        foreach (var root in world.Roots)
            foreach (var text in root.GetComponentsInChildren<UI.Text>())
            {
                try { _ = text.DrawnBounds(text.RectTransform.Rect); }
                catch (Exception) { /* the first frame lays it out again and reports what fails */ }
            }
    }

    private void Shot(string file)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (dir != null) Directory.CreateDirectory(dir);
            if (_backend.SaveScreenshot(file)) Log.Info($"screenshot written: {file}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"screenshot {file} not written: {e.Message}");
        }
    }

    private void DumpFrame(string file)
    {
        if (_backend is not IFrameDumper d) { Log.Warning($"the {_backend.Name} backend draws no frames: frame dump {file} not written"); return; }
        if (d.WriteFrameDump(file)) Log.Info($"frame dump written: {file}");
    }

    /// <summary>Runs every static method marked to run before the first scene, once.</summary>
    public static void RunStartHooks(IEnumerable<Assembly> assemblies)
    {
        foreach (var a in assemblies.Distinct())
            foreach (var m in StartHooksOf(a))
            {
                try { m.Invoke(null, null); }
                catch (TargetInvocationException e)
                {
                    Log.Error($"start hook {m.DeclaringType?.Name}.{m.Name} failed: {e.InnerException?.GetType().Name}: {e.InnerException?.Message}");
                }
            }
    }

    [KeptAcrossResets("the start hooks an assembly holds, which never change")]
    private static readonly ConcurrentDictionary<Assembly, Lazy<MethodInfo[]>> s_startHooks = new();

    /// <summary>
    /// The start hooks of an assembly in the order its types and methods are listed, looked for
    /// once; any thread may ask (a start looks for them ahead on a spare core).
    /// </summary>
    public static MethodInfo[] StartHooksOf(Assembly assembly)
        => s_startHooks.GetOrAdd(assembly, a => new Lazy<MethodInfo[]>(() => FindStartHooks(a))).Value;

    private static MethodInfo[] FindStartHooks(Assembly a)
    {
        Type[] types;
        try { types = a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        var found = new List<MethodInfo>();
        foreach (var t in types)
            foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // a look at the attribute table, without building attribute objects for every method;
                // one that wants arguments or type arguments cannot be called, so it is no hook
                if (m.IsDefined(typeof(RunBeforeFirstSceneAttribute), false) && !m.ContainsGenericParameters && m.GetParameters().Length == 0) found.Add(m);
            }
        return found.ToArray();
    }

    private void PrintStats()
    {
        static (double mean, double median, double p99) Figures(FrameTimes? v)
        {
            if (v == null) return (0, 0, 0);
            var (median, p99) = v.Percentiles();
            return (v.Mean, median, p99);
        }
        var u = Figures(_updateMs);
        var d = Figures(_drawMs);
        long peak = Process.GetCurrentProcess().PeakWorkingSet64;
        var o = _options.StatsOutput ?? StandardStreams.Out;
        o.WriteLine($"frames: {FramesRun}");
        o.WriteLine($"update ms: mean {u.mean:0.000}, median {u.median:0.000}, p99 {u.p99:0.000}");
        o.WriteLine($"draw ms: mean {d.mean:0.000}, median {d.median:0.000}, p99 {d.p99:0.000}");
        o.WriteLine($"startup to first frame ms: {StartupMs:0}");
        o.WriteLine($"peak working set MB: {peak / (1024.0 * 1024.0):0.0}");
    }
}
