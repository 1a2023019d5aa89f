/*
 * Drives the panels seen while a level is played: the HUD, the question bar, and the win, lose and
 * level-complete panels. Each panel pairs a view holding references to its controls with a
 * controller that wires buttons and events in created(), reacts to each showing in showed() and
 * undoes its subscriptions in destoryed(). Taps call WordTGameCtrl for game steps or send events
 * through KVEventManager that open and close panels. Data for the win, lose and level-complete
 * panels arrives in m_userData, which their showed() reads once and clears.
 */
using System.Collections;
using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Engine.Sound;
using Engine.UI;
using WordStory.Core;
using WordStory.Escape;
using WordStory.Game.Config;
using WordStory.Sdk;
using WordStory.Sound;
using WordStory.UI;

namespace WordStory.Game.Panels;

/// <summary>The level HUD: level number, tip, story and menu buttons, the stage buttons.</summary>
public sealed class GameUI : KVUIBaseView
{
    public KVButtonScale? TipBtn;
    public KVButtonScale? StoryBtn;
    public KVButtonScale? MenuBtn;
    public SceneObject? StageBtnBox;
    public KVButtonScale? PreStageBtn;
    public KVButtonScale? NextStageBtn;
    public Text? LevelTxt;
    /// <summary>The running entry's question, shown while the player chooses.</summary>
    public RectTransform? QuestionBox;
}

/// <summary>
/// The question of the running entry, kept on screen while the player chooses (the dialogue
/// closed); a tap shows the dialogue again.
/// </summary>
public sealed class QuestionBar : Behaviour
{
    public Text? m_Text;
    /// <summary>The part shown and hidden; this object stays active so the bar keeps watching.</summary>
    public SceneObject? m_Box;

    /// <summary>
    /// The entry and language the text was last built for; int.MinValue differs from ordinary ids,
    /// so the first showing looks the text up.
    /// </summary>
    private int m_entry = int.MinValue;
    private string m_lang = "";

    protected override void LateUpdate()
    {
        var ctrl = WordTGameCtrl.SP;
        var ui = KVUIMananger.SP;
        bool dialogue = ui?.GetUICtrl(WordGameUIConfig.StoryPanel)?.IsShow == true;
        // once the entry is won its question is answered: not under the win or level-complete panel
        bool answered = ui?.GetUICtrl(PDUIConfig.GameWinPanel)?.IsShow == true || ui?.GetUICtrl(WordGameUIConfig.LevelCompletePanel)?.IsShow == true;
        bool show = ctrl.HasEntry && !dialogue && !answered;
        // Both values are recorded only while the bar may show, so an entry or language changed
        // behind the dialogue is noticed once the dialogue closes. Unchanged frames skip the
        // lookup.
        if (show && (ctrl.m_CurDesId != m_entry || WordLang.Current != m_lang))
        {
            m_entry = ctrl.m_CurDesId;
            m_lang = WordLang.Current;
            var text = ctrl.QuestionLine()?.GetLang(m_lang) ?? "";
            if (m_Text != null) m_Text.Value = text;
            // An entry with no question text keeps the box hidden; later frames reach the same
            // answer from the length of the stored text.
            show = text.Length > 0;
        }
        else if (show && m_Text != null) show = m_Text.Value.Length > 0;
        if (m_Box != null && m_Box.ActiveSelf != show) m_Box.SetActive(show);
    }

    /// <summary>The dialogue of the running entry again.</summary>
    public void Tap() => KVEventManager.SP?.ExecuteEvent(KVUIEvent.UIShow, WordGameUIConfig.StoryPanel);
}

public sealed class GameUICtrl : KVUICtrlTemplate<GameUI>
{
    public const float TipPulseSeconds = 20f;

    public int m_VisbleTag;
    public bool m_animPlay;

    public GameUICtrl(KVUIVo vo) : base(vo) { }

