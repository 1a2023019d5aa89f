using System.Numerics;
using Engine.Core;
using Engine.Inputs;

namespace Engine.UI.Events;

/// <summary>A mouse button's pointer data and what it did this frame.</summary>
public struct MouseButtonState
{
    public PointerData Data;
    public bool PressedThisFrame;
    public bool ReleasedThisFrame;
}

/// <summary>The three mouse buttons of one frame.</summary>
public struct MouseState
{
    public MouseButtonState Left, Right, Middle;
}

/// <summary>
/// The base of pointer input modules: pointer data per pointer identifier, press and release
/// detection for touches and mouse buttons, move (enter/exit) and drag processing with a
/// threshold, press and release dispatch, deselection, and navigation event data. A module
/// derives from it and runs <see cref="Process"/> from its own per-frame step.
/// </summary>
public abstract class PointerInputBase : Behaviour
{
    public const int MouseLeftId = -1;
    public const int MouseRightId = -2;
    public const int MouseMiddleId = -3;
    /// <summary>Seconds within which a second press on the same object counts as a double click.</summary>
    public const float MultiClickSeconds = 0.3f;

    protected readonly Dictionary<int, PointerData> PointerDataTable = new();
    protected readonly List<UIHit> RaycastResultCache = new();
    private UIEventSystem? _system;
    private UIEventData? _baseData;
    private MoveEventData? _axisData;
    private MouseState _mouse;

    /// <summary>The event system: the current one, or one added to this object.</summary>
    public UIEventSystem EventSystem
    {
        get
        {
            if (_system != null && !_system.IsDestroyed && _system.IsActiveAndEnabled) return _system;
            _system = UIEventSystem.Current ?? SceneObject.GetComponent<UIEventSystem>() ?? SceneObject.AddComponent<UIEventSystem>();
            return _system;
        }
    }

    protected internal override void Awake()
    {
        if (UIEventSystem.Current == null && SceneObject.GetComponent<UIEventSystem>() == null) SceneObject.AddComponent<UIEventSystem>();
    }

    private static readonly List<PointerInputBase> Modules = new();

    /// <summary>Forgets the modules of an old world (tests start a new one).</summary>
    internal static void ResetAll() => Modules.Clear();

    protected internal override void OnEnable()
    {
        if (!Modules.Contains(this)) Modules.Add(this);
    }

    protected internal override void OnDisable() => Modules.Remove(this);

    /// <summary>
    /// Whether this module is the one that processes input: the earliest enabled module of the
    /// world. A scene's own module thus stands back while a persistent one is running.
    /// </summary>
    public bool IsCurrentModule
    {
        get
        {
            for (int i = 0; i < Modules.Count; i++)
            {
                var m = Modules[i];
                if (m.IsDestroyed || m.SceneObjectOrNull?.World != World.Current) { Modules.RemoveAt(i--); continue; }
                if (m.IsActiveAndEnabled) return ReferenceEquals(m, this);
            }
            return true;
        }
    }

    public virtual bool IsModuleSupported() => true;
    public virtual bool ShouldActivateModule() => IsActiveAndEnabled;
    public virtual void ActivateModule() { }
    public virtual void DeactivateModule() => ClearSelection();
    public virtual void UpdateModule() { }

    /// <summary>One frame of input processing.</summary>
    public abstract void Process();

    /// <summary>The pointer data kept for an identifier, or null; never creates one.</summary>
    public PointerData? GetPointerDataIfAny(int id) => PointerDataTable.TryGetValue(id, out var d) ? d : null;

    /// <summary>The pointer data of an identifier; true when it was created now.</summary>
    protected bool GetPointerData(int id, out PointerData data, bool create)
    {
        if (PointerDataTable.TryGetValue(id, out data!)) return false;
        if (!create) { data = null!; return false; }
        data = new PointerData(EventSystem) { PointerId = id };
        PointerDataTable[id] = data;
        return true;
    }

    protected void RemovePointerData(PointerData data) => PointerDataTable.Remove(data.PointerId);

    protected UIEventData GetBaseEventData()
    {
        _baseData ??= new UIEventData(EventSystem);
        _baseData.Reset();
        return _baseData;
    }

    protected MoveEventData GetAxisEventData(float x, float y, float deadZone)
    {
        _axisData ??= new MoveEventData(EventSystem);
        _axisData.Reset();
        _axisData.MoveVector = new Vector2(x, y);
        _axisData.MoveDir = DetermineMoveDirection(x, y, deadZone);
        return _axisData;
    }

    public static MoveDirection DetermineMoveDirection(float x, float y, float deadZone)
    {
        if (new Vector2(x, y).LengthSquared() < deadZone * deadZone) return MoveDirection.None;
        if (MathF.Abs(x) > MathF.Abs(y)) return x > 0 ? MoveDirection.Right : MoveDirection.Left;
        return y > 0 ? MoveDirection.Up : MoveDirection.Down;
    }

