namespace WordStory;

/// <summary>The UI table: every panel's template resource, sorting order and link flag.</summary>
public static class UIConfig
{
    public static SortedDictionary<int, KVUIVo> m_UIMaps = new();

    public static void Init()
    {
        m_UIMaps = new SortedDictionary<int, KVUIVo>();
        Add(PDUIConfig.GameUI, "Prefab/GameUI", 0, false);
        Add(PDUIConfig.GameWinPanel, "Prefab/GameWinPanel", 10, false);
        Add(PDUIConfig.GameLosePanel, "Prefab/GameLosePanel", 9, false);
        Add(PDUIConfig.SetUpPanel, "Prefab/SetUpPanel", 0, false);
        Add(PDUIConfig.GuidePanel, "Prefab/GuidePanel", 12, false);
        Add(PDUIConfig.TipPanel, "Prefab/TipPanel", 10, false);
        Add(WordGameUIConfig.ChangePanel, "Prefab/ChangePanel", 11, true);
        Add(WordGameUIConfig.StoryPanel, "Prefab/StoryPanel", 10, true);
        Add(WordGameUIConfig.StagePanel, "Prefab/StagePanel", 11, true);
        Add(WordGameUIConfig.EnergyPanel, "Prefab/EnergyPanel", 10, false);
        Add(WordGameUIConfig.EnergyAdsPanel, "Prefab/EnergyAdsPanel", 10, false);
        Add(WordGameUIConfig.SignPanel, "Prefab/SignPanel", 10, false);
    }

    /// <summary>The row of a panel; only the panels of the table have one (others fail with the map's missing-key error).</summary>
    public static KVUIVo GetKVUIVo(int uiid) => m_UIMaps[uiid];

    private static void Add(int uiid, string url, int order, bool isLink) => m_UIMaps.Add(uiid, KVUIVo.Create(uiid, url, order, isLink));
}
