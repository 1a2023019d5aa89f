using BenchmarkDotNet.Attributes;
using Engine.Core;

namespace WordStory.Bench;

/// <summary>
/// The frame's sort of packed draw keys with their indexes (unique keys, as the frame makes
/// them: a few layers and orders above the list position), against the floor: the library's
/// sort of the same keys and indexes.
/// </summary>
public class KeySortBench
{
    [Params(1_000, 10_000, 100_000)]
    public int Keys;

    private ulong[] _made = null!, _keys = null!;
    private int[] _items = null!;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(5);
        _made = new ulong[Keys];
        for (int i = 0; i < Keys; i++) _made[i] = (ulong)random.Next(3) << 40 | (ulong)random.Next(11) << 32 | (uint)i;
        _keys = new ulong[Keys];
        _items = new int[Keys];
        // both sorts must give the same order
        Restore();
        KeySort.Sort(_keys, _items);
        var (keys, items) = ((ulong[])_keys.Clone(), (int[])_items.Clone());
        Restore();
        Array.Sort(_keys, _items);
        if (!keys.AsSpan().SequenceEqual(_keys) || !items.AsSpan().SequenceEqual(_items)) throw new InvalidOperationException("the sorts differ");
    }

    private void Restore()
    {
        _made.CopyTo(_keys, 0);
        for (int i = 0; i < _items.Length; i++) _items[i] = i;
    }

    [Benchmark]
    public void Sort()
    {
        Restore();
        KeySort.Sort(_keys, _items);
    }

    [Benchmark(Baseline = true)]
    public void Floor()
    {
        Restore();
        Array.Sort(_keys, _items);
    }
}
