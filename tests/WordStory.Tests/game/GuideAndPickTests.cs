/*
 * Plays the game headless through taps, pointer frames and panel events, and checks the volume
 * settings, the guide, the choice buttons, the question bar, the entry list, the end of a level
 * and the flight of energy gains. Play holds the shared steps, and several test classes add a
 * helper that returns a game already in a known state, which the calling test must dispose. An
 * action shows its effect only after frames are stepped, so Frames or Seconds follows most of
 * them. Panels, users and managers are reached through process-wide instances, so a game has to be
 * started first.
 */
using System.Numerics;
using Engine.Core;
using Engine.Inputs;
using Engine.Rendering;
using Engine.StateMachines;
using Engine.UI;
using WordStory.Core;
using WordStory.Escape;
using WordStory.Game;
using WordStory.Game.Config;
using WordStory.Game.Panels;
using WordStory.Sdk;
using WordStory.Sound;
using WordStory.UI;

namespace WordStory.Tests.Game;

/// <summary>Shared steps of the plays below: a started game, a level opened through the lists, pointer drags.</summary>
internal static class Play
{
    public static readonly DateTime Day1 = new(2026, 12, 20, 9, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The clock goes between the constructor, which resets the process state, and Start, which
    /// keeps the clock. The caller owns the returned game and disposes it.
    /// </summary>
    public static GameRun Started()
    {
        var game = new GameRun();
        TestClock.Use(Day1);
        game.Start();
        return game;
    }

    /// <summary>
    /// A controller of another type throws at the cast; if there is none, null passes through and
    /// the failure comes at the first use.
    /// </summary>
    public static T Ctrl<T>(int id) where T : KVUIBaseCtrl => (T)KVUIMananger.SP.GetUICtrl(id)!;

    public static bool Showing(int id) => GameState.ShownPanels().Contains(id);

    /// <summary>A tap on a picture of the level scene, as its state machine hears it.</summary>
    public static void Tap(string picture) => SceneObject.Find(picture)!.GetComponent<StateMachine>()!.SendEvent("CLICK");

    /// <summary>
    /// Works from the start screen only, and the level must already be open to the player. First
    /// throws when the chapter or level is not in the list, so a wrong id fails here and not later.
    /// </summary>
    public static void OpenLevel(GameRun game, string chapterId, string levelId)
    {
        // Chapter ids that start with "m" are in the men's list and the rest are looked for in the
        // women's, so "w1" goes to the latter.
        var list = chapterId.StartsWith('m') ? ChapterType.men : ChapterType.women;
        SceneObject.FindFirst<Welcome>()!.m_WelcomeSwitchItemArray.First(i => i.m_type == list).ClickDomove();
        // Lets the list finish its move, so that the chapter cards are there to be pressed.
        game.Seconds(1.5);
        SceneObject.FindFirst<Welcome>()!.m_chapterItemScrollList.First(c => c.m_chapterId == chapterId).BtnClick();
        game.Seconds(1);
        SceneObject.FindFirst<Welcome>()!.m_levelItemScrollList.First(r => r.m_LevelID == levelId).Open();
        game.Frames(3);
    }

    /// <summary>One frame with the finger at a screen point (logical pixels, bottom-left origin), down or up.</summary>
    public static void Pointer(GameRun game, Vector2 at, bool down)
    {
        // The input carries the time the coming step will reach, one sixtieth of a second on, and
        // the single frame after it consumes it.
        Input.NextFrame(new InputFrame { MousePosition = at, MouseLeft = down }, game.World.Time.RealTime + 1.0 / 60.0);
        game.Frames(1);
    }

    /// <summary>Press at one point, move in steps to another, release there.</summary>
    public static void Drag(GameRun game, Vector2 from, Vector2 to, int steps = 6)
    {
        // One frame with the button up puts the pointer in place, so the next frame is a clear
        // change from up to down.
        Pointer(game, from, false);
        Pointer(game, from, true);
        // The last step has i equal to steps and lands exactly on the target; a drag of 120 pixels
        // in 6 steps moves 20 a frame.
        for (int i = 1; i <= steps; i++) Pointer(game, Vector2.Lerp(from, to, i / (float)steps), true);
        Pointer(game, to, false);
        // A second frame with the button up lets the effects of the release run before the test
        // looks.
        Pointer(game, to, false);
    }

    /// <summary>
    /// A drag from a point to itself: one frame up, two down and two up, with no movement that
    /// could count as dragging.
    /// </summary>
    public static void Click(GameRun game, Vector2 at) => Drag(game, at, at, 1);

    /// <summary>A key pressed in one frame and let go in the next.</summary>
    public static void Key(GameRun game, KeyCode key)
    {
        var f = new InputFrame();
        f.KeysPressed.Add(key);
        Input.NextFrame(f, game.World.Time.RealTime);
        game.Frames(1);
        // An empty input frame follows, because the key would otherwise still be listed as pressed
        // in the next step.
        Input.NextFrame(new InputFrame(), game.World.Time.RealTime);
        game.Frames(1);
    }

    /// <summary>The centre of an element on the screen.</summary>
    public static Vector2 Centre(Component c) => ((RectTransform)c.Transform).ScreenPoint() ?? throw new InvalidOperationException($"{c.SceneObject.Name} is not on a canvas");
}

/// <summary>The settings panel's volume: the speaker icon and the slider, by pointer.</summary>
public class VolumeTests
{
    /// <summary>
    /// Opens the settings from inside level s1 by way of the HUD's menu button, since that button
    /// exists only in a level.
    /// </summary>
    private static SetUpPanel OpenSettings(GameRun game)
    {
        // Set before the level opens: the guide starts in a level while this flag is false and
        // would lie over the settings.
        game.Users.IsGuide = true;
        Play.OpenLevel(game, "w1", "s1");
        // The sign-in panel and the entry list are put away so that they do not cover the menu or
        // catch the pointer.
        KVEventManager.SP.ExecuteEvent("KVUIHide", WordGameUIConfig.SignPanel);
        KVEventManager.SP.ExecuteEvent("KVUIHide", WordGameUIConfig.StagePanel);
        SceneObject.FindFirst<GameUI>()!.MenuBtn!.onClick.Invoke();
        // Gives the panel time to open before a test measures positions on it.
        game.Seconds(0.5);
        return SceneObject.FindFirst<SetUpPanel>()!;
    }

