using Engine.Backends.Raylib;
using Engine.Core;

namespace Engine.Tests.Backends.Raylib;

public class RaylibBackendTests
{
    private static readonly string Root = Path.Combine(Path.GetTempPath(), "shaders-root");

    [Theory]
    // atlas sizes held (in any order), the size a moving text asks for, the atlas it is drawn from
    [InlineData(new[] { 24, 36, 48 }, 30, 36)]
    [InlineData(new[] { 48, 24, 36 }, 50, 48)]
    [InlineData(new[] { 48, 36, 40 }, 36, 36)]
    [InlineData(new[] { 48, 24, 12 }, 10, 12)]
    [InlineData(new[] { 12, 48, 24 }, 60, 48)]
    public void A_moving_text_is_drawn_from_the_held_atlas_nearest_above_its_size_else_below(int[] held, int want, int picked)
    {
        int best = held[0];
        foreach (int size in held.Skip(1))
            if (RaylibFonts.Nearer(size, best, want)) best = size;
        Assert.Equal(picked, best);
    }

    [Theory]
    [InlineData("KorvaUI/Default", "KorvaUI/Default.fs")]
    [InlineData("Hidden/KVVignetteShader", "Hidden/KVVignetteShader.fs")]
    [InlineData("Plain", "Plain.fs")]
    public void Shader_names_keep_their_folders(string name, string relative)
    {
        Assert.Equal(Path.GetFullPath(Path.Combine(Root, relative)), RaylibBackend.ShaderFile(Root, name));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("a/../../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/x")]
    [InlineData("a\\b")]
    [InlineData("a//b")]
    [InlineData("./a")]
    [InlineData("")]
    [InlineData("  ")]
    public void Shader_names_cannot_reach_outside_the_shader_folder(string name)
    {
        Assert.Null(RaylibBackend.ShaderFile(Root, name));
    }

    [Theory]
    // a x, y, w, h | b x, y, w, h | overlap
    [InlineData(0, 0, 100, 100, 50, 50, 100, 100, 50, 50, 50, 50)]
    [InlineData(0, 0, 100, 100, 10, 20, 30, 40, 10, 20, 30, 40)]   // inside
    [InlineData(0, 0, 10, 10, 20, 20, 5, 5, 20, 20, 0, 0)]         // apart: empty
    public void Nested_clips_intersect(float ax, float ay, float aw, float ah, float bx, float by, float bw, float bh, float x, float y, float w, float h)
    {
        var r = RaylibBackend.Intersect(new Rect(ax, ay, aw, ah), new Rect(bx, by, bw, bh));
        Assert.Equal(w, r.Width);
        Assert.Equal(h, r.Height);
        if (w > 0) { Assert.Equal(x, r.X); Assert.Equal(y, r.Y); }
    }

    [Theory]
    [InlineData(null, null, "DISPLAY")]      // no display at all
    [InlineData(":4321", null, "\":4321\"")] // a display nobody serves
    [InlineData(null, "wayland-0", "XWayland")]  // Wayland without its X11 server
    public void Opening_without_a_usable_display_is_refused_with_a_reason(string? display, string? wayland, string named)
    {
        if (!OperatingSystem.IsLinux()) return;
        string? oldDisplay = Environment.GetEnvironmentVariable("DISPLAY"), oldWayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
            Assert.False(WindowCheck.Answer(out string reason));
            Assert.Contains(named, reason);
            var backend = new RaylibBackend(new RaylibFonts(), Root);
            Assert.Throws<WindowUnavailableException>(() => backend.Open(540, 960, "t"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", oldDisplay);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", oldWayland);
        }
    }
}
