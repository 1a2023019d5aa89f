/*
 * Works through the shipped data along its own references. LevelIds gives the story and scene
 * tests one run per level, and these follow ids from table to table and into the scene; the other
 * tests take the lists, sign-in days, texts, font and sounds as a whole. Where a test collects
 * messages, a broken link is noted and the walk goes on, ending early only when nothing further
 * can be read without it. AllObjects flattens a scene's tree and AllLangTexts gathers the
 * translated rows. The parsed tables are shared and only read, so the tests need no order among
 * themselves.
 */
using System.Text.Json;

namespace WordStory.Tests.Content;

/// <summary>
/// Checks the shipped content as a whole: every reference between tables, scenes and resource
/// files resolves, every text exists in every language, every character is in the font.
/// Each test gathers all problems so one run names every broken spot.
/// </summary>
public class ContentCheckTests
{
    private static ContentFiles C => ContentFiles.Shared;

    /// <summary>
    /// One case per LevelCfg row, so a failure names its level and a new level is covered without a
    /// change here.
    /// </summary>
    public static IEnumerable<object[]> LevelIds()
        => ContentFiles.Shared.Rows("LevelCfg").Select(r => new object[] { r.GetProperty("ID").GetString()! });

    /// <summary>
    /// Assert throws on a non-empty list, so an early call made just after adding a problem ends
    /// the test there with all that was gathered so far.
    /// </summary>
    private static void NoProblems(List<string> problems) => Assert.True(problems.Count == 0, string.Join("\n", problems));

    /// <summary>
    /// A missing property or an element of another kind throws here, so a malformed row fails the
    /// test at once instead of joining the problem list.
    /// </summary>
    private static int[] Ints(JsonElement e, string name) => e.GetProperty(name).EnumerateArray().Select(x => x.GetInt32()).ToArray();
    private static string[] Strings(JsonElement e, string name) => e.GetProperty(name).EnumerateArray().Select(x => x.GetString()!).ToArray();

