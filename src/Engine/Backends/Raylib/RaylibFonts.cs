using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Rl = Raylib_cs.Raylib;
using RlFilter = Raylib_cs.TextureFilter;
using RlFont = Raylib_cs.Font;
using RlImage = Raylib_cs.Image;

namespace Engine.Backends.Raylib;

/// <summary>
/// Fonts for drawing and measuring: one glyph atlas per font file and pixel size, holding the
/// codepoints of every text seen so far (an atlas is rebuilt when a text brings new ones).
/// Loading and measuring work without a window; atlases built before the window opened are
/// rebuilt with a texture on first draw, and sizes only measured keep glyph metrics alone. Where
/// nothing is ever drawn (<see cref="MeasureOnly"/>) an atlas holds the glyphs' advances read from
/// the font file, and raylib is not called at all unless the file needs its rasteriser.
/// </summary>
public sealed class RaylibFonts : ITextMeasurer, IDisposable
{
    private sealed class Atlas
    {
        public RlFont Font;
        public readonly SortedSet<int> Codepoints = new();
        /// <summary>Texts whose codepoints are all in the atlas already (texts repeat every frame).</summary>
        public readonly HashSet<string> Covered = new(StringComparer.Ordinal);
        /// <summary>Measured widths at the atlas's own size, dropped when the atlas is rebuilt.</summary>
        public readonly Dictionary<(string text, float box), float> Widths = new(ReferenceValuePairComparer<string, float>.Instance);
        public bool Loaded;
        public bool HasTexture;
        /// <summary>Glyph metrics only (a size texts are measured at but not drawn at): no picture, no texture.</summary>
        public bool MetricsOnly;
        /// <summary>The glyph picture of an atlas built before the window was ready, to become its texture on first draw.</summary>
        public RlImage Pending;
        /// <summary>Advances in whole pixels by codepoint, read from the font file (no raylib font behind it).</summary>
        public Dictionary<int, int>? Advances;
        public int Px;
        public long LastUsed;
    }

    /// <summary>
    /// Codepoints every atlas starts with, so English text and its dashes, quotes and ellipsis
    /// never force a rebuild. Each atlas rasterises all of its codepoints, so the seed stays
    /// small (the first frame builds several); other letters join an atlas when a text brings them.
    /// </summary>
    [KeptAcrossResets("constant table")]
    private static readonly int[] Seed = MakeSeed();

    // a plain loop: this runs on the start's way to its first frame, and the query library is not loaded yet
    private static int[] MakeSeed()
    {
        ReadOnlySpan<int> marks = [0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026];
        var seed = new int[0x5F + marks.Length];
        for (int i = 0; i < 0x5F; i++) seed[i] = 0x20 + i;
        marks.CopyTo(seed.AsSpan(0x5F));
        return seed;
    }

    /// <summary>What a font file tells before any atlas is built: its vertical metrics and its advances.</summary>
    private sealed record FileFacts(FontFileMetrics Metrics, GlyphAdvances? Advances);

    /// <summary>Font files read ahead on a spare thread, for the first fonts that use them.</summary>
    private static readonly AheadWork<string, FileFacts> Ahead = new(StringComparer.Ordinal);

    /// <summary>
    /// Reads a font file's tables on this (spare) thread for the first text measured with it. A
    /// file that is not a sound font is left to that measuring, which reports it.
    /// </summary>
    public static void ReadAhead(string file) => Ahead.Begin(file, () =>
    {
        byte[] bytes = File.ReadAllBytes(file);
        if (FontFileMetrics.Problem(bytes) != null || FontFileMetrics.Parse(bytes) is not { } metrics) return null;
        var advances = GlyphAdvances.Parse(bytes);
        // one look up here too, so its code is ready when the first frame comes to it
        advances?.TryAdvance('A', 32, out _);
        return new FileFacts(metrics, advances);
    });

    /// <summary>Forgets font files read ahead and not used (a fresh start).</summary>
    public static void ForgetAhead() => Ahead.Forget();

    /// <summary>Takes what was read ahead of a font file, if anything was.</summary>
    private void TakeAhead(string file)
    {
        if (Ahead.Take(file) is not { } facts) return;
        _metrics[file] = facts.Metrics;
        _problems[file] = null;
        _advances[file] = facts.Advances;
    }

    /// <summary>Before the first call into raylib: its own warnings go to the engine log.</summary>
    private static void Native() => RaylibLog.Install();

