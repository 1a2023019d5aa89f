namespace WordStory;

/// <summary>One row of the UI table: a panel's identifier, template resource, sorting order and link flag.</summary>
public sealed class KVUIVo
{
    public int UIID;
    /// <summary>Resource path of the panel's UI template, such as "Prefab/GameUI".</summary>
    public string Url = "";
    /// <summary>Sorting order on the canvas; higher is drawn on top.</summary>
    public int Order;
    /// <summary>The panel's view may also sit in a scene and attach itself.</summary>
    public bool IsLink;

    public static KVUIVo Create(int uiid, string url, int order, bool isLink)
        => new() { UIID = uiid, Url = url ?? "", Order = order, IsLink = isLink };
}
