using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Tweening;

namespace Engine.UI;

/// <summary>One textured quad of a graphic, in the element's local space (corners of the source region: bottom-left, bottom-right, top-right, top-left).</summary>
public struct UIQuad
{
    public Texture Texture;
    public Rect Source;
    public Vector2 P0, P1, P2, P3;
    public Color Color;
}

/// <summary>Changes the quads a graphic draws (mirroring, effects), after the graphic built them.</summary>
public interface IQuadModifier
{
    void ModifyQuads(List<UIQuad> quads, Rect rect);
}

/// <summary>Changes the material a graphic draws with; asked whenever the graphic's material is rebuilt.</summary>
public interface IMaterialModifier
{
    Material? ModifyMaterial(Material? baseMaterial);
}

/// <summary>Lets a component on an element or one of its parents refuse pointer hits on that element.</summary>
public interface IRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}

/// <summary>
/// Something a canvas draws inside its element's rectangle. The quads are built in local space
/// and kept until the rectangle or the graphic's look changes; each frame they are only mapped
/// to the screen.
/// </summary>
public abstract class Graphic : Behaviour, IColored
{
    public Color m_Color = Color.White;
    public bool m_RaycastTarget = true;
    public Material? m_Material;

    private Color _tint = Color.White;
    private readonly List<UIQuad> _quads = new();
    private bool _quadsDirty = true;
    private Rect _builtRect;
    private bool _materialDirty = true;
    private Material? _renderMaterial;

    public Color Color { get => m_Color; set => m_Color = value; }

    /// <summary>A multiplier over the colour set by controls (pressed, disabled); not saved.</summary>
    public Color TintColor { get => _tint; set => _tint = value; }

    public bool RaycastTarget { get => m_RaycastTarget; set => m_RaycastTarget = value; }

    public Material? Material { get => m_Material; set { m_Material = value; SetMaterialDirty(); } }

    public RectTransform RectTransform => Transform as Engine.UI.RectTransform ?? (RectTransform)SceneObject.AddComponent(typeof(RectTransform));

    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>The material after every material modifier of the object had its say.</summary>
    public Material? MaterialForRendering
    {
        get
        {
            if (_materialDirty)
            {
                _materialDirty = false;
                var m = m_Material;
                foreach (var c in SceneObject.Components)
                    if (c is IMaterialModifier mod && c is not Behaviour { Enabled: false } && !c.IsDestroyed) m = mod.ModifyMaterial(m);
                _renderMaterial = m;
            }
            return _renderMaterial;
        }
    }

    public void SetVerticesDirty() => _quadsDirty = true;
    public void SetMaterialDirty() => _materialDirty = true;
    public void SetAllDirty() { _quadsDirty = true; _materialDirty = true; }

    protected internal override void Awake()
    {
        if (Transform is not Engine.UI.RectTransform) SceneObject.AddComponent(typeof(RectTransform));
    }

    protected internal override void OnEnable() => SetAllDirty();

    /// <summary>Builds the quads for a rectangle in local space.</summary>
    protected abstract void BuildQuads(List<UIQuad> quads, Rect rect);

    /// <summary>Whether a screen point inside the rectangle counts as a hit on this graphic.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => true;

    internal Color FinalColor => new(m_Color.R * _tint.R, m_Color.G * _tint.G, m_Color.B * _tint.B, m_Color.A * _tint.A);

    /// <summary>Adds this graphic's drawing, mapped by a local-to-screen matrix.</summary>
    internal virtual void Emit(DrawList list, in Matrix3x2 toScreen, Rect rect)
    {
        var color = FinalColor;
        if (color.A <= 0f) return;
        if (_quadsDirty || rect != _builtRect)
        {
            _quads.Clear();
            BuildQuads(_quads, rect);
            foreach (var c in SceneObject.Components)
                if (c is IQuadModifier mod && c is not Behaviour { Enabled: false } && !c.IsDestroyed) mod.ModifyQuads(_quads, rect);
            _builtRect = rect;
            _quadsDirty = false;
        }
        var mat = MaterialForRendering;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_quads);
        for (int i = 0; i < span.Length; i++)
        {
            ref var q = ref span[i];
            var c = new Color(q.Color.R * color.R, q.Color.G * color.G, q.Color.B * color.B, q.Color.A * color.A);
            list.Quad(q.Texture, q.Source, Vector2.Transform(q.P0, toScreen), Vector2.Transform(q.P1, toScreen),
                Vector2.Transform(q.P2, toScreen), Vector2.Transform(q.P3, toScreen), c, mat);
        }
    }

    /// <summary>A quad covering a local rectangle with a texture region.</summary>
    protected static UIQuad QuadOf(Texture tex, Rect source, Rect r) => new()
    {
        Texture = tex, Source = source, Color = Color.White,
        P0 = new(r.X, r.Y), P1 = new(r.XMax, r.Y), P2 = new(r.XMax, r.YMax), P3 = new(r.X, r.YMax),
    };
}

