/*
 * Loads each generated level scene through DataFile.Parse and checks the objects that come out.
 * The resource root and the component types are set up before the parse, a LogWatch gathers what
 * the reader logs meanwhile, and the assertions then compare the LevelScene component with the
 * scene's own stages and pictures.
 */
using Engine.Assets;
using Engine.Core;
using Engine.Physics;
using Engine.Platform;
using Engine.Rendering;
using Engine.Serialization;
using WordStory.Escape;
using WordStory.Tests.Core;

namespace WordStory.Tests.Content;

/// <summary>The generated level scenes read cleanly with the engine's own data-file reader.</summary>
public class SceneLoadTests
{
    public static IEnumerable<object[]> LevelIds() => ContentCheckTests.LevelIds();

    [Theory]
    [MemberData(nameof(LevelIds))]
    public void SceneReadsWithoutWarnings(string id)
    {
        string before = Resources.Root;
        // The root is shared by the whole process, so the finally block puts the old one back even
        // when parsing throws.
        Resources.Root = ContentFiles.Shared.Root;
        ComponentRegistry.RegisterAssembly(typeof(LevelScene).Assembly);
        using var log = new LogWatch();
        List<SceneObject>? roots;
        try { roots = DataFile.Parse(File.ReadAllText(Path.Combine(ContentFiles.Shared.Root, "Scenes", id + ".json")), id); }
        finally { Resources.Root = before; }

        Assert.NotNull(roots);
        // Any line above or below Info fails the level, and its text is shown.
        Assert.Empty(log.Lines.Where(l => l.level != LogLevel.Info).Select(l => l.text));
        var level = Assert.Single(roots, r => r.GetComponent<LevelScene>() != null).GetComponent<LevelScene>()!;
        var stages = roots.Single(r => r.Name == "Background").Transform.Children.Count;
        // The stage count is stored apart from the stage objects, so adding a stage means changing
        // both.
        Assert.Equal(stages, level.m_TotalStage);
        var pictures = roots.Single(r => r.Name == "Pictures").Transform.Children.Select(c => c.SceneObject).ToList();
        Assert.All(pictures, p =>
        {
            Assert.NotNull(p.GetComponent<SpriteRenderer>()?.Sprite);
            Assert.NotNull(p.GetComponent<BoxCollider2D>());
        });
    }
}
