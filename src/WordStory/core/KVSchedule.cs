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
    private bool m_isDirty;

    /// <summary>The scheduler that holds this registration.</summary>
    internal KVSchedule? Owner;

    /// <summary>Index in the scheduler's tick arrays; -1 while not in them (added during a tick, or removed).</summary>
    internal int m_slot = -1;

    public KVBasicSchedule(KVLoopHandler handler, object target, KVScheduleType type, int priority, bool pasued)
    {
        m_loopHandler = handler;
        m_target = target;
        m_scheduleType = type;
        m_priority = priority;
        m_pasued = pasued;
        m_isDirty = false;
        m_id = Interlocked.Increment(ref Schedule_ID);
    }

    public int ID => m_id;

    public bool pasued
    {
        get => m_pasued;
        set
        {
            if (m_pasued == value) return;
            Owner?.Pull(this);
            m_pasued = value;
            Owner?.Push(this);
        }
    }

    /// <summary>Waits for removal at the end of a tick.</summary>
    public bool isDirty
    {
        get => m_isDirty;
        set
        {
            if (m_isDirty == value) return;
            Owner?.Pull(this);
            m_isDirty = value;
            Owner?.Push(this);
        }
    }

    /// <summary>Writing does not re-sort; the value counts from the next sort.</summary>
    public int priority { get => m_priority; set => m_priority = value; }
    public KVLoopHandler? loopHandler => m_loopHandler;
    public KVScheduleType type => m_scheduleType;
    public object? target => m_target;

    public void Destroy()
    {
        m_target = null;
        m_loopHandler = null;
        Owner?.CallbackGone(this);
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
    /// <summary>The elapsed time while the registration is not in a tick array or not live there.</summary>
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
    public float elapsed
    {
        get
        {
            Owner?.Pull(this);
            return m_elapsed;
        }
    }
    public int timerExecuted => m_timerExecuted;

    /// <summary>Unlimited and past any delay: the tick runs it without calling <see cref="Update"/>.</summary>
    internal bool IsPlainInterval => m_forever && !m_useDelay;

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
        Owner?.Push(this);
    }

    public override void Update(float dlt)
    {
        var schedule = Owner;
        schedule?.Pull(this);
        m_elapsed += dlt;
        bool call = false;
        if (m_forever && !m_useDelay)
        {
            if (m_elapsed >= m_interval)
            {
                m_elapsed = 0f;
                call = true;
            }
            schedule?.Push(this);
            if (call) m_loopHandler?.Invoke(0f);
            return;
        }
        if (m_useDelay)
        {
            if (m_elapsed >= m_delay)
            {
                m_elapsed -= dlt;
                m_timerExecuted++;
                m_useDelay = false;
                m_due = m_interval;
                call = true;
            }
        }
        else if (m_elapsed >= m_interval)
        {
            m_elapsed = 0f;
            m_timerExecuted++;
            call = true;
        }
        // the state is stored before the call, which may change or remove this timer
        schedule?.Push(this);
        try
        {
            if (call) m_loopHandler?.Invoke(0f);
        }
        finally
        {
            // a call that failed still counts: the timer leaves after its last one either way
            if (!m_forever && m_timerExecuted >= m_repeat)
            {
                var handler = m_loopHandler;
                var owner = m_target;
                if (handler != null && owner != null) (schedule ?? KVSchedule.SP)?.RemoveSchedule(handler, owner);
            }
        }
    }
}

/// <summary>
/// The frame scheduler: per-tick entries, timers and render entries, each identified by its
/// owner and callback. One <see cref="Update"/> per frame runs them by ascending priority value;
/// removals requested during a tick take effect at its end. Main thread only.
/// </summary>
/// <remarks>
/// The tick list is held as parallel arrays in tick order: the registrations, and beside them
/// what the walk reads for each (elapsed time, the time it waits for, how to run it, the
/// callback), so a timer that does not come due costs one add and one compare on packed floats.
/// A paused or removed registration stands in them as elapsed −∞ waiting for +∞ (never due);
/// its own elapsed time stays in the registration. The registration object holds everything
/// else, and its elapsed time whenever it is not live in the arrays. Nothing joins or leaves the
/// arrays during a walk: additions wait in <see cref="m_added"/>, removals in <see cref="m_removeLists"/>.
/// </remarks>
public sealed class KVSchedule
{
    /// <summary>The scheduler; set by the director at start-up, null before.</summary>
    public static KVSchedule SP { get; internal set; } = null!;