    protected override void created()
    {
        m_VisbleTag = 0;
        var bus = KVEventManager.SP;
        bus.AddEvent(PDEvent.PDUI_GameUI_UpdateStageBtn, onUpdateStageBtn, this);
        bus.AddEvent(PDEvent.PDUI_GameUI_AddChild, onAddChild, this);
        bus.AddEvent(PDEvent.GameTouchBan, onGameTouchBan, this);
        var v = m_view!;
        // The HUD's own transform serves as the shared drag layer while the HUD lives; destoryed()
        // sets it back to null so nobody keeps a destroyed transform.
        PDHelpUtils.ItemDragLayer = v.Transform as RectTransform;
        v.StoryBtn?.onClick.AddListener(onClickStory);
        v.TipBtn?.onClick.AddListener(onClickTipBtn);
        v.MenuBtn?.onClick.AddListener(onClickMenuBtn);
        // The number comes from the level's place in the list when that is above zero, otherwise
        // from Order + 1, so Order 4 reads "5". With no current level the label is empty. It is
        // written once here, not on each showing.
        if (v.LevelTxt != null)
            v.LevelTxt.Value = LevelManager.SP.CurLevelVo is { } cur
                ? (WordLevels.NumberInList(cur.ID) is > 0 and var n ? n : cur.Order + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
    }

    /// <summary>
    /// The routine tells whether a pulse still runs; the enumerator is kept beside it because
    /// StopRoutine is given the enumerator.
    /// </summary>
    private Routine? m_tipPulse;
    private IEnumerator? m_tipPulseSteps;

    /// <summary>The running tip pulse, one per HUD (null while none runs).</summary>
    internal Routine? TipPulse => m_tipPulse;

    protected override void showed()
    {
        m_animPlay = true;
        // showing again keeps the one pulse that runs
        if (m_tipPulse is { IsDone: false }) return;
        m_tipPulseSteps = tipPulse();
        m_tipPulse = KVDirector.SP?.StartRoutine(m_tipPulseSteps);
    }

    /// <summary>
    /// Plays the animation at once and then every TipPulseSeconds. The condition is tested only
    /// after a wait ends, so clearing m_animPlay alone could leave the routine waiting for up to 20
    /// seconds.
    /// </summary>
    private IEnumerator tipPulse()
    {
        while (m_animPlay && m_view != null && !m_view.IsDestroyed)
        {
            var anim = m_view.TipBtn?.GetComponent<AnimationPlayer>();
            anim?.Play("BtnTip", 0, 0f);
            yield return Wait.Seconds(TipPulseSeconds);
        }
    }

    /// <summary>
    /// Clears the flag and also stops the waiting routine, then forgets both references so that a
    /// later showed() would start a new pulse.
    /// </summary>
    private void StopTipPulse()
    {
        m_animPlay = false;
        if (m_tipPulseSteps != null) KVDirector.SP?.StopRoutine(m_tipPulseSteps);
        m_tipPulse = null;
        m_tipPulseSteps = null;
    }

    public void onClickMenuBtn() => KVEventManager.SP?.ExecuteEvent(KVUIEvent.UIShow, PDUIConfig.SetUpPanel);

    /// <summary>
    /// A hint already paid for is given straight away; otherwise the video's callback, onTipHandle,
    /// decides.
    /// </summary>
    public void onClickTipBtn()
    {
        if (WordTGameCtrl.SP.HintPaid) WordTGameCtrl.SP.GoTip();
        else AdsUtils.SP.ShowRewardedVideo(onTipHandle);
    }

    /// <summary>
    /// Only a first argument that is the boolean true earns the tip; an empty list or any other
    /// value does nothing.
    /// </summary>
    private void onTipHandle(string tag, object[] args)
    {
        if (args.Length > 0 && args[0] is true) WordTGameCtrl.SP.GoTip();
    }

    /// <summary>
    /// The argument tells whether the stage buttons may be used: true makes them interactable,
    /// while false or a missing argument disables them.
    /// </summary>
    private void onGameTouchBan(string tag, object[] args)
    {
        bool on = args.Length > 0 && args[0] is true;
        if (m_view?.PreStageBtn != null) m_view.PreStageBtn.interactable = on;
        if (m_view?.NextStageBtn != null) m_view.NextStageBtn.interactable = on;
    }

    /// <summary>
    /// The running entry's dialogue again when it was put away; with no entry picked yet, or with
    /// the dialogue on screen already (showing it again would only restart its line), the entry list.
    /// </summary>
    public void onClickStory()
    {
        bool dialogueAway = WordTGameCtrl.SP.HasEntry && KVUIMananger.SP?.GetUICtrl(WordGameUIConfig.StoryPanel) is not { IsShow: true };
        KVEventManager.SP?.ExecuteEvent(KVUIEvent.UIShow, dialogueAway ? WordGameUIConfig.StoryPanel : WordGameUIConfig.StagePanel);
    }

    /// <summary>
    /// Mode 2 shows only the previous button, 1 shows both and 0 only the next one. A missing or
    /// non-integer argument becomes -1, which hides both.
    /// </summary>
    private void onUpdateStageBtn(string tag, object[] args)
    {
        int mode = args.Length > 0 && args[0] is int m ? m : -1;
        (bool pre, bool next) = mode switch { 2 => (true, false), 1 => (true, true), 0 => (false, true), _ => (false, false) };
        m_view?.PreStageBtn?.SceneObject.SetActive(pre);
        m_view?.NextStageBtn?.SceneObject.SetActive(next);
    }

    private void onAddChild(string tag, object[] args) => Adopt(m_view, args);

    /// <summary>
    /// Moves the component in the first argument under the given view and makes it visible. Nothing
    /// happens without a view, without arguments, or when the child is destroyed or not a
    /// component. The HUD and the lose panel both answer the same event through this method.
    /// </summary>
    internal static void Adopt(KVUIBaseView? parent, object[] args)
    {
        if (parent == null || args.Length == 0 || args[0] is not Component child || child.IsDestroyed) return;
        child.Transform.SetParent(parent.Transform, false);
        child.SceneObject.SetActive(true);
    }

    protected override void destoryed()
    {
        StopTipPulse();
        PDHelpUtils.ItemDragLayer = null;
        // Drops in one call the handlers that created() registered with this controller as their
        // owner.
        KVEventManager.SP?.RemoveAllEvent(this);
    }
}

/// <summary>Sends "ChangeStage" with a step of -1 or +1; on the HUD's stage buttons.</summary>
public sealed class StageStepButton : Behaviour
{
    public int m_Step = 1;

