/*
 * Works out a sound file's rate, channel count and length in sample frames, leaving the samples
 * undecoded. The WAV path walks the chunk list from the front and calculates once the walk is
 * over. The OGG path takes codec and rate from the first page, then searches back from the end of
 * the stream for the last sample position. Both need a seekable stream with a known length, and
 * report content they cannot use as InvalidDataException. Page checks rest on a checksum table
 * built once and only read afterwards.
 */
using System.Buffers;
using System.Buffers.Binary;
using Engine.Core;

namespace Engine.Sound;

/// <summary>What a sound file's header says about its samples.</summary>
internal readonly record struct AudioHeader(AudioFileKind Kind, int Frequency, int Channels, long Samples)
{
    /// <summary>
    /// Divides in double because a float cannot hold every large sample count exactly; 66150 frames
    /// at 44100 Hz give 1.5 s.
    /// </summary>
    public float Length => Frequency > 0 ? (float)((double)Samples / Frequency) : 0f;
}

/// <summary>
/// Reads lengths from sound file headers without decoding: WAV from its RIFF chunks, OGG from
/// the identification header of its first page and the granule position of its last page.
/// </summary>
internal static class AudioHeaders
{
    // ---- WAV ------------------------------------------------------------------------

    private const int FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    public static AudioHeader ReadWav(Stream s)
    {
        Span<byte> head = stackalloc byte[12];
        if (ReadFull(s, head) < 12 || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF/WAVE file");

        int format = 0, channels = 0, rate = 0, blockAlign = 0, byteRate = 0;
        // -1 means the chunk was not seen, which keeps an empty data chunk (0 bytes, a clip of
        // length 0) apart from a missing one.
        long dataBytes = -1, factSamples = -1;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[16];
        Span<byte> fact = stackalloc byte[4];
        long pos = 12, end = s.Length;
        while (pos + 8 <= end)
        {
            // Seeks from the tracked position because the branches below read all, part or none of
            // a chunk's body.
            s.Position = pos;
            if (ReadFull(s, chunk) < 8) break;
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            long body = pos + 8;
            long available = Math.Max(0, end - body);
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16 || ReadFull(s, fmt) < 16) throw new InvalidDataException("format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                // The field is unsigned 32-bit; capping it keeps a huge value from turning
                // negative in the cast.
                rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]));
                byteRate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(fmt[8..]));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
            }
            else if (chunk[..4].SequenceEqual("fact"u8) && size >= 4)
            {
                if (ReadFull(s, fact) == 4) factSamples = BinaryPrimitives.ReadUInt32LittleEndian(fact);
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                // a header written before the data was finished may claim more than the file holds
                dataBytes = Math.Min(size, available);
            }
            // Chunks are padded to an even size: a 5-byte body moves on by 8 + 5 + 1 = 14 bytes.
            // The sum is done in long, so an oversized claim ends the loop instead of wrapping.
            pos = body + size + (size & 1);
        }

        if (format == 0) throw new InvalidDataException("no format chunk");
        if (dataBytes < 0) throw new InvalidDataException("no data chunk");
        if (channels == 0 || rate == 0) throw new InvalidDataException($"invalid format ({channels} channels at {rate} Hz)");

        long samples;
        // These formats have fixed-size frames, so division gives the count and drops a partial
        // last frame: 1003 bytes in blocks of 4 are 250 frames. Other formats use the fact chunk's
        // count or, without one, an estimate from the average byte rate: 40000 bytes at 8000
        // bytes/s and 44100 Hz give 220500.
        if (format is FormatPcm or FormatFloat or FormatExtensible)
        {
            if (blockAlign == 0) throw new InvalidDataException("invalid format (block size 0)");
            samples = dataBytes / blockAlign;
        }
        else if (factSamples >= 0) samples = factSamples;
        else if (byteRate > 0) samples = (long)((double)dataBytes / byteRate * rate);
        else throw new InvalidDataException($"compressed format {format} without a sample count");
        return new AudioHeader(AudioFileKind.Wav, rate, channels, samples);
    }

    // ---- OGG ------------------------------------------------------------------------

    private const int PageHeader = 27;
    /// <summary>
    /// Largest possible page: header, 255 table entries and 255 segments of 255 bytes, 65307 bytes
    /// in all.
    /// </summary>
    private const int MaxPage = PageHeader + 255 + 255 * 255;

    public static AudioHeader ReadOgg(Stream s)
    {
        long end = s.Length;
        var first = ArrayPool<byte>.Shared.Rent(MaxPage);
        try { return ReadOgg(s, end, first); }
        finally { ArrayPool<byte>.Shared.Return(first); }
    }

    private static AudioHeader ReadOgg(Stream s, long end, byte[] first)
    {
        s.Position = 0;
        // A rented array may be longer than asked for and hold old data, so the read is sliced and
        // only the first n bytes count.
        int n = ReadFull(s, first.AsSpan(0, (int)Math.Min(MaxPage, end)));
        // Bit 0x02 of the flags byte marks the first page of a logical stream.
        if (n < PageHeader || !IsPage(first, 0, n, out int firstLen) || (first[5] & 0x02) == 0)
            throw new InvalidDataException("not an Ogg file");
        // Identifies this stream's pages, so that the search from the end skips those of other
        // streams in the same file.
        uint serial = BinaryPrimitives.ReadUInt32LittleEndian(first.AsSpan(14));
        int segments = first[26];
        var packet = first.AsSpan(PageHeader + segments, firstLen - PageHeader - segments);

        int rate, channels, preSkip = 0;
        if (packet.Length >= 16 && packet[0] == 1 && packet[1..7].SequenceEqual("vorbis"u8))
        {
            channels = packet[11];
            rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(packet[12..]));
        }
        else if (packet.Length >= 19 && packet[..8].SequenceEqual("OpusHead"u8))
        {
            channels = packet[9];
            // Opus counts these leading samples in its granule positions though they are not
            // played: 48312 with a pre-skip of 312 leaves 48000, one second.
            preSkip = BinaryPrimitives.ReadUInt16LittleEndian(packet[10..]);
            rate = 48000; // granule positions of this codec always count 48 kHz samples
        }
        else throw new InvalidDataException("Ogg stream is neither Vorbis nor Opus");
        if (channels == 0 || rate == 0) throw new InvalidDataException($"invalid format ({channels} channels at {rate} Hz)");

        long granule = LastGranule(s, serial, end);
        if (granule < 0) throw new InvalidDataException("no page with a sample position");
        return new AudioHeader(AudioFileKind.Ogg, rate, channels, Math.Max(0, granule - preSkip));
    }

    /// <summary>The granule position of the stream's last complete page, searching back from the end.</summary>
    private static long LastGranule(Stream s, uint serial, long end)
    {
        var buf = ArrayPool<byte>.Shared.Rent(2 * MaxPage);
        try { return LastGranule(s, serial, end, buf); }
        finally { ArrayPool<byte>.Shared.Return(buf); }
    }

    /// <summary>
    /// Windows of two maximum pages overlap by one, so a page cut by a window's start lies whole in
    /// the next window. With 200000 bytes the windows start at 69386, 4079 and 0.
    /// </summary>
    private static long LastGranule(Stream s, uint serial, long end, byte[] buf)
    {
        long windowEnd = end;
        while (windowEnd > 0)
        {
            long start = Math.Max(0, windowEnd - 2 * MaxPage);
            int len = (int)(windowEnd - start);
            s.Position = start;
            len = ReadFull(s, buf.AsSpan(0, len));
            // Runs backwards so that the first match is the latest page; with fewer than 27 bytes
            // the loop does not run.
            for (int i = len - PageHeader; i >= 0; i--)
            {
                if (buf[i] != (byte)'O' || !IsPage(buf, i, len, out _)) continue;
                if (BinaryPrimitives.ReadUInt32LittleEndian(buf.AsSpan(i + 14)) != serial) continue;
                long g = BinaryPrimitives.ReadInt64LittleEndian(buf.AsSpan(i + 6));
                // A granule of -1 means no packet ends on the page, so the search goes on to
                // earlier ones.
                if (g >= 0) return g;
            }
            if (start == 0) break;
            // pages may straddle the window: step back by less than a window
            windowEnd = start + MaxPage;
            // Reached only when the read returned MaxPage bytes or fewer; the next window then
            // ends where this one began.
            if (windowEnd >= start + len) windowEnd = start;
        }
        return -1;
    }

    /// <summary>Whether a whole, checksummed page starts at <paramref name="at"/>.</summary>
    private static bool IsPage(byte[] b, int at, int len, out int pageLen)
    {
        // The length is meaningful only when the result is true. Bounds are tested before the
        // bytes behind them are read, and the checksum rules out "OggS" occurring by chance in
        // sound data. Segment sizes 255 and 40 give 27 + 2 + 295 = 324 bytes.
        pageLen = 0;
        if (at + PageHeader > len || !b.AsSpan(at, 4).SequenceEqual("OggS"u8) || b[at + 4] != 0) return false;
        int segments = b[at + 26];
        if (at + PageHeader + segments > len) return false;
        int body = 0;
        for (int k = 0; k < segments; k++) body += b[at + PageHeader + k];
        pageLen = PageHeader + segments + body;
        if (at + pageLen > len) return false;
        uint stored = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at + 22));
        return OggCrc(b.AsSpan(at, pageLen)) == stored;
    }

    /// <summary>
    /// Holds the effect of each possible top byte on the checksum, letting OggCrc work bytewise.
    /// </summary>
    [KeptAcrossResets("constant table")]
    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            // Shifts towards the high bit, unlike the reflected CRC-32 of zip files, so that table
            // cannot replace this one. Entry 1 comes out as 0x04C11DB7.
            for (int k = 0; k < 8; k++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            t[i] = r;
        }
        return t;
    }

    /// <summary>The page checksum, computed with the checksum field taken as zero.</summary>
    internal static uint OggCrc(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (int i = 0; i < page.Length; i++)
        {
            // Bytes 22 to 25 hold the stored checksum; they must be fed in as zeros, not skipped,
            // or the result changes.
            byte v = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ CrcTable[(byte)(crc >> 24) ^ v];
        }
        return crc;
    }

    /// <summary>
    /// Stream.Read may return less than asked before the end, so this repeats until the span is
    /// full. A smaller total means the stream ended, which callers check.
    /// </summary>
    private static int ReadFull(Stream s, Span<byte> into)
    {
        int total = 0;
        while (total < into.Length)
        {
            int r = s.Read(into[total..]);
            if (r <= 0) break;
            total += r;
        }
        return total;
    }
}