    /// <summary>Raycasts for a pointer and stores the front hit in its current raycast.</summary>
    protected void RaycastPointer(PointerData data)
    {
        EventSystem.RaycastAll(data, RaycastResultCache);
        data.CurrentRaycast = UIEventSystem.FirstValid(RaycastResultCache);
        RaycastResultCache.Clear();
    }

    /// <summary>Pointer data for a touch, with whether it went down or up this frame.</summary>
    protected PointerData GetTouchPointerEventData(Touch touch, out bool pressed, out bool released)
    {
        bool created = GetPointerData(touch.FingerId, out var data, true);
        data.Reset();
        pressed = created || touch.Phase == TouchPhase.Began;
        released = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
        if (created) data.Position = touch.Position;
        data.Delta = pressed ? Vector2.Zero : touch.Position - data.Position;
        data.Position = touch.Position;
        data.Button = PointerButton.Left;
        data.ScrollDelta = Vector2.Zero;
        if (touch.Phase == TouchPhase.Canceled) data.CurrentRaycast = default;
        else RaycastPointer(data);
        return data;
    }

    /// <summary>Pointer data of the three mouse buttons (one raycast shared by all), with this frame's presses and releases.</summary>
    protected MouseState GetMousePointerEventData(int id = 0)
    {
        bool created = GetPointerData(MouseLeftId, out var left, true);
        left.Reset();
        var pos = Input.MousePosition;
        if (created) left.Position = pos;
        left.Delta = pos - left.Position;
        left.Position = pos;
        left.ScrollDelta = new Vector2(0, Input.MouseScrollDelta);
        left.Button = PointerButton.Left;
        RaycastPointer(left);

        GetPointerData(MouseRightId, out var right, true);
        right.Reset();
        Copy(left, right);
        right.Button = PointerButton.Right;
        GetPointerData(MouseMiddleId, out var middle, true);
        middle.Reset();
        Copy(left, middle);
        middle.Button = PointerButton.Middle;

        _mouse.Left = new MouseButtonState { Data = left, PressedThisFrame = Input.GetMouseButtonDown(0), ReleasedThisFrame = Input.GetMouseButtonUp(0) };
        _mouse.Right = new MouseButtonState { Data = right, PressedThisFrame = Input.GetMouseButtonDown(1), ReleasedThisFrame = Input.GetMouseButtonUp(1) };
        _mouse.Middle = new MouseButtonState { Data = middle, PressedThisFrame = Input.GetMouseButtonDown(2), ReleasedThisFrame = Input.GetMouseButtonUp(2) };
        return _mouse;
    }

    private static void Copy(PointerData from, PointerData to)
    {
        to.Position = from.Position;
        to.Delta = from.Delta;
        to.ScrollDelta = from.ScrollDelta;
        to.CurrentRaycast = from.CurrentRaycast;
        to.PointerEnter = from.PointerEnter;
    }

    public static bool ShouldStartDrag(Vector2 pressPos, Vector2 currentPos, float threshold, bool useDragThreshold)
        => !useDragThreshold || (pressPos - currentPos).LengthSquared() >= threshold * threshold;

    /// <summary>Enter and exit handling towards whatever the pointer is over now.</summary>
    protected virtual void ProcessMove(PointerData data) => HandlePointerExitAndEnter(data, data.CurrentRaycast.Object);

