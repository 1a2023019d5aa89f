using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

namespace WordStory;

public enum ChapterType { men = 0, women = 1 }

/// <summary>
/// The start screen: two list buttons, a row of chapter cards for the chosen list and the level
/// list of the chosen chapter; a back button returns to the first state.
/// </summary>
public sealed class Welcome : Behaviour
{
    public Button? m_ToWelcomeBtn;
    public RectTransform? m_Viewport3Rectt;
    public RectTransform? m_canvasRectt;
    public Transform? m_bg;
    public RectTransform? m_UP;
    public RectTransform? m_DOWN;
    public Button? m_qd;
    public Vector2 defaultUP;
    public Vector2 defaultDOWN;
    public WelcomeSwitchItem[] m_WelcomeSwitchItemArray = Array.Empty<WelcomeSwitchItem>();
    public ChapterSwitchItem? m_chapterSwitchItem;
    public RectTransform? m_chaptercontent;
    public ScrollRect? m_chapterscroll;
    public List<ChapterSwitchItem> m_chapterItemlistPool = new();
    public List<ChapterSwitchItem> m_chapterItemScrollList = new();
    public ChapterStageItem? m_levelStageItem;
    public RectTransform? m_levelcontent;
    public ScrollRect? m_levelscroll;
    public List<ChapterStageItem> m_levelItemlistPool = new();
    public List<ChapterStageItem> m_levelItemScrollList = new();

    /// <summary>The canvas size in UI units.</summary>
    public Vector2 CanvasSize => m_canvasRectt?.Size ?? new Vector2(540, 960);

    protected override void Start()
    {
        if (m_UP != null) defaultUP = m_UP.AnchoredPosition;
        if (m_DOWN != null) defaultDOWN = m_DOWN.AnchoredPosition;
        m_chapterscroll?.SceneObject.SetActive(false);
        m_levelscroll?.SceneObject.SetActive(false);
        PDADSManager.HideBanner(PDADSManager.BannerAdsID);
        if (m_ToWelcomeBtn != null)
        {
            m_ToWelcomeBtn.SceneObject.SetActive(false);
            m_ToWelcomeBtn.OnClick.AddListener(onClickWelcome);
        }
        m_qd?.OnClick.AddListener(onClickQD);
    }

    public void ClickStart() => KVDirector.SP?.LoadScene("StageScene");

    public void onClickQD() => KVEventManager.SP?.ExecuteEvent("KVUIShow", WordGameUIConfig.SignPanel);

    public void onClickWelcome()
    {
        m_bg?.TweenScale(1f, 0.25f);
        m_UP?.TweenAnchoredY(defaultUP.Y, 0.25f);
        m_DOWN?.TweenAnchoredY(defaultDOWN.Y, 0.25f);
        CloseChapterScroll();
        CloseLevelScroll();
        foreach (var item in m_WelcomeSwitchItemArray) item?.CloseReturn();
        m_ToWelcomeBtn?.SceneObject.SetActive(false);
    }

    /// <summary>The back key on the lists: from the level rows back to the cards, from the cards back to the start; false on the start itself.</summary>
    public bool GoBack()
    {
        var open = m_chapterItemScrollList.FirstOrDefault(c => !c.IsDestroyed && c.SceneObject.ActiveInHierarchy && c.m_clicktype == ChapterSwitchItem.ClickType.ClickReturn);
        if (open != null)
        {
            open.ClickReturn();
            return true;
        }
        if (m_ToWelcomeBtn != null && m_ToWelcomeBtn.SceneObject.ActiveInHierarchy)
        {
            onClickWelcome();
            return true;
        }
        return false;
    }

    public bool IsChapterScrollLock { set { if (m_chapterscroll != null) m_chapterscroll.Horizontal = value; } }

    public bool IsLevelScrollLock { set { if (m_levelscroll != null) m_levelscroll.Vertical = value; } }

    public void CreatChapterScroll(ChapterType cpttype)
    {
        m_bg?.TweenScale(1.2f, 0.25f);
        m_UP?.TweenAnchoredY(defaultUP.Y + 1000f, 0.25f);
        m_DOWN?.TweenAnchoredY(defaultDOWN.Y - 1000f, 0.25f);
        string key = cpttype == ChapterType.women ? "women" : "men";
        var vo = WelcomeVoCfgMgr.SP.GetConfig(key);
        if (vo == null) Log.Error($"start screen: the list \"{key}\" is not in {WelcomeVoCfgMgr.Path}");
        else showChapterScroll(vo);
        foreach (var item in m_WelcomeSwitchItemArray) item?.Close();
    }

