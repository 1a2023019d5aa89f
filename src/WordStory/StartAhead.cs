using System.Text.Json.Nodes;
using Engine.Assets;
using Engine.Backends.Raylib;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Engine.Serialization;
using WordStory.Core;
using WordStory.Escape;
using WordStory.Game.Config;
using WordStory.Sdk;
using WordStory.UI;

namespace WordStory;

/// <summary>
/// Work the start does later, begun on spare cores as the program starts, while the main thread
/// reads the command line, the folders and the log: finding the component classes and start
/// hooks, building the readers of the data files, and reading what the start needs from the
/// shipped Resources folder (the default font, the engine configuration, the canvas and panel
/// templates with their pictures and first copies, the tables' rows) and, once the data folder
/// is known, the save. Each piece is safe on any thread and leaves nothing but what the main
/// thread would make itself when it comes to it: a file read ahead is handed to the first load
/// that asks for it, which waits for it when it is still being read. Nothing is logged ahead: a
/// piece that fails or would log a line is made again by that load, which reports it as it
/// always did. The thread pool is started ahead too (the start's save is its first user). (Own
/// threads, for the console, the culture data, the plugin SDK's classes or compiling the
/// framework collections the start uses, measured no faster: the main thread waited for them,
/// or a window's start was slowed; so did reading the plugin SDK's classes on the save's thread.)
/// </summary>
internal static class StartAhead
{
    /// <summary>The tables a start reads, with their row types, in the order it reads them.</summary>
    private static void ReadTables()
    {
        Table<ChannerlPlatformVo>("Configs/ChannelPlatformCfg");
        Table<ChannelInfoVo>("Configs/Channel/default");
        Table<LevelVo>(LevelVoCfgMgr.Path);
        Table<TipVo>(TipVoCfgMgr.Path);
        Table<AnswerVo>(AnswerVoCfgMgr.Path);
        Table<SayTextVo>(SayTextVoCfgMgr.Path);
        Table<SayVo>(SayVoCfgMgr.Path);
        Table<ChapterVo>(ChapterVoCfgMgr.Path);
        Table<LevelChapterVo>(LevelChapterVoMgr.Path);
        Table<WelcomeVoCfg>(WelcomeVoCfgMgr.Path);
        Table<SignVoCfg>(SignVoCfgMgr.Path);
        Table<UITextVo>(UITextVoCfgMgr.Path);
    }

    private static void Table<TItem>(string path) where TItem : class
    {
        Resources.Preload(typeof(TextAsset), path);
        if (Resources.Load<TextAsset>(path) is { } text) CfgTableReader.ReadAhead<TItem>(text);
    }

    /// <summary>The shipped files the start reads before its first frame, but the tables and the default font.</summary>
    private static void ReadFiles()
    {
        Resources.Preload(typeof(KVEngineConfig), KVEngineConfig.KVEngineConfigFileName);
        Resources.PreloadInstance(KVUICanvas.TemplatePath);
        Resources.Preload(typeof(TextAsset), "KVOtherSDKCfg");
        Resources.Preload(typeof(TextAsset), "KVAnalyticsCfg");
        Resources.Preload(typeof(PDConfig), PDConfig.ResourceName);
        Resources.PreloadInstance("Prefab/EnergyPanel");
        Resources.PreloadInstance("Prefab/SignPanel");
        Resources.Preload(typeof(Sprite), "Img/Boot");
    }

    /// <summary>
    /// Reads the save of the data folder and looks up its file system ahead (once the command
    /// line has named the folder), then starts the thread pool: the start's save is its first
    /// user (its temporary file is opened on it), and its threads are not started on the main
    /// thread's way.
    /// </summary>
    public static void ReadSave(string folder, string identifier)
        => Start("start save", () =>
        {
            PDUserDataManager.ReadAhead(folder, identifier);
            // the start's save asks once what file system the folder is on (a native call)
            ReplacedFiles.CloseFreesThem(folder + "/" + PDUserDataManager.DefaultDataName);
            ThreadPool.UnsafeQueueUserWorkItem(static _ => { }, (object?)null, preferLocal: false);
        });

    /// <summary>
    /// Begins the work on spare threads, each started here: the files' thread first, whose
    /// engine configuration is the first thing the start hook waits for.
    /// </summary>
    public static void Begin()
    {
        Start("start files", () =>
        {
            bool shipped = Shipped();
            // the default font first: the backend asks for it before the start hook's files
            if (shipped) Resources.Preload(typeof(Font), Program.DefaultFont);
            if (shipped) ReadFiles();
            // the default font's tables, which the first frame measures its texts with
            if (shipped && Resources.Load<Font>(Program.DefaultFont)?.FilePath is { } font) RaylibFonts.ReadAhead(font);
            // for the files the start reads later (the first scene's)
            ReadDataFiles();
        });
        Start("start tables", () =>
        {
            bool shipped = Shipped();
            var game = typeof(Program).Assembly;
            ComponentRegistry.RegisterAssembly(game);
            GameHost.StartHooksOf(game);
            if (shipped) ReadTables();
        });
    }

    // whether the folder the loads read is the shipped one beside the program; another one (a
    // bundle's) is read as the start comes to it. Asked on the start threads: the main thread
    // only starts them
    private static bool Shipped() => Path.GetFullPath(Program.ResourcesFolder(AppContext.BaseDirectory)) == Resources.Root;

    // the data-file reader's own steps, on a small document of every kind of value
    private static void ReadDataFiles()
    {
        var root = DataJson.Parse("""{ "o": { "n": 1, "f": 2.5, "b": true, "s": "x", "z": null }, "a": [1, -2.5e3, "y", false, [0.5], {}] }""", "start");
        if (root is JsonObject o && o["o"] is JsonObject inner)
            foreach (var (_, v) in inner)
                if (v is JsonValue value)
                    _ = value.TryGetValue<double>(out _) | value.TryGetValue<float>(out _) | value.TryGetValue<int>(out _)
                        | value.TryGetValue<long>(out _) | value.TryGetValue<bool>(out _) | value.TryGetValue<string>(out _);
    }

    private static void Start(string name, Action work)
    {
        void Run()
        {
            // nothing is logged ahead: each piece leaves what would log to the main thread
            using var quiet = Log.Quiet();
            try { work(); }
            catch (Exception)
            {
                // the main thread does this work again when it comes to it, and reports what fails
            }
        }
        new Thread(Run) { IsBackground = true, Name = name }.Start();
    }
}
