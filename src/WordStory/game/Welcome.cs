using System.Collections;
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Engine.UI.Events;
using WordStory.Core;
using WordStory.Escape;
using WordStory.Game.Config;
using WordStory.Sdk;
using WordStory.UI;

namespace WordStory.Game;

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
    /// <summary>The heading over the chapter row (the list's name); its parent is the box shown with it.</summary>
    public Text? m_heading;
    /// <summary>The note that says why a closed level or chapter does not open; its parent is shown for a moment.</summary>
    public Text? m_notice;
    public ChapterSnap? m_snap;

    private Routine? m_noticeRoutine;
    /// <summary>The heading of the list being shown.</summary>
    public string? m_listHeading;
    public const float NoticeSeconds = 2f;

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
        ShowHeading(null);
        HideNotice();
    }

    /// <summary>Shows <paramref name="text"/> as the heading of the screen; null hides it.</summary>
    public void ShowHeading(string? text)
    {
        if (m_heading == null) return;
        m_heading.Value = text ?? "";
        (m_heading.Transform.Parent ?? m_heading.Transform).SceneObject.SetActive(text != null);
    }

    /// <summary>Tells the player for a moment why something does not open.</summary>
    public void ShowNotice(string text)
    {
        if (m_notice == null) return;
        m_notice.Value = text;
        var box = (m_notice.Transform.Parent ?? m_notice.Transform).SceneObject;
        box.SetActive(false); // shown again, it pops again
        box.SetActive(true);
        if (m_noticeRoutine != null) StopRoutine(m_noticeRoutine);
        m_noticeRoutine = StartRoutine(hideNoticeLater());
    }

    private IEnumerator hideNoticeLater()
    {
        yield return Wait.Seconds(NoticeSeconds);
        HideNotice();
    }

    private void HideNotice()
    {
        if (m_notice != null) (m_notice.Transform.Parent ?? m_notice.Transform).SceneObject.SetActive(false);
    }

    /// <summary>The notice being shown, or null.</summary>
    public string? NoticeShown => m_notice != null && (m_notice.Transform.Parent ?? m_notice.Transform).SceneObject.ActiveInHierarchy ? m_notice.Value : null;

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
        m_listHeading = WordLang.Text(vo.ID == "men" ? "list.men.title" : "list.women.title");
        ShowHeading(m_listHeading);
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
            card.m_lockedWhy = locked ? WordLevels.LockedWhy(first) : "";
        }
        m_snap?.Begin(m_chaptercontent, m_chapterItemScrollList.Count, m_chapterSwitchItem.m_defaultSize.X > 0 ? m_chapterSwitchItem.m_defaultSize.X : 300f);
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
            // numbers count from 1 in each list, as the player meets the levels
            int number = WordLevels.NumberInList(level.ID);
            row.InitData(level.ID, level.Img, (number > 0 ? number : level.Order + 1) - 1, lockType);
            row.ShowProgress(this, level.GetLang(WordLang.Current), lockType == 0 ? WordLevels.LockedWhy(level.ID) : "");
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
    /// <summary>The greying of a closed tile or row that carries text: light enough for dark text to stay readable on it.</summary>
    public static readonly Color LockedPanelTint = new(0.8f, 0.8f, 0.8f, 1f);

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
    /// <summary>What a tap on the card says while it is closed.</summary>
    public string m_lockedWhy = "";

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
        if (m_islock)
        {
            root?.ShowNotice(m_lockedWhy);
            if (rectt != null) WordShake.Start(this, rectt);
            return;
        }
        if (root == null || rectt == null) return;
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
        root.m_snap?.Hold();
        root.ShowHeading(null); // the open card is the heading now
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
            root.m_snap?.Hold();
            root.ShowHeading(root.m_listHeading);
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
/// <summary>
/// Snaps the chapter row so that one card rests in the middle of the screen after a drag, a
/// flick or a dot tap, and keeps the page dots on that card.
/// </summary>
public sealed class ChapterSnap : Behaviour, IKVPage
{
    public ScrollRect? m_Scroll;
    public KVPageIndicator? m_Indicator;
    /// <summary>Left edge of the first card and the gap between cards, as the cards lay themselves out.</summary>
    public float m_First = 50f;
    public float m_Gap = 20f;
    /// <summary>How fast the row settles (per second).</summary>
    public float m_Speed = 12f;

