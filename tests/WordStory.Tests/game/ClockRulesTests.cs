/*
 * Runs whole game sessions against a settable clock and checks what sign-in and energy make of
 * time that jumps forward, goes back or is stored wrongly. TestClock.Use sets the moment,
 * game.Start loads and applies the time passed, and game.Quit records the leaving time, so the
 * clock has to be set before each start. One GameRun carries its saved record from session to
 * session within a test.
 */
using WordStory.Core;
using WordStory.Escape;
using WordStory.Game;
using WordStory.Game.Config;
using WordStory.Game.Panels;
using WordStory.UI;

namespace WordStory.Tests.Game;

/// <summary>The game's clock rules: the latest moment seen is kept, time before it earns nothing.</summary>
public class ClockRulesTests
{
    private static readonly DateTime Day1 = new(2026, 12, 20, 9, 0, 0, DateTimeKind.Utc);

    /// <summary>Starts the game at <paramref name="at"/>; signs in when the panel is offered; quits.</summary>
    private static bool StartSignAndQuit(GameRun game, DateTime at)
    {
        TestClock.Use(at);
        game.Start();
        // The panel being shown is not enough: the day must also still be open for signing by the
        // same rule that the sign-in uses.
        bool offered = game.Shown.Contains(WordGameUIConfig.SignPanel)
            && WordSignIn.Available(game.Users.LastSign, WordSignIn.Today(game.Users), game.Users.SignNumber);
        if (offered) WordSignIn.SignIn(game.Users, SignVoCfgMgr.SP, WordSignIn.Today(game.Users), doubled: false);
        game.Quit();
        return offered;
    }

    [Fact]
    public void Alternating_two_dates_between_starts_signs_in_once_per_day_moved_forward()
    {
        using var game = new GameRun();
        int signed = 0;
        // Even rounds start on 2026/12/20 and odd ones on 2027/01/19. The first two rounds sign
        // in; after that the latest moment seen is already in January, so today stays 2027/01/19
        // in both cases and is signed. The number goes from 1 to 3.
        for (int i = 0; i < 10; i++)
            if (StartSignAndQuit(game, i % 2 == 0 ? Day1 : Day1.AddDays(30))) signed++;
        // the first day and the day the clock was moved forward to; going back earns nothing
        Assert.Equal(2, signed);
        Assert.Equal(3, game.Users.SignNumber);
        Assert.Equal("2027/01/19", game.Users.LastSign);
    }

    [Fact]
    public void A_sign_in_panel_made_before_midnight_signs_the_day_of_the_tap_and_follows_the_day()
    {
        using var game = new GameRun();
        // Ten seconds before midnight, so advancing by 20 seconds lands at 00:00:10 on the next
        // day.
        var clock = TestClock.Use(Day1.Date.AddHours(23).AddMinutes(59).AddSeconds(50));
        game.Start();
        var panel = (SignPanelCtrl)KVUIMananger.SP.GetUICtrl(WordGameUIConfig.SignPanel)!;
        panel.QD();
        Assert.Equal(("2026/12/20", 2), (game.Users.LastSign, game.Users.SignNumber));
        Assert.True(panel.isQD);

        clock.Advance(TimeSpan.FromSeconds(20)); // past midnight, the panel still open
        // The panel needs running time to notice the new day; moving the clock alone does not
        // change isQD.
        game.Seconds(1.5);
        Assert.False(panel.isQD); // the new day's sign-in is offered without a restart
        panel.QD();
        Assert.Equal(("2026/12/21", 3), (game.Users.LastSign, game.Users.SignNumber));
        panel.QD(); // a second tap the same day signs nothing
        Assert.Equal(3, game.Users.SignNumber);
    }