    // how the walk runs a slot
    private const byte Skip = 0, Every = 1, Interval = 2, Stepped = 3;

    private readonly Dictionary<object, List<KVBasicSchedule>> m_Alls = new(ReferenceEqualityComparer.Instance);
    private KVBasicSchedule[] m_lists = new KVBasicSchedule[InitialSlots];
    private Times[] m_times = new Times[InitialSlots];
    private byte[] m_runAs = new byte[InitialSlots];
    private KVLoopHandler?[] m_callOf = new KVLoopHandler?[InitialSlots];
    private int m_count;
    private readonly List<KVBasicSchedule> m_added = new();
    private readonly List<KVBasicSchedule> m_removeLists = new();
    private bool m_isSort;
    private int m_isRemoveDirty;
    private int m_runLen;
    private bool m_running;
    private bool m_warnedNested;
    private KVBasicSchedule? m_runSchedule;
    private List<KVBasicSchedule>? m_runLists;
    private readonly HashSet<List<KVBasicSchedule>> m_compacted = new(ReferenceEqualityComparer.Instance);
    private static readonly Predicate<KVBasicSchedule> IsDirty = static s => s.isDirty;

    private const int InitialSlots = 16;

    /// <summary>What the walk reads first for a slot: the time so far and the time it waits for.</summary>
    private struct Times
    {
        public float Elapsed;
        public float Due;
    }

