using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.UI;

public enum CanvasMode
{
    /// <summary>Drawn over everything in screen pixels.</summary>
    Overlay,
    /// <summary>Placed in a camera's world on a plane in front of it; overlay when no camera is set.</summary>
    Camera,
}

/// <summary>
/// The root of a UI tree. It sizes its rectangle to the screen (divided by the scaler's factor),
/// places it in its camera's world (or over the screen), lays out its rectangles and draws its
/// graphics in hierarchy order. A nested canvas draws inside its parent unless it overrides the
/// sorting, in which case it joins the frame's sort on its own.
/// </summary>
public sealed class Canvas : Renderer
{
    public CanvasMode m_RenderMode = CanvasMode.Camera;
    public Camera? m_Camera;
    /// <summary>Distance of the canvas plane in front of its camera, in world units.</summary>
    public float m_PlaneDistance = 100f;
    public bool m_OverrideSorting;
    /// <summary>UI units per world unit at a scale factor of 1 (sprite pixels per unit).</summary>
    public float m_ReferencePixelsPerUnit = 100f;

    private float _scaleFactor = 1f;
    private readonly CanvasBuilder _builder = new();

    public CanvasMode RenderMode { get => m_RenderMode; set { m_RenderMode = value; Refresh(); } }

    /// <summary>The camera the canvas is placed in front of; null draws it as an overlay.</summary>
    public Camera? WorldCamera { get => m_Camera; set { m_Camera = value; Refresh(); } }

    public float PlaneDistance { get => m_PlaneDistance; set { m_PlaneDistance = value; Refresh(); } }

    public bool OverrideSorting { get => m_OverrideSorting; set => m_OverrideSorting = value; }

    /// <summary>Screen pixels per UI unit.</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? _scaleFactor : RootCanvas.ScaleFactor;
        set { _scaleFactor = value > 0 && float.IsFinite(value) ? value : 1f; Refresh(); }
    }

    public bool IsRootCanvas => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() == null;

    public Canvas RootCanvas
    {
        get
        {
            Canvas root = this;
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { } c) root = c;
            return root;
        }
    }

    /// <summary>The camera used to draw and hit-test: none for an overlay.</summary>
    public Camera? EventCamera
    {
        get
        {
            var root = RootCanvas;
            if (root.m_RenderMode == CanvasMode.Overlay) return null;
            var cam = root.m_Camera;
            return cam != null && !cam.IsDestroyed ? cam : null;
        }
    }

    /// <summary>Sorting layer and order that decide where this canvas draws: its own when root or overriding, else its parent canvas's.</summary>
    public (int layer, int order) EffectiveSorting
    {
        get
        {
            if (IsRootCanvas || m_OverrideSorting) return (SortingLayerId, SortingOrder);
            var parent = Transform.Parent!.SceneObject.GetComponentInParent<Canvas>()!;
            return parent.EffectiveSorting;
        }
    }

    public RectTransform RectTransform
    {
        get
        {
            if (Transform is Engine.UI.RectTransform rt) return rt;
            return (RectTransform)SceneObject.AddComponent(typeof(RectTransform));
        }
    }

    protected internal override void Awake()
    {
        if (Transform is not Engine.UI.RectTransform) SceneObject.AddComponent<RectTransform>();
        Refresh();
    }

    protected internal override void OnEnable() => Refresh();

    protected internal override void Update() => Refresh();

    /// <summary>Sizes and places the root rectangle for the current screen, scaler and camera, and lays out the tree.</summary>
    public void Refresh()
    {
        if (IsDestroyed || Transform is not Engine.UI.RectTransform rt) return;
        if (!IsRootCanvas) { rt.SyncTree(); return; }
        var scaler = SceneObject.GetComponent<CanvasScaler>();
        if (scaler != null && scaler.Enabled) _scaleFactor = scaler.ComputeScaleFactor(new Vector2(Screen.Width, Screen.Height));
        float k = _scaleFactor;
        var size = new Vector2(Screen.Width, Screen.Height) / k;
        rt.m_AnchorMin = rt.m_AnchorMax = Vector2.Zero;
        rt.m_Pivot = new Vector2(0.5f, 0.5f);
        var cam = EventCamera;
        if (cam != null)
        {
            var cp = cam.Transform.Position;
            float worldPerUnit = k / cam.PixelsPerUnit;
            if (rt.LocalScale != new Vector3(worldPerUnit, worldPerUnit, 1f)) rt.LocalScale = new Vector3(worldPerUnit, worldPerUnit, 1f);
            if (rt.LocalRotation != 0) rt.LocalRotation = 0;
            var want = new Vector3(cp.X, cp.Y, cp.Z + m_PlaneDistance);
            if (rt.Position != want) rt.Position = want;
        }
        else
        {
            if (rt.LocalScale != new Vector3(k, k, 1f)) rt.LocalScale = new Vector3(k, k, 1f);
            var want = new Vector3(Screen.Width / 2f, Screen.Height / 2f, 0f);
            if (rt.Position != want) rt.Position = want;
        }
        if (rt.m_SizeDelta != size) rt.SizeDelta = size;
        rt.SyncTree();
    }

    /// <summary>A world point (the canvas camera's space) to logical screen pixels.</summary>
    public Vector2 WorldToScreen(Vector2 world)
    {
        var cam = EventCamera;
        return cam == null ? world : cam.WorldToScreenPoint(new Vector3(world, 0));
    }

    /// <summary>World space (of the canvas camera) to logical screen pixels, as a matrix.</summary>
    internal Matrix3x2 WorldToScreenMatrix()
    {
        var cam = EventCamera;
        if (cam == null) return Matrix3x2.Identity;
        var p = cam.Transform.Position;
        float k = cam.PixelsPerUnit;
        return Matrix3x2.CreateTranslation(-p.X, -p.Y) * Matrix3x2.CreateScale(k) * Matrix3x2.CreateTranslation(Screen.Width / 2f, Screen.Height / 2f);
    }

    public override void Draw(DrawContext ctx)
    {
        if (!IsRootCanvas && !m_OverrideSorting) return; // drawn by the canvas above
        RootCanvas.Refresh();
        _builder.Build(this, ctx.List);
    }

    /// <summary>Hit-tests the graphics of this canvas (and nested canvases drawn inside it) at a screen point, front first.</summary>
    internal void Raycast(Vector2 screen, List<(Graphic g, int depth)> hits)
    {
        RootCanvas.Refresh();
        _builder.Raycast(this, screen, hits);
    }
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>Chooses the canvas's scale factor from the screen size.</summary>
public sealed class CanvasScaler : Behaviour
{
    public ScaleMode m_UiScaleMode = ScaleMode.ConstantPixelSize;
    public Vector2 m_ReferenceResolution = new(800, 600);
    /// <summary>0 matches the width, 1 the height, values between blend in log space.</summary>
    public float m_MatchWidthOrHeight;
    public float m_ScaleFactor = 1f;

