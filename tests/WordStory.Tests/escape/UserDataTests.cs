/*
 * Exercises PDUserDataManager from first run to reload, comparing the record in memory with the
 * text of the save file. Each test makes its own UserDataFixture, which supplies a fresh folder, a
 * level table and a manager that is not yet initialised; settings or a stored save must therefore
 * be put in place before Init is called. Some setters write at once, others only ask for a write
 * that happens at the next f.Tick(), and the sound volume asks for none. A restart is imitated by
 * f.NewManager().Init(), which loads the same folder again.
 */
using System.Text.Json.Nodes;
using Engine.Core;
using WordStory.Escape;
using WordStory.Sound;

namespace WordStory.Tests.Escape;

public class UserDataTests
{
    /// <summary>
    /// Goes through the file, not the manager, so it shows what a restart would find. It throws
    /// when there is no save or when the save is not a JSON object.
    /// </summary>
    private static JsonObject Saved(UserDataFixture f, string name = PDUserDataManager.DefaultDataName)
        => (JsonObject)JsonNode.Parse(f.SavedText(name)!)!;

    [Theory]
    [InlineData(PDLevelAddType.NextLevel, 3, new[] { "s1" })]
    [InlineData(PDLevelAddType.FixedNum, 3, new[] { "s1", "s2", "s3" })]
    [InlineData(PDLevelAddType.FixedNum, 9, new[] { "s1", "s2", "s3", "s4", "x1" })] // table shorter than asked: all it has
    public void First_run_makes_and_saves_a_new_record(PDLevelAddType rule, int openNum, string[] open)
    {
        using var f = new UserDataFixture();
        // Replacing the settings after the fixture is built still works, because the manager reads
        // them through a delegate that returns the current f.Config.
        f.Config = new PDConfig { m_Type = rule, m_OpenLevelNum = openNum };
        f.Users.Init();

        var u = f.Users;
        Assert.True(u.IsFrist);
        Assert.Equal((60, 10, 1, false, false), (u.SoundVolume, u.GetEnergy, u.SignNumber, u.IsSound, u.IsGuide));
        Assert.Null(u.LastSign);
        // Sorted before comparing, since the table text lists s3 first. With FixedNum and 3 the
        // lowest Order values win: s1, s2, s3.
        Assert.Equal(open, u.m_UserData.Levels!.Keys.OrderBy(k => k));
        Assert.All(open, id => Assert.Equal(1, u.GetLevelData(id)!.Type));
        Assert.Empty(u.LevelLockAnimates);
        // the audio manager keeps its own volumes on the first run
        Assert.Equal((100, 100), (KVAudioManager.SP!.MusicVolume, KVAudioManager.SP.SoundVolume));

        var saved = Saved(f);
        Assert.True(saved["IsFirst"]!.GetValue<bool>());
        Assert.Equal(60, saved["SoundVolume"]!.GetValue<int>());
        Assert.Null(saved["LstSignTime"]);
        // The indexer gives null both for a missing member and for a stored null, so this line is
        // what proves the member was written.
        Assert.True(saved.ContainsKey("LstSignTime"));
        Assert.Equal(open.Length, saved["Levels"]!.AsObject().Count);
    }

    [Fact]
    public void A_name_given_to_init_names_the_save_file()
    {
        using var f = new UserDataFixture();
        f.Users.Init("Slot2");
        // Init adds the extension to the name it is given, and the file under the default name is
        // not created.
        Assert.Equal("Slot2.korva", f.Users.m_DataName);
        Assert.True(File.Exists(f.SavePath("Slot2.korva")));
        Assert.False(File.Exists(f.SavePath()));
    }

