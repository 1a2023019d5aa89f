/*
 * Builds small WAV and Ogg files as byte arrays and gives a test its own Resources folder to put
 * them in. Wav assembles chunks that Riff writes out with their sizes, while Ogg chains pages from
 * OggPage, starting with an identification packet such as VorbisId or OpusId makes. TempResources
 * changes process-wide state: it resets it, points Resources at a new folder and collects log
 * messages until Dispose, so two of them should not live at the same time.
 */
using System.Text;
using Engine.Assets;
using Engine.Core;
using Engine.Platform;

namespace Engine.Tests.Sound;

/// <summary>Tiny sound files made in code, and a temporary Resources folder to put them in.</summary>
public static class TestSounds
{
    /// <summary>A PCM WAV file of silence: <paramref name="frames"/> sample frames.</summary>
    public static byte[] Wav(long frames, int rate = 8000, int channels = 1, int bits = 16,
        bool extensible = false, bool listBeforeData = false, bool formatAfterData = false, long? claimedDataBytes = null)
    {
        // Bytes in one sample frame: 1 channel * 16 bits / 8 = 2, so 8000 frames make 16000 bytes
        // of data.
        int block = channels * bits / 8;
        var data = new byte[frames * block];
        var fmt = new MemoryStream();
        using (var w = new BinaryWriter(fmt, Encoding.ASCII, true))
        {
            // Format tag 1 is plain PCM; 0xFFFE announces the extensible layout, whose extra
            // fields are appended below.
            w.Write((ushort)(extensible ? 0xFFFE : 1));
            w.Write((ushort)channels);
            w.Write(rate);
            w.Write(rate * block);
            w.Write((ushort)block);
            w.Write((ushort)bits);
            if (extensible)
            {
                // Length of the extension that follows: 2 bytes of valid bits, 4 of channel mask
                // and 16 of sub-format make 22.
                w.Write((ushort)22);
                w.Write((ushort)bits);
                w.Write(0);
                w.Write(new byte[16]);
            }
        }
        var chunks = new List<(string id, byte[] body, long? claimed)>();
        if (!formatAfterData) chunks.Add(("fmt ", fmt.ToArray(), null));
        if (listBeforeData) chunks.Add(("LIST", Encoding.ASCII.GetBytes("INFOodd"), null)); // odd size: padded
        chunks.Add(("data", data, claimedDataBytes));
        if (formatAfterData) chunks.Add(("fmt ", fmt.ToArray(), null));
        return Riff(chunks);
    }

    /// <summary>A RIFF/WAVE file of the given chunks (size fields may claim more than is written).</summary>
    public static byte[] Riff(IEnumerable<(string id, byte[] body, long? claimed)> chunks)
    {
        var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.ASCII, true);
        w.Write("RIFF"u8);
        // Holds the place of the file size, which is known only once the chunks are written.
        w.Write(0u);
        w.Write("WAVE"u8);
        foreach (var (id, body, claimed) in chunks)
        {
            w.Write(Encoding.ASCII.GetBytes(id));
            // A claimed size changes only this field; the body is still written as it is, which
            // gives a header that disagrees with its data.
            w.Write((uint)(claimed ?? body.Length));
            w.Write(body);
            // RIFF chunks start at even offsets, and the padding byte is not counted in the
            // chunk's own size.
            if ((body.Length & 1) == 1) w.Write((byte)0);
        }
        w.Flush();
        // The size leaves out the first 8 bytes, "RIFF" and the field itself: 8000 mono 16-bit
        // frames give 16044 bytes in all and 16036 here.
        ms.Position = 4;
        w.Write((uint)(ms.Length - 8));
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>One Ogg page with its checksum.</summary>
    public static byte[] OggPage(uint serial, uint sequence, long granule, byte flags, byte[] body)
    {
        var lacing = new List<byte>();
        int left = body.Length;
        while (left >= 255) { lacing.Add(255); left -= 255; }
        // A value below 255 ends the packet, so it is written even when it is 0: 600 bytes give
        // 255, 255, 90 and 255 bytes give 255, 0. The count must fit in one byte, so a body may
        // have at most 65024 bytes.
        lacing.Add((byte)left);
        var page = new byte[27 + lacing.Count + body.Length];
        "OggS"u8.CopyTo(page);
        page[4] = 0;
        page[5] = flags;
        BitConverter.TryWriteBytes(page.AsSpan(6), granule);
        BitConverter.TryWriteBytes(page.AsSpan(14), serial);
        BitConverter.TryWriteBytes(page.AsSpan(18), sequence);
        page[26] = (byte)lacing.Count;
        lacing.ToArray().CopyTo(page, 27);
        body.CopyTo(page, 27 + lacing.Count);
        // Has to be the last write: the checksum covers the whole page with its own four bytes
        // still zero.
        BitConverter.TryWriteBytes(page.AsSpan(22), Crc(page));
        return page;
    }

