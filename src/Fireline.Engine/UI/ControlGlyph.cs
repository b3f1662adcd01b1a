namespace Fireline.Engine;

/// <summary>The two families of pad button marks: lettered (A, B, X, Y) and shaped (cross, circle, square, triangle).</summary>
public enum GlyphFamily { Xbox, PlayStation }

/// <summary>What a <see cref="ControlGlyph"/> shows: a key, a mouse button, a turn of the wheel or a pad button.</summary>
public enum GlyphKind : byte { None, Key, Mouse, WheelUp, WheelDown, Pad }

/// <summary>
/// A drawn mark of one control, as a prompt shows it: a key cap with the key's short name, a mouse with its button
/// lit, or a pad button in the pad's own family. <see cref="code"/> is the <see cref="Key"/>, the mouse button
/// (0 left, 1 right, 2 middle) or the <see cref="PadButton"/>. Fitted into the element's rectangle, height first;
/// a key cap with a long name grows sideways up to the rectangle's width.
/// </summary>
public sealed class ControlGlyph : Graphic
{
    public GlyphKind kind;
    public int code;
    public GlyphFamily family;
    /// <summary>What a key cap says ("T", "ESC", "SHIFT").</summary>
    public string caption = "";

    public ControlGlyph() => raycastTarget = false;

    /// <summary>Sets what is shown; false when it was shown already (nothing to redo).</summary>
    public bool Show(GlyphKind newKind, int newCode, GlyphFamily newFamily, string newCaption)
    {
        if (kind == newKind && code == newCode && family == newFamily && ReferenceEquals(caption, newCaption)) return false;
        kind = newKind;
        code = newCode;
        family = newFamily;
        caption = newCaption;
        return true;
    }
}
