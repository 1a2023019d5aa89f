using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Backends.Raylib;

/// <summary>
/// A presented frame as plain text in the window's own terms — target pixels from the top-left
/// (y down), texture coordinates, glyph atlases by font file and pixel size — so that a program
/// of raylib calls alone can draw it again. The format is in docs/running.md ("Frame dumps").
/// </summary>
public static class FrameDump
{
    /// <summary>First word of the first line, then the format's version.</summary>
    public const string Magic = "wordstory-frame";
    public const int Version = 1;

    /// <summary>How a text is drawn: the atlas (font file and pixel size) and the line-box height passed to the draw.</summary>
    public readonly record struct TextFont(string File, int Px, float Box);

    /// <summary>Corners of a quad in target pixels (y down) and its texture coordinates, as the window draws it.</summary>
    public readonly record struct QuadGeometry(Vector2 TopLeft, Vector2 BottomLeft, Vector2 BottomRight, Vector2 TopRight, float U0, float V0, float U1, float V1);

    /// <summary>The quad of a draw command on a target <paramref name="scale"/> times a logical screen of <paramref name="logicalHeight"/>.</summary>
    public static QuadGeometry Quad(in DrawCommand c, float textureWidth, float textureHeight, float scale, int logicalHeight)
    {
        var s = c.Source;
        Vector2 At(Vector2 p) => new(p.X * scale, (logicalHeight - p.Y) * scale);
        return new QuadGeometry(At(c.P3), At(c.P0), At(c.P1), At(c.P2),
            s.X / textureWidth, s.Y / textureHeight, (s.X + s.Width) / textureWidth, (s.Y + s.Height) / textureHeight);
    }

