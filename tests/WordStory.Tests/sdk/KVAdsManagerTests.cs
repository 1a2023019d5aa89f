/*
 * Tests KVAdsManager and its units against a recording SDK, and holds the doubles that other ads
 * tests share. AdsFixture registers FakeAdsSdk under the plugin's class name, so manager calls end
 * up in FakeAdsSdk.Calls, while its static sets decide readiness and permission. Callbacks are
 * raised on a separate thread and take effect when frames are stepped. TestHeartbeat moves the
 * event bus and the scheduler on in each frame, so spacing and reload timers run in game time,
 * which Seconds advances without waiting.
 */
using Engine.Core;
using Engine.Java;
using Engine.Rendering;
using WordStory.Core;
using WordStory.Sdk;

namespace WordStory.Tests.Sdk;

/// <summary>A stand-in ads SDK with switchable readiness and permission; records the ads calls.</summary>
public sealed class FakeAdsSdk
{
    /// <summary>
    /// Static, because the bridge is given the type and the instance is made inside InitAds, out of
    /// the tests' reach. AdsFixture empties the three collections before each test.
    /// </summary>
    public static readonly List<string> Calls = new();
    public static readonly HashSet<string> Ready = new();
    public static readonly HashSet<string> Denied = new();
    public static JavaProxy? Listener;

    /// <summary>
    /// Called by name through the bridge. Keeps the listener so that AdsFixture.Callback can later
    /// speak as the SDK.
    /// </summary>
    public static FakeAdsSdk InitAds(string cfg, float scale, JavaProxy listener) { Listener = listener; return new(); }
    public void Create(string n) => Calls.Add("Create " + n);
    public void LoadAds(string n) => Calls.Add("LoadAds " + n);
    public void ShowAds(string n) => Calls.Add("ShowAds " + n);
    public void HideAds(string n) => Calls.Add("HideAds " + n);
    /// <summary>
    /// The spelling is part of the contract: calls are matched by method name, so it has to equal
    /// the name the caller uses.
    /// </summary>
    public void Destory(string n) => Calls.Add("Destory " + n);
    public void ForceUpdatePosition(string n, int x, int y) => Calls.Add($"ForceUpdatePosition {n} {x} {y}");
    /// <summary>
    /// The question itself is recorded, so a test can tell whether readiness was asked. Showing an
    /// ad does not use up readiness; a test removes the unit from Ready itself.
    /// </summary>
    public bool AdsIsReady(string n) { Calls.Add("AdsIsReady " + n); return Ready.Contains(n); }
    public bool IsPermission(string n) { Calls.Add("IsPermission " + n); return !Denied.Contains(n); }
}

/// <summary>The director's heartbeat for tests: the bus's removal pass and one scheduler tick per frame.</summary>
public sealed class TestHeartbeat : Behaviour
{
    protected internal override void LateUpdate()
    {
        KVEventManager.SP.Update();
        KVSchedule.SP.Update(Time.DeltaTime);
    }
}

/// <summary>A started ads manager over <see cref="FakeAdsSdk"/> with the event bus, scheduler and main-thread queue running.</summary>
public sealed class AdsFixture : IDisposable
{
    public readonly SdkTestWorld W = new();
    public readonly List<bool> Rewards = new();

    /// <summary>
    /// The order matters. The fake classes are registered after the world exists and before
    /// KVPluginSDKMgr.Init looks for them. The bus and scheduler are replaced before the reward
    /// handler is added, or it would sit on a bus that no longer receives events.
    /// </summary>
    public AdsFixture()
    {
        JavaBridge.Register(Utils.KVPluginSDKClassName, typeof(FakeAdsSdk));
        JavaBridge.Register(DesktopSdk.DesktopPlugin.DialogClassName, typeof(DesktopSdk.KVDialogManager));
        FakeAdsSdk.Calls.Clear();
        FakeAdsSdk.Ready.Clear();
        FakeAdsSdk.Denied.Clear();
        KVEventManager.SP = new KVEventManager();
        KVSchedule.SP = new KVSchedule();
        new SceneObject("Heartbeat").AddComponent<TestHeartbeat>();
        KVEventManager.SP.AddEvent(KVAdsManager.RewardedVideoOver_ADS, (_, a) => Rewards.Add((bool)a[0]), this);
        KVPluginSDKMgr.Init();
    }

