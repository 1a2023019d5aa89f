/*
 * Loads game tables from JSON text and from files, and checks the sorted lists, groups and lookups
 * built from them as well as what a failed load leaves behind. Small tables go straight into a
 * manager through Init, while broken and shipped ones go through GameTables.Load, which reads
 * below Resources.Root. That root and the log event are shared by the process, so the tests that
 * change them put the root back and unsubscribe in a finally block.
 */
using Engine.Assets;
using Engine.Platform;
using WordStory.Core;
using WordStory.Game.Config;

namespace WordStory.Tests.Game;

public class GameTableTests
{
    /// <summary>
    /// Builds one JSON row. With the doubled dollar sign only double braces are filled in, so the
    /// single ones stay as JSON braces.
    /// </summary>
    private static string Level(string id, int order, int lockType = 0) =>
        $$"""{"ID":"{{id}}","Path":"L{{id}}","Order":{{order}},"AnswerID":1,"NextID":"","LockType":{{lockType}},"Img":"Img/{{id}}"}""";

    [Fact]
    public void Levels_are_listed_by_order()
    {
        var m = new LevelVoCfgMgr();
        // The rows are out of order on purpose, with -1 and 10 among them: sorting by number puts
        // -1 first and 10 last, where sorting as text would put 10 before 2.
        Assert.True(m.Init(new TextAsset($"[{Level("c", 2)},{Level("a", 0)},{Level("b", 1)},{Level("z", 10)},{Level("m", -1)}]")));
        Assert.Equal(["m", "a", "b", "c", "z"], m.LevelVoLists!.Select(l => l.ID));
        // The list and the lookup share one object, so a change made through either is seen
        // through both.
        Assert.Same(m.GetConfig("b"), m.LevelVoLists![2]);
    }

    [Fact]
    public void Sign_days_are_listed_by_id()
    {
        var m = new SignVoCfgMgr();
        Assert.True(m.Init(new TextAsset("""[{"ID":3,"tlNum":6,"LangTxt":{"en":"Day 3"}},{"ID":1,"tlNum":2,"LangTxt":{}},{"ID":2,"tlNum":4,"LangTxt":{}}]""")));
        Assert.Equal([1, 2, 3], m.signVoList!.Select(s => s.ID));
        // The row has no "ko" text, so the record falls back to its "en" one.
        Assert.Equal("Day 3", m.GetConfig(3)!.GetLang("ko"));
    }

    [Fact]
    public void A_table_that_fails_to_load_has_no_sorted_list()
    {
        var levels = new LevelVoCfgMgr();
        Assert.False(levels.Init(null));
        // After a failed load the list is null, not empty, so a reader has to check before looping
        // over it.
        Assert.Null(levels.LevelVoLists);
        var signs = new SignVoCfgMgr();
        Assert.False(signs.Init(null));
        Assert.Null(signs.signVoList);
    }

    [Fact]
    public void Answer_pages_are_grouped_in_file_order()
    {
        var m = new AnswerVoCfgMgr();
        Assert.True(m.Init(new TextAsset("""[{"LevelID":3,"TipImg":"a"},{"LevelID":1,"TipImg":"b"},{"LevelID":3,"TipImg":"c"}]""")));
        // A row of another level stands between the two, which shows that grouping goes by LevelID
        // and keeps the file order inside a group.
        Assert.Equal(["a", "c"], m.GetGroup(3)!.Select(a => a.TipImg));
        Assert.Null(m.GetGroup(2));
    }

    [Fact]
    public void Story_rows_keep_their_columns()
    {
        var m = new ChapterVoCfgMgr();
        Assert.True(m.Init(new TextAsset("""[{"ChapterID":"s1","Describe":[1001,1002],"NextId":[5,6],"WinText":[11,12],"LoseText":[20],"Order":0,"WinTexture":["w1","w2"]}]""")));
        var c = m.GetConfig("s1")!;
        // Index 1 takes the second element of each column, except LoseText, whose single 20 serves
        // every entry.
        Assert.Equal((1002, 6, 12, 20, "w2"), (c.Describe[1], c.GetNextId(1), c.GetWinText(1), c.GetLoseText(1), c.GetWinTexture(1)));
    }

