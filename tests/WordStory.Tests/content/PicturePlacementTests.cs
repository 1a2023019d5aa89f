/*
 * Checks where level pictures may sit, both in the shipped scenes and in small scenes built in
 * memory. PicturePlacement.Problems does the judging: it takes a scene, a function giving a
 * sprite's size and the HUD areas, and returns one message per fault, so an empty list means a
 * good scene. The shipped-level test feeds it real PNG sizes and the areas in Hud, which is read
 * once from three prefab templates and shared with the test that pins those areas down. The rule
 * tests pass their own sizes and HUD boxes, so their numbers don't move when the art or the
 * templates change.
 */
using System.Text.Json;

namespace WordStory.Tests.Content;

public class PicturePlacementTests
{
    [Theory]
    [MemberData(nameof(ContentCheckTests.LevelIds), MemberType = typeof(ContentCheckTests))]
    public void PicturesSitApartInsideTheFreeBand(string id)
    {
        // A level id without a scene fails here, before its value is used.
        var scene = ContentFiles.Shared.Scene(id);
        Assert.NotNull(scene);
        // Sizes are read from the PNG files under the resource root, so replacing a picture with a
        // larger one can fail a level whose scene did not change.
        var p = PicturePlacement.Problems(id, scene.Value, s => PicturePlacement.PngSize(ContentFiles.Shared.Root, s), Hud.Value);
        Assert.True(p.Count == 0, string.Join("\n", p));
    }

