/*
 * Holds TableRowReader to the behaviour of JsonSerializer by running both on the same bytes, so no
 * expected rows are written down. The theories and the shipped table loop pick a check by type
 * name from Checks, which leads to Same, and Same compares the rows through SameRow and SameValue.
 * Agreement means equal rows or a refusal on both sides. One test keeps the columns in step with
 * the public fields of the row types, and the last one checks the log line a table manager writes
 * for a broken table.
 */
using System.Collections;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Engine.Assets;
using WordStory.Core;
using WordStory.Escape;
using WordStory.Game.Config;
using WordStory.Sdk;

namespace WordStory.Tests.Core;

/// <summary>The written-out table reader against the serializer, on the same bytes.</summary>
public class TableRowReaderTests
{
    /// <summary>
    /// Maps the type name used in the test data to a closed generic check, since a theory case
    /// carries only strings or bytes and cannot supply T. A name missing here ends in a
    /// KeyNotFoundException, so a new row type needs an entry before it can be tested.
    /// </summary>
    private static readonly Dictionary<string, Action<byte[], string>> Checks = new()
    {
        ["LevelVo"] = Same<LevelVo>,
        ["TipVo"] = Same<TipVo>,
        ["AnswerVo"] = Same<AnswerVo>,
        ["SayTextVo"] = Same<SayTextVo>,
        ["SayVo"] = Same<SayVo>,
        ["ChapterVo"] = Same<ChapterVo>,
        ["LevelChapterVo"] = Same<LevelChapterVo>,
        ["WelcomeVoCfg"] = Same<WelcomeVoCfg>,
        ["SignVoCfg"] = Same<SignVoCfg>,
        ["UITextVo"] = Same<UITextVo>,
        ["ChannerlPlatformVo"] = Same<ChannerlPlatformVo>,
        ["ChannelInfoVo"] = Same<ChannelInfoVo>,
        ["BagItemVo"] = Same<BagItemVo>,
        ["BagItemCombineVo"] = Same<BagItemCombineVo>,
    };

    /// <summary>Both readers take the text and give equal rows, or both refuse it.</summary>
    private static void Same<T>(byte[] bytes, string what) where T : class
    {
        var columns = TableColumnsOf.For(typeof(T));
        Assert.NotNull(columns);
        (List<T?>? rows, Exception? error) reference, ours;
        try { reference = (JsonSerializer.Deserialize<List<T?>>(bytes, CfgTableReader.Options), null); }
        catch (Exception e) { reference = (null, e); }
        try { ours = (TableRowReader.Read<T>(bytes, columns!), null); }
        catch (Exception e) { ours = (null, e); }
        // A throw from the serializer is an expected result, not a failed test. For
        // [{"Order":1.5}] it cannot put 1.5 into the field, so the reader must throw as well; the
        // messages may differ, only the kind of exception is checked.
        if (reference.error != null)
        {
            Assert.True(ours.error != null, $"{what}: taken, but the serializer refuses it: {reference.error.Message}");
            // the table's load catches both kinds
            Assert.True(ours.error is JsonException or InvalidOperationException, $"{what}: {ours.error}");
            return;
        }
        Assert.True(ours.error == null, $"{what}: refused, but the serializer takes it: {ours.error?.Message}");
        // The text null is legal JSON and gives a null list without an error. It is told apart
        // from an empty list, so the reader must return null too.
        if (reference.rows == null)
        {
            Assert.Null(ours.rows);
            return;
        }
        Assert.NotNull(ours.rows);
        Assert.Equal(reference.rows.Count, ours.rows!.Count);
        for (int i = 0; i < reference.rows.Count; i++) SameRow(reference.rows[i], ours.rows[i], $"{what} row {i}");
    }

