using System.Diagnostics;

namespace Fireline.Desktop.Tests;

public class WindowStatsTests
{
    [Theory]
    [InlineData(50, 0.0)]
    [InlineData(WindowStats.WarmUpFrames, 0.0)]
    [InlineData(WindowStats.WarmUpFrames + 400, 250.0)]
    public void FrameRateCountsOnlyFramesAfterTheWarmUp(int frames, double expected)
    {
        var stats = new WindowStats();
        // The warm-up frames take ten times as long as the counted ones; they must not drag the rate down.
        long tick = Stopwatch.Frequency / 250, t = 0;
        for (int i = 1; i <= frames; i++)
        {
            t += i <= WindowStats.WarmUpFrames ? tick * 10 : tick;
            stats.FrameShown(t);
        }
        Assert.Equal(expected, stats.Fps, 3);
    }
}
