using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Physics;

/// <summary>
/// A 2D shape on an object, in the object's local space (moved, turned and scaled with its
/// transform). Point queries and raycasts find enabled colliders on active objects; triggers
/// report overlaps to the behaviours of both objects through <see cref="ITriggerEnter2D"/>,
/// <see cref="ITriggerStay2D"/> and <see cref="ITriggerExit2D"/>.
/// </summary>
public abstract class Collider2D : Behaviour
{
    public Vector2 m_Offset;
    public bool m_IsTrigger;

    [KeptAcrossResets("ids only need to be unique within the process")]
    private static int _nextId;
    private Physics2DSystem? _system;
    /// <summary>Bumped each time the collider is enabled; the one enabled last is in front on ties.</summary>
    internal int EnableSerial;
    /// <summary>Stable identity for overlap pairs.</summary>
    internal readonly int Id = Interlocked.Increment(ref _nextId);

    public Vector2 Offset { get => m_Offset; set => m_Offset = value; }
    public bool IsTrigger { get => m_IsTrigger; set => m_IsTrigger = value; }

    protected internal override void OnEnable()
    {
        _system = SceneObject.World?.GetSystem<Physics2DSystem>();
        _system?.Add(this);
    }

    protected internal override void OnDisable()
    {
        _system?.Remove(this);
        _system = null;
    }

    protected internal override void OnDestroy()
    {
        _system?.Remove(this);
        _system = null;
    }

    /// <summary>The shape's outline in local space (before the transform), counter-clockwise or not.</summary>
    protected abstract ReadOnlySpan<Vector2> LocalOutline(Span<Vector2> buffer);

    /// <summary>Whether a local-space point (already relative to the transform) lies inside the shape.</summary>
    protected abstract bool ContainsLocal(Vector2 local);

    /// <summary>Whether a world point lies inside the shape (edges count as inside).</summary>
    public bool OverlapPoint(Vector2 worldPoint)
    {
        var m = Transform.LocalToWorld;
        if (!Matrix3x2.Invert(m, out var inv)) return false; // squashed to nothing
        return ContainsLocal(Vector2.Transform(worldPoint, inv));
    }

    /// <summary>The outline in world space.</summary>
    public Vector2[] WorldPoints()
    {
        Span<Vector2> buf = stackalloc Vector2[8];
        var local = LocalOutline(buf);
        var m = Transform.LocalToWorld;
        var r = new Vector2[local.Length];
        for (int i = 0; i < local.Length; i++) r[i] = Vector2.Transform(local[i], m);
        return r;
    }

    /// <summary>The world-space axis-aligned bounds of the shape.</summary>
    public Rect Bounds
    {
        get
        {
            var pts = WorldPoints();
            if (pts.Length == 0) return default;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var p in pts)
            {
                x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
                x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
            }
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>Whether the two shapes share any area (touching edges count).</summary>
    public bool Overlaps(Collider2D other)
    {
        var a = WorldPoints();
        var b = other.WorldPoints();
        if (a.Length < 3 || b.Length < 3) return false;
        if (!BoundsOf(a).Overlaps(BoundsOf(b)) && !Touch(BoundsOf(a), BoundsOf(b))) return false;
        return Geometry2D.PolygonsOverlap(a, b);
    }

    private static bool Touch(Rect a, Rect b) => a.X <= b.XMax && b.X <= a.XMax && a.Y <= b.YMax && b.Y <= a.YMax;

    internal static Rect BoundsOf(Vector2[] pts)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in pts)
        {
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The renderer drawing this object, whose sorting decides which collider is in front.</summary>
    internal Renderer? SortingRenderer => SceneObject.GetComponent<Renderer>();
}

/// <summary>A rectangle centred on the offset.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 m_Size = Vector2.One;

    public Vector2 Size { get => m_Size; set => m_Size = value; }

