using System.Numerics;

namespace Fireline.Engine;

/// <summary>
/// A screen-space overlay that UI elements hang under. It is laid out at <see cref="referenceResolution"/> and
/// scaled uniformly to the window so that the whole reference area stays visible: the scale is the smaller of
/// width/reference width and height/reference height, and the spare room goes to the other axis (a 16:10 window
/// gives a 1280x800 canvas, an ultra-wide one a wider canvas of height 720). Canvases draw and take the pointer
/// in <see cref="sortingOrder"/> (higher on top), then in hierarchy order. Only root canvases count; a canvas
/// inside another is an ordinary element of it.
/// <para>The player's interface scale (<see cref="EventSystem.interfaceScale"/>) multiplies that scale: below 1
/// the canvas grows in units and everything on it looks smaller, above 1 it shrinks and everything looks larger,
/// but never so far that the canvas becomes smaller than <see cref="minimumSize"/>, the room its layout needs.</para>
/// </summary>
public sealed class Canvas : Behaviour
{
    public int sortingOrder;
    public Vector2 referenceResolution = new(1280f, 720f);
    /// <summary>
    /// The least canvas, in units, on which this canvas's layout still fits; a larger interface scale is held to
    /// it. The reference resolution by default: a screen laid out edge to edge at that size cannot grow.
    /// </summary>
    public Vector2 minimumSize = new(1280f, 720f);

    /// <summary>Window pixels per canvas unit.</summary>
    public float scaleFactor
    {
        get
        {
            float sx = Screen.width / MathF.Max(1f, referenceResolution.X);
            float sy = Screen.height / MathF.Max(1f, referenceResolution.Y);
            float fit = MathF.Min(sx, sy);
            float s = fit * (Engine.HasCurrent ? Engine.Current.EventSystem.interfaceScale : 1f);
            if (s > fit)
            {
                float room = MathF.Min(Screen.width / MathF.Max(1f, minimumSize.X), Screen.height / MathF.Max(1f, minimumSize.Y));
                s = MathF.Max(fit, MathF.Min(s, room));
            }
            return s > 1e-6f ? s : 1f;
        }
    }

    /// <summary>The canvas size in canvas units.</summary>
    public Vector2 size
    {
        get
        {
            float s = scaleFactor;
            return new Vector2(MathF.Max(1, Screen.width) / s, MathF.Max(1, Screen.height) / s);
        }
    }

    public bool isRootCanvas => UiLayout.IsRoot(this);

    /// <summary>Window pixels (origin top left) to canvas units (origin bottom left).</summary>
    public Vector2 ScreenToCanvas(Vector2 windowPixels)
    {
        float s = scaleFactor;
        return new Vector2(windowPixels.X / s, (Screen.height - windowPixels.Y) / s);
    }

    /// <summary>A canvas rectangle in window pixels: x, y of the top left corner, width, height.</summary>
    public Rect CanvasToScreen(Rect r)
    {
        float s = scaleFactor;
        return new Rect(r.x * s, Screen.height - r.yMax * s, r.width * s, r.height * s);
    }

    protected internal override void OnEnable() => Engine.Current.EventSystem.AddCanvas(this);
    protected internal override void OnDisable() => Engine.Current.EventSystem.RemoveCanvas(this);
}

/// <summary>
/// Fades and locks a whole subtree: alpha multiplies into every graphic below; a group that is not interactable
/// makes the controls below non-interactable; one that does not block raycasts lets the pointer through
/// everything below. <see cref="ignoreParentGroups"/> stops the groups above from counting.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;

    public float alpha
    {
        get => _alpha;
        set => _alpha = Mathf.Clamp01(value);
    }

    /// <summary>The product of the alphas of this object's groups and those above (as far as a group that ignores its parents).</summary>
    public static float AlphaOf(Transform t)
    {
        float a = 1f;
        for (var p = t; p != null; p = p.parent)
        {
            var g = p.gameObject.GetComponent<CanvasGroup>();
            if (g == null) continue;
            a *= g._alpha;
            if (g.ignoreParentGroups) break;
        }
        return a;
    }

    public static bool InteractableAt(Transform t)
    {
        for (var p = t; p != null; p = p.parent)
        {
            var g = p.gameObject.GetComponent<CanvasGroup>();
            if (g == null) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }
}

/// <summary>Clips the drawing and the pointer of everything below to this element's rectangle (scrolling lists).</summary>
public sealed class RectMask : Component { }
