/*
 * Draws a named icon from layered raylib and UiPaint primitives, in the given colour and a darker
 * shade of it. Draw centres a square in the box, and its switch places the shapes by fractions of
 * the square's side, so an icon scales with its box and later shapes cover earlier ones. Star,
 * SoundCue and Burst compute the outlines that need trigonometry; SoundCue calls Burst for
 * gunfire. An unknown name ends in a plain box and a warning, and the set of names already warned
 * about is the one thing kept between calls.
 */
using System.Numerics;
using Fireline.Engine;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;

namespace Fireline.Desktop.Ui;

/// <summary>The built-in icons of <see cref="UiIcons"/>, drawn from shapes into a square of window pixels.</summary>
internal static class UiIconPainter
{
    /// <summary>
    /// Unknown names already logged. An icon is drawn again and again, so without this a single
    /// wrong name would flood the log.
    /// </summary>
    private static readonly HashSet<string> Reported = new();

    /// <summary>
    /// The angle, in degrees clockwise from up, matters to the damage arc and the two sound cues;
    /// other icons ignore it.
    /// </summary>
    public static void Draw(string name, Rect box, RColor c, float angle = 0f)
    {
        float s = MathF.Min(box.width, box.height);
        if (s < 1f || c.A == 0) return;
        // Top left corner of the centred square: a 60 by 40 box gives s = 40 and starts the icon
        // 10 px in from the left.
        var o = new Vector2(box.x + (box.width - s) * 0.5f, box.y + (box.height - s) * 0.5f);
        // Icons are laid out on a 0..1 square; P maps a point of it into the window.
        Vector2 P(float x, float y) => o + new Vector2(x * s, y * s);
        // The common line width, 11% of the side but at least 1.5 px, so that strokes do not
        // vanish in small icons.
        float w = MathF.Max(1.5f, s * 0.11f);
        // Scales the colour channels to 55% and keeps the alpha: white 255 becomes 140. It draws
        // details that must stand out on a shape already filled with c.
        var dark = new RColor((byte)(c.R * 0.55f), (byte)(c.G * 0.55f), (byte)(c.B * 0.55f), c.A);

        switch (name)
        {
            case UiIcons.Lock:
                UiPaint.RoundedRect(new Rect(o.X + s * 0.18f, o.Y + s * 0.44f, s * 0.64f, s * 0.5f), s * 0.08f, c);
                // Raylib measures angles clockwise from the right, so 180 to 360 is the upper half
                // of the ring: the bow of the shackle.
                RL.DrawRing(P(0.5f, 0.44f), s * 0.17f, s * 0.17f + w, 180f, 360f, 24, c);
                // The legs continue the ring's ends: an inner radius of 0.17 s around 0.5 s puts
                // their inner edges at 0.33 s and 0.67 s. They run down to 0.45 s, just past the
                // body's top at 0.44 s, so no gap shows.
                RL.DrawRectangleRec(new Rectangle(o.X + s * 0.33f - w, o.Y + s * 0.3f, w, s * 0.15f), c);
                RL.DrawRectangleRec(new Rectangle(o.X + s * 0.67f, o.Y + s * 0.3f, w, s * 0.15f), c);
                RL.DrawCircleV(P(0.5f, 0.64f), s * 0.065f, dark);
                RL.DrawRectangleRec(new Rectangle(o.X + s * 0.475f, o.Y + s * 0.66f, s * 0.05f, s * 0.14f), dark);
                break;
            case UiIcons.Star:
                // Centred slightly low because a five-pointed star reaches further up than down:
                // here from 0.05 s at the top to about 0.92 s at the lower points.
                Star(P(0.5f, 0.53f), s * 0.48f, s * 0.2f, c);
                break;
            case UiIcons.Coin:
                RL.DrawCircleV(P(0.5f, 0.5f), s * 0.45f, c);
                RL.DrawRing(P(0.5f, 0.5f), s * 0.32f, s * 0.37f, 0f, 360f, 32, dark);
                RL.DrawRectangleRec(new Rectangle(o.X + s * 0.44f, o.Y + s * 0.3f, s * 0.12f, s * 0.4f), dark);
                break;
            case UiIcons.Check:
                UiPaint.Stroke(P(0.16f, 0.52f), P(0.4f, 0.76f), w * 1.3f, c);
                UiPaint.Stroke(P(0.4f, 0.76f), P(0.84f, 0.26f), w * 1.3f, c);
                break;
            case UiIcons.Play:
                UiPaint.Tri(P(0.28f, 0.15f), P(0.28f, 0.85f), P(0.86f, 0.5f), c);
                break;
            case UiIcons.Pause:
                UiPaint.RoundedRect(new Rect(o.X + s * 0.22f, o.Y + s * 0.16f, s * 0.2f, s * 0.68f), s * 0.04f, c);
                UiPaint.RoundedRect(new Rect(o.X + s * 0.58f, o.Y + s * 0.16f, s * 0.2f, s * 0.68f), s * 0.04f, c);
                break;
            case UiIcons.Gear:
            {
                var center = P(0.5f, 0.5f);
                // A bar runs across the whole gear and turns about its middle, so it forms two
                // opposite teeth.
                for (int i = 0; i < 8; i++)
                {
                    float a = i * 45f;
                    // The origin is half the bar's size, which makes the given position its centre
                    // and the pivot of the turn. At 0.45 s from the centre, the teeth stand 0.09 s
                    // proud of the ring drawn next.
                    RL.DrawRectanglePro(new Rectangle(center.X, center.Y, s * 0.18f, s * 0.9f), new Vector2(s * 0.09f, s * 0.45f), a, c);
                }
                RL.DrawRing(center, s * 0.14f, s * 0.36f, 0f, 360f, 32, c);
                break;
            }
            case UiIcons.Back:
                // The three strokes share the arrow's tip as their starting point; Next mirrors
                // the same figure.
                UiPaint.Stroke(P(0.2f, 0.5f), P(0.82f, 0.5f), w * 1.2f, c);
                UiPaint.Stroke(P(0.2f, 0.5f), P(0.46f, 0.24f), w * 1.2f, c);
                UiPaint.Stroke(P(0.2f, 0.5f), P(0.46f, 0.76f), w * 1.2f, c);
                break;
            case UiIcons.Next:
                UiPaint.Stroke(P(0.18f, 0.5f), P(0.8f, 0.5f), w * 1.2f, c);
                UiPaint.Stroke(P(0.8f, 0.5f), P(0.54f, 0.24f), w * 1.2f, c);
                UiPaint.Stroke(P(0.8f, 0.5f), P(0.54f, 0.76f), w * 1.2f, c);
                break;
            case UiIcons.ChevronDown:
                UiPaint.Stroke(P(0.18f, 0.34f), P(0.5f, 0.66f), w * 1.2f, c);
                UiPaint.Stroke(P(0.5f, 0.66f), P(0.82f, 0.34f), w * 1.2f, c);
                break;
            case UiIcons.ChevronUp:
                UiPaint.Stroke(P(0.18f, 0.66f), P(0.5f, 0.34f), w * 1.2f, c);
                UiPaint.Stroke(P(0.5f, 0.34f), P(0.82f, 0.66f), w * 1.2f, c);
                break;
            case UiIcons.Close:
                UiPaint.Stroke(P(0.22f, 0.22f), P(0.78f, 0.78f), w * 1.2f, c);
                UiPaint.Stroke(P(0.78f, 0.22f), P(0.22f, 0.78f), w * 1.2f, c);
                break;
            case UiIcons.Home:
                UiPaint.Tri(P(0.5f, 0.1f), P(0.08f, 0.5f), P(0.92f, 0.5f), c);
                // The walls start at 0.48 s, a little above the roof's base at 0.5 s, so that the
                // two join without a seam. The door ends level with them at 0.88 s.
                RL.DrawRectangleRec(new Rectangle(o.X + s * 0.2f, o.Y + s * 0.48f, s * 0.6f, s * 0.4f), c);
                RL.DrawRectangleRec(new Rectangle(o.X + s * 0.42f, o.Y + s * 0.62f, s * 0.16f, s * 0.26f), dark);
                break;
            case UiIcons.Restart:
            {
                var center = P(0.5f, 0.52f);
                float r = s * 0.32f;
                // Covers 280 degrees and leaves the gap from 220 to 300, at the upper left and the
                // top.
                RL.DrawRing(center, r - w * 0.5f, r + w * 0.5f, -60f, 220f, 36, c);
                // Arrow head at the open end (raylib angles: 0 = right, clockwise).
                float a = -60f * Mathf.Deg2Rad;
                // The ring's starting end, about (0.66, 0.24) on the unit square. The head is
                // built around this point and its sharp corner lies 0.2 s to the left, pointing
                // into the gap.
                var tip = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
                UiPaint.Tri(tip + new Vector2(-s * 0.2f, -s * 0.02f), tip + new Vector2(s * 0.04f, -s * 0.2f), tip + new Vector2(s * 0.06f, s * 0.08f), c);
                break;
            }
            case UiIcons.Video:
                UiPaint.RoundedRect(new Rect(o.X + s * 0.08f, o.Y + s * 0.26f, s * 0.58f, s * 0.48f), s * 0.08f, c);
                // The lens's tip at 0.62 s lies inside the body, which ends at 0.66 s, so the two
                // overlap.
                UiPaint.Tri(P(0.62f, 0.5f), P(0.92f, 0.28f), P(0.92f, 0.72f), c);
                break;
            case UiIcons.Cart:
                UiPaint.Stroke(P(0.06f, 0.2f), P(0.2f, 0.2f), w, c);
                UiPaint.Stroke(P(0.2f, 0.2f), P(0.32f, 0.66f), w, c);
                // The basket is a four-sided shape made of two triangles that share the diagonal
                // from (0.24, 0.3) to (0.84, 0.6).
                UiPaint.Tri(P(0.24f, 0.3f), P(0.92f, 0.3f), P(0.84f, 0.6f), c);
                UiPaint.Tri(P(0.24f, 0.3f), P(0.84f, 0.6f), P(0.32f, 0.6f), c);
                UiPaint.Stroke(P(0.32f, 0.66f), P(0.82f, 0.66f), w, c);
                RL.DrawCircleV(P(0.38f, 0.82f), s * 0.08f, c);
                RL.DrawCircleV(P(0.76f, 0.82f), s * 0.08f, c);
                break;
            case UiIcons.Sound:
                RL.DrawRectangleRec(new Rectangle(o.X + s * 0.1f, o.Y + s * 0.36f, s * 0.18f, s * 0.28f), c);
                // Two triangles form the cone. Its narrow side, 0.36 to 0.64, matches the height
                // of the box behind it.
                UiPaint.Tri(P(0.24f, 0.36f), P(0.5f, 0.14f), P(0.5f, 0.86f), c);
                UiPaint.Tri(P(0.24f, 0.36f), P(0.5f, 0.86f), P(0.24f, 0.64f), c);
                // Angles around 0 face right, so both waves open away from the cone.
                RL.DrawRing(P(0.5f, 0.5f), s * 0.16f, s * 0.16f + w * 0.8f, -45f, 45f, 12, c);
                RL.DrawRing(P(0.5f, 0.5f), s * 0.3f, s * 0.3f + w * 0.8f, -50f, 50f, 16, c);
                break;
            case UiIcons.Circle:
                RL.DrawCircleV(P(0.5f, 0.5f), s * 0.46f, c);
                break;
            case UiIcons.Crosshair:
                RL.DrawRing(P(0.5f, 0.5f), s * 0.26f, s * 0.26f + w * 0.6f, 0f, 360f, 32, c);
                // The bars run from the edge to 0.3 s and so cross the ring, ending 0.2 s from the
                // centre. Moving them back by 0.3 w centres their width of 0.6 w.
                RL.DrawRectangleRec(new Rectangle(o.X + s * 0.5f - w * 0.3f, o.Y, w * 0.6f, s * 0.3f), c);
                RL.DrawRectangleRec(new Rectangle(o.X + s * 0.5f - w * 0.3f, o.Y + s * 0.7f, w * 0.6f, s * 0.3f), c);
                RL.DrawRectangleRec(new Rectangle(o.X, o.Y + s * 0.5f - w * 0.3f, s * 0.3f, w * 0.6f), c);
                RL.DrawRectangleRec(new Rectangle(o.X + s * 0.7f, o.Y + s * 0.5f - w * 0.3f, s * 0.3f, w * 0.6f), c);
                RL.DrawCircleV(P(0.5f, 0.5f), w * 0.45f, c);
                break;
            case UiIcons.CrosshairCross:
                // Longer bars than the ringed crosshair has, but still with an opening of 0.28 s
                // in the middle for the target.
                RL.DrawRectangleRec(new Rectangle(o.X + s * 0.5f - w * 0.3f, o.Y, w * 0.6f, s * 0.36f), c);
                RL.DrawRectangleRec(new Rectangle(o.X + s * 0.5f - w * 0.3f, o.Y + s * 0.64f, w * 0.6f, s * 0.36f), c);
                RL.DrawRectangleRec(new Rectangle(o.X, o.Y + s * 0.5f - w * 0.3f, s * 0.36f, w * 0.6f), c);
                RL.DrawRectangleRec(new Rectangle(o.X + s * 0.64f, o.Y + s * 0.5f - w * 0.3f, s * 0.36f, w * 0.6f), c);
                break;
            case UiIcons.CrosshairDot:
                // At least 2 px in radius, so the dot stays visible at small sizes.
                RL.DrawCircleV(P(0.5f, 0.5f), MathF.Max(2f, s * 0.09f), c);
                break;
            case UiIcons.HitMarker:
                UiPaint.Stroke(P(0.12f, 0.12f), P(0.36f, 0.36f), w * 1.1f, c);
                UiPaint.Stroke(P(0.88f, 0.12f), P(0.64f, 0.36f), w * 1.1f, c);
                UiPaint.Stroke(P(0.12f, 0.88f), P(0.36f, 0.64f), w * 1.1f, c);
                UiPaint.Stroke(P(0.88f, 0.88f), P(0.64f, 0.64f), w * 1.1f, c);
                break;
            case UiIcons.DamageArc:
            {
                // Raylib's ring angles start at the right and turn clockwise on screen; ours start at the top.
                float mid = angle - 90f;
                // The band is 2.2% of the side, with a floor of 3 px: 8.8 px for s = 400.
                float outer = s * 0.5f, thick = MathF.Max(3f, s * 0.022f);
                // Spans 56 degrees around the direction: angle 0 gives mid = -90 and an arc from
                // -118 to -62, at the top. The shorter arc inside it leaves a gap of 0.2 times the
                // thickness and marks the exact direction.
                RL.DrawRing(P(0.5f, 0.5f), outer - thick, outer, mid - 28f, mid + 28f, 24, c);
                RL.DrawRing(P(0.5f, 0.5f), outer - thick * 2.4f, outer - thick * 1.2f, mid - 12f, mid + 12f, 12, c);
                break;
            }
            case UiIcons.SoundCueGunfire:
            case UiIcons.SoundCueFootsteps:
                SoundCue(name == UiIcons.SoundCueGunfire, P(0.5f, 0.5f), s, angle, c, dark);
                break;
            default:
                // Add returns true the first time a name is seen, which limits the warning to once
                // per name. The box is drawn on every call, and fills the full rect, not the
                // centred square.
                if (Reported.Add(name)) Debug.LogWarning($"UI icon '{name}' is not a built-in icon; drawing a plain box");
                RL.DrawRectangleRec(UiPaint.R(box), c);
                break;
        }
    }

