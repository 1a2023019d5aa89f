/*
 * Drives the game's shared singletons without its UI. Setup points the resources at the folder
 * beside the program, puts a new event manager and scheduler in place, loads the tables and only
 * then creates level "s1". Both benchmarks work on the same WordTGameCtrl, so state left by one
 * call is there for the next.
 */
using BenchmarkDotNet.Attributes;
using Engine.Assets;
using Engine.Core;
using Engine.Platform;
using WordStory.Core;
using WordStory.Escape;
using WordStory.Game;
using WordStory.Game.Config;

namespace WordStory.Bench;

/// <summary>The story controller over the shipped tables: starting an entry and judging a right pick (the bus carries the UI tags).</summary>
[MemoryDiagnoser]
public class StoryBench
{
    private readonly SayInit _pick = new() { sayId = 102 };

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
        World.Reset();
        KVEventManager.SP = new KVEventManager();
        KVSchedule.SP = new KVSchedule();
        KVExecuteMgr.SP.Init(PDExecuteTag.TagMaxNum);
        GameTables.LoadAll();
        // An empty loader, so that creating the level loads no scene through it.
        LevelManager.SP.SceneLoader = _ => { };
        LevelManager.SP.Init();
        LevelManager.SP.CreateLevel("s1");
        foreach (var tag in new[] { "KVUIUserData", "KVUIShow", "KVUIHide" })
            KVEventManager.SP.AddEvent(tag, (_, _) => { }, this);
    }

    [Benchmark]
    public int StartEntry()
    {
        WordTGameCtrl.SP.InitStory(121);
        return WordTGameCtrl.SP.GetCurWinID;
    }

    [Benchmark]
    public int JudgeRightPick()
    {
        // No entry is started here: the pick is judged against the state the controller already
        // holds.
        WordTGameCtrl.SP.SelectItem(_pick);
        return _pick.endTextId;
    }
}
