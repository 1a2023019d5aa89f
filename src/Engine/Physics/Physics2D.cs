using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.Physics;

/// <summary>One collider under a point or along a ray.</summary>
public readonly struct RaycastHit2D
{
    public RaycastHit2D(Collider2D collider, Vector2 point, float distance)
    {
        Collider = collider;
        Point = point;
        Distance = distance;
    }

    public Collider2D Collider { get; }
    public Vector2 Point { get; }
    /// <summary>Distance along the ray (0 for point queries).</summary>
    public float Distance { get; }
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;

    public override string ToString() => $"{Collider} at {Point}";
}

/// <summary>
/// Point queries and raycasts against the colliders of the current world. Results come front to
/// back: higher sorting layer of the object's renderer first, then higher sorting order, then
/// nearer the camera (smaller z), then the collider enabled last.
/// </summary>
public static class Physics2D
{
    /// <summary>The usual hit limit of the pointer raycaster.</summary>
    public const int DefaultMaxHits = 32;

    private static Physics2DSystem? System
    {
        get
        {
            foreach (var s in World.Current.Systems) if (s is Physics2DSystem p) return p;
            return null;
        }
    }

    /// <summary>The front-most collider holding the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, bool includeTriggers = true)
    {
        var hits = new List<RaycastHit2D>(4);
        return RaycastPoint(point, hits, 1, includeTriggers) > 0 ? hits[0].Collider : null;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with at most <paramref name="maxHits"/> colliders under the point, front to back; returns their number.</summary>
    public static int RaycastPoint(Vector2 point, List<RaycastHit2D> results, int maxHits = DefaultMaxHits, bool includeTriggers = true)
    {
        results.Clear();
        var sys = System;
        if (sys == null || maxHits <= 0) return 0;
        foreach (var c in sys.Colliders)
        {
            if (!includeTriggers && c.m_IsTrigger) continue;
            if (c.IsActiveAndEnabled && c.OverlapPoint(point)) results.Add(new RaycastHit2D(c, point, 0f));
        }
        return Finish(results, maxHits);
    }

    /// <summary>
    /// Casts a ray through the scene's depth: a collider is hit where the ray crosses the plane of
    /// its object's z, within <paramref name="distance"/>. A ray without depth (direction z = 0)
    /// hits the colliders holding its origin.
    /// </summary>
    public static int GetRayIntersection(Vector3 origin, Vector3 direction, float distance, List<RaycastHit2D> results, int maxHits = DefaultMaxHits, bool includeTriggers = true)
    {
        results.Clear();
        var sys = System;
        if (sys == null || maxHits <= 0) return 0;
        float len = direction.Length();
        if (len <= 0f || float.IsNaN(len)) return 0;
        var dir = direction / len;
        foreach (var c in sys.Colliders)
        {
            if (!includeTriggers && c.m_IsTrigger) continue;
            if (!c.IsActiveAndEnabled) continue;
            Vector2 p;
            float t;
            if (MathF.Abs(dir.Z) < 1e-6f)
            {
                p = new Vector2(origin.X, origin.Y);
                t = 0f;
            }
            else
            {
                t = (c.Transform.Position.Z - origin.Z) / dir.Z;
                if (t < 0f || t > distance) continue;
                p = new Vector2(origin.X + dir.X * t, origin.Y + dir.Y * t);
            }
            if (c.OverlapPoint(p)) results.Add(new RaycastHit2D(c, p, t));
        }
        return Finish(results, maxHits);
    }

    /// <summary>The ray of an orthographic camera through a logical screen point, straight into the scene.</summary>
    public static int ScreenRaycast(Camera camera, Vector2 screenPoint, List<RaycastHit2D> results, int maxHits = DefaultMaxHits, bool includeTriggers = true)
    {
        var w = camera.ScreenToWorldPoint(screenPoint);
        var origin = new Vector3(w.X, w.Y, camera.Transform.Position.Z);
        return GetRayIntersection(origin, Vector3.UnitZ, camera.FarClipPlane, results, maxHits, includeTriggers);
    }

    private static int Finish(List<RaycastHit2D> results, int maxHits)
    {
        if (results.Count > 1) results.Sort(FrontFirst);
        if (results.Count > maxHits) results.RemoveRange(maxHits, results.Count - maxHits);
        return results.Count;
    }

    private static int FrontFirst(RaycastHit2D a, RaycastHit2D b)
    {
        var ra = a.Collider.SortingRenderer;
        var rb = b.Collider.SortingRenderer;
        int la = ra?.SortingLayerId ?? 0, lb = rb?.SortingLayerId ?? 0;
        if (la != lb) return lb.CompareTo(la);
        int oa = ra?.SortingOrder ?? 0, ob = rb?.SortingOrder ?? 0;
        if (oa != ob) return ob.CompareTo(oa);
        float za = a.Collider.Transform.Position.Z, zb = b.Collider.Transform.Position.Z;
        if (za != zb) return za.CompareTo(zb);
        return b.Collider.EnableSerial.CompareTo(a.Collider.EnableSerial);
    }
}

/// <summary>The colliders of a world and their trigger overlaps, checked once per frame.</summary>
public sealed class Physics2DSystem : IEngineSystem
{
    private readonly List<Collider2D> _colliders = new();
    private HashSet<(Collider2D, Collider2D)> _overlaps = new(ReferencePairComparer<Collider2D, Collider2D>.Instance);
    private HashSet<(Collider2D, Collider2D)> _next = new(ReferencePairComparer<Collider2D, Collider2D>.Instance);
    private readonly List<(Collider2D a, Collider2D b)> _scratch = new();
    private int _serial;

