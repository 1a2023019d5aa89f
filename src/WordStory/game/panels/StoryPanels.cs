using System.Numerics;
using Engine;
using Engine.UI;

namespace WordStory;

/// <summary>The dialogue of a story entry, one line at a time.</summary>
public sealed class StoryPanel : KVUIBaseView
{
    public KVButtonScale? PreBtn;
    public KVButtonScale? NextBtn;
    public Text? storyText;
}

public sealed class StoryPanelCtrl : KVUICtrlTemplate<StoryPanel>
{
    public SayTextVo? m_text;
    public SayVo? m_CurSay;
    public int m_textIndex = -1;

    public StoryPanelCtrl(KVUIVo vo) : base(vo) { }

    protected override void created()
    {
        m_view!.PreBtn?.onClick.AddListener(PreBtn);
        m_view.NextBtn?.onClick.AddListener(NextBtn);
        WordLang.Changed += onLanguage;
    }

    protected override void destoryed() => WordLang.Changed -= onLanguage;

    // a language switch in Settings redraws the line being shown
    private void onLanguage()
    {
        if (m_text != null && m_view != null && !m_view.IsDestroyed) setText(m_text.SayID);
    }

    protected override void showed()
    {
        m_textIndex = -1;
        if (m_userData is int sayID) Init(sayID);
        else Hide();
    }

    public void Init(int sayID)
    {
        m_CurSay = SayVoCfgMgr.SP.GetConfig(sayID);
        if (m_CurSay == null)
        {
            if (sayID != 0) Log.Info($"story: dialogue node {sayID} has no row; the dialogue ends");
            Hide();
            return;
        }
        btnClick(true);
    }

    public void PreBtn() => btnClick(false);

    public void NextBtn() => btnClick(true);

    private void btnClick(bool isnext)
    {
        if (m_view == null || m_CurSay == null) return;
        if (isnext)
        {
            m_textIndex += 1;
            m_view.PreBtn?.SceneObject.SetActive(true);
        }
        else m_textIndex -= 1;
        if (m_textIndex == 0) m_view.PreBtn?.SceneObject.SetActive(false);
        if (m_textIndex < 0)
        {
            Hide();
            return;
        }
        var lines = m_CurSay.sayText ?? Array.Empty<int>();
        if (m_textIndex < lines.Length)
        {
            m_text = SayTextVoCfgMgr.SP.GetConfig(lines[m_textIndex]);
            if (m_text != null)
            {
                setText(m_text.SayID);
                return;
            }
            Log.Warning($"story: node {m_CurSay.SayID} names a line {lines[m_textIndex]} that has no row; going on with the next node");
            m_textIndex = -1;
        }
        else
        {
            m_textIndex = -1;
            if (SayVoCfgMgr.SP.GetConfig(m_CurSay.nextID) == null)
            {
                Hide();
                return;
            }
        }
        Init(m_CurSay.nextID);
    }

    /// <summary>The colour a line is shown in; unknown names are black.</summary>
    public static Color LineColor(string? name) => name switch
    {
        "white" => Color.White,
        "red" => Color.Red,
        "green" => Color.Green,
        _ => Color.Black,
    };

    private void setText(int id)
    {
        var vo = SayTextVoCfgMgr.SP.GetConfig(id);
        if (vo == null || m_view?.storyText == null) return;
        m_view.storyText.Value = vo.GetLang(WordLang.Current);
        m_view.storyText.Color = LineColor(vo.Color);
    }

    /// <summary>Hides this panel through the UI manager, so its state stays consistent.</summary>
    public new void Hide() => KVEventManager.SP?.ExecuteEvent(KVUIEvent.UIHide, m_uivo.UIID);
}

/// <summary>The choice panel: a marker on the picked spot and a confirm button kept clear of it.</summary>
public sealed class ChangePanel : KVUIBaseView
{
    public KVButtonScale? okBtn;
    /// <summary>Template of the marker: a world object with a box collider the marker's size.</summary>
    public SceneObject? markerTemplate;
}

public sealed class ChangePanelCtrl : KVUICtrlTemplate<ChangePanel>
{
    public SceneObject? pfb;
    public Vector2 clickPoint;
    public Vector3 orBtnRectPoint;
    public Vector2 btnRectSize;
    public Vector2 pfbWH;

