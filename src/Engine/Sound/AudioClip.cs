using Engine.Assets;

namespace Engine.Sound;

/// <summary>The kind of file a clip comes from.</summary>
public enum AudioFileKind { None, Wav, Ogg }

/// <summary>
/// A sound or music track. Loading reads only the file's header (length, rate, channels); the
/// samples are decoded by the sound device when the clip is first played. Clips longer than
/// <see cref="StreamAbove"/> seconds are streamed from their file instead of decoded whole.
/// </summary>
public sealed class AudioClip : Asset
{
    /// <summary>Clips longer than this many seconds are streamed (music).</summary>
    public const float StreamAbove = 10f;

    private AudioClip(float length, int frequency, int channels, long samples, AudioFileKind kind, string? file)
    {
        Length = length;
        Frequency = frequency;
        Channels = channels;
        Samples = samples;
        Kind = kind;
        SourceFile = file;
    }

    /// <summary>Length in seconds.</summary>
    public float Length { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    public int Channels { get; }

    /// <summary>Sample frames in the clip.</summary>
    public long Samples { get; }

    public AudioFileKind Kind { get; }

    /// <summary>The file the clip plays from; null for clips made in code, which play silently.</summary>
    public string? SourceFile { get; }

    /// <summary>Whether the device streams this clip rather than decoding it whole.</summary>
    public bool Streamed => Length > StreamAbove;

    /// <summary>A clip without samples, known by <paramref name="name"/>; it plays silently for its length.</summary>
    public static AudioClip Create(string name, float lengthSeconds, int frequency = 44100, int channels = 1)
    {
        if (!float.IsFinite(lengthSeconds) || lengthSeconds < 0) lengthSeconds = 0;
        if (frequency <= 0) frequency = 44100;
        var clip = new AudioClip(lengthSeconds, frequency, Math.Max(1, channels), (long)Math.Round(lengthSeconds * (double)frequency), AudioFileKind.None, null);
        clip.ResourcePath = name ?? "";
        return clip;
    }

    /// <summary>Reads a clip's header from a WAV or OGG file; throws <see cref="InvalidDataException"/> naming the fault.</summary>
    public static AudioClip FromFile(string file)
    {
        AudioHeader h;
        string ext = Path.GetExtension(file).ToLowerInvariant();
        using (var s = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.RandomAccess))
        {
            h = ext switch
            {
                ".wav" => AudioHeaders.ReadWav(s),
                ".ogg" => AudioHeaders.ReadOgg(s),
                _ => throw new InvalidDataException($"{ext} files are not supported (use .ogg or .wav)"),
            };
        }
        return new AudioClip(h.Length, h.Frequency, h.Channels, h.Samples, h.Kind, Path.GetFullPath(file));
    }

    /// <summary>The resource loader's entry: the first .ogg or .wav file among those of the path.</summary>
    internal static AudioClip? Load(string path, IReadOnlyList<string> files)
    {
        string? file = files.FirstOrDefault(f => f.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase))
            ?? files.FirstOrDefault(f => f.EndsWith(".wav", StringComparison.OrdinalIgnoreCase));
        if (file == null)
        {
            if (files.Any(f => f.EndsWith(".mp3", StringComparison.OrdinalIgnoreCase)))
                throw new InvalidDataException("mp3 files are not supported (use .ogg or .wav)");
            return null;
        }
        try
        {
            return FromFile(file);
        }
        catch (IOException e)
        {
            throw new InvalidDataException($"{Path.GetFileName(file)} is unreadable: {e.Message}", e);
        }
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
