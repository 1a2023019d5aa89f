using WordStory.Core;

namespace WordStory.Game.Config;

/// <summary>One sign-in day: the energy it grants and its label.</summary>
public sealed class SignVoCfg : ITabItemWith1Key<int>
{
    public int ID;
    /// <summary>Energy granted for the day.</summary>
    public int tlNum;
    public Dictionary<string, string> LangTxt = new();

    public int GetKey1() => ID;

    /// <summary>"en" for a missing key, "zh-cn" for an empty text, otherwise the text under <paramref name="lang"/>.</summary>
    public string GetLang(string lang)
    {
        if (LangTxt == null || LangTxt.Count == 0) return "";
        if (!LangTxt.TryGetValue(lang, out var own) || own == null) return LangText.Fallback(LangTxt, "en");
        if (own.Length == 0) return LangText.Fallback(LangTxt, "zh-cn");
        return own;
    }
}
