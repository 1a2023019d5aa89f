/*
 * Checks what Resources.Load makes of WAV and Ogg files: the length, rate and channels it reads
 * from valid ones, and the null and single warning it gives for broken ones. TestSounds builds the
 * bytes, so each table row pairs a file's content with the expected outcome. The tests write these
 * bytes into a TempResources of their own, load by path without the extension, and read the
 * warnings from the same object.
 */
using Engine.Assets;
using Engine.Sound;

namespace Engine.Tests.Sound;

public class AudioClipTests
{
    /// <summary>
    /// The columns are label, file, seconds, rate and channels. The length is frames over rate,
    /// whatever the channel count: 4000 / 8000 gives 0.5 s, and 72000 / 48000 gives 1.5 s for the
    /// stereo 24-bit file.
    /// </summary>
    public static TheoryData<string, byte[], float, int, int> WavCases => new()
    {
        { "mono 16-bit", TestSounds.Wav(4000, rate: 8000), 0.5f, 8000, 1 },
        { "stereo 8-bit", TestSounds.Wav(22050, rate: 22050, channels: 2, bits: 8), 1f, 22050, 2 },
        { "24-bit extensible", TestSounds.Wav(48000 * 3 / 2, rate: 48000, channels: 2, bits: 24, extensible: true), 1.5f, 48000, 2 },
        { "odd chunk before data", TestSounds.Wav(2000, listBeforeData: true), 0.25f, 8000, 1 },
        { "format after data", TestSounds.Wav(8000, formatAfterData: true), 1f, 8000, 1 },
        // a header written before recording stopped claims more than the file holds
        { "data size past the end", TestSounds.Wav(4000, claimedDataBytes: 0xFFFFFFF0), 0.5f, 8000, 1 },
    };

    [Theory, MemberData(nameof(WavCases))]
    public void WavLengthComesFromTheHeader(string what, byte[] file, float seconds, int rate, int channels)
    {
        using var res = new TempResources();
        res.Write("Audio/clip.wav", file);
        var clip = Resources.Load<AudioClip>("Audio/clip");
        Assert.NotNull(clip);
        Assert.Equal(seconds, clip!.Length, 4);
        Assert.Equal(rate, clip.Frequency);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(AudioFileKind.Wav, clip.Kind);
        // Assert.True is used for its message argument, which puts the case's label into a
        // failure.
        Assert.True(res.Warnings.Count == 0, what);
    }

    public static TheoryData<string, byte[], float> OggCases()
    {
        var vorbis = TestSounds.VorbisId(44100, 2);
        // The numbers are running sample positions, one per page, and the last usable one sets the
        // length: 88200 / 44100 is 2 s. For Opus the pre-skip comes off first: (144312 - 312) /
        // 48000 is 3 s.
        var data = new TheoryData<string, byte[], float>
        {
            { "vorbis", TestSounds.Ogg(vorbis, new long[] { 0, 44100, 88200 }), 2f },
            { "opus counts 48 kHz less its pre-skip", TestSounds.Ogg(TestSounds.OpusId(1, 312), new long[] { 48000, 144312 }), 3f },
            // a last page that ends no packet carries no position: the one before counts
            { "last page without a position", TestSounds.Ogg(vorbis, new long[] { 44100, 66150, -1 }), 1.5f },
        };

        var truncated = TestSounds.Ogg(vorbis, new long[] { 22050, 44100, 88200 });
        // Dropping 40 bytes leaves the last page incomplete, so its 88200 must not count and the
        // page before gives 44100 / 44100 = 1 s.
        data.Add("cut-off last page", truncated[..^40], 1f);

        var corrupt = TestSounds.Ogg(vorbis, new long[] { 22050, 44100, 88200 });
        corrupt[^10] ^= 0xFF; // the last page fails its checksum
        data.Add("damaged last page", corrupt, 1f);

        var other = new MemoryStream();
        other.Write(TestSounds.Ogg(vorbis, new long[] { 44100 }));
        // Were this foreign page taken for the end of the first stream, its 441000 would give 10 s
        // and not 1 s.
        other.Write(TestSounds.OggPage(0x9999, 0, 441000, 0x02, TestSounds.VorbisId(44100, 2)));
        data.Add("another stream at the end", other.ToArray(), 1f);

        // pages without positions filling more than one search window before the end
        var longTail = new List<long> { 44100 * 4 };
        // Forty pages with -1 follow the single real position, so the reader must look back past
        // all of them to find 176400, which over 44100 is 4 s.
        longTail.AddRange(Enumerable.Repeat(-1L, 40));
        data.Add("long tail without positions", TestSounds.Ogg(vorbis, longTail, bodyBytes: 8000), 4f);
        return data;
    }

