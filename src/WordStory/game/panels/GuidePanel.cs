using System.Numerics;
using Engine;

namespace WordStory;

/// <summary>
/// The first-play walkthrough: a hand points at one control after the other, and each tap on
/// the guide presses that control for the player.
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
    public int step = 2;

    private bool m_bound;

    protected override void Start()
    {
        if (m_bound) return;
        m_bound = true;
        btn?.onClick.AddListener(BtnOnclick);
        Target("LevelStageItem(Clone)", takeButton: true);
        step = 2;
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
                Swap(step4Text, step5Text);
                Target("GameWinNextBtn", takeButton: true, aside: true);
                step = 6;
                break;
            case 6:
                Press();
                Hide();
                break;
        }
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

    private bool ringAside;

    private void Target(string name, bool takeButton, bool aside = false)
    {
        var target = SceneObject.Find(name);
        if (target == null || !target.ActiveInHierarchy)
        {
            Log.Warning($"guide: step {step} cannot find \"{name}\"");
            return;
        }
        stepObj = target;
        ringAside = aside;
        if (takeButton) stepBtn = target.GetComponent<KVButtonScale>() ?? stepBtn;
        FollowTarget();
    }

    // targets move (panels slide and pop, rows are laid out after they are made): the hand follows
    protected override void LateUpdate() => FollowTarget();

    private void FollowTarget()
    {
        if (shou == null || stepObj == null || stepObj.IsDestroyed) return;
        var p = stepObj.Transform.Position;
        var h = shou.Transform.Position;
        float x = p.X;
        // on a wide labelled button the ring sits on its right end, so the label stays readable
        if (ringAside && stepObj.Transform is Engine.UI.RectTransform target && shou.Transform is Engine.UI.RectTransform ring)
        {
            Span<Vector2> t = stackalloc Vector2[4];
            Span<Vector2> r = stackalloc Vector2[4];
            target.GetWorldCorners(t);
            ring.GetWorldCorners(r);
            float tw = t[2].X - t[0].X, rw = r[2].X - r[0].X;
            if (rw > 0 && tw > rw * 1.2f) x = t[2].X + rw * 0.2f;
        }
        shou.Transform.Position = new Vector3(x, p.Y, h.Z);
    }
}

public sealed class GuidePanelCtrl : KVUICtrlTemplate<GuidePanel>
{
    public GuidePanelCtrl(KVUIVo vo) : base(vo) { }
}
