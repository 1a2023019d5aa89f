/*
 * Tests the configuration table templates: one key, one key to a group, two keys, and a plain
 * list. Small manager classes close each template over RowVo or NamedVo, and tests fill them
 * through Init from JSON text, then look at the table and at the log. Make hides the differences
 * between the four row-based managers so that shared rules run against each; the later tests cover
 * what sets one kind apart. Init's return value, the logged line and the rows left behind are
 * checked together, because a refused load may still leave rows.
 */
using Engine.Assets;
using WordStory.Core;

namespace WordStory.Tests.Core;

/// <summary>
/// One row type serves all four templates: the two-key table uses both keys, while the one-key and
/// group tables use ID alone.
/// </summary>
public class RowVo : ITabItemWith2Key<int, int>
{
    public int ID;
    public int Sub;
    public string Name = "";
    public bool Open;
    public int[] Items = Array.Empty<int>();
    public string[] Tags = Array.Empty<string>();
    public Dictionary<string, string> LangTxt = new();
    public int GetKey1() => ID;
    public int GetKey2() => Sub;
}

/// <summary>
/// The key has no default text, so a row without the column keeps a null key.
/// </summary>
public class NamedVo : ITabItemWith1Key<string>
{
    public string Key = null!;
    public string GetKey1() => Key;
}

/// <summary>
/// The class names matter: they appear in the logged errors that the tests match.
/// </summary>
public sealed class OneKeyMgr : CCfg1KeyMgrTemplate<OneKeyMgr, int, RowVo> { }
public sealed class GroupMgr : CCfg1GroupMgrTemplate<GroupMgr, int, RowVo> { }
public sealed class TwoKeyMgr : CCfg2KeyMgrTemplate<TwoKeyMgr, int, int, RowVo> { }
public sealed class ListMgr : CCfgListMgrTemplate<ListMgr, RowVo> { }
public sealed class NamedMgr : CCfg1KeyMgrTemplate<NamedMgr, string, NamedVo> { }

public class KVConfigTablesTests : IDisposable
{
    private readonly LogWatch _log = new();

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// Name repeats both keys, so (5, 1) becomes "5.1" and a test can tell which of two rows with
    /// the same ID was kept.
    /// </summary>
    private static TextAsset Rows(params (int id, int sub)[] rows)
        => new("[" + string.Join(",", rows.Select(r => $"{{\"ID\":{r.id},\"Sub\":{r.sub},\"Name\":\"{r.id}.{r.sub}\"}}")) + "]");

    /// <summary>Every template as one shape: fill, then list its rows as "id.sub" in table order.</summary>
    public static TheoryData<string> Templates => new() { "one", "group", "two", "list" };

    /// <summary>
    /// The returned function reads the table when it is called, so a test can call it again after
    /// another load and see the new rows.
    /// </summary>
    private static (IConfigManager mgr, Func<string> rows) Make(string template)
    {
        switch (template)
        {
            case "one": { var m = new OneKeyMgr(); return (m, () => Join(m.ItemTable.Values)); }
            case "group": { var m = new GroupMgr(); return (m, () => Join(m.ItemTable.Values.SelectMany(l => l))); }
            case "two": { var m = new TwoKeyMgr(); return (m, () => Join(m.ItemTable.Values.SelectMany(d => d.Values))); }
            default: { var m = new ListMgr(); return (m, () => Join(m.ItemTable)); }
        }
    }

    private static string Join(IEnumerable<RowVo> rows) => string.Join(" ", rows.Select(r => r.Name));

    [Theory, MemberData(nameof(Templates))]
    public void Missing_and_empty_texts_leave_the_table_open_for_a_later_load(string template)
    {
        var (mgr, rows) = Make(template);
        Assert.False(mgr.Init(null));
        Assert.True(_log.Has($"[ERROR] Failed to init TabManager:{mgr.GetType().Name}, text is null"));
        // An empty array succeeds but does not count as a load, which is why the next Init is
        // still accepted.
        Assert.True(mgr.Init(new TextAsset("[]")));
        Assert.Equal("", rows());
        Assert.True(mgr.Init(Rows((1, 1), (2, 1))));
        Assert.Equal("1.1 2.1", rows());
    }

    [Theory, MemberData(nameof(Templates))]
    public void A_second_load_is_refused_and_the_first_rows_stay(string template)
    {
        var (mgr, rows) = Make(template);
        Assert.True(mgr.Init(Rows((1, 1))));
        Assert.False(mgr.Init(Rows((2, 2))));
        Assert.True(_log.Has($"[ERROR] Failed to init TabManager:{mgr.GetType().Name}, already inited"));
        Assert.Equal("1.1", rows());
    }

