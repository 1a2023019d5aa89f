/*
 * Breaks the shipped JSON files at random places and checks that each broken copy still loads
 * without an exception. The test takes the names from ShippedFiles, lets Mutate damage a tree one
 * to three times per case and hands the text to Load, which either reads a settings record or runs
 * and draws a scene. One seeded generator serves all files and cases, so the file order and the
 * number of draws decide what damage each case gets. Failures are gathered and reported together
 * at the end.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Engine.Assets;
using Engine.Backends.Headless;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Engine.Serialization;
using WordStory.Core;
using WordStory.Escape;
using WordStory.Game;

namespace WordStory.Tests.Content;

/// <summary>
/// Every shipped scene and template, broken structurally in many ways (wrong types, nulls,
/// duplicate keys, deleted members, huge numbers) with a fixed seed, loads into a world that
/// runs and draws a frame: no exception escapes and no case hangs.
/// </summary>
public sealed class DataFileFuzzTests : IDisposable
{
    private const int CasesPerFile = 6;
    /// <summary>
    /// A JsonObject cannot hold one key twice, so the duplicate is stored under this prefix, which
    /// is cut from the serialized text later. The prefix must not start any string in the shipped
    /// files and must need no JSON escaping.
    /// </summary>
    private const string Sentinel = "zzTWICEzz";
    private static readonly string Root = Path.Combine(AppContext.BaseDirectory, "Resources");

    public DataFileFuzzTests()
    {
        ProcessState.ResetAll();
        ComponentRegistry.RegisterAssembly(typeof(Program).Assembly);
    }

    public void Dispose() => ProcessState.ResetAll();

    // scenes and templates, and the settings records beside them (read as their own type)
    private static readonly Dictionary<string, Type> Settings = new()
    {
        ["KVEngineConfig.json"] = typeof(KVEngineConfig),
        ["PDConfig.json"] = typeof(PDConfig),
        ["WordConfig.json"] = typeof(WordConfig),
    };

    /// <summary>
    /// Forward slashes and ordinal sorting give the same names and order on each platform, which
    /// the shared generator needs to repeat its cases. Adding a file shifts the damage done to the
    /// files sorted after it.
    /// </summary>
    private static IEnumerable<string> ShippedFiles() =>
        Directory.EnumerateFiles(Path.Combine(Root, "Scenes"), "*.json")
            .Concat(Directory.EnumerateFiles(Path.Combine(Root, "Prefab"), "*.json", SearchOption.AllDirectories))
            .Concat(new[] { "DragItem.json", "KVUICanvas.json" }.Concat(Settings.Keys).Select(f => Path.Combine(Root, f)))
            .Select(f => Path.GetRelativePath(Root, f).Replace('\\', '/'))
            .OrderBy(f => f, StringComparer.Ordinal);

    [Fact]
    public void Mutated_scenes_and_templates_load_run_and_draw_without_an_exception_or_a_hang()
    {
        var rng = new Random(1403);
        var text = new HeadlessBackend().Text;
        var failures = new List<string>();
        foreach (var file in ShippedFiles())
        {
            string original = File.ReadAllText(Path.Combine(Root, file));
            for (int i = 0; i < CasesPerFile; i++)
            {
                // Parsing afresh for each case keeps the damage of one case out of the next.
                var root = JsonNode.Parse(original, documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
                var done = new List<string>();
                int count = 1 + rng.Next(3);
                for (int m = 0; m < count; m++) done.Add(Mutate(root, rng));
                // "zzTWICEzzkey" becomes a second "key" in the same object
                string mutated = root.ToJsonString().Replace("\"" + Sentinel, "\"");
                string name = $"{file} case {i} ({string.Join("; ", done)})";
                var sw = Stopwatch.StartNew();
                // Catching here lets the remaining cases run, and also turns a failed assertion
                // inside Load into an entry in the list.
                try { Load(mutated, file, text); }
                catch (Exception e) { failures.Add($"{name}: {e.GetType().Name}: {e.Message}"); }
                sw.Stop();
                if (sw.Elapsed > TimeSpan.FromSeconds(1)) failures.Add($"{name}: took {sw.Elapsed.TotalSeconds:0.0} s");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    private static void Load(string json, string file, Engine.Platform.ITextMeasurer text)
    {
        // Settings files lie directly in the root, so their relative path is the bare file name
        // used as key.
        if (Settings.TryGetValue(file, out var type))
        {
            Assert.NotNull(DataAssetReader.Read(type, json, file[..^5]));
            return;
        }
        var world = World.Reset();
        TextMetrics.Current = text;
        Screen.SetLogicalSize(540, 960);
        // A null result counts as a scene without objects, and the empty world is still stepped
        // and drawn.
        var roots = DataFile.Parse(json, file) ?? new List<SceneObject>();
        foreach (var r in roots) DataFile.Adopt(r, null, world);
        world.Step();
        new FrameRenderer().Build(world, new DrawList());
        world.Step();
    }

    /// <summary>
    /// The values overflow different types: 1e300 fits neither an int nor a float, and the last
    /// literal rounds to 9007199254740992 as a double.
    /// </summary>
    private static readonly double[] Huge = { 2147483647, -2147483648, 1e300, -1e300, 5000, 9007199254740993 };

    /// <summary>Breaks one member or item somewhere in the tree; says what it did.</summary>
    private static string Mutate(JsonNode root, Random rng)
    {
        var places = new List<(JsonNode parent, string? key, int index)>();
        Collect(root, places);
        // Reached when the root is a plain value or an empty container, for instance after earlier
        // deletions.
        if (places.Count == 0) return "nothing to break";
        var (parent, key, index) = places[rng.Next(places.Count)];
        string at = key != null ? $"{parent.GetPath()}.{key}" : $"{parent.GetPath()}[{index}]";
        int kind = rng.Next(5);
        // Only kinds 0 and 3 get their value here; null stands for JSON null in kind 1, while
        // kinds 2 and 4 are handled in the switch below.
        JsonNode? replacement = kind switch
        {
            0 => Wrong(rng),
            1 => null,
            3 => JsonValue.Create(Huge[rng.Next(Huge.Length)]),
            _ => null,
        };
        switch (kind)
        {
            case 2: // delete
                if (key != null) ((JsonObject)parent).Remove(key);
                else ((JsonArray)parent).RemoveAt(index);
                return $"deleted {at}";
            // The new member is appended, so the broken value follows the good one in the text. An
            // array item has no key to repeat and falls through to the default branch.
            case 4 when key != null: // the same key again, with another value
                ((JsonObject)parent)[Sentinel + key] = Wrong(rng);
                return $"twice {at}";
            default:
                if (kind == 4) replacement = Wrong(rng);
                if (key != null) ((JsonObject)parent)[key] = replacement;
                else ((JsonArray)parent)[index] = replacement;
                return $"{(kind == 1 ? "null" : kind == 3 ? "huge" : "wrong type")} at {at}";
        }
    }

    private static JsonNode? Wrong(Random rng) => rng.Next(4) switch
    {
        0 => JsonValue.Create("text"),
        1 => JsonValue.Create(3.5),
        2 => new JsonArray(null, 0),
        _ => new JsonObject { ["x"] = true },
    };

    /// <summary>
    /// Lists each member and item below the node, nulls included. Members carry a key and index -1,
    /// items a null key and their index, and Mutate tells them apart by the key.
    /// </summary>
    private static void Collect(JsonNode node, List<(JsonNode, string?, int)> places)
    {
        if (node is JsonObject o)
            foreach (var (k, v) in o.ToList())
            {
                places.Add((o, k, -1));
                if (v != null) Collect(v, places);
            }
        else if (node is JsonArray a)
            for (int i = 0; i < a.Count; i++)
            {
                places.Add((a, null, i));
                if (a[i] != null) Collect(a[i]!, places);
            }
    }
}
