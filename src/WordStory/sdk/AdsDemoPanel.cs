/*
 * Draws a test screen for ads and dialogs and handles its clicks without UI button components.
 * ButtonRect is the shared geometry: Draw paints with it, Hit tests the mouse against it, and
 * Update places the named child anchors at its centres. A press and release on the same button
 * leads to Press, which starts the action and writes m_Status. Rewarded video and dialog results
 * come through callbacks that replace that text, and Draw shows it below the buttons.
 */
using System.Numerics;
using Engine.Core;
using Engine.Inputs;
using Engine.Platform;
using Engine.Rendering;
using WordStory.Core;
using WordStory.UI;

namespace WordStory.Sdk;

/// <summary>
/// Debug panel of the scene "AdsDemo": four buttons that show a banner, an interstitial, a
/// rewarded video and a dialog through the game's own ads and dialog paths, and a line with the
/// last result. Draws itself; a button is the named child object at its place, so scripts can
/// click it by name.
/// </summary>
public sealed class AdsDemoPanel : Renderer
{
    public string m_Status = "Ads start 0.1 s after launch";
    private bool _banner;
    /// <summary>
    /// Index of the button on which the mouse went down, or -1 for none; Draw paints that button
    /// darker.
    /// </summary>
    private int _pressed = -1;

    /// <summary>
    /// Labels, ButtonNames and the cases in Press share one index, so their order must change
    /// together.
    /// </summary>
    [KeptAcrossResets("constant table")]
    private static readonly string[] Labels = { "Show banner", "Show interstitial", "Watch rewarded video", "Show dialog" };
    [KeptAcrossResets("constant table")]
    public static readonly string[] ButtonNames = { "BannerButton", "InterstitialButton", "RewardedButton", "DialogButton" };

    /// <summary>
    /// Y grows upwards, so each later button lies lower. On a screen 1000 high the first spans 656
    /// to 720 and the second 570 to 634; the width leaves 40 at each side until it reaches 380.
    /// </summary>
    private static Rect ButtonRect(int i)
    {
        float w = MathF.Min(Screen.Width - 80, 380), h = 64;
        float top = Screen.Height * 0.72f;
        return new Rect((Screen.Width - w) / 2, top - i * (h + 22) - h, w, h);
    }

    protected override void Start()
    {
        // the demo may run before the game's launch starts the SDK
        if (!PDPluginSDKUtil.Started && KVDirector.SP != null) PDPluginSDKUtil.Init(SdkSettings.ApplicationKey);
        // named anchors so that scripts can click the buttons by name
        for (int i = 0; i < ButtonNames.Length; i++)
        {
            // An anchor already present under this name is kept, so no duplicate is made.
            if (Transform.Find(ButtonNames[i]) != null) continue;
            var go = new SceneObject(ButtonNames[i]);
            go.Transform.SetParent(Transform);
        }
    }

    protected override void Update()
    {
        var cam = Camera.Main;
        // Repeated each frame so the anchors follow changes of screen size or camera; without a
        // main camera they stay where they are.
        for (int i = 0; i < ButtonNames.Length && cam != null; i++)
            if (Transform.Find(ButtonNames[i]) is { } anchor) anchor.Position = cam.ScreenToWorldPoint(ButtonRect(i).Center);
        if (Input.GetMouseButtonDown(0)) _pressed = Hit(Input.MousePosition);
        if (Input.GetMouseButtonUp(0))
        {
            int hit = Hit(Input.MousePosition);
            // Sliding off before release cancels the click. The test for hit >= 0 matters because
            // a press and release both outside the buttons would match as -1.
            if (hit >= 0 && hit == _pressed) Press(hit);
            _pressed = -1;
        }
    }

    private static int Hit(Vector2 p)
    {
        for (int i = 0; i < Labels.Length; i++) if (ButtonRect(i).Contains(p)) return i;
        return -1;
    }

    internal void Press(int i)
    {
        switch (i)
        {
            case 0:
                _banner = !_banner;
                if (_banner) PDADSManager.ShowBanner(PDADSManager.BannerAdsID);
                else PDADSManager.HideBanner(PDADSManager.BannerAdsID);
                m_Status = _banner ? "banner requested" : "banner hidden";
                break;
            case 1:
                var code = (KVAdsCode)PDADSManager.ShowInterstitial();
                m_Status = $"interstitial: {code}";
                // Shows the ad directly only if the normal path returned None while an ad is
                // ready; otherwise the returned code stays as the status.
                if (code == KVAdsCode.None && PDADSManager.AdsIsReady(PDADSManager.InterstitialAdsID))
                {
                    // the game spaces interstitials 180 s apart; the demo shows one anyway
                    KVPluginSDKMgr.KVADSPlugin?.ShowAds(PDADSManager.InterstitialAdsID);
                    m_Status = "interstitial: None (spaced by the game), shown directly";
                }
                break;
            case 2:
                m_Status = "rewarded video requested";
                AdsUtils.SP.ShowRewardedVideo((tag, args) =>
                {
                    // Empty arguments or a first value other than true are reported as false.
                    m_Status = $"reward handler: [{(args.Length > 0 && args[0] is true ? "true" : "false")}]";
                    Log.Info("ads demo: " + m_Status);
                });
                break;
            case 3:
                KVDialogManager.SP.ShowDialogOK("Simulated dialog", "Do you like this game? Please rate it!", "OK", "Cancel", ok =>
                {
                    m_Status = $"dialog answered: {(ok ? "OK" : "Cancel")}";
                    Log.Info("ads demo: " + m_Status);
                });
                m_Status = "dialog open";
                break;
        }
    }

    public override void Draw(DrawContext ctx)
    {
        var list = ctx.List;
        // Painted first, because the later text and buttons must lie over this full-screen
        // background.
        list.Rect(new Rect(0, 0, Screen.Width, Screen.Height), new Color(0.93f, 0.94f, 0.96f));
        Text(list, "Ads demo", 34, Screen.Height * 0.86f, new Color(0.12f, 0.12f, 0.16f));
        string started = PDADSManager.Adapter != null ? "ads started" : "ads not started";
        Text(list, $"channel \"{KVPluginSDKMgr.ChannelName}\" · {started}", 18, Screen.Height * 0.80f, new Color(0.35f, 0.35f, 0.4f));
        for (int i = 0; i < Labels.Length; i++)
        {
            var r = ButtonRect(i);
            list.Rect(r, i == _pressed ? new Color(0.14f, 0.36f, 0.75f) : new Color(0.20f, 0.47f, 0.90f));
            // Text takes its top edge, so half the measured height is added to the centre: with a
            // centre at 688 and a height of 28, the top is 702.
            Text(list, Labels[i], 24, r.Center.Y + TextMetrics.Measure(null, Labels[i], 24).Y / 2, Color.White);
        }
        Text(list, m_Status, 20, ButtonRect(Labels.Length - 1).Y - 40, new Color(0.12f, 0.12f, 0.16f));
    }

    private static void Text(DrawList list, string text, float size, float top, Color color)
    {
        // Centres by measuring: text 200 wide on a screen 1000 wide starts at 400. The box carries
        // only the position, its size being zero.
        float w = TextMetrics.Measure(null, text, size).X;
        ref var c = ref list.Add(DrawKind.Text);
        c.Text = text;
        c.FontSize = size;
        c.Box = new Rect((Screen.Width - w) / 2, top, 0, 0);
        c.Color = color;
    }
}
