/*
 * Checks the actions that stop, play and destroy a target from a state machine. Machine runs one
 * frame, so an action has been entered when the asserts begin; later frames are stepped by hand at
 * 1/60 s. Door supplies a player whose pose can be read from its x position.
 */
using Engine.Animation;
using Engine.Core;
using Engine.StateMachines;
using WordStory.Escape;

namespace WordStory.Tests.Escape;

public class AnimatorActionTests : IDisposable
{
    private readonly ActionFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>A door whose "open" state moves it from x 0 to x 10 in one second.</summary>
    private static AnimationPlayer Door()
    {
        var o = new SceneObject("Door");
        var p = o.AddComponent<AnimationPlayer>();
        var clip = new AnimationClip { length = 1f };
        // The curve is linear, so x is ten times the normalized time: 0.5 gives 5.
        clip.curves.Add(new AnimationCurve("", AnimatedProperty.Position, CurveInterpolation.Linear, new Keyframe(0, 0, 0, 0), new Keyframe(1, 10, 0, 0)));
        p.m_States.Add(new AnimationState("shut", new AnimationClip { length = 1f }));
        p.m_States.Add(new AnimationState("open", clip));
        return p;
    }

    [Theory]
    [InlineData(false, 0.5f, 5f)]
    [InlineData(true, 0.5f, 5f)]
    [InlineData(false, -1f, 0f)]  // no time given: the start of the state
    public void Stop_freezes_the_target_in_the_pose_of_a_point_of_the_state(bool fromStart, float time, float x)
    {
        var door = Door();
        FsmAction stop = fromStart
            ? new PDAnimatorStopStart { stateName = "open" }
            : new PDAnimatorStop { stateName = "open", normalizedTime = time < 0 ? new FsmFloat { IsNone = true } : time };
        // PDAnimatorStopStart takes no time and freezes the first pose, so the time and x of that
        // case are replaced by 0.
        if (fromStart) x = 0f;
        ActionFixture.Machine(door.SceneObject, new FsmState("Frozen", stop));
        Assert.Equal(x, door.Transform.LocalPosition.X, 3);
        Assert.False(door.Enabled);
        for (int i = 0; i < 30; i++) World.Current.Step();
        Assert.Equal(x, door.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Play_wakes_a_frozen_player_and_runs_the_state()
    {
        var door = Door();
        door.Enabled = false;
        var play = new PDAnimatorPlay { stateName = "open" };
        ActionFixture.Machine(door.SceneObject, new FsmState("Go", play));
        Assert.True(door.Enabled);
        Assert.Equal("open", door.CurrentStateName());
        // Finished is already true after the first frame: the action does not wait for the one
        // second clip to end.
        Assert.True(play.Finished);
        for (int i = 0; i < 30; i++) World.Current.Step();
        // Thirty frames are 0.5 s, which puts the door near 5. The range leaves a few frames of
        // slack, at about 0.17 a frame.
        Assert.InRange(door.Transform.LocalPosition.X, 4f, 6f);
    }

    [Fact]
    public void A_missing_target_finishes_without_effect()
    {
        var gone = new SceneObject("Gone");
        var target = new FsmTarget { UseOwner = false, Other = new FsmSceneObject { Value = gone } };
        // The target is destroyed before the machine starts, so the actions meet a dead object on
        // entry. Even everyFrame must not keep play running.
        SceneObject.DestroyImmediate(gone);
        var play = new PDAnimatorPlay { target = target, stateName = "open", everyFrame = true };
        var destroy = new PDDestroySelf { target = target };
        ActionFixture.Machine(new SceneObject("Owner"), new FsmState("S", play, destroy));
        Assert.True(play.Finished);
        Assert.True(destroy.Finished);
    }

    [Fact]
    public void Destroy_removes_the_target_at_the_end_of_the_frame_or_after_its_delay()
    {
        var now = new SceneObject("Cup");
        var later = new SceneObject("Vase");
        ActionFixture.Machine(now, new FsmState("Break", new PDDestroySelf()));
        ActionFixture.Machine(later, new FsmState("Break", new PDDestroySelf { delay = 0.5f }));
        Assert.True(now.IsDestroyed);
        for (int i = 0; i < 24; i++) World.Current.Step(); // 0.4 s
        Assert.False(later.IsDestroyed);
        // Twelve more frames bring the wait to about 0.6 s, past the delay of 0.5 s.
        for (int i = 0; i < 12; i++) World.Current.Step();
        Assert.True(later.IsDestroyed);
    }
}
