/*
 * Tests FontFileMetrics on font files built in memory, byte by byte, so that no real font is
 * needed. Font makes a file with real metric values for Parse, while Tables makes a directory of
 * named but empty tables for Problem, which looks at structure. Parse answers damaged data with
 * null, and Problem answers with a message, or null when the file is acceptable.
 */
using System.Buffers.Binary;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class FontFileMetricsTests
{
    /// <summary>A font file holding just the two tables the metrics come from.</summary>
    private static byte[] Font(int unitsPerEm, short ascender, short descender, short lineGap)
    {
        // A 12-byte header and two 16-byte records put head at 44; its 54 bytes put hhea at 98,
        // and 36 more make 134 bytes in all. Numbers are big-endian, whatever the machine.
        const int headAt = 12 + 2 * 16, hheaAt = headAt + 54;
        var b = new byte[hheaAt + 36];
        BinaryPrimitives.WriteUInt32BigEndian(b, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(4), 2);
        void Record(int i, string tag, int offset, int length)
        {
            var r = b.AsSpan(12 + i * 16);
            for (int k = 0; k < 4; k++) r[k] = (byte)tag[k];
            BinaryPrimitives.WriteUInt32BigEndian(r[8..], (uint)offset);
            BinaryPrimitives.WriteUInt32BigEndian(r[12..], (uint)length);
        }
        Record(0, "head", headAt, 54);
        Record(1, "hhea", hheaAt, 36);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(headAt + 18), (ushort)unitsPerEm);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(hheaAt + 4), ascender);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(hheaAt + 6), descender);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(hheaAt + 8), lineGap);
        return b;
    }

    /// <summary>
    /// Each value is divided by the units per em, and the descender changes sign. Second row: (1536
    /// + 512 + 410) / 2048 = 1.2002. In the third, the gap counts as 0, giving 1.0 and not 0.95.
    /// </summary>
    [Theory]
    [InlineData(1000, 1069, -293, 0, 1.069f, 0.293f, 1.362f)]
    [InlineData(2048, 1536, -512, 410, 0.75f, 0.25f, 1.2002f)]
    [InlineData(1000, 800, -200, -50, 0.8f, 0.2f, 1.0f)] // a negative gap adds nothing
    public void Reads_ascent_descent_and_gap_per_em(int upem, short asc, short desc, short gap, float ascent, float descent, float line)
    {
        var m = FontFileMetrics.Parse(Font(upem, asc, desc, gap));
        Assert.NotNull(m);
        Assert.Equal(ascent, m.Ascent, 3);
        Assert.Equal(descent, m.Descent, 3);
        Assert.Equal(line, m.LineHeight, 3);
    }

    /// <summary>A font file with the named tables, each 8 bytes; <paramref name="stretch"/> makes the last one reach past the end.</summary>
    private static byte[] Tables(string[] tags, uint version = 0x00010000, int stretch = 0)
    {
        // Seven tags give a directory of 12 + 7 * 16 = 124 bytes and a file of 180. A tag needs at
        // least four characters, hence the trailing space in "CFF ".
        int dir = 12 + tags.Length * 16;
        var b = new byte[dir + tags.Length * 8];
        BinaryPrimitives.WriteUInt32BigEndian(b, version);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(4), (ushort)tags.Length);
        for (int i = 0; i < tags.Length; i++)
        {
            var r = b.AsSpan(12 + i * 16);
            for (int k = 0; k < 4; k++) r[k] = (byte)tags[i][k];
            BinaryPrimitives.WriteUInt32BigEndian(r[8..], (uint)(dir + i * 8));
            BinaryPrimitives.WriteUInt32BigEndian(r[12..], (uint)(8 + (i == tags.Length - 1 ? stretch : 0)));
        }
        return b;
    }

    private static readonly string[] Whole = { "cmap", "head", "hhea", "hmtx", "maxp", "loca", "glyf" };

    /// <summary>
    /// Each bad row has one main defect, and its text need only occur somewhere in the message.
    /// Cutting at 40 ends inside the second record (bytes 28 to 43); a stretch of 1 takes the last
    /// table one byte past the end.
    /// </summary>
    public static TheoryData<byte[], string?> Checks() => new()
    {
        { Tables(Whole), null },
        { Tables(new[] { "cmap", "head", "hhea", "hmtx", "maxp", "CFF " }, 0x4F54544F), null }, // OpenType outlines
        { Tables(Whole, 0x74746366), "collection" },
        { System.Text.Encoding.ASCII.GetBytes("plain text, certainly no glyphs in here"), "not a TrueType" },
        { Tables(Whole)[..40], "cut off" },
        { Tables(Whole, stretch: 1), "beyond the end" },
        { Tables(new[] { "head", "hhea", "hmtx", "maxp", "loca", "glyf" }), "'cmap'" },
        { Tables(new[] { "cmap", "head", "hhea", "hmtx", "maxp", "loca" }), "outlines" },
        { new byte[5], "too short" },
    };

    [Theory]
    [MemberData(nameof(Checks))]
    public void Only_sound_font_files_reach_the_rasteriser(byte[] data, string? problem)
    {
        string? found = FontFileMetrics.Problem(data);
        if (problem == null) Assert.Null(found);
        else Assert.Contains(problem, found);
    }

    /// <summary>
    /// The cut at 60 falls before the units per em, stored at 44 + 18 = 62. Eleven bytes are one
    /// short of the header, and 65535 records would need over a million bytes where none follow.
    /// </summary>
    public static TheoryData<byte[]> Broken() => new()
    {
        Array.Empty<byte>(),
        new byte[11],
        Font(1000, 800, -200, 0)[..60],      // tables cut off
        Font(0, 800, -200, 0),               // no units per em
        new byte[] { 0, 1, 0, 0, 0xFF, 0xFF, 0, 0, 0, 0, 0, 0 }, // claims 65535 tables
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_files_give_no_metrics_and_no_exception(byte[] data)
    {
        Assert.Null(FontFileMetrics.Parse(data));
    }
}