    [Theory]
    // stored members, expected energy, sound volume, music and sound volume applied
    [InlineData("""{"SoundVolume":35,"IsSound":false,"Energy":7}""", 7, 35, 35)]
    [InlineData("""{"SoundVolume":80,"IsSound":true,"Energy":3}""", 3, 80, 0)]
    [InlineData("""{"SoundVolume":60}""", 10, 60, 60)] // missing Energy keeps the record's 10
    public void Loading_reads_the_record_and_applies_the_volumes(string json, int energy, int soundSetting, int applied)
    {
        using var f = new UserDataFixture();
        f.Store(json);
        f.Users.Init();
        Assert.Equal((energy, soundSetting, 1), (f.Users.GetEnergy, f.Users.SoundVolume, f.Users.SignNumber));
        // IsSound set to true means muted: a stored volume of 80 is kept as the setting while 0 is
        // applied to music and sound alike.
        Assert.Equal((applied, applied), (KVAudioManager.SP!.MusicVolume, KVAudioManager.SP.SoundVolume));
        Assert.False(f.Users.IsFrist);
        Assert.Equal(1, f.Users.GetLevelData("s1")?.Type); // no levels stored: the first level is opened, so the game can be played
    }

    [Fact]
    public void What_is_saved_loads_back_the_same()
    {
        using var f = new UserDataFixture();
        f.Users.Init();
        f.Users.ChangeLevelDataPlan("s1", 1004, 12.5);
        f.Users.ChangeLevelDataTip("s1", 3);
        f.Users.SetAchievement(7);
        f.Users.LastSign = "2026/12/23";
        f.Users.LastTime = 1_766_000_000_123;
        // Lets deferred changes reach the file before a second manager reads it.
        f.Tick();

        f.NewManager().Init();
        var l = f.Users.GetLevelData("s1")!;
        Assert.Equal(("s1", 1, 1004, 12.5, true, false), (l.ID, l.Type, l.SayId, l.Time, l.IsTip[3], l.IsTip[2]));
        // The sign number starts at 1 and goes up with the one assignment of LastSign, which makes
        // 2.
        Assert.Equal(("2026/12/23", 2, 1_766_000_000_123L), (f.Users.LastSign, f.Users.SignNumber, f.Users.LastTime));
        Assert.True(f.Users.IsAchievement(7));
        Assert.True(f.Users.IsFrist);
    }

    /// <summary>
    /// Energy stays within 0 to 20: 18 + 5 = 23 becomes 20, and 1 - 2 = -1 becomes 0. The returned
    /// flag is true while the result is below 20. The int.MinValue row checks that an extreme
    /// change still ends at 0.
    /// </summary>
    [Theory]
    [InlineData(1, -2, 0, true)]
    [InlineData(18, 5, 20, false)]
    [InlineData(10, 0, 10, true)]
    [InlineData(20, -1, 19, true)]
    [InlineData(5, int.MinValue, 0, true)]
    public void Energy_changes_are_clamped_saved_and_announced(int start, int change, int after, bool notFull)
    {
        using var f = new UserDataFixture();
        f.Store($$"""{"Energy":{{start}}}""");
        f.Users.Init();
        Assert.Equal(notFull, f.Users.ChangeEnergy(change));
        Assert.Equal(after, f.Users.GetEnergy);
        // one event, sent after the new value was written
        var e = Assert.Single(f.Events);
        Assert.StartsWith($"RefreshEnergy:{after}:", e);
        // The fixture's handler reads the save file while the event is being sent, and its text
        // starts at the first brace. A write made after the event would show the old energy here.
        Assert.Equal(after, JsonNode.Parse(e[(e.IndexOf('{'))..])!["Energy"]!.GetValue<int>());
    }

    [Fact]
    public void Immediate_and_unsaved_setters()
    {
        using var f = new UserDataFixture();
        f.Users.Init();
        f.Users.LastSign = "2026/12/22";
        f.Users.LastSign = "2026/12/23";
        // Each assignment of LastSign counts as one sign-in, so two of them take the number from 1
        // to 3. No tick is needed before the file is read.
        Assert.Equal(3, f.Users.SignNumber);
        Assert.Equal(("2026/12/23", 3), (Saved(f)["LstSignTime"]!.GetValue<string>(), Saved(f)["SignNumber"]!.GetValue<int>()));

        string before = f.SavedText()!;
        // A volume of 0 switches the mute flag on, and any volume above it, here 35, switches it
        // off again.
        f.Users.SoundVolume = 0;
        Assert.True(f.Users.IsSound);
        f.Users.SoundVolume = 35;
        Assert.False(f.Users.IsSound);
        f.Tick();
        Assert.Equal(before, f.SavedText()); // the sound setting alone writes nothing
    }

