/*
 * Checks that KVPluginSDKMgr and its plugin objects turn C# calls into Java calls, hand ad
 * callbacks back to the game, and stay quiet when no SDK class is registered. RecordingSdk is
 * registered with JavaBridge under the SDK's class name, so calls made through the manager end up
 * as text in its static Calls list, and InitAds keeps the listener proxy for a test to invoke. The
 * bridge, the manager and the log are static, so the test constructor clears them before each
 * test. The last test stands apart and checks only the banner coordinate conversion.
 */
using Engine.Java;
using Engine.Rendering;
using WordStory.Sdk;

namespace WordStory.Tests.Sdk;

/// <summary>A stand-in SDK that records every Java call with its argument types and values.</summary>
public sealed class RecordingSdk
{
    /// <summary>
    /// Static, so that static and instance Java calls share one log and their relative order can be
    /// compared.
    /// </summary>
    public static readonly List<string> Calls = new();
    /// <summary>
    /// Set only by InitAds and not cleared between tests, so a test must call InitADS before
    /// reading it.
    /// </summary>
    public static JavaProxy? Listener;

    /// <summary>
    /// Writes each argument with its runtime type, so a value that arrives as the wrong Java type
    /// fails the comparison: 0.5f gives "float 0.5", a map entry 3.0 gives "level=3(Double)". The
    /// invariant culture keeps the decimal point on machines that write a comma.
    /// </summary>
    static string A(params object?[] a) => string.Join(", ", a.Select(v => v switch
    {
        null => "null",
        string s => $"String \"{s}\"",
        int i => $"int {i}",
        float f => "float " + f.ToString(System.Globalization.CultureInfo.InvariantCulture),
        JavaProxy p => p.InterfaceName,
        JavaHashMap m => "HashMap{" + string.Join(", ", m.Entries.Select(e => $"{e.Key}={e.Value}({e.Value?.GetType().Name})")) + "}",
        _ => v.GetType().Name,
    }));

    /// <summary>
    /// The returned object receives the later instance calls such as Create. It holds no state,
    /// since everything goes to the static log.
    /// </summary>
    public static RecordingSdk InitAds(string cfg, float scale, JavaProxy listener) { Calls.Add($"InitAds({A(cfg, scale, listener)})"); Listener = listener; return new(); }
    public static RecordingSdk InitAnalysis(string cfg) { Calls.Add($"InitAnalysis({A(cfg)})"); return new(); }
    public static RecordingSdk InitOtherSDK(string cfg) { Calls.Add($"InitOtherSDK({A(cfg)})"); return new(); }
    public static void ExiteGame() => Calls.Add("ExiteGame()");
    public static string GetChannelName() { Calls.Add("GetChannelName()"); return "store-b"; }

    public void Create(string n) => Calls.Add($"Create({A(n)})");
    public void CreateCustom(string n, int x, int y, int w, int h) => Calls.Add($"CreateCustom({A(n, x, y, w, h)})");
    public void LoadAds(string n) => Calls.Add($"LoadAds({A(n)})");
    public void ShowAds(string n) => Calls.Add($"ShowAds({A(n)})");
    public void HideAds(string n) => Calls.Add($"HideAds({A(n)})");
    /// <summary>
    /// Answers true because false is also what the plugin gives without an SDK; only true proves
    /// that the Java result came back.
    /// </summary>
    public bool AdsIsReady(string n) { Calls.Add($"AdsIsReady({A(n)})"); return true; }
    public void ForceUpdatePosition(string n, int x, int y) => Calls.Add($"ForceUpdatePosition({A(n, x, y)})");
    public void Destory(string n) => Calls.Add($"Destory({A(n)})");
    public bool IsPermission(string n) { Calls.Add($"IsPermission({A(n)})"); return true; }
    public void CustomEvent(string id, JavaHashMap? map) => Calls.Add($"CustomEvent({A(id, map)})");
    public void CustomMethod(string sdk, string method) => Calls.Add($"CustomMethod({A(sdk, method)})");
}

public sealed class KVPluginSDKMgrTests : IDisposable
{
    private readonly SdkTestWorld _w = new();

