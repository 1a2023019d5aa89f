using System.Numerics;
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Rendering;
using Engine.Serialization;
using Engine.Tweening;

namespace Engine.UI;

public enum RectEdge { Left, Right, Top, Bottom }

/// <summary>
/// A layout rectangle. Its size and place follow the parent's rectangle: the anchors are
/// fractions of the parent rectangle, the pivot is a fraction of its own, and the anchored
/// position is the pivot's offset from the anchor reference point. The local position is kept
/// in step with those values; writing the local (or world) position moves the anchored position.
/// </summary>
public sealed class RectTransform : Transform, IAnchoredRect
{
    public Vector2 m_AnchorMin = new(0.5f, 0.5f);
    public Vector2 m_AnchorMax = new(0.5f, 0.5f);
    public Vector2 m_AnchoredPosition;
    public Vector2 m_SizeDelta = new(100f, 100f);
    public Vector2 m_Pivot = new(0.5f, 0.5f);

    private Vector2 _applied;
    private bool _hasApplied;
    private Vector2 _ref;

    /// <summary>Raised after this rectangle's size changed (scroll views and canvases listen).</summary>
    internal event Action? SizeChanged;

    public Vector2 AnchorMin { get => m_AnchorMin; set { Sync(); m_AnchorMin = value; LayoutChanged(); } }
    public Vector2 AnchorMax { get => m_AnchorMax; set { Sync(); m_AnchorMax = value; LayoutChanged(); } }
    public Vector2 Pivot { get => m_Pivot; set { Sync(); m_Pivot = value; LayoutChanged(); } }

    public Vector2 SizeDelta { get => m_SizeDelta; set { Sync(); m_SizeDelta = value; LayoutChanged(); } }

    public Vector2 AnchoredPosition
    {
        get { Sync(); return m_AnchoredPosition; }
        set { Sync(); m_AnchoredPosition = value; Sync(); }
    }

    /// <summary>The rectangle's size in UI units (anchored stretch plus size delta).</summary>
    public Vector2 Size
    {
        get => ComputeSize();
        set => SizeDelta = value - ParentSize() * (m_AnchorMax - m_AnchorMin);
    }

    /// <summary>The rectangle in its own local space; (0, 0) is the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var s = ComputeSize();
            return new Rect(-m_Pivot.X * s.X, -m_Pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get { Sync(); return m_AnchoredPosition - m_SizeDelta * m_Pivot; }
        set
        {
            var d = value - OffsetMin;
            m_SizeDelta -= d;
            m_AnchoredPosition += d * (Vector2.One - m_Pivot);
            LayoutChanged();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get { Sync(); return m_AnchoredPosition + m_SizeDelta * (Vector2.One - m_Pivot); }
        set
        {
            var d = value - OffsetMax;
            m_SizeDelta += d;
            m_AnchoredPosition += d * m_Pivot;
            LayoutChanged();
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors (axis 0 = x, 1 = y).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var s = Size;
        if (axis == 0) s.X = size; else s.Y = size;
        Size = s;
    }

    /// <summary>
    /// Pins the rectangle to one edge of its parent: anchors on that edge, the given distance from
    /// it and the given size along that axis (the other axis is left as it is).
    /// </summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        Sync();
        int axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        bool far = edge is RectEdge.Top or RectEdge.Right;
        float a = far ? 1f : 0f;
        var amin = m_AnchorMin; var amax = m_AnchorMax; var sd = m_SizeDelta; var ap = m_AnchoredPosition;
        float pivot = axis == 0 ? m_Pivot.X : m_Pivot.Y;
        float pos = far ? -inset - size * (1f - pivot) : inset + size * pivot;
        if (axis == 0) { amin.X = amax.X = a; sd.X = size; ap.X = pos; }
        else { amin.Y = amax.Y = a; sd.Y = size; ap.Y = pos; }
        m_AnchorMin = amin; m_AnchorMax = amax; m_SizeDelta = sd; m_AnchoredPosition = ap;
        LayoutChanged();
    }

    /// <summary>Corners in the local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Span<Vector2> corners)
    {
        var r = Rect;
        corners[0] = new(r.X, r.Y);
        corners[1] = new(r.X, r.YMax);
        corners[2] = new(r.XMax, r.YMax);
        corners[3] = new(r.XMax, r.Y);
    }

    /// <summary>Corners in world space (the camera space of the canvas): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        SyncUp();
        GetLocalCorners(corners);
        var m = LocalToWorld;
        for (int i = 0; i < 4; i++) corners[i] = Vector2.Transform(corners[i], m);
    }

    /// <summary>The world position of the pivot, with the parents' layout brought up to date first.</summary>
    public Vector3 WorldPosition
    {
        get { SyncUp(); return Position; }
        set { SyncUp(); Position = value; Sync(); }
    }

    /// <summary>A screen point (logical pixels) in this rectangle's local space, through the canvas's camera (null: overlay).</summary>
    public bool ScreenPointToLocal(Vector2 screen, Camera? camera, out Vector2 local)
    {
        SyncUp();
        Vector2 world = camera == null ? screen : ToVec2(camera.ScreenToWorldPoint(screen));
        if (!Matrix3x2.Invert(LocalToWorld, out var inv)) { local = default; return false; }
        local = Vector2.Transform(world, inv);
        return true;
    }

