/*
 * Compares the hand-written JSON of UserDataWriter with the text of UserDataFile.Write, which
 * serves as the reference. The writer keeps the text of levels it has already written, so most
 * tests save once to fill that store, change the record, and save again through Same. A level text
 * kept too long then shows up as a difference. The two member data tables hold the changes as
 * actions that edit the record from Full in place.
 */
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using WordStory.Escape;

namespace WordStory.Tests.Escape;

/// <summary>The save's own JSON writer must give the serializer's text byte for byte, also when it reuses the text of unchanged levels.</summary>
public class UserDataWriterTests
{
    /// <summary>
    /// Shared by all saves of one test, as the kept level texts live in it; a new writer for each
    /// save would never reuse any.
    /// </summary>
    private readonly UserDataWriter _writer = new(JavaScriptEncoder.UnsafeRelaxedJsonEscaping);

    /// <summary>
    /// Values vary with n so that levels differ from each other. For n = 4: Type 1, SayId 1004,
    /// Time 50, IsAnswer false, and tips 0, 4 and 8 set.
    /// </summary>
    private static UserLevelData Level(string id, int n) => new()
    {
        ID = id, Type = n % 2 + 1, SayId = 1000 + n, Time = n * 12.5, IsAnswer = n % 3 == 0,
        IsTip = Enumerable.Range(0, UserLevelData.TipCount).Select(i => (i + n) % 4 == 0).ToArray(),
    };

    /// <summary>
    /// Uses the limits of the number types and a text with quotes, a backslash, control characters,
    /// non-ASCII letters and a surrogate pair, so that number formatting and escaping are both put
    /// to the test.
    /// </summary>
    private static UserData Full() => new()
    {
        IsFirst = true, IsGuide = true, SoundVolume = 73, IsSound = true, Energy = -4, LastTime = long.MinValue,
        SignNumber = int.MaxValue, LstSignTime = "2026/12/25 \"能量\" <tag> & \U0001F600 \\ \u0001 \t", Lang = "zh-cn",
        LatestTime = long.MaxValue, Version = "1.0.0-test",
        Levels = Enumerable.Range(1, 12).ToDictionary(i => "s" + i, i => Level("s" + i, i)),
        Achievements = new() { 3, -1, 0, int.MinValue },
    };

