using System.Numerics;
using BenchmarkDotNet.Attributes;
using Fireline.Engine;
using Fireline.Game.Content;
using Fireline.Game.Mission;
using Fireline.Game.Npc;
using Fireline.Kit;
using GameEngine = Fireline.Engine.Engine;

namespace Fireline.Bench;

/// <summary>
/// One mission-like frame of the desert map (mode 0) with 5, 50 or 200 living soldiers: baked navigation, the
/// "NPC Manager" registry, a player at a start point who cannot die, soldiers from the game's templates (faction 2
/// only, and their rounds do not hurt each other, so the population holds) cloned at the spawn points and left to settle for ten seconds, so that
/// the frame holds watchers, patrollers and attackers with their sight rays, routines, animators and poses.
/// </summary>
[MemoryDiagnoser]
public class NpcBenchmarks
{
    private GameEngine _engine = null!;

    [Params(5, 50, 200)]
    public int Soldiers;

    [GlobalSetup]
    public void Setup()
    {
        _engine = NpcBenchScene.Build(Soldiers);
        for (int i = 0; i < 600; i++) _engine.Tick(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public void MissionFrame() => _engine.Tick(1f / 60f);
}

/// <summary>The benchmark's scene: a mission map's solids as static colliders and bake sources, player, soldiers.</summary>
public static class NpcBenchScene
{
    public static GameEngine Build(int soldiers, int seed = 1)
    {
        Debug.EchoToConsole = false;
        PlayerPrefs.UseMemory();
        var engine = new GameEngine(seed);
        var layout = MapCatalog.ForMode(0);

        var nav = new GameObject("NavMesh").AddComponent<NavMeshSurface>();
        foreach (var s in layout.Solids)
        {
            if (!s.StaticCollision) continue;
            var (min, max) = s.Bounds;
            var go = new GameObject(s.Kind.ToString()) { layer = s.Kind == SolidKind.Ground ? 20 : 10 };
            go.transform.SetPositionAndRotation(s.Center, s.Shape == Fireline.Game.Content.PrimitiveShape.Box ? s.Rotation : Quaternion.Identity);
            var box = go.AddComponent<BoxCollider>();
            box.size = s.Shape == Fireline.Game.Content.PrimitiveShape.Box ? s.Size : max - min;
            box.isStatic = true;
            nav.sources.Add(s.Shape == Fireline.Game.Content.PrimitiveShape.Box
                ? new NavSourceBox(s.Center, s.Size * 0.5f, s.Rotation)
                : NavSourceBox.FromMinMax(min, max));
        }
        new GameObject(NPCRegistry.ManagerObjectName).AddComponent<NPCRegistry>();

        // The player stands 12 m in front of the first spawn point, so that some soldiers fight while the rest
        // watch and patrol.
        var spawn0 = layout.SpawnPoints[0];
        var playerFeet = spawn0.Position + spawn0.Forward * 12f;
        var player = new GameObject("Player") { layer = PlayerWeapons.PlayerLayer };
        player.transform.position = playerFeet + new Vector3(0, SoldierBody.ColliderHeight / 2, 0);
        var capsule = player.AddComponent<CharacterController>();
        capsule.height = SoldierBody.ColliderHeight;
        capsule.radius = SoldierBody.ColliderRadius;
        var walker = player.AddComponent<FPSRigidBodyWalker>();
        walker.capsule = capsule;
        walker.enabled = false;
        var fps = player.AddComponent<FPSPlayer>();
        fps.hitPoints = fps.maximumHitPoints = 1e12f;
        var weaponObj = new GameObject("Weapon");
        weaponObj.transform.SetParent(player.transform, false);
        var weapons = weaponObj.AddComponent<PlayerWeapons>();
        weapons.enabled = false;
        var cam = new GameObject("Main Camera").AddComponent<CameraControl>();
        cam.enabled = false;
        cam.playerObj = player;
        cam.weaponObj = weaponObj;

        var markers = NpcMapMarkers.Build(layout);
        var set = SoldierTemplates.Build(SceneManager.GetActiveScene(), 0, markers, new SoldierTemplateOptions { Factions = new[] { 2 } });
        // Rounds that stray into a comrade do no harm here, so the population holds for the whole measurement.
        foreach (var t in set.Templates) t.GetComponent<NPCAttack>()!.npcDamage = 0f;
        var points = layout.SpawnPoints;
        for (int i = 0; i < soldiers; i++)
        {
            var p = points[i % points.Count];
            float ring = 1.2f * (i / points.Count);
            var offset = new Vector3(MathF.Sin(i * 2.4f) * ring, 0, MathF.Cos(i * 2.4f) * ring);
            var s = GameObject.Instantiate(set.Templates[i % set.Templates.Length], p.Position + offset, p.Rotation);
            s.SetActive(true);
        }
        return engine;
    }
}