public enum ImageType { Simple, Sliced }

/// <summary>A sprite (or a plain colour without one) filling its rectangle, stretched or nine-sliced.</summary>
public sealed class Image : Graphic
{
    public Sprite? m_Sprite;
    public ImageType m_Type = ImageType.Simple;
    public bool m_PreserveAspect;
    public bool m_FillCenter = true;

    private Sprite? _overrideSprite;

    public Sprite? Sprite { get => m_Sprite; set { if (m_Sprite == value) return; m_Sprite = value; SetVerticesDirty(); } }

    /// <summary>Shown instead of the sprite while set (toggles swap pictures this way).</summary>
    public Sprite? OverrideSprite { get => _overrideSprite ?? m_Sprite; set { _overrideSprite = value; SetVerticesDirty(); } }

    public ImageType Type { get => m_Type; set { m_Type = value; SetVerticesDirty(); } }
    public bool PreserveAspect { get => m_PreserveAspect; set { m_PreserveAspect = value; SetVerticesDirty(); } }
    public bool FillCenter { get => m_FillCenter; set { m_FillCenter = value; SetVerticesDirty(); } }

    /// <summary>Sizes the rectangle to the sprite's pixel size (UI units at 100 pixels per unit).</summary>
    public void SetNativeSize()
    {
        var s = OverrideSprite;
        if (s == null) return;
        RectTransform.Size = s.Size * (100f / s.PixelsPerUnit);
        SetVerticesDirty();
    }

    protected override void BuildQuads(List<UIQuad> quads, Rect rect)
    {
        var sp = OverrideSprite;
        if (sp == null)
        {
            quads.Add(QuadOf(Texture.White, new Rect(0, 0, 1, 1), rect));
            return;
        }
        var b = sp.Border;
        if (m_Type == ImageType.Sliced && b != Vector4.Zero)
        {
            Sliced(quads, sp, rect);
            return;
        }
        var r = rect;
        if (m_PreserveAspect && sp.Rect.Width > 0 && sp.Rect.Height > 0)
        {
            float aspect = sp.Rect.Width / sp.Rect.Height;
            if (r.Width / MathF.Max(r.Height, 1e-6f) > aspect)
            {
                float w = r.Height * aspect;
                r = new Rect(r.X + (r.Width - w) / 2f, r.Y, w, r.Height);
            }
            else
            {
                float h = r.Width / aspect;
                r = new Rect(r.X, r.Y + (r.Height - h) / 2f, r.Width, h);
            }
        }
        quads.Add(QuadOf(sp.Texture, sp.Rect, r));
    }

    private void Sliced(List<UIQuad> quads, Sprite sp, Rect r)
    {
        var src = sp.Rect;
        var b = sp.Border; // left, bottom, right, top in pixels
        float unit = 100f / sp.PixelsPerUnit;
        float l = b.X * unit, bo = b.Y * unit, ri = b.Z * unit, t = b.W * unit;
        // a rectangle smaller than its borders shrinks the borders in proportion
        if (l + ri > r.Width && l + ri > 0) { float k = r.Width / (l + ri); l *= k; ri *= k; }
        if (bo + t > r.Height && bo + t > 0) { float k = r.Height / (bo + t); bo *= k; t *= k; }
        Span<float> xs = stackalloc float[] { r.X, r.X + l, r.XMax - ri, r.XMax };
        Span<float> ys = stackalloc float[] { r.Y, r.Y + bo, r.YMax - t, r.YMax };
        Span<float> sx = stackalloc float[] { src.X, src.X + b.X, src.XMax - b.Z, src.XMax };
        // texture rows run downwards: the local bottom row is the source's last row
        Span<float> sy = stackalloc float[] { src.YMax, src.YMax - b.Y, src.Y + b.W, src.Y };
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && !m_FillCenter) continue;
                float w = xs[col + 1] - xs[col], h = ys[row + 1] - ys[row];
                if (w <= 0 || h <= 0) continue;
                var source = new Rect(sx[col], sy[row + 1], sx[col + 1] - sx[col], sy[row] - sy[row + 1]);
                quads.Add(QuadOf(sp.Texture, source, new Rect(xs[col], ys[row], w, h)));
            }
    }
}

/// <summary>Clips the drawing and the pointer hits of its element's children to the element's rectangle.</summary>
public sealed class Mask : Behaviour
{
    /// <summary>Whether the graphic on the masking element itself is drawn.</summary>
    public bool m_ShowMaskGraphic = true;
}
