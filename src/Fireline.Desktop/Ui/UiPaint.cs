/*
 * Wraps raylib's immediate drawing for the interface: colour conversion, a stack of nested clip
 * rectangles, and shapes that adapt to raylib's rules on winding, roundness and borders. The clip
 * stack is static and shared by all callers. A frame starts with ResetClip, which puts the window
 * in slot 0, and then each PushClip needs its PopClip. Every change of the stack passes through
 * ApplyClip, which turns the top entry into raylib's single scissor. The shape methods do not look
 * at the stack themselves; the scissor cuts their output.
 */
using System.Numerics;
using Fireline.Engine;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;

namespace Fireline.Desktop.Ui;

/// <summary>Raylib primitives in window pixels, with the clip stack the masks and fills need.</summary>
internal static class UiPaint
{
    /// <summary>
    /// Slot 0 holds the window, which leaves 15 slots for nested clips.
    /// </summary>
    private const int MaxClips = 16;
    private static readonly Rect[] Clips = new Rect[MaxClips];
    private static int _clipDepth;
    private static bool _scissorOn;

    /// <summary>
    /// Channels are clamped and rounded to the nearest byte, so 0.5 becomes 128. The extra alpha
    /// scales only the colour's own alpha, before clamping.
    /// </summary>
    public static RColor ToRaylib(Color c, float alpha = 1f) => new(
        (byte)(Mathf.Clamp01(c.R) * 255f + 0.5f), (byte)(Mathf.Clamp01(c.G) * 255f + 0.5f),
        (byte)(Mathf.Clamp01(c.B) * 255f + 0.5f), (byte)(Mathf.Clamp01(c.A * alpha) * 255f + 0.5f));

