using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.UI;
using WordStory.Core;
using WordStory.Escape;
using WordStory.Sdk;
using WordStory.UI;

namespace WordStory.Game.Panels;

/// <summary>
/// The first-play walkthrough: a ring around one control after the other, an instruction beside it,
/// and each tap on the guide presses that control for the player. Skip (or Escape) ends it; every
/// showing starts again from the first step.
/// </summary>
public sealed class GuidePanel : KVUIBaseView
{
    public SceneObject? shou;
    public KVButtonScale? btn;
    public KVButtonScale? stepBtn;
    public SceneObject? stepObj;
    public SceneObject? step1Text;
    public SceneObject? step2Text;
    public SceneObject? step3Text;
    public SceneObject? step4Text;
    public SceneObject? step5Text;
    public KVButtonScale? SkipBtn;
    public int step = 2;

    /// <summary>Space kept free at the screen's bottom for the banner advertisement, in the guide's units.</summary>
    public float m_BottomInset = 124f;
    /// <summary>Room between the ring and its target, and between the ring and the instruction.</summary>
    public float m_RingPad = 12f;
    public float m_Gap = 18f;

    private bool m_bound;
    private string? m_pendingTarget;
    private bool m_pendingTakeButton;
    private List<Rect> m_avoid = new();
    private int m_avoidAge;
    private int m_pendingAge;
    // the last layout's inputs: while they hold (and the frames after a change have passed) the placement stands
    private Rect m_laidTarget, m_laidArea;
    private Vector2 m_laidSkip;
    private SceneObject? m_laidNote;
    private string? m_laidText;
    private int m_laidFor;
    /// <summary>Frames a placement is still worked out again after its inputs changed (panels settling under it).</summary>
    private const int SettleFrames = 60;

    private SceneObject?[] Texts => new[] { step1Text, step2Text, step3Text, step4Text, step5Text };

    /// <summary>Back to the first step: the ring on the entry list's row of the entry to play.</summary>
    public void Restart()
    {
        if (!m_bound)
        {
            m_bound = true;
            btn?.onClick.AddListener(BtnOnclick);
            SkipBtn?.onClick.AddListener(Skip);
        }
        var texts = Texts;
        for (int i = 0; i < texts.Length; i++) texts[i]?.SetActive(i == 0);
        stepBtn = null;
        stepObj = null;
        m_adHeld = false;
        step = 2;
        var row = EntryRow();
        if (row != null) Point(row.SceneObject, takeButton: true);
        else Target("LevelStageItem(Clone)", takeButton: true);
    }

    // the row of the furthest open entry: on a first play the first one, later the one the player is at
    private static LevelStageItem? EntryRow()
    {
        var ctrl = KVUIMananger.SP?.GetUICtrl(WordGameUIConfig.StagePanel) as StagePanelCtrl;
        return ctrl?.itemLis.LastOrDefault(r => !r.IsDestroyed && r.SceneObject.ActiveInHierarchy && !r.isLock);
    }

    public void BtnOnclick()
    {
        switch (step)
        {
            case 2:
                Press();
                Swap(step1Text, step2Text);
                Target("StoryNext", takeButton: true);
                step = 3;
                break;
            case 3:
                Press();
                Swap(step2Text, step3Text);
                Target(WordTGameCtrl.SP.GetCurWinID.ToString(System.Globalization.CultureInfo.InvariantCulture), takeButton: false);
                step = 4;
                break;
            case 4:
                WordTGameCtrl.SP.GoTip();
                Swap(step3Text, step4Text);
                Target("ChangePanelokBtn", takeButton: true);
                step = 5;
                break;
            case 5:
                Press();
                // the win panel's rectangle advertisement would cover the guide: it waits until the guide is done
                PDADSManager.HideBanner(PDADSManager.RectAdsID);
                m_adHeld = true;
                Swap(step4Text, step5Text);
                Target("GameWinNextBtn", takeButton: true);
                step = 6;
                break;
            case 6:
                Press();
                Close();
                break;
        }
    }

    /// <summary>Ends the walkthrough where it stands.</summary>
    public void Skip() => Close();

    private bool m_adHeld;

    private void Close()
    {
        stepObj = null;
        m_pendingTarget = null;
        if (m_adHeld)
        {
            m_adHeld = false;
            KVEventManager.SP?.ExecuteEvent(PDEvent.ShowRectADS); // a win or lose panel still open shows it again
        }
        if (m_uiID != 0 && KVEventManager.SP != null) KVEventManager.SP.ExecuteEvent(KVUIEvent.UIHide, m_uiID);
        else Hide();
    }

    /// <summary>Presses the stored control exactly as a click would.</summary>
    private void Press()
    {
        if (stepBtn == null || stepBtn.IsDestroyed)
        {
            Log.Warning($"guide: step {step} has no control to press");
            return;
        }
        stepBtn.onClick.Invoke();
    }

