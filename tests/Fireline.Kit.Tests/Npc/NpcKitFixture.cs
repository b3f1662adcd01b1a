using System.Numerics;
using Fireline.Engine;

namespace Fireline.Kit.Tests.Npc;

/// <summary>
/// The smallest real soldier mind: fields behind the kit's interface, and a record of the orders it was given.
/// The game's own mind is tested in the game's tests; here the kit's parts are tested on their own.
/// </summary>
public sealed class TestMind : Behaviour, INpcMind
{
    public int faction = 2;
    public float eyeHeight = 1.6f;
    public float attackTime = -16f;
    public bool heardPlayer, huntPlayer, followPlayer, leadPlayer;
    /// <summary>
    /// Scales the range at which a crouching player is noticed: 30 × 0.4 = 12, the limit the
    /// registry tests check.
    /// </summary>
    public float sneakRangeMod = 0.4f;
    public Transform? target;
    public INpcMind? targetMind;
    public float targetEyeHeight;
    public Vector3 lastVisible;
    public Transform? player;
    public FPSRigidBodyWalker? walker;
    public AudioSource? voice;
    public AudioClip? move1, move2;

    /// <summary>
    /// Null means that no order has arrived, which a zero vector could not express.
    /// </summary>
    public Vector3? orderedTo;
    public bool orderedRun;
    public NPCSpawner? spawner;
    public int spawnCalls;

    /// <summary>
    /// False as soon as the component is disabled or its object is inactive; tests use this to make
    /// a soldier count as gone.
    /// </summary>
    public bool IsLive => isActiveAndEnabled;
    public int Faction => faction;
    public float EyeHeight => eyeHeight;
    public float AttackTime => attackTime;
    public bool HeardPlayer => heardPlayer;
    public bool HuntPlayer => huntPlayer;
    public float SneakRangeMod => sneakRangeMod;
    public Transform? Target => target;
    public INpcMind? TargetMind => targetMind;
    public float TargetEyeHeight => targetEyeHeight;
    public Vector3 LastVisibleTargetPosition => lastVisible;
    public Transform? PlayerTransform => player;
    public FPSRigidBodyWalker? PlayerWalker => walker;
    public bool FollowPlayer { get => followPlayer; set => followPlayer = value; }
    public bool LeadPlayer => leadPlayer;
    public AudioSource? VoiceSource => voice;
    public AudioClip? MoveToFx1 => move1;
    public AudioClip? MoveToFx2 => move2;

    /// <summary>
    /// Only records the order. The soldier stays where it is, so positions in a test change only
    /// when the test moves them.
    /// </summary>
    public void GoToPosition(Vector3 position, bool runToPos)
    {
        orderedTo = position;
        orderedRun = runToPos;
    }

    /// <summary>
    /// The waypoint group and first index are not recorded, so a test cannot check them through
    /// this class.
    /// </summary>
    public void ConfigureSpawn(NPCSpawner s, bool hunt, WaypointGroup? group, int firstWaypoint)
    {
        spawner = s;
        huntPlayer = hunt;
    }

    public void SpawnNPC() => spawnCalls++;
}

public abstract class NpcKitTest : KitTest
{
    /// <summary>
    /// Null until MakeRegistry runs, so a test must call that before it touches the registry.
    /// </summary>
    protected NPCRegistry Registry = null!;

    protected void MakeRegistry() => Registry = new GameObject(NPCRegistry.ManagerObjectName).AddComponent<NPCRegistry>();

    /// <summary>A player body: capsule centre at the position, the walker switched off so tests set its state.</summary>
    protected static FPSRigidBodyWalker MakePlayer(Vector3 position)
    {
        var go = new GameObject("Player") { layer = PlayerWeapons.PlayerLayer };
        go.transform.position = position;
        var capsule = go.AddComponent<CharacterController>();
        capsule.radius = 0.3f;
        capsule.height = 1.8f;
        var walker = go.AddComponent<FPSRigidBodyWalker>();
        walker.capsule = capsule;
        // A running walker would overwrite the stance flags and move the body; disabled, it is
        // just a holder of state.
        walker.enabled = false;
        go.AddComponent<FPSPlayer>().walker = walker;
        return walker;
    }

    /// <summary>
    /// Gives the mind a position and faction but no collider, so rounds cannot hit it unless a test
    /// adds one. Without a player, both player references stay null.
    /// </summary>
    protected static TestMind MakeMind(string name, Vector3 position, int faction, FPSRigidBodyWalker? player = null)
    {
        var go = new GameObject(name) { layer = 11 };
        go.transform.position = position;
        var m = go.AddComponent<TestMind>();
        m.faction = faction;
        m.walker = player;
        m.player = player?.transform;
        return m;
    }
}