    private ulong[] m_sortKeys = Array.Empty<ulong>();
    private KVBasicSchedule[] m_sortScratch = Array.Empty<KVBasicSchedule>();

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
        if (m_running)
        {
            if (!m_warnedNested) Log.Warning("scheduler tick asked for from inside a tick; ignored");
            m_warnedNested = true;
            return;
        }
        m_running = true;
        try
        {
            if (m_isSort)
            {
                m_isSort = false;
                Sort();
            }
            m_runLen = m_count - 1;
            while (m_runLen >= 0)
            {
                try
                {
                    Walk(dlt);
                }
                catch (Exception e)
                {
                    m_runSchedule = m_lists[m_runLen];
                    Callback.Failed($"scheduled callback {Describe(m_runSchedule)}", e);
                    m_runLen--;
                }
            }
            if (m_added.Count > 0) JoinAdded();
            if (m_isRemoveDirty > 0) RemoveMarked();
        }
        finally
        {
            m_runSchedule = null;
            m_running = false;
        }
    }

    /// <summary>
    /// The walk from <see cref="m_runLen"/> down to 0. A slot that does not come due only adds
    /// the time (the same sum a timer's own step makes); the index is stored only before a call,
    /// so a failing callback leaves it where the walk goes on.
    /// </summary>
    private void Walk(float dlt)
    {
        var times = m_times.AsSpan(0, m_runLen + 1);
        var runAs = m_runAs.AsSpan(0, times.Length);
        var call = m_callOf.AsSpan(0, times.Length);
        for (int i = times.Length - 1; i >= 0; i--)
        {
            ref var t = ref times[i];
            float e = t.Elapsed + dlt;
            if (e < t.Due)
            {
                t.Elapsed = e;
                continue;
            }
            switch (runAs[i])
            {
                case Every:
                    m_runLen = i;
                    call[i]?.Invoke(dlt);
                    break;
                case Interval:
                    // the timer's own step: due at its interval, back to 0 and one call
                    if (e >= t.Due)
                    {
                        t.Elapsed = 0f;
                        m_runLen = i;
                        call[i]?.Invoke(0f);
                    }
                    else t.Elapsed = e;
                    break;
                case Stepped:
                    m_runLen = i;
                    m_lists[i].Update(dlt);
                    break;
            }
        }
        m_runLen = -1;
    }

    /// <summary>
    /// Sorts the tick list by descending priority, equal priorities keeping their order, and
    /// lays the arrays out again in the new order.
    /// </summary>
    private void Sort()
    {
        int n = m_count;
        if (m_sortKeys.Length < n) m_sortKeys = new ulong[m_lists.Length];
        var keys = m_sortKeys.AsSpan(0, n);
        bool inOrder = true;
        for (int i = 0; i < n; i++)
        {
            // higher priorities first, then the present order
            keys[i] = (ulong)((long)int.MaxValue - m_lists[i].priority) << 32 | (uint)i;
            if (i > 0 && keys[i] < keys[i - 1]) inOrder = false;
        }
        if (inOrder) return;
        KeySort.Sort(keys);
        if (m_sortScratch.Length < n) m_sortScratch = new KVBasicSchedule[m_lists.Length];
        var before = m_sortScratch.AsSpan(0, n);
        for (int i = 0; i < n; i++)
        {
            Pull(m_lists[i]);
            before[i] = m_lists[i];
        }
        for (int i = 0; i < n; i++)
        {
            var s = before[(int)(uint)keys[i]];
            m_lists[i] = s;
            m_callOf[i] = s.loopHandler;
            s.m_slot = i;
            Push(s);
        }
        before.Clear();
    }

    /// <summary>Copies a registration's live elapsed time from its slot into the registration.</summary>
    internal void Pull(KVBasicSchedule s)
    {
        int i = s.m_slot;
        if (i >= 0 && m_runAs[i] != Skip && s is KVScheduleTimer t) t.m_elapsed = m_times[i].Elapsed;
    }

    /// <summary>Writes a registration's state into its slot (nothing while it has none); the callback is placed with the slot.</summary>
    internal void Push(KVBasicSchedule s)
    {
        int i = s.m_slot;
        if (i < 0) return;
        if (s.pasued || s.isDirty)
        {
            m_times[i] = new Times { Elapsed = float.NegativeInfinity, Due = float.PositiveInfinity };
            m_runAs[i] = Skip;
        }
        else if (s is KVScheduleTimer t)
        {
            m_times[i] = new Times { Elapsed = t.m_elapsed, Due = t.m_due };
            m_runAs[i] = t.IsPlainInterval ? Interval : Stepped;
        }
        else
        {
            m_times[i] = new Times { Elapsed = 0f, Due = float.NegativeInfinity };
            m_runAs[i] = Every;
        }
    }

    /// <summary>A registration destroyed while in a slot is never called again.</summary>
    internal void CallbackGone(KVBasicSchedule s)
    {
        if (s.m_slot >= 0) m_callOf[s.m_slot] = null;
    }

    /// <summary>Puts a registration in the next free slot.</summary>
    private void Append(KVBasicSchedule s)
    {
        if (m_count == m_lists.Length)
        {
            int size = m_lists.Length * 2;
            Array.Resize(ref m_lists, size);
            Array.Resize(ref m_times, size);
            Array.Resize(ref m_runAs, size);
            Array.Resize(ref m_callOf, size);
        }
        s.m_slot = m_count;
        m_callOf[m_count] = s.loopHandler;
        m_lists[m_count++] = s;
        Push(s);
    }

    /// <summary>Registrations added during the walk join the arrays, in the order they came.</summary>
    private void JoinAdded()
    {
        foreach (var s in m_added) Append(s);
        m_added.Clear();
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
        int kept = 0;
        for (int i = 0; i < m_count; i++)
        {
            var s = m_lists[i];
            if (s.isDirty)
            {
                s.m_slot = -1;
                continue;
            }
            if (kept != i)
            {
                m_lists[kept] = s;
                m_times[kept] = m_times[i];
                m_runAs[kept] = m_runAs[i];
                m_callOf[kept] = m_callOf[i];
                s.m_slot = kept;
            }
            kept++;
        }
        Array.Clear(m_lists, kept, m_count - kept);
        Array.Clear(m_callOf, kept, m_count - kept);
        m_count = kept;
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
        // the walk reads the arrays it started with: an addition during it waits for its end
        if (m_running) m_added.Add(created);
        else Append(created);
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

    private static string Describe(KVBasicSchedule? s)
        => s?.loopHandler is { } h ? $"{h.Method.DeclaringType?.Name}.{h.Method.Name}" : "(removed)";

    /// <summary>The registration of a callback, or null (tests and diagnostics).</summary>
    internal KVBasicSchedule? Get(KVLoopHandler handler, object target) => Find(handler, target);

    internal int Count => m_count + m_added.Count;
}
