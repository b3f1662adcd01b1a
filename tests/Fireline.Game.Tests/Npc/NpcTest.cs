using System.Numerics;
using Fireline.Engine;
using Fireline.Game.Content;
using Fireline.Game.Mission;
using Fireline.Game.Npc;
using Fireline.Kit;

namespace Fireline.Game.Tests.Npc;

/// <summary>
/// A small box arena with a real baked navigation mesh, the scene's "NPC Manager", and a minimal player: the kit's
/// walker (switched off, so tests set its stance, sprint, lean and drop time), its body capsule and lean collider,
/// a current weapon, and the follow camera that points the soldiers at them. Soldiers come from
/// <see cref="SoldierTemplates.BuildSoldier"/>.
/// </summary>
public abstract class NpcTest : GameTest
{
    protected NPCRegistry Registry = null!;
    protected GameObject PlayerObj = null!;
    protected FPSRigidBodyWalker Walker = null!;
    protected FPSPlayer FpsPlayer = null!;
    protected WeaponBehavior Gun = null!;
    protected readonly List<string> Logs = new();
    private readonly List<NavSourceBox> _sources = new();
    private Transform? _holder;

    private readonly List<string> _exceptions = new();

    protected NpcTest() : base(7) => Debug.MessageReceived += (m, _, type) =>
    {
        lock (Logs)
        {
            Logs.Add(m);
            if (type is LogType.Exception or LogType.Error) _exceptions.Add(m);
        }
    };

    /// <summary>No soldier callback may have thrown during the test.</summary>
    public override void Dispose()
    {
        var thrown = _exceptions.ToArray();
        base.Dispose();
        Assert.Empty(thrown);
    }

    /// <summary>Ground of the given size (top at y = 0), optional solid blocks, the bake, the registry and the player.</summary>
    protected void Arena(float size, Vector3 playerFeet, params (Vector3 min, Vector3 max)[] blocks)
    {
        Solid("Ground", new Vector3(-size / 2, -1f, -size / 2), new Vector3(size / 2, 0f, size / 2), 20);
        foreach (var (min, max) in blocks) Solid("Wall", min, max, 10);
        var nav = new GameObject("NavMesh").AddComponent<NavMeshSurface>();
        nav.sources.AddRange(_sources);
        Registry = new GameObject(NPCRegistry.ManagerObjectName).AddComponent<NPCRegistry>();
        MakePlayer(playerFeet);
        _holder = new GameObject("Templates").transform;
    }

    private void Solid(string name, Vector3 min, Vector3 max, int layer)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = (min + max) * 0.5f;
        var box = go.AddComponent<BoxCollider>();
        box.size = max - min;
        box.isStatic = true;
        _sources.Add(NavSourceBox.FromMinMax(min, max));
    }

    private void MakePlayer(Vector3 feet)
    {
        PlayerObj = new GameObject("Player") { layer = PlayerWeapons.PlayerLayer };
        PlayerObj.transform.position = feet + new Vector3(0, SoldierBody.ColliderHeight / 2, 0);
        var capsule = PlayerObj.AddComponent<CharacterController>();
        capsule.radius = SoldierBody.ColliderRadius;
        capsule.height = SoldierBody.ColliderHeight;
        Walker = PlayerObj.AddComponent<FPSRigidBodyWalker>();
        Walker.capsule = capsule;
        Walker.enabled = false;
        var lean = new GameObject("LeanObj") { layer = PlayerWeapons.PlayerLayer };
        lean.transform.SetParent(PlayerObj.transform, false);
        lean.transform.localPosition = new Vector3(0, SoldierBody.EyeHeight - SoldierBody.ColliderHeight / 2, 0);
        Walker.leanObj = lean;
        Walker.leanCol = lean.AddComponent<SphereCollider>();
        ((SphereCollider)Walker.leanCol).radius = 0.22f;
        FpsPlayer = PlayerObj.AddComponent<FPSPlayer>();
        FpsPlayer.walker = Walker;

        var weaponObj = new GameObject("Weapon");
        weaponObj.transform.SetParent(PlayerObj.transform, false);
        var weapons = weaponObj.AddComponent<PlayerWeapons>();
        weapons.enabled = false;
        var gunObj = new GameObject("Rifle");
        gunObj.transform.SetParent(weaponObj.transform, false);
        Gun = gunObj.AddComponent<WeaponBehavior>();
        Gun.lastFireTime = -100f;
        weapons.weaponOrder = new[] { Gun };
        weapons.currentWeapon = 0;

        var cam = new GameObject("Main Camera").AddComponent<CameraControl>();
        cam.enabled = false;
        cam.playerObj = PlayerObj;
        cam.weaponObj = weaponObj;
    }

    /// <summary>A live soldier (faction 2 unless set up otherwise) with its feet at the point, facing the yaw.</summary>
    protected AI Soldier(Vector3 feet, float yaw = 0f, Action<AI>? setup = null, string name = "Soldier")
    {
        var s = SoldierTemplates.BuildSoldier(_holder!, name, Uniform.ForFaction(2), new SoldierTemplateOptions());
        s.transform.SetParent(null);
        s.transform.SetPositionAndRotation(feet, VectorMath.Euler(0f, yaw, 0f));
        var ai = s.GetComponent<AI>()!;
        ai.factionNum = 2;
        setup?.Invoke(ai);
        s.SetActive(true);
        return ai;
    }

    protected float Now => Time.time;

    /// <summary>Steps until the soldier has finished its spawn routine.</summary>
    protected void UntilSpawned(AI ai, float limit = 1f)
    {
        for (int i = 0; i < limit / Dt && ai.SpawnTime <= 0f; i++) Step();
        Assert.True(ai.SpawnTime > 0f, "soldier did not spawn");
    }

    /// <summary>Steps frame by frame for up to the given seconds until the condition holds; returns whether it did.</summary>
    protected bool StepUntil(Func<bool> condition, float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / Dt);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    protected static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}
