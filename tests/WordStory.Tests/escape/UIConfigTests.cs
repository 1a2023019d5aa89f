/*
 * Checks the static panel table that UIConfig.Init fills, by single rows and by its whole set of
 * ids; each test calls Init itself, so neither depends on the other having run.
 */
using WordStory.Escape;

namespace WordStory.Tests.Escape;

public class UIConfigTests
{
    [Theory]
    [InlineData(1, "Prefab/GameUI", 100, false)]
    [InlineData(4, "Prefab/GameLosePanel", 420, false)]
    [InlineData(8, "Prefab/TipPanel", 430, false)]
    [InlineData(9, "Prefab/GuidePanel", 600, false)]
    [InlineData(11, "Prefab/StoryPanel", 200, true)]
    [InlineData(12, "Prefab/StagePanel", 410, true)]
    [InlineData(15, "Prefab/SignPanel", 450, false)]
    public void Rows_of_the_table(int id, string url, int order, bool link)
    {
        UIConfig.Init();
        var vo = UIConfig.GetKVUIVo(id);
        Assert.Equal((id, url, order, link), (vo.UIID, vo.Url, vo.Order, vo.IsLink));
    }

    [Fact]
    public void Thirteen_panels_three_of_them_linked_and_no_bag_panels()
    {
        UIConfig.Init();
        UIConfig.Init(); // a second fill replaces the map
        // The comparison is ordered, so the ids must also come out in this sequence.
        Assert.Equal([1, 3, 4, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16], UIConfig.m_UIMaps.Keys);
        Assert.Equal([10, 11, 12], UIConfig.m_UIMaps.Values.Where(v => v.IsLink).Select(v => v.UIID));
        // 2, 5 and 6 are gaps and 17 lies just past the last id; a lookup of these throws instead
        // of returning null.
        foreach (int missing in new[] { 2, 5, 6, 17 })
            Assert.Throws<KeyNotFoundException>(() => UIConfig.GetKVUIVo(missing));
    }
}
