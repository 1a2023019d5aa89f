using Engine.Core;

namespace Engine.Tests.Core;

public class KeySortTests
{
    // shapes of input: random, few distinct values, sorted, reversed, all equal, organ pipe
    public static TheoryData<string, int> Cases()
    {
        var data = new TheoryData<string, int>();
        foreach (string shape in new[] { "random", "few", "sorted", "reversed", "equal", "pipe" })
            foreach (int n in new[] { 0, 1, 2, 3, 15, 16, 17, 33, 100, 1000, 5000 })
                data.Add(shape, n);
        return data;
    }

    private static ulong[] Keys(string shape, int n)
    {
        var random = new Random(n * 31 + shape.Length);
        var keys = new ulong[n];
        for (int i = 0; i < n; i++)
        {
            keys[i] = shape switch
            {
                "random" => (ulong)random.NextInt64() * 2 + (ulong)random.Next(2),
                "few" => (ulong)random.Next(4) << 62,
                "sorted" => (ulong)i,
                "reversed" => ulong.MaxValue - (ulong)i,
                "equal" => 7,
                _ => (ulong)Math.Min(i, n - i),
            };
        }
        return keys;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Sorts_keys_and_moves_each_item_with_its_key(string shape, int n)
    {
        foreach (int depth in new[] { -1, 0, 1 }) // the usual depth, a heap sort at once, one partition then heaps
        {
            var keys = Keys(shape, n);
            var items = Enumerable.Range(0, n).ToArray();
            var original = (ulong[])keys.Clone();
            if (depth < 0) KeySort.Sort(keys, items);
            else KeySort.Sort(keys, items, depth);

            var expected = (ulong[])original.Clone();
            Array.Sort(expected);
            Assert.Equal(expected, keys);
            // every item came along with its own key, and each exactly once
            Assert.Equal(Enumerable.Range(0, n), items.Order());
            for (int i = 0; i < n; i++) Assert.Equal(original[items[i]], keys[i]);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(17)]
    [InlineData(1000)]
    public void Sorts_keys_alone(int n)
    {
        var keys = Keys("random", n);
        var expected = (ulong[])keys.Clone();
        Array.Sort(expected);
        KeySort.Sort(keys);
        Assert.Equal(expected, keys);
    }

    [Fact]
    public void Sorts_a_slice_only_and_refuses_too_few_items()
    {
        ulong[] keys = { 9, 5, 3, 1, 0 };
        int[] items = { 0, 1, 2, 3, 4 };
        KeySort.Sort(keys.AsSpan(1, 3), items.AsSpan(1, 3));
        Assert.Equal(new ulong[] { 9, 1, 3, 5, 0 }, keys);
        Assert.Equal(new[] { 0, 3, 2, 1, 4 }, items);
        Assert.Throws<ArgumentException>(() => KeySort.Sort(new ulong[3], new int[2]));
    }
}
