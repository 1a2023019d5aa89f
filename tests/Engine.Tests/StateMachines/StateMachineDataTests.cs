/*
 * Checks state machines that come from JSON: loading from a scene or a prefab, resolving action
 * types by name, writing back, and carrying on past broken entries. The tests write resource files
 * through TestWorld, load them, run frames so that the machine starts, and then read its state,
 * variables and the collected warnings. The Scene text serves both the run test and the round
 * trip, so a change to it affects both.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine.Assets;
using Engine.Core;
using Engine.Serialization;
using Engine.StateMachines;

namespace Engine.Tests.StateMachines;

public class StateMachineDataTests : IDisposable
{
    private readonly TestWorld _w = new();

    /// <summary>
    /// The call list is static and outlives a test, so it is emptied before each one.
    /// </summary>
    public StateMachineDataTests() { RecordAction.Calls.Clear(); }
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The "off" action waits, which holds the machine in Off until PRESS. On has five action
    /// entries, two of which name no action class.
    /// </summary>
    private const string Scene = """
    { "objects": [
      { "name": "Lamp", "id": 2, "active": false },
      { "name": "Switch", "id": 1,
        "components": [
          { "type": "StateMachine", "m_Name": "Main", "m_StartState": "Off",
            "m_Variables": [
              { "name": "presses", "type": "Int", "value": 0 },
              { "name": "lamp", "type": "SceneObject", "value": { "object": 2 } },
              { "name": "speed", "type": "Float", "value": 1.5 },
              { "name": "home", "type": "Vector3", "value": [1, 2] },
              { "name": "tint", "type": "Color", "value": "#FF000080" }
            ],
            "m_States": [
              { "name": "Off",
                "actions": [ { "type": "RecordAction", "label": "off", "wait": true } ],
                "transitions": [ { "event": "PRESS", "to": "On" } ] },
              { "name": "On",
                "actions": [
                  { "type": "ActivateObjectAction", "target": { "variable": "lamp" }, "activate": true },
                  { "type": "SetVariableAction", "variable": "presses", "intValue": 1 },
                  { "type": "NoSuchAction" },
                  { "type": "System.IO.File" },
                  { "type": "WaitAction", "time": { "variable": "speed" }, "finishEvent": "" }
                ],
                "transitions": [ { "event": "FINISHED", "to": "Off" } ] }
            ] }
        ] }
    ] }
    """;

    [Fact]
    public void A_machine_written_in_a_scene_runs_and_unknown_actions_are_skipped_with_warnings()
    {
        _w.WriteResource("Scenes/Room.json", Scene);
        _w.World.LoadScene("Room");
        _w.Frames(1);
        var sw = SceneObject.Find("Switch")!;
        var m = StateMachine.Find(sw, "Main")!;
        Assert.Equal("Off", m.ActiveStateName);
        // The data gives only two numbers for the vector; the missing z reads as 0.
        Assert.Equal(new Vector3(1, 2, 0), m.FindVariable("home")!.Vector3);
        // Alpha 80 in hex is 128, and 128 / 255 = 0.502, equal to 0.5 at two decimals.
        Assert.Equal(0.5f, m.FindVariable("tint")!.Color.A, 2);

        m.SendEvent("PRESS");
        var lamp = m.FindVariable("lamp")!.SceneObject!;
        Assert.Equal("Lamp", lamp.Name);
        // No frame runs after SendEvent, so the transition and the enter of the new actions must
        // happen inside that call.
        Assert.True(lamp.ActiveSelf);
        Assert.Equal(1, m.FindVariable("presses")!.Int);
        // Five entries less the two skipped ones; the actions around them are kept.
        Assert.Equal(3, m.ActiveState!.Actions.Count);
        Assert.Contains(_w.Warnings, l => l.Contains("NoSuchAction"));
        Assert.Contains(_w.Warnings, l => l.Contains("System.IO.File"));

        // 20 steps of 0.1 s are 2 s, more than the 1.5 s held in "speed". The finish event is
        // empty, so the way back to Off is FINISHED, sent when all of the state's actions are
        // done.
        for (int i = 0; i < 20; i++) _w.World.Step(0.1); // waits "speed" seconds
        Assert.Equal("Off", m.ActiveStateName);
    }

    [Fact]
    public void Only_action_classes_resolve_by_name()
    {
        Assert.Equal(typeof(WaitAction), FsmActionRegistry.Resolve("WaitAction"));
        Assert.Equal(typeof(RecordAction), FsmActionRegistry.Resolve("Engine.Tests.StateMachines.RecordAction"));
        // A name that belongs to a real type is not enough: types that are not actions, and the
        // base class itself, give null. Data files can therefore create only actions. Register is
        // stricter and throws.
        Assert.Null(FsmActionRegistry.Resolve("System.IO.File"));
        Assert.Null(FsmActionRegistry.Resolve("StateMachine"));
        Assert.Null(FsmActionRegistry.Resolve("FsmAction"));
        Assert.Throws<ArgumentException>(() => FsmActionRegistry.Register(typeof(SceneObject)));
    }

    [Fact]
    public void Writing_and_reading_back_keeps_the_machine()
    {
        // Takes the second object, Switch, out of the scene and wraps it as a prefab; Lamp is left
        // behind.
        _w.WriteResource("Prefab/Switch.json", "{ \"object\": " + JsonNode.Parse(Scene)!["objects"]![1]!.ToJsonString() + " }");
        var template = Resources.Load<SceneObject>("Prefab/Switch")!;
        var first = SceneObject.Instantiate(template);
        // Copies the live instance rather than the template, so the comparison covers cloning as
        // well as loading.
        var copy = SceneObject.Instantiate(first);
        var json1 = Write(first);
        var json2 = Write(copy);
        Assert.Equal(json1, json2);

        var m = StateMachine.Find(copy, "Main")!;
        Assert.Equal(new[] { "Off", "On" }, m.m_States.Select(s => s.Name));
        var wait = m.m_States[1].Actions.OfType<WaitAction>().Single();
        // The time must still be bound to its variable, not turned into a constant.
        Assert.Equal("speed", wait.time.VariableName);
        _w.Frames(1);
        Assert.Equal("Off", m.ActiveStateName);
    }

    [Fact]
    public void Broken_machine_data_warns_and_still_loads()
    {
        // Faults here: an unreadable quaternion, bare numbers in place of a variable and an
        // action, an unknown start state, a time that is text, and a transition without a target.
        _w.WriteResource("Scenes/Bad.json", """
        { "objects": [ { "name": "B", "components": [
          { "type": "StateMachine", "m_StartState": "Missing",
            "m_Variables": [ { "name": "x", "type": "Quaternion", "value": "nope" }, 5 ],
            "m_States": [ { "name": "Only", "actions": [ 7, { "type": "WaitAction", "time": "soon" } ],
                            "transitions": [ { "event": "GO" } ] } ] } ] } ] }
        """);
        _w.World.LoadScene("Bad");
        _w.Frames(2);
        var m = StateMachine.Find(SceneObject.Find("B"))!;
        // The start state names nothing that exists, so the machine starts in the state it does
        // have.
        Assert.Equal("Only", m.ActiveStateName);
        foreach (var part in new[] { "Quaternion", "\"Missing\"", "\"to\"", "soon" })
            Assert.Contains(_w.Warnings, l => l.Contains(part));
    }

    [Fact]
    public void Globals_come_from_their_data_file()
    {
        _w.WriteResource("StateMachineGlobals.json", """{ "variables": [ { "name": "PDGlobalCurStage", "type": "Int", "value": 1 } ] }""");
        // Reset after the file is written, so that the globals are read afresh and find it.
        World.Reset();
        Assert.Equal(1, StateMachine.Globals.GetInt("PDGlobalCurStage")!.Int);
        Assert.Null(StateMachine.Globals.GetInt("Other"));
    }

    private static string Write(SceneObject o)
    {
        // Starts with an empty id table keyed by object identity, so the text of one call does not
        // depend on another.
        var writer = new FieldWriter(new Dictionary<object, long>(ReferenceEqualityComparer.Instance));
        var j = new JsonObject();
        writer.WriteFields(o.GetComponent<StateMachine>()!, j);
        return j.ToJsonString();
    }
}
