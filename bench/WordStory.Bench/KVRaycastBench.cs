/*
 * Setup builds a new world with a camera that carries the raycaster and 40 boxes placed one behind
 * another, steps the world once, and aims the pointer at the middle of the 540 by 960 logical
 * screen. Each run clears and refills the same hit list, so its storage is reused between runs.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Physics;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI.Events;
using WordStory.UI;

namespace WordStory.Bench;

/// <summary>One pointer raycast through the 2D raycaster over 40 stacked colliders, half of them with filters; it should allocate nothing.</summary>
[MemoryDiagnoser]
public class KVRaycastBench
{
    private KV2DRaycaster _raycaster = null!;
    private readonly List<UIHit> _hits = new(64);
    private PointerData _pointer = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        World.Reset();
        Screen.SetLogicalSize(540, 960);
        var camGo = new SceneObject("Camera") { Tag = "MainCamera" };
        camGo.AddComponent<Camera>();
        camGo.Transform.LocalPosition = new Vector3(0, 0, -10);
        _raycaster = camGo.AddComponent<KV2DRaycaster>();
        _raycaster.MaxRayIntersections = 32;
        for (int i = 0; i < 40; i++)
        {
            var go = new SceneObject("Body" + i);
            go.Transform.Position = new Vector3(0, 0, i * 0.1f);
            go.AddComponent<BoxCollider2D>().Size = new Vector2(3, 3);
            // Bodies with an odd index get no listener. Of the 20 that do, those at 0, 4, 8 and so
            // on have the flag true and those at 2, 6, 10 and so on have it false, ten of each.
            if (i % 2 == 0) go.AddComponent<KVEventTriggerListener>().RaycasetValid = i % 4 == 0;
        }
        World.Current.Step();
        _pointer = new PointerData(null) { Position = new Vector2(270, 480) };
    }

    [Benchmark]
    public int Raycast()
    {
        _hits.Clear();
        _raycaster.Raycast(_pointer, _hits);
        return _hits.Count;
    }
}
