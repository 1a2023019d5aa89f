/*
 * Pins down when routines resume, how they are stopped, and how game time differs from real time.
 * The tests drive a TestWorld by whole frames of 1/60 s, and the routines leave traces in a list
 * or a counter that is compared between frames. Stopping is shown by a count that no longer grows
 * over three more frames.
 */
using System.Collections;
using Engine.Core;

namespace Engine.Tests.Core;

public class RoutineTests : IDisposable
{
    private readonly TestWorld _t = new();
    public void Dispose() => _t.Dispose();

    private sealed class Host : Behaviour
    {
        public readonly List<string> Log = new();
        public bool Flag;

        /// <summary>
        /// Goes through the kinds of yield in turn: next frame, end of frame, a nested routine and
        /// a condition. The frame number in an entry tells in which frame that part ran.
        /// </summary>
        public IEnumerator Sequence()
        {
            Log.Add($"start@{Time.FrameCount}");
            yield return null;
            Log.Add($"next@{Time.FrameCount}");
            yield return Wait.EndOfFrame;
            Log.Add($"eof@{Time.FrameCount}");
            yield return Inner();
            Log.Add($"after-inner@{Time.FrameCount}");
            yield return Wait.Until(() => Flag);
            Log.Add("flag");
        }

        private IEnumerator Inner()
        {
            yield return Wait.Seconds(0.1f);
            Log.Add("inner");
        }

        public IEnumerator Forever()
        {
            while (true) { Log.Add("tick"); yield return null; }
        }
    }

    [Fact]
    public void Yields_resume_where_they_should()
    {
        var h = new SceneObject("h").AddComponent<Host>();
        _t.Frames(1);
        h.StartRoutine(h.Sequence());
        // StartRoutine runs the body up to its first yield at once, without waiting for a frame.
        Assert.Equal(new[] { "start@1" }, h.Log);
        _t.Frames(1);
        // Waiting for the end of the frame ends within the same frame, so one step logs both
        // entries with the number 2.
        Assert.Equal(new[] { "start@1", "next@2", "eof@2" }, h.Log);
        _t.Frames(5); // 0.083 s: the nested wait of 0.1 s is not over
        Assert.DoesNotContain("inner", h.Log);
        // Seven frames make 7/60 = 0.117 s, which is past the 0.1 s wait. The outer routine then
        // goes on to wait for the flag, which is still false.
        _t.Frames(2);
        Assert.Contains("inner", h.Log);
        Assert.DoesNotContain("flag", h.Log);
        h.Flag = true;
        _t.Frames(1);
        Assert.Equal("flag", h.Log[^1]);
    }

    [Fact]
    public void Routines_stop_by_name_and_with_their_behaviour()
    {
        var h = new SceneObject("h").AddComponent<Host>();
        _t.Frames(1);
        h.StartRoutine(h.Forever());
        _t.Frames(2);
        // The name is that of the method that made the enumerator, not one given at the start.
        h.StopRoutine("Forever");
        int n = h.Log.Count;
        _t.Frames(3);
        Assert.Equal(n, h.Log.Count);

        h.StartRoutine(h.Forever());
        h.Enabled = false;
        // Counted again after the start, because starting has already logged one tick.
        n = h.Log.Count;
        _t.Frames(3);
        Assert.Equal(n, h.Log.Count);
        Assert.Null(h.StartRoutine(h.Forever())); // not active: refused, with a warning
        Assert.Contains(_t.Warnings, w => w.Contains("Forever"));
    }

    [Fact]
    public void A_local_function_routine_stops_by_its_own_name()
    {
        var h = new SceneObject("h").AddComponent<Host>();
        _t.Frames(1);
        int ticks = 0;
        // The run-time name of a local function is not its plain source name, yet stopping by the
        // source name has to work.
        IEnumerator Pulse()
        {
            while (true) { ticks++; yield return null; }
        }
        h.StartRoutine(Pulse());
        _t.Frames(2);
        h.StopRoutine("Pulse");
        int n = ticks;
        _t.Frames(3);
        Assert.Equal(n, ticks);
    }

    [Fact]
    public void Game_time_scales_and_real_time_does_not()
    {
        _t.World.Time.TimeScale = 0.5f;
        _t.Frames(60);
        // 60 frames of 1/60 s are 1 s of real time and, at scale 0.5, 0.5 s of game time. Rounding
        // to three places allows for the error of summing floats; the frame count is not scaled.
        Assert.Equal(0.5f, _t.World.Time.Time, 3);
        Assert.Equal(1.0, _t.World.Time.RealTime, 3);
        Assert.Equal(60, _t.World.Time.FrameCount);
    }
}
