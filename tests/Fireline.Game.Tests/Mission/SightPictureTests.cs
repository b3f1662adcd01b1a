using System.Numerics;
using Fireline.Engine;
using Fireline.Game.Content;
using Fireline.Game.Mission;
using Fireline.Kit;

namespace Fireline.Game.Tests.Mission;

/// <summary>
/// What the eye sees down each gun's sights, measured from the drawn parts: how much of a soldier on the aim point
/// stays in view, whether the shooting hand shows, and where a spent case lands on the picture.
/// </summary>
public class SightPictureTests : GroundTest
{
    private PlayerRig Drawn(int gunIndex)
    {
        PlayerPrefs.SetString(GunCatalog.Guns[gunIndex].ObjectName, "SOLD");
        var rig = PlayerRig.Build(SceneManager.GetActiveScene(), Vector3.Zero, firstWeapon: gunIndex + 1);
        rig.Input.ScriptedInput = true;
        StepSeconds(1.5f);
        return rig;
    }

    private void Aim(PlayerRig rig)
    {
        rig.Input.zoomHold = true;
        StepSeconds(1.5f);
        Assert.Equal(1f, rig.Ironsights.aimBlend);
    }

    /// <summary>The drawn parts of the gun in the hands (and the hands), active and opaque ones (glass is seen through).</summary>
    private static List<PrimitiveRenderer> GunParts(PlayerRig rig)
    {
        var parts = new List<PrimitiveRenderer>();
        foreach (var r in rig.Weapons.CurrentWeapon!.viewModel!.GetComponentsInChildren<PrimitiveRenderer>())
            if (r.enabled && r.gameObject.activeInHierarchy && r.color.A >= 0.999f) parts.Add(r);
        return parts;
    }

    /// <summary>Whether a ray from the eye meets a part's box (round parts by the box round them: a little generous).</summary>
    private static bool Blocks(PrimitiveRenderer part, Vector3 from, Vector3 dir)
    {
        Matrix4x4.Invert(part.transform.localToWorldMatrix, out var inv);
        var o = Vector3.Transform(from, inv);
        var d = Vector3.TransformNormal(dir, inv);
        float near = float.NegativeInfinity, far = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z, da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            if (MathF.Abs(da) < 1e-9f)
            {
                if (MathF.Abs(oa) > 0.5f) return false;
                continue;
            }
            float t0 = (-0.5f - oa) / da, t1 = (0.5f - oa) / da;
            if (t0 > t1) (t0, t1) = (t1, t0);
            near = MathF.Max(near, t0);
            far = MathF.Min(far, t1);
        }
        return near <= far && far > 0f;
    }

    /// <summary>
    /// Share of a soldier 8 m down the aim, the aim point on his chest, that no part of the gun covers: his head
    /// and torso, or (<paramref name="legs"/>) his legs down to the feet.
    /// </summary>
    private static float TargetInView(PlayerRig rig, bool legs = false)
    {
        var eye = rig.Camera.transform;
        var parts = GunParts(rig);
        Vector3 aim = eye.position + eye.forward * 8f;
        int seen = 0, all = 0;
        // Torso 0.38 x 0.46 m with the aim point at its middle, and the head 0.21 m above its top.
        for (int ix = 0; ix <= 8; ix++)
        for (int iy = 0; iy <= 12; iy++)
        {
            float x = -0.19f + 0.38f * ix / 8f, y = legs ? -1.25f + 1.02f * iy / 12f : -0.23f + 0.7f * iy / 12f;
            if (y > 0.23f && MathF.Abs(x) > 0.105f) continue;
            var point = aim + eye.right * x + eye.up * y;
            var dir = Vector3.Normalize(point - eye.position);
            all++;
            bool covered = false;
            foreach (var p in parts)
                if (Blocks(p, eye.position, dir)) { covered = true; break; }
            if (!covered) seen++;
        }
        return (float)seen / all;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void TheTargetStaysInViewOverEverySight(int gun)
    {
        var rig = Drawn(gun);
        Aim(rig);
        float seen = TargetInView(rig);
        Assert.True(seen >= 0.75f, $"{GunCatalog.Guns[gun].DisplayName}: {seen:0.00} of the target in view");
    }

    public enum Pose { Hip, Sights, Reloading }

    [Theory]
    [InlineData(Pose.Hip)]
    [InlineData(Pose.Sights)]
    [InlineData(Pose.Reloading)]
    public void ThePistolIsInAGlovedHandInEveryPose(Pose pose)
    {
        var rig = Drawn(0);
        if (pose == Pose.Sights) Aim(rig);
        if (pose == Pose.Reloading)
        {
            var w = rig.Weapons.CurrentWeapon!;
            w.bulletsLeft = 3;
            rig.Input.reloadPress = true;
            Step();
            rig.Input.reloadPress = false;
            StepSeconds(w.reloadTime * 0.5f);
            Assert.True(w.reloading);
        }
        int shown = 0;
        foreach (var r in GunParts(rig))
        {
            if (!r.gameObject.name.StartsWith("right hand", StringComparison.Ordinal)) continue;
            var s = rig.Camera.WorldToScreenPoint(r.transform.position);
            if (s.Z > rig.Camera.nearClipPlane && s.X >= 0 && s.X <= Screen.width && s.Y >= 0 && s.Y <= Screen.height) shown++;
        }
        Assert.True(shown > 0, $"no part of the shooting hand is on the screen ({pose})");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(5)]
    public void ASpentCaseFliesAwayFromTheEye(int gun)
    {
        var rig = Drawn(gun);
        Aim(rig);
        rig.Input.fireHold = true;
        Step();
        rig.Input.fireHold = false;
        var eye = rig.Camera.transform;
        Transform? thrown = null;
        float start = 0f, nearest = float.MaxValue;
        for (int i = 0; i < 40; i++)
        {
            Step();
            if (thrown == null)
            {
                foreach (var r in GameObject.Find("Spent Cases")!.GetComponentsInChildren<PrimitiveRenderer>())
                    if (r.enabled) { thrown = r.transform; start = Vector3.Distance(thrown.position, eye.position); }
                continue;
            }
            if (!thrown.gameObject.GetComponent<PrimitiveRenderer>()!.enabled) break;
            nearest = MathF.Min(nearest, Vector3.Distance(thrown.position, eye.position));
        }
        Assert.NotNull(thrown);
        Assert.True(nearest >= start, $"the case came to {nearest:0.000} m of the eye from {start:0.000} m");
    }
}
