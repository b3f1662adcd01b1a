using System.Numerics;
using Fireline.Engine;

namespace Fireline.Kit;

/// <summary>What a target search chose: the player, a soldier, or nothing (the soldier keeps its target).</summary>
public enum NpcTargetKind { None, Player, Soldier }

public readonly struct NpcTargetChoice
{
    public readonly NpcTargetKind Kind;
    /// <summary>The chosen soldier when <see cref="Kind"/> is <see cref="NpcTargetKind.Soldier"/>.</summary>
    public readonly INpcMind? Soldier;
    public readonly float Distance;

    public NpcTargetChoice(NpcTargetKind kind, INpcMind? soldier, float distance)
    {
        Kind = kind;
        Soldier = soldier;
        Distance = distance;
    }
}

/// <summary>
/// The scene's list of soldiers, on the object named "NPC Manager". Soldiers add themselves at start and are taken
/// out at death; the order of the list is the order of registration, and the target search walks it in that order
/// so that of two soldiers at the same distance the one registered first wins.
/// </summary>
public sealed class NPCRegistry : Behaviour
{
    public const string ManagerObjectName = "NPC Manager";
    /// <summary>Prone players are found within sneak factor × this × the range.</summary>
    public const float ProneRangeFactor = 0.75f;

    [NoClone] public readonly List<INpcMind> Npcs = new(64);

    public int Count => Npcs.Count;

    public void Register(INpcMind mind)
    {
        if (!Npcs.Contains(mind)) Npcs.Add(mind);
    }

    /// <summary>Removal keeps the order of the others.</summary>
    public void Unregister(INpcMind mind) => Npcs.Remove(mind);

    /// <summary>
    /// Whether a soldier of <paramref name="faction"/> takes soldiers of <paramref name="other"/> as targets:
    /// 1 fights 2 and 3, 2 fights 1 and 3, 3 fights 1 and 2, any other faction fights no soldier.
    /// </summary>
    public static bool TakesAsTarget(int faction, int other) => faction switch
    {
        1 => other == 2 || other == 3,
        2 => other == 1 || other == 3,
        3 => other == 1 || other == 2,
        _ => false,
    };

    /// <summary>
    /// Nearest hostile target of a soldier within <paramref name="range"/> (D). The player's own range shrinks to
    /// sneak factor × D while crouching and to sneak factor × 0.75 × D while prone, unless the soldier heard the
    /// player; faction 1 never picks the player here, a hunter always does. Soldiers must lie strictly closer than D
    /// and than the best found so far; disabled soldiers are skipped. Allocates nothing.
    /// </summary>
    public NpcTargetChoice FindClosestTarget(GameObject self, INpcMind mind, Vector3 position, float range, int faction)
    {
        var player = mind.PlayerTransform;
        var walker = mind.PlayerWalker;
        float playerDistance = float.PositiveInfinity;
        float playerRange = range;
        if (player != null)
        {
            playerDistance = Vector3.Distance(position, player.position);
            if (!mind.HeardPlayer && walker != null)
            {
                if (walker.crouched) playerRange = mind.SneakRangeMod * range;
                else if (walker.prone) playerRange = mind.SneakRangeMod * ProneRangeFactor * range;
            }
        }

        INpcMind? best = null;
        float bestDistance = range;
        var list = Npcs;
        for (int i = 0; i < list.Count; i++)
        {
            var other = list[i];
            var go = other.gameObject;
            // A parked (disabled) soldier is no target: the sight test would drop it again at once.
            if (go == self || go.IsDestroyed || !other.IsLive) continue;
            if (!TakesAsTarget(faction, other.Faction)) continue;
            float d = Vector3.Distance(position, other.transform.position);
            if (d < bestDistance)
            {
                best = other;
                bestDistance = d;
            }
        }

        if (player != null && ((faction != 1 && playerDistance < playerRange && playerDistance < bestDistance) || mind.HuntPlayer))
            return new NpcTargetChoice(NpcTargetKind.Player, null, playerDistance);
        if (best != null) return new NpcTargetChoice(NpcTargetKind.Soldier, best, bestDistance);
        return default;
    }

    /// <summary>
    /// Move order for every soldier following the player: each walks (or runs, if it leads the player) to the
    /// position, stops following and answers with one of its move replies.
    /// </summary>
    public void MoveFollowers(Vector3 position)
    {
        var list = Npcs;
        for (int i = 0; i < list.Count; i++)
        {
            var m = list[i];
            if (!m.FollowPlayer || !m.IsLive) continue;
            m.GoToPosition(position, m.LeadPlayer);
            m.FollowPlayer = false;
            var reply = Fireline.Engine.Random.value > 0.5f ? m.MoveToFx1 : m.MoveToFx2;
            reply ??= m.MoveToFx1 ?? m.MoveToFx2;
            var voice = m.VoiceSource;
            if (reply != null && voice != null)
            {
                voice.pitch = Fireline.Engine.Random.Range(0.94f, 1f);
                voice.PlayOneShot(reply);
            }
        }
    }

    /// <summary>The registry of the current scene (the "NPC Manager" object), or null. Not for per-frame use.</summary>
    public static NPCRegistry? Find() => GameObject.Find(ManagerObjectName)?.GetComponent<NPCRegistry>();
}
