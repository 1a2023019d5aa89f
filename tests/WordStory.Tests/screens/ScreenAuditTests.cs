using System.Text.RegularExpressions;
using Engine.Core;
using Engine.UI;
using WordStory.Escape;
using WordStory.UI;

namespace WordStory.Tests.Screens;

/// <summary>A rule broken on one screen by one element.</summary>
internal sealed record Violation(string Rule, string Language, string Screen, string Element, string Detail)
{
    public override string ToString() => $"[{Rule}] {Language} \"{Screen}\": {Element}: {Detail}";
}

/// <summary>A violation known and left for now, with why; "*" matches anything, a trailing "*" any ending.</summary>
internal sealed record KnownFailure(string Rule, string Screen, string Element, string Reason)
{
    public bool Matches(Violation v) => Like(Rule, v.Rule) && (Like(Screen, v.Screen) || Like(Screen, $"{v.Language}:{v.Screen}")) && Like(Element, v.Element);

    private static bool Like(string pattern, string value)
        => pattern == "*" || (pattern.EndsWith('*') ? value.StartsWith(pattern[..^1], StringComparison.Ordinal) : pattern == value);
}

/// <summary>The rules every screen keeps, checked on the UI dump of one screen.</summary>
internal static class ScreenRules
{
    public const string Covered = "covered";
    public const string TextOutside = "text outside its box";
    public const string Contrast = "contrast";
    public const string Focusable = "focusable";
    public const string OldScene = "previous scene";
    public const string Language = "language";
    public const string Reached = "reached";

    public const double MinContrast = 4.5;

    private static int Rank(string layer)
    {
        for (int i = 0; i < UILayers.Table.Count; i++) if (UILayers.Table[i].Name == layer) return i;
        return -1;
    }

    private static string Name(UIDumpElement e) => $"{e.Panel}/{e.Name}";

    private static bool IsControl(UIDumpElement e) => e.Control && e.Pointer && e.Reachable && e.Kind != "text";

    /// <summary>No control input can reach is covered at its middle by something of a higher layer drawn after it.</summary>
    public static IEnumerable<Violation> CoveredControls(string lang, string screen, UIDumpFrame f)
    {
        foreach (var c in f.Elements.Where(IsControl))
        {
            var mid = c.Rect.Center;
            var over = f.Elements.Skip(c.Index + 1).FirstOrDefault(e =>
                Rank(e.Layer) > Rank(c.Layer) && e.Kind != "focus-ring" && e.Rect.Contains(mid) && (e.Text != null || e.Fill.A > 0.05f));
            if (over != null) yield return new Violation(Covered, lang, screen, Name(c), $"covered by {Name(over)} of the {over.Layer} layer (the control is in {c.Layer})");
        }
    }

    /// <summary>Every text's lines fit inside its own box.</summary>
    public static IEnumerable<Violation> TextsOutside(string lang, string screen, UIDumpFrame f)
    {
        const float slack = 1.5f;
        foreach (var e in f.Elements.Where(e => e.Text != null && e.TextRect != null && !e.Clipped))
        {
            var t = e.TextRect!.Value;
            var b = e.Rect;
            if (t.X < b.X - slack || t.XMax > b.XMax + slack || t.Y < b.Y - slack || t.YMax > b.YMax + slack)
                yield return new Violation(TextOutside, lang, screen, Name(e), $"\"{e.Text}\" takes {t.Width:0}x{t.Height:0} in a {b.Width:0}x{b.Height:0} box");
        }
    }

