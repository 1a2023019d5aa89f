/*
 * Drives a rewarded-video offer from AdsUtils through PDADSManager and the adapter down to
 * FakeAdsSdk, then sends the SDK's callback back up and checks what the handler receives. StartAds
 * has to run before an offer can get past the permission check. A test then sets permission and
 * readiness through FakeAdsSdk's static sets and raises callbacks through AdsFixture, which makes
 * them on another thread. Frames are stepped after a callback so that its answer reaches the
 * handler on the main thread. xUnit builds a new instance for each case, so the fixture and _calls
 * start fresh.
 */
using Engine.Platform;
using WordStory.Sdk;
using Overlay = DesktopSdk.Overlay;

namespace WordStory.Tests.Sdk;

public sealed class AdsUtilsTests : IDisposable
{
    private readonly AdsFixture _f = new();
    private readonly List<(string tag, object[] args)> _calls = new();

    public void Dispose() => _f.Dispose();

    private void Handler(string tag, object[] args) => _calls.Add((tag, args));

    /// <summary>
    /// Initialises the adapter before PDADSManager receives it, then steps one frame so that work
    /// left for the next frame is done before the test makes an offer.
    /// </summary>
    private void StartAds()
    {
        var adapter = new KVAdsToPDAdsAdpater();
        adapter.Init("{}", 1f, false);
        PDADSManager.Init(adapter);
        _f.W.Frames(1);
    }

    [Theory]
    [InlineData(false, false, "No Permission!")]
    [InlineData(true, false, "No RewardedVideo!")]
    public void Without_permission_or_fill_a_dialog_tells_the_player_and_the_handler_is_never_called(bool permitted, bool ready, string message)
    {
        StartAds();
        if (!permitted) FakeAdsSdk.Denied.Add("rewardedvideo");
        if (ready) FakeAdsSdk.Ready.Add("rewardedvideo");
        AdsUtils.SP.ShowRewardedVideo(Handler);
        var dialog = Assert.Single(Overlay.Current.Dialogs);
        Assert.Equal(("", message), (dialog.Title, dialog.Message));
        Assert.Equal("close", Assert.Single(dialog.Buttons).label);
        // A late "complete" after a refused offer finds no registered handler, so _calls stays
        // empty even though frames run.
        _f.Callback("onAdRewarded", "rewardedvideo", "complete", 1f);
        _f.W.Frames(2);
        Assert.Empty(_calls);
        Assert.False(AdsUtils.SP.HasPendingHandler);
    }

    [Fact]
    public void Before_the_ads_start_the_offer_reports_no_permission()
    {
        // StartAds is left out on purpose: the offer then ends in the permission dialog, the
        // manager's interstitial call returns 0, and a fresh adapter returns its error code.
        AdsUtils.SP.ShowRewardedVideo(Handler);
        Assert.Equal("No Permission!", Assert.Single(Overlay.Current.Dialogs).Message);
        Assert.Equal(0, PDADSManager.ShowInterstitial());
        Assert.Equal((int)KVAdsCode.Error, new KVAdsToPDAdsAdpater().ShowInterstitial());
    }

    [Theory]
    // seconds before the SDK reports (-1: never), answers the handler gets
    [InlineData(-1.0, new[] { false })]
    [InlineData(30.0, new[] { true })]
    [InlineData(119.0, new[] { true })]
    public void A_rewarded_video_that_never_reports_counts_as_not_watched_after_the_timeout(double reportAfter, bool[] answers)
    {
        StartAds();
        FakeAdsSdk.Ready.Add("rewardedvideo");
        AdsUtils.SP.ShowRewardedVideo(Handler);
        if (reportAfter >= 0)
        {
            _f.Seconds(reportAfter);
            _f.Callback("onAdRewarded", "rewardedvideo", "complete", 1f);
            _f.W.Frames(2);
        }
        // Runs past the full timeout even when a report has already come. A timer left running
        // after the report at 30 s would add a second answer, false, and log the warning checked
        // below.
        _f.Seconds(AdsUtils.RewardedTimeoutSeconds + 5);
        Assert.Equal(answers, _calls.Select(c => (bool)c.args[0]));
        Assert.False(AdsUtils.SP.HasPendingHandler);
        Assert.Equal(reportAfter < 0, _f.W.Warnings.Any(l => l.Contains("no answer from the ads SDK")));
    }

    [Theory]
    [InlineData("complete", true)]
    [InlineData("canceled", false)]
    public void A_watched_video_answers_the_handler_once_and_the_next_offer_registers_again(string type, bool reward)
    {
        StartAds();
        FakeAdsSdk.Ready.Add("rewardedvideo");
        AdsUtils.SP.ShowRewardedVideo(Handler);
        Assert.Contains("ShowAds rewardedvideo", FakeAdsSdk.Calls);
        _f.Callback("onAdRewarded", "rewardedvideo", type, 1f);
        // A second report for the same showing has to be dropped. In the "canceled" row it would
        // otherwise add a true after the false.
        _f.Callback("onAdRewarded", "rewardedvideo", "complete", 1f);
        _f.W.Frames(2);
        var (tag, args) = Assert.Single(_calls);
        Assert.Equal("RewardedVideoOverADS", tag);
        Assert.Equal(new object[] { reward }, args);

        // The fake keeps the unit ready after a showing, so the second offer needs no new fill. It
        // must register the handler afresh, or its report would go unanswered.
        AdsUtils.SP.ShowRewardedVideo(Handler);
        _f.Callback("onAdRewarded", "rewardedvideo", "complete", 1f);
        _f.W.Frames(2);
        Assert.Equal(2, _calls.Count);
        Assert.Equal(new object[] { true }, _calls[1].args);
    }

    /// <summary>
    /// The "-zh" suffix needs both the isZhAds flag and a Chinese system language: the first row
    /// has both, and the others lack one each and keep the plain identifiers.
    /// </summary>
    [Theory]
    [InlineData(true, "zh-CN", "-zh")]
    [InlineData(true, "en-US", "")]
    [InlineData(false, "zh-CN", "")]
    public void Chinese_identifiers_off_the_phone_platform(bool isZhAds, string lang, string suffix)
    {
        // The language is process-wide state, so it is put back in the finally block even when an
        // assertion fails.
        var old = Application.SystemLanguage;
        Application.SystemLanguage = lang;
        try
        {
            var adapter = new KVAdsToPDAdsAdpater();
            adapter.Init("{}", 1f, isZhAds);
            adapter.Init("{}", 1f, isZhAds);
            Assert.Equal(new[] { "banner", "rect", "interstitial", "rewardedvideo" }.Select(i => i + suffix),
                new[] { PDADSManager.BannerAdsID, PDADSManager.RectAdsID, PDADSManager.InterstitialAdsID, PDADSManager.RewardedvideoAdsID });
            // built once although started twice
            Assert.Equal(4, FakeAdsSdk.Calls.Count(c => c.StartsWith("Create ", StringComparison.Ordinal)));
        }
        finally { Application.SystemLanguage = old; }
    }
}
