/*
 * Checks the visible motion of a held gun: the kick of a shot, the dip of a reload, the travel of
 * magazine and slide, the thrown cases and the light of the muzzle flash. Gun builds the whole rig
 * inside the weapon's setup callback and stores its parts in fields, so each test calls it before
 * pressing any input. The tests then step time and compare local positions with the starting ones,
 * since the motion works relative to the parents. Pitch and ActiveShells turn the rig's state into
 * numbers that can be checked.
 */
using System.Numerics;
using Fireline.Engine;

namespace Fireline.Kit.Tests.Weapons;

public class WeaponMotionTests : WeaponsTest
{
    /// <summary>
    /// Not zero on any axis, so a motion that returned the model to the origin instead of its own
    /// starting place would fail the checks.
    /// </summary>
    private static readonly Vector3 Rest = new(0.1f, -0.2f, 0.3f);
    private WeaponMotion _motion = null!;
    private Transform _model = null!;
    private Transform _magazine = null!;
    private Transform _slide = null!;
    private GameObject _flash = null!;

    /// <summary>One gun with a model holding a magazine and a slide, a flash, four pooled cases and the motion.</summary>
    private void Gun(Action<WeaponBehavior>? setup = null)
    {
        Own("Gun");
        Build(1, ("Gun", w =>
        {
            w.shotsPerSecond = 10f;
            w.bulletsPerClip = 30;
            w.maxAmmo = 90;
            w.reloadTime = 2f;
            // Runs after the values above, so a caller can override them, and still before the
            // first frame that Build steps.
            setup?.Invoke(w);
            var model = new GameObject("Model");
            model.transform.SetParent(w.transform, false);
            model.transform.localPosition = Rest;
            _model = model.transform;
            _magazine = Child(model, "magazine", new Vector3(0, -0.08f, 0.12f));
            _slide = Child(model, "slide", new Vector3(0, 0.05f, 0.05f));
            _flash = new GameObject("MuzzleFlash");
            _flash.transform.SetParent(model.transform, false);
            _flash.SetActive(false);
            w.muzzleFlash = _flash;
            var m = _motion = w.gameObject.AddComponent<WeaponMotion>();
            m.weapon = w;
            m.model = model.transform;
            m.magazineParts = new[] { _magazine };
            m.cyclingParts = new[] { _slide };
            m.cycleTravel = 0.03f;
            m.cycleTime = 0.1f;
            m.ejectionPort = new Vector3(0.02f, 0.04f, 0.09f);
            // Fewer cases than the shots of a one-second burst, so the pool test puts more shots
            // through than there are cases.
            m.shells = new Transform[4];
            for (int i = 0; i < 4; i++)
            {
                var shell = new GameObject($"Shell {i}");
                shell.transform.SetParent(w.transform, false);
                shell.SetActive(false);
                m.shells[i] = shell.transform;
            }
        }));
    }

    private static Transform Child(GameObject parent, string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = at;
        return go.transform;
    }

    /// <summary>Degrees the model's forward is turned down (negative: the muzzle is up).</summary>
    private static float Pitch(Transform t) => -MathF.Asin(Math.Clamp(Vector3.Transform(Vector3.UnitZ, t.localRotation).Y, -1f, 1f)) * 180f / MathF.PI;

    private int ActiveShells() => _motion.shells.Count(s => s.gameObject.activeSelf);

    private void Shoot()
    {
        Input.fireHold = true;
        Step();
        Input.fireHold = false;
    }

    [Fact]
    public void AShotKicksTheModelBackAndUpAndItSettlesAtRest()
    {
        Gun();
        Shoot();
        // Three frames after the shot are 0.05 s, half of the 0.1 s cycle, when the slide is away
        // from home and the kick still shows.
        Step(3);
        Assert.True(_model.localPosition.Z < Rest.Z - 0.01f, $"kicked back to {_model.localPosition.Z}");
        Assert.True(Pitch(_model) < -2f, $"muzzle up by {-Pitch(_model)} degrees");
        // The worked part runs back with the shot and is home again once the cycle is over.
        Assert.True(_slide.localPosition.Z < 0.05f - 0.01f);

        StepSeconds(0.6f);
        Assert.True(Vector3.Distance(_model.localPosition, Rest) < 1e-3f, $"settled at {_model.localPosition}");
        Assert.InRange(Pitch(_model), -0.1f, 0.1f);
        Assert.Equal(0.05f, _slide.localPosition.Z, 4);
    }

    [Fact]
    public void HeldFireKeepsTheGunKickedWithoutRunningAwayAndItComesBackAfter()
    {
        Gun();
        Input.fireHold = true;
        float furthest = 0f;
        for (int i = 0; i < 90; i++)
        {
            Step();
            furthest = MathF.Max(furthest, Rest.Z - _model.localPosition.Z);
        }
        Input.fireHold = false;
        Assert.True(Current.shotsFired >= 14);
        // The worst kick over 1.5 s, about 15 shots: the lower bound proves that the gun moved,
        // the upper one that kicks do not pile up from shot to shot.
        Assert.InRange(furthest, 0.02f, 0.12f);
        StepSeconds(0.8f);
        Assert.True(Vector3.Distance(_model.localPosition, Rest) < 1e-3f);
    }

