/*
 * Drives the user data manager through game starts and save points on a real save file, and checks
 * what it repairs, reports and keeps. The tests of the save prepare a UserDataFixture, call Init,
 * and read the manager's state, the logged lines and the disk; a stored record, a bad file or a
 * folder takes the save's place to provoke each case. A second manager from the same fixture plays
 * the next start of the game. Language, log event and clock are static, so a test that changes one
 * restores it in a finally block.
 */
using Engine.Assets;
using Engine.Platform;
using WordStory.Escape;
using WordStory.Game;
using WordStory.Game.Config;
using WordStory.UI;

namespace WordStory.Tests.Escape;

/// <summary>The save never leaves the player stuck or silently unsaved.</summary>
public class SaveRulesTests
{
    /// <summary>Two lists of levels chained by their next level, as the shipped table has them.</summary>
    private const string TwoLists = """
    [
      {"ID":"s1","Path":"L1","Order":0,"AnswerID":1,"NextID":"s2","LockType":0,"Img":""},
      {"ID":"s2","Path":"L2","Order":1,"AnswerID":2,"NextID":"","LockType":0,"Img":""},
      {"ID":"s16","Path":"L16","Order":15,"AnswerID":16,"NextID":"s17","LockType":0,"Img":""},
      {"ID":"s17","Path":"L17","Order":16,"AnswerID":17,"NextID":"","LockType":0,"Img":""}
    ]
    """;

    /// <summary>
    /// s1 and s16 head their lists because no NextID names them. In the fifth row s1 and s2 are
    /// stored and only s16 is missing, so loading adds s16=1 and leaves the stored types 2 and 1
    /// alone.
    /// </summary>
    [Theory]
    // stored record, levels open after loading
    [InlineData("{}", "s1=1 s16=1")]
    [InlineData("""{"Levels":{}}""", "s1=1 s16=1")]
    [InlineData("""{"Levels":{"s1":null}}""", "s1=1 s16=1")]
    [InlineData("""{"Levels":null}""", "s1=1 s16=1")]
    [InlineData("""{"Levels":{"s1":{"Type":2},"s2":{"Type":1}}}""", "s1=2 s16=1 s2=1")]
    [InlineData("""{"Levels":{"s1":{"Type":2},"s16":{"Type":2},"s17":{"Type":1}}}""", "s1=2 s16=2 s17=1")]
    public void Loading_always_leaves_the_first_level_of_each_list_open_and_saves_it(string json, string open)
    {
        using var f = new UserDataFixture(TwoLists);
        f.Store(json);
        f.Users.Init();
        Assert.Equal(open, Open(f.Users));
        // saved as repaired: a second start reads the same without repairing again
        var again = f.NewManager();
        // Drops the messages of the first start, so the check below sees only what the second
        // start logs.
        f.Lines.Clear();
        again.Init();
        Assert.Equal(open, Open(again));
        Assert.DoesNotContain(f.Lines, l => l.Contains("was not open"));
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("not a table")]
    public void A_first_run_without_a_level_table_is_not_marked_as_done(string table)
    {
        using var f = new UserDataFixture(TwoLists);
        // Only this manager gets the broken table; the one made by the fixture further down reads
        // the good table again.
        var broken = new LevelVoCfgMgr();
        broken.Init(new TextAsset(table));
        f.Users.LevelTable = broken;
        f.Users.Init();
        Assert.False(f.Users.HasLevelTable);
        // The first-run mark has to survive this start, or the next one would not open the first
        // levels.
        Assert.True(f.Users.IsFrist);
        Assert.Contains(f.Lines, l => l.Contains("level table could not be read"));

        // the next start with the table opens the levels as a first run does
        var next = f.NewManager();
        next.Init();
        Assert.True(next.HasLevelTable);
        Assert.Equal("s1=1 s16=1", Open(next));
    }

