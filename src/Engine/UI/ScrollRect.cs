/*
 * Moves a content rectangle within a view by changing its anchored position. Pointer handlers and
 * the per-frame step measure both rectangles in the view's local space with UpdateBounds, then ask
 * CalculateOffset how far a proposed move leaves a gap at an edge. Those bounds are shared fields,
 * so they must be fresh before any offset is computed. A drag sets the position and leaves a
 * velocity behind; once it ends, ScrollStep uses that velocity to glide or spring back. ScrollStep
 * also compares with the last reported state and raises the change events, so moves made from code
 * are reported too.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI.Events;

namespace Engine.UI;

/// <summary>
/// Unrestricted makes CalculateOffset return zero, so nothing holds the content. Elastic lets it
/// pass an edge and leaves the return to ScrollStep, while Clamped adds the offset at once.
/// </summary>
public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// Moves a content rectangle inside a viewport by dragging and the mouse wheel, per axis. Past the
/// edges the content stretches like rubber and springs back (elastic) or stops (clamped); after
/// a drag it glides on and slows down (inertia).
/// </summary>
public class ScrollRect : Behaviour, IDragPrepareReceiver, IBeginDragReceiver, IDragReceiver, IEndDragReceiver, IScrollReceiver
{
    public RectTransform? m_Content;
    public RectTransform? m_Viewport;
    public bool m_Horizontal = true;
    public bool m_Vertical = true;
    public MovementType m_MovementType = MovementType.Elastic;
    /// <summary>Seconds the spring back takes, roughly.</summary>
    public float m_Elasticity = 0.1f;
    public bool m_Inertia = true;
    /// <summary>Fraction of the speed kept after one second of gliding.</summary>
    public float m_DecelerationRate = 0.135f;
    /// <summary>
    /// UI units moved per unit of scroll delta: at 20, a delta of 1 moves the content by 20.
    /// </summary>
    public float m_ScrollSensitivity = 20f;
    public UIEventList m_OnValueChanged = new();

    /// <summary>
    /// The pointer start is in the view's local space, the other two are anchored positions of the
    /// content. _prevPosition is the position at the last report, which ScrollStep also uses to
    /// measure drag speed.
    /// </summary>
    private Vector2 _pointerStartLocal, _contentStartPos, _prevPosition;
    private Rect _contentBounds, _viewBounds, _prevContentBounds, _prevViewBounds;
    private bool _dragging;

    public RectTransform? Content { get => m_Content; set => m_Content = value; }
    public RectTransform? Viewport { get => m_Viewport; set => m_Viewport = value; }
    public bool Horizontal { get => m_Horizontal; set => m_Horizontal = value; }
    public bool Vertical { get => m_Vertical; set => m_Vertical = value; }
    public MovementType MovementType { get => m_MovementType; set => m_MovementType = value; }
    public bool Inertia { get => m_Inertia; set => m_Inertia = value; }
    public float Elasticity { get => m_Elasticity; set => m_Elasticity = value; }
    public float DecelerationRate { get => m_DecelerationRate; set => m_DecelerationRate = value; }

    /// <summary>Content speed in UI units per second.</summary>
    public Vector2 Velocity { get; set; }
    public bool IsDragging => _dragging;

    /// <summary>Raised with the normalized position whenever the content moved.</summary>
    public event Action<Vector2>? ValueChanged;

    /// <summary>
    /// Without a viewport the element's own rectangle is the view; the cast throws if its transform
    /// is not a RectTransform.
    /// </summary>
    public RectTransform ViewRect => m_Viewport ?? (RectTransform)Transform;

    public Rect ViewBounds { get { UpdateBounds(); return _viewBounds; } }
    public Rect ContentBounds { get { UpdateBounds(); return _contentBounds; } }

    /// <summary>
    /// Clearing the drag flag makes later OnDrag calls do nothing until a new drag begins, and
    /// zeroing the velocity keeps the content from gliding on when enabled again.
    /// </summary>
    protected internal override void OnDisable()
    {
        _dragging = false;
        Velocity = Vector2.Zero;
    }

    /// <summary>Content and view rectangles in the view's local space (content grown to the view's size where smaller).</summary>
    protected void UpdateBounds()
    {
        var view = ViewRect;
        _viewBounds = view.Rect;
        if (m_Content == null || m_Content.IsDestroyed) { _contentBounds = default; return; }
        // The content's layout must be current before its matrix is read, or the bounds would
        // describe its old place.
        m_Content.SyncUp();
        var cr = m_Content.Rect;
        Matrix3x2.Invert(view.LocalToWorld, out var inv);
        var m = m_Content.LocalToWorld * inv;
        var a = Vector2.Transform(new Vector2(cr.X, cr.Y), m);
        var b = Vector2.Transform(new Vector2(cr.XMax, cr.YMax), m);
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        var size = max - min;
        var piv = m_Content.Pivot;
        // Growing small content around its pivot decides where it rests. Content 60 high in a view
        // 100 high with pivot Y 1 grows by 40 downwards only, so it may sit at the top without
        // counting as out of place.
        if (size.X < _viewBounds.Width) { float d = _viewBounds.Width - size.X; min.X -= d * piv.X; max.X += d * (1 - piv.X); }
        if (size.Y < _viewBounds.Height) { float d = _viewBounds.Height - size.Y; min.Y -= d * piv.Y; max.Y += d * (1 - piv.Y); }
        _contentBounds = new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>How far the content, moved by delta, would have to move back to sit within the view.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        if (m_MovementType == MovementType.Unrestricted) return Vector2.Zero;
        var offset = Vector2.Zero;
        float minX = _contentBounds.X, maxX = _contentBounds.XMax, minY = _contentBounds.Y, maxY = _contentBounds.YMax;
        if (m_Horizontal)
        {
            minX += delta.X; maxX += delta.X;
            // The content is at least as large as the view here, so only one edge can show a gap.
            // With a view of 0 to 100 and content of 0 to 300, a delta of 20 puts the left edge at
            // 20 and gives an offset of -20.
            if (minX > _viewBounds.X) offset.X = _viewBounds.X - minX;
            else if (maxX < _viewBounds.XMax) offset.X = _viewBounds.XMax - maxX;
        }
        if (m_Vertical)
        {
            minY += delta.Y; maxY += delta.Y;
            if (maxY < _viewBounds.YMax) offset.Y = _viewBounds.YMax - maxY;
            else if (minY > _viewBounds.Y) offset.Y = _viewBounds.Y - minY;
        }
        return offset;
    }

    /// <summary>
    /// Turns the distance past an edge into a smaller visible one that keeps its sign and
    /// approaches the view size without reaching it. For 50 past the edge of a view of 100 it gives
    /// about 21.6. An empty view gives 0, which avoids dividing by zero.
    /// </summary>
    private static float RubberDelta(float over, float viewSize)
        => viewSize <= 0 ? 0 : (1f - 1f / (MathF.Abs(over) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(over);

    /// <summary>
    /// Drags, the wheel and ScrollStep move the content through here, so a locked axis keeps its
    /// current value. Bounds are measured again only after a real change.
    /// </summary>
    protected virtual void SetContentAnchoredPosition(Vector2 p)
    {
        if (m_Content == null) return;
        var cur = m_Content.AnchoredPosition;
        if (!m_Horizontal) p.X = cur.X;
        if (!m_Vertical) p.Y = cur.Y;
        if (p != cur) { m_Content.AnchoredPosition = p; UpdateBounds(); }
    }

    public virtual void OnInitializePotentialDrag(PointerData e)
    {
        // Pressing the left button stops a glide even if no drag follows.
        if (e.Button == PointerButton.Left) Velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerData e)
    {
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled || m_Content == null) return;
        UpdateBounds();
        ViewRect.ScreenPointToLocal(e.Position, e.PressEventCamera, out _pointerStartLocal);
        _contentStartPos = m_Content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerData e)
    {
        if (!_dragging || e.Button != PointerButton.Left || !IsActiveAndEnabled || m_Content == null) return;
        if (!ViewRect.ScreenPointToLocal(e.Position, e.PressEventCamera, out var local)) return;
        UpdateBounds();
        // The target is measured from the start of the drag, not from the last event, so the
        // rubber damping does not build up from one event to the next.
        var pos = _contentStartPos + (local - _pointerStartLocal);
        var offset = CalculateOffset(pos - m_Content.AnchoredPosition);
        // This puts the content exactly on the edge; the elastic branch then lets it back out by
        // the damped distance.
        pos += offset;
        if (m_MovementType == MovementType.Elastic)
        {
            if (offset.X != 0) pos.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0) pos.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentAnchoredPosition(pos);
    }

    public virtual void OnEndDrag(PointerData e)
    {
        if (e.Button != PointerButton.Left) return;
        _dragging = false;
    }

    public virtual void OnScroll(PointerData e)
    {
        if (!IsActiveAndEnabled || m_Content == null) return;
        UpdateBounds();
        var delta = e.ScrollDelta;
        // a wheel scrolls the one axis a single-axis view has
        if (m_Horizontal && !m_Vertical && MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta = new Vector2(-delta.Y, 0);
        // Y is negated, so a positive vertical delta lowers the content and brings its upper part
        // into view.
        var pos = m_Content.AnchoredPosition + new Vector2(delta.X, -delta.Y) * m_ScrollSensitivity;
        // Elastic content may overshoot here, and ScrollStep springs it back on later frames.
        if (m_MovementType == MovementType.Clamped) pos += CalculateOffset(pos - m_Content.AnchoredPosition);
        SetContentAnchoredPosition(pos);
        e.Use();
    }

    protected internal override void LateUpdate() => ScrollStep();

    /// <summary>The per-frame step: spring back, glide, keep the speed of a drag, report moves.</summary>
    protected void ScrollStep()
    {
        if (m_Content == null || m_Content.IsDestroyed) return;
        UpdateBounds();
        // Unscaled time keeps scrolling independent of the time scale.
        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        var v = Velocity;
        if (!_dragging && dt > 0 && (offset != Vector2.Zero || v != Vector2.Zero))
        {
            var pos = m_Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float o = axis == 0 ? offset.X : offset.Y;
                float p = axis == 0 ? pos.X : pos.Y;
                float speed = axis == 0 ? v.X : v.Y;
                if (m_MovementType == MovementType.Elastic && o != 0)
                {
                    // The floor on the smooth time keeps SmoothDamp from dividing by zero when the
                    // elasticity is 0.
                    p = SmoothDamp(p, p + o, ref speed, MathF.Max(0.001f, m_Elasticity), dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                }
                else if (m_Inertia)
                {
                    // Raising the rate to the power of dt makes the slowdown independent of the
                    // frame rate. At 0.135, a speed of 1000 falls to about 367 after half a second
                    // and 135 after one; below 1 it is cut to 0 so the glide ends.
                    speed *= MathF.Pow(Math.Clamp(m_DecelerationRate, 0f, 1f), dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                    p += speed * dt;
                }
                else speed = 0;
                if (axis == 0) { pos.X = p; v.X = speed; } else { pos.Y = p; v.Y = speed; }
            }
            if (m_MovementType == MovementType.Clamped)
            {
                offset = CalculateOffset(pos - m_Content.AnchoredPosition);
                pos += offset;
            }
            Velocity = v;
            SetContentAnchoredPosition(pos);
        }
        if (_dragging && m_Inertia && dt > 0)
        {
            // This must run before _prevPosition is updated below. Blending by dt * 10 smooths
            // uneven pointer moves: a frame of 0.02 s takes over 20% of the new speed.
            var now = (m_Content.AnchoredPosition - _prevPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, now, Math.Clamp(dt * 10f, 0f, 1f));
        }
        if (_viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || m_Content.AnchoredPosition != _prevPosition)
        {
            _prevViewBounds = _viewBounds;
            _prevContentBounds = _contentBounds;
            _prevPosition = m_Content.AnchoredPosition;
            ValueChanged?.Invoke(NormalizedPosition);
            m_OnValueChanged.Invoke();
        }
    }

    /// <summary>A critically damped spring towards a target.</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // A polynomial approximation of e to the power of -x. From 0 to 10 at rest, with a smooth
        // time of 0.1 and dt of 0.02, x is 0.4 and this is about 0.67, so the result is about 0.62
        // and the velocity about 53.6.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // A step that would reach or pass the target lands on it and stops, so the spring does not
        // swing back and forth.
        if ((target - current > 0) == (result > target)) { result = target; velocity = 0; }
        return result;
    }

    /// <summary>0…1 per axis: 0 shows the content's left / bottom edge, 1 its right / top edge.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { HorizontalNormalizedPosition = value.X; VerticalNormalizedPosition = value.Y; }
    }

    public float HorizontalNormalizedPosition
    {
        get => Normalized(0);
        set => SetNormalized(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => Normalized(1);
        set => SetNormalized(value, 1);
    }

    private float Normalized(int axis)
    {
        UpdateBounds();
        float cs = axis == 0 ? _contentBounds.Width : _contentBounds.Height;
        float vs = axis == 0 ? _viewBounds.Width : _viewBounds.Height;
        float cmin = axis == 0 ? _contentBounds.X : _contentBounds.Y;
        float vmin = axis == 0 ? _viewBounds.X : _viewBounds.Y;
        // With no room to scroll the division below would fail, so the answer is just one end or
        // the other.
        if (cs <= vs) return vmin > cmin ? 1f : 0f;
        return (vmin - cmin) / (cs - vs);
    }

    private void SetNormalized(float value, int axis)
    {
        if (m_Content == null) return;
        UpdateBounds();
        float cs = axis == 0 ? _contentBounds.Width : _contentBounds.Height;
        float vs = axis == 0 ? _viewBounds.Width : _viewBounds.Height;
        float cmin = axis == 0 ? _contentBounds.X : _contentBounds.Y;
        float vmin = axis == 0 ? _viewBounds.X : _viewBounds.Y;
        // Inverse of Normalized: with a view of 100 starting at 0 and content of 300, a value of
        // 0.25 puts the content's left edge at -50. The value is not clamped, so one outside 0 to
        // 1 places the content past an edge.
        float wantMin = vmin - value * (cs - vs);
        float delta = wantMin - cmin;
        if (MathF.Abs(delta) < 1e-4f) return;
        var ap = m_Content.AnchoredPosition;
        if (axis == 0) ap.X += delta; else ap.Y += delta;
        // set directly: the axis may be locked for dragging but still placed from code
        m_Content.AnchoredPosition = ap;
        UpdateBounds();
    }
}