    [Theory]
    // value at the start; where on the knob the finger lands (from its centre, logical pixels)
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, -18f, 0f)]  // the knob's half that hangs past the bar's end
    [InlineData(0f, 0f, 23f)]   // its rim above the bar
    [InlineData(0.6f, 0f, 0f)]
    [InlineData(1f, 18f, 0f)]
    public void The_knob_drags_from_any_value(float start, float grabX, float grabY)
    {
        using var game = Play.Started();
        var view = OpenSettings(game);
        view.SoundSlider!.Value = start;
        // The knob takes its place from the new value only when frames run, and its centre is read
        // right after.
        game.Frames(2);
        var knob = Play.Centre(view.SoundSlider.m_HandleRect!) + new Vector2(grabX, grabY);
        // Drags towards the farther end, so there is room to move: from 0 to the right, from 0.6
        // or 1 to the left.
        float toward = start < 0.5f ? 120 : -120;
        Play.Drag(game, knob, knob + new Vector2(toward, 0));
        Assert.NotEqual(start, view.SoundSlider.Value);
        // The stored volume is the slider's value in whole percent with the rest cut off, so 0.456
        // is kept as 45.
        Assert.Equal((int)(view.SoundSlider.Value * 100), game.Users.SoundVolume);
        // The icon follows the stored percentage, so it must show off as soon as that reaches 0.
        Assert.Equal(game.Users.SoundVolume <= 0, view.SoundToggle!.isDisable);
    }

    [Theory]
    // stored volume, stored "sound off" flag → the icon shows off
    [InlineData(0, false, true)]
    [InlineData(0, true, true)]
    [InlineData(60, false, false)]
    public void The_icon_shows_what_the_slider_shows_when_the_panel_opens(int volume, bool offFlag, bool iconOff)
    {
        using var game = Play.Started();
        // Both values are stored before the panel opens, because the test is about what the panel
        // reads at that moment.
        game.Users.SoundVolume = volume;
        // True means the sound is off, in spite of the name. The first row shows that a volume of
        // 0 turns the icon off even when this flag is false.
        game.Users.IsSound = offFlag;
        var view = OpenSettings(game);
        Assert.Equal(volume / 100f, view.SoundSlider!.Value, 3);
        Assert.Equal(iconOff, view.SoundToggle!.isDisable);
    }

    [Fact]
    public void Tapping_the_icon_mutes_and_brings_the_volume_back()
    {
        using var game = Play.Started();
        game.Users.SoundVolume = 45;
        var view = OpenSettings(game);
        var icon = Play.Centre(view.SoundToggle!);
        Play.Click(game, icon);
        // One tap has to change three things together: the slider, the icon and the stored volume.
        Assert.Equal((0f, true, 0), (view.SoundSlider!.Value, view.SoundToggle!.isDisable, game.Users.SoundVolume));
        Play.Click(game, icon);
        // The second tap brings back the 45 from before the mute and not some default.
        Assert.Equal((0.45f, false, 45), (view.SoundSlider.Value, view.SoundToggle.isDisable, game.Users.SoundVolume));
        view.SoundSlider.Value = 0; // muted by the slider, then the icon: a volume to hear comes back
        Play.Click(game, icon);
        // After muting by the slider the test does not fix which volume returns, only that it can
        // be heard.
        Assert.True(view.SoundSlider.Value > 0);
        Assert.Equal(view.SoundSlider.Value <= 0, view.SoundToggle.isDisable);
    }
}

/// <summary>Every state a level can be in has a visible way on.</summary>
public class DeadEndTests
{
    /// <summary>
    /// Leaves the player in level s2 with no entry started and no panel open, the state in which
    /// the book button and the pictures have to offer a way on. The two Showing checks prove that
    /// the list opened by itself and that its close button works.
    /// </summary>
    private static GameRun InLevel2WithTheListClosed()
    {
        var game = Play.Started();
        game.Users.IsGuide = true;
        // The row of a locked level only shows a notice, so s2 has to be unlocked before it is
        // opened from the list.
        game.Users.UnLockLevel("s2");
        KVEventManager.SP.ExecuteEvent("KVUIHide", WordGameUIConfig.SignPanel);
        Play.OpenLevel(game, "w1", "s2");
        Assert.Equal("s2", game.Scene);
        Assert.True(Play.Showing(WordGameUIConfig.StagePanel));
        SceneObject.FindFirst<StagePanel>()!.CloseBtn!.onClick.Invoke();
        game.Frames(2);
        Assert.False(Play.Showing(WordGameUIConfig.StagePanel));
        return game;
    }

