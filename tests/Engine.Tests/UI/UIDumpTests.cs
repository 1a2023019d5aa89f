/*
 * Checks the tools that describe a running UI: the dump of its elements, keyboard focus, and the
 * sampling of picture colours. Most tests build elements in a fixture, step a frame so that the
 * world is up to date, and then capture a dump or move the focus. UILayerRules.Current and the
 * focus are static and outlive the fixture, so the tests that set them restore them in a finally
 * block. The picture test writes its own small PNG files with the Png helper, so that the
 * sampler's decoding of each row filter can be checked against known colours.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text.Json;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.Events;

namespace Engine.Tests.UI;

public class UIDumpTests
{
    /// <summary>
    /// Throws on text that does not parse, so a mistyped colour fails the test instead of being
    /// compared as some default.
    /// </summary>
    private static Color Hex(string s) => Color.TryParseHex(s, out var c) ? c : throw new ArgumentException(s);

    [Fact]
    public void Elements_come_in_draw_order_with_top_left_rectangles_texts_and_the_colour_behind()
    {
        using var f = new UIFixture();
        var panel = f.Element("Panel", null, new Vector2(0, 100), new Vector2(200, 100));
        panel.SceneObject.GetComponent<Image>()!.Color = Hex("#204080FF");
        // Made without an image, so the text is the label's own graphic and the colour behind it
        // comes from the panel.
        var label = f.Element("Label", panel, Vector2.Zero, new Vector2(180, 60), image: false);
        var text = label.SceneObject.AddComponent<Text>();
        text.Value = "Hello";
        text.FontSize = 20;
        text.Color = Color.White;
        // Turned off so that the label reports "pointer" as false below, while the panel's image
        // keeps it true.
        text.RaycastTarget = false;
        f.Step();

        var frame = UIDump.Capture(f.T.World);
        Assert.Equal(new[] { "Panel", "Label" }, frame.Elements.Select(e => e.Name));
        var json = JsonDocument.Parse(UIDump.ToJson(frame)).RootElement;
        var els = json.GetProperty("elements");
        // The values are read back from the JSON text, so the writer is tested as well as the
        // capture. Across, the left edge is 540 / 2 - 100 = 170.
        var p = els[0].GetProperty("rect");
        // 540×960 screen, centred 200×100 box raised by 100: its top is 960/2 - 100 - 50 from the top
        Assert.Equal((170.0, 330.0, 200.0, 100.0), (p.GetProperty("x").GetDouble(), p.GetProperty("y").GetDouble(), p.GetProperty("w").GetDouble(), p.GetProperty("h").GetDouble()));
        Assert.Equal("Hello", els[1].GetProperty("text").GetString());
        Assert.Equal("#FFFFFFFF", els[1].GetProperty("textColor").GetString());
        Assert.Equal("#204080FF", els[1].GetProperty("behindColor").GetString());
        Assert.True(els[0].GetProperty("pointer").GetBoolean());
        Assert.False(els[1].GetProperty("pointer").GetBoolean());
    }

    [Theory]
    [InlineData(1.0f, "#FF0000FF")]
    [InlineData(0.5f, "#800000FF")] // half red over the black background
    [InlineData(0.0f, "#000000FF")] // not drawn at all
    public void Behind_blends_translucent_fills_over_the_background(float alpha, string expected)
    {
        using var f = new UIFixture();
        // Covers the whole screen and is made before the text, so it is drawn underneath it. At
        // alpha 0.5 the red is 127.5, which rounds to 128, or 80 in hex; the result is opaque
        // because the background is.
        var dim = f.Element("Dim", null, Vector2.Zero, new Vector2(540, 960));
        dim.SceneObject.GetComponent<Image>()!.Color = new Color(1, 0, 0, alpha);
        var t = f.Element("T", null, Vector2.Zero, new Vector2(100, 40), image: false).SceneObject.AddComponent<Text>();
        t.Value = "x";
        f.Step();
        var frame = UIDump.Capture(f.T.World);
        Assert.Equal(expected, frame.Elements.Single(e => e.Name == "T").Behind!.Value.ToHex());
    }

    [Fact]
    public void Reachable_and_focusable_follow_the_input_filter_and_a_press_sends_down_up_click()
    {
        using var f = new UIFixture();
        var a = f.Element("A", null, new Vector2(-100, 200), new Vector2(80, 40));
        var b = f.Element("B", null, new Vector2(100, 200), new Vector2(80, 40));
        var c = f.Element("C", null, new Vector2(0, -200), new Vector2(80, 40));
        var rec = a.SceneObject.AddComponent<EventRecorder>();
        b.SceneObject.AddComponent<EventRecorder>();
        c.SceneObject.AddComponent<EventRecorder>();
        f.Step();
        try
        {
            // The rules are set after the elements exist and apply to the captures and focus calls
            // that follow.
            UILayerRules.Current = new AllBut("B");
            var frame = UIDump.Capture(f.T.World);
            Assert.Equal(new[] { true, false, true }, frame.Elements.Select(e => e.Reachable));
            // AllBut lets every control take focus, so B is missing here because it cannot be
            // reached.
            Assert.Equal(new[] { "A", "C" }, UIFocus.Controls(f.T.World).Select(x => x.control.Name));

            // Nothing is focused yet, so the first step forward lands on the first control in
            // reading order. A is in the upper half and C in the lower.
            Assert.Equal("A", UIFocus.Step(f.T.World, 1)!.Name);
            Assert.Equal("C", UIFocus.Step(f.T.World, 1)!.Name);
            Assert.Equal("A", UIFocus.Step(f.T.World, 1)!.Name); // wraps
            Assert.Equal("C", UIFocus.Step(f.T.World, -1)!.Name);
            Assert.True(UIDump.Capture(f.T.World).Elements.Single(e => e.Name == "C").Focused);

            // The press goes straight to the object without a pointer moving over it, so "enter"
            // is absent from the recorded events.
            Assert.True(UIFocus.Press(a.SceneObject, Vector2.Zero));
            Assert.Equal(new[] { "down", "up", "click" }, rec.Events);
        }
        finally
        {
            // Both are static; left set, they would carry the filter and the focus over into later
            // tests.
            UILayerRules.Current = null;
            UIFocus.Clear();
        }
    }

    [Theory]
    // from the small button at the top, a little left of the corner one: Down goes to the big one below, not to the corner
    [InlineData("Bar", MoveDirection.Down, "Big")]
    [InlineData("Corner", MoveDirection.Down, "Big")]
    [InlineData("Big", MoveDirection.Up, "Bar")]
    [InlineData("Bar", MoveDirection.Right, "Corner")]
    [InlineData("Corner", MoveDirection.Right, "Big")] // nothing that way: the next in reading order
    public void Arrows_move_to_the_nearest_control_that_way(string from, MoveDirection dir, string to)
    {
        using var f = new UIFixture();
        // 540×960 screen, centre-anchored positions
        f.Element("Bar", null, new Vector2(90, 430), new Vector2(50, 50)).SceneObject.AddComponent<EventRecorder>();
        // Corner's centre is 20 below Bar's, yet Down from Bar must pass over it: Corner lies 110
        // to the side, while Big spans x from 100 to 440 and so reaches under Bar's centre at 360.
        f.Element("Corner", null, new Vector2(200, 410), new Vector2(80, 80)).SceneObject.AddComponent<EventRecorder>();
        f.Element("Big", null, new Vector2(0, 80), new Vector2(340, 120)).SceneObject.AddComponent<EventRecorder>();
        f.Step();
        try
        {
            // The starting control is looked up by name, so the names within one test have to
            // differ.
            UIFocus.Set(SceneObject.Find(from));
            Assert.Equal(to, UIFocus.Move(f.T.World, dir)!.Name);
        }
        finally { UIFocus.Clear(); }
    }

    [Fact]
    public void Reading_order_is_rows_from_the_top_then_left_to_right()
    {
        // No world is built here: the rectangles are given by hand, and the list is sorted in
        // place.
        var objs = Enumerable.Range(0, 4).Select(i => new SceneObject("o" + i)).ToArray();
        // y grows upwards: o2 and o0 share the top row (their middles 5 apart), o3 is below
        var list = new List<(SceneObject, Rect)>
        {
            (objs[0], new Rect(300, 800, 50, 40)),
            (objs[1], new Rect(10, 100, 50, 40)),
            (objs[2], new Rect(20, 805, 50, 40)),
            (objs[3], new Rect(200, 500, 50, 40)),
        };
        UIFocus.SortReadingOrder(list);
        Assert.Equal(new[] { "o2", "o0", "o3", "o1" }, list.Select(x => x.Item1.Name));
    }

    [Theory]
    [InlineData(6, 0)] // RGBA, filter none
    [InlineData(6, 1)] // sub
    [InlineData(6, 2)] // up
    [InlineData(6, 3)] // average
    [InlineData(6, 4)] // paeth
    [InlineData(2, 4)] // RGB
    public void Png_pictures_sample_to_their_mean_colour(int colorType, int filter)
    {
        // The name is unique, so tests running at the same time do not share a file.
        string file = Path.Combine(Path.GetTempPath(), $"ws-png-{Guid.NewGuid():N}.png");
        try
        {
            // left half red, right half blue, 4×2
            var px = new byte[4 * 2 * 4];
            // The buffer is always RGBA, whatever the colour type; Png leaves the alpha out for
            // RGB. Green is never written and stays 0.
            for (int y = 0; y < 2; y++)
                for (int x = 0; x < 4; x++)
                {
                    int o = (y * 4 + x) * 4;
                    px[o] = (byte)(x < 2 ? 255 : 0); px[o + 2] = (byte)(x < 2 ? 0 : 255); px[o + 3] = 255;
                }
            File.WriteAllBytes(file, Png(4, 2, px, colorType, filter));
            // No pixels are handed over, just the size and the path, so the sampled colours have
            // to be decoded from the file.
            var tex = new Texture(4, 2, file);
            Assert.Equal("#FF0000FF", PixelSampler.Average(tex, new Rect(0, 0, 2, 2)).ToHex());
            Assert.Equal("#0000FFFF", PixelSampler.Average(tex, new Rect(2, 0, 2, 2)).ToHex());
            // Four red and four blue pixels average to 127.5 in both channels, which rounds to 80
            // in hex.
            Assert.Equal("#800080FF", PixelSampler.Average(tex, new Rect(0, 0, 4, 2)).ToHex());
        }
        finally { File.Delete(file); }
    }

    /// <summary>A PNG with every row filtered one way (check sums are not read by the sampler).</summary>
    private static byte[] Png(int w, int h, byte[] rgba, int colorType, int filter)
    {
        // The stride counts pixel bytes only; the filter byte in front of each row is not part of
        // it.
        int ch = colorType == 6 ? 4 : 3, stride = w * ch;
        var raw = new MemoryStream();
        // The PNG rules treat the row above the first one as all zeros, and a new array already
        // is.
        var prev = new byte[stride];
        for (int y = 0; y < h; y++)
        {
            var row = new byte[stride];
            for (int x = 0; x < w; x++)
                for (int k = 0; k < ch; k++) row[x * ch + k] = rgba[(y * w + x) * 4 + k];
            raw.WriteByte((byte)filter);
            for (int i = 0; i < stride; i++)
            {
                // Neighbours are taken from the unfiltered rows. Left means the same channel one
                // pixel back, ch bytes away, and counts as 0 for the first pixel.
                int left = i >= ch ? row[i - ch] : 0, up = prev[i], ul = i >= ch ? prev[i - ch] : 0;
                // Case 4 is the Paeth choice with the distances simplified: for the estimate left
                // + up - ul, the distance to left is |up - ul| and to up is |left - ul|. Ties go
                // to left, then up, then ul. With left 255 and the others 0, left wins at distance
                // 0.
                int pred = filter switch
                {
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Math.Abs(up - ul) <= Math.Abs(left - ul) && Math.Abs(up - ul) <= Math.Abs(left + up - 2 * ul) ? left
                        : Math.Abs(left - ul) <= Math.Abs(left + up - 2 * ul) ? up : ul,
                    _ => 0,
                };
                // The cast keeps the difference modulo 256. Going from red to blue with filter 1,
                // the red byte is 0 - 255 = -255, stored as 1; a decoder adds 255 and wraps back
                // to 0.
                raw.WriteByte((byte)(row[i] - pred));
            }
            // Keeps the raw row, not the filtered one, because the next row's predictions are made
            // from real pixel values.
            prev = row;
        }
        var z = new MemoryStream();
        // The compressor writes its last bytes when it is disposed, so its block has to end before
        // z is read.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw.ToArray());
        var o = new MemoryStream();
        o.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 });
        void Chunk(string type, byte[] data)
        {
            // The length is big-endian and counts the data alone, without the type or the check
            // sum.
            var len = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
            o.Write(len);
            o.Write(System.Text.Encoding.ASCII.GetBytes(type));
            o.Write(data);
            // Four zero bytes take the place of the check sum, so that the next chunk starts at
            // the right offset.
            o.Write(new byte[4]);
        }
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Eight bits per channel. The last three header bytes stay 0: deflate compression, the
        // standard filter set and no interlacing.
        ihdr[8] = 8;
        ihdr[9] = (byte)colorType;
        Chunk("IHDR", ihdr);
        Chunk("IDAT", z.ToArray());
        Chunk("IEND", Array.Empty<byte>());
        return o.ToArray();
    }
}

/// <summary>Layer rules under which input reaches and focuses every object but the one named.</summary>
internal sealed class AllBut : IUILayerRules
{
    private readonly string _name;

    public AllBut(string name) => _name = name;

    /// <summary>
    /// Compares names exactly, so every object with that name is shut out, not just one.
    /// </summary>
    public bool CanReach(SceneObject obj) => obj.Name != _name;

    /// <summary>
    /// Focus is allowed even for the named object; what keeps it out of the focus order is
    /// CanReach.
    /// </summary>
    public bool CanFocus(SceneObject control) => true;

    public (string layer, string panel) Classify(SceneObject obj) => ("scene", obj.Name);
}