    private static Vector2 ToVec2(Vector3 v) => new(v.X, v.Y);

    // ---- layout -------------------------------------------------------------------

    private Vector2 ParentSize() => Parent is RectTransform p ? p.ComputeSize() : Vector2.Zero;

    private Vector2 ComputeSize() => ParentSize() * (m_AnchorMax - m_AnchorMin) + m_SizeDelta;

    private static Vector2 ReferencePoint(Vector2 parentSize, Vector2 parentPivot, Vector2 aMin, Vector2 aMax, Vector2 pivot)
    {
        var origin = -parentPivot * parentSize;
        var lo = origin + aMin * parentSize;
        var hi = origin + aMax * parentSize;
        return lo + (hi - lo) * pivot;
    }

    /// <summary>Brings the local position in step with the anchored position and the parent's rectangle.</summary>
    internal void Sync()
    {
        if (Parent is RectTransform p) SyncWith(p.ComputeSize(), p.m_Pivot);
        else SyncWith(Vector2.Zero, Vector2.Zero);
    }

    /// <summary>Syncs the parent chain from the top, then this one.</summary>
    internal void SyncUp()
    {
        if (Parent is RectTransform p) p.SyncUp();
        Sync();
    }

    /// <summary>One step of a top-down layout pass; returns this rectangle's size.</summary>
    internal Vector2 SyncWith(Vector2 parentSize, Vector2 parentPivot)
    {
        var lp3 = LocalPosition;
        var lp = new Vector2(lp3.X, lp3.Y);
        if (_hasApplied && lp != _applied) m_AnchoredPosition = lp - _ref; // moved through the local or world position
        _ref = ReferencePoint(parentSize, parentPivot, m_AnchorMin, m_AnchorMax, m_Pivot);
        var want = m_AnchoredPosition + _ref;
        if (lp != want) LocalPosition = new Vector3(want, lp3.Z);
        _applied = want;
        _hasApplied = true;
        return parentSize * (m_AnchorMax - m_AnchorMin) + m_SizeDelta;
    }

    /// <summary>Lays out this rectangle and every rectangle below it.</summary>
    internal void SyncTree()
    {
        Sync();
        SyncChildren(ComputeSize());
    }

    private void SyncChildren(Vector2 size)
    {
        var children = Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform rt)
            {
                var s = rt.SyncWith(size, m_Pivot);
                rt.SyncChildren(s);
            }
    }

    private Vector2 _lastSize = new(float.NaN, float.NaN);

    private void LayoutChanged()
    {
        SyncTree();
        NotifySizeTree();
    }

    private void NotifySizeTree()
    {
        var s = ComputeSize();
        if (s != _lastSize)
        {
            _lastSize = s;
            SizeChanged?.Invoke();
        }
        var children = Children;
        for (int i = 0; i < children.Count; i++) if (children[i] is RectTransform rt) rt.NotifySizeTree();
    }

    protected override void ParentChanged()
    {
        var lp3 = LocalPosition;
        var lp = new Vector2(lp3.X, lp3.Y);
        if (_hasApplied && lp != _applied)
        {
            // moved to keep its world place: the anchored position is measured from the new parent
            _ref = Parent is RectTransform p ? ReferencePoint(p.ComputeSize(), p.m_Pivot, m_AnchorMin, m_AnchorMax, m_Pivot) : Vector2.Zero;
            m_AnchoredPosition = lp - _ref;
            _applied = lp;
        }
        // otherwise the layout values are kept and the local position follows them
        SyncTree();
    }

    // ---- data files ---------------------------------------------------------------

    internal override void ReadData(JsonObject data, ReadContext ctx)
    {
        base.ReadData(data, ctx);
        _hasApplied = false;
        if (!data.ContainsKey("m_AnchoredPosition") && !data.ContainsKey("anchoredPosition") && data.ContainsKey("position"))
        {
            // an authored place without an anchored position: take it as the anchored position
            var lp = LocalPosition;
            m_AnchoredPosition = new Vector2(lp.X, lp.Y);
        }
    }

    internal override void CopyFrom(Transform other)
    {
        base.CopyFrom(other);
        if (other is RectTransform r)
        {
            m_AnchorMin = r.m_AnchorMin;
            m_AnchorMax = r.m_AnchorMax;
            m_AnchoredPosition = r.m_AnchoredPosition;
            m_SizeDelta = r.m_SizeDelta;
            m_Pivot = r.m_Pivot;
        }
        else
        {
            var lp = other.LocalPosition;
            m_AnchoredPosition = new Vector2(lp.X, lp.Y);
        }
        _hasApplied = false;
    }

    public override Vector2? ScreenPoint()
    {
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        if (canvas == null || !SceneObject.ActiveInHierarchy) return null;
        canvas.RootCanvas.Refresh();
        SyncUp();
        var r = Rect;
        var world = TransformPoint(r.Center);
        return canvas.RootCanvas.WorldToScreen(world);
    }
}