    [Fact]
    public void The_book_button_opens_the_entry_list_and_brings_back_a_dialogue_put_away()
    {
        using var game = InLevel2WithTheListClosed();
        void Book()
        {
            SceneObject.FindFirst<GameUI>()!.StoryBtn!.onClick.Invoke();
            game.Frames(2);
        }
        Book(); // no entry started: the entry list
        Assert.True(Play.Showing(WordGameUIConfig.StagePanel));
        Play.Ctrl<StagePanelCtrl>(WordGameUIConfig.StagePanel).itemLis[0].OnClick();
        game.Frames(2);
        var story = Play.Ctrl<StoryPanelCtrl>(WordGameUIConfig.StoryPanel);
        // 211 is the first dialogue of s2's first entry, so the tapped row started the right one.
        Assert.Equal(211, story.m_CurSay!.SayID);
        story.NextBtn();
        game.Frames(1);
        // Taken after moving on from the first line, so that a dialogue started over would show up
        // as a different number.
        int line = story.m_text!.SayID;
        Book(); // the dialogue is on screen: the book opens the entry list over it, the line kept
        Assert.True(Play.Showing(WordGameUIConfig.StagePanel));
        // Showing only tells that both panels are open; the top panel proves that the list lies
        // above the dialogue.
        Assert.Equal("StagePanel", PanelKeys.Top()?.SceneObject.Name);
        Assert.True(Play.Showing(WordGameUIConfig.StoryPanel));
        Assert.Equal(line, story.m_text!.SayID);
        SceneObject.FindFirst<StagePanel>()!.CloseBtn!.onClick.Invoke();
        // The dialogue is hidden but its entry stays started, which is what makes the next press
        // bring it back instead of the list.
        KVEventManager.SP.ExecuteEvent("KVUIHide", WordGameUIConfig.StoryPanel);
        game.Frames(2);
        Book(); // the dialogue was put away: the book shows it again
        Assert.True(Play.Showing(WordGameUIConfig.StoryPanel));
        Assert.False(Play.Showing(WordGameUIConfig.StagePanel));
    }

    [Fact]
    public void With_no_entry_started_a_picked_picture_leads_to_the_entry_list_not_to_a_dead_choice()
    {
        using var game = InLevel2WithTheListClosed();
        var picture = WordTGameCtrlTestsPicture(game);
        Play.Tap(picture);
        game.Frames(2);
        Assert.False(Play.Showing(WordGameUIConfig.ChangePanel));
        Assert.True(Play.Showing(WordGameUIConfig.StagePanel));
        // Still the 10 of a first run: the tap was not judged as a wrong pick, which would cost 2.
        Assert.Equal(10, game.Users.GetEnergy);
    }

    [Fact]
    public void An_entry_of_a_level_left_for_the_start_screen_is_not_judged_in_a_later_visit()
    {
        using var game = Play.Started();
        game.Users.IsGuide = true;
        KVEventManager.SP.ExecuteEvent("KVUIHide", WordGameUIConfig.SignPanel);
        Play.OpenLevel(game, "w1", "s1");
        // Starts an entry that is then left unanswered by going to the start screen.
        Play.Ctrl<StagePanelCtrl>(WordGameUIConfig.StagePanel).itemLis[0].OnClick();
        game.Frames(2);
        KVDirector.SP.LoadScene("Welcome");
        game.Frames(3);
        Play.OpenLevel(game, "w1", "s1");
        SceneObject.FindFirst<StagePanel>()!.CloseBtn!.onClick.Invoke();
        game.Frames(2);
        // The right picture of the entry left behind. Had that entry survived the visit, this tap
        // would open the choice.
        Play.Tap("101");
        game.Frames(2);
        Assert.False(Play.Showing(WordGameUIConfig.ChangePanel));
        Assert.True(Play.Showing(WordGameUIConfig.StagePanel));
    }

