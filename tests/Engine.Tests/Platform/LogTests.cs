/*
 * Checks the log's file handling and how lines from the native libraries enter the log. LogTests
 * covers a full disk, the kept log of the last session and a folder without write permission.
 * RaylibLogRouteTests covers the level each line gets, the capture of sound library lines while
 * the device opens, and the blanking of their formats. Both classes listen to the static
 * Log.Message event and turn the console off, so they have to unsubscribe when done.
 */
using Engine.Platform;

namespace Engine.Tests.Platform;

/// <summary>A disk that fills up: writes (and, when asked, every flush) fail.</summary>
public sealed class FullDiskStream : MemoryStream
{
    /// <summary>
    /// Can be switched in the middle of a test, so one stream serves both the disk that is full
    /// from the start and the one that fills up.
    /// </summary>
    public bool Full { get; set; }
    public override void Write(byte[] buffer, int offset, int count)
    {
        if (Full) throw new IOException("No space left on device");
        base.Write(buffer, offset, count);
    }
    /// <summary>
    /// Both overloads fail, because a writer on top may use either, and one left out would let
    /// bytes through.
    /// </summary>
    public override void Write(ReadOnlySpan<byte> buffer)
    {
        if (Full) throw new IOException("No space left on device");
        base.Write(buffer);
    }
    /// <summary>
    /// Nothing to pass on when there is room: a memory stream has no buffer to flush.
    /// </summary>
    public override void Flush()
    {
        if (Full) throw new IOException("No space left on device");
    }
}

public sealed class LogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("log-").FullName;
    private readonly List<(LogLevel level, string text)> _lines = new();

    public LogTests()
    {
        Log.ToConsole = false;
        Log.Message += OnLine;
    }

    private void OnLine(LogLevel level, string text) => _lines.Add((level, text));

    public void Dispose()
    {
        Log.Message -= OnLine;
        // Closed before the folder is deleted, since an open file can block that on Windows. A
        // deletion that still fails with an IOException does not fail the test.
        Log.CloseFile();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(true)]   // full from the first line
    [InlineData(false)]  // fills up mid-run
    public void A_log_file_that_cannot_be_written_is_given_up_and_closing_never_throws(bool fullAtStart)
    {
        var disk = new FullDiskStream { Full = fullAtStart };
        Log.Use(disk, "game.log");
        Log.Info("first");
        disk.Full = true;
        Log.Info("second");
        Log.Warning("third");
        Log.CloseFile();

        Assert.False(Log.HasFile);
        // Lines that name the file are the log's own report; without them, the three messages must
        // have reached the listeners in order, although the file was given up.
        Assert.Equal(new[] { "first", "second", "third" }, _lines.Where(l => !l.text.Contains("game.log")).Select(l => l.text));
        // One warning in total, though more lines followed the failure.
        Assert.Single(_lines, l => l.level == LogLevel.Warning && l.text.Contains("the log file game.log cannot be written"));
    }

    [Fact]
    public void The_log_of_the_session_before_is_kept()
    {
        string path = Path.Combine(_dir, "Game.log");
        Log.OpenFile(path);
        Log.Info("session one");
        // Opening the same path again is what sets the first session's file aside; the name gets
        // ".previous" before its extension.
        Log.OpenFile(path);
        Log.Info("session two");
        Log.CloseFile();
        Assert.Equal(Path.Combine(_dir, "Game.previous.log"), Log.PreviousPath(path));
        Assert.Contains("session one", File.ReadAllText(Log.PreviousPath(path)));
        string now = File.ReadAllText(path);
        Assert.Contains("session two", now);
        // The new session starts with an empty file instead of adding to the old one.
        Assert.DoesNotContain("session one", now);
    }

    [Fact]
    public void A_read_only_folder_leaves_the_game_without_a_log_file()
    {
        if (OperatingSystem.IsWindows() || Environment.UserName == "root") return; // permissions do not stop root
        string dir = Path.Combine(_dir, "ro");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "Game.log"), "before");
        // Without write permission on the folder, files in it can be neither created nor renamed,
        // which the change from old to new log would need.
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            Log.OpenFile(Path.Combine(dir, "Game.log"));
            Log.Info("goes on");
            Log.CloseFile();
            Assert.False(Log.HasFile);
            Assert.Contains(_lines, l => l.text == "goes on");
        }
        finally { File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); }
    }
}

public sealed class RaylibLogRouteTests : IDisposable
{
    private readonly List<(LogLevel level, string text)> _lines = new();

    public RaylibLogRouteTests()
    {
        Log.ToConsole = false;
        Log.Message += OnLine;
    }

    private void OnLine(LogLevel level, string text) => _lines.Add((level, text));
    public void Dispose() => Log.Message -= OnLine;

