using System.Numerics;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;
using WordStory.Core;
using WordStory.Escape;
using WordStory.Game.Config;

namespace WordStory.Game;

/// <summary>An entry row of the stage panel: open up to the stored progress (all rows once the level is won).</summary>
public sealed class LevelStageItem : Behaviour
{
    public bool isLock;
    public int m_sayID;
    public RectTransform? rectt;
    public Text? LevelNum;
    public Image? Img;
    /// <summary>Shown once the entry is found (every entry before the one the player is at, all of a won level).</summary>
    public SceneObject? Tick;
    public int idx = -1;

    protected override void Awake() => rectt ??= Transform as RectTransform;

    public void Init(ChapterVo cptvo, int index)
    {
        idx = -1;
        var describe = cptvo.Describe ?? Array.Empty<int>();
        m_sayID = index >= 0 && index < describe.Length ? describe[index] : 0;
        if (LevelNum != null) LevelNum.Value = (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        isLock = IsLocked(describe, index, LevelManager.SP.CurLevelVo?.ID, out idx);
        if (Img != null) Img.Color = isLock ? ChapterSwitchItem.LockedPanelTint : Color.White;
        Tick?.SetActive(IsFound(index, LevelManager.SP.CurLevelVo?.ID, idx));
    }

    /// <summary>True when the entry at <paramref name="index"/> was won: the level is won, or the player is at a later entry.</summary>
    public static bool IsFound(int index, string? levelID, int progress)
    {
        var data = levelID == null ? null : PDUserDataManager.SP.GetLevelData(levelID);
        return data != null && (data.Type == 2 || progress > index);
    }

    /// <summary>
    /// The first entry is always open, every entry up to and including the stored progress entry
    /// is open, and every entry of a won level is open.
    /// </summary>
    public static bool IsLocked(int[] describe, int index, string? levelID, out int progress)
    {
        progress = -1;
        var data = levelID == null ? null : PDUserDataManager.SP.GetLevelData(levelID);
        if (data != null)
        {
            progress = Array.IndexOf(describe, data.SayId);
            if (data.Type == 2) return false;
        }
        return progress < index && !(progress == -1 && index == 0);
    }

    public void OnClick()
    {
        if (isLock) return;
        WordTGameCtrl.SP.InitStory(m_sayID);
        KVEventManager.SP?.ExecuteEvent("KVUIHide", WordGameUIConfig.StagePanel);
    }

    public void Show()
    {
        if (rectt == null) return;
        rectt.AnchoredPosition = new Vector2(-1000f, rectt.AnchoredPosition.Y);
        Transform.TweenPositionX(0f, 0.5f);
    }
}
