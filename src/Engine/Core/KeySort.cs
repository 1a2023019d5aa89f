namespace Engine.Core;

/// <summary>
/// Sorts packed 64-bit keys in ascending order, optionally moving an index beside each key.
/// The library's sort over such keys builds its sort helper by reflection at its first call,
/// so that helper is compiled at run time; this one is compiled with the program. Keys that
/// are equal come out in no set order: callers that need one make their keys unique.
/// </summary>
public static class KeySort
{
    // below this many keys a run is finished by insertion
    private const int Small = 16;

    /// <summary>Sorts <paramref name="keys"/>.</summary>
    public static void Sort(Span<ulong> keys) => Sort(keys, Span<int>.Empty);

    /// <summary>Sorts <paramref name="keys"/> and moves each item with its key (<paramref name="items"/> empty: keys only).</summary>
    public static void Sort(Span<ulong> keys, Span<int> items)
        // past twice the log of the length in partitions, a run is heap-sorted instead
        => Sort(keys, items, 2 * (32 - int.LeadingZeroCount(keys.Length)));

    /// <summary>The sort with its number of partitions before heap sorting given (0: a heap sort at once; tests).</summary>
    internal static void Sort(Span<ulong> keys, Span<int> items, int depth)
    {
        if (!items.IsEmpty && items.Length < keys.Length) throw new ArgumentException("fewer items than keys", nameof(items));
        if (keys.Length < 2) return;
        Range(keys, items, 0, keys.Length - 1, depth);
    }

    private static void Range(Span<ulong> keys, Span<int> items, int lo, int hi, int depth)
    {
        while (hi - lo >= Small)
        {
            if (depth-- == 0)
            {
                Heap(keys, items, lo, hi);
                return;
            }
            int p = Partition(keys, items, lo, hi);
            // the smaller side by recursion, the larger by the loop: the stack stays shallow
            if (p - lo < hi - p)
            {
                Range(keys, items, lo, p - 1, depth);
                lo = p + 1;
            }
            else
            {
                Range(keys, items, p + 1, hi, depth);
                hi = p - 1;
            }
        }
        Insertion(keys, items, lo, hi);
    }

    // median of three as the pivot; the ends then bound both scans, so they test no indexes
    private static int Partition(Span<ulong> keys, Span<int> items, int lo, int hi)
    {
        int mid = lo + ((hi - lo) >> 1);
        if (keys[mid] < keys[lo]) Swap(keys, items, mid, lo);
        if (keys[hi] < keys[lo]) Swap(keys, items, hi, lo);
        if (keys[hi] < keys[mid]) Swap(keys, items, hi, mid);
        ulong pivot = keys[mid];
        Swap(keys, items, mid, hi - 1);
        int i = lo, j = hi - 1;
        while (true)
        {
            while (keys[++i] < pivot) { }
            while (pivot < keys[--j]) { }
            if (i >= j) break;
            Swap(keys, items, i, j);
        }
        Swap(keys, items, i, hi - 1);
        return i;
    }

    private static void Insertion(Span<ulong> keys, Span<int> items, int lo, int hi)
    {
        bool carry = !items.IsEmpty;
        for (int i = lo + 1; i <= hi; i++)
        {
            ulong key = keys[i];
            int item = carry ? items[i] : 0;
            int j = i - 1;
            while (j >= lo && key < keys[j])
            {
                keys[j + 1] = keys[j];
                if (carry) items[j + 1] = items[j];
                j--;
            }
            keys[j + 1] = key;
            if (carry) items[j + 1] = item;
        }
    }

    private static void Heap(Span<ulong> keys, Span<int> items, int lo, int hi)
    {
        int n = hi - lo + 1;
        for (int i = n / 2 - 1; i >= 0; i--) Sift(keys, items, lo, i, n);
        for (int end = n - 1; end > 0; end--)
        {
            Swap(keys, items, lo, lo + end);
            Sift(keys, items, lo, 0, end);
        }
    }

    // moves the key at lo + root down the max-heap of n keys that begins at lo
    private static void Sift(Span<ulong> keys, Span<int> items, int lo, int root, int n)
    {
        while (true)
        {
            int child = 2 * root + 1;
            if (child >= n) return;
            if (child + 1 < n && keys[lo + child] < keys[lo + child + 1]) child++;
            if (keys[lo + child] <= keys[lo + root]) return;
            Swap(keys, items, lo + root, lo + child);
            root = child;
        }
    }

    private static void Swap(Span<ulong> keys, Span<int> items, int a, int b)
    {
        (keys[a], keys[b]) = (keys[b], keys[a]);
        if (!items.IsEmpty) (items[a], items[b]) = (items[b], items[a]);
    }
}
