using Fireline.Engine;

namespace Fireline.Game.Menus;

/// <summary>
/// The drag and scroll axes of the desktop pointer. Drags are measured against a 720-pixel-high screen so a
/// drag across the same share of the window turns the same amount at any window size.
/// </summary>
public static class PointerAxes
{
    /// <summary>Axis units per reference pixel of drag.</summary>
    public const float DragUnitsPerPixel = 0.5f;
    private const float ReferenceHeight = 720f;

    /// <summary>Horizontal drag this frame, positive to the right.</summary>
    public static float MouseX => Input.mouseDelta.X * DragUnitsPerPixel * ReferenceHeight / MathF.Max(1f, Screen.height);

    /// <summary>Wheel steps this frame, positive away from the user.</summary>
    public static float ScrollWheel => Input.mouseWheel;
}

/// <summary>
/// A screen area that reports drags: a press that lands on this element (nothing above it takes the pointer)
/// starts a drag, and every later frame with the button held and the pointer moved raises <see cref="onDrag"/>.
/// </summary>
public sealed class PointerDragArea : Behaviour
{
    public SceneEvent onDrag = new();

    private bool _dragging;

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0)) _dragging = EventSystem.current.pointerObject == gameObject;
        else if (!Input.GetMouseButton(0)) _dragging = false;
        else if (_dragging && Input.mouseDelta.X != 0f) onDrag.Invoke();
    }

    protected override void OnDisable() => _dragging = false;
}
