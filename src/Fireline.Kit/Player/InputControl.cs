using System.Numerics;
using Fireline.Engine;

namespace Fireline.Kit;

/// <summary>
/// The player's input state for this frame, read by the walker, weapons, camera and auto-fire.
/// Filled from the engine's input every frame; while auto-fire is switched on, <see cref="fireHold"/> is left
/// to the auto-fire component. The player's own fire control goes to <see cref="fireControlHold"/> in any case,
/// and the current weapon fires while either is set, so auto-fire is an assist on top of firing at will.
/// <para>
/// It must update before the components that read it: the player builder adds it as the first component of the
/// first object of the rig. With <see cref="ScriptedInput"/> set the devices are not read at all and a test or
/// the autopilot writes the fields itself before each frame.
/// </para>
/// </summary>
public sealed class InputControl : Behaviour
{
    /// <summary>Set by the mission's auto-fire switch; while true the kit does not write <see cref="fireHold"/>.</summary>
    public static bool FireHeldByAutoFire;

    /// <summary>Degrees of look per pixel of mouse travel before the look sensitivity.</summary>
    public const float MouseDegreesPerPixel = 0.15f;
    /// <summary>Degrees per second of a fully pushed look stick before the look sensitivity.</summary>
    public const float StickDegreesPerSecond = 140f;
    private const int LeftButton = 0, RightButton = 1;

    /// <summary>Devices are not read; whoever drives the player writes the fields (tests, the autopilot).</summary>
    public bool ScriptedInput;

    /// <summary>The trigger as auto-fire holds it (or the player's fire control while auto-fire is off).</summary>
    public bool fireHold;
    /// <summary>The player's own fire control, whatever auto-fire does.</summary>
    public bool fireControlHold;
    public bool firePress;
    public bool zoomHold;
    public bool zoomPress;
    public bool reloadPress;
    public bool jumpPress;
    public bool jumpHold;
    public bool crouchPress;
    public bool crouchHold;
    public bool pronePress;
    public bool sprintHold;
    public bool leanLeftHold;
    public bool leanRightHold;
    public bool usePress;
    public bool grenadeHold;
    public bool meleePress;
    public bool toggleCameraDown;
    public bool toggleCameraHold;
    public bool selectNextPress;
    public bool selectPrevPress;
    /// <summary>Weapon number pressed this frame (1-9), or 0.</summary>
    public int selectWeaponNumber;
    /// <summary>Strafe (-1 left .. 1 right) and forward (-1 back .. 1 forward).</summary>
    public float moveX;
    public float moveY;
    /// <summary>Look input this frame, in degrees before sensitivity (x turns right, y looks up).</summary>
    public float lookX;
    public float lookY;
    /// <summary>The "Mouse Scroll Wheel" axis.</summary>
    public float scrollAxis;

    /// <summary>The current weapon's trigger: held by auto-fire or by the player.</summary>
    public bool TriggerHeld => fireHold || fireControlHold;

    protected override void Update()
    {
        if (ScriptedInput) return;
        ReadDevices(Fireline.Engine.Engine.Current.Input);
    }

    /// <summary>One frame of keyboard, mouse and gamepad into the fields.</summary>
    public void ReadDevices(InputState input)
    {
        fireControlHold = input.GetMouseButton(LeftButton);
        if (!FireHeldByAutoFire) fireHold = fireControlHold;
        firePress = input.GetMouseButtonDown(LeftButton);
        zoomHold = input.GetMouseButton(RightButton);
        zoomPress = input.GetMouseButtonDown(RightButton);
        reloadPress = input.GetKeyDown(Key.R);
        jumpPress = input.GetKeyDown(Key.Space);
        jumpHold = input.GetKey(Key.Space);
        crouchPress = input.GetKeyDown(Key.C);
        crouchHold = input.GetKey(Key.C);
        pronePress = input.GetKeyDown(Key.Z);
        sprintHold = input.GetKey(Key.LeftShift);
        leanLeftHold = input.GetKey(Key.Q);
        leanRightHold = input.GetKey(Key.E);
        usePress = input.GetKeyDown(Key.F);
        grenadeHold = false;
        meleePress = false;
        toggleCameraDown = input.GetKeyDown(Key.V);
        toggleCameraHold = input.GetKey(Key.V);

        selectWeaponNumber = 0;
        for (int k = 0; k < 9; k++)
            if (input.GetKeyDown(Key.Alpha1 + k)) { selectWeaponNumber = k + 1; break; }
        scrollAxis = input.MouseWheel;
        selectNextPress = scrollAxis < 0f;
        selectPrevPress = scrollAxis > 0f;

        float x = (input.GetKey(Key.D) ? 1f : 0f) - (input.GetKey(Key.A) ? 1f : 0f);
        float y = (input.GetKey(Key.W) ? 1f : 0f) - (input.GetKey(Key.S) ? 1f : 0f);
        Vector2 stick = input.MoveStick;
        if (MathF.Abs(stick.X) > MathF.Abs(x)) x = stick.X;
        if (MathF.Abs(stick.Y) > MathF.Abs(y)) y = stick.Y;
        moveX = Mathf.Clamp(x, -1f, 1f);
        moveY = Mathf.Clamp(y, -1f, 1f);

        // Screen Y grows downwards, so moving the mouse up looks up. The stick turns at a rate in real time,
        // so looking around still works while the game runs slowed.
        float dt = Time.unscaledDeltaTime;
        lookX = input.MouseDelta.X * MouseDegreesPerPixel + input.LookStick.X * StickDegreesPerSecond * dt;
        lookY = -input.MouseDelta.Y * MouseDegreesPerPixel + input.LookStick.Y * StickDegreesPerSecond * dt;
    }
}
