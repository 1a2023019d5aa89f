using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;
using WordStory.Core;
using WordStory.Escape;
using WordStory.Sdk;
using WordStory.UI;

namespace WordStory.Game.Panels;

/// <summary>The energy counter with its refill countdown and the video button.</summary>
public sealed class EnergyPanel : KVUIBaseView
{
    public Text? energyNum;
    public KVButtonScale? AddEnergyBtn;
    public Text? LastTime;
}

public sealed class EnergyPanelCtrl : KVUICtrlTemplate<EnergyPanel>
{
    public static readonly string LastTimeName = WordEnergy.LastTimeName;

    public EnergyPanelCtrl(KVUIVo vo) : base(vo) { }

    protected override void created()
    {
        var v = m_view!;
        v.AddEnergyBtn?.onClick.AddListener(BtnOnclick);
        // the refill for time away and the countdown run for the whole run (started by the launch);
        // the panel shows them
        var countdown = WordEnergy.Countdown;
        if (countdown != null)
        {
            countdown.Show(v.LastTime);
            countdown.SetEnergyText = _ => ShowEnergy();
            countdown.SetRefillVisible = on =>
            {
                v.AddEnergyBtn?.SceneObject.SetActive(on);
                v.LastTime?.SceneObject.SetActive(on);
            };
        }
        RefreshData();
        m_shownEnergy = PDUserDataManager.SP.GetEnergy;
        KVEventManager.SP?.AddEvent(WordPlugins.RefreshEnergy, onEnergyChanged, this);
        m_fly = EnergyFly.Ensure();
        m_fly.Landed = onLanded;
    }

    protected override void showed() => RefreshData();

    private int m_shownEnergy;

    // a gain flies into the counter: a refill of one from the countdown, anything larger from the middle of the screen
    private void onEnergyChanged(string tag, object[] args)
    {
        int now = PDUserDataManager.SP.GetEnergy;
        int gain = now - m_shownEnergy;
        m_shownEnergy = now;
        var v = m_view;
        if (gain > 0 && v?.energyNum != null && ScreenGeometry.Of(v.energyNum.SceneObject) is { } counter)
        {
            var from = gain == 1 && v.LastTime != null && ScreenGeometry.Of(v.LastTime.SceneObject) is { } clock
                ? clock.Center
                : ScreenGeometry.ScreenRect.Center;
            EnergyFly.Ensure().Launch(gain, from, counter.Center, v.energyNum.Font);
        }
        ShowEnergy(); // a gain shows when it lands, a loss at once
    }

    public const float CountUpSeconds = 0.35f;

    /// <summary>The number shown while the counter counts up to a landed gain; null otherwise.</summary>
    private int? m_counting;
    private IEnumerator? m_countUp;
    private int m_displayed = -1;

    /// <summary>The energy, less what is still flying towards the counter (it counts in when it lands).</summary>
    private void ShowEnergy()
    {
        var label = m_view?.energyNum;
        if (label == null || label.IsDestroyed) return;
        int value = m_counting ?? targetEnergy();
        m_displayed = value;
        label.Value = value.ToString(CultureInfo.InvariantCulture);
    }

    private void onLanded(int amount)
    {
        Pop();
        if (m_countUp != null) KVDirector.SP?.StopRoutine(m_countUp);
        m_countUp = countUp(m_displayed >= 0 ? m_displayed : PDUserDataManager.SP.GetEnergy - amount);
        if (KVDirector.SP?.StartRoutine(m_countUp) == null) { m_countUp = null; ShowEnergy(); }
    }

    // from the number shown to the energy now, one step a frame over a short moment
    private IEnumerator countUp(int from)
    {
        for (float t = 0; t < CountUpSeconds; t += Time.UnscaledDeltaTime)
        {
            m_counting = from + (int)MathF.Round((targetEnergy() - from) * t / CountUpSeconds);
            ShowEnergy();
            yield return null;
        }
        m_counting = null;
        m_countUp = null;
        ShowEnergy();
    }

    private EnergyFly? m_fly;

    private int targetEnergy()
    {
        if (m_fly is not { IsDestroyed: false }) m_fly = SceneObject.FindFirst<EnergyFly>();
        return Math.Max(0, PDUserDataManager.SP.GetEnergy - (m_fly?.Pending ?? 0));
    }

    private void Pop()
    {
        var bar = m_view?.energyNum?.Transform.Parent;
        if (bar == null || bar.IsDestroyed) return;
        bar.LocalScale = new Vector3(1.18f, 1.18f, 1f);
        bar.TweenScale(1f, 0.25f).SetEase(Ease.OutBack);
    }

    public void RefreshData()
    {
        if (WordEnergy.Countdown != null) WordEnergy.Countdown.RefreshData();
        else ShowEnergy();
    }

    public void init() => RefreshData();

    public void BtnOnclick() => AdsUtils.SP.ShowRewardedVideo(onADDEnergyAds);

    internal void onADDEnergyAds(string tag, object[] args)
    {
        if (args.Length > 0 && args[0] is true) PDUserDataManager.SP.ChangeEnergy(WordEnergy.VideoReward);
    }

    protected override void destoryed()
    {
        if (m_countUp != null) KVDirector.SP?.StopRoutine(m_countUp);
        m_countUp = null;
        m_counting = null;
        KVEventManager.SP?.RemoveAllEvent(this);
        var countdown = WordEnergy.Countdown;
        if (countdown == null) return;
        countdown.LastTime = null;
        countdown.SetEnergyText = null;
        countdown.SetRefillVisible = null;
    }
}
