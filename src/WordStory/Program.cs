using System.CommandLine;
using Engine.Assets;
using Engine.Backends.Headless;
using Engine.Backends.Raylib;
using Engine.Core;
using Engine.Inputs;
using Engine.Platform;
using Engine.Rendering;
using WordStory.Game;

namespace WordStory;

/// <summary>The desktop host: reads the command line, sets up the platform and runs the frame loop.</summary>
public static class Program
{
    /// <summary>The package identifier; set here and nowhere else.</summary>
    public const string Identifier = "com.korva.wordstory";
    public const string Title = "Word Story";
    /// <summary>The font of texts that name none: the game's own (every character its texts use).</summary>
    public const string DefaultFont = "Fonts/WordStory";
    /// <summary>The window's icon (the same picture as the program's icon in the player builds).</summary>
    public const string Icon = "Img/Icon";
    /// <summary>Used when the game's font is missing: Latin text still reads.</summary>
    public const string FallbackFont = "Fonts/NotoSans-Regular";

    /// <summary>Exit code for a bad command line.</summary>
    public const int BadUsage = 2;
    /// <summary>Exit code when the window cannot open.</summary>
    public const int NoWindow = 3;

    public static int Main(string[] args)
    {
        s_startedByMain = true;
        // the window check is the longest step before the window opens, so it begins first, unless
        // the command line may ask for no window (a look only: the options are read below)
        if (MayOpenWindow(args))
        {
            WindowCheck.SkipComposeTable();
            WindowCheck.Begin();
        }
        StartAhead.Begin();
        try { return Run(args, StandardStreams.Out, StandardStreams.Error); }
        finally { WindowCheck.Settle(); }
    }

    /// <summary>
    /// False when the command line may run without a window: an argument naming headless, a
    /// response file, help or version. A wrong true would open a display connection in a
    /// headless run, so any doubt gives false; a wrong false only starts the check later.
    /// </summary>
    internal static bool MayOpenWindow(string[] args)
    {
        foreach (string a in args)
        {
            if (MayNameHeadless(a) || a.StartsWith('@')) return false;
            if (a is "--help" or "-h" or "/h" or "-?" or "/?" or "--version") return false;
        }
        return true;
    }

    /// <summary>
    /// Whether <paramref name="arg"/> holds "headless" in any case of its ASCII letters, or any
    /// character beyond ASCII (a doubt). A plain loop: comparing with a string comparison
    /// would load the culture library before the start threads are begun.
    /// </summary>
    internal static bool MayNameHeadless(string arg)
    {
        const string word = "headless";
        foreach (char c in arg)
            if (c > '\x7f') return true;
        for (int i = 0; i + word.Length <= arg.Length; i++)
        {
            int j = 0;
            // ASCII letters: the 0x20 bit is the case
            while (j < word.Length && (arg[i + j] | 0x20) == word[j]) j++;
            if (j == word.Length) return true;
        }
        return false;
    }

