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
        var classes = Interlocked.Exchange(ref s_described, null)?.Value ?? Describe();
        foreach (var (def, type) in classes) JavaBridge.Register(def, type);
        Log.Info($"desktop plugin SDK registered, channel \"{Settings.Channel}\"");
    }

    /// <summary>The classes described ahead (<see cref="DescribeAhead"/>), for the next <see cref="Register"/> to take.</summary>
    private static Lazy<(JavaClassDef, Type?)[]>? s_described;

    /// <summary>
    /// Looks the classes through on this (spare) thread, for the next <see cref="Register"/> to
    /// take: that is most of what registering costs. Only the process's start calls it.
    /// </summary>
    public static void DescribeAhead()
    {
        var described = new Lazy<(JavaClassDef, Type?)[]>(Describe, LazyThreadSafetyMode.ExecutionAndPublication);
        Volatile.Write(ref s_described, described);
        _ = described.Value;
    }

    // each class's bridge description, and the type its instances have
    private static (JavaClassDef, Type?)[] Describe() =>
    [
        (JavaClassDef.FromType(SdkClassName, typeof(KVPluginSDK)), typeof(KVPluginSDK)),
        (new JavaClassDef(ListenerInterfaceName), null),
        (JavaClassDef.FromType(AdsWrapperClassName, typeof(AdsWrapper)), typeof(AdsWrapper)),
        (JavaClassDef.FromType(AnalyticsWrapperClassName, typeof(AnalyticsWrapper)), typeof(AnalyticsWrapper)),
        (JavaClassDef.FromType(OtherSdkWrapperClassName, typeof(OtherSdkWrapper)), typeof(OtherSdkWrapper)),
        (JavaClassDef.FromType(DialogClassName, typeof(KVDialogManager)), typeof(KVDialogManager)),
    ];

    /// <summary>Forgets every wrapper, dialog and overlay (tests).</summary>
    internal static void ResetState()
    {
        KVPluginSDK.ResetState();
        KVDialogManager.ResetState();
        Overlay.ResetState();
        OverlayText.ResetState();
        Settings = new();
        s_described = null;
    }
}
