using Fireline.Game.Cloud;

namespace Fireline.Game.Tests.Cloud;

public sealed class CloudCallsTests : GameTest
{
    [Fact]
    public void OnceIdleTheContinuationIsAlreadyQueued()
    {
        // The host ticks as soon as the wait ends; the reply's continuation must be in the queue by then.
        for (int i = 0; i < 300; i++)
        {
            var reply = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
            int seen = -1;
            CloudCalls.ContinueOnMainThread(reply.Task, t => seen = t.Result);
            Assert.Equal(1, CloudCalls.InFlight);
            ThreadPool.QueueUserWorkItem(_ => reply.SetResult(i));
            Assert.True(CloudCalls.WaitIdle(TimeSpan.FromSeconds(10)));
            Assert.Equal(1, Engine.Dispatch.PendingCount);
            Assert.Equal(-1, seen); // only the main thread runs it
            Step();
            Assert.Equal(i, seen);
        }
    }

    [Fact]
    public void WaitingEndsAtTheTimeOutWhenNoReplyComes()
    {
        var never = new TaskCompletionSource();
        CloudCalls.ContinueOnMainThread(never.Task, _ => { });
        Assert.False(CloudCalls.WaitIdle(TimeSpan.FromMilliseconds(20)));
        never.SetResult();
        Assert.True(CloudCalls.WaitIdle(TimeSpan.FromSeconds(10)));
        Step();
    }
}
