using Engine.Assets;
using WordStory.Core;

namespace WordStory.Game.Config;

/// <summary>The sign-in days ("Configs/SignVoCfg"), with every day also listed by ID.</summary>
public sealed class SignVoCfgMgr : CCfg1KeyMgrTemplate<SignVoCfgMgr, int, SignVoCfg>
{
    public const string Path = "Configs/SignVoCfg";

    /// <summary>All days sorted by ID; null until the table loaded.</summary>
    public List<SignVoCfg>? signVoList;

    public override bool Init(TextAsset? text)
    {
        if (!base.Init(text)) return false;
        // walked, not copied through the collection interface (whose code the compiled image lacks)
        var list = new List<SignVoCfg>(ItemTable.Count);
        foreach (var item in ItemTable.Values) list.Add(item);
        list.Sort((a, b) => a.ID.CompareTo(b.ID));
        signVoList = list;
        return true;
    }
}
