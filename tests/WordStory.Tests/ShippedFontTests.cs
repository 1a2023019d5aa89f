/*
 * Checks text measuring with the shipped fonts, without opening a window. The _fonts field is the
 * reference: it measures in the ordinary way, and tests set up a second RaylibFonts with one
 * option changed (window pending, draw scale, measure only, read ahead) and expect equal sizes and
 * build counts. Other tests compare GlyphAdvances, which reads widths from the font file, with
 * raylib's own glyph widths, and cover atlas rebuilding, dropping and fonts that fail to load.
 */
using Engine.Assets;
using Engine.Backends.Raylib;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;

namespace WordStory.Tests;

/// <summary>The default font measured headless with its real glyphs.</summary>
public sealed class ShippedFontTests : IDisposable
{
    /// <summary>
    /// New for each test case, so its AtlasBuilds starts from nothing and can be compared directly
    /// with that of a second instance.
    /// </summary>
    private readonly RaylibFonts _fonts;
    private readonly List<(LogLevel level, string text)> _log = new();

    public ShippedFontTests()
    {
        // The order matters: Resources is process-wide, so the reset comes before the load, and
        // the log is hooked up last so that lines from loading the font don't end up in _log.
        ProcessState.ResetAll();
        _fonts = new RaylibFonts { DefaultFontFile = Resources.Load<Font>(Program.DefaultFont)?.FilePath };
        Log.Message += OnLog;
    }

    private void OnLog(LogLevel level, string text) => _log.Add((level, text));

    public void Dispose()
    {
        Log.Message -= OnLog;
        _fonts.Dispose();
    }

    [Fact]
    public void The_default_font_ships_and_has_real_metrics()
    {
        Assert.NotNull(_fonts.DefaultFontFile);
        float wide = _fonts.Measure(null, "WWWW", 30).X, narrow = _fonts.Measure(null, "iiii", 30).X;
        Assert.True(wide > 2.5f * narrow, $"W {wide} vs i {narrow}");
        float small = _fonts.Measure(null, "Word", 20).X, big = _fonts.Measure(null, "Word", 40).X;
        Assert.InRange(big / small, 1.95f, 2.05f); // glyphs are rasterised per size, so not exactly twice
        Assert.InRange(_fonts.LineHeight(null, 100), 110, 160);
    }

    [Theory]
    [InlineData("Word Story", 24f)]
    [InlineData("Every picture tells a story", 17.3f)]
    [InlineData("单词故事 每日签到", 40f)]
    [InlineData("Sign in 签到 — “双倍” …", 31f)]
    public void Text_measured_while_a_window_opens_measures_as_once_it_is_open(string text, float size)
    {
        using var pending = new RaylibFonts { DefaultFontFile = _fonts.DefaultFontFile, WindowPending = true };
        // first Latin only, then the text itself: a rebuild with new characters
        Assert.Equal(_fonts.Measure(null, "Hello", size), pending.Measure(null, "Hello", size));
        Assert.Equal(_fonts.Measure(null, text, size), pending.Measure(null, text, size));
        // Equal counts show that measuring ahead of the window costs no extra atlas, and that the
        // same texts cause a rebuild in both.
        Assert.Equal(_fonts.AtlasBuilds, pending.AtlasBuilds);
    }

    [Theory]
    [InlineData("Word Story", 24f)]
    [InlineData("单词故事 每日签到", 40f)]
    [InlineData("Sign in 签到 — “双倍” …", 31f)]
    public void Text_measured_at_a_size_it_is_not_drawn_at_measures_the_same_from_metrics_alone(string text, float size)
    {
        // the window draws at 0.9 of the logical size: the measured atlas is not the drawn one
        using var scaled = new RaylibFonts { DefaultFontFile = _fonts.DefaultFontFile, DrawScale = 0.9f };
        Assert.Equal(_fonts.Measure(null, "Hello", size), scaled.Measure(null, "Hello", size));
        Assert.Equal(_fonts.Measure(null, text, size), scaled.Measure(null, text, size));
        Assert.Equal(_fonts.AtlasBuilds, scaled.AtlasBuilds);
        // drawn at that size after all, the atlas is built again with its picture, and measures the same
        Assert.True(scaled.TryGetDrawFont(null, size, text, out var drawn, out _));
        // The atlas used for measuring has no picture, so the first draw at this size has to build
        // one more. The measure after it must not shift, or laid-out text would jump.
        Assert.Equal(_fonts.AtlasBuilds + 1, scaled.AtlasBuilds);
        Assert.True(drawn.GlyphCount > 0);
        Assert.Equal(_fonts.Measure(null, text, size), scaled.Measure(null, text, size));
    }

