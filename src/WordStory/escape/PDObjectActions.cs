/*
 * Gives state machines two actions: destroying an object and measuring a distance. Both act on
 * entry, and only PDVector2Distance can stay unfinished, to measure again on each update.
 */
using System.Numerics;
using Engine.Core;
using Engine.StateMachines;

namespace WordStory.Escape;

/// <summary>Destroys the target object, at once or after a delay.</summary>
public sealed class PDDestroySelf : FsmAction
{
    public FsmTarget target = new();
    public FsmFloat delay = new(0f);

    public override void OnEnter()
    {
        var o = target.Resolve(Machine);
        if (o != null)
        {
            float d = delay.Value;
            // A negative delay counts as 0. The action finishes right away and does not wait for a
            // delayed destruction.
            SceneObject.Destroy(o, d > 0f ? d : 0f);
        }
        Finish();
    }
}

/// <summary>Stores the distance between the x-y parts of two vectors (the second unset: the origin).</summary>
public sealed class PDVector2Distance : FsmAction
{
    public FsmVector3 oneVariable = new() { IsNone = true };
    public FsmVector3 towVariable = new() { IsNone = true };
    public FsmFloat storeDistance = new() { IsNone = true };
    public bool everyFrame;

    public override void OnEnter()
    {
        Measure();
        if (!everyFrame) Finish();
    }

    public override void OnUpdate() => Measure();

    private void Measure()
    {
        // Without a first vector or a place to store the result, the stored distance keeps its old
        // value.
        if (FsmValue.IsNullOrNone(oneVariable) || FsmValue.IsNullOrNone(storeDistance)) return;
        var a = oneVariable.Value;
        var b = FsmValue.IsNullOrNone(towVariable) ? Vector3.Zero : towVariable.Value;
        // Z is dropped: (3, 4, 9) with the second vector unset gives 5.
        storeDistance.Value = Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
    }
}
