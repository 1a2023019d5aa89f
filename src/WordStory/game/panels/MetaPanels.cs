using System.Numerics;
using Engine;
using Engine.UI;

namespace WordStory;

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
        if (args.Length > 0 && args[0] is true) PDUserDataManager.SP.ChangeEnergy(WordEnergy.VideoReward);
    }
}

/// <summary>One day tile of the sign-in panel.</summary>
public sealed class SignItem : Behaviour
{
    public SceneObject? PassObj;
    public Image? img;
    public SceneObject? SignObj;
    public Text? tlNum;
    public Text? dayNum;
    public int tlnum;

    protected override void Awake()
    {
        PassObj?.SetActive(false);
        SignObj?.SetActive(false);
    }

    public void Init(bool isPass, int tl, string day)
    {
        if (img != null) img.Color = ChapterSwitchItem.LockedPanelTint;
        tlnum = tl;
        if (dayNum != null) dayNum.Value = day;
        if (isPass) IsPass();
        else if (tlNum != null) tlNum.Value = tl.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void IsPass()
    {
        if (img != null) img.Color = Color.White;
        PassObj?.SetActive(true);
        SignObj?.SetActive(false);
    }

    public void IsCurDay()
    {
        SignObj?.SetActive(true);
        if (img != null) img.Color = Color.White;
    }

    public int GetTlNum => tlnum;
}

/// <summary>The daily sign-in: the plain reward, or double after a video.</summary>
public sealed class SignPanel : KVUIBaseView
{
    public KVButtonScale? SignBtn;
    public KVButtonScale? SBBtn;
    public SignItem[] item = Array.Empty<SignItem>();
    public KVButtonScale? CloseBtn;
    public AudioClip? audioClip;
}

public sealed class SignPanelCtrl : KVUICtrlTemplate<SignPanel>
{
    /// <summary>Seconds between the checks that keep an open panel on the current day.</summary>
    public const float DayCheckSeconds = 1f;

    public string timeStr = "";
    public SignItem? curItem;
    public bool isQD;

    private const string SignKey = "sign.button";
    private bool m_following;

    public SignPanelCtrl(KVUIVo vo) : base(vo) { }

    protected override void created()
    {
        var v = m_view!;
        v.CloseBtn?.onClick.AddListener(clickCloseUI);
        v.SignBtn?.onClick.AddListener(QD);
        v.SBBtn?.onClick.AddListener(sbqd);
        Refresh();
    }

    protected override void showed()
    {
        Refresh();
        if (m_following) return;
        m_following = true;
        KVSchedule.SP?.AddScheduleTimer(followDay, this, DayCheckSeconds, false);
    }

    protected override void hided() => StopFollowing();

    protected override void destoryed() => StopFollowing();

    private void StopFollowing()
    {
        if (!m_following) return;
        m_following = false;
        KVSchedule.SP?.RemoveSchedule(followDay, this);
    }

    /// <summary>An open panel follows the day: after midnight it offers the new day's sign-in.</summary>
    private void followDay(float dlt)
    {
        var users = PDUserDataManager.SP;
        string today = WordSignIn.Today(users);
        bool available = WordSignIn.Available(users.LastSign, today, users.SignNumber);
        if (today != timeStr || available == isQD) Refresh();
    }

    /// <summary>Puts the tiles and buttons in the state of this moment's day.</summary>
    public void Refresh()
    {
        var v = m_view;
        if (v == null) return;
        var users = PDUserDataManager.SP;
        timeStr = WordSignIn.Today(users);
        isQD = !WordSignIn.Available(users.LastSign, timeStr, users.SignNumber);
        curItem = null;
        var days = SignVoCfgMgr.SP.signVoList ?? new List<SignVoCfg>();
        if (days.Count > v.item.Length) Log.Warning($"sign-in panel: {days.Count} days in the table, {v.item.Length} tiles on the panel");
        for (int i = 0; i < days.Count && i < v.item.Length; i++)
        {
            var d = days[i];
            var tile = v.item[i];
            if (tile == null) continue;
            tile.PassObj?.SetActive(false);
            tile.SignObj?.SetActive(false);
            tile.Init(d.ID < users.SignNumber, d.tlNum, d.ID.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (d.ID == users.SignNumber) curItem = tile;
        }
        if (curItem != null && !isQD) curItem.IsCurDay();
        ShowButtons(!isQD, signedToday: users.LastSign == timeStr);
    }

    public void QD() => signIn(1);

    public void sbqd()
    {
        if (isQD) return;
        AdsUtils.SP.ShowRewardedVideo(_AddEnergy);
    }

    internal void _AddEnergy(string tag, object[] args)
    {
        if (args.Length > 0 && args[0] is true) sbqdqd();
    }

    public void sbqdqd() => signIn(2);

    private void signIn(int times)
    {
        // the day is the one of the moment the player signs, not of the moment the panel was made
        var users = PDUserDataManager.SP;
        string today = WordSignIn.Today(users);
        if (!WordSignIn.Available(users.LastSign, today, users.SignNumber))
        {
            Refresh();
            return;
        }
        timeStr = today;
        int reward = curItem != null ? times * curItem.tlnum : 0;
        if (reward != 0) users.ChangeEnergy(reward);
        users.LastSign = today;
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"signed in for {today}: sign-in {users.SignNumber - 1}, +{reward} energy"));
        KVAudioManager.SP?.PlaySound(m_view?.audioClip, false);
        Refresh();
    }

