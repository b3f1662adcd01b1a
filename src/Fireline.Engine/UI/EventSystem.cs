using System.Numerics;

namespace Fireline.Engine;

/// <summary>
/// Routes the pointer to UI controls, once per frame before Update. The pointer (window pixels, origin top left,
/// from <see cref="InputState.MousePosition"/> and mouse button 0) is tested against the live canvases from the
/// top: higher <see cref="Canvas.sortingOrder"/> first, then later in the hierarchy first (what is drawn last is on
/// top). The first raycast-target graphic (or graphic-less control) under it wins and the control is the
/// nearest live <see cref="Selectable"/> at or above it; a graphic with no control above it swallows the pointer,
/// so panels block what lies behind them. Canvas groups that do not block raycasts, and the outside of a
/// <see cref="RectMask"/>, let it through.
/// <para>A press on an interactable control presses and selects it (<see cref="currentSelectedGameObject"/>);
/// a press elsewhere clears the selection. While held, the pressed control is dragged. A release over the same
/// control that was pressed, while it is still interactable, clicks it. The presses and releases of a frame are
/// taken in the order they came, so a press and release within one frame is a click.</para>
/// <para>After the pointer the focus takes its turn: the selection is also the focus that pad and keys move
/// (EventSystem.Focus.cs).</para>
/// </summary>
public sealed partial class EventSystem
{
    private readonly Engine _engine;
    private readonly List<Canvas> _canvases = new(8);

    internal Selectable? Hovered;
    internal Selectable? Pressed;

    internal EventSystem(Engine engine) => _engine = engine;

    public static EventSystem current => Engine.Current.EventSystem;

    /// <summary>The last pressed control (the level button a click handler was called from, for example).</summary>
    public GameObject? currentSelectedGameObject { get; set; }

    public void SetSelectedGameObject(GameObject? selected) => currentSelectedGameObject = selected;

    public GameObject? hoveredGameObject => Hovered?.gameObject;
    public GameObject? pressedGameObject => Pressed?.gameObject;

    /// <summary>The topmost object under the pointer this frame that takes the pointer, control or not.</summary>
    public GameObject? pointerObject { get; private set; }

    /// <summary>Whether the pointer is over UI that takes it (game input such as a turntable drag should then leave it alone).</summary>
    public bool IsPointerOverGameObject() => pointerObject != null;

    /// <summary>Live canvases in draw order (bottom first); skip those that are not <see cref="Canvas.isRootCanvas"/>.</summary>
    public IReadOnlyList<Canvas> canvasesInDrawOrder
    {
        get
        {
            SortCanvases();
            return _canvases;
        }
    }

