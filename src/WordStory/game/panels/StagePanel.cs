/*
 * Lists the story entries of the current level as rows cloned from one template. Each showing runs
 * Init, which looks up the level's record, fills one row per Describe element and hides the rest.
 * Rows stay in itemLis between showings and are reused by index.
 */
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.UI;
using WordStory.Escape;
using WordStory.Game.Config;
using WordStory.UI;

namespace WordStory.Game.Panels;

/// <summary>The entry list of the current level.</summary>
public sealed class StagePanel : KVUIBaseView
{
    public LevelStageItem? item;
    public RectTransform? box;
    public KVButtonScale? CloseBtn;
}

public sealed class StagePanelCtrl : KVUICtrlTemplate<StagePanel>
{
    public List<LevelStageItem> itemLis = new();

    public StagePanelCtrl(KVUIVo vo) : base(vo) { }

    protected override void created()
    {
        m_view!.CloseBtn?.onClick.AddListener(clickCloseUI);
        // The template itself stays hidden; Init activates each row it uses.
        m_view.item?.SceneObject.SetActive(false);
    }

    protected override void showed() => Init();

    public void Init()
    {
        var cur = LevelManager.SP.CurLevelVo;
        var record = cur == null ? null : ChapterVoCfgMgr.SP.GetConfig(cur.ID);
        // A missing level, record or Describe gives 0, so the loop is skipped and hideExcess(0)
        // hides every row.
        int n = record?.Describe?.Length ?? 0;
        if (cur != null && record == null) Log.Warning($"stage panel: level \"{cur.ID}\" has no story; no entries are shown");
        for (int i = 0; i < n; i++)
        {
            var row = getItem(i);
            if (row == null) break;
            row.SceneObject.SetActive(true);
            row.Init(record!, i);
            // Rows stack downwards with a gap of 16: at height 100 their offsets are -20, -136 and
            // -252.
            if (row.Transform is RectTransform r) r.AnchoredPosition = new Vector2(0, -20f - i * (r.Size.Y + 16f));
        }
        hideExcess(n);
        if (m_view?.box != null) m_view.box.SizeDelta = new Vector2(m_view.box.SizeDelta.X, Math.Max(m_view.box.SizeDelta.Y, 0));
    }

    private LevelStageItem? getItem(int index)
    {
        // Adds at most one row per call, so indexes must be requested in ascending order without
        // gaps, as Init does.
        if (index >= itemLis.Count)
        {
            if (m_view?.item == null || m_view.box == null) return null;
            var made = SceneObject.Instantiate(m_view.item, m_view.box);
            made.SceneObject.Name = "LevelStageItem(Clone)";
            itemLis.Add(made);
        }
        return itemLis[index];
    }

    private void hideExcess(int length)
    {
        for (int i = length; i < itemLis.Count; i++) itemLis[i].SceneObject.SetActive(false);
    }

    protected override void destoryed() => itemLis.Clear();
}
