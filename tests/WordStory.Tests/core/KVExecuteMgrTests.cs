/*
 * Checks that KVExecuteMgr collects requests per tag and runs them on the schedule's tick. The
 * constructor puts a private KVSchedule into the static KVSchedule.SP before Init and registers
 * handlers for tags 0 to 3 that note their runs in _runs; Dispose puts the former schedule back.
 * Tests make requests and call Tick, which advances the schedule once and returns the runs in
 * order.
 */
using WordStory.Core;

namespace WordStory.Tests.Core;

public class KVExecuteMgrTests : IDisposable
{
    private readonly KVSchedule _previous = KVSchedule.SP;
    private readonly KVSchedule _schedule = new();
    private readonly KVExecuteMgr _mgr = new();
    private readonly List<string> _runs = new();

    public KVExecuteMgrTests()
    {
        KVSchedule.SP = _schedule;
        _mgr.Init(4);
        for (int t = 0; t < 4; t++)
        {
            // The closures of a for loop share its variable; without this copy all four handlers
            // would read 4 once the loop has ended.
            int tag = t;
            _mgr.RegisterHandler(tag, () => _runs.Add("t" + tag));
        }
    }

    public void Dispose() => KVSchedule.SP = _previous;

    private string Tick()
    {
        _runs.Clear();
        _schedule.Update(0.016f);
        return string.Join(",", _runs);
    }

    /// <summary>
    /// "E3 E1 E0" shows that tags run in ascending order, not in request order, "C1 C1 E1" that
    /// earlier cancels do not swallow a later request, and "E1 I1" that an immediate run uses up
    /// the pending one.
    /// </summary>
    public static TheoryData<string, string, string> Requests => new()
    {
        // steps (E = request, C = cancel, I = immediate run, R = remove handler), runs before the tick, runs in the tick
        { "E2 E2 E2", "", "t2" },
        { "E3 E1 E0", "", "t0,t1,t3" },
        { "E1 C1", "", "" },
        { "C1 C1 E1", "", "t1" },
        { "E1 I1", "t1", "" },
        { "E1 R1", "", "" },
    };

    [Theory, MemberData(nameof(Requests))]
    public void Requests_coalesce_into_one_run_per_tick(string steps, string before, string inTick)
    {
        _runs.Clear();
        foreach (var s in steps.Split(' '))
        {
            int tag = s[1] - '0';
            switch (s[0])
            {
                case 'E': _mgr.ExecuteHandler(tag); break;
                case 'C': _mgr.CancelHandler(tag); break;
                case 'I': _mgr.ExecuteImmediateHandler(tag); break;
                case 'R': _mgr.RemoveHandler(tag); break;
            }
        }
        Assert.Equal(before, string.Join(",", _runs));
        Assert.Equal(inTick, Tick());
        // An empty second tick shows that a request is spent by its run.
        Assert.Equal("", Tick());
    }

    [Fact]
    public void A_request_without_handler_is_not_revived_by_a_later_registration()
    {
        // The constructor gave tag 2 a handler, which must go first so that the request meets an
        // empty slot.
        _mgr.RemoveHandler(2);
        _mgr.ExecuteHandler(2);
        _mgr.RegisterHandler(2, () => _runs.Add("late"));
        Assert.Equal("", Tick());
    }

    [Fact]
    public void Requests_from_a_running_handler_follow_the_tag_order()
    {
        // Replaces the constructor's handler. The run climbs through the tags, so 3 is still ahead
        // of it, while 0 is already passed and waits for the next tick.
        _mgr.RegisterHandler(1, () =>
        {
            _runs.Add("t1");
            _mgr.ExecuteHandler(3); // higher: same run
            _mgr.ExecuteHandler(0); // lower: next run
            _mgr.ExecuteHandler(1); // itself: lost
        });
        _mgr.ExecuteHandler(1);
        Assert.Equal("t1,t3", Tick());
        Assert.Equal("t0", Tick());
        Assert.Equal("", Tick());
    }

    [Fact]
    public void A_failing_handler_does_not_block_its_tag()
    {
        using var log = new LogWatch();
        bool fail = true;
        // The lambda captures the variable fail, not its value, so clearing it later lets the same
        // registered handler succeed.
        _mgr.RegisterHandler(1, () => { if (fail) throw new IOException("disk"); _runs.Add("t1"); });
        _mgr.ExecuteHandler(1);
        _mgr.ExecuteHandler(2);
        Assert.Equal("t2", Tick());
        Assert.True(log.Has("execute tag 1"));
        fail = false;
        _mgr.ExecuteHandler(1);
        Assert.Equal("t1", Tick());
    }

    [Fact]
    public void Tags_outside_the_table_are_refused_with_a_log_line()
    {
        using var log = new LogWatch();
        // Init(4) makes 0 to 3 valid, so 4 is the first tag past the end.
        _mgr.ExecuteHandler(4);
        _mgr.ExecuteHandler(-1);
        _mgr.ExecuteImmediateHandler(9);
        Assert.Equal("", Tick());
        Assert.Equal(3, log.Lines.Count(l => l.text.Contains("ignored")));
    }

    [Fact]
    public void The_singleton_is_created_once()
    {
        Assert.Same(KVExecuteMgr.SP, KVExecuteMgr.SP);
    }
}
