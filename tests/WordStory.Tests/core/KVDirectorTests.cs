/*
 * Boots KVDirector against a temporary resource folder with a one-camera scene and a configuration
 * naming ProbeLaunch, then checks what the boot creates and what each heartbeat does. Run goes
 * through the real GameHost for a number of frames, while Boot repeats its start steps by hand and
 * returns the world, so a test can step it frame by frame. ProbeLaunch records what happens in
 * static counters, which the constructor clears along with the process-wide singletons. The last
 * tests cover how KVLaunchRegistry finds a launch class, including from two threads at once.
 */
using System.Collections;
using System.Numerics;
using Engine.Assets;
using Engine.Backends.Headless;
using Engine.Core;
using Engine.Inputs;
using Engine.Platform;
using Engine.Rendering;
using Engine.Sound;
using WordStory.Core;
using WordStory.Sound;

namespace WordStory.Tests.Core;

/// <summary>A launch class the test configurations name; it records its start and registers some work.</summary>
public sealed class ProbeLaunch : KVLaunchApp
{
    /// <summary>
    /// The director creates the launch object itself, so tests have no reference to it and read
    /// these static members instead.
    /// </summary>
    public static int Started;
    public static int TimerCalls;
    public static int Saves;
    public static readonly List<string> Seen = new();

    /// <summary>
    /// Needed before each test, since static values outlast the test that set them.
    /// </summary>
    public static void Reset() { Started = 0; TimerCalls = 0; Saves = 0; Seen.Clear(); }

    public override void StartUp()
    {
        Started++;
        KVSchedule.SP.AddScheduleTimer(_ => TimerCalls++, this, 0.25f, false);
        // ExecuteHandler marks handler 1 to run later instead of calling it, so several "Save"
        // events before a heartbeat end in one save.
        var exe = new KVExecuteMgr();
        exe.Init(2);
        exe.RegisterHandler(1, () => Saves++);
        KVEventManager.SP.AddEvent("Save", (t, a) => exe.ExecuteHandler(1), this);
        // The three handlers store the event's type, so Seen holds both which application events
        // came and their order.
        KVEventManager.SP.AddEvent(KVDirector.Application_EnterBackground, (t, a) => Seen.Add(t), this);
        KVEventManager.SP.AddEvent(KVDirector.Application_EnterForeground, (t, a) => Seen.Add(t), this);
        KVEventManager.SP.AddEvent(KVDirector.Application_Exite, (t, a) => Seen.Add(t), this);
    }
}

public class KVDirectorTests : IDisposable
{
    /// <summary>
    /// A folder of its own for each test instance keeps configurations written by different tests
    /// apart.
    /// </summary>
    private readonly string _res = Path.Combine(Path.GetTempPath(), "ws-boot-" + Guid.NewGuid().ToString("N"));
    private readonly LogWatch _log = new();

    /// <summary>
    /// The camera starts in perspective at z 0, so the changes the director makes to it can be
    /// seen.
    /// </summary>
    private const string Scene = """
        { "objects": [ { "name": "Main Camera", "tag": "MainCamera", "transform": { "position": [1, 2, 0] },
                         "components": [ { "type": "Camera", "m_Orthographic": false } ] } ] }
        """;

    /// <summary>
    /// State is reset before the files are written and the root is set, so nothing from an earlier
    /// test reaches this boot.
    /// </summary>
    public KVDirectorTests()
    {
        ProcessState.ResetAll();
        ProbeLaunch.Reset();
        Directory.CreateDirectory(Path.Combine(_res, "Scenes"));
        File.WriteAllText(Path.Combine(_res, "Scenes", "Boot.json"), Scene);
        WriteConfig("WordStory.Tests", "WordStory.Tests.Core.ProbeLaunch");
        Resources.Root = _res;
    }

    public void Dispose()
    {
        _log.Dispose();
        ProcessState.ResetAll();
        // A file still in use must not turn a passed test into a failed one, so a folder that
        // can't be deleted stays.
        try { Directory.Delete(_res, true); } catch (IOException) { }
    }

    /// <summary>
    /// Clearing the cache makes the next load read the new file; a test that rewrites the
    /// configuration by hand must do the same.
    /// </summary>
    private void WriteConfig(string assembly, string launch, string mode = "FixHeight")
    {
        File.WriteAllText(Path.Combine(_res, "KVEngineConfig.json"),
            $"{{ \"m_ScreenAdaptationEnum\": \"{mode}\", \"m_AssemblyName\": \"{assembly}\", \"m_LaunchClassName\": \"{launch}\" }}");
        Resources.ClearCache();
    }

