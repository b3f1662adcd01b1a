using Fireline.Engine;

namespace Fireline.Services;

/// <summary>
/// Continuations that run on the engine's main thread: the queue is taken when the continuation is attached (on
/// the main thread), so the worker that finishes the task only posts to it and never touches the engine.
/// </summary>
public static class MainThreadTasks
{
    public static Task ContinueWithOnMainThread(this Task task, Action<Task> continuation) =>
        ContinueWithOnMainThread(task, Engine.Engine.Current.Dispatch, continuation);

    public static Task ContinueWithOnMainThread<T>(this Task<T> task, Action<Task<T>> continuation) =>
        ContinueWithOnMainThread(task, Engine.Engine.Current.Dispatch, continuation);

    public static Task<TResult> ContinueWithOnMainThread<T, TResult>(this Task<T> task, Func<Task<T>, TResult> continuation) =>
        ContinueWithOnMainThread(task, Engine.Engine.Current.Dispatch, continuation);

    public static Task ContinueWithOnMainThread(this Task task, MainThreadQueue queue, Action<Task> continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        return Post(task, queue, t => { continuation(t); return true; });
    }

    public static Task ContinueWithOnMainThread<T>(this Task<T> task, MainThreadQueue queue, Action<Task<T>> continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        return Post(task, queue, t => { continuation((Task<T>)t); return true; });
    }

    public static Task<TResult> ContinueWithOnMainThread<T, TResult>(this Task<T> task, MainThreadQueue queue,
        Func<Task<T>, TResult> continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        return Post(task, queue, t => continuation((Task<T>)t));
    }

    private static Task<TResult> Post<TResult>(Task task, MainThreadQueue queue, Func<Task, TResult> run)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(queue);
        var done = new TaskCompletionSource<TResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        task.ContinueWith(static (t, state) =>
        {
            var (q, r, d) = ((MainThreadQueue, Func<Task, TResult>, TaskCompletionSource<TResult>))state!;
            q.Enqueue(() =>
            {
                try { d.SetResult(r(t)); }
                catch (Exception e)
                {
                    d.SetException(e);
                    throw; // the queue logs it like any other failing main-thread action
                }
            });
        }, (queue, run, done), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return done.Task;
    }
}