    [Theory]
    [MemberData(nameof(LevelIds))]
    public void LevelStoryResolves(string id)
    {
        var p = new List<string>();
        // The id came from this same table, so the indexer finds it; the other tables are asked
        // with TryGetValue or ContainsKey because their ids may be wrong.
        var level = C.ByKey("LevelCfg", "ID", k => k.GetString()!)[id];
        var stories = C.ByKey("ChapterVoCfg", "ChapterID", k => k.GetString()!);
        var nodes = C.ByKey("SayVoCfg", "SayID", k => k.GetInt32());
        var texts = C.ByKey("SayTextVoCfg", "SayID", k => k.GetInt32());

        if (!C.ResourceExists(level.GetProperty("Img").GetString()!, ".png")) p.Add($"{id}: level picture {level.GetProperty("Img")} missing");
        var scene = C.Scene(level.GetProperty("Path").GetString()!);
        if (scene == null) { p.Add($"{id}: scene {level.GetProperty("Path")} missing"); NoProblems(p); return; }
        // Names of nested objects count too; the right picks are compared with them as text
        // further down.
        var names = SceneObjectNames(scene.Value);
        if (!AllObjects(scene.Value).Any(o => o.TryGetProperty("tag", out var t) && t.GetString() == "MainCamera"))
            p.Add($"{id}: scene has no camera tagged MainCamera");

        // ChapterID in this table holds a level id, so each level needs a story row under its own
        // ID.
        if (!stories.TryGetValue(id, out var story)) { p.Add($"{id}: no story"); NoProblems(p); return; }
        // The arrays run in parallel: element e of each belongs to entry e. Describe holds the
        // first dialogue node of each entry, and its length sets how many entries there are.
        var describe = Ints(story, "Describe");
        var picks = Ints(story, "NextId");
        var wins = Ints(story, "WinText");
        var loses = Ints(story, "LoseText");
        var hints = Strings(story, "WinTexture");
        if (describe.Length == 0) p.Add($"{id}: no entries");
        // A wrong length is only noted and the entries are still walked, which is why the later
        // lookups test e against each array's length.
        if (picks.Length != describe.Length || wins.Length != describe.Length || hints.Length != describe.Length)
            p.Add($"{id}: NextId, WinText and WinTexture need one element per entry");
        if (loses.Length != 1 && loses.Length != describe.Length) p.Add($"{id}: LoseText needs one element or one per entry");

        for (int e = 0; e < describe.Length; e++)
        {
            int lines = 0;
            var seen = new HashSet<int>();
            // Follows nextID from node to node until an id that SayVoCfg does not hold. With 10
            // leading to 11 and 11 to 0, and no node 0, seen ends as {10, 11}.
            for (int node = describe[e]; nodes.TryGetValue(node, out var say); node = say.GetProperty("nextID").GetInt32())
            {
                // Add returns false for a node already visited; without the break a looping
                // dialogue would keep this test running forever.
                if (!seen.Add(node)) { p.Add($"{id} entry {e + 1}: dialogue loops at node {node}"); break; }
                foreach (var line in Ints(say, "sayText"))
                {
                    lines++;
                    if (!texts.ContainsKey(line)) p.Add($"{id} entry {e + 1}: line {line} has no text");
                }
            }
            // An empty set means the very first lookup failed. The line count is then 0 as well,
            // so such an entry gets two messages.
            if (seen.Count == 0) p.Add($"{id} entry {e + 1}: dialogue node {describe[e]} missing");
            if (lines is < 2 or > 6) p.Add($"{id} entry {e + 1}: {lines} dialogue lines, expected 2 to 6");
            if (e < picks.Length && !names.Contains(picks[e].ToString(System.Globalization.CultureInfo.InvariantCulture))) p.Add($"{id} entry {e + 1}: right pick {picks[e]} is no picture of the scene");
            if (e < wins.Length && !texts.ContainsKey(wins[e])) p.Add($"{id} entry {e + 1}: win text {wins[e]} missing");
            // One lose text serves every entry, otherwise each has its own. With [7] and three
            // entries each gets 7; with [7, 8] the third falls to -1, which is looked up like any
            // other id.
            int lose = loses.Length == 1 ? loses[0] : e < loses.Length ? loses[e] : -1;
            if (!texts.ContainsKey(lose)) p.Add($"{id} entry {e + 1}: lose text {lose} missing");
            if (e < hints.Length && !C.ResourceExists("go/" + hints[e], ".png")) p.Add($"{id} entry {e + 1}: hint picture go/{hints[e]} missing");
        }
        if (describe.Distinct().Count() != describe.Length) p.Add($"{id}: an entry is listed twice");

        // AnswerID joins the level to its answer pages and tip through their LevelID. It must be a
        // JSON number, unlike the level's own ID, which is a string.
        int answerId = level.GetProperty("AnswerID").GetInt32();
        var pages = C.Rows("AnswerCfg").Where(r => r.GetProperty("LevelID").GetInt32() == answerId).ToList();
        if (pages.Count == 0) p.Add($"{id}: no answer pages for {answerId}");
        foreach (var page in pages)
            if (!C.ResourceExists(page.GetProperty("TipImg").GetString()!, ".png")) p.Add($"{id}: answer picture {page.GetProperty("TipImg")} missing");
        if (!C.Rows("TipCfg").Any(r => r.GetProperty("LevelID").GetInt32() == answerId)) p.Add($"{id}: no tip for {answerId}");
        NoProblems(p);
    }

