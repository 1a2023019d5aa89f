using WordStory.Core;

namespace WordStory.Escape;

/// <summary>One item of the bag's item table.</summary>
public sealed class BagItemVo : ITabItemWith1Key<int>
{
    public int ID;
    /// <summary>Sprite name of the icon in the loaded atlases.</summary>
    public string IconUrl = "";
    public bool IsUse;
    /// <summary>Names of the scene objects the item may be dropped on (exact, case-sensitive).</summary>
    public string[] UseTarget = Array.Empty<string>();
    public bool IsShow;
    public string ShowUrl = "";
    public bool IsCanCombine;
    public int CombineItemID;
    public bool IsCanDecompose;
    public int DecomposeItemID;
    public bool IsPile;
    public int NumPile;
    public string Sound = "";
    /// <summary>Resource path of the item's own drag entry; empty means the default one.</summary>
    public string CustomPrefab = "";
    /// <summary>Names of the scene areas that animate the dragged item; may be absent.</summary>
    public string[]? Triggers;

    public int GetKey1() => ID;

    /// <summary>A copy with its own arrays.</summary>
    public BagItemVo Clone()
    {
        var c = (BagItemVo)MemberwiseClone();
        c.UseTarget = UseTarget?.ToArray()!;
        c.Triggers = Triggers?.ToArray();
        return c;
    }
}

public sealed class BagItemVoCfgMgr : CCfg1KeyMgrTemplate<BagItemVoCfgMgr, int, BagItemVo> { }

/// <summary>One combination: the items consumed (and how many of each) and the item it yields.</summary>
public sealed class BagItemCombineVo : ITabItemWith1Key<int>
{
    public int ID;
    public int ItemID;
    public int[] Items = Array.Empty<int>();
    public int[] ItemNums = Array.Empty<int>();

    public int GetKey1() => ID;
}

public sealed class BagItemCombineVoCfgMgr : CCfg1KeyMgrTemplate<BagItemCombineVoCfgMgr, int, BagItemCombineVo> { }
