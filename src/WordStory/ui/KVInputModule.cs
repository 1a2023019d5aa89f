using System.Numerics;
using Engine.Core;
using Engine.Inputs;
using Engine.Platform;
using Engine.UI;
using Engine.UI.Events;
using WordStory.Core;
using WordStory.Game.Panels;

namespace WordStory.UI;

/// <summary>Lets a component on a hit 2D object accept or refuse the hit.</summary>
public interface IKVRaycastFilter
{
    bool IsRaycastValid();
}

/// <summary>
/// The application's input module. Each frame it turns touches (or, without touch, the mouse)
/// and the navigation axes into UI events. A ban silences everything; the per-pointer data of
/// all fingers is dropped as soon as no finger touches the screen.
/// </summary>
public sealed class KVInputModule : PointerInputBase
{
    public enum InputMode { Mouse = 0, Buttons = 1 }

    /// <summary>Whether the device has a touch screen; the desktop pointer is finger 0.</summary>
    public static bool TouchSupported { get; set; } = true;
    /// <summary>Whether a mouse is present.</summary>
    public static bool MousePresent { get; set; } = true;

    private float m_PrevActionTime;
    private Vector2 m_LastMoveVector;
    private int m_ConsecutiveMoveCount;
    private Vector2 m_LastMousePosition;
    private Vector2 m_MousePosition;
    private SceneObject? m_CurrentFocusedObject;
    [SerializeField] private bool m_Ban;
    [SerializeField] private string m_HorizontalAxis = "Horizontal";
    [SerializeField] private string m_VerticalAxis = "Vertical";
    [SerializeField] private string m_SubmitButton = "Submit";
    [SerializeField] private string m_CancelButton = "Cancel";
    [SerializeField] private float m_InputActionsPerSecond = 10f;
    [SerializeField] private float m_RepeatDelay = 0.5f;
    [SerializeField] private bool m_ForceModuleActive;

    private bool _active;
    /// <summary>Last press of each finger, kept across the emptying of the table so that a quick second tap still counts as a double tap.</summary>
    private readonly Dictionary<int, (SceneObject? press, int count, float time)> _lastTaps = new();

    public float inputActionsPerSecond { get => m_InputActionsPerSecond; set => m_InputActionsPerSecond = value; }
    public float repeatDelay { get => m_RepeatDelay; set => m_RepeatDelay = value; }
    public string horizontalAxis { get => m_HorizontalAxis; set => m_HorizontalAxis = value; }
    public string verticalAxis { get => m_VerticalAxis; set => m_VerticalAxis = value; }
    public string submitButton { get => m_SubmitButton; set => m_SubmitButton = value; }
    public string cancelButton { get => m_CancelButton; set => m_CancelButton = value; }
    public bool forceModuleActive { get => m_ForceModuleActive; set => m_ForceModuleActive = value; }
    public bool allowActivationOnMobileDevice { get => m_ForceModuleActive; set => m_ForceModuleActive = value; }
    /// <summary>While set, no input is processed at all.</summary>
    public bool Ban { get => m_Ban; set => m_Ban = value; }
    public InputMode inputMode => InputMode.Mouse;

    /// <summary>The pointer data kept for a finger (or the mouse's identifier), or null; never creates one.</summary>
    public PointerData? GetCurPointerData(int fingerId) => GetPointerDataIfAny(fingerId);

    public SceneObject? GetCurrentFocusedObject() => m_CurrentFocusedObject;

    private readonly List<UIHit> m_overHits = new();
    private PointerData? m_overData;