    [Fact]
    public void A_save_that_cannot_be_written_is_told_once_retried_at_each_save_point_and_never_stops_the_game()
    {
        using var f = new UserDataFixture();
        f.Users.Init();
        // the save's place is taken by a folder: every write fails, as on a read-only or full disk
        File.Delete(f.SavePath());
        Directory.CreateDirectory(f.SavePath());
        var notices = new List<string>();
        Log.Message += OnNotice;
        string language = Engine.Platform.Application.SystemLanguage;
        Engine.Platform.Application.SystemLanguage = "en"; // the notice is checked in English
        try
        {
            // Three save points in a row fail here, yet a single notice may appear.
            f.Users.ChangeEnergy(-1);
            f.Users.ChangeEnergy(-1);
            f.Users.LastTime = 5;
            Assert.True(f.Users.SaveFailing);
            var notice = Assert.Single(notices);
            Assert.StartsWith("Progress cannot be saved: ", notice);
            Assert.Equal(notice, KVToast.Showing);

            // This call deletes only an empty folder, so it would also throw if a failed save had
            // left something inside.
            Directory.Delete(f.SavePath());
            f.Users.ChangeEnergy(-1); // the next save point writes again
            Assert.False(f.Users.SaveFailing);
            // The two decreases made while writing failed stayed in memory: 10 less three times 1
            // is stored as 7.
            Assert.Contains("\"Energy\":7", f.SavedText());
        }
        finally
        {
            Log.Message -= OnNotice;
            Engine.Platform.Application.SystemLanguage = language;
        }

        // Keeps only logged notices and cuts off their prefix, so that the text can be compared
        // directly with the toast on screen.
        void OnNotice(LogLevel level, string text)
        {
            if (text.StartsWith("notice shown: ", StringComparison.Ordinal)) notices.Add(text["notice shown: ".Length..]);
        }
    }

    [Theory]
    [InlineData("en", "Progress cannot be saved: the folder /data cannot be written.")]
    [InlineData("zh-CN", "无法保存进度：文件夹 /data 无法写入。")]
    public void The_save_notice_is_in_the_game_language(string lang, string text)
    {
        // Both rows pass the same folder, so only the language setting can account for the
        // different sentences.
        string old = Engine.Platform.Application.SystemLanguage;
        Engine.Platform.Application.SystemLanguage = lang;
        // the shared interface texts are loaded as the game loads them (other tests read them too)
        if (UITextVoCfgMgr.SP.GetConfig(PDNotices.SaveFailed) == null)
            Assert.True(UITextVoCfgMgr.SP.Init(new TextAsset(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", UITextVoCfgMgr.Path + ".json")))));
        try { Assert.Equal(text, PDNotices.Text(PDNotices.SaveFailed, "/data")); }
        finally { Engine.Platform.Application.SystemLanguage = old; }
    }

    [Fact]
    public void A_save_above_the_size_cap_is_kept_aside_unread_and_the_game_starts_fresh()
    {
        using var f = new UserDataFixture();
        // SetLength makes the file four bytes too long without the test having to build its
        // content in memory.
        using (var big = File.Create(f.SavePath())) big.SetLength(UserDataFile.MaxBytes + 4);
        f.Users.Init();
        Assert.True(f.Users.IsFrist);
        Assert.Single(Directory.GetFiles(f.Dir, PDUserDataManager.DefaultDataName + ".unreadable-*"));
        Assert.Contains(f.Lines, l => l.Contains("more than the"));
        Assert.Contains(f.Lines, l => l.StartsWith("notice shown: ", StringComparison.Ordinal));
        // A small file at the old path shows that the large one was moved away and a fresh save
        // written; with no file there, Length would throw.
        Assert.True(new FileInfo(f.SavePath()).Length < 4096);
    }

    [Fact]
    public void At_most_the_three_newest_set_aside_copies_are_kept()
    {
        using var f = new UserDataFixture();
        var clock = WordStory.Tests.Game.TestClock.Use(new DateTime(2026, 12, 20, 9, 0, 0, DateTimeKind.Utc));
        try
        {
            for (int i = 0; i < 5; i++)
            {
                // Four bytes that are no valid save; the last one is the number of the run and
                // later tells which copy survived.
                File.WriteAllBytes(f.SavePath(), [1, 2, 3, (byte)i]);
                f.NewManager().Init();
                // Moves the time on, so that the five copies have a clear order of age.
                clock.Advance(TimeSpan.FromMinutes(1));
            }
        }
        finally { WordClock.UseSystem(); }
        // GetFiles promises no order, hence the sort. Runs 0 to 4 each leave a copy, and the two
        // oldest, 0 and 1, must be gone.
        var kept = Directory.GetFiles(f.Dir, PDUserDataManager.DefaultDataName + ".unreadable-*").Select(p => (int)File.ReadAllBytes(p)[3]).Order();
        Assert.Equal([2, 3, 4], kept);
    }

    /// <summary>
    /// Turns the levels into one comparable line. The ordinal sort makes it independent of the
    /// dictionary's order and puts s16 before s2.
    /// </summary>
    private static string Open(PDUserDataManager users)
        => string.Join(" ", users.m_UserData.Levels!.OrderBy(l => l.Key, StringComparer.Ordinal).Select(l => $"{l.Key}={l.Value.Type}"));
}
