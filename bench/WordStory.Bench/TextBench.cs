/*
 * Times measuring one line directly through RaylibFonts, and building the draw list of a world
 * with 50 text objects. Setup makes the fonts current in TextMetrics before it creates the texts
 * and steps the world, and cleanup disposes the fonts after the runs.
 */
using BenchmarkDotNet.Attributes;
using Engine.Assets;
using Engine.Backends.Raylib;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;

namespace WordStory.Bench;

/// <summary>Text measuring with the real font (headless, atlases cached) and a frame of 50 world texts.</summary>
[MemoryDiagnoser]
public class TextBench
{
    private RaylibFonts _fonts = null!;
    private readonly DrawList _list = new();
    private readonly FrameRenderer _renderer = new();
    private World _world = null!;
    private const string Line = "The lamp is on, and the old door creaks open.";

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
        _fonts = new RaylibFonts { DefaultFontFile = Resources.Load<Font>(Program.DefaultFont)?.FilePath };
        // A first measure of the same line at the same size, so that work needed only once falls
        // into setup and not into MeasureLine.
        _fonts.Measure(null, Line, 28);
        TextMetrics.Current = _fonts;
        _world = World.Reset();
        new SceneObject("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        for (int i = 0; i < 50; i++)
        {
            var t = new SceneObject("t" + i).AddComponent<TextRenderer>();
            // The index on the second line makes the 50 strings differ from each other.
            t.Text = Line + "\n" + i;
            t.FontSize = 28;
        }
        _world.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _fonts.Dispose();

    [Benchmark]
    public float MeasureLine() => _fonts.Measure(null, Line, 28).X;

    [Benchmark]
    public int BuildFiftyTexts()
    {
        // The renderer and the list are kept between runs, as building them is not what is timed.
        _renderer.Build(_world, _list);
        return _list.Count;
    }
}
