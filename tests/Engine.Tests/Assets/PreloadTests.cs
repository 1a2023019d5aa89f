/*
 * Checks that assets read ahead on another thread behave just as if the later load had read them
 * itself. Every log line is captured with the thread it came from, so a test can demand silence
 * during the preload and see reports come from the loading thread. The tests cover faulty files,
 * sharing of the loaded template, instances copied in advance, and resets that must discard
 * prepared work. Each preload is waited for before the test goes on, so results do not depend on
 * thread timing.
 */
using Engine.Assets;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.Tests.Assets;

/// <summary>Assets begun on a spare thread: handed to the first load, and never a log line away from it.</summary>
public sealed class PreloadTests : IDisposable
{
    private readonly TestWorld _t = new();
    private readonly List<(int thread, string text)> _lines = new();

    public PreloadTests() => Log.Message += OnLog;

    /// <summary>
    /// The log event outlives the test object, so the handler must be detached or later tests would
    /// still feed this list.
    /// </summary>
    public void Dispose()
    {
        Log.Message -= OnLog;
        _t.Dispose();
    }

    private void OnLog(LogLevel level, string text)
    {
        // Lines can arrive from the spare thread, so adding is locked.
        lock (_lines) _lines.Add((Environment.CurrentManagedThreadId, text));
    }

    private static void OnSpareThread(Action work)
    {
        // Join makes the work finished and its writes visible before the caller continues. An
        // exception inside the work would end the test process rather than fail one test, so
        // assertions belong outside it.
        var thread = new Thread(() => work());
        thread.Start();
        thread.Join();
    }

    /// <summary>
    /// Returns what two loads of the path log, after the chosen kind of preload; an empty "ahead"
    /// gives the plain baseline. The list must be empty on entry, since the first assertion also
    /// proves the preload logged nothing. The second load makes a repeated report show up as a
    /// longer list.
    /// </summary>
    private List<string> LoggedWarnings(string ahead, string path)
    {
        if (ahead == "preload") OnSpareThread(() => Resources.Preload(typeof(SceneObject), path));
        if (ahead == "preload with a copy") OnSpareThread(() => Resources.PreloadInstance(path));
        Assert.Empty(_lines);
        _ = Resources.Load<SceneObject>(path);
        _ = Resources.Load<SceneObject>(path);
        Assert.All(_lines, l => Assert.Equal(Environment.CurrentManagedThreadId, l.thread));
        return _lines.Select(l => l.text).ToList();
    }

    public static TheoryData<string, string?> Faults => new()
    {
        { "malformed", "{ \"objects\": [ { \"name\": " },
        { "unknown component", """{ "objects": [ { "name": "A", "components": [ { "type": "NoSuchThing" } ] } ] }""" },
        { "two roots", """{ "objects": [ { "name": "A" }, { "name": "B" } ] }""" },
        { "missing", null },
    };

    [Theory, MemberData(nameof(Faults))]
    public void A_fault_read_ahead_is_reported_once_by_the_load_as_without_it(string kind, string? json)
    {
        // The kind only labels the case. A null json writes no file, which is the missing-asset
        // case.
        _ = kind;
        if (json != null) _t.WriteResource("Prefab/Bad.json", json);
        var without = LoggedWarnings("", "Prefab/Bad");
        Assert.NotEmpty(without);
        foreach (var ahead in new[] { "preload", "preload with a copy" })
        {
            // Without clearing the cache the next round would meet the earlier result, and old
            // lines would trip the empty check.
            Resources.ClearCache();
            _lines.Clear();
            Assert.Equal(without, LoggedWarnings(ahead, "Prefab/Bad"));
        }
    }

    [Fact]
    public void A_clean_asset_read_ahead_is_the_one_loads_get()
    {
        _t.WriteResource("Prefab/Card.json", """{ "objects": [ { "name": "Card", "children": [ { "name": "Face" } ] } ] }""");
        SceneObject? made = null;
        OnSpareThread(() =>
        {
            Resources.Preload(typeof(SceneObject), "Prefab/Card");
            made = Resources.Load<SceneObject>("Prefab/Card");
        });
        var loaded = Resources.Load<SceneObject>("Prefab/Card");
        Assert.Same(made, loaded);
        Assert.Equal("Face", Assert.Single(loaded!.Transform.Children).SceneObject.Name);
        Assert.Empty(_lines);
    }

    [Fact]
    public void A_first_instance_copied_ahead_is_put_in_the_world_like_any_other()
    {
        _t.WriteResource("Prefab/Card.json", """{ "objects": [ { "name": "Card", "tag": "Hand", "components": [ { "type": "Camera" } ], "children": [ { "name": "Face", "active": false } ] } ] }""");
        OnSpareThread(() => Resources.PreloadInstance("Prefab/Card"));
        var template = Resources.Load<SceneObject>("Prefab/Card")!;
        // The first instance may use the copy prepared ahead while the second is made afterwards;
        // both must pass the same checks, including the inactive child and leaving template status
        // behind.
        var first = SceneObject.Instantiate(template);
        var second = SceneObject.Instantiate(template);
        foreach (var o in new[] { first, second })
        {
            Assert.False(o.IsTemplate);
            Assert.Equal(("Card", "Hand", 2), (o.Name, o.Tag, o.Components.Count));
            Assert.IsType<Camera>(o.Components[1]);
            var face = Assert.Single(o.Transform.Children).SceneObject;
            Assert.Equal(("Face", false), (face.Name, face.ActiveSelf));
        }
        Assert.NotSame(first, second);
        Assert.Empty(_lines);
    }

    [Fact]
    public void A_copy_made_ahead_is_forgotten_by_a_fresh_start()
    {
        _t.WriteResource("Prefab/Card.json", """{ "objects": [ { "name": "Card" } ] }""");
        OnSpareThread(() => Resources.PreloadInstance("Prefab/Card"));
        var template = Resources.Load<SceneObject>("Prefab/Card")!;
        ProcessState.ResetAll();
        // A copy surviving the reset would still be called "Card", so renaming the template tells
        // it from a fresh one.
        template.Name = "Renamed";
        Assert.Equal("Renamed", SceneObject.Instantiate(template).Name);
    }

    [Theory]
    [InlineData("cache cleared")]
    [InlineData("fresh start")]
    public void What_was_read_ahead_before_a_reset_is_not_handed_out_after_it(string reset)
    {
        _t.WriteResource("Notes.txt", "old");
        OnSpareThread(() => Resources.Preload(typeof(TextAsset), "Notes"));
        // The file changes after it was read ahead, so getting "old" below would expose a leftover
        // result.
        File.WriteAllText(Path.Combine(_t.ResourceDir, "Notes.txt"), "new");
        if (reset == "cache cleared") Resources.ClearCache();
        else
        {
            ProcessState.ResetAll();
            // Root is set again after the full reset so that the load looks in this test's folder.
            Resources.Root = _t.ResourceDir;
        }
        Assert.Equal("new", Resources.Load<TextAsset>("Notes")!.Text);
    }
}
