using System.Numerics;
using System.Text.Json;
using Engine.Core;
using Engine.Physics;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI.Events;

namespace Engine.UI;

/// <summary>One drawn element of a frame, as the UI dump reports it. Rectangles are logical screen pixels, origin bottom-left.</summary>
public sealed class UIDumpElement
{
    public string Name = "";
    /// <summary>Names from the root object down to this one, joined by '/'.</summary>
    public string Path = "";
    /// <summary>"image", "text", "sprite", "world-text" or what a dump source calls its pieces.</summary>
    public string Kind = "";
    public string Layer = "";
    public string Panel = "";
    /// <summary>What is drawn, clipped by the masks above it.</summary>
    public Rect Rect;
    /// <summary>A mask above it cuts part of it off (a row half scrolled out of its list).</summary>
    public bool Clipped;
    public string? Text;
    public Color? TextColor;
    /// <summary>The box the text's lines take (may be larger than <see cref="Rect"/> when it does not fit).</summary>
    public Rect? TextRect;
    /// <summary>The colour drawn under the middle of the text, everything before it blended over the background.</summary>
    public Color? Behind;
    /// <summary>The element's own mean colour as drawn (its picture's mean times its tint).</summary>
    public Color Fill;
    /// <summary>It catches the pointer (a raycast target, or a world object with a collider).</summary>
    public bool Pointer;
    /// <summary>A press on it does something (an enabled click handler on it or above it).</summary>
    public bool Control;
    /// <summary>Input can reach it now: it takes the pointer and no panel that owns the input is over it.</summary>
    public bool Reachable;
    public bool Focusable;
    public bool Focused;
    /// <summary>The object that gets the press (the control), or the element's own object.</summary>
    public SceneObject? Object;
    /// <summary>Position in draw order.</summary>
    public int Index;
}

/// <summary>A renderer that draws things that are not scene objects (overlays) tells the dump about them.</summary>
public interface IUIDumpSource
{
    void DumpElements(List<UIDumpElement> into);
}

/// <summary>The visible UI of one moment: the scene, then every drawn element in draw order.</summary>
public sealed class UIDumpFrame
{
    public string Scene = "";
    public Vector2 ScreenSize;
    public Color Background;
    public List<UIDumpElement> Elements = new();
}

/// <summary>
/// Walks what the frame draws, in the order the frame renderer draws it, and describes each
/// element: where it is, its text and colours, which layer and panel it belongs to, whether the
/// pointer and the keyboard can reach it. The game names layers and panels through
/// <see cref="UILayerRules"/>.
/// </summary>
public static class UIDump
{
    [KeptAcrossResets("set only while one capture runs, on its own thread")]
    [ThreadStatic] private static bool _noColours;

    /// <summary>Everything drawn now; without <paramref name="colours"/> the pictures are not sampled (quick, for focus moves).</summary>
    public static UIDumpFrame Capture(World world, bool colours = true)
    {
        _noColours = !colours;
        try { return CaptureFrame(world); }
        finally { _noColours = false; }
    }

    private static UIDumpFrame CaptureFrame(World world)
    {
        var frame = new UIDumpFrame
        {
            Scene = world.ActiveScene?.Name ?? "",
            ScreenSize = new Vector2(Screen.Width, Screen.Height),
        };
        var cam = Camera.Main;
        frame.Background = cam?.BackgroundColor ?? Color.Black;
        var renderers = new List<(Renderer r, int layer, int order, float z, int seq)>();
        for (int i = 0; i < world.Renderers.Count; i++)
        {
            var r = world.Renderers[i];
            if (r.IsActiveAndEnabled) renderers.Add((r, r.SortingLayerId, r.SortingOrder, r.Transform.Position.Z, i));
        }
        renderers.Sort(static (a, b) =>
        {
            int c = a.layer.CompareTo(b.layer);
            if (c != 0) return c;
            c = a.order.CompareTo(b.order);
            if (c != 0) return c;
            c = b.z.CompareTo(a.z);
            return c != 0 ? c : a.seq.CompareTo(b.seq);
        });
        foreach (var (r, _, _, _, _) in renderers)
        {
            try
            {
                switch (r)
                {
                    case Canvas c:
                        if (!c.IsRootCanvas && !c.OverrideSorting) break;
                        c.RootCanvas.Refresh();
                        var rt = c.RectTransform;
                        WalkCanvas(rt, rt.LocalToWorld * c.RootCanvas.WorldToScreenMatrix(), null, frame.Elements);
                        break;
                    case SpriteRenderer s when cam != null && s.Sprite != null && s.Color.A > 0:
                        frame.Elements.Add(Sprite(s, cam));
                        break;
                    case TextRenderer t when cam != null && t.Text.Length > 0:
                        frame.Elements.Add(WorldText(t, cam));
                        break;
                    case IUIDumpSource src:
                        src.DumpElements(frame.Elements);
                        break;
                }
            }
            catch (Exception e) { Callback.Failed($"UI dump of {r}", e); }
        }
        Finish(frame);
        return frame;
    }

