/*
 * Drives animation curves and the animation player through a simulated world, checking sampled
 * values, poses, event calls, looping, state changes and loading from JSON. Most player tests
 * build a small two-object scene with an "idle" and an "open" state, step the world in tenths of a
 * second and compare transforms with what a listener component heard. Frame numbers in the
 * expected strings follow from that step, so changing the step, the clip's length or its event
 * times shifts them. Each test case gets its own world, because xUnit creates the class anew per
 * case and disposes it afterwards.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Animation;

public class AnimationTests : IDisposable
{
    private readonly TestWorld _w = new();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// A step is 0.1 s, so frame n ends at n/10 seconds on a fresh world; the expected "at 5" and
    /// "at 10" entries rest on this.
    /// </summary>
    private void Frames(int n) { for (int i = 0; i < n; i++) _w.World.Step(0.1); }

    /// <summary>
    /// The keys are 0, 10 and 0 at times 0, 1 and 2. Linear at 1.5 is halfway from 10 back to 0,
    /// giving 5; Step keeps the earlier key's 0 until time 1; Smooth at 0.25 gives 3·0.25² −
    /// 2·0.25³ = 0.15625, times 10 = 1.5625.
    /// </summary>
    [Theory]
    [InlineData(CurveInterpolation.Linear, 0.5f, 5f)]
    [InlineData(CurveInterpolation.Linear, 1.5f, 5f)]   // between 10 and 0
    [InlineData(CurveInterpolation.Step, 0.9f, 0f)]
    [InlineData(CurveInterpolation.Smooth, 0.25f, 1.5625f)] // flat at the first key: slower than linear
    [InlineData(CurveInterpolation.Smooth, 1f, 10f)]
    [InlineData(CurveInterpolation.Linear, -1f, 0f)]    // held before the first key
    [InlineData(CurveInterpolation.Linear, 9f, 0f)]     // and after the last
    public void Curves_sample_between_their_keys(CurveInterpolation interpolation, float time, float expected)
    {
        var c = new AnimationCurve("", AnimatedProperty.Rotation, interpolation,
            new Keyframe(0, 0), new Keyframe(1, 10), new Keyframe(2, 0));
        // Rotation has one component per key, so a single float receives the sample.
        Span<float> v = stackalloc float[1];
        c.Sample(time, v);
        Assert.Equal(expected, v[0], 3);
    }

    /// <summary>
    /// The player finds these methods by the names given in the clip's events, so renaming one, or
    /// changing its case, silences it. The frame number recorded with each call shows both when and
    /// how often it came.
    /// </summary>
    private sealed class Listener : Behaviour
    {
        public readonly List<string> Heard = new();
        public void OnHit(string arg) => Heard.Add($"hit {arg} at {Time.FrameCount}");
        public void onKVAnimateComplete() => Heard.Add($"done at {Time.FrameCount}");
    }

    /// <summary>
    /// Builds the shared scene: "open" runs 1 s, scaling the root from (1, 1) to (2, 3) and fading
    /// the child "leaf" from alpha 1 to 0. A curve's first argument is the path from the player's
    /// object, with "" for the object itself. Tests reach "open" as m_States[1], so the order of
    /// the two states matters. Clips are created per call, so a test may alter them freely.
    /// </summary>
    private static (AnimationPlayer, Listener, SceneObject) Door(bool loop = false)
    {
        var o = new SceneObject("door");
        var child = new SceneObject("leaf");
        child.Transform.SetParent(o.Transform);
        child.AddComponent<SpriteRenderer>();
        var clip = new AnimationClip
        {
            name = "open",
            loop = loop,
            curves =
            {
                new AnimationCurve("", AnimatedProperty.Scale, CurveInterpolation.Linear, new Keyframe(0, 1, 1), new Keyframe(1, 2, 3)),
                new AnimationCurve("leaf", AnimatedProperty.Alpha, CurveInterpolation.Linear, new Keyframe(0, 1), new Keyframe(1, 0)),
            },
            events = { new AnimationEvent(0.45f, "OnHit", "mid"), new AnimationEvent(1f, "onKVAnimateComplete") },
        };
        var idle = new AnimationClip { name = "idle", curves = { new AnimationCurve("", AnimatedProperty.Rotation, CurveInterpolation.Step, new Keyframe(0, 45)) } };
        var p = o.AddComponent<AnimationPlayer>();
        p.m_States.Add(new AnimationState("idle", idle) { IsDefault = true });
        p.m_States.Add(new AnimationState("open", clip));
        var l = o.AddComponent<Listener>();
        return (p, l, o);
    }

    [Fact]
    public void The_default_state_plays_when_enabled()
    {
        var (p, _, o) = Door();
        Frames(1);
        Assert.Equal("idle", p.CurrentStateName());
        Assert.Equal(45f, o.Transform.LocalRotation);
    }

    [Fact]
    public void Playing_applies_curves_calls_events_at_their_times_and_holds_the_end()
    {
        // Play comes before the first frame, and the default "idle" must not replace it when the
        // player starts.
        var (p, l, o) = Door();
        p.Play("open");
        Frames(5); // 0.5 s
        // Halfway, x is 1 + 0.5·(2 − 1) = 1.5 and y is 1 + 0.5·(3 − 1) = 2; z keeps its 1 because
        // the keys hold two values.
        Assert.Equal(new Vector3(1.5f, 2f, 1f), o.Transform.LocalScale);
        Assert.Equal(0.5f, o.Transform.Find("leaf")!.SceneObject.GetComponent<SpriteRenderer>()!.Color.A, 3);
        Assert.Equal(new[] { "hit mid at 5" }, l.Heard);
        Assert.Equal(0.5f, p.NormalizedTime(), 3);
        // This reaches 1.5 s, past the clip's end: the pose and normalized time stay at the end
        // and the completion event is not repeated.
        Frames(10);
        Assert.Equal(new[] { "hit mid at 5", "done at 10" }, l.Heard);
        Assert.Equal(new Vector3(2f, 3f, 1f), o.Transform.LocalScale);
        Assert.Equal(1f, p.NormalizedTime(), 3);
    }

    [Fact]
    public void A_looping_state_calls_its_events_every_loop()
    {
        var (p, l, _) = Door(loop: true);
        p.Play("open");
        Frames(25);
        Assert.Equal(new[] { "hit mid at 5", "done at 10", "hit mid at 15", "done at 20", "hit mid at 25" }, l.Heard);
        // Normalized time counts finished loops as well, so 2.5 s of a 1 s clip reads 2.5 rather
        // than 0.5.
        Assert.Equal(2.5f, p.NormalizedTime(), 3);
    }

    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(1f, 2f, 3f)]
    [InlineData(0.5f, 1.5f, 2f)]
    public void Play_at_a_normalized_time_then_evaluate_once_freezes_that_pose(float normalized, float x, float y)
    {
        var (p, l, o) = Door();
        // Lets "idle" start first, so the Play below has to switch away from a running state.
        Frames(1);
        p.Play("open", 0, normalized);
        // Evaluating with zero elapsed time applies the pose at once; disabling the player then
        // keeps the ten following frames from moving it.
        p.Evaluate(0f);
        p.Enabled = false;
        Frames(10);
        Assert.Equal(new Vector3(x, y, 1f), o.Transform.LocalScale);
        Assert.Equal("open", p.CurrentStateName());
        // Starting at 0.5 or 1 skips the event at 0.45 instead of catching up on it, and starting
        // at 0 never gets that far. Only "hit" entries are ruled out here, not the completion
        // event.
        Assert.DoesNotContain(l.Heard, h => h.StartsWith("hit", StringComparison.Ordinal));
    }

    [Fact]
    public void Playing_the_running_state_without_a_time_continues_it()
    {
        var (p, _, _) = Door();
        p.Play("open");
        Frames(3);
        p.Play("open");
        Assert.Equal(0.3f, p.NormalizedTime(), 3);
        // An explicit time restarts even the running state, and takes effect without a frame in
        // between.
        p.Play("open", 0, 0f);
        Assert.Equal(0f, p.NormalizedTime());
    }

    [Fact]
    public void Unknown_states_missing_children_and_unheard_events_warn_without_failing()
    {
        var (p, _, o) = Door();
        p.Play("shake");
        p.m_States[1].Clip!.curves.Add(new AnimationCurve("nobody", AnimatedProperty.Position, CurveInterpolation.Linear, new Keyframe(0, 1)));
        p.m_States[1].Clip!.events.Add(new AnimationEvent(0.2f, "NoSuchMethod"));
        p.Play("open");
        // Twelve frames pass both the bad event at 0.2 s and the clip's end, so the full scale
        // below proves the valid curve kept working beside the faulty parts.
        Frames(12);
        Assert.Equal(new Vector3(2f, 3f, 1f), o.Transform.LocalScale);
        foreach (var part in new[] { "shake", "nobody", "NoSuchMethod" })
            Assert.Contains(_w.Warnings, w => w.Contains(part));
    }

    [Fact]
    public void States_and_clips_read_from_data_files()
    {
        _w.WriteResource("Anim/Pulse.json", """
        { "loop": true, "curves": [ { "property": "Scale", "interpolation": "Linear",
            "keys": [ { "time": 0, "value": [1, 1] }, { "time": 1, "value": [2, 2] } ] } ] }
        """);
        _w.WriteResource("Scenes/S.json", """
        { "objects": [ { "name": "Tip", "components": [ { "type": "AnimationPlayer", "m_States": [
            { "name": "pulse", "clip": "Anim/Pulse", "default": true },
            { "name": "fade", "layer": 1, "clip": { "length": 1, "curves": [ { "property": "Rotation", "keys": [ { "time": 0, "value": 0 }, { "time": 1, "value": 90 } ] } ] } },
            { "name": "broken", "clip": "Anim/Missing" } ] } ] } ] }
        """);
        _w.World.LoadScene("S");
        // The requested scene is loaded during this step, which also advances the animation; with
        // the four below that makes 0.5 s, hence the scale of 1.5.
        Frames(1);
        var tip = SceneObject.Find("Tip")!;
        var p = tip.GetComponent<AnimationPlayer>()!;
        Frames(4); // it began in the frame the scene loaded
        Assert.Equal("pulse", p.CurrentStateName());
        Assert.True(p.CurrentState()!.Loop);
        Assert.Equal(1.5f, tip.Transform.LocalScale.X, 3);
        Assert.Equal(1f, tip.Transform.LocalScale.Z); // left out of the keys: kept
        // "fade" has no default flag, yet it plays as the only state of layer 1.
        Assert.Equal("fade", p.CurrentStateName(1));
        Assert.Contains(_w.Warnings, w => w.Contains("Anim/Missing"));

        var copy = SceneObject.Instantiate(tip);
        var cp = copy.GetComponent<AnimationPlayer>()!;
        // A state whose clip is missing stays in the list and is copied along with the others.
        Assert.Equal(new[] { "pulse", "fade", "broken" }, cp.m_States.Select(s => s.Name));
        Assert.Same(p.m_States[0].Clip, cp.m_States[0].Clip); // a clip file is shared
        Assert.Equal(90f, cp.m_States[1].Clip!.curves[0].Keys[1].Value[0]);
    }

    [Fact]
    public void A_state_that_ends_goes_on_to_its_next()
    {
        var (p, _, o) = Door();
        p.m_States[1].Next = "idle";
        p.Play("open");
        // "open" fills ten frames; the eleventh must already be showing its successor.
        Frames(11);
        Assert.Equal("idle", p.CurrentStateName());
        Assert.Equal(45f, o.Transform.LocalRotation);
    }
}
