using System.Numerics;
using Fireline.Engine;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using EImage = Fireline.Engine.Image;
using ETransform = Fireline.Engine.Transform;

namespace Fireline.Desktop.Ui;

/// <summary>
/// Draws the live canvases of the loaded scenes over the 3D frame, bottom canvas first, each element before its
/// children (later siblings on top). Canvas-group alpha multiplies down the tree, masks clip by scissor, controls
/// take their state tint (and a light overlay on hover, a slight shrink while pressed), and controls built
/// without their own parts (a slider without a fill, a toggle without a check mark, a scrollbar without a handle)
/// get a drawn look. The focus of pad and keys gets a ring, drawn over its canvas once that canvas is drawn (so a
/// canvas above still covers it). Drawing reads the UI model and never writes it.
/// </summary>
public static class UiRenderer
{
    /// <summary>The accent of drawn controls (slider fills, checked boxes).</summary>
    public static readonly Color Accent = new(1f, 0.62f, 0.1f);
    private static readonly Color Track = new(0f, 0f, 0f, 0.5f);
    private static readonly Color TrackEdge = new(1f, 1f, 1f, 0.18f);
    private static readonly Color Knob = new(0.96f, 0.96f, 0.96f);
    private const float PressedScale = 0.96f;

    /// <summary>
    /// UiText owns what is loaded here; the renderer only passes the calls on. Call it before the
    /// first Draw and pair it with Unload.
    /// </summary>
    public static void Load(string assetsDirectory) => UiText.Load(assetsDirectory);

    public static void Unload() => UiText.Unload();