    // the sound layer's lines are details for the log file; the engine's audio gives the one warning
    [Theory]
    [InlineData(LogLevel.Warning, "AUDIO: Failed to initialize playback device", LogLevel.Info)]
    [InlineData(LogLevel.Error, "AUDIO: Device initialization failed", LogLevel.Info)]
    [InlineData(LogLevel.Warning, "SHADER: [ID 3] Failed to compile\nline 2", LogLevel.Warning)]
    [InlineData(LogLevel.Error, "GLFW: Error: 65543", LogLevel.Error)]
    public void Raylib_lines_are_routed_by_their_kind(LogLevel level, string text, LogLevel expected)
    {
        // The "AUDIO:" prefix lowers even an error to Info, while the shader and GLFW lines keep
        // their level.
        Engine.Backends.Raylib.RaylibLog.Route(level, text);
        var line = Assert.Single(_lines);
        Assert.Equal(expected, line.level);
        Assert.StartsWith("raylib: ", line.text);
        // The shader row carries a line break, which must not split one message over two log
        // lines.
        Assert.DoesNotContain("\n", line.text);
    }

    // what the sound library says on a machine without a sound card, as it calls its error handler
    private static readonly (string function, string format)[] NoCard =
    {
        ("parse_card", "cannot find card '%s'"), ("_snd_config_evaluate", "function %s returned error: %s"),
        ("snd_func_concat", "error evaluating strings"), ("snd_config_expand", "Evaluate error: %s"),
        ("snd_pcm_open_noupdate", "Unknown PCM %s"), ("parse_card", "cannot find card '%s'"),
        ("snd_config_get_card", "Cannot get card index for %s"),
    };

    [Theory]
    // the lines the library gave while the device opened; the reason the one warning gives
    [InlineData("card", "no sound card was found")]
    [InlineData("pcm", "the sound library said: snd_pcm_open_noupdate: Unknown PCM …")]
    [InlineData("none", "")]
    public void While_the_sound_device_opens_the_library_lines_become_one_reason(string said, string reason)
    {
        var sound = Engine.Backends.Raylib.SoundLibraryMessages.BeginCapture();
        // The range 4..5 picks the single "Unknown PCM" line. The full list contains that line
        // too, yet its reason is the missing card, so the card message takes precedence over the
        // PCM one.
        foreach (var (function, format) in said switch { "card" => NoCard, "pcm" => NoCard[4..5], _ => Array.Empty<(string, string)>() })
            Engine.Backends.Raylib.SoundLibraryMessages.Add(function, format);
        Engine.Backends.Raylib.RaylibLog.Route(LogLevel.Warning, "AUDIO: Failed to initialize playback device");
        Assert.Equal(reason, sound.End());
        // During the capture neither the library's lines nor Raylib's own audio line reach the
        // log; the reason returned by End is what is left of them.
        Assert.Empty(_lines);
    }

    [Fact]
    public void Later_sound_library_lines_are_details_with_their_blanks_marked()
    {
        // With no capture running, a line goes straight to the log at Info level.
        Engine.Backends.Raylib.SoundLibraryMessages.Add("snd_pcm_recover", "underrun occurred");
        Engine.Backends.Raylib.SoundLibraryMessages.Add("parse_card", "cannot find card '%s' (%d)");
        Assert.Equal(new[] { (LogLevel.Info, "sound library: snd_pcm_recover: underrun occurred"), (LogLevel.Info, "sound library: parse_card: cannot find card '…' (…)") }, _lines);
    }

    /// <summary>
    /// A conversion is "%", then optional flags, width, precision and length, then a letter. In
    /// "100% sure" the space counts as a flag and the "s" as the letter, so "% s" becomes "…" and
    /// "100…ure" is left. "%.d" stays because a dot needs digits or "*" after it, and "%hhhd"
    /// because three h's are no length. In "%%i" the first "%" begins nothing and is kept, while
    /// "%i" is blanked. Line ends are cut from the end.
    /// </summary>
    [Theory]
    // printf conversions become "…"; a '%' that begins none is kept, as are the texts around it
    [InlineData("cannot find card '%s' (%d)", "cannot find card '…' (…)")]
    [InlineData("%-08.3lf|%+ #x|%*.*s|%hhu%llX%zd%jd%td%Lg%c%p%%i", "…|…|…|……………………%…")]
    [InlineData("100% sure, %.d and %5.2 and %q", "100…ure, %.d and %5.2 and %q")]
    [InlineData("%hs %hl %lls %hhhd", "… %hl … %hhhd")]
    [InlineData("ends in %\n", "ends in %")]
    [InlineData("line %s\r\n", "line …")]
    [InlineData("", "")]
    public void A_sound_library_format_has_each_conversion_blanked(string format, string blanked)
    {
        Assert.Equal(blanked, Engine.Backends.Raylib.SoundLibraryMessages.Blanks(format));
        // the same as the expression that marked them before
        Assert.Equal(System.Text.RegularExpressions.Regex.Replace(format.TrimEnd('\n', '\r'), @"%[-+ #0]*[0-9*]*(\.[0-9*]+)?(hh|h|ll|l|z|j|t|L)?[diouxXeEfgGcsp]", "…"), blanked);
    }
}