    public static byte[] VorbisId(int rate, int channels)
    {
        var b = new byte[30];
        b[0] = 1;
        "vorbis"u8.CopyTo(b.AsSpan(1));
        b[11] = (byte)channels;
        BitConverter.TryWriteBytes(b.AsSpan(12), rate);
        b[29] = 1;
        return b;
    }

    public static byte[] OpusId(int channels, int preSkip)
    {
        var b = new byte[19];
        "OpusHead"u8.CopyTo(b);
        b[8] = 1;
        b[9] = (byte)channels;
        BitConverter.TryWriteBytes(b.AsSpan(10), (ushort)preSkip);
        // Informational input rate only; Opus granule positions count at 48 kHz whatever stands
        // here.
        BitConverter.TryWriteBytes(b.AsSpan(12), 44100);
        return b;
    }

    /// <summary>An Ogg file: the identification page, then audio pages ending at the given granule positions.</summary>
    public static byte[] Ogg(byte[] idPacket, IEnumerable<long> granules, int bodyBytes = 100, uint serial = 0x1234)
    {
        var ms = new MemoryStream();
        // Flag 0x02 marks the first page of the stream. The audio pages carry no flags, so none is
        // marked as the last.
        ms.Write(OggPage(serial, 0, 0, 0x02, idPacket));
        uint seq = 1;
        foreach (var g in granules) ms.Write(OggPage(serial, seq++, g, 0, new byte[bodyBytes]));
        return ms.ToArray();
    }

    // the page checksum, bit by bit
    private static uint Crc(byte[] page)
    {
        // Starts at 0, takes the high bit first and has no final inversion, so the common zlib
        // CRC-32 would give other values.
        uint crc = 0;
        foreach (byte b in page)
        {
            crc ^= (uint)b << 24;
            for (int i = 0; i < 8; i++) crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7u : crc << 1;
        }
        return crc;
    }
}

/// <summary>A fresh start of the process state with a temporary Resources folder, for one test.</summary>
public sealed class TempResources : IDisposable
{
    public TempResources()
    {
        Root = Path.Combine(Path.GetTempPath(), "ws-res-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        // Resets first, so that the root and the listener set next are not lost to it.
        ProcessState.ResetAll();
        Resources.Root = Root;
        Log.Message += OnLog;
    }

    public string Root { get; }

    /// <summary>Warnings and errors written while the fixture lives.</summary>
    public List<string> Warnings { get; } = new();

    public string Write(string relativePath, byte[] bytes)
    {
        string file = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        // Without this a resource loaded earlier could hide the new bytes.
        Resources.ClearCache();
        return file;
    }

    /// <summary>Writes a silent mono WAV of <paramref name="seconds"/> at 8 kHz.</summary>
    public string WriteWav(string relativePath, float seconds) => Write(relativePath, TestSounds.Wav((long)Math.Round(seconds * 8000)));

    private void OnLog(LogLevel level, string text)
    {
        // Errors land here too, so an empty list means that neither was logged.
        if (level != LogLevel.Info) Warnings.Add(text);
    }

    public void Dispose()
    {
        // Stops listening before the reset, so nothing logged by the reset is recorded.
        Log.Message -= OnLog;
        ProcessState.ResetAll();
        // A folder that cannot be deleted, for example because a file is still open, does not fail
        // the test.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
