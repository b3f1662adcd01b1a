/*
 * Checks the soldier templates and the soldiers made for play: what a built set holds for modes 0
 * to 2, how watchers share posts, how the poser moves rifle and legs, and which collider a shot
 * meets. The first test only builds and inspects objects. The others place soldiers and advance
 * the scene with Step, StepSeconds or StepUntil, so an assertion sees only what the frames run
 * before it have produced. The pose tests wait for the spawn, disable the AI and then drive the
 * Animator by hand.
 */
using System.Numerics;
using Fireline.Engine;
using Fireline.Game.Content;
using Fireline.Game.Npc;
using Fireline.Kit;

namespace Fireline.Game.Tests.Npc;

public sealed class SoldierTemplatesTests : NpcTest
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void TemplatesAreInactiveHostileSoldiersOnTheMapsRoutesAndPosts(int mode)
    {
        var layout = MapCatalog.ForMode(mode);
        var markers = NpcMapMarkers.Build(layout);
        // The templates keep references into these markers, so the same instance has to serve both
        // this call and the identity check on PostSet further down.
        var set = SoldierTemplates.Build(SceneManager.GetActiveScene(), mode, markers);

        Assert.Equal(layout.WaypointGroups.Count, markers.WaypointGroups.Length);
        for (int g = 0; g < markers.WaypointGroups.Length; g++)
        {
            Assert.Equal(layout.WaypointGroups[g].Points.Count, markers.WaypointGroups[g].Count);
            // Group g of the layout is compared with group g of the markers, so Build has to keep
            // the layout's order of groups and start each route at the layout's first point.
            Assert.Equal(layout.WaypointGroups[g].Points[0], markers.WaypointGroups[g].wayPoints[0]!.position);
        }
        Assert.Equal(layout.WatchPosts.Count, markers.WatchPosts.Length);

        Assert.Equal(4, set.Templates.Length);
        // A set drops repeats, so comparing it with a one-element set shows that the four
        // templates share a single faction.
        var factions = new HashSet<int>();
        int patrols = 0, watchers = 0, hunters = 0;
        foreach (var t in set.Templates)
        {
            Assert.False(t.activeSelf);
            Assert.Equal(SoldierTemplates.FleshTag, t.tag);
            var ai = t.GetComponent<AI>()!;
            factions.Add(ai.factionNum);
            Assert.Equal(SoldierBody.EyeHeight, ai.eyeHeight);
            Assert.NotEmpty(ai.footSteps);
            Assert.NotEmpty(ai.alertSnds);
            Assert.NotEmpty(ai.tauntSnds);
            Assert.NotNull(t.GetComponent<NPCAttack>()!.fireSnd);
            Assert.NotNull(t.GetComponent<NavMeshAgent>());
            Assert.NotNull(t.GetComponent<CapsuleCollider>());
            Assert.NotNull(t.transform.Find(SoldierTemplates.HeadName)!.gameObject.GetComponent<SphereCollider>());
            var damage = t.GetComponent<CharacterDamage>()!;
            Assert.Equal(100f, damage.hitPoints);
            Assert.NotNull(damage.deadBodyTemplate);
            Assert.False(damage.deadBodyTemplate!.activeSelf);
            Assert.NotNull(ai.objectWithAnims!.gameObject.GetComponent<Animator>()!.runtimeAnimatorController);
            // The tallies are independent, so a template with two roles would add to both. The
            // expected 1 patrol, 1 watcher and 2 hunters come to 4, the number of templates.
            if (ai.waypointGroup != null) patrols++;
            if (ai.huntPlayer) hunters++;
            if (ai.standWatch)
            {
                watchers++;
                // Identity matters here, not equal content: the holder counts live in the set, and
                // watchers can only share them out if their pickers point to the same object.
                Assert.Same(markers.PostSet, t.GetComponent<WatchPostPicker>()!.postSet);
            }
        }
        // One hostile faction per map (tan in the desert and the snow, black in the harbour), so soldiers never
        // fill the player's count by fighting each other; half the templates hunt the player down.
        Assert.Equal(new HashSet<int> { mode == 1 ? 3 : 2 }, factions);
        Assert.Equal(1, patrols);
        Assert.Equal(1, watchers);
        Assert.Equal(2, hunters);

        // Deaths call the spawner first and the kill count second, on every clone.
        var calls = new List<string>();
        // The callbacks are bound to the templates before the clone is made, so this also shows
        // that cloning carries them over. Invoking onDie directly tests the wiring without any
        // damage or frames.
        set.BindDeaths(() => calls.Add("spawn"), () => calls.Add("count"));
        var clone = GameObject.Instantiate(set.Templates[1], Vector3.Zero, Quaternion.Identity);
        clone.GetComponent<CharacterDamage>()!.onDie.Invoke();
        Assert.Equal(new[] { "spawn", "count" }, calls);
        // Despite its name, a second call hands back the registry made by the first.
        Assert.Same(SoldierTemplates.CreateRegistry(), SoldierTemplates.CreateRegistry());
    }

    [Fact]
    public void CloneOfAWatcherWalksToTheLeastHeldPost()
    {
        Arena(60f, new Vector3(0, 0, 200));
        Walker.prone = true;
        var postsRoot = new GameObject("Posts");
        var set = postsRoot.AddComponent<WatchPostSet>();
        var a = new GameObject("A").transform;
        a.position = new Vector3(10, 0, 0);
        var b = new GameObject("B").transform;
        b.position = new Vector3(-10, 0, 0);
        set.posts = new[] { a, b };
        // Runs parallel to posts: entry i counts the soldiers holding post i, so both arrays need
        // the same length.
        set.holders = new int[2];
        var first = Soldier(new Vector3(2, 0, 0), 0f, s => { s.standWatch = true; s.gameObject.AddComponent<WatchPostPicker>().postSet = set; });
        // Post A is 7 away from this soldier and B is 13, yet it has to take B. The first soldier
        // moves the counts from 0, 0 to 1, 0, and the lower count wins over the shorter way.
        var second = Soldier(new Vector3(3, 0, 0), 0f, s => { s.standWatch = true; s.gameObject.AddComponent<WatchPostPicker>().postSet = set; });
        Step(2);
        Assert.Equal(new[] { 1, 1 }, set.holders);
        Assert.True(StepUntil(() => Flat(first.transform.position, a.position) < 2.5f && Flat(second.transform.position, b.position) < 2.5f, 12f));
        // The damage is meant to kill. A dead watcher has to give its post back, or the count
        // would go on steering others away from an empty post.
        first.CharacterDamageComponent!.ApplyDamage(500f, null, false);
        Step();
        Assert.Equal(new[] { 0, 1 }, set.holders);
    }

    [Fact]
    public void PoserRaisesTheRifleWhenShootingAndSwingsTheLegsWhenRunning()
    {
        Arena(60f, new Vector3(0, 0, 200));
        var ai = Soldier(Vector3.Zero);
        UntilSpawned(ai);
        var poser = ai.objectWithAnims!.gameObject.GetComponent<SoldierPoser>()!;
        var barrel = ai.transform.FindDeep("rifle barrel")!;
        var knee = ai.transform.FindDeep(SoldierBody.Joints.KneeL)!;
        ai.enabled = false; // the mind would set the animation state itself
        StepSeconds(0.2f);
        float idleBarrel = barrel.position.Y;
        Assert.Equal(Animator.StringToHash(SoldierPoser.IdleState), poser.PosedStateHash);

        ai.AnimatorComponent!.SetInteger(NpcTexts.AnimState, NpcTexts.AnimShoot);
        ai.AnimatorComponent.SetTrigger(NpcTexts.AttackTrigger);
        Step(20);
        Assert.Equal(Animator.StringToHash(SoldierPoser.ShootState), poser.PosedStateHash);
        // Exact equality needs a raise that ends on 1 within the 20 frames; one that only crept
        // towards 1 would fail.
        Assert.Equal(1f, poser.RifleRaise);
        Assert.True(barrel.position.Y > idleBarrel + 0.1f);
        // Raised, the rifle lies level at the shoulders, pointing where the soldier faces, with the flash at its muzzle
        // (a rifle tipped up put the flash in front of the face).
        var stock = ai.transform.FindDeep("rifle stock")!;
        Assert.Equal(stock.position.Y, barrel.position.Y, 0.05f);
        Assert.InRange(barrel.position.Y, 1.3f, 1.5f);
        var flash = ai.transform.FindDeep(SoldierTemplates.MuzzleFlashName)!;
        Assert.InRange(flash.position.Y, barrel.position.Y - 0.05f, barrel.position.Y + 0.05f);
        Assert.True(flash.position.Z > barrel.position.Z, "the flash is in front of the barrel");

        ai.AnimatorComponent.SetInteger(NpcTexts.AnimState, NpcTexts.AnimRun);
        // The extreme start values make the first sample replace both. With the AI off the soldier
        // does not travel, so the spread in Z is the swing of the leg and not the distance run.
        float lowest = float.MaxValue, highest = float.MinValue;
        for (int i = 0; i < 60; i++)
        {
            Step();
            lowest = MathF.Min(lowest, knee.position.Z);
            highest = MathF.Max(highest, knee.position.Z);
        }
        Assert.Equal(Animator.StringToHash(SoldierPoser.RunState), poser.PosedStateHash);
        Assert.True(highest - lowest > 0.3f);
    }

    /// <summary>
    /// Leaving a run for a stand cross-fades (the legs come together over a few frames instead of in one), and a
    /// soldier killed mid-shot leaves a body that starts from the raised rifle, not from the rest pose.
    /// </summary>
    [Fact]
    public void PosesCrossFadeAndTheDeadBodyTakesUpTheLivingPose()
    {
        Arena(60f, new Vector3(0, 0, 200));
        var ai = Soldier(Vector3.Zero);
        UntilSpawned(ai);
        ai.enabled = false;
        var hip = ai.transform.FindDeep(SoldierBody.Joints.HipL)!;
        ai.AnimatorComponent!.SetInteger(NpcTexts.AnimState, NpcTexts.AnimRun);
        // Switch to idle where the run swings the leg furthest.
        float swing = 0f;
        // The limit of 120 frames keeps the loop from hanging if the leg never swings 35 degrees;
        // the assertion after it tells the two ways out apart.
        for (int i = 0; i < 120 && swing < 35f; i++)
        {
            Step();
            // DeltaAngle from 0 turns an angle given as 0 to 360 into a signed one: 330 becomes
            // -30, and Abs makes it a swing of 30.
            swing = MathF.Abs(Mathf.DeltaAngle(0f, hip.localEulerAngles.X));
        }
        Assert.True(swing >= 35f);
        ai.AnimatorComponent.SetInteger(NpcTexts.AnimState, NpcTexts.AnimIdle);
        // Starting from the swing itself means the first frame after the switch is measured too,
        // which is where a snap would show.
        float previous = swing, biggestStep = 0f;
        for (int i = 0; i < 30; i++)
        {
            Step();
            float now = MathF.Abs(Mathf.DeltaAngle(0f, hip.localEulerAngles.X));
            biggestStep = MathF.Max(biggestStep, MathF.Abs(now - previous));
            previous = now;
        }
        Assert.True(previous < 3f, $"the leg did not come to rest: {previous}");
        // With a swing of 35 degrees the largest step allowed is just under 14, while a snap to
        // rest would be about 35.
        Assert.True(biggestStep < swing * 0.4f, $"the leg snapped {biggestStep} degrees in one frame");

        var dead = SoldierTemplates.BuildDeadBody(new GameObject("Bodies").transform, Uniform.DesertTan, 2, new SoldierTemplateOptions());
        var damage = ai.GetComponent<CharacterDamage>()!;
        // Must be in place before the killing damage below, which makes the body from it.
        damage.deadBodyTemplate = dead;
        ai.AnimatorComponent.SetInteger(NpcTexts.AnimState, NpcTexts.AnimShoot);
        ai.AnimatorComponent.SetTrigger(NpcTexts.AttackTrigger);
        Step(20);
        var arm = ai.transform.FindDeep(SoldierBody.Joints.ShoulderR)!;
        // The sign is kept here, unlike for the hip, because a raised arm has a negative angle.
        float raised = Mathf.DeltaAngle(0f, arm.localEulerAngles.X);
        Assert.True(raised < -60f);
        damage.ApplyDamage(1000f, PlayerObj.transform, true);
        Step();
        var bodyArm = damage.deadBody!.transform.FindDeep(SoldierBody.Joints.ShoulderR)!;
        // The margin of 20 degrees leaves room for the body's first frame. As raised is below -60,
        // the limit is below -40, so an arm at rest near 0 cannot pass.
        Assert.True(Mathf.DeltaAngle(0f, bodyArm.localEulerAngles.X) < raised + 20f, "the dead body snapped to the rest pose");
    }

    [Theory]
    [InlineData(1.62f, "Head")]
    [InlineData(1.1f, "Soldier")]
    [InlineData(0.4f, "Soldier")]
    public void AShotMeetsTheHeadAboveTheShouldersAndTheBodyBelow(float height, string expected)
    {
        Soldier(new Vector3(0, 0, 10), yaw: 180f);
        Step();
        Assert.True(Physics.Raycast(new Vector3(0.02f, height, 0), VectorMath.Forward, out var hit, 50f));
        // The head collider sits on its own child object and the capsule on the root, so the name
        // of the object hit tells which of the two the ray met first.
        Assert.Equal(expected, hit.collider.gameObject.name);
    }
}