    /// <summary>
    /// Walks the public instance fields of the expected row by reflection, so a field added to a
    /// row type is compared without a change here. Null rows are legal: [{},null,{}] must give a
    /// null in the middle on both sides.
    /// </summary>
    private static void SameRow(object? expected, object? actual, string where)
    {
        if (expected == null || actual == null)
        {
            Assert.True(expected == actual, $"{where}: {expected ?? "null"} against {actual ?? "null"}");
            return;
        }
        foreach (var field in expected.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
            SameValue(field.GetValue(expected), field.GetValue(actual), $"{where}.{field.Name}");
    }

    /// <summary>
    /// Maps and lists go down element by element through this same method, and the rest ends in
    /// Equals. The index or key is added to where on the way, so a failure in a shipped table reads
    /// like LevelCfg row 0.LangTxt[en].
    /// </summary>
    private static void SameValue(object? expected, object? actual, string where)
    {
        if (expected == null || actual == null)
        {
            Assert.True(expected == null && actual == null, $"{where}: {expected ?? "null"} against {actual ?? "null"}");
            return;
        }
        Assert.Equal(expected.GetType(), actual.GetType());
        if (expected is IDictionary map)
        {
            // in enumeration order: a repeated key keeps its first place
            var a = ((IDictionary)actual).Keys.Cast<object>().ToList();
            // Compares ordered lists, not sets. For {"en":"a","fr":"c","en":"b"} the key en must
            // come before fr, and the loop below then checks which of its two values was kept.
            Assert.Equal(map.Keys.Cast<object>().ToList(), a);
            foreach (var key in a) SameValue(map[key], ((IDictionary)actual)[key], $"{where}[{key}]");
        }
        else if (expected is IList list)
        {
            var other = (IList)actual;
            Assert.True(list.Count == other.Count, $"{where}: {list.Count} elements against {other.Count}");
            for (int i = 0; i < list.Count; i++) SameValue(list[i], other[i], $"{where}[{i}]");
        }
        else Assert.True(Equals(expected, actual), $"{where}: {expected} against {actual}");
    }

    /// <summary>
    /// Guards against drift between the row types and their columns. Both name lists are sorted
    /// ordinally and compared whole, so a field without a column, a column without a field and a
    /// doubled column name all fail. Make must return the exact type, and Checks must know it, or
    /// the serializer comparison could not reach it.
    /// </summary>
    [Fact]
    public void Every_public_field_of_a_game_row_type_has_its_column()
    {
        foreach (var type in new[]
        {
            typeof(LevelVo), typeof(TipVo), typeof(AnswerVo), typeof(SayTextVo), typeof(SayVo), typeof(ChapterVo), typeof(LevelChapterVo),
            typeof(WelcomeVoCfg), typeof(SignVoCfg), typeof(UITextVo), typeof(ChannerlPlatformVo), typeof(ChannelInfoVo),
            typeof(BagItemVo), typeof(BagItemCombineVo),
        })
        {
            var columns = TableColumnsOf.For(type)!.Fields.Select(f => Encoding.UTF8.GetString(f.Name)).Order(StringComparer.Ordinal);
            var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => f.Name).Order(StringComparer.Ordinal);
            Assert.Equal(fields, columns);
            Assert.Equal(type, TableColumnsOf.For(type)!.Make().GetType());
            Assert.True(Checks.ContainsKey(type.Name), type.Name);
        }
        Assert.Null(TableColumnsOf.For(typeof(RowVo)));
    }

    /// <summary>
    /// Pairs a file under Resources/Configs, without its extension, with the row type name that
    /// keys Checks. The two Channel files share one type.
    /// </summary>
    private static readonly (string file, string type)[] ShippedTables =
    {
        ("LevelCfg", "LevelVo"), ("TipCfg", "TipVo"), ("AnswerCfg", "AnswerVo"), ("SayTextVoCfg", "SayTextVo"),
        ("SayVoCfg", "SayVo"), ("ChapterVoCfg", "ChapterVo"), ("LevelChapterVoCfg", "LevelChapterVo"),
        ("WelcomeVoCfg", "WelcomeVoCfg"), ("SignVoCfg", "SignVoCfg"), ("UITextCfg", "UITextVo"),
        ("ChannelPlatformCfg", "ChannerlPlatformVo"), ("Channel/default", "ChannelInfoVo"), ("Channel/opal", "ChannelInfoVo"),
    };

