using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;

namespace WordStory.Bench;

/// <summary>
/// One steady headless frame (begin, updates, draw-list build, present, end) of N sprites, each
/// with an idle behaviour and spread over layers and orders, against the floor doing the same
/// job on flat arrays: one update call per object (through a flat array of objects), the packed
/// sort keys made and compared with the last frame's (sorted only when they changed, as the
/// project does), and the quad list written straight. The floor of earlier rounds, which sorts
/// every frame and calls no updates, is kept beside them for comparison.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    [Params(1_000, 10_000, 100_000)]
    public int Objects;

    private sealed class Idle : Behaviour
    {
        protected internal override void Update() { }
    }

    private abstract class FloorStep
    {
        public abstract void Update();
    }

    private sealed class FloorIdle : FloorStep
    {
        public override void Update() { }
    }

    private World _world = null!;
    private readonly FrameRenderer _renderer = new();
    private readonly DrawList _list = new();
    private readonly DrawList _floorList = new();
    private readonly Engine.Backends.Headless.HeadlessBackend _backend = new();
    private Vector3[] _pos = null!;
    private int[] _layer = null!, _order = null!;
    private ulong[] _keys = null!, _sorted = null!, _everyFrame = null!;
    private FloorStep[] _updates = null!;
    private Sprite _sprite = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        SortingLayers.Define("Back", "Front");
        _world = World.Reset();
        new SceneObject("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        _sprite = new Sprite(new Texture(64, 64));
        _pos = new Vector3[Objects];
        _layer = new int[Objects];
        _order = new int[Objects];
        _keys = new ulong[Objects];
        _sorted = new ulong[Objects];
        _everyFrame = new ulong[Objects];
        _updates = new FloorStep[Objects];
        for (int i = 0; i < Objects; i++) _updates[i] = new FloorIdle();
        for (int i = 0; i < Objects; i++)
        {
            var o = new SceneObject("o" + i);
            o.Transform.Position = _pos[i] = new Vector3(i % 50 * 0.1f - 2.5f, i / 50 % 80 * 0.1f - 4f, i % 7);
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = _sprite;
            r.SortingLayerName = (i % 3) switch { 0 => "Default", 1 => "Back", _ => "Front" };
            r.SortingOrder = _order[i] = i % 11;
            _layer[i] = SortingLayers.IdOf(r.SortingLayerName);
            o.AddComponent<Idle>();
        }
        _world.Step();
        // the floors draw what the frame draws: the same quads in the same order
        Frame();
        FloorFlatArrays();
        FloorSortEveryFrame();
        var a = _list.Items;
        var b = _floorList.Items;
        if (a.Length != Objects || b.Length != Objects) throw new InvalidOperationException($"quads: frame {a.Length}, floor {b.Length}, objects {Objects}");
        for (int i = 0; i < a.Length; i++)
            if (Vector2.Distance(a[i].P0, b[i].P0) > 0.01f || Vector2.Distance(a[i].P2, b[i].P2) > 0.01f)
                throw new InvalidOperationException($"quad {i}: frame {a[i].P0}, floor {b[i].P0}");
    }

    [Benchmark(Baseline = true)]
    public void FloorFlatArrays()
    {
        int n = _pos.Length;
        var updates = _updates;
        for (int i = 0; i < n; i++) updates[i].Update();
        bool changed = false;
        for (int i = 0; i < n; i++)
        {
            ulong key = Key(i);
            if (key != _keys[i]) { _keys[i] = key; changed = true; }
        }
        if (changed)
        {
            _keys.CopyTo(_sorted, 0);
            Array.Sort(_sorted);
        }
        Quads(_sorted);
    }

    /// <summary>The floor of earlier rounds: keys made and sorted every frame, no update calls.</summary>
    [Benchmark]
    public void FloorSortEveryFrame()
    {
        int n = _pos.Length;
        for (int i = 0; i < n; i++) _everyFrame[i] = Key(i);
        Array.Sort(_everyFrame);
        Quads(_everyFrame);
    }

    // layer, order, far-first depth (the top 16 bits of the depth's order, enough for these
    // depths) and position packed into one key
    private ulong Key(int i)
    {
        uint bits = BitConverter.SingleToUInt32Bits(_pos[i].Z + 0f);
        uint z = ~((bits & 0x80000000u) != 0 ? ~bits : bits | 0x80000000u) >> 16;
        return (ulong)(uint)_layer[i] << 56 | (ulong)(uint)(_order[i] + 0x8000) << 40 | (ulong)z << 24 | (uint)i;
    }

    private void Quads(ulong[] sorted)
    {
        int n = _pos.Length;
        _floorList.Clear();
        float k = Screen.Height / 10f;
        var tex = _sprite.Texture;
        var src = _sprite.Rect;
        for (int j = 0; j < n; j++)
        {
            var p = _pos[(int)(sorted[j] & 0xFFFFFF)];
            float x = p.X * k + Screen.Width / 2f, y = p.Y * k + Screen.Height / 2f, h = 0.32f * k;
            _floorList.Quad(tex, src, new(x - h, y - h), new(x + h, y - h), new(x + h, y + h), new(x - h, y + h), Color.White);
        }
    }

    /// <summary>The host's frame: begin (starts), updates, draw-list build and present, end of frame.</summary>
    [Benchmark]
    public void Frame()
    {
        _world.BeginFrame(1.0 / 60.0);
        _world.Update();
        _renderer.Build(_world, _list);
        _backend.Present(_list);
        _world.EndFrame();
    }
}