    public ScaleMode UiScaleMode { get => m_UiScaleMode; set { m_UiScaleMode = value; Apply(); } }
    public Vector2 ReferenceResolution { get => m_ReferenceResolution; set { m_ReferenceResolution = value; Apply(); } }
    public float MatchWidthOrHeight { get => m_MatchWidthOrHeight; set { m_MatchWidthOrHeight = Math.Clamp(value, 0f, 1f); Apply(); } }
    public float ScaleFactor { get => m_ScaleFactor; set { m_ScaleFactor = value; Apply(); } }

    public float ComputeScaleFactor(Vector2 screen)
    {
        if (m_UiScaleMode == ScaleMode.ConstantPixelSize)
            return m_ScaleFactor > 0 && float.IsFinite(m_ScaleFactor) ? m_ScaleFactor : 1f;
        var r = m_ReferenceResolution;
        if (r.X <= 0 || r.Y <= 0 || screen.X <= 0 || screen.Y <= 0 || !float.IsFinite(r.X) || !float.IsFinite(r.Y))
        {
            Log.Warning($"canvas scaler on \"{Name}\": reference resolution {r.X}x{r.Y} cannot scale a {screen.X}x{screen.Y} screen; using 1");
            m_UiScaleMode = ScaleMode.ConstantPixelSize;
            m_ScaleFactor = 1f;
            return 1f;
        }
        float match = Math.Clamp(m_MatchWidthOrHeight, 0f, 1f);
        float lw = MathF.Log2(screen.X / r.X), lh = MathF.Log2(screen.Y / r.Y);
        return MathF.Pow(2f, lw + (lh - lw) * match);
    }

    private void Apply() => SceneObject.GetComponent<Canvas>()?.Refresh();
}
