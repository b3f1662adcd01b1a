/*
 * Checks the frame time summary: all zeros before any frame, then exact percentiles and the
 * maximum over 10,000 frames.
 */
namespace Fireline.Desktop.Tests;

public class FrameTimesTests
{
    [Fact]
    public void PercentilesAreNearestRankOverEveryFrame()
    {
        var times = new FrameTimes();
        Assert.Equal((0d, 0d, 0d, 0d), times.Summary());
        // More frames than the first buffer holds, in shuffled order.
        for (int i = 0; i < 10_000; i++) times.Add((i * 7919 % 10_000) + 1);
        // 7919 shares no factor with 10,000, so each value from 1 to 10,000 was added once. Rank
        // 0.95 times 10,000 is 9500, which is also the value at that rank.
        var (p50, p95, p99, max) = times.Summary();
        Assert.Equal(5000, p50);
        Assert.Equal(9500, p95);
        Assert.Equal(9900, p99);
        Assert.Equal(10_000, max);
    }
}
