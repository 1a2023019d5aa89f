using Engine.Assets;
using WordStory.Core;

namespace WordStory.Game.Config;

/// <summary>The level table ("Configs/LevelCfg"), with every level also listed by Order.</summary>
public sealed class LevelVoCfgMgr : CCfg1KeyMgrTemplate<LevelVoCfgMgr, string, LevelVo>
{
    public const string Path = "Configs/LevelCfg";

    /// <summary>All levels sorted by Order; null until the table loaded.</summary>
    public List<LevelVo>? LevelVoLists;

    public override bool Init(TextAsset? text)
    {
        if (!base.Init(text)) return false;
        // walked, not copied through the collection interface (whose code the compiled image lacks)
        var list = new List<LevelVo>(ItemTable.Count);
        foreach (var item in ItemTable.Values) list.Add(item);
        list.Sort((a, b) => a.Order.CompareTo(b.Order));
        LevelVoLists = list;
        return true;
    }
}
