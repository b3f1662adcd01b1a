/*
 * Loads the real mission scene with a chosen gun, raises the sights through scripted input and
 * checks what the HUD still draws. Play prepares the gun and the scene, and Drawn reduces
 * visibility to one number. The first test follows the hip crosshair through aiming and third
 * person. The second measures the scope's opening in screen pixels from its ring blades, then uses
 * that circle to check that no HUD element reaches into it.
 */
using System.Numerics;
using Fireline.Engine;
using Fireline.Game.Content;
using Fireline.Game.Menus;
using Fireline.Game.Mission;
using Fireline.Game.Mission.Hud;
using Fireline.Game.Scenes;
using Fireline.Kit;

namespace Fireline.Game.Tests.Mission.Hud;

/// <summary>The mission's HUD with the sights up: no hip crosshair on the sights, nothing of the HUD inside the scope.</summary>
public sealed class AimHudTests : MissionTest
{
    /// <summary>
    /// Ownership and selection are stored before the scene loads, because the rig takes its weapon
    /// from them. The final assertion stops a test from running with another gun in hand.
    /// </summary>
    private MissionSceneParts Play(int gunIndex)
    {
        PlayerPrefs.SetString(GunCatalog.Guns[gunIndex].ObjectName, PlayerWeapons.OwnedMark);
        UIManager.weaponSelected = gunIndex;
        var parts = LoadMissionScene(0, 1);
        StepSeconds(2f);
        Assert.True(parts.Rig.Root.activeSelf);
        parts.Rig.Input.ScriptedInput = true;
        Assert.Same(parts.Rig.WeaponBehaviors[gunIndex], parts.Rig.Weapons.CurrentWeapon);
        return parts;
    }

    /// <summary>
    /// An inactive object gives 0 whatever its alpha, and a faded canvas group gives 0 though the
    /// object is still active.
    /// </summary>
    private static float Drawn(GameObject go) => CanvasGroup.AlphaOf(go.transform) * (go.activeInHierarchy ? 1f : 0f);

    [Fact]
    public void TheHipCrosshairGoesOnTheSightsAndStaysOverTheShoulder()
    {
        var parts = Play(1);
        var rig = parts.Rig;
        Assert.Equal(1f, Drawn(parts.CrossHair.gameObject));

        rig.Input.zoomHold = true;
        StepSeconds(1f);
        Assert.Equal(0f, Drawn(parts.CrossHair.gameObject));
        Assert.Equal(0f, Drawn(GameObject.Find("CrossHairShadow")!));

        rig.Input.zoomHold = false;
        StepSeconds(1f);
        Assert.Equal(1f, Drawn(parts.CrossHair.gameObject));

        // A one-frame tap enters third person first; aiming from there must leave the crosshair
        // fully drawn.
        rig.Input.toggleCameraDown = rig.Input.toggleCameraHold = true;
        Step();
        rig.Input.toggleCameraDown = rig.Input.toggleCameraHold = false;
        rig.Input.zoomHold = true;
        StepSeconds(2f);
        Assert.True(rig.CameraControl.thirdPersonActive);
        Assert.Equal(1f, Drawn(parts.CrossHair.gameObject));
    }