    private RectTransform? m_content;
    private int m_count;
    private float m_cardWidth = 300f;
    private int m_page = -1;
    private bool m_wasDragging;
    private float m_hold;

    public int Page => m_page;
    public int Count => m_count;

    /// <summary>Starts snapping a row of <paramref name="count"/> cards; the first card is the page and the dots are made anew.</summary>
    public void Begin(RectTransform? content, int count, float cardWidth)
    {
        m_content = content;
        m_count = count;
        m_cardWidth = cardWidth;
        m_page = 0;
        m_hold = 0;
        if (m_Indicator != null)
        {
            for (int i = m_Indicator.Transform.ChildCount - 1; i >= 0; i--)
                SceneObject.DestroyImmediate(m_Indicator.Transform.GetChild(i).SceneObject);
            m_Indicator.iPage = this;
            m_Indicator.ShowPage(0);
            m_Indicator.Build(count);
            m_Indicator.SceneObject.SetActive(count > 1);
        }
    }

    protected override void OnEnable() => UIFocus.Changed += onFocus;

    protected override void OnDisable() => UIFocus.Changed -= onFocus;

    // the keyboard moving to a card brings that card to the middle
    private void onFocus(SceneObject? control)
    {
        if (control == null || m_Scroll == null || !m_Scroll.Horizontal) return;
        var card = control.GetComponent<ChapterSwitchItem>();
        if (card != null && card.Transform.Parent == m_content) ShowPage(card.m_index);
    }

    /// <summary>Leaves the row to the card's own motion for a moment (a card opening or closing).</summary>
    public void Hold(float seconds = 0.55f) => m_hold = seconds;

    /// <summary>The content position that rests card <paramref name="page"/> in the middle of the view.</summary>
    public float Target(int page)
    {
        float view = m_Scroll?.ViewRect.Size.X ?? 540f;
        return view * 0.5f - (m_First + page * (m_cardWidth + m_Gap) + m_cardWidth * 0.5f);
    }

    /// <summary>The card nearest the middle for a content position.</summary>
    public int Nearest(float x)
    {
        if (m_count <= 0) return 0;
        float view = m_Scroll?.ViewRect.Size.X ?? 540f;
        float i = (view * 0.5f - m_First - m_cardWidth * 0.5f - x) / (m_cardWidth + m_Gap);
        return Math.Clamp((int)MathF.Round(i), 0, m_count - 1);
    }

    public void ShowPage(int index)
    {
        if (m_count <= 0) return;
        m_page = Math.Clamp(index, 0, m_count - 1);
        m_Indicator?.ShowPage(m_page);
    }

    protected override void LateUpdate()
    {
        if (m_Scroll == null || m_content == null || m_count <= 0) return;
        if (m_hold > 0)
        {
            m_hold -= Time.UnscaledDeltaTime;
            return;
        }
        if (!m_Scroll.Horizontal) return; // a chapter is open
        float x = m_content.AnchoredPosition.X;
        if (m_Scroll.IsDragging)
        {
            m_wasDragging = true;
            return;
        }
        if (m_wasDragging)
        {
            // released: the card the flick was carrying towards
            m_wasDragging = false;
            ShowPage(Nearest(x + m_Scroll.Velocity.X * 0.12f));
        }
        m_Scroll.Velocity = Vector2.Zero;
        float target = Target(m_page < 0 ? 0 : m_page);
        float next = MathF.Abs(target - x) < 0.5f ? target : x + (target - x) * (1f - MathF.Exp(-m_Speed * Time.UnscaledDeltaTime));
        if (next != x) m_content.AnchoredPosition = new Vector2(next, m_content.AnchoredPosition.Y);
    }
}

/// <summary>A small sideways shake of a rectangle: "this does not open".</summary>
public static class WordShake
{
    public const float Seconds = 0.35f;
    public const float Amount = 12f;

    public static void Start(Behaviour owner, RectTransform target)
    {
        if (owner.IsActiveAndEnabled) owner.StartRoutine(shake(target));
    }