    /// <summary>
    /// The module holding KVDirector has to be listed in the options, because its start hooks are
    /// what boot the director.
    /// </summary>
    private static GameHost Run(int frames)
    {
        var options = new HostOptions { Frames = frames, ScreenWidth = 540, ScreenHeight = 960 };
        options.Assemblies.Add(typeof(KVDirector).Assembly);
        var host = new GameHost(new HeadlessBackend(), options);
        host.Run();
        return host;
    }

    /// <summary>Boots as the host does, without running frames yet.</summary>
    private static World Boot()
    {
        // The order matters: the world is replaced first, the scene loader is set before LoadScene
        // needs it, and the start hooks run before the scene loads. The single Step completes the
        // boot, so callers begin with the launch class already started.
        var world = World.Reset();
        Input.Reset();
        world.SceneLoader = (name, _) => Engine.Serialization.DataFile.LoadScene(name, world);
        GameHost.RunStartHooks(new[] { typeof(KVDirector).Assembly });
        world.LoadScene("Boot");
        world.Step();
        return world;
    }

    /// <summary>
    /// Match 0 scales by width and 1 by height; uiScale is the reference side divided by the screen
    /// side, and the camera size is the screen height times uiScale / 200. For 1080 x 1920 by
    /// width: 640 / 1080 = 0.5926, and 1920 x 0.5926 / 200 = 5.6889. The same 1536 x 2048 screen
    /// goes by height under FixHeight and by width under FixWidth. A screen with exactly the
    /// reference shape reports 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, ScreenAdaptationEnum.FixHeight, 0f, 0.5926f, 5.6889f)]
    [InlineData(1080, 2340, ScreenAdaptationEnum.FixHeight, 0f, 0.5926f, 6.9333f)]
    [InlineData(1536, 2048, ScreenAdaptationEnum.FixHeight, 1f, 0.5547f, 5.68f)]
    [InlineData(1536, 2048, ScreenAdaptationEnum.FixWidth, 0f, 0.4167f, 4.2667f)]
    [InlineData(1920, 1080, ScreenAdaptationEnum.FixWidth, 1f, 1.0519f, 5.68f)]
    [InlineData(640, 1136, ScreenAdaptationEnum.FixHeight, 1f, 1f, 5.68f)]
    public void Screen_adaptation_matches_the_side_that_fits(int w, int h, ScreenAdaptationEnum mode, float match, float uiScale, float cameraSize)
    {
        var a = KVDirector.ScreenAdaptation(w, h, new Vector2(640, 1136), mode);
        Assert.Equal(match, a.match);
        Assert.Equal(uiScale, a.uiScale, 4);
        Assert.Equal(cameraSize, a.cameraSize, 4);
    }

    [Theory]
    [InlineData("[0, 0]", "reference resolution must have two positive sides")]
    [InlineData("[640, -1136]", "reference resolution must have two positive sides")]
    [InlineData("[1e39, 1136]", "$.m_ReferenceResolution")] // out of range for the reader itself
    public void A_reference_resolution_that_cannot_be_scaled_from_falls_back_to_the_default(string reference, string warning)
    {
        // Written by hand because WriteConfig has no parameter for the reference resolution. 1e39
        // is beyond the largest float, about 3.4e38, so it fails during reading, while zero and
        // negative sides are read and then refused.
        File.WriteAllText(Path.Combine(_res, "KVEngineConfig.json"),
            $"{{ \"m_ReferenceResolution\": {reference}, \"m_AssemblyName\": \"WordStory.Tests\", \"m_LaunchClassName\": \"WordStory.Tests.Core.ProbeLaunch\" }}");
        Resources.ClearCache();
        Boot();
        var d = KVDirector.SP;
        Assert.Equal(new Vector2(640, 1136), d.EngineConfig!.ReferenceResolution);
        Assert.True(_log.Has(warning));
        // The scale must come from the default resolution and not from the refused one. The file
        // names no adaptation mode, so FixHeight is expected.
        Assert.Equal(KVDirector.ScreenAdaptation(Screen.Width, Screen.Height, new Vector2(640, 1136), ScreenAdaptationEnum.FixHeight).uiScale, d.UIScale);
        // A bad resolution costs a warning, not the launch.
        Assert.Equal(1, ProbeLaunch.Started);
    }

