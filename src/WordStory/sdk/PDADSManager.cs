using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using WordStory.Core;
using WordStory.Escape;
using WordStory.UI;

namespace WordStory.Sdk;

/// <summary>The game's ads back end; integers are <see cref="KVAdsCode"/> values.</summary>
public interface IADSAdapter
{
    void ShowBanner(string adsID);
    void ShowBanner(string adsID, Vector2 pos, Camera? camera);
    void HideBanner(string adsID);
    void ForceUpdatePosition(string adsID, int x, int y);
    void PreLoadInterstitial();
    void PreLoadRewardedVideo();
    int ShowInterstitial();
    int ShowRewardedVideo();
    bool AdsIsPermission(string adsID);
    bool AdsIsReady(string adsID);
}

/// <summary>The game's facade for advertisements; silent until the ads have started.</summary>
public static class PDADSManager
{
    public static string BannerAdsID = "banner";
    public static string RectAdsID = "rect";
    public static string InterstitialAdsID = "interstitial";
    public static string RewardedvideoAdsID = "rewardedvideo";
    public static readonly string RewardedVideoOver_ADS = "RewardedVideoOverADS";

    private static IADSAdapter? m_ADSAdapter;

    public static void Init(IADSAdapter adapter) => m_ADSAdapter = adapter;

    internal static IADSAdapter? Adapter => m_ADSAdapter;

    public static void ShowBanner(string adsID) => m_ADSAdapter?.ShowBanner(adsID);
    public static void ShowBanner(string adsID, Vector2 pos, Camera? camera) => m_ADSAdapter?.ShowBanner(adsID, pos, camera);
    public static void HideBanner(string adsID) => m_ADSAdapter?.HideBanner(adsID);
    public static void ForceUpdatePosition(string adsID, int x, int y) => m_ADSAdapter?.ForceUpdatePosition(adsID, x, y);
    public static void PreLoadInterstitial() => m_ADSAdapter?.PreLoadInterstitial();
    public static void PreLoadRewardedVideo() => m_ADSAdapter?.PreLoadRewardedVideo();
    public static int ShowInterstitial() => m_ADSAdapter?.ShowInterstitial() ?? 0;
    public static int ShowRewardedVideo() => m_ADSAdapter?.ShowRewardedVideo() ?? 0;
    public static bool AdsIsPermission(string adsID) => m_ADSAdapter?.AdsIsPermission(adsID) ?? false;
    public static bool AdsIsReady(string adsID) => m_ADSAdapter?.AdsIsReady(adsID) ?? false;

    /// <summary>Back to the state before the ads start (tests).</summary>
    internal static void Reset()
    {
        m_ADSAdapter = null;
        BannerAdsID = "banner";
        RectAdsID = "rect";
        InterstitialAdsID = "interstitial";
        RewardedvideoAdsID = "rewardedvideo";
    }
}

/// <summary>Binds <see cref="PDADSManager"/> to the ads manager and its four units.</summary>
public sealed class KVAdsToPDAdsAdpater : IADSAdapter
{
    private bool m_Init;

    public void Init(string adsConfig, float scaleFactor, bool isZhAds)
    {
        if (m_Init) return;
        var list = createKVAdsUnit(isZhAds);
        KVAdsManager.SP.Init(list, adsConfig, scaleFactor);
        m_Init = true;
    }

    private static List<KVAdsUnit> createKVAdsUnit(bool isZhAds)
    {
        if (isZhAds && PDHelpUtils.SystemLanguage == "zh-cn")
        {
            PDADSManager.BannerAdsID += "-zh";
            PDADSManager.RectAdsID += "-zh";
            PDADSManager.InterstitialAdsID += "-zh";
            PDADSManager.RewardedvideoAdsID += "-zh";
        }
        var interstitial = new KVInterstitialUnit(PDADSManager.InterstitialAdsID);
        interstitial.Init(false, 180);
        return new List<KVAdsUnit>(4)
        {
            new KVBannerUnit(PDADSManager.BannerAdsID),
            new KVBannerUnit(PDADSManager.RectAdsID),
            interstitial,
            new KVRewardedvideoUnit(PDADSManager.RewardedvideoAdsID),
        };
    }

