using System.Buffers.Binary;
using System.IO.Compression;
using Engine.Backends.Raylib;

namespace Engine.Tests.Backends.Raylib;

public sealed class PngRowsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pngrows-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>A picture with smooth runs and hard edges, so every filter has carries to get right.</summary>
    private static byte[] Pixels(int w, int h, int channels)
    {
        var p = new byte[w * h * channels];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                for (int c = 0; c < channels; c++)
                    p[(y * w + x) * channels + c] = (byte)((x * 37 + y * 11 + c * 91) % 256 ^ (x % 5 == 0 ? 0xA5 : 0));
        return p;
    }

    private static byte Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
    }

    /// <summary>A PNG file of the pixels, each row filtered with the next of <paramref name="filters"/>, its data split over two chunks.</summary>
    private static byte[] Png(int w, int h, int colourType, int depth, byte[] pixels, int[] filters, string[]? extraChunks = null, int cutData = 0)
    {
        int channels = colourType == 6 ? 4 : colourType == 2 ? 3 : 1, stride = w * channels;
        var raw = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            int f = filters[y % filters.Length];
            raw.WriteByte((byte)f);
            for (int i = 0; i < stride; i++)
            {
                int x = pixels[y * stride + i];
                int a = i >= channels ? pixels[y * stride + i - channels] : 0;
                int b = y > 0 ? pixels[(y - 1) * stride + i] : 0;
                int c = y > 0 && i >= channels ? pixels[(y - 1) * stride + i - channels] : 0;
                raw.WriteByte((byte)(f switch { 0 => x, 1 => x - a, 2 => x - b, 3 => x - (a + b) / 2, _ => x - Paeth(a, b, c) }));
            }
        }
        var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw.ToArray());
        var data = packed.ToArray()[..^cutData];
        var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        void Chunk(string type, ReadOnlySpan<byte> body)
        {
            Span<byte> n = stackalloc byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(n, (uint)body.Length);
            file.Write(n);
            file.Write(System.Text.Encoding.ASCII.GetBytes(type));
            file.Write(body);
            file.Write([0, 0, 0, 0]); // check words are not read
        }
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)w);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)h);
        ihdr[8] = (byte)depth; ihdr[9] = (byte)colourType;
        Chunk("IHDR", ihdr);
        foreach (var extra in extraChunks ?? []) Chunk(extra, new byte[3]);
        Chunk("IDAT", data.AsSpan(0, data.Length / 3));
        Chunk("IDAT", []);
        Chunk("IDAT", data.AsSpan(data.Length / 3));
        Chunk("IEND", []);
        return file.ToArray();
    }

    [Theory]
    // colour type (2 RGB, 6 RGBA), the filters of the rows in turn
    [InlineData(2, new[] { 0 })]
    [InlineData(2, new[] { 1, 2, 3, 4 })]
    [InlineData(6, new[] { 4, 3, 2, 1, 0 })]
    [InlineData(6, new[] { 2 })]
    public void The_rows_come_out_as_the_pixels_went_in_a_few_at_a_time(int colourType, int[] filters)
    {
        int w = 37, h = 23, channels = colourType == 6 ? 4 : 3;
        var pixels = Pixels(w, h, channels);
        string path = Path.Combine(_dir, "p.png");
        File.WriteAllBytes(path, Png(w, h, colourType, 8, pixels, filters, ["gAMA", "tEXt"]));
        using var png = PngRows.Open(path);
        Assert.NotNull(png);
        Assert.Equal((w, h, channels), (png.Width, png.Height, png.Channels));
        var got = new byte[pixels.Length];
        for (int y = 0; y < h; y += 5)
        {
            int n = Math.Min(5, h - y);
            png.Read(got.AsSpan(y * png.Stride, n * png.Stride), n);
        }
        Assert.Equal(pixels, got);
    }

    [Theory]
    // pictures of other kinds are left to raylib: grey, palette, 16 bits, a transparent colour, not a PNG
    [InlineData(0, 8, null)]
    [InlineData(3, 8, "PLTE")]
    [InlineData(2, 16, null)]
    [InlineData(2, 8, "tRNS")]
    [InlineData(-1, 8, null)]
    public void Other_kinds_of_file_are_not_opened(int colourType, int depth, string? chunk)
    {
        string path = Path.Combine(_dir, "o.png");
        if (colourType < 0) File.WriteAllText(path, "not a picture at all, but long enough to read a header from");
        else File.WriteAllBytes(path, Png(4, 4, colourType, depth, new byte[4 * 4 * 6], [0], chunk == null ? null : [chunk]));
        Assert.Null(PngRows.Open(path));
        Assert.Null(PngRows.Open(Path.Combine(_dir, "missing.png")));
    }

    [Fact]
    public void Data_that_ends_early_is_reported_as_broken()
    {
        int w = 16, h = 16;
        string path = Path.Combine(_dir, "cut.png");
        File.WriteAllBytes(path, Png(w, h, 2, 8, Pixels(w, h, 3), [1, 4], cutData: 40));
        using var png = PngRows.Open(path);
        Assert.NotNull(png);
        var rows = new byte[h * png.Stride];
        Assert.ThrowsAny<InvalidDataException>(() => png.Read(rows, h));
    }
}
