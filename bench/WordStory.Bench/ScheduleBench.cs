using BenchmarkDotNet.Attributes;

namespace WordStory.Bench;

/// <summary>One scheduler tick with 10,000 unlimited timers of mixed priorities.</summary>
public class ScheduleBench
{
    private readonly KVSchedule _schedule = new();
    private int _calls;

    private sealed class Owner
    {
        private readonly ScheduleBench _bench;
        public Owner(ScheduleBench b) { _bench = b; }
        public void OnTimer(float dlt) => _bench._calls++;
    }

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < 10_000; i++)
        {
            var o = new Owner(this);
            _schedule.AddScheduleTimer(o.OnTimer, o, 0.05f * (i % 20), i % 3 * 500, false);
        }
        _schedule.Update(0.016f);
    }

    [Benchmark]
    public void Tick10000Timers() => _schedule.Update(0.016f);
}