    protected override void Start() => GetComponent<KVButtonScale>()?.onClick.AddListener(Step);

    public void Step() => KVEventManager.SP?.ExecuteEvent(PDEvent.ChangeStage, m_Step);
}

/// <summary>The entry-won panel.</summary>
public sealed class GameWinPanel : KVUIBaseView
{
    public KVButtonScale? NextBtn;
    public RectTransform? AdsBox;
    public Text? endText;
    public Image? WinImg;
    public AudioClip? audioClip;
}

public sealed class GameWinPanelCtrl : KVUICtrlTemplate<GameWinPanel>
{
    public GameWinPanelCtrl(KVUIVo vo) : base(vo) { }

    protected override void created()
    {
        m_view!.NextBtn?.onClick.AddListener(onClickNext);
        KVEventManager.SP?.AddEvent(PDEvent.ShowRectADS, onShowRectADS, this);
    }

    // the advertisement again after something over the panel (the guide) put it away
    private void onShowRectADS(string tag, object[] args)
    {
        // The event can arrive while this panel exists but is hidden; the check keeps the
        // advertisement from appearing without it.
        if (m_view != null && IsShow) GamePanelAds.ShowRect(m_view.AdsBox);
    }

    protected override void showed()
    {
        var v = m_view!;
        // Any user data turns the end text on, but only a SayInit fills it; an unknown text id
        // gives an empty string.
        if (v.endText != null) v.endText.Enabled = m_userData != null;
        if (m_userData is SayInit say)
        {
            if (v.endText != null) v.endText.Value = SayTextVoCfgMgr.SP.GetConfig(say.endTextId)?.GetLang(WordLang.Current) ?? "";
            if (v.WinImg != null)
            {
                // A GoImg that is not a Sprite becomes null here, and the image is then disabled.
                v.WinImg.Sprite = say.GoImg as Sprite;
                v.WinImg.Enabled = v.WinImg.Sprite != null;
            }
        }
        GamePanelAds.ShowRect(v.AdsBox);
        KVAudioManager.SP?.PlaySound(v.audioClip, false);
        // Cleared so that showing the panel again without new data hides the end text.
        m_userData = null;
    }

