using System.Numerics;
using Engine.Assets;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using WordStory.Core;
using WordStory.Escape;
using WordStory.Sound;
using WordStory.UI;

namespace WordStory.Game.Panels;

/// <summary>Sound volume, home, the entry list again and the guide.</summary>
public sealed class SetUpPanel : KVUIBaseView
{
    public RectTransform? Box;
    public KVButtonToggle? SoundToggle;
    public Slider? SoundSlider;
    public KVButtonScale? ReplayBtn;
    public KVButtonScale? HomeBtn;
    public KVButtonScale? HelpBtn;
    public KVButtonScale? CloseBtn;
    public KVButtonScale? LangEnBtn;
    public KVButtonScale? LangZhBtn;

    // on the UI canvas in the panels' layer, over the dialogue and the pick controls (not a child of the HUD)
}

public sealed class SetUpPanelCtrl : KVUICtrlTemplate<SetUpPanel>
{
    public bool m_soundDirty;
    public int m_volume;

    public SetUpPanelCtrl(KVUIVo vo) : base(vo) { }

    protected override void created()
    {
        var v = m_view!;
        v.SoundSlider?.OnValueChanged.AddListener(onSoundValueChanged);
        v.ReplayBtn?.onClick.AddListener(onClickReplay);
        v.HomeBtn?.onClick.AddListener(onClickHome);
        v.HelpBtn?.onClick.AddListener(onClickHelp);
        v.CloseBtn?.onClick.AddListener(clickCloseUI);
        v.SoundToggle?.onClick.AddListener(onSoundToggle);
        v.LangEnBtn?.onClick.AddListener(() => onClickLanguage(WordLang.English));
        v.LangZhBtn?.onClick.AddListener(() => onClickLanguage(WordLang.Chinese));
        markLanguage();
    }

    public const string LanguageOnSprite = "UI/button_blue";
    public const string LanguageOffSprite = "UI/button_grey";

    /// <summary>Switches the game to <paramref name="lang"/>: every text redraws at once and the choice is saved.</summary>
    public void onClickLanguage(string lang)
    {
        WordLang.Set(lang);
        markLanguage();
    }

    // the button of the language in use is drawn in colour, the other one plain
    private void markLanguage()
    {
        var v = m_view;
        if (v == null) return;
        mark(v.LangEnBtn, WordLang.Current == WordLang.English);
        mark(v.LangZhBtn, WordLang.Current == WordLang.Chinese);
    }

    private static void mark(KVButtonScale? button, bool current)
    {
        var image = button?.GetComponent<Image>();
        if (image != null) image.Sprite = Resources.Load<Sprite>(current ? LanguageOnSprite : LanguageOffSprite);
    }

    /// <summary>Volume brought back by the speaker icon after a mute.</summary>
    public const int UnmuteVolume = 60;

    private int m_volumeBeforeMute;

    protected override void showed()
    {
        var v = m_view!;
        markLanguage();
        m_soundDirty = false;
        var users = PDUserDataManager.SP;
        // placing the slider is not a change by the player; the icon shows what the slider shows
        v.SoundSlider?.SetValueWithoutNotify(users.SoundVolume / 100f);
        if (v.SoundToggle != null) v.SoundToggle.isDisable = users.IsSound || users.SoundVolume <= 0;
        if (v.Box != null)
        {
            v.Box.LocalScale = Vector3.Zero;
            v.Box.TweenScale(1f, 0.3f).SetEase(Ease.OutBack);
        }
    }

    public void onSoundValueChanged(float num)
    {
        m_soundDirty = true;
        m_volume = (int)(num * 100f);
        if (KVAudioManager.SP != null) KVAudioManager.SP.MusicVolume = m_volume;
        if (m_view?.SoundToggle != null) m_view.SoundToggle.isDisable = m_volume <= 0;
        PDUserDataManager.SP.SoundVolume = m_volume;
        PDUserDataManager.SP.IsSound = m_volume <= 0;
    }

    /// <summary>The speaker icon mutes, or brings back the volume heard before the mute.</summary>
    public void onSoundToggle(bool off)
    {
        var slider = m_view?.SoundSlider;
        if (slider == null) return;
        if (off)
        {
            if (slider.Value > 0) m_volumeBeforeMute = (int)(slider.Value * 100f);
            slider.Value = 0;
        }
        else slider.Value = (m_volumeBeforeMute > 0 ? m_volumeBeforeMute : UnmuteVolume) / 100f;
        // the slider may not have moved (already there): the icon follows it all the same
        if (m_view?.SoundToggle != null) m_view.SoundToggle.isDisable = slider.Value <= 0;
    }

    protected override void hided()
    {
        if (m_soundDirty) updateUserData();
    }

    protected override void destoryed()
    {
        if (m_soundDirty) updateUserData();
    }

    private void updateUserData()
    {
        m_soundDirty = false;
        KVExecuteMgr.SP.ExecuteHandler(PDExecuteTag.SaveUserData);
    }

    /// <summary>The guide from its first step: over the entry list, with the dialogue and a pick put away.</summary>
    public void onClickHelp()
    {
        clickCloseUI();
        var bus = KVEventManager.SP;
        if (bus == null) return;
        bus.ExecuteEvent(KVUIEvent.UIHide, WordGameUIConfig.StoryPanel);
        bus.ExecuteEvent(KVUIEvent.UIHide, WordGameUIConfig.ChangePanel);
        bus.ExecuteEvent(KVUIEvent.UIShow, WordGameUIConfig.StagePanel);
        bus.ExecuteEvent(KVUIEvent.UIShow, PDUIConfig.GuidePanel);
    }

    public void onClickHome()
    {
        KVEventManager.SP?.ExecuteEvent(KVUIEvent.UIDestory, WordGameUIConfig.ChangePanel);
        // the level's dialogue and entry list live on the shared canvas: they must not follow to the start screen
        KVEventManager.SP?.ExecuteEvent(KVUIEvent.UIHide, WordGameUIConfig.StoryPanel);
        KVEventManager.SP?.ExecuteEvent(KVUIEvent.UIHide, WordGameUIConfig.StagePanel);
        KVDirector.SP?.LoadScene("Welcome");
    }

    public void onClickReplay()
    {
        clickCloseUI();
        WordTGameCtrl.SP.ReSwitch();
    }
}
