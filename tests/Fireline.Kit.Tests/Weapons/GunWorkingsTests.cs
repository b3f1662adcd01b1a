/*
 * Checks how a gun's moving parts and muzzle flash follow its firing and reloading. Gun builds the
 * weapon and fills the fields the tests read later, so it has to run before Shoot or Reload. Those
 * two press scripted input for one frame, and the inherited Step and StepSeconds then move time on
 * before the part positions and the ambient light are compared with their starting values. The
 * ambient light is static state, so the test that changes it resets it in a finally block.
 */
using System.Numerics;
using Fireline.Engine;

namespace Fireline.Kit.Tests.Weapons;

public class GunWorkingsTests : WeaponsTest
{
    private static readonly Vector3 MagazineSeat = new(0, -0.08f, 0.12f);
    private static readonly Vector3 SlideHome = new(0, 0.05f, 0.05f);
    private GunWorkings _workings = null!;
    private Transform _magazine = null!;
    private Transform _slide = null!;
    private GameObject _flash = null!;

    /// <summary>One gun with a model holding a magazine and a slide, a flash, and its workings.</summary>
    private void Gun(float cycleDelay = 0f)
    {
        Own("Gun");
        Build(1, ("Gun", w =>
        {
            w.shotsPerSecond = 10f;
            w.bulletsPerClip = 30;
            w.maxAmmo = 90;
            w.reloadTime = 2f;
            var model = new GameObject("Model");
            model.transform.SetParent(w.transform, false);
            _magazine = Child(model, "magazine", MagazineSeat);
            _slide = Child(model, "slide", SlideHome);
            _flash = new GameObject("MuzzleFlash");
            _flash.transform.SetParent(model.transform, false);
            _flash.SetActive(false);
            w.muzzleFlash = _flash;
            var g = _workings = w.gameObject.AddComponent<GunWorkings>();
            g.weapon = w;
            g.magazineParts = new[] { _magazine };
            g.cyclingParts = new[] { _slide };
            g.cycleTravel = 0.03f;
            g.cycleTime = 0.1f;
            g.cycleDelay = cycleDelay;
        }));
    }

    private static Transform Child(GameObject parent, string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = at;
        return go.transform;
    }

    /// <summary>
    /// Leaves the trigger up but steps no further, so the caller sees the gun as it stands right
    /// after the firing frame; HoldFire would add a release frame.
    /// </summary>
    private void Shoot()
    {
        Input.fireHold = true;
        Step();
        Input.fireHold = false;
    }

    private void Reload()
    {
        Input.reloadPress = true;
        Step();
        Input.reloadPress = false;
        Assert.True(Current.reloading);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    public void AShotWorksTheSlideBackAndHomeAfterItsDelay(float delay)
    {
        Gun(delay);
        Shoot();
        float furthest = 0f;
        int framesBeforeMoving = 0;
        for (int i = 0; i < 60; i++)
        {
            Step();
            float back = SlideHome.Z - _slide.localPosition.Z;
            // Counts only the frames before the first movement: at 60 frames a second a delay of
            // 0.3 s is about 18 frames, and the check below accepts roughly 16 to 20.
            if (back < 1e-5f && furthest == 0f) framesBeforeMoving++;
            furthest = MathF.Max(furthest, back);
        }
        Assert.InRange(furthest, 0.02f, 0.0301f);
        Assert.InRange(framesBeforeMoving * Dt, delay - 2 * Dt, delay + 2 * Dt);
        // Exact equality: the slide must be put back on its home position, not left a rounding
        // error away.
        Assert.Equal(SlideHome, _slide.localPosition);
    }

    [Fact]
    public void AReloadDropsTheMagazineOutAndSeatsItBeforeTheEnd()
    {
        Gun();
        // Takes one round out, so the 30 checked at the end shows that the reload filled the
        // magazine.
        Shoot();
        StepSeconds(0.5f);
        Reload();
        StepSeconds(0.2f);
        Assert.True(_magazine.localPosition.Y > MagazineSeat.Y - 0.01f, "still seated as the gun goes down");
        // Now about 0.8 s into the 2 s reload; the next two waits reach 1.55 s, with the magazine
        // back in, and 2.15 s, past the end.
        StepSeconds(0.6f);
        Assert.True(_magazine.localPosition.Y < MagazineSeat.Y - 0.15f, $"magazine at {_magazine.localPosition.Y}");
        StepSeconds(0.75f);
        Assert.True(Current.reloading, "seated before the reload is over");
        Assert.True(Vector3.Distance(_magazine.localPosition, MagazineSeat) < 2e-3f);
        StepSeconds(0.6f);
        Assert.False(Current.reloading);
        Assert.Equal(30, Current.bulletsLeft);
    }

    [Fact]
    public void PuttingTheGunAwayMidReloadLeavesEverythingHome()
    {
        Gun();
        Shoot();
        Reload();
        StepSeconds(0.8f);
        // No frame is stepped between off and on or before the checks, so the parts must go home
        // in the switch itself, not in a later update.
        Current.gameObject.SetActive(false);
        Current.gameObject.SetActive(true);
        Assert.Equal(MagazineSeat, _magazine.localPosition);
        Assert.Equal(SlideHome, _slide.localPosition);
    }

    [Fact]
    public void TheFlashLightsTheSurroundingsBrieflyAndGivesBackExactlyWhatItAdded()
    {
        var ambient = new Color(0.3f, 0.32f, 0.35f);
        RenderSettings.ambientLight = ambient;
        try
        {
            Gun();
            Shoot();
            Step();
            Assert.True(_flash.activeSelf);
            Assert.True(RenderSettings.ambientLight.R > ambient.R + 0.05f);
            Step(5);
            Assert.False(_flash.activeSelf);
            Assert.Equal(ambient, RenderSettings.ambientLight);

            // A scene that sets its own light during a flash keeps it.
            Shoot();
            Step();
            var scene = new Color(0.5f, 0.5f, 0.5f);
            // Replaced while the flash is still lit: putting back the earlier colour would give
            // 0.3 red, and subtracting the added light would give less than 0.5, so neither passes
            // the check below.
            RenderSettings.ambientLight = scene;
            Step(5);
            Assert.Equal(scene, RenderSettings.ambientLight);

            // Put away with the flash lit: the light goes with it.
            RenderSettings.ambientLight = ambient;
            Shoot();
            Step();
            Current.gameObject.SetActive(false);
            Assert.Equal(ambient, RenderSettings.ambientLight);
        }
        finally { RenderSettings.Reset(); }
    }

    [Fact]
    public void EachShotTurnsTheFlashAfresh()
    {
        Gun();
        var seen = new HashSet<float>();
        for (int i = 0; i < 4; i++)
        {
            Shoot();
            Step();
            seen.Add(_flash.transform.localRotation.Z);
            Step(10);
        }
        // Four shots give at most four values; asking for three tolerates one repeat.
        Assert.True(seen.Count >= 3, "the flash looks different from shot to shot");
    }
}
