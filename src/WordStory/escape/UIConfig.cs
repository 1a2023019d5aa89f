using Engine.UI;
using WordStory.UI;

namespace WordStory.Escape;

/// <summary>The UI table: every panel's template resource, sorting order (from its layer) and link flag.</summary>
public static class UIConfig
{
    public static SortedDictionary<int, KVUIVo> m_UIMaps = new();

    public static void Init()
    {
        m_UIMaps = new SortedDictionary<int, KVUIVo>();
        Add(PDUIConfig.GameUI, "Prefab/GameUI", UILayers.OrderOf(UILayer.Hud), false);
        Add(WordGameUIConfig.EnergyPanel, "Prefab/EnergyPanel", UILayers.OrderOf(UILayer.Hud, 10), false);
        Add(WordGameUIConfig.StoryPanel, "Prefab/StoryPanel", UILayers.OrderOf(UILayer.Story), true);
        Add(WordGameUIConfig.ChangePanel, "Prefab/ChangePanel", UILayers.OrderOf(UILayer.Pick), true);
        // panels: of two open at once the later one in this list draws on top
        Add(WordGameUIConfig.StagePanel, "Prefab/StagePanel", UILayers.OrderOf(UILayer.Panel, 10), true);
        Add(PDUIConfig.GameLosePanel, "Prefab/GameLosePanel", UILayers.OrderOf(UILayer.Panel, 20), false);
        Add(PDUIConfig.GameWinPanel, "Prefab/GameWinPanel", UILayers.OrderOf(UILayer.Panel, 21), false);
        Add(WordGameUIConfig.LevelCompletePanel, "Prefab/LevelCompletePanel", UILayers.OrderOf(UILayer.Panel, 22), false);
        Add(PDUIConfig.TipPanel, "Prefab/TipPanel", UILayers.OrderOf(UILayer.Panel, 30), false);
        Add(PDUIConfig.SetUpPanel, "Prefab/SetUpPanel", UILayers.OrderOf(UILayer.Panel, 40), false);
        Add(WordGameUIConfig.SignPanel, "Prefab/SignPanel", UILayers.OrderOf(UILayer.Panel, 50), false);
        Add(WordGameUIConfig.EnergyAdsPanel, "Prefab/EnergyAdsPanel", UILayers.OrderOf(UILayer.Panel, 60), false);
        Add(PDUIConfig.GuidePanel, "Prefab/GuidePanel", UILayers.OrderOf(UILayer.Guide), false);
    }

    /// <summary>The row of a panel; only the panels of the table have one (others fail with the map's missing-key error).</summary>
    public static KVUIVo GetKVUIVo(int uiid) => m_UIMaps[uiid];

    private static void Add(int uiid, string url, int order, bool isLink) => m_UIMaps.Add(uiid, KVUIVo.Create(uiid, url, order, isLink));
}
