using System.Numerics;
using BenchmarkDotNet.Attributes;
using GameEngine = Fireline.Engine.Engine;

namespace Fireline.Bench;

/// <summary>
/// The event system's pointer test against a mission's HUD as its scene builder makes it, once per frame in play:
/// at the screen's middle (under the crosshair, where a locked cursor sits) and at points over the HUD's buttons
/// and bars. Each call tests a batch of points.
/// </summary>
[MemoryDiagnoser]
public class UiHitTestBenchmarks
{
    private GameEngine _engine = null!;
    private static readonly Vector2[] Points =
    {
        new(640, 360), new(20, 20), new(1260, 30), new(640, 700), new(100, 600), new(1200, 650), new(900, 120), new(300, 300),
    };

    [GlobalSetup]
    public void Setup() => _engine = MissionBenchScene.Build(0, 5);

    [GlobalCleanup]
    public void Cleanup() => MissionBenchScene.Dispose(_engine);

    [Benchmark(OperationsPerInvoke = 8)]
    public int PointerHitTest()
    {
        int hits = 0;
        var events = _engine.EventSystem;
        foreach (var p in Points)
            if (events.Raycast(p) != null) hits++;
        return hits;
    }
}
