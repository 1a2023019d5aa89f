/*
 * Checks how a state machine built in code starts, moves between states, passes events and
 * survives failing actions. Tests build states from small actions, attach them through Machine,
 * and run a frame to start the machine before sending events. RecordAction logs enters, exits and
 * consumed events in one static list, which gives the order across states and machines; the test
 * class empties it in its constructor.
 */
using Engine.Core;
using Engine.StateMachines;

namespace Engine.Tests.StateMachines;

/// <summary>Logs its calls; finishes on enter unless told to wait; may consume one event.</summary>
public sealed class RecordAction : FsmAction
{
    /// <summary>
    /// Shared by all instances, so one list shows the order of calls across several states.
    /// </summary>
    public static readonly List<string> Calls = new();
    public string label = "";
    public bool wait;
    public string consume = "";
    public string sendOnEnter = "";

    public override void OnEnter()
    {
        Calls.Add($"enter {label}");
        // Logged before the event is sent, because sending may leave this state at once and the
        // exit must come after the enter. Finish is still called afterwards, even if the machine
        // has moved on.
        if (sendOnEnter.Length > 0) Machine.SendEvent(sendOnEnter);
        if (!wait) Finish();
    }

    public override void OnExit() => Calls.Add($"exit {label}");

    public override bool OnEvent(string eventName)
    {
        // True consumes the event, so the state's transitions do not see it; false lets it pass.
        if (eventName != consume) return false;
        Calls.Add($"ate {eventName}");
        return true;
    }
}

/// <summary>Turns restart-on-enable off when it is set up, as a script's first state may.</summary>
public sealed class KeepStateAction : FsmAction
{
    /// <summary>
    /// Set in Awake, before the first enter, and not in OnEnter, so it is in force from the time
    /// the action is set up.
    /// </summary>
    public override void Awake() => Machine.RestartOnEnable = false;
    public override void OnEnter() => Finish();
}

public class StateMachineTests : IDisposable
{
    private readonly TestWorld _w = new();

    public StateMachineTests() { RecordAction.Calls.Clear(); }
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The action waits by default, which keeps the machine in the state until an event arrives;
    /// with wait false the state finishes as soon as it is entered.
    /// </summary>
    private static FsmState State(string name, string label, bool wait = true, string consume = "")
        => new(name, new RecordAction { label = label, wait = wait, consume = consume });

    /// <summary>
    /// Tests that leave StartState unset expect the machine to start in the first state passed
    /// here.
    /// </summary>
    private static StateMachine Machine(SceneObject o, string name, params FsmState[] states)
    {
        var m = o.AddComponent<StateMachine>();
        m.MachineName = name;
        foreach (var s in states) m.AddState(s);
        return m;
    }

    [Fact]
    public void Starts_in_its_start_state_and_follows_transitions_by_event()
    {
        var o = new SceneObject("door");
        var m = Machine(o, "FSM",
            State("Closed", "closed").On("OPEN", "Open"),
            State("Open", "open").On("CLOSE", "Closed"),
            State("Locked", "locked"));
        m.StartState = "Open";
        m.SendEvent("CLOSE"); // not started yet: ignored
        _w.Frames(1);
        Assert.Equal("Open", m.ActiveStateName);
        m.SendEvent("OPEN");   // no such transition from Open
        m.SendEvent("CLOSE");
        Assert.Equal("Closed", m.ActiveStateName);
        // The two ignored events leave no trace here: no state is exited or entered again for
        // them.
        Assert.Equal(new[] { "enter open", "exit open", "enter closed" }, RecordAction.Calls);
    }

    [Fact]
    public void Finished_is_sent_once_every_action_has_finished()
    {
        var o = new SceneObject("o");
        // The recording action finishes on enter, so only this wait holds FINISHED back; one
        // finished action out of two must not be enough.
        var wait = new WaitAction { time = 0.5f };
        var m = Machine(o, "FSM",
            new FsmState("Intro", wait, new RecordAction { label = "intro" }).On(StateMachine.FinishedEvent, "Main"),
            State("Main", "main"));
        _w.Frames(1);
        Assert.Equal("Intro", m.ActiveStateName);
        // 20 steps of 0.1 s are 2 s, well past the 0.5 s wait. Main then stays, as its own action
        // waits.
        for (int i = 0; i < 20; i++) _w.World.Step(0.1);
        Assert.Equal("Main", m.ActiveStateName);
        Assert.Equal(new[] { "enter intro", "exit intro", "enter main" }, RecordAction.Calls);
    }

