using System.Globalization;
using System.Text;
using Raylib_cs;

// Draws a frame dump (docs/running.md, "Frame dumps") every frame at 60 frames a second for a
// number of seconds, then exits: the least a program can hold to show the same frame. Pictures
// load from their files as the game loads them; each atlas holds printable ASCII and the
// characters its texts draw; pictures the game made in code are plain white pictures of the same size.
// Usage: Replay DUMP SECONDS [SHOT.png]   (SHOT: a picture of the first frame, to compare with the game's)
if (args.Length < 2 || !double.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds))
{
    Console.Error.WriteLine("usage: Replay DUMP SECONDS");
    return 2;
}
var inv = CultureInfo.InvariantCulture;
string[] lines = File.ReadAllLines(args[0]);
string[] head = lines[0].Split(' ');
if (head.Length < 4 || head[0] != "wordstory-frame" || head[1] != "1")
{
    Console.Error.WriteLine($"{args[0]} is not a version 1 frame dump");
    return 2;
}
int width = int.Parse(head[2], inv), height = int.Parse(head[3], inv);

// the frame as plain arrays: one row per step
var texFile = new List<string>(); var texW = new List<int>(); var texH = new List<int>();
var fontFile = new List<string>(); var fontPx = new List<int>();
var kind = new List<byte>();           // 0 quad, 1 text, 2 scissor, 3 no scissor
var arg = new List<int>();             // texture or font id
var rgba = new List<Color>();
var nums = new List<float>();          // 12 per quad (u0 v0 u1 v1, four corners), 3 per text (x y box), 4 per scissor
var numAt = new List<int>();
var textOf = new List<string?>();
Color clear = Color.Black;
for (int i = 1; i < lines.Length; i++)
{
    string line = lines[i];
    if (line.Length == 0) continue;
    string[] p = line.Split(' ');
    Color Rgba(int at) => new(byte.Parse(p[at], inv), byte.Parse(p[at + 1], inv), byte.Parse(p[at + 2], inv), byte.Parse(p[at + 3], inv));
    switch (p[0])
    {
        case "clear": clear = Rgba(1); break;
        case "texture":
            texW.Add(int.Parse(p[2], inv)); texH.Add(int.Parse(p[3], inv));
            texFile.Add(line[(p[0].Length + p[1].Length + p[2].Length + p[3].Length + 4)..]);
            break;
        case "font":
            fontPx.Add(int.Parse(p[2], inv));
            fontFile.Add(line[(p[0].Length + p[1].Length + p[2].Length + 3)..]);
            break;
        case "quad":
            kind.Add(0); arg.Add(int.Parse(p[1], inv)); rgba.Add(Rgba(2)); numAt.Add(nums.Count); textOf.Add(null);
            for (int k = 6; k < 18; k++) nums.Add(float.Parse(p[k], inv));
            break;
        case "text":
            {
                kind.Add(1); arg.Add(int.Parse(p[1], inv)); rgba.Add(Rgba(2)); numAt.Add(nums.Count);
                for (int k = 6; k < 9; k++) nums.Add(float.Parse(p[k], inv));
                int skip = 0;
                for (int k = 0; k < 9; k++) skip += p[k].Length + 1;
                textOf.Add(Unescape(line[skip..]));
                break;
            }
        case "scissor":
            kind.Add(2); arg.Add(0); rgba.Add(default); numAt.Add(nums.Count); textOf.Add(null);
            for (int k = 1; k < 5; k++) nums.Add(float.Parse(p[k], inv));
            break;
        case "noscissor":
            kind.Add(3); arg.Add(0); rgba.Add(default); numAt.Add(nums.Count); textOf.Add(null);
            break;
    }
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
Raylib.InitWindow(width, height, "replay");
Raylib.SetTargetFPS(60);

var textures = new Texture2D[texFile.Count];
for (int t = 0; t < textures.Length; t++)
{
    if (texFile[t] == "-")
    {
        var img = Raylib.GenImageColor(texW[t], texH[t], Color.White);
        textures[t] = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
    }
    else textures[t] = Raylib.LoadTexture(texFile[t]);
    Raylib.SetTextureFilter(textures[t], TextureFilter.Bilinear);
    Raylib.SetTextureWrap(textures[t], TextureWrap.Clamp);
}
var fonts = new Font[fontFile.Count];
for (int f = 0; f < fonts.Length; f++)
{
    // raylib's own default set (printable ASCII) and the characters the frame draws: with fewer
    // glyphs raylib makes the atlas too small to pack large ones
    var cps = new SortedSet<int>(Enumerable.Range(0x20, 0x5F));
    for (int s = 0; s < kind.Count; s++)
        if (kind[s] == 1 && arg[s] == f)
            foreach (var r in textOf[s]!.EnumerateRunes()) if (r.Value >= 0x20) cps.Add(r.Value);
    int[] cp = cps.ToArray();
    fonts[f] = Raylib.LoadFontEx(fontFile[f], fontPx[f], cp, cp.Length);
    Raylib.SetTextureFilter(fonts[f].Texture, TextureFilter.Bilinear);
}
// texts as zero-ended UTF-8, made once
var utf8 = new byte[kind.Count][];
for (int s = 0; s < kind.Count; s++)
    if (textOf[s] is string text) { int n = Encoding.UTF8.GetByteCount(text); utf8[s] = new byte[n + 1]; Encoding.UTF8.GetBytes(text, utf8[s]); }
byte[] kinds = kind.ToArray(); int[] args2 = arg.ToArray(); Color[] colors = rgba.ToArray(); float[] v = nums.ToArray(); int[] at = numAt.ToArray();

double end = Raylib.GetTime() + seconds;
bool shot = args.Length > 2;
while (Raylib.GetTime() < end && !Raylib.WindowShouldClose())
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(clear);
    Rlgl.DisableBackfaceCulling();
    Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
    Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    for (int s = 0; s < kinds.Length; s++)
    {
        int o = at[s];
        switch (kinds[s])
        {
            case 0:
                {
                    var c = colors[s];
                    Rlgl.SetTexture(textures[args2[s]].Id);
                    Rlgl.Begin(7);
                    Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                    Rlgl.TexCoord2f(v[o], v[o + 1]); Rlgl.Vertex2f(v[o + 4], v[o + 5]);
                    Rlgl.TexCoord2f(v[o], v[o + 3]); Rlgl.Vertex2f(v[o + 6], v[o + 7]);
                    Rlgl.TexCoord2f(v[o + 2], v[o + 3]); Rlgl.Vertex2f(v[o + 8], v[o + 9]);
                    Rlgl.TexCoord2f(v[o + 2], v[o + 1]); Rlgl.Vertex2f(v[o + 10], v[o + 11]);
                    Rlgl.End();
                    Rlgl.SetTexture(0);
                    break;
                }
            case 1:
                unsafe
                {
                    fixed (byte* t = utf8[s])
                        Raylib.DrawTextEx(fonts[args2[s]], (sbyte*)t, new System.Numerics.Vector2(v[o], v[o + 1]), v[o + 2], 0f, colors[s]);
                    break;
                }
            case 2:
                Raylib.BeginScissorMode((int)v[o], (int)v[o + 1], (int)v[o + 2], (int)v[o + 3]);
                break;
            case 3:
                Raylib.EndScissorMode();
                break;
        }
    }
    Raylib.EndBlendMode();
    if (shot)
    {
        shot = false;
        var img = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(img, args[2]);
        Raylib.UnloadImage(img);
    }
    Raylib.EndDrawing();
}
foreach (var t in textures) Raylib.UnloadTexture(t);
foreach (var f in fonts) Raylib.UnloadFont(f);
Raylib.CloseWindow();
return 0;

static string Unescape(string s)
{
    if (!s.Contains('\\')) return s;
    var sb = new StringBuilder(s.Length);
    for (int i = 0; i < s.Length; i++)
    {
        if (s[i] != '\\' || i + 1 == s.Length) { sb.Append(s[i]); continue; }
        char n = s[++i];
        sb.Append(n == 'n' ? '\n' : n == 'r' ? '\r' : n);
    }
    return sb.ToString();
}
