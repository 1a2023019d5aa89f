namespace WordStory;

/// <summary>Notices the progress keeping shows the player, in English and Simplified Chinese.</summary>
public static class PDNotices
{
    public const string SaveFailed = "SaveFailed";
    public const string SaveTooLarge = "SaveTooLarge";
    public const string SignedToday = "SignedToday";

    private static readonly Dictionary<string, Dictionary<string, string>> Texts = new()
    {
        [SaveFailed] = new() { ["en"] = "Progress cannot be saved: {0}", ["zh-cn"] = "无法保存进度：{0}" },
        [SaveTooLarge] = new() { ["en"] = "The saved progress was too large to read; it is kept aside and a new game starts.", ["zh-cn"] = "保存的进度过大，无法读取；已另存一份，游戏重新开始。" },
        [SignedToday] = new() { ["en"] = "Signed in today", ["zh-cn"] = "今日已签到" },
    };

    /// <summary>The text of <paramref name="key"/> in the game's language, with <paramref name="detail"/> put in.</summary>
    public static string Text(string key, string detail = "")
    {
        if (!Texts.TryGetValue(key, out var row)) return key;
        string lang = PDHelpUtils.SystemLanguage == "zh-cn" ? "zh-cn" : "en";
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, LangText.Get(row, lang, "en", true), detail);
    }

    /// <summary>Shows a notice as a toast.</summary>
    public static void Show(string key, string detail = "") => KVToast.Show(Text(key, detail));
}
