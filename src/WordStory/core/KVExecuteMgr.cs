using Engine.Platform;

namespace WordStory.Core;

/// <summary>
/// Deferred work by numbered tag: however often a tag is requested between two scheduler ticks,
/// its handler runs once, in the next tick, in ascending tag order. Main thread only.
/// </summary>
public sealed class KVExecuteMgr : KVSingleton<KVExecuteMgr>
{
    public delegate void SExecuteHandler();

    private readonly List<SExecuteHandler?> m_exeList = new();
    private readonly List<bool> m_tagList = new();
    private int m_isDirty;
    private int m_index;
    private int m_total;

    public KVExecuteMgr() { }

    /// <summary>Sizes the tables for tags 0 to <paramref name="total"/> − 1 and joins the scheduler's ticks.</summary>
    public void Init(int total)
    {
        if (total < 0) total = 0;
        m_total = total;
        m_exeList.Clear();
        m_tagList.Clear();
        for (int i = 0; i < total; i++)
        {
            m_exeList.Add(null);
            m_tagList.Add(false);
        }
        m_isDirty = 0;
        var schedule = KVSchedule.SP;
        if (schedule == null)
        {
            Log.Error("execute manager: there is no scheduler yet, deferred tags will not run");
            return;
        }
        schedule.AddScheduleEntry(update, this, 500, false);
    }

    public void RegisterHandler(int tag, SExecuteHandler handler)
    {
        if (!Valid(tag, nameof(RegisterHandler))) return;
        m_exeList[tag] = handler;
    }

    public void RemoveHandler(int tag)
    {
        if (!Valid(tag, nameof(RemoveHandler))) return;
        m_exeList[tag] = null;
    }

    /// <summary>Requests a run of the tag's handler in the next tick; ignored when already requested or without handler.</summary>
    public void ExecuteHandler(int tag)
    {
        if (!Valid(tag, nameof(ExecuteHandler))) return;
        if (m_tagList[tag] || m_exeList[tag] == null) return;
        m_tagList[tag] = true;
        m_isDirty++;
    }

    /// <summary>Runs the tag's handler now; a pending request for it is used up.</summary>
    public void ExecuteImmediateHandler(int tag)
    {
        if (!Valid(tag, nameof(ExecuteImmediateHandler))) return;
        var handler = m_exeList[tag];
        if (handler == null)
        {
            Log.Warning($"execute tag {tag} has no handler to run");
        }
        else
        {
            Callback.Run((handler, tag), static s => s.handler(), static s => $"handler of execute tag {s.tag}");
        }
        m_tagList[tag] = false;
    }

    /// <summary>Withdraws a pending request.</summary>
    public void CancelHandler(int tag)
    {
        if (!Valid(tag, nameof(CancelHandler))) return;
        if (!m_tagList[tag]) return;
        m_tagList[tag] = false;
        m_isDirty--;
    }

    /// <summary>Whether the tag waits for the next run.</summary>
    public bool IsRequested(int tag) => tag >= 0 && tag < m_total && m_tagList[tag];

    private void update(float dlt)
    {
        if (m_isDirty <= 0) return;
        m_isDirty = 0;
        for (m_index = 0; m_index < m_total; m_index++)
        {
            if (!m_tagList[m_index]) continue;
            var handler = m_exeList[m_index];
            if (handler != null)
            {
                // a failing handler must not leave its flag set, or the tag would never run again
                Callback.Run((handler, tag: m_index), static s => s.handler(), static s => $"handler of execute tag {s.tag}");
            }
            m_tagList[m_index] = false;
        }
    }

    private bool Valid(int tag, string operation)
    {
        if (tag >= 0 && tag < m_total) return true;
        Log.Warning($"execute manager: {operation}({tag}) ignored, tags run from 0 to {m_total - 1}");
        return false;
    }
}
