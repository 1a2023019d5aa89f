/*
 * Checks the English and Chinese interface from two sides. The first two tests only read files:
 * they match the labels in the templates and the keys named in the source against the UITextCfg
 * rows. The others start the game and read the labels on screen through Label, once after a switch
 * in Settings and a restart, and once for each device language. The file checks gather their
 * findings in a list and assert at the end, so one run reports them together.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine.Core;
using Engine.UI;
using WordStory.Core;
using WordStory.Escape;
using WordStory.Game;
using WordStory.Game.Panels;
using WordStory.Tests.Content;
using WordStory.UI;

namespace WordStory.Tests.Game;

/// <summary>One language at a time: every label from the interface texts, switched in Settings and kept in the save.</summary>
public class LanguageTests
{
    private static readonly DateTime Day1 = new(2026, 12, 20, 9, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Digits and signs match neither pattern, so a label such as "100" needs no key.
    /// </summary>
    private static readonly Regex Latin = new("[A-Za-z]");
    /// <summary>
    /// The ranges cover CJK punctuation, the common ideographs and full-width forms, so a lone "？"
    /// already counts as Chinese.
    /// </summary>
    private static readonly Regex Cjk = new(@"[\u3000-\u303F\u4E00-\u9FFF\uFF00-\uFFEF]");

    /// <summary>
    /// The set merges repeated keys without complaint; it is the ToDictionary call in the source
    /// check that throws on a duplicate.
    /// </summary>
    private static HashSet<string> Keys() =>
        ContentFiles.Shared.Rows("UITextCfg").Select(r => r.GetProperty("Key").GetString()!).ToHashSet();

    /// <summary>
    /// Walks the template files lazily and yields each object that has components, with the file it
    /// came from. The yielded elements read from their JsonDocument, so it must not be disposed
    /// while a caller still uses them.
    /// </summary>
    private static IEnumerable<(string file, string obj, JsonElement comps)> TemplateObjects()
    {
        string root = ContentFiles.Shared.Root;
        foreach (var sub in new[] { "Prefab", "Scenes" })
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, sub), "*.json", SearchOption.AllDirectories))
            {
                // The path is relative to the content root, so the "Demo" and "Test" filters below
                // match folder names too, while the level pattern looks at the file name alone:
                // "s12.json" is skipped, "s12b.json" is not.
                string name = Path.GetRelativePath(root, file);
                // level scenes hold no labels; the demo scenes are for developers
                if (Regex.IsMatch(Path.GetFileName(file), @"^s\d+\.json$") || name.Contains("Demo") || name.Contains("TestPanels") || name.Contains("TestLevel")) continue;
                var doc = JsonDocument.Parse(File.ReadAllText(file)).RootElement;
                var stack = new Stack<JsonElement>();
                // A file may hold a list under "objects" or a single root under "object"; both
                // feed the same stack.
                if (doc.TryGetProperty("objects", out var objs)) foreach (var o in objs.EnumerateArray()) stack.Push(o);
                if (doc.TryGetProperty("object", out var one)) stack.Push(one);
                while (stack.Count > 0)
                {
                    var o = stack.Pop();
                    // An object without components yields nothing, but its children are still
                    // visited. The stack gives no reading order, which is enough for callers that
                    // judge each object by itself.
                    if (o.TryGetProperty("components", out var comps)) yield return (name, o.GetProperty("name").GetString()!, comps);
                    if (o.TryGetProperty("children", out var ch)) foreach (var c in ch.EnumerateArray()) stack.Push(c);
                }
            }
    }

    [Fact]
    public void Every_label_of_the_templates_is_an_interface_text_of_one_language()
    {
        var keys = Keys();
        var problems = new List<string>();
        foreach (var (file, obj, comps) in TemplateObjects())
        {
            string? text = null, key = null;
            // Text and key sit in separate components in any order, so both are collected before
            // anything is judged.
            foreach (var c in comps.EnumerateArray())
            {
                string type = c.GetProperty("type").GetString()!;
                if (type == "Text" && c.TryGetProperty("m_Text", out var t)) text = t.GetString();
                if (type == "TextRenderer" && c.TryGetProperty("text", out var w)) text = w.GetString();
                if (type == "UIText") key = c.GetProperty("m_Key").GetString();
            }
            // An unknown key is reported even when the label is empty, since its text would be
            // looked up by that key.
            if (key != null && !keys.Contains(key)) problems.Add($"{file} {obj}: key \"{key}\" is not in content/ui-texts.txt");
            // From here a mixed text such as "Play 开始" is reported with or without a key, while
            // "Play" alone is reported only when it has none.
            if (string.IsNullOrEmpty(text)) continue;
            if (Latin.IsMatch(text) && Cjk.IsMatch(text)) problems.Add($"{file} {obj}: \"{text}\" shows two languages at once");
            else if (key == null && (Latin.IsMatch(text) || Cjk.IsMatch(text))) problems.Add($"{file} {obj}: \"{text}\" is not an interface text (no UIText key)");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Every_interface_text_the_code_names_is_in_the_table_in_both_languages()
    {
        var rows = ContentFiles.Shared.Rows("UITextCfg").ToDictionary(r => r.GetProperty("Key").GetString()!);
        // The parent of the content root is searched with its subfolders for C# sources.
        string src = Path.GetFullPath(Path.Combine(ContentFiles.Shared.Root, ".."));
        var problems = new List<string>();
        // Only a key written as a plain literal is found: WordLang.Text("energy.low") gives
        // energy.low, but a key held in a variable or built at run time passes unseen.
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
            foreach (Match m in Regex.Matches(File.ReadAllText(file), @"WordLang\.(?:Text|Format)\(""([^""]+)"""))
                if (!rows.ContainsKey(m.Groups[1].Value)) problems.Add($"{Path.GetFileName(file)}: \"{m.Groups[1].Value}\" is not in content/ui-texts.txt");
        foreach (var (key, row) in rows)
        {
            // GetProperty throws when a language is missing from a row, so such a row ends the
            // test at once and is not listed among the problems.
            string en = row.GetProperty("LangTxt").GetProperty("en").GetString()!;
            string zh = row.GetProperty("LangTxt").GetProperty("zh-cn").GetString()!;
            if (Cjk.IsMatch(en) && !key.StartsWith("lang.", StringComparison.Ordinal)) problems.Add($"{key}: the English text \"{en}\" has Chinese characters");
            // a language's own name is the one label shown the same in both
            if (zh == en && !key.StartsWith("lang.", StringComparison.Ordinal)) problems.Add($"{key}: no Chinese text (\"{zh}\")");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// The language passed in stands for the device's. The caller disposes the game.
    /// </summary>
    private static GameRun Started(string language = "en")
    {
        var game = new GameRun();
        TestClock.Use(Day1);
        game.Start(language: language);
        return game;
    }

    /// <summary>
    /// Finds a label by its key among living roots and takes only an active, enabled one. First
    /// throws when there is none, so a value returned here also proves that the label is in use.
    /// </summary>
    private static string Label(string key) =>
        World.Current.Roots.Where(r => !r.IsDestroyed).SelectMany(o => o.GetComponentsInChildren<UIText>()).First(t => t.m_Key == key && t.IsActiveAndEnabled).GetComponent<Text>()!.Value;

    [Fact]
    public void The_switch_in_Settings_redraws_every_label_and_the_story_at_once_and_is_kept_over_the_next_lang()
    {
        using var game = Started();
        {
            game.Users.IsGuide = true;
            KVEventManager.SP.ExecuteEvent("KVUIHide", WordGameUIConfig.SignPanel);
            LevelManager.SP.CreateLevel("s1");
            KVEventManager.SP.ExecuteEvent("KVUIShow", WordGameUIConfig.StagePanel);
            game.Frames(3);
            var rows = ((StagePanelCtrl)KVUIMananger.SP.GetUICtrl(WordGameUIConfig.StagePanel)!).itemLis;
            rows[0].OnClick();
            game.Frames(2);
            // The same Text object is read again after the switch, so the story line has to change
            // in place, without the panel being reopened.
            var story = SceneObject.FindFirst<StoryPanel>()!.storyText!;
            string englishLine = story.Value;
            KVEventManager.SP.ExecuteEvent("KVUIShow", PDUIConfig.SetUpPanel);
            game.Frames(2);
            Assert.Equal(("Settings", "Home"), (Label("settings"), Label("home")));

            // The button's own click event is raised, and a single frame is allowed for the
            // redraw.
            SceneObject.FindFirst<SetUpPanel>()!.LangZhBtn!.onClick.Invoke();
            game.Frames(1);
            Assert.Equal(("设置", "主页", "能量不足"), (Label("settings"), Label("home"), WordLang.Text("energy.low")));
            Assert.NotEqual(englishLine, story.Value);
            Assert.Matches(Cjk, story.Value);
            Assert.Equal(SetUpPanelCtrl.LanguageOnSprite, SceneObject.FindFirst<SetUpPanel>()!.LangZhBtn!.GetComponent<Image>()!.Sprite?.ResourcePath);
            Assert.Equal("zh-cn", game.Users.Language);
            // The same GameRun is quit and started again, which is what carries the save into the
            // second start.
            game.Quit();
        }
        // the next start with an English device (or --lang en) stays Chinese: the save decides
        game.Start(language: "en");
        {
            Assert.Equal("zh-cn", WordLang.Current);
            Assert.Equal("单词故事", Label("title"));
            // The quit dialog belongs to the desktop overlay and not to a game panel, so its title
            // is checked separately.
            DesktopSdk.Overlay.Current.AskQuit();
            Assert.Equal("退出游戏？", DesktopSdk.Overlay.Current.Dialogs[0].Title);
        }
    }

    /// <summary>
    /// Letter case does not matter for "zh-CN", but "zh-TW" is not taken as zh-cn: like "ja", it
    /// falls back to English. Checking both the saved language and a visible label shows that the
    /// two agree.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", "zh-cn", "女生")]
    [InlineData("en-US", "en", "Women")]
    [InlineData("zh-TW", "en", "Women")]
    [InlineData("ja", "en", "Women")]
    public void The_first_run_takes_the_device_language_and_keeps_it(string device, string kept, string women)
    {
        using var game = Started(language: device);
        Assert.Equal(kept, game.Users.Language);
        Assert.Equal(women, Label("list.women"));
    }
}