    private static void WalkCanvas(Transform t, in Matrix3x2 m, Rect? clip, List<UIDumpElement> into)
    {
        Graphic? g = null;
        Mask? mask = null;
        foreach (var c in t.SceneObject.Components)
        {
            if (c is Graphic gr && g == null && gr.IsActiveAndEnabled) g = gr;
            else if (c is Mask mk && mk.IsActiveAndEnabled) mask = mk;
        }
        Rect rect = t is RectTransform rtf ? rtf.Rect : default;
        if (g != null && (mask == null || mask.m_ShowMaskGraphic)) AddGraphic(g, rect, m, clip, into);
        if (mask != null)
        {
            var b = CanvasBuilder.ScreenBounds(rect, m);
            clip = clip is { } old ? Rect.Intersect(old, b) : b;
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var ch = children[i];
            if (!ch.SceneObject.ActiveSelf) continue;
            var cc = ch.SceneObject.GetComponent<Canvas>();
            if (cc != null && cc.Enabled && cc.OverrideSorting) continue;
            WalkCanvas(ch, ch.LocalMatrix * m, clip, into);
        }
    }

    private static void AddGraphic(Graphic g, Rect rect, in Matrix3x2 m, Rect? clip, List<UIDumpElement> into)
    {
        var color = g.FinalColor;
        if (color.A <= 0f) return;
        var screen = CanvasBuilder.ScreenBounds(rect, m);
        var shown = clip is { } c ? Rect.Intersect(c, screen) : screen;
        if (shown.Width <= 0 || shown.Height <= 0) return; // scrolled out of its view
        var e = new UIDumpElement { Object = g.SceneObject, Rect = shown, Pointer = g.RaycastTarget, Clipped = shown != screen };
        if (g is Text text)
        {
            if (text.Value.Length == 0) return;
            e.Kind = "text";
            e.Text = text.Value;
            e.TextColor = color;
            e.TextRect = CanvasBuilder.ScreenBounds(text.DrawnBounds(rect), m);
            e.Fill = new Color(0, 0, 0, 0);
        }
        else if (g is Image img)
        {
            e.Kind = "image";
            e.Fill = FillOf(img.OverrideSprite, img.Type == ImageType.Sliced) * color;
        }
        else
        {
            e.Kind = g.GetType().Name.ToLowerInvariant();
            e.Fill = color;
        }
        into.Add(e);
    }

    private static Color FillOf(Sprite? sprite, bool sliced)
    {
        if (sprite == null || _noColours) return Color.White;
        var r = sprite.Rect;
        if (sliced && sprite.Border != Vector4.Zero)
        {
            var b = sprite.Border; // left, bottom, right, top
            float w = r.Width - b.X - b.Z, h = r.Height - b.Y - b.W;
            if (w >= 1 && h >= 1) r = new Rect(r.X + b.X, r.Y + b.W, w, h);
        }
        return PixelSampler.Average(sprite.Texture, r);
    }

    private static UIDumpElement Sprite(SpriteRenderer s, Camera cam)
    {
        var b = s.Bounds;
        var p0 = cam.WorldToScreenPoint(new Vector3(b.X, b.Y, 0));
        var p1 = cam.WorldToScreenPoint(new Vector3(b.XMax, b.YMax, 0));
        var collider = s.SceneObject.GetComponent<Collider2D>();
        return new UIDumpElement
        {
            Kind = "sprite", Object = s.SceneObject,
            Rect = new Rect(p0.X, p0.Y, p1.X - p0.X, p1.Y - p0.Y),
            Fill = FillOf(s.Sprite, false) * s.Color,
            Pointer = collider != null && collider.IsActiveAndEnabled,
        };
    }

    private static UIDumpElement WorldText(TextRenderer t, Camera cam)
    {
        float size = t.ScreenFontSize(cam);
        var m = TextMetrics.Measure(t.Font, t.Text, size);
        var p = cam.WorldToScreenPoint(t.Transform.Position);
        float x = t.Alignment switch { TextAlignment.Left => p.X, TextAlignment.Right => p.X - m.X, _ => p.X - m.X / 2 };
        var r = new Rect(x, p.Y - m.Y / 2, m.X, m.Y);
        return new UIDumpElement { Kind = "world-text", Object = t.SceneObject, Rect = r, Text = t.Text, TextColor = t.Color, TextRect = r, Fill = new Color(0, 0, 0, 0) };
    }