    [Fact]
    public void TheScopeIsRoundAndHoldsNothingOfTheHud()
    {
        var parts = Play(6);
        var rig = parts.Rig;
        rig.Input.zoomHold = true;
        StepSeconds(1.5f);
        var workings = rig.Weapons.CurrentWeapon!.gameObject.GetComponent<GunWorkings>()!;
        Assert.True(workings.ScopeShown);

        // The opening: the inner edges of the ring's blades, all at one distance from its middle and inside the screen.
        var cam = rig.Camera;
        var picture = workings.scopeView!.transform;
        var mid = cam.WorldToScreenPoint(picture.position);
        var centre = new Vector2(mid.X, mid.Y);
        // The smallest and largest radius over 360 directions: equal values mean a round opening.
        float least = float.MaxValue, most = 0f;
        for (int a = 0; a < 360; a++)
        {
            // Where a ray from the middle outwards first meets a blade, on the picture's plane.
            var dir = new Vector3(MathF.Cos(a * Mathf.Deg2Rad), MathF.Sin(a * Mathf.Deg2Rad), 0f);
            float edge = float.MaxValue;
            foreach (var blade in picture.GetComponentsInChildren<PrimitiveRenderer>())
            {
                if (!blade.gameObject.name.StartsWith("ring", StringComparison.Ordinal)) continue;
                var local = blade.transform.localPosition;
                // The unit vector from the blade's centre to the ring's middle, with depth dropped
                // so the work stays on the picture's plane.
                var inward = -Vector3.Normalize(local with { Z = 0f });
                float half = blade.transform.localScale.X * 0.5f;
                // Distance along dir to the blade's inner face (a line at |local| - half from the middle, facing in).
                float facing = Vector3.Dot(dir, -inward);
                // Skips blades behind the ray or edge-on to it, which also keeps the division
                // below away from zero.
                if (facing <= 1e-4f) continue;
                // With a blade centred 10 from the middle and a half width of 1, the inner face
                // lies at 9. A ray 60 degrees off has a facing of 0.5 and meets it at 18.
                float along = (local.Length() - half) / facing;
                var at = dir * along;
                var across = Vector3.Cross(inward, Vector3.UnitZ);
                // The face is only as long as the blade, so a crossing more than half its length
                // to the side is no hit.
                if (MathF.Abs(Vector3.Dot(at - local, across)) > blade.transform.localScale.Y * 0.5f) continue;
                // Blades overlap at their ends, so the nearest crossing is the visible edge. A
                // direction that meets no blade keeps float.MaxValue.
                edge = MathF.Min(edge, along);
            }
            var s = cam.WorldToScreenPoint(picture.TransformPoint(dir * edge));
            float r = Vector2.Distance(new Vector2(s.X, s.Y), centre);
            least = MathF.Min(least, r);
            most = MathF.Max(most, r);
        }
        Assert.True(most - least < 1.5f, $"the opening's edge runs from {least:0.0} to {most:0.0} px from its middle");
        Assert.True(centre.Y - most > 0f && centre.Y + most < Screen.height, "the opening is cut by the screen's edge");
        // The HUD's own radius has to match the measured one, here the middle of the two extremes.
        Near(parts.AimHud.ScopeRadius, (least + most) * 0.5f, 1.5f);

        // Nothing of the HUD is drawn inside it.
        var hud = GameObject.Find(MissionScene.HudCanvasName)!.GetComponent<Canvas>()!;
        foreach (var child in hud.transform.children)
        {
            var go = child.gameObject;
            if (Drawn(go) == 0f || go.GetComponent<RectTransform>() is not { } rect) continue;
            var box = hud.CanvasToScreen(rect.GetCanvasRect());
            // Boxes covering the whole screen are passed over, since their bounds say nothing
            // about where they draw.
            if (box.x <= 0f && box.y <= 0f && box.xMax >= Screen.width && box.yMax >= Screen.height) continue;
            // The gap from the scope's centre to the box on each axis, 0 when the centre lies
            // between its sides. A box from 300 to 400 with the centre at 250 gives 50.
            float dx = MathF.Max(MathF.Max(box.x - centre.X, 0f), centre.X - box.xMax);
            float dy = MathF.Max(MathF.Max(box.y - centre.Y, 0f), centre.Y - box.yMax);
            // Squared distances spare a root; the smallest radius is used, so an element may touch
            // the ring but not the opening.
            Assert.True(dx * dx + dy * dy >= least * least, $"{go.name} shows inside the scope");
        }
        Assert.Equal(0f, Drawn(parts.CrossHair.gameObject));
        Assert.Equal(0f, Drawn(GameObject.Find("Threat")!));
    }

    private static void Near(float expected, float actual, float tolerance) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected} ± {tolerance}, got {actual}");
}
