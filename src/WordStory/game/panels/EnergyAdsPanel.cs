/*
 * Offers a rewarded video when energy runs short: the button closes the panel, then requests the
 * video, whose callback adds the energy.
 */
using WordStory.Escape;
using WordStory.Sdk;
using WordStory.UI;

namespace WordStory.Game.Panels;

/// <summary>Offered when energy is too low for a pick: a video for energy, or close.</summary>
public sealed class EnergyAdsPanel : KVUIBaseView
{
    public KVButtonScale? AdsBtn;
    public KVButtonScale? CloseBtn;
}

public sealed class EnergyAdsPanelCtrl : KVUICtrlTemplate<EnergyAdsPanel>
{
    public EnergyAdsPanelCtrl(KVUIVo vo) : base(vo) { }

    protected override void created()
    {
        m_view!.AdsBtn?.onClick.AddListener(_Ads);
        m_view.CloseBtn?.onClick.AddListener(clickCloseUI);
    }

    public void _Ads()
    {
        clickCloseUI();
        AdsUtils.SP.ShowRewardedVideo(_AddEnergy);
    }

    internal void _AddEnergy(string tag, object[] args)
    {
        // Only a first argument of boolean true earns the reward. No view is touched, since the
        // panel has already been told to close.
        if (args.Length > 0 && args[0] is true) PDUserDataManager.SP.ChangeEnergy(WordEnergy.VideoReward);
    }
}
