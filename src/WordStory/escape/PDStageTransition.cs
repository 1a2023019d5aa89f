using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Engine.StateMachines;
using WordStory.Core;

namespace WordStory.Escape;

/// <summary>
/// Moves a level scene's camera between its stages (stage k sits at x = interval × (k − 1)),
/// clamps requested stages and tells the HUD which stage buttons to show.
/// </summary>
public abstract class PDStageTransitionBase : Behaviour
{
    public const string GlobalCurStageName = "PDGlobalCurStage";

    protected Camera? m_Camera;
    protected float m_Interval;
    protected int m_CurStage;
    protected int m_TotalStage;
    /// <summary>The global integer "PDGlobalCurStage" of the state machines, when they have one.</summary>
    protected FsmVariable? m_PMCurStage;

    protected int CurStage => m_CurStage;

    public void Init(int stage, int totalStage)
    {
        m_TotalStage = totalStage;
        m_Camera = PDActionHelp.MainCamera; // the stages are seen through it
        if (m_Camera == null) Log.Warning($"level scene \"{Name}\": no main camera; stages change without moving a camera");
        m_Interval = PDConfig.SP.PDStageTransitionInterval;
        m_PMCurStage = StateMachine.Globals.GetInt(GlobalCurStageName);
        storeStage(stage); // always: a starting stage of 0 equals the unset field and would stay 0
        init();
        updateCamera();
        updateGUIStageBtn();
    }

    /// <summary>Moves to <paramref name="stage"/> (clamped to 1 … total); returns the stage now current.</summary>
    public new int Transform(int stage)
    {
        if (stage != m_CurStage)
        {
            setCurStage(stage);
            if (transformLogic()) updateGUIStageBtn();
        }
        return m_CurStage;
    }

    protected virtual void init() { }

    /// <summary>True when the change is complete and the stage buttons can be updated at once.</summary>
    protected abstract bool transformLogic();

    private void setCurStage(int stage)
    {
        if (stage == m_CurStage) return;
        storeStage(stage);
    }

    private void storeStage(int stage)
    {
        m_CurStage = stage <= 0 ? 1 : Math.Min(stage, m_TotalStage);
        if (m_PMCurStage != null) m_PMCurStage.Int = m_CurStage;
    }

    protected void updateCamera()
    {
        if (m_Camera != null && !m_Camera.IsDestroyed)
        {
            var t = m_Camera.SceneObject.Transform;
            var p = t.Position;
            t.Position = new Vector3(m_Interval * (m_CurStage - 1), p.Y, p.Z);
        }
        KVEventManager.SP.ExecuteEvent(PDEvent.PDUI_GameUI_VisbleStageBtnBox, true, PDHelpUtils.StageVisbleBox_Switch_Mask);
    }

    protected void updateGUIStageBtn()
    {
        int mode = m_TotalStage <= 1 ? -1 : m_CurStage < 2 ? 0 : m_CurStage < m_TotalStage ? 1 : 2;
        KVEventManager.SP.ExecuteEvent(PDEvent.PDUI_GameUI_UpdateStageBtn, mode);
    }
}

/// <summary>The camera jumps to the new stage at once.</summary>
public sealed class PDStageTransitionDefault : PDStageTransitionBase
{
    protected override bool transformLogic()
    {
        updateCamera();
        return true;
    }
}

/// <summary>
/// Hands the change to the state machine on the same object: it enters "StartStageTransform",
/// plays its own transition and calls <see cref="TransformMiddle"/> when the camera is to jump
/// and <see cref="TransformEnd"/> when it is over.
/// </summary>
public sealed class PDStageTransitionStateMachine : PDStageTransitionBase
{
    public const string StartStateName = "StartStageTransform";

    private StateMachine? m_StateMachine;

    protected override void init()
    {
        m_StateMachine = GetComponent<StateMachine>();
        if (m_StateMachine == null) Log.Warning($"level scene \"{Name}\": no state machine for the stage transition; the camera jumps at once");
    }

    protected override bool transformLogic()
    {
        if (m_StateMachine == null || m_StateMachine.IsDestroyed)
        {
            updateCamera();
            return true;
        }
        PDHelpUtils.ChangeFSMState(m_StateMachine, StartStateName);
        return false;
    }

    public void TransformMiddle()
    {
        updateCamera();
        updateGUIStageBtn();
    }

    public void TransformEnd() { }
}
