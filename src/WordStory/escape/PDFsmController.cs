/*
 * Switches state machines by state name, but only those registered through AddFsm; a request for
 * any other machine is silently ignored. SP refers to the controller whose Awake ran last, and
 * each controller keeps its own registrations.
 */
using Engine.Core;
using Engine.Platform;
using Engine.StateMachines;

namespace WordStory.Escape;

/// <summary>A registry of state machines that scene scripts switch by state name.</summary>
public sealed class PDFsmController : Behaviour
{
    /// <summary>The most recently created controller.</summary>
    public static PDFsmController? SP { get; private set; }

    internal static void ResetState() => SP = null;

    private Dictionary<StateMachine, StateMachine> m_Maps = new(64);

    protected override void Awake()
    {
        m_Maps = new Dictionary<StateMachine, StateMachine>(64);
        SP = this;
    }

    protected override void OnDestroy()
    {
        // A newer controller may already have replaced this one in SP, and destroying the older
        // must not clear it.
        if (SP == this) SP = null;
    }

    public void AddFsm(StateMachine fsm)
    {
        if (!m_Maps.TryAdd(fsm, fsm)) Log.Warning($"state machine \"{fsm.MachineName}\" on \"{fsm.Name}\" is registered already");
    }

    public void RemoveFsm(StateMachine fsm) => m_Maps.Remove(fsm);

    public void ChangeFSMState(StateMachine fsm, string stateName)
    {
        if (m_Maps.TryGetValue(fsm, out var m)) PDHelpUtils.ChangeFSMState(m, stateName);
    }
}
