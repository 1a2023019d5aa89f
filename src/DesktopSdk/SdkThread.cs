using System.Collections.Concurrent;
using Engine.Platform;

namespace DesktopSdk;

/// <summary>
/// The SDK's own worker thread: listener callbacks are made from here, one at a time and in the
/// order they were posted, as a real SDK calls back from its threads.
/// </summary>
internal sealed class SdkThread
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;

    public SdkThread()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "plugin-sdk" };
        _thread.Start();
    }

    public int ManagedThreadId => _thread.ManagedThreadId;

    public void Post(Action a)
    {
        if (!_work.IsAddingCompleted) _work.Add(a);
    }

    private int _delayed;

    public void PostDelayed(double seconds, Action a)
    {
        if (seconds <= 0) { Post(a); return; }
        Interlocked.Increment(ref _delayed);
        _ = Task.Delay(TimeSpan.FromSeconds(seconds)).ContinueWith(_ =>
        {
            Post(a);
            Interlocked.Decrement(ref _delayed);
        }, TaskScheduler.Default);
    }

    /// <summary>Waits until the delayed posts have been posted and everything posted has run, at most <paramref name="max"/> (tests).</summary>
    public void DrainAll(TimeSpan max)
    {
        var until = DateTime.UtcNow + max;
        while (Volatile.Read(ref _delayed) > 0 && DateTime.UtcNow < until) System.Threading.Thread.Sleep(5);
        Drain();
    }

    /// <summary>Waits until everything posted so far has run (tests).</summary>
    public void Drain()
    {
        using var done = new ManualResetEventSlim();
        Post(done.Set);
        done.Wait(TimeSpan.FromSeconds(5));
    }

    private void Run()
    {
        foreach (var a in _work.GetConsumingEnumerable()) Callback.Run(a, "plugin SDK: callback");
    }
}
