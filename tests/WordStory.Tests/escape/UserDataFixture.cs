using Engine.Assets;
using Engine.Core;
using Engine.Platform;
using WordStory.Core;
using WordStory.Escape;
using WordStory.Game.Config;
using WordStory.Sound;

namespace WordStory.Tests.Escape;

/// <summary>A fresh start of the process state, with a data folder, level table, settings and user-data manager of its own, for one test.</summary>
internal sealed class UserDataFixture : IDisposable
{
    public const string Key = "org.wordstory.tests";

    public const string FourLevels = """
    [
      {"ID":"s3","Path":"Level3","Order":2,"AnswerID":3,"NextID":"s4","LockType":0,"Img":""},
      {"ID":"s1","Path":"Level1","Order":0,"AnswerID":1,"NextID":"s2","LockType":0,"Img":""},
      {"ID":"s4","Path":"Level4","Order":3,"AnswerID":4,"NextID":"","LockType":0,"Img":""},
      {"ID":"s2","Path":"Level2","Order":1,"AnswerID":2,"NextID":"s3","LockType":0,"Img":""},
      {"ID":"x1","Path":"Bonus","Order":4,"AnswerID":9,"NextID":"","LockType":1,"Img":""}
    ]
    """;

    public readonly string Dir;
    public readonly List<string> Lines = new();
    public readonly List<string> Events = new();
    public readonly LevelVoCfgMgr Levels = new();
    public PDConfig Config = new();
    public PDUserDataManager Users = null!;

    public UserDataFixture(string levels = FourLevels)
    {
        ProcessState.ResetAll();
        Dir = Path.Combine(Path.GetTempPath(), "ws-user-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        Engine.Platform.Application.PersistentDataPath = Dir;
        Engine.Platform.Application.Identifier = Key;
        Log.Message += OnLog;
        Assert.True(Levels.Init(new TextAsset(levels)));
        Framework.Start();
        KVEventManager.SP.AddEvent(WordPlugins.RefreshEnergy, (t, a) => Events.Add(t + ":" + Users.m_UserData.Energy + ":" + SavedText()), this);
        NewManager();
    }

    /// <summary>A manager as a fresh process would have it (not yet initialised); it becomes <see cref="PDUserDataManager.SP"/>.</summary>
    public PDUserDataManager NewManager()
    {
        Users = new PDUserDataManager { LevelTable = Levels, Config = () => Config };
        PDUserDataManager.Use(Users);
        return Users;
    }

    public string SavePath(string name = PDUserDataManager.DefaultDataName) => Path.Combine(Dir, name);

    /// <summary>The plain text of the save file, or null when there is none.</summary>
    public string? SavedText(string name = PDUserDataManager.DefaultDataName)
    {
        if (!File.Exists(SavePath(name))) return null;
        KVSaveData.SP.Init(Key);
        return KVSaveData.SP.ReadData(name);
    }

    /// <summary>Stores a plain document as the save file, encrypted under <paramref name="key"/>.</summary>
    public void Store(string json, string key = Key, string name = PDUserDataManager.DefaultDataName)
    {
        KVSaveData.SP.Init(key);
        KVSaveData.SP.WriteData(name, json);
    }

    public void Tick() => Framework.Tick();

    private void OnLog(LogLevel level, string text) => Lines.Add(text);

    public void Dispose()
    {
        Log.Message -= OnLog;
        ProcessState.ResetAll();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

/// <summary>The framework services the user data leans on, started as the director and the launch start them.</summary>
internal static class Framework
{
    public static void Start()
    {
        KVEventManager.SP = new KVEventManager();
        KVSchedule.SP = new KVSchedule();
        KVExecuteMgr.SP.Init(PDExecuteTag.TagMaxNum);
        KVAudioManager.SP = new KVAudioManager(new SceneObject("audio"));
    }

    /// <summary>One scheduler tick: deferred work runs.</summary>
    public static void Tick() => KVSchedule.SP.Update(1f / 60f);
}
