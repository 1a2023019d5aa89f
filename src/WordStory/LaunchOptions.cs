using System.Globalization;

namespace WordStory;

/// <summary>How the game was started, read from the command line once; other code reads it from <see cref="Current"/>.</summary>
public sealed record LaunchOptions
{
    /// <summary>The options of this run (defaults until the host has read the command line).</summary>
    public static LaunchOptions Current { get; internal set; } = new();

    public bool Headless { get; init; }
    /// <summary>Frames to run before stopping; 0 runs until the game quits.</summary>
    public int Frames { get; init; }
    public string? ScreenshotFile { get; init; }
    public string? ScriptFile { get; init; }
    public string Scene { get; init; } = "Boot";
    public bool Stats { get; init; }
    public string? DumpStateFile { get; init; }
    /// <summary>Where the visible UI goes as JSON after the last frame.</summary>
    public string? DumpUiFile { get; init; }
    /// <summary>Device language to pretend ("en", "zh-CN"), or null for the system's own.</summary>
    public string? Language { get; init; }
    public string? DataDir { get; init; }
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
    public bool NoAudio { get; init; }
    public string Channel { get; init; } = "default";
    /// <summary>The moment the game's clock starts at (<c>--now</c>), or null for the system clock.</summary>
    public DateTimeOffset? Now { get; init; }

    /// <summary>Reads an ISO 8601 UTC time: "2026-12-24T09:00:00Z" (seconds and the "Z" may be left out; an offset other than UTC is refused).</summary>
    public static bool TryParseNow(string text, out DateTimeOffset at)
    {
        at = default;
        string t = text.Trim();
        if (t.EndsWith('Z') || t.EndsWith('z')) t = t[..^1];
        else if (t.EndsWith("+00:00", StringComparison.Ordinal)) t = t[..^6];
        string[] formats = ["yyyy-MM-dd'T'HH:mm:ss", "yyyy-MM-dd'T'HH:mm:ss.FFFFFFF", "yyyy-MM-dd'T'HH:mm", "yyyy-MM-dd"];
        if (!DateTime.TryParseExact(t, formats, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var utc)) return false;
        at = new DateTimeOffset(DateTime.SpecifyKind(utc, DateTimeKind.Utc));
        return true;
    }

    /// <summary>A language code: two or three ASCII letters, then any number of parts of 2 to 8 ASCII letters or digits, each after '-' or '_' ("en", "zh-CN", "zh_Hant_TW").</summary>
    public static bool IsLanguageCode(string text)
    {
        int i = 0;
        while (i < text.Length && char.IsAsciiLetter(text[i])) i++;
        if (i is < 2 or > 3) return false;
        while (i < text.Length)
        {
            if (text[i] is not ('-' or '_')) return false;
            int start = ++i;
            while (i < text.Length && char.IsAsciiLetterOrDigit(text[i])) i++;
            if (i - start is < 2 or > 8) return false;
        }
        return true;
    }

    /// <summary>A channel name: 1 to 64 ASCII letters, digits, '_', '.' or '-'.</summary>
    public static bool IsChannelName(string text)
    {
        if (text.Length is < 1 or > 64) return false;
        foreach (char c in text)
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('_' or '.' or '-')) return false;
        return true;
    }

    /// <summary>Reads "WxH" (e.g. "1080x1920"); sizes from 64 to 4096 pixels.</summary>
    public static bool TryParseScreen(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Trim().ToLowerInvariant().Split('x');
        if (parts.Length != 2) return false;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)) return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return false;
        if (w < 64 || h < 64 || w > 4096 || h > 4096) return false;
        width = w;
        height = h;
        return true;
    }
}
