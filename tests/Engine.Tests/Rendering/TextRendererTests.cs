/*
 * Tests where and how large TextRenderer places its text, by building a whole frame and keeping
 * the text commands. Draw sets up a fresh world, a 540 by 960 screen and a measurer with simple
 * fixed sizes, so expected positions can be worked out by hand. World, screen and measurer are
 * global state, so these tests must not run at the same time as others that use them.
 */
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class TextRendererTests
{
    /// <summary>Every character is 10 pixels wide per 20 pixels of size; lines 30 apart.</summary>
    private sealed class FixedMeasurer : ITextMeasurer
    {
        /// <summary>
        /// Four characters at size 20 measure 4 * 20 / 2 = 40 wide and 20 high.
        /// </summary>
        public Vector2 Measure(Font? font, string text, float size) => new(text.Length * size / 2f, size);
        public float LineHeight(Font? font, float size) => size * 1.5f;
    }

    private static List<DrawCommand> Draw(Action<TextRenderer> setup, float orthographicSize = 4.8f, Vector3 position = default)
    {
        World.Reset();
        Screen.SetLogicalSize(540, 960);
        var previous = TextMetrics.Current;
        // The measurer is shared by the whole process, so the finally block puts the previous one
        // back even when setup or Build throws.
        TextMetrics.Current = new FixedMeasurer();
        try
        {
            var cam = new SceneObject("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            // The size is half the visible height in units: 960 / (2 * 4.8) = 100 pixels per unit.
            cam.OrthographicSize = orthographicSize;
            var text = new SceneObject("Text").AddComponent<TextRenderer>();
            text.Transform.Position = position;
            setup(text);
            var list = new DrawList();
            new FrameRenderer().Build(World.Current, list);
            return list.Items.ToArray().Where(c => c.Kind == DrawKind.Text).ToList();
        }
        finally { TextMetrics.Current = previous; }
    }

    [Theory]
    // "abcd" at 20 px is 40 wide; the anchor is the screen centre (270, 480); the box is 20 tall
    [InlineData(TextAlignment.Left, 270f)]
    [InlineData(TextAlignment.Center, 250f)]
    [InlineData(TextAlignment.Right, 230f)]
    public void Aligns_the_line_on_its_position(TextAlignment alignment, float left)
    {
        var c = Assert.Single(Draw(t => { t.Text = "abcd"; t.FontSize = 20; t.Alignment = alignment; }));
        // The 40-pixel line starts at the anchor, or 20 or 40 pixels to its left: 270, 250, 230.
        Assert.Equal(left, c.Box.X);
        Assert.Equal(490f, c.Box.Y); // top of a 20 px box centred on y 480
        Assert.Equal(20f, c.FontSize, 3);
    }

    [Fact]
    public void Stacks_lines_downwards_centred_as_a_block()
    {
        var lines = Draw(t => { t.Text = "ab\nabcd\n\nx"; t.FontSize = 20; });
        // four lines 30 apart: block height 3 * 30 + 20 = 110, top at 480 + 55; the empty line draws nothing
        Assert.Equal(new[] { "ab", "abcd", "x" }, lines.Select(l => l.Text));
        // Y grows upwards, so the tops go down by 30: 535, 505, 475, 445. The empty line takes up
        // 475 without a command.
        Assert.Equal(new[] { 535f, 505f, 445f }, lines.Select(l => l.Box.Y));
        // Each line is centred by its own width of 20, 40 or 10, not by the widest.
        Assert.Equal(new[] { 260f, 250f, 265f }, lines.Select(l => l.Box.X));
    }

    /// <summary>
    /// At 2.4 a unit covers 960 / 4.8 = 200 pixels, twice the reference, so size 20 becomes 40.
    /// </summary>
    [Theory]
    [InlineData(4.8f, 1f, 20f)]   // 100 screen pixels per unit: reference size
    [InlineData(2.4f, 1f, 40f)]   // camera zoomed in twice
    [InlineData(4.8f, 0.5f, 10f)] // object scaled down
    public void Size_follows_the_camera_and_the_scale(float ortho, float scale, float expected)
    {
        var c = Assert.Single(Draw(t => { t.Text = "a"; t.FontSize = 20; t.Transform.LocalScale = new Vector3(scale, scale, 1); }, ortho));
        Assert.Equal(expected, c.FontSize, 3);
    }

    /// <summary>
    /// Each row spoils one condition only: no text, zero size or zero alpha.
    /// </summary>
    [Theory]
    [InlineData("", 20f, 1f)]
    [InlineData("a", 0f, 1f)]
    [InlineData("a", 20f, 0f)]
    public void Draws_nothing_for_empty_invisible_or_sizeless_text(string text, float size, float alpha)
    {
        Assert.Empty(Draw(t => { t.Text = text; t.FontSize = size; t.Color = new Color(1, 1, 1, alpha); }));
    }
}