    public void ShowBanner(string adsID) { if (m_Init) KVAdsManager.SP.ShowAds(adsID); }
    public void ShowBanner(string adsID, Vector2 pos, Camera? camera) { if (m_Init) KVAdsManager.SP.ShowAds(adsID, pos, camera); }
    public void HideBanner(string adsID) { if (m_Init) KVAdsManager.SP.HideAds(adsID); }
    public void ForceUpdatePosition(string adsID, int x, int y) { if (m_Init) KVAdsManager.SP.ForceUpdatePosition(adsID, x, y); }
    public bool AdsIsPermission(string adsID) => m_Init && KVAdsManager.SP.AdsIsPermission(adsID);
    public bool AdsIsReady(string adsID) => m_Init && KVAdsManager.SP.AdsIsReady(adsID);
    public int ShowInterstitial() => m_Init ? (int)KVAdsManager.SP.ShowAds(PDADSManager.InterstitialAdsID) : (int)KVAdsCode.Error;
    public int ShowRewardedVideo() => m_Init ? (int)KVAdsManager.SP.ShowAds(PDADSManager.RewardedvideoAdsID) : (int)KVAdsCode.Error;
    public void PreLoadInterstitial() { }
    public void PreLoadRewardedVideo() { }
}

/// <summary>
/// The game's one reward offer: watch a video, then the handler hears "RewardedVideoOverADS" with
/// [true] when it was watched to the end and [false] otherwise. Without permission or a loaded
/// video the player sees a native message and the handler is never called.
/// </summary>
public sealed class AdsUtils : KVSingleton<AdsUtils>
{
    private string m_NoPermission = "";
    private string m_NoReady = "";
    private string m_CloseBtn = "";
    private KVEventHandler? m_Handler;

    internal bool HasPendingHandler => m_Handler != null;

    /// <summary>Seconds of game time a shown rewarded video may take to report before it counts as not watched.</summary>
    public const float RewardedTimeoutSeconds = 120f;

    public void ShowRewardedVideo(KVEventHandler handler)
    {
        // the messages follow the player's language, which Settings can switch at any time
        {
            bool zh = PDHelpUtils.SystemLanguage == "zh-cn";
            m_NoPermission = zh ? "没有权限，无法获得广告!" : "No Permission!";
            m_NoReady = zh ? "视频广告未填充!" : "No RewardedVideo!";
            m_CloseBtn = zh ? "关闭" : "close";
        }
        if (!PDADSManager.AdsIsPermission(PDADSManager.RewardedvideoAdsID))
        {
            KVDialogManager.SP.ShowDialogClose("", m_NoPermission, m_CloseBtn, null);
            return;
        }
        if (!PDADSManager.AdsIsReady(PDADSManager.RewardedvideoAdsID))
        {
            KVDialogManager.SP.ShowDialogClose("", m_NoReady, m_CloseBtn, null);
            return;
        }
        m_Handler = handler;
        KVEventManager.SP.AddEvent(PDADSManager.RewardedVideoOver_ADS, onRewardedVideoOverADS, this);
        // an SDK that never reports must not leave the offer waiting for good
        KVSchedule.SP?.AddScheduleTimer(onRewardedTimeout, this, RewardedTimeoutSeconds, 0f, 1, 1000, false);
        PDADSManager.ShowRewardedVideo();
    }

