/*
 * Checks FontCmap against tiny fonts built in memory, so no font file is needed. Cases makes a
 * subtable with Format4 or Format12 and names code points that must be present or absent; the test
 * wraps the subtable with FontWith and reads it back. The builders fill in the fields the reader
 * uses and leave several others, such as checksums, at zero. Their byte layout has to agree with
 * the offsets in FontCmap.
 */
using System.Buffers.Binary;

namespace WordStory.Tests.Content;

public class FontCmapTests
{
    // A font file holding only a cmap table with one subtable.
    private static byte[] FontWith(byte[] subtable)
    {
        var cmap = new List<byte>();
        void U16(List<byte> l, int v) { l.Add((byte)(v >> 8)); l.Add((byte)v); }
        void U32(List<byte> l, long v) { U16(l, (int)(v >> 16)); U16(l, (int)(v & 0xFFFF)); }
        // The subtable starts at 12 because a 4-byte header and one 8-byte record come before it.
        U16(cmap, 0); U16(cmap, 1); U16(cmap, 3); U16(cmap, 1); U32(cmap, 12);
        cmap.AddRange(subtable);
        var file = new List<byte>();
        U32(file, 0x00010000); U16(file, 1); U16(file, 16); U16(file, 0); U16(file, 0);
        // The table starts at byte 28, after the 12-byte file header and this single 16-byte
        // record.
        file.AddRange("cmap"u8.ToArray()); U32(file, 0); U32(file, 28); U32(file, cmap.Count);
        file.AddRange(cmap);
        return file.ToArray();
    }

    private static byte[] Format4(params (int start, int end, int delta, ushort[]? glyphs)[] segs)
    {
        // The closing segment maps 0xFFFF with delta 1, which wraps to glyph 0.
        var all = segs.Append((0xFFFF, 0xFFFF, 1, null)).ToArray();
        int n = all.Length;
        var b = new List<byte>();
        void U16(int v) { b.Add((byte)(v >> 8)); b.Add((byte)v); }
        // Seven two-byte fields make the 14-byte header; the fourth holds twice the segment count,
        // which the reader halves.
        U16(4); U16(0); U16(0); U16(n * 2); U16(0); U16(0); U16(0);
        foreach (var s in all) U16(s.end);
        U16(0);
        foreach (var s in all) U16(s.start);
        foreach (var s in all) U16(s.delta & 0xFFFF);
        // glyph arrays follow the range offsets, in segment order
        int arrayStart = 0;
        var offsets = new int[n];
        for (int i = 0; i < n; i++)
        {
            if (all[i].glyphs == null) continue;
            // Skips the range-offset slots from this one to the end, then the glyph arrays of
            // earlier segments. For the first of two segments that is 2 * 2 + 0 = 4 bytes.
            // Segments without an array keep offset 0, which selects the delta rule.
            offsets[i] = (n - i) * 2 + arrayStart;
            arrayStart += all[i].glyphs!.Length * 2;
        }
        foreach (var o in offsets) U16(o);
        foreach (var s in all) if (s.glyphs != null) foreach (var g in s.glyphs) U16(g);
        return b.ToArray();
    }

    private static byte[] Format12(params (uint start, uint end, uint glyph)[] groups)
    {
        // A 16-byte header is followed by 12 bytes per group: first code, last code, first glyph.
        var b = new byte[16 + groups.Length * 12];
        BinaryPrimitives.WriteUInt16BigEndian(b, 12);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(4), (uint)b.Length);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(12), (uint)groups.Length);
        for (int i = 0; i < groups.Length; i++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16 + i * 12), groups[i].start);
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20 + i * 12), groups[i].end);
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(24 + i * 12), groups[i].glyph);
        }
        return b;
    }

    /// <summary>
    /// Each case holds the subtable, codes that must be found, and codes that must not: neighbours
    /// just outside a range, or codes inside one whose glyph comes out as 0.
    /// </summary>
    public static IEnumerable<object[]> Cases()
    {
        // delta segment: 'A'..'C' -> glyphs 1..3
        yield return new object[] { Format4((0x41, 0x43, -0x40, null)), new[] { 0x41, 0x42, 0x43 }, new[] { 0x40, 0x44 } };
        // glyph-array segment where the middle code maps to glyph 0 (missing)
        yield return new object[] { Format4((0x6C34, 0x6C36, 0, new ushort[] { 5, 0, 7 })), new[] { 0x6C34, 0x6C36 }, new[] { 0x6C35 } };
        // delta that wraps past 0xFFFF to glyph 0 means missing
        yield return new object[] { Format4((0x20, 0x21, 0x10000 - 0x20, null)), new[] { 0x21 }, new[] { 0x20 } };
        // format 12 reaches beyond the basic plane
        yield return new object[] { Format12((0x1F600, 0x1F601, 9), (0x4E00, 0x4E00, 0)), new[] { 0x1F600, 0x1F601 }, new[] { 0x4E00, 0x1F602 } };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void MapsExactlyTheCodePointsWithGlyphs(byte[] subtable, int[] present, int[] absent)
    {
        var map = FontCmap.Read(FontWith(subtable));
        Assert.All(present, c => Assert.Contains(c, map));
        Assert.All(absent, c => Assert.DoesNotContain(c, map));
    }
}
