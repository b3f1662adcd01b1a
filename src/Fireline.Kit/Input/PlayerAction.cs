namespace Fireline.Kit;

/// <summary>
/// The player's named actions. Their names are what saved bindings and scripted input use, so a new action goes
/// at the end and none is renamed.
/// </summary>
public enum PlayerAction
{
    MoveForward, MoveBack, MoveLeft, MoveRight,
    Fire, Aim, Reload, Jump, Crouch, Prone, Sprint, LeanLeft, LeanRight, SwitchView,
    NextWeapon, PreviousWeapon,
    Weapon1, Weapon2, Weapon3, Weapon4, Weapon5, Weapon6, Weapon7, Weapon8, Weapon9,
    AutoFireToggle, Pause, Use,
    Count
}

/// <summary>Which of an action's two bindings: keyboard and mouse, or gamepad.</summary>
public enum BindingSlot { Keyboard, Pad }