    /// <summary>Asserts the writer's text for <paramref name="data"/> is the serializer's.</summary>
    private void Same(UserData data)
    {
        var expected = UserDataFile.Write(data);
        var actual = Encoding.UTF8.GetString(_writer.Write(data));
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// An action can only edit the record it is given, so the row for a new record copies the
    /// fields of a fresh one over it by reflection.
    /// </summary>
    public static TheoryData<string, Action<UserData>> Records => new()
    {
        { "every member set", _ => { } },
        { "a new record", d => { var fresh = new UserData(); foreach (var f in typeof(UserData).GetFields()) f.SetValue(d, f.GetValue(fresh)); } },
        { "no levels, no achievements", d => { d.Levels = null; d.Achievements = null; } },
        { "empty levels and achievements", d => { d.Levels!.Clear(); d.Achievements!.Clear(); } },
        { "texts null", d => { d.LstSignTime = null; d.Lang = null; d.Version = null; } },
        { "a level left null", d => d.Levels!["s2"] = null! },
        { "odd level members", d => { var l = d.Levels!["s3"]; l.ID = null; l.IsTip = null!; d.Levels["s4"].IsTip = new[] { true }; d.Levels["s5"].ID = "not s5 \"quoted\""; } },
        { "keys that need escaping", d => { d.Levels!["a\"b\\c\n能量\U0001F600"] = Level("x", 1); d.Levels[""] = Level("", 2); } },
        { "times of every kind", d =>
            {
                // Includes NaN and the infinities, which JSON has no number for, and negative
                // zero. The nine values go to levels s1 to s9 of the twelve.
                double[] times = { double.NaN, double.PositiveInfinity, double.NegativeInfinity, -0.0, 0.1, 1e300, double.Epsilon, -123456.789, 1.0 / 3 };
                for (int i = 0; i < times.Length; i++) d.Levels!["s" + (i + 1)].Time = times[i];
            } },
    };

    [Theory, MemberData(nameof(Records))]
    public void Writes_the_serializers_text(string what, Action<UserData> change)
    {
        _ = what;
        var data = Full();
        change(data);
        Same(data);
        Same(data); // the second time from the kept level texts
    }

    /// <summary>
    /// Every member of a level, changed in place after a save, must show in the next one: a new
    /// member that the writer writes but does not compare fails here.
    /// </summary>
    [Fact]
    public void A_change_to_any_member_of_a_level_is_written_at_the_next_save()
    {
        // Fields are found by reflection, so one added to UserLevelData later is tested without
        // editing this method.
        var fields = typeof(UserLevelData).GetFields(BindingFlags.Public | BindingFlags.Instance);
        Assert.NotEmpty(fields);
        foreach (var field in fields)
        {
            // A new record for each field, so a difference can come only from the field being
            // changed.
            var data = Full();
            Same(data);
            var level = data.Levels!["s6"];
            object? before = field.GetValue(level);
            switch (before)
            {
                // The choice goes by the value's runtime type. A null value or a type not listed
                // ends in the default branch and fails, so no field is skipped unnoticed.
                case int i: field.SetValue(level, i + 1); break;
                case double t: field.SetValue(level, t + 0.5); break;
                case bool b: field.SetValue(level, !b); break;
                case string s: field.SetValue(level, s + "x"); break;
                case bool[] tips: tips[tips.Length - 1] = !tips[^1]; break; // in place, the same array
                default: Assert.Fail($"UserLevelData.{field.Name}: give this test a change for a {field.FieldType.Name}"); break;
            }
            Same(data);
        }
    }

    /// <summary>
    /// Each action runs twice, and several are written for that: the long tip array is first
    /// replaced, then changed in place at index 35, and the moved record goes from s5 to t5 and
    /// back. Time in s7 goes from 87.5 to -0, then to 0; those two compare equal with == but are
    /// written differently. Clearing and adding in reverse changes the order of the keys, not the
    /// levels.
    /// </summary>
    public static TheoryData<string, Action<UserData>> Changes => new()
    {
        { "a tip array replaced", d => d.Levels!["s1"].IsTip = new bool[UserLevelData.TipCount] },
        { "tips in place", d => { d.Levels!["s2"].IsTip[0] ^= true; d.Levels["s9"].IsTip[9] ^= true; } },
        { "tip array grows", d => d.Levels!["s1"].IsTip = new bool[UserLevelData.TipCount + 2] },
        { "a long tip array changed in place", d =>
            {
                var l = d.Levels!["s8"];
                if (l.IsTip.Length != 40) l.IsTip = new bool[40];
                else l.IsTip[35] ^= true;
            } },
        { "a level record replaced by a copy", d => d.Levels!["s3"] = d.Levels["s3"].Clone() },
        { "a changed copy", d => { var c = d.Levels!["s3"].Clone(); c.SayId++; d.Levels["s3"] = c; } },
        { "a level removed", d => d.Levels!.Remove("s4") },
        { "a level added", d => d.Levels!["s99"] = Level("s99", 99) },
        { "a record moved to another key and back", d =>
            {
                var levels = d.Levels!;
                var (from, to) = levels.ContainsKey("s5") ? ("s5", "t5") : ("t5", "s5");
                var l = levels[from];
                levels.Remove(from);
                levels[to] = l;
            } },
        { "one record under two keys", d => d.Levels!["t6"] = d.Levels!["s6"] },
        { "all levels cleared and added again", d =>
            {
                var levels = d.Levels!;
                var all = levels.ToList();
                levels.Clear();
                foreach (var (k, v) in all.AsEnumerable().Reverse()) levels[k] = v;
            } },
        { "a time between 0 and -0", d => { var l = d.Levels!["s7"]; l.Time = double.IsNegative(l.Time) ? 0.0 : -0.0; } },
        { "levels dropped", d => d.Levels = null },
        { "top members", d => { d.Energy = 20; d.Lang = "en"; d.Achievements!.Add(7); d.LastTime = 1; } },
    };

    [Theory, MemberData(nameof(Changes))]
    public void Changes_between_saves_are_written(string what, Action<UserData> change)
    {
        _ = what;
        var data = Full();
        // Fills the kept level texts; without this save there would be nothing outdated to reuse.
        Same(data);
        change(data);
        Same(data);
        change(data); // the same change once more, where it can be made twice
        Same(data);
    }
}
