using System.Numerics;
using Engine.Core;
using Engine.Inputs;
using Engine.Tweening;

namespace Engine.Rendering;

/// <summary>Something drawn each frame, sorted by sorting layer, then order, then depth (far first).</summary>
public abstract class Renderer : Behaviour
{
    // written through the properties, so a renderer whose drawing is kept between frames hears of it
    [SerializeField] private string m_SortingLayer = "Default";
    [SerializeField] private int m_SortingOrder;

    private string? _layerName;
    private int _layerId, _layerVersion = -1;

    /// <summary>Position in the world's renderer list when the frame renderer last took the list.</summary>
    internal int DrawIndex = -1;
    /// <summary>In the world's list of changed drawing (see <see cref="World.DrawChanges"/>).</summary>
    internal bool DrawQueued;

    public string SortingLayerName { get => m_SortingLayer; set { m_SortingLayer = value ?? "Default"; DrawChanged(); } }

    /// <summary>The layer's position, looked up again only when the name or the layers changed.</summary>
    public int SortingLayerId
    {
        get
        {
            if (!ReferenceEquals(_layerName, m_SortingLayer) || _layerVersion != SortingLayers.Version)
            {
                _layerName = m_SortingLayer;
                _layerVersion = SortingLayers.Version;
                _layerId = SortingLayers.IdOf(m_SortingLayer);
            }
            return _layerId;
        }
    }
    public int SortingOrder { get => m_SortingOrder; set { m_SortingOrder = value; DrawChanged(); } }

    /// <summary>Adds this renderer's drawing to the frame's list.</summary>
    public abstract void Draw(DrawContext ctx);

    /// <summary>
    /// Tells the frame renderer that what this renderer draws or where it sorts changed. Only
    /// renderers whose drawing the frame renderer keeps between frames (sprites) listen; the
    /// others are asked every frame.
    /// </summary>
    internal virtual void DrawChanged() { }
}

/// <summary>What a renderer needs to draw: the list, the camera and the logical screen.</summary>
public sealed class DrawContext
{
    public DrawContext(DrawList list) { List = list; }
    public DrawList List { get; }

    private Camera? _camera;
    private Vector2 _camPos, _half;
    private float _k;

    public Camera? Camera
    {
        get => _camera;
        internal set
        {
            _camera = value;
            if (value == null) return;
            // taken once per frame: every sprite maps its corners with the same figures
            var p = value.Transform.Position;
            _camPos = new Vector2(p.X, p.Y);
            _k = value.PixelsPerUnit;
            _half = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        }
    }

    /// <summary>The camera's world-to-screen mapping with the figures taken at the frame's start.</summary>
    internal Vector2 ToScreen(Vector2 world) => Map(world, _camPos, _k, _half);

    internal Vector2 CameraPosition => _camPos;
    internal float PixelsPerUnit => _k;
    internal Vector2 HalfScreen => _half;

    internal static Vector2 Map(Vector2 world, Vector2 camPos, float k, Vector2 half) => new((world.X - camPos.X) * k + half.X, (world.Y - camPos.Y) * k + half.Y);
    public Vector2 ScreenSize => new(Screen.Width, Screen.Height);
}

/// <summary>Draws a sprite at its object's transform.</summary>
/// <remarks>
/// The frame renderer keeps each sprite's quad between frames and takes it again only when the
/// sprite tells it of a change: its fields are written through the properties, and a move of
/// its transform (or a parent's) tells it too.
/// </remarks>
public sealed class SpriteRenderer : Renderer, IColored
{
    [SerializeField] private Sprite? m_Sprite;
    [SerializeField] private Color m_Color = Color.White;
    [SerializeField] private bool m_FlipX;
    [SerializeField] private bool m_FlipY;
    [SerializeField] private Material? m_Material;

