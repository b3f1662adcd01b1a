/*
 * Puts AutoFire and animalDetector on the same ray origin and checks what they write: the fire
 * flag, the crosshair colour and the pick button. The two go by different tags: auto-fire looks at
 * the root of what was hit, the crosshair tint at the collider itself. Open sky leaves the fire
 * flag and the pick button alone but resets the crosshair. Tests therefore often preset the
 * opposite of the expected value, so that a result can only come from the step under test.
 */
using System.Numerics;
using Fireline.Engine;
using Fireline.Game.Mission;
using Fireline.Kit;

namespace Fireline.Game.Tests.Mission;

/// <summary>Auto-fire and the target detector on one aim origin, looking down +Z at whatever the test puts there.</summary>
public sealed class AimTests : MissionTest
{
    private readonly AutoFire _autoFire;
    private readonly animalDetector _detector;
    private readonly InputControl _input;
    private readonly Image _crossHair;
    private readonly GameObject _pickButton;
    /// <summary>
    /// Everything placed in front of the ray, kept so that ClearTargets can empty the view between
    /// two steps of one test.
    /// </summary>
    private readonly List<GameObject> _targets = new();

    public AimTests()
    {
        var view = new GameObject("View");
        view.transform.position = new Vector3(0, 1.5f, 0);
        // The kit's input lives on an object of its own, left asleep so only the flag itself matters here.
        var inputObject = new GameObject("Input");
        inputObject.SetActive(false);
        _input = inputObject.AddComponent<InputControl>();
        _autoFire = view.AddComponent<AutoFire>();
        _autoFire.rayCastPos = view.transform;
        _autoFire.inputControl = _input;
        _detector = view.AddComponent<animalDetector>();
        _detector.rayCastPos = view.transform;
        _crossHair = new GameObject("Crosshair").AddComponent<Image>();
        _detector.crossHair = _crossHair.gameObject;
        _pickButton = new GameObject("Pick Button");
        _pickButton.SetActive(false);
        _detector.pickButton = _pickButton;
        // The switch is static and outlives a test, and one test turns it off, so each test has to
        // start by turning it on.
        AutoFire.isAutoFire = true;
    }

    /// <summary>A body at distance z straight ahead: a root with hit points, its collider on a child.</summary>
    private GameObject Body(float z, float hitPoints, string rootTag = "Flesh", string colliderTag = "Flesh")
    {
        // The ray meets the child's collider while the hit points sit on the root. The two tags
        // are separate parameters so that tests can make them disagree.
        var root = new GameObject("Soldier") { tag = rootTag };
        root.transform.position = new Vector3(0, 1.5f, z);
        var damage = root.AddComponent<CharacterDamage>();
        damage.hitPoints = hitPoints;
        var part = new GameObject("Chest") { tag = colliderTag };
        part.transform.SetParent(root.transform, false);
        part.AddComponent<BoxCollider>().size = new Vector3(1, 2, 0.5f);
        _targets.Add(root);
        return root;
    }

    private GameObject Wall(float z, string tag = "Untagged")
    {
        var wall = new GameObject("Wall") { tag = tag };
        wall.transform.position = new Vector3(0, 1.5f, z);
        wall.AddComponent<BoxCollider>().size = new Vector3(4, 4, 0.2f);
        _targets.Add(wall);
        return wall;
    }

    private void ClearTargets()
    {
        // Deactivating takes effect at once, whereas a destroyed object would stay until the end
        // of the frame and could still be hit.
        foreach (var t in _targets) t.SetActive(false);
        _targets.Clear();
    }

    [Fact]
    public void LivingEnemyHoldsFireAndAWallReleasesItInThatFrame()
    {
        Body(20, 100);
        Step();
        Assert.True(_input.fireHold);
        // The hit points were read from the root although the collider that was hit is on its
        // child.
        Assert.Equal(100f, _autoFire.LastHealth);

        ClearTargets();
        Wall(10);
        Step();
        Assert.False(_input.fireHold);
    }

    /// <summary>
    /// Both starting values are needed: with one alone, a flag that is forced to that value would
    /// look the same as one left alone.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OpenSkyLeavesTheFireFlagAsItWas(bool held)
    {
        _input.fireHold = held;
        Step(3);
        Assert.Equal(held, _input.fireHold);
    }