    /// <summary>A picture of the level that can be tapped (the right pick of the first entry).</summary>
    private static string WordTGameCtrlTestsPicture(GameRun game)
    {
        // GetNextId gives the number of the right picture, and the scene object is named by the
        // same digits, hence the culture-free text.
        var first = ChapterVoCfgMgr.SP.GetConfig("s2")!;
        return first.GetNextId(0).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>The guide rings its target, puts its note beside it, and can be skipped or started again.</summary>
public class GuideTests
{
    /// <summary>
    /// IsGuide is left false here, unlike in the other helpers, so the guide starts with the level.
    /// The game in the tuple belongs to the test, which disposes it.
    /// </summary>
    private static (GameRun game, GuidePanel guide) FreshLevel()
    {
        var game = Play.Started();
        KVEventManager.SP.ExecuteEvent("KVUIHide", WordGameUIConfig.SignPanel);
        Play.OpenLevel(game, "w1", "s1");
        // Time for the guide to find its first target and for the ring to settle on it.
        game.Seconds(0.6);
        return (game, SceneObject.FindFirst<GuidePanel>()!);
    }

    /// <summary>
    /// Stops with the object's name when it has no rectangle on screen, rather than comparing empty
    /// ones.
    /// </summary>
    private static Rect Screen(SceneObject o) => ScreenGeometry.Of(o) ?? throw new InvalidOperationException($"{o.Name} is not on screen");

    [Fact]
    public void On_every_step_the_ring_is_centred_on_its_target_and_the_note_sits_beside_it_inside_the_screen()
    {
        var (game, guide) = FreshLevel();
        using var _ = game;
        var seen = Walk(game, guide);
        // The targets in the order of play: the entry row, the dialogue's next button, the
        // picture, the confirm button and Next on the win panel.
        Assert.Equal(["LevelStageItem(Clone)", "StoryNext", "101", "ChangePanelokBtn", "GameWinNextBtn"], seen);
        Assert.False(Play.Showing(PDUIConfig.GuidePanel));
    }

    /// <summary>Taps through the five steps, checking the ring, the note and Skip at each; the names of the targets.</summary>
    private static List<string> Walk(GameRun game, GuidePanel guide)
    {
        var seen = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            var target = Screen(guide.stepObj!);
            var ring = Screen(guide.shou!);
            // Single throws unless exactly one of the five notes is active, so two notes at once
            // or none fail here as well.
            var note = Screen(new[] { guide.step1Text, guide.step2Text, guide.step3Text, guide.step4Text, guide.step5Text }.Single(t => t!.ActiveSelf)!);
            var skip = Screen(guide.SkipBtn!.SceneObject);
            string at = $"step {guide.step} ({guide.stepObj!.Name})";
            Assert.True(Vector2.Distance(target.Center, ring.Center) < 1.5f, $"{at}: ring centre {ring.Center}, target centre {target.Center}");
            Assert.True(ring.Width >= target.Width && ring.Height >= target.Height, $"{at}: the ring {ring.Size} does not go round the target {target.Size}");
            // The cut with the screen equals the rectangle only when all of it is inside.
            // Shrinking it by half a pixel first forgives rounding at the edge.
            Assert.True(Rect.Intersect(ScreenGeometry.Grow(ring, -0.5f), ScreenGeometry.ScreenRect).Equals(ScreenGeometry.Grow(ring, -0.5f)), $"{at}: the ring {ring} is cut by the screen's edge");
            Assert.False(note.Overlaps(ring), $"{at}: the note {note.Position} covers the ring");
            Assert.False(skip.Overlaps(ring) || skip.Overlaps(note), $"{at}: Skip covers the ring or the note");
            Assert.True(Rect.Intersect(note, ScreenGeometry.ScreenRect).Equals(note), $"{at}: the note leaves the screen");
            // Y grows upwards, so the note's centre must be over the target's top edge or under
            // its bottom one; beside it at the same height is refused.
            Assert.True(note.Center.Y > target.YMax || note.Center.Y < target.Y, $"{at}: the note is not above or below its target");
            // the close buttons of the panels under the guide stay visible
            foreach (var close in AllButtons().Where(b => b.SceneObject.Name == "CloseBtn" && !b.Transform.IsChildOf(guide.Transform)))
            {
                // Buttons inside the guide itself were filtered out above, so these belong to the
                // panels it lies over.
                var c = Screen(close.SceneObject);
                Assert.False(note.Overlaps(c) || skip.Overlaps(c), $"{at}: the note {note} or Skip {skip} covers the close button {c} of {close.Transform.Parent?.Parent?.SceneObject.Name}");
            }
            // The name is noted before the press, because the press moves stepObj on to the next
            // target.
            seen.Add(guide.stepObj.Name);
            guide.btn!.onClick.Invoke();
            // The next panel has to open and the ring has to reach its new target before the next
            // round measures them.
            game.Seconds(0.6);
        }
        return seen;
    }

    /// <summary>
    /// Notes banner calls as "show:" or "hide:" plus the id, so the last note for an id tells
    /// whether that banner is up. The other methods do nothing or return a fixed answer.
    /// </summary>
    private sealed class AdsRecorder : IADSAdapter
    {
        public readonly List<string> Calls = new();
        public void ShowBanner(string adsID) => Calls.Add("show:" + adsID);
        public void ShowBanner(string adsID, Vector2 pos, Camera? camera) => Calls.Add("show:" + adsID);
        public void HideBanner(string adsID) => Calls.Add("hide:" + adsID);
        public void ForceUpdatePosition(string adsID, int x, int y) { }
        public void PreLoadInterstitial() { }
        public void PreLoadRewardedVideo() { }
        public int ShowInterstitial() => 4;
        public int ShowRewardedVideo() => 4;
        public bool AdsIsPermission(string adsID) => true;
        public bool AdsIsReady(string adsID) => true;
    }

    [Fact]
    public void The_win_panels_advertisement_waits_while_the_guide_points_at_Next_and_comes_back_on_Skip()
    {
        var (game, guide) = FreshLevel();
        using var _ = game;
        // Three presses do the first three steps, the row, the dialogue and the picture, and leave
        // the guide at the confirm button.
        for (int i = 0; i < 3; i++) { guide.btn!.onClick.Invoke(); game.Frames(2); }
        // The adapter is shared by the process, so the earlier one is kept here and put back in
        // the finally block.
        var before = PDADSManager.Adapter;
        var ads = new AdsRecorder();
        PDADSManager.Init(ads);
        try
        {
            guide.btn!.onClick.Invoke(); // confirmed: the win panel opens under the guide
            game.Frames(2);
            Assert.True(Play.Showing(PDUIConfig.GameWinPanel));
            string rect = PDADSManager.RectAdsID;
            // Earlier calls for the banner do not matter; only the last one decides whether it can
            // be seen, and it must be a hide.
            Assert.Equal("hide:" + rect, ads.Calls.Last(c => c.EndsWith(":" + rect, StringComparison.Ordinal)));
            guide.SkipBtn!.onClick.Invoke();
            game.Frames(2);
            // Skipping takes the guide away from Next, so the banner may come back without the win
            // panel being opened again.
            Assert.Equal("show:" + rect, ads.Calls.Last(c => c.EndsWith(":" + rect, StringComparison.Ordinal)));
        }
        finally { PDADSManager.Init(before!); }
    }

    /// <summary>
    /// Collects the active scale buttons of the scene and of the UI canvas.
    /// </summary>
    private static IEnumerable<KVButtonScale> AllButtons()
    {
        var roots = Scenes.Active.GetRootObjects();
        // The canvas is added by hand in case it is not among the scene's roots; Distinct then
        // drops buttons found twice.
        if (SceneObject.FindFirst<KVUICanvas>() is { } canvas) roots.Add(canvas.SceneObject);
        return roots.SelectMany(r => r.GetComponentsInChildren<KVButtonScale>()).Where(b => b.SceneObject.ActiveInHierarchy).Distinct();
    }

    [Theory]
    [InlineData("MenuBtn")] // the HUD's corners: the ring stays centred and on screen
    [InlineData("Level")]
    public void A_ring_round_a_control_at_the_screens_edge_stays_centred_and_on_screen(string name)
    {
        var (game, guide) = FreshLevel();
        using var _ = game;
        // Points the guide at a HUD control by hand. The ring follows stepObj as frames run, so no
        // real step has to lead there.
        guide.stepObj = SceneObject.FindFirst<GameUI>()!.SceneObject.GetComponentsInChildren<Engine.UI.RectTransform>().First(r => r.SceneObject.Name == name).SceneObject;
        game.Frames(2);
        var target = Screen(guide.stepObj);
        // The half pixel taken off forgives rounding, as in Walk, and leaves the centre where it
        // was.
        var ring = ScreenGeometry.Grow(Screen(guide.shou!), -0.5f);
        Assert.True(Vector2.Distance(target.Center, ring.Center) < 1.5f);
        Assert.True(Rect.Intersect(ring, ScreenGeometry.ScreenRect).Equals(ring), $"the ring {ring} is cut by the screen's edge");
    }

    [Theory]
    [InlineData(false)] // Skip pressed
    [InlineData(true)]  // Escape
    public void The_guide_can_be_skipped_and_the_level_goes_on(bool escape)
    {
        var (game, guide) = FreshLevel();
        using var _ = game;
        guide.btn!.onClick.Invoke(); // the first entry's dialogue opens
        game.Frames(2);
        // Takes the back key's path directly, without going through keyboard input.
        if (escape) PanelKeys.TakeBackKey();
        else guide.SkipBtn!.onClick.Invoke();
        game.Frames(2);
        Assert.False(Play.Showing(PDUIConfig.GuidePanel));
        Assert.False(guide.SceneObject.ActiveInHierarchy);
        // Skipping removes only the guide; the dialogue opened through it stays, so the player
        // carries on from there.
        Assert.True(Play.Showing(WordGameUIConfig.StoryPanel));
        // A skipped guide is marked as done, just like one followed to its end.
        Assert.True(game.Users.IsGuide);
    }

    [Theory]
    [InlineData(0)] // right away
    [InlineData(3)] // in the middle of the walk
    [InlineData(5)] // after it has run to its end
    public void Guide_in_the_settings_starts_it_again_from_its_first_step(int tapsBefore)
    {
        var (game, guide) = FreshLevel();
        using var _ = game;
        // Each press plays a real step, so after three a picture is picked and after five the
        // first entry has been won.
        for (int i = 0; i < tapsBefore; i++) { guide.btn!.onClick.Invoke(); game.Seconds(0.4); }
        // After five presses the guide has already closed itself and there is nothing to skip.
        if (Play.Showing(PDUIConfig.GuidePanel)) guide.SkipBtn!.onClick.Invoke();
        game.Frames(2);
        // A win panel left open is passed through its own button, so that the menu below can be
        // used.
        if (Play.Showing(PDUIConfig.GameWinPanel)) SceneObject.FindFirst<GameWinPanel>()!.NextBtn!.onClick.Invoke();
        game.Frames(2);
        SceneObject.FindFirst<GameUI>()!.MenuBtn!.onClick.Invoke();
        game.Seconds(0.4);
        SceneObject.FindFirst<SetUpPanel>()!.HelpBtn!.onClick.Invoke();
        game.Seconds(0.5);
        Assert.True(Play.Showing(PDUIConfig.GuidePanel));
        Assert.False(Play.Showing(PDUIConfig.SetUpPanel));
        Assert.False(Play.Showing(WordGameUIConfig.StoryPanel));
        Assert.True(Play.Showing(WordGameUIConfig.StagePanel));
        // The counter runs one ahead: while the first note is showing, step is already 2.
        Assert.Equal(2, guide.step);
        Assert.Equal([true, false, false, false, false], new[] { guide.step1Text, guide.step2Text, guide.step3Text, guide.step4Text, guide.step5Text }.Select(t => t!.ActiveSelf));
        var row = guide.stepObj!.GetComponent<LevelStageItem>()!;
        Assert.False(row.isLock);
        int progress = game.Users.GetLevelData("s1")!.SayId;
        // A stored 0 means that no entry has been started, and the first one, 111, is expected.
        // After a win the stored id is that of a later entry, and the guide has to point there.
        Assert.Equal(progress == 0 ? 111 : progress, row.m_sayID); // the entry the player is at

        // Going through all five steps again proves that each target can be found from this later
        // state too.
        Walk(game, guide);
        Assert.False(game.Logged("has no control to press"));
        Assert.False(Play.Showing(PDUIConfig.GuidePanel));
    }
}

/// <summary>"Choose this" and ✖ next to the pick, and the question on screen while choosing.</summary>
public class PickControlsTests
{
    /// <summary>
    /// Puts the player in front of the pictures of a level's first entry, with the dialogue read
    /// and nothing picked. The order counts: unlock, create the level, show the list, start the
    /// entry, hide the dialogue.
    /// </summary>
    private static GameRun InEntry(string level)
    {
        var game = Play.Started();
        game.Users.IsGuide = true;
        game.Users.UnLockLevel(level);
        KVEventManager.SP.ExecuteEvent("KVUIHide", WordGameUIConfig.SignPanel);
        // Goes straight to the level without the lists, so it works for any level whatever chapter
        // it is in.
        LevelManager.SP.CreateLevel(level);
        game.Seconds(0.5);
        // The scene is named by the level's Path and not by its id, so the table gives the
        // expected name.
        Assert.Equal(LevelVoCfgMgr.SP.GetConfig(level)!.Path, game.Scene);
        KVEventManager.SP.ExecuteEvent("KVUIShow", WordGameUIConfig.StagePanel);
        game.Frames(2);
        Play.Ctrl<StagePanelCtrl>(WordGameUIConfig.StagePanel).itemLis[0].OnClick();
        game.Frames(2);
        // Putting the dialogue away is what lets the player choose; the entry stays started.
        KVEventManager.SP.ExecuteEvent("KVUIHide", WordGameUIConfig.StoryPanel);
        game.Frames(2);
        return game;
    }

