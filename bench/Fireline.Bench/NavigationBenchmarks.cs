/*
 * Times three navigation costs on one generated map: baking it, finding a long path across it, and
 * ticking an engine full of walking agents. Map builds the boxes from a seed, and Setup bakes them
 * into the engine before it adds any agent, then ticks until the agents are under way. From there
 * each agent's Shuttle asks for a new destination whenever it has no path, so the agent frames
 * keep including path requests. The path and frame benchmarks share the engine that Setup made.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Fireline.Engine;
using GameEngine = Fireline.Engine.Engine;

namespace Fireline.Bench;

/// <summary>
/// Navigation on a mission-sized map: 200 m x 200 m of ground with about 300 boxes (buildings, walls, crates,
/// ramps up to roofs). Bake, one long path across it, and one frame of 50 or 200 agents walking back and forth.
/// </summary>
[MemoryDiagnoser]
public class NavigationBenchmarks
{
    private List<NavSourceBox> _boxes = null!;
    private NavBakeSettings _settings = null!;
    private GameEngine _engine = null!;
    private NavMeshPath _path = null!;

    [Params(50, 200)]
    public int Agents;

    /// <summary>
    /// The same seed gives the same map only while the random draws keep their number and order;
    /// one extra draw shifts every box after it.
    /// </summary>
    public static List<NavSourceBox> Map(int seed = 7)
    {
        var rng = new System.Random(seed);
        // Boxes are given as centre and half extents, so this slab is 200 m square and 1 m thick
        // with its top at y = 0, where everything else stands.
        var boxes = new List<NavSourceBox> { new(new Vector3(0, -0.5f, 0), new Vector3(100, 0.5f, 100)) };
        // Buildings with a ramp to the roof on every fourth one.
        for (int i = 0; i < 60; i++)
        {
            float x = rng.Next(-90, 80), z = rng.Next(-90, 80);
            float w = rng.Next(6, 14), d = rng.Next(6, 14), h = rng.Next(3, 7);
            boxes.Add(NavSourceBox.FromMinMax(new Vector3(x, 0, z), new Vector3(x + w, h, z + d)));
            if (i % 4 == 0)
            {
                // The ramp rises h over a run of 1.8 h, about 29 degrees whatever the height. For
                // h = 5 the run is 9 m and the sloping length about 10.3 m.
                float run = h * 1.8f, angle = MathF.Atan2(h, run), len = MathF.Sqrt(run * run + h * h);
                var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -angle);
                var up = Vector3.Transform(Vector3.UnitY, rot);
                // Midpoint of the slope's walking surface, which climbs towards +Z and meets the
                // roof edge at the building's near face. The box centre then goes half a thickness
                // below it, along the tilted normal.
                var top = new Vector3(x + w / 2, h / 2, z - run / 2);
                boxes.Add(new NavSourceBox(top - up * 0.15f, new Vector3(1.5f, 0.15f, len / 2), rot));
            }
        }
        // Walls, some turned.
        for (int i = 0; i < 90; i++)
        {
            float x = rng.Next(-95, 95), z = rng.Next(-95, 95);
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rng.Next(0, 4) * MathF.PI / 4);
            boxes.Add(new NavSourceBox(new Vector3(x, 1.25f, z), new Vector3(rng.Next(3, 10), 1.25f, 0.2f), rot));
        }
        // Crates and low cover.
        while (boxes.Count < 301)
        {
            float x = rng.Next(-95, 95), z = rng.Next(-95, 95), s = 0.5f + (float)rng.NextDouble();
            boxes.Add(new NavSourceBox(new Vector3(x, s, z), new Vector3(s, s, s), Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)rng.NextDouble())));
        }
        return boxes;
    }

    [GlobalSetup]
    public void Setup()
    {
        Debug.EchoToConsole = false;
        _boxes = Map();
        _settings = new NavBakeSettings();
        _engine = new GameEngine(1);
        _engine.Navigation.Bake(_boxes, _settings);
        _path = new NavMeshPath();
        var rng = new System.Random(3);
        for (int i = 0; i < Agents; i++)
        {
            var go = new GameObject("agent");
            go.transform.position = new Vector3(rng.Next(-90, 90), 0, rng.Next(-90, 90));
            var agent = go.AddComponent<NavMeshAgent>();
            agent.speed = 6f;
            agent.acceleration = 60f;
            go.AddComponent<Shuttle>();
        }
        // Settle: everyone placed, first paths answered, walking.
        for (int i = 0; i < 120; i++) _engine.Tick(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    /// <summary>
    /// Builds a separate mesh from the same boxes; the result is returned, not handed to the
    /// engine, so the agents' mesh is not replaced here.
    /// </summary>
    [Benchmark]
    public NavMeshData Bake() => NavMeshBuilder.Build(_boxes, _settings);

    [Benchmark]
    public NavMeshPathStatus LongPath() => _engine.Navigation.FindPath(new Vector3(-95, 0, -95), new Vector3(95, 0, 95), _path);

    [Benchmark]
    public void AgentsFrame() => _engine.Tick(1f / 60f);

    /// <summary>Walks its agent between two far points, asking for the other one on arrival.</summary>
    private sealed class Shuttle : Behaviour
    {
        private NavMeshAgent _agent = null!;
        private Vector3 _a, _b;
        private bool _toB;

        protected internal override void Start()
        {
            _agent = GetComponent<NavMeshAgent>()!;
            _a = transform.position;
            // The start mirrored through the map's centre: an agent from (30, 0, -40) walks to
            // (-30, 0, 40) and back.
            _b = new Vector3(-_a.X, 0, -_a.Z);
        }

        protected internal override void Update()
        {
            // Asking again while a request is pending or a path is being walked would restart the
            // search each frame, and an agent off the mesh has nowhere to start from.
            if (_agent.pathPending || _agent.hasPath || !_agent.isOnNavMesh) return;
            _toB = !_toB;
            _agent.SetDestination(_toB ? _b : _a);
        }
    }
}
