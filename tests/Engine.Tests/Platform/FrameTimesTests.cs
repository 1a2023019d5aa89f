using Engine.Platform;

namespace Engine.Tests.Platform;

public class FrameTimesTests
{
    [Theory]
    [InlineData(100, 1000, 50.5, 51, 99)]       // all kept: 1…100
    [InlineData(250, 100, 125.5, 201, 249)]     // only the last 100 (151…250) give median and p99; the mean is over all
    [InlineData(0, 10, 0, 0, 0)]
    public void Mean_is_over_every_frame_and_percentiles_over_the_ring(int samples, int capacity, double mean, double median, double p99)
    {
        var t = new FrameTimes(capacity);
        for (int i = 1; i <= samples; i++) t.Add(i);
        Assert.Equal(samples, t.Count);
        Assert.Equal(mean, t.Mean, 6);
        Assert.Equal((median, p99), t.Percentiles());
    }
}
