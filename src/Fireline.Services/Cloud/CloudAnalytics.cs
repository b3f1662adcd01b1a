/*
 * Checks, serialises and queues named events under the Cloud source, subject to the player's
 * collection choice. LogEvent turns its parameters into a JSON string at once, then decides under
 * _gate whether the event is queued, held or dropped. SetAnalyticsCollectionEnabled changes that
 * choice and empties the held list under the same lock, so no event can slip in between.
 * ParamsJson is static and touches no shared state, which lets GameAnalyticsService use it too.
 */
using System.Globalization;
using System.Text.Json;
using Fireline.Engine;
using Fireline.Services.Analytics;

namespace Fireline.Services;

/// <summary>One named parameter of an analytics event: text or a number.</summary>
public readonly struct AnalyticsParameter
{
    public readonly string Name;
    public readonly string? Text;
    public readonly double Number;
    public bool IsText => Text != null;

    /// <summary>
    /// Null text becomes empty because IsText tests Text for null; otherwise the parameter would be
    /// written as the number 0.
    /// </summary>
    public AnalyticsParameter(string name, string value) { Name = name; Text = value ?? ""; Number = 0; }
    /// <summary>
    /// Stored as a double, which holds whole numbers exactly up to 2^53.
    /// </summary>
    public AnalyticsParameter(string name, long value) { Name = name; Text = null; Number = value; }
    public AnalyticsParameter(string name, double value) { Name = name; Text = null; Number = value; }
}

/// <summary>
/// The cloud SDK's analytics. Events logged before collection has been switched either way are held and go out
/// when it is switched on; while it is off they are dropped, as the user asked.
/// </summary>
public sealed class CloudAnalytics
{
    public const int MaxNameLength = 200;
    private const int MaxHeld = 500;

    private readonly AnalyticsQueue _queue;
    private readonly TimeProvider _clock;
    private readonly object _gate = new();
    private readonly List<(string Name, string Params, DateTimeOffset Time)> _held = new();
    /// <summary>
    /// Null means undecided, so events are held; true queues them and false drops them.
    /// </summary>
    private bool? _collecting;

    internal CloudAnalytics(AnalyticsQueue queue, TimeProvider clock)
    {
        _queue = queue;
        _clock = clock;
    }

    /// <summary>Null until the game has switched collection on or off.</summary>
    public bool? CollectionEnabled { get { lock (_gate) return _collecting; } }

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        lock (_gate)
        {
            _collecting = enabled;
            // Replayed in logging order with their own timestamps. The list is cleared for either
            // choice, so switching off discards what was held and a later switch on cannot send
            // it.
            if (enabled) foreach (var (name, p, time) in _held) _queue.Enqueue(AnalyticsSources.Cloud, name, p, time);
            _held.Clear();
        }
    }

    public void LogEvent(string name) => LogEvent(name, Array.Empty<AnalyticsParameter>());

    public void LogEvent(string name, string parameterName, string parameterValue) =>
        LogEvent(name, new AnalyticsParameter(parameterName, parameterValue));

    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength)
        {
            Debug.LogWarning($"Services: analytics event name must be 1 to {MaxNameLength} characters; event dropped");
            return;
        }
        string json = ParamsJson(parameters);
        var now = _clock.GetUtcNow();
        lock (_gate)
        {
            if (_collecting == true) _queue.Enqueue(AnalyticsSources.Cloud, name, json, now);
            else if (_collecting == null && _held.Count < MaxHeld) _held.Add((name, json, now));
        }
    }

    internal static string ParamsJson(AnalyticsParameter[]? parameters)
    {
        if (parameters == null || parameters.Length == 0) return "{}";
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var p in parameters)
            {
                // A default AnalyticsParameter has a null name and is skipped here.
                if (string.IsNullOrEmpty(p.Name)) continue;
                if (p.IsText) w.WriteString(p.Name, p.Text);
                else if (double.IsFinite(p.Number)) w.WriteNumber(p.Name, p.Number);
                else w.WriteString(p.Name, p.Number.ToString(CultureInfo.InvariantCulture));
            }
            w.WriteEndObject();
        }
        // Read only after the using block has disposed the writer, which flushes its last bytes
        // into the buffer.
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
