/*
 * Measures the third-person view from the drawn parts: where the body falls on the screen, where a
 * shot lands and how the hands meet the gun. Each test starts with ThirdPerson, which builds a
 * rig, switches the camera over its scripted input and returns once the view has had time to
 * settle. ScreenBox then projects the body into pixels to be held against Centre and
 * CrosshairHalf, while the hand and muzzle checks work in world space from the model's own points.
 */
using System.Numerics;
using Fireline.Engine;
using Fireline.Game.Content;
using Fireline.Game.Mission;
using Fireline.Kit;

namespace Fireline.Game.Tests.Mission;

/// <summary>The third-person body as the camera frames it: the gun in its hands, on the crosshair, off to one side.</summary>
public class PlayerCharacterTests : GroundTest
{
    /// <summary>Half the crosshair's size on a 1280x720 screen, pixels.</summary>
    private const float CrosshairHalf = 24f;

    /// <summary>
    /// The index counts from zero in GunCatalog.Guns while firstWeapon is one higher, so gun 2 is
    /// built with firstWeapon 3. The gun's SOLD entry is stored before the rig is built.
    /// </summary>
    private PlayerRig ThirdPerson(int gunIndex, bool aimed)
    {
        PlayerPrefs.SetString(GunCatalog.Guns[gunIndex].ObjectName, "SOLD");
        var rig = PlayerRig.Build(SceneManager.GetActiveScene(), Vector3.Zero, firstWeapon: gunIndex + 1);
        rig.Input.ScriptedInput = true;
        // Something to land on well beyond the body.
        Wall(new Vector3(0, 2, 20), new Vector3(40, 8, 1));
        StepSeconds(1f);
        // Both camera inputs go up for one step and down again, so the rig gets a single press and
        // not a lasting hold. Aiming starts only after that.
        rig.Input.toggleCameraDown = rig.Input.toggleCameraHold = true;
        Step();
        rig.Input.toggleCameraDown = rig.Input.toggleCameraHold = false;
        rig.Input.zoomHold = aimed;
        StepSeconds(3f);
        Assert.True(rig.CameraControl.thirdPersonActive);
        return rig;
    }

