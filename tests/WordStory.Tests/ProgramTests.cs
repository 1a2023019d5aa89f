/*
 * Drives the program in-process through Program.Run and checks exit codes, messages and the files
 * a run leaves behind. The constructor and Dispose reset the process state around each test, and a
 * temporary data folder takes the log, saves and dumps of the runs that are given it. Other tests
 * call the argument readers directly, without a run, and compare the quick reading of plain
 * command lines with the full options parser. The last one uses reflection to check that a plain
 * start doesn't touch that parser's types.
 */
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using WordStory.Core;
using WordStory.Game;
using WordStory.Tests.Game;
using WordStory.UI;

namespace WordStory.Tests;

public sealed class ProgramTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each test case, so no case sees another's log or saved data.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("ws-data-").FullName;

    public ProgramTests() => ProcessState.ResetAll();

    // the host sets process-wide facts (language, culture, clock, log file, its world); later tests must not inherit them
    public void Dispose()
    {
        // The reset comes before the delete because a run's log file lies in this folder, and
        // Windows refuses to delete a file that is still open.
        ProcessState.ResetAll();
        Directory.Delete(_data, true);
    }

    /// <summary>
    /// Calls the program with its own output and error writers, so a test can read both streams
    /// without touching the console.
    /// </summary>
    private (int code, string output, string errors) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// The third value is text the error output must contain: the option's name where the value is
    /// malformed, or the path itself where the script is missing or the data folder turns out to be
    /// a file.
    /// </summary>
    [Theory]
    [InlineData("--frames", "x", "--frames")]
    [InlineData("--frames", "-3", "--frames")]
    [InlineData("--screen", "540", "--screen")]
    [InlineData("--screen", "0x960", "--screen")]
    [InlineData("--screen", "540x960x2", "--screen")]
    [InlineData("--screen", "4097x960", "--screen")]
    [InlineData("--lang", "en;rm -rf", "--lang")]
    [InlineData("--channel", "../../etc", "--channel")]
    [InlineData("--scene", "../Secrets", "--scene")]
    [InlineData("--script", "/no/such/script.txt", "/no/such/script.txt")]
    [InlineData("--bogus", "1", "--bogus")]
    [InlineData("--now", "yesterday", "--now")]
    [InlineData("--now", "2026-12-24T09:00:00+08:00", "--now")] // UTC only
    [InlineData("--now", "2026-13-01T00:00:00Z", "--now")]
    [InlineData("--data-dir", "/proc/version", "/proc/version")] // a file, not a folder
    public void Bad_option_values_exit_with_2_and_say_what_is_wrong(string option, string value, string named)
    {
        var (code, _, errors) = Run("--headless", option, value);
        Assert.Equal(Program.BadUsage, code);
        Assert.Contains(named, errors);
    }

    [Fact]
    public void Options_reach_the_launch_options_and_the_platform()
    {
        var (code, _, errors) = Run("--headless", "--frames", "2", "--lang", "zh-CN", "--data-dir", _data, "--screen", "1080x1920", "--channel", "store.b", "--no-audio", "--scene", "Boot");
        // The error text is passed as the assert's message, so a failing run shows its reason and
        // not just a wrong code.
        Assert.True(code == 0, errors);
        var o = LaunchOptions.Current;
        Assert.Equal((1080, 1920, "store.b", true, "zh-CN"), (o.ScreenWidth, o.ScreenHeight, o.Channel, o.NoAudio, o.Language));
        Assert.Equal("zh-CN", Application.SystemLanguage);
        Assert.Equal(Path.GetFullPath(_data), Application.PersistentDataPath);
        Assert.Equal("com.korva.wordstory", Application.Identifier);
        Assert.Equal((1080, 1920), (Screen.Width, Screen.Height));
        // The log is expected inside the folder given by --data-dir, which the other log checks in
        // this class rely on.
        Assert.True(File.Exists(Path.Combine(_data, "WordStory.log")));
    }

    [Fact]
    public void Tests_keep_out_of_the_players_data_and_log_folders()
    {
        // The folders looked at are those TestStart sets again on each reset, and the constructor
        // has just done one. Without that, a run without --data-dir would write into the player's
        // own folders.
        var player = DataFolders.ForCurrentUser(Application.FolderName);
        string temp = Path.GetFullPath(Path.GetTempPath());
        foreach (string folder in new[] { Application.PersistentDataPath, Application.LogPath })
        {
            Assert.StartsWith(temp, Path.GetFullPath(folder), StringComparison.Ordinal);
            Assert.NotEqual(player.Data, folder);
            Assert.NotEqual(player.Logs, folder);
        }
    }

    [Fact]
    public void Stats_print_frames_timings_start_up_and_memory()
    {
        var (code, output, _) = Run("--headless", "--frames", "5", "--stats", "--data-dir", _data);
        Assert.Equal(0, code);
        Assert.Contains("frames: 5", output);
        // The patterns check the shape of the lines and not the speed, which depends on the
        // machine. They expect a point as the decimal sign.
        Assert.Matches(@"update ms: mean [\d.]+, median [\d.]+, p99 [\d.]+", output);
        Assert.Matches(@"draw ms: mean [\d.]+, median [\d.]+, p99 [\d.]+", output);
        Assert.Matches(@"startup to first frame ms: \d+", output);
        Assert.Matches(@"peak working set MB: [\d.]+", output);
    }

    [Fact]
    public void The_state_dump_is_written_at_the_end()
    {
        // The folder "sub" doesn't exist yet, so the run has to create it before it can write the
        // dump.
        string file = Path.Combine(_data, "sub", "state.json");
        Assert.Equal(0, Run("--headless", "--frames", "1", "--dump-state", file, "--data-dir", _data).code);
        var state = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!;
        Assert.Equal("Boot", (string?)state["scene"]);
        Assert.NotNull(state["userData"]?["Levels"]);
    }

    [Fact]
    public void A_run_started_at_a_given_time_leaves_with_that_time_saved_and_logs_its_quit()
    {
        string file = Path.Combine(_data, "state.json");
        // The constructor's reset put the placeholder launch back, so the filter has to be cleared
        // after it and before the run. The reset in Dispose restores the placeholder for later
        // tests.
        KVDirector.LaunchClassFilter = null; // the game's own launch, which keeps the time of leaving
        Assert.Equal(0, Run("--headless", "--frames", "30", "--now", "2030-01-02T03:04:05Z", "--dump-state", file, "--data-dir", _data).code);
        var data = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!["userData"]!;
        long start = new DateTimeOffset(2030, 1, 2, 3, 4, 5, TimeSpan.Zero).ToUnixTimeSeconds();
        // The clock moves on during the 30 frames, so the saved time can't be compared exactly; a
        // minute of room is left after the start.
        Assert.InRange((long)data["LastTime"]!, start, start + 60); // the clock ran on from there
        Assert.Equal((long)data["LastTime"]!, (long)data["LatestTime"]!);
        string log = File.ReadAllText(Path.Combine(_data, "WordStory.log"));
        // The text stops after the first digit of the minutes: a start at 03:04:05 plus up to 60
        // seconds ends by 03:05:05, and both fit "03:0".
        Assert.Contains("game left at 2030-01-02T03:0", log);
        Assert.Contains("quit (exit code 0)", log);
    }

    [Fact]
    public void A_missing_first_scene_is_logged_by_name_and_the_run_ends_normally()
    {
        var (code, _, _) = Run("--headless", "--frames", "3", "--scene", "NoSuchScene", "--data-dir", _data);
        Assert.Equal(0, code);
        // The log file is closed before it is read, so that nothing is still buffered or locked
        // when the scene's name is looked for.
        Log.CloseFile();
        Assert.Contains("\"NoSuchScene\"", File.ReadAllText(Path.Combine(_data, "WordStory.log")));
    }

    [Fact]
    public void Without_a_display_the_window_run_says_so_and_exits_non_zero()
    {
        // The check depends on the two display variables of Linux desktops; on other systems the
        // test returns early and passes.
        if (!OperatingSystem.IsLinux()) return;
        string? display = Environment.GetEnvironmentVariable("DISPLAY"), wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        // Environment variables belong to the whole process, so they are put back even when an
        // assert fails. Setting one to null removes it, which also restores a variable that wasn't
        // set before.
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            // There is no --headless here, so the run has to try for a window and fail.
            var (code, _, errors) = Run("--frames", "1", "--data-dir", _data);
            Assert.Equal(Program.NoWindow, code);
            Assert.Contains("cannot open a window", errors);
            Assert.Contains("--headless", errors);
            // the lines of a start that stops there, and nothing of the game's start
            string log = File.ReadAllText(Path.Combine(_data, "WordStory.log"));
            Assert.Contains("desktop plugin SDK registered", log);
            Assert.Contains("[error] cannot open a window: no display", log);
            Assert.DoesNotContain("director:", log);
            // No save file may appear: the run has to stop before the game's own start could write
            // one.
            Assert.False(File.Exists(Path.Combine(_data, "UserData.korva")));
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }

    [Fact]
    public void A_bad_data_folder_stops_a_window_run_before_its_window()
    {
        if (!OperatingSystem.IsLinux()) return;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            // no window could open either: the data folder is looked at first
            Environment.SetEnvironmentVariable("DISPLAY", null);
            // A path below an ordinary file can't be made into a folder, so this data folder is
            // certain to fail, even for a user with full rights.
            string file = Path.Combine(_data, "a file");
            File.WriteAllText(file, "");
            var (code, _, errors) = Run("--frames", "1", "--data-dir", Path.Combine(file, "inside"));
            // Both faults are present at once, and the code tells which check came first: BadUsage
            // for the folder, where NoWindow would mean that the display was tried before it.
            Assert.Equal(Program.BadUsage, code);
            Assert.Contains("cannot be used", errors);
            Assert.DoesNotContain("window", errors);
        }
        finally { Environment.SetEnvironmentVariable("DISPLAY", display); }
    }

    /// <summary>
    /// The answer leans towards false: the word "headless" counts in any letter case and even as
    /// another option's value. It has to stand within one argument, so "head" and "less.png" apart
    /// still give true, as does "HEADLES", one letter short. Response files, help and version give
    /// false too, since their arguments may lead to no window at all.
    /// </summary>
    [Theory]
    // the window check begins with the program only where no argument may ask for no window
    [InlineData(true)]
    [InlineData(true, "--frames", "1", "--data-dir", "/tmp/d", "--lang", "zh-CN")]
    [InlineData(true, "--scene", "Welcome", "--screenshot", "shot.png")]
    [InlineData(false, "--headless")]
    [InlineData(false, "--frames", "1", "--headless", "true")]
    [InlineData(false, "--headless=false")]
    [InlineData(false, "--HEADLESS")]
    [InlineData(false, "--frames", "1", "--HeadLess")]
    [InlineData(true, "--scene", "head", "--screenshot", "less.png")]
    [InlineData(true, "--scene", "HEADLES")]
    // a character beyond ASCII is a doubt (a case rule might make it a letter of the word)
    [InlineData(false, "--data-dir", "/tmp/données")]
    [InlineData(false, "--scene", "headle\u017Fs")]
    [InlineData(false, "--scene", "headless")]
    [InlineData(false, "@options.rsp")]
    [InlineData(false, "--help")]
    [InlineData(false, "-?")]
    [InlineData(false, "--version")]
    public void The_window_check_is_begun_early_only_when_a_window_is_sure(bool early, params string[] args)
    {
        Assert.Equal(early, Program.MayOpenWindow(args));
    }

    /// <summary>
    /// A time without a zone is read as UTC, and a missing time of day as midnight. In the row with
    /// .5 seconds the fraction is absent from the expected text because the format below prints
    /// whole seconds.
    /// </summary>
    [Theory]
    [InlineData("2026-12-24T09:00:00Z", "2026-12-24T09:00:00Z")]
    [InlineData("2026-12-24T09:00:00", "2026-12-24T09:00:00Z")]
    [InlineData("2026-12-24T09:00Z", "2026-12-24T09:00:00Z")]
    [InlineData("2026-12-24T09:00:00.5+00:00", "2026-12-24T09:00:00Z")]
    [InlineData("2026-12-24", "2026-12-24T00:00:00Z")]
    public void Now_reads_an_iso_utc_time_under_any_culture(string text, string utc)
    {
        // The Thai culture counts years in the Buddhist calendar, 543 ahead. A parse that followed
        // the current culture would take 2026 for the year 1483, so this shows that the reading
        // ignores it.
        var old = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("th-TH");
        try
        {
            Assert.True(LaunchOptions.TryParseNow(text, out var at));
            Assert.Equal(utc, at.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = old; }
    }
    /// <summary>
    /// Each inner array is one test case, passed whole as the args parameter. The rows include
    /// awkward but plain values, such as "007", a file name with a space and one with an equals
    /// sign.
    /// </summary>
    public static TheoryData<string[]> PlainCommandLines() => new()
    {
        Array.Empty<string>(),
        new[] { "--headless", "--frames", "1", "--data-dir", "/tmp/d" },
        new[] { "--frames", "007", "--no-audio", "--stats" },
        new[] { "--screen", "1080x1920", "--lang", "zh-CN", "--channel", "store.b", "--scene", "Welcome" },
        new[] { "--now", "2026-12-24T09:00:00Z", "--screenshot", "a b.png", "--dump-state", "s=1.json", "--dump-ui", "u.json" },
        // values the reading refuses, with the same words either way
        new[] { "--screen", "540", "--headless" },
        new[] { "--lang", "en;rm -rf" },
        new[] { "--scene", "../Secrets" },
        new[] { "--now", "yesterday" },
        new[] { "--data-dir", " " },
        new[] { "--frames", "0", "--script", "/no/such/script.txt" },
    };

    [Theory]
    [MemberData(nameof(PlainCommandLines))]
    public void A_plain_command_line_reads_as_the_options_parser_reads_it(string[] args)
    {
        // The quick reader has to accept the line at all; otherwise the comparison below would
        // have nothing to compare.
        Assert.True(PlainArgs.TryRead(args, out var plain));
        var parsed = Program.ParseFully(args);
        Assert.NotNull(parsed);
        // Both readings go through the same kind of second step, Program.TryRead, which checks the
        // values. A row may be refused there, as "--screen 540" is, as long as both ways refuse
        // it.
        bool plainOk = Program.TryRead(plain, out var fromPlain, out string? plainProblem);
        bool parsedOk = Program.TryRead(parsed, out var fromParser, out string? parsedProblem);
        // Success and problem text are compared together, so a refusal must also use the same
        // words whichever reader was used.
        Assert.Equal((parsedOk, parsedProblem), (plainOk, plainProblem));
        Assert.Equal(fromParser, fromPlain);
    }

    /// <summary>
    /// False here means "not plain", not "wrong": "--frames=2" and "--help" are refused as well.
    /// The number must be bare digits, so "+3" is turned away while "007" above is accepted.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("--version")]
    [InlineData("--headless", "false")]       // a flag given a value
    [InlineData("--frames", "1", "--frames", "2")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "+3")]
    [InlineData("--frames=2")]
    [InlineData("--data-dir", "@list.txt")]   // a response file
    [InlineData("--lang")]                    // no value
    [InlineData("--bogus", "1")]
    [InlineData("Boot")]
    public void Anything_but_a_plain_command_line_is_left_to_the_options_parser(params string[] args)
        => Assert.False(PlainArgs.TryRead(args, out _));

    [Fact]
    public void A_plain_start_reaches_no_type_of_the_options_parser()
    {
        // the start scans the game's types, which loads their base types and interfaces, and a
        // method's local types are loaded when it first runs: naming the parser's types in either
        // would load its assembly on every start
        var parser = typeof(System.CommandLine.RootCommand).Assembly;
        // Yields the base classes up to object and then the interfaces, including inherited ones,
        // as GetInterfaces returns those too. The type itself is left out.
        static IEnumerable<Type> Ancestry(Type t)
        {
            for (var b = t.BaseType; b != null; b = b.BaseType) yield return b;
            foreach (var i in t.GetInterfaces()) yield return i;
        }
        // The names are selected so that a failure lists the types that would load the parser, not
        // just their number.
        Assert.Empty(typeof(Program).Assembly.GetTypes().Where(t => Ancestry(t).Any(a => a.Assembly == parser)).Select(t => t.FullName));
        // These methods are looked up by name alone: a rename gives a null reference here, and a
        // second overload an ambiguous match, so this list has to follow changes in Program.
        foreach (string name in new[] { "Main", "Run", "Start" })
        {
            var body = typeof(Program).GetMethod(name, System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic)!.GetMethodBody()!;
            Assert.DoesNotContain(body.LocalVariables, l => l.LocalType.Assembly == parser);
        }
    }
}