    [Fact]
    public void First_run_and_guide_flags_only_move_one_way()
    {
        // Both flags are set to their final value first and then back; the second assignment of
        // each must have no effect. IsFrist can only go to false and IsGuide only to true.
        using var f = new UserDataFixture();
        f.Users.Init();
        f.Users.IsFrist = false;
        f.Users.IsFrist = true;
        f.Users.IsGuide = true;
        f.Users.IsGuide = false;
        Assert.Equal((false, true), (f.Users.IsFrist, f.Users.IsGuide));
    }

    [Fact]
    public void Deferred_changes_in_one_frame_cost_one_write()
    {
        using var f = new UserDataFixture();
        f.Users.Init();
        string before = f.SavedText()!;

        f.Users.IsFrist = false;
        f.Users.IsGuide = true;
        f.Users.UnLockLevel("s2");
        Assert.Equal(before, f.SavedText()); // nothing written yet

        f.Tick();
        var saved = Saved(f);
        Assert.Equal((false, true, true), (saved["IsFirst"]!.GetValue<bool>(), saved["IsGuide"]!.GetValue<bool>(), saved["Levels"]!.AsObject().ContainsKey("s2")));

        // With the file removed, a request left over from the first tick would create it again at
        // the second one.
        File.Delete(f.SavePath());
        f.Tick();
        Assert.False(File.Exists(f.SavePath())); // the requests were used up by that one write
    }

    /// <summary>
    /// Type 1 is an open level and 2 a won one. NextLevel opens the winner's NextID, while FixedNum
    /// opens the unopened level with the lowest Order: winning s3 with s1 and s3 open gives s2, not
    /// s4. Only a level that was open and not yet won changes anything.
    /// </summary>
    [Theory]
    // rule, levels open before (id:type), level won, levels open after (id:type), animations due
    [InlineData(PDLevelAddType.NextLevel, "s1:1", "s1", "s1:2 s2:1", "s2")]
    [InlineData(PDLevelAddType.NextLevel, "s1:1 s2:1", "s1", "s1:2 s2:1", "")]        // next already open
    [InlineData(PDLevelAddType.NextLevel, "s4:1", "s4", "s4:2", "")]                  // last level
    [InlineData(PDLevelAddType.NextLevel, "s1:2", "s1", "s1:2", "")]                  // won before: nothing
    [InlineData(PDLevelAddType.NextLevel, "s2:1", "s1", "s2:1", "")]                  // not open: nothing
    [InlineData(PDLevelAddType.FixedNum, "s1:1 s2:1 s3:1", "s2", "s1:1 s2:2 s3:1 s4:1", "s4")]
    [InlineData(PDLevelAddType.FixedNum, "s1:1 s3:1", "s3", "s1:1 s2:1 s3:2", "s2")]  // first unopened by Order
    [InlineData(PDLevelAddType.FixedNum, "s1:1 s2:1 s3:1 s4:1", "s4", "s1:1 s2:1 s3:1 s4:2", "")] // bonus level is skipped
    public void Winning_a_level_opens_the_next_by_the_rule(PDLevelAddType rule, string before, string won, string after, string animations)
    {
        using var f = new UserDataFixture();
        f.Config = new PDConfig { m_Type = rule, m_OpenLevelNum = 1 };
        f.Users.Init();
        // The level opened by Init is removed, so that the table row alone decides which levels
        // are open.
        f.Users.m_UserData.Levels!.Clear();
        foreach (var p in before.Split(' ')) f.Users.m_UserData.Levels[p.Split(':')[0]] = new UserLevelData { ID = p.Split(':')[0], Type = int.Parse(p.Split(':')[1], System.Globalization.CultureInfo.InvariantCulture) };

        f.Users.ChangeLevelDataType(won);

        Assert.Equal(after, string.Join(' ', f.Users.m_UserData.Levels.OrderBy(k => k.Key).Select(k => $"{k.Key}:{k.Value.Type}")));
        Assert.Equal(animations, string.Join(' ', f.Users.LevelLockAnimates));
        bool changed = before != after;
        // When nothing changes, no level is marked as just won and the value stays null.
        Assert.Equal(changed ? won : null, f.Users.CurLevelWinAnimate);
        f.Tick();
        // Init saved a single level, as m_OpenLevelNum is 1. The rows without a change also end
        // with one level, so the count fits them whether or not a new write took place.
        Assert.Equal(after.Split(' ').Length, Saved(f)["Levels"]!.AsObject().Count);
    }

