/*
 * Represents one control as a small value, a kind plus a number whose meaning depends on that
 * kind, and polls it, saves it and names it on screen. The factories cast a key or pad button to
 * the number, and the held and pressed checks cast it back before asking the input state. ToString
 * writes the text that TryParse reads back, so the two must change together. Equality compares
 * kind and number, which is how InputBindings finds the action already holding a control.
 */
using System.Globalization;
using Fireline.Engine;

namespace Fireline.Kit;

/// <summary>
/// None comes first so that a default-initialised binding equals InputBinding.None. A new kind
/// needs its own arm in Held, Pressed, ToString, Label and TryParse, since the switches otherwise
/// treat it as unbound.
/// </summary>
public enum BindingKind : byte { None, Key, Mouse, WheelUp, WheelDown, Pad }

/// <summary>
/// One control an action is bound to: a key, a mouse button, a turn of the wheel or a gamepad button. Saved as
/// text ("Key:T", "Mouse:Left", "Wheel:Down", "Pad:RightTrigger", "None").
/// </summary>
public readonly record struct InputBinding(BindingKind Kind, int Code)
{
    public static readonly InputBinding None = new(BindingKind.None, 0);
    private static readonly string[] MouseNames = { "Left", "Right", "Middle" };

    public static InputBinding Of(Key key) => new(BindingKind.Key, (int)key);
    public static InputBinding Of(PadButton button) => new(BindingKind.Pad, (int)button);
    /// <summary>
    /// The number is also the index into MouseNames: 0 is left, 1 right, 2 middle.
    /// </summary>
    public static InputBinding MouseButton(int button) => new(BindingKind.Mouse, button);
    /// <summary>
    /// Wheel turns carry no number of their own; keeping it at 0 lets a parsed wheel binding equal
    /// this one.
    /// </summary>
    public static readonly InputBinding WheelUp = new(BindingKind.WheelUp, 0);
    public static readonly InputBinding WheelDown = new(BindingKind.WheelDown, 0);

    /// <summary>The slot a binding belongs in: gamepad buttons in the pad slot, everything else in the keyboard slot.</summary>
    public BindingSlot Slot => Kind == BindingKind.Pad ? BindingSlot.Pad : BindingSlot.Keyboard;

    public bool IsNone => Kind == BindingKind.None;

    /// <summary>Held this frame.</summary>
    public bool Held(InputState input) => Kind switch
    {
        BindingKind.Key => input.GetKey((Key)Code),
        BindingKind.Mouse => input.GetMouseButton(Code),
        BindingKind.WheelUp => input.MouseWheel > 0f,
        BindingKind.WheelDown => input.MouseWheel < 0f,
        BindingKind.Pad => input.GetPadButton((PadButton)Code),
        _ => false,
    };

    /// <summary>Went down this frame; a wheel turn counts as a press in every frame it turns.</summary>
    public bool Pressed(InputState input) => Kind switch
    {
        BindingKind.Key => input.GetKeyDown((Key)Code),
        BindingKind.Mouse => input.GetMouseButtonDown(Code),
        BindingKind.WheelUp => input.MouseWheel > 0f,
        BindingKind.WheelDown => input.MouseWheel < 0f,
        BindingKind.Pad => input.GetPadButtonDown((PadButton)Code),
        _ => false,
    };

    /// <summary>The saved form.</summary>
    public override string ToString() => Kind switch
    {
        BindingKind.Key => "Key:" + (Key)Code,
        BindingKind.Mouse => "Mouse:" + (Code >= 0 && Code < MouseNames.Length ? MouseNames[Code] : Code.ToString(CultureInfo.InvariantCulture)),
        BindingKind.WheelUp => "Wheel:Up",
        BindingKind.WheelDown => "Wheel:Down",
        BindingKind.Pad => "Pad:" + (PadButton)Code,
        _ => "None",
    };

    /// <summary>What the controls page shows.</summary>
    public string Label => Kind switch
    {
        BindingKind.Key => KeyLabel((Key)Code),
        BindingKind.Mouse => Code switch { 0 => "LEFT MOUSE", 1 => "RIGHT MOUSE", 2 => "MIDDLE MOUSE", _ => "MOUSE " + (Code + 1) },
        BindingKind.WheelUp => "WHEEL UP",
        BindingKind.WheelDown => "WHEEL DOWN",
        BindingKind.Pad => PadLabel((PadButton)Code),
        _ => "—",
    };

    /// <summary>Reads the saved form; false for anything else (the caller keeps the default).</summary>
    public static bool TryParse(string? text, out InputBinding binding)
    {
        // Failure also leaves None here, so only the return value tells unreadable text from a
        // saved "None", which succeeds.
        binding = None;
        if (string.IsNullOrEmpty(text)) return false;
        if (text == "None") return true;
        int colon = text.IndexOf(':');
        // Rejects text with no colon (-1) and text with nothing before it (0). "Mouse:Left" has
        // its colon at 5 and splits into "Mouse" and "Left".
        if (colon <= 0) return false;
        string kind = text[..colon], name = text[(colon + 1)..];
        switch (kind)
        {
            // Names match case-sensitively, and the range shuts out Key.None and the Count end
            // marker. When a guard fails, the switch goes on to default and returns false.
            case "Key" when Enum.TryParse(name, false, out Key key) && key is > Key.None and < Key.Count && !IsNumber(name):
                binding = Of(key);
                return true;
            case "Mouse":
                // The position found becomes the button number, so "Middle" gives 2; reordering
                // MouseNames would change what saved bindings mean.
                int m = Array.IndexOf(MouseNames, name);
                if (m < 0) return false;
                binding = MouseButton(m);
                return true;
            case "Wheel" when name == "Up":
                binding = WheelUp;
                return true;
            case "Wheel" when name == "Down":
                binding = WheelDown;
                return true;
            // Unlike keys, the pad button with value 0 is accepted.
            case "Pad" when Enum.TryParse(name, false, out PadButton pad) && pad is >= 0 and < PadButton.Count && !IsNumber(name):
                binding = Of(pad);
                return true;
            default:
                return false;
        }
    }

    // Enum.TryParse takes "5" as the value 5; saved bindings always name the key.
    private static bool IsNumber(string s) => s.Length > 0 && (char.IsDigit(s[0]) || s[0] == '-');

    /// <summary>
    /// The digit arms rely on consecutive enum values: Alpha3 minus Alpha1 is 2, and '1' + 2 is
    /// '3'. Alpha0 has its own arm because it lies outside that sum. Keys not listed show their
    /// enum name in capitals, so Space becomes "SPACE".
    /// </summary>
    private static string KeyLabel(Key key) => key switch
    {
        >= Key.Alpha1 and <= Key.Alpha9 => ((char)('1' + (key - Key.Alpha1))).ToString(),
        Key.Alpha0 => "0",
        >= Key.Keypad0 and <= Key.Keypad9 => "KEYPAD " + (key - Key.Keypad0).ToString(CultureInfo.InvariantCulture),
        Key.LeftShift => "LEFT SHIFT",
        Key.RightShift => "RIGHT SHIFT",
        Key.LeftControl => "LEFT CTRL",
        Key.RightControl => "RIGHT CTRL",
        Key.LeftAlt => "LEFT ALT",
        Key.RightAlt => "RIGHT ALT",
        Key.CapsLock => "CAPS LOCK",
        Key.PageUp => "PAGE UP",
        Key.PageDown => "PAGE DOWN",
        _ => key.ToString().ToUpperInvariant(),
    };

    /// <summary>
    /// The last arm serves DpadRight and any value not listed, so a new button needs an arm of its
    /// own or it will read "PAD RIGHT".
    /// </summary>
    private static string PadLabel(PadButton b) => b switch
    {
        PadButton.FaceDown => "PAD A",
        PadButton.FaceRight => "PAD B",
        PadButton.FaceLeft => "PAD X",
        PadButton.FaceUp => "PAD Y",
        PadButton.LeftBumper => "PAD LB",
        PadButton.RightBumper => "PAD RB",
        PadButton.LeftTrigger => "PAD LT",
        PadButton.RightTrigger => "PAD RT",
        PadButton.Back => "PAD BACK",
        PadButton.Start => "PAD START",
        PadButton.LeftStick => "PAD L-STICK",
        PadButton.RightStick => "PAD R-STICK",
        PadButton.DpadUp => "PAD UP",
        PadButton.DpadDown => "PAD DOWN",
        PadButton.DpadLeft => "PAD LEFT",
        _ => "PAD RIGHT",
    };
}
