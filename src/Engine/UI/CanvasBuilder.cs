/*
 * Draws or hit-tests one canvas by walking its transform tree depth first, each parent before its
 * children. Both walks start from the canvas's local-to-world matrix times the root canvas's
 * world-to-screen matrix and put each child's local matrix in front on the way down, so the matrix
 * they carry maps element space to logical screen pixels. Drawing keeps its clips on the draw
 * list. Hit-testing keeps its clips and a running depth in fields that are reset when a raycast
 * starts.
 */
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI.Events;

namespace Engine.UI;

/// <summary>Walks a canvas's tree in hierarchy order to draw it or to hit-test it.</summary>
internal sealed class CanvasBuilder
{
    /// <summary>
    /// Operands are swapped so the highest depth, drawn last and so in front, sorts first: depths
    /// 1, 3, 2 become 3, 2, 1.
    /// </summary>
    private static readonly IComparer<(Graphic g, int depth)> DeepFirst = Comparer<(Graphic g, int depth)>.Create((a, b) => b.depth.CompareTo(a.depth));
    private readonly List<Rect> _clips = new();
    private int _depth;

    public void Build(Canvas canvas, DrawList list)
    {
        var rt = canvas.RectTransform;
        // Row-vector order: the left matrix applies first, so points go from element to world and
        // then to screen.
        var m = rt.LocalToWorld * canvas.RootCanvas.WorldToScreenMatrix();
        Draw(rt, m, list);
    }

    /// <summary>
    /// Such a canvas draws itself through Canvas.Draw, so walking into it here would draw it twice.
    /// A disabled one does not count, and its children draw as part of this canvas.
    /// </summary>
    private static bool DrawsSeparately(SceneObject o)
    {
        var c = o.GetComponent<Canvas>();
        return c != null && c.Enabled && c.OverrideSorting;
    }

    private void Draw(Transform t, in Matrix3x2 m, DrawList list)
    {
        Graphic? g = null;
        Mask? mask = null;
        var comps = t.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // The first active graphic wins, but the last active mask does.
            if (c is Graphic gr && g == null && gr.IsActiveAndEnabled) g = gr;
            else if (c is Mask mk && mk.IsActiveAndEnabled) mask = mk;
        }
        Rect rect = t is RectTransform rt ? rt.Rect : default;
        if (g != null && (mask == null || mask.m_ShowMaskGraphic))
        {
            // State travels in a tuple because a lambda cannot capture an in parameter; static
            // lambdas also avoid a closure per element.
            Callback.Run((g, list, m, rect), static s => s.g.Emit(s.list, s.m, s.rect), static s => $"drawing {s.g}");
        }
        // Pushed after the element's own graphic is emitted, so a mask clips only its descendants.
        // The pop below must stay paired with it, or the clip would leak onto later siblings.
        if (mask != null) list.PushClip(ScreenBounds(rect, m));
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var ch = children[i];
            if (!ch.SceneObject.ActiveSelf || DrawsSeparately(ch.SceneObject)) continue;
            Draw(ch, ch.LocalMatrix * m, list);
        }
        if (mask != null) list.PopClip();
    }

    /// <summary>
    /// Transforms all four corners because rotation can make any of them the extreme one. The
    /// result is axis-aligned: a 100x100 rectangle turned 45 degrees at scale 1 gives bounds about
    /// 141 wide and high.
    /// </summary>
    internal static Rect ScreenBounds(Rect r, in Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        var c = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Collects the raycast-target graphics under a screen point, front first.</summary>
    public void Raycast(Canvas canvas, Vector2 screen, List<(Graphic g, int depth)> hits)
    {
        var rt = canvas.RectTransform;
        var cam = canvas.EventCamera;
        var m = rt.LocalToWorld * canvas.RootCanvas.WorldToScreenMatrix();
        _clips.Clear();
        _depth = 0;
        // The list may already hold hits from elsewhere, so only the range added here is sorted.
        int start = hits.Count;
        Hit(rt, m, screen, cam, hits, blocked: false);
        hits.Sort(start, hits.Count - start, DeepFirst);
    }

    private void Hit(Transform t, in Matrix3x2 m, Vector2 screen, Camera? cam, List<(Graphic, int)> hits, bool blocked)
    {
        var o = t.SceneObject;
        Graphic? g = null;
        Mask? mask = null;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Graphic gr && g == null && gr.IsActiveAndEnabled) g = gr;
            else if (c is Mask mk && mk.IsActiveAndEnabled) mask = mk;
            // a filter here decides for this element and everything below it
            if (!blocked && c is IRaycastFilter f && c is not Graphic && (c is not Behaviour b || b.IsActiveAndEnabled))
            {
                // Once blocked, the flag stays set for the whole subtree; it is passed by value,
                // so siblings are unaffected. A graphic's own check is made further down and stops
                // only that graphic.
                blocked = !Callback.Run((f, screen, cam), static s => s.f.IsRaycastLocationValid(s.screen, s.cam), false, static s => $"raycast filter {s.f}");
            }
        }
        Rect rect = t is RectTransform rt ? rt.Rect : default;
        // Counts blocked and non-target graphics too, so depth stays the position in the walk.
        if (g != null) _depth++;
        if (!blocked && g != null && g.RaycastTarget && InsideClips(screen) && Contains(rect, m, screen))
        {
            bool ok = Callback.Run((g, screen, cam), static s => s.g.IsRaycastLocationValid(s.screen, s.cam), false, static s => $"raycast check of {s.g}");
            if (ok) hits.Add((g, _depth));
        }
        if (mask != null) _clips.Add(ScreenBounds(rect, m));
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var ch = children[i];
            if (!ch.SceneObject.ActiveSelf) continue;
            if (ch.SceneObject.GetComponent<CanvasRaycaster>() is { } own && own.IsActiveAndEnabled && ch.SceneObject.GetComponent<Canvas>() != null) continue; // its own raycaster covers it
            Hit(ch, ch.LocalMatrix * m, screen, cam, hits, blocked);
        }
        if (mask != null) _clips.RemoveAt(_clips.Count - 1);
    }

    /// <summary>
    /// Nested masks intersect: the point must lie in every open clip, and with none open it passes.
    /// </summary>
    private bool InsideClips(Vector2 p)
    {
        foreach (var c in _clips) if (!c.Contains(p)) return false;
        return true;
    }

    /// <summary>
    /// Maps the point back into element space, so a rotated element is tested by its true shape,
    /// not its bounds. A matrix without an inverse, such as one with zero scale, is never hit.
    /// </summary>
    private static bool Contains(Rect rect, in Matrix3x2 m, Vector2 screen)
    {
        if (!Matrix3x2.Invert(m, out var inv)) return false;
        return rect.Contains(Vector2.Transform(screen, inv));
    }
}
