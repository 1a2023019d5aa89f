using WordStory.Core;

namespace WordStory.Game.Config;

/// <summary>A level's tip text per language.</summary>
public sealed class TipVo : ITabItemWith1Key<int>
{
    public int LevelID;
    public Dictionary<string, string> LangTxt = new();

    public int GetKey1() => LevelID;

    /// <summary>The text under <paramref name="lang"/> when the key exists (even empty), else the "en" text.</summary>
    public string GetLang(string lang) => LangText.Get(LangTxt, lang, "en", emptyIsMissing: false);
}
