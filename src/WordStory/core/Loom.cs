using Engine.Core;
using Engine.Platform;

namespace WordStory.Core;

/// <summary>
/// Carries work from other threads to the main thread. Queued items run in the regular update
/// of the next frame (or once their game time is due); items queued while a batch runs wait for
/// the next frame. The two queues have one lock each, held only to append or to take a batch.
/// </summary>
public sealed class Loom : Behaviour
{
    public static int maxThreads = 8;
    [KeptAcrossResets("workers still running: each counts itself out")]
    private static int numThreads;
    private static volatile Loom? _current;
    private static bool initialized;
    private static World? _world;

    public struct NoDelayedQueueItem
    {
        public Action<object?> action;
        public object? param;
    }

    public struct DelayedQueueItem
    {
        /// <summary>Game time in seconds at which the item is due.</summary>
        public float time;
        public Action<object?> action;
        public object? param;
    }

    // one pair of queues for the process, so that work queued before the queue object exists is kept
    private static readonly List<NoDelayedQueueItem> _actions = new();
    private static readonly List<DelayedQueueItem> _delayed = new();
    private readonly List<DelayedQueueItem> _currentDelayed = new();
    private readonly List<NoDelayedQueueItem> _currentActions = new();

    /// <summary>Number of background actions running.</summary>
    public static int NumThreads => Volatile.Read(ref numThreads);

    public static Loom? Current
    {
        get
        {
            Initialize();
            return _current;
        }
    }

    /// <summary>Creates the queue object once (main thread); again only when the world it lived in was replaced.</summary>
    public static void Initialize()
    {
        if (initialized && _current != null && !_current.IsDestroyed && ReferenceEquals(_world, World.Current)) return;
        initialized = true;
        _world = World.Current;
        var go = new SceneObject("Loom") { Hidden = true };
        _current = go.AddComponent<Loom>();
        go.MarkPersistent();
    }

    protected override void Awake()
    {
        _current = this;
        initialized = true;
    }

    protected override void OnDisable()
    {
        if (_current == this) _current = null;
    }

    public static void QueueOnMainThread(Action<object?> taction) => QueueOnMainThread(taction, null);

    public static void QueueOnMainThread(Action<object?> taction, object? tparam) => QueueOnMainThread(taction, tparam, 0f);

    /// <summary>Queues an action without argument for the next frame.</summary>
    public static void QueueOnMainThread(Action action)
    {
        if (action == null) return;
        QueueOnMainThread(_ => action(), null, 0f);
    }

    /// <summary>Queues for the next frame, or <paramref name="time"/> seconds of game time from now. Any thread.</summary>
    public static void QueueOnMainThread(Action<object?> taction, object? tparam, float time)
    {
        if (taction == null) return;
        if (time != 0f)
        {
            lock (_delayed) _delayed.Add(new DelayedQueueItem { time = Time.GameTime + time, action = taction, param = tparam });
        }
        else
        {
            lock (_actions) _actions.Add(new NoDelayedQueueItem { action = taction, param = tparam });
        }
    }

    /// <summary>Runs <paramref name="a"/> on a background worker, at most <see cref="maxThreads"/> at once; the handle is always null.</summary>
    public static Thread? RunAsync(Action a)
    {
        Initialize();
        while (Volatile.Read(ref numThreads) >= maxThreads) Thread.Sleep(100);
        Interlocked.Increment(ref numThreads);
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try { Callback.Run(a, "background action"); }
            finally { Interlocked.Decrement(ref numThreads); }
        });
        return null;
    }

    protected override void Update()
    {
        if (_actions.Count > 0)
        {
            lock (_actions)
            {
                _currentActions.Clear();
                _currentActions.AddRange(_actions);
                _actions.Clear();
            }
            foreach (var item in _currentActions) Run(item.action, item.param);
            _currentActions.Clear();
        }
        if (_delayed.Count > 0)
        {
            float now = Time.GameTime;
            lock (_delayed)
            {
                _currentDelayed.Clear();
                for (int i = 0; i < _delayed.Count; i++)
                    if (_delayed[i].time <= now) _currentDelayed.Add(_delayed[i]);
                if (_currentDelayed.Count > 0) _delayed.RemoveAll(d => d.time <= now);
            }
            foreach (var item in _currentDelayed) Run(item.action, item.param);
            _currentDelayed.Clear();
        }
    }

    private static void Run(Action<object?> action, object? param)
    {
        Callback.Run(param, action, static _ => "queued main-thread action");
    }

    /// <summary>Forgets the queue object and every queued item (tests start over with a new world).</summary>
    internal static void ResetForTests()
    {
        _current = null;
        _world = null;
        initialized = false;
        lock (_actions) _actions.Clear();
        lock (_delayed) _delayed.Clear();
    }
}