    [Theory]
    [MemberData(nameof(LevelIds))]
    public void SceneShowsOnlyExistingPictures(string id)
    {
        var p = new List<string>();
        // The scene is found by the level's id here, while the story test goes through the level's
        // Path.
        var scene = C.Scene(id);
        Assert.NotNull(scene);
        // An object named with digits alone is a picture to tap, its name being the pick id;
        // nested objects count too.
        var pictures = AllObjects(scene.Value).Where(o => o.GetProperty("name").GetString()!.All(char.IsAsciiDigit)).ToList();
        if (pictures.Count < 6) p.Add($"{id}: {pictures.Count} pictures to tap, expected at least 6");
        // every picture lies fully inside the view of one stage (6.4 x 11.38 units around the stage's centre)
        var stageX = AllObjects(scene.Value).Single(o => o.GetProperty("name").GetString() == "Background")
            .GetProperty("children").EnumerateArray().Select(b => b.GetProperty("transform").GetProperty("position")[0].GetDouble()).ToList();
        // Positions are compared as written in the file, with no parent's offset added. One stage
        // must hold the whole picture, so one lying across the border of two stages fits neither.
        foreach (var pic in pictures)
        {
            var t = pic.GetProperty("transform");
            double x = t.GetProperty("position")[0].GetDouble(), y = t.GetProperty("position")[1].GetDouble();
            // Half the picture's side: 0.8 at scale 1, so its centre may lie up to 2.4 from the
            // stage's centre in x and 4.89 in y. The first scale value serves both directions.
            double half = 0.8 * (t.TryGetProperty("scale", out var sc) ? sc[0].GetDouble() : 1);
            if (!stageX.Any(sx => Math.Abs(x - sx) + half <= 3.2 && Math.Abs(y) + half <= 5.69))
                p.Add($"{id}: picture {pic.GetProperty("name")} at ({x}, {y}) is not fully on any stage's screen");
        }
        // The camera moves by this interval per stage, so stage k, counted from 0, must stand at k
        // times it: with an interval of 10 the third stage belongs at 20. The order of
        // Background's children is therefore the order of the stages.
        double interval = JsonDocument.Parse(File.ReadAllText(Path.Combine(C.Root, "PDConfig.json"))).RootElement.GetProperty("m_PDStageTransitionInterval").GetDouble();
        for (int k = 0; k < stageX.Count; k++)
            if (Math.Abs(stageX[k] - interval * k) > 1e-3) p.Add($"{id}: stage {k + 1} is at x {stageX[k]}, the camera goes to {interval * k}");
        // The name is what a pick is matched by, so two pictures sharing one could not be told
        // apart.
        var dupes = pictures.GroupBy(o => o.GetProperty("name").GetString()).Where(g => g.Count() > 1).Select(g => g.Key);
        foreach (var d in dupes) p.Add($"{id}: two pictures named {d}");
        // Goes over every object, not just the pictures, since backgrounds and other objects can
        // show sprites too. ToString on SayID gives the same text for the number 12 and the string
        // "12", so either form can match the object's name.
        foreach (var o in AllObjects(scene.Value))
        {
            if (!o.TryGetProperty("components", out var comps)) continue;
            foreach (var c in comps.EnumerateArray())
            {
                if (c.TryGetProperty("m_Sprite", out var s) && !C.ResourceExists(s.GetString()!, ".png"))
                    p.Add($"{id}: object {o.GetProperty("name")} shows missing picture {s}");
                // a picture's pick action must hand over the picture's own id
                if (c.TryGetProperty("m_States", out var states))
                    foreach (var action in states.EnumerateArray().SelectMany(st => st.GetProperty("actions").EnumerateArray()))
                        if (action.TryGetProperty("SayID", out var say) && say.ToString() != o.GetProperty("name").GetString())
                            p.Add($"{id}: object {o.GetProperty("name")} hands over pick {say}");
            }
        }
        NoProblems(p);
    }