    public void CloseChapterScroll()
    {
        m_chapterscroll?.SceneObject.SetActive(false);
        foreach (var c in m_chapterItemScrollList) c.SceneObject.SetActive(false);
    }

    public void CloseOther(int index)
    {
        for (int i = 0; i < m_chapterItemScrollList.Count; i++)
            if (i != index) m_chapterItemScrollList[i].Close();
    }

    public void ReturnOther(int index)
    {
        for (int i = 0; i < m_chapterItemScrollList.Count; i++)
            if (i != index) m_chapterItemScrollList[i].ResetDisplay();
    }

    public void CreatLevelScroll(LevelChapterVo vo)
    {
        m_Viewport3Rectt?.SetInsetAndSizeFromParentEdge(RectEdge.Top, 350f, CanvasSize.Y - 350f);
        showLevelScroll(vo);
    }

    public void CloseLevelScroll()
    {
        m_levelscroll?.SceneObject.SetActive(false);
        foreach (var r in m_levelItemScrollList) r.SceneObject.SetActive(false);
    }

    private void showChapterScroll(WelcomeVoCfg vo)
    {
        m_ToWelcomeBtn?.SceneObject.SetActive(true);
        if (m_chaptercontent != null) m_chaptercontent.AnchoredPosition = new Vector2(0, m_chaptercontent.AnchoredPosition.Y);
        IsChapterScrollLock = true;
        m_chapterscroll?.SceneObject.SetActive(true);
        var chapters = vo.Chapters ?? Array.Empty<string>();
        if (m_chaptercontent != null) m_chaptercontent.SizeDelta = new Vector2(350f * chapters.Length, m_chaptercontent.SizeDelta.Y);
        m_chapterItemScrollList.Clear();
        if (m_chapterSwitchItem == null || m_chaptercontent == null)
        {
            Log.Error("start screen: the chapter card template or its row is not set");
            return;
        }
        for (int i = 0; i < chapters.Length; i++)
        {
            var chapter = LevelChapterVoMgr.SP.GetConfig(chapters[i]);
            if (chapter == null)
            {
                Log.Warning($"start screen: list \"{vo.ID}\" names a chapter \"{chapters[i]}\" that is not in {LevelChapterVoMgr.Path}");
                continue;
            }
            var card = Pooled(m_chapterItemlistPool, m_chapterItemScrollList.Count, m_chapterSwitchItem, m_chaptercontent);
            m_chapterItemScrollList.Add(card);
            string first = chapter.ContainStage is { Length: > 0 } cs ? cs[0] : "";
            bool locked = PDUserDataManager.SP.GetLevelData(first) == null;
            card.Init(m_chapterItemScrollList.Count - 1, chapter.Img, this, chapter.ChapterID, locked);
        }
        StartRoutine(showCards());
    }

    private IEnumerator showCards()
    {
        for (int i = 0; i < m_chapterItemScrollList.Count; i++)
        {
            m_chapterItemScrollList[i].Show(i);
            yield return Wait.Seconds(0.25f);
        }
    }

    private void showLevelScroll(LevelChapterVo vo)
    {
        if (m_levelcontent != null) m_levelcontent.AnchoredPosition = new Vector2(m_levelcontent.AnchoredPosition.X, 0);
        m_levelscroll?.SceneObject.SetActive(true);
        var levels = vo.ContainStage ?? Array.Empty<string>();
        if (m_levelcontent != null) m_levelcontent.SizeDelta = new Vector2(m_levelcontent.SizeDelta.X, 120f * levels.Length + 100f);
        m_levelItemScrollList.Clear();
        if (m_levelStageItem == null || m_levelcontent == null)
        {
            Log.Error("start screen: the level row template or its list is not set");
            return;
        }
        foreach (var id in levels)
        {
            var level = LevelVoCfgMgr.SP.GetConfig(id);
            if (level == null)
            {
                Log.Warning($"start screen: chapter \"{vo.ChapterID}\" names a level \"{id}\" that is not in {LevelVoCfgMgr.Path}");
                continue;
            }
            var row = Pooled(m_levelItemlistPool, m_levelItemScrollList.Count, m_levelStageItem, m_levelcontent);
            m_levelItemScrollList.Add(row);
            int lockType = PDUserDataManager.SP.GetLevelData(level.ID)?.Type ?? 0;
            row.InitData(level.ID, level.Img, level.Order, lockType);
        }
        StartRoutine(showRows());
    }

