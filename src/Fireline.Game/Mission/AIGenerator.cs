using System.Collections;
using Fireline.Engine;
using Fireline.Game.Diagnostics;

namespace Fireline.Game.Mission;

/// <summary>
/// Makes the level's enemy soldiers: an opening wave of four, then one per <see cref="SpawnAI"/> call until the
/// kill count comes within three of the quota bound. Each soldier is a clone of a random template, made at the
/// next spawn point of a plain cycle over all points.
/// </summary>
public sealed class AIGenerator : Behaviour
{
    /// <summary>Spawns stop once this many kills short of the quota bound remain: four on the field cover the rest.</summary>
    public const int QuotaMargin = 3;
    public const int OpeningWaveSize = 4;
    public const float OpeningWaveInterval = 0.1f;

    /// <summary>Soldier templates (may be inactive; a clone is activated explicitly).</summary>
    public GameObject[] aiSoldiers = Array.Empty<GameObject>();
    /// <summary>Spawn points; a clone takes the world position and rotation of its point.</summary>
    public Transform[] spawnPoint = Array.Empty<Transform>();
    /// <summary>The soldier made by the most recent spawn.</summary>
    public GameObject? TempAIStoreage;
    /// <summary>Index of the spawn point the next spawn uses.</summary>
    public int aiIndex;

    [NoClone] private readonly List<GameObject> ais = new();
    private static readonly WaitForSecondsRealtime WaveWait = new(OpeningWaveInterval);

    /// <summary>Every soldier made in this scene, in order, including those since destroyed (the list itself).</summary>
    public List<GameObject> GetAllAis => ais;

    protected override void Start() => StartRoutine(OpeningWave());

    /// <summary>Real-time waits, so a paused game does not hold the wave back.</summary>
    private IEnumerator OpeningWave()
    {
        yield return WaveWait;
        for (int i = 0; i < OpeningWaveSize; i++)
        {
            SpawnAI();
            if (i < OpeningWaveSize - 1) yield return WaveWait;
        }
    }

    /// <summary>
    /// Makes one soldier unless the quota is near. Bound in the scene to each soldier's death, ahead of the kill
    /// count, so that four plus one per death up to M - 3 gives the M + 1 soldiers the level needs.
    /// </summary>
    public void SpawnAI()
    {
        var host = UIHandle.instance!;
        if (host.npcDeathcount >= host.MaxenemyCount - QuotaMargin) return;
        var template = aiSoldiers[Fireline.Engine.Random.Range(0, aiSoldiers.Length)];
        var point = spawnPoint[NextSpawnPoint()];
        var soldier = Instantiate(template, point.position, point.rotation);
        TempAIStoreage = soldier;
        soldier.SetActive(true);
        ais.Add(soldier);
        RunStats.SoldiersMade = ais.Count;
    }

    /// <summary>A plain cycle 0, 1, ..., N - 1, 0, ... over every spawn point.</summary>
    private int NextSpawnPoint()
    {
        int n = spawnPoint.Length;
        int index = (uint)aiIndex < (uint)n ? aiIndex : 0;
        aiIndex = index + 1 < n ? index + 1 : 0;
        return index;
    }
}