    [Fact]
    public void AReloadDropsTheMagazineOutDipsTheGunAndSeatsItAgain()
    {
        Gun();
        Shoot();
        StepSeconds(0.5f);
        Input.reloadPress = true;
        Step();
        Input.reloadPress = false;
        Assert.True(Current.reloading);

        // Reaches 0.8 s of the 2 s reload, when the magazine is out and more than 0.15 below its
        // seat at -0.08.
        StepSeconds(0.8f);
        Assert.True(_magazine.localPosition.Y < -0.08f - 0.15f, $"magazine at {_magazine.localPosition.Y}");
        Assert.True(_model.localPosition.Y < Rest.Y - 0.04f, "the gun is lowered to reload");

        // Brings the total to about 2.4 s, leaving 0.4 s after the reload for the gun to rise
        // before it is compared with its rest position.
        StepSeconds(1.6f);
        Assert.False(Current.reloading);
        Assert.Equal(30, Current.bulletsLeft);
        Assert.True(Vector3.Distance(_magazine.localPosition, new Vector3(0, -0.08f, 0.12f)) < 1e-3f);
        Assert.True(Vector3.Distance(_model.localPosition, Rest) < 2e-3f);
    }

    [Fact]
    public void PuttingTheGunAwayMidReloadBringsItBackAtRest()
    {
        Gun();
        Shoot();
        Input.reloadPress = true;
        Step();
        Input.reloadPress = false;
        StepSeconds(0.7f);
        Current.gameObject.SetActive(false);
        Current.gameObject.SetActive(true);
        // Checked with no frame stepped since the gun was switched off, so the switch itself must
        // undo the dip and the magazine's travel and hide the cases. Easing back over later frames
        // would fail.
        Assert.Equal(Rest, _model.localPosition);
        Assert.Equal(new Vector3(0, -0.08f, 0.12f), _magazine.localPosition);
        Assert.Equal(0, ActiveShells());
    }

    [Fact]
    public void SpentCasesFlyOutToTheRightFallAndAreReusedFromThePool()
    {
        Gun();
        Shoot();
        Step();
        Assert.Equal(1, ActiveShells());
        var shell = _motion.shells.First(s => s.gameObject.activeSelf);
        // Vector3 is a value type, so this keeps the position of the present frame while the case
        // flies on.
        var start = shell.localPosition;
        Step(6);
        Assert.True(shell.localPosition.X > start.X + 0.05f, "thrown to the right");
        StepSeconds(0.5f);
        Assert.True(shell.localPosition.Y < start.Y, "falling");
        // Ends about 0.9 s after the shot, by which time the case must be hidden again.
        StepSeconds(0.3f);
        Assert.Equal(0, ActiveShells());

        // Ten shots through a pool of four: never more cases than the pool, no objects made.
        int children = Current.transform.children.Count;
        Input.fireHold = true;
        Step(60);
        Input.fireHold = false;
        Assert.True(Current.shotsFired >= 10);
        Assert.InRange(ActiveShells(), 1, 4);
        // The same number of children before and after the burst shows that no case was created
        // under the gun, even with more shots than the pool holds.
        Assert.Equal(children, Current.transform.children.Count);
    }

    [Fact]
    public void TheFlashLightsTheSurroundingsBrieflyAndGivesBackExactlyWhatItAdded()
    {
        var ambient = new Color(0.3f, 0.32f, 0.35f);
        // Set before the gun is built, so the flash has known values to add to and give back.
        RenderSettings.ambientLight = ambient;
        Gun();
        Shoot();
        Step();
        Assert.True(_flash.activeSelf);
        Assert.True(RenderSettings.ambientLight.R > ambient.R + 0.05f);
        Step(5);
        Assert.False(_flash.activeSelf);
        // Exact equality, so that no rounding error is left in the scene's light to build up shot
        // after shot.
        Assert.Equal(ambient, RenderSettings.ambientLight);

        // A scene that sets its own light during a flash keeps it.
        Shoot();
        Step();
        var scene = new Color(0.5f, 0.5f, 0.5f);
        // Changed while the flash is lit, so the end of the flash must notice that the light is no
        // longer the one it set and leave it alone.
        RenderSettings.ambientLight = scene;
        Step(5);
        Assert.Equal(scene, RenderSettings.ambientLight);
        RenderSettings.Reset();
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
            // Ten frames let the flash go out and the six frames between shots pass, so the next
            // press fires again.
            Step(10);
        }
        Assert.True(seen.Count >= 3, "the flash looks different from shot to shot");
    }
}
