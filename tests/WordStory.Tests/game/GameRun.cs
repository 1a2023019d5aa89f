using Engine.Core;
using Engine.Platform;
using WordStory.Core;
using WordStory.Escape;
using WordStory.Game;
using WordStory.Game.Config;
using WordStory.UI;

namespace WordStory.Tests.Game;

/// <summary>
/// The shipped game booted headless in a fresh data folder, stepped frame by frame. The panels
/// asked for through "KVUIShow" are recorded from the moment the launch starts.
/// </summary>
internal sealed class GameRun : IDisposable
{
    public readonly string Dir;
    public readonly List<int> Shown = new();
    public readonly List<string> Lines = new();
    public World World = null!;

    public GameRun(string? dir = null)
    {
        Dir = dir ?? Path.Combine(Path.GetTempPath(), "ws-game-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        ProcessState.ResetAll();
        Log.Message += OnLog;
    }

    public PDUserDataManager Users => PDUserDataManager.SP;

    /// <summary>When set, each start registers the desktop SDK with these settings (a program run does).</summary>
    public DesktopSdk.DesktopSdkSettings? Sdk;

    public string Scene => Scenes.Active.Name;

    /// <summary>
    /// Starts the game as a new process would: the process state reset (the clock a test set is
    /// kept), the data folder, language and SDK of this run set; then runs a few frames (the boot
    /// scene moves on to "Welcome").
    /// </summary>
    public GameRun Start(int frames = 5, string language = "en")
    {
        Shown.Clear();
        var clock = WordClock.Provider;
        ProcessState.ResetAll();
        WordClock.Provider = clock;
        KVDirector.LaunchClassFilter = null;
        Engine.Platform.Application.PersistentDataPath = Dir;
        Engine.Platform.Application.Identifier = "org.wordstory.game";
        Engine.Platform.Application.SystemLanguage = language;
        PDUserDataManager.SP.LevelTable = LevelVoCfgMgr.SP;
        PDUserDataManager.SP.Config = () => PDConfig.SP;
        LevelManager.SP.SceneLoader = name => KVDirector.SP.LoadScene(name);
        Launch.BeforePanels = () => KVEventManager.SP.AddEvent("KVUIShow", (_, a) => Shown.Add((int)a[0]), this);
        if (Sdk != null) DesktopSdk.DesktopPlugin.Register(Sdk);
        World = World.Current;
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

    private void OnLog(LogLevel level, string text)
    {
        lock (Lines) Lines.Add(text);
    }

    public void Dispose()
    {
        Log.Message -= OnLog;
        ProcessState.ResetAll();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
