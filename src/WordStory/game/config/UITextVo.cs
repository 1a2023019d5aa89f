using WordStory.Core;

namespace WordStory.Game.Config;

/// <summary>One interface text per language, named by its key.</summary>
public sealed class UITextVo : ITabItemWith1Key<string>
{
    public string Key = "";
    public Dictionary<string, string> LangTxt = new();

    public string GetKey1() => Key;

    /// <summary>The text under <paramref name="lang"/> when present and not empty, else the English one.</summary>
    public string GetLang(string lang) => LangText.Get(LangTxt, lang, "en", emptyIsMissing: true);
}

/// <summary>The interface texts ("Configs/UITextCfg"), keyed by text key.</summary>
public sealed class UITextVoCfgMgr : CCfg1KeyMgrTemplate<UITextVoCfgMgr, string, UITextVo>
{
    public const string Path = "Configs/UITextCfg";
}