    /// <summary>Live buttons while a sign-in is offered; otherwise grey, and after today's sign-in one button saying so.</summary>
    private void ShowButtons(bool live, bool signedToday)
    {
        var v = m_view!;
        foreach (var b in new[] { v.SignBtn, v.SBBtn })
        {
            if (b == null) continue;
            b.interactable = live;
            var image = b.GetComponent<Image>();
            if (image != null) image.Color = live || signedToday ? Color.White : ChapterSwitchItem.LockedTint;
        }
        v.SBBtn?.SceneObject.SetActive(live || !signedToday);
        var label = Label(v.SignBtn);
        string key = live || !signedToday ? SignKey : PDNotices.SignedToday;
        var lang = label?.GetComponent<UIText>();
        if (lang != null)
        {
            // the label follows a language switch with the key it is given
            lang.m_Key = key;
            lang.Refresh();
        }
        else if (label != null) label.Value = PDNotices.Text(key);
        if (v.SignBtn?.Transform is RectTransform r)
        {
            // the one button of the signed state sits in the middle of the pair
            if (m_signX == null) m_signX = r.AnchoredPosition.X;
            r.AnchoredPosition = new Vector2(live || !signedToday ? m_signX.Value : 0f, r.AnchoredPosition.Y);
        }
    }

    private float? m_signX;

    private static Text? Label(KVButtonScale? button) => button?.SceneObject.GetComponentInChildren<Text>(true);
}

/// <summary>The entry list of the current level.</summary>
public sealed class StagePanel : KVUIBaseView
{
    public LevelStageItem? item;
    public RectTransform? box;
    public KVButtonScale? CloseBtn;
}

public sealed class StagePanelCtrl : KVUICtrlTemplate<StagePanel>
{
    public List<LevelStageItem> itemLis = new();

    public StagePanelCtrl(KVUIVo vo) : base(vo) { }

    protected override void created()
    {
        m_view!.CloseBtn?.onClick.AddListener(clickCloseUI);
        m_view.item?.SceneObject.SetActive(false);
    }

    protected override void showed() => Init();

    public void Init()
    {
        var cur = LevelManager.SP.CurLevelVo;
        var record = cur == null ? null : ChapterVoCfgMgr.SP.GetConfig(cur.ID);
        int n = record?.Describe?.Length ?? 0;
        if (cur != null && record == null) Log.Warning($"stage panel: level \"{cur.ID}\" has no story; no entries are shown");
        for (int i = 0; i < n; i++)
        {
            var row = getItem(i);
            if (row == null) break;
            row.SceneObject.SetActive(true);
            row.Init(record!, i);
            if (row.Transform is RectTransform r) r.AnchoredPosition = new Vector2(0, -20f - i * (r.Size.Y + 16f));
        }
        hideExcess(n);
        if (m_view?.box != null) m_view.box.SizeDelta = new Vector2(m_view.box.SizeDelta.X, Math.Max(m_view.box.SizeDelta.Y, 0));
    }

    private LevelStageItem? getItem(int index)
    {
        if (index >= itemLis.Count)
        {
            if (m_view?.item == null || m_view.box == null) return null;
            var made = SceneObject.Instantiate(m_view.item, m_view.box);
            made.SceneObject.Name = "LevelStageItem(Clone)";
            itemLis.Add(made);
        }
        return itemLis[index];
    }

    private void hideExcess(int length)
    {
        for (int i = length; i < itemLis.Count; i++) itemLis[i].SceneObject.SetActive(false);
    }

    protected override void destoryed() => itemLis.Clear();
}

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

/// <summary>Tip panel views; registered but not opened by the game.</summary>
public sealed class TipPanel : KVUIBaseView
{
    public RectTransform? box;
    public RectTransform? tipBox;
    public Text? tipTxt;
    public KVButtonScale? getTipBtn;
    public KVButtonScale? getAnswerBtn;
    public KVButtonScale? showAnswerBtn;

    public override void CloseView()
    {
        KVEventManager.SP?.ExecuteEvent(PDEvent.ShowRectADS);
        base.CloseView();
    }
}

public sealed class TipPanelCtrl : KVUICtrlTemplate<TipPanel>
{
    public TipPanelCtrl(KVUIVo vo) : base(vo) { }
}

public sealed class TipGuidPanel : KVUIBaseView
{
    public KVButtonScale? AdsBtn;
    public KVButtonScale? GetAnswerBtn;
}

public sealed class TipGuidPanelCtrl : KVUICtrlTemplate<TipGuidPanel>
{
    public KVEventHandler? m_handler;

    public TipGuidPanelCtrl(KVUIVo vo) : base(vo) { }
}

/// <summary>Leaves only the right picture of the current entry clickable.</summary>
public sealed class HideOther : Behaviour
{
    public BoxCollider2D? box;
    public PolygonCollider2D? pol;

    protected override void Start()
    {
        box = GetComponent<BoxCollider2D>();
        pol = GetComponent<PolygonCollider2D>();
    }

    protected override void Update()
    {
        bool on = SceneObject.Name == WordTGameCtrl.SP.GetCurWinID.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (box != null) box.Enabled = on;
        else if (pol != null) pol.Enabled = on;
    }
}
