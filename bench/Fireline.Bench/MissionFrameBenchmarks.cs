using System.Numerics;
using BenchmarkDotNet.Attributes;
using Fireline.Engine;
using Fireline.Game.Content;
using Fireline.Game.Diagnostics;
using Fireline.Game.Menus;
using Fireline.Game.Mission;
using Fireline.Game.Progress;
using Fireline.Game.Scenes;
using Fireline.Kit;
using GameEngine = Fireline.Engine.Engine;

namespace Fireline.Bench;

/// <summary>
/// Frames of the real desert mission scene, made by its scene builder: the player rig with auto-fire and the target
/// detector casting their rays, the follow camera, the HUD readouts and the minimap, and 5, 50 or 200 living
/// soldiers. The spawner's opening wave is topped up with clones of the scene's own templates at the spawn points,
/// listed with the spawner so the minimap draws them. The player cannot die and nobody can (the soldiers still aim
/// and fire at the player, and auto-fire still shoots at them), so the population holds.
/// <para>
/// Each iteration starts from a freshly built scene and plays its first game minute, so the figure is what a
/// level costs while it is being played (watchers walking to their posts, patrols, first contact), not the quiet
/// state a scene drifts into after hours of game time.
/// </para>
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1, 1)]
public class MissionFrameBenchmarks
{
    /// <summary>A hundred game seconds; the probe's settling time before it measures.</summary>
    public const int SettleFrames = 6000;

    /// <summary>Frames measured per iteration: the first game minute after the opening wave.</summary>
    public const int MeasuredFrames = 3600;

    private GameEngine _engine = null!;

    [Params(5, 50, 200)]
    public int Soldiers;

    [IterationSetup]
    public void FreshScene() => _engine = MissionBenchScene.Build(0, Soldiers);

    [IterationCleanup]
    public void Cleanup() => MissionBenchScene.Dispose(_engine);

    [Benchmark(OperationsPerInvoke = MeasuredFrames)]
    public void MissionFrame()
    {
        for (int i = 0; i < MeasuredFrames; i++) _engine.Tick(1f / 60f);
    }
}

/// <summary>A mission scene as the game loads it, with a population of undying soldiers.</summary>
public static class MissionBenchScene
{
    public static MissionSceneParts? Parts { get; private set; }

    public static GameEngine Build(int mode, int soldiers, int seed = 1)
    {
        Debug.EchoToConsole = false;
        PlayerPrefs.UseMemory();
        ResetStatics();
        LevelSystemHandler.modeSelected = mode;
        LevelSystemHandler.levelSelected = 1;
        var engine = new GameEngine(seed);
        Screen.width = 1280;
        Screen.height = 720;
        MissionSceneParts? parts = null;
        int index = SceneCatalog.MissionScene(mode);
        SceneBuilder builder = mode switch
        {
            0 => s => parts = DesertOutpostScene.Build(s),
            1 => s => parts = HarborYardScene.Build(s),
            _ => s => parts = SnowBaseScene.Build(s),
        };
        engine.Scenes.Register(index, "Mission_Mode" + mode, builder);
        engine.Scenes.LoadSceneImmediate(index);
        Parts = parts!;

        // The templates carry undying hit points and harmless stray rounds into every clone, the spawner's too.
        foreach (var template in parts!.Soldiers.Templates)
        {
            template.GetComponent<NPCAttack>()!.npcDamage = 0f;
            var damage = template.GetComponent<CharacterDamage>()!;
            damage.hitPoints = damage.initialHitPoints = 1e12f;
        }
        // Opening wave (four soldiers in 0.4 real seconds) and the controller's placing of the player.
        for (int i = 0; i < 60; i++) engine.Tick(1f / 60f);
        var player = parts.Rig.FpsPlayer;
        player.hitPoints = player.maximumHitPoints = 1e12f;
        AutoFire.isAutoFire = true;

        var spawner = parts.Spawner;
        var points = parts.SpawnPoints;
        for (int i = spawner.GetAllAis.Count; i < soldiers; i++)
        {
            var p = points[i % points.Length];
            float ring = 1.2f * (1 + i / points.Length);
            var offset = new Vector3(MathF.Sin(i * 2.4f) * ring, 0, MathF.Cos(i * 2.4f) * ring);
            var template = parts.Soldiers.Templates[i % parts.Soldiers.Templates.Length];
            var clone = GameObject.Instantiate(template, p.position + offset, p.rotation);
            clone.SetActive(true);
            spawner.GetAllAis.Add(clone);
        }
        return engine;
    }

    /// <summary>Living soldiers of the spawner's list.</summary>
    public static int Living()
    {
        int n = 0;
        foreach (var s in Parts!.Spawner.GetAllAis)
            if (s.IsAlive() && s.activeInHierarchy && s.GetComponent<CharacterDamage>() is { IsDead: false }) n++;
        return n;
    }

    public static void Dispose(GameEngine engine)
    {
        engine.Dispose();
        ResetStatics();
        Parts = null;
    }

    private static void ResetStatics()
    {
        UIHandle.instance = null;
        AutoFire.isAutoFire = false;
        RunStats.Reset();
        UIManager.weaponSelected = 0;
    }
}

/// <summary>
/// One path query corner to corner across the largest of the three maps (most walkable polygons), on the
/// walkable area its mission scene bakes.
/// </summary>
[MemoryDiagnoser]
public class MissionPathBenchmarks
{
    private GameEngine _engine = null!;
    private readonly NavMeshPath _path = new();
    private Vector3 _from, _to;

    public static int LargestMode { get; private set; } = -1;
    public static int Polygons { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        int best = -1, bestPolys = -1;
        for (int mode = 0; mode < 3; mode++)
        {
            var engine = MissionBenchScene.Build(mode, 0);
            int polys = engine.Navigation.Mesh!.PolygonCount;
            MissionBenchScene.Dispose(engine);
            if (polys > bestPolys) { bestPolys = polys; best = mode; }
        }
        LargestMode = best;
        Polygons = bestPolys;
        _engine = MissionBenchScene.Build(best, 0);
        var map = MapCatalog.ForMode(best);
        _from = Corner(map.PlayableMin.X, map.PlayableMin.Y, +1, +1);
        _to = Corner(map.PlayableMax.X, map.PlayableMax.Y, -1, -1);
        var status = _engine.Navigation.FindPath(_from, _to, _path);
        Console.WriteLine($"// path on mode {best} ({bestPolys} polygons): {status}, {_path.cornerCount} corners, " +
                          $"{_engine.Navigation.LastSearchExpanded} expanded, {_from} -> {_to}");
    }

    /// <summary>The walkable spot nearest a corner of the playable area, stepping inwards until one is found.</summary>
    private Vector3 Corner(float x, float z, float sx, float sz)
    {
        for (float inset = 1f; inset < 40f; inset += 1f)
            if (_engine.Navigation.SamplePosition(new Vector3(x + sx * inset, 0f, z + sz * inset), out var hit, 2f))
                return hit.position;
        throw new InvalidOperationException("no walkable corner");
    }

    [GlobalCleanup]
    public void Cleanup() => MissionBenchScene.Dispose(_engine);

    [Benchmark]
    public NavMeshPathStatus PathCornerToCorner() => _engine.Navigation.FindPath(_from, _to, _path);
}
