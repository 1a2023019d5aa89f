/*
 * Checks what a launch does to the player's record: the first run's levels, energy and offers, a
 * later start after some hours, and when the start saves its grant. Each test moves the clock with
 * At, starts the game in the run's own data folder, quits to write the save and, where needed,
 * starts again on the same folder. The clock is set after GameRun is created, because its
 * constructor resets the process state.
 */
using WordStory.Core;
using WordStory.Escape;
using WordStory.Game;
using WordStory.Game.Config;
using WordStory.Sdk;
using WordStory.Sound;

namespace WordStory.Tests.Game;

public class GameRunTests
{
    private static readonly DateTime Day1 = new(2026, 12, 20, 9, 0, 0, DateTimeKind.Utc);

    private static void At(DateTime utc) => TestClock.Use(utc);

    [Fact]
    public void A_first_run_opens_the_first_levels_and_offers_energy_and_sign_in()
    {
        using var game = new GameRun();
        At(Day1);
        game.Start();
        Assert.Equal("Welcome", game.Scene);
        Assert.Equal([WordGameUIConfig.EnergyPanel, WordGameUIConfig.SignPanel], GameState.ShownPanels());
        Assert.Equal((1, 1, false), (game.Users.GetLevelData("s1")!.Type, game.Users.GetLevelData("s16")!.Type, game.Users.IsFrist));
        // A level not yet opened has no record at all, so callers get null rather than a locked
        // entry.
        Assert.Null(game.Users.GetLevelData("s2"));
        Assert.Equal(10, game.Users.GetEnergy);
    }

    [Theory]
    // hours away, same day signed in, energy after the restart, sign-in offered
    [InlineData(0.5, true, 10, false)]
    [InlineData(5.2, true, 15, false)]
    [InlineData(30, true, 20, true)]   // a new day; 30 hours fill up to the maximum
    [InlineData(2, false, 12, true)]
    public void Starting_again_keeps_progress_grants_energy_for_hours_away_and_offers_sign_in_once_a_day(double hours, bool signed, int energy, bool offered)
    {
        using var game = new GameRun();
        At(Day1);
        game.Start();
        if (signed) WordSignIn.SignIn(game.Users, SignVoCfgMgr.SP, WordClock.TodayText(), doubled: false);
        // Adding the difference brings the energy to exactly 10 whether or not signing in has just
        // added some, so the rows differ only by the hours away.
        game.Users.ChangeEnergy(10 - game.Users.GetEnergy);
        game.Users.ChangeLevelDataPlan("s1", 121);
        game.Quit();

        At(Day1.AddHours(hours));
        game.Start();
        // Whole hours count one each up to 20: 0.5 hours leave 10, 5.2 give 15, and 30 stop at the
        // maximum.
        Assert.Equal(energy, game.Users.GetEnergy);
        Assert.Equal(121, game.Users.GetLevelData("s1")!.SayId);
        // Start clears Shown, so this looks at the panels of the second launch only.
        Assert.Equal(offered, game.Shown.Contains(WordGameUIConfig.SignPanel));
        Assert.Contains(WordGameUIConfig.EnergyPanel, game.Shown);
    }

    [Theory]
    // frames run, quit then; the energy in the save on disk, the music and the SDK's services started
    [InlineData(1, false, 10, false)]
    [InlineData(1, true, 15, false)]   // a quit on the first frame writes the whole record
    [InlineData(2, false, 15, true)]
    public void The_start_saves_its_grant_and_starts_the_music_and_SDK_services_once_the_first_frame_is_shown(int frames, bool quit, int saved, bool started)
    {
        using var game = new GameRun();
        At(Day1);
        game.Start();
        game.Users.ChangeEnergy(10 - game.Users.GetEnergy);
        game.Quit();

        At(Day1.AddHours(5.2));
        game.Start(frames);
        Assert.Equal(15, game.Users.GetEnergy);
        if (quit) game.Quit();
        // The file is read afresh because game.Users already holds 15 in memory, while after one
        // frame without a quit the save still says 10.
        KVSaveData.SP.Init(Engine.Platform.Application.Identifier);
        Assert.Equal(saved, UserDataFile.Read(KVSaveData.SP.ReadData(PDUserDataManager.DefaultDataName), out _)!.Energy);
        Assert.Equal(started ? "bgm" : null, KVAudioManager.SP.m_music?.File);
        Assert.Equal(started, PDAnalysis.HasAdapter);
        Assert.Equal(started, KVPluginSDKMgr.KVOtherSDKPlugin != null);
    }
}
