/*
 * Runs the SDK start the way the game does: BootedSdk writes a config naming SdkProbeLaunch as the
 * launch class, Boot runs the start hooks and loads a scene, and StartUp calls
 * PDPluginSDKUtil.Init. A test writes its encrypted settings before Boot, then steps frames and
 * looks at which of the ads, analytics and other-SDK families came up. Ads and dialogs are seen
 * and clicked through the shared Overlay.Current.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine.Inputs;
using Engine.Platform;
using WordStory.Core;
using WordStory.Sdk;
using WordStory.UI;
using Overlay = DesktopSdk.Overlay;

namespace WordStory.Tests.Sdk;

/// <summary>The launch's plugin SDK start, as the game's launch makes it.</summary>
public sealed class SdkProbeLaunch : KVLaunchApp
{
    /// <summary>
    /// Static because the launch object is made from the class name in the config and the test
    /// holds no reference to it.
    /// </summary>
    public static bool StartedUp;
    public override void StartUp()
    {
        PDPluginSDKUtil.Init(SdkSettings.ApplicationKey);
        // Set after Init, so it stays false if Init throws.
        StartedUp = true;
    }
}

/// <summary>The director booted over the desktop SDK with SDK settings written for the test.</summary>
public sealed class BootedSdk : IDisposable
{
    public readonly SdkTestWorld W = new();
    public const string FastAds = """{"loadDelay":0,"rewardedSeconds":1}""";

    public BootedSdk()
    {
        SdkProbeLaunch.StartedUp = false;
        // Assembly and full class name must match SdkProbeLaunch; renaming or moving the class
        // means changing this text too.
        W.WriteResource("KVEngineConfig.json", """{ "m_AssemblyName": "WordStory.Tests", "m_LaunchClassName": "WordStory.Tests.Sdk.SdkProbeLaunch" }""");
        W.WriteResource("Scenes/Boot.json", """{ "objects": [ { "name": "Main Camera", "tag": "MainCamera", "components": [ { "type": "Camera" } ] } ] }""");
    }

    /// <summary>Writes a settings resource: null leaves it out, text is encrypted with the application key.</summary>
    public void Settings(string name, string? text, string? key = null)
    {
        if (text != null) W.WriteResource(name + ".bytes", KVEncrypt.Encrypt(text, key ?? SdkSettings.ApplicationKey));
    }

    public void Boot()
    {
        // The hooks run before the scene loads. The single frame afterwards is about 0.017 s,
        // short enough that the delayed ads start has not happened yet.
        GameHost.RunStartHooks(new[] { typeof(KVDirector).Assembly });
        W.World.LoadScene("Boot");
        W.Frames(1);
    }

    public void Dispose() => W.Dispose();
}

public sealed class PDPluginSDKUtilTests : IDisposable
{
    private readonly BootedSdk _b = new();
    /// <summary>
    /// Hides the engine's Screen class inside this class, hence the full name on the right.
    /// </summary>
    private static readonly Vector2 Screen = new(Engine.Rendering.Screen.Width, Engine.Rendering.Screen.Height);

    public void Dispose() => _b.Dispose();

    /// <summary>
    /// Three families times three kinds of damage give nine cases. The last value is the piece of
    /// log text expected; garbage and a wrong key lead to the same one.
    /// </summary>
    public static TheoryData<string, string, string> BrokenSettings()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var family in new[] { SdkSettings.ADSCfgName, SdkSettings.AnalyticsCfgName, SdkSettings.OtherSDKCfgName })
        {
            data.Add(family, "missing", "are not shipped");
            data.Add(family, "garbage", "cannot be decrypted");
            data.Add(family, "other key", "cannot be decrypted");
        }
        return data;
    }

    [Theory, MemberData(nameof(BrokenSettings))]
    public void A_broken_settings_resource_switches_only_its_family_off_and_the_game_starts(string broken, string how, string line)
    {
        foreach (var name in new[] { SdkSettings.ADSCfgName, SdkSettings.AnalyticsCfgName, SdkSettings.OtherSDKCfgName })
        {
            // The other two families get valid settings. "missing" matches no branch below, so
            // nothing is written for the broken one.
            string text = name == SdkSettings.ADSCfgName ? BootedSdk.FastAds : "{}";
            if (name != broken) _b.Settings(name, text);
            else if (how == "garbage") _b.W.WriteResource(name + ".bytes", new byte[] { 9, 9, 9, 9, 9, 9, 9, 9 });
            else if (how == "other key") _b.Settings(name, text, "not-the-key");
        }
        _b.Boot();
        // 20 frames are 0.33 s, past the ads' start delay; without them the adapter would be null
        // in every case.
        _b.W.Frames(20);
        Assert.True(SdkProbeLaunch.StartedUp);
        Assert.Equal(broken != SdkSettings.ADSCfgName, PDADSManager.Adapter != null);
        Assert.Equal(broken != SdkSettings.AnalyticsCfgName, PDAnalysis.HasAdapter);
        Assert.Equal(broken != SdkSettings.OtherSDKCfgName, KVPluginSDKMgr.KVOtherSDKPlugin != null);
        // Warnings and infos are searched together, so the test fixes the number of lines but not
        // their level.
        Assert.Single(_b.W.Warnings.Concat(_b.W.Infos), l => l.Contains(line));
        Assert.Single(_b.W.Warnings.Concat(_b.W.Infos), l => l.Contains($"\"{broken}\""));
    }

    [Fact]
    public void Ads_start_a_tenth_of_a_second_after_launch()
    {
        _b.Settings(SdkSettings.ADSCfgName, BootedSdk.FastAds);
        _b.Boot();
        Assert.Null(PDADSManager.Adapter);
        // Asking for an ad before the adapter exists gives 0 and does not throw.
        Assert.Equal(0, PDADSManager.ShowInterstitial());
        // With the frame in Boot this makes 11 frames, about 0.18 s, which is past the 0.1 s
        // delay.
        _b.W.Frames(10);
        Assert.NotNull(PDADSManager.Adapter);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_reward_reaches_the_game_as_true_only_when_watched_to_the_end(bool watch, bool reward)
    {
        _b.Settings(SdkSettings.ADSCfgName, BootedSdk.FastAds);
        _b.Boot();
        Assert.True(_b.W.FramesUntil(() => PDADSManager.AdsIsReady(PDADSManager.RewardedvideoAdsID)));
        var calls = new List<object[]>();
        AdsUtils.SP.ShowRewardedVideo((_, args) => calls.Add(args));
        Assert.NotNull(Overlay.Current.Full);
        // The settings make a rewarded ad last 1 s, which is 60 frames: 70 frames outlast it, 10
        // leave it unfinished.
        if (watch) _b.W.Frames(70);
        else _b.W.Frames(10);
        // The same button ends the ad in both cases; only the time watched decides the reward.
        _b.W.Click(Overlay.Current.Buttons(Screen)[0].Area.Center);
        Assert.True(_b.W.FramesUntil(() => calls.Count > 0));
        // Extra frames give a wrong second callback time to appear before the exact comparison.
        _b.W.Frames(5);
        Assert.Equal(new[] { new object[] { reward } }, calls);
        // the unit loads again for the next offer
        Assert.True(_b.W.FramesUntil(() => PDADSManager.AdsIsReady(PDADSManager.RewardedvideoAdsID)));
    }

    [Fact]
    public void Back_key_asks_whether_to_quit_and_analytics_reach_the_file()
    {
        _b.Settings(SdkSettings.OtherSDKCfgName, "{}");
        _b.Settings(SdkSettings.AnalyticsCfgName, "{}");
        _b.Boot();
        // Holds Escape for one frame, then feeds an empty frame so that later steps do not see it
        // as pressed again.
        void Back()
        {
            var f = new InputFrame();
            f.KeysPressed.Add(KeyCode.Escape);
            Input.NextFrame(f, 0);
            _b.W.Frames(1);
            Input.NextFrame(new InputFrame(), 0);
        }
        Back();
        Assert.Equal("Quit?", Assert.Single(Overlay.Current.Dialogs).Title);
        // the back key closes the question and does not ask again
        Back();
        Assert.Empty(Overlay.Current.Dialogs);
        Assert.False(Application.QuitRequested);
        // and cancels a game dialog
        var answers = new List<bool>();
        KVDialogManager.SP.ShowDialogOK("t", "m", "OK", "Cancel", answers.Add);
        Back();
        _b.W.Frames(1);
        Assert.Equal(new[] { false }, answers);
        Assert.Empty(Overlay.Current.Dialogs);

        PDAnalysis.CustomEvent("LevelWin", new Dictionary<string, object> { ["level"] = 3 });
        // Single also requires that exactly one event was written to the file.
        var line = JsonNode.Parse(File.ReadAllLines(Path.Combine(_b.W.DataDir, "analytics.jsonl")).Single())!;
        Assert.Equal("LevelWin", (string)line["event"]!);
        Assert.Equal(3.0, (double)line["params"]!["level"]!);
    }
}