    [Theory, MemberData(nameof(OggCases))]
    public void OggLengthIsTheLastGranuleOverTheRate(string what, byte[] file, float seconds)
    {
        using var res = new TempResources();
        res.Write("Audio/clip.ogg", file);
        var clip = Resources.Load<AudioClip>("Audio/clip");
        Assert.True(clip != null, what);
        Assert.Equal(seconds, clip!.Length, 4);
        Assert.Equal(AudioFileKind.Ogg, clip.Kind);
    }

    /// <summary>
    /// The file name is there for its extension, since every case is loaded as "Audio/x". The case
    /// without a data chunk borrows the 16 bytes of format data from a valid WAV, so that the
    /// missing chunk is its fault and not a bad format.
    /// </summary>
    public static TheoryData<string, string, byte[]> BrokenFiles => new()
    {
        { "empty wav", "x.wav", Array.Empty<byte>() },
        { "not riff", "x.wav", "RIFX\0\0\0\0WAVEfmt "u8.ToArray() },
        { "no data chunk", "x.wav", TestSounds.Riff(new[] { ("fmt ", TestSounds.Wav(1)[20..36], (long?)null) }) },
        { "zero channels", "x.wav", ZeroChannels() },
        { "ogg of another codec", "x.ogg", TestSounds.Ogg("\u007fFLAC...................."u8.ToArray(), new long[] { 1000 }) },
        { "ogg cut inside its first page", "x.ogg", TestSounds.Ogg(TestSounds.VorbisId(44100, 1), new long[] { 1000 })[..40] },
        { "mp3", "x.mp3", new byte[] { 0xFF, 0xFB, 0x90, 0x00 } },
    };

    [Theory, MemberData(nameof(BrokenFiles))]
    public void BrokenFileGivesNoClipAndOneLineNamingIt(string what, string file, byte[] bytes)
    {
        using var res = new TempResources();
        res.Write("Audio/" + file, bytes);
        Assert.Null(Resources.Load<AudioClip>("Audio/x"));
        // Loaded again to show that a failed file is reported once, not on each request.
        Assert.Null(Resources.Load<AudioClip>("Audio/x"));
        var line = Assert.Single(res.Warnings);
        Assert.Contains("Audio/x", line);
        // The line must run to more than 20 characters beyond the path, so a warning made of
        // little but the name fails.
        Assert.True(line.Length > "Audio/x".Length + 20, what);
    }

    [Fact]
    public void NameIsTheLastPathPartAndLongClipsStream()
    {
        using var res = new TempResources();
        res.WriteWav("Audio/sfx/door.wav", 0.5f);
        // One second over the threshold makes this clip stream, while the half-second door stays
        // below it.
        res.WriteWav("Audio/bgm.wav", AudioClip.StreamAbove + 1);
        var door = Resources.Load<AudioClip>("Audio/sfx/door")!;
        var bgm = Resources.Load<AudioClip>("Audio/bgm")!;
        Assert.Equal("door", door.Name);
        Assert.False(door.Streamed);
        Assert.Equal("bgm", bgm.Name);
        Assert.True(bgm.Streamed);
        Assert.Equal("door", AudioClip.Create("door", 1f).Name);
    }

    /// <summary>
    /// Spoils one value in a valid file, so nothing but the channel count can be the cause of the
    /// refusal. The count is a two-byte number at offset 22: 12 bytes of RIFF header, 8 of chunk
    /// header and 2 of format tag come before it. This holds while the format chunk comes first, as
    /// in the file built here.
    /// </summary>
    private static byte[] ZeroChannels()
    {
        var b = TestSounds.Wav(100);
        b[22] = 0; // channel count of the format chunk
        b[23] = 0;
        return b;
    }
}
