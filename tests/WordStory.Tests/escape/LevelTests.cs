/*
 * Tests the flow of levels: LevelManager picks a row and asks for its scene, LevelScene reacts to
 * stage and game over events, and the stage transition moves the camera. Setup replaces scene
 * loading with a list of names, so no scene is read in LevelTests. Components start with the first
 * World.Step, so a test builds its objects, steps, and only then sends events. The classes at the
 * end check the level label and the scene files on disk.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using WordStory.Core;
using WordStory.Escape;
using WordStory.Sdk;
using WordStory.UI;

namespace WordStory.Tests.Escape;

public class LevelTests
{
    private sealed class Setup : IDisposable
    {
        public readonly UserDataFixture Data = new();
        public readonly LevelManager Levels = new();
        public readonly List<string> Loaded = new();
        public readonly List<string> Sent = new();
        public int Over;

        public Setup()
        {
            Data.Users.Init();
            // Table, users and loader are handed over before Init, so the manager starts with its
            // test parts in place.
            Levels.LevelTable = Data.Levels;
            Levels.Users = Data.Users;
            Levels.SceneLoader = Loaded.Add;
            Levels.Init();
            Levels.LevelOverAction += () => Over++;
            foreach (var tag in new[] { KVUIEvent.UIShow, KVUIEvent.UIDestory, PDEvent.PDUI_GameUI_UpdateStageBtn, PDEvent.PDUI_GameUI_VisbleStageBtnBox })
                KVEventManager.SP.AddEvent(tag, (t, a) => Sent.Add(t + "(" + string.Join(",", a) + ")"), this);
        }

        public void Dispose() => Data.Dispose();
    }

    private static SceneObject MainCamera()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        // Height and depth are not zero, so a stage move that touched y or z would be noticed.
        cam.Transform.Position = new Vector3(0, 1.5f, -10);
        return cam;
    }

    /// <summary>
    /// CreateLevel loads the row's scene, NextLevel follows NextID, and ResetLevel loads the
    /// current scene again, hence Level4 twice. On the last level NextLevel loads nothing and
    /// raises LevelOverAction once. An unknown ID leaves the current level and the list of loads as
    /// they were.
    /// </summary>
    [Fact]
    public void Levels_load_their_scenes_one_after_the_other_and_the_last_one_ends_the_game()
    {
        using var s = new Setup();
        s.Levels.CreateLevel("s3");
        Assert.Equal("s3", s.Levels.CurLevelVo!.ID);
        s.Levels.NextLevel();
        s.Levels.ResetLevel();
        Assert.Equal(["Level3", "Level4", "Level4"], s.Loaded);
        Assert.Equal(0, s.Over);

        s.Levels.NextLevel(); // s4 is the last level
        Assert.Equal(3, s.Loaded.Count);
        Assert.Equal(1, s.Over);

        s.Levels.CreateLevel("nope"); // not in the table: logged, nothing changes
        Assert.Equal(("s4", 3), (s.Levels.CurLevelVo!.ID, s.Loaded.Count));
    }

    /// <summary>
    /// Writes to the current level and reads the table again. If both were one object, a change
    /// made while playing would damage the row for later loads.
    /// </summary>
    [Fact]
    public void The_current_level_is_a_copy_of_its_row()
    {
        using var s = new Setup();
        s.Levels.CreateLevel("s1");
        s.Levels.CurLevelVo!.NextID = "";
        Assert.Equal("s2", s.Data.Levels.GetConfig("s1")!.NextID);
    }

    /// <summary>
    /// With a transition command, CreateLevel loads only the Loading scene and remembers the level;
    /// Level2 follows when LoadLevel is called. The second Init replaces the command set up by
    /// Setup.
    /// </summary>
    [Fact]
    public void A_transition_scene_command_loads_the_level_on_request()
    {
        using var s = new Setup();
        s.Levels.Init(new LevelTransitionSceneCommand("Loading"));
        s.Levels.CreateLevel("s2");
        s.Levels.LoadLevel();
        Assert.Equal(["Loading", "Level2"], s.Loaded);
    }

    /// <summary>
    /// The win arrives over the event bus, not by a call to the manager. It marks s1 with 2 and
    /// also the next level, s2, with 1, so both rows are checked.
    /// </summary>
    [Fact]
    public void A_level_win_event_records_the_current_level()
    {
        using var s = new Setup();
        s.Levels.CreateLevel("s1");
        KVEventManager.SP.ExecuteEvent(PDEvent.LevelWin);
        Assert.Equal(2, s.Data.Users.GetLevelData("s1")!.Type);
        Assert.Equal(1, s.Data.Users.GetLevelData("s2")!.Type);
    }

    // total stages, starting stage, requests in order, then per request: stage reached and camera x
    [Theory]
    [InlineData(3, 1, new[] { 3, 5, 0, -2, 2 }, new[] { 3, 3, 1, 1, 2 }, new[] { 17.1f, 17.1f, 0f, 0f, 8.55f })]
    [InlineData(1, 1, new[] { 2, 0 }, new[] { 1, 1 }, new[] { 0f, 0f })]
    [InlineData(3, 0, new[] { 1, 2 }, new[] { 1, 2 }, new[] { 0f, 8.55f })] // a starting stage of 0 starts at 1
    public void Stage_requests_are_clamped_and_move_the_camera(int total, int start, int[] requests, int[] stages, float[] xs)
    {
        using var s = new Setup();
        var cam = MainCamera();
        var t = new SceneObject("Level").AddComponent<PDStageTransitionDefault>();
        t.Init(start, total);
        Assert.Equal(0f, cam.Transform.Position.X, 3);
        for (int i = 0; i < requests.Length; i++)
        {
            // Transform returns the stage reached, not the one asked for: with three stages, 5
            // gives 3, and 0 or -2 gives 1. The camera stands at 8.55 times the stage less one, so
            // stage 3 is at 17.1.
            Assert.Equal(stages[i], t.Transform(requests[i]));
            Assert.Equal(xs[i], cam.Transform.Position.X, 3);
            Assert.Equal((1.5f, -10f), (cam.Transform.Position.Y, cam.Transform.Position.Z));
        }
    }

    [Fact]
    public void The_hud_learns_which_stage_buttons_to_show()
    {
        using var s = new Setup();
        MainCamera();
        var single = new SceneObject("A").AddComponent<PDStageTransitionDefault>();
        single.Init(1, 1);
        // A scene with one stage sends -1 as button mode, a value apart from the 0, 1 and 2 of
        // scenes with several stages.
        Assert.Equal(["PDUI_GameUI_VisbleStageBtnBox(True,1)", "PDUI_GameUI_UpdateStageBtn(-1)"], s.Sent);

        var three = new SceneObject("B").AddComponent<PDStageTransitionDefault>();
        three.Init(1, 3);
        three.Transform(2);
        three.Transform(3);
        s.Sent.Clear();
        three.Transform(3); // the current stage: nothing happens
        Assert.Empty(s.Sent);
        // Jumps from stage 3 straight to 1; the mode follows the stage reached, so it is 0 again.
        three.Transform(1);
        Assert.Equal("PDUI_GameUI_UpdateStageBtn(0)", s.Sent[^1]);
    }

    [Fact]
    public void Stage_button_modes_follow_the_stage()
    {
        using var s = new Setup();
        MainCamera();
        var t = new SceneObject("B").AddComponent<PDStageTransitionDefault>();
        t.Init(1, 3);
        t.Transform(2);
        t.Transform(3);
        // Init and the two moves send one mode apiece: 0 on the first stage, 1 in between and 2 on
        // the last. Cutting at the bracket leaves only the argument.
        Assert.Equal(["(0)", "(1)", "(2)"], s.Sent.Where(x => x.StartsWith(PDEvent.PDUI_GameUI_UpdateStageBtn, StringComparison.Ordinal)).Select(x => x[x.IndexOf('(')..]));
    }

    /// <summary>
    /// Sets the stage fields before the component has started; the caller steps the world
    /// afterwards, and the scene then reads them.
    /// </summary>
    private static LevelScene MakeLevelScene(int total, int cur = 1)
    {
        var o = new SceneObject("Level");
        var ls = o.AddComponent<LevelScene>();
        ls.m_TotalStage = total;
        ls.m_CurStage = cur;
        return ls;
    }

    /// <summary>
    /// One argument is a step from the current stage, while a leading 0 with a second argument
    /// names the stage itself. From stage 1, (0,2) gives 2, then (1) gives 3, and another (1) stays
    /// at 3, the last stage.
    /// </summary>
    [Fact]
    public void Change_stage_events_move_a_scene_with_several_stages()
    {
        using var s = new Setup();
        var cam = MainCamera();
        var three = MakeLevelScene(3);
        World.Current.Step();
        KVEventManager.SP.ExecuteEvent(PDEvent.ChangeStage, 0, 2);
        Assert.Equal(2, three.m_CurStage);
        KVEventManager.SP.ExecuteEvent(PDEvent.ChangeStage, 1);
        Assert.Equal(3, three.m_CurStage);
        KVEventManager.SP.ExecuteEvent(PDEvent.ChangeStage, 1);
        Assert.Equal(3, three.m_CurStage);
        Assert.Equal(17.1f, cam.Transform.Position.X, 3);
        KVEventManager.SP.ExecuteEvent(PDEvent.ChangeStage);          // no stage: ignored
        KVEventManager.SP.ExecuteEvent(PDEvent.ChangeStage, "left");  // not a number: ignored
        Assert.Equal(3, three.m_CurStage);
        // No transition was assigned in the setup, so this one was supplied by the scene itself.
        Assert.IsType<PDStageTransitionDefault>(three.m_Transition);
    }

    // a starting stage outside the scene: the first step counts from the stage actually shown
    [Theory]
    [InlineData(3, 7, -1, 2)]
    [InlineData(3, 0, 1, 2)]
    public void A_scene_starting_outside_its_stages_steps_from_the_clamped_stage(int total, int start, int step, int expected)
    {
        using var s = new Setup();
        var cam = MainCamera();
        var ls = MakeLevelScene(total, start);
        World.Current.Step();
        // A start of 7 in three stages counts as 3, so a step of -1 gives 2. A start of 0 counts
        // as 1, so a step of 1 gives 2 as well.
        KVEventManager.SP.ExecuteEvent(PDEvent.ChangeStage, step);
        Assert.Equal(expected, ls.m_CurStage);
        Assert.Equal(8.55f * (expected - 1), cam.Transform.Position.X, 3);
    }

    /// <summary>
    /// Neither the direct form nor the step form may change the stage when there is only one.
    /// </summary>
    [Fact]
    public void A_single_stage_scene_ignores_change_stage()
    {
        using var s = new Setup();
        var one = MakeLevelScene(1);
        World.Current.Step();
        KVEventManager.SP.ExecuteEvent(PDEvent.ChangeStage, 0, 2);
        KVEventManager.SP.ExecuteEvent(PDEvent.ChangeStage, 1);
        Assert.Equal(1, one.m_CurStage);
    }

    /// <summary>
    /// Records the visible calls in order. Both ShowBanner overloads write the same text, so the
    /// test does not depend on which one is used, and preloading leaves no entry, which keeps the
    /// exact list stable.
    /// </summary>
    private sealed class AdsRecorder : IADSAdapter
    {
        public readonly List<string> Calls = new();
        public void ShowBanner(string adsID) => Calls.Add("banner:" + adsID);
        public void ShowBanner(string adsID, Vector2 pos, Camera? camera) => Calls.Add("banner:" + adsID);
        public void HideBanner(string adsID) => Calls.Add("hide:" + adsID);
        public void ForceUpdatePosition(string adsID, int x, int y) { }
        public void PreLoadInterstitial() { }
        public void PreLoadRewardedVideo() { }
        public int ShowInterstitial() { Calls.Add("interstitial"); return 4; }
        public int ShowRewardedVideo() => 4;
        public bool AdsIsPermission(string adsID) => true;
        public bool AdsIsReady(string adsID) => true;
    }

    [Fact]
    public void A_level_scene_shows_the_banner_and_asks_for_an_interstitial()
    {
        using var s = new Setup();
        // the unit names are process-wide: a run in Chinese before this one renames them
        PDADSManager.Reset();
        var ads = new AdsRecorder();
        PDADSManager.Init(ads);
        try
        {
            MakeLevelScene(1);
            World.Current.Step();
            // Checks the order too: the banner comes first, then the interstitial.
            Assert.Equal(["banner:banner", "interstitial"], ads.Calls);
        }
        finally { PDADSManager.Reset(); }
    }

    /// <summary>
    /// Panel 9 is the guide and panel 1 appears with both scenes. The first scene shows the guide
    /// and the fact is kept with the user data, so a second scene, built after a new manager has
    /// read that data, shows only panel 1.
    /// </summary>
    [Fact]
    public void The_guide_shows_in_the_first_level_scene_only()
    {
        using var s = new Setup();
        MakeLevelScene(1);
        World.Current.Step();
        Assert.Equal(["KVUIShow(1)", "KVUIShow(9)"], s.Sent.Where(x => x.StartsWith("KVUIShow", StringComparison.Ordinal)));
        s.Data.Tick();

        // the next start reads the flag back
        s.Data.NewManager().Init();
        s.Sent.Clear();
        MakeLevelScene(1);
        World.Current.Step();
        Assert.Equal(["KVUIShow(1)"], s.Sent.Where(x => x.StartsWith("KVUIShow", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Nothing is destroyed inside the event call itself, so listeners still running can use their
    /// objects. After two steps the root objects are gone, the level scene among them, and only the
    /// main camera is left.
    /// </summary>
    [Fact]
    public void Game_over_clears_the_scene_but_its_camera_one_frame_later()
    {
        using var s = new Setup();
        var cam = MainCamera();
        var level = MakeLevelScene(2);
        var props = new SceneObject("Props");
        new SceneObject("Child").Transform.SetParent(props.Transform);
        World.Current.Step();

        KVEventManager.SP.ExecuteEvent(PDEvent.GameOver);
        Assert.False(props.IsDestroyed);
        World.Current.Step();
        World.Current.Step();

        Assert.True(props.IsDestroyed);
        Assert.True(level.IsDestroyed);
        Assert.False(cam.IsDestroyed);
        Assert.Contains("KVUIDestory(1)", s.Sent);
        // the destroyed scene no longer listens
        s.Sent.Clear();
        // An event sent after the scene's end must cause no further events; a listener left behind
        // would act on a destroyed component.
        KVEventManager.SP.ExecuteEvent(PDEvent.ChangeStage, 1);
        Assert.Empty(s.Sent);
    }
}

/// <summary>
/// Checks the label that shows the answer number of the current level, with a manager whose scene
/// loader does nothing.
/// </summary>
public class LevelCurTests
{
    [Fact]
    public void The_label_shows_the_current_levels_answer_number()
    {
        using var data = new UserDataFixture();
        var levels = new LevelManager { LevelTable = data.Levels, SceneLoader = _ => { } };
        levels.Init();
        levels.CreateLevel("s3");
        // Makes this manager the one LevelCur reads. It has to happen before the step, because the
        // label is filled when the component starts.
        LevelManager.Use(levels);
        var o = new SceneObject("Label");
        var text = o.AddComponent<Engine.UI.Text>();
        o.AddComponent<LevelCur>();
        var bare = new SceneObject("NoText");
        bare.AddComponent<LevelCur>(); // no text: logged, nothing fails
        World.Current.Step();
        Assert.Equal("3", text.Value);
    }
}

/// <summary>
/// Loads the shipped level scenes and compares their stage count and camera stops with the stage
/// pictures in the scene. A stage added to the background without raising m_TotalStage, or placed
/// off the camera's spacing, fails here.
/// </summary>
public class ShippedLevelSceneTests
{
    /// <summary>
    /// Reads the folder when the cases are gathered, so a new scene file whose name begins with s
    /// is tested without a change here. The name without extension is what LoadScene is given.
    /// </summary>
    public static TheoryData<string> LevelScenes()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Resources", "Scenes"), "s*.json").OrderBy(f => f))
            data.Add(Path.GetFileNameWithoutExtension(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelScenes))]
    public void Every_stage_of_a_shipped_level_is_reached_by_the_camera(string scene)
    {
        using var f = new UserDataFixture();
        f.Users.Init();
        Engine.Serialization.ComponentRegistry.RegisterAssembly(typeof(LevelScene).Assembly);
        Assert.True(Engine.Serialization.DataFile.LoadScene(scene, World.Current));
        World.Current.Step();
        var level = Assert.Single(Scenes.Active.GetRootObjects(), o => o.GetComponent<LevelScene>() != null).GetComponent<LevelScene>();
        var stages = Scenes.Active.GetRootObjects().Single(o => o.Name == "Background").Transform.Children;
        Assert.Equal(level!.m_TotalStage, stages.Count);
        // Stages count from 1 but the children from 0, so stage k is compared with child k - 1. In
        // a scene with one stage the event is ignored, and the check still holds because stage 1
        // is shown from the start.
        for (int k = 1; k <= level.m_TotalStage; k++)
        {
            KVEventManager.SP.ExecuteEvent(PDEvent.ChangeStage, 0, k);
            Assert.Equal(k, level.m_CurStage);
            Assert.Equal(stages[k - 1].Position.X, Camera.Main!.Transform.Position.X, 2);
        }
        Assert.DoesNotContain(f.Lines, l => l.Contains("LevelScene") || l.Contains("PDStage"));
    }
}