    /// <summary>
    /// A sound cue turned to face outwards along <paramref name="angle"/> (degrees clockwise from up): a burst for
    /// a shot or two prints for footsteps, with a pointer on the outer side; a dark rim under it keeps it readable
    /// on snow and bright sky.
    /// </summary>
    private static void SoundCue(bool gunfire, Vector2 c, float s, float angle, RColor color, RColor dark)
    {
        float a = angle * Mathf.Deg2Rad;
        // Window y grows downwards, hence the minus: angle 0 gives (0, -1), up, and 90 gives (1,
        // 0), right. The side vector is this turned a quarter clockwise, so for up it points
        // right.
        var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        var side = new Vector2(-dir.Y, dir.X);
        // Almost black and at 70% of the colour's alpha: a white icon has a dark shade of 140,
        // which becomes 35 here.
        var rim = new RColor((byte)(dark.R / 4), (byte)(dark.G / 4), (byte)(dark.B / 4), (byte)(color.A * 0.7f));
        // The first pass draws the whole cue in the rim colour, grown by 0.05 s, and the second
        // the cue itself. Doing both shape by shape would let one shape's rim cover a neighbour's
        // colour.
        for (int pass = 0; pass < 2; pass++)
        {
            var paint = pass == 0 ? rim : color;
            float grow = pass == 0 ? s * 0.05f : 0f;
            // Growing moves the tip out and the base in, so the rim shows on every side. The
            // coloured tip reaches 0.5 s from the centre and the rim's 0.55 s.
            UiPaint.Tri(c + dir * (s * 0.5f + grow), c + dir * (s * 0.3f - grow) + side * (s * 0.15f + grow), c + dir * (s * 0.3f - grow) - side * (s * 0.15f + grow), paint);
            if (gunfire)
            {
                Burst(c - dir * s * 0.06f, s * 0.3f + grow, s * 0.15f + grow, angle, paint);
                continue;
            }
            for (int foot = -1; foot <= 1; foot += 2)
            {
                // The left print (-1) has its heel 0.27 s behind the centre and the right one 0.13
                // s, which gives the stagger of a step. The larger circle for the sole, 0.17 s
                // ahead, overlaps the heel.
                var heel = c + side * (foot * s * 0.13f) + dir * (foot * s * 0.07f - s * 0.2f);
                RL.DrawCircleV(heel, s * 0.08f + grow, paint);
                RL.DrawCircleV(heel + dir * s * 0.17f, s * 0.105f + grow, paint);
            }
        }
    }

