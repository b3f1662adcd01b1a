using System.Collections.Concurrent;
using System.Globalization;
using System.Text;

namespace Fireline.LiveOps.Operations;

/// <summary>
/// The server's counters, written out in the Prometheus text format (version 0.0.4) by <see cref="Write"/>. Written by
/// hand rather than through an exporter package: the game compiles this server ahead of time, and the format is a few
/// lines of text. Every label value comes from a fixed set (route patterns, status codes, a handful of words), never
/// from a request, so the number of series stays bounded whatever callers send.
/// </summary>
internal sealed class ServerMetrics
{
    // Seconds; from a loopback call's tenth of a millisecond to the database's time-out.
    private static readonly double[] LatencyBuckets = { 0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10 };

    /// <summary>The route label of a request that matched no route.</summary>
    public const string UnmatchedRoute = "(unmatched)";

    private readonly ConcurrentDictionary<string, Histogram> _requests = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<(string Route, int Status), Counter> _responses = new();
    private readonly Histogram _store = new(LatencyBuckets);
    private long _storeFailures;
    private long _eventsAccepted;
    private long _eventsInvalid;
    private long _eventsTurnedAway;
    private long _signInsSucceeded;
    private long _signInsFailed;

    /// <summary>Events waiting for the database (the write queue's depth); read when the metrics are written.</summary>
    internal Func<long>? QueuedEvents { get; set; }

    /// <summary>How many events the write queue holds at most.</summary>
    internal long QueueCapacity { get; set; }

    private sealed class Counter
    {
        public long Value;
    }

    private sealed class Histogram(double[] bounds)
    {
        public readonly double[] Bounds = bounds;
        public readonly long[] Counts = new long[bounds.Length + 1];
        public long SumMicroseconds;

        public void Observe(double seconds)
        {
            int i = 0;
            while (i < Bounds.Length && seconds > Bounds[i]) i++;
            Interlocked.Increment(ref Counts[i]);
            Interlocked.Add(ref SumMicroseconds, (long)(seconds * 1e6));
        }
    }

    /// <summary>One answered request: its route pattern, its status and how long it took.</summary>
    public void Request(string route, int status, double seconds)
    {
        _requests.GetOrAdd(route, _ => new Histogram(LatencyBuckets)).Observe(seconds);
        Interlocked.Increment(ref _responses.GetOrAdd((route, status), _ => new Counter()).Value);
    }

    /// <summary>One call of the store, answered or failed.</summary>
    public void StoreCall(double seconds, bool failed)
    {
        _store.Observe(seconds);
        if (failed) Interlocked.Increment(ref _storeFailures);
    }

    /// <summary>An events batch was answered: its valid events acknowledged, its malformed ones refused.</summary>
    public void EventsAnswered(int accepted, int invalid)
    {
        Interlocked.Add(ref _eventsAccepted, accepted);
        Interlocked.Add(ref _eventsInvalid, invalid);
    }

    /// <summary>Valid events of a batch answered 503 (queue full, or the database failing): the client sends them again.</summary>
    public void EventsTurnedAway(int count) => Interlocked.Add(ref _eventsTurnedAway, count);

    /// <summary>An operator's sign-in, for whoever checks sign-ins to call.</summary>
    public void SignIn(bool succeeded) => Interlocked.Increment(ref succeeded ? ref _signInsSucceeded : ref _signInsFailed);

