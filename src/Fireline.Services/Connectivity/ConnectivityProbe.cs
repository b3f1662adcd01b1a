using Fireline.Services.Http;

namespace Fireline.Services;

/// <summary>
/// The connectivity probe: one GET of a well-known address with a time-out. Only a 2xx answer counts as online;
/// redirects are not followed (a captive portal answers with one).
/// </summary>
public sealed class ConnectivityProbe
{
    private readonly ServiceHttp _http;
    private readonly ServiceSettings _settings;
    private readonly FailureStreak _failures = new("the connectivity probe");

    internal ConnectivityProbe(ServiceHttp http, ServiceSettings settings)
    {
        _http = http;
        _settings = settings;
    }

    public Uri? Address => _settings.EffectiveProbeUrl;

    public Task<bool> ProbeAsync(CancellationToken cancel = default) => Task.Run(async () =>
    {
        var outcome = await _http.SendAsync(HttpMethod.Get, Address, null, _settings.ProbeTimeout, cancel, readBody: false).ConfigureAwait(false);
        if (outcome.Ok) _failures.Succeeded();
        else _failures.Failed(outcome.Failure!);
        return outcome.Ok;
    }, CancellationToken.None);
}
