/*
 * Collects the code points for which a font file has a real glyph, that is, a glyph id other than
 * 0. Read finds the cmap table in the font's table directory, then passes each subtable of format
 * 4 or 12 to its reader. Both readers add to the same set, so the result is the union of the
 * subtables, and other formats are passed over. Numbers in the file are big-endian, and an offset
 * outside the array ends in an exception.
 */
using System.Buffers.Binary;

namespace WordStory.Tests.Content;

/// <summary>Reads which code points a TrueType/OpenType font maps to glyphs ('cmap' formats 4 and 12).</summary>
internal static class FontCmap
{
    public static HashSet<int> Read(byte[] font)
    {
        var result = new HashSet<int>();
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        int cmap = -1;
        for (int i = 0; i < numTables; i++)
        {
            // The directory starts after a 12-byte header and has 16 bytes per table: tag,
            // checksum, offset, length.
            int rec = 12 + i * 16;
            if (font[rec] == 'c' && font[rec + 1] == 'm' && font[rec + 2] == 'a' && font[rec + 3] == 'p')
                cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 8));
        }
        if (cmap < 0) throw new InvalidDataException("font has no cmap table");
        int subtables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(cmap + 2));
        for (int i = 0; i < subtables; i++)
        {
            int rec = cmap + 4 + i * 8;
            // Subtable offsets count from the start of the cmap table, not of the file.
            int offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 4));
            int format = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(offset));
            if (format == 4) ReadFormat4(font, offset, result);
            else if (format == 12) ReadFormat12(font, offset, result);
        }
        return result;
    }

    private static int U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at));

    private static void ReadFormat4(byte[] b, int t, HashSet<int> into)
    {
        int segs = U16(b, t + 6) / 2;
        // Four parallel arrays of two-byte values, with two padding bytes after the first. With
        // two segments they start at t + 14, t + 20, t + 24 and t + 28.
        int ends = t + 14, starts = ends + segs * 2 + 2, deltas = starts + segs * 2, rangeOffsets = deltas + segs * 2;
        for (int s = 0; s < segs; s++)
        {
            int end = U16(b, ends + s * 2), start = U16(b, starts + s * 2);
            short delta = (short)U16(b, deltas + s * 2);
            int ro = U16(b, rangeOffsets + s * 2);
            // 0xFFFF belongs to the closing segment and is not a character.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // The sum wraps at 16 bits: 0x41 with delta -0x40 gives glyph 1, and 0x20 with
                // delta -0x20 gives 0, a missing glyph.
                if (ro == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts from its own slot in the array, not from the start
                    // of the subtable.
                    int at = rangeOffsets + s * 2 + ro + (c - start) * 2;
                    glyph = U16(b, at);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) into.Add(c);
            }
        }
    }

    private static void ReadFormat12(byte[] b, int t, HashSet<int> into)
    {
        long groups = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(t + 12));
        for (long g = 0; g < groups; g++)
        {
            int at = t + 16 + (int)g * 12;
            uint start = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at));
            uint end = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at + 4));
            uint glyph = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at + 8));
            // Glyph ids rise with the code: a group starting at 0x1F600 with glyph 9 gives 0x1F601
            // glyph 10.
            for (uint c = start; c <= end; c++)
                if (glyph + (c - start) != 0) into.Add((int)c);
        }
    }
}