    [Theory, MemberData(nameof(AllLevels))]
    public void The_pick_buttons_sit_beside_each_picture_inside_the_screen_over_no_other_picture(string level)
    {
        using var game = InEntry(level);
        var screen = ScreenGeometry.ScreenRect;
        // the pictures of the stage on screen (a level of several stages shows one at a time)
        var pictures = ChangePanelCtrl.Pictures().Where(p => screen.Contains(ScreenGeometry.Of(p)!.Value.Center)).ToList();
        // Guards the loop below, which would pass without checking anything if no picture were
        // found.
        Assert.True(pictures.Count >= 4, $"{level} shows {pictures.Count} pictures");
        foreach (var picture in pictures)
        {
            Play.Tap(picture.Name);
            game.Frames(2);
            Assert.True(Play.Showing(WordGameUIConfig.ChangePanel), $"{level}: tapping {picture.Name} opens no choice");
            var view = SceneObject.FindFirst<ChangePanel>()!;
            var ok = ScreenGeometry.Of(view.okBtn!.SceneObject)!.Value;
            var close = ScreenGeometry.Of(view.CloseBtn!.SceneObject)!.Value;
            var pick = ScreenGeometry.Of(picture)!.Value;
            foreach (var (name, r) in new[] { ("Choose this", ok), ("✖", close) })
            {
                Assert.True(Rect.Intersect(r, screen).Equals(r), $"{level}/{picture.Name}: {name} leaves the screen");
                // Only the centre must stay free; a button may lie over the edge of the pick,
                // which is often needed to sit beside it.
                Assert.False(r.Contains(pick.Center), $"{level}/{picture.Name}: {name} covers the pick");
                foreach (var other in pictures.Where(p => p != picture))
                    Assert.False(r.Contains(ScreenGeometry.Of(other)!.Value.Center), $"{level}/{picture.Name}: {name} covers the centre of {other.Name}");
            }
            // next to the pick: the pair touches the pick's rectangle grown by a small margin
            Assert.True(ScreenGeometry.Grow(pick, 40).Overlaps(ok) || ScreenGeometry.Grow(pick, 40).Overlaps(close), $"{level}/{picture.Name}: the buttons are far from the pick");
            // X is a left edge and XMax a right one, so this asks for equal height within a pixel
            // and for ✖ to start after "Choose this" ends.
            Assert.True(MathF.Abs(ok.Center.Y - close.Center.Y) < 1 && close.X > ok.XMax, $"{level}/{picture.Name}: ✖ is not at the right of Choose this");
            // Closing the choice brings back the state before the tap, so the next picture is
            // tried under the same conditions.
            view.CloseBtn!.onClick.Invoke();
            game.Frames(2);
        }
    }