    /// <summary>
    /// The game moves on first, then the panel goes; its destoryed() takes the advertisement down
    /// too.
    /// </summary>
    public void onClickNext()
    {
        WordTGameCtrl.SP.NextLevel();
        DestoryUI();
    }

    protected override void destoryed()
    {
        PDADSManager.HideBanner(PDADSManager.RectAdsID);
        KVEventManager.SP?.RemoveAllEvent(this);
    }
}

/// <summary>The level-complete moment: the level's title and picture, then the next level or home.</summary>
public sealed class LevelCompletePanel : KVUIBaseView
{
    public Text? LevelTxt;
    public Text? TitleTxt;
    public Image? LevelImg;
    public KVButtonScale? NextBtn;
    public KVButtonScale? HomeBtn;
    public AudioClip? audioClip;
}

public sealed class LevelCompletePanelCtrl : KVUICtrlTemplate<LevelCompletePanel>
{
    /// <summary>
    /// Kept after showed() so that Refresh can redraw the number and title when the language
    /// changes.
    /// </summary>
    private LevelVo? m_level;

    public LevelCompletePanelCtrl(KVUIVo vo) : base(vo) { }

    protected override void created()
    {
        m_view!.NextBtn?.onClick.AddListener(onClickNext);
        m_view.HomeBtn?.onClick.AddListener(onClickHome);
        WordLang.Changed += Refresh;
    }

    protected override void showed()
    {
        // Without a LevelVo from the caller, the current level is used.
        m_level = m_userData as LevelVo ?? LevelManager.SP.CurLevelVo;
        m_userData = null;
        Refresh();
        var v = m_view!;
        if (v.LevelImg != null)
        {
            // An empty Img means the level has no picture and passes quietly; a path that fails to
            // load is logged. Either way the image is disabled.
            var sprite = m_level == null || m_level.Img.Length == 0 ? null : Resources.Load<Sprite>(m_level.Img);
            if (m_level != null && m_level.Img.Length > 0 && sprite == null) Log.Warning($"level \"{m_level.ID}\": picture \"{m_level.Img}\" is missing");
            v.LevelImg.Sprite = sprite;
            v.LevelImg.Enabled = sprite != null;
        }
        KVAudioManager.SP?.PlaySound(v.audioClip, false);
    }

    /// <summary>
    /// Runs on each showing and on each language change. A change before the first showing finds no
    /// level yet and returns. The number follows the HUD's rule: list position, or else Order + 1.
    /// </summary>
    private void Refresh()
    {
        var v = m_view;
        if (v == null || m_level == null) return;
        if (v.LevelTxt != null) v.LevelTxt.Value = WordLang.Format("level.number", WordLevels.NumberInList(m_level.ID) is > 0 and var n ? n : m_level.Order + 1);
        if (v.TitleTxt != null) v.TitleTxt.Value = m_level.GetLang(WordLang.Current);
    }

    public void onClickNext()
    {
        DestoryUI();
        WordTGameCtrl.SP.FinishLevel();
    }

    public void onClickHome()
    {
        DestoryUI();
        KVDirector.SP?.LoadScene("Welcome");
    }