    /// <summary>A clip rectangle (logical, y up) as a scissor box in target pixels from the top-left.</summary>
    public static (int x, int y, int w, int h) Scissor(Rect r, float scale, int targetHeight)
    {
        int x0 = (int)MathF.Floor(r.X * scale), y0 = (int)MathF.Floor(r.Y * scale);
        int x1 = (int)MathF.Ceiling(r.XMax * scale), y1 = (int)MathF.Ceiling(r.YMax * scale);
        return (x0, targetHeight - y1, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>
    /// Writes <paramref name="list"/> as drawn on a <paramref name="targetWidth"/>×<paramref name="targetHeight"/>
    /// target at <paramref name="scale"/> target pixels per logical pixel. <paramref name="fontOf"/> gives a
    /// text's atlas for its font and size in target pixels (null: the text is not drawn).
    /// Quads whose texture has neither a file nor pixels are left out, as the window leaves them out.
    /// </summary>
    public static void Write(TextWriter w, DrawList list, int targetWidth, int targetHeight, float scale, int logicalHeight,
        Func<Font?, float, TextFont?> fontOf)
    {
        var inv = CultureInfo.InvariantCulture;
        var textures = new Dictionary<Texture, int>(ReferenceEqualityComparer.Instance);
        var fonts = new Dictionary<(string, int), int>(ReferenceValuePairComparer<string, int>.Instance);
        var body = new StringBuilder();
        var head = new StringBuilder();
        var clips = new Stack<Rect>();
        head.Append(inv, $"{Magic} {Version} {targetWidth} {targetHeight}\n");
        var cc = list.ClearColor;
        head.Append(inv, $"clear {ColorText(cc)}\n");
        int quads = 0, texts = 0;
        foreach (ref readonly var c in list.Items)
        {
            switch (c.Kind)
            {
                case DrawKind.Quad:
                    {
                        var t = c.Texture ?? Texture.White;
                        if (!textures.TryGetValue(t, out int id))
                        {
                            bool hasPixels = t.Rgba != null && t.Rgba.Length == t.Width * t.Height * 4 && t.Width > 0 && t.Height > 0;
                            if (!hasPixels && (t.FilePath == null || !File.Exists(t.FilePath))) continue;
                            id = textures.Count;
                            textures[t] = id;
                            if (hasPixels) head.Append(inv, $"texture {id} {t.Width} {t.Height} -\n");
                            else head.Append(inv, $"texture {id} {t.Width} {t.Height} {Path.GetFullPath(t.FilePath!)}\n");
                        }
                        var q = Quad(in c, t.Width, t.Height, scale, logicalHeight);
                        body.Append(inv, $"quad {id} {ColorText(c.Color)} {q.U0:R} {q.V0:R} {q.U1:R} {q.V1:R} ")
                            .Append(inv, $"{q.TopLeft.X:R} {q.TopLeft.Y:R} {q.BottomLeft.X:R} {q.BottomLeft.Y:R} ")
                            .Append(inv, $"{q.BottomRight.X:R} {q.BottomRight.Y:R} {q.TopRight.X:R} {q.TopRight.Y:R}\n");
                        quads++;
                        break;
                    }
                case DrawKind.Text:
                    {
                        if (string.IsNullOrEmpty(c.Text) || c.FontSize <= 0 || c.Color.A <= 0) continue;
                        if (fontOf(c.Font, c.FontSize * scale) is not { } f) continue;
                        if (!fonts.TryGetValue((f.File, f.Px), out int id))
                        {
                            id = fonts.Count;
                            fonts[(f.File, f.Px)] = id;
                            head.Append(inv, $"font {id} {f.Px} {Path.GetFullPath(f.File)}\n");
                        }
                        float x = MathF.Round(c.Box.X * scale), y = MathF.Round((logicalHeight - c.Box.Y) * scale);
                        body.Append(inv, $"text {id} {ColorText(c.Color)} {x:R} {y:R} {f.Box:R} ").Append(Escape(c.Text)).Append('\n');
                        texts++;
                        break;
                    }
                case DrawKind.PushClip:
                    {
                        var r = clips.Count > 0 ? RaylibBackend.Intersect(clips.Peek(), c.Box) : c.Box;
                        clips.Push(r);
                        var (sx, sy, sw, sh) = Scissor(r, scale, targetHeight);
                        body.Append(inv, $"scissor {sx} {sy} {sw} {sh}\n");
                        break;
                    }
                case DrawKind.PopClip:
                    {
                        if (clips.Count == 0) continue;
                        clips.Pop();
                        if (clips.Count == 0) body.Append("noscissor\n");
                        else
                        {
                            var (sx, sy, sw, sh) = Scissor(clips.Peek(), scale, targetHeight);
                            body.Append(inv, $"scissor {sx} {sy} {sw} {sh}\n");
                        }
                        break;
                    }
            }
        }
        if (clips.Count > 0) body.Append("noscissor\n");
        w.Write(head);
        w.Write(body);
        w.Write(string.Create(inv, $"end {quads} {texts}\n"));
    }

    private static string ColorText(Color c) =>
        string.Create(CultureInfo.InvariantCulture, $"{Color.ToByte(c.R)} {Color.ToByte(c.G)} {Color.ToByte(c.B)} {Color.ToByte(c.A)}");

    /// <summary>A text on one line: backslash and line breaks written as \\, \n and \r.</summary>
    public static string Escape(string text)
    {
        if (text.AsSpan().IndexOfAny('\\', '\n', '\r') < 0) return text;
        return text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal).Replace("\r", "\\r", StringComparison.Ordinal);
    }

    /// <summary>The text <see cref="Escape"/> wrote.</summary>
    public static string Unescape(string line)
    {
        if (!line.Contains('\\', StringComparison.Ordinal)) return line;
        var sb = new StringBuilder(line.Length);
        for (int i = 0; i < line.Length; i++)
        {
            char ch = line[i];
            if (ch != '\\' || i + 1 == line.Length) { sb.Append(ch); continue; }
            char n = line[++i];
            sb.Append(n switch { 'n' => '\n', 'r' => '\r', _ => n });
        }
        return sb.ToString();
    }
}
