/*
 * Drives the start screen through a running game and checks what its chapter cards and level rows
 * show and how they answer taps, drags and focus. Tests begin with Started, go through OpenList to
 * bring up the men's or women's list, and use OpenChapter where they need a chapter's rows. That
 * order matters, because the cards and rows are read from the Welcome screen only after the step
 * that brings them up. Game time is run between steps so that movement has ended before positions
 * and texts are read.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Engine.UI.Events;
using WordStory.Core;
using WordStory.Escape;
using WordStory.Game;
using WordStory.Game.Panels;

namespace WordStory.Tests.Game;

/// <summary>The start screen's lists as the player meets them: numbers, titles, ticks, locks, the reason a closed item does not open, dots and snapping cards.</summary>
public class LevelListTests
{
    private static readonly DateTime Day1 = new(2026, 12, 20, 9, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The clock is set before Start, so a date read while the game starts is Day1 and not the
    /// machine's. The sign-in panel that a fresh run shows is then hidden, which leaves the start
    /// screen on top.
    /// </summary>
    private static GameRun Started(string language = "en")
    {
        var game = new GameRun();
        TestClock.Use(Day1);
        game.Start(language: language);
        KVEventManager.SP.ExecuteEvent("KVUIHide", WordGameUIConfig.SignPanel);
        return game;
    }

    private static Welcome OpenList(GameRun game, ChapterType list)
    {
        var welcome = game.Find<Welcome>();
        // First throws when no switch item has the asked type, so a missing list fails here and
        // not at a later assertion.
        welcome.m_WelcomeSwitchItemArray.First(i => i.m_type == list).ClickDomove();
        game.Seconds(1.5);
        return welcome;
    }

    private static List<ChapterStageItem> OpenChapter(GameRun game, Welcome welcome, string chapterId)
    {
        welcome.m_chapterItemScrollList.First(c => c.m_chapterId == chapterId).BtnClick();
        game.Seconds(1);
        return welcome.m_levelItemScrollList;
    }

    // (list, chapter, won levels, then per row: number, title, tick, lock picture)
    public static TheoryData<string, ChapterType, string, string[], string[]> Rows => new()
    {
        { "en", ChapterType.men, "m1", Array.Empty<string>(), new[] { "1 Night Shift open", "2 Four A.M. Soup closed", "3 The Way Home closed", "4 Day Sleep closed", "5 Going Home closed" } },
        { "en", ChapterType.women, "w1", new[] { "s1", "s2" }, new[] { "1 Moving In won", "2 Dinner for Two won", "3 First Night open", "4 Demo Day closed", "5 The Picnic closed" } },
        { "zh-CN", ChapterType.women, "w1", new[] { "s1" }, new[] { "1 搬家第一天 won", "2 两人晚餐 open", "3 第一夜 closed", "4 演示日 closed", "5 野餐 closed" } },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Rows_number_from_1_in_each_list_with_title_tick_and_lock(string language, ChapterType list, string chapter, string[] won, string[] expected)
    {
        using var game = Started(language);
        foreach (var id in won)
        {
            // Levels must be won before the chapter is opened, as the rows are read once
            // afterwards.
            game.Users.ChangeLevelDataType(id); // won; the next one opens
        }
        var rows = OpenChapter(game, OpenList(game, list), chapter);
        // The tick is tested first, so a won row reads "won" whatever its picture is; "open" means
        // neither tick nor lock picture. With s1 and s2 won, rows 1 and 2 give "won", row 3 "open"
        // and rows 4 and 5 "closed".
        string State(ChapterStageItem r) =>
            r.m_Tick!.ActiveSelf ? "won" : r.m_Img!.Sprite?.ResourcePath == ChapterStageItem.LockPicture ? "closed" : "open";
        Assert.Equal(expected, rows.Select(r => $"{r.m_NumTxt!.Value} {r.m_TitleTxt!.Value} {State(r)}"));
    }

    [Fact]
    public void The_level_number_on_the_level_screen_is_the_number_in_its_list()
    {
        using var game = Started();
        game.Users.IsGuide = true;
        var rows = OpenChapter(game, OpenList(game, ChapterType.men), "m1");
        rows[0].Open();
        game.Frames(5);
        Assert.Equal("1", SceneObject.FindFirst<GameUI>()!.LevelTxt!.Value);
    }

    [Theory]
    [InlineData("en", "Finish level 2 first")]
    [InlineData("zh-CN", "请先完成第2关")]
    public void Tapping_a_closed_row_says_which_level_to_finish_and_shakes_it(string language, string why)
    {
        using var game = Started(language);
        var welcome = OpenList(game, ChapterType.women);
        var rows = OpenChapter(game, welcome, "w1");
        // On a fresh run only the first level is open, so the third row is closed and the reason
        // names the level just before it, 2.
        var row = rows[2];
        float rest = ((RectTransform)row.Transform).AnchoredPosition.X;
        row.OnPointerClick(new PointerData(null) { Button = PointerButton.Left });
        // Three frames is early enough to catch the row off its resting place while the notice is
        // already up.
        game.Frames(3);
        Assert.Equal(why, welcome.NoticeShown);
        Assert.NotEqual(rest, ((RectTransform)row.Transform).AnchoredPosition.X);
        Assert.Equal("Welcome", game.Scene);
        // Waits just past the shake, then compares exactly with the position taken before the tap:
        // the row must not drift.
        game.Seconds(WordShake.Seconds + 0.1);
        Assert.Equal(rest, ((RectTransform)row.Transform).AnchoredPosition.X);
        game.Seconds(Welcome.NoticeSeconds);
        Assert.Null(welcome.NoticeShown);
    }

    [Fact]
    public void Tapping_a_closed_chapter_says_which_level_opens_it()
    {
        using var game = Started();
        var welcome = OpenList(game, ChapterType.women);
        var card = welcome.m_chapterItemScrollList.First(c => c.m_chapterId == "w3");
        card.BtnClick();
        game.Frames(2);
        // Chapter w1 has five rows, so a level 10 shows that numbers run on through the chapters
        // of a list and do not restart at each card.
        Assert.Equal("Finish level 10 first", welcome.NoticeShown);
        // Rows may exist while hidden, so the check is on active ones: the tap must not have
        // opened the chapter.
        Assert.DoesNotContain(welcome.m_levelItemScrollList, r => r.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_chapter_row_has_a_heading_and_dots_and_its_cards_snap_to_the_middle()
    {
        using var game = Started();
        var welcome = OpenList(game, ChapterType.women);
        Assert.Equal("Women's stories", welcome.m_heading!.Value);
        var snap = welcome.m_snap!;
        var dots = snap.m_Indicator!;
        Assert.Equal(3, dots.Transform.ChildCount);
        game.Seconds(1);
        var content = welcome.m_chaptercontent!;
        Assert.Equal(snap.Target(0), content.AnchoredPosition.X, 1);

        // a drag that leaves the row between cards 1 and 2, nearer 2, comes to rest on card 2
        var scroll = welcome.m_chapterscroll!;
        // Weights of 0.4 and 0.6 put the row nearer card 2. With targets of -300 and -600, for
        // instance, it would be at -480, 180 away from card 1 and 120 from card 2.
        float between = snap.Target(1) * 0.4f + snap.Target(2) * 0.6f;
        scroll.OnBeginDrag(new PointerData(null) { Button = PointerButton.Left });
        // The position is set between the begin and end of the drag, so the snap starts from here
        // when the drag ends.
        content.AnchoredPosition = new Vector2(between, content.AnchoredPosition.Y);
        game.Frames(1);
        scroll.OnEndDrag(new PointerData(null) { Button = PointerButton.Left });
        game.Seconds(1);
        Assert.Equal(snap.Target(2), content.AnchoredPosition.X, 1);
        // Pages count from 0 like the targets, so the dot for card 2 has index 2.
        Assert.Equal(2, dots.PrevPage);

        // a dot tap brings its card
        dots.OnPageItemClick(dots.Transform.GetChild(0).SceneObject, new PointerData(null) { Button = PointerButton.Left });
        game.Seconds(1);
        Assert.Equal(snap.Target(0), content.AnchoredPosition.X, 1);

        // the keyboard moving to a card brings it to the middle
        UIFocus.Set(welcome.m_chapterItemScrollList[1].SceneObject);
        game.Seconds(1);
        Assert.Equal(snap.Target(1), content.AnchoredPosition.X, 1);

        // the men's list has its own heading and dots
        welcome.onClickWelcome();
        game.Seconds(1);
        welcome = OpenList(game, ChapterType.men);
        Assert.Equal(("Men's stories", 3), (welcome.m_heading!.Value, dots.Transform.ChildCount));
    }
}
