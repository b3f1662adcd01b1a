using System.Numerics;
using BenchmarkDotNet.Attributes;
using Fireline.Engine;
using Fireline.Game.Content;
using Fireline.Game.Effects;

namespace Fireline.Bench;

/// <summary>
/// A frame of a heavy fight's effects: three rounds strike a wall (puffs, marks, strike sounds) and two soldiers'
/// rounds fly past as tracers, then every live effect moves on. The pools are full from the warm-up, so this is
/// the steady state; its allocation must be 0 bytes.
/// </summary>
[MemoryDiagnoser]
public class EffectsBenchmarks
{
    private Fireline.Engine.Engine _engine = null!;
    private ImpactEffects _fx = null!;
    private Collider _wall = null!;
    private int _shot;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Fireline.Engine.Engine(1);
        new GameObject("ears").AddComponent<AudioListener>();
        _fx = new GameObject("fx").AddComponent<ImpactEffects>();
        var wall = new GameObject("wall");
        wall.transform.position = new Vector3(0, 1, 5.5f);
        wall.transform.localScale = new Vector3(6, 2, 1);
        wall.AddComponent<PrimitiveRenderer>();
        _wall = wall.AddComponent<BoxCollider>();
        _wall.isStatic = true;
        wall.AddComponent<SurfaceMaterial>().kind = SurfaceKind.Concrete;
        _engine.Tick(1f / 60f);
        for (int i = 0; i < 200; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    /// <summary>Only the strikes, without the frame around them.</summary>
    [Benchmark]
    public int Strikes()
    {
        for (int i = 0; i < 3; i++)
        {
            _shot++;
            var at = new Vector3(-2.5f + (_shot % 50) * 0.1f, 0.5f + (_shot / 50 % 4) * 0.3f, 5f);
            _fx.ShotFired(new Vector3(0, 1.6f, 0), at, _wall, -Vector3.UnitZ, byPlayer: true);
        }
        return _fx.LivePuffs;
    }

    [Benchmark]
    public int Frame()
    {
        for (int i = 0; i < 3; i++)
        {
            _shot++;
            var at = new Vector3(-2.5f + (_shot % 50) * 0.1f, 0.5f + (_shot / 50 % 4) * 0.3f, 5f);
            _fx.ShotFired(new Vector3(0, 1.6f, 0), at, _wall, -Vector3.UnitZ, byPlayer: true);
        }
        _fx.ShotFired(new Vector3(0, 1.5f, 40f), new Vector3(0.5f, 1.5f, 0f), null, Vector3.Zero, byPlayer: false);
        _fx.ShotFired(new Vector3(3, 1.5f, 40f), new Vector3(-0.5f, 1.5f, 0f), _wall, -Vector3.UnitZ, byPlayer: false);
        _engine.Tick(1f / 60f);
        return _fx.LivePuffs;
    }
}