    [Fact]
    public void A_global_transition_works_from_any_state()
    {
        var o = new SceneObject("o");
        var m = Machine(o, "FSM", State("A", "a"), State("B", "b"), State("Reset", "reset"));
        // B has no transitions of its own, so the move can come only from this list on the
        // machine.
        m.m_GlobalTransitions.Add(new FsmTransition("RESET", "Reset"));
        m.StartState = "B";
        _w.Frames(1);
        m.SendEvent("RESET");
        Assert.Equal("Reset", m.ActiveStateName);
    }

    [Theory]
    [InlineData(true, "Start")]
    [InlineData(false, "Later")]
    public void Enabling_again_restarts_only_with_restart_on_enable(bool restart, string expected)
    {
        var o = new SceneObject("o");
        var m = Machine(o, "FSM", State("Start", "start").On("GO", "Later"), State("Later", "later"));
        m.RestartOnEnable = restart;
        _w.Frames(1);
        m.SendEvent("GO");
        o.SetActive(false);
        o.SetActive(true);
        // Gives the machine a frame in which to start again before its state is read.
        _w.Frames(1);
        Assert.Equal(expected, m.ActiveStateName);
    }

    [Fact]
    public void An_action_may_switch_restart_on_enable_off_when_it_is_set_up()
    {
        var o = new SceneObject("o");
        // The action finishes on enter, so the first frame already carries the machine from Init
        // to Idle.
        var m = Machine(o, "FSM", new FsmState("Init", new KeepStateAction()).On("FINISHED", "Idle"), State("Idle", "idle"));
        _w.Frames(1);
        Assert.False(m.RestartOnEnable);
        m.Enabled = false;
        m.Enabled = true;
        // Restarting would lead back to Init; staying in Idle shows that the flag set by the
        // action was honoured.
        Assert.Equal("Idle", m.ActiveStateName);
    }

    [Fact]
    public void Switching_before_start_sets_the_start_state_and_after_start_moves_at_once()
    {
        var o = new SceneObject("o");
        var m = Machine(o, "FSM", State("A", "a"), State("B", "b"), State("C", "c"));
        m.SetState("B");
        // Before the first frame SetState only chooses where to start, so there is no active state
        // yet.
        Assert.Null(m.ActiveStateName);
        _w.Frames(1);
        Assert.Equal("B", m.ActiveStateName);
        m.SetState("C");
        Assert.Equal("C", m.ActiveStateName);
        m.SetState("Nowhere"); // warned, stays
        Assert.Equal("C", m.ActiveStateName);
        // A is missing because it was never entered, and the unknown state caused no exit from C.
        Assert.Equal(new[] { "enter b", "exit b", "enter c" }, RecordAction.Calls);
        Assert.Contains(_w.Warnings, l => l.Contains("Nowhere"));
    }

    [Fact]
    public void Events_reach_self_another_objects_machines_by_name_and_everyone()
    {
        // Makes new states and actions on every call, since machines must not share them.
        FsmState[] States(string who) => new[] { State("Idle", who).On("PING", "Pinged"), State("Pinged", who + " pinged") };
        var a = new SceneObject("a");
        var ma = Machine(a, "Main", States("a"));
        var b = new SceneObject("b");
        var b1 = Machine(b, "Main", States("b1"));
        var b2 = Machine(b, "Side", States("b2"));
        var c = new SceneObject("c");
        var mc = Machine(c, "Main", States("c"));
        _w.Frames(1);

        StateMachine.SendEventTo(b, "PING", "Side");
        // The name picks one machine of the object; its neighbour, which has the same transition,
        // stays in Idle.
        Assert.Equal(("Idle", "Pinged"), (b1.ActiveStateName, b2.ActiveStateName));
        Assert.Same(b2, StateMachine.Find(b, "Side"));
        Assert.Null(StateMachine.Find(b, "Missing"));

        // The broadcast goes out when the sender's state is entered, in the frame run below.
        var send = new SendEventAction { sendEvent = "PING", eventTarget = new FsmEventTarget { target = FsmEventTargetKind.Broadcast } };
        var sender = new SceneObject("sender");
        Machine(sender, "S", new FsmState("Go", send));
        _w.Frames(1);
        // Side was already in Pinged, which has no PING transition, so the broadcast leaves it
        // there and moves the other three.
        Assert.Equal(new[] { "Pinged", "Pinged", "Pinged", "Pinged" }, new[] { ma, b1, b2, mc }.Select(m => m.ActiveStateName));
    }

