using Fireline.Engine;

namespace Fireline.Kit;

/// <summary>The menu's own controls a prompt can name besides the player's actions.</summary>
public enum MenuControl { None, Confirm, Back }

/// <summary>
/// Keeps a <see cref="ControlGlyph"/> showing the control of an action (or of a menu control) on the device the
/// player used last: the keyboard-and-mouse binding, or the pad binding in the pad's glyph family. An action
/// without a pad binding (the weapon numbers) shows its key even on the pad. With <see cref="slot"/> set the
/// prompt shows that slot whatever was used last (the controls page's columns).
/// </summary>
public sealed class ControlPrompt : Behaviour
{
    public PlayerAction action;
    public MenuControl menu;
    public ControlGlyph? glyph;
    /// <summary>Always this slot, not the last device's.</summary>
    public BindingSlot? slot;

    protected override void OnEnable() => Refresh();

    protected override void LateUpdate() => Refresh();

    public void Refresh()
    {
        if (glyph == null) return;
        var input = Engine.Engine.Current.Input;
        var which = slot ?? (input.LastDevice == InputDevice.Pad ? BindingSlot.Pad : BindingSlot.Keyboard);
        var binding = Binding(which);
        if (binding.IsNone && which == BindingSlot.Pad && slot == null) binding = Binding(BindingSlot.Keyboard);
        var family = PadGlyphs.Family(input);
        switch (binding.Kind)
        {
            case BindingKind.Key: glyph.Show(GlyphKind.Key, binding.Code, family, PadGlyphs.KeyCap((Key)binding.Code)); break;
            case BindingKind.Mouse: glyph.Show(GlyphKind.Mouse, binding.Code, family, ""); break;
            case BindingKind.WheelUp: glyph.Show(GlyphKind.WheelUp, 0, family, ""); break;
            case BindingKind.WheelDown: glyph.Show(GlyphKind.WheelDown, 0, family, ""); break;
            case BindingKind.Pad: glyph.Show(GlyphKind.Pad, binding.Code, family, ""); break;
            default: glyph.Show(GlyphKind.None, 0, family, ""); break;
        }
    }

    private InputBinding Binding(BindingSlot which) => menu switch
    {
        // The menus' fixed controls: Enter or A presses, Escape or B goes back.
        MenuControl.Confirm => which == BindingSlot.Pad ? InputBinding.Of(PadButton.FaceDown) : InputBinding.Of(Key.Enter),
        MenuControl.Back => which == BindingSlot.Pad ? InputBinding.Of(PadButton.FaceRight) : InputBinding.Of(Key.Escape),
        _ => InputBindings.Current.Get(action, which),
    };
}

/// <summary>Which glyph family a pad gets, and the short names key caps carry.</summary>
public static class PadGlyphs
{
    // Words in the names Sony's pads report, by their own driver or by a mapping.
    private static readonly string[] PlayStationWords = { "playstation", "dualshock", "dualsense", "sony", "ps3", "ps4", "ps5", "wireless controller" };
    private static readonly string[] KeyCaps = BuildKeyCaps();

    /// <summary>The family the player chose, or the one the pad's name says (lettered when it says nothing).</summary>
    public static GlyphFamily Family(InputState input) => InputOptions.PadGlyphs switch
    {
        1 => GlyphFamily.Xbox,
        2 => GlyphFamily.PlayStation,
        _ => FromName(input.PadName),
    };

    public static GlyphFamily FromName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return GlyphFamily.Xbox;
        foreach (var word in PlayStationWords)
            if (name.Contains(word, StringComparison.OrdinalIgnoreCase)) return GlyphFamily.PlayStation;
        return GlyphFamily.Xbox;
    }

    /// <summary>What the key's cap says: short enough for a small cap ("ESC", "SHIFT", "1").</summary>
    public static string KeyCap(Key key) => (int)key >= 0 && (int)key < KeyCaps.Length ? KeyCaps[(int)key] : "";

    private static string[] BuildKeyCaps()
    {
        var caps = new string[(int)Key.Count];
        for (int i = 0; i < caps.Length; i++)
        {
            var key = (Key)i;
            caps[i] = key switch
            {
                Key.None => "",
                Key.Escape => "ESC",
                Key.LeftShift or Key.RightShift => "SHIFT",
                Key.LeftControl or Key.RightControl => "CTRL",
                Key.LeftAlt or Key.RightAlt => "ALT",
                Key.Backspace => "BKSP",
                Key.CapsLock => "CAPS",
                Key.PageUp => "PGUP",
                Key.PageDown => "PGDN",
                Key.Insert => "INS",
                Key.Delete => "DEL",
                Key.Minus => "-",
                Key.Equals => "=",
                Key.LeftBracket => "[",
                Key.RightBracket => "]",
                Key.Backslash => "\\",
                Key.Semicolon => ";",
                Key.Apostrophe => "'",
                Key.Comma => ",",
                Key.Period => ".",
                Key.Slash => "/",
                Key.Grave => "`",
                >= Key.Keypad0 and <= Key.Keypad9 => "KP" + (key - Key.Keypad0),
                _ => InputBinding.Of(key).Label,
            };
        }
        return caps;
    }
}