    [Fact]
    public void A_won_level_no_longer_waits_for_its_opening_animation()
    {
        using var f = new UserDataFixture();
        f.Users.Init();
        f.Users.ChangeLevelDataType("s1");
        Assert.Equal(["s2"], f.Users.LevelLockAnimates);
        // Winning s2 takes it off the waiting list and puts the newly opened s3 on it, so the list
        // holds one id again instead of two.
        f.Users.ChangeLevelDataType("s2");
        Assert.Equal(["s3"], f.Users.LevelLockAnimates);
        Assert.Equal("s2", f.Users.CurLevelWinAnimate);
    }

    /// <summary>
    /// Only x1 has a LockType other than 0 in the fixture's table. An id that the table lacks is
    /// ignored without an exception.
    /// </summary>
    [Theory]
    [InlineData("x1", true)]   // a lock of its own: opens, with its animation
    [InlineData("s3", false)]  // ordinary level: untouched
    [InlineData("zz", false)]  // not in the table
    public void Forced_unlock_opens_only_levels_with_a_lock_of_their_own(string id, bool opens)
    {
        using var f = new UserDataFixture();
        f.Users.Init();
        f.Users.ForceUnlockLevelData(id);
        Assert.Equal(opens, f.Users.GetLevelData(id) != null);
        Assert.Equal(opens, f.Users.LevelLockAnimates.Contains(id));
        f.Tick();
        Assert.Equal(opens, Saved(f)["Levels"]!.AsObject().ContainsKey(id)); // kept across a restart
    }

    [Fact]
    public void Level_progress_changes_only_touch_open_levels()
    {
        using var f = new UserDataFixture();
        f.Users.Init();
        // s2 is not open yet, so these three calls must neither throw nor create a record for it.
        f.Users.ChangeLevelDataPlan("s2", 5);
        f.Users.ChangeLevelDataTip("s2", 1);
        f.Users.ChangeLevelDataAnswer("s2");
        // Tips are numbered 0 to 9, which makes 10 the first index out of range.
        f.Users.ChangeLevelDataTip("s1", 10); // out of range: logged, ignored
        Assert.Null(f.Users.GetLevelData("s2"));
        Assert.DoesNotContain(true, f.Users.GetLevelData("s1")!.IsTip);

        // GetLevelData hands out a copy with a tip array of its own: edits to either must not show
        // in the next copy. Changes have to go through the manager's methods.
        var copy = f.Users.GetLevelData("s1")!;
        copy.SayId = 99;
        copy.IsTip[0] = true;
        Assert.Equal((0, false), (f.Users.GetLevelData("s1")!.SayId, f.Users.GetLevelData("s1")!.IsTip[0]));
    }

    /// <summary>
    /// Pairs each kind of damage with and without reading ahead, which gives 6 x 2 = 12 cases.
    /// </summary>
    public static TheoryData<string, bool> UnreadableSaves
    {
        get
        {
            var all = new TheoryData<string, bool>();
            foreach (var kind in new[] { "random", "truncated", "other key", "broken json", "not a record", "empty" })
                foreach (bool ahead in new[] { false, true })
                    all.Add(kind, ahead);
            return all;
        }
    }

    // the save read ahead as the game's start reads it: on a spare thread, before the manager loads it
    private static void ReadAhead(UserDataFixture f)
    {
        var thread = new Thread(() => PDUserDataManager.ReadAhead(f.Dir, UserDataFixture.Key));
        thread.Start();
        // Waits for the thread to end, so the read is complete before Init runs and the test does
        // not depend on timing.
        thread.Join();
    }

