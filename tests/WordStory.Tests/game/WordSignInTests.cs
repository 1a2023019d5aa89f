using Engine;
using WordStory;
using WordStory.Tests.escape;

namespace WordStory.Tests.game;

public class WordSignInTests : IDisposable
{
    private const string Days = """
    [
      {"ID":2,"tlNum":3,"LangTxt":{"en":"Day 2"}},
      {"ID":1,"tlNum":2,"LangTxt":{"en":"Day 1"}},
      {"ID":3,"tlNum":5,"LangTxt":{"en":"Day 3"}}
    ]
    """;

    private static TimeZoneInfo Zone(double hours)
        => TimeZoneInfo.CreateCustomTimeZone("test" + hours, TimeSpan.FromHours(hours), "test", "test");

    public void Dispose() => WordClock.UseSystem();

    [Theory]
    // UTC moment, zone offset in hours, local day
    [InlineData("2026-12-23T15:59:59", 8, "2026/12/23")]
    [InlineData("2026-12-23T16:00:00", 8, "2026/12/24")]
    [InlineData("2026-01-01T03:00:00", -5, "2025/12/31")]
    [InlineData("2026-03-05T00:00:00", 0, "2026/03/05")]
    public void The_sign_in_day_is_the_local_date_of_the_clock(string utc, double offset, string day)
    {
        WordClock.UtcNow = () => DateTime.SpecifyKind(DateTime.Parse(utc, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc);
        WordClock.Zone = () => Zone(offset);
        var old = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE"); // "." as date separator
        try { Assert.Equal(day, WordClock.TodayText()); }
        finally { System.Globalization.CultureInfo.CurrentCulture = old; }
    }

    [Theory]
    // last sign-in, today, sign-ins counted, offered
    [InlineData(null, "2026/12/23", 1, true)]
    [InlineData("2026/12/23", "2026/12/23", 2, false)]
    [InlineData("2026/12/22", "2026/12/23", 7, true)]
    [InlineData("2026/12/22", "2026/12/23", 8, false)]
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
            Assert.True(WordSignIn.Available(data.Users.LastSign, day, data.Users.SignNumber));
            int r = WordSignIn.SignIn(data.Users, table, day, doubled: day == "2026/12/22");
            paid.Add((r, data.Users.GetEnergy, data.Users.SignNumber));
            Assert.False(WordSignIn.Available(data.Users.LastSign, day, data.Users.SignNumber));
        }
        Assert.Equal([(2, 12, 2), (6, 18, 3), (5, 20, 4), (0, 20, 5)], paid);
        Assert.Contains("\"LstSignTime\":\"2026/12/25\"", data.SavedText());
    }
}