    private readonly Dictionary<(string file, int px), Atlas> _atlases = new(ReferenceValuePairComparer<string, int>.Instance);
    private readonly Dictionary<string, FontFileMetrics?> _metrics = new();
    private readonly Dictionary<string, string?> _problems = new();
    private readonly Dictionary<string, GlyphAdvances?> _advances = new();
    private readonly HashSet<string> _reported = new();
    private readonly ApproximateTextMeasurer _fallback = new();

    /// <summary>The font file used when a text names no font.</summary>
    public string? DefaultFontFile { get; set; }

    /// <summary>True once a window (and so a GPU context) exists: atlases then get textures.</summary>
    public bool WindowReady { get; set; }

    /// <summary>
    /// Set while a window is still being made on another thread: atlases are then built in memory
    /// only, since the GPU belongs to the window's thread (they get their texture on first draw).
    /// </summary>
    public bool WindowPending { get; set; }

    /// <summary>
    /// Set when no text is ever drawn (a headless run): atlases hold glyph advances only, read
    /// from the font file where it gives exactly raylib's widths, else from raylib's glyph
    /// metrics without a picture. An atlas asked to draw after all is built again with its picture.
    /// </summary>
    public bool MeasureOnly { get; set; }

    private long _frame;

    /// <summary>
    /// Target pixels per logical pixel of the window's drawing: texts are measured at their
    /// logical size and drawn at this times it, so where the two fall on different atlases the
    /// measured one keeps glyph metrics only.
    /// </summary>
    public float DrawScale { get; set; } = 1f;

    /// <summary>Atlases not used for this many frames are dropped (a window being resized makes many sizes).</summary>
    public int IdleFramesBeforeDrop { get; set; } = 600;

