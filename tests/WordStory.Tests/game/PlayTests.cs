using Engine;
using WordStory;

namespace WordStory.Tests.game;

/// <summary>Whole plays of the shipped game, headless, through the controls the player uses.</summary>
public class PlayTests
{
    private static readonly DateTime Day1 = new(2026, 12, 20, 9, 0, 0, DateTimeKind.Utc);

    private static GameRun Started()
    {
        var game = new GameRun();
        WordClock.UtcNow = () => Day1;
        WordClock.Zone = () => TimeZoneInfo.Utc;
        game.Start();
        return game;
    }

    private static T Ctrl<T>(int id) where T : KVUIBaseCtrl => (T)KVUIMananger.SP.GetUICtrl(id)!;

    private static bool Showing(int id) => GameState.ShownPanels().Contains(id);

    /// <summary>A tap on a picture of the level scene, as its state machine hears it.</summary>
    private static void Tap(string picture) => SceneObject.Find(picture)!.GetComponent<StateMachine>()!.SendEvent("CLICK");

    private static void OpenLevel(GameRun game, string chapterId, string levelId)
    {
        game.Find<WelcomeSwitchItem>().ClickDomove();
        game.Seconds(1.5);
        var card = SceneObject.FindFirst<Welcome>()!.m_chapterItemScrollList.First(c => c.m_chapterId == chapterId);
        card.BtnClick();
        game.Seconds(1);
        var row = SceneObject.FindFirst<Welcome>()!.m_levelItemScrollList.First(r => r.m_LevelID == levelId);
        row.Open();
        game.Frames(3);
    }

    [Fact]
    public void A_level_plays_from_the_start_screen_through_a_wrong_and_a_right_pick_to_the_next_entry()
    {
        using var game = Started();
        game.Users.IsGuide = true; // the guide has its own test
        OpenLevel(game, "w1", "s1");
        Assert.Equal("s1", game.Scene);
        Assert.True(Showing(WordGameUIConfig.StagePanel));
        Assert.True(Showing(PDUIConfig.GameUI));

        var rows = Ctrl<StagePanelCtrl>(WordGameUIConfig.StagePanel).itemLis;
        Assert.Equal([false, true, true, true], rows.Select(r => r.isLock));
        rows[0].OnClick();
        game.Frames(2);
        Assert.False(Showing(WordGameUIConfig.StagePanel));
        var story = Ctrl<StoryPanelCtrl>(WordGameUIConfig.StoryPanel);
        Assert.Equal((111, 0), (story.m_CurSay!.SayID, story.m_textIndex));
        story.NextBtn();
        story.NextBtn(); // past the last line: the dialogue ends
        game.Frames(1);
        Assert.False(Showing(WordGameUIConfig.StoryPanel));

        Tap("102");
        game.Frames(2);
        Assert.True(Showing(WordGameUIConfig.ChangePanel));
        Ctrl<ChangePanelCtrl>(WordGameUIConfig.ChangePanel).OnClick();
        game.Frames(2);
        Assert.Equal(8, game.Users.GetEnergy);
        Assert.True(Showing(PDUIConfig.GameLosePanel));
        Assert.False(Showing(WordGameUIConfig.ChangePanel));

        var lose = SceneObject.FindFirst<GameLosePanel>()!;
        lose.ResetBtn!.onClick.Invoke();
        game.Frames(2);
        Assert.False(Showing(PDUIConfig.GameLosePanel));
        Assert.True(Showing(WordGameUIConfig.StoryPanel));

        Tap("101");
        game.Frames(2);
        Ctrl<ChangePanelCtrl>(WordGameUIConfig.ChangePanel).OnClick();
        game.Frames(2);
        Assert.Equal(8, game.Users.GetEnergy);
        var win = SceneObject.FindFirst<GameWinPanel>()!;
        Assert.Contains("Snip", win.endText!.Value);
        win.NextBtn!.onClick.Invoke();
        game.Frames(2);
        Assert.False(Showing(PDUIConfig.GameWinPanel));
        Assert.Equal((121, 0), (story.m_CurSay!.SayID, story.m_textIndex));
        Assert.Equal(121, game.Users.GetLevelData("s1")!.SayId);
    }
}
