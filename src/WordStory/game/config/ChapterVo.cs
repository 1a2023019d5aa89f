using Engine.Platform;
using WordStory.Core;

namespace WordStory.Game.Config;

/// <summary>The story of one level (keyed by the level id): its entries and per entry the right choice and texts.</summary>
public sealed class ChapterVo : ITabItemWith1Key<string>
{
    public string ChapterID = "";
    /// <summary>Story entries in playing order; each is the dialogue node the entry starts at.</summary>
    public int[] Describe = Array.Empty<int>();
    /// <summary>Per entry: the id of the right choice.</summary>
    public int[] NextId = Array.Empty<int>();
    /// <summary>Per entry: the line shown on the right choice.</summary>
    public int[] WinText = Array.Empty<int>();
    /// <summary>Per entry, or one element for every entry: the line shown on a wrong choice.</summary>
    public int[] LoseText = Array.Empty<int>();
    public int Order;
    /// <summary>Per entry: the hint picture's name under "go/".</summary>
    public string[] WinTexture = Array.Empty<string>();

    public string GetKey1() => ChapterID;

    /// <summary>The losing line of entry <paramref name="index"/>: a single element serves every entry.</summary>
    public int GetLoseText(int index) => LoseText is { Length: 1 } ? LoseText[0] : At(LoseText, index, nameof(LoseText));

    public int GetWinText(int index) => At(WinText, index, nameof(WinText));

    public int GetNextId(int index) => At(NextId, index, nameof(NextId));

    public string GetWinTexture(int index)
    {
        if (WinTexture != null && index >= 0 && index < WinTexture.Length) return WinTexture[index] ?? "";
        Log.Warning($"story \"{ChapterID}\": {nameof(WinTexture)} has no element for entry {index}");
        return "";
    }

    /// <summary>-1 (no such row) when the column is too short for the entry.</summary>
    private int At(int[]? column, int index, string name)
    {
        if (column != null && index >= 0 && index < column.Length) return column[index];
        Log.Warning($"story \"{ChapterID}\": {name} has no element for entry {index}");
        return -1;
    }
}
