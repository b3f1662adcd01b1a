using System.Numerics;
using Fireline.Engine;
using Fireline.Kit;

namespace Fireline.Game.Mission;

/// <summary>
/// The player's own body, seen only in third person: it stands at the player's feet facing the player's way, lies
/// down when prone and squats when crouched, and holds the drawn gun in both hands, shouldered (a pistol out at
/// arm's length), its muzzle on the point the crosshair shows. That point is where a shot from the view lands,
/// for the shots leave from the camera. While the body shows, the first-person gun models are hidden; in first
/// person it is hidden and they show.
/// </summary>
public sealed class PlayerCharacter : Behaviour
{
    public CameraControl? cameraControl;
    public FPSRigidBodyWalker? walker;
    public PlayerWeapons? playerWeapons;
    /// <summary>Parent of the drawn parts; shown and hidden as a whole.</summary>
    public GameObject? model;
    /// <summary>When the camera last came back to first person.</summary>
    public float lastSwitchTime = -10f;

    /// <summary>The view the shots leave from, and the layers they hit.</summary>
    public Transform? view;
    public int aimMask = Physics.DefaultRaycastLayers;
    /// <summary>The arm joints the hands are put on the gun with.</summary>
    public Transform? shoulderL, shoulderR, elbowL, elbowR;
    /// <summary>One held copy per weapon of <see cref="heldFor"/>, each with its supporting hand's point in gun space.</summary>
    public WeaponBehavior[] heldFor = Array.Empty<WeaponBehavior>();
    public GameObject[] heldGuns = Array.Empty<GameObject>();
    public Vector3[] supportHands = Array.Empty<Vector3>();
    public bool[] heldOut = Array.Empty<bool>();

    /// <summary>How far the aim looks for something to land on, metres.</summary>
    public const float AimReach = 200f;
    /// <summary>Where the gun's grip sits at a level aim, body space: shouldered, or a pistol held out.</summary>
    public static readonly Vector3 ShoulderedGrip = new(0.13f, 1.5f, 0.22f);
    public static readonly Vector3 HeldOutGrip = new(0.07f, 1.45f, 0.45f);
    /// <summary>The point between the shoulders the arms swing the gun about.</summary>
    private static readonly Vector3 ShoulderLine = new(0f, 1.44f, 0f);
    /// <summary>The shooting hand's hold on the grip, gun space.</summary>
    private static readonly Vector3 GripHold = new(0f, -0.035f, 0f);

    /// <summary>Where the crosshair's shot lands this frame (meaningful while the body shows).</summary>
    public Vector3 AimPoint { get; private set; }
    /// <summary>The gun held now, if any.</summary>
    public GameObject? HeldGun { get; private set; }

    protected override void LateUpdate()
    {
        if (cameraControl == null || walker == null) return;
        bool shown = cameraControl.thirdPersonActive;
        if (model != null && model.activeSelf != shown) model.SetActive(shown);
        var weapons = playerWeapons?.weaponOrder;
        if (weapons != null)
            for (int i = 0; i < weapons.Length; i++)
                if (weapons[i].viewModel is { } vm && vm.activeSelf == shown) vm.SetActive(!shown);
        if (!shown) return;

        var player = walker.transform;
        float yaw = player.eulerAngles.Y;
        Vector3 feet = player.position - new Vector3(0f, walker.CapsuleHeight * 0.5f, 0f);
        var t = transform;
        if (walker.prone)
        {
            // Face down, head forward, the middle of the body over the capsule.
            Quaternion turn = VectorMath.Euler(0f, yaw, 0f);
            t.SetPositionAndRotation(feet + new Vector3(0f, 0.15f, 0f) - Vector3.Transform(VectorMath.Forward, turn) * 0.85f,
                turn * VectorMath.Euler(85f, 0f, 0f));
            t.localScale = Vector3.One;
        }
        else
        {
            t.SetPositionAndRotation(feet, VectorMath.Euler(0f, yaw, 0f));
            float squat = walker.crouched ? walker.crouchHeight / walker.standingHeight : 1f;
            t.localScale = new Vector3(1f, squat, 1f);
        }
        if (view != null) AimPoint = FindAimPoint(view, aimMask);
        HoldGun();
    }

    /// <summary>Where a shot along the view's forward direction lands, or a point far along it.</summary>
    public static Vector3 FindAimPoint(Transform view, int mask)
    {
        Vector3 from = view.position, forward = view.forward;
        return Physics.Raycast(from, forward, out var hit, AimReach, mask) ? hit.point : from + forward * AimReach;
    }