    private void onRewardedTimeout(float dlt)
    {
        if (m_Handler == null) return;
        Log.Warning(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"rewarded video: no answer from the ads SDK after {RewardedTimeoutSeconds} s; it counts as not watched"));
        onRewardedVideoOverADS(PDADSManager.RewardedVideoOver_ADS, new object[] { false });
    }

    private void onRewardedVideoOverADS(string tag, object[] args)
    {
        KVEventManager.SP.RemoveEvent(PDADSManager.RewardedVideoOver_ADS, this);
        KVSchedule.SP?.RemoveSchedule(onRewardedTimeout, this);
        var h = m_Handler;
        if (h == null) return;
        m_Handler = null;
        h(tag, new object[] { args.Length > 0 ? args[0] : false });
    }

    /// <summary>Forgets a pending handler (tests).</summary>
    internal void Reset()
    {
        m_Handler = null;
    }
}

public interface IAnalysisAdapter
{
    void CustomEvent(string eventID, IDictionary<string, object>? parameters);
}

public static class PDAnalysis
{
    private static IAnalysisAdapter? m_AnalysisAdapter;

    public static void Init(IAnalysisAdapter adapter) => m_AnalysisAdapter = adapter;

    public static void CustomEvent(string eventID, IDictionary<string, object>? parameters) => m_AnalysisAdapter?.CustomEvent(eventID, parameters);

    internal static bool HasAdapter => m_AnalysisAdapter != null;

    internal static void Reset() => m_AnalysisAdapter = null;
}

public sealed class PDAnalysisAdpater : IAnalysisAdapter
{
    public void CustomEvent(string eventID, IDictionary<string, object>? parameters)
        => KVPluginSDKMgr.KVAnalysisPlugin?.CustomEvent(eventID, parameters);
}

/// <summary>
/// Starts the plugin SDK at launch: reads the three encrypted SDK settings resources, starts the
/// families whose settings exist and can be read (the services and analytics once the first frame
/// is shown, the ads 0.1 s after launch). A family whose
/// settings are missing or cannot be decrypted stays off, with one log line.
/// </summary>
public static class PDPluginSDKUtil
{
    private static byte[] m_Key = Array.Empty<byte>();

    /// <summary>True once <see cref="Init"/> ran.</summary>
    public static bool Started { get; private set; }

    public static void Init(string key)
    {
        Started = true;
        m_Key = System.Text.Encoding.ASCII.GetBytes(key ?? "");
        KVPluginSDKMgr.Init();
        // nothing on the first frame uses them: the services and analytics start once it is shown
        KVDirector.SP.AfterFirstFrame(() =>
        {
            _initOtherSDKCfg();
            _initAnalytics();
        }, "the plugin SDK's services");
        KVDirector.SP.StartRoutine(delayInitADS());
    }

    private static void _initOtherSDKCfg()
    {
        var text = SdkSettings.Read(SdkSettings.OtherSDKCfgName, m_Key, "other services");
        if (text == null) return;
        KVPluginSDKMgr.InitOtherSDK(text);
        KVDirector.EscapeButtonMethod += KVPluginSDKMgr.ExiteGame;
        s_exitSubscribed = true;
    }

    private static void _initAnalytics()
    {
        var text = SdkSettings.Read(SdkSettings.AnalyticsCfgName, m_Key, "analytics");
        if (text == null) return;
        KVPluginSDKMgr.InitAnalysis(text);
        PDAnalysis.Init(new PDAnalysisAdpater());
    }

    private static bool s_exitSubscribed;

    /// <summary>Back to before the start (tests).</summary>
    internal static void Reset()
    {
        Started = false;
        m_Key = Array.Empty<byte>();
        if (s_exitSubscribed) KVDirector.EscapeButtonMethod -= KVPluginSDKMgr.ExiteGame;
        s_exitSubscribed = false;
    }

    private static IEnumerator delayInitADS()
    {
        yield return Wait.Seconds(0.1f);
        var adsConfig = SdkSettings.Read(SdkSettings.ADSCfgName, m_Key, "ads");
        if (adsConfig == null) yield break;
        var adapter = new KVAdsToPDAdsAdpater();
        // the desktop is never the phone platform, so the Chinese ad identifiers apply under zh-cn
        adapter.Init(adsConfig, 1f / KVDirector.SP.UIScale, true);
        PDADSManager.Init(adapter);
    }
}