    /// <summary>
    /// Set by <see cref="Main"/> only: a game started from tests records no start-up profile, reads
    /// nothing ahead and closes its window itself (the process goes on).
    /// </summary>
    [KeptAcrossResets("set by Main only, so no test ever sets it")]
    private static bool s_startedByMain;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // a plain command line (the usual start, with no options or a few) is read without
        // building the options parser; anything else goes through it
        if (!PlainArgs.TryRead(args, out var values))
        {
            var done = Parse(args, stdout, stderr, out values);
            if (done is { } code) return code;
        }
        if (!TryRead(values, out var options, out string? problem))
        {
            stderr.WriteLine($"word story: {problem}");
            return BadUsage;
        }
        return Start(options, stdout, stderr);
    }

    /// <summary>
    /// Reads the command line with the options parser: null with the values to start with, or the
    /// exit code once help, the version or the errors are printed. A method of its own, so that a
    /// plain start, which never calls it, never loads the parser's assembly either.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static int? Parse(string[] args, TextWriter stdout, TextWriter stderr, out IOptionValues values)
    {
        var cli = new Cli();
        var parsed = cli.Root.Parse(args);
        values = cli.Values(parsed);
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors) stderr.WriteLine($"word story: {e.Message}");
            stderr.WriteLine("word story: see --help for the options");
            return BadUsage;
        }
        if (parsed.Action == null) return null;
        // the root has no action of its own: any action is --help or --version, whose own text
        // would name the test host's version when run from tests
        if (parsed.Action == cli.Version.Action)
        {
            stdout.WriteLine(GameVersion.Text);
            return 0;
        }
        return parsed.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr });
    }

    private static int Start(LaunchOptions options, TextWriter stdout, TextWriter stderr)
    {
        // the display and the GL driver come up on a worker while the files below are read (begun
        // when the program started, unless its command line left a doubt)
        if (!options.Headless) WindowCheck.Begin();
        LaunchOptions.Current = options;
        // stored and logged dates and numbers never follow the machine's culture; what the player
        // reads comes from the game's own language tables
        System.Globalization.CultureInfo.DefaultThreadCurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        if (options.Now is { } start) WordClock.StartAt(start);
        else WordClock.UseSystem();
        Application.Identifier = Identifier;
        if (options.Language != null) Application.SystemLanguage = options.Language;
        try
        {
            if (options.DataDir != null) Application.PersistentDataPath = options.DataDir;
            _ = Application.PersistentDataPath; // creates the folder
            if (s_startedByMain) StartAhead.ReadSave(Application.PersistentDataPath, Identifier);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"word story: the data directory \"{options.DataDir}\" cannot be used: {e.Message}");
            return BadUsage;
        }
        string logFile;
        try { logFile = Path.Combine(Application.LogPath, "WordStory.log"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // the game still plays; the log goes to the data folder
            logFile = Path.Combine(Application.PersistentDataPath, "WordStory.log");
            stderr.WriteLine($"word story: the log folder cannot be used ({e.Message}); logging to {logFile}");
        }
        StartupProfile? profile = s_startedByMain ? StartupProfile.Begin(Path.GetDirectoryName(logFile)!) : null;
        Log.OpenFile(logFile);
        // the folder read ahead at the start keeps what was read from it
        string resources = ResourcesFolder(AppContext.BaseDirectory);
        if (Path.GetFullPath(resources) != Resources.Root) Resources.Root = resources;
        Log.Info($"{Title} {GameVersion.Text} ({System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier}): data in {Application.PersistentDataPath}, log in {Path.GetDirectoryName(logFile)}, resources in {Resources.Root}");

        InputScript? script = null;
        if (options.ScriptFile != null)
        {
            try { script = InputScript.Parse(File.ReadAllText(options.ScriptFile), options.ScriptFile); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"word story: the script \"{options.ScriptFile}\" cannot be read: {e.Message}");
                Log.CloseFile();
                return BadUsage;
            }
        }

        var fonts = new RaylibFonts();
        IBackend? backend = CreateBackend(options, fonts, out string? noWindow);
        if (backend == null)
        {
            // the log of a run that stops here still names the SDK every start registers
            RegisterSdk(options);
            stderr.WriteLine($"word story: cannot open a window: {noWindow}; run with --headless to play without one");
            Log.Error($"cannot open a window: {noWindow}");
            Log.CloseFile();
            return NoWindow;
        }

        var host = new GameHost(backend, new HostOptions
        {
            ScreenWidth = options.ScreenWidth,
            ScreenHeight = options.ScreenHeight,
            Title = $"{Title} {GameVersion.Text}",
            Frames = options.Frames,
            ScreenshotFile = options.ScreenshotFile,
            UIDumpFile = options.DumpUiFile,
            Script = script,
            FirstScene = options.Scene,
            PrintStats = options.Stats,
            StatsOutput = stdout,
            NoAudio = options.NoAudio,
            Assemblies = { typeof(Program).Assembly },
            // off the main thread's way to the window: with one, the game's start runs beside its opening
            BeforeStart = () =>
            {
                RegisterSdk(options);
                fonts.DefaultFontFile = (Resources.Load<Font>(DefaultFont) ?? Resources.Load<Font>(FallbackFont))?.FilePath;
            },
            OnExit = () => DumpState(options.DumpStateFile),
            AfterLastFrame = profile is { Recording: true } ? profile.EndBeside : null,
        });
        int code;
        using var signals = QuitSignals.Register();
        try { code = host.Run(); }
        catch (WindowUnavailableException e)
        {
            stderr.WriteLine($"word story: cannot open a window: {e.Message}");
            Log.Error($"cannot open a window: {e.Message}");
            backend.Dispose();
            code = NoWindow;
        }
        catch (Exception e)
        {
            // the frame loop guards game code itself; this is the last line for the engine's own faults
            Log.Error($"the game stopped on an unexpected error: {e}");
            stderr.WriteLine($"word story: stopped on an unexpected error: {e.Message} (details in {logFile})");
            try { backend.Dispose(); } catch (Exception) { /* already failing */ }
            code = 1;
        }
        Log.Info(signals.Received is { } signal ? $"quit on {signal} (exit code {code})" : $"quit (exit code {code})");
        Log.CloseFile();
        return code;
    }

    private static void RegisterSdk(LaunchOptions options) => DesktopSdk.DesktopPlugin.Register(new DesktopSdk.DesktopSdkSettings { Channel = options.Channel });

    /// <summary>The backend of the run, or null with the window check's reason when no window can open.</summary>
    private static IBackend? CreateBackend(LaunchOptions options, RaylibFonts fonts, out string? noWindow)
    {
        noWindow = null;
        if (options.Headless)
        {
            // nothing is drawn headless: texts are measured from the fonts' own tables
            fonts.MeasureOnly = true;
            return new HeadlessBackend(fonts);
        }
        // made while the check may still run: it touches neither the display nor the GPU
        var backend = new RaylibBackend(fonts, Path.Combine(Resources.Root, "Shaders"))
        {
            IconFile = Resources.FilesFor(Icon).FirstOrDefault(f => f.EndsWith(".png", StringComparison.OrdinalIgnoreCase)),
            // a game started by Main ends its process once its run is over
            ClosedByProcessEnd = s_startedByMain,
        };
        if (WindowCheck.Answer(out string reason)) return backend;
        noWindow = reason;
        return null;
    }

    /// <summary>
    /// The game's Resources folder: beside the program, or, inside a macOS application bundle,
    /// in Contents/Resources next to Contents/MacOS.
    /// </summary>
    internal static string ResourcesFolder(string programFolder)
    {
        string beside = Path.Combine(programFolder, "Resources");
        if (Directory.Exists(beside)) return beside;
        string bundle = Path.GetFullPath(Path.Combine(programFolder, "..", "Resources"));
        return Directory.Exists(Path.Combine(bundle, "Scenes")) ? bundle : beside;
    }

    /// <summary>Writes the game state for tools: scene, shown panels, energy and user data.</summary>
    private static void DumpState(string? file)
    {
        if (file == null) return;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (dir != null) Directory.CreateDirectory(dir);
            File.WriteAllText(file, GameState.Text());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"state dump {file} not written: {e.Message}");
        }
    }

    /// <summary>The values the options parser reads from a command line, or null when it finds errors or help or version is asked (tests).</summary>
    internal static IOptionValues? ParseFully(string[] args)
    {
        var cli = new Cli();
        var parsed = cli.Root.Parse(args);
        return parsed.Errors.Count > 0 || parsed.Action != null ? null : cli.Values(parsed);
    }

    /// <summary>The launch options of the values given, or false with what is wrong.</summary>
    internal static bool TryRead(IOptionValues p, out LaunchOptions options, out string? problem)
    {
        options = new LaunchOptions();
        problem = null;
        int frames = p.Number("--frames");
        if (frames < 0) { problem = $"--frames must be 0 or more, not {frames}"; return false; }
        int w = 540, h = 960;
        string? screen = p.Text("--screen");
        if (screen != null && !LaunchOptions.TryParseScreen(screen, out w, out h))
        {
            problem = $"--screen wants WIDTHxHEIGHT between 64 and 4096 pixels (e.g. 1080x1920), not \"{screen}\"";
            return false;
        }
        string? lang = p.Text("--lang");
        if (lang != null && !LaunchOptions.IsLanguageCode(lang))
        {
            problem = $"--lang wants a language code such as en or zh-CN, not \"{lang}\"";
            return false;
        }
        string? channel = p.Text("--channel");
        if (channel != null && !LaunchOptions.IsChannelName(channel))
        {
            problem = $"--channel wants a name of letters, digits, '.', '_' or '-', not \"{channel}\"";
            return false;
        }
        string? scene = p.Text("--scene");
        if (scene != null && (scene.Trim().Length == 0 || scene.Contains("..") || Path.IsPathRooted(scene)))
        {
            problem = $"--scene wants a scene name, not \"{scene}\"";
            return false;
        }
        string? nowText = p.Text("--now");
        DateTimeOffset? now = null;
        if (nowText != null)
        {
            if (!LaunchOptions.TryParseNow(nowText, out var at))
            {
                problem = $"--now wants a UTC time in ISO 8601 such as 2026-12-24T09:00:00Z, not \"{nowText}\"";
                return false;
            }
            now = at;
        }
        string? scriptFile = p.Text("--script");
        if (scriptFile != null && !File.Exists(scriptFile))
        {
            problem = $"the script \"{scriptFile}\" does not exist";
            return false;
        }
        foreach (var (opt, value) in new[] { ("--screenshot", p.Text("--screenshot")), ("--dump-state", p.Text("--dump-state")), ("--dump-ui", p.Text("--dump-ui")), ("--data-dir", p.Text("--data-dir")) })
            if (value != null && value.Trim().Length == 0) { problem = $"{opt} wants a path"; return false; }

        options = new LaunchOptions
        {
            Headless = p.Flag("--headless"),
            Frames = frames,
            ScreenshotFile = p.Text("--screenshot"),
            ScriptFile = scriptFile,
            Scene = scene ?? "Boot",
            Stats = p.Flag("--stats"),
            DumpStateFile = p.Text("--dump-state"),
            DumpUiFile = p.Text("--dump-ui"),
            Language = lang,
            DataDir = p.Text("--data-dir"),
            ScreenWidth = w,
            ScreenHeight = h,
            NoAudio = p.Flag("--no-audio"),
            Channel = channel ?? "default",
            Now = now,
        };
        return true;
    }

    /// <summary>The options parser, for any command line <see cref="PlainArgs"/> does not read.</summary>
    private sealed class Cli
    {
        public readonly Option<bool> Headless = new("--headless") { Description = "run without a window, sound or GPU" };
        public readonly Option<int> Frames = new("--frames") { HelpName = "N", Description = "stop after N frames" };
        public readonly Option<string> Screenshot = new("--screenshot") { HelpName = "FILE", Description = "write a PNG of the screen after the last frame (or frame 120)" };
        public readonly Option<string> Script = new("--script") { HelpName = "FILE", Description = "play scripted input from a file" };
        public readonly Option<string> Scene = new("--scene") { HelpName = "NAME", Description = "first scene instead of \"Boot\"" };
        public readonly Option<bool> Stats = new("--stats") { Description = "print frame timings and memory at the end" };
        public readonly Option<string> DumpState = new("--dump-state") { HelpName = "FILE", Description = "write the game state as JSON at the end" };
        public readonly Option<string> DumpUi = new("--dump-ui") { HelpName = "FILE", Description = "write the visible UI as JSON after the last frame" };
        public readonly Option<string> Lang = new("--lang") { HelpName = "CODE", Description = "device language, e.g. en or zh-CN" };
        public readonly Option<string> DataDir = new("--data-dir") { HelpName = "DIR", Description = "folder for the save file and log" };
        public readonly Option<string> ScreenSize = new("--screen") { HelpName = "WxH", Description = "logical screen size WxH (default 540x960)" };
        public readonly Option<bool> NoAudio = new("--no-audio") { Description = "play no sound" };
        public readonly Option<string> Channel = new("--channel") { HelpName = "NAME", Description = "distribution channel name (default \"default\")" };
        public readonly Option<string> Now = new("--now") { HelpName = "TIME", Description = "start the game's clock at TIME (ISO 8601, UTC, e.g. 2026-12-24T09:00:00Z); it runs on from there" };
        public readonly RootCommand Root = new($"{Title}: a story-choice game");
        public readonly VersionOption Version;

        public Cli()
        {
            foreach (var o in new Option[] { Headless, Frames, Screenshot, Script, Scene, Stats, DumpState, DumpUi, Lang, DataDir, ScreenSize, NoAudio, Channel, Now })
                Root.Options.Add(o);
            Version = Root.Options.OfType<VersionOption>().First();
        }

        /// <summary>The parsed values by option name.</summary>
        public IOptionValues Values(ParseResult p) => new ParsedValues(this, p);

        private sealed class ParsedValues(Cli cli, ParseResult p) : IOptionValues
        {
            public bool Flag(string name) => p.GetValue(name switch
            {
                "--headless" => cli.Headless,
                "--stats" => cli.Stats,
                "--no-audio" => cli.NoAudio,
                _ => throw new ArgumentException($"no flag {name}"),
            });

            public int Number(string name) => name == "--frames" ? p.GetValue(cli.Frames) : throw new ArgumentException($"no number option {name}");

            public string? Text(string name) => p.GetValue(name switch
            {
                "--screenshot" => cli.Screenshot,
                "--script" => cli.Script,
                "--scene" => cli.Scene,
                "--dump-state" => cli.DumpState,
                "--dump-ui" => cli.DumpUi,
                "--lang" => cli.Lang,
                "--data-dir" => cli.DataDir,
                "--screen" => cli.ScreenSize,
                "--channel" => cli.Channel,
                "--now" => cli.Now,
                _ => throw new ArgumentException($"no option {name}"),
            });
        }
    }
}
