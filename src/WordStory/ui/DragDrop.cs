using System.Numerics;
using Engine.Core;
using Engine.Inputs;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using WordStory.Core;

namespace WordStory.UI;

/// <summary>Supplies the data of a drag when its source decides that a drag begins.</summary>
public interface IDrag
{
    DragDataInfo StartDrag();
}

/// <summary>A drag in progress: the visual that follows the finger and the dragged payload.</summary>
public sealed class DragDataInfo
{
    public DragEntryComponent? DragEntry;
    public object? Data;
}

/// <summary>A drag source: asks its <see cref="IDrag"/> for the data and hands it to the drag manager.</summary>
public class DragComponent : Behaviour
{
    protected IDrag? m_IDrag;

    protected override void Start()
    {
        foreach (var c in SceneObject.Components)
            if (c is IDrag d && !c.IsDestroyed) { m_IDrag = d; break; }
    }

    protected virtual void startDrag()
    {
        if (m_IDrag == null)
        {
            Log.Warning($"drag source \"{Name}\" has no drag provider beside it; no drag starts");
            return;
        }
        DragManager.SP.StartDrag(m_IDrag.StartDrag());
    }
}

/// <summary>The visual of a drag.</summary>
public abstract class DragEntryComponent : Behaviour
{
    public virtual void BeginDrag(object? data) { }
    public virtual void MovePosition(Camera? camera, Vector3 mousePosition) { }
    public virtual void OnDrop(bool isDrop, DragDataInfo dragDataInfo) { }
    public virtual void ForceDestroy() { }
}

/// <summary>A drag visual placed in its parent UI rectangle under the pointer.</summary>
public class UIDragEntry : DragEntryComponent
{
    protected Vector2 m_Pos;

    public Vector2 Pos => m_Pos;

    public override void MovePosition(Camera? camera, Vector3 mousePosition)
    {
        if (Transform.Parent is not RectTransform parent)
        {
            Log.Warning($"drag entry \"{Name}\" is not inside a UI rectangle; it does not follow the pointer");
            return;
        }
        if (!parent.ScreenPointToLocal(new Vector2(mousePosition.X, mousePosition.Y), camera, out var local)) return;
        m_Pos = local;
        Transform.LocalPosition = new Vector3(m_Pos.X, m_Pos.Y, 0f);
    }
}

/// <summary>A drop target: judges the dragged data and takes it.</summary>
public abstract class DropComponent : Behaviour
{
    public virtual bool DropJudge(DragDataInfo info) => true;
    public virtual void OnDrop(DragDataInfo info) { }
}

/// <summary>Moves the one drag in progress every frame and drops it where the first finger lifts.</summary>
public sealed class DragManager : KVSingleton<DragManager>
{
    private DragDataInfo? m_DragDataInfo;

    public DragDataInfo? Current => m_DragDataInfo;

    public void Init() => KVSchedule.SP?.AddScheduleEntry(_onLoop, this, false);

    public void StartDrag(DragDataInfo info) => m_DragDataInfo = info;

    public void ForceDestroy()
    {
        if (m_DragDataInfo == null) return;
        m_DragDataInfo.DragEntry?.ForceDestroy();
        m_DragDataInfo = null;
    }

    /// <summary>Forgets the drag in progress (tests).</summary>
    internal void ResetForTests() => m_DragDataInfo = null;

    internal void _onLoop(float dlt)
    {
        var info = m_DragDataInfo;
        if (info == null) return;
        if (Input.TouchCount > 0)
        {
            var touch = Input.GetTouch(0);
            if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                FindDropGo(touch.FingerId);
                m_DragDataInfo = null;
                return;
            }
        }
        if (Input.GetMouseButton(0))
        {
            var p = Input.MousePosition;
            info.DragEntry?.MovePosition(KVDirector.SP?.MainCamera, new Vector3(p.X, p.Y, 0f));
        }
    }

    private void FindDropGo(int fingerId)
    {
        var info = m_DragDataInfo!;
        var module = KVDirector.SP?.KVInputModule as KVInputModule;
        var data = module?.GetCurPointerData(fingerId);
        bool isDrop = false;
        if (data != null && data.CurrentRaycast.IsValid)
        {
            var drop = data.CurrentRaycast.Object!.GetComponent<DropComponent>();
            if (drop != null && drop.DropJudge(info))
            {
                drop.OnDrop(info);
                isDrop = true;
            }
        }
        info.DragEntry?.OnDrop(isDrop, info);
    }
}