    /// <summary>
    /// Whether the pointer with a finger id (0 is the desktop pointer, also when no button is held;
    /// the mouse's own identifiers too) is over a UI element that takes raycasts.
    /// </summary>
    internal bool IsPointerOverUI(int fingerId)
    {
        // a module of an earlier world (tests start new ones) answers nothing
        if (IsDestroyed || !IsActiveAndEnabled || !ReferenceEquals(m_overWorld, World.Current)) return false;
        Vector2? at = null;
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.FingerId == fingerId) at = t.Position;
        }
        if (at == null && MousePresent && fingerId is 0 or MouseLeftId or MouseRightId or MouseMiddleId) at = Input.MousePosition;
        if (at == null) return false;
        m_overData ??= new PointerData(EventSystem);
        m_overData.Position = at.Value;
        EventSystem.RaycastAll(m_overData, m_overHits);
        var hit = UIEventSystem.FirstValid(m_overHits);
        m_overHits.Clear();
        return hit.IsValid && hit.Module is CanvasRaycaster;
    }

    /// <summary>The number of pointers whose data is kept.</summary>
    internal int PointerCount => PointerDataTable.Count;

    private static bool ShouldIgnoreEventsOnNoFocus() => OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() || OperatingSystem.IsLinux();

    private bool UnfocusedDesktop => ShouldIgnoreEventsOnNoFocus() && !EventSystem.IsFocused;

    protected override void Update()
    {
        if (!IsModuleSupported() || !IsCurrentModule) return;
        UpdateModule();
        // activation counts only once it took place: a module that could not activate while the
        // window was unfocused tries again on a later frame
        if (!_active && ShouldActivateModule()) ActivateModule();
        if (_active) Process();
    }

    private World? m_overWorld;

    protected override void OnEnable()
    {
        base.OnEnable();
        m_overWorld = World.Current;
        KVUtility.PointerOverObjectSeam = IsPointerOverUI;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (KVUtility.PointerOverObjectSeam == IsPointerOverUI) KVUtility.PointerOverObjectSeam = null;
        if (_active) DeactivateModule();
        _active = false;
    }

    public override bool IsModuleSupported() => m_ForceModuleActive || MousePresent || TouchSupported;

    public override bool ShouldActivateModule()
    {
        if (!base.ShouldActivateModule()) return false;
        bool should = m_ForceModuleActive;
        should |= Input.GetButtonDown(m_SubmitButton);
        should |= Input.GetButtonDown(m_CancelButton);
        should |= !Approximately(Input.GetAxisRaw(m_HorizontalAxis), 0f);
        should |= !Approximately(Input.GetAxisRaw(m_VerticalAxis), 0f);
        // the keys that move the focus: a run that never moved the pointer (headless) starts with them
        should |= Input.GetKeyDown(KeyCode.Tab) || Input.GetButtonDown(m_HorizontalAxis) || Input.GetButtonDown(m_VerticalAxis);
        should |= (m_MousePosition - m_LastMousePosition).LengthSquared() > 0f;
        should |= Input.GetMouseButtonDown(0);
        should |= Input.TouchCount > 0;
        return should;
    }

    public override void ActivateModule()
    {
        if (UnfocusedDesktop) return;
        base.ActivateModule();
        _active = true;
        m_MousePosition = Input.MousePosition;
        m_LastMousePosition = Input.MousePosition;
        var toSelect = EventSystem.CurrentSelected ?? EventSystem.FirstSelected;
        if (toSelect != null) EventSystem.SetSelected(toSelect, GetBaseEventData());
    }

    public override void DeactivateModule()
    {
        base.DeactivateModule();
    }

    public override void UpdateModule()
    {
        if (UnfocusedDesktop) return;
        m_LastMousePosition = m_MousePosition;
        m_MousePosition = Input.MousePosition;
    }

    /// <summary>
    /// Forgets every press, drag, hover, selection and the keyboard focus, and lifts a ban: a
    /// new scene starts with nothing of the old one holding the pointer.
    /// </summary>
    public void ResetState()
    {
        PointerDataTable.Clear();
        _lastTaps.Clear();
        m_CurrentFocusedObject = null;
        m_ConsecutiveMoveCount = 0;
        if (m_Ban) Log.Info("input: the touch ban of the scene left is lifted");
        m_Ban = false;
        if (EventSystem.CurrentSelected != null && !EventSystem.AlreadySelecting) EventSystem.SetSelected(null);
        UIFocus.Clear();
    }

    public override void Process()
    {
        if (m_Ban || UnfocusedDesktop) return;
        ProcessKeys();
        bool used = SendUpdateEventToSelectedObject();
        if (EventSystem.SendNavigationEvents)
        {
            if (!used) used |= SendMoveEventToSelectedObject();
            if (!used) SendSubmitEventToSelectedObject(m_SubmitButton, m_CancelButton);
        }
        if (TouchSupported)
        {
            ProcessTouchEvents();
            if (Input.TouchCount == 0 && PointerDataTable.Count > 0)
            {
                foreach (var (id, d) in PointerDataTable) _lastTaps[id] = (d.PointerPress ?? d.LastPress, d.ClickCount, d.ClickTime);
                PointerDataTable.Clear();
            }
        }
        else if (MousePresent)
        {
            ProcessMouseEvent(0);
        }
        if (Input.GetMouseButtonDown(0)) FocusPressed();
    }

    // ---- keyboard ------------------------------------------------------------------------

    /// <summary>
    /// Tab / Shift+Tab and the arrows move the focus among the controls input can reach now, in
    /// reading order; Enter and Space press the focused control. With nothing focused, Enter
    /// presses the top panel's default control, or else focuses the first control.
    /// </summary>
    private void ProcessKeys()
    {
        if (Input.PointerOwner != null) return; // a dialog of the SDK reads its own keys
        var world = World.Current;
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        if (Input.GetKeyDown(KeyCode.Tab)) { UIFocus.Shown = true; UIFocus.Step(world, shift ? -1 : 1, DefaultControl()); return; }
        MoveDirection dir = Input.GetKeyDown(KeyCode.Left) ? MoveDirection.Left
            : Input.GetKeyDown(KeyCode.Right) ? MoveDirection.Right
            : Input.GetKeyDown(KeyCode.Up) ? MoveDirection.Up
            : Input.GetKeyDown(KeyCode.Down) ? MoveDirection.Down : MoveDirection.None;
        if (dir != MoveDirection.None)
        {
            UIFocus.Shown = true;
            if (!SlideFocused(dir)) UIFocus.Move(world, dir, DefaultControl());
            return;
        }
        if (!Input.GetKeyDown(KeyCode.Enter) && !Input.GetKeyDown(KeyCode.Space)) return;
        PressFocused(world);
    }

    // apart from ProcessKeys, which runs every frame: its lookups' closures are made only on a press
    private void PressFocused(World world)
    {
        UIFocus.Shown = true;
        var controls = UIFocus.Controls(world);
        var cur = UIFocus.Current;
        int at = controls.FindIndex(c => ReferenceEquals(c.control, cur));
        if (at < 0)
        {
            var def = DefaultControl();
            at = def == null ? -1 : controls.FindIndex(c => ReferenceEquals(c.control, def));
            if (at < 0)
            {
                UIFocus.Step(world, 1);
                return;
            }
            UIFocus.Set(controls[at].control);
        }
        UIFocus.Press(controls[at].control, controls[at].rect.Center);
    }

    /// <summary>An arrow along a focused slider moves its value; the other arrows move the focus.</summary>
    private bool SlideFocused(MoveDirection dir)
    {
        if (UIFocus.Current?.GetComponent<Slider>() is not { } slider || !UIFocus.IsFocusable(slider.SceneObject)) return false;
        bool horizontal = slider.m_Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        bool along = horizontal ? dir is MoveDirection.Left or MoveDirection.Right : dir is MoveDirection.Up or MoveDirection.Down;
        if (!along) return false;
        slider.OnMove(new MoveEventData(EventSystem) { MoveDir = dir });
        return true;
    }

    /// <summary>The default control of the panel that gets the keys, when it can take the focus.</summary>
    private static SceneObject? DefaultControl()
    {
        var keys = PanelKeys.Top();
        var b = keys?.m_Submit;
        if (b == null || b.IsDestroyed || !b.SceneObject.ActiveInHierarchy || !UIFocus.IsFocusable(b.SceneObject)) return null;
        return b.SceneObject;
    }

    /// <summary>A press moves the focus to what was pressed (or clears it when that takes no focus).</summary>
    private void FocusPressed()
    {
        SceneObject? raw = null;
        foreach (var d in PointerDataTable.Values)
            if (d.RawPointerPress != null) { raw = d.RawPointerPress; break; }
        var control = UIFocus.ControlOf(raw);
        UIFocus.Shown = false;
        if (control != null && UIFocus.IsFocusable(control)) UIFocus.Set(control);
        else UIFocus.Clear();
    }

    private void ProcessTouchEvents()
    {
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var touch = Input.GetTouch(i);
            var data = GetTouchPointerEventData(touch, out bool pressed, out bool released);
            if (pressed && _lastTaps.Remove(touch.FingerId, out var last))
            {
                data.LastPress = last.press;
                data.ClickCount = last.count;
                data.ClickTime = last.time;
            }
            ProcessTouchPress(data, pressed, released);
            if (!released)
            {
                ProcessMove(data);
                ProcessDrag(data);
            }
        }
    }

    private void ProcessTouchPress(PointerData pointerEvent, bool pressed, bool released)
        => ProcessPress(pointerEvent, pressed, released, isTouch: true);

    private void ProcessMouseEvent() => ProcessMouseEvent(0);

    private void ProcessMouseEvent(int id)
    {
        var mouse = GetMousePointerEventData(id);
        var left = mouse.Left;
        m_CurrentFocusedObject = left.Data.CurrentRaycast.Object;
        ProcessMousePress(left);
        ProcessMove(left.Data);
        ProcessDrag(left.Data);
        ProcessMousePress(mouse.Right);
        ProcessDrag(mouse.Right.Data);
        ProcessMousePress(mouse.Middle);
        ProcessDrag(mouse.Middle.Data);
        if (!Approximately(left.Data.ScrollDelta.LengthSquared(), 0f)) ProcessScroll(left.Data);
    }

    private void ProcessMousePress(MouseButtonState data)
        => ProcessPress(data.Data, data.PressedThisFrame, data.ReleasedThisFrame, isTouch: false);


    private Vector2 GetRawMoveVector()
    {
        var move = new Vector2(Input.GetAxisRaw(m_HorizontalAxis), Input.GetAxisRaw(m_VerticalAxis));
        if (Input.GetButtonDown(m_HorizontalAxis)) move.X = MathF.Sign(move.X);
        if (Input.GetButtonDown(m_VerticalAxis)) move.Y = MathF.Sign(move.Y);
        return move;
    }

    private bool SendMoveEventToSelectedObject()
    {
        float now = Time.RealtimeSinceStartup;
        var move = GetRawMoveVector();
        if (Approximately(move.X, 0f) && Approximately(move.Y, 0f))
        {
            m_ConsecutiveMoveCount = 0;
            return false;
        }
        bool allow = Input.GetButtonDown(m_HorizontalAxis) || Input.GetButtonDown(m_VerticalAxis);
        bool similar = Vector2.Dot(move, m_LastMoveVector) > 0;
        if (!allow)
        {
            float wait = similar && m_ConsecutiveMoveCount == 1 ? m_RepeatDelay : 1f / MathF.Max(0.0001f, m_InputActionsPerSecond);
            allow = now > m_PrevActionTime + wait;
        }
        if (!allow) return false;
        var data = GetAxisEventData(move.X, move.Y, 0.6f);
        if (data.MoveDir == MoveDirection.None)
        {
            m_ConsecutiveMoveCount = 0;
            return false;
        }
        UIEvents.Execute(EventSystem.CurrentSelected, data, UIEvents.Move);
        m_ConsecutiveMoveCount = similar ? m_ConsecutiveMoveCount + 1 : 1;
        m_PrevActionTime = now;
        m_LastMoveVector = move;
        return data.Used;
    }

    private static bool ForceAutoSelect() => false;

    private static bool Approximately(float a, float b) => MathF.Abs(a - b) < 1e-6f;
}