    /// <summary>Shows the current weapon's held copy, turned on the aim point, and puts both hands on it.</summary>
    private void HoldGun()
    {
        var current = playerWeapons?.CurrentWeapon;
        int held = -1;
        for (int i = 0; i < heldGuns.Length; i++)
        {
            bool on = i < heldFor.Length && ReferenceEquals(heldFor[i], current);
            if (on) held = i;
            if (heldGuns[i].activeSelf != on) heldGuns[i].SetActive(on);
        }
        HeldGun = held >= 0 ? heldGuns[held] : null;
        if (held < 0 || model == null) return;

        // Everything in the body's own space, where the joints keep their rest pivots.
        var body = model.transform;
        Vector3 aim = body.InverseTransformPoint(AimPoint);
        Vector3 toAim = aim - ShoulderLine;
        float flat = MathF.Sqrt(toAim.X * toAim.X + toAim.Z * toAim.Z);
        // The arms swing the gun up and down and a little to the side; the body turns for the rest.
        float pitch = Mathf.Clamp(MathF.Atan2(toAim.Y, MathF.Max(flat, 0.01f)) * Mathf.Rad2Deg, -60f, 60f);
        float side = toAim.Z > 0.05f ? Mathf.Clamp(MathF.Atan2(toAim.X, toAim.Z) * Mathf.Rad2Deg, -30f, 30f) : 0f;
        Quaternion swing = VectorMath.Euler(-pitch, side, 0f);
        Vector3 grip = ShoulderLine + Vector3.Transform((heldOut[held] ? HeldOutGrip : ShoulderedGrip) - ShoulderLine, swing);
        Vector3 along = aim - grip;
        Quaternion turn = along.LengthSquared() > 1f && Vector3.Dot(Vector3.Normalize(along), Vector3.Transform(VectorMath.Forward, swing)) > 0.7f
            ? VectorMath.LookRotation(along, Vector3.Transform(VectorMath.Up, swing))
            : swing;
        var gun = heldGuns[held].transform;
        gun.localPosition = grip;
        gun.localRotation = turn;

        Reach(shoulderR, elbowR, grip + Vector3.Transform(GripHold, turn), new Vector3(1f, -0.5f, -0.3f));
        Reach(shoulderL, elbowL, grip + Vector3.Transform(supportHands[held], turn), new Vector3(-0.4f, -1f, 0f));
    }

    /// <summary>
    /// Turns an arm so its hand (the forearm's far end) comes to <paramref name="hand"/>, body space, the elbow
    /// bending towards <paramref name="pole"/>; a point out of reach gets the arm stretched towards it.
    /// </summary>
    private static void Reach(Transform? shoulder, Transform? elbow, Vector3 hand, Vector3 pole)
    {
        if (shoulder == null || elbow == null) return;
        bool left = shoulder.localPosition.X < 0f;
        Vector3 s = Rest(left, RestShoulder), e0 = Rest(left, RestElbow), h0 = Rest(left, RestHand);
        float a = Vector3.Distance(s, e0), b = Vector3.Distance(e0, h0);
        Vector3 reach = hand - s;
        float d = Mathf.Clamp(reach.Length(), MathF.Abs(a - b) + 1e-3f, a + b - 1e-3f);
        Vector3 dir = reach.NormalizedOrZero();
        if (dir == Vector3.Zero) return;
        Vector3 bend = pole - dir * Vector3.Dot(pole, dir);
        bend = bend.NormalizedOrZero();
        if (bend == Vector3.Zero) bend = Vector3.Normalize(Vector3.Cross(dir, VectorMath.Right));
        float cos = Mathf.Clamp((a * a + d * d - b * b) / (2f * a * d), -1f, 1f);
        Vector3 e = s + dir * (a * cos) + bend * (a * MathF.Sqrt(1f - cos * cos));
        Vector3 h = s + dir * d;
        Quaternion upper = FromTo(e0 - s, e - s);
        Quaternion lower = FromTo(Vector3.Transform(h0 - e0, upper), h - e);
        shoulder.localRotation = upper;
        elbow.localRotation = Quaternion.Normalize(Quaternion.Inverse(upper) * lower * upper);
    }

    private static readonly Vector3 RestShoulder = new(0.23f, 1.44f, 0f);
    private static readonly Vector3 RestElbow = new(0.24f, 1.16f, 0f);
    /// <summary>The forearm's far end, where the body's hand is.</summary>
    private static readonly Vector3 RestHand = new(0.09f, 1.12f, 0.31f);

    private static Vector3 Rest(bool left, Vector3 right) => left ? new Vector3(-right.X, right.Y, right.Z) : right;

    /// <summary>The shortest turn that takes direction <paramref name="from"/> to <paramref name="to"/>.</summary>
    internal static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        Vector3 f = from.NormalizedOrZero(), g = to.NormalizedOrZero();
        float dot = Vector3.Dot(f, g);
        if (dot > 0.99999f) return Quaternion.Identity;
        if (dot < -0.99999f)
        {
            Vector3 axis = Vector3.Cross(f, VectorMath.Right);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(f, VectorMath.Up);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        Vector3 c = Vector3.Cross(f, g);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + dot));
    }
}

/// <summary>
/// Keeps the auto-fire aim ray at the player's head, turned the way the camera looks; in third person, turned on
/// the point the crosshair shows, so what the ray meets is what a shot would. The head sits inside the player's
/// own colliders, which rays starting inside do not hit, so the ray never stops on the player even while the
/// third-person camera is behind the body.
/// </summary>
public sealed class ViewAimRay : Behaviour
{
    public Transform? view;
    public PlayerCharacter? body;

    protected override void LateUpdate()
    {
        if (view == null) return;
        if (body != null && body.cameraControl is { thirdPersonActive: true })
        {
            Vector3 to = PlayerCharacter.FindAimPoint(view, body.aimMask) - transform.position;
            if (to.LengthSquared() > 0.25f && Vector3.Dot(to, view.forward) > 0f)
            {
                transform.rotation = VectorMath.LookRotation(to, view.up);
                return;
            }
        }
        transform.rotation = view.rotation;
    }
}
