/*
 * Times single physics queries against a random but repeatable scene of static boxes, soldier
 * capsules and one character controller. Setup fills the scene and a table of 64 rays, then ticks
 * once and casts one ray, so the static tree is built before measuring starts. The two ray
 * benchmarks and the sphere cast run through that same table and return hit counts, with times
 * reported per query. CharacterMove instead makes one move per call and carries the player's
 * position and the frame counter over from call to call.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Fireline.Engine;
using EngineRuntime = Fireline.Engine.Engine;
using Phys = Fireline.Engine.Physics;

namespace Fireline.Bench;

/// <summary>
/// The queries a mission frame makes: aim and sight rays, all-hits sight rays, the camera's sphere cast and the
/// player's capsule move, against a map-sized scene of 2,000 static boxes and 50 soldier capsules.
/// Each call runs a batch of 64 queries over varied rays.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private const int Batch = 64;
    private EngineRuntime _engine = null!;
    private CharacterController _player = null!;
    private readonly Vector3[] _origins = new Vector3[Batch];
    private readonly Vector3[] _directions = new Vector3[Batch];
    /// <summary>
    /// Room for the hits of one ray, overwritten by the next; its size is independent of Batch,
    /// though both are 64.
    /// </summary>
    private readonly RaycastHit[] _hits = new RaycastHit[64];
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new EngineRuntime(1);
        var rng = new System.Random(42);
        // Scales a draw from 0 up to 1 onto lo to hi, so a draw of 0.5 in R(0.5f, 6) gives 3.25.
        // Walls, soldiers and rays share this one sequence, so adding a draw changes everything
        // placed later.
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);

        var ground = new GameObject("ground").AddComponent<BoxCollider>();
        // This size is the full extent: with the centre at y = -0.5 the top lies at y = 0. The
        // ground and the 1,999 walls make the 2,000 static boxes.
        ground.size = new Vector3(400, 1, 400);
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.isStatic = true;
        for (int i = 0; i < 1999; i++)
        {
            var go = new GameObject("wall") { layer = 10 };
            go.transform.position = new Vector3(R(-150, 150), R(0, 4), R(-150, 150));
            go.transform.rotation = VectorMath.Euler(0, R(0, 90), 0);
            var box = go.AddComponent<BoxCollider>();
            box.size = new Vector3(R(0.5f, 6), R(0.5f, 4), R(0.5f, 6));
            box.isStatic = true;
        }
        for (int i = 0; i < 50; i++)
        {
            var go = new GameObject("soldier") { layer = 11 };
            go.transform.position = new Vector3(R(-100, 100), 0.9f, R(-100, 100));
            var body = go.AddComponent<CapsuleCollider>();
            body.radius = 0.4f;
            body.height = 1.8f;
        }
        var playerObject = new GameObject("player") { layer = 13 };
        playerObject.transform.position = new Vector3(0, 0, 0);
        _player = playerObject.AddComponent<CharacterController>();
        _player.center = new Vector3(0, 1, 0);

        for (int i = 0; i < Batch; i++)
        {
            _origins[i] = new Vector3(R(-100, 100), R(1, 2), R(-100, 100));
            // The small vertical range keeps the rays close to level, like sight lines between
            // standing figures.
            _directions[i] = Vector3.Normalize(new Vector3(R(-1, 1), R(-0.1f, 0.1f), R(-1, 1)));
        }
        _engine.Tick(1f / 60f);
        Phys.Raycast(Vector3.Zero, Vector3.UnitX, out _); // builds the static tree
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark(OperationsPerInvoke = Batch)]
    public int RaycastNearest()
    {
        int n = 0;
        for (int i = 0; i < Batch; i++)
            if (Phys.Raycast(_origins[i], _directions[i], out _, 200f)) n++;
        return n;
    }

    [Benchmark(OperationsPerInvoke = Batch)]
    public int RaycastAllHits()
    {
        int n = 0;
        for (int i = 0; i < Batch; i++) n += Phys.RaycastNonAlloc(_origins[i], _directions[i], _hits, 60f, 1059841);
        return n;
    }

    [Benchmark(OperationsPerInvoke = Batch)]
    public int SphereCast()
    {
        int n = 0;
        // The negated direction sends the sphere backwards along the aim ray, as for a camera
        // placed behind the player.
        for (int i = 0; i < Batch; i++)
            if (Phys.SphereCast(_origins[i], 0.3f, -_directions[i], out _, 6.5f)) n++;
        return n;
    }

    /// <summary>One frame of walking with gravity; the walk turns every second and restarts after a minute.</summary>
    [Benchmark]
    public CollisionFlags CharacterMove()
    {
        _frame++;
        if (_frame % 3600 == 0) _player.transform.position = Vector3.Zero;
        // Integer division holds the heading for 60 calls: frames 60 to 119 use 1.3 radians, the
        // next 60 use 2.6. A step of 0.08 m is 4.8 m/s at 60 frames a second.
        float angle = (_frame / 60) * 1.3f;
        var motion = new Vector3(MathF.Cos(angle) * 0.08f, -0.02f, MathF.Sin(angle) * 0.08f);
        return _player.Move(motion);
    }
}
