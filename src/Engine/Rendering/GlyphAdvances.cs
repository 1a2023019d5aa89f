using System.Buffers.Binary;

namespace Engine.Rendering;

/// <summary>
/// How wide a TrueType font's glyphs measure at a pixel size, read from the font's own tables and
/// rounded as the glyph rasteriser rounds them, so texts can be measured without rasterising a
/// glyph. It answers only where its answer is certain: a glyph with an outline that fits its
/// pixel size and a whole-pixel advance, the space, and a character the font lacks (which
/// measures nothing); anything else (an empty glyph other than the space, a very tall one, one
/// whose advance rounds to nothing, an unusual character map) is left to the rasteriser.
/// </summary>
public sealed class GlyphAdvances
{
    // what each glyph tells, read once from the file: the file itself is not kept (the glyph
    // outlines are most of it, and measuring needs only their boxes)
    private const byte Unread = 0, Empty = 1, Outline = 2;

    private readonly byte[] _map; // the character map's table, copied
    private readonly int _mapFormat;
    private readonly byte[] _kinds;
    private readonly short[] _advances, _yMins, _yMaxes; // in font units
    private readonly int _height; // ascender - descender, in font units

    private GlyphAdvances(byte[] map, int mapFormat, byte[] kinds, short[] advances, short[] yMins, short[] yMaxes, int height)
    {
        _map = map;
        _mapFormat = mapFormat;
        _kinds = kinds;
        _advances = advances;
        _yMins = yMins;
        _yMaxes = yMaxes;
        _height = height;
    }

