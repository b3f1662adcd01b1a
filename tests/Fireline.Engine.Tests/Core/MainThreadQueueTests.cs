/*
 * Tests the engine's dispatch queue, which carries actions from other threads to the main thread
 * and runs them during a step. The tests enqueue on Engine.Dispatch, call Step and read back a
 * list the actions appended to. Together they pin down order within a thread, the frame an action
 * lands in and its place ahead of Update.
 */
namespace Fireline.Engine.Tests.Core;

public class MainThreadQueueTests : EngineTest
{
    [Fact]
    public void ActionsFromSeveralThreadsRunOnTheMainThreadInOrderOncePerFrame()
    {
        const int threads = 4, perThread = 500;
        int mainThread = Environment.CurrentManagedThreadId;
        var ran = new List<(int thread, int index, int onThread)>();
        // Holds the workers until all four are running, so that their enqueues overlap instead of
        // coming one thread after another.
        using var go = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            go.SignalAndWait();
            for (int i = 0; i < perThread; i++)
            {
                // A fresh copy per iteration: the lambda runs only in Step, when the loop is over
                // and i would read 500.
                int index = i;
                Engine.Dispatch.Enqueue(() => ran.Add((t, index, Environment.CurrentManagedThreadId)));
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        Assert.Empty(ran);
        Assert.Equal(threads * perThread, Engine.Dispatch.PendingCount);
        Step();
        Assert.Equal(threads * perThread, ran.Count);
        Assert.All(ran, r => Assert.Equal(mainThread, r.onThread));
        // Actions of different threads may interleave, so order is checked per thread: its indices
        // must read 0 to 499.
        for (int t = 0; t < threads; t++)
            Assert.Equal(Enumerable.Range(0, perThread), ran.Where(r => r.thread == t).Select(r => r.index));
        Assert.Equal(0, Engine.Dispatch.PendingCount);
    }

    [Fact]
    public void ActionPostedWhileDrainingWaitsAFrameAndAFailingActionDoesNotStopTheRest()
    {
        var log = new LogCapture();
        var order = new List<string>();
        Engine.Dispatch.Enqueue(() => { order.Add("a"); Engine.Dispatch.Enqueue(() => order.Add("later")); });
        Engine.Dispatch.Enqueue(() => throw new InvalidOperationException("bad action"));
        Engine.Dispatch.Enqueue(() => order.Add("b"));
        Step();
        Assert.Equal(new[] { "a", "b" }, order);
        Assert.Equal(1, log.Count(LogType.Exception));
        Step();
        Assert.Equal(new[] { "a", "b", "later" }, order);
    }

    [Fact]
    public void QueueIsDrainedBeforeTheUpdates()
    {
        var seen = new List<string>();
        var r = new GameObject("r").AddComponent<Recorder>();
        r.Calls = seen;
        Step();
        seen.Clear();
        Engine.Dispatch.Enqueue(() => seen.Add("dispatched"));
        Step();
        Assert.Equal(new[] { "dispatched", "Update", "LateUpdate" }, seen);
    }
}
