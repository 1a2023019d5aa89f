using Engine.Core;
using WordStory.Game;
using WordStory.Game.Config;
using WordStory.UI;

namespace WordStory.Escape;

/// <summary>Notices the progress keeping shows the player, from the interface texts in the player's language.</summary>
public static class PDNotices
{
    public const string SaveFailed = "save.failed";
    public const string SaveTooLarge = "save.too_large";
    public const string SignedToday = "sign.done";

    /// <summary>English, for a run whose interface texts could not be read.</summary>
    [KeptAcrossResets("constant table")]
    private static readonly Dictionary<string, string> Fallback = new()
    {
        [SaveFailed] = "Progress cannot be saved: the folder {0} cannot be written.",
        [SaveTooLarge] = "The saved progress was too large to read; it is kept aside and a new game starts.",
        [SignedToday] = "Signed in today",
    };

    /// <summary>The text of <paramref name="key"/> in the player's language, with <paramref name="detail"/> put in for {0}.</summary>
    public static string Text(string key, string detail = "")
    {
        string text = UITextVoCfgMgr.SP.GetConfig(key) != null ? WordLang.Text(key) : Fallback.GetValueOrDefault(key, key);
        return text.Replace("{0}", detail, StringComparison.Ordinal);
    }

    /// <summary>Shows a notice as a toast.</summary>
    public static void Show(string key, string detail = "") => KVToast.Show(Text(key, detail));
}
