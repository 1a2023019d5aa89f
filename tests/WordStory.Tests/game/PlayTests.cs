/*
 * Plays the game from the start screen through levels, wins, losses, settings, the guide and the
 * sign-in panel, and checks shown panels, scene and saved user data. Tests begin with Started, and
 * those that need a level go on to OpenLevel. They then act through panel controllers fetched by
 * id with Ctrl, views found in the scene, pictures sent a click with Tap, or pointer and key input
 * sent with Play. Frames are run after an action before its effect on scene or panels is read. The
 * managers behind SP are shared, so tests dispose their run when they end.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Inputs;
using Engine.StateMachines;
using Engine.UI;
using Engine.UI.Events;
using WordStory.Core;
using WordStory.Escape;
using WordStory.Game;
using WordStory.Game.Config;
using WordStory.Game.Panels;
using WordStory.Sound;
using WordStory.UI;

namespace WordStory.Tests.Game;

/// <summary>Whole plays of the shipped game, headless, through the controls the player uses.</summary>
public class PlayTests
{
    private static readonly DateTime Day1 = new(2026, 12, 20, 9, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Sets the clock before Start so that the sign-in date is Day1. The sign-in panel is left up;
    /// a test that sends pointer or key input to something else has to hide it first, as
    /// OpenSettings does.
    /// </summary>
    private static GameRun Started()
    {
        var game = new GameRun();
        TestClock.Use(Day1);
        game.Start();
        return game;
    }

    /// <summary>
    /// A controller can be fetched while its panel is hidden, which the energy video test relies
    /// on. A wrong id shows up as a failed cast here or as a null reference at the caller.
    /// </summary>
    private static T Ctrl<T>(int id) where T : KVUIBaseCtrl => (T)KVUIMananger.SP.GetUICtrl(id)!;

    private static bool Showing(int id) => GameState.ShownPanels().Contains(id);

    /// <summary>A tap on a picture of the level scene, as its state machine hears it.</summary>
    private static void Tap(string picture) => SceneObject.Find(picture)!.GetComponent<StateMachine>()!.SendEvent("CLICK");

    /// <summary>
    /// Goes from the start screen to a level by calling the handlers of the switch item, the card
    /// and the row in turn, with time for each to take effect. An id starting with 'm' picks the
    /// men's list and other ids the women's. It does not assert that the level opened, because two
    /// tests expect a refusal and check for it themselves. The start screen must be at its list
    /// choice when this is called.
    /// </summary>
    private static void OpenLevel(GameRun game, string chapterId, string levelId)
    {
        var list = chapterId.StartsWith('m') ? ChapterType.men : ChapterType.women;
        SceneObject.FindFirst<Welcome>()!.m_WelcomeSwitchItemArray.First(i => i.m_type == list).ClickDomove();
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
        // The level has four entries, and on a fresh run only the first is unlocked.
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

        // For this entry 102 is the wrong picture and 101 the right one. The tap only opens the
        // choice panel; the pick counts once that is confirmed.
        Tap("102");
        game.Frames(2);
        Assert.True(Showing(WordGameUIConfig.ChangePanel));
        Ctrl<ChangePanelCtrl>(WordGameUIConfig.ChangePanel).OnClick();
        game.Frames(2);
        // A wrong pick costs 2 energy: a fresh run has 10, so 8 are left.
        Assert.Equal(8, game.Users.GetEnergy);
        Assert.True(Showing(PDUIConfig.GameLosePanel));
        Assert.False(Showing(WordGameUIConfig.ChangePanel));

        var lose = SceneObject.FindFirst<GameLosePanel>()!;
        lose.ResetBtn!.onClick.Invoke();
        game.Frames(2);
        Assert.False(Showing(PDUIConfig.GameLosePanel));
        // Retrying brings the entry's dialogue back. The next tap goes straight to the picture's
        // state machine, so the test need not click through the lines again.
        Assert.True(Showing(WordGameUIConfig.StoryPanel));

        Tap("101");
        game.Frames(2);
        Ctrl<ChangePanelCtrl>(WordGameUIConfig.ChangePanel).OnClick();
        game.Frames(2);
        // The right pick is free: energy stays at the 8 left by the wrong one.
        Assert.Equal(8, game.Users.GetEnergy);
        var win = SceneObject.FindFirst<GameWinPanel>()!;
        Assert.Contains("Snip", win.endText!.Value);
        win.NextBtn!.onClick.Invoke();
        game.Frames(2);
        Assert.False(Showing(PDUIConfig.GameWinPanel));
        // Next moves on to the second entry, and its dialogue id 121 is also what the level's user
        // data keeps as progress.
        Assert.Equal((121, 0), (story.m_CurSay!.SayID, story.m_textIndex));
        Assert.Equal(121, game.Users.GetLevelData("s1")!.SayId);
    }

    /// <summary>
    /// Takes the current entry from tap to the win panel's Next button. The picture must be the
    /// right one, since the win panel is used without checking that it is showing. An open dialogue
    /// does not matter, as the tap goes to the picture directly.
    /// </summary>
    private static void PlayEntry(GameRun game, string rightPick)
    {
        Tap(rightPick);
        game.Frames(2);
        Ctrl<ChangePanelCtrl>(WordGameUIConfig.ChangePanel).OnClick();
        game.Frames(2);
        SceneObject.FindFirst<GameWinPanel>()!.NextBtn!.onClick.Invoke();
        game.Frames(3);
    }

    [Fact]
    public void Winning_the_last_entry_wins_the_level_and_the_next_level_starts_with_its_first_entry()
    {
        using var game = Started();
        game.Users.IsGuide = true;
        OpenLevel(game, "w1", "s1");
        Ctrl<StagePanelCtrl>(WordGameUIConfig.StagePanel).itemLis[0].OnClick();
        game.Frames(2);
        // One right picture for each of the four entries, in story order.
        foreach (var pick in new[] { "101", "102", "105", "107" }) PlayEntry(game, pick);
        // The fourth win alone moves s1 to type 2 and s2 to type 1, before the player has pressed
        // anything on the level-complete panel.
        Assert.Equal((2, 1), (game.Users.GetLevelData("s1")!.Type, game.Users.GetLevelData("s2")!.Type));
        Assert.True(Showing(WordGameUIConfig.LevelCompletePanel)); // the level-complete moment first
        Assert.Equal("s1", game.Scene);
        SceneObject.FindFirst<LevelCompletePanel>()!.NextBtn!.onClick.Invoke();
        game.Frames(3);
        Assert.Equal("s2", game.Scene);
        // No entry row is clicked here: s2 has to begin with its first dialogue, 211, by itself.
        Assert.Equal(211, Ctrl<StoryPanelCtrl>(WordGameUIConfig.StoryPanel).m_CurSay!.SayID);
        Assert.True(Showing(PDUIConfig.GameUI));
        Assert.Equal("2", SceneObject.FindFirst<GameUI>()!.LevelTxt!.Value);
    }

    [Fact]
    public void With_less_than_two_energy_a_pick_opens_the_energy_video_panel_and_its_reward_adds_ten()
    {
        using var game = Started();
        game.Users.IsGuide = true;
        // ChangeEnergy adds a difference, so 1 minus the present amount leaves exactly 1: from 10
        // it adds -9. That is one short of the 2 a wrong pick costs.
        game.Users.ChangeEnergy(1 - game.Users.GetEnergy);
        OpenLevel(game, "w1", "s1");
        Ctrl<StagePanelCtrl>(WordGameUIConfig.StagePanel).itemLis[0].OnClick();
        game.Frames(2);
        Tap("102");
        game.Frames(2);
        Assert.False(Showing(WordGameUIConfig.ChangePanel));
        Assert.True(Showing(WordGameUIConfig.EnergyAdsPanel));

        SceneObject.FindFirst<EnergyAdsPanel>()!.AdsBtn!.onClick.Invoke(); // no video is loaded here: a message, no reward
        game.Frames(1);
        Assert.False(Showing(WordGameUIConfig.EnergyAdsPanel));
        Assert.Equal(1, game.Users.GetEnergy);
        // The reward handler is called directly with the video's result. False must add nothing
        // and true ten, so 1 becomes 11. The panel is already hidden by then, and the reward still
        // has to arrive.
        var ads = Ctrl<EnergyAdsPanelCtrl>(WordGameUIConfig.EnergyAdsPanel);
        ads._AddEnergy("", [false]);
        ads._AddEnergy("", [true]);
        Assert.Equal(11, game.Users.GetEnergy);
    }

    /// <summary>
    /// A value of 0.355 is 35.5 percent and is expected as 35, not 36. At 0 the sound also counts
    /// as switched off.
    /// </summary>
    [Theory]
    // slider value, stored volume, sound off
    [InlineData(0.355f, 35, false)]
    [InlineData(0f, 0, true)]
    public void The_settings_panel_sets_the_volume_saves_once_and_goes_home(float value, int volume, bool off)
    {
        using var game = Started();
        game.Users.IsGuide = true;
        OpenLevel(game, "w1", "s1");
        KVEventManager.SP.ExecuteEvent("KVUIHide", WordGameUIConfig.StagePanel);
        SceneObject.FindFirst<GameUI>()!.MenuBtn!.onClick.Invoke();
        game.Frames(2);
        var view = SceneObject.FindFirst<SetUpPanel>()!;
        Assert.Equal(0.6f, view.SoundSlider!.Value, 3);
        Assert.Same(KVUICanvas.Current!.Transform, view.Transform.Parent); // on the canvas in the panels' layer, over the dialogue

        view.SoundSlider.Value = value;
        // Despite its name, IsSound is true when the sound is off: it is expected to equal the off
        // flag, just like the toggle's isDisable.
        Assert.Equal((volume, off, off), (game.Users.SoundVolume, game.Users.IsSound, view.SoundToggle!.isDisable));
        Assert.Equal(volume, KVAudioManager.SP.MusicVolume);
        // The saved data is read after the panel has been hidden and two frames have run, so that
        // the new volume has been written.
        KVEventManager.SP.ExecuteEvent("KVUIHide", PDUIConfig.SetUpPanel);
        game.Frames(2);
        // The file must exist and hold something; its content is then read through the save
        // manager. An empty file gives "" here, which makes the assertion fail.
        Assert.Contains($"\"SoundVolume\":{volume}", File.ReadAllText(Path.Combine(game.Dir, "UserData.korva")).Length > 0 ? SavedText(game) : "");

        SceneObject.FindFirst<GameUI>()!.MenuBtn!.onClick.Invoke();
        game.Frames(2);
        // The view found at the first opening is used again, so reopening the settings must show
        // the same object.
        view.HomeBtn!.onClick.Invoke();
        game.Frames(3);
        Assert.Equal("Welcome", game.Scene);
    }

    /// <summary>
    /// Opens the settings inside level s1 for tests that send pointer and key input. The sign-in
    /// and entry-list panels are hidden on the way so that they do not take that input, and the
    /// wait matters because the slider's screen position is measured next.
    /// </summary>
    private static SetUpPanel OpenSettings(GameRun game)
    {
        game.Users.IsGuide = true;
        KVEventManager.SP.ExecuteEvent("KVUIHide", WordGameUIConfig.SignPanel);
        OpenLevel(game, "w1", "s1");
        KVEventManager.SP.ExecuteEvent("KVUIHide", WordGameUIConfig.StagePanel);
        SceneObject.FindFirst<GameUI>()!.MenuBtn!.onClick.Invoke();
        game.Seconds(0.5); // the box has grown in
        return SceneObject.FindFirst<SetUpPanel>()!;
    }

    [Theory]
    // where along the track the tap lands (0 its left end, 1 its right end), stored volume
    [InlineData(0.25f, 25)]
    [InlineData(0.9f, 90)]
    [InlineData(0f, 0)]
    public void A_tap_on_the_volume_track_puts_the_knob_and_the_volume_there(float along, int volume)
    {
        using var game = Started();
        var view = OpenSettings(game);
        var track = UIFocus.ScreenRectOf(view.SoundSlider!.SceneObject)!.Value;
        // Keeps the tap half a pixel inside both ends of the track. On a track 201 wide, 0.25
        // lands 50.5 from its left edge and 1 lands at 200.5.
        Play.Click(game, new Vector2(track.X + 0.5f + along * (track.Width - 1f), track.Center.Y));

        // One percent of slack either way, since a place on the track need not fall on a whole
        // percent.
        Assert.InRange(game.Users.SoundVolume, volume - 1, volume + 1);
        // The knob is placed by its anchor, so its left anchor must equal the slider's value and
        // not just be near the tap.
        Assert.Equal(view.SoundSlider.Value, ((RectTransform)view.SoundSlider.m_HandleRect!.Transform).AnchorMin.X, 3);
        Assert.Equal(volume == 0, view.SoundToggle!.isDisable);
        view.CloseBtn!.onClick.Invoke();
        game.Frames(2);
        Assert.Contains($"\"SoundVolume\":{game.Users.SoundVolume}", SavedText(game));
    }

    [Fact]
    public void The_keyboard_focuses_the_volume_slider_and_moves_it_with_the_arrows_along_it()
    {
        using var game = Started();
        var view = OpenSettings(game);
        var slider = view.SoundSlider!.SceneObject;
        // Tabs until the slider has the focus, at most 12 times, so a slider that cannot be
        // reached fails the next assertion and does not loop for ever.
        for (int i = 0; i < 12 && !ReferenceEquals(UIFocus.Current, slider); i++) Play.Key(game, KeyCode.Tab);
        Assert.Same(slider, UIFocus.Current);
        var ring = UIDump.Capture(game.World, colours: false).Elements.Single(e => e.Kind == "focus-ring").Rect;
        var knob = UIFocus.ScreenRectOf(view.SoundSlider.m_HandleRect!.SceneObject)!.Value;
        // Checking the knob's two opposite corners is enough to show that the whole knob is inside
        // the focus ring.
        Assert.True(ring.Contains(knob.Position) && ring.Contains(knob.Position + knob.Size), $"ring {ring} leaves out the knob {knob}");

        Play.Key(game, KeyCode.Right);
        Play.Key(game, KeyCode.Right);
        // An arrow press moves the volume by ten: from the starting 60, two to the right give 80,
        // and one back to the left gives 70.
        Assert.Equal(80, game.Users.SoundVolume);
        Play.Key(game, KeyCode.Left);
        Play.Key(game, KeyCode.Enter); // nothing to press: the value stays
        Assert.Equal(70, game.Users.SoundVolume);
        Assert.Equal(0.7f, view.SoundSlider.Value, 3);
        Assert.Same(slider, UIFocus.Current);

        Play.Key(game, KeyCode.Down); // across the slider: the focus moves on
        Assert.NotSame(slider, UIFocus.Current);
        Assert.Equal(70, game.Users.SoundVolume);
    }

    /// <summary>
    /// Both states are tried because a different level panel is up in each. The scene name alone
    /// would not show a panel left over the start screen, so the list of shown panels is checked as
    /// well.
    /// </summary>
    [Theory]
    [InlineData(false)] // the entry list is up
    [InlineData(true)]  // an entry's dialogue is up
    public void Home_from_the_settings_leaves_no_level_panel_over_the_start_screen(bool inDialogue)
    {
        using var game = Started();
        game.Users.IsGuide = true;
        OpenLevel(game, "w1", "s1");
        if (inDialogue)
        {
            Ctrl<StagePanelCtrl>(WordGameUIConfig.StagePanel).itemLis[0].OnClick();
            game.Frames(2);
            Assert.True(Showing(WordGameUIConfig.StoryPanel));
        }
        SceneObject.FindFirst<GameUI>()!.MenuBtn!.onClick.Invoke();
        game.Frames(2);
        SceneObject.FindFirst<SetUpPanel>()!.HomeBtn!.onClick.Invoke();
        game.Frames(3);
        Assert.Equal("Welcome", game.Scene);
        Assert.DoesNotContain(WordGameUIConfig.StoryPanel, GameState.ShownPanels());
        Assert.DoesNotContain(WordGameUIConfig.StagePanel, GameState.ShownPanels());
    }

    /// <summary>
    /// Sets the save manager up for this application again before reading. Missing data becomes an
    /// empty text, so the caller's Contains check fails with a readable message.
    /// </summary>
    private static string SavedText(GameRun game)
    {
        KVSaveData.SP.Init(Engine.Platform.Application.Identifier);
        return KVSaveData.SP.ReadData(PDUserDataManager.DefaultDataName) ?? "";
    }

    /// <summary>
    /// IsGuide is deliberately not set beforehand here: opening the level on a fresh run has to
    /// start the guide and set the flag. The guide is then at step 2, pointing at the first entry
    /// row.
    /// </summary>
    [Fact]
    public void The_guide_walks_the_first_entry_of_a_fresh_run_one_tap_per_step()
    {
        using var game = Started();
        OpenLevel(game, "w1", "s1");
        var guide = SceneObject.FindFirst<GuidePanel>()!;
        Assert.True(game.Users.IsGuide);
        Assert.Equal(2, guide.step);
        Assert.Equal("LevelStageItem(Clone)", guide.stepObj!.Name);

        var seen = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            // Only the guide's own button is pressed, so each step must carry out the action it
            // points at. Step, target and shown panel ids are noted after it.
            guide.btn!.onClick.Invoke();
            game.Frames(2);
            seen.Add($"{guide.step}:{guide.stepObj?.Name}:{string.Join(",", GameState.ShownPanels())}");
        }
        // Panel 10 comes with the choice, 3 with the win, and 9 goes when the guide closes. The
        // last row has no target name because stepObj is null by then.
        Assert.Equal([
            "3:StoryNext:1,9,11,13,15",         // the entry's dialogue
            "4:101:1,9,11,13,15",               // its second line; the hand on the right picture
            "5:ChangePanelokBtn:1,9,10,11,13,15", // the hint opens the choice panel
            "6:GameWinNextBtn:1,3,9,11,13,15",  // confirmed: the win panel
            "6::1,11,13,15",                    // next entry's dialogue; the guide is closed
        ], seen);
        Assert.False(guide.SceneObject.ActiveSelf);
        Assert.Equal(121, game.Users.GetLevelData("s1")!.SayId);
        // The guide leads to the right picture, so the energy stays at 10.
        Assert.Equal(10, game.Users.GetEnergy);
    }

    [Fact]
    public void A_level_whose_scene_is_missing_refuses_to_open_and_the_others_still_play()
    {
        using var game = Started();
        game.Users.IsGuide = true;
        // Changes the loaded row before the level is opened, so the level's scene cannot be found.
        LevelVoCfgMgr.SP.GetConfig("s16")!.Path = "NoSuchScene";
        var welcome = game.Find<Welcome>();
        OpenLevel(game, "m1", "s16");
        Assert.Equal("Welcome", game.Scene);
        Assert.True(game.Logged("level \"s16\": its scene \"NoSuchScene\" is missing"));
        Assert.False(Showing(WordGameUIConfig.StagePanel));

        // After the refusal the start screen is still inside the men's list. Going back to the
        // list choice lets OpenLevel begin from where it expects.
        welcome.onClickWelcome();
        game.Seconds(1);
        OpenLevel(game, "w1", "s1");
        Assert.Equal("s1", game.Scene);
    }

    [Fact]
    public void A_missing_picture_is_logged_and_the_start_screen_still_shows_its_cards()
    {
        using var game = Started();
        // The logged path is the one set here, so the picture has to be looked up after this
        // change, when the cards are shown.
        LevelChapterVoMgr.SP.GetConfig("w2")!.Img = "Img/chapters/none";
        game.Find<WelcomeSwitchItem>().ClickDomove();
        game.Seconds(1.5);
        Assert.True(game.Logged("chapter \"w2\": picture \"Img/chapters/none\" is missing"));
        // Three active cards means that w2 is still shown without its picture.
        Assert.Equal(3, SceneObject.FindFirst<Welcome>()!.m_chapterItemScrollList.Count(c => c.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_story_table_with_a_broken_row_logs_it_the_level_of_that_row_refuses_and_the_others_play()
    {
        using var game = Started();
        game.Users.IsGuide = true;
        // Start has already filled the table, so it is emptied before the two test rows are
        // loaded.
        ChapterVoCfgMgr.SP.Unload();
        // Init still returns true with a row whose ChapterID is null: the row is logged and left
        // out, and the good s16 row is kept. Level s1 then has no entries and refuses, while s16
        // opens.
        Assert.True(ChapterVoCfgMgr.SP.Init(new TextAsset("""
        [
          {"ChapterID":null,"Describe":[111],"NextId":[101],"WinText":[10180],"LoseText":[10190],"WinTexture":["scissors"]},
          {"ChapterID":"s16","Describe":[1611],"NextId":[1601],"WinText":[161080],"LoseText":[161090],"WinTexture":["x"]}
        ]
        """)));
        Assert.True(game.Logged("[ERROR] Failed to init TabManager:ChapterVoCfgMgr"));
        OpenLevel(game, "w1", "s1");
        Assert.Equal("Welcome", game.Scene);
        Assert.True(game.Logged("level \"s1\" has no story entries"));
        game.Find<Welcome>().onClickWelcome();
        game.Seconds(1);
        OpenLevel(game, "m1", "s16");
        Assert.Equal(LevelVoCfgMgr.SP.GetConfig("s16")!.Path, game.Scene);
        Assert.True(Showing(WordGameUIConfig.StagePanel));
    }

    private static void Key(GameRun game, KeyCode key) => Play.Key(game, key);

    [Fact]
    public void Enter_the_arrows_and_Escape_reach_the_buttons_of_the_panel_on_top()
    {
        using var game = Started();
        Assert.True(Showing(WordGameUIConfig.SignPanel));
        Assert.Equal("SignPanel", PanelKeys.Top()?.SceneObject.Name);
        Key(game, KeyCode.Right);   // the first key focuses "sign in"
        Key(game, KeyCode.Right);   // "double"
        Key(game, KeyCode.Left);    // back to "sign in"
        Key(game, KeyCode.Enter);
        // One plain sign-in adds 2 to the starting 10 and brings the sign number to 2. Had the
        // focus stayed on "double", Enter would have pressed the other button.
        Assert.Equal((12, 2), (game.Users.GetEnergy, game.Users.SignNumber));
        int quits = 0;
        // The event is static, so the handler is taken off again before the last assertion; left
        // on, it would also be called in later runs.
        KVDirector.EscapeButtonMethod += Quit;
        void Quit() => quits++;
        Key(game, KeyCode.Escape); // closes the panel on top; the back key is not passed on
        Assert.Equal((false, 0), (Showing(WordGameUIConfig.SignPanel), quits));
        Key(game, KeyCode.Escape); // nothing to close: the game's back key
        KVDirector.EscapeButtonMethod -= Quit;
        Assert.Equal(1, quits);
    }

    [Theory]
    [InlineData(KeyCode.Enter)]
    [InlineData(KeyCode.Right)]
    [InlineData(KeyCode.Escape)]
    public void Keys_do_not_reach_the_panels_under_a_dialog_shown_over_the_game(KeyCode key)
    {
        using var game = Started();
        DesktopSdk.Overlay.Current.AskQuit();
        game.Frames(1);
        // Moves the dialog's focus first, so that Enter presses "Cancel" and does not quit. In the
        // Right case the key is sent twice and the dialog stays open.
        Key(game, KeyCode.Right);
        Key(game, key);
        // the sign-in panel under "Quit?" neither pays nor closes
        Assert.Equal((10, true), (game.Users.GetEnergy, Showing(WordGameUIConfig.SignPanel)));
        // Right moved the dialog's focus to "Cancel": Enter presses it, Escape cancels; either closes the dialog
        Assert.Equal(key == KeyCode.Right, DesktopSdk.Overlay.Current.IsModal);
        // A button scale other than 1 would show that the panel underneath had reacted to the
        // keys.
        Assert.All(SceneObject.FindFirst<SignPanel>()!.SceneObject.GetComponentsInChildren<KVButtonScale>(),
            b => Assert.Equal(1f, b.Transform.LocalScale.X));
        if (key == KeyCode.Escape)
        {
            Key(game, KeyCode.Enter); // the dialog is gone: the panel has the keys again
            Assert.Equal(12, game.Users.GetEnergy);
        }
    }

    [Fact]
    public void The_story_panel_steps_through_a_dialogue_chain_and_goes_back_within_a_node()
    {
        using var game = Started();
        // The dialogue id is sent before the panel is shown, because the panel starts from it when
        // it opens. Showing it again later without new data starts at 121 once more.
        KVEventManager.SP.ExecuteEvent("KVUIUserData", WordGameUIConfig.StoryPanel, 121);
        KVEventManager.SP.ExecuteEvent("KVUIShow", WordGameUIConfig.StoryPanel);
        game.Frames(1);
        var story = Ctrl<StoryPanelCtrl>(WordGameUIConfig.StoryPanel);
        var view = SceneObject.FindFirst<StoryPanel>()!;
        // Gives the dialogue node, the line and whether the back button shows. That button is off
        // on a node's first line, so the player can go back from 10202 to 10201 but not from node
        // 122 to 121.
        string At() => $"{story.m_CurSay!.SayID}:{story.m_text!.SayID}:{view.PreBtn!.SceneObject.ActiveSelf}";
        var seen = new List<string> { At() };
        story.NextBtn(); seen.Add(At());
        story.PreBtn(); seen.Add(At());
        story.NextBtn(); story.NextBtn(); seen.Add(At()); // past the node's last line: the next node
        Assert.Equal(["121:10201:False", "121:10202:True", "121:10201:False", "122:10203:False"], seen);
        story.NextBtn(); // the chain ends
        game.Frames(1);
        Assert.False(Showing(WordGameUIConfig.StoryPanel));

        KVEventManager.SP.ExecuteEvent("KVUIShow", WordGameUIConfig.StoryPanel); // again, same user data
        game.Frames(1);
        Assert.Equal("121:10201:False", At());
    }

    [Fact]
    public void The_sign_in_panel_marks_today_pays_once_and_then_says_signed_in_today()
    {
        using var game = Started();
        var view = SceneObject.FindFirst<SignPanel>()!;
        var ctrl = Ctrl<SignPanelCtrl>(WordGameUIConfig.SignPanel);
        Assert.Equal(("2026/12/20", false), (ctrl.timeStr, ctrl.isQD));
        Assert.Same(view.item[0], ctrl.curItem);
        Assert.True(view.item[0].SignObj!.ActiveSelf);
        // The figure on today's item is the energy that signing in pays below: 10 becomes 12.
        Assert.Equal("2", view.item[0].tlNum!.Value);

        view.SignBtn!.onClick.Invoke();
        view.SignBtn.onClick.Invoke(); // no handler any more
        // Three presses in all, one of them on the double-reward button, must pay just once.
        view.SBBtn!.onClick.Invoke();
        Assert.Equal((12, 2, "2026/12/20"), (game.Users.GetEnergy, game.Users.SignNumber, game.Users.LastSign));
        Assert.True(view.item[0].PassObj!.ActiveSelf);
        // one button, not to be pressed, saying so; the double-reward button is gone
        Assert.Equal(("Signed in today", false, false), (view.SignBtn.GetComponentInChildren<Engine.UI.Text>()!.Value, view.SignBtn.interactable, view.SBBtn.SceneObject.ActiveSelf));
    }
}
