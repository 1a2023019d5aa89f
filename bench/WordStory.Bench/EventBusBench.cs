/*
 * Measures what KVEventManager adds to bare delegate calls: both benchmarks send the tag Tick with
 * the same argument array to the same 100 handlers.
 */
using BenchmarkDotNet.Attributes;
using WordStory.Core;

namespace WordStory.Bench;

/// <summary>One tag dispatched to 100 handlers, next to calling a plain array of the same 100 delegates.</summary>
public class EventBusBench
{
    private readonly KVEventManager _bus = new();
    private KVEventHandler[] _plain = null!;
    private readonly object[] _args = { 1 };
    private int _sink;

    private void Handle(string tag, object[] args) => _sink++;

    [GlobalSetup]
    public void Setup()
    {
        _plain = new KVEventHandler[100];
        for (int i = 0; i < 100; i++)
        {
            // Each handler gets its own owner, so the bus holds 100 distinct registrations and
            // each call raises a different object's counter.
            var owner = new EventBusBench();
            KVEventHandler h = owner.Handle;
            _plain[i] = h;
            _bus.AddEvent("Tick", h, owner);
        }
    }

    [Benchmark(Baseline = true)]
    public void DelegateArray100()
    {
        var a = _plain;
        for (int i = a.Length - 1; i >= 0; i--) a[i]("Tick", _args);
    }

    [Benchmark]
    public void Dispatch100() => _bus.ExecuteEvent("Tick", _args);
}
