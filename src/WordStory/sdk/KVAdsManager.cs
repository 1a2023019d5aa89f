/*
 * Runs the game's ad units and turns requests for them into result codes. KVAdsManager.Init starts
 * the SDK bridge, registers itself as the listener, then creates, loads and stores each unit by
 * its identifier; later requests look the unit up and let its subclass decide whether to show. SDK
 * callbacks come back through the manager, which queues them to the main thread and passes them to
 * the same unit. Units share the scheduler for reload timers and interstitial spacing, and report
 * the end of a rewarded video through the event bus.
 */
using System.Numerics;
using Engine.Rendering;
using WordStory.Core;

namespace WordStory.Sdk;

/// <summary>Result of an advertising request.</summary>
public enum KVAdsCode
{
    None = 0,
    Null = 1,
    NoPermission = 2,
    NoReady = 3,
    OK = 4,
    Error = 5,
}

/// <summary>
/// One ad unit bound to an ad identifier. A failed load starts a reload timer that retries every
/// <see cref="m_ReLoadTime"/> seconds until a load succeeds.
/// </summary>
public class KVAdsUnit
{
    protected string m_AdsID;
    protected bool m_IsRewardedVideoAds;
    /// <summary>
    /// Null until Create; until then calls do nothing and the readiness and permission checks
    /// answer false.
    /// </summary>
    protected KVADSPlugin? m_KVADSPlugin;
    protected float m_ReLoadTime = 45f;
    protected bool m_IsFailed;

    public KVAdsUnit(string adsID, bool isRewardedvideo)
    {
        m_AdsID = adsID;
        m_IsRewardedVideoAds = isRewardedvideo;
    }

    public string AdsID => m_AdsID;
    public bool IsRewardedVideoAds => m_IsRewardedVideoAds;
    protected bool IsFailed => m_IsFailed;
    internal bool Failed => m_IsFailed;
    internal float ReLoadTime => m_ReLoadTime;

    public void Create()
    {
        // The plugin is picked up here once, so KVPluginSDKMgr.InitADS must have run before.
        m_KVADSPlugin = KVPluginSDKMgr.KVADSPlugin;
        m_KVADSPlugin?.Create(m_AdsID);
    }

    public void Load() => m_KVADSPlugin?.LoadAds(m_AdsID);

    /// <summary>
    /// The interval is passed by value when a timer is scheduled, so a new value does not change a
    /// timer already running.
    /// </summary>
    public void SetReLoadTime(float time) => m_ReLoadTime = time;

    public virtual KVAdsCode ShowAds() => KVAdsCode.None;
    public virtual void HideAds() => m_KVADSPlugin?.HideAds(m_AdsID);
    public virtual bool AdsIsReady() => m_KVADSPlugin?.AdsIsReady(m_AdsID) ?? false;
    public virtual void ForceUpdatePosition(int x, int y) => m_KVADSPlugin?.ForceUpdatePosition(m_AdsID, x, y);
    /// <summary>Destroys the unit in the SDK and ends every scheduler entry it runs (reload timer, spacing clock).</summary>
    public virtual void Destory()
    {
        // Timers go first; a reload timer left behind would keep asking the SDK to load a
        // destroyed unit.
        KVSchedule.SP?.RemoveAllSchedule(this);
        m_KVADSPlugin?.Destory(m_AdsID);
    }
    public virtual bool IsPermission() => m_KVADSPlugin?.IsPermission(m_AdsID) ?? false;

    public virtual void onAdLoaded()
    {
        m_IsFailed = false;
        KVSchedule.SP?.RemoveSchedule(_timerLoadAds, this);
    }

    public virtual void onAdFailedToLoad()
    {
        m_IsFailed = true;
        KVSchedule.SP?.AddScheduleTimer(_timerLoadAds, this, m_ReLoadTime, 0f, -1, 1000, false);
    }

    public virtual void onAdOpened() { }
    public virtual void onAdClosed() { }
    public virtual void onAdLeftApplication() { }
    public virtual void onAdStarted() { }
    public virtual void onAdRewarded(string type) { }
    public virtual void onAdCompleted() { }

    private void _timerLoadAds(float dlt) => Load();
}

/// <summary>
/// Shows without asking for readiness and answers None even after a request was sent, so None from
/// a banner does not mean failure.
/// </summary>
public class KVBannerUnit : KVAdsUnit
{
    public KVBannerUnit(string adsID) : base(adsID, false) { }

    public override KVAdsCode ShowAds()
    {
        m_KVADSPlugin?.ShowAds(m_AdsID);
        return KVAdsCode.None;
    }
}

