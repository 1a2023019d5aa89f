using System.Numerics;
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
            countdown.SetEnergyText = t => { if (v.energyNum != null) v.energyNum.Value = t; };
            countdown.SetRefillVisible = on =>
            {
                v.AddEnergyBtn?.SceneObject.SetActive(on);
                v.LastTime?.SceneObject.SetActive(on);
            };
        }
        RefreshData();
        m_shownEnergy = PDUserDataManager.SP.GetEnergy;
        KVEventManager.SP?.AddEvent(WordPlugins.RefreshEnergy, onEnergyChanged, this);
        var fly = EnergyFly.Ensure();
        fly.Landed = Pop;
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
        if (gain <= 0 || v?.energyNum == null || ScreenGeometry.Of(v.energyNum.SceneObject) is not { } counter) return;
        var from = gain == 1 && v.LastTime != null && ScreenGeometry.Of(v.LastTime.SceneObject) is { } clock
            ? clock.Center
            : ScreenGeometry.ScreenRect.Center;
        EnergyFly.Ensure().Launch(gain, from, counter.Center, v.energyNum.Font);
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
        else if (m_view?.energyNum != null) m_view.energyNum.Value = PDUserDataManager.SP.GetEnergy.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void init() => RefreshData();

    public void BtnOnclick() => AdsUtils.SP.ShowRewardedVideo(onADDEnergyAds);

    internal void onADDEnergyAds(string tag, object[] args)
    {
        if (args.Length > 0 && args[0] is true) PDUserDataManager.SP.ChangeEnergy(WordEnergy.VideoReward);
    }

    protected override void destoryed()
    {
        KVEventManager.SP?.RemoveAllEvent(this);
        var countdown = WordEnergy.Countdown;
        if (countdown == null) return;
        countdown.LastTime = null;
        countdown.SetEnergyText = null;
        countdown.SetRefillVisible = null;
    }
}
