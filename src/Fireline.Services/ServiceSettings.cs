using Fireline.Engine;

namespace Fireline.Services;

/// <summary>
/// Where the stand-ins find the live-ops server and keep their files. Read from the environment by
/// <see cref="FromEnvironment"/>; every value can be overridden in code before the services start.
/// </summary>
public sealed class ServiceSettings
{
    public const string ServicesUrlVariable = "FIRELINE_SERVICES_URL";
    public const string ProbeUrlVariable = "FIRELINE_PROBE_URL";

    private Uri? _servicesUrl;

    /// <summary>Base address of the live-ops server; null until the game knows one (then every call fails softly).</summary>
    public Uri? ServicesUrl
    {
        get => _servicesUrl;
        // A base without a trailing slash would drop its last path segment when calls are resolved against it.
        set => _servicesUrl = value == null || value.AbsoluteUri.EndsWith('/') ? value : new Uri(value.AbsoluteUri + "/");
    }

    /// <summary>The connectivity probe's address; null means the server's own probe.</summary>
    public Uri? ProbeUrl { get; set; }

    /// <summary>Folder of the install id, the analytics queue and the messaging cursor.</summary>
    public string DataFolder { get; set; }

    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(10);
    public TimeSpan ProbeTimeout { get; set; } = TimeSpan.FromSeconds(4);
    public TimeSpan MessagePollInterval { get; set; } = TimeSpan.FromSeconds(5);
    public int AnalyticsBatchSize { get; set; } = 100;
    public TimeSpan AnalyticsRetryMin { get; set; } = TimeSpan.FromSeconds(1);
    public TimeSpan AnalyticsRetryMax { get; set; } = TimeSpan.FromSeconds(60);
    /// <summary>Events kept unsent at most; past it the oldest go, so a long outage cannot fill the disk.</summary>
    public int AnalyticsMaxQueued { get; set; } = 10_000;
    /// <summary>How long shutting the services down waits for a last analytics send.</summary>
    public TimeSpan ShutdownFlushTimeout { get; set; } = TimeSpan.FromSeconds(1);
    /// <summary>Largest answer body read from the server; a bigger one is a failed call.</summary>
    public int MaxResponseBytes { get; set; } = 1024 * 1024;

    public ServiceSettings(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        DataFolder = dataFolder;
    }

    public Uri? EffectiveProbeUrl => ProbeUrl ?? (ServicesUrl == null ? null : new Uri(ServicesUrl, "v1/probe"));

    public static ServiceSettings FromEnvironment(string dataFolder) => new(dataFolder)
    {
        ServicesUrl = ParseUrl(ServicesUrlVariable),
        ProbeUrl = ParseUrl(ProbeUrlVariable),
    };

    /// <summary>An http or https address, or null (with one log line when the variable holds something else).</summary>
    public static Uri? ParseHttpUrl(string? text, string what)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return uri;
        Debug.LogWarning($"Services: {what} is not an http or https address and is ignored: {LogText.Bounded(text)}");
        return null;
    }

    private static Uri? ParseUrl(string variable) => ParseHttpUrl(Environment.GetEnvironmentVariable(variable), variable);
}