    public KVPluginSDKMgrTests()
    {
        // The world built by the field initializer has already registered the desktop SDK's
        // classes. The reset drops them, so it must come before the two registrations below.
        JavaBridge.Reset();
        JavaBridge.Register(Utils.KVPluginSDKClassName, typeof(RecordingSdk));
        JavaBridge.Register("test.RecordingWrapper", typeof(RecordingSdk));
        RecordingSdk.Calls.Clear();
        KVPluginSDKMgr.Reset();
    }

    public void Dispose()
    {
        KVPluginSDKMgr.Reset();
        _w.Dispose();
    }

    [Fact]
    public void Every_entry_point_makes_its_java_call_with_the_arguments_in_order()
    {
        // Init makes no recorded Java call of its own: the expected list begins with InitOtherSDK.
        KVPluginSDKMgr.Init();
        Assert.NotNull(KVPluginSDKMgr.Activity);
        KVPluginSDKMgr.InitOtherSDK("other");
        KVPluginSDKMgr.InitAnalysis("an");
        KVPluginSDKMgr.InitADS("ads", 0.5f);
        var ads = KVPluginSDKMgr.KVADSPlugin!;
        ads.Create("banner");
        ads.CreateCustom("rect", 1, 2, 3, 4);
        ads.LoadAds("banner");
        ads.ShowAds("banner");
        ads.HideAds("banner");
        Assert.True(ads.AdsIsReady("banner"));
        ads.ForceUpdatePosition("rect", 10, -20);
        ads.Destory("rect");
        Assert.True(ads.IsPermission("rewardedvideo"));
        // The int 3 must reach Java as a Double, while the string stays a String.
        KVPluginSDKMgr.KVAnalysisPlugin!.CustomEvent("LevelWin", new Dictionary<string, object> { ["level"] = 3, ["name"] = "a" });
        // An empty dictionary and a null one both arrive as a null map.
        KVPluginSDKMgr.KVAnalysisPlugin!.CustomEvent("Empty", new Dictionary<string, object>());
        KVPluginSDKMgr.KVAnalysisPlugin!.CustomEvent("None", null);
        KVPluginSDKMgr.KVOtherSDKPlugin!.CustomMethod("OpalGameCenter", "DoGetVerifiedInfo");
        KVPluginSDKMgr.ExiteGame();
        Assert.Equal("store-b", KVPluginSDKMgr.ChannelName);

        // Comparing the whole list catches extra, missing and reordered calls. GetChannelName
        // comes last because the channel is asked for when ChannelName is read, not during Init.
        Assert.Equal(new[]
        {
            "InitOtherSDK(String \"other\")",
            "InitAnalysis(String \"an\")",
            "InitAds(String \"ads\", float 0.5, com.korva.kvpluginsdk.KVADSListener)",
            "Create(String \"banner\")",
            "CreateCustom(String \"rect\", int 1, int 2, int 3, int 4)",
            "LoadAds(String \"banner\")",
            "ShowAds(String \"banner\")",
            "HideAds(String \"banner\")",
            "AdsIsReady(String \"banner\")",
            "ForceUpdatePosition(String \"rect\", int 10, int -20)",
            "Destory(String \"rect\")",
            "IsPermission(String \"rewardedvideo\")",
            "CustomEvent(String \"LevelWin\", HashMap{level=3(Double), name=a(String)})",
            "CustomEvent(String \"Empty\", null)",
            "CustomEvent(String \"None\", null)",
            "CustomMethod(String \"OpalGameCenter\", String \"DoGetVerifiedInfo\")",
            "ExiteGame()",
            "GetChannelName()",
        }, RecordingSdk.Calls);
    }

