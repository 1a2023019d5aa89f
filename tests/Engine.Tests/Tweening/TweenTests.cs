/*
 * Checks the easing curves and the life of a tween: start, delay, finish, kill, and the loss of
 * its owner or scene. The tween tests build objects in a TestWorld, start tweens and call Frames
 * to move time on by hand, so elapsed time is the frame count times 0.1 s and no test waits for a
 * real clock. They then compare tweened values, state flags and callback counts. xUnit makes a new
 * instance of the class for each case, so the world is set up before the test body and Dispose
 * tears it down after.
 */
using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Tweening;

public class TweenTests : IDisposable
{
    private readonly TestWorld _w = new();
    public void Dispose() => _w.Dispose();

    // 0.1 s frames keep the arithmetic exact enough to compare
    private void Frames(int n) { for (int i = 0; i < n; i++) _w.World.Step(0.1); }

    /// <summary>
    /// At 0.5 OutQuad gives 1 - 0.5 × 0.5 = 0.75. InOutQuad joins two halves: 2 × 0.25 × 0.25 =
    /// 0.125 at 0.25, and 1 - 0.125 = 0.875 at 0.75. The Back values mirror each other: 1 -
    /// 1.0876975 = -0.0876975.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]   // overshoots past 1 on the way
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.OutBack, -1f, 0f)]            // clamped outside 0…1
    [InlineData(Ease.OutBack, 2f, 1f)]
    public void Ease_values_at_fixed_points(Ease ease, float t, float expected)
        => Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void Every_ease_starts_at_zero_and_ends_at_one()
    {
        // Looping over the enum covers a newly added ease without a change here.
        foreach (Ease e in Enum.GetValues<Ease>())
        {
            // The ends are compared exactly, so a curve that stops at 0.9999 fails.
            Assert.Equal(0f, Easing.Evaluate(e, 0f));
            Assert.Equal(1f, Easing.Evaluate(e, 1f));
        }
    }

    /// <summary>
    /// Start makes the tween inside the first frame, and that frame's 0.1 s is not counted. The
    /// second frame is the first to move it: 0.1 s of a 1 s linear move to 1 gives 0.1.
    /// </summary>
    [Fact]
    public void A_tween_made_during_a_frame_starts_counting_in_the_next()
    {
        var o = new SceneObject("box");
        var maker = o.AddComponent<MakesTweenOnStart>();
        Frames(1);
        Assert.Equal(0f, o.Transform.LocalPosition.X);
        Frames(1);
        Assert.Equal(0.1f, o.Transform.LocalPosition.X, 4);
    }

    private sealed class MakesTweenOnStart : Behaviour
    {
        protected internal override void Start() => Transform.TweenLocalPosition(new Vector3(1, 0, 0), 1f).SetEase(Ease.Linear);
    }

    [Fact]
    public void Default_ease_is_out_quad_and_the_tween_lands_on_its_target_with_one_callback()
    {
        var o = new SceneObject("box");
        int done = 0;
        var t = o.Transform.TweenLocalPosition(new Vector3(10, 0, 0), 1f).OnComplete(() => done++);
        Assert.Equal(Ease.OutQuad, t.Ease);
        // Made between frames, this tween counts from the very next one. Five frames are half its
        // second, where OutQuad gives 0.75, so X is 0.75 × 10 = 7.5.
        Frames(5);
        Assert.Equal(7.5f, o.Transform.LocalPosition.X, 3);
        Frames(5);
        Assert.Equal(10f, o.Transform.LocalPosition.X);
        Assert.True(t.IsComplete);
        // Frames after the end would expose a callback that runs again.
        Frames(3);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Delay_holds_the_start_and_the_start_value_is_taken_when_it_begins()
    {
        var o = new SceneObject("box");
        var t = o.Transform.TweenScale(2f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        Frames(1);
        o.Transform.LocalScale = new Vector3(0, 0, 1); // moved before the tween begins
        Frames(3);
        Assert.Equal(0f, o.Transform.LocalScale.X);
        // So far 0.4 s of the 0.5 s delay has passed; six more frames reach 1.0 s, halfway through
        // the tween. X runs from 0 to 2 and reads 1, where a start value taken at creation would
        // give 1.5. Z keeps its 1 because TweenScale leaves it alone.
        Frames(6);
        Assert.Equal(1f, o.Transform.LocalScale.X, 3);
        Assert.Equal(1f, o.Transform.LocalScale.Z);
    }

    [Fact]
    public void Unscaled_tween_runs_while_game_time_is_stopped()
    {
        var o = new SceneObject("box");
        var game = Tweens.To(o, () => 0f, _ => { }, 1f, 0.5f);
        float real = 0;
        var unscaled = Tweens.To(o, () => real, v => real = v, 1f, 0.5f).SetUnscaled();
        Time.TimeScale = 0f;
        // Eight frames give the unscaled tween 0.8 s, past its 0.5 s, while the other gets no game
        // time and stays active.
        Frames(8);
        Assert.True(unscaled.IsComplete);
        Assert.True(game.IsActive);
        Time.TimeScale = 1f;
    }

    /// <summary>
    /// No frame runs before the kill, so a plain kill leaves X at 0. The two callbacks exclude each
    /// other: a kill that completes calls OnComplete and not OnKill.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0, 1)]
    [InlineData(true, 5f, 1, 0)]
    public void Kill_stops_where_it_is_or_jumps_to_the_end(bool complete, float expectedX, int completions, int kills)
    {
        var o = new SceneObject("box");
        int c = 0, k = 0;
        var t = o.Transform.TweenLocalPosition(new Vector3(5, 0, 0), 1f).OnComplete(() => c++).OnKill(() => k++);
        t.Kill(complete);
        // A second kill must change nothing, so the counts stay at one. The 12 frames that follow
        // outlast the 1 s tween and would show it still moving.
        t.Kill(complete);
        Frames(12);
        Assert.Equal(expectedX, o.Transform.LocalPosition.X);
        Assert.Equal((completions, kills), (c, k));
        Assert.False(t.IsActive);
    }

    [Fact]
    public void A_tween_dies_with_its_owner_without_completing()
    {
        var o = new SceneObject("box");
        var other = new SceneObject("other");
        int done = 0;
        float v = 0;
        var t = Tweens.To(o, () => v, x => v = x, 1f, 1f).OnComplete(() => done++);
        var survivor = other.Transform.TweenScale(3f, 0.2f);
        Frames(3);
        SceneObject.Destroy(o);
        Frames(1); // gone at the end of this frame
        // The value is read only now because the tween may still move during the frame in which
        // its owner is destroyed.
        float at = v;
        Frames(10);
        Assert.Equal(at, v);
        Assert.True(t.IsKilled);
        Assert.Equal(0, done);
        Assert.True(survivor.IsComplete);
    }

    [Fact]
    public void Tweens_of_a_scene_stop_when_another_scene_loads()
    {
        var o = new SceneObject("level object");
        var owned = o.Transform.TweenScale(3f, 5f);
        float v = 0;
        // A tween without an owner has no object to die with, yet the scene change must stop it
        // too. Both last 5 s, so they cannot have finished by themselves in these few frames.
        var ownerless = Tweens.To(null, () => v, x => v = x, 1f, 5f);
        Frames(2);
        _w.World.LoadScene("Next");
        Frames(2);
        Assert.True(owned.IsKilled);
        Assert.True(ownerless.IsKilled);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    private sealed class Waiter : Behaviour
    {
        public Tween? Tween;
        public int ResumedAt = -1;
        public IEnumerator Run()
        {
            // An iterator body runs only once the routine is started, so the test sets Tween
            // before it calls StartRoutine.
            yield return Tween;
            ResumedAt = Time.FrameCount;
        }
    }

    [Fact]
    public void A_routine_waits_for_the_tween()
    {
        var o = new SceneObject("box");
        var w = o.AddComponent<Waiter>();
        w.Tween = o.Transform.TweenScale(0f, 0.5f);
        w.StartRoutine(w.Run());
        Frames(3);
        Assert.Equal(-1, w.ResumedAt);
        // The first check comes at 0.3 s of the 0.5 s tween. These frames bring it to 0.8 s, which
        // leaves slack, so the test does not fix the exact frame of the resume.
        Frames(5);
        Assert.True(w.ResumedAt > 0);
    }

    [Fact]
    public void Rectangles_and_colours_tween_through_their_interfaces()
    {
        var o = new SceneObject("ui");
        var r = (RectTransform)o.AddComponent(typeof(RectTransform));
        r.AnchoredPosition = new Vector2(1000, 7);
        var image = o.AddComponent<Image>();
        var sprite = new SceneObject("sprite").AddComponent<SpriteRenderer>();
        r.TweenAnchoredX(0f, 0.5f);
        r.TweenSize(Vector2.Zero, 0.5f);
        image.TweenColor(new Color(1, 0, 0, 1), 0.5f);
        sprite.TweenFade(0f, 0.5f);
        // 0.7 s is enough for the 0.5 s tweens to land exactly. The untouched parts must survive:
        // Y stays 7 and the sprite keeps its white while only alpha falls to 0.
        Frames(7);
        Assert.Equal(new Vector2(0, 7), r.AnchoredPosition);
        Assert.Equal(Vector2.Zero, r.SizeDelta);
        Assert.Equal(new Color(1, 0, 0, 1), image.Color);
        Assert.Equal(new Color(1, 1, 1, 0), sprite.Color);
    }

    [Fact]
    public void A_failing_setter_is_logged_and_stops_only_its_tween()
    {
        var o = new SceneObject("box");
        // The setter throws during a frame; the exception must end up in the log, not in Step, or
        // the good tween would never finish.
        var bad = Tweens.To(o, () => 0f, _ => throw new InvalidOperationException("broken"), 1f, 0.3f);
        var good = o.Transform.TweenScale(2f, 0.3f);
        Frames(5);
        Assert.True(bad.IsKilled);
        Assert.True(good.IsComplete);
        Assert.Contains(_w.Warnings, l => l.Contains("broken"));
    }
}