    private static void Swap(SceneObject? hide, SceneObject? show)
    {
        hide?.SetActive(false);
        show?.SetActive(true);
    }

    private void Target(string name, bool takeButton)
    {
        var target = SceneObject.Find(name);
        if (target == null || !target.ActiveInHierarchy)
        {
            // panels open in the same frame or the next: look again while laying out
            stepObj = null;
            m_pendingAge = 0;
            m_pendingTarget = name;
            m_pendingTakeButton = takeButton;
            return;
        }
        Point(target, takeButton);
    }

    private void Point(SceneObject target, bool takeButton)
    {
        m_pendingTarget = null;
        stepObj = target;
        if (takeButton) stepBtn = target.GetComponent<KVButtonScale>() ?? stepBtn;
        m_avoidAge = int.MaxValue;
        m_laidFor = 0;
        Layout();
    }

    // targets move (panels slide and pop, rows are laid out after they are made): ring and note follow
    protected override void LateUpdate()
    {
        if (m_pendingTarget != null)
        {
            var found = SceneObject.Find(m_pendingTarget);
            if (found != null && found.ActiveInHierarchy) Point(found, m_pendingTakeButton);
            else if (++m_pendingAge == 60) Log.Warning($"guide: step {step} cannot find \"{m_pendingTarget}\"");
            return;
        }
        Layout();
    }

    private void Layout()
    {
        if (Transform is not RectTransform root || shou?.Transform is not RectTransform ring) return;
        var screen = ScreenGeometry.Of(stepObj);
        if (screen == null) return;
        var target = ScreenGeometry.ToLocal(root, screen.Value);
        var area = root.Rect;
        var note = ActiveText();
        string? noteText = note?.GetComponentInChildren<Text>()?.Value;
        var skipSize = SkipBtn?.Transform is RectTransform sk ? sk.Size : default;
        if (target == m_laidTarget && area == m_laidArea && note == m_laidNote && (object?)noteText == m_laidText && skipSize == m_laidSkip)
        {
            if (m_laidFor >= SettleFrames) return;
            m_laidFor++;
        }
        else
        {
            (m_laidTarget, m_laidArea, m_laidNote, m_laidText, m_laidSkip) = (target, area, note, noteText, skipSize);
            m_laidFor = 0;
        }
        var bounds = new Rect(area.X + 8, area.Y + m_BottomInset, area.Width - 16, area.Height - m_BottomInset - 8);

        // the ring goes round the target's rectangle, centred on it
        var ringRect = ScreenGeometry.Grow(target, m_RingPad);
        float min = 96f;
        var ringSize = new Vector2(MathF.Max(min, ringRect.Width), MathF.Max(min, ringRect.Height));
        // a target near the screen's edge: the ring keeps its centre and shrinks to stay on screen, never inside the target
        var tc = target.Center;
        float pulse = 1f + (shou.GetComponent<PanelPulse>()?.m_Amount ?? 0f);
        float roomX = 2 * MathF.Min(tc.X - area.X, area.XMax - tc.X) / pulse, roomY = 2 * MathF.Min(tc.Y - area.Y, area.YMax - tc.Y) / pulse;
        ringSize = new Vector2(MathF.Max(target.Width, MathF.Min(ringSize.X, roomX)), MathF.Max(target.Height, MathF.Min(ringSize.Y, roomY)));
        Put(ring, target.Center, ringSize);
        var ringBox = ScreenGeometry.Centred(target.Center, ringSize * 1.1f); // with the pulse

        // panels under the guide pop and slide in: what to keep clear of is looked at again every few frames
        if (m_avoidAge++ >= 8) { m_avoid = OtherControls(root); m_avoidAge = 0; }

        // the note beside the ring, on the side with more room, never over it
        Rect noteBox = default;
        if (note?.Transform is RectTransform noteRt)
        {
            var size = NoteSize(note, bounds.Width);
            bool roomAbove = bounds.YMax - ringBox.YMax >= ringBox.Y - bounds.Y;
            var sides = roomAbove
                ? new[] { ScreenGeometry.Side.Above, ScreenGeometry.Side.Below }
                : new[] { ScreenGeometry.Side.Below, ScreenGeometry.Side.Above };
            noteBox = ScreenGeometry.Beside(ringBox, size, bounds, sides, m_Gap, avoid: m_avoid, farther: 12);
            Put(noteRt, noteBox.Center, noteBox.Size);
        }

        // skip in a free corner
        if (SkipBtn?.Transform is RectTransform skip)
        {
            var s = skip.Size;
            // along the top under the HUD and along the bottom above the banner, the corners first
            var corners = new List<Vector2>();
            foreach (float y in new[] { bounds.YMax - 150 - s.Y / 2, bounds.Y + s.Y / 2 })
                foreach (float f in new[] { 1f, 0f, 0.75f, 0.25f, 0.5f })
                    corners.Add(new Vector2(bounds.X + s.X / 2 + f * (bounds.Width - s.X), y));
            var keep = new List<Rect>(m_avoid) { noteBox };
            Rect best = default;
            float bestCost = float.MaxValue;
            foreach (var c in corners)
            {
                var r = ScreenGeometry.Centred(c, s);
                float cost = ScreenGeometry.Cost(r, ringBox, null, keep);
                if (cost < bestCost) { best = r; bestCost = cost; }
            }
            Put(skip, best.Center, s);
        }
    }

