/*
 * Checks the named timers of WordTimer and the energy refill built on them. Time passes only when
 * a test steps the world, in frames of a quarter second, so a countdown of minutes runs at once
 * and ends on an exact frame. WordEnergyTests joins user data, a timer and a WordEnergyCountdown:
 * a change of energy raises an event, the event calls RefreshData, and that starts, keeps or
 * removes the countdown. The last tests cover the points earned while the game was closed, which
 * depend on stored seconds and not on frames.
 */
using Engine.Core;
using Engine.UI;
using WordStory.Core;
using WordStory.Escape;
using WordStory.Game;
using WordStory.Tests.Escape;

namespace WordStory.Tests.Game;

public class WordTimerTests
{
    /// <summary>
    /// The world is reset first, so timers of an earlier test are not stepped along with this one.
    /// </summary>
    private static WordTimer NewTimer()
    {
        World.Reset();
        return new SceneObject("WordTool").AddComponent<WordTimer>();
    }

    /// <summary>Runs frames of 0.25 s game time until <paramref name="seconds"/> have passed.</summary>
    private static void Run(double seconds)
    {
        // A quarter has an exact binary value, so the frames add up without drift and a whole
        // second falls on a frame.
        for (int i = 0, n = (int)Math.Round(seconds * 4); i < n; i++) World.Current.Step(0.25);
    }

    [Theory]
    [InlineData(179, "02:59")]
    [InlineData(0, "00:00")]
    [InlineData(5, "00:05")]
    [InlineData(600, "10:00")]
    [InlineData(3599, "59:59")]
    [InlineData(6000, "100:00")]
    public void Seconds_show_as_minutes_and_seconds(int seconds, string shown)
        => Assert.Equal(shown, NewTimer().TimeToMS(seconds));

    [Fact]
    public void A_shown_countdown_steps_each_second_and_calls_its_action_at_zero()
    {
        var timer = NewTimer();
        var text = new SceneObject("t").AddComponent<Text>();
        text.Value = "before";
        int fired = 0;
        timer.AddLastTime(180, "LastTime", text, () => fired++);
        Run(0.5);
        // The label is first written after a whole second, so at 0.5 s it still holds its old
        // text.
        Assert.Equal(("before", 180), (text.Value, timer.GetTime("LastTime")));
        Run(0.75);
        Assert.Equal(("02:59", 179), (text.Value, timer.GetTime("LastTime")));
        // This makes 179.25 s in all: one second is left and the action has not run. One more
        // second passes zero, and five further ones must not run it again.
        Run(178);
        Assert.Equal(0, fired);
        Run(1);
        Assert.Equal(("00:00", 1), (text.Value, fired));
        Run(5);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void A_shown_countdown_with_time_left_is_not_restarted_and_one_that_ran_out_is()
    {
        var timer = NewTimer();
        timer.AddLastTime(50, "LastTime", null, null);
        Run(8);
        // 42 of the 50 seconds are left, so this call changes nothing. The same call after the
        // countdown has reached 0 starts a new one from 180.
        timer.AddLastTime(180, "LastTime", null, null);
        Assert.Equal(42, timer.GetTime("LastTime"));
        Run(42);
        Assert.Equal(0, timer.GetTime("LastTime"));
        timer.AddLastTime(180, "LastTime", null, null);
        Run(1);
        Assert.Equal(179, timer.GetTime("LastTime"));
    }

    [Fact]
    public void Paused_timers_continue_from_where_they_stopped()
    {
        var timer = NewTimer();
        int fired = 0;
        timer.AddLastTime(50, "down", null, () => fired++);
        timer.AddCWTime(0, 100, "up");
        Run(8);
        timer.PauseTimer("down");
        timer.PauseTimer("up", 100);
        Run(10);
        // A paused timer reads 0, not the value it stopped at. That value comes back with
        // RestartTimer, and the ten seconds in between do not count.
        Assert.Equal((0, 0), (timer.GetTime("down"), timer.GetTime("up")));
        timer.RestartTimer("down");
        timer.RestartTimer("up");
        Assert.Equal((42, 8), (timer.GetTime("down"), timer.GetTime("up")));
        Run(42);
        // The action given at the start is not kept through the pause, so fired stays 0 although
        // the countdown reaches zero.
        Assert.Equal((0, 50, 0), (timer.GetTime("down"), timer.GetTime("up"), fired)); // a plain countdown after the restart
    }

    [Fact]
    public void Count_ups_end_at_their_end_and_removed_timers_stop()
    {
        var timer = NewTimer();
        timer.AddCWTime(3, "a");
        timer.AddCWTime(10, 12, "b");
        timer.AddLastTime(30, "c");
        Run(2);
        timer.RemoveTimer("c");
        // Removing or restarting a name that is not known has no effect and does not throw.
        timer.RemoveTimer("unknown");
        timer.RestartTimer("unknown");
        Run(10);
        // After 12 seconds both count-ups stand at their ends, 3 and 12, and the removed countdown
        // reads 0.
        Assert.Equal((3, 12, 0), (timer.GetTime("a"), timer.GetTime("b"), timer.GetTime("c")));
    }
}

public class WordEnergyTests
{
    private sealed class Setup : IDisposable
    {
        public readonly UserDataFixture Data = new();
        public readonly WordTimer Timer;
        public readonly WordEnergyCountdown Countdown;
        public readonly Text Clock;
        public readonly List<string> Shown = new();

