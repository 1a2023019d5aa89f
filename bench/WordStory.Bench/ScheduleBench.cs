/*
 * Compares KVSchedule with plain collections, first for a steady tick and then for removing all
 * timers. Both setups give each timer its own owner object and call Update once before the timing
 * starts. The tick benchmark keeps one scheduler for all its runs, while the removal benchmark
 * uses up its scheduler and needs a new one each time.
 */
using BenchmarkDotNet.Attributes;
using WordStory.Core;

namespace WordStory.Bench;

/// <summary>
/// One scheduler tick of unlimited timers of mixed intervals and priorities, against the floor:
/// a flat array of the same timers (elapsed, interval, callback) walked once.
/// </summary>
public class ScheduleBench
{
    [Params(1_000, 10_000, 100_000)]
    public int Timers;

    private KVSchedule _schedule = null!;
    private FlatTimer[] _flat = null!;
    private int _calls;

    private struct FlatTimer
    {
        public float Elapsed, Interval;
        public KVLoopHandler Callback;
    }

    private sealed class Owner
    {
        private readonly ScheduleBench _bench;
        public Owner(ScheduleBench b) { _bench = b; }
        public void OnTimer(float dlt) => _bench._calls++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _schedule = new KVSchedule();
        _flat = new FlatTimer[Timers];
        for (int i = 0; i < Timers; i++)
        {
            var o = new Owner(this);
            // Intervals go from 0 to 0.95 in steps of 0.05 and priorities are 0, 500 or 1000:
            // timer 41 gets 0.05 and 1000.
            float interval = 0.05f * (i % 20);
            _schedule.AddScheduleTimer(o.OnTimer, o, interval, i % 3 * 500, false);
            _flat[i] = new FlatTimer { Interval = interval, Callback = o.OnTimer };
        }
        _schedule.Update(0.016f);
    }

    [Benchmark(Baseline = true)]
    public void FloorFlatTimerArray()
    {
        var flat = _flat;
        for (int i = 0; i < flat.Length; i++)
        {
            // Taken by reference because FlatTimer is a struct; the new Elapsed would be lost on a
            // copy.
            ref var t = ref flat[i];
            t.Elapsed += 0.016f;
            // An interval of 0 is due on each tick, and one of 0.05 on the fourth, when Elapsed
            // reaches 0.064. The excess is dropped, as the count restarts from 0.
            if (t.Elapsed >= t.Interval)
            {
                t.Elapsed = 0f;
                t.Callback(0f);
            }
        }
    }

    [Benchmark]
    public void Tick() => _schedule.Update(0.016f);
}

/// <summary>
/// Removing every timer of a full scheduler in one tick, against the floor: one compaction pass
/// over a list of the same size.
/// </summary>
public class ScheduleRemoveBench
{
    [Params(1_000, 10_000, 100_000)]
    public int Timers;

    private KVSchedule _schedule = null!;
    private Owner[] _owners = null!;
    private List<Owner> _flat = null!;

    private sealed class Owner
    {
        public bool Gone;
        public void OnTimer(float dlt) { }
    }

    /// <summary>
    /// Runs before each iteration, since a run empties the scheduler or the list. With such a setup
    /// BenchmarkDotNet by default calls the benchmark once per iteration, so no call meets emptied
    /// data.
    /// </summary>
    [IterationSetup]
    public void Setup()
    {
        _schedule = new KVSchedule();
        _owners = new Owner[Timers];
        _flat = new List<Owner>(Timers);
        for (int i = 0; i < Timers; i++)
        {
            var o = _owners[i] = new Owner();
            _schedule.AddScheduleTimer(o.OnTimer, o, 1f, i % 3 * 500, false);
            _flat.Add(o);
        }
        _schedule.Update(0.016f);
    }

    [Benchmark(Baseline = true)]
    public int FloorOneCompaction()
    {
        // Marking the owners first lets a single pass drop them all; removing them one by one
        // would move the rest of the list each time.
        foreach (var o in _owners) o.Gone = true;
        return _flat.RemoveAll(static o => o.Gone);
    }

    [Benchmark]
    public void RemoveAllAndTick()
    {
        foreach (var o in _owners) _schedule.RemoveAllSchedule(o);
        _schedule.Update(0.016f);
    }
}
