using System.Buffers.Binary;
using System.IO.Compression;
using Engine.Core;
using Engine.Platform;

namespace Engine.Rendering;

/// <summary>
/// Reads the colours of pictures on the CPU (8-bit grey, RGB or RGBA, non-interlaced PNG files, or
/// the bytes of textures made in code), for tools that need to know what a frame shows without
/// a GPU. Decoded pictures are kept per file; a picture that cannot be read samples as
/// transparent, with one log line.
/// </summary>
public static class PixelSampler
{
    private sealed record Pixels(int Width, int Height, byte[] Rgba);

    [KeptAcrossResets("pictures decoded from their files, by full path: the same on disk")]
    private static readonly Dictionary<string, Pixels?> Cache = new();

    /// <summary>The mean colour (alpha-weighted, with its mean alpha) of a region of a texture, in texture pixels from the top-left.</summary>
    public static Color Average(Texture texture, Rect region)
    {
        var px = PixelsOf(texture);
        if (px == null) return new Color(0, 0, 0, 0);
        int x0 = Math.Clamp((int)MathF.Floor(region.X), 0, px.Width - 1), x1 = Math.Clamp((int)MathF.Ceiling(region.XMax), x0 + 1, px.Width);
        int y0 = Math.Clamp((int)MathF.Floor(region.Y), 0, px.Height - 1), y1 = Math.Clamp((int)MathF.Ceiling(region.YMax), y0 + 1, px.Height);
        // large regions are sampled on a grid; the mean does not need every pixel
        int step = Math.Max(1, (int)Math.Sqrt((double)(x1 - x0) * (y1 - y0) / 4096));
        double r = 0, g = 0, b = 0, a = 0;
        int n = 0;
        for (int y = y0; y < y1; y += step)
            for (int x = x0; x < x1; x += step)
            {
                int i = (y * px.Width + x) * 4;
                double al = px.Rgba[i + 3] / 255.0;
                r += px.Rgba[i] / 255.0 * al;
                g += px.Rgba[i + 1] / 255.0 * al;
                b += px.Rgba[i + 2] / 255.0 * al;
                a += al;
                n++;
            }
        if (n == 0 || a <= 0) return new Color(0, 0, 0, 0);
        return new Color((float)(r / a), (float)(g / a), (float)(b / a), (float)(a / n));
    }

    private static Pixels? PixelsOf(Texture t)
    {
        if (t.Rgba != null && t.Rgba.Length >= t.Width * t.Height * 4) return new Pixels(t.Width, t.Height, t.Rgba);
        if (t.FilePath == null) return null;
        lock (Cache)
        {
            if (Cache.TryGetValue(t.FilePath, out var hit)) return hit;
            Pixels? px = null;
            try { px = DecodePng(File.ReadAllBytes(t.FilePath)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException) { }
            if (px == null) Log.Warning($"picture {t.FilePath} cannot be read for its colours; it counts as transparent");
            Cache[t.FilePath] = px;
            return px;
        }
    }

    /// <summary>The lowest alpha of a PNG's pixels (255 for a picture without alpha); null when it is not a PNG this reader takes.</summary>
    public static int? LowestAlpha(byte[] png)
    {
        var px = DecodePng(png);
        if (px == null) return null;
        int low = 255;
        for (int i = 3; i < px.Rgba.Length; i += 4) low = Math.Min(low, px.Rgba[i]);
        return low;
    }

    /// <summary>A PNG's pixels as RGBA rows from the top; null when it is not a PNG this reader takes.</summary>
    public static (int Width, int Height, byte[] Rgba)? DecodeRgba(byte[] png) =>
        DecodePng(png) is { } px ? (px.Width, px.Height, px.Rgba) : null;

    private static Pixels? DecodePng(byte[] file)
    {
        if (file.Length < 33 || file[0] != 0x89 || file[1] != (byte)'P' || file[2] != (byte)'N' || file[3] != (byte)'G') return null;
        int pos = 8, width = 0, height = 0, depth = 0, colorType = 0, interlace = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= file.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            if (len < 0 || pos + 12 + len > file.Length) return null;
            var data = file.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                depth = data[8];
                colorType = data[9];
                interlace = data[12];
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            pos += 12 + len;
        }
        int channels = colorType switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => 0 };
        if (width <= 0 || height <= 0 || depth != 8 || channels == 0 || interlace != 0) return null;
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        var raw = new byte[(stride + 1) * height];
        int read = 0;
        while (read < raw.Length)
        {
            int n = z.Read(raw, read, raw.Length - read);
            if (n == 0) return null;
            read += n;
        }
        var prev = new byte[stride];
        var cur = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            // a filter that does not exist leaves the row as it is
            PngFilter.Undo(raw[y * (stride + 1)], cur, prev, channels);
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4, s = x * channels;
                switch (channels)
                {
                    case 1: rgba[o] = rgba[o + 1] = rgba[o + 2] = cur[s]; rgba[o + 3] = 255; break;
                    case 2: rgba[o] = rgba[o + 1] = rgba[o + 2] = cur[s]; rgba[o + 3] = cur[s + 1]; break;
                    case 3: rgba[o] = cur[s]; rgba[o + 1] = cur[s + 1]; rgba[o + 2] = cur[s + 2]; rgba[o + 3] = 255; break;
                    default: rgba[o] = cur[s]; rgba[o + 1] = cur[s + 1]; rgba[o + 2] = cur[s + 2]; rgba[o + 3] = cur[s + 3]; break;
                }
            }
            (prev, cur) = (cur, prev);
        }
        return new Pixels(width, height, rgba);
    }
}
