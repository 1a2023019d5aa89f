using WordStory.Core;

namespace WordStory.Game.Config;

/// <summary>A dialogue node: its lines and the node that follows.</summary>
public sealed class SayVo : ITabItemWith1Key<int>
{
    public int SayID;
    public int SayType;
    public string ImgPath = "";
    public int point;
    /// <summary>Line ids, shown in this order.</summary>
    public int[] sayText = Array.Empty<int>();
    public bool IsAuto;
    public bool IsContinue;
    /// <summary>The next node; an id without a row ends the dialogue.</summary>
    public int nextID;
    public int endText;
    public int misleadSayId;

    public int GetKey1() => SayID;
}
