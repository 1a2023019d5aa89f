using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;

namespace WordStory.Bench;

/// <summary>
/// One headless frame (begin, updates, draw-list build, present, end) of N sprites, each with an
/// idle behaviour and spread over layers and orders, against the floor: flat arrays of the same
/// sprites, a sort on packed keys and the quad list written straight.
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

    private World _world = null!;
    private readonly FrameRenderer _renderer = new();
    private readonly DrawList _list = new();
    private readonly DrawList _floorList = new();
    private readonly Engine.Backends.Headless.HeadlessBackend _backend = new();
    private Vector3[] _pos = null!;
    private int[] _layer = null!, _order = null!;
    private ulong[] _keys = null!;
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
    }

    [Benchmark(Baseline = true)]
    public void FloorFlatArrays()
    {
        int n = _pos.Length;
        for (int i = 0; i < n; i++)
        {
            // layer, order, far-first depth and position packed into one key
            uint z = ~BitConverter.SingleToUInt32Bits(_pos[i].Z) >> 24;
            _keys[i] = (ulong)(uint)_layer[i] << 56 | (ulong)(uint)(_order[i] + 0x8000) << 40 | (ulong)z << 32 | (uint)i;
        }
        Array.Sort(_keys);
        _floorList.Clear();
        float k = Screen.Height / 10f;
        var tex = _sprite.Texture;
        var src = _sprite.Rect;
        for (int j = 0; j < n; j++)
        {
            var p = _pos[(int)(uint)_keys[j]];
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