/// <summary>
/// Finds the 2D physics objects under a pointer through its camera; a hit object with
/// <see cref="IKVRaycastFilter"/> components passes when any of them accepts it.
/// </summary>
public sealed class KV2DRaycaster : Physics2DRaycaster
{
    private readonly List<UIHit> m_RaycastResults = new(64);
    private readonly List<IKVRaycastFilter> m_KVRaycastFilters = new(64);
    private int m_Count;

    public override void Raycast(PointerData eventData, List<UIHit> resultAppendList)
    {
        base.Raycast(eventData, m_RaycastResults);
        for (int i = 0; i < m_RaycastResults.Count; i++)
        {
            var hit = m_RaycastResults[i];
            var obj = hit.Object;
            if (obj == null) continue;
            var comps = obj.Components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is IKVRaycastFilter f && !comps[k].IsDestroyed) m_KVRaycastFilters.Add(f);
            m_Count = m_KVRaycastFilters.Count;
            bool accept = m_Count == 0;
            for (int k = 0; k < m_Count && !accept; k++)
                accept = Callback.Run((filter: m_KVRaycastFilters[k], obj), static s => s.filter.IsRaycastValid(), false,
                    static s => $"raycast filter on \"{s.obj.Name}\"");
            if (accept)
            {
                hit.Index = resultAppendList.Count;
                resultAppendList.Add(hit);
            }
            m_KVRaycastFilters.Clear();
        }
        m_RaycastResults.Clear();
    }
}
