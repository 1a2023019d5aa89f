/*
 * Times the work that state machines, tweens and 2D triggers do in a frame. Each setup resets the
 * world, fills it with scene objects, steps it once and then fetches the system under test. The
 * benchmarks call that system's Tick directly with the world's time, which keeps the rest of the
 * frame out of the result; Frame200 steps the whole world instead, for comparison.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Physics;
using Engine.Platform;
using Engine.StateMachines;
using Engine.Tweening;

namespace WordStory.Bench;

/// <summary>200 state machines, each in a state with an action that works every frame.</summary>
[MemoryDiagnoser]
public class StateMachineBench
{
    private World _world = null!;
    private StateMachineSystem _system = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _world = World.Reset();
        for (int i = 0; i < 200; i++)
        {
            var o = new SceneObject("m" + i);
            var m = o.AddComponent<StateMachine>();
            m.AddVariable(new FsmVariable("count", FsmVarType.Int));
            m.AddVariable(new FsmVariable("step", FsmVarType.Int) { Int = i });
            // Each machine writes its own "step" value, 0 to 199, into "count". Nothing in this
            // class sends STOP, so the move to Idle is not taken and the action keeps working.
            m.AddState(new FsmState("Run", new SetVariableAction { variable = "count", intValue = new FsmInt { VariableName = "step" }, everyFrame = true }).On("STOP", "Idle"));
            m.AddState(new FsmState("Idle"));
        }
        _world.Step();
        _system = _world.GetSystem<StateMachineSystem>();
    }

    /// <summary>The machines' frame step alone.</summary>
    [Benchmark]
    public void Machines200() => _system.Tick(_world.Time);

    /// <summary>A whole headless frame of the same scene.</summary>
    [Benchmark]
    public void Frame200() => _world.Step(1.0 / 60.0);
}

/// <summary>1,000 tweens of positions running at once.</summary>
[MemoryDiagnoser]
public class TweenBench
{
    private World _world = null!;
    private TweenSystem _system = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _world = World.Reset();
        for (int i = 0; i < 1000; i++)
        {
            var o = new SceneObject("t" + i);
            // The duration is so long that no tween ends during the runs; a finished one would
            // leave less than 1,000 to measure.
            o.Transform.TweenLocalPosition(new Vector3(i, 0, 0), 1e9f).SetEase(Ease.OutBack);
        }
        _world.Step();
        _system = _world.GetSystem<TweenSystem>();
    }

    [Benchmark]
    public void Tweens1000() => _system.Tick(_world.Time);
}

/// <summary>Trigger checks among 100 boxes (20 of them triggers) that move every frame.</summary>
[MemoryDiagnoser]
public class TriggerBench
{
    private World _world = null!;
    private Physics2DSystem _system = null!;
    private readonly List<Transform> _moving = new();
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _world = World.Reset();
        for (int i = 0; i < 100; i++)
        {
            var o = new SceneObject("c" + i);
            // A ten by ten grid: box 37 stands at (7, 3), as i / 10 is an integer division. The
            // triggers chosen below fill the columns at x = 0 and x = 5.
            o.Transform.LocalPosition = new Vector3(i % 10, i / 10, 0);
            var c = o.AddComponent<BoxCollider2D>();
            c.IsTrigger = i % 5 == 0;
            _moving.Add(o.Transform);
        }
        _world.Step();
        _system = _world.GetSystem<Physics2DSystem>();
    }

    [Benchmark]
    public void Triggers100()
    {
        _frame++;
        // The first call moves the boxes by -0.3, the second by 0.3, and so on in turn, so the
        // grid shifts on every call but does not drift away however many calls are made.
        float dx = (_frame & 1) == 0 ? 0.3f : -0.3f;
        foreach (var t in _moving) t.LocalPosition += new Vector3(dx, 0, 0);
        _system.Tick(_world.Time);
    }
}