    internal void AddCanvas(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    internal void Process()
    {
        var input = _engine.Input;
        var mouse = input.MousePosition;
        pointerObject = Raycast(mouse);
        Hovered = ControlOf(pointerObject);

        if (Pressed != null && !Pressed.IsInteractable()) Pressed = null;

        // Every press and release since the last frame, in order: a tap that went down and up between two frames
        // still presses and clicks, and a release that ends an earlier press comes before a new press.
        var edges = input.GetMouseButtonEdges(0);
        for (int i = 0; i < edges.Count; i++)
        {
            if (edges.IsPress(i)) PressAt(mouse);
            else if (ReleaseAt() && i + 1 < edges.Count)
            {
                // The click may have opened or closed a panel; the next press lands on what is there now.
                pointerObject = Raycast(mouse);
                Hovered = ControlOf(pointerObject);
            }
        }
        if (edges.Count == 0 && input.GetMouseButton(0) && Pressed != null) Guard(Pressed, mouse, down: false);
        ProcessFocus(edges.Count > 0);
    }

    private void PressAt(Vector2 mouse)
    {
        Pressed = Hovered != null && Hovered.IsInteractable() ? Hovered : null;
        currentSelectedGameObject = Pressed?.gameObject;
        if (Pressed != null) Guard(Pressed, mouse, down: true);
    }

    /// <summary>Lets go of the pressed control; true when that clicked it.</summary>
    private bool ReleaseAt()
    {
        var p = Pressed;
        Pressed = null;
        if (p == null || p != Hovered || !p.IsInteractable()) return false;
        try { p.Click(); }
        catch (Exception e) { Debug.LogException(e); }
        return true;
    }

    private static void Guard(Selectable s, Vector2 mouse, bool down)
    {
        try
        {
            if (down) s.PointerDown(mouse);
            else s.Drag(mouse);
        }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>
    /// The topmost object at a point in window pixels that takes the pointer: a live raycast-target graphic, or a
    /// live control with no graphic of its own (the renderer draws those itself). Null when there is none.
    /// </summary>
    public GameObject? Raycast(Vector2 windowPixels)
    {
        SortCanvases();
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var canvas = _canvases[i];
            if (!canvas.isActiveAndEnabled || canvas.IsDestroyed || !canvas.isRootCanvas) continue;
            var p = canvas.ScreenToCanvas(windowPixels);
            var hit = HitTest(canvas.transform, UiLayout.CanvasFrame(canvas), p, isCanvas: true);
            if (hit != null) return hit;
        }
        return null;
    }

    private static GameObject? HitTest(Transform t, in UiFrame parentFrame, Vector2 p, bool isCanvas)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.IsDestroyed) return null;
        var frame = isCanvas ? parentFrame : UiLayout.Resolve(parentFrame, t);
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && !group.blocksRaycasts) return null;
        var rect = frame.CanvasRect;
        if (go.GetComponent<RectMask>() != null && !rect.Contains(p)) return null;
        var children = t.children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitTest(children[i], frame, p, isCanvas: false);
            if (hit != null) return hit;
        }
        if (!rect.Contains(p)) return null;
        var g = go.GetComponent<Graphic>();
        if (g != null) return g.raycastTarget && g.isActiveAndEnabled ? go : null;
        var s = go.GetComponent<Selectable>();
        return s != null && s.isActiveAndEnabled ? go : null;
    }

    private static Selectable? ControlOf(GameObject? hit)
    {
        if (hit == null) return null;
        for (var t = hit.transform; t != null; t = t.parent)
        {
            var s = t.gameObject.GetComponent<Selectable>();
            if (s != null && s.isActiveAndEnabled) return s;
            if (t.gameObject.GetComponent<Canvas>() != null && UiLayout.IsRoot(t.gameObject.GetComponent<Canvas>()!)) break;
        }
        return null;
    }

    // ---- draw order ----

    private void SortCanvases()
    {
        // Insertion sort: a handful of canvases, nearly always already in order, and no allocation.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Compare(_canvases[j], c) > 0)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    private int Compare(Canvas a, Canvas b)
    {
        if (a.sortingOrder != b.sortingOrder) return a.sortingOrder.CompareTo(b.sortingOrder);
        int sa = SceneRank(a.gameObject), sb = SceneRank(b.gameObject);
        if (sa != sb) return sa.CompareTo(sb);
        return CompareHierarchy(a.transform, b.transform);
    }

    // The objects kept across loads (the ads cover, for one) draw over the loaded scene's at equal sort order.
    private int SceneRank(GameObject go) => go.transform.root.gameObject.OwnerScene == _engine.Scenes.Persistent ? 1 : 0;

    /// <summary>Depth-first order: an ancestor comes before its descendants, earlier siblings before later ones.</summary>
    internal static int CompareHierarchy(Transform a, Transform b)
    {
        if (a == b) return 0;
        int da = Depth(a), db = Depth(b);
        var x = a;
        var y = b;
        while (da > db) { x = x.parent!; da--; }
        while (db > da) { y = y.parent!; db--; }
        if (x == y) return Depth(a) < Depth(b) ? -1 : 1;
        while (x.parent != y.parent)
        {
            x = x.parent!;
            y = y.parent!;
        }
        return SiblingIndex(x).CompareTo(SiblingIndex(y));
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.parent; p != null; p = p.parent) d++;
        return d;
    }

    private static int SiblingIndex(Transform t)
    {
        if (t.parent != null) return t.parent.Children.IndexOf(t);
        var scene = t.gameObject.OwnerScene;
        return scene == null ? 0 : scene.Roots.IndexOf(t.gameObject);
    }

    private float _interfaceScale = 1f;

    /// <summary>
    /// The player's interface scale, 0.5 .. 2 (1 as laid out): every canvas's scale is multiplied by it, as far as
    /// each canvas's <see cref="Canvas.minimumSize"/> allows. The host sets it from the stored option each frame.
    /// </summary>
    public float interfaceScale
    {
        get => _interfaceScale;
        set => _interfaceScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : 1f;
    }
}
