using System.Numerics;
using Fireline.Engine;

namespace Fireline.Kit;

/// <summary>
/// What the kit's NPC parts (registry, attack, spawner) need of a soldier's mind. The mind itself lives in the game
/// layer, which the kit must not reference; it implements this on the soldier's root object.
/// </summary>
public interface INpcMind
{
    GameObject gameObject { get; }
    Transform transform { get; }

    /// <summary>Enabled and on an active object: a disabled mind is a dead or parked soldier.</summary>
    bool IsLive { get; }
    /// <summary>1 is the player's side, 2 and 3 hostile; see <see cref="NPCRegistry.TakesAsTarget"/>.</summary>
    int Faction { get; }
    /// <summary>Height of the eye point above the soldier's position (shots leave from there).</summary>
    float EyeHeight { get; }
    /// <summary>The soldier counts as attacking until this game time.</summary>
    float AttackTime { get; }
    bool HeardPlayer { get; }
    bool HuntPlayer { get; }
    /// <summary>Range factor against a crouching player (× 0.75 more when prone).</summary>
    float SneakRangeMod { get; }

    // ---- what the attack component aims with ----
    Transform? Target { get; }
    INpcMind? TargetMind { get; }
    float TargetEyeHeight { get; }
    Vector3 LastVisibleTargetPosition { get; }
    Transform? PlayerTransform { get; }
    FPSRigidBodyWalker? PlayerWalker { get; }

    // ---- orders from the registry and the spawner ----
    bool FollowPlayer { get; set; }
    bool LeadPlayer { get; }
    AudioSource? VoiceSource { get; }
    AudioClip? MoveToFx1 { get; }
    AudioClip? MoveToFx2 { get; }
    void GoToPosition(Vector3 position, bool runToPos);

    /// <summary>Set by the kit's spawner on a fresh clone, before it is first enabled.</summary>
    void ConfigureSpawn(NPCSpawner spawner, bool huntPlayer, WaypointGroup? group, int firstWaypoint);
    /// <summary>Starts the soldier's spawn routine (the spawner calls it once the clone is live).</summary>
    void SpawnNPC();
}
