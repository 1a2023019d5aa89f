using WordStory.Core;

namespace WordStory.Game.Config;

/// <summary>One level: its scene, place in the order, next level, lock kind and picture.</summary>
public sealed class LevelVo : ITabItemWith1Key<string>
{
    public string ID = "";
    /// <summary>Name of the scene the level loads.</summary>
    public string Path = "";
    /// <summary>Position in the overall order (the player sees the level's number in its own list, <see cref="WordLevels.NumberInList"/>).</summary>
    public int Order;
    /// <summary>Group key of the level's answer pages.</summary>
    public int AnswerID;
    /// <summary>The level that follows; empty for the last level.</summary>
    public string NextID = "";
    /// <summary>0 = ordinary level; anything else is skipped by the fixed-number unlock and may be force-unlocked.</summary>
    public int LockType;
    /// <summary>Picture of the level in the level list.</summary>
    public string Img = "";
    /// <summary>The level's title per language.</summary>
    public Dictionary<string, string> LangTxt = new();

    public string GetKey1() => ID;

    /// <summary>The title under <paramref name="lang"/> when present and not empty, else the English one.</summary>
    public string GetLang(string lang) => LangText.Get(LangTxt, lang, "en", emptyIsMissing: true);

    public LevelVo Clone() => new()
    {
        ID = ID, Path = Path, Order = Order, AnswerID = AnswerID, NextID = NextID, LockType = LockType, Img = Img,
        LangTxt = new Dictionary<string, string>(LangTxt),
    };
}
