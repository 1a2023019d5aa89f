/*
 * Holds a number between two limits and shows it by moving the anchors of a fill and a handle.
 * Presses and drags turn the pointer position into a fraction in DragTo, and arrow keys add a step
 * in OnMove; both end in Set, which clamps, stores, redraws and then notifies. UpdateVisuals and
 * DragTo both split the direction into an axis and a reversal, and they must agree or the handle
 * would not follow the pointer.
 */
using System.Numerics;
using Engine.UI.Events;

namespace Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between a minimum and a maximum, set by pressing or dragging along the slider or by arrow keys.</summary>
public sealed class Slider : Selectable, IDragReceiver, IDragPrepareReceiver, ISubmitReceiver
{
    public RectTransform? m_FillRect;
    public RectTransform? m_HandleRect;
    public SliderDirection m_Direction = SliderDirection.LeftToRight;
    public float m_MinValue;
    public float m_MaxValue = 1f;
    public bool m_WholeNumbers;
    /// <summary>
    /// May lie outside the limits when written directly; Value clamps it on reading, while Set also
    /// stores the clamped result.
    /// </summary>
    public float m_Value;
    public UIValueEventList m_OnValueChanged = new();

    public UIValueEventList OnValueChanged => m_OnValueChanged;

    /// <summary>
    /// Setting a limit clamps the stored value again and may raise the event. Lowering the maximum
    /// from 1 to 0.5 turns 0.8 into 0.5, and raising it again does not bring 0.8 back.
    /// </summary>
    public float MinValue { get => m_MinValue; set { m_MinValue = value; Set(m_Value, true); } }
    public float MaxValue { get => m_MaxValue; set { m_MaxValue = value; Set(m_Value, true); } }
    public bool WholeNumbers { get => m_WholeNumbers; set { m_WholeNumbers = value; Set(m_Value, true); } }

    public float Value { get => Clamp(m_Value); set => Set(value, true); }

    public float NormalizedValue
    {
        // Equal limits give 0 instead of dividing by zero.
        get => m_MaxValue == m_MinValue ? 0f : Math.Clamp((Value - m_MinValue) / (m_MaxValue - m_MinValue), 0f, 1f);
        set => Value = m_MinValue + (m_MaxValue - m_MinValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private bool Horizontal => m_Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    private bool Reversed => m_Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private float Clamp(float v)
    {
        // Sorted first because Math.Clamp throws when its lower bound exceeds its upper one.
        float lo = MathF.Min(m_MinValue, m_MaxValue), hi = MathF.Max(m_MinValue, m_MaxValue);
        if (!float.IsFinite(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        // MathF.Round takes halves to the even number: 2.5 gives 2, 3.5 gives 4.
        return m_WholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float v, bool notify)
    {
        v = Clamp(v);
        bool changed = v != m_Value;
        m_Value = v;
        // Runs even when the value is unchanged, since a new limit can move the handle on its own.
        // The event comes last, so listeners find value and visuals up to date.
        UpdateVisuals();
        if (changed && notify) m_OnValueChanged.Invoke(v);
    }

    protected internal override void Start() => UpdateVisuals();

    private void UpdateVisuals()
    {
        float t = NormalizedValue;
        if (Reversed) t = 1f - t;
        int axis = Horizontal ? 0 : 1;
        if (m_FillRect != null && !m_FillRect.IsDestroyed)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // The fill grows from the end where the value is lowest: at a quarter, RightToLeft has
            // t = 0.75 and spans 0.75 to 1.
            if (Reversed) { if (axis == 0) min.X = t; else min.Y = t; }
            else { if (axis == 0) max.X = t; else max.Y = t; }
            m_FillRect.AnchorMin = min;
            m_FillRect.AnchorMax = max;
        }
        if (m_HandleRect != null && !m_HandleRect.IsDestroyed)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (axis == 0) { min.X = max.X = t; } else { min.Y = max.Y = t; }
            m_HandleRect.AnchorMin = min;
            m_HandleRect.AnchorMax = max;
        }
    }

    /// <summary>
    /// The handle's anchors are fractions of its parent, so measuring the pointer in that same
    /// rectangle puts the handle under it.
    /// </summary>
    private RectTransform ClickRect
        => m_HandleRect?.Parent as RectTransform ?? m_FillRect?.Parent as RectTransform ?? (RectTransform)Transform;

    private void DragTo(PointerData e)
    {
        var area = ClickRect;
        if (!area.ScreenPointToLocal(e.Position, e.PressEventCamera ?? e.EnterEventCamera, out var local)) return;
        var r = area.Rect;
        // With r.X = -100 and a width of 200, a local X of -50 gives 0.25, which a reversed slider
        // turns into 0.75. An area without size gives 0.
        float t = Horizontal ? (r.Width > 0 ? (local.X - r.X) / r.Width : 0) : (r.Height > 0 ? (local.Y - r.Y) / r.Height : 0);
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    public override void OnPointerDown(PointerData e)
    {
        // Selection and the pressed tint come first; then the value jumps to the pressed point.
        base.OnPointerDown(e);
        if (e.Button == PointerButton.Left && IsInteractable()) DragTo(e);
    }

    public void OnDrag(PointerData e)
    {
        if (e.Button == PointerButton.Left && IsInteractable()) DragTo(e);
    }

    public void OnInitializePotentialDrag(PointerData e) => e.UseDragThreshold = false;

    // a submit receiver, so the keyboard focus stops on the slider; Enter leaves the value alone
    public void OnSubmit(UIEventData e) { }

    public override void OnMove(MoveEventData e)
    {
        if (!IsInteractable()) { base.OnMove(e); return; }
        // A tenth of the range could round back to the old whole number: over 0 to 3 the step
        // would be 0.3, and 1.3 rounds to 1.
        float step = m_WholeNumbers ? 1f : (m_MaxValue - m_MinValue) * 0.1f;
        int sign = 0;
        if (Horizontal && e.MoveDir == MoveDirection.Right) sign = 1;
        else if (Horizontal && e.MoveDir == MoveDirection.Left) sign = -1;
        else if (!Horizontal && e.MoveDir == MoveDirection.Up) sign = 1;
        else if (!Horizontal && e.MoveDir == MoveDirection.Down) sign = -1;
        // Keys across the slider's axis move the selection instead.
        if (sign == 0) { base.OnMove(e); return; }
        // Keeps the handle moving the way the key points: on RightToLeft, the right arrow lowers
        // the value.
        if (Reversed) sign = -sign;
        Value += sign * step;
        // Used even when the value is already at its limit, so the selection stays on the slider
        // there.
        e.Use();
    }
}
