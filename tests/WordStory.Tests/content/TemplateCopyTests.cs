/*
 * Compares the ways ObjectCloner can copy a template, for each template file under the output's
 * Resources folder. TemplatePaths finds the files, and the theory loads each one, copies it both
 * ways and writes the copies out again, so that objects are compared as JSON text plus a list of
 * outside references. The constructor and Dispose reset process-wide state around each case, and a
 * LogWatch catches anything logged while loading or copying.
 */
using System.Text.Json.Nodes;
using Engine.Assets;
using Engine.Core;
using Engine.Serialization;
using WordStory.Core;
using WordStory.Tests.Core;

namespace WordStory.Tests.Content;

/// <summary>
/// Every shipped template: a copy read again from its file is the copy writing it out and
/// reading it back makes, and both are the template itself.
/// </summary>
public class TemplateCopyTests : IDisposable
{
    private readonly LogWatch _log;

    public TemplateCopyTests()
    {
        ProcessState.ResetAll();
        _log = new LogWatch();
        ComponentRegistry.RegisterAssembly(typeof(KVDirector).Assembly);
    }

    public void Dispose()
    {
        _log.Dispose();
        ProcessState.ResetAll();
    }

    public static TheoryData<string> Templates() => new(TemplatePaths());

    /// <summary>
    /// Runs while test cases are being listed, before any constructor, so it works from plain files
    /// and not through Resources. A file counts as a template when its top level has "object" or
    /// "objects"; scenes have that shape too and are skipped by folder.
    /// </summary>
    private static List<string> TemplatePaths()
    {
        string root = Path.Combine(AppContext.BaseDirectory, "Resources");
        var data = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (rel.StartsWith("Scenes/", StringComparison.Ordinal)) continue;
            var node = JsonNode.Parse(File.ReadAllText(file), documentOptions: DataJson.Options);
            if (node is JsonObject o && (o.ContainsKey("object") || o.ContainsKey("objects"))) data.Add(rel[..^".json".Length]);
        }
        return data;
    }

    [Fact]
    public void The_shipped_templates_are_found()
    {
        // Known names at the top level and in a subfolder guard against a search that quietly
        // finds too little.
        var found = TemplatePaths();
        Assert.Contains("KVUICanvas", found);
        Assert.Contains("Prefab/SignPanel", found);
        Assert.Contains("DragItem", found);
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void A_copy_read_again_is_the_written_copy_and_the_template(string path)
    {
        var template = Resources.Load<SceneObject>(path)!;
        Assert.NotNull(template);
        Assert.Empty(_log.Texts);
        // Without this check, Copy might not take the read-again way that the test is about.
        Assert.True(ObjectCloner.ReadsAgain(template));

        var expected = ObjectCloner.Write(template);
        foreach (var copy in new[] { ObjectCloner.Copy(template), ObjectCloner.CopyByWriting(template) })
        {
            var got = ObjectCloner.Write(copy);
            Assert.Equal(expected.json.ToJsonString(), got.json.ToJsonString());
            // pictures, fonts, clips and other templates are the very ones the template holds
            Assert.Equal(expected.external.Count, got.external.Count);
            // References are compared by identity and position, so an equal but separately loaded
            // asset fails.
            for (int i = 0; i < expected.external.Count; i++) Assert.Same(expected.external[i], got.external[i]);
            Assert.True(copy.IsTemplate); // detached until it is put in a world
        }
        Assert.Empty(_log.Texts);
    }
}
