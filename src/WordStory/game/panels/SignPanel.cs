/*
 * Shows a row of day tiles and lets the player take the day's sign-in for energy, once or doubled
 * after a rewarded video. Refresh is the hub: it reads the saved user data, sets timeStr, isQD and
 * curItem, and draws tiles and buttons from them. Both reward paths end in signIn, which checks
 * availability again, pays, records the day and calls Refresh. While the panel is shown, a
 * repeating timer compares the drawn state with the present day and refreshes when they differ.
 */
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.Sound;
using Engine.UI;
using WordStory.Core;
using WordStory.Escape;
using WordStory.Game.Config;
using WordStory.Sdk;
using WordStory.Sound;
using WordStory.UI;

namespace WordStory.Game.Panels;

/// <summary>One day tile of the sign-in panel.</summary>
public sealed class SignItem : Behaviour
{
    public SceneObject? PassObj;
    public Image? img;
    public SceneObject? SignObj;
    public Text? tlNum;
    public Text? dayNum;
    /// <summary>
    /// Reward number of this tile, kept even when the tile is passed and its text is not written;
    /// signIn multiplies it.
    /// </summary>
    public int tlnum;

    protected override void Awake()
    {
        PassObj?.SetActive(false);
        SignObj?.SetActive(false);
    }

    public void Init(bool isPass, int tl, string day)
    {
        // Starts from the locked tint; IsPass below, or a later IsCurDay, overrides it with white,
        // so only tiles still ahead stay tinted.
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

    /// <summary>
    /// The day the panel was last drawn for; followDay compares it with the present day to notice a
    /// change.
    /// </summary>
    public string timeStr = "";
    public SignItem? curItem;
    /// <summary>
    /// True when no sign-in can be taken at the moment, so it is the opposite of what
    /// WordSignIn.Available returned.
    /// </summary>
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
        // The flag keeps a second showing without a hide in between from adding a second timer.
        if (m_following) return;
        m_following = true;
        KVSchedule.SP?.AddScheduleTimer(followDay, this, DayCheckSeconds, false);
    }

    protected override void hided() => StopFollowing();

    protected override void destoryed() => StopFollowing();

    /// <summary>
    /// Called from both hiding and destruction; the flag makes the second call do nothing. The
    /// handler and target must match the pair given to AddScheduleTimer.
    /// </summary>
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
        // Equality means the drawn state is stale, because isQD should be the opposite of
        // available. For example, isQD false (buttons live) with available now false triggers a
        // redraw.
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
        // Stops at the shorter of table and tiles, so surplus days are not drawn and surplus tiles
        // are left as they are.
        for (int i = 0; i < days.Count && i < v.item.Length; i++)
        {
            var d = days[i];
            var tile = v.item[i];
            if (tile == null) continue;
            // Init turns on the passed mark but does not clear either mark, so both are cleared
            // first; otherwise a reused tile would keep its old state.
            tile.PassObj?.SetActive(false);
            tile.SignObj?.SetActive(false);
            // IDs below SignNumber are passed and the equal one is current: with SignNumber 3,
            // tiles 1 and 2 are passed and tile 3 becomes curItem.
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

    /// <summary>
    /// Pays only when the first argument is the boolean true; an empty array or any other value
    /// gives nothing.
    /// </summary>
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
        // A video can end after the day or the sign-in state has changed, so availability is
        // tested here again and a refusal only redraws the panel.
        if (!WordSignIn.Available(users.LastSign, today, users.SignNumber))
        {
            Refresh();
            return;
        }
        timeStr = today;
        // A tile worth 5 gives 5 for the plain sign-in and 10 after a video. With no current tile
        // the reward is 0, yet the day is still recorded.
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
            // Grey is used only when nothing is offered and today is not signed; after signing,
            // the disabled button stays white so its message reads clearly.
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
