/*
 * Times two parsing jobs on content already held in memory: filling nine config managers and
 * reading level scene s30. Setup points Resources at the output folder, registers the components
 * of the game's assembly, then loads the table texts and the scene text, so the benchmarks do not
 * read those files from disk.
 */
using BenchmarkDotNet.Attributes;
using Engine.Assets;
using Engine.Platform;
using Engine.Serialization;
using WordStory.Core;
using WordStory.Escape;
using WordStory.Game.Config;

namespace WordStory.Bench;

/// <summary>Start-up cost of the shipped content: the nine tables into fresh managers, and reading the largest level scene.</summary>
[MemoryDiagnoser]
public class ContentBench
{
    private readonly Dictionary<string, string> _tables = new();
    private string _scene = "";

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
        ComponentRegistry.RegisterAssembly(typeof(LevelScene).Assembly);
        // Texts are kept by path, the key LoadNineTables looks them up with; a table that is not
        // found fails here, not during timing.
        foreach (var path in new[] { LevelVoCfgMgr.Path, TipVoCfgMgr.Path, AnswerVoCfgMgr.Path, SayTextVoCfgMgr.Path, SayVoCfgMgr.Path,
                                     ChapterVoCfgMgr.Path, LevelChapterVoMgr.Path, WelcomeVoCfgMgr.Path, SignVoCfgMgr.Path })
            _tables[path] = Resources.Load<TextAsset>(path)!.Text;
        _scene = File.ReadAllText(Path.Combine(Resources.Root, "Scenes", "s30.json"));
        DataFile.Parse(_scene, "s30"); // sprites cached, as after the first load in a session
    }

    [Benchmark]
    public int LoadNineTables()
    {
        // Managers are made anew in each call so that Init never meets rows from an earlier one;
        // creating them is part of the measured cost.
        var managers = new (IConfigManager m, string path)[]
        {
            (new LevelVoCfgMgr(), LevelVoCfgMgr.Path), (new TipVoCfgMgr(), TipVoCfgMgr.Path), (new AnswerVoCfgMgr(), AnswerVoCfgMgr.Path),
            (new SayTextVoCfgMgr(), SayTextVoCfgMgr.Path), (new SayVoCfgMgr(), SayVoCfgMgr.Path), (new ChapterVoCfgMgr(), ChapterVoCfgMgr.Path),
            (new LevelChapterVoMgr(), LevelChapterVoMgr.Path), (new WelcomeVoCfgMgr(), WelcomeVoCfgMgr.Path), (new SignVoCfgMgr(), SignVoCfgMgr.Path),
        };
        int ok = 0;
        foreach (var (m, path) in managers) if (m.Init(new TextAsset(_tables[path]))) ok++;
        // Gives 9 when every table loads; an Init that returns false lowers the count without
        // throwing.
        return ok;
    }

    [Benchmark]
    public int ReadLevelScene() => DataFile.Parse(_scene, "s30")!.Count;
}