    /// <summary>
    /// Gives the ids s1 to s30, one test case each, to the two theories above and below.
    /// </summary>
    public static TheoryData<string> AllLevels()
    {
        var data = new TheoryData<string>();
        for (int i = 1; i <= 30; i++) data.Add("s" + i);
        return data;
    }

    [Theory, MemberData(nameof(AllLevels))]
    public void The_question_covers_no_picture_of_any_level(string level)
    {
        using var game = InEntry(level);
        var bar = SceneObject.FindFirst<QuestionBar>()!;
        // One frame for the bar to notice that the dialogue is gone and to show its box.
        game.Frames(1);
        Assert.True(bar.m_Box!.ActiveInHierarchy, $"{level}: no question while choosing");
        var box = ScreenGeometry.Of(bar.m_Box)!.Value;
        // Pictures without a rectangle, or with no width left after cutting to the screen, are not
        // visible and so cannot be covered.
        foreach (var p in ChangePanelCtrl.Pictures())
            if (ScreenGeometry.Of(p) is { } r && Rect.Intersect(r, ScreenGeometry.ScreenRect).Width > 0)
                Assert.False(box.Overlaps(r), $"{level}: the question covers picture {p.Name}");
    }

    [Fact]
    public void The_question_stays_on_screen_while_choosing_and_a_tap_on_it_shows_the_dialogue()
    {
        using var game = InEntry("s1");
        var bar = SceneObject.FindFirst<QuestionBar>()!;
        game.Frames(1);
        Assert.True(bar.m_Box!.ActiveInHierarchy);
        // The full text of the entry, speaker included, so the player needs no dialogue to know
        // what is asked.
        Assert.Equal("Mia: This tape is unbeatable. I need something to cut it. Not my teeth, please.", bar.m_Text!.Value);
        Play.Tap("104");
        game.Frames(2);
        Assert.True(bar.m_Box.ActiveInHierarchy); // still readable while the pick is confirmed
        var view = SceneObject.FindFirst<ChangePanel>()!;
        // Picture 104 is used to check that the choice buttons keep clear of the question as well
        // as of the pictures.
        Assert.False(ScreenGeometry.Of(view.okBtn!.SceneObject)!.Value.Overlaps(ScreenGeometry.Of(bar.m_Box)!.Value));
        view.CloseBtn!.onClick.Invoke();
        game.Frames(1);

        // Presses the question box itself, which works as a button that opens the dialogue again.
        bar.m_Box.GetComponent<KVButtonScale>()!.onClick.Invoke();
        game.Frames(2);
        Assert.True(Play.Showing(WordGameUIConfig.StoryPanel));
        Assert.False(bar.m_Box.ActiveInHierarchy); // the dialogue itself is up
    }
}

/// <summary>The entry list shows the player's progress in the level, as the level rows do.</summary>
public class EntryListTests
{
    [Theory]
    // the entry the player is at (-1: none yet), the level won; the rows ticked
    [InlineData(-1, false, new[] { false, false, false, false })]
    [InlineData(0, false, new[] { false, false, false, false })]
    [InlineData(2, false, new[] { true, true, false, false })]
    [InlineData(3, true, new[] { true, true, true, true })]
    public void Entries_already_found_are_ticked(int at, bool won, bool[] ticked)
    {
        using var game = Play.Started();
        game.Users.IsGuide = true;
        KVEventManager.SP.ExecuteEvent("KVUIHide", WordGameUIConfig.SignPanel);
        var describe = ChapterVoCfgMgr.SP.GetConfig("s1")!.Describe!;
        // Progress is stored as the dialogue id of the current entry, so the index is turned into
        // an id first. With -1 nothing is stored and the level looks untouched.
        if (at >= 0) game.Users.ChangeLevelDataPlan("s1", describe[at]);
        if (won) game.Users.ChangeLevelDataType("s1");
        // Progress is set before this line because the test reads the rows as they are filled on
        // opening.
        Play.OpenLevel(game, "w1", "s1");
        Assert.True(Play.Showing(WordGameUIConfig.StagePanel));
        var rows = Play.Ctrl<StagePanelCtrl>(WordGameUIConfig.StagePanel).itemLis;
        // A row without a tick object and one with a hidden tick both count as not ticked. Being
        // at index 2 ticks rows 0 and 1 but not 2; a won level ticks the current row too.
        Assert.Equal(ticked, rows.Select(r => r.Tick is { ActiveInHierarchy: true }));
    }
}

/// <summary>After the last entry's win: the level-complete moment, then the next level or home.</summary>
public class LevelCompleteTests
{
    [Theory]
    // how the player leaves it: Next, Home, or Escape (the back key goes home, as Home does)
    [InlineData("en", "next", "Level 1", "Moving In")]
    [InlineData("zh-CN", "home", "第1关", "搬家第一天")]
    [InlineData("en", "escape", "Level 1", "Moving In")]
    public void The_last_win_shows_the_level_complete_panel_before_the_next_level(string lang, string leave, string number, string title)
    {
        using var game = Play.Started();
        game.Users.IsGuide = true;
        // The language is shared by the process, so the last line of the test sets it back to
        // English.
        WordLang.Apply(lang);
        KVEventManager.SP.ExecuteEvent("KVUIHide", WordGameUIConfig.SignPanel);
        Play.OpenLevel(game, "w1", "s1");
        KVEventManager.SP.ExecuteEvent("KVUIHide", WordGameUIConfig.StagePanel);
        // Index 3 is the last of the four entries. The saved progress and the running story are
        // both moved there, so winning this one entry completes the level.
        game.Users.ChangeLevelDataPlan("s1", ChapterVoCfgMgr.SP.GetConfig("s1")!.Describe![3]);
        WordTGameCtrl.SP.InitStory(ChapterVoCfgMgr.SP.GetConfig("s1")!.Describe![3]);
        game.Frames(2);
        KVEventManager.SP.ExecuteEvent("KVUIHide", WordGameUIConfig.StoryPanel); // read to its end
        game.Frames(2);
        var question = SceneObject.FindFirst<QuestionBar>()!.m_Box!;
        Assert.True(question.ActiveInHierarchy); // the question stays while the player chooses
        // Picks the entry's right picture through the hint, as the win after confirming shows, so
        // the test needs no picture number.
        WordTGameCtrl.SP.GoTip();
        game.Frames(2);
        Play.Ctrl<ChangePanelCtrl>(WordGameUIConfig.ChangePanel).OnClick();
        game.Frames(2);
        Assert.False(question.ActiveInHierarchy); // answered: not under the win panel
        // Leaves the last win panel. With no entry left, this leads to the level-complete panel
        // and not to another dialogue.
        SceneObject.FindFirst<GameWinPanel>()!.NextBtn!.onClick.Invoke();
        game.Seconds(0.5);

        Assert.True(Play.Showing(WordGameUIConfig.LevelCompletePanel));
        Assert.Equal("s1", game.Scene); // the next level (and its advertisement) waits for the player
        // Type 2 marks a level as won, where an open one has 1; it is stored before the player
        // leaves the panel.
        Assert.Equal(2, game.Users.GetLevelData("s1")!.Type);
        var panel = SceneObject.FindFirst<LevelCompletePanel>()!;
        Assert.Equal((number, title), (panel.LevelTxt!.Value, panel.TitleTxt!.Value));
        Assert.NotNull(panel.LevelImg!.Sprite);
        Assert.False(question.ActiveInHierarchy); // nor under the level-complete panel
        if (leave == "home") panel.HomeBtn!.onClick.Invoke();
        else if (leave == "next") panel.NextBtn!.onClick.Invoke();
        else Play.Key(game, KeyCode.Escape);
        game.Seconds(0.5);
        // Home and Escape share one outcome, the start screen; only Next goes on to s2.
        bool home = leave != "next";
        Assert.Equal(home ? "Welcome" : "s2", game.Scene);
        Assert.False(Play.Showing(WordGameUIConfig.LevelCompletePanel));
        Assert.Equal(!home, Play.Showing(WordGameUIConfig.StoryPanel)); // the next level's first dialogue
        WordLang.Apply("en");
    }
}

/// <summary>Energy gains fly into the energy counter and land with a sound; losses do not fly.</summary>
public class EnergyFlyTests
{
    /// <summary>
    /// Follows the linked list of sounds from its head and collects the file names; with no sound
    /// the head is null and the result is empty.
    /// </summary>
    private static List<string> Sounds()
    {
        var names = new List<string>();
        for (var n = KVAudioManager.SP.m_lists; n != null; n = n.Next) names.Add(n.File);
        return names;
    }

