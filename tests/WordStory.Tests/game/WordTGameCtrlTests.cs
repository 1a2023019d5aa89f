/*
 * Checks the flow of a level: starting an entry, judging a pick, moving to the next entry,
 * finishing the level, and the hint. StoryFixture supplies small tables and records the events
 * sent, their arguments, the scenes loaded and the number of game endings. Play brings a level to
 * an entry and leaves the event list empty, so the exact lists compared afterwards hold only what
 * the tested call sent. The order in those lists matters: a panel gets its data before it is
 * shown. The last class checks two helpers for showing story text.
 */
using System.Numerics;
using Engine.Core;
using WordStory.Escape;
using WordStory.Game;
using WordStory.Game.Panels;
using WordStory.Tests.Core;

namespace WordStory.Tests.Game;

public class WordTGameCtrlTests
{
    [Fact]
    public void Starting_an_entry_shows_its_dialogue_and_knows_its_right_pick()
    {
        using var f = new StoryFixture();
        LevelManager.SP.CreateLevel("s1");
        f.Game.InitStory(21);
        // The index counts from 0, so entry 21, the second of s1, has index 1, and its right pick
        // is 102.
        Assert.Equal(("s1", 1, 102, 21), (f.Game.m_CurLevel, f.Game.m_index, f.Game.GetCurWinID, f.Game.m_CurDesId));
        Assert.Equal(["PDUI_GameUI_UpdateTipBtn()", "KVUIUserData(11,21)", "KVUIShow(11)"], f.Sent);
    }

    /// <summary>
    /// Level s1 has a single lose text, 9, for its entries. Level s2 has one for each entry: 7 for
    /// entry 41 and 8 for entry 51. Energy starts at 10, so a wrong pick leaves 8.
    /// </summary>
    [Theory]
    // level, entry, pick, energy after, outcome panel, outcome text
    [InlineData("s1", 11, 101, 10, 3, 1)]
    [InlineData("s1", 31, 103, 10, 3, 3)]
    [InlineData("s1", 11, 102, 8, 4, 9)]  // one lose text serves every entry
    [InlineData("s1", 31, 101, 8, 4, 9)]
    [InlineData("s2", 41, 202, 8, 4, 7)]  // one lose text per entry
    [InlineData("s2", 51, 201, 8, 4, 8)]
    public void A_confirmed_pick_shows_its_outcome_and_a_wrong_one_costs_two(string level, int entry, int pick, int energy, int panel, int text)
    {
        using var f = new StoryFixture();
        f.Users.UnLockLevel("s2");
        f.Play(level, entry);
        var say = new SayInit { sayId = pick };
        f.Game.SelectItem(say);
        Assert.Equal(energy, f.Users.GetEnergy);
        Assert.Equal(text, say.endTextId);
        // Panel 3 is the win and panel 4 the loss. The outcome is shown before panel 10, the pick
        // controls, is hidden.
        Assert.Equal([$"KVUIUserData({panel},say {pick}→{text})", $"KVUIShow({panel})", "KVUIHide(10)"], f.Sent);
        // The panel receives the very object that was picked, with endTextId filled in, not a
        // copy.
        Assert.Same(say, f.Args[0][1]);
    }

    [Fact]
    public void Wrong_picks_never_take_energy_below_zero()
    {
        using var f = new StoryFixture();
        f.Play("s1", 11);
        // Seven wrong picks would cost 14 of the 10 points. The fifth reaches 0 and the last two
        // must leave it there.
        for (int i = 0; i < 7; i++) f.Game.SelectItem(new SayInit { sayId = 999 });
        Assert.Equal(0, f.Users.GetEnergy);
    }

    [Fact]
    public void Going_on_from_a_win_saves_the_progress_then_the_level_win_leads_into_the_next_level()
    {
        using var f = new StoryFixture();
        f.Play("s1", 11);

        // NextLevel takes the win as given, so no pick has to be judged first. It stores 21 as the
        // entry reached and then starts it.
        f.Game.NextLevel();
        Assert.Equal(21, f.Users.GetLevelData("s1")!.SayId);
        Assert.Equal(["PDUI_GameUI_UpdateTipBtn()", "KVUIUserData(11,21)", "KVUIShow(11)"], f.Sent);

        // This step goes from entry 21 to 31, the last one of s1. Its events are dropped, so the
        // next list shows the level's end alone.
        f.Game.NextLevel();
        f.Clear();
        f.Game.NextLevel(); // last entry of s1: the win is kept and the level-complete panel shows
        Assert.Equal(["LevelWin()", "KVUIUserData(16,WordStory.Game.Config.LevelVo)", "KVUIShow(16)"], f.Sent);
        // Type 2 marks a won level and type 1 an open one. The next scene is not loaded until
        // FinishLevel.
        Assert.Equal(2, f.Users.GetLevelData("s1")!.Type);
        Assert.Equal(["Level1"], f.Loaded);
        f.Clear();
        f.Game.FinishLevel(); // its next button
        Assert.Equal(["GameOver()", "PDUI_GameUI_UpdateTipBtn()", "KVUIUserData(11,41)", "KVUIShow(11)"], f.Sent);
        Assert.Equal(1, f.Users.GetLevelData("s2")!.Type);
        Assert.Equal(["Level1", "Level2"], f.Loaded);
        Assert.Equal(("s2", 201), (f.Game.m_CurLevel, f.Game.GetCurWinID));
        // The GameOver event is also sent when another level follows, so the counter is what shows
        // that the game itself has not ended.
        Assert.Equal(0, f.Over);
    }

