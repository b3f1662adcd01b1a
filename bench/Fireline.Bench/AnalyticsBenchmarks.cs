using BenchmarkDotNet.Attributes;
using Fireline.Services;

namespace Fireline.Bench;

/// <summary>
/// What raising an analytics event costs the game's thread: the event's line written to the queue file (no flush to
/// the device; a writer task does that) and the hand-over to the sender. No server is set, so nothing is acknowledged
/// and the queue file only grows, as it does offline.
/// </summary>
[MemoryDiagnoser]
public class AnalyticsBenchmarks
{
    private const int EventsPerIteration = 1000;
    private string _folder = "";
    private FirelineServices? _services;

    [IterationSetup]
    public void Open()
    {
        Fireline.Engine.Debug.EchoToConsole = false;
        _folder = Path.Combine(Path.GetTempPath(), "fireline-bench-" + Guid.NewGuid().ToString("N"));
        _services = FirelineServices.Start(new ServiceSettings(_folder) { ServicesUrl = null }, mainThread: null, makeCurrent: false);
        _services.Analytics.SetAnalyticsCollectionEnabled(true);
    }

    [IterationCleanup]
    public void Close()
    {
        _services!.DisposeAsync().AsTask().Wait();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(OperationsPerInvoke = EventsPerIteration)]
    [InvocationCount(1)]
    public void RaiseEvent()
    {
        var analytics = _services!.Analytics;
        for (int i = 0; i < EventsPerIteration; i++) analytics.LogEvent("level_start");
    }
}
