/*
 * Stands in for a real device: the clock is a count of polls times a fixed step, so game time does
 * not depend on real time, and presenting a frame only updates counters.
 */
using Engine.Inputs;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.Backends.Headless;

/// <summary>No window, no GPU, no sound: frames advance by a fixed step and nothing is drawn.</summary>
public sealed class HeadlessBackend : IBackend
{
    private long _frames;

    public HeadlessBackend(ITextMeasurer? text = null, double step = 1.0 / 60.0)
    {
        Text = text ?? new ApproximateTextMeasurer();
        Step = step;
    }

    public string Name => "headless";
    public bool IsHeadless => true;
    public bool PacesFrames => false;
    public ITextMeasurer Text { get; }
    public double Step { get; }
    public int PresentedFrames { get; private set; }
    public int LastCommandCount { get; private set; }

    public void Open(int logicalWidth, int logicalHeight, string title) { }

    /// <summary>
    /// Multiplying the count avoids the rounding drift of repeated adding: at the default step, 60
    /// polls give about 1 second. Without a Poll in between, two calls return the same time.
    /// </summary>
    public double Now() => _frames * Step;

    public WindowEvents Poll(InputFrame input)
    {
        _frames++;
        return default;
    }

    public void Present(DrawList list)
    {
        PresentedFrames++;
        LastCommandCount = list.Count;
    }

    public bool SaveScreenshot(string path)
    {
        Log.Warning($"no screenshot in a headless run: {path} not written");
        return false;
    }

    public void Dispose() { }
}