    public Sprite? Sprite { get => m_Sprite; set { m_Sprite = value; DrawChanged(); } }
    public Color Color { get => m_Color; set { m_Color = value; DrawChanged(); } }
    public bool FlipX { get => m_FlipX; set { m_FlipX = value; DrawChanged(); } }
    public bool FlipY { get => m_FlipY; set { m_FlipY = value; DrawChanged(); } }
    public Material? Material { get => m_Material; set { m_Material = value; DrawChanged(); } }

    internal override void DrawChanged()
    {
        if (DrawQueued || !EnabledCalled) return;
        SceneObjectOrNull?.World?.QueueDrawChange(this);
    }

    /// <summary>The sprite's world-space bounds (axis-aligned), or an empty rectangle without a sprite.</summary>
    public Rect Bounds
    {
        get
        {
            if (m_Sprite == null) return default;
            var c = Corners();
            float x0 = MathF.Min(MathF.Min(c.bl.X, c.br.X), MathF.Min(c.tr.X, c.tl.X));
            float x1 = MathF.Max(MathF.Max(c.bl.X, c.br.X), MathF.Max(c.tr.X, c.tl.X));
            float y0 = MathF.Min(MathF.Min(c.bl.Y, c.br.Y), MathF.Min(c.tr.Y, c.tl.Y));
            float y1 = MathF.Max(MathF.Max(c.bl.Y, c.br.Y), MathF.Max(c.tr.Y, c.tl.Y));
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    private (Vector2 bl, Vector2 br, Vector2 tr, Vector2 tl) Corners()
    {
        var s = m_Sprite!;
        var size = s.WorldSize;
        float x0 = -s.Pivot.X * size.X, y0 = -s.Pivot.Y * size.Y;
        float x1 = x0 + size.X, y1 = y0 + size.Y;
        var m = Transform.LocalToWorld;
        return (Vector2.Transform(new(x0, y0), m), Vector2.Transform(new(x1, y0), m), Vector2.Transform(new(x1, y1), m), Vector2.Transform(new(x0, y1), m));
    }

    public override void Draw(DrawContext ctx)
    {
        if (ctx.Camera == null) return;
        var q = default(SpriteQuad);
        Take(ref q);
        q.Draw(ctx);
    }

    /// <summary>The quad this sprite draws, in world units (not visible without a sprite or when transparent).</summary>
    internal void Take(ref SpriteQuad q)
    {
        q.Visible = m_Sprite != null && !(m_Color.A <= 0f);
        if (!q.Visible) { q.Texture = null; q.Material = null; return; }
        var (bl, br, tr, tl) = Corners();
        var src = m_Sprite!.Rect;
        if (m_FlipX) { src.X += src.Width; src.Width = -src.Width; }
        if (m_FlipY) { src.Y += src.Height; src.Height = -src.Height; }
        q.Texture = m_Sprite.Texture;
        q.Source = src;
        q.BL = bl; q.BR = br; q.TR = tr; q.TL = tl;
        q.Color = m_Color;
        q.Material = m_Material;
    }
}

/// <summary>A sprite's quad with its corners in world units, kept by the frame renderer between frames.</summary>
internal struct SpriteQuad
{
    public Texture? Texture;
    public Material? Material;
    public Rect Source;
    public Vector2 BL, BR, TR, TL;
    public Color Color;
    public bool Visible;

    public readonly void Draw(DrawContext ctx) => Draw(ctx.List, ctx.CameraPosition, ctx.PixelsPerUnit, ctx.HalfScreen);

    /// <summary>Adds the quad mapped to the screen by a camera at <paramref name="camPos"/> (see <see cref="DrawContext.Map"/>).</summary>
    public readonly void Draw(DrawList list, Vector2 camPos, float k, Vector2 half)
    {
        if (Visible)
            list.Quad(Texture!, Source, DrawContext.Map(BL, camPos, k, half), DrawContext.Map(BR, camPos, k, half),
                DrawContext.Map(TR, camPos, k, half), DrawContext.Map(TL, camPos, k, half), Color, Material);
    }

    /// <summary>The step <see cref="Draw(DrawList, Vector2, float, Vector2)"/> adds for a visible quad, written in place.</summary>
    public readonly void Write(ref DrawCommand c, Vector2 camPos, float k, Vector2 half)
        => DrawList.WriteQuad(ref c, Texture!, Source, DrawContext.Map(BL, camPos, k, half), DrawContext.Map(BR, camPos, k, half),
            DrawContext.Map(TR, camPos, k, half), DrawContext.Map(TL, camPos, k, half), Color, Material);
}

/// <summary>An orthographic camera. The one tagged "MainCamera" draws the world.</summary>
public sealed class Camera : Behaviour
{
    public float m_OrthographicSize = 5f;
    public Color m_BackgroundColor = new(0.12f, 0.12f, 0.16f, 1f);
    public float m_FarClip = 1000f;
    public float m_NearClip = 0.3f;
    public bool m_Orthographic = true;
    public int m_Depth;

    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get => m_OrthographicSize; set => m_OrthographicSize = value; }
    public bool Orthographic { get => m_Orthographic; set => m_Orthographic = value; }
    public Color BackgroundColor { get => m_BackgroundColor; set => m_BackgroundColor = value; }
    public float FarClipPlane { get => m_FarClip; set => m_FarClip = value; }
    public float NearClipPlane { get => m_NearClip; set => m_NearClip = value; }

    /// <summary>The enabled camera on the first active object tagged "MainCamera".</summary>
    public static Camera? Main
    {
        get
        {
            var w = World.Current;
            var cached = w.MainCameraCache;
            if (cached != null && w.MainCameraFrame == w.Time.FrameCount && cached.IsActiveAndEnabled && cached.SceneObject.Tag == "MainCamera")
                return cached;
            var found = w.FindMainCamera();
            w.MainCameraCache = found;
            w.MainCameraFrame = w.Time.FrameCount;
            return found;
        }
    }

    /// <summary>Logical screen pixels per world unit.</summary>
    public float PixelsPerUnit => Screen.Height / (2f * MathF.Max(0.0001f, m_OrthographicSize));

    /// <summary>World point to logical screen pixels (origin bottom-left, y up); z is the distance from the camera.</summary>
    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var p = Transform.Position;
        float k = PixelsPerUnit;
        return new Vector2((world.X - p.X) * k + Screen.Width / 2f, (world.Y - p.Y) * k + Screen.Height / 2f);
    }

