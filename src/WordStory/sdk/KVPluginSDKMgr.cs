/*
 * Connects the game to the Java plugin SDK. KVPluginSDKMgr.Init fetches the current activity and
 * the SDK's entry class; InitADS, InitAnalysis and InitOtherSDK each ask that class for a wrapper
 * object and put a C# plugin around it. Game calls go through these plugins to Java by method
 * name, and ad callbacks return through the KVADSListener proxy to the registered ADSListener.
 * Before Init, the three family calls still make plugins, but these have no wrapper and do
 * nothing.
 */
using System.Globalization;
using System.Numerics;
using Engine.Java;
using Engine.Rendering;

namespace WordStory.Sdk;

/// <summary>Java class names of the plugin SDK bridge.</summary>
public static class Utils
{
    public static readonly string PlayerClassName = JavaBridge.PlayerClassName;
    /// <summary>
    /// The bridge finds Java classes by this text, so it must match the Java side exactly.
    /// </summary>
    public static readonly string KVPluginSDKClassName = "com.korva.kvpluginsdk.KVPluginSDK";
    public static readonly string KVADSListenerClassName = "com.korva.kvpluginsdk.KVADSListener";
}

/// <summary>Game-side receiver of the SDK's advertising callbacks.</summary>
public interface IKVADSListener
{
    void onAdLoaded(string adsID);
    void onAdFailedToLoad(string adsID, string errorReason);
    void onAdStarted(string adsID);
    void onAdOpened(string adsID);
    void onAdClosed(string adsID);
    void onAdLeftApplication(string adsID);
    void onAdRewarded(string adsID, string type, float amount);
    void onAdCompleted(string adsID);
}

/// <summary>
/// The name passed to each method is the ad identifier held by a KVAdsUnit.
/// </summary>
public abstract class KVADSPlugin
{
    public abstract void Create(string name);
    public abstract void CreateCustom(string name, int x, int y, int width, int height);
    public abstract void LoadAds(string name);
    public abstract void ShowAds(string name);
    public abstract void HideAds(string name);
    public abstract bool AdsIsReady(string name);
    public abstract void ForceUpdatePosition(string name, int x, int y);
    public abstract void Destory(string name);
    public abstract bool IsPermission(string name);
}

public abstract class KVAnalysisPlugin
{
    public abstract void CustomEvent(string eventID, IDictionary<string, object>? parameters);
}

public class KVOtherSDKPlugin
{
    public virtual void CustomMethod(string sdkName, string methodName) { }
}

/// <summary>The ads family over the SDK's ads wrapper; does nothing (and answers false) without one.</summary>
public sealed class KVADSPluginAndroid : KVADSPlugin
{
    /// <summary>
    /// Static, so constructing another plugin changes the wrapper for existing instances too.
    /// </summary>
    internal static JavaObject? m_KVADSWarpper;

    public KVADSPluginAndroid(JavaObject? wrapper) { m_KVADSWarpper = wrapper; }

    /// <summary>
    /// Gives the wrapper only if it exists and holds a live Java object; otherwise null, which
    /// turns each call below into nothing or false.
    /// </summary>
    private static JavaObject? W => m_KVADSWarpper is { IsNull: false } w ? w : null;

    public override void Create(string name) => W?.Call("Create", name);
    public override void CreateCustom(string name, int x, int y, int width, int height) => W?.Call("CreateCustom", name, x, y, width, height);
    public override void LoadAds(string name) => W?.Call("LoadAds", name);
    public override void ShowAds(string name) => W?.Call("ShowAds", name);
    public override void HideAds(string name) => W?.Call("HideAds", name);
    public override bool AdsIsReady(string name) => W?.Call<bool>("AdsIsReady", name) ?? false;
    public override void ForceUpdatePosition(string name, int x, int y) => W?.Call("ForceUpdatePosition", name, x, y);
    /// <summary>
    /// The quoted names are looked up in Java, so renaming a C# method must leave them as they are,
    /// spelling included.
    /// </summary>
    public override void Destory(string name) => W?.Call("Destory", name);
    public override bool IsPermission(string name) => W?.Call<bool>("IsPermission", name) ?? false;
}

/// <summary>The analytics family: parameters travel as a Java map of strings and doubles.</summary>
public sealed class KVAnalysisPluginAndroid : KVAnalysisPlugin
{
    internal static JavaObject? m_KVAnalysisWrapper;