    /// <summary>Relative luminance of a colour (sRGB, as the accessibility guidelines define it).</summary>
    public static double Luminance(Color c)
    {
        static double Lin(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
    }

    public static double ContrastRatio(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>Every text stands out from what is drawn behind it by at least 4.5:1.</summary>
    public static IEnumerable<Violation> LowContrast(string lang, string screen, UIDumpFrame f)
    {
        foreach (var e in f.Elements.Where(e => e.Text != null && e.TextColor != null && e.Behind != null && e.Text.Trim().Length > 0))
        {
            var back = e.Behind!.Value;
            var tc = e.TextColor!.Value;
            var seen = Color.Lerp(back, new Color(tc.R, tc.G, tc.B, 1f), Math.Clamp(tc.A, 0f, 1f));
            double ratio = ContrastRatio(seen, back);
            if (ratio < MinContrast)
                yield return new Violation(Contrast, lang, screen, Name(e), $"\"{e.Text}\" {tc.ToHex()} on {back.ToHex()}: {ratio:0.00}:1");
        }
    }

    /// <summary>Every control input can reach can also take the keyboard focus.</summary>
    public static IEnumerable<Violation> NotFocusable(string lang, string screen, UIDumpFrame f)
        => f.Elements.Where(e => IsControl(e) && !e.Focusable).Select(e => new Violation(Focusable, lang, screen, Name(e), "reachable by the pointer but not by the keyboard"));

    /// <summary>After a scene change nothing of the scene left is drawn, except the panels kept on every screen.</summary>
    public static IEnumerable<Violation> FromOldScene(string lang, string screen, UIDumpFrame f, UIDumpFrame? before)
    {
        if (before == null) yield break;
        var old = new HashSet<SceneObject>(before.Elements.Where(e => e.Object != null).Select(e => e.Object!));
        if (UIConfig.m_UIMaps.Count == 0) UIConfig.Init(); // the walk's game is over and the process state reset
        var kept = KVUICanvas.KeptAcrossScenes.Select(id => UIConfig.m_UIMaps.TryGetValue(id, out var vo) ? Path.GetFileName(vo.Url) : "").ToHashSet();
        foreach (var e in f.Elements)
            if (e.Object != null && old.Contains(e.Object) && !e.Object.IsDestroyed && !kept.Contains(e.Panel))
                yield return new Violation(OldScene, lang, screen, Name(e), $"left over from \"{before.Scene}\"");
    }

    private static readonly Regex Cjk = new(@"[\u2E80-\u9FFF\uF900-\uFAFF\uFF00-\uFFEF]");
    private static readonly Regex LatinWord = new(@"[A-Za-z]{2,}");

    /// <summary>The language switch names each language in its own script ("English", "中文") in both languages.</summary>
    private static bool NamesALanguage(UIDumpElement e) =>
        e.Path.Contains("/LangEnBtn/", StringComparison.Ordinal) || e.Path.Contains("/LangZhBtn/", StringComparison.Ordinal);

    /// <summary>In English no Chinese character is shown; in Chinese no English word.</summary>
    public static IEnumerable<Violation> WrongLanguage(string lang, string screen, UIDumpFrame f)
    {
        bool zh = lang.StartsWith("zh", StringComparison.OrdinalIgnoreCase);
        foreach (var e in f.Elements.Where(e => !string.IsNullOrWhiteSpace(e.Text) && !NamesALanguage(e)))
        {
            bool bad = zh ? LatinWord.IsMatch(e.Text!) : Cjk.IsMatch(e.Text!);
            if (bad) yield return new Violation(Language, lang, screen, Name(e), zh ? $"untranslated \"{e.Text}\"" : $"Chinese in \"{e.Text}\"");
        }
    }
}

/// <summary>
/// The screen audit: a headless walk through every screen in both languages, each screen's UI
/// checked against one rule per test. A failure names the language, the screen, the element
/// and the rule. Known failures are listed below with their reason; they are removed as the
/// screens are mended.
/// </summary>
public class ScreenAuditTests
{
    public static readonly TheoryData<string> Languages = new() { "en", "zh-CN" };

    /// <summary>What is known to fail and why; each entry is removed once its screen is mended.</summary>
    internal static readonly KnownFailure[] Known =
    {
    };

    private static void Check(string rule, string lang, Func<SeenScreen, IEnumerable<Violation>> check)
    {
        var walk = ScreenWalk.Of(lang);
        var found = walk.Seen.SelectMany(check).ToList();
        var unknown = found.Where(v => !Known.Any(k => k.Matches(v))).ToList();
        Assert.True(unknown.Count == 0, $"{unknown.Count} screen(s) break the rule \"{rule}\":\n" + string.Join("\n", unknown));
    }

    [Theory, MemberData(nameof(Languages))]
    public void Every_screen_is_reached(string lang)
    {
        var walk = ScreenWalk.Of(lang);
        Check(ScreenRules.Reached, lang, _ => Enumerable.Empty<Violation>());
        var missing = walk.Unreached.Select(u => new Violation(ScreenRules.Reached, lang, u.Key, "*", u.Value)).Where(v => !Known.Any(k => k.Matches(v))).ToList();
        Assert.True(missing.Count == 0, "screens not reached:\n" + string.Join("\n", missing));
    }

    [Theory, MemberData(nameof(Languages))]
    public void No_reachable_control_is_covered_by_a_higher_layer(string lang)
        => Check(ScreenRules.Covered, lang, s => ScreenRules.CoveredControls(lang, s.Name, s.Dump));

    [Theory, MemberData(nameof(Languages))]
    public void No_text_runs_outside_its_box(string lang)
        => Check(ScreenRules.TextOutside, lang, s => ScreenRules.TextsOutside(lang, s.Name, s.Dump));

    [Theory, MemberData(nameof(Languages))]
    public void Every_text_has_a_contrast_of_at_least_4_5_to_1(string lang)
        => Check(ScreenRules.Contrast, lang, s => ScreenRules.LowContrast(lang, s.Name, s.Dump));

    [Theory, MemberData(nameof(Languages))]
    public void Every_reachable_control_takes_the_keyboard_focus(string lang)
        => Check(ScreenRules.Focusable, lang, s => ScreenRules.NotFocusable(lang, s.Name, s.Dump));

    [Theory, MemberData(nameof(Languages))]
    public void Nothing_of_the_scene_left_is_drawn_after_a_scene_change(string lang)
        => Check(ScreenRules.OldScene, lang, s => ScreenRules.FromOldScene(lang, s.Name, s.Dump, s.SceneBefore));

    [Theory, MemberData(nameof(Languages))]
    public void Every_text_is_in_the_language_set(string lang)
        => Check(ScreenRules.Language, lang, s => ScreenRules.WrongLanguage(lang, s.Name, s.Dump));

    [Fact]
    public void Every_known_failure_still_happens()
    {
        var all = new[] { "en", "zh-CN" }.SelectMany(lang =>
        {
            var w = ScreenWalk.Of(lang);
            return w.Seen.SelectMany(s => ScreenRules.CoveredControls(lang, s.Name, s.Dump)
                    .Concat(ScreenRules.TextsOutside(lang, s.Name, s.Dump))
                    .Concat(ScreenRules.LowContrast(lang, s.Name, s.Dump))
                    .Concat(ScreenRules.NotFocusable(lang, s.Name, s.Dump))
                    .Concat(ScreenRules.FromOldScene(lang, s.Name, s.Dump, s.SceneBefore))
                    .Concat(ScreenRules.WrongLanguage(lang, s.Name, s.Dump)))
                .Concat(w.Unreached.Select(u => new Violation(ScreenRules.Reached, lang, u.Key, "*", u.Value)));
        }).ToList();
        var stale = Known.Where(k => !all.Any(k.Matches)).ToList();
        Assert.True(stale.Count == 0, "known failures that no longer happen; remove them from the list:\n" + string.Join("\n", stale));
    }

    [Fact]
    public void A_panel_moved_under_the_dialogue_fails_the_audit_naming_the_screen_the_element_and_the_rule()
    {
        using var p = new ScreenPlay();
        var row = UIConfig.m_UIMaps[PDUIConfig.SetUpPanel];
        row.Order = UILayers.OrderOf(UILayer.Hud, 50); // broken on purpose: settings under the dialogue
        p.CloseSignIn();
        p.OpenLevel();
        p.Tap("LevelStageItem(Clone)", "StagePanel");
        p.Seconds(1);
        p.Tap("MenuBtn");
        p.Seconds(0.8);
        var found = ScreenRules.CoveredControls("en", "settings over the dialogue", p.Dump()).ToList();
        // the settings' buttons lie under the dialogue box
        var under = found.Where(x => x.Element.StartsWith("SetUpPanel/", StringComparison.Ordinal) && x.Detail.Contains("StoryPanel/")).ToList();
        Assert.NotEmpty(under);
        foreach (var v in under) Assert.Matches(@"^\[covered\] en ""settings over the dialogue"": SetUpPanel/\w+: covered by StoryPanel/\w+ of the story layer \(the control is in hud\)$", v.ToString());
    }

    [Theory]
    [InlineData("#FFFFFFFF", "#000000FF", 21.0)]
    [InlineData("#777777FF", "#FFFFFFFF", 4.48)]
    [InlineData("#FFFFFFFF", "#F8A954FF", 1.9454)] // white on light orange
    [InlineData("#5B3A29FF", "#FFF7E6FF", 9.461)]
    public void Contrast_is_the_ratio_of_relative_luminances(string a, string b, double expected)
    {
        Color.TryParseHex(a, out var ca);
        Color.TryParseHex(b, out var cb);
        Assert.Equal(expected, ScreenRules.ContrastRatio(ca, cb), 2);
    }
}
