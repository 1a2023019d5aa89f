namespace WordStory.Game.Config;

/// <summary>Looks up texts per language code with the fallbacks of the game tables.</summary>
internal static class LangText
{
    /// <summary>
    /// The text under <paramref name="lang"/> (an empty one counts as missing when
    /// <paramref name="emptyIsMissing"/>), else the text under <paramref name="fallback"/>, else
    /// any non-empty text of the row, else the empty text.
    /// </summary>
    public static string Get(Dictionary<string, string>? texts, string? lang, string fallback, bool emptyIsMissing)
    {
        if (texts == null || texts.Count == 0) return "";
        if (lang != null && texts.TryGetValue(lang, out var own) && own != null && !(emptyIsMissing && own.Length == 0))
            return own;
        return Fallback(texts, fallback, emptyIsMissing);
    }

    /// <summary>
    /// The row's fallback text (an empty one counts as missing when <paramref name="emptyIsMissing"/>),
    /// or any non-empty text when the row lacks it.
    /// </summary>
    public static string Fallback(Dictionary<string, string> texts, string fallback, bool emptyIsMissing = true)
    {
        if (texts.TryGetValue(fallback, out var f) && f != null && !(emptyIsMissing && f.Length == 0)) return f;
        foreach (string code in new[] { "en", "zh-cn" })
            if (texts.TryGetValue(code, out var t) && !string.IsNullOrEmpty(t)) return t;
        foreach (var t in texts.Values)
            if (!string.IsNullOrEmpty(t)) return t;
        return "";
    }
}
