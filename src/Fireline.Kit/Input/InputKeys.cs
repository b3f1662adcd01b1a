namespace Fireline.Kit;

/// <summary>The kit's own saved keys for controls; none is a key of the game's progress.</summary>
public static class InputKeys
{
    public const string KeyBindingPrefix = "KeyBinding_";
    public const string PadBindingPrefix = "PadBinding_";
    public const string InvertMouseY = "InvertMouseY";
    public const string InvertPadY = "InvertPadY";
    public const string PadLookSensitivity = "PadLookSensitivity";
    public const string PadDeadZone = "PadDeadZone";
    public const string AimSensitivityRatio = "AimSensitivityRatio";
    /// <summary>Horizontal field of view at 16:9, degrees.</summary>
    public const string FieldOfView = "FieldOfView";
    /// <summary>Strength of the pad's rumble, 0 (off) .. 1.</summary>
    public const string RumbleStrength = "RumbleStrength";
    /// <summary>Which pad's button glyphs the prompts draw: 0 from the pad's name, 1 Xbox-style, 2 PlayStation-style.</summary>
    public const string PadGlyphs = "PadGlyphs";
    /// <summary>1: a press of aim raises the sights until the next press (int, absent 0: held).</summary>
    public const string AimToggle = "AimToggle";
    /// <summary>1: a press of crouch crouches until the next press (int, absent 1); 0: crouched while held.</summary>
    public const string CrouchToggle = "CrouchToggle";
    /// <summary>1: a press of sprint sprints until the next press or a stop (int, absent 0: held).</summary>
    public const string SprintToggle = "SprintToggle";

    private static readonly string[] KeyNames = Names(KeyBindingPrefix);
    private static readonly string[] PadNames = Names(PadBindingPrefix);

    /// <summary>
    /// A slot other than Pad gets the keyboard name; passing Count as the action is out of range
    /// and throws.
    /// </summary>
    public static string Binding(PlayerAction action, BindingSlot slot) =>
        (slot == BindingSlot.Pad ? PadNames : KeyNames)[(int)action];

    private static string[] Names(string prefix)
    {
        var names = new string[(int)PlayerAction.Count];
        // Appends the enum member's name, not its number: index 4 gives "KeyBinding_Fire".
        // Reordering actions therefore keeps saved bindings, while renaming one loses its binding.
        for (int i = 0; i < names.Length; i++) names[i] = prefix + (PlayerAction)i;
        return names;
    }
}
