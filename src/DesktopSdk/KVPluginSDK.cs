/*
 * Keeps the latest wrapper of each service family and creates them on request; a repeated
 * successful Init call replaces the stored one. InitAds merges the configuration text with the
 * host's settings at the moment of the call, so DesktopPlugin.Register must run first for its
 * delay to count. Ads wrappers are handed one shared SDK thread, created on first use.
 */
using Engine.Core;
using Engine.Java;
using Engine.Platform;

namespace DesktopSdk;

/// <summary>The SDK's entry class: starts the three service families, the channel name and leaving the game.</summary>
public static class KVPluginSDK
{
    private static AdsWrapper? _ads;
    private static AnalyticsWrapper? _analytics;
    private static OtherSdkWrapper? _other;
    [KeptAcrossResets("the SDK's worker thread, one per process; it keeps no state between callbacks")]
    private static SdkThread? _thread;

    internal static SdkThread Thread => _thread ??= new SdkThread();

    internal static AdsWrapper? Ads => _ads;

    public static AdsWrapper? InitAds(string? config, float scaleFactor, JavaProxy? listener)
    {
        // Checked before anything is assigned, so a rejected call leaves an earlier ads wrapper in
        // place.
        if (listener == null || listener.InterfaceName != DesktopPlugin.ListenerInterfaceName)
        {
            Log.Error($"plugin SDK: InitAds needs a {DesktopPlugin.ListenerInterfaceName}; ads stay off");
            return null;
        }
        var cfg = AdsConfig.Parse(config);
        // The host's delay overrides the parsed one and is held to 0 to 60 seconds: 90 becomes 60,
        // -1 becomes 0. It must be set before the wrapper receives the configuration.
        if (DesktopPlugin.Settings.AdLoadDelay is double d) cfg.LoadDelay = Math.Clamp(d, 0, 60);
        _ads = new AdsWrapper(cfg, scaleFactor, listener, Thread);
        Log.Info($"plugin SDK: ads started (scale {scaleFactor:0.###}, load delay {cfg.LoadDelay:0.##} s, fill {cfg.FillRate:0.##})");
        return _ads;
    }

    public static AnalyticsWrapper? InitAnalysis(string? config)
    {
        _analytics = new AnalyticsWrapper(config);
        return _analytics;
    }

    public static OtherSdkWrapper? InitOtherSDK(string? config)
    {
        _other = new OtherSdkWrapper(config);
        return _other;
    }

    /// <summary>Asks the player whether to leave; only one such question is open at a time.</summary>
    public static void ExiteGame() => Overlay.Current.AskQuit();

    public static string GetChannelName() => DesktopPlugin.Settings.Channel;

    /// <summary>
    /// Only drops the references; the worker thread stays and serves the next InitAds.
    /// </summary>
    internal static void ResetState()
    {
        _ads = null;
        _analytics = null;
        _other = null;
    }
}

/// <summary>The other-services family: named methods of named services; none exists on the desktop.</summary>
public sealed class OtherSdkWrapper
{
    internal OtherSdkWrapper(string? config)
    {
        Log.Info($"plugin SDK: other services started ({(string.IsNullOrWhiteSpace(config) ? "no settings" : "settings read")})");
    }

    /// <summary>
    /// Only logs, so a caller gets neither a result nor an exception to tell it that the service is
    /// absent.
    /// </summary>
    public void CustomMethod(string? sdkName, string? methodName)
        => Log.Info($"plugin SDK: other service {sdkName}.{methodName} is not available on the desktop");
}
