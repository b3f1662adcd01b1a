/*
 * Checks that stored view options reach the running player view. Rig builds a player with a chosen
 * gun and waits a second for the view to settle. Options are mostly stored before that call, with
 * one test changing the field of view afterwards. Tests then feed the mouse or stick for a frame
 * and compare look angles, or read the camera's vertical field of view.
 */
using System.Numerics;
using Fireline.Engine;
using Fireline.Game.Content;
using Fireline.Game.Mission;
using Fireline.Kit;

namespace Fireline.Game.Tests.Mission;

/// <summary>The player's view under the stored view options: invert Y, field of view, look speed down the sights.</summary>
public sealed class ViewOptionsTests : GroundTest
{
    private PlayerRig Rig(int gun = 0)
    {
        PlayerPrefs.SetString(GunCatalog.Guns[gun].ObjectName, "SOLD");
        var rig = PlayerRig.Build(SceneManager.GetActiveScene(), Vector3.Zero, firstWeapon: GunCatalog.Guns[gun].KitWeaponNumber);
        StepSeconds(1f);
        return rig;
    }

    [Theory]
    [InlineData(false, -1f)]
    [InlineData(true, 1f)]
    public void MouseDownLooksDownUnlessInvertYIsStored(bool invert, float sign)
    {
        if (invert) PlayerPrefs.SetInt(InputKeys.InvertMouseY, 1);
        var rig = Rig();
        float before = rig.MouseLook.ViewAngles.Y;
        // A positive Y means the mouse moved down. Without inversion the view angle must fall by
        // 100 pixels' worth of degrees, and with it rise by the same amount.
        Engine.Input.MouseDelta = new Vector2(0f, 100f);
        Step();
        Near(sign * 100f * PlayerInput.MouseDegreesPerPixel, rig.MouseLook.ViewAngles.Y - before, 0.01f);
    }

    [Fact]
    public void PadInvertYIsItsOwnSetting()
    {
        // Only the mouse's inversion is stored, so pushing the stick up must still raise the view.
        PlayerPrefs.SetInt(InputKeys.InvertMouseY, 1);
        var rig = Rig();
        float before = rig.MouseLook.ViewAngles.Y;
        Engine.Input.LookStick = new Vector2(0f, 1f);   // pushed up
        Step();
        Assert.True(rig.MouseLook.ViewAngles.Y > before);
    }

    /// <summary>
    /// The stored angle is horizontal and the camera's vertical, related at 16:9 by tan(v/2) =
    /// tan(h/2) / (16/9). For 70 degrees that is 0.700 / 1.778 = 0.394, an angle of 21.5 and so a
    /// view of 43.
    /// </summary>
    [Theory]
    [InlineData(null, 60f)]
    [InlineData(70f, 43.0f)]
    [InlineData(110f, 77.55f)]
    [InlineData(150f, 77.55f)]   // beyond the range: brought back to 110
    public void TheStoredHorizontalFieldOfViewSetsTheVerticalView(float? horizontal, float vertical)
    {
        if (horizontal is float h) PlayerPrefs.SetFloat(InputKeys.FieldOfView, h);
        var rig = Rig();
        Near(vertical, rig.Camera.fieldOfView, 0.1f);
    }

    [Fact]
    public void TheDefaultFieldOfViewSettingIsTodaysView()
    {
        Near(91.49f, InputOptions.DefaultHorizontalFov, 0.01f);
        PlayerPrefs.SetFloat(InputKeys.FieldOfView, InputOptions.DefaultHorizontalFov);
        Near(60f, InputOptions.VerticalFov, 1e-3f);
    }

    [Fact]
    public void AChangedFieldOfViewAppliesToARunningView()
    {
        var rig = Rig();
        // Changed after the rig is running, so the view must pick up the new value without being
        // rebuilt; 100 degrees across gives about 67.7 upright.
        PlayerPrefs.SetFloat(InputKeys.FieldOfView, 100f);
        StepSeconds(1f);
        Near(InputOptions.VerticalFromHorizontal(100f, 16f / 9f), rig.Camera.fieldOfView, 0.05f);
    }

    /// <summary>
    /// Share of the screen's half width that a point straight ahead moves by when the view turns by
    /// <paramref name="yawDegrees"/> with a vertical field of view of <paramref name="fov"/>.
    /// </summary>
    private static float ScreenShare(float yawDegrees, float fov) =>
        MathF.Tan(yawDegrees * Mathf.Deg2Rad) / (MathF.Tan(fov * Mathf.Deg2Rad * 0.5f) * (16f / 9f));

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void AScopeTurnsTheSameShareOfTheScreenPerPixelAsTheHipView(float ratio)
    {
        PlayerPrefs.SetFloat(InputKeys.AimSensitivityRatio, ratio);
        // FindIndex gives -1 when the catalogue has no sniper rifle, and the lookup in Rig would
        // then fail.
        int sniper = GunCatalog.Guns.ToList().FindIndex(g => g.Class == GunClass.SniperRifle);
        var rig = Rig(sniper);

        // Gives the yaw from the same 20-pixel movement, so hip and scope differ only in their
        // field of view.
        float Turn()
        {
            float before = rig.MouseLook.rotationX;
            Engine.Input.MouseDelta = new Vector2(20f, 0f);
            Step();
            return rig.MouseLook.rotationX - before;
        }

        float hipFov = rig.Camera.fieldOfView;
        float hip = ScreenShare(Turn(), hipFov);
        PlayerInput.Hold(Engine.Input, PlayerAction.Aim, true);
        // The zoom has to finish first, because the scope's field of view is read once and then
        // used for the turn that follows.
        StepSeconds(2f);
        float scopeFov = rig.Camera.fieldOfView;
        Assert.True(scopeFov < 20f, $"the scope has zoomed in ({scopeFov})");
        float scope = ScreenShare(Turn(), scopeFov);
        // Equal shares of the screen need fewer degrees in a narrow view: from 60 degrees down to
        // 20, about tan 10° / tan 30° = 0.31 times as many. The stored ratio scales that share, so
        // 0.5 halves it.
        Near(hip * ratio, scope, hip * 0.01f);
    }
}
