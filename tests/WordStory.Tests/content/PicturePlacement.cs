using System.Buffers.Binary;
using System.Globalization;
using System.Text.Json;

namespace WordStory.Tests.Content;

/// <summary>
/// Where a level scene's tappable pictures may sit: whole on one stage's screen, inside the band
/// between the HUD's top strip and the lower part the HUD and the story panel cover, and apart
/// from each other.
/// </summary>
internal static class PicturePlacement
{
    public const double Aspect = 540.0 / 960.0;   // the design screen, width over height
    public const double TopStrip = 0.08;          // share of the screen height kept free at the top
    public const double BottomPart = 0.30;        // ... and at the bottom
    public const double Gap = 0.1;                // least free space between two pictures, world units
    private const double Eps = 1e-6;

    /// <summary>Every picture that leaves its stage's free band or crowds another, in words.</summary>
    /// <param name="spriteSize">width and height in world units of a sprite at scale 1</param>
    /// <param name="hud">screen areas the HUD draws over, world units from the stage's centre;
    /// the flag marks those shown only on a level with several stages</param>
    public static List<string> Problems(string id, JsonElement scene, Func<string, (double w, double h)?> spriteSize,
        IReadOnlyList<(string name, Box box, bool multiStageOnly)>? hud = null)
    {
        var p = new List<string>();
        var objects = Objects(scene).ToList();
        var camera = objects.FirstOrDefault(o => o.TryGetProperty("tag", out var t) && t.GetString() == "MainCamera");
        if (camera.ValueKind != JsonValueKind.Object) { p.Add($"{id}: no camera"); return p; }
        double halfH = camera.GetProperty("components").EnumerateArray()
            .First(c => c.GetProperty("type").GetString() == "Camera").GetProperty("m_OrthographicSize").GetDouble();
        double halfW = halfH * Aspect, top = halfH - 2 * halfH * TopStrip, bottom = -halfH + 2 * halfH * BottomPart;
        var stageX = objects.Single(o => o.GetProperty("name").GetString() == "Background")
            .GetProperty("children").EnumerateArray().Select(b => b.GetProperty("transform").GetProperty("position")[0].GetDouble()).ToList();

        var boxes = new List<(string name, int stage, double x0, double y0, double x1, double y1)>();
        foreach (var pic in Pictures(scene))
        {
            string name = pic.GetProperty("name").GetString()!;
            var t = pic.GetProperty("transform");
            double x = t.GetProperty("position")[0].GetDouble(), y = t.GetProperty("position")[1].GetDouble();
            double scale = t.TryGetProperty("scale", out var sc) ? sc[0].GetDouble() : 1;
            string sprite = pic.GetProperty("components").EnumerateArray()
                .First(c => c.GetProperty("type").GetString() == "SpriteRenderer").GetProperty("m_Sprite").GetString()!;
            if (spriteSize(sprite) is not var (w, h)) { p.Add($"{id}: picture {name} shows missing {sprite}"); continue; }
            double hw = w * scale / 2, hh = h * scale / 2;
            int k = Enumerable.Range(0, stageX.Count).MinBy(i => Math.Abs(x - stageX[i]));
            double sx = x - stageX[k];
            if (Math.Abs(sx) + hw > halfW + Eps || y + hh > top + Eps || y - hh < bottom - Eps)
                p.Add(string.Create(CultureInfo.InvariantCulture, $"{id}: picture {name} at ({sx:0.###}, {y:0.###}) on stage {k + 1} leaves the band x ±{halfW:0.##}, y {bottom:0.##} to {top:0.##}"));
            boxes.Add((name, k, sx - hw, y - hh, sx + hw, y + hh));
            foreach (var (what, b, multi) in hud ?? [])
                if ((!multi || stageX.Count > 1) && sx - hw < b.X1 - Eps && b.X0 < sx + hw - Eps && y - hh < b.Y1 - Eps && b.Y0 < y + hh - Eps)
                    p.Add(string.Create(CultureInfo.InvariantCulture, $"{id}: picture {name} at ({sx:0.###}, {y:0.###}) on stage {k + 1} lies under the HUD's {what}"));
        }
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
            {
                var (a, b) = string.CompareOrdinal(boxes[i].name, boxes[j].name) < 0 ? (boxes[i], boxes[j]) : (boxes[j], boxes[i]);
                if (a.stage == b.stage && a.x0 < b.x1 + Gap - Eps && b.x0 < a.x1 + Gap - Eps && a.y0 < b.y1 + Gap - Eps && b.y0 < a.y1 + Gap - Eps)
                    p.Add(string.Create(CultureInfo.InvariantCulture, $"{id}: pictures {a.name} and {b.name} on stage {a.stage + 1} overlap or sit closer than {Gap}"));
            }
        return p;
    }

