using System.Numerics;
using BenchmarkDotNet.Attributes;
using Fireline.Game.Content;
using GameEngine = Fireline.Engine.Engine;
using Phys = Fireline.Engine.Physics;

namespace Fireline.Bench;

/// <summary>
/// Rays against a real mission map as its scene builder makes it (level boxes, five soldiers, the player rig):
/// nearest hits from eye height at random places of the playable area in random directions, the kind of ray sight
/// and aim tests cast. Each call is a batch of 64 rays.
/// </summary>
[MemoryDiagnoser]
public class MapRayBenchmarks
{
    private const int Batch = 64;
    private GameEngine _engine = null!;
    private readonly Vector3[] _origins = new Vector3[Batch];
    private readonly Vector3[] _directions = new Vector3[Batch];

    /// <summary>Mode 2's snow base is the map with the most level shapes.</summary>
    [Params(0, 1, 2)]
    public int Mode;

    [GlobalSetup]
    public void Setup()
    {
        _engine = MissionBenchScene.Build(Mode, 5);
        var map = MapCatalog.ForMode(Mode);
        var rng = new System.Random(42);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        for (int i = 0; i < Batch; i++)
        {
            _origins[i] = new Vector3(R(map.PlayableMin.X, map.PlayableMax.X), 1.6f, R(map.PlayableMin.Y, map.PlayableMax.Y));
            _directions[i] = Vector3.Normalize(new Vector3(R(-1, 1), R(-0.15f, 0.1f), R(-1, 1)));
        }
        Phys.Raycast(Vector3.Zero, Vector3.UnitX, out _);
    }

    [GlobalCleanup]
    public void Cleanup() => MissionBenchScene.Dispose(_engine);

    [Benchmark(OperationsPerInvoke = Batch)]
    public int NearestRay()
    {
        int n = 0;
        for (int i = 0; i < Batch; i++)
            if (Phys.Raycast(_origins[i], _directions[i], out _, 200f)) n++;
        return n;
    }
}
