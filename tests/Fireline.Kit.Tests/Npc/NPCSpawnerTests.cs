/*
 * Tests that a spawner fills its active slots, waits its delay before replacing a loss, and stops
 * at its overall total. One scenario runs through all three stages in order, so later counts
 * depend on earlier ones. Deaths are simulated by calling UnregisterSpawn, which frees a slot
 * without destroying the soldier.
 */
using System.Numerics;
using Fireline.Engine;

namespace Fireline.Kit.Tests.Npc;

public sealed class NPCSpawnerTests : NpcKitTest
{
    [Fact]
    public void KeepsItsSoldiersUpAndReplacesTheDead()
    {
        var template = new GameObject("Template");
        template.AddComponent<TestMind>();
        // The template is inactive, so the IsLive check below also proves that the spawner
        // activates its copies.
        template.SetActive(false);
        var point = new GameObject("Point").transform;
        point.position = new Vector3(3, 0, 4);

        var spawner = new GameObject("Spawner").AddComponent<NPCSpawner>();
        spawner.NPCPrefabs = new[] { template };
        spawner.spawnPoints = new[] { point };
        spawner.maxActive = 2;
        spawner.totalToSpawn = 3;
        spawner.spawnDelay = 1f;
        spawner.huntPlayer = true;
        // Three frames are only 0.05 s, so the first two soldiers appear without waiting out the 1
        // s delay.
        Step(3);

        Assert.Equal(2, spawner.spawnedNpcs.Count);
        foreach (var m in spawner.spawnedNpcs)
        {
            var mind = (TestMind)m;
            Assert.True(mind.IsLive);
            Assert.Same(spawner, mind.spawner);
            Assert.True(mind.huntPlayer);
            Assert.Equal(1, mind.spawnCalls);
            Assert.Equal(point.position, mind.transform.position);
        }

        var first = spawner.spawnedNpcs[0];
        spawner.UnregisterSpawn(first);
        Assert.Single(spawner.spawnedNpcs);
        // At 0.5 s the delay is still running; the further 0.7 s makes 1.2 s and lets the
        // replacement in. That is the third spawn, which uses up totalToSpawn.
        StepSeconds(0.5f);
        Assert.Single(spawner.spawnedNpcs);
        StepSeconds(0.7f);
        Assert.Equal(2, spawner.spawnedNpcs.Count);
        Assert.Equal(3, spawner.totalSpawned);

        // The limit is reached: a further death is not replaced.
        spawner.UnregisterSpawn(spawner.spawnedNpcs[0]);
        StepSeconds(2f);
        Assert.Single(spawner.spawnedNpcs);
    }
}
