using System.Numerics;
using Engine.Core;

namespace Engine.Backends.Raylib;

/// <summary>
/// Where a fixed logical screen sits inside a window: scaled to fit, centred, with bars on the
/// two remaining sides.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, int LogicalWidth, int LogicalHeight)
{
    /// <summary>The fit of a logical screen into a window, both in the same pixels.</summary>
    public static Letterbox Fit(int logicalWidth, int logicalHeight, float windowWidth, float windowHeight)
    {
        if (logicalWidth <= 0 || logicalHeight <= 0 || windowWidth <= 0 || windowHeight <= 0)
            return new Letterbox(1f, 0f, 0f, Math.Max(1, logicalWidth), Math.Max(1, logicalHeight));
        float scale = MathF.Min(windowWidth / logicalWidth, windowHeight / logicalHeight);
        // whole-pixel offsets keep a 1:1 picture crisp
        float ox = MathF.Floor((windowWidth - logicalWidth * scale) / 2f);
        float oy = MathF.Floor((windowHeight - logicalHeight * scale) / 2f);
        return new Letterbox(scale, ox, oy, logicalWidth, logicalHeight);
    }

    /// <summary>
    /// The parts of a window the logical screen does not cover, painted black: left, right, top
    /// and bottom bars (empty ones are left out).
    /// </summary>
    public IEnumerable<Rect> Bars(float windowWidth, float windowHeight)
    {
        var d = Destination;
        var bars = new[]
        {
            new Rect(0, 0, d.X, windowHeight),
            new Rect(d.XMax, 0, windowWidth - d.XMax, windowHeight),
            new Rect(d.X, 0, d.Width, d.Y),
            new Rect(d.X, d.YMax, d.Width, windowHeight - d.YMax),
        };
        return bars.Where(b => b.Width > 0 && b.Height > 0);
    }

    /// <summary>The window rectangle the logical screen fills (x, y from the window's top-left).</summary>
    public Rect Destination => new(OffsetX, OffsetY, LogicalWidth * Scale, LogicalHeight * Scale);

    /// <summary>
    /// A window point (from the top-left, y down) as a logical screen point (origin bottom-left,
    /// y up). Points on the bars fall outside the screen and are kept as they are, not clamped.
    /// </summary>
    public Vector2 ToLogical(Vector2 window)
    {
        float x = (window.X - OffsetX) / Scale;
        float yDown = (window.Y - OffsetY) / Scale;
        return new Vector2(x, LogicalHeight - yDown);
    }

    /// <summary>A logical screen point (origin bottom-left, y up) as a window point (from the top-left).</summary>
    public Vector2 ToWindow(Vector2 logical) => new(OffsetX + logical.X * Scale, OffsetY + (LogicalHeight - logical.Y) * Scale);
}
