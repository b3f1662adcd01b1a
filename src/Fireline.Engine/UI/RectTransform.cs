using System.Numerics;

namespace Fireline.Engine;

/// <summary>
/// The layout of a UI element, on the same object as its <see cref="Transform"/>. Sizes and positions are in
/// canvas units (y up). The element's rectangle hangs from its anchors in the parent's rectangle: each anchor is a
/// fraction of the parent (0,0 bottom left, 1,1 top right); <see cref="sizeDelta"/> is how much bigger the element is
/// than the space between its anchors; <see cref="pivot"/> is the point (as a fraction of the element) that sits at
/// the anchored position. The anchored position is the transform's local position (x, y): the pivot's offset from
/// the anchor reference point, so local-position tweens and anchored-position writes are one and the same.
/// The transform's local scale scales the element and its children about the pivot.
/// An object under a canvas without a RectTransform fills its parent.
/// </summary>
public sealed class RectTransform : Component
{
    /// <summary>
    /// A new UI element under <paramref name="parent"/>: anchors, pivot, size and anchored position in canvas units.
    /// Every UI builder makes its elements through here.
    /// </summary>
    public static GameObject CreateElement(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return go;
    }

    /// <summary>A new UI element pinned at one point of its parent, its pivot on the same point.</summary>
    public static GameObject CreateElement(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        CreateElement(parent, name, anchor, anchor, anchor, position, size);

    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 sizeDelta = new(100f, 100f);

    public Vector2 anchoredPosition
    {
        get { var p = transform.localPosition; return new Vector2(p.X, p.Y); }
        set { var p = transform.localPosition; transform.localPosition = new Vector3(value.X, value.Y, p.Z); }
    }

    /// <summary>Lower left corner relative to the lower left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var delta = value - offsetMin;
            sizeDelta -= delta;
            anchoredPosition += delta * (Vector2.One - pivot);
        }
    }

    /// <summary>Upper right corner relative to the upper right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var delta = value - offsetMax;
            sizeDelta += delta;
            anchoredPosition += delta * pivot;
        }
    }

    /// <summary>The element's own rectangle relative to its pivot, in its own (unscaled) units.</summary>
    public Rect rect => UiLayout.FrameOf(transform).Local;

    /// <summary>The element's rectangle on its canvas (scales of the element and its parents applied).</summary>
    public Rect GetCanvasRect() => UiLayout.FrameOf(transform).CanvasRect;

    /// <summary>The root canvas above (or on) this element, or null when it hangs under none.</summary>
    public Canvas? canvas => UiLayout.RootCanvasOf(transform);

    public void SetAnchors(Vector2 min, Vector2 max)
    {
        anchorMin = min;
        anchorMax = max;
    }

    /// <summary>Fills the parent with the given margins (left, bottom, right, top).</summary>
    public void Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
    }
}

/// <summary>A resolved element: where its pivot sits on the canvas, its accumulated scale and its own rectangle.</summary>
public readonly struct UiFrame
{
    /// <summary>The pivot's position in canvas units.</summary>
    public readonly Vector2 Origin;
    /// <summary>Canvas units per own unit (the product of the local scales down to here).</summary>
    public readonly Vector2 Scale;
    /// <summary>Own rectangle relative to the pivot, in own units.</summary>
    public readonly Rect Local;

    public UiFrame(Vector2 origin, Vector2 scale, Rect local)
    {
        Origin = origin;
        Scale = scale;
        Local = local;
    }

    public Rect CanvasRect
    {
        get
        {
            float x0 = Origin.X + Scale.X * Local.xMin, x1 = Origin.X + Scale.X * Local.xMax;
            float y0 = Origin.Y + Scale.Y * Local.yMin, y1 = Origin.Y + Scale.Y * Local.yMax;
            return Rect.MinMax(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Max(x0, x1), MathF.Max(y0, y1));
        }
    }
}

/// <summary>Layout arithmetic shared by the event system and the host's UI renderer.</summary>
public static class UiLayout
{
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    /// <summary>The whole canvas: pivot in the middle, no scale.</summary>
    public static UiFrame CanvasFrame(Canvas canvas)
    {
        var size = canvas.size;
        return new UiFrame(size * 0.5f, Vector2.One, new Rect(-size.X * 0.5f, -size.Y * 0.5f, size.X, size.Y));
    }

    /// <summary>Places a child in its parent's frame (walkers pass the parent's frame down instead of resolving from the root).</summary>
    public static UiFrame Resolve(in UiFrame parent, Transform child)
    {
        var rt = child.gameObject.GetComponent<RectTransform>();
        Vector2 aMin, aMax, pivot, sizeDelta;
        if (rt != null) { aMin = rt.anchorMin; aMax = rt.anchorMax; pivot = rt.pivot; sizeDelta = rt.sizeDelta; }
        else { aMin = Vector2.Zero; aMax = Vector2.One; pivot = Half; sizeDelta = Vector2.Zero; }
        var parentSize = parent.Local.size;
        var size = (aMax - aMin) * parentSize + sizeDelta;
        var anchorRef = parent.Local.min + (aMin + (aMax - aMin) * pivot) * parentSize;
        var lp = child.localPosition;
        var pivotInParent = anchorRef + new Vector2(lp.X, lp.Y);
        var ls = child.localScale;
        var scale = parent.Scale * new Vector2(ls.X, ls.Y);
        var origin = parent.Origin + parent.Scale * pivotInParent;
        return new UiFrame(origin, scale, new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y));
    }

    /// <summary>Resolves an element from its root canvas down (walks up once; fine for occasional queries).</summary>
    public static UiFrame FrameOf(Transform t)
    {
        var canvas = t.gameObject.GetComponent<Canvas>();
        if (canvas != null && IsRoot(canvas)) return CanvasFrame(canvas);
        var parent = t.parent;
        if (parent == null)
        {
            // Not under a canvas: lay it out on a screen-sized canvas so queries still answer sensibly.
            var size = new Vector2(Screen.width, Screen.height);
            var screen = new UiFrame(size * 0.5f, Vector2.One, new Rect(-size.X * 0.5f, -size.Y * 0.5f, size.X, size.Y));
            return Resolve(screen, t);
        }
        return Resolve(FrameOf(parent), t);
    }

    public static Canvas? RootCanvasOf(Transform t)
    {
        Canvas? found = null;
        for (var p = t; p != null; p = p.parent)
        {
            var c = p.gameObject.GetComponent<Canvas>();
            if (c != null) found = c;
        }
        return found;
    }

    internal static bool IsRoot(Canvas canvas)
    {
        for (var p = canvas.transform.parent; p != null; p = p.parent)
            if (p.gameObject.GetComponent<Canvas>() != null) return false;
        return true;
    }
}
