namespace Engine.Platform;

/// <summary>
/// Frame timings in fixed memory: the mean over every frame, and the median and 99th percentile
/// over the most recent <see cref="Capacity"/> frames (a ring), so a run of any length stays flat.
/// </summary>
public sealed class FrameTimes
{
    private readonly double[] _ring;
    private int _next;
    private double _sum;

    public FrameTimes(int capacity = 36_000) { _ring = new double[Math.Max(1, capacity)]; }

    public int Capacity => _ring.Length;
    /// <summary>Every sample added.</summary>
    public long Count { get; private set; }
    /// <summary>Samples the median and percentile are taken over.</summary>
    public int Kept => (int)Math.Min(Count, _ring.Length);

    public void Add(double ms)
    {
        _ring[_next] = ms;
        _next = _next + 1 == _ring.Length ? 0 : _next + 1;
        _sum += ms;
        Count++;
    }

    public double Mean => Count == 0 ? 0 : _sum / Count;

    /// <summary>Median and 99th percentile of the kept samples (0 when there are none).</summary>
    public (double median, double p99) Percentiles()
    {
        int n = Kept;
        if (n == 0) return (0, 0);
        var s = new double[n];
        Array.Copy(_ring, s, n);
        Array.Sort(s);
        return (s[n / 2], s[Math.Min(n - 1, (int)Math.Ceiling(n * 0.99) - 1)]);
    }
}