    private SceneObject? ActiveText()
    {
        if (step1Text is { ActiveSelf: true }) return step1Text;
        if (step2Text is { ActiveSelf: true }) return step2Text;
        if (step3Text is { ActiveSelf: true }) return step3Text;
        if (step4Text is { ActiveSelf: true }) return step4Text;
        if (step5Text is { ActiveSelf: true }) return step5Text;
        return null;
    }

    /// <summary>The note's box: as wide as its text needs (wrapped within the screen), plus its margins.</summary>
    private static Vector2 NoteSize(SceneObject note, float maxWidth)
    {
        var text = note.GetComponentInChildren<Text>();
        if (text?.Transform is not RectTransform tr || note.Transform is not RectTransform box) return new Vector2(maxWidth, 90);
        // the text's margins inside its box
        var margin = box.Size - tr.Size;
        float width = MathF.Min(maxWidth - margin.X, MathF.Max(text.PreferredWidth + 2, 120));
        int lines = Math.Max(1, text.Lines(width).Count);
        return new Vector2(width + margin.X, lines * text.LineHeight + margin.Y);
    }

    /// <summary>Times the covered area counts for the space of a rectangle advertisement (drawn over the game).</summary>
    private const int AdWeight = 1000;
    /// <summary>Covering a control counts this many times as much as covering a text.</summary>
    private const int ButtonWeight = 5;

    // buttons and texts of the panels under the guide, and where an advertisement shows: the note keeps off them where it can
    private List<Rect> OtherControls(RectTransform root)
    {
        var list = new List<Rect>();
        // panels live on the game's own canvas and on the scene's: look through both
        var roots = new List<SceneObject> { GetComponentInParent<Canvas>()?.RootCanvas.SceneObject ?? SceneObject };
        foreach (var r in Scenes.Active.GetRootObjects()) if (!roots.Contains(r)) roots.Add(r);
        void Add(Component c, int weight)
        {
            if (c.SceneObject == stepObj || c.Transform.IsChildOf(Transform) || !c.SceneObject.ActiveInHierarchy) return;
            if (ScreenGeometry.Of(c.SceneObject) is not { } r) return;
            for (int i = 0; i < weight; i++) list.Add(ScreenGeometry.ToLocal(root, r));
        }
        foreach (var canvas in roots)
        {
            foreach (var b in canvas.GetComponentsInChildren<KVButtonScale>()) Add(b, ButtonWeight);
            foreach (var t in canvas.GetComponentsInChildren<Text>()) if (t.Enabled && t.Value.Length > 0 && t.GetComponentInParent<KVButtonScale>() == null) Add(t, 1);
            foreach (var v in canvas.GetComponentsInChildren<GameWinPanel>())
            {
                if (v.WinImg != null && v.WinImg.Enabled) Add(v.WinImg, 1);
                if (v.AdsBox != null) AddAd(v.AdsBox);
            }
            foreach (var v in canvas.GetComponentsInChildren<GameLosePanel>()) if (v.AdsBox != null) AddAd(v.AdsBox);
        }
        return list;

        void AddAd(RectTransform box)
        {
            if (!box.SceneObject.ActiveInHierarchy || ScreenGeometry.Of(box.SceneObject) is not { } r) return;
            var local = ScreenGeometry.ToLocal(root, r);
            // the advertisement hangs from the box's top-left corner down to the screen's bottom
            var area = new Rect(local.X, root.Rect.Y, MathF.Max(local.Width, 1), local.YMax - root.Rect.Y);
            for (int i = 0; i < AdWeight; i++) list.Add(area);
        }
    }

    private static void Put(RectTransform r, Vector2 centre, Vector2 size)
    {
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0.5f);
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.SizeDelta = size;
        r.AnchoredPosition = centre;
    }
}

public sealed class GuidePanelCtrl : KVUICtrlTemplate<GuidePanel>
{
    public GuidePanelCtrl(KVUIVo vo) : base(vo) { }

    protected override void showed() => m_view?.Restart();
}
