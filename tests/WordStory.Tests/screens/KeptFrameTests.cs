using System.Globalization;
using System.Text;
using Engine.Platform;
using Engine.Rendering;

namespace WordStory.Tests.Screens;

/// <summary>
/// The frame renderer keeps sprites' quads between frames. Played through a level with panels
/// over panels, every frame it builds must be the frame that every renderer drawing itself, in
/// sorted order, makes.
/// </summary>
public class KeptFrameTests
{
    public static readonly TheoryData<string> Languages = new() { "en", "zh-CN" };

    [Theory, MemberData(nameof(Languages))]
    public void Every_frame_of_a_level_with_panels_over_panels_is_drawn_as_every_renderer_draws_it(string lang)
    {
        using var p = new ScreenPlay(lang);
        var kept = new FrameRenderer();
        var list = new DrawList();
        var fresh = new DrawList();
        int frames = 0, sprites = 0;
        string? first = null;
        p.AfterFrame = () =>
        {
            kept.Build(p.World, list);
            DrawEach(fresh);
            frames++;
            sprites = Math.Max(sprites, p.World.Renderers.Count(r => r is SpriteRenderer));
            if (first == null && Describe(list) != Describe(fresh))
                first = $"frame {frames} on {p.Scene}:\nkept:\n{Describe(list)}\nfresh:\n{Describe(fresh)}";
        };
        p.CloseSignIn();
        p.OpenLevel();
        p.Tap("LevelStageItem(Clone)", "StagePanel");
        p.Seconds(1);
        for (int i = 0; i < 10 && p.Showing(WordStory.Escape.WordGameUIConfig.StoryPanel); i++)
        {
            p.Tap("StoryNext");
            p.Seconds(0.4);
        }
        p.Tap("102"); // a picture: the pick panel over the level
        p.Seconds(0.6);
        p.Tap("MenuBtn"); // Settings over the pick
        p.Seconds(0.8);
        p.Tap("ReplayBtn", "SetUpPanel"); // the entries over the level
        p.Seconds(1);
        Assert.True(first == null, first);
        Assert.True(frames > 200 && sprites > 0, $"{frames} frames, at most {sprites} sprites");
    }

    /// <summary>Every enabled renderer drawing itself, by layer, order, far-first depth and enabling order.</summary>
    private static void DrawEach(DrawList list)
    {
        list.Clear();
        var world = Engine.Core.World.Current;
        var ctx = new DrawContext(list) { Camera = Camera.Main };
        var order = world.Renderers.Select((r, i) => (r, i)).Where(x => x.r.IsActiveAndEnabled)
            .OrderBy(x => x.r.SortingLayerId).ThenBy(x => x.r.SortingOrder).ThenByDescending(x => x.r.Transform.Position.Z).ThenBy(x => x.i);
        foreach (var (r, _) in order) r.Draw(ctx);
    }

    private static string Describe(DrawList list)
    {
        var sb = new StringBuilder();
        foreach (var c in list.Items)
            sb.Append(CultureInfo.InvariantCulture, $"{c.Kind} {c.Texture?.Width}x{c.Texture?.Height} {c.Source} {c.P0} {c.P1} {c.P2} {c.P3} {c.Color} {c.Material?.ShaderName} {c.Font?.FilePath} {c.FontSize} {c.Text} {c.Box}\n");
        return sb.ToString();
    }
}
