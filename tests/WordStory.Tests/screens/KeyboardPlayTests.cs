using Engine.Core;
using Engine.Inputs;
using WordStory.Escape;
using WordStory.Game;

namespace WordStory.Tests.Screens;

/// <summary>The game played with the keyboard alone, from the very first start to a won level.</summary>
public class KeyboardPlayTests
{
    /// <summary>Tab until the named control has the focus; fails when a whole round of Tab does not reach it.</summary>
    private static void FocusOn(ScreenPlay p, string name)
    {
        for (int i = 0; i < 40 && p.Focused != name; i++) p.Press(KeyCode.Tab);
        Assert.True(p.Focused == name, $"Tab does not reach \"{name}\" on {p.Scene}; focus is on \"{p.Focused}\"");
    }

    /// <summary>Enter until something holds (a guide step, the end of a dialogue, an ad closed), at most a few times.</summary>
    private static void EnterWhile(ScreenPlay p, Func<bool> going, int most = 12)
    {
        for (int i = 0; i < most && going(); i++)
        {
            p.Press(KeyCode.Enter);
            p.Seconds(0.8);
        }
    }

    private static bool AdUp => DesktopSdk.Overlay.Current.IsModal;

    [Theory]
    [InlineData("en")]
    [InlineData("zh-CN")]
    public void A_first_start_plays_to_a_won_level_with_keys_only(string lang)
    {
        using var p = new ScreenPlay(lang, guide: true);
        Assert.True(p.Showing(WordGameUIConfig.SignPanel));
        p.Press(KeyCode.Enter); // the sign-in panel's default: sign in
        p.Seconds(0.5);
        Assert.Equal(2, p.Game.Users.SignNumber);
        p.Press(KeyCode.Escape); // closes it
        p.Seconds(0.6);
        Assert.False(p.Showing(WordGameUIConfig.SignPanel));

        FocusOn(p, "WomenList");
        p.Press(KeyCode.Enter);
        p.Seconds(1.6);
        var welcome = SceneObject.FindFirst<Welcome>()!;
        var card = welcome.m_chapterItemScrollList.First(c => c.m_chapterId == "w1");
        FocusOn(p, card.SceneObject.Name);
        Assert.Same(card.SceneObject, Engine.UI.Events.UIFocus.Current);
        p.Press(KeyCode.Enter);
        p.Seconds(1.2);
        var row = welcome.m_levelItemScrollList.First(r => r.m_LevelID == "s1");
        for (int i = 0; i < 40 && !ReferenceEquals(Engine.UI.Events.UIFocus.Current, row.SceneObject); i++) p.Press(KeyCode.Tab);
        Assert.Same(row.SceneObject, Engine.UI.Events.UIFocus.Current);
        p.Press(KeyCode.Enter);
        p.Seconds(1.5);
        Assert.Equal("s1", p.Scene);

        // the first-run guide: Enter presses what it points at, step by step
        EnterWhile(p, () => p.Showing(PDUIConfig.GuidePanel) || AdUp, 20);
        Assert.False(p.Showing(PDUIConfig.GuidePanel));

        // the right picture of each entry of s1
        var right = new Dictionary<int, string> { [0] = "101", [111] = "101", [121] = "102", [131] = "105", [141] = "107" };
        for (int round = 0; round < 6 && p.Game.Users.GetLevelData("s1")!.Type != 2; round++)
        {
            EnterWhile(p, () => AdUp); // an interstitial after a win: Enter closes it
            if (p.Showing(WordGameUIConfig.StagePanel))
            {
                p.Press(KeyCode.Enter); // the entry list's default: the next open entry
                p.Seconds(1);
            }
            EnterWhile(p, () => p.Showing(WordGameUIConfig.StoryPanel) && !p.Showing(PDUIConfig.GameWinPanel));
            if (p.Showing(PDUIConfig.GameWinPanel)) { p.Press(KeyCode.Enter); p.Seconds(1.5); continue; }
            string pick = right[p.Game.Users.GetLevelData("s1")!.SayId];
            FocusOn(p, pick);
            p.Press(KeyCode.Enter); // the picture
            p.Seconds(0.6);
            Assert.True(p.Showing(WordGameUIConfig.ChangePanel), $"no pick controls after Enter on {pick}");
            FocusOn(p, "ChangePanelokBtn");
            p.Press(KeyCode.Enter);
            p.Seconds(1);
            Assert.True(p.Showing(PDUIConfig.GameWinPanel), $"{pick} was not a win");
            p.Press(KeyCode.Enter); // Next
            p.Seconds(1.5);
        }
        Assert.Equal(2, p.Game.Users.GetLevelData("s1")!.Type);
    }
}