    [Fact]
    public void The_host_boots_the_director_and_its_heartbeat_runs_every_frame()
    {
        int ready = 0;
        KVDirector.SceneIsReadyHandle onReady = () => ready++;
        // The event is static, so the handler is taken off in the finally block; left on, it would
        // count boots of later tests.
        KVDirector.SceneIsReadyMethod += onReady;
        try
        {
            var host = Run(60);
            Assert.Equal(60, host.FramesRun);
        }
        finally { KVDirector.SceneIsReadyMethod -= onReady; }

        Assert.Equal(1, ProbeLaunch.Started);
        var boot = _log.Texts.Where(t => t.StartsWith("director: ", StringComparison.Ordinal)).ToList();
        Assert.Contains(boot, t => t.Contains("event bus ready"));
        Assert.Contains(boot, t => t.Contains("scheduler ready"));
        Assert.Contains(boot, t => t.Contains("audio manager ready"));
        Assert.Contains(boot, t => t.Contains("launch WordStory.Tests.Core.ProbeLaunch"));
        // The launch class adds timers and events in StartUp, so the bus has to exist by then.
        Assert.True(boot.FindIndex(t => t.Contains("event bus")) < boot.FindIndex(t => t.Contains("launch")));
        // Four intervals fit into 60 frames, but the last may fall just past the end, so three
        // calls are accepted too.
        Assert.InRange(ProbeLaunch.TimerCalls, 3, 4); // about one second of game time, every 0.25 s
        Assert.Equal(1, ready);

        var d = KVDirector.SP;
        Assert.True(d.RootObject.Persistent);
        Assert.Same(d.RootObject, KVAudioManager.SP.AudioRoot);
        Assert.Equal("KVDirectorGo", d.RootObject.Name);
        Assert.Equal("Boot", d.CurScene!.Name);
        var cam = d.MainCamera!;
        Assert.True(cam.Orthographic);
        Assert.Equal(d.CameraSize, cam.OrthographicSize);
        Assert.Equal(1010f, cam.FarClipPlane);
        // The director keeps the scene's x and y and moves the camera to z -10.
        Assert.Equal(new Vector3(1, 2, -10), cam.Transform.Position);
        // The probe listens for foreground and exit as well, so this also shows that neither was
        // sent.
        Assert.Equal(new[] { "Application_EnterBackground" }, ProbeLaunch.Seen); // the host's quit
    }

    [Fact]
    public void The_heartbeat_removes_finished_sounds_from_the_root()
    {
        Directory.CreateDirectory(Path.Combine(_res, "Audio"));
        // Short enough to finish within the three steps below; a longer sound would still be on
        // the root when it is checked.
        File.WriteAllBytes(Path.Combine(_res, "Audio", "blip.wav"), Engine.Tests.Sound.TestSounds.Wav(80)); // 10 ms
        Resources.ClearCache();
        var world = Boot();
        KVAudioManager.SP.PlaySound("Audio/blip", false);
        Assert.Single(KVDirector.SP.RootObject.GetComponents<AudioPlayer>());
        for (int i = 0; i < 3; i++) world.Step();
        // The manager's list becomes null, not empty, once the last sound is gone, so code reading
        // it must allow for null.
        Assert.Null(KVAudioManager.SP.m_lists);
        Assert.Empty(KVDirector.SP.RootObject.GetComponents<AudioPlayer>());
    }

    [Fact]
    public void Deferred_saves_run_once_in_the_next_heartbeat()
    {
        var world = Boot();
        KVEventManager.SP.ExecuteEvent("Save");
        KVEventManager.SP.ExecuteEvent("Save");
        KVEventManager.SP.ExecuteEvent("Save");
        // Nothing may be saved inside the event call itself.
        Assert.Equal(0, ProbeLaunch.Saves);
        world.Step();
        Assert.Equal(1, ProbeLaunch.Saves);
        // A second step shows that the request was cleared when it ran.
        world.Step();
        Assert.Equal(1, ProbeLaunch.Saves);
    }

