using Fireline.LiveOps.Operators;

namespace Fireline.LiveOps.Tests.Operators;

public sealed class SignInLimiterTests
{
    [Fact]
    public void AnAddressPastItsLimitWaitsUntilItsOldestFailureLeavesTheWindow()
    {
        var clock = new ManualClock();
        var limiter = new SignInLimiter(perAddress: 3, overall: 100, TimeSpan.FromSeconds(60), clock);
        Assert.False(limiter.Failed("10.0.0.1"));
        clock.Advance(TimeSpan.FromSeconds(10));
        Assert.False(limiter.Failed("10.0.0.1"));
        Assert.Null(limiter.Wait("10.0.0.1"));
        Assert.True(limiter.Failed("10.0.0.1"));
        Assert.Equal(TimeSpan.FromSeconds(50), limiter.Wait("10.0.0.1"));
        // Another address is not held back by this one.
        Assert.Null(limiter.Wait("10.0.0.2"));
        clock.Advance(TimeSpan.FromSeconds(50));
        Assert.Null(limiter.Wait("10.0.0.1"));
        // The second failure is still in the window: one more and it waits again, until that one leaves.
        Assert.True(limiter.Failed("10.0.0.1"));
        Assert.Equal(TimeSpan.FromSeconds(10), limiter.Wait("10.0.0.1"));
    }

    [Fact]
    public void PastTheOverallLimitEveryAddressWaits()
    {
        var clock = new ManualClock();
        var limiter = new SignInLimiter(perAddress: 5, overall: 10, TimeSpan.FromSeconds(60), clock);
        for (int i = 0; i < 10; i++) limiter.Failed("192.0.2." + i);
        Assert.Equal(TimeSpan.FromSeconds(60), limiter.Wait("198.51.100.7"));
        clock.Advance(TimeSpan.FromSeconds(61));
        Assert.Null(limiter.Wait("198.51.100.7"));
    }

    [Fact]
    public void AFloodOfAddressesStaysBounded()
    {
        var clock = new ManualClock();
        var limiter = new SignInLimiter(perAddress: 2, overall: int.MaxValue, TimeSpan.FromSeconds(60), clock);
        for (int i = 0; i < SignInLimiter.MaxAddresses + 500; i++) limiter.Failed("a" + i);
        // Past the bound, new addresses count towards the overall limit only; once the old ones age out they are let go.
        Assert.False(limiter.Failed("late"));
        Assert.False(limiter.Failed("late"));
        clock.Advance(TimeSpan.FromSeconds(61));
        limiter.Failed("later");
        Assert.True(limiter.Failed("later"));
    }
}