    [Theory]
    [MemberData(nameof(UnreadableSaves))]
    public void An_unreadable_save_is_kept_aside_and_the_game_starts_fresh(string kind, bool ahead)
    {
        using var f = new UserDataFixture();
        const string good = """{"IsFirst":false,"Energy":3,"SoundVolume":20,"Levels":{"s1":{"ID":"s1","Type":2}}}""";
        switch (kind)
        {
            case "random":
                var bytes = new byte[64];
                // The fixed seed gives the same bytes in each run.
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(f.SavePath(), bytes);
                break;
            case "truncated":
                f.Store(good);
                var whole = File.ReadAllBytes(f.SavePath());
                File.WriteAllBytes(f.SavePath(), whole[..(whole.Length / 2)]);
                break;
            // A well-formed save, but encrypted under a key that differs from the application's
            // identifier.
            case "other key": f.Store(good, key: "org.someone.else"); break;
            // Decrypts properly but breaks off after a comma, so the JSON parser is the step that
            // fails.
            case "broken json": f.Store("""{"IsFirst":false,"Energy":3,"""); break;
            // Valid JSON of the wrong shape: an array where an object is expected.
            case "not a record": f.Store("""[1,2,3]"""); break;
            case "empty": File.WriteAllBytes(f.SavePath(), Array.Empty<byte>()); break;
        }
        // Taken before anything loads the file, to compare with the copy that is set aside.
        byte[] original = File.ReadAllBytes(f.SavePath());
        if (ahead) ReadAhead(f);
        // Reading ahead must stay silent even for a bad file; the report is due only when Init
        // loads it.
        Assert.Empty(f.Lines);

        f.Users.Init();

        // a usable first-run record, saved
        Assert.True(f.Users.IsFrist);
        Assert.Equal((10, 60), (f.Users.GetEnergy, f.Users.SoundVolume));
        Assert.NotNull(f.Users.GetLevelData("s1"));
        Assert.True(Saved(f)["IsFirst"]!.GetValue<bool>());
        // the bad file is kept, byte for byte, under a new name
        var kept = Assert.Single(Directory.GetFiles(f.Dir, PDUserDataManager.DefaultDataName + ".unreadable-*"));
        Assert.Equal(original, File.ReadAllBytes(kept));
        var line = Assert.Single(f.Lines, l => l.Contains(Path.GetFileName(kept)));
        Assert.Contains("first run", line);
    }

    [Fact]
    public void A_save_read_ahead_is_the_one_loaded_and_is_forgotten_by_a_fresh_start()
    {
        using var f = new UserDataFixture();
        f.Store("""{"IsFirst":false,"Energy":3}""");
        ReadAhead(f);
        f.Users.Init();
        Assert.Equal(3, f.Users.GetEnergy);

        // read ahead, then a fresh start and another save in the same folder: the file is read again
        f.Store("""{"IsFirst":false,"Energy":4}""");
        ReadAhead(f);
        ProcessState.ResetAll();
        // The reset clears the process state, so the folder and identifier are set again before
        // Store and Init need them.
        Engine.Platform.Application.PersistentDataPath = f.Dir;
        Engine.Platform.Application.Identifier = UserDataFixture.Key;
        f.Store("""{"IsFirst":false,"Energy":5}""");
        Framework.Start();
        f.NewManager().Init();
        // An answer of 4 would mean that the text read ahead before the reset had survived it.
        Assert.Equal(5, f.Users.GetEnergy);
        Assert.DoesNotContain(f.Lines, l => l.Contains("unusable"));
    }

    [Fact]
    public void Holes_in_a_stored_record_are_filled()
    {
        using var f = new UserDataFixture();
        // Three kinds of hole: s1 has no ID and only one tip, s2 is null, and so are the
        // achievements. The ID is taken from the key, the tips are extended to ten, the null level
        // counts as not open, and the achievements become usable again.
        f.Store("""{"Levels":{"s1":{"Type":1,"IsTip":[true]},"s2":null},"Achievements":null}""");
        f.Users.Init();
        var s1 = f.Users.GetLevelData("s1")!;
        Assert.Equal(("s1", 10, true), (s1.ID, s1.IsTip.Length, s1.IsTip[0]));
        Assert.Null(f.Users.GetLevelData("s2"));
        f.Users.ChangeLevelDataTip("s1", 9);
        f.Users.SetAchievement(1);
        Assert.True(f.Users.IsAchievement(1));
        // A record with holes is repaired in place, not treated as unreadable.
        Assert.Empty(Directory.GetFiles(f.Dir, "*.unreadable-*"));
    }
}
