/*
 * Paints one control prompt per call from UiPaint and raylib shapes plus a text label. Draw turns
 * away glyphs too small or too faint to see, fits a centred square into the box and hands over by
 * kind: keys to KeyCap, the mouse and its wheel to Mouse, gamepad buttons to Pad. The order of the
 * calls is the layering, so the plate goes down first and the marks and the caption over it.
 * KeyCap and Pad get their label from Caption, which keeps one Text per glyph and resets it at
 * each use, so what a painter changes on it afterwards holds for that drawing alone.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Fireline.Engine;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Fireline.Desktop.Ui;

/// <summary>
/// Draws <see cref="ControlGlyph"/>s: key caps, a mouse with its button lit, and pad buttons in their two families,
/// on the dark plate every prompt shares so that a glyph reads on an accent button and on a dark panel alike.
/// </summary>
internal static class UiGlyphPainter
{
    private static readonly Color Plate = new(0.08f, 0.09f, 0.12f, 0.92f);
    private static readonly Color Rim = new(1f, 1f, 1f, 0.55f);
    private static readonly Color Ink = new(0.96f, 0.96f, 0.96f);
    private static readonly Color Dim = new(1f, 1f, 1f, 0.3f);
    /// <summary>
    /// Marks the control to use: the pressed half of the mouse, its wheel and scroll arrow, or one
    /// arm of the d-pad.
    /// </summary>
    private static readonly Color Lit = new(1f, 0.62f, 0.1f);
    // The lettered family's letters and the shaped family's marks, in the colours their pads print them in.
    private static readonly Color[] Lettered = { new(0.42f, 0.8f, 0.3f), new(0.93f, 0.3f, 0.26f), new(0.25f, 0.55f, 0.98f), new(1f, 0.8f, 0.2f) };
    /// <summary>
    /// Indexed, like Lettered and Letters, by the face button's own number, so PadButton must
    /// number its face buttons 0 to 3 in the order down, right, left, up. Another order would pair
    /// buttons with the wrong letter or colour.
    /// </summary>
    private static readonly Color[] Shaped = { new(0.5f, 0.72f, 0.95f), new(0.95f, 0.42f, 0.48f), new(0.88f, 0.58f, 0.84f), new(0.3f, 0.82f, 0.68f) };
    private static readonly string[] Letters = { "A", "B", "X", "Y" };
    /// <summary>
    /// Indexed by the distance from PadButton.LeftBumper: both bumpers, then both triggers. Pad
    /// also tells a trigger from a bumper by that index, so the order matters beyond the text.
    /// </summary>
    private static readonly string[] XboxShoulders = { "LB", "RB", "LT", "RT" };
    private static readonly string[] PlayStationShoulders = { "L1", "R1", "L2", "R2" };
    private static readonly string[] XboxSticks = { "LS", "RS" };
    private static readonly string[] PlayStationSticks = { "L3", "R3" };
    private static readonly string[] PlayStationMiddle = { "SHARE", "OPTIONS" };

    // A caption is laid out by the text renderer like any label; each glyph keeps its own, so its layout is cached.
    private static readonly ConditionalWeakTable<ControlGlyph, Text> Captions = new();

    /// <summary>
    /// The box is in window pixels, and pxPerUnit turns those into the canvas units that font sizes
    /// are given in. Of the tint just the alpha is used, multiplied with alpha: the glyph keeps its
    /// own colours and merely fades with its surroundings.
    /// </summary>
    public static void Draw(ControlGlyph g, Rect box, float pxPerUnit, Color tint, float alpha)
    {
        if (g.kind == GlyphKind.None) return;
        float a = alpha * tint.A;
        float s = MathF.Min(box.height, box.width);
        // Also stops an empty or negative box before any size is derived from it.
        if (s < 2f || a <= 0.002f) return;
        var c = box.center;
        // A 120 by 40 box gives s = 40 and a square from x = 40 to x = 80. KeyCap gets the whole
        // box instead, since a named key may be wider than it is high.
        var square = new Rect(c.X - s * 0.5f, c.Y - s * 0.5f, s, s);
        switch (g.kind)
        {
            case GlyphKind.Key: KeyCap(g, box, pxPerUnit, a); break;
            case GlyphKind.Mouse: Mouse(square, a, g.code, wheel: 0); break;
            // Button -1 matches no mouse button, so neither half lights up; the sign of wheel
            // gives the arrow's direction, negative for up because window y grows downwards.
            case GlyphKind.WheelUp: Mouse(square, a, -1, wheel: -1); break;
            case GlyphKind.WheelDown: Mouse(square, a, -1, wheel: 1); break;
            case GlyphKind.Pad: Pad(g, box, square, pxPerUnit, a); break;
        }
    }

    private static RColor C(Color c, float a) => UiPaint.ToRaylib(c, a);

    private static void KeyCap(ControlGlyph g, Rect box, float pxPerUnit, float a)
    {
        float h = MathF.Min(box.height, box.width);
        // The pixel height becomes canvas units before it is scaled: h = 40 at 2 pixels per unit
        // is 20 units, so a single letter asks for size 11 and a name for 8.4, which Caption
        // rounds to 8. An empty caption counts as a single letter here.
        var text = Caption(g, g.caption, h / pxPerUnit * (g.caption.Length > 1 ? 0.42f : 0.55f));
        // One letter gets a square cap; a name takes what it needs, up to the box's width.
        float width = h;
        if (g.caption.Length > 1)
        {
            // Measures the name in a rect far wider than any cap, so that the box does not limit
            // the result. It relies on Caption having just switched bestFit off, or an earlier
            // drawing's setting would still be in force.
            var probe = UiText.DrawnRect(text, new Rect(0f, 0f, 10_000f, h), pxPerUnit, out _);
            // A name 70 px wide on a 40 px cap takes 70 + 20 = 90 px, if the box has room.
            // Math.Clamp throws when its lower bound exceeds its upper one; h is the smaller side
            // of the box, so it cannot be more than box.width.
            width = Math.Clamp(probe.width + h * 0.5f, h, box.width);
        }
        var cap = new Rect(box.center.X - width * 0.5f, box.center.Y - h * 0.5f, width, h);
        float radius = h * 0.2f;
        UiPaint.RoundedRect(cap, radius, C(Plate, a));
        UiPaint.RoundedBorder(cap, radius, MathF.Max(1f, h * 0.06f), C(Rim, a));
        // The cap's lower lip, as a key is drawn on a keyboard chart.
        UiPaint.RoundedRect(new Rect(cap.x + h * 0.1f, cap.yMax - h * 0.16f, cap.width - h * 0.2f, MathF.Max(1f, h * 0.05f)), 0f, C(Dim, a));
        // Set after the measuring: a name cut off at the box's width now has to shrink to fit its
        // cap. Caption clears the flag again on the next call.
        text.bestFit = true;
        // The text rect stops at 92% of the height, which centres the caption a little above the
        // cap's middle and away from the lip.
        UiText.Draw(text, Ink, new Rect(cap.x + h * 0.12f, cap.y, cap.width - h * 0.24f, cap.height * 0.92f), pxPerUnit, a);
    }

    /// <summary>
    /// Takes a button of 0 or 1 to light the left or right half, 2 to light the wheel, and any
    /// other value for none of them. A wheel other than 0 lights the wheel as well and adds the
    /// arrow.
    /// </summary>
    private static void Mouse(Rect sq, float a, int button, int wheel)
    {
        float s = sq.width;
        var body = new Rect(sq.x + s * 0.22f, sq.y + s * 0.06f, s * 0.56f, s * 0.88f);
        // Half the width as corner radius makes both ends of the body fully round.
        float radius = body.width * 0.5f;
        UiPaint.RoundedRect(body, radius, C(Plate, a));
        float split = body.y + body.height * 0.42f;
        if (button == 0 || button == 1)
        {
            // The lit half of the top: clip to it so the rounded corner stays.
            var half = button == 0 ? new Rect(body.x, body.y, body.width * 0.5f, split - body.y) : new Rect(body.center.X, body.y, body.width * 0.5f, split - body.y);
            UiPaint.PushClip(half);
            // Draws the whole body again in the lit colour, of which the clip lets one half
            // through. The pop has to follow directly, or the outline and the wheel would be
            // clipped too.
            UiPaint.RoundedRect(body, radius, C(Lit, a));
            UiPaint.PopClip();
        }
        // The outline and dividing lines come after the lit half, which would otherwise cover
        // their inner edge.
        UiPaint.RoundedBorder(body, radius, MathF.Max(1f, s * 0.05f), C(Rim, a));
        UiPaint.Line(new Vector2(body.x, split), new Vector2(body.xMax, split), MathF.Max(1f, s * 0.04f), C(Rim, a));
        UiPaint.Line(new Vector2(body.center.X, body.y), new Vector2(body.center.X, split), MathF.Max(1f, s * 0.04f), C(Rim, a));
        var wheelRect = new Rect(body.center.X - s * 0.05f, body.y + body.height * 0.14f, s * 0.1f, body.height * 0.2f);
        UiPaint.RoundedRect(wheelRect, s * 0.05f, C(button == 2 || wheel != 0 ? Lit : Ink, a));
        if (wheel != 0)
        {
            // d carries the direction. With s = 100 and wheel = -1 it is -12, so the tip lies 12
            // px above the wheel's middle and the base 4.8 px below; with wheel = 1 the arrow is
            // mirrored. Its left corner stays 2 px clear of the body.
            float x = body.xMax + s * 0.1f, y = wheelRect.center.Y, d = s * 0.12f * wheel;
            UiPaint.Tri(new Vector2(x - s * 0.08f, y - d * 0.4f), new Vector2(x + s * 0.08f, y - d * 0.4f), new Vector2(x, y + d), C(Lit, a));
        }
    }

    /// <summary>
    /// Reads g.code as a PadButton. A family other than PlayStation gets the lettered look, and a
    /// button none of the cases names ends in the default branch, drawn like Start.
    /// </summary>
    private static void Pad(ControlGlyph g, Rect box, Rect sq, float pxPerUnit, float a)
    {
        var button = (PadButton)g.code;
        bool shapes = g.family == GlyphFamily.PlayStation;
        float s = sq.width;
        var center = sq.center;
        float w = MathF.Max(1.5f, s * 0.08f);
        switch (button)
        {
            case PadButton.FaceDown or PadButton.FaceRight or PadButton.FaceLeft or PadButton.FaceUp:
            {
                int face = (int)button;
                RL.DrawCircleV(center, s * 0.48f, C(Plate, a));
                // The ring's outer edge is the plate's own edge, so the rim grows inwards: for s =
                // 100, w is 8 and the ring runs from 43.2 to 48 px.
                RL.DrawRing(center, s * 0.48f - w * 0.6f, s * 0.48f, 0f, 360f, 32, C(Rim, a));
                if (!shapes)
                {
                    var text = Caption(g, Letters[face], s / pxPerUnit * 0.58f);
                    text.bold = true;
                    UiText.Draw(text, Lettered[face], new Rect(sq.x, sq.y - s * 0.02f, s, s), pxPerUnit, a);
                    // Leaves the outer switch, so the shape code below runs for the PlayStation
                    // family alone.
                    break;
                }
                var ink = C(Shaped[face], a);
                float r = s * 0.2f;
                switch (button)
                {
                    case PadButton.FaceDown:
                        UiPaint.Stroke(center + new Vector2(-r, -r), center + new Vector2(r, r), w * 1.1f, ink);
                        UiPaint.Stroke(center + new Vector2(r, -r), center + new Vector2(-r, r), w * 1.1f, ink);
                        break;
                    case PadButton.FaceRight:
                        RL.DrawRing(center, r * 1.05f - w * 0.55f, r * 1.05f + w * 0.55f, 0f, 360f, 28, ink);
                        break;
                    case PadButton.FaceLeft:
                        // The square is widened by half a line on each side: 48 px across for s =
                        // 100, where r is 20 and w is 8.
                        UiPaint.RoundedBorder(new Rect(center.X - r - w * 0.5f, center.Y - r - w * 0.5f, 2 * r + w, 2 * r + w), 0f, w, ink);
                        break;
                    // Just FaceUp can get here, as the enclosing case admits four buttons and
                    // three are handled above.
                    default:
                    {
                        // The tip is 1.15 r above the centre and the base 0.85 r below it. This
                        // upward shift puts the centroid about 0.18 r under the centre, where a
                        // triangle centred by its height would have it 0.33 r under and look too
                        // low.
                        var top = center + new Vector2(0f, -r * 1.15f);
                        var left = center + new Vector2(-r * 1.15f, r * 0.85f);
                        var right = center + new Vector2(r * 1.15f, r * 0.85f);
                        UiPaint.Stroke(top, left, w, ink);
                        UiPaint.Stroke(left, right, w, ink);
                        UiPaint.Stroke(right, top, w, ink);
                        break;
                    }
                }
                break;
            }
            case PadButton.LeftBumper or PadButton.RightBumper or PadButton.LeftTrigger or PadButton.RightTrigger:
            {
                // Needs the four shoulder values to be consecutive in PadButton, bumpers before
                // triggers: 0 and 1 are bumpers, 2 and 3 triggers.
                int i = button - PadButton.LeftBumper;
                bool trigger = i >= 2;
                // A bumper may spread to 1.3 times the square if the box is wide enough; in a
                // square box it is exactly s wide.
                float width = MathF.Min(box.width, s * 1.3f);
                // A trigger stands tall like the pad's own, a bumper lies flat.
                var plate = trigger
                    ? new Rect(center.X - s * 0.38f, sq.y + s * 0.02f, s * 0.76f, s * 0.96f)
                    : new Rect(center.X - width * 0.5f, sq.y + s * 0.18f, width, s * 0.64f);
                float radius = trigger ? s * 0.26f : plate.height * 0.35f;
                UiPaint.RoundedRect(plate, radius, C(Plate, a));
                UiPaint.RoundedBorder(plate, radius, MathF.Max(1f, s * 0.06f), C(Rim, a));
                var text = Caption(g, (shapes ? PlayStationShoulders : XboxShoulders)[i], s / pxPerUnit * 0.38f);
                text.bold = true;
                // Leaving out the top 12% of a trigger lowers its caption's centre from 50% to 56%
                // of the plate's height.
                UiText.Draw(text, Ink, trigger ? new Rect(plate.x, plate.y + plate.height * 0.12f, plate.width, plate.height * 0.88f) : plate, pxPerUnit, a);
                break;
            }
            case PadButton.LeftStick or PadButton.RightStick:
            {
                RL.DrawCircleV(center, s * 0.48f, C(Plate, a));
                RL.DrawRing(center, s * 0.48f - w * 0.6f, s * 0.48f, 0f, 360f, 32, C(Rim, a));
                // A faint inner ring sets the stick's top apart from the round plate of a face
                // button.
                RL.DrawRing(center, s * 0.32f, s * 0.32f + w * 0.5f, 0f, 360f, 28, C(Dim, a));
                var text = Caption(g, (shapes ? PlayStationSticks : XboxSticks)[button - PadButton.LeftStick], s / pxPerUnit * 0.36f);
                text.bold = true;
                UiText.Draw(text, Ink, sq, pxPerUnit, a);
                break;
            }
            case PadButton.DpadUp or PadButton.DpadDown or PadButton.DpadLeft or PadButton.DpadRight:
            {
                float arm = s * 0.3f, half = s * 0.48f;
                RL.DrawCircleV(center, s * 0.5f, C(Plate, a));
                // The order must follow PadButton from DpadUp on (up, down, left, right), because
                // the loop index is compared with the button's distance from DpadUp to find the
                // lit arm.
                Span<Vector2> dirs = stackalloc Vector2[] { new(0f, -1f), new(0f, 1f), new(-1f, 0f), new(1f, 0f) };
                for (int d = 0; d < 4; d++)
                {
                    var dir = dirs[d];
                    var across = new Vector2(MathF.Abs(dir.Y), MathF.Abs(dir.X));
                    // Builds an arm reaching from the centre outwards. For up with s = 100, across
                    // is (1, 0), so the size is 30 by 41.28 px and the middle sits 20.64 px above
                    // the centre.
                    var rect = RectAround(center + dir * half * 0.43f, across * arm + new Vector2(MathF.Abs(dir.X), MathF.Abs(dir.Y)) * half * 0.86f);
                    UiPaint.RoundedRect(rect, s * 0.04f, C(d == button - PadButton.DpadUp ? Lit : Dim, a));
                }
                // Lies over the inner ends of the four arms, the lit one included; being
                // translucent, it tints them and does not hide them.
                RL.DrawRectangleRec(UiPaint.R(RectAround(center, new Vector2(arm, arm))), C(Dim, a));
                break;
            }
            default: // Back and Start
            {
                int i = button == PadButton.Back ? 0 : 1;
                if (shapes)
                {
                    float width = MathF.Min(box.width, s * 2f);
                    var pill = new Rect(center.X - width * 0.5f, sq.y + s * 0.2f, width, s * 0.6f);
                    UiPaint.RoundedRect(pill, pill.height * 0.5f, C(Plate, a));
                    UiPaint.RoundedBorder(pill, pill.height * 0.5f, MathF.Max(1f, s * 0.05f), C(Rim, a));
                    var text = Caption(g, PlayStationMiddle[i], s / pxPerUnit * 0.3f);
                    text.bold = true;
                    // Lets the longer word shrink to the pill, which may be no wider than the
                    // square when the box is narrow.
                    text.bestFit = true;
                    UiText.Draw(text, Ink, new Rect(pill.x + s * 0.1f, pill.y, pill.width - s * 0.2f, pill.height), pxPerUnit, a);
                    break;
                }
                RL.DrawCircleV(center, s * 0.42f, C(Plate, a));
                RL.DrawRing(center, s * 0.42f - w * 0.6f, s * 0.42f, 0f, 360f, 32, C(Rim, a));
                var ink = C(Ink, a);
                float line = MathF.Max(1f, s * 0.06f);
                if (i == 0)
                {
                    // View: two overlapping windows.
                    UiPaint.RoundedBorder(new Rect(center.X - s * 0.17f, center.Y - s * 0.13f, s * 0.22f, s * 0.18f), 0f, line, ink);
                    // Shifted by 0.12 s and 0.1 s from the first window. Both are bare outlines,
                    // so they show through each other, and together they span 0.17 s to either
                    // side of the centre.
                    UiPaint.RoundedBorder(new Rect(center.X - s * 0.05f, center.Y - s * 0.03f, s * 0.22f, s * 0.18f), 0f, line, ink);
                }
                else
                {
                    // Menu: three lines.
                    for (int k = -1; k <= 1; k++)
                        UiPaint.Line(center + new Vector2(-s * 0.16f, k * s * 0.1f), center + new Vector2(s * 0.16f, k * s * 0.1f), line, ink);
                }
                break;
            }
        }
    }

    private static Rect RectAround(Vector2 center, Vector2 size) => new(center.X - size.X * 0.5f, center.Y - size.Y * 0.5f, size.X, size.Y);

    /// <summary>The glyph's own caption label, set to this text and size (in canvas units).</summary>
    private static Text Caption(ControlGlyph g, string caption, float size)
    {
        // The table holds its keys weakly, so a label lives as long as its glyph and needs no
        // clean-up. As the same Text returns on each call, the properties below are set anew every
        // time.
        var text = Captions.GetOrCreateValue(g);
        text.text = caption;
        // Rounds to whole units and keeps tiny glyphs at 6, the same floor that minFontSize sets
        // for shrinking.
        text.fontSize = Math.Max(6, (int)MathF.Round(size));
        text.minFontSize = 6;
        text.bold = true;
        text.wrap = false;
        text.bestFit = false;
        text.alignment = TextAnchor.MiddleCenter;
        return text;
    }
}
