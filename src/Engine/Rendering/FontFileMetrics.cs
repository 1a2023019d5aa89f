using System.Buffers.Binary;

namespace Engine;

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