/// <summary>An interstitial, spaced in time: after a show, the next one is allowed once <see cref="m_FullTime"/> seconds of frame time have passed.</summary>
public class KVInterstitialUnit : KVAdsUnit
{
    /// <summary>
    /// True when the clock shows the ad by itself; explicit ShowAds calls then answer None.
    /// </summary>
    protected bool m_TimeFullAuto;
    protected float m_FullTime;
    /// <summary>
    /// True while waiting time is being counted.
    /// </summary>
    protected bool m_Timing;
    protected float m_CurTime;
    /// <summary>
    /// Set once the wait is over in manual mode, and cleared only by a successful show.
    /// </summary>
    protected bool m_TimeFull;

    public KVInterstitialUnit(string adsID) : base(adsID, false) { }

    /// <summary>
    /// With a positive time the first show has to wait too: after Init(false, 180), ShowAds answers
    /// None until 180 seconds have been counted. With zero there is no clock and ShowAds depends on
    /// readiness alone.
    /// </summary>
    public void Init(bool autoShow, float time)
    {
        m_TimeFullAuto = autoShow;
        m_FullTime = time;
        if (time > 0)
        {
            m_Timing = true;
            KVSchedule.SP?.AddScheduleEntry(_interstitialTime, this, false);
        }
    }

    private KVAdsCode _showInterstitial()
    {
        if (!(m_KVADSPlugin?.AdsIsReady(m_AdsID) ?? false)) return KVAdsCode.NoReady;
        // The null-forgiving access holds because a null plugin would already have returned
        // NoReady above.
        m_KVADSPlugin!.ShowAds(m_AdsID);
        return KVAdsCode.OK;
    }

    public override KVAdsCode ShowAds()
    {
        if (m_TimeFullAuto) return KVAdsCode.None;
        if (m_FullTime <= 0) return _showInterstitial();
        if (!m_TimeFull) return KVAdsCode.None;
        var r = _showInterstitial();
        // Only a real show starts a new wait. After NoReady the flag stays set, so the caller can
        // try again at once. The new count starts from zero because the clock reset it when it
        // stopped.
        if (r == KVAdsCode.OK)
        {
            m_TimeFull = false;
            m_Timing = true;
        }
        return r;
    }

    private void _interstitialTime(float dlt)
    {
        if (!m_Timing) return;
        m_CurTime += dlt;
        if (m_CurTime < m_FullTime) return;
        // Manual mode only grants permission and stops counting. With a limit of 180, a count of
        // 179.99 plus a frame of 0.02 gives 180.01, and the extra 0.01 is dropped.
        if (!m_TimeFullAuto)
        {
            m_TimeFull = true;
            m_Timing = false;
            m_CurTime = 0;
        }
        else if (!m_IsFailed && _showInterstitial() == KVAdsCode.OK)
        {
            // Reset only after a show; otherwise the count stays above the limit and the next tick
            // tries again.
            m_CurTime = 0;
        }
    }

    /// <summary>
    /// A shown interstitial is used up, so closing it requests the next one.
    /// </summary>
    public override void onAdClosed() => Load();
    public override void onAdOpened() { }
}

public class KVRewardedvideoUnit : KVAdsUnit
{
    public KVRewardedvideoUnit(string adsID) : base(adsID, true) { }

    public override KVAdsCode ShowAds()
    {
        // Permission is checked before readiness, so a player without permission gets NoPermission
        // even when no video is loaded either.
        if (!(m_KVADSPlugin?.IsPermission(m_AdsID) ?? false)) return KVAdsCode.NoPermission;
        if (!(m_KVADSPlugin?.AdsIsReady(m_AdsID) ?? false)) return KVAdsCode.NoReady;
        m_KVADSPlugin!.ShowAds(m_AdsID);
        return KVAdsCode.OK;
    }

    public override void onAdClosed() => Load();
    public override void onAdStarted() { }
    /// <summary>
    /// Only the exact type "complete" counts as watched; any other text reports false.
    /// </summary>
    public override void onAdRewarded(string type) => _rewardedVideoOver(type == "complete");

    private static void _rewardedVideoOver(bool isOK) => KVEventManager.SP?.ExecuteEvent(KVAdsManager.RewardedVideoOver_ADS, isOK);
}

/// <summary>
/// Owns the ad units by identifier, answers the game's requests with a <see cref="KVAdsCode"/> and
/// receives the SDK's callbacks. Callbacks arrive on the SDK's threads; every one of them is handed
/// to the main thread through <see cref="Loom"/> before it touches a unit or the scheduler.
/// </summary>
public sealed class KVAdsManager : IKVADSListener
{
    public static readonly string Remove_ADS = "RemoveADS";
    /// <summary>
    /// Must stay equal to the text in PDADSManager, under which AdsUtils listens for the result.
    /// </summary>
    public static readonly string RewardedVideoOver_ADS = "RewardedVideoOverADS";

