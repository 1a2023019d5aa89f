/*
 * Pointer, selection and arrow-key events set a few flags, from which StateColor picks one tint by
 * priority. UpdateTint then applies that tint at once or starts a fade, which Update advances
 * frame by frame. Enabled controls also sit in a static list that OnEnable fills and OnDisable
 * empties; FindSelectable and FirstInteractable search it, so an override of either method has to
 * call its base. Button adds clicking and submitting on top, with both paths ending in one click
 * list.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI.Events;

namespace Engine.UI;

/// <summary>
/// A control that can be pressed and selected: tints its target graphic (normal, highlighted,
/// pressed, selected, disabled), moves the selection to the nearest control in the direction of
/// an arrow key, and ignores the pointer while not interactable.
/// </summary>
public class Selectable : Behaviour, IPointerDownReceiver, IPointerUpReceiver, IPointerEnterReceiver, IPointerExitReceiver,
    ISelectReceiver, IDeselectReceiver, IMoveReceiver
{
    public bool m_Interactable = true;
    public Graphic? m_TargetGraphic;
    public Color m_NormalColor = Color.White;
    public Color m_HighlightedColor = new(0.96f, 0.96f, 0.96f, 1f);
    public Color m_PressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color m_SelectedColor = new(0.96f, 0.96f, 0.96f, 1f);
    public Color m_DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    /// <summary>Seconds a tint change takes.</summary>
    public float m_FadeDuration = 0.1f;

    /// <summary>
    /// Shared by controls of all worlds, in the order they were enabled, which is why the searches
    /// compare each entry's World with the current one.
    /// </summary>
    private static readonly List<Selectable> All = new();

    /// <summary>Forgets the controls of an old world (tests start a new one).</summary>
    internal static void ResetAll() => All.Clear();
    private bool _pointerDown, _pointerInside, _selected;
    private Color _from = Color.White, _to = Color.White;
    /// <summary>
    /// Seconds left of the running fade from _from to _to; zero or less means no fade is running.
    /// </summary>
    private float _fadeLeft;

    public bool Interactable
    {
        get => m_Interactable;
        set
        {
            if (m_Interactable == value) return;
            m_Interactable = value;
            // The flag is already stored at this point, so a tint update caused by the deselection
            // sees the disabled state. Writing m_Interactable directly skips both the deselection
            // and the tint.
            if (!value && UIEventSystem.Current?.CurrentSelected == SceneObject) UIEventSystem.Current.SetSelected(null);
            UpdateTint(instant: false);
        }
    }

    public Graphic? TargetGraphic { get => m_TargetGraphic; set { m_TargetGraphic = value; UpdateTint(true); } }

    /// <summary>
    /// Dragging off a held control lifts the pressed look, and coming back restores it, because
    /// _pointerDown stays set until the release.
    /// </summary>
    public bool IsPressed => _pointerDown && _pointerInside;

    /// <summary>Interactable, and no parent group forbids it.</summary>
    public virtual bool IsInteractable() => m_Interactable && IsActiveAndEnabled;

    protected internal override void Awake()
    {
        m_TargetGraphic ??= SceneObject.GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        // Keeps one entry per control, since OnDisable removes a single entry.
        if (!All.Contains(this)) All.Add(this);
        UpdateTint(instant: true);
    }

    protected internal override void OnDisable()
    {
        All.Remove(this);
        // Cleared so that a control disabled in mid-press does not come back looking pressed or
        // selected if the release or deselect event did not reach it.
        _pointerDown = _pointerInside = _selected = false;
        if (m_TargetGraphic != null && !m_TargetGraphic.IsDestroyed) m_TargetGraphic.TintColor = Color.White;
    }

    protected internal override void Update()
    {
        if (_fadeLeft <= 0 || m_TargetGraphic == null) return;
        _fadeLeft -= Time.UnscaledDeltaTime;
        // With a duration of 0.1 and 0.025 seconds left, t is 0.75. The clamp makes the last step
        // land exactly on _to when _fadeLeft drops below zero, and a duration set to 0 during a
        // fade ends it without a division by zero.
        float t = m_FadeDuration <= 0 ? 1f : 1f - Math.Clamp(_fadeLeft / m_FadeDuration, 0f, 1f);
        m_TargetGraphic.TintColor = Color.Lerp(_from, _to, t);
    }

    /// <summary>The tint the current state asks for.</summary>
    public Color StateColor
    {
        get
        {
            // The order of these tests is the priority: a selected control under the pointer shows
            // the selected colour, not the highlighted one.
            if (!IsInteractable()) return m_DisabledColor;
            if (IsPressed) return m_PressedColor;
            if (_selected) return m_SelectedColor;
            if (_pointerInside) return m_HighlightedColor;
            return m_NormalColor;
        }
    }

    protected void UpdateTint(bool instant)
    {
        var g = m_TargetGraphic;
        if (g == null || g.IsDestroyed) return;
        var want = StateColor;
        if (instant || m_FadeDuration <= 0 || !IsActiveAndEnabled)
        {
            g.TintColor = want;
            _fadeLeft = 0;
            return;
        }
        // A fade already heading for this colour is left running; restarting it on repeated events
        // would keep pushing its end back.
        if (want == _to && _fadeLeft > 0) return;
        // Starts from the tint now showing, so a fade interrupted halfway turns without a jump.
        _from = g.TintColor;
        _to = want;
        _fadeLeft = m_FadeDuration;
    }

    public virtual void OnPointerDown(PointerData e)
    {
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        var sys = UIEventSystem.Current;
        if (sys != null && sys.CurrentSelected != SceneObject) sys.SetSelected(SceneObject, e);
        _pointerDown = true;
        // A press implies the pointer is inside, even if no enter event came first; IsPressed
        // needs both flags.
        _pointerInside = true;
        // Instant, so the pressed colour shows at once and replaces any fade begun by the
        // selection change above.
        UpdateTint(instant: true);
    }

    public virtual void OnPointerUp(PointerData e)
    {
        // Interactable is not tested here, so a control disabled while held still drops its
        // pressed flag on release.
        if (e.Button != PointerButton.Left) return;
        _pointerDown = false;
        UpdateTint(instant: false);
    }

    public virtual void OnPointerEnter(PointerData e) { _pointerInside = true; UpdateTint(false); }
    public virtual void OnPointerExit(PointerData e) { _pointerInside = false; UpdateTint(false); }
    public virtual void OnSelect(UIEventData e) { _selected = true; UpdateTint(false); }
    public virtual void OnDeselect(UIEventData e) { _selected = false; UpdateTint(false); }

    public virtual void OnMove(MoveEventData e)
    {
        var dir = e.MoveDir switch
        {
            MoveDirection.Left => -Vector2.UnitX,
            MoveDirection.Right => Vector2.UnitX,
            MoveDirection.Up => Vector2.UnitY,
            MoveDirection.Down => -Vector2.UnitY,
            _ => Vector2.Zero,
        };
        if (dir == Vector2.Zero) return;
        var next = FindSelectable(dir);
        // Without a neighbour in that direction the event stays unused and the selection stays
        // where it is.
        if (next == null) return;
        UIEventSystem.Current?.SetSelected(next.SceneObject, e);
        e.Use();
    }

    /// <summary>
    /// A control that yields no screen point counts as lying at the origin.
    /// </summary>
    private Vector2 ScreenCenter() => (Transform as RectTransform)?.ScreenPoint() ?? Transform.ScreenPoint() ?? Vector2.Zero;

    /// <summary>The interactable control whose centre lies most nearly in a direction on the screen.</summary>
    public Selectable? FindSelectable(Vector2 dir)
    {
        var from = ScreenCenter();
        Selectable? best = null;
        float bestScore = float.NegativeInfinity;
        foreach (var s in All.ToArray())
        {
            if (s == this || !s.IsInteractable() || s.SceneObjectOrNull?.World != World.Current) continue;
            var d = s.ScreenCenter() - from;
            float along = Vector2.Dot(d, dir);
            // Drops controls behind or exactly sideways, and also one with the same centre, for
            // which the score below would divide zero by zero.
            if (along <= 0) continue;
            // prefer straight ahead and near: along / distance², as a cosine over distance
            float score = along / d.LengthSquared();
            // Moving right, a control at offset (100, 0) scores 100 / 10000 = 0.01, and one at
            // (50, 50) scores 50 / 5000 = 0.01 as well. On such a tie the strict comparison keeps
            // the one enabled earlier.
            if (score > bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    /// <summary>The first interactable control of the current world, in the order they were enabled.</summary>
    public static Selectable? FirstInteractable()
    {
        foreach (var s in All.ToArray())
            if (s.IsInteractable() && s.SceneObjectOrNull?.World == World.Current) return s;
        return null;
    }
}

/// <summary>A control that runs its click list when clicked or submitted.</summary>
public class Button : Selectable, IPointerClickReceiver, ISubmitReceiver
{
    public UIEventList m_OnClick = new();

    public UIEventList OnClick => m_OnClick;

    public virtual void OnPointerClick(PointerData e)
    {
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        Press();
    }

    public virtual void OnSubmit(UIEventData e)
    {
        // Returns before Use, so a submit the button ignores is not marked as handled.
        if (!IsInteractable()) return;
        Press();
        e.Use();
    }

    /// <summary>
    /// Does not test IsInteractable itself; callers must do so first.
    /// </summary>
    private void Press() => m_OnClick.Invoke();
}