    /// <summary>
    /// Starts the manager with the given units and steps one frame, so a test begins after their
    /// creation and first load.
    /// </summary>
    public KVAdsManager Start(params KVAdsUnit[] units)
    {
        KVAdsManager.SP.Init(units.ToList(), "{}", 1f);
        W.Frames(1);
        return KVAdsManager.SP;
    }

    /// <summary>Advances game time in frames of <paramref name="dt"/> seconds.</summary>
    public void Seconds(double s, double dt = 0.25)
    {
        // The last frame is cut to fit: 0.6 s gives steps of 0.25, 0.25 and 0.1. The small margin
        // keeps rounding from adding a tiny extra frame, and zero seconds step nothing.
        for (double t = 0; t < s - 1e-6; t += dt) W.World.Step(Math.Min(dt, s - t));
    }

    /// <summary>An SDK callback made from another thread, as the SDK makes them.</summary>
    public void Callback(string name, params object?[] args)
    {
        // Join waits until the callback has returned, so whatever it queued is there before the
        // test steps the next frame. The ads must have been started first, since InitAds sets
        // Listener.
        var t = new Thread(() => FakeAdsSdk.Listener!.Invoke(name, args));
        t.Start();
        t.Join();
    }

    public void Dispose() => W.Dispose();
}

public sealed class KVAdsManagerTests : IDisposable
{
    private readonly AdsFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Unknown_identifiers_and_banners_answer_without_checks()
    {
        var m = _f.Start(new KVBannerUnit("banner"));
        Assert.Equal(new[] { "Create banner", "LoadAds banner" }, FakeAdsSdk.Calls);
        Assert.Equal(KVAdsCode.Null, m.ShowAds("nothing"));
        Assert.False(m.AdsIsReady("nothing"));
        Assert.False(m.AdsIsPermission("nothing"));
        Assert.Equal(KVAdsCode.None, m.ShowAds("banner"));
        Assert.Equal("ShowAds banner", FakeAdsSdk.Calls[^1]);
        Assert.Equal(KVAdsCode.None, m.ShowAds("banner", new System.Numerics.Vector2(100.7f, 200.2f), null));
        // The vertical position is measured from the other edge of the screen, and fractions are
        // cut off, not rounded: at a height of 1000, 200.2 becomes 799.8 and is sent as 799.
        Assert.Equal($"ForceUpdatePosition banner 100 {(int)(Screen.Height - 200.2f)}", FakeAdsSdk.Calls[^1]);
    }

    // (request times in seconds since the ads started, whether a loaded ad is there at each, expected codes)
    public static TheoryData<float, double[], bool[], KVAdsCode[]> Spacing => new()
    {
        { 180, new[] { 100.0, 181, 181 }, new[] { true, true, true }, new[] { KVAdsCode.None, KVAdsCode.OK, KVAdsCode.None } },
        { 180, new[] { 181.0, 200, 361, 362 }, new[] { true, true, true, true }, new[] { KVAdsCode.OK, KVAdsCode.None, KVAdsCode.OK, KVAdsCode.None } },
        { 180, new[] { 181.0, 190 }, new[] { false, true }, new[] { KVAdsCode.NoReady, KVAdsCode.OK } },
        { 0, new[] { 1.0, 1, 2 }, new[] { true, true, false }, new[] { KVAdsCode.OK, KVAdsCode.OK, KVAdsCode.NoReady } },
    };

