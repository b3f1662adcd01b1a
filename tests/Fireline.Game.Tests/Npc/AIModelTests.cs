/*
 * Checks the soldier's life from being enabled to death: linking to the player and registry, the
 * spawn draw, the hunter setup, the reaction to damage, a change of faction and the body left
 * behind. Soldiers are built inactive, adjusted by the setup callback and only then activated, so
 * the callback's values are in place when the spawn routine reads them. Where a test asserts
 * without stepping a frame, it shows that the call itself made the change.
 */
using System.Numerics;
using Fireline.Engine;
using Fireline.Game.Npc;
using Fireline.Kit;

namespace Fireline.Game.Tests.Npc;

public sealed class AIModelTests : NpcTest
{
    [Fact]
    public void SoldierOffTheWalkableAreaLogsOnceAndStaysInert()
    {
        Arena(30f, new Vector3(0, 0, 5));
        // The 30 m ground reaches only 15 m from the centre, so (60, 60) has no mesh beneath it.
        // UntilSpawned would fail here, because SpawnTime stays 0; the test steps the frames
        // itself.
        var ai = Soldier(new Vector3(60, 0, 60), setup: a => a.footSteps = Fireline.Game.Content.Sounds.Footsteps(Fireline.Game.Content.FootstepSurface.Dirt));
        var start = ai.transform.position;
        bool stepped = false;
        for (int i = 0; i < 6 * 60; i++)
        {
            Step();
            // Checked in each frame and latched, because a footstep sound that had ended before
            // the last frame would otherwise go unnoticed.
            stepped |= ai.FootstepsSource != null && ai.FootstepsSource.isPlaying;
        }
        Assert.Equal(1, Logs.Count(l => l == NpcTexts.NoNavMesh));
        Assert.Equal(start, ai.transform.position);
        Assert.False(stepped);
        Assert.Equal(0, ai.GetComponent<NPCAttack>()!.shotsFired);
        Assert.Equal(0f, ai.SpawnTime);
        Assert.Null(ai.target);
    }