    public KVAnalysisPluginAndroid(JavaObject? wrapper) { m_KVAnalysisWrapper = wrapper; }

    /// <summary>
    /// Sends an event with string values as Java strings and everything else as doubles, so other
    /// values must be numbers: Java cannot parse text such as "True" as a Double.
    /// </summary>
    public override void CustomEvent(string eventID, IDictionary<string, object>? parameters)
    {
        var w = m_KVAnalysisWrapper;
        if (w == null || w.IsNull) return;
        if (parameters == null || parameters.Count == 0)
        {
            // Java receives null rather than an empty map when there are no parameters.
            w.Call("CustomEvent", eventID, null);
            return;
        }
        using var map = new JavaObject("java.util.HashMap", parameters.Count);
        // The signature is spelled out because Java erases generics: put is declared with Object
        // arguments, not with the String and Double passed here.
        var put = map.GetMethodId("put", "(Ljava/lang/Object;Ljava/lang/Object;)Ljava/lang/Object;");
        foreach (var (k, v) in parameters)
        {
            using var key = new JavaObject("java.lang.String", k);
            // Numbers travel as text to the Double constructor. The invariant culture keeps 1.5 as
            // "1.5" where the system's language would write "1,5"; an integer 3 arrives as 3.0.
            using var value = v is string s
                ? new JavaObject("java.lang.String", s)
                : new JavaObject("java.lang.Double", Convert.ToString(v, CultureInfo.InvariantCulture));
            // The map keeps its own Java references, so the local key and value can be released
            // after each round.
            map.Call(put, key, value);
        }
        w.Call("CustomEvent", eventID, map);
    }
}

public sealed class KVOtherSDKPluginAndroid : KVOtherSDKPlugin
{
    internal static JavaObject? m_KVOtherSDKWrapper;

    public KVOtherSDKPluginAndroid(JavaObject? wrapper) { m_KVOtherSDKWrapper = wrapper; }

    public override void CustomMethod(string sdkName, string methodName)
    {
        var w = m_KVOtherSDKWrapper;
        if (w == null || w.IsNull) return;
        w.Call("CustomMethod", sdkName, methodName);
    }
}

/// <summary>
/// The proxy the SDK calls back: every interface method forwards at once, on the SDK's thread, to
/// <see cref="KVPluginSDKMgr.ADSListener"/>; a callback while none is set, or to a proxy that a
/// later start replaced, is dropped.
/// </summary>
public sealed class KVADSListener : JavaProxy
{
    public KVADSListener() : base(Utils.KVADSListenerClassName) { }

    /// <summary>
    /// Evaluated on each callback, so replacing the proxy or the listener takes effect from the
    /// next one.
    /// </summary>
    private IKVADSListener? Target => KVPluginSDKMgr.IsCurrentListener(this) ? KVPluginSDKMgr.ADSListener : null;

    public void onAdLoaded(string adsID) => Target?.onAdLoaded(adsID);
    public void onAdFailedToLoad(string adsID, string errorReason) => Target?.onAdFailedToLoad(adsID, errorReason);
    public void onAdStarted(string adsID) => Target?.onAdStarted(adsID);
    public void onAdOpened(string adsID) => Target?.onAdOpened(adsID);
    public void onAdClosed(string adsID) => Target?.onAdClosed(adsID);
    public void onAdLeftApplication(string adsID) => Target?.onAdLeftApplication(adsID);
    public void onAdRewarded(string adsID, string type, float amount) => Target?.onAdRewarded(adsID, type, amount);
    public void onAdCompleted(string adsID) => Target?.onAdCompleted(adsID);
}

/// <summary>The bridge to the plugin SDK: its entry class, the three service families and the ads listener.</summary>
public static class KVPluginSDKMgr
{
    /// <summary>
    /// Null until Init; the calls through it then do nothing or yield null.
    /// </summary>
    private static JavaClass? m_KVPluginSDKJavaClass;
    private static JavaObject? m_Activity;
    private static KVADSListener? m_KVADSListener;
    private static KVADSPlugin? m_KVADSPlugin;
    private static KVAnalysisPlugin? m_KVAnalysisPlugin;
    private static KVOtherSDKPlugin? m_KVOtherSDKPlugin;
    /// <summary>
    /// Volatile because the game sets it while the SDK's threads read it.
    /// </summary>
    private static volatile IKVADSListener? m_ADSListener;