    // a broken table: a value of the wrong type, or text that is no table at all
    [Theory]
    [InlineData("""[{"ID":"a","Order":0},{"ID":"b","Order":"first"}]""")]
    [InlineData("""[{"ID":"a","Order":0},""")]
    [InlineData("""{"ID":"a"}""")]
    public void A_broken_table_is_logged_and_stays_empty(string text)
    {
        // A new folder for each row keeps one broken file out of the next row's load.
        string root = Path.Combine(Path.GetTempPath(), "ws-tables-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Configs"));
        File.WriteAllText(Path.Combine(root, "Configs", "LevelCfg.json"), text);
        string oldRoot = Resources.Root;
        var lines = new List<string>();
        void OnLog(LogLevel l, string t) => lines.Add(t);
        Log.ToConsole = false;
        Log.Message += OnLog;
        try
        {
            Resources.Root = root;
            var m = new LevelVoCfgMgr();
            Assert.False(GameTables.Load(m, LevelVoCfgMgr.Path));
            Assert.Null(m.LevelVoLists);
            // In the first row "a" is well formed and only "b" is broken, yet "a" is missing too:
            // a table loads whole or not at all.
            Assert.False(m.Has("a"));
            Assert.Contains(lines, l => l.Contains(LevelVoCfgMgr.Path));
            // once the file is fixed the table loads
            File.WriteAllText(Path.Combine(root, "Configs", "LevelCfg.json"), $"[{Level("a", 0)}]");
            // Drops what Resources kept of the earlier read, so that the next load sees the
            // rewritten file.
            Resources.ClearCache();
            Assert.True(GameTables.Load(m, LevelVoCfgMgr.Path));
            Assert.Equal(["a"], m.LevelVoLists!.Select(l => l.ID));
        }
        finally
        {
            Log.Message -= OnLog;
            Resources.Root = oldRoot;
            Directory.Delete(root, true);
        }
    }
}

public class ShippedTableTests
{
    [Fact]
    public void The_shipped_tables_load_into_the_records_without_errors()
    {
        string oldRoot = Resources.Root;
        var lines = new List<string>();
        void OnLog(LogLevel l, string t) => lines.Add(t);
        Log.ToConsole = false;
        Log.Message += OnLog;
        try
        {
            // The shipped tables are expected in a Resources folder beside the test binaries.
            Resources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
            var levels = new LevelVoCfgMgr();
            var signs = new SignVoCfgMgr();
            var managers = new (IConfigManager m, string path)[]
            {
                (levels, LevelVoCfgMgr.Path), (new TipVoCfgMgr(), TipVoCfgMgr.Path), (new AnswerVoCfgMgr(), AnswerVoCfgMgr.Path),
                (new SayTextVoCfgMgr(), SayTextVoCfgMgr.Path), (new SayVoCfgMgr(), SayVoCfgMgr.Path), (new ChapterVoCfgMgr(), ChapterVoCfgMgr.Path),
                (new LevelChapterVoMgr(), LevelChapterVoMgr.Path), (new WelcomeVoCfgMgr(), WelcomeVoCfgMgr.Path), (signs, SignVoCfgMgr.Path),
            };
            // The path is the failure message, so a failing run names the table.
            foreach (var (m, path) in managers) Assert.True(GameTables.Load(m, path), path);
            // Any log line fails the test, whatever its level, because OnLog keeps them all.
            Assert.Empty(lines);
            Assert.NotEmpty(levels.LevelVoLists!);
            Assert.NotEmpty(signs.signVoList!);
        }
        finally
        {
            Log.Message -= OnLog;
            Resources.Root = oldRoot;
        }
    }
}