    public readonly record struct Box(double X0, double Y0, double X1, double Y1);

    /// <summary>
    /// The areas a UI template draws pictures over (every object with an image, grown by the largest
    /// scale its animations reach), in world units from the screen's centre. The canvas is 640 units
    /// wide, matched to the screen's width, so one canvas unit is 0.01 world units.
    /// </summary>
    public static List<(string name, Box box, bool multiStageOnly)> TemplateAreas(JsonElement template)
    {
        const double w = 640, h = 640 / Aspect;
        var found = new List<(string, Box, bool)>();
        void Walk(JsonElement o, double x0, double y0, double x1, double y1)
        {
            if (o.TryGetProperty("transform", out var t) && t.TryGetProperty("m_AnchorMin", out var amin))
            {
                var amax = t.GetProperty("m_AnchorMax"); var pivot = t.GetProperty("m_Pivot");
                var pos = t.GetProperty("m_AnchoredPosition"); var size = t.GetProperty("m_SizeDelta");
                double ax0 = x0 + (x1 - x0) * amin[0].GetDouble(), ax1 = x0 + (x1 - x0) * amax[0].GetDouble();
                double ay0 = y0 + (y1 - y0) * amin[1].GetDouble(), ay1 = y0 + (y1 - y0) * amax[1].GetDouble();
                double sw = ax1 - ax0 + size[0].GetDouble(), sh = ay1 - ay0 + size[1].GetDouble();
                double px = ax0 + (ax1 - ax0) * pivot[0].GetDouble() + pos[0].GetDouble();
                double py = ay0 + (ay1 - ay0) * pivot[1].GetDouble() + pos[1].GetDouble();
                (x0, y0) = (px - sw * pivot[0].GetDouble(), py - sh * pivot[1].GetDouble());
                (x1, y1) = (x0 + sw, y0 + sh);
            }
            var types = o.TryGetProperty("components", out var cs) ? cs.EnumerateArray().ToList() : [];
            if (types.Any(c => c.GetProperty("type").GetString() == "Image"))
            {
                double grow = (MaxScale(types) - 1) / 2;
                double gx = (x1 - x0) * grow, gy = (y1 - y0) * grow;
                bool multi = types.Any(c => c.GetProperty("type").GetString() == "StageStepButton");
                found.Add((o.GetProperty("name").GetString()!,
                    new Box((x0 - gx - w / 2) / 100, (y0 - gy - h / 2) / 100, (x1 + gx - w / 2) / 100, (y1 + gy - h / 2) / 100), multi));
            }
            if (o.TryGetProperty("children", out var ch))
                foreach (var c in ch.EnumerateArray()) Walk(c, x0, y0, x1, y1);
        }
        Walk(template.GetProperty("object"), 0, 0, w, h);
        return found;
    }

    private static double MaxScale(List<JsonElement> components)
    {
        double max = 1;
        foreach (var c in components.Where(c => c.GetProperty("type").GetString() == "AnimationPlayer"))
            foreach (var st in c.GetProperty("m_States").EnumerateArray())
                foreach (var curve in st.GetProperty("clip").GetProperty("curves").EnumerateArray())
                    if (curve.GetProperty("property").GetString() == "Scale")
                        foreach (var key in curve.GetProperty("keys").EnumerateArray())
                            max = Math.Max(max, key.GetProperty("value")[0].GetDouble());
        return max;
    }

    /// <summary>Size in world units (100 pixels each) of a PNG under the resources, or null when absent.</summary>
    public static (double w, double h)? PngSize(string root, string sprite)
    {
        string file = Path.Combine(root, sprite + ".png");
        if (!File.Exists(file)) return null;
        Span<byte> head = stackalloc byte[24];
        using (var f = File.OpenRead(file))
            if (f.Read(head) < 24) return null;
        return (BinaryPrimitives.ReadInt32BigEndian(head[16..]) / 100.0, BinaryPrimitives.ReadInt32BigEndian(head[20..]) / 100.0);
    }

    /// <summary>The tappable pictures: the children of "Pictures", named by their pick ids.</summary>
    public static IEnumerable<JsonElement> Pictures(JsonElement scene)
        => Objects(scene).Where(o => o.GetProperty("name").GetString()!.All(char.IsAsciiDigit));

    private static IEnumerable<JsonElement> Objects(JsonElement scene)
    {
        var stack = new Stack<JsonElement>(scene.GetProperty("objects").EnumerateArray());
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            if (o.TryGetProperty("children", out var ch))
                foreach (var c in ch.EnumerateArray()) stack.Push(c);
        }
    }
}
