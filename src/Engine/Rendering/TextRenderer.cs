using System.Numerics;
using Engine.Core;
using Engine.Platform;

namespace Engine.Rendering;

public enum TextAlignment { Left, Center, Right }

/// <summary>
/// Text in the world at its object's position, sorted like sprites. The size is in reference
/// pixels (100 per world unit, as sprites), so it scales with the camera and the object's
/// vertical scale. Lines split at '\n'; the block is centred vertically on the position and
/// aligned horizontally by <see cref="Alignment"/>. Text stays upright whatever the rotation.
/// </summary>
public sealed class TextRenderer : Renderer
{
    public const float ReferencePixelsPerUnit = 100f;

    public string m_Text = "";
    public Font? m_Font;
    [DataRange(0, UI.Text.MaxFontSize)] public float m_FontSize = 32f;
    public Color m_Color = Color.White;
    public TextAlignment m_Alignment = TextAlignment.Center;

    public string Text { get => m_Text; set => m_Text = value ?? ""; }
    /// <summary>The font; null draws with the game's default font.</summary>
    public Font? Font { get => m_Font; set => m_Font = value; }
    public float FontSize { get => m_FontSize; set => m_FontSize = value; }
    public Color Color { get => m_Color; set => m_Color = value; }
    public TextAlignment Alignment { get => m_Alignment; set => m_Alignment = value; }

    /// <summary>The pixel size on screen for a camera.</summary>
    public float ScreenFontSize(Camera cam) => m_FontSize * cam.PixelsPerUnit / ReferencePixelsPerUnit * MathF.Abs(Transform.LossyScale.Y);

    public override void Draw(DrawContext ctx)
    {
        var cam = ctx.Camera;
        if (cam == null || string.IsNullOrEmpty(m_Text) || m_Color.A <= 0f || m_FontSize <= 0f) return;
        float size = ScreenFontSize(cam);
        if (size < 1f) return;
        var anchor = cam.WorldToScreenPoint(Transform.Position);
        var lines = m_Text.Replace("\r", "").Split('\n');
        float lineHeight = TextMetrics.LineHeight(m_Font, size);
        float boxHeight = TextMetrics.Measure(m_Font, "Hg", size).Y;
        float blockHeight = (lines.Length - 1) * lineHeight + boxHeight;
        float top = anchor.Y + blockHeight / 2f;
        foreach (var line in lines)
        {
            if (line.Length > 0)
            {
                float w = TextMetrics.Measure(m_Font, line, size).X;
                float x = m_Alignment switch
                {
                    TextAlignment.Left => anchor.X,
                    TextAlignment.Right => anchor.X - w,
                    _ => anchor.X - w / 2f,
                };
                ctx.List.Text(m_Font, line, size, new Vector2(MathF.Round(x), MathF.Round(top)), m_Color);
            }
            top -= lineHeight;
        }
    }
}