    /// <summary>
    /// Writes each callback with its arguments into one list, so a single comparison covers
    /// routing, values and order.
    /// </summary>
    private sealed class Recorder : IKVADSListener
    {
        public readonly List<string> Got = new();
        public void onAdLoaded(string id) => Got.Add("loaded " + id);
        public void onAdFailedToLoad(string id, string r) => Got.Add($"failed {id} {r}");
        public void onAdStarted(string id) => Got.Add("started " + id);
        public void onAdOpened(string id) => Got.Add("opened " + id);
        public void onAdClosed(string id) => Got.Add("closed " + id);
        public void onAdLeftApplication(string id) => Got.Add("left " + id);
        public void onAdRewarded(string id, string type, float amount) => Got.Add($"rewarded {id} {type} {amount}");
        public void onAdCompleted(string id) => Got.Add("completed " + id);
    }

    [Fact]
    public void The_listener_proxy_forwards_every_callback_and_drops_them_without_a_listener()
    {
        KVPluginSDKMgr.Init();
        KVPluginSDKMgr.InitADS("ads", 1f);
        var proxy = RecordingSdk.Listener!;
        // No listener is set yet, so this call must vanish without an exception. The final list
        // holds "loaded b" once, which shows that it is not kept for a later listener either.
        proxy.Invoke("onAdLoaded", "b");
        var r = new Recorder();
        // Set after InitADS made the proxy, so the proxy has to look the listener up at each
        // callback.
        KVPluginSDKMgr.ADSListener = r;
        proxy.Invoke("onAdLoaded", "b");
        proxy.Invoke("onAdFailedToLoad", "b", "no fill");
        proxy.Invoke("onAdStarted", "v");
        proxy.Invoke("onAdOpened", "v");
        proxy.Invoke("onAdClosed", "v");
        proxy.Invoke("onAdLeftApplication", "v");
        proxy.Invoke("onAdRewarded", "v", "complete", 1f);
        proxy.Invoke("onAdCompleted", "v");
        Assert.Equal(new[] { "loaded b", "failed b no fill", "started v", "opened v", "closed v", "left v", "rewarded v complete 1", "completed v" }, r.Got);
        Assert.Empty(_w.Warnings);
    }

    [Fact]
    public void Without_an_sdk_every_operation_is_quiet_and_false()
    {
        // Takes away the RecordingSdk registered by the constructor, so that Init finds no class.
        JavaBridge.Reset();
        KVPluginSDKMgr.Init();
        KVPluginSDKMgr.InitADS("ads", 1f);
        KVPluginSDKMgr.InitAnalysis("an");
        // The plugin objects exist even without an SDK, so callers need no null check after the
        // Init calls.
        Assert.False(KVPluginSDKMgr.KVADSPlugin!.AdsIsReady("banner"));
        Assert.False(KVPluginSDKMgr.KVADSPlugin!.IsPermission("banner"));
        KVPluginSDKMgr.KVADSPlugin!.ShowAds("banner");
        KVPluginSDKMgr.KVAnalysisPlugin!.CustomEvent("x", new Dictionary<string, object> { ["a"] = 1 });
        Assert.Equal("", KVPluginSDKMgr.ChannelName);
        // The missing class is reported once, however many calls follow.
        Assert.Single(_w.Warnings, l => l.Contains("class not found: " + Utils.KVPluginSDKClassName));
    }

    /// <summary>
    /// The height is reduced by y first and the result is then cut toward zero: 1920 - 200.2 =
    /// 1719.8 gives 1719, and 960 - 959.5 = 0.5 gives 0. Cutting y first would give 1720. Likewise
    /// x = -3.9 becomes -3, not -4.
    /// </summary>
    [Theory]
    [InlineData(100.7f, 200.2f, 1920, 100, 1719)]
    [InlineData(0f, 0f, 960, 0, 960)]
    [InlineData(-3.9f, 959.5f, 960, -3, 0)]
    public void Banner_position_turns_the_bottom_left_origin_into_top_left(float x, float y, int height, int ex, int ey)
    {
        // The screen size is static, so the finally block puts it back for the tests that follow.
        int oldW = Screen.Width, oldH = Screen.Height;
        Screen.SetLogicalSize(1080, height);
        try
        {
            Assert.Equal((ex, ey), KVPluginSDKUtils.GetCustomBannerPosition(new System.Numerics.Vector2(x, y), null));
        }
        finally { Screen.SetLogicalSize(oldW, oldH); }
    }
}
