using Engine.Animation;
using Engine.StateMachines;

namespace WordStory.Escape;

/// <summary>
/// Filters the events reaching its state: the event named <see cref="listenerEvent"/> switches the
/// target machine to <see cref="StateName"/> and is consumed when <see cref="eatEvents"/> is set.
/// </summary>
public sealed class PDAnimatorEventToState : FsmAction
{
    /// <summary>The state machine component (or its object) to switch; may be unset.</summary>
    public FsmObject fsm = new() { IsNone = true };
    public FsmString StateName = new("");
    public FsmString listenerEvent = new() { IsNone = true };
    public bool eatEvents;

    public override bool OnEvent(string eventName)
    {
        if (FsmValue.IsNullOrNone(listenerEvent) || listenerEvent.Value != eventName) return false;
        var target = FsmValue.IsNullOrNone(fsm) ? null : fsm.Get<StateMachine>();
        if (target != null) PDHelpUtils.ChangeFSMState(target, StateName.Value);
        return eatEvents;
    }
}

/// <summary>Base of the actions that drive the target's animation player.</summary>
public abstract class PDAnimatorAction : FsmAction
{
    public FsmTarget target = new();
    public FsmString stateName = new("");
    public FsmInt layer = new() { IsNone = true };

    protected AnimationPlayer? Player()
    {
        var o = target.Resolve(Machine);
        if (o == null) return null;
        var p = o.GetComponent<AnimationPlayer>();
        if (p == null) Warn($"\"{o.Name}\" has no animation player");
        return p;
    }

    protected int Layer => FsmValue.IsNullOrNone(layer) ? -1 : layer.Value;

    /// <summary>Plays the state at a point, applies that pose at once and freezes it.</summary>
    protected void Freeze(AnimationPlayer p, float normalizedTime)
    {
        p.Play(stateName.Value, Layer, normalizedTime);
        p.Evaluate(0f);
        p.Enabled = false;
    }
}

/// <summary>Plays an animation state on the target (again every frame with <see cref="everyFrame"/>).</summary>
public sealed class PDAnimatorPlay : PDAnimatorAction
{
    public FsmFloat normalizedTime = new() { IsNone = true };
    public bool everyFrame;

    public override void OnEnter()
    {
        Play();
        if (!everyFrame) Finish();
    }

    public override void OnUpdate() => Play();

    private void Play()
    {
        var p = Player();
        if (p == null) { Finish(); return; }
        if (!p.Enabled) p.Enabled = true;
        p.Play(stateName.Value, Layer, FsmValue.IsNullOrNone(normalizedTime) ? float.NegativeInfinity : normalizedTime.Value);
    }
}

/// <summary>Freezes the target's animation at a point of a state.</summary>
public sealed class PDAnimatorStop : PDAnimatorAction
{
    public FsmFloat normalizedTime = new() { IsNone = true };

    public override void OnEnter()
    {
        var p = Player();
        if (p != null) Freeze(p, FsmValue.IsNullOrNone(normalizedTime) ? 0f : normalizedTime.Value);
        Finish();
    }
}

/// <summary>Freezes the target's animation at the start of a state.</summary>
public sealed class PDAnimatorStopStart : PDAnimatorAction
{
    public override void OnEnter()
    {
        var p = Player();
        if (p != null) Freeze(p, 0f);
        Finish();
    }
}