    /// <summary>Names, layers, input flags and the colours behind texts, once every element is listed.</summary>
    private static void Finish(UIDumpFrame frame)
    {
        var focused = UIFocus.Current;
        for (int i = 0; i < frame.Elements.Count; i++)
        {
            var e = frame.Elements[i];
            e.Index = i;
            if (e.Object is { } o)
            {
                if (e.Name.Length == 0) e.Name = o.Name;
                if (e.Path.Length == 0) e.Path = PathOf(o);
                if (e.Layer.Length == 0)
                {
                    var (layer, panel) = UILayerRules.Current?.Classify(o) ?? ("scene", Root(o).Name);
                    e.Layer = layer;
                    if (e.Panel.Length == 0) e.Panel = panel;
                }
                var control = UIFocus.ControlOf(o);
                if (control != null && !UIFocus.IsEnabled(control)) control = null; // a disabled button is no control
                if (control != null)
                {
                    e.Control = true;
                    e.Object = control;
                }
                if (e.Pointer) e.Reachable = UIEventSystem.CanReach(o);
                e.Focusable = control != null && e.Pointer && e.Reachable && UIFocus.IsFocusable(control);
                e.Focused = control != null && ReferenceEquals(control, focused) && IsOwnElement(e, control);
            }
            if (e.Text != null && e.Behind == null && !_noColours) e.Behind = BehindAt(frame, i, (e.TextRect ?? e.Rect).Center);
        }
    }

    // the control's own picture carries its focus, not every text inside it
    private static bool IsOwnElement(UIDumpElement e, SceneObject control) => e.Path == PathOf(control) || e.Kind != "text";

    /// <summary>What lies under a point just before element <paramref name="index"/> is drawn: every earlier fill blended over the background.</summary>
    public static Color BehindAt(UIDumpFrame frame, int index, Vector2 point)
    {
        var c = frame.Background;
        c.A = 1f;
        for (int i = 0; i < index && i < frame.Elements.Count; i++)
        {
            var e = frame.Elements[i];
            if (e.Text != null || e.Fill.A <= 0 || !e.Rect.Contains(point)) continue;
            float a = Math.Clamp(e.Fill.A, 0f, 1f);
            c = new Color(c.R + (e.Fill.R - c.R) * a, c.G + (e.Fill.G - c.G) * a, c.B + (e.Fill.B - c.B) * a, 1f);
        }
        return c;
    }

    private static SceneObject Root(SceneObject o)
    {
        var t = o.Transform;
        while (t.Parent != null) t = t.Parent;
        return t.SceneObject;
    }

    public static string PathOf(SceneObject o)
    {
        var names = new List<string>();
        for (var t = o.Transform; t != null; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    // ---- writing -----------------------------------------------------------------------------

    /// <summary>The frame as JSON (rectangles from the top-left corner, as input scripts count them).</summary>
    public static string ToJson(UIDumpFrame frame)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            float h = frame.ScreenSize.Y;
            w.WriteStartObject();
            w.WriteString("scene", frame.Scene);
            w.WriteStartObject("screen");
            w.WriteNumber("width", frame.ScreenSize.X);
            w.WriteNumber("height", frame.ScreenSize.Y);
            w.WriteEndObject();
            w.WriteString("background", Hex(frame.Background));
            w.WriteStartArray("elements");
            foreach (var e in frame.Elements)
            {
                w.WriteStartObject();
                w.WriteString("name", e.Name);
                w.WriteString("path", e.Path);
                w.WriteString("kind", e.Kind);
                w.WriteString("layer", e.Layer);
                w.WriteString("panel", e.Panel);
                WriteRect(w, "rect", e.Rect, h);
                if (e.Clipped) w.WriteBoolean("clipped", true);
                if (e.Text != null)
                {
                    w.WriteString("text", e.Text);
                    if (e.TextRect is { } tr) WriteRect(w, "textRect", tr, h);
                    if (e.TextColor is { } tc) w.WriteString("textColor", Hex(tc));
                    if (e.Behind is { } bc) w.WriteString("behindColor", Hex(bc));
                }
                else w.WriteString("color", Hex(e.Fill));
                w.WriteBoolean("pointer", e.Pointer);
                w.WriteBoolean("control", e.Control);
                w.WriteBoolean("reachable", e.Reachable);
                w.WriteBoolean("focusable", e.Focusable);
                w.WriteBoolean("focused", e.Focused);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>Captures the current frame and writes it to a file; false (with a log line) when it cannot be written.</summary>
    public static bool WriteFile(World world, string file)
    {
        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(file));
            if (dir != null) Directory.CreateDirectory(dir);
            File.WriteAllText(file, ToJson(Capture(world)));
            Log.Info($"UI dump written: {file}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"UI dump {file} not written: {e.Message}");
            return false;
        }
    }

    private static void WriteRect(Utf8JsonWriter w, string name, Rect r, float screenHeight)
    {
        w.WriteStartObject(name);
        w.WriteNumber("x", MathF.Round(r.X, 1));
        w.WriteNumber("y", MathF.Round(screenHeight - r.YMax, 1));
        w.WriteNumber("w", MathF.Round(r.Width, 1));
        w.WriteNumber("h", MathF.Round(r.Height, 1));
        w.WriteEndObject();
    }

    private static string Hex(Color c) => c.ToHex();
}
