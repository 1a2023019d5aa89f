using Engine.Assets;
using Engine.Core;
using Engine.Inputs;
using Engine.Platform;
using Engine.Rendering;
using WordStory.Core;
using WordStory.Escape;
using WordStory.Game;
using WordStory.Game.Config;
using WordStory.Sdk;
using WordStory.UI;

namespace WordStory.Tests.Game;

/// <summary>
/// The shipped game booted headless in a fresh data folder, stepped frame by frame. The panels
/// asked for through "KVUIShow" are recorded from the moment the launch starts.
/// </summary>
internal sealed class GameRun : IDisposable
{
    private readonly string _oldData;
    private readonly string _oldId;
    private readonly string _oldRoot;
    private readonly string _oldLang;
    public readonly string Dir;
    public readonly List<int> Shown = new();
    public readonly List<string> Lines = new();
    public World World = null!;

    public GameRun(string? dir = null)
    {
        _oldData = Engine.Platform.Application.PersistentDataPath;
        _oldId = Engine.Platform.Application.Identifier;
        _oldRoot = Resources.Root;
        _oldLang = Engine.Platform.Application.SystemLanguage;
        Dir = dir ?? Path.Combine(Path.GetTempPath(), "ws-game-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        Log.ToConsole = false;
        Log.Message += OnLog;
    }

    public PDUserDataManager Users => PDUserDataManager.SP;

    public string Scene => Scenes.Active.Name;

    /// <summary>Starts the game as the host does and runs a few frames (the boot scene moves on to "Welcome").</summary>
    public GameRun Start(int frames = 5, string language = "en")
    {
        Shown.Clear();
        KVDirector.LaunchClassFilter = null;
        Engine.Platform.Application.PersistentDataPath = Dir;
        Engine.Platform.Application.Identifier = "org.wordstory.game";
        Engine.Platform.Application.SystemLanguage = language;
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
        UnloadTables();
        PDUserDataManager.SP.LevelTable = LevelVoCfgMgr.SP;
        PDUserDataManager.SP.Config = () => PDConfig.SP;
        LevelManager.SP.SceneLoader = name => KVDirector.SP.LoadScene(name);
        Launch.BeforePanels = () =>
        {
            KVUIMananger.SP.ResetForTests();
            KVEventManager.SP.AddEvent("KVUIShow", (_, a) => Shown.Add((int)a[0]), this);
        };
        Screen.SetLogicalSize(540, 960);
        World = World.Reset();
        Input.Reset();
        DesktopSdk.Overlay.ResetState(); // no dialog left over from another run
        PDADSManager.Reset(); // each start names its ad units afresh, as a new process does
        World.SceneLoader = (name, _) => Engine.Serialization.DataFile.LoadScene(name, World);
        Engine.Serialization.ComponentRegistry.RegisterAssembly(typeof(Launch).Assembly);
        GameHost.RunStartHooks(new[] { typeof(Launch).Assembly });
        World.LoadScene("Boot");
        Frames(frames);
        return this;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) World.Step(1.0 / 60.0);
    }

    public void Seconds(double s) => Frames((int)Math.Ceiling(s * 60));

    /// <summary>The game goes to the background and quits, as closing the window does.</summary>
    public void Quit()
    {
        World.NotifyQuit();
    }

    public T Find<T>() where T : class => SceneObject.FindFirst<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in the scene");

    public bool Logged(string part) => Lines.Any(l => l.Contains(part, StringComparison.Ordinal));

    /// <summary>Undoes what the game's launch sets for the whole process, for the tests that follow.</summary>
    public static void ForgetLaunch()
    {
        Launch.BeforePanels = null;
        KVDirector.BackKeyTaken = null;
        KVDirector.LaunchClassFilter = TestStart.Placeholder;
        WordClock.UseSystem();
        PDADSManager.Reset(); // a run in Chinese renames the ad units for the rest of the process
        DesktopSdk.Overlay.ResetState(); // an open dialog would keep the pointer from the next test
    }

    public static void UnloadTables()
    {
        LevelVoCfgMgr.SP.Unload();
        TipVoCfgMgr.SP.Unload();
        AnswerVoCfgMgr.SP.Unload();
        SayTextVoCfgMgr.SP.Unload();
        SayVoCfgMgr.SP.Unload();
        ChapterVoCfgMgr.SP.Unload();
        LevelChapterVoMgr.SP.Unload();
        WelcomeVoCfgMgr.SP.Unload();
        SignVoCfgMgr.SP.Unload();
        UITextVoCfgMgr.SP.Unload();
    }

    private void OnLog(LogLevel level, string text)
    {
        lock (Lines) Lines.Add(text);
    }

    public void Dispose()
    {
        Log.Message -= OnLog;
        ForgetLaunch();
        World.Reset();
        Input.Reset();
        Engine.Platform.Application.PersistentDataPath = _oldData;
        Engine.Platform.Application.Identifier = _oldId;
        Resources.Root = _oldRoot;
        Engine.Platform.Application.SystemLanguage = _oldLang;
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