    /// <summary>
    /// The levels of a list's chapters are joined into one run, so NextID must also cross from one
    /// chapter to the next. Chapters holding a, b and then c need a to b, b to c, and an empty
    /// NextID on c.
    /// </summary>
    [Fact]
    public void ListsChainTheirLevelsInOrder()
    {
        var p = new List<string>();
        var levels = C.ByKey("LevelCfg", "ID", k => k.GetString()!);
        var chapters = C.ByKey("LevelChapterVoCfg", "ChapterID", k => k.GetString()!);
        var lists = C.ByKey("WelcomeVoCfg", "ID", k => k.GetString()!);
        // Collects the levels of both lists for the closing checks, while each list is chained on
        // its own: the last level of one does not lead into the other.
        var listed = new List<string>();
        foreach (var key in new[] { "women", "men" })
        {
            if (!lists.TryGetValue(key, out var list)) { p.Add($"list {key} missing"); continue; }
            var inList = new List<string>();
            foreach (var ch in Strings(list, "Chapters"))
            {
                if (!chapters.TryGetValue(ch, out var chapter)) { p.Add($"{key}: chapter {ch} missing"); continue; }
                if (!C.ResourceExists(chapter.GetProperty("Img").GetString()!, ".png")) p.Add($"chapter {ch}: card picture missing");
                // Only levels that exist enter the run, so the lookup by id below cannot miss. A
                // missing level is skipped, and its neighbours are then expected to link to each
                // other.
                foreach (var lid in Strings(chapter, "ContainStage"))
                    if (levels.ContainsKey(lid)) inList.Add(lid); else p.Add($"chapter {ch}: level {lid} missing");
            }
            for (int i = 0; i < inList.Count; i++)
            {
                string expected = i + 1 < inList.Count ? inList[i + 1] : "";
                string next = levels[inList[i]].GetProperty("NextID").GetString() ?? "";
                if (next != expected) p.Add($"{inList[i]}: NextID \"{next}\", expected \"{expected}\"");
            }
            listed.AddRange(inList);
        }
        // Sorted, the values must equal 0 to n-1 exactly, which catches gaps and repeats alike: 0,
        // 1, 1, 3 fails.
        var orders = levels.Values.Select(l => l.GetProperty("Order").GetInt32()).OrderBy(o => o).ToArray();
        if (!orders.SequenceEqual(Enumerable.Range(0, levels.Count))) p.Add("level Order values are not 0..n-1");
        foreach (var lid in levels.Keys.Except(listed)) p.Add($"level {lid} is in no chapter");
        // Counts across both lists, so a level shared by the two is reported as well as one
        // repeated inside a chapter.
        foreach (var lid in listed.GroupBy(x => x).Where(g => g.Count() > 1)) p.Add($"level {lid.Key} is listed twice");
        NoProblems(p);
    }

    [Fact]
    public void SignInHasSevenDays()
    {
        // Sorting leaves the row order free while still demanding each ID from 1 to 7 exactly
        // once; both ends of the tlNum range are allowed.
        var days = C.Rows("SignVoCfg").ToList();
        Assert.Equal(Enumerable.Range(1, 7), days.Select(d => d.GetProperty("ID").GetInt32()).OrderBy(i => i));
        Assert.All(days, d => Assert.InRange(d.GetProperty("tlNum").GetInt32(), 1, 20));
    }

    [Fact]
    public void EveryTextExistsInEveryLanguage()
    {
        // A language that is absent, null or only white space counts as missing. Rows without
        // LangTxt are not looked at.
        var p = new List<string>();
        foreach (var (table, row, langTxt) in AllLangTexts())
            foreach (var lang in ContentFiles.Languages)
                if (!langTxt.TryGetProperty(lang, out var t) || string.IsNullOrWhiteSpace(t.GetString()))
                    p.Add($"{table} {row}: no \"{lang}\" text");
        NoProblems(p);
    }

    [Fact]
    public void FontHoldsEveryCharacter()
    {
        var map = FontCmap.Read(File.ReadAllBytes(Path.Combine(C.Root, "Fonts", "WordStory.ttf")));
        // The message is the set's key and names the row, so a character is listed once for each
        // row that lacks it, in sorted order.
        var missing = new SortedSet<string>();
        foreach (var (table, row, langTxt) in AllLangTexts())
            foreach (var t in langTxt.EnumerateObject())
                for (int i = 0; i < t.Value.GetString()!.Length; i += char.IsSurrogatePair(t.Value.GetString()!, i) ? 2 : 1)
                {
                    // Reads a whole code point. The loop steps by 2 over a surrogate pair, since
                    // starting at its second half would make this call throw.
                    int cp = char.ConvertToUtf32(t.Value.GetString()!, i);
                    if (!map.Contains(cp)) missing.Add($"U+{cp:X4} '{char.ConvertFromUtf32(cp)}' ({table} {row})");
                }
        Assert.True(missing.Count == 0, "not in the font:\n" + string.Join("\n", missing.Take(50)));
    }

