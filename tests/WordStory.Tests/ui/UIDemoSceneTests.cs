/*
 * Runs the two demo scenes from start to end in a headless GameHost and judges them by their log.
 * An input script waits some frames, clicks controls by name and waits again, so that each click
 * has time to take effect. The scenes report presses and panel changes as Info lines, and a line
 * of any other level fails the test. Both classes reset the process state before and after,
 * because the host and the director keep static state.
 */
using Engine.Assets;
using Engine.Backends.Headless;
using Engine.Core;
using Engine.Inputs;
using Engine.Platform;
using Engine.UI;
using WordStory.Core;
using WordStory.Sound;
using WordStory.UI;

namespace WordStory.Tests.UI;

public class UIDemoSceneTests : IDisposable
{
    private readonly List<string> _lines = new();

    public UIDemoSceneTests()
    {
        ProcessState.ResetAll();
        Log.Message += OnLog;
    }

    private void OnLog(LogLevel level, string text) => _lines.Add($"{level}: {text}");

    public void Dispose()
    {
        // Log.Message is static, so without this the handler would go on collecting lines from
        // later tests.
        Log.Message -= OnLog;
        ProcessState.ResetAll();
    }

    [Fact]
    public void The_demo_loads_cleanly_and_its_button_and_rows_log_their_presses()
    {
        // The waits add up to 20 frames, which leaves room for the clicks within the 40 the host
        // runs.
        var script = InputScript.Parse("frames 5\nclick Grow Button\nframes 10\nclick Row3\nframes 5\n");
        var host = new GameHost(new HeadlessBackend(), new HostOptions { FirstScene = "UIDemo", Frames = 40, Script = script });
        host.Run();
        Assert.DoesNotContain(_lines, l => !l.StartsWith("Info", StringComparison.Ordinal));
        Assert.Contains("Info: ui demo: grow button pressed", _lines);
        Assert.Contains("Info: ui demo: row 3 pressed", _lines);
        // All 30 rows must exist as buttons, not just the one that was clicked.
        Assert.Equal(30, World.Current.Roots.SelectMany(r => r.GetComponentsInChildren<Button>()).Count(b => b.Name.StartsWith("Row", StringComparison.Ordinal)));
    }
}

public class KVUIDemoSceneTests : IDisposable
{
    private readonly WordStory.Tests.Core.LogWatch _log = new();

    public KVUIDemoSceneTests() => ProcessState.ResetAll();

    public void Dispose()
    {
        _log.Dispose();
        ProcessState.ResetAll();
    }

    [Fact]
    public void The_framework_demo_shows_its_panels_and_its_controls_answer_clicks()
    {
        Application.Identifier = Program.Identifier;
        var script = InputScript.Parse("frames 5\nclick Scale Button\nframes 5\nclick Sound Toggle\nframes 5\nclick Close\nframes 5\nclick Show Front\nframes 5\n");
        var options = new HostOptions { FirstScene = "KVUIDemo", Frames = 60, Script = script };
        // Gives the host the assembly that holds KVDirector; the plain demo above runs without it.
        options.Assemblies.Add(typeof(KVDirector).Assembly);
        new GameHost(new HeadlessBackend(), options).Run();
        Assert.Empty(_log.Lines.Where(l => l.level != LogLevel.Info).Select(l => l.text));
        var demo = _log.Texts.Where(t => t.StartsWith("kv ui demo: ", StringComparison.Ordinal)).Select(t => t["kv ui demo: ".Length..]).ToList();
        // The front panel, 902, appears before 901. Close hides it and Show Front brings it back,
        // so it is logged as shown twice.
        Assert.Equal(new[] { "panel 902 shown", "panel 901 shown", "scale button pressed", "sound off", "panel 902 hidden", "panel 902 shown" }, demo);
        var views = KVDirector.SP.KVUICanvas!.Views;
        // The views are sorted by their order and not by when they were shown, so the panel of
        // order 10 is last and on top.
        Assert.Equal(new[] { 9, 10 }, views.Select(v => v.Oder));
        Assert.Equal("Order 10: on top", views[1].SceneObject.GetComponentInChildren<Text>()!.Value);
    }
}