    /// <summary>
    /// WordLang.Changed is static and would otherwise hold this controller and keep calling Refresh
    /// after the panel is gone.
    /// </summary>
    protected override void destoryed() => WordLang.Changed -= Refresh;
}

/// <summary>The entry-lost panel: home, retry, or the answer after a video.</summary>
public sealed class GameLosePanel : KVUIBaseView
{
    public KVButtonScale? HomeBtn;
    public KVButtonScale? ResetBtn;
    public KVButtonScale? answerBtn;
    public RectTransform? AdsBox;
    public Text? EndText;
    public AudioClip? audioClip;
}

public sealed class GameLosePanelCtrl : KVUICtrlTemplate<GameLosePanel>
{
    public GameLosePanelCtrl(KVUIVo vo) : base(vo) { }

    protected override void created()
    {
        KVEventManager.SP.AddEvent(PDEvent.PDUI_GameUI_AddChild, onAddChild, this);
        KVEventManager.SP.AddEvent(PDEvent.ShowRectADS, onShowRectADS, this);
        var v = m_view!;
        v.HomeBtn?.onClick.AddListener(onClickHome);
        v.ResetBtn?.onClick.AddListener(onClickReset);
        v.answerBtn?.onClick.AddListener(onClickAnswer);
    }

    protected override void showed()
    {
        var v = m_view!;
        if (v.EndText != null) v.EndText.Enabled = m_userData != null;
        if (m_userData is SayInit say && v.EndText != null)
            v.EndText.Value = SayTextVoCfgMgr.SP.GetConfig(say.endTextId)?.GetLang(WordLang.Current) ?? "";
        // The banner is taken down before the rectangle advertisement goes up.
        PDADSManager.HideBanner(PDADSManager.BannerAdsID);
        GamePanelAds.ShowRect(v.AdsBox);
        KVAudioManager.SP?.PlaySound(v.audioClip, false);
        m_userData = null;
    }

    public void onClickHome()
    {
        KVDirector.SP?.LoadScene("Welcome");
        delayClose();
    }

    public void onClickReset()
    {
        WordTGameCtrl.SP.Replay();
        delayClose();
    }

    /// <summary>
    /// With the hint paid, the video callback is called directly with true, so both ways end in the
    /// same code.
    /// </summary>
    public void onClickAnswer()
    {
        if (WordTGameCtrl.SP.HintPaid) onTipAds("", [true]);
        else AdsUtils.SP.ShowRewardedVideo(onTipAds);
    }

    private void onTipAds(string tag, object[] args)
    {
        // A video that did not earn the reward leaves the panel open, so the player can still pick
        // retry, home or the answer.
        if (args.Length == 0 || args[0] is not true) return;
        WordTGameCtrl.SP.GoTip();
        delayClose();
    }

    private void onShowRectADS(string tag, object[] args) => GamePanelAds.ShowRect(m_view?.AdsBox);

    private void onAddChild(string tag, object[] args) => GameUICtrl.Adopt(m_view, args);

    private void delayClose() => KVDirector.SP?.StartRoutine(closeAtFrameEnd());

    /// <summary>
    /// Waits for the end of the frame so that the click or video callback that asked for the close
    /// has finished before the panel is destroyed. It closes by panel id and needs no controller
    /// state.
    /// </summary>
    private static IEnumerator closeAtFrameEnd()
    {
        yield return Wait.EndOfFrame;
        KVEventManager.SP?.ExecuteEvent(KVUIEvent.UIDestory, PDUIConfig.GameLosePanel);
    }

    protected override void destoryed()
    {
        PDADSManager.HideBanner(PDADSManager.RectAdsID);
        KVEventManager.SP?.RemoveAllEvent(this);
    }
}

internal static class GamePanelAds
{
    /// <summary>Shows the rectangle advertisement at the world position of its box.</summary>
    public static void ShowRect(RectTransform? box)
    {
        // A panel without an advertisement box, or a view that is already gone, simply shows none.
        if (box == null) return;
        var p = box.Position;
        PDADSManager.ShowBanner(PDADSManager.RectAdsID, new Vector2(p.X, p.Y), KVDirector.SP?.MainCamera);
    }
}