    [Fact]
    public void FontHoldsEveryCharacterOfInterfaceTexts()
    {
        var map = FontCmap.Read(File.ReadAllBytes(Path.Combine(C.Root, "Fonts", "WordStory.ttf")));
        // Root is src/WordStory/Resources, so two levels up is src, where the code folders lie.
        string src = Path.GetFullPath(Path.Combine(C.Root, "..", ".."));
        var missing = new SortedSet<string>();
        void Check(string text, string where)
        {
            // Characters up to 0x7E are passed over without asking the font.
            foreach (var rune in text.EnumerateRunes())
                if (rune.Value > 0x7E && !map.Contains(rune.Value)) missing.Add($"U+{rune.Value:X4} '{rune}' ({where})");
        }
        foreach (var dir in new[] { "WordStory", "DesktopSdk" })
            foreach (var file in Directory.EnumerateFiles(Path.Combine(src, dir), "*.cs", SearchOption.AllDirectories))
            {
                // Skips build output; the separators on both sides keep a folder whose name merely
                // contains these letters from being skipped.
                if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
                foreach (System.Text.RegularExpressions.Match m in StringLiteral.Matches(File.ReadAllText(file)))
                    Check(m.Groups[1].Value, Path.GetFileName(file));
            }
        foreach (var sub in new[] { "Prefab", "Scenes" })
        {
            string dir = Path.Combine(C.Root, sub);
            // Either folder may be absent, whereas a missing code folder above makes the
            // enumeration throw.
            if (!Directory.Exists(dir)) continue;
            // The raw file text is checked, so object names and paths count along with the texts
            // shown.
            foreach (var file in Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories))
                Check(File.ReadAllText(file), sub + "/" + Path.GetFileName(file));
        }
        Assert.True(missing.Count == 0, "not in the font (run tools/content/build.py and tools/font/build_font.py):\n" + string.Join("\n", missing.Take(50)));
    }

    /// <summary>
    /// Group 1 is the text between the quotes: a backslash takes the next character with it, so an
    /// escaped quote does not end the literal. A literal cannot run over a line end.
    /// </summary>
    private static readonly System.Text.RegularExpressions.Regex StringLiteral = new("\"((?:[^\"\\\\\\n]|\\\\.)*)\"");

    /// <summary>
    /// Either format satisfies the check; a new sound needs its own line here to be covered.
    /// </summary>
    [Theory]
    [InlineData("bgm")]
    [InlineData("click")]
    [InlineData("win")]
    [InlineData("lose")]
    [InlineData("signin")]
    [InlineData("coin")]
    [InlineData("page")]
    [InlineData("pop")]
    [InlineData("unlock")]
    public void SoundExists(string name)
        => Assert.True(C.ResourceExists("Audio/" + name, ".ogg") || C.ResourceExists("Audio/" + name, ".wav"), $"Audio/{name} missing");

    /// <summary>
    /// A row is named by its first property, whatever that is called, so tables with different key
    /// columns need no special case here. The order of properties in the JSON thus decides what the
    /// messages show.
    /// </summary>
    private static IEnumerable<(string table, string row, JsonElement langTxt)> AllLangTexts()
    {
        foreach (var (name, rows) in C.Tables)
            foreach (var row in rows.EnumerateArray())
                if (row.TryGetProperty("LangTxt", out var lt))
                {
                    var key = row.EnumerateObject().First().Value.ToString();
                    yield return (name, key, lt);
                }
    }

    /// <summary>
    /// Walks the tree with its own stack, so the order is not that of the file: roots A, with child
    /// a, and B come out as B, A, a. Callers must not rely on it.
    /// </summary>
    private static IEnumerable<JsonElement> AllObjects(JsonElement scene)
    {
        var stack = new Stack<JsonElement>(scene.GetProperty("objects").EnumerateArray());
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            if (o.TryGetProperty("children", out var ch))
                foreach (var c in ch.EnumerateArray()) stack.Push(c);
        }
    }

    /// <summary>
    /// A set drops repeated names, so it can answer only whether a name exists; the scene test
    /// looks for duplicates separately.
    /// </summary>
    private static HashSet<string> SceneObjectNames(JsonElement scene)
        => AllObjects(scene).Select(o => o.GetProperty("name").GetString()!).ToHashSet();
}