    /// <summary>Every series, in the Prometheus text format.</summary>
    public void Write(StringBuilder sb)
    {
        Family(sb, "fireline_events_accepted_total", "counter", "Analytics events acknowledged to clients (a resent event counts again).");
        Sample(sb, "fireline_events_accepted_total", null, Interlocked.Read(ref _eventsAccepted));
        Family(sb, "fireline_events_refused_total", "counter",
            "Analytics events not taken: invalid (never stored), or unavailable (their batch answered 503; the client sends it again).");
        Sample(sb, "fireline_events_refused_total", "reason=\"invalid\"", Interlocked.Read(ref _eventsInvalid));
        Sample(sb, "fireline_events_refused_total", "reason=\"unavailable\"", Interlocked.Read(ref _eventsTurnedAway));
        Family(sb, "fireline_event_queue_depth", "gauge", "Events taken and not yet committed to the database.");
        Sample(sb, "fireline_event_queue_depth", null, QueuedEvents?.Invoke() ?? 0);
        Family(sb, "fireline_event_queue_capacity", "gauge", "Events the write queue holds before batches are answered 503.");
        Sample(sb, "fireline_event_queue_capacity", null, QueueCapacity);

        Family(sb, "fireline_http_responses_total", "counter",
            "Answered requests by route pattern and status; status=\"503\" counts the server's busy and database-unavailable answers.");
        var responses = _responses.ToArray();
        Array.Sort(responses, (a, b) => a.Key.Route != b.Key.Route ? string.CompareOrdinal(a.Key.Route, b.Key.Route) : a.Key.Status.CompareTo(b.Key.Status));
        foreach (var (key, counter) in responses)
            Sample(sb, "fireline_http_responses_total",
                "route=\"" + Escape(key.Route) + "\",status=\"" + key.Status.ToString(CultureInfo.InvariantCulture) + "\"",
                Interlocked.Read(ref counter.Value));

        Family(sb, "fireline_http_request_duration_seconds", "histogram", "Time from a request's arrival to its answer, by route pattern.");
        var routes = _requests.ToArray();
        Array.Sort(routes, (a, b) => string.CompareOrdinal(a.Key, b.Key));
        foreach (var (route, histogram) in routes)
            WriteHistogram(sb, "fireline_http_request_duration_seconds", "route=\"" + Escape(route) + "\"", histogram);

        Family(sb, "fireline_store_call_duration_seconds", "histogram", "Time of each database call, from its turn to its result.");
        WriteHistogram(sb, "fireline_store_call_duration_seconds", null, _store);
        Family(sb, "fireline_store_failures_total", "counter", "Database calls that failed or took longer than the time-out.");
        Sample(sb, "fireline_store_failures_total", null, Interlocked.Read(ref _storeFailures));

        Family(sb, "fireline_operator_signins_total", "counter", "Operators' sign-ins, by result.");
        Sample(sb, "fireline_operator_signins_total", "result=\"success\"", Interlocked.Read(ref _signInsSucceeded));
        Sample(sb, "fireline_operator_signins_total", "result=\"failure\"", Interlocked.Read(ref _signInsFailed));
    }

    private static void WriteHistogram(StringBuilder sb, string name, string? labels, Histogram h)
    {
        string prefix = labels == null ? "" : labels + ",";
        long cumulative = 0;
        for (int i = 0; i < h.Bounds.Length; i++)
        {
            cumulative += Interlocked.Read(ref h.Counts[i]);
            Sample(sb, name + "_bucket", prefix + "le=\"" + h.Bounds[i].ToString("R", CultureInfo.InvariantCulture) + "\"", cumulative);
        }
        cumulative += Interlocked.Read(ref h.Counts[^1]);
        Sample(sb, name + "_bucket", prefix + "le=\"+Inf\"", cumulative);
        sb.Append(name).Append("_sum");
        if (labels != null) sb.Append('{').Append(labels).Append('}');
        sb.Append(' ').Append((Interlocked.Read(ref h.SumMicroseconds) / 1e6).ToString("R", CultureInfo.InvariantCulture)).Append('\n');
        Sample(sb, name + "_count", labels, cumulative);
    }

    private static void Family(StringBuilder sb, string name, string type, string help) =>
        sb.Append("# HELP ").Append(name).Append(' ').Append(help).Append("\n# TYPE ").Append(name).Append(' ').Append(type).Append('\n');

    private static void Sample(StringBuilder sb, string name, string? labels, long value)
    {
        sb.Append(name);
        if (labels != null) sb.Append('{').Append(labels).Append('}');
        sb.Append(' ').Append(value.ToString(CultureInfo.InvariantCulture)).Append('\n');
    }

    /// <summary>A label value as the format wants it: backslash, quote and line feed escaped.</summary>
    internal static string Escape(string value) => value.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n");
}