    /// <summary>Ends a drawn frame: drops atlases that have not been used for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        DropUnusedFor(IdleFramesBeforeDrop);
    }

    /// <summary>Drops the atlases not used in the last <paramref name="frames"/> frames; returns how many.</summary>
    public int DropUnusedFor(int frames)
    {
        List<(string, int)>? idle = null;
        foreach (var (key, a) in _atlases)
            if (_frame - a.LastUsed > frames) (idle ??= new()).Add(key);
        if (idle == null) return 0;
        foreach (var key in idle)
        {
            Unload(_atlases[key]);
            _atlases.Remove(key);
        }
        return idle.Count;
    }

    /// <summary>Atlases held now.</summary>
    public int AtlasCount => _atlases.Count;

    /// <summary>How many atlases were built so far (tests and benchmarks watch rebuilds).</summary>
    public int AtlasBuilds { get; private set; }

    /// <summary>How many of those raylib built (the rest hold advances read from the font file).</summary>
    internal int RaylibBuilds { get; private set; }

    /// <summary>Width and height of one line; <paramref name="size"/> is the em size in pixels.</summary>
    public Vector2 Measure(Font? font, string text, float size)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return new Vector2(0, Math.Max(0, size));
        string? file = FileOf(font);
        float box = size * BoxPerEm(file);
        var a = Get(file, box, text, measureOnly: MeasureOnly || AtlasSize(box) != AtlasSize(box * DrawScale));
        if (a == null) return _fallback.Measure(font, text, size);
        if (!a.Widths.TryGetValue((text, box), out float w))
        {
            if (a.Advances != null) w = MeasureAdvances(a, text, box);
            else
            {
                // raylib measures nothing with a font that has no texture once a window is up; the
                // glyphs alone give the widths
                var measured = a.Font;
                if (measured.Texture.Id == 0) measured.Texture.Id = uint.MaxValue;
                w = Rl.MeasureTextEx(measured, text, box, 0f).X;
            }
            if (a.Widths.Count > 4096) a.Widths.Clear();
            a.Widths[(text, box)] = w;
        }
        return new Vector2(w, box);
    }

    /// <summary>
    /// A line's width from the atlas's advances, as raylib measures it: the C string ends at a NUL,
    /// lines break at '\n' (the widest counts), a character outside the atlas takes the width of
    /// '?', and the sum of whole-pixel advances is scaled from the atlas's size to the box.
    /// </summary>
    private static float MeasureAdvances(Atlas a, string text, float box)
    {
        var advances = a.Advances!;
        float width = 0, widest = 0;
        foreach (var r in text.EnumerateRunes())
        {
            int cp = r.Value;
            if (cp == 0) break;
            if (cp == '\n')
            {
                if (widest < width) widest = width;
                width = 0;
                continue;
            }
            width += advances.TryGetValue(cp, out int adv) ? adv : advances.GetValueOrDefault('?');
        }
        if (widest < width) widest = width;
        return widest * (box / (float)a.Px);
    }

    /// <summary>Baseline to baseline, from the font's own ascent, descent and line gap.</summary>
    public float LineHeight(Font? font, float size)
    {
        var m = MetricsOf(FileOf(font));
        return m == null ? _fallback.LineHeight(font, size) : m.LineHeight * size;
    }

    /// <summary>
    /// The atlas to draw <paramref name="text"/> with at an em size, holding all its codepoints,
    /// and the line-box height to draw it at (the font's ascent plus descent). False when the
    /// font cannot load.
    /// </summary>
    internal bool TryGetDrawFont(Font? font, float size, string text, out RlFont result, out float box, bool moving = false)
    {
        result = default;
        string? file = FileOf(font);
        box = size * BoxPerEm(file);
        if (moving && file != null && HeldFor(file, AtlasSize(box), text) is { } held)
        {
            held.LastUsed = _frame;
            result = held.Font;
            return true;
        }
        var a = Get(file, box, text);
        if (a == null) return false;
        result = a.Font;
        return true;
    }

    /// <summary>
    /// For a text in motion: the atlas of its size when it is ready, else the held atlas of the
    /// same font nearest above that size (else below) holding all its characters; it is drawn
    /// scaled from it, and no atlas is built for a size an animation only passes through. Null
    /// when none is held: the text's own atlas is built as for any text.
    /// </summary>
    private Atlas? HeldFor(string file, int px, string text)
    {
        if (_atlases.TryGetValue((file, px), out var own) && Drawable(own) && Holds(own, text)) return own;
        Atlas? best = null;
        foreach (var ((f, size), a) in _atlases)
        {
            if (f != file || !Drawable(a) || (best != null && !Nearer(size, best.Font.BaseSize, px)) || !Holds(a, text)) continue;
            best = a;
        }
        return best;
    }

    private static bool Drawable(Atlas a) => a.Loaded && a.HasTexture && !a.MetricsOnly && a.Advances == null;

    private static bool Holds(Atlas a, string text)
    {
        if (a.Covered.Contains(text)) return true;
        foreach (var r in text.EnumerateRunes())
            if (r.Value >= 0x20 && !a.Codepoints.Contains(r.Value)) return false;
        return true;
    }

    /// <summary>Whether an atlas of <paramref name="size"/> pixels draws a text of <paramref name="want"/> better than one of <paramref name="than"/>: the smallest at or above it, else the largest below.</summary>
    internal static bool Nearer(int size, int than, int want)
    {
        if (size >= want) return than < want || size < than;
        return than < want && size > than;
    }

    /// <summary>The atlas a text at an em size in target pixels is drawn from, and its line-box height; null when the font cannot be drawn.</summary>
    internal FrameDump.TextFont? DrawFontOf(Font? font, float size)
    {
        string? file = FileOf(font);
        if (file == null || _reported.Contains(file)) return null;
        float box = size * BoxPerEm(file);
        return new FrameDump.TextFont(file, AtlasSize(box), box);
    }

    /// <summary>Pixel size of the atlas used for a line-box height.</summary>
    public static int AtlasSize(float box)
    {
        int px = Math.Clamp((int)MathF.Round(box), 4, 1024);
        if (px <= LadderFrom) return px;
        // larger sizes share atlases on a ladder of small steps, so text that grows and shrinks
        // in an animation does not build a new atlas every frame
        double step = Math.Round(Math.Log(px / (double)LadderFrom) / Math.Log(LadderStep));
        return Math.Clamp((int)Math.Round(LadderFrom * Math.Pow(LadderStep, step)), 4, 1024);
    }

    private const int LadderFrom = 32;
    private const double LadderStep = 1.06;

    /// <summary>Line-box height per em: raylib sizes fonts by ascent plus descent.</summary>
    private float BoxPerEm(string? file)
    {
        var m = MetricsOf(file);
        float k = m == null ? 1f : m.Ascent + m.Descent;
        return k > 0.2f && k < 5f ? k : 1f;
    }

    private string? FileOf(Font? font) => font?.FilePath ?? DefaultFontFile;

    private Atlas? Get(string? file, float size, string text, bool measureOnly = false)
    {
        if (file == null)
        {
            if (_reported.Add("")) Log.Warning("no font given and no default font set; text is measured roughly and not drawn");
            return null;
        }
        if (_reported.Contains(file)) return null;
        int px = AtlasSize(size);
        if (!_atlases.TryGetValue((file, px), out var atlas))
        {
            atlas = new Atlas();
            // added one by one: the set's union walks the array through its collection interface, compiled at run time
            foreach (int cp in Seed) atlas.Codepoints.Add(cp);
            _atlases[(file, px)] = atlas;
        }
        atlas.LastUsed = _frame;
        bool grew = false;
        if (!atlas.Covered.Contains(text))
        {
            foreach (var r in text.EnumerateRunes())
                if (r.Value >= 0x20 && atlas.Codepoints.Add(r.Value)) grew = true;
            if (atlas.Covered.Count > 4096) atlas.Covered.Clear();
            atlas.Covered.Add(text);
        }
        if (measureOnly && !grew && atlas.Loaded && !atlas.MetricsOnly && WindowReady && !atlas.HasTexture && atlas.Pending.Width > 0)
        {
            // built for measuring before the window knew its scale: its picture is never drawn
            Rl.UnloadImage(atlas.Pending);
            atlas.Pending = default;
            atlas.MetricsOnly = true;
        }
        // an atlas only measured so far gets its picture when a text is drawn from it
        bool picture = !measureOnly || (atlas.Loaded && !atlas.MetricsOnly);
        if (!atlas.Loaded || grew || (picture && (atlas.MetricsOnly || (WindowReady && !atlas.HasTexture))))
        {
            if (!grew && picture && atlas.Loaded && !atlas.MetricsOnly && WindowReady && atlas.Pending.Width > 0) Upload(atlas);
            else if (!Build(file, px, atlas, metricsOnly: !picture)) return null;
        }
        return atlas;
    }

    private bool Build(string file, int px, Atlas atlas, bool metricsOnly = false)
    {
        if (atlas.Loaded) Unload(atlas);
        if (!File.Exists(file))
        {
            Fail(file, "the file does not exist");
            return false;
        }
        // the rasteriser reads whatever the table directory says, so a broken file is turned away first
        byte[]? bytes = null;
        if (!_problems.ContainsKey(file)) TakeAhead(file);
        if (!_problems.TryGetValue(file, out string? problem))
        {
            try { problem = FontFileMetrics.Problem(bytes = File.ReadAllBytes(file)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = e.Message; }
            _problems[file] = problem;
        }
        if (problem != null)
        {
            Fail(file, problem);
            return false;
        }
        if (metricsOnly && MeasureOnly && BuildAdvances(file, px, atlas, bytes)) return true;
        Native();
        RaylibBuilds++;
        var cps = atlas.Codepoints.ToArray();
        RlFont f;
        if (metricsOnly || (WindowPending && !WindowReady)) (f, atlas.Pending) = LoadWithoutTexture(file, px, cps, keepPicture: !metricsOnly);
        else if (WindowReady && AlphaAtlas.Available)
        {
            (f, var picture) = LoadWithoutTexture(file, px, cps, keepPicture: true);
            if (picture.Width > 0)
            {
                f.Texture = AlphaAtlas.Upload(picture);
                Rl.UnloadImage(picture);
            }
        }
        else f = Rl.LoadFontEx(file, px, cps, cps.Length);
        if (metricsOnly && atlas.Pending.Width > 0)
        {
            // the glyphs' places are kept (widths are measured from them); their picture is not
            Rl.UnloadImage(atlas.Pending);
            atlas.Pending = default;
        }
        AtlasBuilds++;
        // a font that cannot load comes back as the built-in one: other size, other glyph count
        if (f.GlyphCount != cps.Length || f.BaseSize != px)
        {
            Fail(file, "its glyphs cannot be read");
            return false;
        }
        // raylib keeps a copy of every glyph's pixels beside the atlas; drawing and measuring
        // read only the atlas and the glyph metrics
        unsafe
        {
            for (int i = 0; i < f.GlyphCount; i++)
            {
                ref var g = ref f.Glyphs[i];
                if (g.Image.Data == null) continue;
                Rl.UnloadImage(g.Image);
                g.Image = default;
            }
        }
        atlas.Font = f;
        atlas.Widths.Clear();
        atlas.Loaded = true;
        atlas.MetricsOnly = metricsOnly;
        atlas.HasTexture = f.Texture.Id != 0;
        if (atlas.HasTexture) Rl.SetTextureFilter(f.Texture, RlFilter.Bilinear);
        return true;
    }

    /// <summary>An atlas of advances read from the font file; false when a glyph needs raylib's rasteriser to tell.</summary>
    private bool BuildAdvances(string file, int px, Atlas atlas, byte[]? bytes)
    {
        if (!_advances.TryGetValue(file, out var glyphs))
        {
            try { bytes ??= File.ReadAllBytes(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { bytes = null; }
            _advances[file] = glyphs = bytes == null ? null : GlyphAdvances.Parse(bytes);
        }
        if (glyphs == null) return false;
        var advances = new Dictionary<int, int>(atlas.Codepoints.Count);
        foreach (int cp in atlas.Codepoints)
        {
            if (!glyphs.TryAdvance(cp, px, out int adv)) return false;
            advances[cp] = adv;
        }
        AtlasBuilds++;
        atlas.Advances = advances;
        atlas.Px = px;
        atlas.Font = default;
        atlas.Widths.Clear();
        atlas.Loaded = true;
        atlas.MetricsOnly = true;
        atlas.HasTexture = false;
        return true;
    }

    /// <summary>
    /// What <see cref="Rl.LoadFontEx(string, int, int[], int)"/> makes, glyphs and their places in
    /// the atlas, with the atlas's picture kept in memory for its texture instead of uploaded.
    /// </summary>
    private static unsafe (RlFont font, RlImage atlas) LoadWithoutTexture(string file, int px, int[] cps, bool keepPicture)
    {
        var f = new RlFont { BaseSize = px, GlyphCount = cps.Length };
        // the file's bytes are read only while the glyphs are rasterised: outside the managed heap,
        // so the atlases of a frame leave no garbage of a font file each
        using (var data = NativeFile.Read(file))
        {
            if (data == null) return default;
            fixed (int* points = cps)
                f.Glyphs = Rl.LoadFontData(data.Bytes, data.Length, px, points, cps.Length, Raylib_cs.FontType.Default);
        }
        if (f.Glyphs == null) return default;
        f.GlyphPadding = GlyphPadding;
        Raylib_cs.Rectangle* recs;
        var atlas = Rl.GenImageFontAtlas(f.Glyphs, &recs, cps.Length, px, GlyphPadding, 0);
        f.Recs = recs;
        // the glyphs' own pictures are in the atlas now; drawing and measuring never read them
        for (int i = 0; i < cps.Length; i++)
        {
            Rl.UnloadImage(f.Glyphs[i].Image);
            f.Glyphs[i].Image = default;
        }
        if (keepPicture && AlphaAtlas.Available) AlphaAtlas.Shrink(ref atlas);
        return (f, atlas);
    }

    /// <summary>Gives an atlas built before the window its texture, from the picture it kept.</summary>
    private static void Upload(Atlas atlas)
    {
        atlas.Font.Texture = AlphaAtlas.Upload(atlas.Pending);
        Rl.UnloadImage(atlas.Pending);
        atlas.Pending = default;
        atlas.HasTexture = atlas.Font.Texture.Id != 0;
        if (atlas.HasTexture) Rl.SetTextureFilter(atlas.Font.Texture, RlFilter.Bilinear);
    }

    /// <summary>Pixels between glyphs in an atlas, as raylib's own font loading leaves.</summary>
    private const int GlyphPadding = 4;

    private void Fail(string file, string why)
    {
        if (_reported.Add(file)) Log.Error($"font {file} cannot be loaded: {why}; its text is not drawn");
    }

    private void Unload(Atlas atlas)
    {
        if (atlas.Advances != null)
        {
            atlas.Advances = null;
            atlas.Loaded = false;
            atlas.MetricsOnly = false;
            return;
        }
        if (atlas.Pending.Width > 0)
        {
            Rl.UnloadImage(atlas.Pending);
            atlas.Pending = default;
        }
        if (!atlas.Loaded) return;
        // quads already batched may still sample the old glyph texture: draw them first
        if (atlas.HasTexture) { Raylib_cs.Rlgl.DrawRenderBatchActive(); Rl.UnloadFont(atlas.Font); }
        else unsafe { Rl.UnloadFontData(atlas.Font.Glyphs, atlas.Font.GlyphCount); Rl.MemFree(atlas.Font.Recs); }
        atlas.Loaded = false;
        atlas.HasTexture = false;
        atlas.MetricsOnly = false;
    }

    private FontFileMetrics? MetricsOf(string? file)
    {
        if (file == null) return null;
        if (!_metrics.ContainsKey(file)) TakeAhead(file);
        if (!_metrics.TryGetValue(file, out var m))
        {
            m = FontFileMetrics.Read(file);
            _metrics[file] = m;
        }
        return m;
    }

    public void Dispose()
    {
        foreach (var a in _atlases.Values) Unload(a);
        _atlases.Clear();
    }
}
