using Stopwatch = System.Diagnostics.Stopwatch;
using Fireline.Engine;
using Fireline.Services.Http;

namespace Fireline.Services.Ads;

public enum AdapterState { NotReady, Ready }

/// <summary>How one mediation adapter came up: its state, a description and how long it took (ms).</summary>
public sealed record AdapterStatus(AdapterState InitializationState, string Description, int Latency);

/// <summary>What <see cref="MobileAds.Initialize"/> reports: the adapters by name.</summary>
public sealed class InitializationStatus
{
    private readonly Dictionary<string, AdapterStatus> _adapters;

    internal InitializationStatus(Dictionary<string, AdapterStatus> adapters) => _adapters = adapters;

    public IReadOnlyDictionary<string, AdapterStatus> GetAdapterStatusMap() => _adapters;

    public AdapterStatus? GetAdapterStatusForClassName(string className) =>
        _adapters.TryGetValue(className, out var s) ? s : null;
}

/// <summary>
/// The three mediation adapters and their consent switches, which the game sets once the SDK has started.
/// The values are kept for the stand-in's fills and for inspection; they change nothing the player sees.
/// </summary>
public static class MediationAdapters
{
    public const string BeaconName = "Fireline.Mediation.Beacon";
    public const string HarborName = "Fireline.Mediation.Harbor";
    public const string MeridianName = "Fireline.Mediation.Meridian";
    internal const string HouseAdapterName = BeaconName;

    internal static readonly string[] Names = { BeaconName, HarborName, MeridianName };

    public static class Beacon
    {
        private static volatile bool _hasUserConsent;
        public static bool HasUserConsent => _hasUserConsent;
        public static void SetHasUserConsent(bool consent) => _hasUserConsent = consent;
    }

    public static class Harbor
    {
        private static readonly object Gate = new();
        private static bool _gdprApplies;
        private static string _consentVersion = "";

        public static (bool Consent, string Version) GdprStatus { get { lock (Gate) return (_gdprApplies, _consentVersion); } }

        public static void SetGdprStatus(bool consent, string consentVersion)
        {
            lock (Gate)
            {
                _gdprApplies = consent;
                _consentVersion = consentVersion ?? "";
            }
        }
    }

    public static class Meridian
    {
        private static volatile int _gdprConsent = -1;
        /// <summary>-1 unset, 0 refused, 1 given.</summary>
        public static int GdprConsent => _gdprConsent;
        public static void SetGdprConsent(int consent) => _gdprConsent = consent;
    }

    internal static void Reset()
    {
        Beacon.SetHasUserConsent(false);
        Harbor.SetGdprStatus(false, "");
        Meridian.SetGdprConsent(-1);
    }
}

/// <summary>
/// The ad SDK's entry point. Threading rules for callers:
/// <list type="bullet">
/// <item>Call <see cref="Initialize"/> on the main thread first: it takes that thread and the current engine's
/// dispatch queue as the main thread of every ad.</item>
/// <item>Load completions, full-screen events and earned rewards arrive on a worker thread, one at a time in the
/// order they happened, unless <see cref="RaiseAdEventsOnMainThread"/> is set; then they arrive on the main
/// thread at the start of the next frame.</item>
/// <item><see cref="RunOnMainThread"/> hands work from any thread to the main thread (next frame).</item>
/// <item>Ad calls (Load, Show, Destroy, banner Show/Hide) may be made from any thread; their screen work is done
/// on the main thread.</item>
/// </list>
/// </summary>
public static class MobileAds
{
    private static readonly object Gate = new();
    private static Task<InitializationStatus>? _starting;
    private static volatile bool _autoClose;

    /// <summary>Raise every ad event on the main thread (next frame) instead of a worker.</summary>
    public static bool RaiseAdEventsOnMainThread
    {
        get => AdsRuntime.RaiseOnMainThread;
        set => AdsRuntime.RaiseOnMainThread = value;
    }

    /// <summary>
    /// For the host's autopilot and headless runs: full-screen ads close themselves (interstitials after the
    /// creative's seconds, rewarded videos at their end, with the reward) instead of waiting for the player.
    /// </summary>
    public static bool AutoCloseFullScreenAds
    {
        get => _autoClose;
        set => _autoClose = value;
    }

    /// <summary>Points the SDK at a server and data folder; without it the started services' settings are used.</summary>
    public static void Configure(ServiceSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        AdsRuntime.Configure(settings);
    }

    public static bool IsInitialized { get { lock (Gate) return _starting is { IsCompleted: true }; } }

    /// <summary>
    /// Starts the SDK: each mediation adapter checks that the ad server answers, and <paramref name="onComplete"/>
    /// receives their states and start-up times (on a worker, or the main thread with the option set). Later calls
    /// report the same status again. Call on the main thread.
    /// </summary>
    public static void Initialize(Action<InitializationStatus>? onComplete)
    {
        AdsRuntime.CaptureMainThread(force: true);
        Task<InitializationStatus> starting;
        lock (Gate) starting = _starting ??= Task.Run(StartAdapters);
        starting.ContinueWith(t =>
        {
            var status = t.Result;
            if (onComplete != null) AdsRuntime.Report(() => onComplete(status));
        }, TaskScheduler.Default);
    }

    /// <summary>Runs the action on the main thread at the start of the next frame (the SDK's main-thread executor).</summary>
    public static void RunOnMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        AdsRuntime.PostToMain(action);
    }

    private static async Task<InitializationStatus> StartAdapters()
    {
        var settings = AdsRuntime.Settings;
        var probes = new Task<AdapterStatus>[MediationAdapters.Names.Length];
        using var http = new ServiceHttp(TimeSpan.FromSeconds(5), 1024);
        for (int i = 0; i < probes.Length; i++) probes[i] = ProbeAdapter(http, settings);
        var results = await Task.WhenAll(probes).ConfigureAwait(false);
        var map = new Dictionary<string, AdapterStatus>(StringComparer.Ordinal);
        for (int i = 0; i < results.Length; i++) map[MediationAdapters.Names[i]] = results[i];
        int ready = 0;
        foreach (var r in results) if (r.InitializationState == AdapterState.Ready) ready++;
        Debug.Log($"Ads SDK: started, {ready} of {results.Length} mediation adapters ready");
        return new InitializationStatus(map);
    }

    private static async Task<AdapterStatus> ProbeAdapter(ServiceHttp http, ServiceSettings? settings)
    {
        if (settings?.ServicesUrl == null) return new AdapterStatus(AdapterState.NotReady, "No ad server address is set.", 0);
        var watch = Stopwatch.StartNew();
        var outcome = await http.SendAsync(HttpMethod.Get, new Uri(settings.ServicesUrl, "v1/probe"), null, settings.ProbeTimeout,
            readBody: false).ConfigureAwait(false);
        int ms = (int)Math.Min(int.MaxValue, watch.ElapsedMilliseconds);
        return outcome.Ok
            ? new AdapterStatus(AdapterState.Ready, "Ready.", ms)
            : new AdapterStatus(AdapterState.NotReady, "The ad server did not answer: " + outcome.Failure, ms);
    }

    internal static void ResetState()
    {
        lock (Gate) _starting = null;
        _autoClose = false;
        MediationAdapters.Reset();
    }
}
