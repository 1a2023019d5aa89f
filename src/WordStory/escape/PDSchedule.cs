using Engine.Core;
using Engine.Platform;
using Engine.StateMachines;
using WordStory.Core;

namespace WordStory.Escape;

/// <summary>A running schedule that other states can pause, resume or remove.</summary>
public interface IPDSchedule
{
    void Pause();
    void Resume();
    void Destroy();
}

/// <summary>The schedules of one scene object by identifier; removes them all when destroyed.</summary>
public sealed class PDScheduleCom : Behaviour
{
    private readonly Dictionary<int, IPDSchedule> m_Maps = new();

    /// <summary>Registers a schedule; a schedule already under that id is removed first.</summary>
    public void Schedule(int ID, IPDSchedule schedule)
    {
        if (m_Maps.TryGetValue(ID, out var old) && !ReferenceEquals(old, schedule))
        {
            Log.Warning($"schedules of \"{Name}\": id {ID} is registered twice; the earlier schedule is removed");
            old.Destroy();
        }
        m_Maps[ID] = schedule;
    }

    public void RemoveSchedule(int ID) => m_Maps.Remove(ID);

    /// <summary>Removes the registration only while it is still the given schedule's.</summary>
    internal void RemoveSchedule(int ID, IPDSchedule schedule)
    {
        if (m_Maps.TryGetValue(ID, out var s) && ReferenceEquals(s, schedule)) m_Maps.Remove(ID);
    }

    public void Pause(int ID)
    {
        if (m_Maps.TryGetValue(ID, out var s)) s.Pause();
    }

    public void Resume(int ID)
    {
        if (m_Maps.TryGetValue(ID, out var s)) s.Resume();
    }

    public bool Has(int ID) => m_Maps.ContainsKey(ID);

    protected override void OnDestroy()
    {
        var all = m_Maps.Values.ToArray();
        m_Maps.Clear();
        foreach (var s in all) s.Destroy();
    }
}

/// <summary>
/// Starts a repeating scheduler timer that sends <see cref="Event"/> to the owner's machine:
/// first after <see cref="Delay"/> (when above 0), then every <see cref="Interval"/> seconds (0: every
/// tick). The timer is removed when the state is left if <see cref="ExitRemove"/> is set;
/// otherwise it runs on until paused or its object's schedules are destroyed.
/// </summary>
public sealed class PDSchedule : FsmAction, IPDSchedule
{
    public FsmInt ID = new(0);
    public FsmFloat Interval = new(0f);
    public FsmFloat Delay = new(0f);
    public FsmBool Pasued = new(false);
    public FsmBool ExitRemove = new(true);
    public string Event = "";

    private PDScheduleCom? m_PDScheduleCom;
    private KVLoopHandler? _handler;
    private int _registeredId;

    public override void OnEnter()
    {
        if (m_PDScheduleCom == null || m_PDScheduleCom.IsDestroyed)
            m_PDScheduleCom = Owner.GetComponent<PDScheduleCom>() ?? Owner.AddComponent<PDScheduleCom>();
        var schedule = KVSchedule.SP;
        if (schedule == null) { Warn("no scheduler; the timer does not run"); Finish(); return; }
        _handler ??= onTimer;
        float delay = Delay.Value;
        schedule.AddScheduleTimer(_handler, this, Math.Max(0f, Interval.Value), delay > 0f ? delay : 0f, -1, 1000, Pasued.Value);
        _registeredId = ID.Value;
        m_PDScheduleCom.Schedule(_registeredId, this);
        Finish();
    }

    public override void OnExit()
    {
        if (ExitRemove.Value) Destroy();
    }

    private void onTimer(float dlt)
    {
        if (Event.Length == 0) return;
        Machine.SendEvent(Event);
    }

    public void Pause()
    {
        if (_handler != null) KVSchedule.SP?.PauseShcedule(_handler, this);
    }

    public void Resume()
    {
        if (_handler != null) KVSchedule.SP?.ResumeShcedule(_handler, this);
    }

    public void Destroy()
    {
        if (_handler != null) KVSchedule.SP?.RemoveSchedule(_handler, this);
        if (m_PDScheduleCom != null && !m_PDScheduleCom.IsDestroyed) m_PDScheduleCom.RemoveSchedule(_registeredId, this);
    }
}

/// <summary>Pauses the schedule of an id on the target's schedules, if there is one.</summary>
public sealed class PDSchedulePause : FsmAction
{
    public FsmTarget target = new();
    public FsmInt ID = new(0);

    public override void OnEnter()
    {
        target.Resolve(Machine)?.GetComponent<PDScheduleCom>()?.Pause(ID.Value);
        Finish();
    }
}

/// <summary>Resumes the schedule of an id on the target's schedules, if there is one.</summary>
public sealed class PDScheduleResume : FsmAction
{
    public FsmTarget target = new();
    public FsmInt ID = new(0);

    public override void OnEnter()
    {
        target.Resolve(Machine)?.GetComponent<PDScheduleCom>()?.Resume(ID.Value);
        Finish();
    }
}