    /// <summary>Begins a drag once the pointer has moved past the threshold, then sends drag events.</summary>
    protected virtual void ProcessDrag(PointerData data)
    {
        if (!data.IsPointerMoving || data.PointerDrag == null) return;
        if (!data.Dragging && ShouldStartDrag(data.PressPosition, data.Position, EventSystem.DragThreshold, data.UseDragThreshold))
        {
            UIEvents.Execute(data.PointerDrag, data, UIEvents.BeginDrag);
            data.Dragging = true;
        }
        if (!data.Dragging) return;
        if (data.PointerPress != data.PointerDrag)
        {
            UIEvents.Execute(data.PointerPress, data, UIEvents.PointerUp);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        if (data.PointerDrag != null) UIEvents.Execute(data.PointerDrag, data, UIEvents.Drag);
    }

    /// <summary>Sends exit to the objects the pointer left and enter to those it entered, up to their common parent.</summary>
    protected void HandlePointerExitAndEnter(PointerData data, SceneObject? newEnter)
    {
        if (newEnter == null || data.PointerEnter == null)
        {
            foreach (var h in data.Hovered.ToArray()) UIEvents.Execute(h, data, UIEvents.PointerExit);
            data.Hovered.Clear();
            if (newEnter == null) { data.PointerEnter = null; return; }
        }
        if (data.PointerEnter == newEnter) return;
        var common = CommonRoot(data.PointerEnter, newEnter);
        for (var t = data.PointerEnter?.Transform; t != null && t.SceneObject != common; t = t.Parent)
        {
            UIEvents.Execute(t.SceneObject, data, UIEvents.PointerExit);
            data.Hovered.Remove(t.SceneObject);
        }
        data.PointerEnter = newEnter;
        for (var t = newEnter?.Transform; t != null && t.SceneObject != common; t = t.Parent)
        {
            UIEvents.Execute(t.SceneObject, data, UIEvents.PointerEnter);
            if (!data.Hovered.Contains(t.SceneObject)) data.Hovered.Add(t.SceneObject);
        }
    }

    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a == null || b == null) return null;
        for (var t = a.Transform; t != null; t = t.Parent)
            for (var u = b.Transform; u != null; u = u.Parent)
                if (t == u) return t.SceneObject;
        return null;
    }

    /// <summary>Clears the selection when a press lands on something that is not the selected object's selection handler.</summary>
    protected void DeselectIfSelectionChanged(SceneObject? currentOverGo, UIEventData data)
    {
        var handler = UIEvents.GetHandler<ISelectReceiver>(currentOverGo);
        if (handler != EventSystem.CurrentSelected) EventSystem.SetSelected(null, data);
    }

    protected void ClearSelection()
    {
        var data = GetBaseEventData();
        foreach (var p in PointerDataTable.Values) HandlePointerExitAndEnter(p, null);
        PointerDataTable.Clear();
        EventSystem.SetSelected(null, data);
    }

    /// <summary>
    /// Press and release of one pointer: down, up, click (with click counting), drop, end of drag.
    /// A touch release also sends exit and forgets the entered object; a mouse release re-runs
    /// enter handling towards what is under the pointer.
    /// </summary>
    protected void ProcessPress(PointerData data, bool pressed, bool released, bool isTouch)
    {
        var over = data.CurrentRaycast.Object;
        if (pressed)
        {
            data.EligibleForClick = true;
            data.Delta = Vector2.Zero;
            data.Dragging = false;
            data.UseDragThreshold = true;
            data.PressPosition = data.Position;
            data.PressRaycast = data.CurrentRaycast;
            DeselectIfSelectionChanged(over, data);
            if (data.PointerEnter != over)
            {
                HandlePointerExitAndEnter(data, over);
                data.PointerEnter = over;
            }
            var receiver = UIEvents.ExecuteHierarchy(over, data, UIEvents.PointerDown) ?? UIEvents.GetHandler<IPointerClickReceiver>(over);
            float now = Time.RealtimeSinceStartup;
            if (receiver != null && receiver == data.LastPress)
            {
                data.ClickCount = now - data.ClickTime < MultiClickSeconds ? data.ClickCount + 1 : 1;
                data.ClickTime = now;
            }
            else data.ClickCount = 1;
            data.PointerPress = receiver;
            data.RawPointerPress = over;
            data.ClickTime = now;
            data.PointerDrag = UIEvents.GetHandler<IDragReceiver>(over);
            if (data.PointerDrag != null) UIEvents.Execute(data.PointerDrag, data, UIEvents.InitializePotentialDrag);
        }
        if (released)
        {
            UIEvents.Execute(data.PointerPress, data, UIEvents.PointerUp);
            var clickHandler = UIEvents.GetHandler<IPointerClickReceiver>(over);
            if (data.PointerPress != null && data.PointerPress == clickHandler && data.EligibleForClick)
                UIEvents.Execute(data.PointerPress, data, UIEvents.PointerClick);
            else if (data.PointerDrag != null && data.Dragging)
                UIEvents.ExecuteHierarchy(over, data, UIEvents.Drop);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
            if (data.PointerDrag != null && data.Dragging) UIEvents.Execute(data.PointerDrag, data, UIEvents.EndDrag);
            data.Dragging = false;
            data.PointerDrag = null;
            if (isTouch)
            {
                UIEvents.ExecuteHierarchy(data.PointerEnter, data, UIEvents.PointerExit);
                data.Hovered.Clear();
                data.PointerEnter = null;
            }
            else if (over != data.PointerEnter)
            {
                HandlePointerExitAndEnter(data, null);
                HandlePointerExitAndEnter(data, over);
            }
        }
    }

    /// <summary>Sends scroll to the first scroll receiver above what the pointer is over.</summary>
    protected void ProcessScroll(PointerData data)
    {
        if (!data.IsScrolling) return;
        var over = data.CurrentRaycast.Object;
        UIEvents.ExecuteHierarchy(UIEvents.GetHandler<IScrollReceiver>(over), data, UIEvents.Scroll);
    }

    /// <summary>Sends update-selected to the selected object; true when a receiver used it.</summary>
    protected bool SendUpdateEventToSelectedObject()
    {
        var sel = EventSystem.CurrentSelected;
        if (sel == null) return false;
        var data = GetBaseEventData();
        UIEvents.Execute(sel, data, UIEvents.UpdateSelected);
        return data.Used;
    }

    /// <summary>Sends submit and cancel to the selected object for the buttons that went down this frame.</summary>
    protected bool SendSubmitEventToSelectedObject(string submitButton, string cancelButton)
    {
        var sel = EventSystem.CurrentSelected;
        if (sel == null) return false;
        var data = GetBaseEventData();
        if (Input.GetButtonDown(submitButton)) UIEvents.Execute(sel, data, UIEvents.Submit);
        if (Input.GetButtonDown(cancelButton)) UIEvents.Execute(sel, data, UIEvents.Cancel);
        return data.Used;
    }
}
