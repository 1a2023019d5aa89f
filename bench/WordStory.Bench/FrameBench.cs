using BenchmarkDotNet.Attributes;
using Engine;

namespace WordStory.Bench;

/// <summary>One headless frame of 1,000 objects, each with a behaviour whose per-frame step does nothing.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    private sealed class Idle : Behaviour
    {
        protected internal override void Update() { }
    }

    private World _world = null!;
    private readonly FrameRenderer _renderer = new();
    private readonly DrawList _list = new();
    private readonly Engine.Backends.Headless.HeadlessBackend _backend = new();

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _world = World.Reset();
        new SceneObject("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        for (int i = 0; i < 1000; i++) new SceneObject("o" + i).AddComponent<Idle>();
        _world.Step();
    }

    /// <summary>The host's frame: begin (starts), updates, draw-list build and present, end of frame.</summary>
    [Benchmark]
    public void Frame1000()
    {
        _world.BeginFrame(1.0 / 60.0);
        _world.Update();
        _renderer.Build(_world, _list);
        _backend.Present(_list);
        _world.EndFrame();
    }
}