    /// <summary>
    /// With a spacing of 180, a request at 100 is too early and one at 181 shows. After that, 200
    /// is refused and 361, exactly 180 later, shows again. A NoReady answer does not restart the
    /// wait: after one at 181, the request at 190 succeeds. A spacing of 0 lets two requests at the
    /// same moment through.
    /// </summary>
    [Theory, MemberData(nameof(Spacing))]
    public void Interstitials_are_spaced_in_frame_time(float interval, double[] at, bool[] loaded, KVAdsCode[] expected)
    {
        var unit = new KVInterstitialUnit("interstitial");
        unit.Init(false, interval);
        var m = _f.Start(unit);
        double now = 0;
        var got = new List<KVAdsCode>();
        for (int i = 0; i < at.Length; i++)
        {
            // The times in the table count from the start, so just the difference is stepped; two
            // requests at the same time have no frame between them.
            _f.Seconds(at[i] - now);
            now = at[i];
            if (loaded[i]) FakeAdsSdk.Ready.Add("interstitial"); else FakeAdsSdk.Ready.Remove("interstitial");
            got.Add(m.ShowAds("interstitial"));
        }
        Assert.Equal(expected, got);
    }

    [Theory]
    [InlineData(false, false, KVAdsCode.NoPermission, false)]
    [InlineData(false, true, KVAdsCode.NoPermission, false)]
    [InlineData(true, false, KVAdsCode.NoReady, true)]
    [InlineData(true, true, KVAdsCode.OK, true)]
    public void Rewarded_video_checks_permission_before_readiness(bool permitted, bool ready, KVAdsCode expected, bool askedReady)
    {
        var m = _f.Start(new KVRewardedvideoUnit("rewardedvideo"));
        if (!permitted) FakeAdsSdk.Denied.Add("rewardedvideo");
        if (ready) FakeAdsSdk.Ready.Add("rewardedvideo");
        // Drops the calls made while starting, so the checks below see what ShowAds itself asked
        // of the SDK.
        FakeAdsSdk.Calls.Clear();
        Assert.Equal(expected, m.ShowAds("rewardedvideo"));
        Assert.Equal(askedReady, FakeAdsSdk.Calls.Contains("AdsIsReady rewardedvideo"));
        Assert.Equal(expected == KVAdsCode.OK, FakeAdsSdk.Calls.Contains("ShowAds rewardedvideo"));
    }

    [Theory]
    [InlineData("complete", true)]
    [InlineData("Complete", false)]
    [InlineData("canceled", false)]
    [InlineData("", false)]
    public void Reward_is_true_only_for_the_exact_type_complete_and_arrives_on_the_main_thread(string type, bool expected)
    {
        _f.Start(new KVRewardedvideoUnit("rewardedvideo"));
        _f.Callback("onAdRewarded", "rewardedvideo", type, 1f);
        // A reward for a unit the manager does not know must be dropped; otherwise a second entry
        // would appear in Rewards.
        _f.Callback("onAdRewarded", "unknown-unit", "complete", 1f);
        // Still empty, because the callback on the other thread has just queued its work. The
        // event is raised during the next frame.
        Assert.Empty(_f.Rewards);
        _f.W.Frames(1);
        Assert.Equal(new[] { expected }, _f.Rewards);
    }

    [Fact]
    public void A_failed_unit_reloads_45_seconds_after_its_last_failure_until_it_loads()
    {
        _f.Start(new KVBannerUnit("banner"));
        int Loads() => FakeAdsSdk.Calls.Count(c => c == "LoadAds banner");
        _f.Callback("onAdFailedToLoad", "banner", "no fill");
        _f.Seconds(30);
        _f.Callback("onAdFailedToLoad", "banner", "no fill");
        // Now 74 s after the first failure but 44 s after the second. The count is still 1, the
        // load from the start, so the second failure restarted the wait; 1.5 s more brings the
        // reload.
        _f.Seconds(44);
        Assert.Equal(1, Loads());
        _f.Seconds(1.5);
        Assert.Equal(2, Loads());
        // No new failure was reported, yet another load follows 45 s later: the timer repeats
        // until onAdLoaded stops it.
        _f.Seconds(45);
        Assert.Equal(3, Loads());
        _f.Callback("onAdLoaded", "banner");
        _f.Seconds(100);
        Assert.Equal(3, Loads());
    }

