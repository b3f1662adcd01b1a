using System.Collections;
using Fireline.Engine;

namespace Fireline.Kit;

/// <summary>
/// The kit's own soldier spawner (the missions use their own). It keeps up to <see cref="maxActive"/> soldiers alive,
/// cloned from random templates at its spawn points in turn; each death (reported by the soldier) schedules a
/// replacement after <see cref="spawnDelay"/> until <see cref="totalToSpawn"/> have been made (0: no limit).
/// Its soldiers are marked as spawned, hunt the player if <see cref="huntPlayer"/> is set, and patrol
/// <see cref="waypointGroup"/> from <see cref="firstWaypoint"/>; the spawner starts their spawn routine itself once
/// the clone is live.
/// </summary>
public sealed class NPCSpawner : Behaviour
{
    public GameObject[] NPCPrefabs = Array.Empty<GameObject>();
    /// <summary>Spawn points; none means the spawner's own place.</summary>
    public Transform[] spawnPoints = Array.Empty<Transform>();
    public int maxActive = 3;
    public int totalToSpawn;
    public float spawnDelay = 2f;
    public bool huntPlayer;
    public WaypointGroup? waypointGroup;
    public int firstWaypoint = 1;

    [NoClone] public readonly List<INpcMind> spawnedNpcs = new();
    public int totalSpawned;

    [NoClone] private int _nextPoint;
    [NoClone] private int _pending;

    protected override void Start()
    {
        for (int i = spawnedNpcs.Count; i < maxActive; i++) StartRoutine(SpawnAfter(0f));
    }

    private bool CanSpawnMore => totalToSpawn <= 0 || totalSpawned + _pending < totalToSpawn;

    /// <summary>Called by a spawned soldier's death: it leaves the list and a replacement is scheduled.</summary>
    public void UnregisterSpawn(INpcMind mind)
    {
        if (!spawnedNpcs.Remove(mind)) return;
        if (isActiveAndEnabled && CanSpawnMore) StartRoutine(SpawnAfter(spawnDelay));
    }

    private IEnumerator SpawnAfter(float delay)
    {
        if (!CanSpawnMore || NPCPrefabs.Length == 0) yield break;
        _pending++;
        if (delay > 0f) yield return new WaitForSeconds(delay);
        _pending--;
        var mind = SpawnOne();
        if (mind == null) yield break;
        // The clone is taken in at the next frame; its spawn routine can start once it is live.
        yield return null;
        if (mind.IsLive) mind.SpawnNPC();
    }

    /// <summary>Clones one soldier now; it becomes live on the next frame.</summary>
    public INpcMind? SpawnOne()
    {
        var template = NPCPrefabs[Fireline.Engine.Random.Range(0, NPCPrefabs.Length)];
        var point = spawnPoints.Length > 0 ? spawnPoints[_nextPoint++ % spawnPoints.Length] : transform;
        var clone = Instantiate(template, point.position, point.rotation);
        var mind = clone.GetComponent<INpcMind>();
        if (mind == null)
        {
            Debug.LogWarning($"NPCSpawner '{name}': template '{template.name}' has no soldier mind");
            Destroy(clone);
            return null;
        }
        mind.ConfigureSpawn(this, huntPlayer, waypointGroup, firstWaypoint);
        clone.SetActive(true);
        spawnedNpcs.Add(mind);
        totalSpawned++;
        return mind;
    }
}