    private static KVAdsManager? _sp;
    public static KVAdsManager SP => _sp ??= new KVAdsManager();

    private readonly Dictionary<string, KVAdsUnit> m_ADSUnits = new(4);
    /// <summary>
    /// Set by the "RemoveADS" event and not cleared in this instance; a later Init then skips units
    /// that are not rewarded videos.
    /// </summary>
    private bool m_removeAds;

    public KVAdsManager()
    {
        ListenForRemoveAds();
    }

    /// <summary>Registers the "RemoveADS" handler with the event bus of this run (again is harmless).</summary>
    private void ListenForRemoveAds() => KVEventManager.SP?.AddEvent(Remove_ADS, _onRemoveADS, this);

    internal bool RemoveAds => m_removeAds;
    internal KVAdsUnit? Unit(string id) => m_ADSUnits.TryGetValue(id, out var u) ? u : null;

    /// <summary>Forgets the instance (tests).</summary>
    internal static void Reset() => _sp = null;

    public void Init(List<KVAdsUnit> list, string adsConfig, float scaleFactor)
    {
        // the manager may have been made before the event bus existed
        ListenForRemoveAds();
        // The order matters: InitADS makes the plugin that Create picks up, and the listener and
        // Loom must be in place before Load can bring callbacks.
        KVPluginSDKMgr.InitADS(adsConfig, scaleFactor);
        KVPluginSDKMgr.ADSListener = this;
        Loom.Initialize();
        foreach (var unit in list)
        {
            if (!unit.IsRewardedVideoAds && m_removeAds) continue;
            unit.Create();
            unit.Load();
            m_ADSUnits[unit.AdsID] = unit;
        }
    }

    /// <summary>
    /// Null means no unit is stored under the identifier, which includes units dropped by the
    /// "RemoveADS" event.
    /// </summary>
    public KVAdsCode ShowAds(string adsID)
    {
        if (!m_ADSUnits.TryGetValue(adsID, out var unit)) return KVAdsCode.Null;
        return unit.ShowAds();
    }

    public KVAdsCode ShowAds(string adsID, Vector2 pos, Camera? camera)
    {
        if (!m_ADSUnits.TryGetValue(adsID, out var unit)) return KVAdsCode.Null;
        var (x, y) = KVPluginSDKUtils.GetCustomBannerPosition(pos, camera);
        var r = unit.ShowAds();
        // Sent whatever the show returned, since banners answer None even when shown.
        unit.ForceUpdatePosition(x, y);
        return r;
    }

    public void HideAds(string adsID)
    {
        if (m_ADSUnits.TryGetValue(adsID, out var unit)) unit.HideAds();
    }

    public void ForceUpdatePosition(string adsID, int x, int y)
    {
        if (m_ADSUnits.TryGetValue(adsID, out var unit)) unit.ForceUpdatePosition(x, y);
    }

    public bool AdsIsReady(string adsID) => m_ADSUnits.TryGetValue(adsID, out var unit) && unit.AdsIsReady();

    public bool AdsIsPermission(string adsID) => m_ADSUnits.TryGetValue(adsID, out var unit) && unit.IsPermission();

    // ---- SDK callbacks (any thread) ---------------------------------------------------------

    private void OnMain(string adsID, Action<KVAdsUnit> call)
    {
        // The lookup happens inside the queued call, so a unit removed in the meantime gets no
        // callback. A null identifier becomes an empty one because the dictionary throws on a null
        // key.
        Loom.QueueOnMainThread(_ =>
        {
            if (m_ADSUnits.TryGetValue(adsID ?? "", out var unit)) call(unit);
        }, null);
    }

    public void onAdLoaded(string adsID) => OnMain(adsID, u => u.onAdLoaded());
    public void onAdFailedToLoad(string adsID, string errorReason) => OnMain(adsID, u => u.onAdFailedToLoad());
    public void onAdStarted(string adsID) => OnMain(adsID, u => u.onAdStarted());
    public void onAdOpened(string adsID) => OnMain(adsID, u => u.onAdOpened());
    public void onAdClosed(string adsID) => OnMain(adsID, u => u.onAdClosed());
    public void onAdLeftApplication(string adsID) => OnMain(adsID, u => u.onAdLeftApplication());
    public void onAdRewarded(string adsID, string type, float amount) => OnMain(adsID, u => u.onAdRewarded(type));
    public void onAdCompleted(string adsID) => OnMain(adsID, u => u.onAdCompleted());

    private void _onRemoveADS(string tag, object[] args)
    {
        m_removeAds = true;
        // Iterates over a copy because the loop removes entries from the dictionary.
        foreach (var (id, unit) in m_ADSUnits.ToArray())
        {
            if (unit.IsRewardedVideoAds) continue;
            unit.Destory();
            m_ADSUnits.Remove(id);
        }
    }
}