    [Theory]
    // entry replayed and won, progress stored before, progress after
    [InlineData(11, 31, 31)] // the first entry again: the furthest entry stays
    [InlineData(21, 31, 31)]
    [InlineData(11, 21, 21)]
    [InlineData(21, 21, 31)] // the entry reached, won: progress moves on
    [InlineData(11, 0, 21)]  // nothing stored yet
    public void Winning_a_replayed_entry_never_moves_the_progress_back(int replayed, int stored, int after)
    {
        using var f = new StoryFixture();
        // Progress is stored first and an entry is then played, which may lie before it. Winning
        // 11 with 31 stored would lead to 21, which is behind, so 31 stays. Winning 21 with 21
        // stored moves on to 31.
        f.Users.ChangeLevelDataPlan("s1", stored);
        f.Play("s1", replayed);
        f.Game.NextLevel();
        f.Data.Tick();
        Assert.Equal(after, f.Users.GetLevelData("s1")!.SayId);
        Assert.Contains($"\"SayId\":{after}", f.Data.SavedText());
    }

    [Fact]
    public void Winning_a_replayed_won_level_keeps_it_won_and_the_next_level_open()
    {
        using var f = new StoryFixture();
        f.Play("s1", 31);
        f.Game.NextLevel(); // s1 won, s2 opened
        // Moving s2 to its second entry makes a reset visible: after the replay in s1 it must
        // still be open at 51.
        f.Users.ChangeLevelDataPlan("s2", 51);
        f.Play("s1", 11);
        f.Game.NextLevel();
        Assert.Equal(2, f.Users.GetLevelData("s1")!.Type); // a won level keeps every entry open
        Assert.Equal((1, 51), (f.Users.GetLevelData("s2")!.Type, f.Users.GetLevelData("s2")!.SayId));
    }

    [Fact]
    public void The_last_entry_of_the_last_level_ends_the_game_without_a_new_story()
    {
        using var f = new StoryFixture();
        // No win of s1 comes before this, so s2 is opened by hand.
        f.Users.UnLockLevel("s2");
        f.Play("s2", 51);
        f.Game.NextLevel();
        f.Game.FinishLevel();
        Assert.Equal(["LevelWin()", "KVUIUserData(16,WordStory.Game.Config.LevelVo)", "KVUIShow(16)", "GameOver()"], f.Sent);
        // With no level after s2, FinishLevel counts one ending and sends no events for a new
        // dialogue.
        Assert.Equal(1, f.Over);
        Assert.Equal(2, f.Users.GetLevelData("s2")!.Type);
    }

    [Fact]
    public void The_hint_marks_the_right_picture_and_confirming_it_always_wins()
    {
        using var f = new StoryFixture();
        // The hint finds the picture by name, and the name is the winning pick's ID: 102 for entry
        // 21.
        var pic = new SceneObject("102");
        pic.Transform.Position = new Vector3(1.5f, -2f, 0);
        f.Play("s1", 21);

        f.Game.GoTip();
        // The text after the arrow is still 0, because the outcome is filled in only when the pick
        // is confirmed.
        Assert.Equal(["KVUIUserData(10,say 102→0)", "KVUIShow(10)"], f.Sent);
        var say = (SayInit)f.Args[0][1];
        // The hint points at the picture's x and y position; z is dropped.
        Assert.Equal(new Vector2(1.5f, -2f), say.point);

        f.Clear();
        f.Game.SelectItem(say);
        Assert.Equal("KVUIShow(3)", f.Sent[1]);
        Assert.Equal(10, f.Users.GetEnergy);
    }

