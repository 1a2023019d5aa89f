using Engine.StateMachines;
using WordStory.Core;

namespace WordStory.Escape;

/// <summary>Moves the level scene to an absolute stage.</summary>
public sealed class PDSetStage : FsmAction
{
    public FsmInt Stage = new(1);

    public override void OnEnter()
    {
        KVEventManager.SP.ExecuteEvent(PDEvent.ChangeStage, 0, Stage.Value);
        Finish();
    }
}

/// <summary>Shows or hides the stage-button box for camera moves.</summary>
public sealed class PDCameraVisbleStageBox : FsmAction
{
    public FsmBool Visble = new(true);

    public override void OnEnter()
    {
        KVEventManager.SP.ExecuteEvent(PDEvent.PDUI_GameUI_VisbleStageBtnBox, Visble.Value, PDHelpUtils.StageVisbleBox_Camera_Mask);
        Finish();
    }
}

/// <summary>Switches another state machine to a state by name.</summary>
public sealed class PDFsmChangeState : FsmAction
{
    /// <summary>The state machine component (or its object) to switch.</summary>
    public FsmObject FsmComponent = new();
    public FsmString StateName = new("");

    public override void OnEnter()
    {
        var fsm = FsmComponent.Get<StateMachine>();
        if (fsm != null) PDHelpUtils.ChangeFSMState(fsm, StateName.Value);
        Finish();
    }
}

/// <summary>Marks a state machine that must not start over when its object is enabled again.</summary>
public sealed class PDInitState : FsmAction
{
    public override void Awake() => Machine.RestartOnEnable = false;

    public override void OnEnter() => Finish();
}