    public static Color Mul(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static Rectangle R(Rect r) => new(r.x, r.y, r.width, r.height);

    // ---- clipping (window pixels, y down) ----

    public static void ResetClip(int width, int height)
    {
        _clipDepth = 0;
        Clips[0] = new Rect(0, 0, width, height);
        // A scissor still active is ended, so drawing after the reset covers the whole window.
        if (_scissorOn) { RL.EndScissorMode(); _scissorOn = false; }
    }

    public static Rect CurrentClip => Clips[_clipDepth];

    /// <summary>
    /// The new clip is cut with the current one, so a nested mask can narrow the visible area but
    /// not widen it.
    /// </summary>
    public static void PushClip(Rect r)
    {
        var next = Clips[_clipDepth].Intersect(r);
        if (_clipDepth < MaxClips - 1) _clipDepth++;
        Clips[_clipDepth] = next;
        ApplyClip();
    }

    public static void PopClip()
    {
        // Slot 0 is never popped, so CurrentClip stays valid.
        if (_clipDepth > 0) _clipDepth--;
        ApplyClip();
    }

    private static void ApplyClip()
    {
        // Raylib holds one scissor at a time and does not nest them, so the old one is ended
        // before the next begins.
        if (_scissorOn) RL.EndScissorMode();
        if (_clipDepth == 0) { _scissorOn = false; return; }
        var c = Clips[_clipDepth];
        // Rounded outwards so partly covered pixels are kept: 10.4 to 20.2 becomes 10 to 21, a
        // width of 11. An empty clip gives size 0, not a negative one.
        int x0 = (int)MathF.Floor(c.x), y0 = (int)MathF.Floor(c.y);
        int x1 = (int)MathF.Ceiling(c.xMax), y1 = (int)MathF.Ceiling(c.yMax);
        RL.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        _scissorOn = true;
    }

    public static bool IsClippedAway(Rect r)
    {
        var c = Clips[_clipDepth];
        // Rectangles that only touch the clip's edge count as outside, and an empty clip hides
        // everything.
        return r.xMax <= c.x || r.x >= c.xMax || r.yMax <= c.y || r.y >= c.yMax || c.width <= 0 || c.height <= 0;
    }

    // ---- shapes ----

    public static void RoundedRect(Rect r, float radius, RColor color)
    {
        if (r.width <= 0f || r.height <= 0f || color.A == 0) return;
        float m = MathF.Min(r.width, r.height);
        if (radius <= 0.5f || m < 2f) { RL.DrawRectangleRec(R(r), color); return; }
        // Raylib takes roundness as a share of half the shorter side, so a radius of 8 on a 40
        // pixel side is 0.4. The cap at 1 gives a full pill.
        float roundness = MathF.Min(1f, 2f * radius / m);
        RL.DrawRectangleRounded(R(r), roundness, Segments(radius), color);
    }

    public static void RoundedBorder(Rect r, float radius, float thickness, RColor color)
    {
        if (thickness <= 0f || r.width <= 2 * thickness || r.height <= 2 * thickness || color.A == 0) return;
        // Raylib draws the line outside the rectangle; inset so the border stays within the element.
        var inner = new Rect(r.x + thickness, r.y + thickness, r.width - 2 * thickness, r.height - 2 * thickness);
        float m = MathF.Min(inner.width, inner.height);
        // The line grows outwards from the inset rectangle, so its inner corner is smaller by the
        // thickness and the outer corner comes out at the requested radius.
        float rr = MathF.Max(0f, radius - thickness);
        float roundness = rr <= 0.5f ? 0f : MathF.Min(1f, 2f * rr / m);
        RL.DrawRectangleRoundedLinesEx(R(inner), roundness, Segments(radius), thickness, color);
    }

    /// <summary>
    /// 4 segments for small corners, 6 at radius 10, and 16 from about 27 pixels up.
    /// </summary>
    private static int Segments(float radius) => Math.Clamp((int)(radius * 0.6f), 4, 16);

    /// <summary>A triangle in any winding (raylib culls the other one).</summary>
    public static void Tri(Vector2 a, Vector2 b, Vector2 c, RColor color)
    {
        // With y down, a negative cross product means counter-clockwise on screen, the winding
        // raylib shows. (0,0), (0,10), (10,0) gives -100 and is drawn as it is; otherwise two
        // corners are swapped.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross < 0f) RL.DrawTriangle(a, b, c, color);
        else RL.DrawTriangle(a, c, b, color);
    }

    public static void Line(Vector2 a, Vector2 b, float thickness, RColor color) => RL.DrawLineEx(a, b, thickness, color);

    /// <summary>A thick line with round ends, for icon strokes.</summary>
    public static void Stroke(Vector2 a, Vector2 b, float thickness, RColor color)
    {
        RL.DrawLineEx(a, b, thickness, color);
        RL.DrawCircleV(a, thickness * 0.5f, color);
        RL.DrawCircleV(b, thickness * 0.5f, color);
    }

    /// <summary>
    /// The part of a rectangle swept from <paramref name="startDeg"/> by <paramref name="sweepDeg"/> around its
    /// centre (degrees clockwise on screen from straight up), as a fan of triangles clipped to the rectangle.
    /// </summary>
    public static void RadialRect(Rect r, float startDeg, float sweepDeg, bool round, RColor color)
    {
        if (MathF.Abs(sweepDeg) < 0.01f) return;
        var c = r.center;
        // One step per 4 degrees: a sweep of 252 gives 63 slices. Tiny sweeps still get 2.
        int steps = Math.Max(2, (int)(MathF.Abs(sweepDeg) / 4f));
        var prev = round ? CirclePoint(r, c, startDeg) : EdgePoint(r, c, startDeg);
        for (int i = 1; i <= steps; i++)
        {
            // Computed from the start each time, so errors do not add up and the last point lands
            // on the end angle. A negative sweep works too, since Tri takes either winding.
            float d = startDeg + sweepDeg * i / steps;
            var p = round ? CirclePoint(r, c, d) : EdgePoint(r, c, d);
            Tri(c, prev, p, color);
            prev = p;
        }
    }

    private static Vector2 CirclePoint(Rect r, Vector2 c, float deg)
    {
        float a = deg * Mathf.Deg2Rad;
        // Sine for x and minus cosine for y put 0 degrees at the top and 90 at the right. A
        // rectangle that is not square gives an ellipse.
        return c + new Vector2(MathF.Sin(a) * r.width * 0.5f, -MathF.Cos(a) * r.height * 0.5f);
    }

    private static Vector2 EdgePoint(Rect r, Vector2 c, float deg)
    {
        float a = deg * Mathf.Deg2Rad;
        var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        float hx = r.width * 0.5f, hy = r.height * 0.5f;
        // Distance along the ray to the side walls, and below to the top or bottom; the nearer one
        // is hit. For 100 by 40 at 45 degrees these are 70.7 and 28.3, so the point is 20 right
        // and 20 up. A ray parallel to a wall gets a huge distance instead of a division by zero.
        float tx = MathF.Abs(dir.X) > 1e-6f ? hx / MathF.Abs(dir.X) : float.MaxValue;
        float ty = MathF.Abs(dir.Y) > 1e-6f ? hy / MathF.Abs(dir.Y) : float.MaxValue;
        return c + dir * MathF.Min(tx, ty);
    }
}