    /// <summary>Draws every root canvas; <paramref name="alreadyDrawn"/> is a fill the scene's pass has laid already.</summary>
    public static void Draw(Fireline.Engine.Engine engine, EImage? alreadyDrawn = null)
    {
        var canvases = engine.EventSystem.canvasesInDrawOrder;
        if (canvases.Count == 0) return;
        _alreadyDrawn = alreadyDrawn;
        var ring = engine.EventSystem.focusRingTarget;
        var ringCanvas = ring != null ? UiLayout.RootCanvasOf(ring.transform) : null;
        UiPaint.ResetClip(Screen.width, Screen.height);
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.isActiveAndEnabled || canvas.IsDestroyed || !canvas.isRootCanvas) continue;
            var ctx = new Context(canvas, canvas.scaleFactor);
            DrawNode(ctx, canvas.transform, UiLayout.CanvasFrame(canvas), 1f, null, isCanvas: true);
            if (ring != null && ReferenceEquals(ringCanvas, canvas)) DrawFocusRing(ring, canvas.scaleFactor);
        }
        UiPaint.ResetClip(Screen.width, Screen.height);
        _alreadyDrawn = null;
    }

    /// <summary>
    /// Set only while Draw runs and cleared at its end, so an image skipped in one frame is not
    /// skipped in the next by accident.
    /// </summary>
    private static EImage? _alreadyDrawn;

    /// <summary>
    /// The first thing the interface would draw, when it is a plain fill of the whole window (a tint under
    /// everything, like the red flash after a hit), with the colour it would be drawn in. The scene's own pass
    /// already covers the window, so it can lay the tint there: a second blend over every pixel costs a software
    /// rasteriser about as much as the rest of the interface together. Null when anything else comes first.
    /// </summary>
    public static (EImage Image, Color Color)? LeadingWindowFill(Fireline.Engine.Engine engine)
    {
        var canvases = engine.EventSystem.canvasesInDrawOrder;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.isActiveAndEnabled || canvas.IsDestroyed || !canvas.isRootCanvas) continue;
            var ctx = new Context(canvas, canvas.scaleFactor);
            var (found, fill) = FirstDrawn(ctx, canvas.transform, UiLayout.CanvasFrame(canvas), 1f, isCanvas: true);
            // A canvas that shows nothing is passed over, but the first one that shows something
            // settles the answer, even when that answer is null.
            if (found) return fill;
        }
        return null;
    }

    /// <summary>
    /// Walks in drawing order to the first graphic that would show: found with the fill when it is a plain image
    /// over the whole window, found with null when it is anything else (or a control, a mask, anything drawn
    /// differently); not found when nothing under this node shows.
    /// </summary>
    private static (bool Found, (EImage, Color)? Fill) FirstDrawn(in Context ctx, ETransform t, in UiFrame parentFrame, float alpha, bool isCanvas)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.IsDestroyed) return (false, null);
        var frame = isCanvas ? parentFrame : UiLayout.Resolve(parentFrame, t);
        var group = go.GetComponent<CanvasGroup>();
        // Nested groups multiply, so 0.5 inside 0.5 gives 0.25, unless the group ignores its
        // parents and starts again from its own value.
        if (group != null) alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
        // 0.002 is about half a step of an 8-bit alpha (0.5 / 255), below which colours round to
        // zero. The whole subtree is left out, as in DrawNode.
        if (alpha <= 0.002f) return (false, null);
        // An active control can tint, shrink or draw parts of its own, and a mask changes the
        // clip, so neither can be reduced to a plain fill. The search ends here with null.
        if (go.GetComponent<Selectable>() is { isActiveAndEnabled: true } || go.GetComponent<RectMask>() != null) return (true, null);

        var graphic = go.GetComponent<Graphic>();
        if (graphic != null && graphic.isActiveAndEnabled)
        {
            var screen = ctx.ToScreen(frame.CanvasRect);
            // A graphic that is not an image ends the search without its colour being checked.
            if (graphic is not EImage image) return (true, null);
            // An image whose alpha rounds to zero draws nothing, so the search goes on to its
            // children.
            if (UiPaint.ToRaylib(graphic.color, alpha).A != 0)
            {
                // Plain means that DrawImage would end in a simple filled rectangle: no icon, no
                // border, nothing cut off by a partial fill, and corners of at most half a pixel,
                // the limit below which UiPaint.RoundedRect draws square ones.
                bool plain = image.sprite == null && image.borderWidth <= 0f && image.cornerRadius * ctx.PxPerUnit * MathF.Abs(frame.Scale.Y) <= 0.5f
                    && (image.fillMethod == FillMethod.None || image.fillAmount >= 1f);
                // The rectangle may reach past the window; it only has to cover every edge.
                bool whole = screen.x <= 0f && screen.y <= 0f && screen.xMax >= Screen.width && screen.yMax >= Screen.height;
                // The group alpha is folded into the returned colour, so the caller needs no
                // further factor.
                return (true, plain && whole ? (image, graphic.color.WithAlpha(graphic.color.A * alpha)) : null);
            }
        }
        var children = t.children;
        for (int i = 0; i < children.Count; i++)
        {
            var result = FirstDrawn(ctx, children[i], frame, alpha, isCanvas: false);
            // Stops at the first child that shows something, as later siblings are drawn after it.
            if (result.Found) return result;
        }
        return (false, null);
    }

    /// <summary>
    /// The values that stay the same for a whole canvas, passed by reference through the recursion.
    /// </summary>
    private readonly struct Context(Canvas canvas, float pxPerUnit)
    {
        public readonly Canvas Canvas = canvas;
        public readonly float PxPerUnit = pxPerUnit;
        public Rect ToScreen(Rect canvasRect) => Canvas.CanvasToScreen(canvasRect);
    }

    private static void DrawNode(in Context ctx, ETransform t, in UiFrame parentFrame, float alpha, Selectable? tintOwner, bool isCanvas)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.IsDestroyed) return;
        var frame = isCanvas ? parentFrame : UiLayout.Resolve(parentFrame, t);

        var group = go.GetComponent<CanvasGroup>();
        if (group != null) alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
        if (alpha <= 0.002f) return;

        var selectable = go.GetComponent<Selectable>();
        if (selectable != null && selectable.isActiveAndEnabled)
        {
            tintOwner = selectable;
            if (selectable is Button && selectable.state == SelectionState.Pressed) frame = Shrink(frame, PressedScale);
        }
        else selectable = null;

        var screen = ctx.ToScreen(frame.CanvasRect);
        float pxPerUnit = ctx.PxPerUnit * MathF.Abs(frame.Scale.Y);

        var graphic = go.GetComponent<Graphic>();
        if (graphic != null && graphic.isActiveAndEnabled && !UiPaint.IsClippedAway(screen))
        {
            float a = alpha;
            var color = graphic.color;
            if (tintOwner != null && tintOwner.targetGraphic == graphic) color = UiPaint.Mul(color, tintOwner.currentTint);
            if (graphic is EImage image) { if (image != _alreadyDrawn) DrawImage(image, screen, pxPerUnit, color, a); }
            else if (graphic is Text text) UiText.Draw(text, color, screen, pxPerUnit, a);
            else if (graphic is ControlGlyph glyph) UiGlyphPainter.Draw(glyph, screen, pxPerUnit, color, a);
            if (selectable is Button && selectable.state == SelectionState.Highlighted && graphic is EImage img && selectable.targetGraphic == graphic)
                UiPaint.RoundedRect(screen, img.cornerRadius * pxPerUnit, UiPaint.ToRaylib(new Color(1f, 1f, 1f, 0.1f), a));
        }

        if (selectable != null) DrawControl(selectable, screen, pxPerUnit, alpha);

        bool masked = go.GetComponent<RectMask>() != null;
        if (masked) UiPaint.PushClip(screen);
        var children = t.children;
        for (int i = 0; i < children.Count; i++) DrawNode(ctx, children[i], frame, alpha, tintOwner, isCanvas: false);
        if (masked) UiPaint.PopClip();
    }

    /// <summary>Ring gap and widths in canvas units: an accent band with a thin light edge inside it, clear of the control.</summary>
    private const float RingGap = 4f, RingWidth = 3f, RingEdge = 1.5f;

    /// <summary>The focus ring: the accent of the house style around the control's own rounded shape.</summary>
    private static void DrawFocusRing(Selectable s, float pxPerUnit)
    {
        var r = EventSystem.ScreenRect(s);
        if (r.width <= 0f || r.height <= 0f) return;
        float radius = s.targetGraphic is EImage image ? image.cornerRadius * pxPerUnit : 6f * pxPerUnit;
        radius = MathF.Min(radius, MathF.Min(r.width, r.height) * 0.5f);
        float gap = RingGap * pxPerUnit, width = MathF.Max(2f, RingWidth * pxPerUnit), edge = MathF.Max(1f, RingEdge * pxPerUnit);
        float alpha = CanvasGroup.AlphaOf(s.transform);
        // Each border is drawn inside its rectangle: dark outline, accent band, light edge, from outside in.
        Band(r, gap + width + edge, edge, radius, new Color(0f, 0f, 0f, 0.5f), alpha);
        Band(r, gap + width, width, radius, Accent, alpha);
        Band(r, gap, edge, radius, new Color(1f, 1f, 1f, 0.8f), alpha);
    }

    private static void Band(Rect r, float outset, float thickness, float radius, Color color, float alpha) =>
        UiPaint.RoundedBorder(new Rect(r.x - outset, r.y - outset, r.width + 2 * outset, r.height + 2 * outset), radius + outset, thickness,
            UiPaint.ToRaylib(color, alpha));

    private static UiFrame Shrink(in UiFrame f, float k)
    {
        var r = f.CanvasRect;
        var c = r.center;
        // Moves the origin towards the centre by the same factor as the scale, so the element
        // shrinks around its middle: with k = 0.96 and a centre at 100, an origin at 0 moves to 4.
        return new UiFrame(c + (f.Origin - c) * k, f.Scale * k, f.Local);
    }

    private static void DrawImage(EImage image, Rect r, float pxPerUnit, Color color, float alpha)
    {
        var c = UiPaint.ToRaylib(color, alpha);
        if (c.A == 0) return;
        // A radius larger than half the shorter side is cut to it, so a generous value gives a
        // pill or a circle.
        float radius = MathF.Min(image.cornerRadius * pxPerUnit, MathF.Min(r.width, r.height) * 0.5f);
        float fill = image.fillAmount;
        // The fill amount counts only when a fill method is set, so an ordinary image is drawn in
        // full whatever its amount.
        if (image.fillMethod != FillMethod.None && fill <= 0f) return;

        if (image.fillMethod == FillMethod.Radial360 && image.sprite == null && fill < 1f)
        {
            // Start angle in degrees clockwise from the top: 1 is right, 2 top, 3 left, and 0 or
            // any other value bottom.
            float start = image.fillOrigin switch { 1 => 90f, 2 => 0f, 3 => 270f, _ => 180f };
            float sweep = 360f * fill * (image.fillClockwise ? 1f : -1f);
            // When the corner radius comes within half a pixel of half the shorter side, the image
            // looks like a circle, so the sweep follows a round outline instead of the rectangle's
            // edge.
            bool round = radius >= MathF.Min(r.width, r.height) * 0.5f - 0.5f;
            UiPaint.RadialRect(r, start, sweep, round, c);
            return;
        }

        bool clipped = false;
        if (fill < 1f && image.fillMethod is FillMethod.Horizontal or FillMethod.Vertical)
        {
            // The partial fill is made by clipping and not by drawing a narrower shape, so rounded
            // corners and icons keep their form and are simply cut. A 200 pixel bar at 0.6 is
            // drawn whole behind a 120 pixel clip.
            Rect part;
            if (image.fillMethod == FillMethod.Horizontal)
                part = image.fillOrigin == 1 ? new Rect(r.xMax - r.width * fill, r.y, r.width * fill, r.height) : new Rect(r.x, r.y, r.width * fill, r.height);
            else // window y runs down: origin 0 (bottom) fills upwards from the bottom edge
                part = image.fillOrigin == 1 ? new Rect(r.x, r.y, r.width, r.height * fill) : new Rect(r.x, r.yMax - r.height * fill, r.width, r.height * fill);
            UiPaint.PushClip(part);
            clipped = true;
        }

        if (image.sprite != null)
        {
            // The sprite is the name of a built-in icon. Corner radius and border play no part on
            // this path.
            UiIconPainter.Draw(image.sprite, r, c, image.angle);
        }
        else
        {
            UiPaint.RoundedRect(r, radius, c);
            // Drawn over the fill with its own colour, so a state tint on the image does not reach
            // the border. It is at least 1 pixel wide, however small the canvas scale.
            if (image.borderWidth > 0f)
                UiPaint.RoundedBorder(r, radius, MathF.Max(1f, image.borderWidth * pxPerUnit), UiPaint.ToRaylib(image.borderColor, alpha));
        }
        if (clipped) UiPaint.PopClip();
    }

    /// <summary>
    /// A case applies only when the control lacks the part in question; a control with its own
    /// parts draws them as ordinary children. Buttons match no case, as their look comes from their
    /// graphic.
    /// </summary>
    private static void DrawControl(Selectable s, Rect r, float pxPerUnit, float alpha)
    {
        var tint = s.currentTint;
        switch (s)
        {
            case Slider slider when slider.fillRect == null:
            {
                bool horizontal = slider.direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
                bool reversed = slider.direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
                float t = slider.normalizedValue;
                // The knob radius is 45% of the control's thickness, counted up to 28 units. At
                // one pixel per unit a 34 pixel high slider gives 28 * 0.45 = 12.6, and a track
                // about 6.9 thick.
                float knobR = MathF.Min(horizontal ? r.height : r.width, 28f * pxPerUnit) * 0.45f;
                float thick = MathF.Max(3f, knobR * 0.55f);
                // Shortened by one knob radius at each end, so the knob stays inside the control
                // at values 0 and 1.
                Rect track = horizontal
                    ? new Rect(r.x + knobR, r.center.Y - thick * 0.5f, MathF.Max(0f, r.width - 2 * knobR), thick)
                    : new Rect(r.center.X - thick * 0.5f, r.y + knobR, thick, MathF.Max(0f, r.height - 2 * knobR));
                UiPaint.RoundedRect(track, thick * 0.5f, UiPaint.ToRaylib(Track, alpha));
                UiPaint.RoundedBorder(track, thick * 0.5f, 1f, UiPaint.ToRaylib(TrackEdge, alpha));
                Rect filled;
                Vector2 knob;
                if (horizontal)
                {
                    float w = track.width * t;
                    filled = reversed ? new Rect(track.xMax - w, track.y, w, track.height) : new Rect(track.x, track.y, w, track.height);
                    knob = new Vector2(reversed ? track.xMax - w : track.x + w, track.center.Y);
                }
                else
                {
                    // Window y runs down, so an upward slider is measured back from yMax and only
                    // the reversed one from the top.
                    float h = track.height * t;
                    filled = reversed ? new Rect(track.x, track.y, track.width, h) : new Rect(track.x, track.yMax - h, track.width, h);
                    knob = new Vector2(track.center.X, reversed ? track.y + h : track.yMax - h);
                }
                UiPaint.RoundedRect(filled, thick * 0.5f, UiPaint.ToRaylib(UiPaint.Mul(Accent, tint), alpha));
                // The knob is left out when the slider has a handle object, which is drawn with
                // the children.
                if (slider.handleRect == null)
                {
                    // A soft shadow 1.5 pixels lower, drawn first so the knob covers most of it.
                    RL.DrawCircleV(knob + new Vector2(0f, 1.5f), knobR, UiPaint.ToRaylib(new Color(0, 0, 0, 0.35f), alpha));
                    RL.DrawCircleV(knob, knobR, UiPaint.ToRaylib(UiPaint.Mul(Knob, tint), alpha));
                    RL.DrawCircleV(knob, knobR * 0.42f, UiPaint.ToRaylib(UiPaint.Mul(Accent, tint), alpha));
                }
                break;
            }
            case Toggle toggle when toggle.graphic == null:
            {
                // The square is as high as the control, up to 36 units, and sits at its left edge,
                // which leaves the rest of the row for a label.
                float size = MathF.Min(r.height, 36f * pxPerUnit);
                var box = new Rect(r.x, r.center.Y - size * 0.5f, size, size);
                float radius = size * 0.22f;
                if (toggle.isOn)
                {
                    UiPaint.RoundedRect(box, radius, UiPaint.ToRaylib(UiPaint.Mul(Accent, tint), alpha));
                    var inset = new Rect(box.x + size * 0.15f, box.y + size * 0.15f, size * 0.7f, size * 0.7f);
                    // The mark keeps its dark colour and takes only the tint's alpha, so it fades
                    // with the box without changing hue.
                    UiIconPainter.Draw(UiIcons.Check, inset, UiPaint.ToRaylib(new Color(0.08f, 0.08f, 0.1f), alpha * tint.A));
                }
                else
                {
                    UiPaint.RoundedRect(box, radius, UiPaint.ToRaylib(Track, alpha));
                    UiPaint.RoundedBorder(box, radius, MathF.Max(1.5f, size * 0.07f), UiPaint.ToRaylib(UiPaint.Mul(new Color(1, 1, 1, 0.6f), tint), alpha));
                }
                break;
            }
            case Scrollbar bar when bar.handleRect == null:
            {
                bool horizontal = bar.direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
                float thick = horizontal ? r.height : r.width;
                UiPaint.RoundedRect(r, thick * 0.5f, UiPaint.ToRaylib(Track, alpha));
                // Start and end of the handle as fractions of the bar. A vertical bar counts from
                // the bottom: a span of 0.25 to 0.65 on 100 pixels lies between 65 and 25 above
                // yMax, less the padding.
                var (a, b) = bar.HandleSpan();
                // A margin of 15% of the thickness, at least 1 pixel, around the handle. The
                // length is held at 0 or more, since a short span could be smaller than the two
                // margins.
                float pad = MathF.Max(1f, thick * 0.15f);
                Rect handle = horizontal
                    ? new Rect(r.x + r.width * a + pad, r.y + pad, MathF.Max(0f, r.width * (b - a) - 2 * pad), r.height - 2 * pad)
                    : new Rect(r.x + pad, r.yMax - r.height * b + pad, r.width - 2 * pad, MathF.Max(0f, r.height * (b - a) - 2 * pad));
                UiPaint.RoundedRect(handle, (thick - 2 * pad) * 0.5f, UiPaint.ToRaylib(UiPaint.Mul(new Color(0.85f, 0.87f, 0.9f, 0.85f), tint), alpha));
                break;
            }
        }
    }
}