    [Fact]
    public void An_action_filter_consumes_its_event_and_lets_others_pass()
    {
        var o = new SceneObject("o");
        // A has a transition as well, so staying in Watch proves that the action is asked before
        // the transitions are searched.
        var m = Machine(o, "FSM",
            State("Watch", "watch", consume: "A").On("A", "GotA").On("B", "GotB"),
            State("GotA", "a"), State("GotB", "b"));
        _w.Frames(1);
        m.SendEvent("A");
        Assert.Equal("Watch", m.ActiveStateName);
        m.SendEvent("B");
        Assert.Equal("GotB", m.ActiveStateName);
        Assert.Contains("ate A", RecordAction.Calls);
    }

    [Fact]
    public void An_event_sent_while_entering_moves_on_before_the_later_actions_run()
    {
        var o = new SceneObject("o");
        // The first action's event leaves the state while its actions are still being entered, so
        // the second must be passed over.
        var m = Machine(o, "FSM",
            new FsmState("First", new RecordAction { label = "1", sendOnEnter = "NEXT" }, new RecordAction { label = "2" }).On("NEXT", "Second"),
            State("Second", "second"));
        _w.Frames(1);
        Assert.Equal("Second", m.ActiveStateName);
        Assert.DoesNotContain("enter 2", RecordAction.Calls);
    }

    [Fact]
    public void A_loop_of_instant_states_is_cut_off_with_an_error()
    {
        var o = new SceneObject("o");
        // Neither action waits, so each enter finishes its state and leads straight to the other.
        // Without a limit the first frame would never end.
        var m = Machine(o, "FSM",
            State("Ping", "ping", wait: false).On("FINISHED", "Pong"),
            State("Pong", "pong", wait: false).On("FINISHED", "Ping"));
        _w.Frames(2);
        Assert.Contains(_w.Warnings, l => l.Contains("one frame"));
        // Cutting the loop off leaves the machine in one of the states rather than in none.
        Assert.NotNull(m.ActiveStateName);
    }

    [Fact]
    public void Settings_read_variables_and_globals_and_missing_ones_are_warned()
    {
        // Starts at 2 so that the 0 expected below can only come from the action's write.
        StateMachine.Globals.Define("PDGlobalCurStage", FsmVarType.Int).Int = 2;
        var o = new SceneObject("o");
        var m = o.AddComponent<StateMachine>();
        m.AddVariable(new FsmVariable("flag", FsmVarType.Bool));
        var setLocal = new SetVariableAction { variable = "flag", boolValue = true };
        // No variable has this name, so the setting falls back to its own constant, which is 0,
        // and warns.
        var setGlobal = new SetVariableAction { variable = "PDGlobalCurStage", intValue = new FsmInt { VariableName = "nope" } };
        m.AddState(new FsmState("Only", setLocal, setGlobal));
        _w.Frames(1);
        Assert.True(m.FindVariable("flag")!.Bool);
        Assert.Equal(0, StateMachine.Globals.GetInt("PDGlobalCurStage")!.Int); // the missing variable's constant
        Assert.Null(m.Variables.GetInt("flag"));                              // wrong type: no match
        Assert.Contains(_w.Warnings, l => l.Contains("\"nope\""));
    }

    [Fact]
    public void Waiting_activate_and_failures_in_actions_do_not_stop_the_machine()
    {
        var o = new SceneObject("o");
        var lamp = new SceneObject("lamp");
        lamp.SetActive(false);
        // Points the action at another object instead of the machine's owner.
        var target = new FsmTarget { UseOwner = false };
        target.Other.Value = lamp;
        // An action that throws on enter is logged and counts as finished; otherwise FINISHED
        // would never be sent and the machine would stay in On.
        var m = Machine(o, "FSM",
            new FsmState("On", new ActivateObjectAction { target = target, resetOnExit = true }, new ThrowingAction()).On("FINISHED", "Off"),
            State("Off", "off"));
        _w.Frames(1);
        Assert.Equal("Off", m.ActiveStateName);
        Assert.False(lamp.ActiveSelf); // undone on exit
        Assert.Contains(_w.Warnings, l => l.Contains("enter failed"));
    }

    private sealed class ThrowingAction : FsmAction
    {
        public override void OnEnter() => throw new InvalidOperationException("bad action");
    }
}
