using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;

namespace WordStory.Game.Panels;

/// <summary>
/// Screen rectangles (logical pixels, origin bottom-left) of UI elements and scene pictures, and the
/// placing of a box beside a target: inside the screen, off the target, covering as little as possible.
/// </summary>
public static class ScreenGeometry
{
    public enum Side { Above, Below, Left, Right }

    public static Rect ScreenRect => new(0, 0, Engine.Rendering.Screen.Width, Engine.Rendering.Screen.Height);

    /// <summary>Where an object is drawn: its UI rectangle, its sprite, its collider, or its position.</summary>
    public static Rect? Of(SceneObject? o)
    {
        if (o == null || o.IsDestroyed || !o.ActiveInHierarchy) return null;
        Span<Vector2> c = stackalloc Vector2[4];
        if (o.Transform is RectTransform rt)
        {
            var canvas = o.GetComponentInParent<Canvas>();
            if (canvas == null) return null;
            var root = canvas.RootCanvas;
            root.Refresh();
            rt.GetWorldCorners(c);
            for (int i = 0; i < 4; i++) c[i] = root.WorldToScreen(c[i]);
            return Bound(c);
        }
        var cam = Camera.Main;
        if (cam == null) return null;
        Rect world = o.GetComponent<SpriteRenderer>()?.Bounds ?? default;
        if (world.Width <= 0 && o.GetComponent<Collider2D>() is { } col) world = col.Bounds;
        if (world.Width <= 0)
        {
            var p = o.Transform.Position;
            world = new Rect(p.X, p.Y, 0, 0);
        }
        c[0] = new(world.X, world.Y); c[1] = new(world.X, world.YMax); c[2] = new(world.XMax, world.YMax); c[3] = new(world.XMax, world.Y);
        for (int i = 0; i < 4; i++) c[i] = cam.WorldToScreenPoint(new Vector3(c[i], 0));
        return Bound(c);
    }

    /// <summary>A screen rectangle in the local space of a UI rectangle (its pivot at the origin).</summary>
    public static Rect ToLocal(RectTransform space, Rect screen)
    {
        var cam = space.SceneObject.GetComponentInParent<Canvas>()?.RootCanvas.EventCamera;
        space.ScreenPointToLocal(screen.Position, cam, out var a);
        space.ScreenPointToLocal(screen.Position + screen.Size, cam, out var b);
        return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    public static Rect Grow(Rect r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    public static Rect Centred(Vector2 centre, Vector2 size) => new(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y);

    /// <summary>
    /// The best place for a box of <paramref name="size"/> beside <paramref name="target"/>: tried on the
    /// given sides in order (touching the target with a gap, slid along it to stay inside
    /// <paramref name="bounds"/>); the first that keeps off the target and covers no centre and no
    /// rectangle to avoid wins, else the one that covers least.
    /// </summary>
    public static Rect Beside(Rect target, Vector2 size, Rect bounds, IReadOnlyList<Side> sides, float gap,
        IReadOnlyList<Vector2>? centres = null, IReadOnlyList<Rect>? avoid = null, int farther = 0, float step = 40f)
    {
        Rect best = default;
        float bestCost = float.MaxValue;
        // nearest first on each side; a step farther away costs a little, so it only wins over a cover
        for (int k = 0; k <= farther; k++)
        {
            foreach (var side in sides)
            {
                var tc = target.Center;
                float g = gap + k * step;
                bool vertical = side is Side.Above or Side.Below;
                // above and below: centred on the target, then flush with its left or its right edge
                for (int align = 0; align < (vertical ? 3 : 1); align++)
                {
                    float x = align switch { 1 => target.X + size.X / 2, 2 => target.XMax - size.X / 2, _ => tc.X };
                    Vector2 c = side switch
                    {
                        Side.Above => new(x, target.YMax + g + size.Y / 2),
                        Side.Below => new(x, target.Y - g - size.Y / 2),
                        Side.Left => new(target.X - g - size.X / 2, tc.Y),
                        _ => new(target.XMax + g + size.X / 2, tc.Y),
                    };
                    var r = Inside(Centred(c, size), bounds);
                    float cost = Cost(r, target, centres, avoid) + k * 50f + align * 10f;
                    if (cost < bestCost) { best = r; bestCost = cost; }
                    if (cost == 0) return best;
                }
            }
        }
        return best;
    }

    /// <summary>How badly a placed box covers things: the target most, then centres, then other rectangles.</summary>
    public static float Cost(Rect r, Rect target, IReadOnlyList<Vector2>? centres, IReadOnlyList<Rect>? avoid)
    {
        float cost = Area(Rect.Intersect(r, target)) * 1000f;
        if (centres != null) foreach (var p in centres) if (r.Contains(p)) cost += 100_000f;
        if (avoid != null) foreach (var a in avoid) cost += Area(Rect.Intersect(r, a));
        return cost;
    }

    /// <summary>The rectangle slid (not resized) to lie inside the bounds, as far as it fits.</summary>
    public static Rect Inside(Rect r, Rect bounds)
    {
        float x = Math.Clamp(r.X, bounds.X, MathF.Max(bounds.X, bounds.XMax - r.Width));
        float y = Math.Clamp(r.Y, bounds.Y, MathF.Max(bounds.Y, bounds.YMax - r.Height));
        return new Rect(x, y, r.Width, r.Height);
    }

    private static float Area(Rect r) => r.Width * r.Height;

    private static Rect Bound(ReadOnlySpan<Vector2> c)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in c)
        {
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}
