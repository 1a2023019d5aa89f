using System.Numerics;
using Engine.Backends.Raylib;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Backends.Raylib;

public sealed class FrameDumpTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("framedump-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string File(string name)
    {
        string path = Path.Combine(_dir, name);
        System.IO.File.WriteAllBytes(path, new byte[] { 1 });
        return path;
    }

    private static string[] Dump(DrawList list, float scale = 1f, int logicalHeight = 100, Func<Font?, float, FrameDump.TextFont?>? fonts = null)
    {
        var w = new StringWriter();
        FrameDump.Write(w, list, (int)(200 * scale), (int)(logicalHeight * scale), scale, logicalHeight, fonts ?? ((_, _) => null));
        return w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void Pictures_are_listed_once_and_quads_are_drawn_in_target_pixels_from_the_top_left()
    {
        var pic = new Texture(40, 20, File("pic.png"));
        var list = new DrawList { ClearColor = new Color(1, 0, 0, 1) };
        // a 20x20 square with its bottom-left corner at (10, 20), y up, from the right half of the picture
        list.Rect(new Rect(10, 20, 20, 20), Color.White, pic, new Rect(20, 0, 20, 20));
        list.Rect(new Rect(0, 0, 5, 5), new Color(0, 0, 1, 0.5f), pic);
        var lines = Dump(list, scale: 2f);

        Assert.Equal("wordstory-frame 1 400 200", lines[0]);
        Assert.Equal("clear 255 0 0 255", lines[1]);
        Assert.Equal($"texture 0 40 20 {Path.GetFullPath(pic.FilePath!)}", Assert.Single(lines, l => l.StartsWith("texture", StringComparison.Ordinal)));
        var quads = lines.Where(l => l.StartsWith("quad", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, quads.Length);
        // id, colour, u0 v0 u1 v1, then top-left, bottom-left, bottom-right, top-right
        Assert.Equal("quad 0 255 255 255 255 0.5 0 1 1 20 120 20 160 60 160 60 120", quads[0]);
        Assert.StartsWith("quad 0 0 0 255 128 0 0 1 1 ", quads[1], StringComparison.Ordinal);
        Assert.Equal("end 2 0", lines[^1]);
    }

    [Fact]
    public void Pictures_made_in_code_give_their_size_and_pictures_with_no_pixels_are_left_out_as_the_window_leaves_them()
    {
        var list = new DrawList();
        list.Rect(new Rect(0, 0, 1, 1), Color.White);
        list.Rect(new Rect(0, 0, 1, 1), Color.White, new Texture(8, 8, Path.Combine(_dir, "gone.png")));
        list.Rect(new Rect(0, 0, 1, 1), Color.White, new Texture(2, 3, null, new byte[2 * 3 * 4]));
        var lines = Dump(list);
        Assert.Equal(new[] { "texture 0 1 1 -", "texture 1 2 3 -" }, lines.Where(l => l.StartsWith("texture", StringComparison.Ordinal)));
        Assert.Equal(new[] { "quad 0", "quad 1" }, lines.Where(l => l.StartsWith("quad", StringComparison.Ordinal)).Select(l => l[..6]));
        Assert.Equal("end 2 0", lines[^1]);
    }

    [Fact]
    public void Texts_name_their_atlas_by_font_file_and_pixel_size_and_stay_on_one_line()
    {
        string ttf = File("face.ttf");
        var font = new Font(ttf);
        var list = new DrawList();
        list.Text(font, "Hi\\there\nyou", 10, new Vector2(3.4f, 90), Color.White);
        list.Text(font, "again", 10, new Vector2(0, 50), Color.White);
        list.Text(null, "no font", 10, new Vector2(0, 50), Color.White);
        list.Text(font, "", 10, new Vector2(0, 50), Color.White);
        var lines = Dump(list, fonts: (f, size) => f == null ? null : new FrameDump.TextFont(f.FilePath, (int)size + 2, size * 1.5f));

        Assert.Equal($"font 0 12 {Path.GetFullPath(ttf)}", Assert.Single(lines, l => l.StartsWith("font", StringComparison.Ordinal)));
        var texts = lines.Where(l => l.StartsWith("text", StringComparison.Ordinal)).ToArray();
        // font id, colour, x y rounded to whole pixels from the top-left, the line-box height, the text
        Assert.Equal(@"text 0 255 255 255 255 3 10 15 Hi\\there\nyou", texts[0]);
        Assert.Equal("text 0 255 255 255 255 0 50 15 again", texts[1]);
        Assert.Equal("end 0 2", lines[^1]);
    }

    [Fact]
    public void Nested_clips_become_the_scissor_boxes_the_window_sets_and_an_open_clip_is_closed_at_the_end()
    {
        var list = new DrawList();
        list.PushClip(new Rect(0, 0, 100, 100));
        list.PushClip(new Rect(50, 50, 100, 100));
        list.PopClip();
        list.PopClip();
        list.PopClip(); // one too many: ignored
        list.PushClip(new Rect(10, 0, 10, 10));
        var lines = Dump(list);
        Assert.Equal(new[] { "scissor 0 0 100 100", "scissor 50 0 50 50", "scissor 0 0 100 100", "noscissor", "scissor 10 90 10 10", "noscissor" },
            lines.Skip(2).SkipLast(1));
    }

    [Theory]
    [InlineData("plain")]
    [InlineData("two\nlines")]
    [InlineData(@"back\slash and \n written out")]
    [InlineData("ends with \\")]
    [InlineData("\r\n中文\\")]
    public void Escaped_texts_read_back_the_same(string text)
    {
        string line = FrameDump.Escape(text);
        Assert.DoesNotContain('\n', line);
        Assert.DoesNotContain('\r', line);
        Assert.Equal(text, FrameDump.Unescape(line));
    }
}
