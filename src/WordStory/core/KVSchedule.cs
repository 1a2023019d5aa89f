using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Platform;

namespace WordStory.Core;

public enum KVScheduleType
{
    SCHEDULE = 0,
    TIMER = 1,
    RENDER = 2,
}

/// <summary>Scheduler callback. Two handlers are equal when bound to the same object and method.</summary>
public delegate void KVLoopHandler(float dlt);

/// <summary>For owners that keep their own schedule lists.</summary>
public interface IKVSchedule
{
    List<KVBasicSchedule> GetScheduleList();
    void RemoveAllSchedule();
}

/// <summary>One registration of the scheduler: owner, callback, kind, priority and paused flag.</summary>
public class KVBasicSchedule
{
    /// <summary>Last identifier handed out.</summary>
    [KeptAcrossResets("ids only need to be unique within the process")]
    public static int Schedule_ID;

    protected KVScheduleType m_scheduleType;
    protected object? m_target;
    protected KVLoopHandler? m_loopHandler;
    protected int m_priority;
    protected bool m_pasued;
    protected int m_id;
    public bool isDirty;

    /// <summary>The scheduler that holds this registration.</summary>
    internal KVSchedule? Owner;

    public KVBasicSchedule(KVLoopHandler handler, object target, KVScheduleType type, int priority, bool pasued)
    {
        m_loopHandler = handler;
        m_target = target;
        m_scheduleType = type;
        m_priority = priority;
        m_pasued = pasued;
        isDirty = false;
        m_id = Interlocked.Increment(ref Schedule_ID);
    }

    public int ID => m_id;
    public bool pasued { get => m_pasued; set => m_pasued = value; }
    /// <summary>Writing does not re-sort; the value counts from the next sort.</summary>
    public int priority { get => m_priority; set => m_priority = value; }
    public KVLoopHandler? loopHandler => m_loopHandler;
    public KVScheduleType type => m_scheduleType;
    public object? target => m_target;

    public void Destroy()
    {
        m_target = null;
        m_loopHandler = null;
    }

    public virtual void Update(float dlt) => m_loopHandler?.Invoke(dlt);
}

/// <summary>A callback run once every tick.</summary>
public sealed class KVScheduleEntry : KVBasicSchedule
{
    public KVScheduleEntry(KVLoopHandler handler, object target, int priority, bool pasued)
        : base(handler, target, KVScheduleType.SCHEDULE, priority, pasued) { }
}

/// <summary>A callback run last in every tick.</summary>
public sealed class KVScheduleRender : KVBasicSchedule
{
    public static readonly int RENDER_PRIORITY = 5000;

    public KVScheduleRender(KVLoopHandler handler, object target, bool pasued)
        : base(handler, target, KVScheduleType.RENDER, RENDER_PRIORITY, pasued) { }
}

/// <summary>
/// A callback after a delay and then at an interval, a given number of times (0 or less:
/// unlimited). It calls at most once per tick, carries no time over and always passes 0.
/// </summary>
public sealed class KVScheduleTimer : KVBasicSchedule
{
    private float m_interval;
    private float m_delay;
    private int m_repeat;
    private bool m_useDelay;
    private bool m_forever;
    internal float m_elapsed;
    /// <summary>The time the current phase waits for: the delay while in it, else the interval.</summary>
    internal float m_due;
    private int m_timerExecuted;

    public KVScheduleTimer(KVLoopHandler handler, object target, float interval, float delay, int repeat, int priority, bool pasued)
        : base(handler, target, KVScheduleType.TIMER, priority, pasued)
    {
        ResetTimer(pasued, interval, delay, repeat, priority);
    }

    public float interval => m_interval;
    public float delay => m_delay;
    public int repeat => m_repeat;
    public float elapsed => m_elapsed;
    public int timerExecuted => m_timerExecuted;

    public void ResetTimer(bool pasued, float interval, float delay, int repeat, int priority)
    {
        m_priority = priority;
        m_interval = interval;
        m_delay = delay;
        m_pasued = pasued;
        m_repeat = repeat;
        m_useDelay = m_delay > 0f;
        m_due = m_useDelay ? m_delay : m_interval;
        m_forever = m_repeat <= 0;
        m_elapsed = 0f;
        m_timerExecuted = 0;
    }

    public override void Update(float dlt)
    {
        m_elapsed += dlt;
        if (m_forever && !m_useDelay)
        {
            if (m_elapsed >= m_interval)
            {
                m_elapsed = 0f;
                m_loopHandler?.Invoke(0f);
            }
            return;
        }
        try
        {
            if (m_useDelay)
            {
                if (m_elapsed >= m_delay)
                {
                    m_elapsed -= dlt;
                    m_timerExecuted++;
                    m_useDelay = false;
                    m_due = m_interval;
                    m_loopHandler?.Invoke(0f);
                }
            }
            else if (m_elapsed >= m_interval)
            {
                m_elapsed = 0f;
                m_timerExecuted++;
                m_loopHandler?.Invoke(0f);
            }
        }
        finally
        {
            // a call that failed still counts: the timer leaves after its last one either way
            if (!m_forever && m_timerExecuted >= m_repeat)
            {
                var handler = m_loopHandler;
                var owner = m_target;
                if (handler != null && owner != null) (Owner ?? KVSchedule.SP)?.RemoveSchedule(handler, owner);
            }
        }
    }
}

