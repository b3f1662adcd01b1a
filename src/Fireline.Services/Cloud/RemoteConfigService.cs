using System.Text.Json;
using Fireline.Engine;
using Fireline.Services.Http;

namespace Fireline.Services;

public enum LastFetchStatus { Success, Failure, Pending }

public enum ValueSource { Static, Remote }

/// <summary>The last fetch: its status, when values were last fetched successfully, and why it failed if it did.</summary>
public sealed record ConfigInfo(LastFetchStatus LastFetchStatus, DateTime FetchTime, string? FailureReason);

/// <summary>A parameter value: the text of an activated remote value, or empty text from no source.</summary>
public readonly struct ConfigValue
{
    public ConfigValue(string value, ValueSource source) { StringValue = value; Source = source; }
    public string StringValue { get; }
    public ValueSource Source { get; }
}

/// <summary>
/// The cloud SDK's remote configuration: fetch values from the server (with a cache expiration; zero always asks),
/// activate them, then read them by key. A fetch never fails as a task: its outcome is in <see cref="Info"/>.
/// </summary>
public sealed class RemoteConfigService
{
    private readonly ServiceHttp _http;
    private readonly ServiceSettings _settings;
    private readonly TimeProvider _clock;
    private readonly object _gate = new();
    private Dictionary<string, string>? _fetched;
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);
    private bool _fetchedActivated = true;
    private ConfigInfo _info = new(LastFetchStatus.Pending, DateTime.UnixEpoch, null);

    internal RemoteConfigService(ServiceHttp http, ServiceSettings settings, TimeProvider clock)
    {
        _http = http;
        _settings = settings;
        _clock = clock;
    }

    public ConfigInfo Info { get { lock (_gate) return _info; } }

    public Task FetchAsync() => FetchAsync(TimeSpan.FromHours(12));

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        lock (_gate)
        {
            if (cacheExpiration > TimeSpan.Zero && _fetched != null && _info.LastFetchStatus == LastFetchStatus.Success
                && _clock.GetUtcNow().UtcDateTime - _info.FetchTime < cacheExpiration)
                return Task.CompletedTask;
            _info = _info with { LastFetchStatus = LastFetchStatus.Pending };
        }
        return Task.Run(FetchNow);
    }

    private async Task FetchNow()
    {
        string? failure;
        Dictionary<string, string>? values = null;
        try
        {
            Uri? url = _settings.ServicesUrl == null ? null : new Uri(_settings.ServicesUrl, "v1/remote-config");
            var outcome = await _http.SendAsync(HttpMethod.Get, url, null, _settings.RequestTimeout).ConfigureAwait(false);
            failure = outcome.Failure;
            if (outcome.Ok && (values = Parse(outcome.Body)) == null) failure = "the answer is not a parameter list";
        }
        catch (Exception e)
        {
            // Whatever goes wrong ends as a failed fetch in Info; the task itself never faults.
            failure = $"{e.GetType().Name}: {e.Message}";
            values = null;
        }
        lock (_gate)
        {
            if (values == null)
            {
                _info = _info with { LastFetchStatus = LastFetchStatus.Failure, FailureReason = failure };
            }
            else
            {
                _fetched = values;
                _fetchedActivated = false;
                _info = new ConfigInfo(LastFetchStatus.Success, _clock.GetUtcNow().UtcDateTime, null);
            }
        }
        if (values == null) Debug.LogWarning($"Services: remote configuration fetch failed: {LogText.Bounded(failure)}");
    }

    private static Dictionary<string, string>? Parse(byte[] body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("parameters", out var p) || p.ValueKind != JsonValueKind.Object)
                return null;
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var kv in p.EnumerateObject())
            {
                if (kv.Value.ValueKind != JsonValueKind.String) return null;
                values[kv.Name] = kv.Value.GetString()!;
            }
            return values;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: a string that is not valid UTF-8, or an escaped lone surrogate, which the
            // reader only notices when the value is decoded.
            return null;
        }
    }

    /// <summary>Makes the last fetched values the ones <see cref="GetValue"/> reads; false when there was nothing new.</summary>
    public Task<bool> ActivateAsync()
    {
        lock (_gate)
        {
            if (_fetched == null || _fetchedActivated) return Task.FromResult(false);
            _active = _fetched;
            _fetchedActivated = true;
            return Task.FromResult(true);
        }
    }

    public ConfigValue GetValue(string key)
    {
        lock (_gate)
            return key != null && _active.TryGetValue(key, out string? v)
                ? new ConfigValue(v, ValueSource.Remote)
                : new ConfigValue("", ValueSource.Static);
    }

    public IReadOnlyCollection<string> Keys { get { lock (_gate) return _active.Keys.ToArray(); } }
}
