/*
 * Checks KVAnimatorCtrl on top of an AnimationPlayer, using a one-second clip built in code that
 * scales an object from 1 to 2. Make wires the three callbacks into one list, so the order of
 * reports can be compared as well as their text. It also steps the world once before returning,
 * and the player is expected to be off at that point until Play turns it on.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using WordStory.UI;

namespace WordStory.Tests.UI;

public class KVAnimatorCtrlTests : IDisposable
{
    private readonly UIWorld _w = new();

    public void Dispose() => _w.Dispose();

    private (KVAnimatorCtrl ctrl, AnimationPlayer player, List<string> calls) Make(bool loop)
    {
        var go = new SceneObject("Anim");
        // The end event is listed before the one at 0.5 s, yet the reports are expected in order
        // of time.
        var clip = new AnimationClip
        {
            name = "grow", length = 1f, loop = loop,
            curves = { new AnimationCurve("", AnimatedProperty.Scale, CurveInterpolation.Linear, new Keyframe(0, 1, 1), new Keyframe(1, 2, 2)) },
            events = { new AnimationEvent(1f, "onKVAnimateComplete"), new AnimationEvent(0.5f, "onKVEvent", "half") },
        };
        var p = go.AddComponent<AnimationPlayer>();
        p.m_States.Add(new AnimationState("grow", clip));
        var c = go.AddComponent<KVAnimatorCtrl>();
        var calls = new List<string>();
        c.onComplete = n => calls.Add($"complete {n}");
        c.onLoopComplete = n => calls.Add($"loop {n}");
        c.onEvent = (n, e) => calls.Add($"event {n} {e}");
        _w.World.Step();
        return (c, p, calls);
    }

    [Theory]
    [InlineData("StopBegain", 1f)]
    [InlineData("StopEnd", 2f)]
    public void Stopping_at_an_end_shows_that_frame_with_the_player_off(string how, float scale)
    {
        var (c, p, _) = Make(loop: false);
        if (how == "StopEnd") c.StopEnd("grow"); else c.StopBegain("grow");
        Assert.False(p.Enabled);
        // No step runs after the stop call, so the pose has to be applied by the call itself.
        Assert.Equal(new Vector3(scale, scale, 1), c.Transform.LocalScale);
    }

    [Theory]
    [InlineData(false, "complete grow")]
    [InlineData(true, "loop grow")]
    public void A_played_clip_reports_its_events_and_its_end(bool loop, string end)
    {
        var (c, p, calls) = Make(loop);
        Assert.False(p.Enabled); // not auto-playing
        c.Play("grow");
        Assert.True(p.Enabled);
        // Seventy steps have to carry the clip past its events at 0.5 s and 1 s.
        for (int i = 0; i < 70; i++) _w.World.Step();
        Assert.Equal(new[] { "event grow half", end }, calls.Take(2));
        // A looping clip keeps its player on, while a finished one switches it off.
        Assert.Equal(loop, p.Enabled);
    }
}
