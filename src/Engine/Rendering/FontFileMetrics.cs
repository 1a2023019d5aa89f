using System.Buffers.Binary;
using Engine.Platform;

namespace Engine.Rendering;

/// <summary>Vertical metrics of a TrueType/OpenType file, as fractions of the font size, read from its tables.</summary>
public sealed record FontFileMetrics(float Ascent, float Descent, float LineGap)
{
    /// <summary>Baseline to baseline distance as a fraction of the font size.</summary>
    public float LineHeight => Ascent + Descent + LineGap;

    /// <summary>Reads the 'head' and 'hhea' tables; null (with a log line) when the file is not a readable font.</summary>
    public static FontFileMetrics? Read(string file)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"font {file} cannot be read: {e.Message}");
            return null;
        }
        var m = Parse(bytes);
        if (m == null) Log.Warning($"font {file} has no readable size tables; line heights are estimated");
        return m;
    }

    /// <summary>
    /// What keeps the bytes from being a font the glyph rasteriser can read safely (it trusts the
    /// file's table directory), or null when the file looks sound: a single TrueType/OpenType
    /// face whose tables all lie inside the file, with the tables glyphs are drawn from.
    /// </summary>
    public static string? Problem(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return "it is too short to be a font";
        uint version = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (version == 0x74746366) return "it is a font collection (.ttc); one face must be extracted as .ttf";
        if (version != 0x00010000 && version != 0x74727565 && version != 0x4F54544F) return "it is not a TrueType or OpenType font";
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (tables == 0 || 12L + tables * 16L > data.Length) return "its table directory is cut off";
        var seen = new HashSet<uint>();
        for (int i = 0; i < tables; i++)
        {
            var rec = data.Slice(12 + i * 16, 16);
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(rec);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]), length = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            if (offset + length > data.Length) return "a table lies beyond the end of the file";
            seen.Add(tag);
        }
        foreach (var (tag, name) in new[] { (0x636D6170u, "cmap"), (0x68656164u, "head"), (0x68686561u, "hhea"), (0x686D7478u, "hmtx"), (0x6D617870u, "maxp") })
            if (!seen.Contains(tag)) return $"it has no '{name}' table";
        bool outlines = (seen.Contains(0x676C7966) && seen.Contains(0x6C6F6361)) || seen.Contains(0x43464620);
        return outlines ? null : "it has no glyph outlines";
    }

    /// <summary>Parses the metrics from the bytes of a font file; null when a table is missing.</summary>
    public static FontFileMetrics? Parse(ReadOnlySpan<byte> data)
    {
        try { return ParseTables(data); }
        catch (Exception e) when (e is ArgumentOutOfRangeException or OverflowException) { return null; }
    }

    private static FontFileMetrics? ParseTables(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return null;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        int head = -1, hhea = -1;
        for (int i = 0; i < tables; i++)
        {
            var rec = data.Slice(12 + i * 16, 16);
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(rec);
            int offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]));
            if (tag == 0x68656164) head = offset;      // head
            else if (tag == 0x68686561) hhea = offset; // hhea
        }
        if (head < 0 || hhea < 0) return null;
        int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(data[(head + 18)..]);
        if (unitsPerEm <= 0) return null;
        short ascender = BinaryPrimitives.ReadInt16BigEndian(data[(hhea + 4)..]);
        short descender = BinaryPrimitives.ReadInt16BigEndian(data[(hhea + 6)..]);
        short lineGap = BinaryPrimitives.ReadInt16BigEndian(data[(hhea + 8)..]);
        float em = unitsPerEm;
        return new FontFileMetrics(ascender / em, Math.Abs(descender) / em, Math.Max((short)0, lineGap) / em);
    }
}