    [Fact]
    public void Ten_cycles_of_three_hours_ahead_and_back_earn_no_more_energy_than_one()
    {
        using var game = new GameRun();
        TestClock.Use(Day1);
        game.Start();
        // Energy cannot exceed 20, so this empties it whatever it was and makes the later numbers
        // exact.
        game.Users.ChangeEnergy(-20);
        game.Quit();
        var energy = new List<int>();
        for (int i = 0; i < 10; i++)
        {
            // One energy comes back for each full hour, so 3 h 1 min gives 3; the extra minute
            // keeps clear of the exact boundary.
            TestClock.Use(Day1.AddHours(3).AddMinutes(1));
            game.Start();
            energy.Add(game.Users.GetEnergy);
            game.Quit();
            TestClock.Use(Day1);
            game.Start();
            energy.Add(game.Users.GetEnergy);
            game.Quit();
        }
        Assert.All(energy, e => Assert.Equal(3, e));
        // The last session was left at Day1, yet the stored time stays at the later moment.
        // Otherwise the next jump forward would earn the same three hours again.
        Assert.Equal(new DateTimeOffset(Day1.AddHours(3).AddMinutes(1)).ToUnixTimeSeconds(), game.Users.LastTime);

        TestClock.Use(Day1.AddHours(5).AddMinutes(2)); // two real hours after the latest time seen
        game.Start();
        // From 3 h 1 min to 5 h 2 min is 2 h 1 min, which adds 2 to the 3 already there.
        Assert.Equal(5, game.Users.GetEnergy);
    }

    [Theory]
    [InlineData(-9_200_000_000_000_000_000L)]
    [InlineData(long.MinValue)]
    [InlineData(-1L)]
    [InlineData(long.MaxValue)]
    public void A_tampered_leaving_time_never_wipes_energy(long lastTime)
    {
        using var game = new GameRun();
        TestClock.Use(Day1);
        game.Start();
        // Adds the difference to reach exactly 12, leaving room for both a loss and a gain to
        // show.
        game.Users.ChangeEnergy(12 - game.Users.GetEnergy);
        game.Quit();
        // Set after Quit, which would otherwise overwrite it with the real leaving time.
        game.Users.LastTime = lastTime;
        TestClock.Use(Day1.AddHours(2));
        game.Start();
        // Two hours have passed, but with a leaving time that makes no sense nothing is added
        // either.
        Assert.Equal(12, game.Users.GetEnergy);
    }

    [Fact]
    public void An_older_save_without_the_latest_time_takes_its_leaving_time_for_it()
    {
        using var game = new GameRun();
        TestClock.Use(Day1);
        game.Start();
        game.Users.ChangeEnergy(-20);
        game.Quit();
        // the save as an older game wrote it: no latest time, left at Day1 + 4 h
        string text = UserDataFile.Write(game.Users.m_UserData)
            .Replace($"\"LatestTime\":{game.Users.LatestTime}", "\"Unknown\":1")
            .Replace($"\"LastTime\":{game.Users.LastTime}", $"\"LastTime\":{new DateTimeOffset(Day1.AddHours(4)).ToUnixTimeSeconds()}");
        // Replace does nothing when its text is not found, so this makes sure the older form was
        // really produced.
        Assert.DoesNotContain("LatestTime", text);
        KVSaveData.SP.WriteData(PDUserDataManager.DefaultDataName, text);
        TestClock.Use(Day1.AddHours(2)); // before the time it was left
        game.Start();
        // The start lies two hours before the leaving time, so no time counts as passed.
        Assert.Equal(0, game.Users.GetEnergy);
        Assert.Equal(new DateTimeOffset(Day1.AddHours(4)).ToUnixTimeSeconds(), game.Users.LatestTime);
    }

    [Theory]
    [InlineData("th-TH")]
    [InlineData("ar-SA")]
    [InlineData("de-DE")]
    public void Stored_and_logged_days_and_times_do_not_follow_the_machine_culture(string culture)
    {
        var old = System.Globalization.CultureInfo.CurrentCulture;
        // These cultures differ in calendar or date separator: the Thai one counts Buddhist years,
        // and the German one puts dots where a format has slashes.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo(culture);
        try
        {
            using var game = new GameRun();
            TestClock.Use(Day1);
            game.Start();
            WordSignIn.SignIn(game.Users, SignVoCfgMgr.SP, WordSignIn.Today(game.Users), doubled: false);
            game.Quit();
            string saved = UserDataFile.Write(game.Users.m_UserData);
            Assert.Contains("\"LstSignTime\":\"2026/12/20\"", saved);
            Assert.Contains($"\"LastTime\":{new DateTimeOffset(Day1).ToUnixTimeSeconds()}", saved);
            Assert.True(game.Logged("game left at 2026-12-20T09:00:00Z"), string.Join("\n", game.Lines));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = old; }
    }
}
