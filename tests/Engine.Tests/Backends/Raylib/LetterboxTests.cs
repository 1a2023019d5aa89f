using System.Numerics;
using Engine.Backends.Raylib;

namespace Engine.Tests.Backends.Raylib;

public class LetterboxTests
{
    [Theory]
    // logical w, h, window w, h → scale, destination x, y, w, h
    [InlineData(540, 960, 540, 960, 1f, 0f, 0f, 540f, 960f)]        // exact fit
    [InlineData(540, 960, 1080, 1920, 2f, 0f, 0f, 1080f, 1920f)]    // double size
    [InlineData(540, 960, 1280, 960, 1f, 370f, 0f, 540f, 960f)]     // wide window: bars left and right
    [InlineData(540, 960, 540, 1200, 1f, 0f, 120f, 540f, 960f)]     // tall window: bars top and bottom
    [InlineData(540, 960, 518, 921, 0.959259f, 0f, 0f, 518f, 920.89f)] // shrunk to a monitor
    [InlineData(540, 960, 1001, 960, 1f, 230f, 0f, 540f, 960f)]     // odd bar split lands on a whole pixel
    public void Fits_the_screen_inside_the_window(int lw, int lh, float ww, float wh, float scale, float x, float y, float w, float h)
    {
        var box = Letterbox.Fit(lw, lh, ww, wh);
        Assert.Equal(scale, box.Scale, 4);
        var d = box.Destination;
        Assert.Equal(x, d.X, 2);
        Assert.Equal(y, d.Y, 2);
        Assert.Equal(w, d.Width, 1);
        Assert.Equal(h, d.Height, 1);
    }

    [Theory]
    // window 1280x960 holds a 540x960 screen at x 370..910
    [InlineData(370f, 0f, 0f, 960f)]      // window point of the screen's top-left corner
    [InlineData(910f, 960f, 540f, 0f)]    // bottom-right corner
    [InlineData(640f, 480f, 270f, 480f)]  // centre
    [InlineData(100f, 100f, -270f, 860f)] // on the left bar: outside, not clamped
    public void Maps_window_points_to_logical_points_with_y_up(float wx, float wy, float lx, float ly)
    {
        var box = Letterbox.Fit(540, 960, 1280, 960);
        var p = box.ToLogical(new Vector2(wx, wy));
        Assert.Equal(lx, p.X, 3);
        Assert.Equal(ly, p.Y, 3);
    }

    [Theory]
    [InlineData(540, 960, 777, 1333)]
    [InlineData(1080, 1920, 500, 700)]
    [InlineData(540, 960, 3000, 400)]
    public void Logical_and_window_points_round_trip(int lw, int lh, float ww, float wh)
    {
        var box = Letterbox.Fit(lw, lh, ww, wh);
        foreach (var p in new[] { new Vector2(0, 0), new Vector2(lw, lh), new Vector2(12.5f, 300f) })
        {
            var back = box.ToLogical(box.ToWindow(p));
            Assert.Equal(p.X, back.X, 2);
            Assert.Equal(p.Y, back.Y, 2);
        }
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(540, 0)]
    [InlineData(-5, 10)]
    public void A_window_without_area_gives_a_usable_box(float ww, float wh)
    {
        var box = Letterbox.Fit(540, 960, ww, wh);
        Assert.True(box.Scale > 0);
        var p = box.ToLogical(new Vector2(10, 10));
        Assert.False(float.IsNaN(p.X) || float.IsNaN(p.Y) || float.IsInfinity(p.X));
    }
}
