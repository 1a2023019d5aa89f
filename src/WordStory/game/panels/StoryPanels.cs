using System.Numerics;
using Engine.Core;
using Engine.Inputs;
using Engine.Physics;
using Engine.Platform;
using Engine.Rendering;
using Engine.StateMachines;
using Engine.UI;
using WordStory.Core;
using WordStory.Escape;
using WordStory.Game.Config;
using WordStory.UI;

namespace WordStory.Game.Panels;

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
    /// <summary>Puts the pick back; sits at the confirm button's right end.</summary>
    public KVButtonScale? CloseBtn;
}

public sealed class ChangePanelCtrl : KVUICtrlTemplate<ChangePanel>
{
    public SceneObject? pfb;
    public Vector2 clickPoint;
    public Vector3 orBtnRectPoint;
    public Vector2 btnRectSize;
    public Vector2 pfbWH;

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
        // the hint's pick costs nothing, so it needs no energy either
        if (m_userData is SayInit { isHint: true } || PDUserDataManager.SP.GetEnergy >= WordEnergy.NeededToPick)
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
        if (clickPoint == SayInit.TouchPoint) clickPoint = DefaultTouch() ?? Vector2.Zero;
        if (pfb != null)
        {
            pfb.Transform.Position = new Vector3(clickPoint, 0);
            pfb.SetActive(true);
        }
        PlaceButton();
    }

    /// <summary>Space kept free at the screen's top (the HUD) and bottom (the banner), in the panel's units.</summary>
    public const float TopInset = 120f, BottomInset = 124f;

    /// <summary>
    /// "Choose this" and the close button go side by side next to the pick (below it when there is
    /// room): inside the screen, off the pick, over no other picture's centre and off the HUD and the
    /// question where they can.
    /// </summary>
    private void PlaceButton()
    {
        var v = m_view;
        if (v?.okBtn?.Transform is not RectTransform ok || v.Transform is not RectTransform root) return;
        var close = v.CloseBtn?.Transform as RectTransform;
        var pickScreen = PickRect();
        if (pickScreen == null) return;
        var pick = ScreenGeometry.ToLocal(root, pickScreen.Value);
        var area = root.Rect;
        var bounds = new Rect(area.X + 8, area.Y + BottomInset, area.Width - 16, area.Height - BottomInset - TopInset);
        // a line of the dialogue showing at the bottom stays readable: the buttons go above its box
        if (DialogueBox() is { } line && ScreenGeometry.Of(line) is { } lineScreen)
        {
            float top = ScreenGeometry.ToLocal(root, lineScreen).YMax + 8;
            if (top > bounds.Y && top < bounds.YMax) bounds = new Rect(bounds.X, top, bounds.Width, bounds.YMax - top);
        }
        var centres = new List<Vector2>();
        var avoid = new List<Rect>();
        foreach (var p in Pictures())
        {
            if (p.Name == PickName || ScreenGeometry.Of(p) is not { } r) continue;
            var local = ScreenGeometry.ToLocal(root, r);
            centres.Add(local.Center);
            avoid.Add(local); // the other pictures themselves, as far as the centres allow
        }
        foreach (var b in HudControls())
            if (ScreenGeometry.Of(b) is { } r) avoid.Add(ScreenGeometry.ToLocal(root, r));

        const float gap = 12f;
        var okSize = ok.Size;
        var closeSize = close?.Size ?? Vector2.Zero;
        var size = new Vector2(okSize.X + (close != null ? gap + closeSize.X : 0), MathF.Max(okSize.Y, closeSize.Y));
        var sides = new[] { ScreenGeometry.Side.Below, ScreenGeometry.Side.Above, ScreenGeometry.Side.Right, ScreenGeometry.Side.Left };
        var group = ScreenGeometry.Beside(pick, size, bounds, sides, gap, centres, avoid, farther: 3, step: 24f);
        Put(ok, new Vector2(group.X + okSize.X / 2, group.Center.Y), okSize);
        if (close != null) Put(close, new Vector2(group.XMax - closeSize.X / 2, group.Center.Y), closeSize);
    }

    private string PickName => (m_userData as SayInit)?.sayId.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "";

    // the marker and the picked picture together, on the screen
    private Rect? PickRect()
    {
        Rect? r = null;
        var cam = Camera.Main;
        if (cam != null)
        {
            var half = pfbWH * 0.5f;
            var a = cam.WorldToScreenPoint(new Vector3(clickPoint - half, 0));
            var b = cam.WorldToScreenPoint(new Vector3(clickPoint + half, 0));
            r = new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        }
        var picture = SceneObject.Find(PickName);
        if (picture != null && ScreenGeometry.Of(picture) is { } p)
        {
            // a marker that lies off the picture (a touch elsewhere) does not stretch the pick
            if (r is not { } m || !ScreenGeometry.Grow(p, 40).Contains(m.Center)) return p;
            float x0 = MathF.Min(m.X, p.X), y0 = MathF.Min(m.Y, p.Y);
            return new Rect(x0, y0, MathF.Max(m.XMax, p.XMax) - x0, MathF.Max(m.YMax, p.YMax) - y0);
        }
        return r;
    }

    /// <summary>The pictures of the level scene: objects named by their pick id, with a picture and taps.</summary>
    internal static IEnumerable<SceneObject> Pictures()
    {
        foreach (var root in Scenes.Active.GetRootObjects())
            foreach (var sm in root.GetComponentsInChildren<StateMachine>())
            {
                var o = sm.SceneObject;
                if (o.ActiveInHierarchy && int.TryParse(o.Name, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out _)
                    && o.GetComponent<SpriteRenderer>() != null)
                    yield return o;
            }
    }

    // the box of the dialogue line, while the dialogue shows
    private static SceneObject? DialogueBox()
    {
        var story = SceneObject.FindFirst<StoryPanel>();
        if (story == null || story.IsDestroyed || !story.SceneObject.ActiveInHierarchy) return null;
        return story.storyText?.Transform.Parent?.SceneObject is { ActiveInHierarchy: true } box ? box : null;
    }

    // the HUD's buttons, the energy bar and the question: the pick's buttons keep off them
    private static IEnumerable<SceneObject> HudControls()
    {
        if (SceneObject.FindFirst<GameUI>() is { IsDestroyed: false } hud)
        {
            foreach (var b in hud.SceneObject.GetComponentsInChildren<KVButtonScale>()) yield return b.SceneObject;
            if (hud.QuestionBox?.GetComponent<QuestionBar>()?.m_Box is { ActiveInHierarchy: true } question) yield return question;
        }
        if (SceneObject.FindFirst<EnergyPanel>() is { IsDestroyed: false } energy && energy.Transform.ChildCount > 0)
            foreach (var c in energy.SceneObject.GetComponentsInChildren<Engine.UI.Image>()) yield return c.SceneObject;
    }

    private static void Put(RectTransform r, Vector2 centre, Vector2 size)
    {
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0.5f);
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.SizeDelta = size;
        r.AnchoredPosition = centre;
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
