using System.Numerics;
using Fireline.Engine;

namespace Fireline.Kit;

/// <summary>
/// The player's input state for this frame, read by the walker, weapons, camera and auto-fire.
/// Filled every frame from the input layer of named actions (<see cref="PlayerInput"/>); while auto-fire is switched on, <see cref="fireHold"/> is left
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
    /// <summary>The player crouches while crouch is held and stands on letting go (the walker reads it); else a press toggles.</summary>
    public bool crouchHoldMode;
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
    /// <summary>A turn of the view this frame in degrees, taken as it stands (no sensitivity): the autopilot's aim.</summary>
    public float turnX;
    public float turnY;
    /// <summary>The "Mouse Scroll Wheel" axis.</summary>
    public float scrollAxis;

    // What a toggled aim or sprint holds between presses.
    [NoClone] private bool _aimOn, _sprintOn, _wasRunning;

    /// <summary>The current weapon's trigger: held by auto-fire or by the player.</summary>
    public bool TriggerHeld => fireHold || fireControlHold;

    protected override void Update()
    {
        if (ScriptedInput) return;
        ReadDevices(Fireline.Engine.Engine.Current.Input);
    }

    /// <summary>One frame of the input layer (keyboard, mouse, gamepad and scripted drivers) into the fields.</summary>
    public void ReadDevices(InputState input)
    {
        fireControlHold = PlayerInput.Held(input, PlayerAction.Fire);
        if (!FireHeldByAutoFire) fireHold = fireControlHold;
        firePress = PlayerInput.Pressed(input, PlayerAction.Fire);
        bool aimPressed = PlayerInput.Pressed(input, PlayerAction.Aim);
        reloadPress = PlayerInput.Pressed(input, PlayerAction.Reload);
        jumpPress = PlayerInput.Pressed(input, PlayerAction.Jump);
        jumpHold = PlayerInput.Held(input, PlayerAction.Jump);
        crouchPress = PlayerInput.Pressed(input, PlayerAction.Crouch);
        crouchHold = PlayerInput.Held(input, PlayerAction.Crouch);
        crouchHoldMode = !InputOptions.CrouchToggle;
        pronePress = PlayerInput.Pressed(input, PlayerAction.Prone);
        leanLeftHold = PlayerInput.Held(input, PlayerAction.LeanLeft);
        leanRightHold = PlayerInput.Held(input, PlayerAction.LeanRight);
        usePress = PlayerInput.Pressed(input, PlayerAction.Use);
        grenadeHold = false;
        meleePress = false;
        toggleCameraDown = PlayerInput.Pressed(input, PlayerAction.SwitchView);
        toggleCameraHold = PlayerInput.Held(input, PlayerAction.SwitchView);

        selectWeaponNumber = 0;
        for (int k = 0; k < 9; k++)
            if (PlayerInput.Pressed(input, PlayerAction.Weapon1 + k)) { selectWeaponNumber = k + 1; break; }
        scrollAxis = input.MouseWheel;
        selectNextPress = PlayerInput.Pressed(input, PlayerAction.NextWeapon);
        selectPrevPress = PlayerInput.Pressed(input, PlayerAction.PreviousWeapon);

        var move = PlayerInput.Move(input);
        moveX = move.X;
        moveY = move.Y;
        ApplyHoldOrToggle(PlayerInput.Held(input, PlayerAction.Aim), aimPressed,
            PlayerInput.Held(input, PlayerAction.Sprint), PlayerInput.Pressed(input, PlayerAction.Sprint));
        var look = PlayerInput.Look(input, Time.unscaledDeltaTime);
        lookX = look.X;
        lookY = look.Y;
        turnX = input.ScriptedTurn.X;
        turnY = input.ScriptedTurn.Y;
    }

    /// <summary>
    /// Aim and sprint as the player chose them: held, or pressed on and pressed off. A toggled sprint also ends
    /// when the player stops running forward (pressed while standing, it waits for the run), and sprinting drops
    /// a toggled aim, as the sights cannot stay up while running.
    /// </summary>
    private void ApplyHoldOrToggle(bool aimHeld, bool aimPressed, bool sprintHeld, bool sprintPressed)
    {
        bool running = moveY > 0.1f;
        if (InputOptions.SprintToggle)
        {
            if (sprintPressed) _sprintOn = !_sprintOn;
            else if (_wasRunning && !running) _sprintOn = false;
            sprintHold = _sprintOn;
        }
        else
        {
            _sprintOn = false;
            sprintHold = sprintHeld;
        }
        _wasRunning = running;

        if (InputOptions.AimToggle)
        {
            bool wasOn = _aimOn;
            if (aimPressed) _aimOn = !_aimOn;
            if (sprintHold && running) _aimOn = false;
            zoomHold = _aimOn;
            zoomPress = _aimOn && !wasOn;
        }
        else
        {
            _aimOn = false;
            zoomHold = aimHeld;
            zoomPress = aimPressed;
        }
    }
}