    [Fact]
    public void EnemyBeyondTwoHundredUnitsIsNeverHit()
    {
        // The box is 0.5 deep, so its front face is at 201.25, just out of reach.
        Body(201.5f, 100);
        // Starting from red shows that a miss sets the idle colour and does not merely keep it.
        _crossHair.color = Color.Red;
        Step();
        Assert.False(_input.fireHold);
        Assert.Equal(Color.White, _crossHair.color);
    }

    [Fact]
    public void DeadBodyStillTaggedFleshReleasesFireAndTurnsTheCrosshairWhite()
    {
        _input.fireHold = true;
        _crossHair.color = Color.Red;
        // Zero hit points make the body dead, although both tags still say Flesh.
        Body(15, 0);
        Step();
        Assert.False(_input.fireHold);
        Assert.Equal(new Color(1, 1, 1, 1), _crossHair.color);
    }

    [Fact]
    public void FleshRootWithoutHitPointsCountsAsNothingToShoot()
    {
        _input.fireHold = true;
        var root = Body(15, 100);
        Component.Destroy(root.GetComponent<CharacterDamage>());
        Step(2); // the component goes at the end of the first frame
        Assert.False(_input.fireHold);
    }

    [Fact]
    public void AutoFireOffLeavesTheFlagToThePlayer()
    {
        AutoFire.isAutoFire = false;
        Assert.False(InputControl.FireHeldByAutoFire);
        Body(20, 100);
        // With the switch off, an enemy must not set the flag, and the wall further down must not
        // clear it.
        _input.fireHold = false;
        Step();
        Assert.False(_input.fireHold);

        ClearTargets();
        Wall(10);
        _input.fireHold = true;
        Step();
        Assert.True(_input.fireHold);
    }

    [Fact]
    public void CrosshairTurnsRedOverALivingEnemyAndBackToItsIdleColourOverAWallOrTheSky()
    {
        // A colour other than the default white proves that the idle colour is taken from this
        // field.
        _detector.idleColor = Color.Green;
        Body(20, 100);
        Step();
        Assert.Equal(new Color(1, 0, 0, 1), _crossHair.color);

        ClearTargets();
        Wall(10);
        Step();
        Assert.Equal(Color.Green, _crossHair.color);

        // A second enemy turns the crosshair red again; otherwise the sky check would pass on the
        // green left by the wall.
        ClearTargets();
        Body(20, 100);
        Step();
        ClearTargets();
        Step();
        Assert.Equal(Color.Green, _crossHair.color); // open sky
    }

    [Fact]
    public void FleshRootWithUntaggedCollidersFiresButDoesNotTintTheCrosshair()
    {
        // Only the root says Flesh, which is enough for auto-fire but not for the tint.
        Body(20, 100, rootTag: "Flesh", colliderTag: "Untagged");
        Step();
        Assert.True(_input.fireHold);
        Assert.Equal(Color.White, _crossHair.color);
    }

    [Fact]
    public void FleshColliderUnderAnUntaggedRootTintsButDoesNotFire()
    {
        Body(20, 100, rootTag: "Untagged", colliderTag: "Flesh");
        // Preset to true, so the check shows that the hit released the flag.
        _input.fireHold = true;
        Step();
        Assert.False(_input.fireHold);
        Assert.Equal(new Color(1, 0, 0, 1), _crossHair.color);
    }

    [Fact]
    public void PickButtonShowsOnlyWhileTheRayRestsOnSomethingUsable()
    {
        Wall(5, tag: "Usable");
        Step();
        Assert.True(_pickButton.activeSelf);

        ClearTargets();
        Step();
        Assert.True(_pickButton.activeSelf); // open sky changes nothing

        // A hit on something that is not usable hides the button, unlike a ray that hits nothing.
        Wall(8);
        Step();
        Assert.False(_pickButton.activeSelf);
    }

    [Fact]
    public void AimingEveryFrameAllocatesNothing()
    {
        Body(20, 100);
        // Stands behind the body, so the nearest hit stays the enemy.
        Wall(30);
        // Warm-up frames, so that one-time allocations on first use are not counted.
        Step(10);
        // Counts this thread only, so tests running on other threads cannot disturb the result.
        // The 200 frames measured include everything else that Step runs.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Step(200);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
