using System.Buffers.Binary;

namespace WordStory.Tests;

public class WindowIconTests
{
    [Fact]
    public void The_window_icon_is_a_square_picture_small_enough_for_one_X11_request()
    {
        string file = Path.Combine(AppContext.BaseDirectory, "Resources", Program.Icon + ".png");
        var head = File.ReadAllBytes(file).AsSpan(0, 24);
        Assert.True(head[1..4].SequenceEqual("PNG"u8));
        int w = BinaryPrimitives.ReadInt32BigEndian(head[16..]), h = BinaryPrimitives.ReadInt32BigEndian(head[20..]);
        Assert.Equal(w, h);
        // the icon goes to the window as one property of 32-bit pixels plus its size; a plain
        // request holds at most 262,140 bytes, and a larger icon is silently not shown
        Assert.InRange(8 + 4L * w * h, 16 * 16 * 4, 262_140);
    }
}