    public static TheoryData<string, string, string, bool> BadTexts => WithAndWithoutReadAhead(new()
    {
        { "one", "not json", "is not a table" },
        { "group", "{\"ID\":1}", "is not a table" },
        { "two", "[{\"ID\":\"seven\"}]", "is not a table" },
        { "list", "[{\"ID\":1},null]", "line:1 is null" },
        { "one", "[{\"ID\":1,\"Open\":\"yes\"}]", "is not a table" },
        { "list", "[{\"ID\":1,\"Items\":[1,\"x\"]}]", "is not a table" },
        { "group", "[{\"ID\":1},", "is not a table" },
        { "two", "null", "holds null" },
    });

    /// <summary>
    /// Doubles each case, so the eight texts above give sixteen runs and both reading paths must
    /// report the same fault.
    /// </summary>
    private static TheoryData<string, string, string, bool> WithAndWithoutReadAhead(TheoryData<string, string, string> cases)
    {
        var all = new TheoryData<string, string, string, bool>();
        foreach (var row in cases)
            foreach (bool ahead in new[] { false, true })
                all.Add((string)row[0], (string)row[1], (string)row[2], ahead);
        return all;
    }

    // rows read ahead as the game's start reads them: on a spare thread, before the table loads
    private static void ReadAhead(TextAsset text)
    {
        // Join makes sure the rows are ready before Init is called. An exception escaping this
        // thread would end the test process, so ReadAhead has to keep bad text to itself.
        var thread = new Thread(() => CfgTableReader.ReadAhead<RowVo>(text));
        thread.Start();
        thread.Join();
    }

    [Theory, MemberData(nameof(BadTexts))]
    public void Broken_texts_give_a_line_naming_the_table_and_load_nothing(string template, string json, string message, bool ahead)
    {
        var (mgr, rows) = Make(template);
        var text = new TextAsset(json);
        // The same TextAsset must go to both calls; a new one with equal text would not show that
        // the early result is used.
        if (ahead) ReadAhead(text);
        Assert.False(mgr.Init(text));
        // Exactly one error line may name the table, so a fault met while reading ahead must not
        // be logged twice.
        var line = Assert.Single(_log.Texts, t => t.StartsWith("[ERROR] Failed to init TabManager:" + mgr.GetType().Name + ", ", StringComparison.Ordinal));
        Assert.Contains(message, line);
        Assert.Equal("", rows());
        // A failed read leaves the table open, unlike a repeated key pair in the two-key table.
        Assert.True(mgr.Init(Rows((4, 4))));
    }

    /// <summary>
    /// The rows are out of key order on purpose: the group table lists them as 1.1 2.1 3.2, the
    /// list as 2.1 1.1 3.2, and reading ahead must change neither.
    /// </summary>
    [Theory, MemberData(nameof(Templates))]
    public void Rows_read_ahead_fill_the_table_as_rows_read_then(string template)
    {
        var (mgr, rows) = Make(template);
        var text = Rows((2, 1), (1, 1), (3, 2));
        ReadAhead(text);
        Assert.True(mgr.Init(text));
        var (again, againRows) = Make(template);
        Assert.True(again.Init(Rows((2, 1), (1, 1), (3, 2))));
        Assert.Equal(againRows(), rows());
        Assert.Empty(_log.Texts);
    }

    [Fact]
    public void One_key_table_keeps_the_first_row_of_a_repeated_key()
    {
        var m = new OneKeyMgr();
        // A repeated key is logged but does not fail the load: 5.0 stays, 5.1 is dropped, and the
        // rest of the rows go in.
        Assert.True(m.Init(Rows((5, 0), (7, 0), (5, 1))));
        Assert.Equal("5.0", m.GetConfig(5)!.Name);
        Assert.Same(m.GetConfig(7), m[7]);
        Assert.Equal(new[] { 5, 7 }, m.ItemTable.Keys);
        Assert.Single(_log.Texts, t => t == "[ERROR] Failed to init TabManager:OneKeyMgr, multi key:5, line:2");
        Assert.Null(m.GetConfig(6));
        Assert.False(m.Has(6));
    }