    // what the game draws over a level scene: the HUD, the energy bar and the story panel
    private static readonly Lazy<List<(string, PicturePlacement.Box, bool)>> Hud = new(() =>
        new[] { "GameUI", "EnergyPanel", "StoryPanel" }.SelectMany(name => PicturePlacement.TemplateAreas(
            JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentFiles.Shared.Root, "Prefab", name + ".json"))).RootElement)).ToList());

    [Theory]
    [InlineData("MenuBtn", -3.08, 4.73, -2.28, 5.53, false)]     // top left corner
    [InlineData("TipBtn", 1.28, 4.63, 2.28, 5.63, false)]        // top row, right of the energy bar; pulses
    [InlineData("Level", 2.26, 4.71, 3.10, 5.55, false)]         // top right corner
    [InlineData("PreStageBtn", -3.1, -0.4, -2.3, 0.4, true)]     // middle of the left edge, several stages only
    [InlineData("Frame", -3.0, -4.29, 3.0, -1.29, false)]        // the story panel, from 140 to 440 above the bottom
    public void HudAreasComeFromTheTemplates(string name, double x0, double y0, double x1, double y1, bool multi)
    {
        // Single also fails when two templates hold an area of the same name, so these names must
        // stay unique across all three.
        var (_, box, m) = Assert.Single(Hud.Value, a => a.Item1 == name);
        Assert.Equal(multi, m);
        // The expected corners are written to two decimals; the tolerance of 0.011 absorbs that
        // rounding but not a shift of 0.02.
        Assert.Equal(new[] { x0, y0, x1, y1 }, new[] { box.X0, box.Y0, box.X1, box.Y1 }, (a, b) => Math.Abs(a - b) < 0.011);
    }

    // Two stages 8.55 apart, camera half height 5.69: the band is x within ±3.2 of the stage's
    // centre and y from -2.276 to 4.780; pictures are 1.6 square.
    [Theory]
    [InlineData("fits", "[[0, 0], [2, 0], [0, 3.9]]", null)]
    [InlineData("apart by the gap", "[[-1.0, 1.5], [0.7, 1.5]]", null)]
    [InlineData("same spot on two stages", "[[0, 1], [8.55, 1]]", null)]
    [InlineData("overlap", "[[0, 0], [1.2, 0.5]]", "pictures 1 and 2 on stage 1 overlap")]
    [InlineData("closer than the gap", "[[0, 0], [0, 1.65]]", "pictures 1 and 2 on stage 1 overlap")]
    [InlineData("overlap on stage 2", "[[8.55, 0], [9.0, 0.3]]", "pictures 1 and 2 on stage 2 overlap")]
    [InlineData("in the lower part", "[[0, -1.6]]", "picture 1 at (0, -1.6) on stage 1 leaves the band")]
    [InlineData("in the top strip", "[[0, 4.2]]", "picture 1 at (0, 4.2) on stage 1 leaves the band")]
    [InlineData("off the side", "[[2.5, 0]]", "picture 1 at (2.5, 0) on stage 1 leaves the band")]
    [InlineData("between stages", "[[5, 1.3]]", "picture 1 at (-3.55, 1.3) on stage 2 leaves the band")]
    [InlineData("under a HUD button", "[[-1.5, 2.5]]", "picture 1 at (-1.5, 2.5) on stage 1 lies under the HUD's Buttons")]
    [InlineData("beside a HUD button", "[[-1.1, 2.5]]", null)]
    [InlineData("under a stage arrow", "[[-2.2, -0.2]]", "picture 1 at (-2.2, -0.2) on stage 1 lies under the HUD's Arrow")]
    public void PlacementRule(string what, string positions, string? problem)
    {
        // Each position is the picture's centre in world units, so a 1.6 square reaches 0.8 each
        // way: at y 3.9 its top is 4.7 and fits under 4.780, at y 4.2 it is 5.0 and leaves the
        // band. Centres 1.7 apart leave 0.1 and pass, 1.65 leaves 0.05 and fails.
        var spots = JsonSerializer.Deserialize<double[][]>(positions)!;
        // Pictures are named from 1 in list order, which is how the expected messages refer to
        // them.
        var pictures = spots.Select((s, i) => new
        {
            name = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
            transform = new { position = new[] { s[0], s[1], 0 }, scale = new[] { 1.0, 1, 1 } },
            components = new object[] { new { type = "SpriteRenderer", m_Sprite = "Img/items/x" } },
        });
        // Stage 2 is centred on x 8.55 and messages give x relative to the stage: a picture at 5
        // is nearer to stage 2 and is reported at 5 - 8.55 = -3.55.
        var scene = JsonSerializer.SerializeToElement(new
        {
            objects = new object[]
            {
                new { name = "Main Camera", tag = "MainCamera", components = new[] { new { type = "Camera", m_OrthographicSize = 5.69 } } },
                new { name = "Background", children = new[] { 0, 8.55 }.Select(x => new { name = "Stage", transform = new { position = new[] { x, 0, 0 } } }) },
                new { name = "Pictures", children = pictures },
            },
        });
        // The picture at x -1.5 has its left edge at -2.3, inside Buttons, which ends at -1.95; at
        // -1.1 the edge is -1.9 and clears it. Arrow is marked as an area for several stages, and
        // it counts here because the scene has two.
        var hud = new List<(string, PicturePlacement.Box, bool)>
        {
            ("Buttons", new(-3.2, 2.2, -1.95, 5.69), false),
            ("Arrow", new(-3.2, -0.45, -2.25, 0.45), true),
        };
        var p = PicturePlacement.Problems("t", scene, _ => (1.6, 1.6), hud);
        // A bad case must give exactly one message, so a position that breaks a second rule as
        // well would fail the test.
        if (problem == null) Assert.True(p.Count == 0, what + ": " + string.Join("\n", p));
        else Assert.True(p.Count == 1 && p[0].Contains(problem), what + ": " + string.Join("\n", p));
    }

    [Fact]
    public void MissingSpriteIsNamed()
    {
        // The picture sits at the centre of a single stage and no HUD is passed, which leaves the
        // sprite as the one thing to report.
        var scene = JsonSerializer.SerializeToElement(new
        {
            objects = new object[]
            {
                new { name = "Main Camera", tag = "MainCamera", components = new[] { new { type = "Camera", m_OrthographicSize = 5.69 } } },
                new { name = "Background", children = new[] { new { name = "Stage1", transform = new { position = new[] { 0.0, 0, 0 } } } } },
                new { name = "Pictures", children = new[] { new { name = "7", transform = new { position = new[] { 0.0, 0, 0 } },
                    components = new[] { new { type = "SpriteRenderer", m_Sprite = "Img/items/none" } } } } },
            },
        });
        // A null size is how the size function says that the sprite has no file.
        Assert.Contains("picture 7 shows missing Img/items/none", Assert.Single(PicturePlacement.Problems("t", scene, _ => null)));
    }
}