    /// <summary>Logical screen pixels to a world point on the plane z = 0.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        var p = Transform.Position;
        float k = PixelsPerUnit;
        return new Vector3((screen.X - Screen.Width / 2f) / k + p.X, (screen.Y - Screen.Height / 2f) / k + p.Y, 0f);
    }

    /// <summary>The world rectangle the camera sees.</summary>
    public Rect ViewRect
    {
        get
        {
            var p = Transform.Position;
            float h = m_OrthographicSize * 2f, w = h * Screen.Width / Screen.Height;
            return new Rect(p.X - w / 2, p.Y - h / 2, w, h);
        }
    }
}

/// <summary>The logical screen the game draws into.</summary>
public static class Screen
{
    public static int Width { get; set; } = 540;
    public static int Height { get; set; } = 960;

    /// <summary>Area not covered by notches or rounded corners, in screen pixels (the whole screen on desktop).</summary>
    public static Rect SafeArea { get; set; } = new(0, 0, 540, 960);

    public static void SetLogicalSize(int w, int h)
    {
        Width = w;
        Height = h;
        SafeArea = new Rect(0, 0, w, h);
    }

    /// <summary>Whether several fingers count; the desktop has one pointer either way.</summary>
    public static bool MultiTouchEnabled { get => Input.MultiTouchEnabled; set => Input.MultiTouchEnabled = value; }
}
