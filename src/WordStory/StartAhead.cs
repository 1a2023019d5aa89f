using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Java;
using Engine.Platform;
using Engine.Serialization;
using WordStory.Core;
using WordStory.Game.Config;
using WordStory.Sdk;

namespace WordStory;

/// <summary>
/// Work the start does later, begun on spare cores as the program starts, while the main thread
/// reads the command line, the folders and the log: finding the component classes and start
/// hooks, and building the readers of the tables and data files. Each piece is safe on any
/// thread and leaves nothing but what the main thread would make itself when it comes to it
/// (then already made); a piece that fails only leaves that work to the main thread.
/// </summary>
internal static class StartAhead
{
    /// <summary>The row types of the tables a start reads.</summary>
    [KeptAcrossResets("a fixed list, never written")]
    private static readonly Type[] TableRows =
    [
        typeof(ChannerlPlatformVo), typeof(ChannelInfoVo), typeof(LevelVo), typeof(TipVo), typeof(AnswerVo),
        typeof(SayTextVo), typeof(SayVo), typeof(ChapterVo), typeof(LevelChapterVo), typeof(WelcomeVoCfg),
        typeof(SignVoCfg), typeof(UITextVo),
    ];

    [KeptAcrossResets("a fixed list, never written")]
    private static readonly Type[] SdkClasses =
    [
        typeof(DesktopSdk.KVPluginSDK), typeof(DesktopSdk.AdsWrapper), typeof(DesktopSdk.AnalyticsWrapper),
        typeof(DesktopSdk.OtherSdkWrapper), typeof(DesktopSdk.KVDialogManager),
    ];

    public static void Begin()
    {
        // the culture data library loads on the first look at a culture (the device language)
        Start("start cultures", static () => _ = System.Globalization.CultureInfo.CurrentUICulture.CompareInfo.Name);
        Start("start scan", static () =>
        {
            var game = typeof(Program).Assembly;
            ComponentRegistry.RegisterAssembly(game);
            GameHost.StartHooksOf(game);
            // the plugin SDK's classes are looked through when it registers
            foreach (var t in SdkClasses) JavaClassDef.FromType(t.Name, t);
        });
        Start("start readers", static () =>
        {
            var options = CfgTableReader.Options;
            foreach (var row in TableRows)
            {
                options.GetTypeInfo(typeof(List<>).MakeGenericType(row));
                options.GetTypeInfo(row);
            }
            // the data-file reader's own steps, on a small document of every kind of value
            var root = DataJson.Parse("""{ "o": { "n": 1, "f": 2.5, "b": true, "s": "x", "z": null }, "a": [1, -2.5e3, "y", false, [0.5], {}] }""", "start");
            if (root is JsonObject o && o["o"] is JsonObject inner)
                foreach (var (_, v) in inner)
                    if (v is JsonValue value)
                        _ = value.TryGetValue<double>(out _) | value.TryGetValue<float>(out _) | value.TryGetValue<int>(out _)
                            | value.TryGetValue<long>(out _) | value.TryGetValue<bool>(out _) | value.TryGetValue<string>(out _);
        });
    }

    private static void Start(string name, Action work)
    {
        void Run()
        {
            try { work(); }
            catch (Exception)
            {
                // the main thread does this work again when it comes to it, and reports what fails
            }
        }
        new Thread(Run) { IsBackground = true, Name = name }.Start();
    }
}