    /// <summary>The advances of a font file's bytes, or null when the file is not one this reads exactly (the rasteriser then measures it). Keeps no reference to <paramref name="data"/>.</summary>
    public static GlyphAdvances? Parse(byte[] data)
    {
        try { return ParseTables(data); }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or OverflowException) { return null; }
    }

    private static GlyphAdvances? ParseTables(byte[] data)
    {
        var d = data.AsSpan();
        if (d.Length < 12 || BinaryPrimitives.ReadUInt32BigEndian(d) is not (0x00010000 or 0x74727565)) return null;
        int tables = U16(d, 4);
        int cmap = -1, cmapLength = 0, head = -1, hhea = -1, hmtx = -1, loca = -1, glyf = -1, maxp = -1;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            int offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 8)..]));
            switch (BinaryPrimitives.ReadUInt32BigEndian(d[rec..]))
            {
                case 0x636D6170: cmap = offset; cmapLength = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 12)..]), int.MaxValue); break;
                case 0x68656164: head = offset; break;
                case 0x68686561: hhea = offset; break;
                case 0x686D7478: hmtx = offset; break;
                case 0x6C6F6361: loca = offset; break;
                case 0x676C7966: glyf = offset; break;
                case 0x6D617870: maxp = offset; break;
            }
        }
        if (cmap < 0 || head < 0 || hhea < 0 || hmtx < 0 || loca < 0 || glyf < 0 || maxp < 0) return null;
        int locFormat = (short)U16(d, head + 50);
        if (locFormat is not (0 or 1)) return null;
        int height = (short)U16(d, hhea + 4) - (short)U16(d, hhea + 6);
        int longMetrics = U16(d, hhea + 34);
        if (height <= 0 || longMetrics == 0) return null;
        // the rasteriser reads the last Unicode map the directory lists
        int map = -1;
        int maps = U16(d, cmap + 2);
        for (int i = 0; i < maps; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            if (platform == 0 || (platform == 3 && encoding is 1 or 10))
                map = cmap + checked((int)BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 4)..]));
        }
        if (map < 0) return null;
        int format = U16(d, map);
        if (format is not (4 or 12)) return null;
        // the map lies in the character map's table (a large format-4 map's own length field can wrap)
        int mapEnd = (int)Math.Min(d.Length, Math.Max((long)cmap + cmapLength, map + 16L));
        byte[] mapBytes = d[map..mapEnd].ToArray();

        int glyphs = U16(d, maxp + 4);
        var kinds = new byte[glyphs];
        short[] advances = new short[glyphs], yMins = new short[glyphs], yMaxes = new short[glyphs];
        for (int g = 0; g < glyphs; g++)
        {
            // a glyph whose records lie outside the file stays unread: the rasteriser measures it
            long advanceAt = hmtx + 4L * Math.Min(g, longMetrics - 1);
            if (advanceAt + 2 > d.Length || !TryLoca(d, loca, locFormat == 1, g, out long first) || !TryLoca(d, loca, locFormat == 1, g + 1, out long next)) continue;
            advances[g] = (short)U16(d, (int)advanceAt);
            if (first == next)
            {
                kinds[g] = Empty;
                continue;
            }
            long at = glyf + first;
            if (at + 10 > d.Length) continue;
            int contours = (short)U16(d, (int)at);
            int xMin = (short)U16(d, (int)at + 2), yMin = (short)U16(d, (int)at + 4), xMax = (short)U16(d, (int)at + 6), yMax = (short)U16(d, (int)at + 8);
            if (contours == 0 || xMax <= xMin || yMax <= yMin) continue;
            kinds[g] = Outline;
            yMins[g] = (short)yMin;
            yMaxes[g] = (short)yMax;
        }
        return new GlyphAdvances(mapBytes, format, kinds, advances, yMins, yMaxes, height);
    }

    private static bool TryLoca(ReadOnlySpan<byte> d, int loca, bool longOffsets, int glyph, out long offset)
    {
        long at = loca + (long)glyph * (longOffsets ? 4 : 2);
        offset = 0;
        if (at + (longOffsets ? 4 : 2) > d.Length) return false;
        offset = longOffsets ? BinaryPrimitives.ReadUInt32BigEndian(d[(int)at..]) : U16(d, (int)at) * 2L;
        return true;
    }

    private static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d[at..]);

    /// <summary>
    /// The width in whole pixels a codepoint adds to a line measured at <paramref name="px"/>
    /// pixels (ascent to descent): its glyph's advance, 0 for a character the font lacks; false
    /// when only the rasteriser can tell.
    /// </summary>
    public bool TryAdvance(int codepoint, int px, out int advance)
    {
        advance = 0;
        try { return TryRead(codepoint, px, out advance); }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or OverflowException) { return false; }
    }

    private bool TryRead(int codepoint, int px, out int advance)
    {
        advance = 0;
        int glyph = GlyphOf(_map, codepoint);
        if (glyph == 0) return true; // not in the font: the rasteriser leaves it empty
        if (glyph < 0 || glyph >= _kinds.Length) return false;
        float scale = px / (float)_height;
        switch (_kinds[glyph])
        {
            case Empty:
                // an empty glyph is measured by its advance only for the space
                if (codepoint != 0x20) return false;
                break;
            case Outline:
                // a glyph taller than its size makes the rasteriser warn: it measures that one itself
                int top = (int)MathF.Floor(-_yMaxes[glyph] * scale), bottom = (int)MathF.Ceiling(-_yMins[glyph] * scale);
                if (bottom - top > px) return false;
                break;
            default:
                return false;
        }
        advance = (int)(_advances[glyph] * scale);
        return advance > 0;
    }

    private int GlyphOf(ReadOnlySpan<byte> d, int cp)
    {
        if (_mapFormat == 12)
        {
            long groups = BinaryPrimitives.ReadUInt32BigEndian(d[12..]);
            int lo = 0, hi = (int)Math.Min(groups, int.MaxValue) - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) >>> 1;
                int g = 16 + mid * 12;
                long first = BinaryPrimitives.ReadUInt32BigEndian(d[g..]), last = BinaryPrimitives.ReadUInt32BigEndian(d[(g + 4)..]);
                if (cp < first) hi = mid - 1;
                else if (cp > last) lo = mid + 1;
                else return checked((int)(BinaryPrimitives.ReadUInt32BigEndian(d[(g + 8)..]) + (cp - first)));
            }
            return 0;
        }
        if (cp > 0xFFFF) return 0;
        int segments = U16(d, 6) / 2;
        int ends = 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, ranges = deltas + segments * 2;
        // the first segment that ends at or after the codepoint
        int a = 0, b = segments - 1, item = -1;
        while (a <= b)
        {
            int mid = (a + b) >>> 1;
            if (U16(d, ends + mid * 2) >= cp) { item = mid; b = mid - 1; }
            else a = mid + 1;
        }
        if (item < 0 || cp < U16(d, starts + item * 2)) return 0;
        int delta = (short)U16(d, deltas + item * 2);
        int range = U16(d, ranges + item * 2);
        if (range == 0) return (cp + delta) & 0xFFFF;
        // glyph ids read through the range table: the rasteriser adds no delta to them, so a font
        // that has one there is left to it
        if (delta != 0) return -1;
        return U16(d, ranges + item * 2 + range + (cp - U16(d, starts + item * 2)) * 2);
    }
}
