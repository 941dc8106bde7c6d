/*
 * Feeds samples to FrameTimes and checks that its percentiles are samples picked by rank from the
 * sorted values, not interpolated: of four, the median is the second.
 */
using Corvane.Desktop.Window;

namespace Corvane.Desktop.Tests.Window;

public sealed class FrameTimesTests
{
    [Theory]
    [InlineData(new double[] { 5 }, 5, 5)]
    [InlineData(new double[] { 3, 1, 2 }, 2, 3)]
    [InlineData(new double[] { 1, 2, 3, 4 }, 2, 4)]
    public void Median_and_99th_percentile_are_nearest_rank(double[] samples, double median, double p99)
    {
        var times = new FrameTimes();
        foreach (var sample in samples) times.Add(sample);

        Assert.Equal(median, times.Median);
        Assert.Equal(p99, times.P99);
    }

    [Fact]
    public void The_99th_percentile_of_a_hundred_frames_is_the_second_slowest()
    {
        var times = new FrameTimes();
        // Rank 99 of 100 is the 40, so the single slowest frame does not set P99.
        for (int i = 0; i < 98; i++) times.Add(10);
        times.Add(40);
        times.Add(90);

        Assert.Equal(10, times.Median);
        Assert.Equal(40, times.P99);
    }
}