    public static IKVADSListener? ADSListener { get => m_ADSListener; set => m_ADSListener = value; }
    public static KVADSPlugin? KVADSPlugin => m_KVADSPlugin;
    public static KVAnalysisPlugin? KVAnalysisPlugin => m_KVAnalysisPlugin;
    public static KVOtherSDKPlugin? KVOtherSDKPlugin => m_KVOtherSDKPlugin;

    internal static JavaObject? Activity => m_Activity;

    /// <summary>
    /// The volatile read lets a callback thread see the proxy most recently stored by InitADS.
    /// </summary>
    internal static bool IsCurrentListener(KVADSListener l) => ReferenceEquals(Volatile.Read(ref m_KVADSListener), l);

    public static void Init()
    {
        // Only the activity is kept; the player class is released once it has been read.
        using (var player = new JavaClass(Utils.PlayerClassName))
            m_Activity = player.GetStatic<JavaObject>("currentActivity");
        m_KVPluginSDKJavaClass = new JavaClass(Utils.KVPluginSDKClassName);
    }

    public static void InitADS(string adsCfg, float scaleFactor)
    {
        // Stored before the Java call, so a callback raised during InitAds already counts as
        // coming from the current proxy.
        m_KVADSListener = new KVADSListener();
        var wrapper = m_KVPluginSDKJavaClass?.CallStatic<JavaObject>("InitAds", adsCfg, scaleFactor, m_KVADSListener);
        // Created even when the wrapper is null, so a non-null plugin does not prove that ads are
        // available.
        m_KVADSPlugin = new KVADSPluginAndroid(wrapper);
    }

    public static void InitAnalysis(string analysisCfg)
    {
        var wrapper = m_KVPluginSDKJavaClass?.CallStatic<JavaObject>("InitAnalysis", analysisCfg);
        m_KVAnalysisPlugin = new KVAnalysisPluginAndroid(wrapper);
    }

    /// <summary>
    /// Until this runs KVOtherSDKPlugin is null, which is why callers such as Opal use a
    /// null-conditional call.
    /// </summary>
    public static void InitOtherSDK(string otherSDKCfg)
    {
        var wrapper = m_KVPluginSDKJavaClass?.CallStatic<JavaObject>("InitOtherSDK", otherSDKCfg);
        m_KVOtherSDKPlugin = new KVOtherSDKPluginAndroid(wrapper);
    }

    /// <summary>
    /// PDPluginSDKUtil subscribes this to the escape button once the other services have started.
    /// </summary>
    public static void ExiteGame() => m_KVPluginSDKJavaClass?.CallStatic("ExiteGame");

    /// <summary>
    /// Asks Java on each read. The answer is empty before Init, and ChannelManager then falls back
    /// to the "default" row unless a row has an empty name.
    /// </summary>
    public static string ChannelName => m_KVPluginSDKJavaClass?.CallStatic<string>("GetChannelName") ?? "";

    public static void SetAppPauseOnBackground(bool pause) { }

    /// <summary>Forgets the bridge's state (tests).</summary>
    internal static void Reset()
    {
        m_KVPluginSDKJavaClass = null;
        m_Activity = null;
        m_KVADSListener = null;
        m_KVADSPlugin = null;
        m_KVAnalysisPlugin = null;
        m_KVOtherSDKPlugin = null;
        m_ADSListener = null;
        // The wrappers are static fields of the plugin classes, so dropping the plugin instances
        // above would not clear them.
        KVADSPluginAndroid.m_KVADSWarpper = null;
        KVAnalysisPluginAndroid.m_KVAnalysisWrapper = null;
        KVOtherSDKPluginAndroid.m_KVOtherSDKWrapper = null;
    }
}

public static class KVPluginSDKUtils
{
    /// <summary>A world (or, without a camera, screen) point as SDK coordinates: whole pixels from the top-left corner.</summary>
    public static (int x, int y) GetCustomBannerPosition(Vector2 worldPos, Camera? camera)
    {
        var p = camera != null ? camera.WorldToScreenPoint(new Vector3(worldPos, 0)) : worldPos;
        // Flips the vertical axis, since screen points count from the bottom, and cuts off
        // fractions: on a screen 1920 high, (100.7, 400.5) becomes (100, 1519).
        return ((int)p.X, (int)(Screen.Height - p.Y));
    }
}