    /// <summary>Where the current touch is, in world units (tests replace it).</summary>
    internal static Func<Vector2?> TouchWorld { get; set; } = DefaultTouch;

    public ChangePanelCtrl(KVUIVo vo) : base(vo) { }

    protected override void created()
    {
        var ok = m_view!.okBtn;
        ok?.onClick.AddListener(OnClick);
        if (ok?.Transform is RectTransform r)
        {
            orBtnRectPoint = r.LocalPosition;
            btnRectSize = r.Size;
        }
    }

    protected override void showed()
    {
        if (!WordTGameCtrl.SP.HasEntry)
        {
            // nothing to judge a pick against yet: the entry list is the way on
            KVEventManager.SP?.ExecuteEvent(KVUIEvent.UIHide, m_uivo.UIID);
            KVEventManager.SP?.ExecuteEvent(KVUIEvent.UIShow, WordGameUIConfig.StagePanel);
            return;
        }
        if (PDUserDataManager.SP.GetEnergy > 1)
        {
            TipClick();
            return;
        }
        KVEventManager.SP?.ExecuteEvent(KVUIEvent.UIShow, WordGameUIConfig.EnergyAdsPanel);
        KVEventManager.SP?.ExecuteEvent(KVUIEvent.UIHide, m_uivo.UIID);
    }

    public void TipClick()
    {
        if (pfb == null || pfb.IsDestroyed)
        {
            var template = m_view?.markerTemplate;
            if (template == null)
            {
                Log.Warning("choice panel: no marker template; the pick is shown without a marker");
                pfb = null;
            }
            else
            {
                pfb = SceneObject.Instantiate(template);
                pfb.Name = "ChangeMarker";
                var box = pfb.GetComponent<BoxCollider2D>();
                pfbWH = box != null ? box.Size * new Vector2(pfb.Transform.LocalScale.X, pfb.Transform.LocalScale.Y) : Vector2.One;
            }
        }
        pfb?.SetActive(false);
        if (m_userData is not SayInit say) return;
        clickPoint = say.point;
        if (clickPoint == SayInit.TouchPoint) clickPoint = TouchWorld() ?? Vector2.Zero;
        if (pfb != null)
        {
            pfb.Transform.Position = new Vector3(clickPoint, 0);
            pfb.SetActive(true);
        }
        PlaceButton();
    }

    /// <summary>Moves the confirm button just above the marker when the marker covers it, else back to its place.</summary>
    private void PlaceButton()
    {
        if (m_view?.okBtn?.Transform is not RectTransform r) return;
        r.LocalPosition = orBtnRectPoint;
        Span<Vector2> c = stackalloc Vector2[4];
        r.GetWorldCorners(c);
        Vector2 min = c[0], max = c[2];
        Vector2 half = (max - min) * 0.5f + pfbWH * 0.5f;
        Vector2 centre = (min + max) * 0.5f;
        bool covered = MathF.Abs(clickPoint.X - centre.X) <= half.X && MathF.Abs(clickPoint.Y - centre.Y) <= half.Y;
        if (!covered) return;
        float lift = clickPoint.Y + pfbWH.Y * 0.5f + (max.Y - min.Y) * 0.5f + 0.25f - centre.Y;
        var w = r.Position;
        r.Position = new Vector3(w.X, w.Y + lift, w.Z);
    }

    public void OnClick()
    {
        KVEventManager.SP?.ExecuteEvent(KVUIEvent.UIHide, m_uivo.UIID);
        if (m_userData is SayInit say) WordTGameCtrl.SP.SelectItem(say);
    }

    protected override void hided()
    {
        if (pfb != null && !pfb.IsDestroyed) pfb.SetActive(false);
    }

    protected override void destoryed()
    {
        if (pfb != null && !pfb.IsDestroyed) SceneObject.Destroy(pfb);
        pfb = null;
    }

    private static Vector2? DefaultTouch()
    {
        var cam = Camera.Main;
        if (cam == null) return null;
        var p = Input.MousePosition;
        var w = cam.ScreenToWorldPoint(new Vector2(p.X, p.Y));
        return new Vector2(w.X, w.Y);
    }
}