    protected override ReadOnlySpan<Vector2> LocalOutline(Span<Vector2> buffer)
    {
        var h = new Vector2(MathF.Abs(m_Size.X), MathF.Abs(m_Size.Y)) / 2f;
        buffer[0] = m_Offset + new Vector2(-h.X, -h.Y);
        buffer[1] = m_Offset + new Vector2(h.X, -h.Y);
        buffer[2] = m_Offset + new Vector2(h.X, h.Y);
        buffer[3] = m_Offset + new Vector2(-h.X, h.Y);
        return buffer[..4];
    }

    protected override bool ContainsLocal(Vector2 local)
    {
        var d = local - m_Offset;
        return MathF.Abs(d.X) <= MathF.Abs(m_Size.X) / 2f && MathF.Abs(d.Y) <= MathF.Abs(m_Size.Y) / 2f;
    }
}

/// <summary>A closed polygon (convex or not) through its points, moved by the offset.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    public Vector2[] m_Points = { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) };

    public Vector2[] Points { get => m_Points; set => m_Points = value ?? Array.Empty<Vector2>(); }

    protected override ReadOnlySpan<Vector2> LocalOutline(Span<Vector2> buffer)
    {
        var pts = m_Points ?? Array.Empty<Vector2>();
        var r = pts.Length <= buffer.Length ? buffer[..pts.Length] : new Vector2[pts.Length];
        for (int i = 0; i < pts.Length; i++) r[i] = pts[i] + m_Offset;
        return r;
    }

    protected override bool ContainsLocal(Vector2 local)
    {
        var pts = m_Points;
        if (pts == null || pts.Length < 3) return false;
        return Geometry2D.PolygonContains(pts, local - m_Offset);
    }
}

/// <summary>Called when a trigger starts overlapping another collider of this object (or this object's trigger starts overlapping one).</summary>
public interface ITriggerEnter2D
{
    void OnTriggerEnter2D(Collider2D other);
}

/// <summary>Called every frame while an overlap with a trigger lasts.</summary>
public interface ITriggerStay2D
{
    void OnTriggerStay2D(Collider2D other);
}

/// <summary>Called when an overlap with a trigger ends, also when one of the colliders is disabled or destroyed.</summary>
public interface ITriggerExit2D
{
    void OnTriggerExit2D(Collider2D other);
}

internal static class Geometry2D
{
    /// <summary>Even-odd rule; points on an edge count as inside.</summary>
    public static bool PolygonContains(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            if (OnSegment(a, b, p)) return true;
            if ((a.Y > p.Y) != (b.Y > p.Y))
            {
                float x = (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X;
                if (p.X < x) inside = !inside;
            }
        }
        return inside;
    }

    private static bool OnSegment(Vector2 a, Vector2 b, Vector2 p)
    {
        const float eps = 1e-5f;
        float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
        float len = Vector2.Distance(a, b);
        if (MathF.Abs(cross) > eps * MathF.Max(1f, len)) return false;
        return p.X >= MathF.Min(a.X, b.X) - eps && p.X <= MathF.Max(a.X, b.X) + eps
            && p.Y >= MathF.Min(a.Y, b.Y) - eps && p.Y <= MathF.Max(a.Y, b.Y) + eps;
    }

    /// <summary>Two simple polygons overlap when an edge crosses or one holds a vertex of the other.</summary>
    public static bool PolygonsOverlap(Vector2[] a, Vector2[] b)
    {
        if (PolygonContains(b, a[0]) || PolygonContains(a, b[0])) return true;
        for (int i = 0, j = a.Length - 1; i < a.Length; j = i++)
            for (int k = 0, l = b.Length - 1; k < b.Length; l = k++)
                if (SegmentsCross(a[j], a[i], b[l], b[k])) return true;
        return false;
    }

    private static bool SegmentsCross(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2)
    {
        float d1 = Cross(q2 - q1, p1 - q1), d2 = Cross(q2 - q1, p2 - q1);
        float d3 = Cross(p2 - p1, q1 - p1), d4 = Cross(p2 - p1, q2 - p1);
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0))) return true;
        return (d1 == 0 && OnSegment(q1, q2, p1)) || (d2 == 0 && OnSegment(q1, q2, p2))
            || (d3 == 0 && OnSegment(p1, p2, q1)) || (d4 == 0 && OnSegment(p1, p2, q2));
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
