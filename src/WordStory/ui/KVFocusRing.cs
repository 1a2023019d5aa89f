using Engine.Core;
using Engine.Inputs;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.Events;

namespace WordStory.UI;

/// <summary>
/// Draws the keyboard focus as a ring round the focused control: a light frame between two dark
/// ones, so it shows on light and dark pictures alike. It is drawn on the focus layer, above
/// everything, and only while the keyboard is in use.
/// </summary>
public sealed class KVFocusRing : Renderer, IUIDumpSource
{
    public const string ObjectName = "KVFocusRing";
    private static readonly Color Dark = new(0.08f, 0.06f, 0.10f, 1f);
    private static readonly Color Light = new(1f, 0.86f, 0.22f, 1f);

    /// <summary>The ring of the running world, made once.</summary>
    public static void Ensure()
    {
        if (SceneObject.FindFirst<KVFocusRing>() is { IsDestroyed: false }) return;
        var go = new SceneObject(ObjectName) { Hidden = true };
        go.MarkPersistent();
        var ring = go.AddComponent<KVFocusRing>();
        ring.SortingLayerName = UILayers.SortingLayerOf(UILayer.Focus);
    }

    private static Rect? Target()
    {
        if (!UIFocus.Shown || Input.PointerOwner != null) return null;
        var c = UIFocus.Current;
        // a control under a panel that took the input keeps the focus for later, but shows no ring
        if (c == null || !UIFocus.IsFocusable(c)) return null;
        var r = UIFocus.ScreenRectOf(c);
        // a slider's knob stands out of its track: the ring goes round both
        if (r is { } track && c.GetComponent<Slider>()?.m_HandleRect is { IsDestroyed: false } handle
            && UIFocus.ScreenRectOf(handle.SceneObject) is { } knob)
            r = Around(track, knob);
        return r;
    }

    private static Rect Around(Rect a, Rect b)
    {
        float x = MathF.Min(a.X, b.X), y = MathF.Min(a.Y, b.Y);
        return new Rect(x, y, MathF.Max(a.XMax, b.XMax) - x, MathF.Max(a.YMax, b.YMax) - y);
    }

    public override void Draw(DrawContext ctx)
    {
        if (Target() is not { } r) return;
        Frame(ctx.List, Grow(r, 9), 3, Dark);
        Frame(ctx.List, Grow(r, 6), 4, Light);
        Frame(ctx.List, Grow(r, 2), 2, Dark);
    }

    private static Rect Grow(Rect r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    private static void Frame(DrawList list, Rect r, float t, Color c)
    {
        list.Rect(new Rect(r.X, r.Y, r.Width, t), c);
        list.Rect(new Rect(r.X, r.YMax - t, r.Width, t), c);
        list.Rect(new Rect(r.X, r.Y, t, r.Height), c);
        list.Rect(new Rect(r.XMax - t, r.Y, t, r.Height), c);
    }

    /// <summary>The ring is a frame round its control: it covers nothing, so it is one element of kind "focus-ring".</summary>
    public void DumpElements(List<UIDumpElement> into)
    {
        if (Target() is not { } r) return;
        into.Add(new UIDumpElement
        {
            Name = ObjectName, Path = ObjectName, Kind = "focus-ring", Layer = UILayers.NameOf(UILayer.Focus),
            Panel = ObjectName, Rect = Grow(r, 9), Fill = new Color(0, 0, 0, 0),
        });
    }
}
