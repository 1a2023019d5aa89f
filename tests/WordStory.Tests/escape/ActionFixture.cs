/*
 * Gives the escape tests a clean process state, a started framework and a camera, and records the
 * bus events named in Tags. An event lands in Sent as text and in Args as raw arguments at the
 * same index, so a test can check either. Machine starts a state machine, and Mark notes the
 * states entered.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.StateMachines;
using Engine.UI.Events;
using WordStory.Core;
using WordStory.Escape;
using WordStory.Game;
using WordStory.Tests.Core;
using WordStory.UI;

namespace WordStory.Tests.Escape;

/// <summary>A fresh world with the framework's services, a main camera with a 2D raycaster, and a recorder of bus events.</summary>
internal sealed class ActionFixture : IDisposable
{
    public static readonly string[] Tags =
    {
        PDEvent.GameTouchBan, PDEvent.GameBagBan, PDEvent.LevelWin, PDEvent.GameOver, "KVUIUserData", "KVUIShow", "KVUIHide",
        PDEvent.PickUpItem, PDEvent.DeleteItem, PDEvent.BagDragItem, PDEvent.BagItemDrop,
    };

    public readonly List<string> Sent = new();
    public readonly List<object[]> Args = new();
    public readonly LogWatch Log;
    public readonly Physics2DRaycaster Raycaster;

    public ActionFixture()
    {
        // The reset comes before the rest, because it would wipe services and listeners set up
        // earlier.
        ProcessState.ResetAll();
        Log = new LogWatch();
        Framework.Start();
        Engine.Serialization.ComponentRegistry.RegisterAssembly(typeof(BagItem).Assembly);
        foreach (var tag in Tags)
            KVEventManager.SP.AddEvent(tag, (t, a) => { Sent.Add(t + "(" + string.Join(",", a.Select(Show)) + ")"); Args.Add(a); }, this);
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        Raycaster = cam.AddComponent<Physics2DRaycaster>();
    }

    /// <summary>
    /// Gives bools in lower case, so an event reads DeleteItem(3,true) where ToString would print
    /// True.
    /// </summary>
    private static string Show(object? o) => o switch
    {
        null => "null",
        bool b => b ? "true" : "false",
        SayInit s => $"say {s.sayId}",
        _ => o.ToString() ?? "",
    };

    /// <summary>A machine on <paramref name="owner"/> with the states given, started.</summary>
    public static StateMachine Machine(SceneObject owner, params FsmState[] states)
    {
        var m = owner.AddComponent<StateMachine>();
        foreach (var s in states) m.AddState(s);
        // One frame starts the machine, so the enter actions of its first state have run when this
        // returns.
        World.Current.Step();
        return m;
    }

    public void Dispose()
    {
        DragManager.SP.ForceDestroy();
        Log.Dispose();
        ProcessState.ResetAll();
    }
}

/// <summary>Counts the states it is entered in.</summary>
internal sealed class Mark(List<string> seen) : FsmAction
{
    /// <summary>
    /// Gives this mark its own list; marks handed one shared list record their states in a common
    /// order.
    /// </summary>
    public Mark() : this(new List<string>()) { }
    public List<string> Seen => seen;
    public override void OnEnter() => seen.Add(State.Name);
}
