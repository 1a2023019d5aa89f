using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Engine.Assets;
using Engine.Platform;
using WordStory.Core;
using WordStory.Game.Config;

namespace WordStory.Bench;

/// <summary>
/// Loading all nine game tables from their texts (already read from disk) into fresh managers,
/// against the floor: System.Text.Json reading the same bytes into the same row lists.
/// </summary>
[MemoryDiagnoser]
public class GameTablesBench
{
    private readonly List<(Func<IConfigManager> make, TextAsset text, Action<byte[]> floor)> _tables = new();

    // the fastest plain reading: compiled row readers, no managers, no keys
    private static readonly JsonSerializerOptions FloorOptions = new() { IncludeFields = true, TypeInfoResolver = TableJson.Default };

    private void Add<TRow>(Func<IConfigManager> make, string path)
    {
        var file = Path.Combine(AppContext.BaseDirectory, "Resources", path + ".json");
        var bytes = File.ReadAllBytes(file);
        _tables.Add((make, new TextAsset(bytes), b => JsonSerializer.Deserialize<List<TRow>>(b, FloorOptions)));
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        Add<LevelVo>(() => new LevelVoCfgMgr(), LevelVoCfgMgr.Path);
        Add<TipVo>(() => new TipVoCfgMgr(), TipVoCfgMgr.Path);
        Add<AnswerVo>(() => new AnswerVoCfgMgr(), AnswerVoCfgMgr.Path);
        Add<SayTextVo>(() => new SayTextVoCfgMgr(), SayTextVoCfgMgr.Path);
        Add<SayVo>(() => new SayVoCfgMgr(), SayVoCfgMgr.Path);
        Add<ChapterVo>(() => new ChapterVoCfgMgr(), ChapterVoCfgMgr.Path);
        Add<LevelChapterVo>(() => new LevelChapterVoMgr(), LevelChapterVoMgr.Path);
        Add<WelcomeVoCfg>(() => new WelcomeVoCfgMgr(), WelcomeVoCfgMgr.Path);
        Add<SignVoCfg>(() => new SignVoCfgMgr(), SignVoCfgMgr.Path);
        if (!AllNineTables()) throw new InvalidOperationException("a game table did not load");
    }

    [Benchmark(Baseline = true)]
    public void FloorJsonOfTheSameBytes()
    {
        foreach (var t in _tables) t.floor(t.text.Bytes);
    }

    [Benchmark]
    public bool AllNineTables()
    {
        bool ok = true;
        foreach (var t in _tables) ok &= t.make().Init(t.text);
        return ok;
    }
}