    [Fact]
    public void Two_key_table_stops_at_a_repeated_key_pair()
    {
        var m = new TwoKeyMgr();
        // Here a repeat ends the load: 1.1 and 1.2 are already in, the pair at index 2 stops it,
        // and 2.1 is never added. Init returns false although the table now holds two rows.
        Assert.False(m.Init(Rows((1, 1), (1, 2), (1, 1), (2, 1))));
        Assert.Single(_log.Texts, t => t == "[ERROR] Failed to init TabManager:TwoKeyMgr, multi key1:1, key2:1, line:2");
        Assert.True(m.Has(1, 1));
        Assert.True(m.Has(1, 2));
        Assert.False(m.Has(2, 1));
        Assert.Null(m.GetGroup(2));
        Assert.Null(m.GetConfig(1, 3));
        Assert.Equal(new[] { 1, 2 }, m[1]!.Keys);
        Assert.Same(m.GetConfig(1, 2), m[1, 2]);
        Assert.False(m.Init(Rows((3, 3)))); // filled by the rows before the repeat
    }

    [Fact]
    public void Grouped_table_keeps_every_row_in_file_order()
    {
        var m = new GroupMgr();
        // Groups are sorted by key, but rows inside a group keep file order: 3.0 comes before 3.1,
        // even with 1.0 between them in the file.
        Assert.True(m.Init(Rows((3, 0), (1, 0), (3, 1))));
        Assert.Equal(new[] { "3.0", "3.1" }, m.GetGroup(3)!.Select(r => r.Name));
        Assert.Same(m.GetGroup(3), m[3]);
        Assert.Null(m.GetGroup(2));
        Assert.Equal(new[] { 1, 3 }, m.ItemTable.Keys);
    }

    [Fact]
    public void List_table_is_read_by_position()
    {
        var m = new ListMgr();
        // A list has no keys, so equal rows are all kept; three rows make 0 to 2 the valid
        // positions.
        Assert.True(m.Init(Rows((9, 0), (1, 0), (9, 0))));
        Assert.Equal("1.0", m[1].Name);
        Assert.Throws<ArgumentOutOfRangeException>(() => m[3]);
    }

    [Fact]
    public void Columns_map_to_fields_of_the_exact_name_and_type()
    {
        var m = new ListMgr();
        // "id" differs from ID in case alone and must not overwrite 3 with 99. A column with no
        // matching field is skipped, even when it holds nested data.
        Assert.True(m.Init(new TextAsset("""
            [{"ID":3,"Sub":1,"Name":"x","Open":true,"Items":[1,2],"Tags":["a"],"LangTxt":{"en":"Hi","zh-cn":"你好"},"id":99,"Unknown":{"deep":[1]}}]
            """)));
        var r = m[0];
        Assert.Equal((3, 1, "x", true), (r.ID, r.Sub, r.Name, r.Open));
        Assert.Equal(new[] { 1, 2 }, r.Items);
        Assert.Equal(new[] { "a" }, r.Tags);
        Assert.Equal("你好", r.LangTxt["zh-cn"]);
    }

    [Fact]
    public void Text_keys_sort_by_ordinal_and_rows_without_a_key_are_skipped()
    {
        var m = new NamedMgr();
        Assert.True(m.Init(new TextAsset("""[{"Key":"b"},{"Key":"B"},{},{"Key":"a"}]""")));
        // Ordinal order puts capitals first: "B" is 66, "a" is 97 and "b" is 98. A culture-aware
        // sort would give a, b, B.
        Assert.Equal(new[] { "B", "a", "b" }, m.ItemTable.Keys);
        Assert.True(_log.Has("no key, line:2"));
        Assert.Null(m.GetConfig(null!));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Big_texts_load_the_same_and_leave_the_collector_as_it_was(bool wellFormed)
    {
        // The first key is different in each row, so no pair repeats and all 4000 rows must
        // arrive.
        var rows = Enumerable.Range(0, 4000).Select(i => (i, i % 7)).ToArray();
        var text = Rows(rows).Text;
        if (!wellFormed) text = text[..^1]; // the closing bracket is missing
        // The rows alone come to about 140,000 characters, so spaces carry the text past 262,144.
        // Trailing blanks are valid JSON and leave the result alone.
        text += new string(' ', 200_000);
        Assert.True(text.Length >= 256 * 1024);
        var m = new TwoKeyMgr();
        Assert.Equal(wellFormed, m.Init(new TextAsset(text)));
        // The broken text has 4000 whole rows before its end, yet none may be kept.
        Assert.Equal(wellFormed ? 4000 : 0, m.ItemTable.Values.Sum(d => d.Count));
        // Checked after success and failure alike: a no-collection region left open would affect
        // the rest of the process.
        Assert.NotEqual(System.Runtime.GCLatencyMode.NoGCRegion, System.Runtime.GCSettings.LatencyMode);
    }
}