    private static IEnumerator shake(RectTransform target)
    {
        float x = target.AnchoredPosition.X;
        for (float t = 0; t < Seconds; t += Time.DeltaTime)
        {
            float k = 1f - t / Seconds;
            target.AnchoredPosition = new Vector2(x + MathF.Sin(t * 45f) * Amount * k, target.AnchoredPosition.Y);
            yield return null;
        }
        target.AnchoredPosition = new Vector2(x, target.AnchoredPosition.Y);
    }
}

public sealed class ChapterStageItem : Behaviour, IPointerClickReceiver
{
    public const string LockPicture = "Img/xzgq_gqs";

    public Action? OnSelectedHanld;
    public Text? m_NumTxt;
    /// <summary>The level's title in the player's language.</summary>
    public Text? m_TitleTxt;
    /// <summary>Shown once the level is won.</summary>
    public SceneObject? m_Tick;
    /// <summary>What a tap says while the level is closed.</summary>
    public string m_lockedWhy = "";
    public Welcome? m_root;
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

    /// <summary>
    /// The row's progress: its title, a tick when won; a closed row keeps its number and title,
    /// in a quieter colour, and says why it is closed when tapped.
    /// </summary>
    public void ShowProgress(Welcome root, string title, string lockedWhy)
    {
        m_root = root;
        m_lockedWhy = lockedWhy;
        if (m_NumTxt != null && m_lockType == 0 && m_LevelID.Length > 0)
            m_NumTxt.Value = (WordLevels.NumberInList(m_LevelID) is > 0 and var n ? n : 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (m_TitleTxt != null)
        {
            m_TitleTxt.Value = title;
            m_TitleTxt.Color = m_lockType == 0 ? LockedInk : OpenInk;
        }
        if (m_NumTxt != null) m_NumTxt.Color = m_lockType == 0 ? LockedInk : OpenInk;
        m_Tick?.SetActive(m_lockType == 2);
    }

    /// <summary>Text colours of open and closed rows (both readable on the row's light picture).</summary>
    public static readonly Color OpenInk = new(91 / 255f, 58 / 255f, 41 / 255f, 1f);
    public static readonly Color LockedInk = new(117 / 255f, 100 / 255f, 90 / 255f, 1f);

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
        if (m_lockType == 0)
        {
            if (m_lockedWhy.Length > 0) m_root?.ShowNotice(m_lockedWhy);
            if (rectt != null) WordShake.Start(this, rectt);
            return;
        }
        if (!WordLevels.CanOpen(m_LevelID)) return;
        LevelManager.SP.CreateLevel(m_LevelID);
        KVEventManager.SP?.ExecuteEvent("KVUIShow", WordGameUIConfig.StagePanel);
    }
}

/// <summary>Checks a level before it is opened; numbers and reasons the level lists show.</summary>
public static class WordLevels
{
    /// <summary>The lists of the start screen, in the order their levels are numbered.</summary>
    [KeptAcrossResets("constant table")]
    public static readonly string[] Lists = { "women", "men" };

    /// <summary>The level ids of a list, in playing order.</summary>
    public static List<string> LevelsOf(string list)
    {
        var ids = new List<string>();
        foreach (var chapterId in WelcomeVoCfgMgr.SP.GetConfig(list)?.Chapters ?? Array.Empty<string>())
            ids.AddRange(LevelChapterVoMgr.SP.GetConfig(chapterId)?.ContainStage ?? Array.Empty<string>());
        return ids;
    }

    /// <summary>The level's number in its own list, from 1; 0 when no list holds it.</summary>
    public static int NumberInList(string levelID)
    {
        foreach (var list in Lists)
        {
            int i = LevelsOf(list).IndexOf(levelID);
            if (i >= 0) return i + 1;
        }
        return 0;
    }

    /// <summary>Why a closed level does not open: the level before it in its list is to be finished first.</summary>
    public static string LockedWhy(string levelID)
    {
        foreach (var list in Lists)
        {
            var ids = LevelsOf(list);
            int i = ids.IndexOf(levelID);
            if (i > 0) return WordLang.Format("level.locked", i);
            if (i == 0) break;
        }
        return WordLang.Text("level.closed");
    }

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