    /// <summary>Before tweens and animation: overlaps are seen as the frame's updates left them.</summary>
    public int Order => -100;

    internal IReadOnlyList<Collider2D> Colliders => _colliders;

    internal void Add(Collider2D c)
    {
        c.EnableSerial = ++_serial;
        if (!_colliders.Contains(c)) _colliders.Add(c);
    }

    internal void Remove(Collider2D c) => _colliders.Remove(c);

    private Vector2[][] _points = Array.Empty<Vector2[]>();
    private Rect[] _bounds = Array.Empty<Rect>();

    public void Tick(TimeState time)
    {
        _next.Clear();
        int n = _colliders.Count;
        bool anyTrigger = false;
        foreach (var c in _colliders) if (c.m_IsTrigger) { anyTrigger = true; break; }
        if (n > 1 && anyTrigger)
        {
            if (_points.Length < n) { _points = new Vector2[n * 2][]; _bounds = new Rect[n * 2]; }
            var pts = _points;
            var bounds = _bounds;
            for (int i = 0; i < n; i++)
            {
                pts[i] = _colliders[i].WorldPoints();
                bounds[i] = pts[i].Length > 0 ? Collider2D.BoundsOf(pts[i]) : default;
            }
            for (int i = 0; i < n; i++)
            {
                var a = _colliders[i];
                for (int j = i + 1; j < n; j++)
                {
                    var b = _colliders[j];
                    if (!a.m_IsTrigger && !b.m_IsTrigger) continue;
                    if (a.SceneObject == b.SceneObject) continue;
                    if (pts[i].Length < 3 || pts[j].Length < 3) continue;
                    var ba = bounds[i];
                    var bb = bounds[j];
                    if (ba.X > bb.XMax || bb.X > ba.XMax || ba.Y > bb.YMax || bb.Y > ba.YMax) continue;
                    if (Geometry2D.PolygonsOverlap(pts[i], pts[j])) _next.Add(Key(a, b));
                }
            }
            Array.Clear(pts, 0, n);
        }
        if (_next.Count == 0 && _overlaps.Count == 0) return;

        _scratch.Clear();
        foreach (var p in _overlaps) if (!_next.Contains(p)) _scratch.Add(p);
        foreach (var (a, b) in _scratch) Deliver(a, b, Kind.Exit);
        _scratch.Clear();
        foreach (var p in _next) _scratch.Add(p);
        _scratch.Sort((x, y) => (x.a.Id, x.b.Id).CompareTo((y.a.Id, y.b.Id)));
        foreach (var (a, b) in _scratch) Deliver(a, b, _overlaps.Contains((a, b)) ? Kind.Stay : Kind.Enter);
        _scratch.Clear();
        (_overlaps, _next) = (_next, _overlaps);
    }

    private static (Collider2D, Collider2D) Key(Collider2D a, Collider2D b)
        => a.Id < b.Id ? (a, b) : (b, a);

    private enum Kind { Enter, Stay, Exit }

    private static void Deliver(Collider2D a, Collider2D b, Kind kind)
    {
        Send(a, b, kind);
        Send(b, a, kind);
    }

    private static void Send(Collider2D self, Collider2D other, Kind kind)
    {
        if (self.IsDestroyed) return;
        var owner = self.SceneObject;
        if (owner.IsDestroyed) return;
        foreach (var comp in owner.Components.ToArray())
        {
            if (comp is not Behaviour b || !b.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case Kind.Enter when b is ITriggerEnter2D e: e.OnTriggerEnter2D(other); break;
                    case Kind.Stay when b is ITriggerStay2D s: s.OnTriggerStay2D(other); break;
                    case Kind.Exit when b is ITriggerExit2D x: x.OnTriggerExit2D(other); break;
                }
            }
            catch (Exception e)
            {
                Callback.Failed($"trigger {kind} on \"{owner.Name}\" ({b.GetType().Name})", e);
            }
        }
    }
}