    [Fact]
    public void Closing_a_full_screen_ad_loads_the_next()
    {
        var unit = new KVInterstitialUnit("interstitial");
        unit.Init(false, 0);
        _f.Start(unit, new KVRewardedvideoUnit("rewardedvideo"), new KVBannerUnit("banner"));
        FakeAdsSdk.Calls.Clear();
        foreach (var id in new[] { "interstitial", "rewardedvideo", "banner" }) _f.Callback("onAdClosed", id);
        _f.W.Frames(1);
        // The exact list also shows that closing a banner triggers no load.
        Assert.Equal(new[] { "LoadAds interstitial", "LoadAds rewardedvideo" }, FakeAdsSdk.Calls);
    }

    [Fact]
    public void RemoveADS_ends_the_scheduler_entries_of_the_units_it_destroys()
    {
        // Counted before the units exist, so entries that have nothing to do with them cancel out
        // of the checks below.
        int before = KVSchedule.SP.Count;
        var interstitial = new KVInterstitialUnit("interstitial");
        interstitial.Init(false, 180);
        var banner = new KVBannerUnit("banner");
        _f.Start(interstitial, banner, new KVRewardedvideoUnit("rewardedvideo"));
        _f.Callback("onAdFailedToLoad", "banner", "no fill"); // the banner's reload timer runs
        _f.W.Frames(2);
        Assert.Equal(before + 2, KVSchedule.SP.Count); // the spacing clock and the reload timer

        KVEventManager.SP.ExecuteEvent(KVAdsManager.Remove_ADS);
        // Frames are stepped before counting, so that entries marked for removal are gone from the
        // scheduler.
        _f.W.Frames(2);
        Assert.Equal(before, KVSchedule.SP.Count); // nothing of the destroyed units is left
        FakeAdsSdk.Calls.Clear();
        // 60 s is longer than the 45 s reload wait, so a timer that had outlived its banner would
        // show up as a load.
        _f.Seconds(60);
        Assert.DoesNotContain("LoadAds banner", FakeAdsSdk.Calls);
    }

    [Fact]
    public void RemoveADS_is_heard_when_the_manager_was_made_before_the_event_bus_of_the_run()
    {
        // Touching SP first makes the manager exist before the bus is swapped. The event on the
        // new bus is then heard only if Init subscribes again, not just the manager's
        // construction.
        _ = KVAdsManager.SP; // made early, with the bus of an earlier start
        KVEventManager.SP = new KVEventManager();
        var m = _f.Start(new KVBannerUnit("banner"), new KVRewardedvideoUnit("rewardedvideo"));
        KVEventManager.SP.ExecuteEvent(KVAdsManager.Remove_ADS);
        Assert.Equal(KVAdsCode.Null, m.ShowAds("banner"));
        Assert.True(m.RemoveAds);
    }

    [Fact]
    public void RemoveADS_keeps_only_rewarded_units_now_and_later()
    {
        var m = _f.Start(new KVBannerUnit("banner"), new KVRewardedvideoUnit("rewardedvideo"));
        KVEventManager.SP.ExecuteEvent(KVAdsManager.Remove_ADS);
        Assert.Contains("Destory banner", FakeAdsSdk.Calls);
        Assert.Equal(KVAdsCode.Null, m.ShowAds("banner"));
        FakeAdsSdk.Ready.Add("rewardedvideo");
        Assert.Equal(KVAdsCode.OK, m.ShowAds("rewardedvideo"));
        FakeAdsSdk.Calls.Clear();
        // The removal outlasts a second Init: the new banner is filtered out before it is created,
        // while the rewarded unit still is.
        m.Init(new List<KVAdsUnit> { new KVBannerUnit("rect"), new KVRewardedvideoUnit("rv2") }, "{}", 1f);
        Assert.DoesNotContain("Create rect", FakeAdsSdk.Calls);
        Assert.Contains("Create rv2", FakeAdsSdk.Calls);
    }
}
