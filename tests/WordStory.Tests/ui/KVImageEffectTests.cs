/*
 * Checks the camera effects and the flippable graphic by the data they hand to the renderer,
 * without looking at pixels. The vignette test builds frames from the world into one DrawList and
 * reads the shader values from the post effect found there. The flip test needs no frame, since it
 * passes a quad straight to ModifyQuads.
 */
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using WordStory.UI;

namespace WordStory.Tests.UI;

public class KVImageEffectTests : IDisposable
{
    private readonly UIWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Values are clamped to the range -0.01 to 1.5, so 2 is stored as 1.5 and -1 as -0.01.
    /// </summary>
    [Theory]
    [InlineData(2f, 1.5f)]
    [InlineData(-1f, -0.01f)]
    [InlineData(0.7f, 0.7f)]
    public void The_vignette_strength_is_kept_within_its_range(float set, float stored)
    {
        var v = new SceneObject("Cam").AddComponent<KVVignetteComponent>();
        v.Intensity = set;
        Assert.Equal(stored, v.Intensity);
    }

    [Fact]
    public void The_vignette_pass_follows_its_world_centre_and_joins_the_frame()
    {
        var v = _w.Camera.SceneObject.AddComponent<KVVignetteComponent>();
        _w.World.Step();
        var list = new DrawList();
        var frame = new FrameRenderer();
        frame.Build(_w.World, list);
        var m = Assert.Single(list.PostEffects);
        Assert.Equal(KVVignetteComponent.ShaderName, m.ShaderName);
        var cam = _w.Camera.Transform.Position;
        v.CenterPos = new Vector2(cam.X, cam.Y);
        frame.Build(_w.World, list);
        // m still comes from the first Build, so later builds have to update that same material.
        // The camera's own position maps to the middle of the frame, 0.5 on both axes.
        Assert.Equal(new Vector4(0.5f, 0.5f, 0, 0), m.GetVector("_Vignette_Center"));
        Assert.Equal(new Vector4(1f, 0.01f, 0, 0), m.GetVector("_Vignette_Settings"));
        Assert.Equal(new Vector4(0, 0, 0, 1), m.GetVector("_Vignette_Color"));

        v.CenterPos += new Vector2(1, 0);
        frame.Build(_w.World, list);
        // One world unit covers PixelsPerUnit pixels, so the centre shifts by that share of the
        // screen width.
        Assert.Equal(0.5f + _w.Camera.PixelsPerUnit / Screen.Width, m.GetVector("_Vignette_Center").X, 4);

        // A disabled vignette leaves the list, and the newly added bloom component contributes no
        // pass either.
        v.Enabled = false;
        _w.Camera.SceneObject.AddComponent<KVBloomComponent>();
        frame.Build(_w.World, list);
        Assert.Empty(list.PostEffects);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_flipped_graphic_draws_mirrored_about_its_centre(bool horizontal, bool vertical)
    {
        var go = new SceneObject("Flip");
        var quads = new List<UIQuad> { new() { P0 = new(0, 0), P1 = new(10, 0), P2 = new(10, 20), P3 = new(0, 20) } };
        var f = go.AddComponent<KVUIFlippable>();
        f.horizontal = horizontal;
        f.vertical = vertical;
        f.ModifyQuads(quads, new Rect(0, 0, 10, 20));
        var q = Assert.Single(quads);
        // Mirroring about the centre (5, 10) turns x into 10 - x and y into 20 - y. With both
        // flags P0 moves from (0, 0) to (10, 20), and P2 takes its place.
        Assert.Equal(new Vector2(horizontal ? 10 : 0, vertical ? 20 : 0), q.P0);
        Assert.Equal(new Vector2(horizontal ? 0 : 10, vertical ? 0 : 20), q.P2);
    }
}