    [Theory]
    [InlineData("Word Story", 24)]
    [InlineData("单词故事 每日签到 — “双倍” …", 40)]
    public unsafe void A_glyph_atlas_keeps_only_its_alpha_and_loses_nothing(string text, int px)
    {
        // raylib's own atlas of the shipped font: white, the glyphs in alpha
        int[] cps = text.EnumerateRunes().Select(r => r.Value).Concat(Enumerable.Range(0x20, 0x5F)).Distinct().ToArray();
        // The characters to rasterise are those of the text plus printable ASCII: 0x5F codes from
        // 0x20 end at 0x7E. Distinct removes the letters that are in both.
        byte[] data = File.ReadAllBytes(_fonts.DefaultFontFile!);
        Raylib_cs.GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* c = cps)
            glyphs = Raylib_cs.Raylib.LoadFontData(d, data.Length, px, c, cps.Length, Raylib_cs.FontType.Default);
        Raylib_cs.Rectangle* recs;
        var atlas = Raylib_cs.Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, px, 4, 0);
        try
        {
            // Each pixel takes two bytes, grey and then alpha, so the alpha of pixel i is at 2 * i
            // + 1. It is copied out first because Shrink changes the picture in place.
            int n = atlas.Width * atlas.Height;
            var alpha = new byte[n];
            for (int i = 0; i < n; i++) alpha[i] = ((byte*)atlas.Data)[2 * i + 1];
            // Guards the comparison below: an empty atlas would come through equal without proving
            // anything.
            Assert.Contains(alpha, a => a > 0);
            Assert.True(AlphaAtlas.Shrink(ref atlas));
            Assert.Equal(Raylib_cs.PixelFormat.UncompressedGrayscale, atlas.Format);
            // After shrinking a pixel is one byte, so n bytes are the whole picture, and they must
            // be the old alpha values in the same order.
            Assert.Equal(alpha, new ReadOnlySpan<byte>(atlas.Data, n).ToArray());
            // a picture with any colour in it is not an atlas: left as it is
            var other = Raylib_cs.Raylib.GenImageColor(4, 4, new Raylib_cs.Color(200, 200, 200, 100));
            // Converted to the same two-byte format as a real atlas, so that its grey of 200,
            // which isn't white, is what gets it refused and not its format.
            Raylib_cs.Raylib.ImageFormat(ref other, Raylib_cs.PixelFormat.UncompressedGrayAlpha);
            Assert.False(AlphaAtlas.Shrink(ref other));
            Assert.Equal(Raylib_cs.PixelFormat.UncompressedGrayAlpha, other.Format);
            Raylib_cs.Raylib.UnloadImage(other);
        }
        finally
        {
            // These are native allocations that the garbage collector doesn't free. Shrink takes
            // the atlas by reference, so this releases the picture as it is by then.
            Raylib_cs.Raylib.UnloadImage(atlas);
            Raylib_cs.Raylib.UnloadFontData(glyphs, cps.Length);
            Raylib_cs.Raylib.MemFree(recs);
        }
    }

    [Theory]
    [InlineData(Program.DefaultFont, 4)]
    [InlineData(Program.DefaultFont, 17)]
    [InlineData(Program.DefaultFont, 36)]
    [InlineData(Program.DefaultFont, 48)]
    [InlineData(Program.DefaultFont, 121)]
    [InlineData(Program.FallbackFont, 9)]
    [InlineData(Program.FallbackFont, 40)]
    [InlineData(Program.FallbackFont, 73)]
    public unsafe void Advances_read_from_the_font_file_are_the_rasterisers_own(string font, int px)
    {
        string file = Resources.Load<Font>(font)!.FilePath!;
        byte[] data = File.ReadAllBytes(file);
        var advances = GlyphAdvances.Parse(data);
        Assert.NotNull(advances);
        // every codepoint of the basic plane the file measures, and a sample of those it lacks,
        // against the widths raylib measures with its own glyphs
        var cps = new List<int>();
        // Runs parallel to cps: mine[i] is the advance for cps[i], and the glyphs loaded below are
        // read by the same index.
        var mine = new List<int>();
        int lacking = 0, left = 0;
        for (int cp = 0x20; cp <= 0x10FFFF; cp = cp == 0xFFFF ? 0x10000 : cp + 1)
        {
            // False means that the file reader leaves this character to the rasteriser; it is
            // counted for the message but not compared.
            if (!advances.TryAdvance(cp, px, out int adv)) { left++; continue; }
            // Characters with a zero advance are thinned out, since comparing them all would
            // rasterise a great many. The count rises only for zero advances, so the 1st, the
            // 212th, the 423rd and so on are kept.
            if (adv == 0 && lacking++ % 211 != 0) continue;
            cps.Add(cp);
            mine.Add(adv);
            // Beyond the basic plane, a kept character is followed by a jump: after 0x10000 the
            // loop goes on at 0x11001.
            if (cp > 0xFFFF) cp += 4096;
        }
        // Takes off roughly the sampled zero advances, so that more than 90 characters with a real
        // width must remain and the test can't pass on an almost empty list.
        Assert.True(cps.Count - lacking / 211 > 90, $"{cps.Count} codepoints, {left} left to the rasteriser");
        var points = cps.ToArray();
        var f = Raylib_cs.Raylib.LoadFontEx(file, px, points, points.Length);
        try
        {
            Assert.Equal(points.Length, f.GlyphCount);
            var wrong = new List<string>();
            for (int i = 0; i < points.Length; i++)
            {
                var g = f.Glyphs[i];
                // An advance of zero falls back on the glyph's width in the atlas plus its offset,
                // the way raylib itself measures text.
                int width = g.AdvanceX > 0 ? g.AdvanceX : (int)f.Recs[i].Width + g.OffsetX;
                if (width != mine[i]) wrong.Add($"U+{points[i]:X4}: {mine[i]} against {width}");
            }
            Assert.True(wrong.Count == 0, string.Join("\n", wrong.Take(20)));
        }
        finally { Raylib_cs.Raylib.UnloadFont(f); }
    }

    [Theory]
    [InlineData(Program.DefaultFont)]
    [InlineData(Program.FallbackFont)]
    public void The_advances_answer_the_same_once_the_file_is_gone(string font)
    {
        // the measurer is held for the whole run: it keeps what it needs, not the file's bytes
        byte[] data = File.ReadAllBytes(Resources.Load<Font>(font)!.FilePath!);
        var advances = GlyphAdvances.Parse(data);
        Assert.NotNull(advances);
        // Filled in the order of the second loop below, which walks it with a single index; the
        // two loops must keep the same steps and sizes.
        var before = new List<(bool, int)>();
        for (int cp = 0x20; cp < 0x10000; cp += 3)
            foreach (int px in new[] { 9, 24, 61 })
                before.Add((advances.TryAdvance(cp, px, out int adv), adv));
        // Overwrites the array that was parsed: if the measurer still read from it, the second
        // round would give other answers.
        Array.Clear(data);
        int i = 0;
        for (int cp = 0x20; cp < 0x10000; cp += 3)
            foreach (int px in new[] { 9, 24, 61 })
                Assert.Equal(before[i++], (advances.TryAdvance(cp, px, out int adv), adv));
        // Makes sure that real widths were compared, since two rounds of refusals would be equal
        // as well.
        Assert.Contains(before, b => b.Item1 && b.Item2 > 0);
    }

    [Theory]
    [InlineData("cmap", 2, 0x7F)]  // a map count that runs past the table
    [InlineData("cmap", 8, 0xFF)]  // a map offset past the end of the file
    [InlineData("hhea", 34, 0xFF)] // more long metrics than the file holds
    [InlineData("loca", 0, 0xFF)]  // glyph offsets past the glyph table
    [InlineData("head", 50, 0x00)] // an unknown offset format
    public void A_damaged_font_file_gives_no_advance_it_cannot_read_and_never_throws(string table, int at, byte value)
    {
        byte[] data = File.ReadAllBytes(_fonts.DefaultFontFile!);
        // The font header holds the table count as two big-endian bytes at 4. The table records
        // follow from byte 12, 16 bytes each, with the tag first and the table's offset 8 bytes
        // in.
        int tables = data[4] << 8 | data[5];
        int offset = -1;
        for (int i = 0; i < tables; i++)
            if (System.Text.Encoding.ASCII.GetString(data, 12 + i * 16, 4) == table)
                offset = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + i * 16 + 8));
        Assert.True(offset > 0);
        // Four bytes are overwritten from the given place: for "cmap" at 2 with 0x7F, the map
        // count becomes 0x7F7F, or 32639.
        for (int i = 0; i < 4; i++) data[offset + at + i] = value;
        var advances = GlyphAdvances.Parse(data);
        // A null from Parse is a fair answer to a damaged file. If it does parse, an advance it
        // gives must lie between 0 and 960 pixels, forty times the size.
        for (int cp = 0x20; cp < 0x3000 && advances != null; cp += 7)
            if (advances.TryAdvance(cp, 24, out int adv)) Assert.InRange(adv, 0, 24 * 40);
    }

    [Theory]
    [InlineData(null, "Word Story", 24f)]
    [InlineData(null, "Every picture tells a story", 17.3f)]
    [InlineData(null, "单词故事 每日签到", 40f)]
    [InlineData(null, "Sign in 签到 — “双倍” …", 31f)]
    [InlineData(null, "two\nlines, the second longer", 28f)]
    [InlineData(null, "tab\there, \u0001 and \ud800 alone", 22f)]
    [InlineData(null, "ends\0 early", 26f)]
    [InlineData(null, "  spaced  ", 200f)]
    [InlineData(Program.FallbackFont, "你好 abc Ωμέγα", 24f)] // characters the font lacks measure nothing
    [InlineData(null, "tiny", 4f, true)] // a space too narrow for a whole pixel: raylib measures it
    [InlineData(Program.FallbackFont, "Hello, world", 13f)]
    public void Texts_measured_only_measure_as_drawn_texts_do(string? font, string text, float size, bool rasterised = false)
    {
        var f = font == null ? null : Resources.Load<Font>(font);
        using var only = new RaylibFonts { DefaultFontFile = _fonts.DefaultFontFile, MeasureOnly = true };
        // A first text sets up the atlas, so the second one shows whether both instances treat new
        // or known characters alike.
        Assert.Equal(_fonts.Measure(f, "Hello", size), only.Measure(f, "Hello", size));
        Assert.Equal(_fonts.Measure(f, text, size), only.Measure(f, text, size));
        Assert.Equal(_fonts.LineHeight(f, size), only.LineHeight(f, size));
        Assert.Equal(_fonts.AtlasBuilds, only.AtlasBuilds);
        // AtlasBuilds counts the measure-only atlases too, while RaylibBuilds shows whether raylib
        // had to rasterise. That is expected just for the row marked rasterised.
        Assert.Equal(rasterised ? 1 : 0, only.RaylibBuilds);
        // drawn after all, the atlas is built once more, with its picture, and measures the same
        Assert.True(only.TryGetDrawFont(f, size, text, out var drawn, out _));
        Assert.True(drawn.GlyphCount > 0);
        Assert.Equal(_fonts.AtlasBuilds + 1, only.AtlasBuilds);
        Assert.Equal(_fonts.Measure(f, text, size), only.Measure(f, text, size));
        // The atlas with the picture now serves measuring as well, so the measure above may not
        // cause another build.
        Assert.Equal(_fonts.AtlasBuilds + 1, only.AtlasBuilds);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_font_read_ahead_measures_as_one_read_when_first_measured(bool measureOnly)
    {
        // ReadAhead is static and comes before the instance exists, so what it read has to be
        // found by the file's path.
        RaylibFonts.ReadAhead(_fonts.DefaultFontFile!);
        using var ahead = new RaylibFonts { DefaultFontFile = _fonts.DefaultFontFile, MeasureOnly = measureOnly };
        foreach (var (text, size) in new[] { ("Word Story", 24f), ("单词故事 每日签到", 40f) })
        {
            Assert.Equal(_fonts.Measure(null, text, size), ahead.Measure(null, text, size));
            Assert.Equal(_fonts.LineHeight(null, size), ahead.LineHeight(null, size));
        }
        // Two sizes need two atlases, hence two raylib builds, or none when the widths come from
        // the font file alone.
        Assert.Equal(measureOnly ? 0 : 2, ahead.RaylibBuilds);
        Assert.Empty(_log);
    }

    [Fact]
    public void New_codepoints_rebuild_the_atlas_once_and_known_ones_do_not()
    {
        var font = Resources.Load<Font>(Program.FallbackFont);
        _fonts.Measure(font, "Hello", 24);
        int builds = _fonts.AtlasBuilds;
        _fonts.Measure(font, "Hello, world — “quoted” …", 24);
        // The dash, curly quotes and ellipsis weren't in the first text, yet cause no rebuild: an
        // atlas starts with more characters than it was asked for.
        Assert.Equal(builds, _fonts.AtlasBuilds);
        float greek = _fonts.Measure(font, "Ωμέγα", 24).X;
        // Five new Greek characters cost one rebuild together, not one each.
        Assert.Equal(builds + 1, _fonts.AtlasBuilds);
        Assert.True(greek > 24);
        _fonts.Measure(font, "Ωμέγα Ω", 24);
        Assert.Equal(builds + 1, _fonts.AtlasBuilds);
    }

    [Fact]
    public void Atlases_left_unused_are_dropped_and_come_back_when_needed()
    {
        // The limit is set low so that 120 frames go well past it. The two sizes, 20 and 31, give
        // two atlases, and only the first is used in the loop.
        _fonts.IdleFramesBeforeDrop = 10;
        _fonts.Measure(null, "kept", 20);
        _fonts.Measure(null, "dropped", 31);
        for (int i = 0; i < 120; i++)
        {
            _fonts.Measure(null, "kept", 20);
            _fonts.EndFrame();
        }
        Assert.Equal(1, _fonts.AtlasCount);
        Assert.True(_fonts.Measure(null, "dropped", 31).X > 0);
        // The dropped atlas is built again beside the kept one, without the caller doing anything.
        Assert.Equal(2, _fonts.AtlasCount);
    }

    [Fact]
    public void Characters_missing_from_a_font_do_not_make_it_a_broken_font()
    {
        var latinOnly = Resources.Load<Font>(Program.FallbackFont);
        Assert.NotNull(latinOnly);
        Assert.True(_fonts.Measure(latinOnly, "你好 abc", 24).X > 0);
        // Measured again after the missing characters, to show that they didn't put the font out
        // of use.
        Assert.True(_fonts.Measure(latinOnly, "abc", 24).X > 0);
        Assert.DoesNotContain(_log, l => l.level == LogLevel.Error);
    }

    [Theory]
    [InlineData(false, false)] // no such file
    [InlineData(true, false)]  // a file that is not a font
    [InlineData(false, true)]  // the same, read ahead first: still reported once, by the measuring
    [InlineData(true, true)]
    public void A_font_that_cannot_load_is_logged_once_and_text_is_still_measured(bool exists, bool readAhead)
    {
        // The random name makes the path unique, so the error lines can be counted by it and no
        // earlier test can have reported the same file.
        string file = Path.Combine(Path.GetTempPath(), $"not-a-font-{Guid.NewGuid():N}.ttf");
        if (exists) File.WriteAllText(file, "plain text, no glyphs");
        if (readAhead) RaylibFonts.ReadAhead(file);
        try
        {
            var font = new Font(file);
            var a = _fonts.Measure(font, "abc", 20);
            // Another text at the same size tries the failed font once more; a second error line
            // here would break the count below.
            _fonts.Measure(font, "abcdef", 20);
            Assert.True(a.X > 0);
            int errors = _log.Count(l => l.level == LogLevel.Error && l.text.Contains(file));
            Assert.True(errors == 1, $"{errors} error lines:\n" + string.Join("\n", _log.Select(l => $"{l.level}: {l.text}")));
        }
        finally { File.Delete(file); }
    }
}
