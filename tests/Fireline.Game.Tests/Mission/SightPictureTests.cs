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
    private static bool Blocks(PrimitiveRenderer part, Vector3 from, Vector3 dir, float nearest = 0f)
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
        return near <= far && far > nearest;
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

    /// <summary>
    /// Share of the screen's middle third, from the sight line down to the bottom edge, that the gun and hands
    /// cover, sampled every 4 pixels by rays from the eye against the parts' boxes (what lies nearer than the near
    /// plane is not drawn, so it does not count).
    /// </summary>
    private static float LowerCentreCovered(PlayerRig rig)
    {
        var cam = rig.Camera;
        var eye = cam.transform;
        var parts = GunParts(rig);
        int covered = 0, all = 0;
        for (int py = Screen.height / 2 + 2; py < Screen.height; py += 4)
        for (int px = Screen.width / 3 + 2; px < Screen.width * 2 / 3; px += 4)
        {
            var ray = cam.ScreenPointToRay(new Vector2(px, py));
            all++;
            foreach (var p in parts)
                if (Blocks(p, eye.position, ray.direction, cam.nearClipPlane / Vector3.Dot(ray.direction, eye.forward))) { covered++; break; }
        }
        return (float)covered / all;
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

    private const int Smg = 1;

    [Fact]
    public void TheAimedSmgLeavesTheLowerCentreOpen()
    {
        Assert.Equal(GunClass.SubmachineGun, GunCatalog.Guns[Smg].Class);
        var rig = Drawn(Smg);
        Aim(rig);
        float covered = LowerCentreCovered(rig);
        Assert.True(covered <= 0.2f, $"the aimed SMG covers {covered:0.000} of the lower centre of the screen");
    }

    [Fact]
    public void TheAimedSmgFramesThePostAndTheTargetInItsAperture()
    {
        var rig = Drawn(Smg);
        Aim(rig);
        var cam = rig.Camera;
        var eye = cam.transform;
        var middle = new Vector2(Screen.width * 0.5f, Screen.height * 0.5f);
        Vector2 OnScreen(Vector3 world)
        {
            var s = cam.WorldToScreenPoint(world);
            Assert.True(s.Z > cam.nearClipPlane, $"{world} is not in front of the eye");
            return new Vector2(s.X, s.Y);
        }

        // The hole's edge: the inner face of each blade of the ring (a blade's own X runs outwards).
        var ring = new List<Vector2>();
        Transform? post = null;
        foreach (var r in GunParts(rig))
        {
            var t = r.transform;
            if (r.gameObject.name.StartsWith("rear sight ring", StringComparison.Ordinal))
                ring.Add(OnScreen(t.position - t.right * (t.localScale.X * 0.5f)));
            else if (r.gameObject.name == "front sight") post = t;
        }
        Assert.True(ring.Count >= 12, $"{ring.Count} blades in the rear aperture");
        var centre = Vector2.Zero;
        float hole = float.MaxValue;
        foreach (var p in ring) centre += p / ring.Count;
        foreach (var p in ring) hole = MathF.Min(hole, Vector2.Distance(p, middle));
        Assert.True(Vector2.Distance(centre, middle) < 1f, $"the aperture's middle is at {centre}, not on the aim");
        Assert.NotNull(post);
        var tip = OnScreen(post!.position + post.up * (post.localScale.Y * 0.5f));
        Assert.True(Vector2.Distance(tip, middle) < 1.5f, $"the front post's tip is at {tip}, not on the aim");

        // A soldier 8 m away with the aim on his chest: torso corners and the top of his head inside the hole.
        Vector3 aim = eye.position + eye.forward * 8f;
        foreach (var (x, y) in new[] { (-0.19f, -0.23f), (0.19f, -0.23f), (-0.19f, 0.23f), (0.19f, 0.23f), (-0.105f, 0.47f), (0.105f, 0.47f) })
        {
            float off = Vector2.Distance(OnScreen(aim + eye.right * x + eye.up * y), middle);
            Assert.True(off < hole, $"the soldier's outline at ({x}, {y}) lies {off:0} px off the aim, outside the {hole:0} px hole");
        }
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
