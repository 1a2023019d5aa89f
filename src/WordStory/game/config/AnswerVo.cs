using WordStory.Core;

namespace WordStory.Game.Config;

/// <summary>One answer page of a level (grouped by the level's AnswerID).</summary>
public sealed class AnswerVo : ITabItemWith1Key<int>
{
    public int LevelID;
    public string TipImg = "";
    public Dictionary<string, string> LangTxt = new();

    public int GetKey1() => LevelID;

    /// <summary>The text under <paramref name="lang"/> when the key exists (even empty), else the "en" text.</summary>
    public string GetLang(string lang) => LangText.Get(LangTxt, lang, "en", emptyIsMissing: false);
}
