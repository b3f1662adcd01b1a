using System.Numerics;
using Fireline.Engine;

namespace Fireline.Kit;

/// <summary>
/// Aiming down the sights and the small view motions around it: the camera's field of view zooms while aiming,
/// the current weapon moves between its hip and sight positions, and the look-sway values follow the mouse.
/// The follow camera reads the bob and roll tuning from here and hands back the gun-down amount of a landing.
/// </summary>
public sealed class Ironsights : Behaviour
{
    public float defaultFov = 60f;
    /// <summary>The hip view follows the stored field of view setting, read again when it changes.</summary>
    public bool followFovSetting;
    public float zoomFov = 42f;
    /// <summary>Rate at which the field of view and the weapon position follow aiming, per second.</summary>
    public float zoomSpeed = 10f;

    /// <summary>Camera position bob: x sideways, y up, metres per unit of the walk animation.</summary>
    public Vector2 CameraPositionBobAmt = new(0.025f, 0.035f);
    /// <summary>Camera angle bob, degrees-ish per unit of the angle animation (x yaw, y pitch, z roll).</summary>
    public Vector3 CameraAngleBobAmt = new(0.02f, 0.025f, 0.02f);
    public float sprintStrafeRoll = 2.5f;
    public float walkStrafeRoll = 1.5f;
    public float lookRoll = 0.04f;
    public float slowLookRoll = 0.02f;
    public float swimLookRoll = 0.02f;
    public float rollReturnSpeed = 4f;
    public float rollReturnSpeedSwim = 2f;

    /// <summary>Drop of the gun while landing, given by the follow camera each frame.</summary>
    public float gunDown;
    /// <summary>Look sway: sideways follows the turn, raise follows the pitch change.</summary>
    public float side;
    public float raise;
    /// <summary>0 at the hip .. 1 on the sights.</summary>
    public float aimBlend;

    public FPSPlayer? fpsPlayer;
    public PlayerWeapons? playerWeapons;
    public SmoothMouseLook? mouseLook;
    public Camera? playerCamera;

    /// <summary>
    /// Look factor for a view of <paramref name="fov"/> degrees (vertical) against the hip view's: a degree of
    /// turn moves the middle of the picture by 1/tan(fov/2) of half the screen, so scaling the turn by the ratio
    /// of the tangents keeps the picture's speed per pixel. Down the sights (<paramref name="aimBlend"/> 1) the
    /// player's own ratio goes on top.
    /// </summary>
    public static float AimScale(float fov, float hipFov, float aimBlend, float ratio)
    {
        float zoom = MathF.Tan(Mathf.Clamp(fov, 1f, 179f) * Mathf.Deg2Rad * 0.5f) / MathF.Tan(Mathf.Clamp(hipFov, 1f, 179f) * Mathf.Deg2Rad * 0.5f);
        return zoom * Mathf.Lerp(1f, ratio, Mathf.Clamp01(aimBlend));
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (dt <= 0f) return;
        bool aiming = fpsPlayer != null && fpsPlayer.zoomed;
        aimBlend = Mathf.MoveTowards(aimBlend, aiming ? 1f : 0f, zoomSpeed * dt * 0.5f);

        if (mouseLook != null)
        {
            side = Mathf.Lerp(side, Mathf.Clamp(mouseLook.horizontalDelta * 0.05f, -1f, 1f), 8f * dt);
            raise = Mathf.Lerp(raise, Mathf.Clamp(mouseLook.verticalDelta * 0.05f, -1f, 1f), 8f * dt);
        }

        if (followFovSetting) defaultFov = InputOptions.VerticalFov;
        if (playerCamera != null)
        {
            var weapon = playerWeapons?.CurrentWeapon;
            float fov = aiming && weapon != null ? weapon.zoomFov : defaultFov;
            playerCamera.fieldOfView = Mathf.Lerp(playerCamera.fieldOfView, fov, zoomSpeed * dt);
            if (mouseLook != null) mouseLook.aimScale = AimScale(playerCamera.fieldOfView, defaultFov, aimBlend, InputOptions.AimSensitivityRatio);
        }

        var current = playerWeapons?.CurrentWeapon;
        if (current != null)
        {
            Vector3 p = PortableMath.Lerp(current.hipPosition, current.sightsPosition, Mathf.SmoothStep(0f, 1f, aimBlend));
            current.transform.localPosition = p + new Vector3(0f, gunDown, 0f);
        }
    }
}
