using Fireline.Engine;

namespace Fireline.Services.Tests.Cloud;

public sealed class MainThreadTasksTests : IDisposable
{
    private readonly Engine.Engine _engine;

    public MainThreadTasksTests()
    {
        Debug.EchoToConsole = false;
        _engine = new Engine.Engine(1);
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public async Task ContinuationsWaitForTheNextFrameAndRunOnTheMainThread()
    {
        var work = Task.Run(async () => { await Task.Delay(10); return 42; });
        int ranOn = -1, result = 0;
        var continued = work.ContinueWithOnMainThread(t => { ranOn = Environment.CurrentManagedThreadId; result = t.Result; });

        await work;
        await Task.Delay(20); // the worker has finished and posted; nothing runs before the frame drains the queue
        Assert.Equal(-1, ranOn);
        Assert.Equal(1, _engine.Dispatch.PendingCount);

        // An async test may resume on any thread; the main thread is the one that runs the frame.
        int mainThread = Environment.CurrentManagedThreadId;
        _engine.Tick(1f / 60f);
        Assert.Equal(mainThread, ranOn);
        Assert.Equal(42, result);
        Assert.True(continued.IsCompletedSuccessfully);
    }

    [Fact]
    public async Task AFaultedTaskStillContinuesAndAFailingContinuationIsLogged()
    {
        using var log = new LogCapture();
        var failed = Task.FromException(new InvalidOperationException("boom"));
        Exception? seen = null;
        _ = failed.ContinueWithOnMainThread(t => seen = t.Exception?.InnerException);
        var throwing = Task.CompletedTask.ContinueWithOnMainThread(_ => throw new FormatException("in the handler"));
        var chained = Task.FromResult(2).ContinueWithOnMainThread(t => t.Result * 10);

        _engine.Tick(1f / 60f);
        Assert.IsType<InvalidOperationException>(seen);
        Assert.True(throwing.IsFaulted);
        Assert.Single(log.Lines("in the handler"));
        Assert.True(chained.IsCompletedSuccessfully);
        Assert.Equal(20, await chained);
    }

    [Fact]
    public void TheQueueIsTakenWhenTheContinuationIsAttached()
    {
        var gate = new TaskCompletionSource<int>();
        bool ran = false;
        gate.Task.ContinueWithOnMainThread(_ => ran = true);
        // A worker finishing the task after another engine became current still posts to the first one's queue.
        using var other = new Engine.Engine(2);
        var finisher = new Thread(() => gate.SetResult(1));
        finisher.Start();
        finisher.Join();
        other.Tick(1f / 60f);
        Assert.False(ran);
        _engine.Tick(1f / 60f);
        Assert.True(ran);
    }
}
