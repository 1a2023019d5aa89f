using System.Globalization;
using System.Text.Json.Nodes;

namespace WordStory.Tools;

/// <summary>
/// Whether a window screenshot shows what a UI dump of the same frame says is drawn: every text
/// with nothing drawn over it must be there, in its own colour on the colour the dump names
/// behind it. A screenshot of another frame (a panel closed or not yet open) fails.
/// </summary>
public static class ScreenshotCheck
{
    /// <summary>Share of a text's box in the text colour (its glyphs) and in the colour behind it.</summary>
    public const double GlyphShare = 0.015, BehindShare = 0.2;

    /// <summary>Share of the texts checked that must be found (a small text on a gradient may be missed).</summary>
    public const double FoundShare = 0.8;

    /// <summary>How far (RGB distance) a pixel may be from a colour and still count as it.</summary>
    public const int Tolerance = 48;

    public sealed record Result(int Checked, List<string> Missing)
    {
        public bool Shows => Checked > 0 && Checked - Missing.Count >= FoundShare * Checked;
    }

    public static Result Check(byte[] png, string dumpJson)
    {
        var pixels = Engine.Rendering.PixelSampler.DecodeRgba(png) ?? throw new ToolException("the screenshot is not a PNG that can be read");
        JsonNode? dump;
        try { dump = JsonNode.Parse(dumpJson); }
        catch (System.Text.Json.JsonException e) { throw new ToolException($"the UI dump is not JSON: {e.Message}"); }
        if (dump?["elements"] is not JsonArray elements) throw new ToolException("the UI dump has no \"elements\"");
        var rects = elements.Select(e => RectOf(e?["rect"])).ToList();
        int checkedCount = 0;
        var missing = new List<string>();
        for (int i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            if (e == null || (string?)e["kind"] != "text" || rects[i] is not { } box) continue;
            string text = (string?)e["text"] ?? "";
            if (text.Trim().Length == 0 || (bool?)e["clipped"] == true) continue;
            if (ColorOf(e["textColor"]) is not { } ink || ColorOf(e["behindColor"]) is not { } behind || ink.A < 250) continue;
            // only texts nothing else is drawn over (a dim, a panel, a dialog) look as the dump says
            bool covered = false;
            for (int j = i + 1; j < elements.Count && !covered; j++)
            {
                var later = elements[j];
                if (later == null || (string?)later["kind"] == "text" || (string?)later["layer"] == "focus") continue;
                covered = rects[j] is { } r && Overlaps(box, r);
            }
            if (covered) continue;
            var area = RectOf(e["textRect"]) is { } t ? Intersect(box, t) : box;
            int x0 = Math.Max(0, (int)area.X), y0 = Math.Max(0, (int)area.Y);
            int x1 = Math.Min(pixels.Width, (int)(area.X + area.W)), y1 = Math.Min(pixels.Height, (int)(area.Y + area.H));
            if (x1 - x0 < 4 || y1 - y0 < 4) continue;
            int n = 0, glyphs = 0, under = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    int o = (y * pixels.Width + x) * 4;
                    n++;
                    if (Near(pixels.Rgba, o, ink)) glyphs++;
                    if (Near(pixels.Rgba, o, behind)) under++;
                }
            checkedCount++;
            if (glyphs < GlyphShare * n || under < BehindShare * n)
                missing.Add($"{(string?)e["panel"]}/{(string?)e["name"]} \"{text}\" at ({area.X:0}, {area.Y:0})");
        }
        return new Result(checkedCount, missing);
    }

    private readonly record struct Box(float X, float Y, float W, float H);
    private readonly record struct Rgba(int R, int G, int B, int A);

    private static Box? RectOf(JsonNode? r)
    {
        if (r == null) return null;
        float? x = (float?)r["x"], y = (float?)r["y"], w = (float?)r["w"], h = (float?)r["h"];
        return x is { } X && y is { } Y && w is { } W && h is { } H ? new Box(X, Y, W, H) : null;
    }

    // "#RRGGBBAA"
    private static Rgba? ColorOf(JsonNode? c)
    {
        string? s = (string?)c;
        if (s is not { Length: 9 } || s[0] != '#' || !uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return null;
        return new Rgba((int)(v >> 24), (int)(v >> 16) & 255, (int)(v >> 8) & 255, (int)v & 255);
    }

    private static bool Overlaps(Box a, Box b) => a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    private static Box Intersect(Box a, Box b)
    {
        float x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        return new Box(x0, y0, Math.Max(0, Math.Min(a.X + a.W, b.X + b.W) - x0), Math.Max(0, Math.Min(a.Y + a.H, b.Y + b.H) - y0));
    }

    private static bool Near(byte[] px, int o, Rgba c)
    {
        int dr = px[o] - c.R, dg = px[o + 1] - c.G, db = px[o + 2] - c.B;
        return dr * dr + dg * dg + db * db <= Tolerance * Tolerance;
    }
}