    [Fact]
    public void Every_shipped_table_reads_as_the_serializer_reads_it()
    {
        string root = Path.Combine(AppContext.BaseDirectory, "Resources", "Configs");
        foreach (var (file, type) in ShippedTables)
        {
            var bytes = File.ReadAllBytes(Path.Combine(root, file + ".json"));
            // Cuts off a UTF-8 byte order mark, since JsonSerializer refuses one in a byte array.
            // Left in place, it could make both readers refuse the file, and Same would take that
            // for agreement without comparing a row.
            if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) bytes = bytes[3..];
            Checks[type](bytes, file);
        }
        // every table file there is one of the list
        var listed = ShippedTables.Select(t => t.file + ".json").ToHashSet();
        // Works in the other direction: a table added to the folder but not to ShippedTables fails
        // here. Relative paths get forward slashes so that Channel\default.json on Windows matches
        // its entry.
        foreach (var f in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories))
            Assert.Contains(Path.GetRelativePath(root, f).Replace('\\', '/'), listed);
    }

    /// <summary>
    /// Seventy nested arrays, past the 64 levels System.Text.Json allows by default. Under an
    /// unknown member it shows whether skipping a value keeps to the same depth limit as the
    /// serializer.
    /// </summary>
    private static readonly string Deep = new string('[', 70) + new string(']', 70);

    public static TheoryData<string, string> Texts => new()
    {
        // the root and the rows
        { "LevelVo", "[]" }, { "LevelVo", " [ ] \n" }, { "LevelVo", "null" }, { "LevelVo", "[null]" }, { "LevelVo", "[{},null,{}]" },
        { "LevelVo", "" }, { "LevelVo", "  " }, { "LevelVo", "{}" }, { "LevelVo", "1" }, { "LevelVo", "\"x\"" },
        { "LevelVo", "[1]" }, { "LevelVo", "[\"x\"]" }, { "LevelVo", "[[]]" }, { "LevelVo", "[true]" },
        { "LevelVo", "[] x" }, { "LevelVo", "[][]" }, { "LevelVo", "[{}" }, { "LevelVo", "[{}]]" }, { "LevelVo", "[{" },
        // comments and trailing commas
        { "LevelVo", "[/* c */{}]" }, { "LevelVo", "[{}] // c" }, { "LevelVo", "[{},]" }, { "LevelVo", "[{\"ID\":\"a\",}]" },
        // numbers
        { "LevelVo", "[{\"Order\":7,\"AnswerID\":-2147483648,\"LockType\":2147483647}]" },
        { "LevelVo", "[{\"Order\":1.5}]" }, { "LevelVo", "[{\"Order\":1.0}]" }, { "LevelVo", "[{\"Order\":1e2}]" },
        { "LevelVo", "[{\"Order\":2147483648}]" }, { "LevelVo", "[{\"Order\":-2147483649}]" }, { "LevelVo", "[{\"Order\":-0}]" },
        { "LevelVo", "[{\"Order\":01}]" }, { "LevelVo", "[{\"Order\":\"1\"}]" }, { "LevelVo", "[{\"Order\":null}]" },
        { "LevelVo", "[{\"Order\":true}]" }, { "LevelVo", "[{\"Order\":[1]}]" }, { "LevelVo", "[{\"Order\":{}}]" },
        // texts
        { "LevelVo", "[{\"ID\":5}]" }, { "LevelVo", "[{\"ID\":null,\"Path\":\"\"}]" }, { "LevelVo", "[{\"ID\":true}]" },
        { "LevelVo", "[{\"ID\":\"\\u00e9\\n\\\"q\\\" \\ud83d\\ude00\"}]" }, { "LevelVo", "[{\"ID\":[]}]" },
        // maps
        { "LevelVo", "[{\"LangTxt\":{\"en\":\"a\",\"zh-cn\":\"b\"}}]" }, { "LevelVo", "[{\"LangTxt\":{\"en\":\"a\",\"fr\":\"c\",\"en\":\"b\"}}]" },
        { "LevelVo", "[{\"LangTxt\":{}}]" }, { "LevelVo", "[{\"LangTxt\":null}]" }, { "LevelVo", "[{\"LangTxt\":{\"en\":null}}]" },
        { "LevelVo", "[{\"LangTxt\":{\"en\":1}}]" }, { "LevelVo", "[{\"LangTxt\":[]}]" }, { "LevelVo", "[{\"LangTxt\":\"en\"}]" },
        { "LevelVo", "[{\"LangTxt\":{\"e\\u006e\":\"x\"}}]" }, { "LevelVo", "[{\"LangTxt\":{\"en\":{}}}]" },
        // names: exact, escaped, repeated, unknown
        { "LevelVo", "[{\"ID\":\"a\",\"ID\":\"b\"}]" }, { "LevelVo", "[{\"id\":\"a\",\"Id\":\"b\",\"ID \":\"c\"}]" },
        { "LevelVo", "[{\"I\\u0044\":\"x\"}]" }, { "LevelVo", "[{\"LangTxt\":{\"en\":\"a\"},\"LangTxt\":{\"fr\":\"b\"}}]" },
        { "LevelVo", "[{\"Img\":\"a\",\"Order\":1,\"ID\":\"x\",\"Path\":\"p\",\"NextID\":\"n\"}]" },
        { "LevelVo", "[{\"Unknown\":{\"a\":[1,{\"b\":null}]},\"X\":[1,2],\"Y\":1.5e300,\"Z\":\"s\",\"N\":null,\"ID\":\"k\"}]" },
        { "LevelVo", "[{\"Clone\":1,\"GetLang\":\"x\"}]" }, { "LevelVo", "[{\"$id\":\"1\",\"ID\":\"x\"}]" }, { "LevelVo", "[{\"$ref\":\"1\"}]" },
        { "LevelVo", "[{\"$type\":\"x\"}]" }, { "LevelVo", "[{\"X\":" + Deep + "}]" }, { "LevelVo", "[{\"X\":[1,]}]" },
        { "LevelVo", "[{\"X\":[1 2]}]" }, { "LevelVo", "[{\"ID\":\"a\" \"Path\":\"b\"}]" }, { "LevelVo", "[{\"ID\"}]" },
        { "LevelVo", "[{'ID':'a'}]" }, { "LevelVo", "[{ID:\"a\"}]" },
        // flags and lists
        { "SayVo", "[{\"SayID\":1,\"IsAuto\":true,\"IsContinue\":false,\"sayText\":[3,4],\"nextID\":2}]" },
        { "SayVo", "[{\"IsAuto\":1}]" }, { "SayVo", "[{\"IsAuto\":null}]" }, { "SayVo", "[{\"IsAuto\":\"true\"}]" },
        { "SayVo", "[{\"sayText\":null}]" }, { "SayVo", "[{\"sayText\":[]}]" }, { "SayVo", "[{\"sayText\":[1,null]}]" },
        { "SayVo", "[{\"sayText\":[1.5]}]" }, { "SayVo", "[{\"sayText\":{}}]" }, { "SayVo", "[{\"sayText\":[1,2],\"sayText\":[3]}]" },
        { "SayVo", "[{\"sayText\":[[1]]}]" }, { "SayVo", "[{\"sayText\":[\"1\"]}]" }, { "SayVo", "[{\"sayText\":1}]" },
        { "ChapterVo", "[{\"WinTexture\":[\"a\",null,\"\"],\"LoseText\":[9]}]" }, { "ChapterVo", "[{\"WinTexture\":[1]}]" },
        { "ChapterVo", "[{\"WinTexture\":\"a\"}]" },
        { "LevelChapterVo", "[{\"ChapterID\":\"c\",\"ContainStage\":[\"1\",\"2\"],\"Img\":\"i\"}]" },
        { "WelcomeVoCfg", "[{\"ID\":\"women\",\"Chapters\":null}]" },
        { "SignVoCfg", "[{\"ID\":1,\"tlNum\":5,\"LangTxt\":{\"en\":\"Day 1\"}}]" }, { "SignVoCfg", "[{\"tlNum\":-5.0}]" },
        { "UITextVo", "[{\"Key\":\"k\",\"LangTxt\":{\"en\":\"\"}}]" },
        { "TipVo", "[{\"LevelID\":3,\"LangTxt\":{\"en\":\"t\"}}]" }, { "AnswerVo", "[{\"LevelID\":3,\"TipImg\":\"x\"}]" },
        { "SayTextVo", "[{\"SayID\":3,\"Color\":\"red\"}]" },
        { "ChannerlPlatformVo", "[{\"Name\":\"n\",\"ClassName\":\"c\",\"ChannelCfgPath\":\"p\"}]" },
        { "ChannelInfoVo", "[{}]" }, { "ChannelInfoVo", "[{\"ID\":1,\"Type\":7,\"Info\":\"i\",\"Others\":{\"k\":\"v\"}}]" },
        { "ChannelInfoVo", "[{\"Type\":null}]" },
        { "BagItemVo", "[{\"ID\":1,\"IconUrl\":\"i\",\"IsUse\":true,\"UseTarget\":[\"x\"],\"IsShow\":false,\"ShowUrl\":\"s\",\"IsCanCombine\":true,\"CombineItemID\":2,\"IsCanDecompose\":true,\"DecomposeItemID\":3,\"IsPile\":true,\"NumPile\":4,\"Sound\":\"o\",\"CustomPrefab\":\"c\",\"Triggers\":[\"t\"]}]" },
        { "BagItemVo", "[{\"Triggers\":null,\"UseTarget\":null}]" }, { "BagItemVo", "[{\"IsPile\":0}]" },
        { "BagItemCombineVo", "[{\"ID\":1,\"ItemID\":2,\"Items\":[1,2],\"ItemNums\":[]}]" }, { "BagItemCombineVo", "[{\"Items\":[1,2.5]}]" },
    };

    [Theory, MemberData(nameof(Texts))]
    public void Small_texts_read_as_the_serializer_reads_them(string type, string json)
        => Checks[type](Encoding.UTF8.GetBytes(json), json);

    /// <summary>
    /// Kept as bytes because encoding a C# string could not produce them: 0xFF occurs nowhere in
    /// UTF-8, and 0xC3 opens a two-byte character that the quote after it does not finish. The 0x01
    /// case is valid UTF-8, but JSON wants control characters in a string escaped.
    /// </summary>
    public static TheoryData<string, byte[]> Bytes => new()
    {
        // text that is not UTF-8: in a column, in a skipped member, in a map key
        { "LevelVo", [.. "[{\"ID\":\""u8, 0xFF, .. "\"}]"u8] },
        { "LevelVo", [.. "[{\"X\":\""u8, 0xFF, .. "\"}]"u8] },
        { "LevelVo", [.. "[{\""u8, 0xC3, .. "\":1}]"u8] },
        { "LevelVo", [.. "[{\"LangTxt\":{\""u8, 0xFF, .. "\":\"a\"}}]"u8] },
        { "LevelVo", [.. "[{\"ID\":\"a"u8, 0x01, .. "\"}]"u8] },
    };

    [Theory, MemberData(nameof(Bytes))]
    public void Texts_that_are_not_clean_text_read_as_the_serializer_reads_them(string type, byte[] bytes)
        => Checks[type](bytes, Convert.ToHexString(bytes));

    /// <summary>
    /// Goes through LevelVoCfgMgr.Init to fix what a caller sees: false, and a single error line
    /// with the JSON path. Rows count from 0, and a wrong map value is reported at the map, so
    /// {"en":2} in the second row gives $[1].LangTxt without the key.
    /// </summary>
    [Theory]
    [InlineData("[{\"Order\":1.5}]", "$[0].Order")]
    [InlineData("[{\"ID\":\"1\"},{\"LangTxt\":{\"en\":2}}]", "$[1].LangTxt")]
    [InlineData("[7]", "$[0]")]
    [InlineData("{}", "$")]
    public void A_game_table_that_does_not_read_is_reported_with_where_it_broke(string json, string where)
    {
        using var log = new LogWatch();
        Assert.False(new LevelVoCfgMgr().Init(new TextAsset(json)));
        var line = Assert.Single(log.Texts);
        Assert.StartsWith("[ERROR] Failed to init TabManager:LevelVoCfgMgr, text \"", line);
        Assert.Contains("\" is not a table of LevelVo rows: The JSON value could not be converted to ", line);
        Assert.Contains("Path: " + where + " |", line);
    }
}