    /// <summary>An eight-pointed burst, one point along <paramref name="angle"/>.</summary>
    private static void Burst(Vector2 center, float outer, float inner, float angle, RColor c)
    {
        Span<Vector2> pts = stackalloc Vector2[16];
        for (int i = 0; i < 16; i++)
        {
            // Cosine and sine count from the right, so 90 degrees are taken off to count from up.
            // Steps of 22.5 degrees alternate outer and inner radius, beginning with an outer
            // point at i = 0.
            float a = (angle - 90f + i * 22.5f) * Mathf.Deg2Rad;
            pts[i] = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * ((i & 1) == 0 ? outer : inner);
        }
        // A fan of triangles around the centre; the modulo joins the last point to the first and
        // closes the outline.
        for (int i = 0; i < 16; i++) UiPaint.Tri(center, pts[i], pts[(i + 1) % 16], c);
    }

    /// <summary>
    /// Five points, the first straight up: ten corners 36 degrees apart alternate between the outer
    /// and inner radius and are filled as a fan from the centre. Unlike Burst it takes no angle.
    /// </summary>
    private static void Star(Vector2 center, float outer, float inner, RColor c)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = (-90f + i * 36f) * Mathf.Deg2Rad;
            float r = (i & 1) == 0 ? outer : inner;
            pts[i] = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        for (int i = 0; i < 10; i++) UiPaint.Tri(center, pts[i], pts[(i + 1) % 10], c);
    }
}
