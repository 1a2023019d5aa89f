using Engine;
using Engine.Backends.Headless;
using Engine.UI;

namespace WordStory.Tests.ui;

public class UIDemoSceneTests : IDisposable
{
    private readonly List<string> _lines = new();
    private readonly string _oldRoot = Resources.Root;

    public UIDemoSceneTests()
    {
        Log.ToConsole = false;
        Log.Message += OnLog;
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
    }

    private void OnLog(LogLevel level, string text) => _lines.Add($"{level}: {text}");

    public void Dispose()
    {
        Log.Message -= OnLog;
        Resources.Root = _oldRoot;
    }

    [Fact]
    public void The_demo_loads_cleanly_and_its_button_and_rows_log_their_presses()
    {
        var script = InputScript.Parse("frames 5\nclick Grow Button\nframes 10\nclick Row3\nframes 5\n");
        var host = new GameHost(new HeadlessBackend(), new HostOptions { FirstScene = "UIDemo", Frames = 40, Script = script });
        host.Run();
        Assert.DoesNotContain(_lines, l => !l.StartsWith("Info"));
        Assert.Contains("Info: ui demo: grow button pressed", _lines);
        Assert.Contains("Info: ui demo: row 3 pressed", _lines);
        Assert.Equal(30, World.Current.Roots.SelectMany(r => r.GetComponentsInChildren<Button>()).Count(b => b.Name.StartsWith("Row")));
    }
}
