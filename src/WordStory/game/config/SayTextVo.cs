using WordStory.Core;

namespace WordStory.Game.Config;

/// <summary>One line of text per language, with its colour.</summary>
public sealed class SayTextVo : ITabItemWith1Key<int>
{
    public int SayID;
    /// <summary>"black", "white", "red" or "green"; anything else is shown black.</summary>
    public string Color = "";
    public Dictionary<string, string> LangTxt = new();

    public int GetKey1() => SayID;

    /// <summary>The text under <paramref name="lang"/> when present and not empty, else the "zh-cn" text.</summary>
    public string GetLang(string lang) => LangText.Get(LangTxt, lang, "zh-cn", emptyIsMissing: true);
}
