/*
 * Plays level s1 in a running game and checks what a hint does to the energy, how long it stays
 * paid, and when the HUD's tip pulse is kept or replaced. AtFirstDecision brings a fresh GameRun
 * to the first choice, and each test then acts through the game's singletons and panel controllers
 * as a player would. Opening and closing a panel is checked only after game.Frames has run a few
 * frames. The caller owns the returned GameRun and disposes it with using.
 */
using Engine.Core;
using WordStory.Core;
using WordStory.Escape;
using WordStory.Game;
using WordStory.Game.Config;
using WordStory.Game.Panels;
using WordStory.Sdk;
using WordStory.UI;

namespace WordStory.Tests.Game;

/// <summary>A hint paid for with a video: free of the energy rule and kept for its decision.</summary>
public class HintTests
{
    private static readonly DateTime Day1 = new(2026, 12, 20, 9, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// A controller of another type fails here on the cast, while a missing one comes back as null
    /// and fails at the caller's first use.
    /// </summary>
    private static T Ctrl<T>(int id) where T : KVUIBaseCtrl => (T)KVUIMananger.SP.GetUICtrl(id)!;

    private static bool Showing(int id) => GameState.ShownPanels().Contains(id);

    /// <summary>The game in level s1 at its first decision, the dialogue read.</summary>
    private static GameRun AtFirstDecision()
    {
        var game = new GameRun();
        // The clock is set before Start, so the game starts on a fixed day and not on the
        // machine's date.
        TestClock.Use(Day1);
        game.Start();
        game.Users.IsGuide = true;
        LevelManager.SP.CreateLevel("s1");
        game.Frames(3);
        WordTGameCtrl.SP.InitStory(ChapterVoCfgMgr.SP.GetConfig("s1")!.Describe![0]);
        game.Frames(2);
        KVEventManager.SP.ExecuteEvent(KVUIEvent.UIHide, WordGameUIConfig.StoryPanel);
        KVEventManager.SP.ExecuteEvent(KVUIEvent.UIHide, WordGameUIConfig.StagePanel);
        game.Frames(2);
        return game;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(10)]
    public void A_hint_shows_its_pick_whatever_the_energy_and_confirming_it_costs_nothing(int energy)
    {
        using var game = AtFirstDecision();
        // ChangeEnergy takes a difference, not a target: with 5 in the save and a case of 1, it is
        // given -4.
        game.Users.ChangeEnergy(energy - game.Users.GetEnergy);
        WordTGameCtrl.SP.GoTip(); // what a watched video leads to
        game.Frames(2);
        Assert.True(Showing(WordGameUIConfig.ChangePanel));
        Assert.False(Showing(WordGameUIConfig.EnergyAdsPanel));
        Ctrl<ChangePanelCtrl>(WordGameUIConfig.ChangePanel).OnClick();
        game.Frames(2);
        // The win panel proves that the pick was carried out, so the unchanged energy below can't
        // come from a click that did nothing.
        Assert.True(Showing(PDUIConfig.GameWinPanel));
        Assert.Equal(energy, game.Users.GetEnergy);
    }

    [Fact]
    public void A_hint_cancelled_with_the_close_button_stays_paid_for_its_decision_only()
    {
        using var game = AtFirstDecision();
        WordTGameCtrl.SP.GoTip();
        game.Frames(2);
        SceneObject.FindFirst<ChangePanel>()!.CloseView(); // the pick's ✖
        game.Frames(2);
        Assert.False(Showing(WordGameUIConfig.ChangePanel));

        Ctrl<GameUICtrl>(PDUIConfig.GameUI).onClickTipBtn(); // no second video
        game.Frames(2);
        Assert.True(Showing(WordGameUIConfig.ChangePanel));
        // No waiting handler means that the button reopened the pick without asking for a video.
        Assert.False(AdsUtils.SP.HasPendingHandler);
        Assert.True(WordTGameCtrl.SP.HintPaid);

        WordTGameCtrl.SP.Replay(); // the same decision again: still paid
        Assert.True(WordTGameCtrl.SP.HintPaid);
        // Entry 1 of Describe is another decision than entry 0, where the game was set up, so the
        // payment ends here although it outlived Replay.
        WordTGameCtrl.SP.InitStory(ChapterVoCfgMgr.SP.GetConfig("s1")!.Describe![1]);
        Assert.False(WordTGameCtrl.SP.HintPaid);
    }

    [Fact]
    public void The_hud_runs_one_tip_pulse_however_often_it_shows_and_stops_it_with_itself()
    {
        using var game = AtFirstDecision();
        var hud = Ctrl<GameUICtrl>(PDUIConfig.GameUI);
        var pulse = hud.TipPulse;
        Assert.NotNull(pulse);
        for (int i = 0; i < 3; i++)
        {
            KVEventManager.SP.ExecuteEvent(KVUIEvent.UIHide, PDUIConfig.GameUI);
            KVEventManager.SP.ExecuteEvent(KVUIEvent.UIShow, PDUIConfig.GameUI);
            game.Frames(1);
        }
        Assert.Same(pulse, hud.TipPulse);
        // Hiding keeps the pulse, but destroying the HUD must finish it, and the next show must
        // then make a new one.
        KVEventManager.SP.ExecuteEvent(KVUIEvent.UIDestory, PDUIConfig.GameUI);
        game.Frames(2);
        Assert.True(pulse!.IsDone);
        KVEventManager.SP.ExecuteEvent(KVUIEvent.UIShow, PDUIConfig.GameUI);
        game.Frames(1);
        Assert.NotSame(pulse, hud.TipPulse);
    }
}