    /// <summary>The screen rectangle the body's drawn parts cover, clipped to the screen.</summary>
    private static (float MinX, float MinY, float MaxX, float MaxY) ScreenBox(PlayerRig rig)
    {
        // The limits start inside out so that the first corner in front of the camera replaces
        // them all. With no such corner the clamped result is (width, height, 0, 0).
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var r in rig.Body.GetComponentsInChildren<PrimitiveRenderer>())
        {
            var m = r.transform.localToWorldMatrix;
            for (int c = 0; c < 8; c++)
            {
                // The low three bits of c choose the side on each axis of a unit box: c = 5 is
                // binary 101 and gives (0.5, -0.5, 0.5). The matrix supplies the part's real size
                // and place.
                var corner = new Vector3((c & 1) - 0.5f, ((c >> 1) & 1) - 0.5f, ((c >> 2) & 1) - 0.5f);
                var s = rig.Camera.WorldToScreenPoint(Vector3.Transform(corner, m));
                // A corner at or behind the camera has no usable screen position and would stretch
                // the box wrongly.
                if (s.Z <= 0f) continue;
                minX = MathF.Min(minX, s.X); maxX = MathF.Max(maxX, s.X);
                minY = MathF.Min(minY, s.Y); maxY = MathF.Max(maxY, s.Y);
            }
        }
        return (Math.Clamp(minX, 0, Screen.width), Math.Clamp(minY, 0, Screen.height), Math.Clamp(maxX, 0, Screen.width), Math.Clamp(maxY, 0, Screen.height));
    }

    private static Vector2 Centre => new(Screen.width * 0.5f, Screen.height * 0.5f);

    [Theory]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(5, true)]
    public void TheCrosshairSitsOnTheShotsLandingPointBesideTheBodyAndTheHeldGunPointsThere(int gun, bool aimed)
    {
        var rig = ThirdPerson(gun, aimed);
        var w = rig.Weapons.CurrentWeapon!;
        // The middle of the cone, and the view held still for the picture.
        w.spread = 0f;
        w.recoilPitch = w.recoilYaw = 0f;
        rig.Input.fireHold = true;
        Step();
        rig.Input.fireHold = false;
        Step();
        Assert.True(w.lastShotHit, "the shot lands on the wall ahead");
        var landed = rig.Camera.WorldToScreenPoint(w.lastHit.point);
        Assert.True(Vector2.Distance(new Vector2(landed.X, landed.Y), Centre) < 3f, $"shot landed at {landed} on the screen");

        var box = ScreenBox(rig);
        // Being wholly past one edge of the crosshair square is enough. At 1280x720 that means
        // MinX over 664, MaxX under 616, MinY over 384 or MaxY under 336.
        bool clear = box.MinX > Centre.X + CrosshairHalf || box.MaxX < Centre.X - CrosshairHalf
            || box.MinY > Centre.Y + CrosshairHalf || box.MaxY < Centre.Y - CrosshairHalf;
        Assert.True(clear, $"the body {box} lies under the crosshair");

        var held = rig.Character.HeldGun!;
        Assert.True(held.activeInHierarchy);
        Assert.Equal("Held " + GunCatalog.Guns[gun].ObjectName, held.name);
        var muzzle = held.transform.TransformPoint(GunCatalog.Guns[gun].Model.Muzzle);
        // The line is taken from the muzzle, not the camera: the two stand apart, so their
        // directions to the same landing point differ.
        float off = VectorMath.Angle(held.transform.forward, w.lastHit.point - muzzle);
        Assert.True(off < 2f, $"the held gun points {off:0.0} degrees off the landing point");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(5)]
    public void OverTheShoulderTheBodyStaysToOneSideAndUnderASixthOfTheScreen(int gun)
    {
        var rig = ThirdPerson(gun, aimed: true);
        var box = ScreenBox(rig);
        // At 1280x720 the screen has 921600 pixels, so the box must stay under 153600, for example
        // 640 by 240.
        float area = (box.MaxX - box.MinX) * (box.MaxY - box.MinY) / (Screen.width * Screen.height);
        Assert.True(area < 1f / 6f, $"the body covers {area:0.000} of the screen ({box})");
        // Only left or right counts here; a body wholly above or below the crosshair would not
        // pass.
        Assert.True(box.MaxX < Centre.X - CrosshairHalf || box.MinX > Centre.X + CrosshairHalf, $"the body {box} is not to one side");
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(3, false)]
    [InlineData(6, false)]
    public void TheHeldGunIsInBothHands(int gun, bool aimed)
    {
        var rig = ThirdPerson(gun, aimed);
        var model = GunCatalog.Guns[gun].Model;
        var held = rig.Character.HeldGun!.transform;
        // Gives the middle of the first drawn part with that exact name. A missing part throws
        // with its name, so a renamed hand fails the test plainly.
        Vector3 Part(string name)
        {
            foreach (var r in rig.Body.GetComponentsInChildren<PrimitiveRenderer>())
                if (r.gameObject.name == name) return r.transform.position;
            throw new InvalidOperationException(name);
        }
        // The hands are boxes about 9 cm long: their middles lie that close to the grip and the fore-end.
        float right = Vector3.Distance(Part("hand R"), held.TransformPoint(new Vector3(0f, -0.035f, 0f)));
        float left = Vector3.Distance(Part("hand L"), held.TransformPoint(model.SupportHand));
        Assert.True(right < 0.06f, $"the shooting hand is {right:0.00} m from the grip");
        Assert.True(left < 0.08f, $"the other hand is {left:0.00} m from the gun");
        foreach (var r in rig.Body.GetComponentsInChildren<PrimitiveRenderer>())
            Assert.False(r.gameObject.name.StartsWith("rifle ", StringComparison.Ordinal), "the soldiers' rifle is not on the player");
    }
}
