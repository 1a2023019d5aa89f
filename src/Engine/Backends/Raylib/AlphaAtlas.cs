using Engine.Core;
using Engine.Platform;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RlImage = Raylib_cs.Image;
using RlPixels = Raylib_cs.PixelFormat;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Backends.Raylib;

/// <summary>
/// Glyph atlases one byte a pixel. raylib makes an atlas as white with the glyphs in alpha, two
/// bytes a pixel; only the alpha carries anything, so it is kept alone and the texture is told
/// to read as white with that alpha (the same colours when sampled, half the memory, picture
/// and texture alike). Where the GL library cannot be asked for that, atlases stay as raylib
/// makes them.
/// </summary>
internal static unsafe class AlphaAtlas
{
    private const int GlTexture2D = 0x0DE1, GlTextureSwizzleRgba = 0x8E46, GlOne = 1, GlRed = 0x1903;

    [KeptAcrossResets("the GL library's entry points: a fact of the process")]
    private static delegate* unmanaged[Cdecl]<int, uint, void> _bind;
    [KeptAcrossResets("the GL library's entry points: a fact of the process")]
    private static delegate* unmanaged[Cdecl]<int, int, int*, void> _parameters;
    [KeptAcrossResets("the GL library's entry points: a fact of the process")]
    private static delegate* unmanaged[Cdecl]<int> _error;
    [KeptAcrossResets("the GL library's entry points: a fact of the process")]
    private static int _state; // 0 not asked yet, 1 usable, -1 not usable

    /// <summary>True when one-byte atlases can be drawn (asked of the GL library once).</summary>
    public static bool Available
    {
        get
        {
            if (_state == 0) _state = Resolve() ? 1 : -1;
            return _state > 0;
        }
    }

    private static bool Resolve()
    {
        if (!OperatingSystem.IsLinux()) return false;
        _bind = (delegate* unmanaged[Cdecl]<int, uint, void>)GlxProbe.GlFunction("glBindTexture\0"u8);
        _parameters = (delegate* unmanaged[Cdecl]<int, int, int*, void>)GlxProbe.GlFunction("glTexParameteriv\0"u8);
        _error = (delegate* unmanaged[Cdecl]<int>)GlxProbe.GlFunction("glGetError\0"u8);
        return _bind != null && _parameters != null && _error != null;
    }

    /// <summary>
    /// Turns a two-byte atlas (white, glyphs in alpha) into its one-byte form in place, the
    /// block shrunk to fit; false, the picture untouched, when it is not such an atlas (the
    /// picture keeps its size: texts are drawn from the very same places in it).
    /// </summary>
    public static bool Shrink(ref RlImage image)
    {
        if (image.Data == null || image.Format != RlPixels.UncompressedGrayAlpha || image.Mipmaps != 1) return false;
        int n = image.Width * image.Height;
        var px = (byte*)image.Data;
        for (int i = 0; i < n; i++)
            if (px[2 * i] != 255) return false;
        for (int i = 0; i < n; i++) px[i] = px[2 * i + 1];
        void* smaller = Rl.MemRealloc(image.Data, (uint)n);
        if (smaller != null) image.Data = smaller;
        image.Format = RlPixels.UncompressedGrayscale;
        return true;
    }

    /// <summary>The texture of an atlas picture, either form; id 0 when the GPU refuses it.</summary>
    public static RlTexture Upload(RlImage image)
    {
        if (image.Format != RlPixels.UncompressedGrayscale) return Rl.LoadTextureFromImage(image);
        uint id = Rlgl.LoadTexture(image.Data, image.Width, image.Height, RlPixels.UncompressedGrayscale, 1);
        if (id == 0) return default;
        while (_error() != 0) { }
        int* swizzle = stackalloc int[] { GlOne, GlOne, GlOne, GlRed };
        _bind(GlTexture2D, id);
        _parameters(GlTexture2D, GlTextureSwizzleRgba, swizzle);
        bool ok = _error() == 0;
        _bind(GlTexture2D, 0);
        if (!ok)
        {
            // the alpha would read as red: never again
            Rlgl.UnloadTexture(id);
            _state = -1;
            Log.Warning("the GPU cannot read one-byte glyph atlases as white; atlases keep two bytes a pixel");
            return UploadTwoBytes(image);
        }
        return new RlTexture { Id = id, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = RlPixels.UncompressedGrayscale };
    }

    private static RlTexture UploadTwoBytes(RlImage image)
    {
        int n = image.Width * image.Height;
        var alpha = (byte*)image.Data;
        var both = (byte*)Rl.MemAlloc((uint)(2 * n));
        if (both == null) return default;
        for (int i = 0; i < n; i++) { both[2 * i] = 255; both[2 * i + 1] = alpha[i]; }
        var texture = Rl.LoadTextureFromImage(image with { Data = both, Format = RlPixels.UncompressedGrayAlpha });
        Rl.MemFree(both);
        return texture;
    }
}