/// <summary>
/// The frame scheduler: per-tick entries, timers and render entries, each identified by its
/// owner and callback. One <see cref="Update"/> per frame runs them by ascending priority value;
/// removals requested during a tick take effect at its end. Main thread only.
/// </summary>
public sealed class KVSchedule
{
    /// <summary>The scheduler; set by the director at start-up, null before.</summary>
    public static KVSchedule SP { get; internal set; } = null!;

    private readonly Dictionary<object, List<KVBasicSchedule>> m_Alls = new(ReferenceEqualityComparer.Instance);
    private readonly List<KVBasicSchedule> m_lists = new();
    private readonly List<KVBasicSchedule> m_removeLists = new();
    private bool m_isSort;
    private int m_isRemoveDirty;
    private int m_runLen;
    private KVBasicSchedule? m_runSchedule;
    private List<KVBasicSchedule>? m_runLists;
    private readonly HashSet<List<KVBasicSchedule>> m_compacted = new(ReferenceEqualityComparer.Instance);
    private static readonly Predicate<KVBasicSchedule> IsDirty = static s => s.isDirty;

    private static readonly Comparison<KVBasicSchedule> Compare = compare;

    public void AddScheduleTimer(KVLoopHandler handler, object target, float interval, float delay, int repeat, int priority, bool pasued)
        => addSchedule(handler, target, interval, delay, repeat, priority, pasued, KVScheduleType.TIMER);

    public void AddScheduleTimer(KVLoopHandler handler, object target, float interval, int priority, bool pasued)
        => addSchedule(handler, target, interval, 0f, -1, priority, pasued, KVScheduleType.TIMER);

    public void AddScheduleTimer(KVLoopHandler handler, object target, float interval, bool pasued)
        => addSchedule(handler, target, interval, 0f, -1, 1000, pasued, KVScheduleType.TIMER);

    public void AddScheduleEntry(KVLoopHandler handler, object target, int priority, bool pasued)
        => addSchedule(handler, target, 0f, 0f, 0, priority, pasued, KVScheduleType.SCHEDULE);

    public void AddScheduleEntry(KVLoopHandler handler, object target, bool pasued)
        => addSchedule(handler, target, 0f, 0f, 0, 500, pasued, KVScheduleType.SCHEDULE);

    public void AddScheduleRender(KVLoopHandler handler, object target, bool pasued)
        => addSchedule(handler, target, 0f, 0f, 0, KVScheduleRender.RENDER_PRIORITY, pasued, KVScheduleType.RENDER);

    public void PauseShcedule(KVLoopHandler handler, object target) => SetPaused(handler, target, true);

    public void ResumeShcedule(KVLoopHandler handler, object target) => SetPaused(handler, target, false);

    /// <summary>Removes the registration at the end of the current or next tick.</summary>
    public void RemoveSchedule(KVLoopHandler handler, object target)
    {
        var s = Find(handler, target);
        if (s == null || s.isDirty) return;
        MarkRemoved(s);
    }

    /// <summary>Removes every registration of the owner at the end of the current or next tick.</summary>
    public void RemoveAllSchedule(object target)
    {
        if (target == null || !m_Alls.TryGetValue(target, out var list)) return;
        for (int i = list.Count - 1; i >= 0; i--)
            if (!list[i].isDirty) MarkRemoved(list[i]);
    }

    /// <summary>One tick; the director calls it once per frame with the scaled game-time delta.</summary>
    public void Update(float dlt)
    {
        if (m_isSort)
        {
            m_isSort = false;
            m_lists.Sort(Compare);
        }
        // Nothing leaves the list during the walk (removals wait for its end) and additions go
        // beyond the starting index, so the walk may read the backing array it started with.
        var run = CollectionsMarshal.AsSpan(m_lists);
        m_runLen = run.Length - 1;
        while (m_runLen >= 0)
        {
            try
            {
                Walk(run, dlt);
            }
            catch (Exception e)
            {
                Callback.Failed($"scheduled callback {Describe(m_runSchedule)}", e);
                m_runLen--;
            }
        }
        if (m_isRemoveDirty > 0) RemoveMarked();
        m_runSchedule = null;
    }

