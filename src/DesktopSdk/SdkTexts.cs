using Engine.Core;
using Engine.Platform;

namespace DesktopSdk;

/// <summary>
/// The SDK's own texts in English and Simplified Chinese. Like a device SDK it follows the
/// application's language setting (<see cref="Application.SystemLanguage"/>), which the game
/// sets to the player's language; it is read each time a text is drawn, so a switch shows at once.
/// </summary>
internal static class SdkTexts
{
    /// <summary>Simplified Chinese ("zh", "zh-CN", "zh-Hans…", "zh-SG"); traditional and other languages get English.</summary>
    public static bool Chinese
    {
        get
        {
            // asked for every text of every drawn frame: worked out again only when the language changes
            string? language = Application.SystemLanguage;
            if (s_known && ReferenceEquals(language, s_language)) return s_chinese;
            s_chinese = IsChinese(language);
            s_language = language;
            s_known = true;
            return s_chinese;
        }
    }

    [KeptAcrossResets("the language last asked about: worked out again when it changes")]
    private static string? s_language;
    [KeptAcrossResets("the answer for that language")]
    private static bool s_chinese, s_known;

    private static bool IsChinese(string? language)
    {
        string l = (language ?? "").Trim().Replace('_', '-').ToLowerInvariant();
        if (l == "zh") return true;
        if (!l.StartsWith("zh-", StringComparison.Ordinal)) return false;
        var parts = l.Split('-');
        if (parts.Contains("hans")) return true;
        return !parts.Any(p => p is "hant" or "tw" or "hk" or "mo");
    }

    public static string Pick(string en, string zh) => Chinese ? zh : en;

    public static string Quit => Pick("Quit?", "退出游戏？");
    public static string QuitButton => Pick("Quit", "退出");
    public static string Cancel => Pick("Cancel", "取消");
    public static string AdLabel => Pick("SIMULATED ADVERTISEMENT", "模拟广告");
    public static string RewardedVideo => Pick("Rewarded video", "激励视频");
    public static string Interstitial => Pick("Interstitial", "插屏广告");
    public static string NothingReal => Pick("A simulation · nothing real is shown", "模拟展示 · 不展示真实内容");
    public static string RewardEarned => Pick("Reward earned. Close the ad to collect it.", "奖励已获得，关闭广告即可领取。");
    public static string RewardIn(double seconds) => Pick($"Reward in {Math.Ceiling(seconds):0} s · closing now forfeits it", $"{Math.Ceiling(seconds):0} 秒后获得奖励 · 现在关闭将失去奖励");
    public static string BackToGame => Pick("Close the ad to go back to the game.", "关闭广告即可回到游戏。");
    public static string Close => Pick("Close", "关闭");
    public static string CloseAd => Pick("Close ad", "关闭广告");

    public static string Kind(AdKind k) => k switch
    {
        AdKind.Rewarded => Pick("rewarded video", "激励视频"),
        AdKind.Interstitial => Pick("interstitial", "插屏广告"),
        AdKind.Rect => Pick("rectangle", "矩形广告"),
        _ => Pick("banner", "横幅广告"),
    };
}