    private IEnumerator showRows()
    {
        for (int i = 0; i < m_levelItemScrollList.Count; i++)
        {
            m_levelItemScrollList[i].Show(i);
            yield return Wait.Seconds(0.1f);
        }
    }

    private static T Pooled<T>(List<T> pool, int i, T template, RectTransform parent) where T : Component
    {
        if (pool.Count < i + 1)
        {
            var made = SceneObject.Instantiate(template, parent);
            made.SceneObject.SetActive(false);
            pool.Add(made);
        }
        return pool[i];
    }
}

/// <summary>One of the two list buttons of the start screen.</summary>
public sealed class WelcomeSwitchItem : Behaviour
{
    public ChapterType m_type;
    public Welcome? m_root;
    public RectTransform? rectt;
    public Button? btn;
    public Vector2 m_defaultPos;

    protected override void Start()
    {
        rectt ??= Transform as RectTransform;
        btn ??= GetComponent<Button>();
        if (rectt != null) m_defaultPos = rectt.AnchoredPosition;
        btn?.OnClick.AddListener(ClickDomove);
    }

    public void ClickDomove()
    {
        if (btn != null) btn.Interactable = false;
        m_root?.CreatChapterScroll(m_type);
    }

    public void Close() => rectt?.TweenAnchoredX(m_type == ChapterType.women ? 1000f : -1000f, 0.5f);

    public void CloseReturn()
    {
        if (btn != null) btn.Interactable = true;
        rectt?.TweenAnchoredX(m_defaultPos.X, 0.5f);
    }
}

/// <summary>A chapter card of the start screen: opens to the top and shows its levels.</summary>
public sealed class ChapterSwitchItem : Behaviour
{
    public enum ClickType { ClickDomove = 0, ClickReturn = 1 }

    public static readonly Color LockedTint = new(0.55f, 0.55f, 0.55f, 1f);

    public RectTransform? content;
    public RectTransform? rectt;
    public Welcome? root;
    public string m_chapterId = "";
    public int m_index;
    public Image? back;
    public Image? ChapterPage;
    public Button? btn;
    public Vector2 m_defaultPos;
    public Vector2 m_defaultSize;
    public float m_defaultContentX;
    public RectTransform? m_canvasRectt;
    public bool m_islock;
    public ClickType m_clicktype;

    protected override void Awake()
    {
        rectt ??= Transform as RectTransform;
        content = Transform.Parent as RectTransform;
        if (rectt != null) m_defaultSize = rectt.Size;
        Transform top = Transform;
        while (top.Parent != null) top = top.Parent;
        m_canvasRectt = top as RectTransform;
        btn ??= GetComponent<Button>();
        btn?.OnClick.AddListener(BtnClick);
    }

    private Vector2 CanvasSize => root?.m_canvasRectt?.Size ?? m_canvasRectt?.Size ?? new Vector2(540, 960);

    public void Init(int index, string path, Welcome wel, string chapterId, bool islock)
    {
        m_index = index;
        root = wel;
        m_chapterId = chapterId;
        m_islock = islock;
        if (ChapterPage != null)
        {
            ChapterPage.Sprite = string.IsNullOrEmpty(path) ? null : Resources.Load<Sprite>(path);
            if (ChapterPage.Sprite == null) Log.Warning($"chapter \"{chapterId}\": picture \"{path}\" is missing");
            ChapterPage.Color = islock ? LockedTint : Color.White;
        }
        m_clicktype = ClickType.ClickDomove;
        if (btn != null) btn.Interactable = true;
    }

    public void Show(int index)
    {
        m_clicktype = ClickType.ClickDomove;
        SceneObject.SetActive(true);
        if (rectt == null) return;
        rectt.AnchoredPosition = new Vector2(1000, 0);
        rectt.Size = Vector2.Zero;
        float x = (m_defaultSize.X + 20f) * index + 50f;
        rectt.TweenAnchoredX(x, 0.5f);
        rectt.TweenSize(m_defaultSize, 0.5f);
        m_defaultPos = new Vector2(x, rectt.AnchoredPosition.Y);
    }

    public void BtnClick()
    {
        if (m_clicktype == ClickType.ClickReturn) ClickReturn();
        else ClickDomove();
    }

