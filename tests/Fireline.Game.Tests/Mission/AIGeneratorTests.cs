/*
 * Checks the mission's spawner: the order of spawn points, the timing of the opening wave and the
 * limit set by the kill count. The opening wave makes four soldiers in about 0.4 seconds, so tests
 * that call SpawnAI themselves first run to 0.6. SpawnAI depends on the kills counted in
 * rig.Handle, which is why the order of asking for a replacement and counting a death decides how
 * many soldiers are made.
 */
using Fireline.Engine;
using Fireline.Game.Diagnostics;
using Fireline.Game.Mission;

namespace Fireline.Game.Tests.Mission;

public sealed class AIGeneratorTests : MissionTest
{
    /// <summary>
    /// Compares positions exactly, so it works only while the soldier still stands where it was
    /// made; otherwise it returns -1.
    /// </summary>
    private static int PointOf(MissionRig rig, GameObject soldier) =>
        Array.FindIndex(rig.SpawnPoints, p => p.position == soldier.transform.position);

    /// <summary>
    /// Seven entries: four from the opening wave and three from the direct calls. With 3 points the
    /// index wraps after 2, giving 0, 1, 2, 0, 1, 2, 0.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 0, 1, 2, 0, 1, 2, 0 })]
    [InlineData(2, new[] { 0, 1, 0, 1, 0, 1, 0 })]
    [InlineData(1, new[] { 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(4, new[] { 0, 1, 2, 3, 0, 1, 2 })]
    public void SpawnPointsAreUsedInAPlainCycle(int points, int[] expected)
    {
        var rig = StartMission(20, spawnPoints: points);
        RunUntil(0.6);
        for (int i = 0; i < 3; i++) rig.Spawner.SpawnAI();

        var made = rig.Spawner.GetAllAis;
        Assert.Equal(7, made.Count);
        var used = new int[made.Count];
        for (int i = 0; i < made.Count; i++) used[i] = PointOf(rig, made[i]);
        Assert.Equal(expected, used);
        Assert.Same(made[^1], rig.Spawner.TempAIStoreage);
        Assert.Equal(7, RunStats.SoldiersMade);
    }

    [Fact]
    public void SpawnedSoldiersAreActiveClonesAtTheirPointsRotation()
    {
        var rig = StartMission(1);
        // Set before any time passes, because the second soldier takes its rotation from point 1
        // when it is made.
        rig.SpawnPoints[1].rotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, 1.2f);
        RunUntil(0.6);
        var second = rig.Spawner.GetAllAis[1];
        Assert.True(second.activeSelf);
        Assert.NotSame(rig.Spawner.aiSoldiers[0], second);
        // The template itself stays inactive; only its clones are switched on.
        Assert.False(rig.Spawner.aiSoldiers[0].activeSelf);
        // The dot product of two unit quaternions is 1 for equal rotations, so this allows for
        // float rounding only.
        Assert.True(System.Numerics.Quaternion.Dot(rig.SpawnPoints[1].rotation, second.transform.rotation) > 0.9999f);
    }

    /// <summary>
    /// Level 1 has a bound of 8, so spawning stops at 8 - 3 = 5 kills; level 10 has 17 and stops at
    /// 14.
    /// </summary>
    [Theory]
    [InlineData(1, 4, true)]
    [InlineData(1, 5, false)]
    [InlineData(1, 8, false)]
    [InlineData(10, 13, true)]
    [InlineData(10, 14, false)]
    public void SpawnStopsOnceKillsReachTheQuotaBoundLessThree(int level, int kills, bool spawns)
    {
        var rig = StartMission(level);
        RunUntil(0.6);
        rig.Handle.npcDeathcount = kills;
        int before = rig.Spawner.GetAllAis.Count;
        int index = rig.Spawner.aiIndex;

        rig.Spawner.SpawnAI();

        Assert.Equal(before + (spawns ? 1 : 0), rig.Spawner.GetAllAis.Count);
        // A refused spawn must not advance the index, or the cycle would skip a point.
        if (!spawns) Assert.Equal(index, rig.Spawner.aiIndex);
    }

    [Fact]
    public void SpawnBeforeEachCountedKillMakesExactlyTheSoldiersTheLevelNeeds()
    {
        var rig = StartMission(1);
        RunUntil(0.6);
        // Every death first asks for a replacement, then is counted.
        for (int i = 0; i < 9; i++)
        {
            rig.Spawner.SpawnAI();
            rig.Handle.UpdateNPCDeath();
        }
        // The wave gives 4, and the requests made at 0 to 4 kills give 5 more; those at 5 to 8
        // kills are refused, so 9 soldiers meet 9 deaths.
        Assert.Equal(9, rig.Spawner.GetAllAis.Count);
        Assert.True(rig.Handle.HasLevelEnded);
    }

    [Fact]
    public void OpeningWaveMakesFourSoldiersATenthOfASecondApartEvenWhilePaused()
    {
        var rig = StartMission(1);
        // Pausing sets the time scale to 0, so the wave can go on only if it waits in real time.
        rig.Handle.PauseButton();
        double start = RealNow;
        var times = new List<double>();
        while (RealNow - start < 1.0)
        {
            int before = rig.Spawner.GetAllAis.Count;
            Step();
            if (rig.Spawner.GetAllAis.Count > before) times.Add(RealNow - start);
        }

        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(4, times.Count);
        // Soldier i is due at 0.1 × (i + 1) seconds and may come up to three frames late, but not
        // early.
        for (int i = 0; i < 4; i++) Assert.InRange(times[i], 0.1 * (i + 1) - 1e-6, 0.1 * (i + 1) + 3 * Dt);
    }

    [Fact]
    public void DeactivatedSpawnerDropsTheRestOfTheWave()
    {
        var rig = StartMission(1);
        // At 0.25 seconds the soldiers due at 0.1 and 0.2 exist and the one due at 0.3 does not.
        RunUntil(RealNow + 0.25);
        rig.Spawner.gameObject.SetActive(false);
        StepSeconds(1f);
        Assert.Equal(2, rig.Spawner.GetAllAis.Count);
    }
}
