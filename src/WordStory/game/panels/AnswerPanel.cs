/*
 * Shows a level's answer pages with next and previous buttons, and separately underlines a text.
 * When shown, the controller fetches the pages for the current level's AnswerID, and both showing
 * and turning call updateButtons before showPage, because the first brings m_page into range and
 * the second relies on it. TextUnderLine works alone: it clones its own object and turns the
 * clone's text into underscores.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using WordStory.Core;
using WordStory.Escape;
using WordStory.Game.Config;
using WordStory.UI;

namespace WordStory.Game.Panels;

/// <summary>The answer pages of the current level, one at a time.</summary>
public sealed class AnswerPanel : KVUIBaseView
{
    public RectTransform? Box;
    public Image? TipImg;
    public Text? TipText;
    public KVButtonScale? NextBtn;
    public KVButtonScale? PreBtn;

    public override void Show()
    {
        // A view already in the scene tree only needs activating; one without a parent is handed
        // to the game UI by event to be attached.
        if (Transform.Parent != null) SceneObject.SetActive(true);
        else KVEventManager.SP?.ExecuteEvent(PDEvent.PDUI_GameUI_AddChild, this);
    }
}

public sealed class AnswerPanelCtrl : KVUICtrlTemplate<AnswerPanel>
{
    public int m_page;
    public List<AnswerVo>? m_Lists;

    public AnswerPanelCtrl(KVUIVo vo) : base(vo) { }

    protected override void created()
    {
        m_page = 0;
        m_view!.NextBtn?.onClick.AddListener(() => Turn(1));
        m_view.PreBtn?.onClick.AddListener(() => Turn(-1));
    }

    protected override void showed()
    {
        var cur = LevelManager.SP.CurLevelVo;
        m_Lists = cur == null ? null : AnswerVoCfgMgr.SP.GetGroup(cur.AnswerID);
        // A missing level or empty group only logs: updateButtons then hides both buttons and
        // showPage returns early.
        if (m_Lists is not { Count: > 0 }) Log.Warning($"answer panel: level \"{cur?.ID}\" has no answer pages");
        updateButtons();
        showPage();
        if (m_view?.Box != null)
        {
            // Starts from zero so the tween has a full range to grow through.
            m_view.Box.LocalScale = Vector3.Zero;
            m_view.Box.TweenScale(1f, 0.3f).SetEase(Ease.OutBack);
        }
    }

    private void Turn(int step)
    {
        m_page += step;
        updateButtons();
        showPage();
    }

    private void updateButtons()
    {
        int n = m_Lists?.Count ?? 0;
        var next = m_view?.NextBtn?.SceneObject;
        var pre = m_view?.PreBtn?.SceneObject;
        if (n < 2)
        {
            next?.SetActive(false);
            pre?.SetActive(false);
            m_page = 0;
            return;
        }
        // With three pages, page 0 offers only next, page 1 both, and page 2 only previous; a step
        // to 3 is pulled back to 2.
        if (m_page <= 0)
        {
            m_page = 0;
            next?.SetActive(true);
            pre?.SetActive(false);
        }
        else if (m_page < n - 1)
        {
            next?.SetActive(true);
            pre?.SetActive(true);
        }
        else
        {
            m_page = n - 1;
            next?.SetActive(false);
            pre?.SetActive(true);
        }
    }

    private void showPage()
    {
        if (m_view == null || m_Lists is not { Count: > 0 } pages || m_page < 0 || m_page >= pages.Count) return;
        var page = pages[m_page];
        if (m_view.TipImg != null) m_view.TipImg.Sprite = string.IsNullOrEmpty(page.TipImg) ? null : Resources.Load<Sprite>(page.TipImg);
        if (m_view.TipText != null) m_view.TipText.Value = page.GetLang(WordLang.Current);
    }

    protected override void destoryed() => m_Lists = null;
}

/// <summary>Draws a line of underscores under its text, once, when first enabled.</summary>
public sealed class TextUnderLine : Behaviour
{
    public Text? txt;
    public KVEventTriggerListener? mEventTrigger;

    private bool m_built;

    protected override void Start()
    {
        if (m_built) return;
        m_built = true;
        txt = GetComponent<Text>();
        mEventTrigger = KVEventTriggerListener.Get(SceneObject);
        if (txt == null)
        {
            Log.Warning($"underline on \"{SceneObject.Name}\": no text to underline");
            return;
        }
        // Cloning keeps the text's font settings, so underscore widths are measured in the same
        // style.
        var copy = SceneObject.Instantiate(SceneObject);
        var own = copy.GetComponent<TextUnderLine>();
        if (own != null)
        {
            own.m_built = true; // the copy never builds a line of its own
            own.Enabled = false;
            SceneObject.Destroy(own);
        }
        // The listener was attached before cloning, so the clone may carry one that would compete
        // for clicks.
        var trigger = copy.GetComponent<KVEventTriggerListener>();
        if (trigger != null) SceneObject.Destroy(trigger);
        copy.Transform.SetParent(Transform, false);
        copy.Transform.LocalPosition = Vector3.Zero;
        var line = copy.GetComponent<Text>()!;
        // A single underscore is set first to measure its width, then repeated to span the text.
        line.Value = "_";
        line.RaycastTarget = false;
        line.Value = new string('_', UnderscoreCount(txt.PreferredWidth, line.PreferredWidth));
        mEventTrigger.OnClick += (_, _) => { };
    }

    /// <summary>How many underscores span a text: its width over one underscore's, rounded; at least one.</summary>
    public static int UnderscoreCount(float textWidth, float underscoreWidth)
    {
        if (underscoreWidth <= 0) return 1;
        // Halves round up: 30 over 12 is 2.5 and gives 3, where default rounding would give 2.
        int n = (int)MathF.Round(textWidth / underscoreWidth, MidpointRounding.AwayFromZero);
        return n >= 2 ? n : 1;
    }
}
