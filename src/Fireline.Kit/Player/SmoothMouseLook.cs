using System.Numerics;
using Fireline.Engine;

namespace Fireline.Kit;

/// <summary>
/// Turns the camera pivot from the look input: yaw without limit, pitch within limits, plus weapon recoil that
/// decays. In third person it only keeps the angles; the follow camera places the pivot itself. Nothing turns
/// while the game is paused or the time scale is 0.
/// </summary>
public sealed class SmoothMouseLook : Behaviour
{
    /// <summary>Look speed factor; 1 is the default feel (the mission sets it from the saved "sensitivity").</summary>
    public float sensitivity = 1f;
    /// <summary>
    /// Factor on the look input for the zoom, set each frame by the iron sights: the narrower the view, the
    /// slower it turns, so the picture moves at the same speed per pixel of mouse travel.
    /// </summary>
    public float aimScale = 1f;
    public float minimumY = -85f;
    public float maximumY = 85f;
    /// <summary>Fraction of the recoil left after one second.</summary>
    public float recoilRecovery = 0.002f;

    public InputControl? input;
    public FPSPlayer? fpsPlayer;

    /// <summary>Yaw, degrees (positive turns right).</summary>
    public float rotationX;
    /// <summary>Pitch, degrees (positive looks up).</summary>
    public float rotationY;
    /// <summary>Recoil kick: x adds to yaw, y to pitch.</summary>
    public float recoilX;
    public float recoilY;
    /// <summary>Yaw change of this frame, degrees; the gun sway and iron sights read it.</summary>
    public float horizontalDelta;
    public float verticalDelta;
    public Quaternion originalRotation = Quaternion.Identity;
    public Quaternion xQuaternion = Quaternion.Identity;
    public Quaternion yQuaternion = Quaternion.Identity;
    public bool thirdPerson;
    /// <summary>Third person, idle: the player looks around the standing character without turning it.</summary>
    public bool tpIdleCamRotate;
    public float playerMovedTime;

    /// <summary>Degrees of view turned per degree of look input: the sensitivity with the zoom allowed for.</summary>
    public float LookScale => sensitivity * aimScale;

    /// <summary>The view starts where the rig was turned when the player was placed.</summary>
    protected override void Start()
    {
        float yaw = transform.eulerAngles.Y;
        rotationX = yaw > 180f ? yaw - 360f : yaw;
        if (!thirdPerson) transform.rotation = ViewRotation;
    }

    protected override void Update()
    {
        horizontalDelta = 0f;
        verticalDelta = 0f;
        float dt = Time.deltaTime;
        if (Time.timeScale <= 0f || dt <= 0f || (fpsPlayer != null && (fpsPlayer.paused || fpsPlayer.IsDead))) return;

        float scale = LookScale;
        float lx = (input?.lookX ?? 0f) * scale + (input?.turnX ?? 0f);
        float ly = (input?.lookY ?? 0f) * scale + (input?.turnY ?? 0f);
        rotationX = Mathf.Repeat(rotationX + lx + 180f, 360f) - 180f;
        rotationY = Mathf.Clamp(rotationY + ly, minimumY, maximumY);
        horizontalDelta = lx;
        verticalDelta = ly;

        float keep = MathF.Pow(recoilRecovery, dt);
        recoilX *= keep;
        recoilY *= keep;
        if (MathF.Abs(recoilX) < 1e-4f) recoilX = 0f;
        if (MathF.Abs(recoilY) < 1e-4f) recoilY = 0f;

        if (!thirdPerson) transform.rotation = ViewRotation;
    }

    /// <summary>Yaw (x, -180..180) and pitch (y, up positive) of the view with the recoil on top, degrees.</summary>
    public Vector2 ViewAngles => new(
        Mathf.Repeat(rotationX + recoilX + 180f, 360f) - 180f,
        Mathf.Clamp(rotationY + recoilY, minimumY, maximumY));

    /// <summary>Where the view points: pitch and yaw with the recoil on top.</summary>
    public Quaternion ViewRotation =>
        VectorMath.Euler(-Mathf.Clamp(rotationY + recoilY, minimumY, maximumY), rotationX + recoilX, 0f);

    /// <summary>Points the view at a yaw and pitch at once (placing the player, tests).</summary>
    public void SetView(float yaw, float pitch)
    {
        rotationX = yaw;
        rotationY = Mathf.Clamp(pitch, minimumY, maximumY);
        recoilX = recoilY = 0f;
        if (!thirdPerson) transform.rotation = ViewRotation;
    }

    public void AddRecoil(float yaw, float pitch)
    {
        recoilX += yaw;
        recoilY += pitch;
    }
}