    public void ClickDomove()
    {
        if (m_islock || root == null || rectt == null) return;
        var vo = LevelChapterVoMgr.SP.GetConfig(m_chapterId);
        if (vo == null)
        {
            Log.Error($"chapter \"{m_chapterId}\" is not in {LevelChapterVoMgr.Path}; it does not open");
            return;
        }
        m_clicktype = ClickType.ClickReturn;
        root.CloseOther(m_index);
        root.CreatLevelScroll(vo);
        root.IsChapterScrollLock = false;
        if (content != null)
        {
            m_defaultContentX = content.AnchoredPosition.X;
            content.TweenAnchoredX(0f, 0.5f);
        }
        var canvas = CanvasSize;
        rectt.TweenAnchoredPosition(new Vector2(0f, canvas.Y * 0.5f - 250f), 0.5f);
        rectt.TweenSize(new Vector2(canvas.X, 200f), 0.5f);
    }

    public void ClickReturn()
    {
        m_clicktype = ClickType.ClickDomove;
        if (root != null)
        {
            root.IsChapterScrollLock = true;
            root.ReturnOther(m_index);
            root.CloseLevelScroll();
        }
        content?.TweenAnchoredX(m_defaultContentX, 0.5f);
        rectt?.TweenAnchoredPosition(m_defaultPos, 0.5f);
        rectt?.TweenSize(m_defaultSize, 0.5f);
    }

    public void Close()
    {
        if (btn != null) btn.Interactable = false;
        rectt?.TweenSize(Vector2.Zero, 0.5f);
    }

    public void ResetDisplay()
    {
        if (btn != null) btn.Interactable = true;
        rectt?.TweenSize(m_defaultSize, 0.5f);
    }
}

/// <summary>A level row of the start screen; an open level starts on a tap.</summary>
public sealed class ChapterStageItem : Behaviour, IPointerClickReceiver
{
    public const string LockPicture = "Img/xzgq_gqs";

    public Action? OnSelectedHanld;
    public Text? m_NumTxt;
    public Image? m_Img;
    public int m_lockType;
    public string m_LevelID = "";
    public Vector2 m_defaultSize;
    public RectTransform? rectt;

    protected override void Awake()
    {
        rectt = Transform as RectTransform;
        if (rectt != null) m_defaultSize = rectt.Size;
    }

    public void InitData(string levelID, string img, int levelNum, int lockType)
    {
        m_LevelID = levelID;
        if (m_NumTxt != null) m_NumTxt.Value = lockType != 0 ? (levelNum + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        m_lockType = lockType;
        string path = lockType != 0 ? img : LockPicture;
        if (m_Img != null)
        {
            m_Img.Sprite = string.IsNullOrEmpty(path) ? null : Resources.Load<Sprite>(path);
            if (m_Img.Sprite == null) Log.Warning($"level \"{levelID}\": picture \"{path}\" is missing");
        }
    }

    public void Show(int index)
    {
        SceneObject.SetActive(true);
        if (rectt == null) return;
        rectt.AnchoredPosition = new Vector2(-1000f, -50f - (m_defaultSize.Y + 20f) * index);
        rectt.TweenAnchoredX(0f, 0.5f);
    }

    public void OnPointerClick(PointerData eventData) => Open();

    /// <summary>Starts the level when it is open and its scene exists.</summary>
    public void Open()
    {
        if (m_lockType == 0) return;
        if (!WordLevels.CanOpen(m_LevelID)) return;
        LevelManager.SP.CreateLevel(m_LevelID);
        KVEventManager.SP?.ExecuteEvent("KVUIShow", WordGameUIConfig.StagePanel);
    }
}

/// <summary>Checks a level before it is opened.</summary>
public static class WordLevels
{
    /// <summary>True when the level is in the table, has a story and its scene is shipped; otherwise one log line says why.</summary>
    public static bool CanOpen(string levelID)
    {
        var vo = LevelVoCfgMgr.SP.GetConfig(levelID);
        if (vo == null)
        {
            Log.Error($"level \"{levelID}\" is not in {LevelVoCfgMgr.Path}; it does not open");
            return false;
        }
        if (string.IsNullOrEmpty(vo.Path) || !Resources.Exists("Scenes/" + vo.Path))
        {
            Log.Error($"level \"{levelID}\": its scene \"{vo.Path}\" is missing; it does not open");
            return false;
        }
        if (ChapterVoCfgMgr.SP.GetConfig(levelID) is not { Describe.Length: > 0 })
        {
            Log.Error($"level \"{levelID}\" has no story entries in {ChapterVoCfgMgr.Path}; it does not open");
            return false;
        }
        return true;
    }
}
