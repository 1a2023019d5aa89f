/*
 * Supplies image effects for a camera: a vignette that fills a material on each pass, and a bloom
 * that returns null every time. Start finds the camera and makes the material, and RenderImage
 * returns null while either is missing. Otherwise it projects the world centre to the screen,
 * scales it by the source size and hands the material back with fresh parameters.
 */
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;

namespace WordStory.UI;

/// <summary>Darkens (or tints) the camera's image toward its edges around a centre that follows a world position.</summary>
public sealed class KVVignetteComponent : Behaviour, IImageEffect
{
    public static readonly string ShaderName = "Hidden/KVVignetteShader";
    private static readonly string ColorId = "_Vignette_Color";
    private static readonly string CenterId = "_Vignette_Center";
    private static readonly string SettingsId = "_Vignette_Settings";

    private Camera? m_Camera;
    private Material? m_Material;
    public Color m_Color = new(0f, 0f, 0f, 1f);
    public Vector2 m_CenterPos;
    [SerializeField] private float m_Intensity = 1f;
    public float m_Smooth = 0.01f;
    private Vector2 m_uvPos;

    /// <summary>
    /// Only this setter limits the range: 2 is stored as 1.5 and -1 as -0.01, while a serialized
    /// m_Intensity is used as it is.
    /// </summary>
    public float Intensity { get => m_Intensity; set => m_Intensity = Math.Clamp(value, -0.01f, 1.5f); }
    public Vector2 CenterPos { get => m_CenterPos; set => m_CenterPos = value; }
    public Vector2 UvPos => m_uvPos;
    public Material? Material => m_Material;

    protected override void Start()
    {
        m_Camera = SceneObject.GetComponent<Camera>();
        m_Material = new Material(ShaderName);
        if (m_Camera == null) Log.Warning($"vignette on \"{Name}\" has no camera beside it; the image is left as it is");
    }

    /// <summary>The image pass: the centre in image coordinates, then the three shader parameters.</summary>
    public Material? RenderImage(int sourceWidth, int sourceHeight)
    {
        // Returning here also keeps the divisions below from meeting a zero size.
        if (m_Camera == null || m_Material == null || sourceWidth <= 0 || sourceHeight <= 0) return null;
        var screen = m_Camera.WorldToScreenPoint(new Vector3(m_CenterPos, 0f));
        // Screen point (540, 480) on a 1080 by 1920 source gives (0.5, 0.25); a centre outside the
        // view falls outside 0 to 1 and is not clamped.
        m_uvPos = new Vector2(screen.X / sourceWidth, screen.Y / sourceHeight);
        m_Material.SetColor(ColorId, m_Color);
        m_Material.SetVector(CenterId, new Vector4(m_uvPos.X, m_uvPos.Y, 0f, 0f));
        m_Material.SetVector(SettingsId, new Vector4(m_Intensity, m_Smooth, 0f, 0f));
        return m_Material;
    }
}

/// <summary>Declares bloom parameters; its image pass leaves the image as it is.</summary>
public sealed class KVBloomComponent : Behaviour, IImageEffect
{
    [KeptAcrossResets("constant table")]
    internal static readonly string[] ParameterNames = { "_Threshold", "_Curve", "_PrefilterOffs", "_SampleScale", "_BaseTex", "_BloomTex", "_Bloom_Settings" };

    public float intensity;
    public float threshold;

    public Material? RenderImage(int sourceWidth, int sourceHeight) => null;
}
