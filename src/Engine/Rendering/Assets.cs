using System.Buffers.Binary;
using System.Numerics;
using Engine.Assets;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>A picture: its size in pixels and where its pixels come from (a PNG file or RGBA bytes made in code).</summary>
public sealed class Texture : Asset
{
    public Texture(int width, int height, string? filePath = null, byte[]? rgba = null)
    {
        Width = width;
        Height = height;
        FilePath = filePath;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public string? FilePath { get; }
    /// <summary>Pixels for textures made in code (width × height × 4 bytes, top row first).</summary>
    public byte[]? Rgba { get; }
    /// <summary>Smooth (bilinear) or pixelated sampling.</summary>
    public bool Smooth { get; set; } = true;
    /// <summary>What the drawing backend keeps for this texture.</summary>
    public object? BackendHandle { get; set; }

    [KeptAcrossResets("one white pixel, the same for every run")]
    private static Texture? _white;
    /// <summary>A 1×1 white texture, for plain coloured quads.</summary>
    public static Texture White => _white ??= new Texture(1, 1, null, new byte[] { 255, 255, 255, 255 }) { ResourcePath = "white" };

    /// <summary>Reads the size of a PNG file from its header, without decoding it.</summary>
    public static Texture? FromPngFile(string file)
    {
        Span<byte> head = stackalloc byte[24];
        using (var fs = File.OpenRead(file))
        {
            if (fs.Read(head) < 24) return null;
        }
        if (head[0] != 0x89 || head[1] != (byte)'P' || head[2] != (byte)'N' || head[3] != (byte)'G') return null;
        int w = BinaryPrimitives.ReadInt32BigEndian(head[16..]);
        int h = BinaryPrimitives.ReadInt32BigEndian(head[20..]);
        if (w <= 0 || h <= 0) return null;
        return new Texture(w, h, file);
    }
}

/// <summary>A region of a texture drawn as a sprite: 100 pixels per world unit, a pivot and optional nine-slice borders.</summary>
public sealed class Sprite : Asset
{
    public Sprite(Texture texture, Rect? rect = null, Vector2? pivot = null, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        Texture = texture;
        Rect = rect ?? new Rect(0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    public Texture Texture { get; }
    /// <summary>Pixel rectangle inside the texture (x, y from the top-left corner).</summary>
    public Rect Rect { get; }
    /// <summary>Pivot as a fraction of the size, from the bottom-left corner.</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }
    public Vector2 Size => new(Rect.Width, Rect.Height);
    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => Size / PixelsPerUnit;
}

/// <summary>A TrueType or OpenType font file; the backend loads its glyphs at the sizes used.</summary>
public sealed class Font : Asset
{
    public Font(string filePath) { FilePath = filePath; }
    public string FilePath { get; }
    public object? BackendHandle { get; set; }
}

/// <summary>How a quad is shaded: a shader by name, its keywords and float parameters.</summary>
public sealed class Material : Asset
{
    private readonly HashSet<string> _keywords = new();
    public Material(string shaderName) { ShaderName = shaderName; }
    public string ShaderName { get; }
    public Dictionary<string, float> Floats { get; } = new();
    public void EnableKeyword(string k) => _keywords.Add(k);
    public void DisableKeyword(string k) => _keywords.Remove(k);
    public bool IsKeywordEnabled(string k) => _keywords.Contains(k);
    public IReadOnlyCollection<string> Keywords => _keywords;
    public void SetFloat(string name, float v) => Floats[name] = v;
    public float GetFloat(string name) => Floats.TryGetValue(name, out var v) ? v : 0f;
    /// <summary>Four-component parameters (colours, positions, settings).</summary>
    public Dictionary<string, Vector4> Vectors { get; } = new();
    public void SetVector(string name, Vector4 v) => Vectors[name] = v;
    public Vector4 GetVector(string name) => Vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public void SetColor(string name, Color c) => Vectors[name] = new Vector4(c.R, c.G, c.B, c.A);
}

/// <summary>
/// A camera component that post-processes the camera's finished image: it returns the material
/// the image is copied through (its shader reads the image as texture0), or null to leave it as is.
/// </summary>
public interface IImageEffect
{
    Material? RenderImage(int sourceWidth, int sourceHeight);
}
