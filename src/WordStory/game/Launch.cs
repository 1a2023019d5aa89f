using Engine.Core;
using Engine.Inputs;
using WordStory.Core;
using WordStory.Escape;
using WordStory.Game.Config;
using WordStory.Game.Panels;
using WordStory.Sdk;
using WordStory.Sound;
using WordStory.UI;

namespace WordStory.Game;

/// <summary>
/// The word game's launch: fills the UI table, starts the SDK, the level manager, the execute
/// manager, the channel, the tables and the user data, then the music, the energy and, once a
/// day, the sign-in panel.
/// </summary>
public sealed class Launch : KVLaunchApp
{
    /// <summary>The application key handed to the plugin SDK utility (from the build setting).</summary>
    public static string Key => SdkSettings.ApplicationKey;

    /// <summary>The level opened on a first run besides the levels the first-run rule opens.</summary>
    public const string FirstRunExtraLevel = "s16";

    /// <summary>Runs before the panel controllers are registered (tests start the UI manager over from here).</summary>
    internal static Action? BeforePanels { get; set; }

    private static LevelManager.LevelOverHandle? s_levelOver;

    internal static void ResetState() => (BeforePanels, s_levelOver) = (null, null);

    public override void StartUp()
    {
        Input.MultiTouchEnabled = false;
        UIConfig.Init();
        _initUI();
        _initPendra();
        s_levelOver ??= () => KVDirector.SP.LoadScene("Welcome");
        LevelManager.SP.LevelOverAction -= s_levelOver;
        LevelManager.SP.LevelOverAction += s_levelOver;
        var users = PDUserDataManager.SP;
        WordLang.Restore(users);
        // a first run that could not read the level table is not finished: the next start tries again
        if (users.IsFrist && users.HasLevelTable)
        {
            users.UnLockLevel(FirstRunExtraLevel);
            users.IsFrist = false;
        }
        KVDirector.BackKeyTaken = PanelKeys.TakeBackKey;
        // the music starts with the frame after the first, which does not wait for its file
        KVDirector.SP.AfterFirstFrame(() => KVAudioManager.SP?.PlayMusic("bgm"), "the music's start");
        WordEnergy.BeginRun(users);
        KVEventManager.SP.ExecuteEvent("KVUIShow", WordGameUIConfig.EnergyPanel);
        // the day of the latest moment seen: a clock set back does not make a new day
        if (WordSignIn.Today(users) != users.LastSign)
            KVEventManager.SP.ExecuteEvent("KVUIShow", WordGameUIConfig.SignPanel);
    }

    private static void _initUI()
    {
        BeforePanels?.Invoke();
        var ui = KVUIMananger.SP;
        void add(int id, Func<KVUIVo, KVUIBaseCtrl> make) => ui.RegisterUICtrl(id, make(UIConfig.GetKVUIVo(id)));
        add(PDUIConfig.GameUI, vo => new GameUICtrl(vo));
        add(PDUIConfig.GameWinPanel, vo => new GameWinPanelCtrl(vo));
        add(WordGameUIConfig.LevelCompletePanel, vo => new LevelCompletePanelCtrl(vo));
        add(PDUIConfig.GameLosePanel, vo => new GameLosePanelCtrl(vo));
        add(PDUIConfig.SetUpPanel, vo => new SetUpPanelCtrl(vo));
        add(PDUIConfig.GuidePanel, vo => new GuidePanelCtrl(vo));
        add(PDUIConfig.TipPanel, vo => new TipGuidPanelCtrl(vo));
        add(WordGameUIConfig.ChangePanel, vo => new ChangePanelCtrl(vo));
        add(WordGameUIConfig.StoryPanel, vo => new StoryPanelCtrl(vo));
        add(WordGameUIConfig.StagePanel, vo => new StagePanelCtrl(vo));
        add(WordGameUIConfig.EnergyPanel, vo => new EnergyPanelCtrl(vo));
        add(WordGameUIConfig.EnergyAdsPanel, vo => new EnergyAdsPanelCtrl(vo));
        add(WordGameUIConfig.SignPanel, vo => new SignPanelCtrl(vo));
    }

    private static void _initPendra()
    {
        PDPluginSDKUtil.Init(Key);
        LevelManager.SP.Init();
        KVExecuteMgr.SP.Init(PDExecuteTag.TagMaxNum);
        ChannelManager.SP.Init("Configs/ChannelPlatformCfg");
        _initCfg();
        PDUserDataManager.SP.Init();
    }

    private static void _initCfg() => GameTables.LoadAll();
}

/// <summary>Leaves the boot scene for the start scene "Welcome" on its first frame.</summary>
public sealed class FLoad : Behaviour
{
    protected override void Start() => KVDirector.SP?.LoadScene("Welcome");
}

/// <summary>Keeps its scene object across scene loads.</summary>
public sealed class NotDestory : Behaviour
{
    protected override void Start() => SceneObject.MarkPersistent();
}