    [Fact]
    public void EnableSetsUpLinksSourcesAndMask()
    {
        Arena(30f, new Vector3(0, 0, 5));
        var ai = Soldier(Vector3.Zero);
        Step(2);
        Assert.Equal(AI.SightMask, ai.searchMask.value);
        // The mask is the sum of the five layers' bits: 0, 10, 11, 13 and 20, that is 1 + 1024 +
        // 2048 + 8192 + 1048576. Wall and Ground match the layers 10 and 20 that Arena gives its
        // boxes, so renumbering a layer breaks this line.
        Assert.Equal(1059841, LayerMask.GetMask("Default", "Wall", "NPC", "Player", "Ground"));
        Assert.Same(PlayerObj, ai.playerObj);
        Assert.Same(Walker, ai.FPSWalker);
        Assert.Same(Gun, ai.PlayerWeaponsComponent!.CurrentWeapon);
        Assert.Same(Registry, ai.NPCRegistryComponent);
        Assert.Contains(ai, Registry.Npcs.Cast<AI>());
        Assert.Equal(-16f, ai.attackedTime);
        var voice = ai.vocalFx!;
        Assert.Equal(1f, voice.spatialBlend);
        Assert.Equal(AudioRolloffMode.Linear, voice.rolloffMode);
        // Shouts carry further than boots.
        Assert.Equal(new SoldierTemplateOptions().VoiceMaxDistance, voice.maxDistance);
        Assert.Equal(new SoldierTemplateOptions().SoundMaxDistance, ai.FootstepsSource!.maxDistance);
        Assert.Equal(0f, voice.dopplerLevel);
        Assert.False(voice.playOnAwake);
        Assert.Equal(ai.footStepVol, ai.FootstepsSource!.volume);

        // Disabling and enabling again reuses the two sources.
        ai.gameObject.SetActive(false);
        ai.gameObject.SetActive(true);
        Step();
        // The weapon's own source is left out of the count; the voice and the footsteps remain. A
        // second enable that added sources again would give four.
        Assert.Equal(2, ai.GetComponentsInChildren<AudioSource>().Count(s => s != ai.NPCAttackComponent!.weaponFx));
    }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(0f, true)]
    public void SpawnChanceDrawDecidesSurvival(float chance, bool destroyed)
    {
        Arena(30f, new Vector3(0, 0, 5));
        // The chances 1 and 0 leave nothing to luck, so the result does not depend on the random
        // seed. A soldier that loses the draw must also be gone from the registry.
        var ai = Soldier(Vector3.Zero, setup: a => a.randomSpawnChance = chance);
        Step(2);
        Assert.Equal(destroyed, ai.gameObject.IsDestroyed);
        Assert.Equal(destroyed ? 0 : 1, Registry.Count);
    }

    [Fact]
    public void HunterBecomesFactionTwoWithHugeRangeAndChases()
    {
        Arena(60f, new Vector3(0, 0, 25));
        // The faction 3 and range 10 given here must both be overwritten at spawn. The player is
        // 50 m away, so a soldier that kept its range of 10 would have no reason to run.
        var ai = Soldier(new Vector3(0, 0, -25), setup: a => { a.huntPlayer = true; a.factionNum = 3; a.attackRange = 10f; });
        UntilSpawned(ai);
        Assert.Equal(2, ai.factionNum);
        Assert.Equal(2048f, ai.attackRange);
        Assert.Same(PlayerObj.transform, ai.target);
        float before = Flat(ai.transform.position, PlayerObj.transform.position);
        StepSeconds(2f);
        Assert.True(Flat(ai.transform.position, PlayerObj.transform.position) < before - 4f);
    }

    [Fact]
    public void HitsBelowSixtyFivePercentTurnTheSoldierOnItsAttacker()
    {
        Arena(60f, new Vector3(0, 0, 200));
        var ai = Soldier(Vector3.Zero);
        var enemy = Soldier(new Vector3(0, 0, -20), 180f, a => a.factionNum = 3, "Enemy");
        var friend = Soldier(new Vector3(20, 0, 0), 0f, null, "Friend");
        UntilSpawned(ai);
        var damage = ai.CharacterDamageComponent!;

        // No frame runs between the hits, so each change comes from ApplyDamage itself. The damage
        // adds up to 30, 35, 40 and 45: the first hit only stamps attackedTime, and only the last,
        // a plain shot from another faction, turns the soldier.
        damage.ApplyDamage(30f, enemy.transform, false);
        Assert.Equal(Now, ai.attackedTime);
        Assert.False(ai.damaged);

        damage.ApplyDamage(5f, friend.transform, false); // same faction: no turn
        Assert.False(ai.damaged);

        damage.ApplyDamage(5f, enemy.transform, false, explosion: true);
        Assert.False(ai.damaged);

        damage.ApplyDamage(5f, enemy.transform, false);
        Assert.True(ai.damaged);
        Assert.Same(enemy.transform, ai.target);
        Assert.Same(enemy, ai.TargetAIComponent);
        // The eye height is taken over together with the target, so that aim and sight checks fit
        // the new opponent and not the previous one.
        Assert.Equal(enemy.eyeHeight, ai.targetEyeHeight);
    }

    [Fact]
    public void PlayerHitTurnsTheSoldierUnlessFriendlyFireIsIgnored()
    {
        Arena(60f, new Vector3(0, 0, 200));
        var ai = Soldier(Vector3.Zero, setup: a => a.factionNum = 1);
        var calm = Soldier(new Vector3(5, 0, 0), setup: a => { a.factionNum = 1; a.ignoreFriendlyFire = true; }, name: "Calm");
        UntilSpawned(ai);
        // Both soldiers are of faction 1 and take the same hit, so ignoreFriendlyFire alone makes
        // the difference.
        ai.CharacterDamageComponent!.ApplyDamage(40f, PlayerObj.transform, true);
        calm.CharacterDamageComponent!.ApplyDamage(40f, PlayerObj.transform, true);
        Assert.True(ai.playerAttacked);
        Assert.Same(PlayerObj.transform, ai.target);
        // The player has no AI component, so this link must be empty while the target is set; the
        // eye height then takes the player's value of 0.45.
        Assert.Null(ai.TargetAIComponent);
        Assert.Equal(0.45f, ai.targetEyeHeight, 3);
        Assert.False(calm.playerAttacked);
        Assert.False(calm.damaged);
    }

    [Fact]
    public void DeathLeavesTheRegistryStopsRoutinesAndLeavesADeadBody()
    {
        Arena(60f, new Vector3(0, 0, 200));
        var ai = Soldier(Vector3.Zero);
        var dead = SoldierTemplates.BuildDeadBody(new GameObject("Bodies").transform, Fireline.Game.Content.Uniform.DesertTan, 2, new SoldierTemplateOptions());
        var damage = ai.GetComponent<CharacterDamage>()!;
        damage.deadBodyTemplate = dead;
        int died = 0;
        damage.onDie.AddListener(() => died++);
        UntilSpawned(ai);
        int routinesBefore = Engine.RoutineCount;
        // One hit of 150 kills. The death event, the removal from the registry and the stopping of
        // routines happen within this call, but the object counts as destroyed only after the next
        // step.
        Assert.True(damage.ApplyDamage(150f, PlayerObj.transform, true));
        Assert.Equal(1, died);
        Assert.Empty(Registry.Npcs);
        Assert.True(Engine.RoutineCount <= routinesBefore);
        Step();
        Assert.True(ai.gameObject.IsDestroyed);
        var body = damage.deadBody!;
        Assert.True(body.activeInHierarchy);
        // The fall is animated, so the pose and the direction of the body can be judged only once
        // it has ended.
        StepSeconds(1.2f);
        var poser = body.GetComponentInChildren<SoldierPoser>()!;
        Assert.Equal(Animator.StringToHash(SoldierPoser.DeathState), poser.PosedStateHash);
        var rig = body.transform.FindDeep(SoldierTemplates.RigName)!;
        // Lying on its back, fallen away from the shot: the body's up now points from the shooter, give or take
        // the fall's scatter.
        var fromShooter = (body.transform.position - PlayerObj.transform.position).Flat().NormalizedOrZero();
        Assert.True(MathF.Abs(rig.up.Y) < 0.05f, $"not lying flat: up {rig.up}");
        // A dot product of 0.95 allows about 18 degrees between the body's up axis and the line
        // away from the shooter.
        Assert.True(Vector3.Dot(rig.up, fromShooter) > 0.95f, $"head towards the shooter: up {rig.up}, away {fromShooter}");
    }

    [Fact]
    public void ChangeFactionDropsTheTargetAtOnce()
    {
        Arena(30f, new Vector3(0, 0, 8));
        var ai = Soldier(Vector3.Zero);
        UntilSpawned(ai);
        StepSeconds(1.5f);
        Assert.NotNull(ai.target);
        // The player at 8 m has been picked as target by now. With no step after this call, the
        // null target must come from ChangeFaction and not from a later search.
        ai.ChangeFaction(1);
        Assert.Null(ai.target);
        Assert.Equal(1, ai.factionNum);
    }
}
