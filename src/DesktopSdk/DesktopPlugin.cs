using Engine.Java;
using Engine.Platform;

namespace DesktopSdk;

/// <summary>Settings the host passes to the desktop plugin SDK.</summary>
public sealed class DesktopSdkSettings
{
    /// <summary>Distribution channel reported by "GetChannelName".</summary>
    public string Channel { get; set; } = "default";

    /// <summary>Folder of "analytics.jsonl"; the application's data folder when empty.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>Font resource of the overlays (it must hold the game's languages); the host's default font when it cannot load.</summary>
    public string FontResource { get; set; } = "Fonts/WordStory";

    /// <summary>Seconds an ad unit takes to load, in place of the configured delay (null keeps the configuration's).</summary>
    public double? AdLoadDelay { get; set; }
}

/// <summary>Registers the desktop SDK's Java classes with the engine's Java bridge. The host calls this once.</summary>
public static class DesktopPlugin
{
    public const string SdkClassName = "com.korva.kvpluginsdk.KVPluginSDK";
    public const string ListenerInterfaceName = "com.korva.kvpluginsdk.KVADSListener";
    public const string AdsWrapperClassName = "com.korva.kvpluginsdk.KVADSWrapper";
    public const string AnalyticsWrapperClassName = "com.korva.kvpluginsdk.KVAnalysisWrapper";
    public const string OtherSdkWrapperClassName = "com.korva.kvpluginsdk.KVOtherSDKWrapper";
    public const string DialogClassName = "com.veldra.kvnative.dialog.KVDialogManager";

    internal static DesktopSdkSettings Settings { get; private set; } = new();

    public static void Register(DesktopSdkSettings? settings = null)
    {
        Settings = settings ?? new DesktopSdkSettings();
        if (string.IsNullOrWhiteSpace(Settings.Channel)) Settings.Channel = "default";
        JavaBridge.Register(SdkClassName, typeof(KVPluginSDK));
        JavaBridge.Register(new JavaClassDef(ListenerInterfaceName));
        JavaBridge.Register(AdsWrapperClassName, typeof(AdsWrapper));
        JavaBridge.Register(AnalyticsWrapperClassName, typeof(AnalyticsWrapper));
        JavaBridge.Register(OtherSdkWrapperClassName, typeof(OtherSdkWrapper));
        JavaBridge.Register(DialogClassName, typeof(KVDialogManager));
        Log.Info($"desktop plugin SDK registered, channel \"{Settings.Channel}\"");
    }

    /// <summary>Forgets every wrapper, dialog and overlay (tests).</summary>
    internal static void ResetState()
    {
        KVPluginSDK.ResetState();
        KVDialogManager.ResetState();
        Overlay.ResetState();
        OverlayText.ResetState();
        Settings = new();
    }
}