    /// <summary>
    /// The walk from <see cref="m_runLen"/> down to 0. A timer that does not come due only adds
    /// the time (the same sum its own step makes); the index is stored only before a call, so a
    /// failing callback leaves it where the walk goes on.
    /// </summary>
    private void Walk(Span<KVBasicSchedule> run, float dlt)
    {
        for (int i = m_runLen; i >= 0; i--)
        {
            var s = run[i];
            if (s.pasued || s.isDirty) continue;
            if (s.type == KVScheduleType.TIMER)
            {
                var t = Unsafe.As<KVScheduleTimer>(s);
                float elapsed = t.m_elapsed + dlt;
                if (elapsed < t.m_due)
                {
                    t.m_elapsed = elapsed;
                    continue;
                }
                m_runLen = i;
                m_runSchedule = s;
                t.Update(dlt);
            }
            else
            {
                m_runLen = i;
                m_runSchedule = s;
                s.loopHandler?.Invoke(dlt);
            }
        }
        m_runLen = -1;
    }

    /// <summary>
    /// Takes every schedule waiting for removal out of its owner's list and the tick list, each
    /// list compacted in one pass (order of the others unchanged).
    /// </summary>
    private void RemoveMarked()
    {
        for (int i = m_removeLists.Count - 1; i >= 0; i--)
        {
            var s = m_removeLists[i];
            if (s.target == null || !m_Alls.TryGetValue(s.target, out m_runLists)) continue;
            if (m_runLists.Count == 1) m_runLists.Clear();
            else if (!m_compacted.Contains(m_runLists))
            {
                m_runLists.RemoveAll(IsDirty);
                m_compacted.Add(m_runLists);
            }
            if (m_runLists.Count == 0) m_Alls.Remove(s.target);
        }
        m_lists.RemoveAll(IsDirty);
        foreach (var s in m_removeLists) s.Destroy();
        m_removeLists.Clear();
        m_compacted.Clear();
        m_isRemoveDirty = 0;
        m_runLists = null;
    }

    private void addSchedule(KVLoopHandler handler, object target, float interval, float delay, int repeat, int priority, bool pasued, KVScheduleType type)
    {
        if (handler == null || target == null)
        {
            Log.Warning("schedule ignored: a callback and an owner are required");
            return;
        }
        m_Alls.TryGetValue(target, out var owned);
        int index = owned == null ? -1 : findSchedule(owned, handler);
        if (index >= 0)
        {
            var s = owned![index];
            if (s.isDirty)
            {
                s.isDirty = false;
                m_removeLists.Remove(s);
                m_isRemoveDirty--;
            }
            if (type != KVScheduleType.TIMER)
            {
                s.pasued = pasued;
            }
            else if (s is KVScheduleTimer timer)
            {
                if (priority != timer.priority) m_isSort = true;
                timer.ResetTimer(pasued, interval, delay, repeat, priority);
            }
            else
            {
                // a callback keeps the kind it was first registered with
                Log.Warning($"{Describe(s)} is registered as {s.type}; adding it again as a timer only sets its paused flag");
                s.pasued = pasued;
            }
            return;
        }
        if (owned == null)
        {
            owned = new List<KVBasicSchedule>();
            m_Alls.Add(target, owned);
        }
        KVBasicSchedule created = type switch
        {
            KVScheduleType.TIMER => new KVScheduleTimer(handler, target, interval, delay, repeat, priority, pasued),
            KVScheduleType.RENDER => new KVScheduleRender(handler, target, pasued),
            _ => new KVScheduleEntry(handler, target, priority, pasued),
        };
        created.Owner = this;
        owned.Add(created);
        m_lists.Add(created);
        m_isSort = true;
    }

    private void SetPaused(KVLoopHandler handler, object target, bool paused)
    {
        var s = Find(handler, target);
        if (s != null && !s.isDirty) s.pasued = paused;
    }

    private void MarkRemoved(KVBasicSchedule s)
    {
        m_removeLists.Add(s);
        s.isDirty = true;
        m_isRemoveDirty++;
    }

    private KVBasicSchedule? Find(KVLoopHandler handler, object target)
    {
        if (handler == null || target == null || !m_Alls.TryGetValue(target, out var list)) return null;
        int i = findSchedule(list, handler);
        return i < 0 ? null : list[i];
    }

    private static int findSchedule(List<KVBasicSchedule> list, KVLoopHandler handler)
    {
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i].loopHandler == handler) return i;
        return -1;
    }

    private static int compare(KVBasicSchedule a1, KVBasicSchedule a2)
    {
        if (a1.priority > a2.priority) return -1;
        if (a1.priority < a2.priority) return 1;
        return 0;
    }

    private static string Describe(KVBasicSchedule? s)
        => s?.loopHandler is { } h ? $"{h.Method.DeclaringType?.Name}.{h.Method.Name}" : "(removed)";

    /// <summary>The registration of a callback, or null (tests and diagnostics).</summary>
    internal KVBasicSchedule? Get(KVLoopHandler handler, object target) => Find(handler, target);

    internal int Count => m_lists.Count;
}