        public Setup(int energy)
        {
            Data.Users.Init();
            // ChangeEnergy takes a difference, so the wanted level is reached by adding what is
            // missing: 17 from a start of 10 is +7.
            Data.Users.ChangeEnergy(energy - Data.Users.GetEnergy);
            Timer = new SceneObject("WordTool").AddComponent<WordTimer>();
            Clock = new SceneObject("LastTime").AddComponent<Text>();
            Countdown = new WordEnergyCountdown(() => Data.Users, () => Timer) { LastTime = Clock };
            Countdown.SetRefillVisible = v => Shown.Add(v ? "shown" : "hidden");
            // The handler is added after the energy is set, so that change does not reach the
            // countdown. The direct RefreshData call below gives it its first state.
            KVEventManager.SP.AddEvent(WordPlugins.RefreshEnergy, (_, _) => Countdown.RefreshData(), this);
            Countdown.RefreshData();
        }

        public int Energy => Data.Users.GetEnergy;
        public int Left => Timer.GetTime(WordEnergy.LastTimeName);

        public void Run(double seconds)
        {
            for (int i = 0, n = (int)Math.Round(seconds * 4); i < n; i++) World.Current.Step(0.25);
        }

        public void Dispose() => Data.Dispose();
    }

    [Fact]
    public void Below_the_maximum_a_point_is_added_every_180_seconds_of_play()
    {
        using var s = new Setup(17);
        s.Run(179);
        Assert.Equal((17, 1), (s.Energy, s.Left));
        s.Run(1);
        // The point is added and a new countdown of 180 begins in the same step. The label keeps
        // "00:00" until the new one has run a second.
        Assert.Equal((18, 180, "00:00"), (s.Energy, s.Left, s.Clock.Value));
        s.Run(1);
        Assert.Equal("02:59", s.Clock.Value);
        // The total is now 540 s, three times 180, which takes 17 to 20. At the maximum the
        // countdown ends and the refill display is hidden.
        s.Run(359);
        Assert.Equal(20, s.Energy);
        Assert.Equal(0, s.Left);
        Assert.Equal("hidden", s.Shown[^1]);
        s.Run(400);
        Assert.Equal(20, s.Energy);
    }

    [Fact]
    public void At_the_maximum_nothing_runs_and_the_next_loss_starts_a_full_countdown()
    {
        using var s = new Setup(20);
        Assert.Equal(("hidden", 0), (s.Shown[^1], s.Left));
        s.Data.Users.ChangeEnergy(-2);
        s.Run(1);
        Assert.Equal(("shown", 179), (s.Shown[^1], s.Left));
    }

    [Fact]
    public void A_countdown_started_before_its_panel_exists_goes_on_in_the_panel_with_its_time_left()
    {
        using var s = new Setup(15);
        s.Countdown.LastTime = null;
        s.Data.Users.ChangeEnergy(-1); // restarts nothing: the countdown runs on
        // The countdown began at 180 in Setup and runs without a label. After 50 s 130 are left,
        // which Show writes at once as 02:10.
        s.Run(50);
        var shown = new SceneObject("panel text").AddComponent<Text>();
        s.Countdown.Show(shown);
        Assert.Equal("02:10", shown.Value);
        s.Run(1);
        Assert.Equal(("02:09", 129), (shown.Value, s.Left));
    }

    [Theory]
    // energy, seconds run before the reward, energy after, time left after
    [InlineData(19, 120, 20, 0)]   // 29 clamped; the countdown is removed
    [InlineData(5, 120, 15, 60)]   // the running countdown keeps its time
    public void A_video_reward_of_ten_keeps_or_ends_the_running_countdown(int energy, int run, int after, int left)
    {
        // From 5 the reward gives 15, still below 20, so the countdown goes on with 180 - 120 = 60
        // s. From 19 it reaches the maximum and nothing is left to wait for.
        using var s = new Setup(energy);
        s.Run(run);
        s.Data.Users.ChangeEnergy(WordEnergy.VideoReward);
        Assert.Equal((after, left), (s.Energy, s.Left));
    }

    [Theory]
    // seconds away, energy change
    [InlineData(0L, 0)]                     // nothing stored
    [InlineData(3 * 3600 + 59 * 60, 3)]
    [InlineData(3599, 0)]
    [InlineData(-7200, 0)]                  // clock set back: no loss
    [InlineData(50L * 365 * 86400, 20)]     // years away: no overflow
    public void Time_away_earns_one_point_per_whole_hour(long away, int change)
    {
        long now = 1_800_000_000;
        // A stored time of 0 means none was saved, so that row checks a missing value and not an
        // absence of zero seconds.
        long last = away == 0 ? 0 : now - away;
        Assert.Equal(change, WordEnergy.TimeAwayChange(last, now));
    }

    [Fact]
    public void The_refill_at_start_always_saves_and_announces_once()
    {
        using var data = new UserDataFixture();
        data.Users.Init();
        data.Events.Clear();
        // Five hours and ten seconds away give five points, and the odd seconds give nothing.
        // Energy goes from 10 to 15.
        data.Users.LastTime = 1_800_000_000 - 5 * 3600 - 10;
        Assert.Equal(5, WordEnergy.ApplyTimeAway(data.Users, 1_800_000_000));
        Assert.StartsWith("RefreshEnergy:15:", data.Events[0]);
        // The text recorded with the event already holds the new energy, so the change is in place
        // before listeners are told.
        Assert.Contains("\"Energy\":15", data.Events[0]);
        data.Users.LastTime = 0;
        Assert.Equal(0, WordEnergy.ApplyTimeAway(data.Users, 1_800_000_000));
        // With nothing stored no point is earned, yet exactly one more event comes, with energy
        // still 15.
        Assert.Equal(["RefreshEnergy:15:"], data.Events.Skip(1).Select(e => e[..17]));
    }
}
