/*
 * Drives a private KVSchedule through hand-made ticks and checks which callbacks run, in what
 * order and for how long they stay registered. Owner callbacks write their names into a shared
 * list; Tick clears that list, calls Update once and returns the names joined by commas, so a test
 * reads a whole tick as one string. Registrations are found again by callback and owner together.
 * Removal is a mark that the next tick, or the end of the running one, carries out, which is why
 * Get and Count are mostly checked after a tick.
 */
using WordStory.Core;

namespace WordStory.Tests.Core;

public class KVScheduleTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the instance that was in
    /// place before the test put its own there; Dispose hands it back for whatever runs next.
    /// </summary>
    private readonly KVSchedule _previous = KVSchedule.SP;
    private readonly KVSchedule _s = new();
    private readonly List<string> _calls = new();

    public KVScheduleTests() { KVSchedule.SP = _s; }

    public void Dispose() => KVSchedule.SP = _previous;

    /// <summary>An owner with named callbacks; a fresh delegate per call, as callers build them.</summary>
    private sealed class Owner
    {
        private readonly List<string> _calls;
        private readonly string _name;
        /// <summary>
        /// Runs after the name has been recorded, so a callback that throws or removes itself still
        /// shows up in the tick's text.
        /// </summary>
        public Action<float>? OnA;
        public Owner(List<string> calls, string name) { _calls = calls; _name = name; }
        public void A(float dlt) { _calls.Add(_name + ".A"); OnA?.Invoke(dlt); }
        public void B(float dlt) => _calls.Add(_name + ".B");
    }

    /// <summary>
    /// Clearing first limits the result to this one tick. An empty string means that nothing ran.
    /// </summary>
    private string Tick(float dt = 0.016f)
    {
        _calls.Clear();
        _s.Update(dt);
        return string.Join(",", _calls);
    }

    [Fact]
    public void Lower_priority_values_run_first_and_render_entries_last()
    {
        var r = new Owner(_calls, "r");
        var p1000 = new Owner(_calls, "1000");
        var p0 = new Owner(_calls, "0");
        // Registered without a priority below, this one has to land between 0 and 1000. The order
        // of adding differs from the expected order, so only sorting by priority can pass.
        var p500 = new Owner(_calls, "500");
        _s.AddScheduleRender(r.A, r, false);
        _s.AddScheduleEntry(p1000.A, p1000, 1000, false);
        _s.AddScheduleEntry(p0.A, p0, 0, false);
        _s.AddScheduleEntry(p500.A, p500, false);
        Assert.Equal("0.A,500.A,1000.A,r.A", Tick());
    }

    /// <summary>
    /// First row: 0.4 s ticks pass the 1 s interval at 1.2 s, on tick 3. The next calls on 6 and 9
    /// show that time restarts from zero; carrying over the spare 0.2 s would call on tick 5. The
    /// third row has an interval shorter than a tick and still gets one call per tick, with no
    /// catching up. A repeat of 0 or -1 sets no limit, and the call that ends the delay counts
    /// towards a limit, as the second and last rows show.
    /// </summary>
    public static TheoryData<float, float, int, float, int[], int> Timers => new()
    {
        // interval, delay, repeat, seconds per tick, ticks that call (of 12), tick at whose end it leaves (99: never)
        { 1f, 0f, 3, 0.4f, new[] { 3, 6, 9 }, 9 },
        { 1f, 2f, 2, 0.5f, new[] { 4, 5 }, 5 },
        { 0.01f, 0f, -1, 0.016f, Enumerable.Range(1, 12).ToArray(), 99 },
        { 0.5f, 1f, 0, 0.25f, new[] { 4, 5, 7, 9, 11 }, 99 },
        { 1f, 0.5f, 1, 0.5f, new[] { 1 }, 1 },
    };

    /// <summary>
    /// The registration is looked up after every tick, so a timer must be gone at the end of the
    /// tick that made its last call, not one tick later. With leavesAt at 99 it has to be present
    /// throughout.
    /// </summary>
    [Theory, MemberData(nameof(Timers))]
    public void Timers_call_after_delay_and_interval_and_leave_after_their_count(float interval, float delay, int repeat, float dt, int[] callTicks, int leavesAt)
    {
        var o = new Owner(_calls, "t");
        var args = new List<float>();
        o.OnA = args.Add;
        _s.AddScheduleTimer(o.A, o, interval, delay, repeat, 1000, false);
        var called = new List<int>();
        for (int tick = 1; tick <= 12; tick++)
        {
            if (Tick(dt) != "") called.Add(tick);
            Assert.Equal(tick < leavesAt, _s.Get(o.A, o) != null);
        }
        Assert.Equal(callTicks, called);
        // Timer callbacks are handed 0, not the tick's length or the time since their last call.
        Assert.All(args, a => Assert.Equal(0f, a));
    }

    /// <summary>
    /// Four ticks of 0.5 s reach the 2 s delay and make the first call, which leaves 1.5 s on the
    /// clock instead of 0. That is already more than the 1 s interval, so the second call follows
    /// on the very next tick, as in the second and fourth rows of Timers.
    /// </summary>
    [Fact]
    public void The_call_after_the_delay_sets_the_elapsed_time_back()
    {
        var o = new Owner(_calls, "t");
        _s.AddScheduleTimer(o.A, o, 1f, 2f, 2, 1000, false);
        for (int i = 0; i < 4; i++) Tick(0.5f);
        Assert.Equal(1.5f, ((KVScheduleTimer)_s.Get(o.A, o)!).elapsed);
    }

    /// <summary>
    /// The 5 s tick would be long enough to call a running timer. After resuming, 0.4 s is enough
    /// only because the 0.6 s from before the pause is kept; a clock started from zero would stay
    /// short of the interval.
    /// </summary>
    [Fact]
    public void A_paused_timer_does_not_accumulate_time()
    {
        var o = new Owner(_calls, "t");
        _s.AddScheduleTimer(o.A, o, 1f, false);
        Tick(0.6f);
        _s.PauseShcedule(o.A, o);
        Assert.Equal("", Tick(5f));
        _s.ResumeShcedule(o.A, o);
        Assert.Equal("t.A", Tick(0.4f));
    }

    /// <summary>
    /// After the restart the clock reads 0.9, 1.8 and then 2.0 s, so the call comes on the third
    /// tick. Had the first 0.9 s been kept, the second tick would have reached 2.7 s and called too
    /// early.
    /// </summary>
    [Fact]
    public void Adding_a_running_timer_again_restarts_it_with_the_new_values()
    {
        var o = new Owner(_calls, "t");
        _s.AddScheduleTimer(o.A, o, 1f, false);
        Tick(0.9f);
        _s.AddScheduleTimer(o.A, o, 2f, false);
        Assert.Equal("", Tick(0.9f));
        Assert.Equal("", Tick(0.9f));
        Assert.Equal("t.A", Tick(0.2f));
    }

    /// <summary>
    /// The second add asks for priority 900, yet once unpaused the entry still runs ahead of the
    /// one at 200, so it has kept its 100. Of the repeated call only the paused flag takes effect.
    /// </summary>
    [Fact]
    public void Adding_an_entry_again_keeps_its_priority_and_takes_the_paused_flag()
    {
        var a = new Owner(_calls, "a");
        var b = new Owner(_calls, "b");
        _s.AddScheduleEntry(a.A, a, 100, false);
        _s.AddScheduleEntry(b.A, b, 200, false);
        _s.AddScheduleEntry(a.A, a, 900, true);
        Assert.Equal("b.A", Tick());
        _s.AddScheduleEntry(a.A, a, 900, false);
        Assert.Equal("a.A,b.A", Tick());
    }

    /// <summary>
    /// The two callbacks share an owner but are separate registrations: removing A leaves B
    /// running. B is given priority 0 to run before A, which has the default priority.
    /// </summary>
    [Fact]
    public void A_callback_removing_itself_is_gone_at_the_end_of_the_tick()
    {
        var o = new Owner(_calls, "o");
        o.OnA = _ => _s.RemoveSchedule(o.A, o);
        _s.AddScheduleEntry(o.A, o, false);
        _s.AddScheduleEntry(o.B, o, 0, false);
        Assert.Equal("o.B,o.A", Tick());
        Assert.Null(_s.Get(o.A, o));
        Assert.Equal("o.B", Tick());
    }

    /// <summary>
    /// Adding within the same callback cancels the removal mark before the end of the tick acts on
    /// it. The second tick is the proof, since the first would name the callback either way.
    /// </summary>
    [Fact]
    public void A_callback_removing_and_adding_itself_stays()
    {
        var o = new Owner(_calls, "o");
        o.OnA = _ => { _s.RemoveSchedule(o.A, o); _s.AddScheduleEntry(o.A, o, false); };
        _s.AddScheduleEntry(o.A, o, false);
        Tick();
        Assert.Equal("o.A", Tick());
    }

    /// <summary>
    /// The callback at priority 0 pauses 1, removes 2 and adds one at -1. The first two changes
    /// take effect at once because those entries are still to come, while the place of -1 has
    /// already been passed, so the new entry first runs in the second tick.
    /// </summary>
    [Fact]
    public void Changes_during_a_tick_affect_only_schedules_not_yet_reached()
    {
        var first = new Owner(_calls, "first");
        var second = new Owner(_calls, "second");
        var third = new Owner(_calls, "third");
        var added = new Owner(_calls, "added");
        first.OnA = _ =>
        {
            _s.PauseShcedule(second.A, second);
            _s.RemoveSchedule(third.A, third);
            _s.AddScheduleEntry(added.A, added, -1, false);
        };
        _s.AddScheduleEntry(first.A, first, 0, false);
        _s.AddScheduleEntry(second.A, second, 1, false);
        _s.AddScheduleEntry(third.A, third, 2, false);
        Assert.Equal("first.A", Tick());
        Assert.Equal("added.A,first.A", Tick());
    }

    /// <summary>
    /// Outside a tick a removed registration can still be found by Get until the next Update drops
    /// it. A pause in that time must leave its flag alone, or the later add would bring back an
    /// entry marked by a call made while it was on its way out.
    /// </summary>
    [Fact]
    public void Pausing_a_registration_that_waits_for_removal_has_no_effect()
    {
        var o = new Owner(_calls, "o");
        _s.AddScheduleEntry(o.A, o, false);
        _s.RemoveSchedule(o.A, o);
        _s.PauseShcedule(o.A, o);
        Assert.False(_s.Get(o.A, o)!.pasued);
        _s.AddScheduleEntry(o.A, o, false); // revived before the tick
        Assert.Equal("o.A", Tick());
    }

    [Fact]
    public void RemoveAllSchedule_removes_every_registration_of_the_owner()
    {
        var o = new Owner(_calls, "o");
        var other = new Owner(_calls, "x");
        _s.AddScheduleEntry(o.A, o, false);
        _s.AddScheduleTimer(o.B, o, 0f, false);
        _s.AddScheduleEntry(other.A, other, false);
        _s.RemoveAllSchedule(o);
        // An owner that never registered anything is accepted and changes nothing.
        _s.RemoveAllSchedule(new object());
        Assert.Equal("x.A", Tick());
        Assert.Equal(1, _s.Count);
    }

    /// <summary>
    /// The callback marks itself for removal and then throws. The removal must still be carried out
    /// and the entry behind it must still run, so the exception may not cut short either the loop
    /// or the clean-up at the end of the tick.
    /// </summary>
    [Fact]
    public void A_failing_callback_is_logged_and_the_tick_goes_on()
    {
        using var log = new LogWatch();
        var bad = new Owner(_calls, "bad");
        var good = new Owner(_calls, "good");
        bad.OnA = _ => { _s.RemoveSchedule(bad.A, bad); throw new InvalidOperationException("boom"); };
        _s.AddScheduleEntry(bad.A, bad, 0, false);
        _s.AddScheduleEntry(good.A, good, 1, false);
        Assert.Equal("bad.A,good.A", Tick());
        Assert.True(log.Has("boom"));
        Assert.Null(_s.Get(bad.A, bad));
    }

    /// <summary>
    /// Numbers are compared with each other, not with a fixed start, so the test does not depend on
    /// where the count begins.
    /// </summary>
    [Fact]
    public void Identifiers_count_up()
    {
        var o = new Owner(_calls, "o");
        _s.AddScheduleEntry(o.A, o, false);
        _s.AddScheduleEntry(o.B, o, false);
        Assert.Equal(_s.Get(o.A, o)!.ID + 1, _s.Get(o.B, o)!.ID);
    }

    /// <summary>
    /// Each 1 s tick fills the interval, so a limit of 2 is used up on ticks 1 and 2. If a throwing
    /// call did not count, the timer would go on failing on ticks 3 to 6.
    /// </summary>
    [Fact]
    public void A_limited_timer_whose_callback_throws_still_counts_and_leaves()
    {
        using var log = new LogWatch();
        var o = new Owner(_calls, "t");
        o.OnA = _ => throw new InvalidOperationException("boom");
        _s.AddScheduleTimer(o.A, o, 1f, 0f, 2, 1000, false);
        var called = new List<int>();
        for (int tick = 1; tick <= 6; tick++)
            if (Tick(1f) != "") called.Add(tick);
        Assert.Equal(new[] { 1, 2 }, called);
        Assert.Null(_s.Get(o.A, o));
        Assert.Equal(0, _s.Count);
    }

    /// <summary>
    /// Of 42 registrations, the 14 whose index divides by three and s.B stay, which gives the final
    /// count of 15. The first tick after the removals has to skip the marked entries, and the
    /// second runs on the list that is left once they are dropped.
    /// </summary>
    [Fact]
    public void Removing_many_registrations_keeps_the_order_of_the_rest()
    {
        var owners = Enumerable.Range(0, 40).Select(i => new Owner(_calls, i.ToString(System.Globalization.CultureInfo.InvariantCulture))).ToArray();
        for (int i = 0; i < owners.Length; i++) _s.AddScheduleEntry(owners[i].A, owners[i], i, false);
        var shared = new Owner(_calls, "s");
        _s.AddScheduleEntry(shared.A, shared, 100, false);
        _s.AddScheduleEntry(shared.B, shared, 101, false);
        Tick();
        for (int i = 0; i < owners.Length; i++)
            if (i % 3 != 0) _s.RemoveSchedule(owners[i].A, owners[i]);
        _s.RemoveSchedule(shared.A, shared);
        var expected = Enumerable.Range(0, 40).Where(i => i % 3 == 0).Select(i => i + ".A").Append("s.B");
        Assert.Equal(string.Join(",", expected), Tick());
        Assert.Equal(string.Join(",", expected), Tick());
        Assert.NotNull(_s.Get(shared.B, shared));
        Assert.Equal(15, _s.Count);
    }

    // The tick list is laid out in packed arrays that are sorted and compacted: what a
    // registration holds must follow it to its new place.

    [Fact]
    public void A_timer_keeps_its_time_and_paused_flag_when_others_leave_and_join()
    {
        var t = new Owner(_calls, "t");
        var others = Enumerable.Range(0, 30).Select(i => new Owner(_calls, "o" + i.ToString(System.Globalization.CultureInfo.InvariantCulture))).ToArray();
        foreach (var o in others) _s.AddScheduleEntry(o.B, o, 2000, false); // after the timer in the tick
        _s.AddScheduleTimer(t.A, t, 1f, 1000, false);
        Tick(0.5f);
        // new entries before it (a sort) and the entries after it leaving (its slot moves)
        foreach (var o in others.Skip(25)) _s.AddScheduleEntry(o.A, o, 3000, false);
        foreach (var o in others.Take(20)) _s.RemoveAllSchedule(o);
        // equal priorities have no set order: compare what ran as sets
        Assert.Equal(Names(25, 30, ".A").Concat(Names(20, 30, ".B")).Order(StringComparer.Ordinal), Tick(0.25f).Split(',').Order(StringComparer.Ordinal));
        _s.PauseShcedule(t.A, t);
        // Priority 0 puts this entry ahead of the timer at 1000 while the timer is paused, so its
        // place in the list changes without its state being touched.
        _s.AddScheduleEntry(others[24].A, others[24], 0, false);
        Assert.DoesNotContain("t.A", Tick(5f));
        _s.Get(t.A, t)!.pasued = false; // the registration's own flag counts as well
        Assert.Equal(0.75f, ((KVScheduleTimer)_s.Get(t.A, t)!).elapsed);
        Assert.DoesNotContain("t.A", Tick(0.125f));
        Assert.Equal(Names(24, 30, ".A").Append("t.A").Concat(Names(20, 30, ".B")).Order(StringComparer.Ordinal), Tick(0.125f).Split(',').Order(StringComparer.Ordinal));
        Assert.Equal(17, _s.Count);
    }

    /// <summary>
    /// The upper bound is left out: from 25 to 30 gives o25 up to o29.
    /// </summary>
    private static IEnumerable<string> Names(int from, int to, string callback)
        => Enumerable.Range(from, to - from).Select(i => "o" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + callback);

    /// <summary>
    /// The entries are added from the highest priority down, so running in the order of adding
    /// would fail. The count of 40 is the adder plus 40 added, less number 2, which was removed for
    /// good; the paused number 1 is still counted.
    /// </summary>
    [Fact]
    public void Registrations_added_during_a_tick_run_from_the_next_one_in_priority_order()
    {
        var adder = new Owner(_calls, "adder");
        var added = Enumerable.Range(0, 40).Select(i => new Owner(_calls, i.ToString(System.Globalization.CultureInfo.InvariantCulture))).ToArray();
        adder.OnA = _ =>
        {
            // The adder runs in every tick but may add only once; otherwise later ticks would
            // repeat the pause and the removals.
            if (_s.Get(added[0].A, added[0]) != null) return;
            for (int i = added.Length - 1; i >= 0; i--) _s.AddScheduleEntry(added[i].A, added[i], i, false);
            _s.PauseShcedule(added[1].A, added[1]);
            _s.RemoveSchedule(added[2].A, added[2]);
            _s.RemoveSchedule(added[3].A, added[3]);
            _s.AddScheduleEntry(added[3].A, added[3], 3, false); // revived before it ever ran
        };
        _s.AddScheduleEntry(adder.A, adder, 100, false);
        Assert.Equal("adder.A", Tick());
        Assert.Equal(40, _s.Count);
        var expected = Enumerable.Range(0, 40).Where(i => i != 1 && i != 2).Select(i => i + ".A").ToList();
        // The added names end at 39.A, so 100.A is not found and the index falls back to 38, the
        // length of the list. The adder, at priority 100, thus goes to the end.
        expected.Insert(expected.IndexOf("100.A") is var at and >= 0 ? at : 38, "adder.A");
        Assert.Equal(string.Join(",", expected), Tick());
        _s.ResumeShcedule(added[1].A, added[1]);
        Assert.StartsWith("0.A,1.A,3.A", Tick());
    }

    /// <summary>
    /// The elapsed time has to restart even when the call throws. If it stayed at 1 s or more, the
    /// timer would call and log on every tick from the second on, instead of on ticks 2, 4 and 6.
    /// </summary>
    [Fact]
    public void An_unlimited_timer_whose_callback_throws_starts_its_interval_again()
    {
        using var log = new LogWatch();
        var bad = new Owner(_calls, "bad");
        var after = new Owner(_calls, "after");
        bad.OnA = _ => throw new InvalidOperationException("boom");
        _s.AddScheduleTimer(bad.A, bad, 1f, 0, false);
        _s.AddScheduleEntry(after.A, after, 1, false);
        var ticks = Enumerable.Range(0, 6).Select(_ => Tick(0.5f)).ToArray();
        Assert.Equal(new[] { "after.A", "bad.A,after.A", "after.A", "bad.A,after.A", "after.A", "bad.A,after.A" }, ticks);
        Assert.Equal(3, log.Lines.Count(l => l.text.Contains("boom", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The first call, at 0.25 s, restarts the timer with a 1 s interval and a limit of one call.
    /// Four more ticks fill that second, hence tick 5. The call that did the restart must not count
    /// towards the new limit, or the timer would leave at once.
    /// </summary>
    [Fact]
    public void A_timer_restarted_from_its_own_callback_takes_the_new_values()
    {
        var o = new Owner(_calls, "t");
        bool restarted = false;
        o.OnA = _ =>
        {
            if (!restarted) _s.AddScheduleTimer(o.A, o, 1f, 0f, 1, 1000, false);
            restarted = true;
        };
        _s.AddScheduleTimer(o.A, o, 0.25f, false);
        var called = Enumerable.Range(1, 8).Where(_ => Tick(0.25f) != "").ToArray();
        Assert.Equal(new[] { 1, 5 }, called); // once more after 1 s, and gone
        Assert.Null(_s.Get(o.A, o));
    }

    /// <summary>
    /// The nested Update asks for 10 s, which would set off the 1 s timer in the first tick if it
    /// counted. The timer instead waits for two outer ticks of 0.5 s. The nested request is made in
    /// both ticks, yet exactly one line is logged.
    /// </summary>
    [Fact]
    public void A_tick_asked_for_from_inside_a_tick_is_ignored_with_a_log_line()
    {
        using var log = new LogWatch();
        var o = new Owner(_calls, "o");
        var timer = new Owner(_calls, "timer");
        o.OnA = _ => _s.Update(10f);
        _s.AddScheduleEntry(o.A, o, 0, false);
        _s.AddScheduleTimer(timer.A, timer, 1f, 1000, false);
        Assert.Equal("o.A", Tick(0.5f));
        Assert.Equal("o.A,timer.A", Tick(0.5f));
        Assert.Single(log.Lines, l => l.text.Contains("inside a tick", StringComparison.Ordinal));
    }
}