    [Theory]
    [InlineData(true, false, "Application_EnterBackground")]
    [InlineData(false, true, "Application_EnterForeground")]
    [InlineData(true, true, "")]
    [InlineData(false, false, "")]
    public void Pause_and_resume_become_bus_events(bool paused, bool focused, string expected)
    {
        var world = Boot();
        // Focus is set first, so the pause notice finds the final state of both. An event is sent
        // when the two agree: paused without focus is background, running with focus is
        // foreground. The mixed cases send nothing, and a change of focus alone adds no event
        // either.
        world.NotifyFocus(focused);
        world.NotifyPause(paused);
        Assert.Equal(expected, string.Join(",", ProbeLaunch.Seen));
    }

    [Fact]
    public void The_back_key_calls_the_subscribed_callbacks_in_order()
    {
        var world = Boot();
        var calls = new List<string>();
        KVDirector.EscapeButtonHandle first = () => calls.Add("first"), second = () => calls.Add("second");
        var frame = new InputFrame();
        // The frame is cleared after the input has taken it, so the same object can later stand
        // for a frame with no key down.
        void Press() { frame.KeysPressed.Add(KeyCode.Escape); Input.NextFrame(frame, 0); frame.Clear(); world.Step(); }

        Press(); // nobody subscribed: nothing happens
        KVDirector.EscapeButtonMethod += first;
        KVDirector.EscapeButtonMethod += second;
        try
        {
            Press();
            Input.NextFrame(frame, 0);
            // A frame without a new press must not call the handlers again, so the list stays at
            // two entries.
            world.Step(); // key not pressed again
        }
        finally
        {
            // Both handlers go even if a step throws, because the static event would carry them
            // into other tests.
            KVDirector.EscapeButtonMethod -= first;
            KVDirector.EscapeButtonMethod -= second;
        }
        Assert.Equal(new[] { "first", "second" }, calls);
    }

    [Fact]
    public void Director_routines_survive_scene_loads()
    {
        var world = Boot();
        Assert.NotNull(KVDirector.SP.StartRoutine(Count()));
        KVDirector.SP.LoadScene("Boot");
        for (int i = 0; i < 3; i++) world.Step();
        // One run at the start and one in each of three steps make 4, so a routine dropped by the
        // scene load falls short.
        Assert.True(_steps >= 4, $"{_steps} steps");
        // The routine is stopped by its method's name, so renaming Count means changing this text
        // too.
        KVDirector.SP.StopRoutine("Count");
        int stopped = _steps;
        world.Step();
        Assert.Equal(stopped, _steps);
    }

    private int _steps;

    /// <summary>
    /// Never ends by itself, so a count that stands still can only come from the routine being
    /// stopped or lost.
    /// </summary>
    private IEnumerator Count()
    {
        while (true) { _steps++; yield return null; }
    }

    [Fact]
    public void A_missing_configuration_stops_the_boot_with_its_message()
    {
        // The constructor has already written a configuration, so it is removed and the cache
        // emptied before the host starts.
        File.Delete(Path.Combine(_res, "KVEngineConfig.json"));
        Resources.ClearCache();
        var host = Run(5);
        Assert.Equal(5, host.FramesRun);
        Assert.True(_log.Has("Resources文件夹下没有引擎配置文件!"));
        // The boot stops before any manager is made, while the host still runs its frames. A bad
        // launch class is different: there the managers exist.
        Assert.Null(KVEventManager.SP);
        Assert.Null(KVSchedule.SP);
        Assert.Null(KVAudioManager.SP);
        Assert.Equal(0, ProbeLaunch.Started);
    }

    [Theory]
    [InlineData("WordStory.Tests.Core.ProbeLaunch")] // the full name
    [InlineData("WordStory.Tests.ProbeLaunch")]      // module and class name, as older configurations have it
    public void A_launch_class_is_named_by_its_full_name_or_by_module_and_class_name(string launch)
    {
        // The second form leaves out the Core part of the namespace, so it is the module name plus
        // the class name and not the type's real full name.
        WriteConfig("WordStory.Tests", launch);
        Run(3);
        Assert.Equal(1, ProbeLaunch.Started);
    }

