using System.Numerics;
using Engine;
using Engine.UI;

namespace WordStory;

// Stand-ins for the input and drag pieces of the UI framework, with the names and operations the
// escape code uses. The UI framework's own classes replace this whole file when they land.

/// <summary>A component that can veto pointer hits on its object.</summary>
public interface IKVRaycastFilter
{
    bool IsRaycastValid();
}

/// <summary>The input module with its global ban flag: while set, no input is processed.</summary>
public class KVInputModule : DefaultInputModule
{
    public bool m_Ban;

    public bool Ban { get => m_Ban; set => m_Ban = value; }

    public override void Process()
    {
        if (m_Ban) return;
        base.Process();
    }
}

/// <summary>Forwards pointer events of its object to code callbacks.</summary>
public class KVEventTriggerListener : Behaviour, IPointerClickReceiver, IPointerDownReceiver, IPointerEnterReceiver, IPointerExitReceiver, IPointerUpReceiver, IKVRaycastFilter
{
    public delegate void VoidDelegate1(SceneObject go, PointerData eventData);

    public event VoidDelegate1? OnClick;
    public event VoidDelegate1? OnDown;
    public event VoidDelegate1? OnEnter;
    public event VoidDelegate1? OnExit;
    public event VoidDelegate1? OnUp;

    public bool RaycasetValid = true;

    public static KVEventTriggerListener Get(SceneObject go) => go.GetComponent<KVEventTriggerListener>() ?? go.AddComponent<KVEventTriggerListener>();

    public void OnPointerClick(PointerData eventData) => OnClick?.Invoke(SceneObject, eventData);
    public void OnPointerDown(PointerData eventData) => OnDown?.Invoke(SceneObject, eventData);
    public void OnPointerEnter(PointerData eventData) => OnEnter?.Invoke(SceneObject, eventData);
    public void OnPointerExit(PointerData eventData) => OnExit?.Invoke(SceneObject, eventData);
    public void OnPointerUp(PointerData eventData) => OnUp?.Invoke(SceneObject, eventData);

    public bool IsRaycastValid() => RaycasetValid;
}

/// <summary>The data of one drag: the visual that follows the finger and the payload.</summary>
public sealed class DragDataInfo
{
    public DragEntryComponent? DragEntry;
    public object? Data;
}

/// <summary>A drag source's data provider.</summary>
public interface IDrag
{
    DragDataInfo StartDrag();
}

/// <summary>The visual of a drag.</summary>
public abstract class DragEntryComponent : Behaviour
{
    public virtual void BeginDrag(object data) { }
    public virtual void MovePosition(Camera? camera, Vector3 mousePosition) { }
    public virtual void OnDrop(bool isDrop, DragDataInfo dragDataInfo) { }
    public virtual void ForceDestroy() { }
}

/// <summary>A drag visual placed inside a UI rectangle.</summary>
public class UIDragEntry : DragEntryComponent
{
    protected Vector2 m_Pos;
}

/// <summary>A drop target.</summary>
public abstract class DropComponent : Behaviour
{
    public virtual bool DropJudge(DragDataInfo info) => true;
    public virtual void OnDrop(DragDataInfo info) { }
}

/// <summary>Holds the one drag in progress.</summary>
public sealed class DragManager : KVSingleton<DragManager>
{
    private DragDataInfo? m_DragDataInfo;

    public DragDataInfo? Current => m_DragDataInfo;

    public void StartDrag(DragDataInfo info) => m_DragDataInfo = info;

    /// <summary>Drops the drag in progress without effect.</summary>
    public void ForceDestroy()
    {
        if (m_DragDataInfo == null) return;
        var entry = m_DragDataInfo.DragEntry;
        m_DragDataInfo = null;
        if (entry != null && !entry.IsDestroyed) entry.ForceDestroy();
    }
}
