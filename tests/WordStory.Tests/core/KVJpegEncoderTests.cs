/*
 * Encodes small generated pictures with KVJpegEncoder, decodes them with raylib and compares the
 * pixels. Picture paints a named entry of Patterns into RGBA bytes, Decode brings the file back
 * into the same layout, and Error measures the difference over the colour channels. Further tests
 * compare two quality settings and check that impossible sizes throw.
 */
using System.Runtime.InteropServices;
using WordStory.Core;
using Rl = Raylib_cs.Raylib;
using RlImage = Raylib_cs.Image;
using RlPixelFormat = Raylib_cs.PixelFormat;

namespace WordStory.Tests.Core;

/// <summary>The JPEG writer against an independent decoder (raylib's image loader, which needs no window).</summary>
public class KVJpegEncoderTests
{
    private delegate (byte r, byte g, byte b) Pattern(int x, int y, int w, int h);

    /// <summary>
    /// The patterns depend only on position and size, so a failure repeats; "noise" hashes x and y
    /// with wrapping arithmetic instead of using Random. Math.Max(1, w - 1) keeps "gradient" from
    /// dividing by zero at width 1.
    /// </summary>
    private static readonly Dictionary<string, Pattern> Patterns = new()
    {
        ["solid"] = (_, _, _, _) => (200, 30, 90),
        ["gradient"] = (x, y, w, h) => ((byte)(255 * x / Math.Max(1, w - 1)), (byte)(255 * y / Math.Max(1, h - 1)), 128),
        // hard edges and full-range colour jumps on every block boundary and inside blocks
        ["checker"] = (x, y, _, _) => ((x / 3 + y / 3) % 2 == 0 ? ((byte)255, (byte)255, (byte)255) : ((byte)0, (byte)0, (byte)0)),
        ["pixels"] = (x, y, _, _) => ((x + y) % 2 == 0 ? ((byte)255, (byte)0, (byte)255) : ((byte)0, (byte)255, (byte)0)),
        ["stripes"] = (x, _, _, _) => (x % 4) switch { 0 => (255, 0, 0), 1 => (0, 255, 0), 2 => (0, 0, 255), _ => (255, 255, 0) },
        ["noise"] = (x, y, _, _) => { uint v = (uint)(x * 73856093 ^ y * 19349663); v ^= v >> 13; v *= 0x5bd1e995; return ((byte)v, (byte)(v >> 8), (byte)(v >> 16)); },
    };

    private static byte[] Picture(string pattern, int w, int h)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b) = Patterns[pattern](x, y, w, h);
                // Alpha alternates between 255 and 7, so an encoder that let it touch the colours
                // would exceed the error limits.
                int i = (y * w + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, (byte)(x % 2 == 0 ? 255 : 7));
            }
        return rgba;
    }

    private static unsafe (int w, int h, byte[] rgba) Decode(byte[] jpeg)
    {
        RlImage img;
        // The array must stay pinned while native code reads it; the decoded image has its own
        // memory, which the finally block frees.
        fixed (byte* p = jpeg)
        {
            // raylib picks the decoder by this C string, which needs the closing zero that ToArray
            // on a u8 literal leaves out.
            var ext = ".jpg"u8.ToArray().Append((byte)0).ToArray();
            fixed (byte* e = ext) img = Rl.LoadImageFromMemory((sbyte*)e, p, jpeg.Length);
        }
        try
        {
            Assert.True(img.Width > 0 && img.Height > 0, "the decoder refused the file");
            // Brings the image to four bytes per pixel, the size the copy below counts on.
            Rl.ImageFormat(ref img, RlPixelFormat.UncompressedR8G8B8A8);
            var rgba = new byte[img.Width * img.Height * 4];
            Marshal.Copy((IntPtr)img.Data, rgba, 0, rgba.Length);
            return (img.Width, img.Height, rgba);
        }
        finally { Rl.UnloadImage(img); }
    }

    /// <summary>Largest difference of one colour channel, and the mean difference.</summary>
    private static (int max, double mean) Error(byte[] a, byte[] b)
    {
        int max = 0; long sum = 0, n = 0;
        for (int i = 0; i < a.Length; i++)
        {
            // JPEG stores no alpha, so a source value of 7 against a decoded 255 would count as an
            // error of 248. Colour differences of 1, 0 and 2 in one pixel give max 2 and mean 1.0.
            if (i % 4 == 3) continue;
            int d = Math.Abs(a[i] - b[i]);
            max = Math.Max(max, d); sum += d; n++;
        }
        return (max, (double)sum / n);
    }

    [Theory]
    [InlineData("solid", 1, 1)]
    [InlineData("solid", 8, 8)]
    [InlineData("gradient", 13, 9)]
    [InlineData("gradient", 64, 40)]
    [InlineData("checker", 17, 17)]
    [InlineData("pixels", 16, 16)]
    [InlineData("stripes", 24, 7)]
    [InlineData("noise", 31, 23)]
    public void Quality_100_decodes_to_the_picture_it_was_given(string pattern, int w, int h)
    {
        var rgba = Picture(pattern, w, h);
        var (dw, dh, back) = Decode(KVJpegEncoder.Encode(w, h, rgba, 100));
        // Must come before Error, which indexes both arrays by the length of the first.
        Assert.Equal((w, h), (dw, dh));
        var (max, mean) = Error(rgba, back);
        // JPEG rounds even at quality 100, so exact equality would be too strict. Storing colour
        // at half resolution would still break the limit on "pixels", where magenta and green
        // alternate.
        Assert.True(max <= 4 && mean <= 1.0, $"{pattern} {w}x{h}: channel error max {max}, mean {mean:F2}");
        Assert.All(Enumerable.Range(0, dw * dh), i => Assert.Equal(255, back[i * 4 + 3]));
    }

    [Fact]
    public void Lower_quality_gives_a_smaller_file_and_a_rougher_picture()
    {
        var rgba = Picture("noise", 40, 40);
        var best = KVJpegEncoder.Encode(40, 40, rgba, 100);
        var rough = KVJpegEncoder.Encode(40, 40, rgba, 20);
        Assert.True(rough.Length < best.Length, $"{rough.Length} bytes at 20 against {best.Length} at 100");
        Assert.True(Error(rgba, Decode(rough).rgba).mean > Error(rgba, Decode(best).rgba).mean);
    }

    /// <summary>
    /// JPEG holds width and height in 16 bits each, so 65535 is the largest and 65536 the first
    /// refused.
    /// </summary>
    [Theory]
    [InlineData(0, 4)]
    [InlineData(4, 0)]
    [InlineData(-1, 4)]
    [InlineData(65536, 1)]
    public void A_size_no_JPEG_can_hold_is_refused(int w, int h)
        => Assert.Throws<ArgumentException>(() => KVJpegEncoder.Encode(w, h, new byte[4], 100));
}
