/*
 * Checks which calendar day a moment counts as, when a sign-in is offered, and what a run of
 * sign-ins pays. The day test puts a TestClock into the static WordClock.Provider, which outlives
 * the test, so Dispose has to put the system clock back. The offer test passes plain values to
 * WordSignIn.Available. The payment test runs Available, SignIn and Available again for each day,
 * on user data from a fixture and a small table parsed from JSON.
 */
using System.Globalization;
using Engine.Assets;
using WordStory.Game;
using WordStory.Game.Config;
using WordStory.Tests.Escape;

namespace WordStory.Tests.Game;

public class WordSignInTests : IDisposable
{
    /// <summary>
    /// The rows stand out of ID order, so the later check for 1, 2, 3 holds only if Init sorts them
    /// by ID. tlNum is the energy a day pays, and there is no row for a fourth day.
    /// </summary>
    private const string Days = """
    [
      {"ID":2,"tlNum":3,"LangTxt":{"en":"Day 2"}},
      {"ID":1,"tlNum":2,"LangTxt":{"en":"Day 1"}},
      {"ID":3,"tlNum":5,"LangTxt":{"en":"Day 3"}}
    ]
    """;

    /// <summary>
    /// xUnit disposes the test object after each case, so a clock set by one row does not reach the
    /// next test.
    /// </summary>
    public void Dispose() => WordClock.UseSystem();

    /// <summary>Zones made here, so the rows do not depend on the machine's time-zone data.</summary>
    private static TimeZoneInfo Zone(string name) => name switch
    {
        "utc+8" => Fixed(8),
        "utc-5" => Fixed(-5),
        "utc" => TimeZoneInfo.Utc,
        // +1, with summer time (+2) from the last Sunday of March to the last Sunday of October
        "summer" => TimeZoneInfo.CreateCustomTimeZone("summer", TimeSpan.FromHours(1), "summer", "winter", "summer",
            [TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday))]),
        // +8 today, +7:30 until 1982
        "moved" => TimeZoneInfo.CreateCustomTimeZone("moved", TimeSpan.FromHours(8), "moved", "moved", "moved",
            [TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(new DateTime(1900, 1, 1), new DateTime(1981, 12, 31), TimeSpan.Zero,
                TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 0, 0, 0), 1, 1),
                TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 0, 0, 0), 1, 2), TimeSpan.FromMinutes(-30))]),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// No adjustment rules are passed, so the offset is the same all year.
    /// </summary>
    private static TimeZoneInfo Fixed(double hours)
        => TimeZoneInfo.CreateCustomTimeZone("test" + hours, TimeSpan.FromHours(hours), "test", "test");

    [Theory]
    // UTC moment, zone, local day
    [InlineData("2026-12-23T15:59:59", "utc+8", "2026/12/23")]
    [InlineData("2026-12-23T16:00:00", "utc+8", "2026/12/24")]
    [InlineData("2026-01-01T03:00:00", "utc-5", "2025/12/31")]
    [InlineData("2026-03-05T00:00:00", "utc", "2026/03/05")]
    [InlineData("2026-07-01T22:30:00", "summer", "2026/07/02")] // 00:30 in summer time, not 23:30
    [InlineData("2026-07-01T21:59:59", "summer", "2026/07/01")]
    [InlineData("2026-12-01T22:30:00", "summer", "2026/12/01")] // winter: 23:30
    [InlineData("2026-12-23T16:15:00", "moved", "2026/12/24")] // 00:15 at +8; the 1970 offset gave 23:45
    public void The_sign_in_day_is_the_local_calendar_date_of_that_moment(string utc, string zone, string day)
    {
        // The text carries no zone, so Parse gives an unspecified kind. TestClock.Use then stamps
        // it as UTC, which keeps the machine's own zone out of the result.
        TestClock.Use(DateTime.Parse(utc, CultureInfo.InvariantCulture), Zone(zone));
        var old = CultureInfo.CurrentCulture;
        // In a custom date format "/" stands for the culture's separator and the year follows its
        // calendar, so 2026 would read 2569 under th-TH. The stored day must come out the same
        // under all three.
        foreach (var culture in new[] { "de-DE", "th-TH", "ar-SA" }) // "." separators, a Buddhist and a lunar calendar
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            // The culture is put back even when the assertion throws, or later code on this thread
            // would format with the wrong one.
            try { Assert.Equal(day, WordClock.TodayText()); }
            finally { CultureInfo.CurrentCulture = old; }
        }
    }

    /// <summary>
    /// The count starts at 1 and names the day to be paid next, so 7 still allows a sign-in and 8
    /// means all seven are done.
    /// </summary>
    [Theory]
    // last sign-in, today, sign-ins counted, offered
    [InlineData(null, "2026/12/23", 1, true)]
    [InlineData("2026/12/23", "2026/12/23", 2, false)]
    [InlineData("2026/12/22", "2026/12/23", 7, true)]
    [InlineData("2026/12/22", "2026/12/23", 8, false)]
    [InlineData("2026/12/24", "2026/12/23", 2, false)] // a clock set back to a day before the last sign-in
    [InlineData("not a day", "2026/12/23", 3, true)]   // an unreadable stored day does not lock the sign-in
    public void A_sign_in_is_offered_once_a_day_for_seven_days(string? last, string today, int n, bool offered)
        => Assert.Equal(offered, WordSignIn.Available(last, today, n));

    [Fact]
    public void Sign_ins_across_days_pay_the_days_in_sequence_and_a_missing_day_pays_nothing()
    {
        using var data = new UserDataFixture();
        var table = new SignVoCfgMgr();
        Assert.True(table.Init(new TextAsset(Days)));
        Assert.Equal([1, 2, 3], table.signVoList!.Select(d => d.ID));
        data.Users.Init();
        var paid = new List<(int reward, int energy, int n)>();
        string[] days = ["2026/12/20", "2026/12/22", "2026/12/23", "2026/12/25"];
        foreach (var day in days)
        {
            // The counter is read before SignIn moves it. The same question after the sign-in must
            // give no, though the counter is then one higher.
            Assert.True(WordSignIn.Available(data.Users.LastSign, day, data.Users.SignNumber));
            int r = WordSignIn.SignIn(data.Users, table, day, doubled: day == "2026/12/22");
            paid.Add((r, data.Users.GetEnergy, data.Users.SignNumber));
            Assert.False(WordSignIn.Available(data.Users.LastSign, day, data.Users.SignNumber));
        }
        // Energy starts at 10. Day 1 pays 2 (12), day 2 pays 3 doubled (18), and day 3 reports 5
        // though energy stops at 20. The fourth sign-in has no row and pays 0, yet the counter
        // still moves to 5. The skipped calendar days do not restart the sequence.
        Assert.Equal([(2, 12, 2), (6, 18, 3), (5, 20, 4), (0, 20, 5)], paid);
        Assert.Contains("\"LstSignTime\":\"2026/12/25\"", data.SavedText());
    }
}