    [Theory]
    // how the energy comes: sign-in (+2), the energy-ads video (+10), a refill of one, a wrong pick (−2)
    [InlineData("sign", 2)]
    [InlineData("video", 10)]
    [InlineData("refill", 1)]
    [InlineData("loss", 0)]
    public void A_gain_flies_from_where_it_was_earned_into_the_counter(string how, int flies)
    {
        using var game = Play.Started();
        var fly = SceneObject.FindFirst<EnergyFly>()!;
        var energy = SceneObject.FindFirst<EnergyPanel>()!;
        int before = game.Users.GetEnergy;
        switch (how)
        {
            case "sign": SceneObject.FindFirst<SignPanel>()!.SignBtn!.onClick.Invoke(); break;
            // Calls the handler for the end of the video directly with a true result, so no
            // advertisement has to run.
            case "video": Play.Ctrl<EnergyAdsPanelCtrl>(WordGameUIConfig.EnergyAdsPanel)._AddEnergy("", [true]); break;
            case "refill": game.Users.ChangeEnergy(1); break;
            case "loss": game.Users.ChangeEnergy(-2); break;
        }
        // A gain is one flight whatever its size: the +10 of the video flies as a single item, and
        // a loss starts none.
        Assert.Equal(flies > 0 ? 1 : 0, fly.InFlight);
        // In the loss row flies is 0, so the change expected there is the -2 made above.
        int after = before + (flies > 0 ? flies : -2);
        // The energy itself changes at once; only the number on screen waits for the flight.
        Assert.Equal(after, game.Users.GetEnergy);
        var dump = new List<Engine.UI.UIDumpElement>();
        // Dumped before any frame is stepped, so the first element still stands where the flight
        // begins.
        fly.DumpElements(dump);
        string Shown() => energy.energyNum!.Value;
        string Text(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (flies > 0)
        {
            var counter = ScreenGeometry.Of(energy.energyNum!.SceneObject)!.Value;
            Assert.False(counter.Contains(dump[0].Rect.Center)); // it starts away from the counter
            // Stops at four fifths of the flight, clearly before the landing; the rest and a tenth
            // of a second more then carry it past the end.
            game.Seconds(EnergyFly.FlightSeconds * 0.8);
            Assert.Equal(Text(before), Shown()); // the counter waits for the "+N" to land
            game.Seconds(EnergyFly.FlightSeconds * 0.2 + 0.1);
            Assert.Equal(0, fly.InFlight);
            Assert.Contains(EnergyFly.SoundFile, Sounds());
            game.Seconds(0.5); // then counts up to the new total
            Assert.Equal(Text(after), Shown());
        }
        else
        {
            Assert.Empty(dump);
            // One frame is enough for the display to follow, since nothing has to land first.
            game.Frames(1);
            Assert.Equal(Text(after), Shown()); // a loss shows at once
            // Waits about as long as a gain would need, so a late sound would still be caught.
            game.Seconds(1);
            Assert.DoesNotContain(EnergyFly.SoundFile, Sounds());
        }
    }
}
