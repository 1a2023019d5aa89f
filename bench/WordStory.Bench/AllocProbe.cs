/*
 * Plays each scripted screen through a new GameHost and reports how many bytes its settled frames
 * allocate. The host presents to a CountingBackend, which forwards to the headless backend and
 * records the growth of the thread's allocation counter from one Present to the next. Run then
 * skips the first 900 gaps and summarises at most the next 1200. The counter covers only the
 * presenting thread, so work on other threads is not in these figures. With ALLOC_TYPES set to 1,
 * a TypeSampler shared by all screens also tallies type names, switched on by the backend's
 * OnFrame callback once settling is over.
 */
using Engine.Assets;
using Engine.Backends.Headless;
using Engine.Backends.Raylib;
using Engine.Inputs;
using Engine.Platform;
using Engine.Rendering;

namespace WordStory.Bench;

/// <summary>
/// Managed allocation per frame on a steady screen: the game runs headless in this process and
/// the bytes this thread allocates between two presented frames are counted (frame timings for
/// --stats kept, as a run with it does). Floor: 0 B.
/// <c>dotnet run -c Release --project bench/WordStory.Bench -- alloc</c>
/// </summary>
public static class AllocProbe
{
    private sealed class CountingBackend : IBackend
    {
        private readonly HeadlessBackend _inner;
        /// <summary>
        /// Counter value after the previous Present; -1 means there was none, so the first Present
        /// only sets the baseline and Bytes[0] is the gap between frames 1 and 2.
        /// </summary>
        private long _last = -1;
        /// <summary>
        /// Sized once and never grown: Present stops adding at capacity, so a longer sampling run
        /// keeps only its first 4096 gaps.
        /// </summary>
        public readonly List<long> Bytes = new(4096);
        /// <summary>
        /// Receives the frame number, counted from 1. It runs before the counter is read, so
        /// anything it allocates is charged to that frame.
        /// </summary>
        public Action<int>? OnFrame;
        private int _frame;
        public CountingBackend(HeadlessBackend inner) { _inner = inner; }
        public string Name => _inner.Name;
        public bool IsHeadless => true;
        public ITextMeasurer Text => _inner.Text;
        public bool PacesFrames => false;
        public void Open(int w, int h, string title) => _inner.Open(w, h, title);
        public double Now() => _inner.Now();
        public WindowEvents Poll(InputFrame input) => _inner.Poll(input);
        public bool SaveScreenshot(string path) => false;
        public void Dispose() => _inner.Dispose();

        public void Present(DrawList list)
        {
            _inner.Present(list);
            OnFrame?.Invoke(++_frame);
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (_last >= 0 && Bytes.Count < Bytes.Capacity) Bytes.Add(now - _last);
            // Read again rather than reusing now, so that whatever the recording step allocates
            // falls between two gaps and is charged to neither.
            _last = GC.GetAllocatedBytesForCurrentThread();
        }
    }

    /// <summary>Screens: (name, script that reaches it, seconds of settling before counting).</summary>
    private static readonly (string name, string script)[] Screens =
    {
        ("start screen", "wait 2.5\n"),
        ("level s1, first-run guide shown", "wait 1.5\nclick SignBtn\nwait 1\nclick CloseBtn\nwait 1\nclick WomenList\nwait 1.6\nclick 200 480\nwait 1.2\nclick 270 380\nwait 1.5\nclick Catcher\nwait 2.5\n"),
        ("level s1, guide closed (story line)", "wait 1.5\nclick SignBtn\nwait 1\nclick CloseBtn\nwait 1\nclick WomenList\nwait 1.6\nclick 200 480\nwait 1.2\nclick 270 380\nwait 1.5\npress Escape\nwait 1\nclick Catcher\nwait 2.5\n"),
    };

    /// <summary>Names the types allocated on the steady screen (sampled every ~100 KB).</summary>
    private sealed class TypeSampler : System.Diagnostics.Tracing.EventListener
    {
        public readonly Dictionary<string, int> Types = new();
        public bool On;
        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            // The base EventListener constructor can call this for sources that already exist,
            // before any code in Run sees the sampler.
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }
        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            // Ticks outside the counted stretch are dropped, as are events of any other name,
            // including other versions of this one.
            if (!On || e.EventName != "GCAllocationTick_V4" || e.Payload == null) return;
            // The type name is found by its field name, not by a fixed position; a missing field
            // or null value is tallied under "?".
            int i = e.PayloadNames!.IndexOf("TypeName");
            string t = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
            lock (Types) Types[t] = Types.GetValueOrDefault(t) + 1;
        }
    }

    public static int Run(TextWriter output)
    {
        // Stays null unless asked for, and the later null checks then leave the run at its normal
        // length.
        using var sampler = Environment.GetEnvironmentVariable("ALLOC_TYPES") == "1" ? new TypeSampler() : null;
        const int settle = 900, counted = 1200;
        foreach (var (name, script) in Screens)
        {
            // A new folder per screen, so files one script leaves there are not met by the next.
            string dir = Path.Combine(Path.GetTempPath(), "ws-alloc-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            Log.ToConsole = false;
            Application.Identifier = Program.Identifier;
            Application.PersistentDataPath = dir;
            Resources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
            DesktopSdk.DesktopPlugin.Register(new DesktopSdk.DesktopSdkSettings { Channel = "default" });
            var fonts = new RaylibFonts { DefaultFontFile = Resources.Load<Font>(Program.DefaultFont)?.FilePath };
            var backend = new CountingBackend(new HeadlessBackend(fonts));
            var options = new HostOptions
            {
                Title = Program.Title,
                Frames = settle + counted,
                Script = InputScript.Parse(script, "probe"),
                NoAudio = true,
                PrintStats = true, // the frame-timing store counts too
                StatsOutput = TextWriter.Null,
                Assemblies = { typeof(Program).Assembly },
            };
            // Ticks are sparse, so a sampling run lasts 900 + 1200 * 25 = 30900 frames. The byte
            // figures still come from the same early window.
            if (sampler != null) { backend.OnFrame = f => sampler.On = f > settle; options.Frames = settle + counted * 25; }
            new GameHost(backend, options).Run();
            if (sampler != null)
            {
                sampler.On = false;
                foreach (var kv in sampler.Types.OrderByDescending(kv => kv.Value).Take(15)) output.WriteLine($"  {kv.Value,5} {kv.Key}");
                sampler.Types.Clear();
            }
            // Gaps are one fewer than presents: 2100 presents give 2099 gaps, of which 1199 remain
            // after the skip.
            var steady = backend.Bytes.Skip(settle).Take(counted).ToArray();
            var sorted = steady.OrderBy(b => b).ToArray();
            int allocating = steady.Count(b => b > 0);
            // The median is the upper middle value when the count is even. At least one gap must
            // remain after settling, or the indexing throws.
            output.WriteLine($"{name}: {steady.Length} frames, bytes per frame median {sorted[sorted.Length / 2]}, mean {steady.Average():0.0}, max {sorted[^1]}, frames that allocate {allocating}");
            // Labels are positions in Bytes, so 900 is the gap between the 901st and 902nd
            // presents.
            if (Environment.GetEnvironmentVariable("ALLOC_FRAMES") == "1")
                output.WriteLine("  " + string.Join(" ", steady.Select((b, i) => (b, i)).Where(x => x.b > 0).Select(x => $"{settle + x.i}:{x.b}")));
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        return 0;
    }
}
