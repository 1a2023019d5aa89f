using System.Numerics;
using Engine.Inputs;
using Engine.Rendering;

namespace Engine.Platform;

/// <summary>What happened to the window since the last frame.</summary>
public struct WindowEvents
{
    public bool CloseRequested;
    /// <summary>Focus changed to this value this frame, if it changed.</summary>
    public bool? Focus;
    /// <summary>Minimised (true) or restored (false) this frame, if it changed.</summary>
    public bool? Minimised;
}

/// <summary>Measures text with a font's real metrics.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height of one line of text at a pixel size.</summary>
    Vector2 Measure(Font? font, string text, float size);

    /// <summary>Distance between baselines of two lines at a pixel size.</summary>
    float LineHeight(Font? font, float size);
}

/// <summary>
/// A platform the frame loop runs on: a window with a GPU, or nothing at all (headless).
/// The loop itself lives in <see cref="GameHost"/>, never in the backend.
/// </summary>
public interface IBackend : IDisposable
{
    string Name { get; }
    bool IsHeadless { get; }
    ITextMeasurer Text { get; }

    /// <summary>Opens the window (or nothing) for a logical screen size.</summary>
    void Open(int logicalWidth, int logicalHeight, string title);

    /// <summary>Seconds since an arbitrary start; headless backends advance a fixed step per frame.</summary>
    double Now();

    /// <summary>True when the loop should wait for real time between frames.</summary>
    bool PacesFrames { get; }

    /// <summary>Collects this frame's input and window events.</summary>
    WindowEvents Poll(InputFrame input);

    /// <summary>Draws a frame's list and shows it.</summary>
    void Present(DrawList list);

    /// <summary>Writes the last presented frame as a PNG file; false when there is nothing to write.</summary>
    bool SaveScreenshot(string path);
}

/// <summary>A backend that can write the draw calls of its last presented frame to a file (a frame dump).</summary>
public interface IFrameDumper
{
    /// <summary>False (with a log line) when there is no frame or the file cannot be written.</summary>
    bool WriteFrameDump(string path);
}

/// <summary>Text metrics without any font file: a fixed advance per character.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(Font? font, string text, float size)
    {
        float w = 0;
        foreach (var ch in text) w += ch > 0x2E80 ? size : size * 0.55f;
        return new Vector2(w, size);
    }

    public float LineHeight(Font? font, float size) => size * 1.2f;
}

/// <summary>The text measurer of the running backend.</summary>
public static class TextMetrics
{
    public static ITextMeasurer Current { get; set; } = new ApproximateTextMeasurer();
    public static Vector2 Measure(Font? font, string text, float size) => Current.Measure(font, text, size);
    public static float LineHeight(Font? font, float size) => Current.LineHeight(font, size);
}
