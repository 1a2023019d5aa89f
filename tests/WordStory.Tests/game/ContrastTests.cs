/*
 * Boots the game headless, drives it to one named screen, captures what is drawn and measures the
 * contrast of the texts found there. Luminance and Ratio do the arithmetic, and a theory with
 * fixed colour pairs checks them apart from the game. The screen theory creates the run, sets the
 * clock, starts the game, lets GoTo open the screen and only then captures the frame. GoTo works
 * on live panels and lists, so it needs a started game.
 */
using Engine.Core;
using Engine.StateMachines;
using Engine.UI;
using WordStory.Core;
using WordStory.Escape;
using WordStory.Game;
using WordStory.Game.Panels;
using WordStory.UI;

namespace WordStory.Tests.Game;

/// <summary>Every text of the start screen, the lists, sign-in, Settings and the win and lose panels reads at 4.5:1 or more against what is drawn behind it.</summary>
public class ContrastTests
{
    private static readonly DateTime Day1 = new(2026, 12, 20, 9, 0, 0, DateTimeKind.Utc);

    private static double Luminance(Color c)
    {
        // Undoes the sRGB curve of one channel: a straight line for very dark values, a power
        // curve above. For #777777 a channel is 0.467, which gives ((0.467 + 0.055) / 1.055)^2.4,
        // about 0.184.
        static double Lin(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
    }

    /// <summary>The contrast ratio of a text colour (blended by its alpha) over a background.</summary>
    public static double Ratio(Color text, Color behind)
    {
        // Blending comes first because a see-through text is seen mixed with its background; with
        // alpha 0 it equals the background and the ratio is 1.
        var fg = new Color(behind.R + (text.R - behind.R) * text.A, behind.G + (text.G - behind.G) * text.A, behind.B + (text.B - behind.B) * text.A, 1f);
        double a = Luminance(fg), b = Luminance(behind);
        // The lighter of the two goes on top, so light on dark and dark on light score alike. The
        // 0.05 keeps black from dividing by zero: white on black is 1.05 / 0.05 = 21.
        return (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);
    }

    [Theory]
    [InlineData("#FFFFFF", "#000000", 21.0)]
    [InlineData("#FFFFFF", "#777777", 4.48)]
    [InlineData("#5B3A29", "#FFF4E0", 9.25)]
    public void Ratio_is_the_one_of_the_readability_rule(string fg, string bg, double expected)
    {
        Color.TryParseHex(fg, out var f);
        Color.TryParseHex(bg, out var b);
        // The last argument is the number of decimals compared, so white on #777777 at 1.05 /
        // 0.2345 passes as 4.48.
        Assert.Equal(expected, Ratio(f, b), 2);
    }

    private static void Tap(string picture) => SceneObject.Find(picture)!.GetComponent<StateMachine>()!.SendEvent("CLICK");

    /// <summary>Drives a fresh game to a screen.</summary>
    private static void GoTo(GameRun game, string screen)
    {
        // The tap starts a movement; the frames of 1.5 seconds run before a caller touches the
        // cards of the list.
        void list() { game.Find<Welcome>().m_WelcomeSwitchItemArray.First(i => i.m_type == ChapterType.women).ClickDomove(); game.Seconds(1.5); }
        void hideSign() => KVEventManager.SP.ExecuteEvent("KVUIHide", WordGameUIConfig.SignPanel);
        void level()
        {
            hideSign();
            game.Users.IsGuide = true;
            LevelManager.SP.CreateLevel("s1");
            KVEventManager.SP.ExecuteEvent("KVUIShow", WordGameUIConfig.StagePanel);
            game.Frames(3);
        }
        // An entry has to be started before the picture is tapped, since a tap without one leads
        // back to the entry list instead of the choice.
        void pick(string picture)
        {
            ((StagePanelCtrl)KVUIMananger.SP.GetUICtrl(WordGameUIConfig.StagePanel)!).itemLis[0].OnClick();
            game.Frames(2);
            KVEventManager.SP.ExecuteEvent("KVUIHide", WordGameUIConfig.StoryPanel);
            game.Frames(1);
            Tap(picture);
            game.Frames(2);
            ((ChangePanelCtrl)KVUIMananger.SP.GetUICtrl(WordGameUIConfig.ChangePanel)!).OnClick();
            game.Seconds(1);
        }
        switch (screen)
        {
            // Nothing to do: a first start already leaves the sign-in panel open.
            case "sign-in": break;
            case "start": hideSign(); break;
            case "chapter cards": hideSign(); list(); break;
            case "level rows":
                hideSign(); list();
                game.Find<Welcome>().m_chapterItemScrollList[0].BtnClick();
                game.Seconds(1);
                game.Find<Welcome>().m_levelItemScrollList[2].Open(); // closed: the notice shows
                game.Frames(10);
                break;
            case "entries": level(); break;
            case "settings": level(); KVEventManager.SP.ExecuteEvent("KVUIHide", WordGameUIConfig.StagePanel); KVEventManager.SP.ExecuteEvent("KVUIShow", PDUIConfig.SetUpPanel); game.Seconds(0.5); break;
            case "lose": level(); pick("102"); break;
            case "win": level(); pick("101"); break;
        }
    }

    [Theory]
    [InlineData("sign-in", "en")]
    [InlineData("start", "zh-CN")]
    [InlineData("chapter cards", "en")]
    [InlineData("level rows", "en")]
    [InlineData("entries", "en")]
    [InlineData("settings", "zh-CN")]
    [InlineData("lose", "en")]
    [InlineData("win", "zh-CN")]
    public void Texts_read_at_4_5_to_1_against_what_is_behind_them(string screen, string language)
    {
        using var game = new GameRun();
        // Set after the constructor, which resets the process state, and before Start, which
        // carries the clock over its own reset.
        TestClock.Use(Day1);
        game.Start(language: language);
        GoTo(game, screen);
        var frame = UIDump.Capture(game.World);
        // A text without a known colour or background has no ratio and is left out; the NotEmpty
        // check below stops a screen with no measured text from passing.
        var texts = frame.Elements.Where(e => !string.IsNullOrWhiteSpace(e.Text) && e.TextColor != null && e.Behind != null).ToList();
        Assert.NotEmpty(texts);
        var low = texts.Select(e => (e, ratio: Ratio(e.TextColor!.Value, e.Behind!.Value)))
            .Where(t => t.ratio < 4.5)
            .Select(t => $"{screen}: {t.e.Path} \"{t.e.Text}\" {t.ratio:0.00}:1").ToList();
        Assert.True(low.Count == 0, string.Join("\n", low));
    }
}
