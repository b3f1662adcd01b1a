/*
 * Builds progression events and hands them to the AnalyticsQueue under the Progression source.
 * NewProgressionEvent checks its arguments, joins the name and serialises the parameters through
 * CloudAnalytics.ParamsJson on the caller's thread, then takes _gate only to choose between
 * queueing and holding. Initialize sets _initialized and drains _held under that same lock, so an
 * event is either replayed or queued directly, and the replayed ones go first.
 */
using Fireline.Engine;

namespace Fireline.Services;

public enum ProgressionStatus { Undefined = 0, Start = 1, Complete = 2, Fail = 3 }

/// <summary>
/// The game analytics SDK: progression events (a status and up to three name parts). Events sent before
/// <see cref="Initialize"/> are held and go out once it runs.
/// </summary>
public sealed class GameAnalyticsService
{
    /// <summary>
    /// Once 500 events wait, later ones are discarded and the earliest are kept.
    /// </summary>
    private const int MaxHeld = 500;

    private readonly Analytics.AnalyticsQueue _queue;
    private readonly TimeProvider _clock;
    private readonly object _gate = new();
    private readonly List<(string Name, string Params, DateTimeOffset Time)> _held = new();
    private bool _initialized;

    internal GameAnalyticsService(Analytics.AnalyticsQueue queue, TimeProvider clock)
    {
        _queue = queue;
        _clock = clock;
    }

    public bool IsInitialized { get { lock (_gate) return _initialized; } }

    public void Initialize()
    {
        lock (_gate)
        {
            if (_initialized) return;
            _initialized = true;
            foreach (var (name, p, time) in _held) _queue.Enqueue(Analytics.AnalyticsSources.Progression, name, p, time);
            _held.Clear();
        }
        Debug.Log("Services: game analytics initialised");
    }

    /// <summary>Sent as an event named "Status:part1[:part2[:part3]]" with the parts also as parameters.</summary>
    public void NewProgressionEvent(ProgressionStatus status, string progression01, string? progression02 = null,
        string? progression03 = null)
    {
        // Part 3 without part 2 is refused: leaving out the gap would give "Start:a:c", where c
        // reads as the second part.
        if (status == ProgressionStatus.Undefined || string.IsNullOrEmpty(progression01)
            || (string.IsNullOrEmpty(progression02) && !string.IsNullOrEmpty(progression03)))
        {
            Debug.LogWarning("Services: a progression event needs a status and its name parts in order; event dropped");
            return;
        }
        string name = status + ":" + progression01;
        var parameters = new List<AnalyticsParameter>(4)
        {
            new("status", status.ToString()),
            new("progression01", progression01),
        };
        if (!string.IsNullOrEmpty(progression02)) { name += ":" + progression02; parameters.Add(new("progression02", progression02)); }
        if (!string.IsNullOrEmpty(progression03)) { name += ":" + progression03; parameters.Add(new("progression03", progression03)); }
        // The limit covers the joined name: "Complete:" uses 9 of the 200 characters, leaving 191
        // for the parts and their colons.
        if (name.Length > CloudAnalytics.MaxNameLength)
        {
            Debug.LogWarning("Services: a progression event name is too long; event dropped");
            return;
        }
        string json = CloudAnalytics.ParamsJson(parameters.ToArray());
        // Stamped before the lock, so a held event keeps the time it was reported, not that of
        // Initialize.
        var now = _clock.GetUtcNow();
        lock (_gate)
        {
            if (_initialized) _queue.Enqueue(Analytics.AnalyticsSources.Progression, name, json, now);
            else if (_held.Count < MaxHeld) _held.Add((name, json, now));
        }
    }
}
