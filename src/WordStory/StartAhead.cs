using System.Text.Json.Nodes;
using Engine.Assets;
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
/// hooks, building the readers of the data files, compiling the collections the start uses, and
/// reading what the start needs from the shipped Resources folder (the default font, the engine
/// configuration, the canvas and panel templates with their pictures and first copies, the
/// tables' rows) and, once the data folder is known, the save. Each piece is safe on any thread
/// and leaves nothing but what the main thread would make itself when it comes to it: a file
/// read ahead is handed to the first load that asks for it, which waits for it when it is still
/// being read. Nothing is logged ahead: a piece that fails or would log a line is made again by
/// that load, which reports it as it always did. (More threads, for the console, the culture
/// data or the plugin SDK's classes, measured no faster: the main thread waited for them.)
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

    /// <summary>The shipped files the start reads before its first frame, but the tables.</summary>
    private static void ReadFiles()
    {
        Resources.Preload(typeof(Font), Program.DefaultFont);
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
    /// The framework's collections over the start's value types and keys, used once: the
    /// ahead-of-time images hold no code for them, so each is compiled when first used, and the
    /// main thread finds them compiled (the tables, the text measurer, input, the frame's lists).
    /// </summary>
    private static void UseCollections()
    {
        object row = "";
        var byNumber = new SortedDictionary<int, object>(Comparer<int>.Default) { [2] = row };
        byNumber.Add(1, row);
        byNumber.Add(3, row);
        _ = byNumber[1];
        _ = byNumber.ContainsKey(4) | byNumber.TryGetValue(2, out _);
        _ = byNumber.Values.ToList();
        foreach (var _ in byNumber) { }
        byNumber.Clear();
        var byText = new SortedDictionary<string, object>(StringComparer.Ordinal) { ["b"] = row };
        byText.Add("a", row);
        byText.Add("c", row);
        _ = byText["a"];
        _ = byText.ContainsKey("d") | byText.TryGetValue("b", out _);
        _ = byText.Values.ToList();
        foreach (var _ in byText) { }
        byText.Clear();
        var codepoints = new SortedSet<int>(Enumerable.Range(0x20, 8));
        codepoints.UnionWith([0x4E00, 0x20, 0x4E01]);
        _ = codepoints.Add(0x41) | codepoints.Contains(0x42);
        _ = codepoints.ToArray();
        var atlases = new Dictionary<(string, int), object> { [("a", 1)] = row };
        _ = atlases.TryGetValue(("a", 2), out _);
        var widths = new Dictionary<(string, float), float> { [("a", 1f)] = 1f };
        _ = widths.TryGetValue(("a", 2f), out _);
        _ = widths.Count;
        widths.Clear();
        var bySize = new Dictionary<float, object> { [1f] = row };
        _ = bySize.TryGetValue(2f, out _);
        _ = bySize.Count;
        _ = new Dictionary<string, float>();
        _ = new Dictionary<string, System.Numerics.Vector4>();
        var keys = new HashSet<Engine.Inputs.KeyCode> { Engine.Inputs.KeyCode.Space };
        _ = keys.Contains(Engine.Inputs.KeyCode.Escape);
        foreach (var _ in keys) { }
        keys.Clear();
        var ids = new HashSet<uint> { 1, 2 };
        _ = ids.Contains(3);
        var numbers = new List<float> { 1f };
        _ = numbers[0];
        numbers.Clear();
        new List<bool>().Clear();
        var quads = new List<Engine.UI.UIQuad> { default };
        _ = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(quads);
        quads.Clear();
        _ = new List<Engine.UI.Events.UIHit>();
        _ = new List<Engine.Physics.RaycastHit2D>();
        Array.Sort(new ulong[] { 2, 1, 3 }, new int[] { 0, 1, 2 });
        var steps = new Engine.Rendering.DrawCommand[2];
        ((ReadOnlySpan<Engine.Rendering.DrawCommand>)steps).CopyTo(new Engine.Rendering.DrawCommand[2]);
    }

    /// <summary>Reads the save of the data folder ahead (once the command line has named the folder).</summary>
    public static void ReadSave(string folder, string identifier)
        => Start("start save", () => PDUserDataManager.ReadAhead(folder, identifier));

    /// <summary>Begins the work on spare threads; the main thread only starts the first of them.</summary>
    public static void Begin() => Start("start ahead", BeginAll);

    private static void BeginAll()
    {
        // the shipped folder is known now; another one (a bundle's) is read as the start comes to it
        bool shipped = Path.GetFullPath(Program.ResourcesFolder(AppContext.BaseDirectory)) == Resources.Root;
        Start("start files", () =>
        {
            // the default font first: the backend asks for it before the start hook's files
            if (shipped) Resources.Preload(typeof(Font), Program.DefaultFont);
            ReadDataFiles();
            if (shipped) ReadFiles();
        });
        Start("start tables", () =>
        {
            var game = typeof(Program).Assembly;
            ComponentRegistry.RegisterAssembly(game);
            GameHost.StartHooksOf(game);
            if (shipped) ReadTables();
        });
        UseCollections();
    }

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
            try { work(); }
            catch (Exception)
            {
                // the main thread does this work again when it comes to it, and reports what fails
            }
        }
        new Thread(Run) { IsBackground = true, Name = name }.Start();
    }
}
