using System.Numerics;
using Fireline.Engine;
using Fireline.Kit;

namespace Fireline.Game.Npc;

/// <summary>
/// Keeps a level from stalling: while soldiers are alive and none of them hunts the player or has the player in
/// its sight (seen on its latest pass, so it fights), a clock runs; after <see cref="QuietSeconds"/> of game time the soldier nearest the player starts hunting.
/// Without it a player who hides, or soldiers who wander off to the far side of the map, leave a level that never
/// ends. Sits beside the scene's <see cref="NPCRegistry"/> and looks at its soldiers a few times a second.
/// </summary>
public sealed class StallWatch : Behaviour
{
    public const float QuietSeconds = 30f;
    public const float CheckInterval = 0.25f;

    public float quietSeconds = QuietSeconds;
    public NPCRegistry? registry;

    [NoClone] private float _quiet;
    [NoClone] private float _sinceCheck;

    /// <summary>Game seconds the field has been quiet so far.</summary>
    public float Quiet => _quiet;

    protected override void Awake() => registry ??= GetComponent<NPCRegistry>();

    protected override void Update()
    {
        _sinceCheck += Time.deltaTime;
        if (_sinceCheck < CheckInterval) return;
        float elapsed = _sinceCheck;
        _sinceCheck = 0f;

        var npcs = registry?.Npcs;
        if (npcs == null) return;
        AI? nearest = null;
        float nearestDistance = float.PositiveInfinity;
        for (int i = 0; i < npcs.Count; i++)
        {
            if (npcs[i] is not AI ai || !ai.isActiveAndEnabled || ai.playerTransform == null) continue;
            if (ai.CharacterDamageComponent is { IsDead: true }) continue;
            if (ai.huntPlayer || ai.SeesPlayer)
            {
                _quiet = 0f;
                return;
            }
            float d = Vector3.DistanceSquared(ai.transform.position, ai.playerTransform.position);
            if (d < nearestDistance)
            {
                nearestDistance = d;
                nearest = ai;
            }
        }
        if (nearest == null)
        {
            _quiet = 0f;
            return;
        }
        _quiet += elapsed;
        if (_quiet < quietSeconds) return;
        _quiet = 0f;
        nearest.StartHunting();
    }
}
