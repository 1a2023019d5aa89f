/*
 * Checks how Loom carries work between threads: actions queued from any thread run on the main
 * thread when the world steps, and RunAsync sends work the other way, to a worker. Each test
 * starts from a reset process with Loom initialised in the current world, and calls Step by hand,
 * so one call is one frame and one chance for the queue to drain.
 */
using Engine.Core;
using Engine.Platform;
using WordStory.Core;

namespace WordStory.Tests.Core;

public class LoomTests : IDisposable
{
    private readonly World _world;
    public LoomTests()
    {
        // The order matters: the world is picked up after the reset and before Loom is
        // initialised, so that the world the tests step is the one that drains the queue.
        ProcessState.ResetAll();
        _world = World.Current;
        Loom.Initialize();
    }

    public void Dispose() => ProcessState.ResetAll();

    /// <summary>
    /// Four producers queue 250 items each. Only the order within one producer is checked, since
    /// threads may interleave freely. The list needs no lock because items add to it on the main
    /// thread alone.
    /// </summary>
    [Fact]
    public void Work_queued_from_other_threads_runs_on_the_main_thread_in_queue_order()
    {
        int main = Environment.CurrentManagedThreadId;
        var seen = new List<(int thread, int producer, int n)>();
        var producers = Enumerable.Range(0, 4).Select(p => new Thread(() =>
        {
            // The number travels as the item's state argument. A for loop shares one variable
            // between its rounds, so a lambda that captured n would read whatever value it had by
            // the time it ran.
            for (int n = 0; n < 250; n++)
                Loom.QueueOnMainThread(o => seen.Add((Environment.CurrentManagedThreadId, p, (int)o!)), n);
        })).ToList();
        producers.ForEach(t => t.Start());
        // The frame limit ends the loop if items get lost, so the test fails on the count below
        // instead of hanging.
        for (int frame = 0; frame < 1000 && (producers.Any(t => t.IsAlive) || seen.Count < 1000); frame++) _world.Step();
        producers.ForEach(t => t.Join());
        _world.Step();

        Assert.Equal(1000, seen.Count);
        Assert.All(seen, s => Assert.Equal(main, s.thread));
        for (int p = 0; p < 4; p++)
            Assert.Equal(Enumerable.Range(0, 250), seen.Where(s => s.producer == p).Select(s => s.n));
    }

    /// <summary>
    /// With steps of 0.1 s the item may run up to one step after its 0.5 s, hence the upper bound
    /// of 0.6. If it never ran, ranAt stays at -1 and falls below the range.
    /// </summary>
    [Fact]
    public void Delayed_items_run_in_the_first_drain_at_their_game_time()
    {
        float queuedAt = Time.GameTime;
        float ranAt = -1;
        Loom.QueueOnMainThread(_ => ranAt = Time.GameTime, null, 0.5f);
        for (int i = 0; i < 60; i++) _world.Step(0.1);
        Assert.InRange(ranAt - queuedAt, 0.5f - 1e-4f, 0.6f);
    }

    [Fact]
    public void Items_run_before_the_heartbeat_and_items_queued_by_items_wait_a_frame()
    {
        var order = new List<string>();
        var probe = new SceneObject("probe").AddComponent<HeartbeatProbe>();
        probe.Order = order;
        _world.Step();
        Loom.QueueOnMainThread(() =>
        {
            order.Add("loom");
            Loom.QueueOnMainThread(() => order.Add("loom again"));
        });
        _world.Step();
        _world.Step();
        // The first step has only the heartbeat. The second runs the queued item before it, and
        // the item queued from inside that one waits for the third.
        Assert.Equal(new[] { "late", "loom", "late", "loom again", "late" }, order);
    }

    private sealed class HeartbeatProbe : Behaviour
    {
        public List<string>? Order;
        protected internal override void LateUpdate() => Order?.Add("late");
    }

    [Fact]
    public void A_failing_item_is_logged_and_the_batch_goes_on()
    {
        using var log = new LogWatch();
        bool after = false;
        Loom.QueueOnMainThread(() => throw new InvalidOperationException("boom"));
        Loom.QueueOnMainThread(() => after = true);
        _world.Step();
        Assert.True(after);
        Assert.True(log.Has("boom"));
    }

    [Fact]
    public void RunAsync_runs_on_a_worker_and_releases_its_slot()
    {
        using var log = new LogWatch();
        int main = Environment.CurrentManagedThreadId;
        using var done = new CountdownEvent(2);
        int worker = main;
        Assert.Null(Loom.RunAsync(() => { worker = Environment.CurrentManagedThreadId; done.Signal(); }));
        // The signal comes before the throw, as nothing after the throw would run and the wait
        // below would time out.
        Loom.RunAsync(() => { done.Signal(); throw new InvalidOperationException("worker boom"); });
        Assert.True(done.Wait(5000));
        // A worker gives up its slot only after its action has ended, so the count can still be
        // above zero just after both signals.
        SpinWait.SpinUntil(() => Loom.NumThreads == 0, 5000);
        Assert.Equal(0, Loom.NumThreads);
        Assert.NotEqual(main, worker);
        SpinWait.SpinUntil(() => log.Has("worker boom"), 5000);
        Assert.True(log.Has("worker boom"));
    }

    /// <summary>
    /// The work is queued after the world was replaced and before Loom has an object in the new
    /// one, so the queue must not depend on that object.
    /// </summary>
    [Fact]
    public void A_new_world_gets_its_own_queue_object_and_keeps_queued_work()
    {
        bool ran = false;
        var world = World.Reset();
        Loom.QueueOnMainThread(() => ran = true);
        Loom.Initialize();
        Assert.NotNull(Loom.Current);
        Assert.Contains(world.Roots, r => r.Name == "Loom");
        world.Step();
        Assert.True(ran);
    }
}
