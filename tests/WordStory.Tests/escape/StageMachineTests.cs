/*
 * Checks stage changes and the switching of state machines in a scene made of bare objects. The
 * constructor records three stage events as text in _sent and provides the main camera that
 * transitions move. Machine builds a machine whose states note their names in Marker.Entered when
 * entered, so tests can compare the path taken. Machines start only when World.Current.Step runs,
 * and several tests depend on acting before or after that first step.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.StateMachines;
using WordStory.Core;
using WordStory.Escape;

namespace WordStory.Tests.Escape;

public class StageMachineTests : IDisposable
{
    private readonly UserDataFixture _f = new();
    private readonly List<string> _sent = new();

    /// <summary>
    /// Runs before each test. The listeners must exist before a transition or action sends
    /// anything, and Camera.Main must find a camera.
    /// </summary>
    public StageMachineTests()
    {
        foreach (var tag in new[] { PDEvent.PDUI_GameUI_UpdateStageBtn, PDEvent.ChangeStage, PDEvent.PDUI_GameUI_VisbleStageBtnBox })
            KVEventManager.SP.AddEvent(tag, (t, a) => _sent.Add(t + "(" + string.Join(",", a) + ")"), this);
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
    }

    public void Dispose() => _f.Dispose();

    private sealed class Marker : FsmAction
    {
        /// <summary>
        /// Static and shared by all markers, so a test that reads it clears it first.
        /// </summary>
        public static readonly List<string> Entered = new();
        public string Label = "";
        public override void OnEnter() => Entered.Add(Label);
    }

    /// <summary>
    /// Adds the states in the given order; the first is the start state unless another is chosen
    /// before the machine starts.
    /// </summary>
    private static StateMachine Machine(SceneObject o, params string[] states)
    {
        var m = o.AddComponent<StateMachine>();
        foreach (var s in states) m.AddState(new FsmState(s, new Marker { Label = s }));
        return m;
    }

    [Fact]
    public void A_state_machine_transition_updates_the_buttons_when_it_reaches_the_middle()
    {
        var o = new SceneObject("Level");
        Machine(o, "Idle", PDStageTransitionStateMachine.StartStateName);
        var t = o.AddComponent<PDStageTransitionStateMachine>();
        Marker.Entered.Clear();
        World.Current.Step();
        t.Init(1, 3);
        // Drops whatever Init has sent, so only events of the transition itself are checked.
        _sent.Clear();

        Assert.Equal(2, t.Transform(2));
        // The first entry is Idle from the step above, so it is skipped. Until the middle is
        // reached, only the state changes: no event is sent and the camera stays at 0.
        Assert.Equal([PDStageTransitionStateMachine.StartStateName], Marker.Entered.Skip(1));
        Assert.Empty(_sent);
        Assert.Equal(0f, Camera.Main!.Transform.Position.X);

        // This call is what moves the camera and updates the buttons, in the middle of the
        // transition.
        t.TransformMiddle();
        Assert.Equal(8.55f, Camera.Main!.Transform.Position.X, 3);
        Assert.Equal("PDUI_GameUI_UpdateStageBtn(1)", _sent[^1]);
    }

    [Fact]
    public void The_current_stage_is_published_to_the_state_machines_when_they_have_the_global()
    {
        // The global is defined before Init, which then finds it and writes the stage into it.
        var global = StateMachine.Globals.Define(PDStageTransitionBase.GlobalCurStageName, FsmVarType.Int);
        var t = new SceneObject("Level").AddComponent<PDStageTransitionDefault>();
        t.Init(2, 4);
        Assert.Equal(2, global.Int);
        // Stage 7 lies beyond the 4 stages given to Init, so the published value is capped at 4.
        t.Transform(7);
        Assert.Equal(4, global.Int);
    }

    [Fact]
    public void Changing_the_state_of_a_machine_before_and_after_it_starts()
    {
        var o = new SceneObject("Door");
        var m = Machine(o, "Closed", "Open");
        PDHelpUtils.ChangeFSMState(m, "Open"); // not started: becomes the start state
        Marker.Entered.Clear();
        World.Current.Step();
        // Closed is missing from the list, so the machine went straight to Open instead of
        // starting in Closed and moving on.
        Assert.Equal(["Open"], Marker.Entered);
        // A running machine switches at once, without another step.
        PDHelpUtils.ChangeFSMState(m, "Closed");
        Assert.Equal("Closed", m.ActiveStateName);
        PDHelpUtils.ChangeFSMState(null, "Open"); // nothing to switch
    }

    [Fact]
    public void Stage_actions_send_their_events()
    {
        var o = new SceneObject("Script");
        var m = o.AddComponent<StateMachine>();
        m.AddState(new FsmState("Go", new PDSetStage { Stage = new FsmInt(3) }, new PDCameraVisbleStageBox { Visble = new FsmBool(false) }));
        World.Current.Step();
        // Only the 3 and the False come from the fields set above; the 0 and the 2 are supplied by
        // the actions.
        Assert.Equal(["ChangeStage(0,3)", "PDUI_GameUI_VisbleStageBtnBox(False,2)"], _sent);
    }

    [Fact]
    public void The_change_state_action_switches_another_machine()
    {
        var door = new SceneObject("Door");
        var doorFsm = Machine(door, "Closed", "Open");
        var script = new SceneObject("Script");
        var m = script.AddComponent<StateMachine>();
        var action = new PDFsmChangeState { StateName = new FsmString("Open") };
        action.FsmComponent.Value = doorFsm;
        m.AddState(new FsmState("Go", action));
        // Two steps let both machines start and the switch take effect, whichever of them starts
        // first.
        World.Current.Step();
        World.Current.Step();
        Assert.Equal("Open", doorFsm.ActiveStateName);
    }

    [Fact]
    public void An_init_state_machine_does_not_start_over_when_enabled_again()
    {
        var o = new SceneObject("Room");
        var m = o.AddComponent<StateMachine>();
        // The init action finishes on entry, so the machine has left Start for Later after the
        // first step.
        m.AddState(new FsmState("Start", new PDInitState()).On(StateMachine.FinishedEvent, "Later"));
        m.AddState(new FsmState("Later", new Marker { Label = "Later" }));
        World.Current.Step();
        Assert.Equal("Later", m.ActiveStateName);
        o.SetActive(false);
        o.SetActive(true);
        World.Current.Step();
        Assert.Equal("Later", m.ActiveStateName);
        // A restart would run through Start and end in Later again, so the flag is checked in
        // addition to the state.
        Assert.False(m.RestartOnEnable);
    }

    [Fact]
    public void The_registry_switches_only_registered_machines()
    {
        var reg = new SceneObject("Fsm").AddComponent<PDFsmController>();
        Assert.Same(reg, PDFsmController.SP);
        var a = Machine(new SceneObject("A"), "One", "Two");
        var b = Machine(new SceneObject("B"), "One", "Two");
        World.Current.Step();
        reg.AddFsm(a);
        reg.AddFsm(a); // twice: logged, kept once
        reg.ChangeFSMState(a, "Two");
        // b was never added, so this request must leave it in One.
        reg.ChangeFSMState(b, "Two");
        Assert.Equal(("Two", "One"), (a.ActiveStateName, b.ActiveStateName));
        // One removal is enough although a was added twice; afterwards the registry ignores it and
        // it stays in Two.
        reg.RemoveFsm(a);
        reg.ChangeFSMState(a, "One");
        Assert.Equal("Two", a.ActiveStateName);
    }
}