    [Fact]
    public void A_hint_without_its_picture_in_the_scene_is_logged_and_follows_the_touch()
    {
        using var f = new StoryFixture();
        using var log = new LogWatch();
        f.Play("s1", 11);
        f.Game.GoTip();
        Assert.True(log.Has("no picture named \"101\""));
        // The pick controls still open. Without a picture to point at, the hint carries the
        // TouchPoint value instead of a position.
        Assert.Equal(SayInit.TouchPoint, ((SayInit)f.Args[0][1]).point);
    }

    [Fact]
    public void Replay_shows_the_same_entry_again_and_reswitch_returns_to_the_entry_list()
    {
        using var f = new StoryFixture();
        f.Play("s1", 21);
        // Pick 1 is wrong for entry 21. Its outcome events are cleared, so the list below starts
        // with Replay, which shows entry 21 again.
        f.Game.SelectItem(new SayInit { sayId = 1 });
        f.Clear();
        f.Game.Replay();
        f.Game.ReSwitch();
        Assert.Equal(["KVUIUserData(11,21)", "KVUIShow(11)", "KVUIHide(10)", "KVUIShow(12)"], f.Sent);
    }

    /// <summary>
    /// The first row has the story but not the entry. In the second the table holds only s2, so s1
    /// has no story at all.
    /// </summary>
    public static TheoryData<string, string, int, string> BrokenStories => new()
    {
        // chapters table, level, entry, log line
        { StoryFixture.Chapters, "s1", 77, "story \"s1\" has no entry 77" },
        { """[{"ChapterID":"s2","Describe":[41],"NextId":[201],"WinText":[4],"LoseText":[7],"WinTexture":["d"]}]""", "s1", 11, "level \"s1\" has no story" },
    };

    [Theory]
    [MemberData(nameof(BrokenStories))]
    public void An_entry_the_story_table_does_not_hold_is_logged_and_not_started(string chapters, string level, int entry, string line)
    {
        using var f = new StoryFixture(chapters: chapters);
        using var log = new LogWatch();
        LevelManager.SP.CreateLevel(level);
        // Cleared after the level is created, so the empty list below speaks for InitStory alone.
        f.Clear();
        f.Game.InitStory(entry);
        Assert.True(log.Has(line), string.Join("\n", log.Texts));
        Assert.Empty(f.Sent);
    }

    [Fact]
    public void A_story_with_short_columns_judges_with_a_log_line_instead_of_failing()
    {
        // Two entries are described, but NextId has one element and LoseText none. Entry 21 has
        // index 1, past the end of both, and the "entry 1" in the log lines is that index, not an
        // ID.
        using var f = new StoryFixture(chapters: """[{"ChapterID":"s1","Describe":[11,21],"NextId":[101],"WinText":[1],"LoseText":[],"WinTexture":[]}]""");
        using var log = new LogWatch();
        f.Play("s1", 21);
        f.Game.SelectItem(new SayInit { sayId = 5 });
        f.Game.GoTip();
        Assert.True(log.Has("NextId has no element for entry 1"));
        Assert.True(log.Has("LoseText has no element for entry 1"));
        // With no right pick to compare with, the pick counts as wrong and the lose panel still
        // shows.
        Assert.Contains("KVUIShow(4)", f.Sent);
    }
}

public class StoryTextTests
{
    /// <summary>
    /// The count is the width divided by one underscore's width, 12 here. A half rounds up, so 2.5
    /// gives 3 where Math.Round would by default give 2, and a text without width still gets one
    /// underscore.
    /// </summary>
    [Theory]
    [InlineData(4.4f, 4)]
    [InlineData(1.4f, 1)]
    [InlineData(2.5f, 3)]
    [InlineData(0f, 1)]
    public void An_underline_holds_as_many_underscores_as_the_text_is_wide(float widthInUnderscores, int count)
        => Assert.Equal(count, TextUnderLine.UnderscoreCount(widthInUnderscores * 12f, 12f));

    [Theory]
    [InlineData("black", 0f, 0f, 0f)]
    [InlineData("white", 1f, 1f, 1f)]
    [InlineData("red", 1f, 0f, 0f)]
    [InlineData("green", 0f, 1f, 0f)]
    [InlineData("purple", 0f, 0f, 0f)]
    [InlineData(null, 0f, 0f, 0f)]
    public void A_line_is_shown_in_its_colour_and_unknown_colours_are_black(string? name, float r, float g, float b)
    {
        var c = StoryPanelCtrl.LineColor(name);
        // Alpha is 1 in each case, so a missing or unknown name gives opaque black rather than an
        // invisible line.
        Assert.Equal((r, g, b, 1f), (c.R, c.G, c.B, c.A));
    }
}
