using System.Collections;
using Engine.Core;
using Engine.Platform;
using WordStory.Core;
using WordStory.Sdk;
using WordStory.UI;

namespace WordStory.Escape;

/// <summary>
/// On the one level object of every level scene: shows the HUD, wires stage changes to the
/// stage transition, shows the first-run guide and the level's advertisements, and clears the
/// scene when the game is over.
/// </summary>
public sealed class LevelScene : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Number of stages (camera positions) of the scene.</summary>
    public int m_TotalStage = 1;
    /// <summary>Current stage, 1-based; the scene data gives the first one.</summary>
    public int m_CurStage = 1;
    public PDStageTransitionBase? m_Transition;

    protected override void Awake()
    {
        KVEventManager.SP.ExecuteEvent(KVUIEvent.UIShow, PDUIConfig.GameUI);
        KVEventManager.SP.AddEvent(PDEvent.GameOver, onGameOver, this);
    }

    protected override void Start()
    {
        if (m_TotalStage > 1) KVEventManager.SP.AddEvent(PDEvent.ChangeStage, onChangeStage, this);
        m_Transition = GetComponent<PDStageTransitionBase>() ?? AddComponent<PDStageTransitionDefault>();
        // relative steps count from m_CurStage, so it must start where the transition does
        int start = Math.Clamp(m_CurStage, 1, Math.Max(1, m_TotalStage));
        if (start != m_CurStage)
        {
            Log.Warning($"level scene \"{Name}\": starting stage {m_CurStage} is outside 1 … {m_TotalStage}; it starts at stage {start}");
            m_CurStage = start;
        }
        m_Transition.Init(m_CurStage, m_TotalStage);
        var users = PDUserDataManager.SP;
        if (!users.IsGuide)
        {
            KVEventManager.SP.ExecuteEvent(KVUIEvent.UIShow, PDUIConfig.GuidePanel);
            users.IsGuide = true;
        }
        PDADSManager.ShowBanner(PDADSManager.BannerAdsID);
        PDADSManager.ShowInterstitial();
    }

    protected override void OnDestroy()
    {
        KVEventManager.SP.ExecuteEvent(KVUIEvent.UIDestory, PDUIConfig.GameUI);
        KVEventManager.SP.RemoveAllEvent(this);
    }

    private void onChangeStage(string tag, object[] args)
    {
        if (m_Transition == null) return;
        int stage;
        try
        {
            if (args.Length == 2) stage = Convert.ToInt32(args[1], System.Globalization.CultureInfo.InvariantCulture);
            else if (args.Length >= 1) stage = m_CurStage + Convert.ToInt32(args[0], System.Globalization.CultureInfo.InvariantCulture);
            else
            {
                Log.Warning($"level scene \"{Name}\": \"{tag}\" arrived without a stage");
                return;
            }
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            Log.Warning($"level scene \"{Name}\": \"{tag}\" carries no stage number ({e.Message})");
            return;
        }
        m_CurStage = stage;
        m_CurStage = m_Transition.Transform(stage);
    }

    private void onGameOver(string tag, object[] args) => StartRoutine(clearScene());

    private IEnumerator clearScene()
    {
        yield return null;
        var roots = Scenes.Active.GetRootObjects();
        for (int i = roots.Count - 1; i >= 0; i--)
            if (roots[i].Tag != MainCameraTag) SceneObject.Destroy(roots[i]);
    }
}
