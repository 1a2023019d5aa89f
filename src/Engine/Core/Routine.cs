/*
 * Runs iterator methods as routines spread over frames, resuming each when what it yielded allows.
 * Starting a routine adds it to the runner and advances it at once to its first yield. From then
 * on the runner's step, called with a phase and the current time, asks each routine whether it is
 * ready and advances those that are. A routine keeps its own wait, due time, earliest frame and
 * phase, so yielded wait objects can be shared. Finished routines leave their owner's list at
 * once, but the runner's list at its next step.
 */
using System.Collections;
using Engine.Platform;

namespace Engine.Core;

/// <summary>Something a routine can wait on; it resumes once <see cref="KeepWaiting"/> turns false.</summary>
public interface IYield
{
    bool KeepWaiting { get; }
}

/// <summary>The yields a routine can return. <c>yield return null</c> waits one frame.</summary>
public static class Wait
{
    public static object Seconds(float seconds) => Shared(seconds);

    // A wait holds no state of its own (the routine keeps its due time), so one object per
    // duration serves every routine; a routine waiting a second per step allocates nothing.
    [KeptAcrossResets("shared wait objects, one per duration, never changed")]
    private static readonly Dictionary<float, WaitSeconds> Waits = new();
    /// <summary>
    /// Past this many durations a new wait is returned without being stored; it works the same,
    /// since the due time is kept in the routine.
    /// </summary>
    private const int MaxSharedWaits = 512;

    private static WaitSeconds Shared(float seconds)
    {
        lock (Waits)
        {
            if (Waits.TryGetValue(seconds, out var w)) return w;
            w = new WaitSeconds(seconds);
            if (Waits.Count < MaxSharedWaits) Waits[seconds] = w;
            return w;
        }
    }
    public static readonly object EndOfFrame = new EndOfFrameMarker();
    public static object Until(Func<bool> condition) => new WaitUntilYield(condition);
    public static object While(Func<bool> condition) => new WaitUntilYield(() => !condition());

    internal sealed class EndOfFrameMarker { }

    internal sealed class WaitSeconds
    {
        public WaitSeconds(float s) { Seconds = s; }
        public float Seconds { get; }
    }

    private sealed class WaitUntilYield : IYield
    {
        private readonly Func<bool> _cond;
        public WaitUntilYield(Func<bool> c) { _cond = c; }
        public bool KeepWaiting => !_cond();
    }
}

internal enum RoutinePhase { Frame, EndOfFrame }

/// <summary>A running timed routine, owned by a behaviour. Yield it from another routine to wait for its end.</summary>
public sealed class Routine : IYield
{
    /// <summary>
    /// The root iterator lies at the bottom and the innermost nested one on top; the top one is
    /// what runs.
    /// </summary>
    private readonly Stack<IEnumerator> _stack = new();
    private object? _waitingOn;
    private double _due;

    internal Routine(Behaviour owner, IEnumerator root)
    {
        Owner = owner;
        Root = root;
        _stack.Push(root);
    }

    public Behaviour Owner { get; }
    internal IEnumerator Root { get; }
    public bool IsDone { get; private set; }
    /// <summary>
    /// A stopped routine counts as done too, so routines waiting on it go on.
    /// </summary>
    bool IYield.KeepWaiting => !IsDone;
    internal RoutinePhase Phase { get; private set; } = RoutinePhase.Frame;
    internal int ResumeFrame;

    /// <summary>
    /// Safe to repeat, and may be called from inside the routine's own iterator; Advance checks for
    /// that after MoveNext.
    /// </summary>
    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        _stack.Clear();
        Owner.Routines?.Remove(this);
    }

    /// <summary>Whether the routine may run now; clears its wait when it is over.</summary>
    internal bool Ready(TimeState time, RoutinePhase phase)
    {
        if (IsDone || phase != Phase) return false;
        if (time.FrameCount < ResumeFrame) return false;
        if (_waitingOn is Wait.WaitSeconds)
        {
            // Compared with game time in the phase being stepped, so the wait ends at the first
            // step at or after the due time.
            if (time.Time < _due) return false;
        }
        else if (_waitingOn is IYield y && y.KeepWaiting) return false;
        _waitingOn = null;
        return true;
    }

    /// <summary>Runs to the next yield.</summary>
    internal void Advance(TimeState time)
    {
        // Loops without waiting a frame when a nested iterator is entered or ends, so the parent
        // continues in the same call.
        while (!IsDone)
        {
            if (!Owner.IsActiveAndEnabled) { Stop(); return; }
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Callback.Failed($"routine {Behaviour.RoutineName(Root)} on \"{Owner.Name}\"", e);
                Stop();
                return;
            }
            // The iterator may have stopped its own routine, which empties the stack; the Pop
            // below would then throw.
            if (IsDone) return;
            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0) { IsDone = true; Owner.Routines?.Remove(this); return; }
                continue;
            }
            object? y = top.Current;
            // An end-of-frame wait lasts for one yield; later waits return to the normal phase
            // unless they ask again.
            Phase = RoutinePhase.Frame;
            switch (y)
            {
                case null:
                    ResumeFrame = time.FrameCount + 1;
                    return;
                case Wait.WaitSeconds w:
                    // At time 10, a wait of 0.5 is due at 10.5. The frame limit below makes even a
                    // zero wait last until the next frame.
                    _due = time.Time + w.Seconds;
                    _waitingOn = w;
                    ResumeFrame = time.FrameCount + 1;
                    return;
                case Wait.EndOfFrameMarker:
                    Phase = RoutinePhase.EndOfFrame;
                    // The current frame is allowed, so the routine can resume in this frame's end
                    // step. If it yields during that step, it waits for the next one, as a step
                    // visits each routine once.
                    ResumeFrame = time.FrameCount;
                    return;
                // Tested before IYield, so an object that is both is run as a nested iterator and
                // not polled.
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case IYield wait:
                    // A condition already met still costs one frame, which keeps a loop over such
                    // yields from running forever in one call.
                    if (!wait.KeepWaiting) { ResumeFrame = time.FrameCount + 1; return; }
                    _waitingOn = wait;
                    ResumeFrame = time.FrameCount;
                    return;
                default:
                    ResumeFrame = time.FrameCount + 1;
                    return;
            }
        }
    }
}

/// <summary>Steps every running routine once per phase, in the order they were started.</summary>
internal sealed class RoutineRunner
{
    private readonly List<Routine> _running = new();
    private Routine[] _buffer = new Routine[16];

    public int Count => _running.Count;

    /// <summary>
    /// Added before it advances, so routines it starts in turn come after it in the order. One that
    /// ends here stays listed, and in Count, until the next step.
    /// </summary>
    public void Start(Routine r)
    {
        _running.Add(r);
        r.Advance(r.Owner.SceneObject.World!.Time);
    }

    public void Step(RoutinePhase phase, TimeState time)
    {
        if (_running.Count == 0) return;
        _running.RemoveAll(r => r.IsDone);
        int n = _running.Count;
        if (_buffer.Length < n) _buffer = new Routine[Math.Max(n, _buffer.Length * 2)];
        // Steps a copy, because routines may start others while running; those join at the next
        // step. One stopped by an earlier routine is still in the copy, but Ready turns it away.
        _running.CopyTo(_buffer);
        for (int i = 0; i < n; i++)
        {
            var r = _buffer[i];
            if (r.Ready(time, phase)) r.Advance(time);
        }
        // Drops the references so the reused buffer does not keep finished routines and their
        // owners alive.
        Array.Clear(_buffer, 0, n);
    }
}