    [Theory]
    [InlineData("WordStory", "WordStory.Core.KVUtility")]
    [InlineData("WordStory", "WordStory.Core.KVLaunchApp")]
    [InlineData("System.Private.CoreLib", "System.Object")]
    [InlineData("WordStory.Tests", "ProbeLaunch")]
    [InlineData("WordStory", "WordStory.Tests.Core.ProbeLaunch, WordStory.Tests")] // a name that names another module
    [InlineData("No.Such.Module", "WordStory.Tests.Core.ProbeLaunch")]
    [InlineData("", "")]
    public void Only_a_launch_class_of_a_loaded_module_is_created(string assembly, string launch)
    {
        // The cases fail for different reasons: types that are not launch classes, the base class
        // itself, a class name without its module, a name pointing into another module, and a
        // module that isn't loaded.
        WriteConfig(assembly, launch);
        Run(3);
        Assert.True(_log.Has("你没有设置游戏启动类!"));
        Assert.Equal(0, ProbeLaunch.Started);
        Assert.NotNull(KVEventManager.SP); // everything before the launch exists
    }

    [Fact]
    public void The_shipped_configuration_boots_the_game_launch()
    {
        using var game = new WordStory.Tests.Game.GameRun();
        // The temporary configuration names ProbeLaunch, so finding WordStory.Launch below shows
        // that the shipped file was the one read.
        game.Start(1);
        var config = Resources.Load<KVEngineConfig>("KVEngineConfig")!;
        Assert.Equal((new Vector2(640, 1136), ScreenAdaptationEnum.FixHeight, "WordStory", "WordStory.Launch"),
            (config.ReferenceResolution, config.ScreenAdaptationEnum, config.AssemblyName, config.LaunchClassName));
        Assert.True(_log.Has("launch WordStory.Launch"));
        Assert.False(_log.Has("你没有设置游戏启动类!"));
    }

    /// <summary>
    /// A module made at run time holding many launch classes, the one asked for last, so that
    /// looking through it takes a while.
    /// </summary>
    private static string EmitLaunchModule(int classes)
    {
        // A new name each time means the registry can't have seen the module before, so each call
        // starts from an unregistered one.
        string name = "LaunchRace" + Guid.NewGuid().ToString("N");
        var assembly = System.Reflection.Emit.AssemblyBuilder.DefineDynamicAssembly(
            new System.Reflection.AssemblyName(name), System.Reflection.Emit.AssemblyBuilderAccess.Run);
        var module = assembly.DefineDynamicModule(name);
        var startUp = typeof(KVLaunchApp).GetMethod(nameof(KVLaunchApp.StartUp))!;
        for (int i = 0; i < classes; i++)
        {
            // The last class made is "Target"; the others are fillers that lengthen the search.
            var type = module.DefineType(i == classes - 1 ? "Target" : "Filler" + i,
                System.Reflection.TypeAttributes.Public | System.Reflection.TypeAttributes.Sealed, typeof(KVLaunchApp));
            type.DefineDefaultConstructor(System.Reflection.MethodAttributes.Public);
            var method = type.DefineMethod(startUp.Name,
                System.Reflection.MethodAttributes.Public | System.Reflection.MethodAttributes.Virtual | System.Reflection.MethodAttributes.HideBySig,
                typeof(void), Type.EmptyTypes);
            // A lone return is the whole body: these classes are created but never started.
            method.GetILGenerator().Emit(System.Reflection.Emit.OpCodes.Ret);
            type.DefineMethodOverride(method, startUp);
            // A type can't be found or created as an object until CreateType has finished it.
            type.CreateType();
        }
        return name;
    }

    [Fact]
    public void Two_threads_asking_for_a_launch_class_of_a_new_module_both_get_it()
    {
        // one thread looking through the module must not let the other find it half registered
        for (int round = 0; round < 5; round++)
        {
            // A fresh module for each round is needed because just the first look through it can
            // race; later calls would find it registered.
            string module = EmitLaunchModule(2000);
            using var both = new Barrier(2);
            var created = new KVLaunchApp?[2];
            var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
            {
                // The barrier holds each thread until both have arrived, so their searches
                // overlap.
                both.SignalAndWait();
                // Each thread writes to its own slot, and the results are read after both joins,
                // so no lock is needed.
                created[i] = KVLaunchRegistry.Create(module, "Target");
            })).ToList();
            threads.ForEach(t => t.Start());
            threads.ForEach(t => t.Join());
            // A thread that got null shows up as a null name and fails the comparison.
            Assert.All(created, c => Assert.Equal("Target", c?.GetType().Name));
        }
    }
}
