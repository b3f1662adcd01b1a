using System.Data.Common;
using System.Globalization;

namespace Fireline.LiveOps.Storage;

/// <summary>A store call that failed or took too long; the request that made it is answered 503 with <see cref="Reason"/>.</summary>
internal sealed class StoreUnavailableException(string reason, Exception? inner = null) : Exception(reason, inner)
{
    /// <summary>What a client is told: short, and never a connection string or a query.</summary>
    public string Reason => Message;
}

/// <summary>
/// The request threads' way to the store. The calls are synchronous and each is bounded by the store's own time-outs,
/// but a database that hangs would still hold every request thread for that long, and the connectivity probe, which
/// needs no database, would wait behind them for a thread. So only a few calls run at once and the others wait for
/// a turn without a thread, up to the same time-out. A failing database is reported in one line until a call
/// succeeds again.
/// </summary>
internal sealed class StoreAccess
{
    private readonly ILiveOpsStore _store;
    private readonly SemaphoreSlim _turns;
    private readonly TimeSpan _timeout;
    private readonly Action<string>? _report;
    private readonly bool _watchEveryCall;
    private int _failing;

    /// <summary>Gets the time of every call; none when null.</summary>
    public Operations.ServerMetrics? Metrics { get; init; }

    /// <param name="watchEveryCall">Wait for no call past the time-out even while the database works (see <see cref="Run{T}"/>).</param>
    public StoreAccess(ILiveOpsStore store, TimeSpan timeout, int callsAtOnce, bool watchEveryCall, Action<string>? report)
    {
        _watchEveryCall = watchEveryCall;
        _store = store;
        _timeout = timeout;
        _turns = new SemaphoreSlim(Math.Max(1, callsAtOnce));
        _report = report;
    }

    /// <summary>Calls at once when nothing says otherwise: half the processors, so a hung database leaves the rest.</summary>
    public static int DefaultCallsAtOnce => Math.Max(2, Environment.ProcessorCount / 2);

    public string TimedOutReason =>
        $"the database did not answer within {_timeout.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture)} s";

    public const string UnavailableReason = "the database is unavailable";

    /// <summary>
    /// Runs one call (or a few that belong together) with a turn; throws <see cref="StoreUnavailableException"/>. The
    /// request waits at most the time-out for a turn. A watched call runs on a thread of its own and the request waits
    /// for it at most the time-out as well, because a driver may take longer than its own time-outs (Npgsql, cancelling
    /// a statement on a server that had stopped answering, took three times as long); the turn stays taken until the
    /// call returns. Calls are watched on PostgreSQL, and on SQLite once one has failed or timed out: SQLite's own
    /// waits do end on time, and the hop to another thread cost the game's first requests enough to notice.
    /// </summary>
    public async Task<T> Run<T>(Func<ILiveOpsStore, T> call)
    {
        if (!await _turns.WaitAsync(_timeout)) throw Failed(new StoreUnavailableException(TimedOutReason), "every turn stayed taken");
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        bool failed = true;
        try
        {
            if (_watchEveryCall || Volatile.Read(ref _failing) == 1)
            {
                T watched = await RunWatched(call);
                failed = false;
                return watched;
            }
            try
            {
                T result = call(_store);
                Answered();
                failed = false;
                return result;
            }
            catch (Exception e) when (IsStoreFailure(e))
            {
                throw Failed(e);
            }
            finally
            {
                _turns.Release();
            }
        }
        finally
        {
            Metrics?.StoreCall(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds, failed);
        }
    }

    /// <summary>
    /// Whether the store answers its ping within <paramref name="within"/>, turn included: throws
    /// <see cref="StoreUnavailableException"/> when not. Always on a thread of its own, so a database that hangs
    /// cannot hold the caller past the bound; a slow answer says nothing of the database to the failure report.
    /// </summary>
    public async Task Probe(TimeSpan within)
    {
        string late = $"the database did not answer within {within.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture)} s";
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        if (!await _turns.WaitAsync(within)) throw new StoreUnavailableException(late);
        Task work;
        try
        {
            work = Task.Run(() => _store.Ping());
        }
        catch
        {
            _turns.Release();
            throw;
        }
        _ = work.ContinueWith(static (t, turns) =>
        {
            _ = t.Exception;
            ((SemaphoreSlim)turns!).Release();
        }, _turns, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        var left = within - System.Diagnostics.Stopwatch.GetElapsedTime(started);
        try
        {
            await work.WaitAsync(left > TimeSpan.Zero ? left : TimeSpan.Zero);
        }
        catch (TimeoutException) when (!work.IsCompleted)
        {
            throw new StoreUnavailableException(late);
        }
        catch (Exception e) when (IsStoreFailure(e))
        {
            throw new StoreUnavailableException(UnavailableReason, e);
        }
    }

    private async Task<T> RunWatched<T>(Func<ILiveOpsStore, T> call)
    {
        Task<T> work;
        try
        {
            work = Task.Run(() => call(_store));
        }
        catch
        {
            _turns.Release();
            throw;
        }
        _ = work.ContinueWith(static (t, turns) =>
        {
            _ = t.Exception; // observed here: a request that stopped waiting never reads it
            ((SemaphoreSlim)turns!).Release();
        }, _turns, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        try
        {
            T result = await work.WaitAsync(_timeout);
            Answered();
            return result;
        }
        catch (TimeoutException) when (!work.IsCompleted)
        {
            throw Failed(new StoreUnavailableException(TimedOutReason), "a call is still waiting for it");
        }
        catch (Exception e) when (IsStoreFailure(e))
        {
            throw Failed(e);
        }
    }

    private void Answered()
    {
        if (Volatile.Read(ref _failing) == 1 && Interlocked.Exchange(ref _failing, 0) == 1) Report(LogLines.DatabaseAnswersAgain);
    }

    private StoreUnavailableException Failed(Exception e) =>
        e as StoreUnavailableException
        ?? Failed(new StoreUnavailableException(IsTimeout(e) ? TimedOutReason : UnavailableReason, e), e.Message);

    public Task Run(Action<ILiveOpsStore> call) => Run<bool>(s => { call(s); return true; });

    /// <summary>The failures of a database rather than of the code: the drivers' errors and the stores' own time-outs.</summary>
    public static bool IsStoreFailure(Exception e) => e is DbException or TimeoutException or StoreUnavailableException
        || (e is InvalidOperationException && e.InnerException is DbException or TimeoutException or IOException);

    private static bool IsTimeout(Exception e)
    {
        for (Exception? x = e; x != null; x = x.InnerException)
            if (x is TimeoutException) return true;
        return false;
    }

    private StoreUnavailableException Failed(StoreUnavailableException e, string detail)
    {
        if (Interlocked.Exchange(ref _failing, 1) == 0) Report(LogLines.DatabaseUnavailable(e.Reason, detail));
        return e;
    }

    private void Report(string line)
    {
        try { _report?.Invoke(line); }
        catch (Exception) { }
    }
}
