using System.Numerics;

namespace Fireline.Engine.Tests.UI;

/// <summary>A 1280x720 window, a canvas helper and scripted pointer input in canvas units (y up).</summary>
public abstract class UiTest : EngineTest
{
    protected UiTest()
    {
        Screen.width = 1280;
        Screen.height = 720;
    }

    public override void Dispose()
    {
        Screen.width = 1280;
        Screen.height = 720;
        base.Dispose();
    }

    protected static Canvas MakeCanvas(string name = "Canvas", int order = 0)
    {
        var c = new GameObject(name).AddComponent<Canvas>();
        c.sortingOrder = order;
        return c;
    }

    /// <summary>An element whose lower left corner sits at (x, y) of its parent, w by h units.</summary>
    protected static GameObject Box(Component parent, string name, float x, float y, float w, float h)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, y);
        return go;
    }

    protected static Button MakeButton(Component parent, string name, float x, float y, float w = 100, float h = 50)
    {
        var go = Box(parent, name, x, y, w, h);
        go.AddComponent<Image>();
        return go.AddComponent<Button>();
    }

    /// <summary>Moves the pointer to a canvas point (1 unit = 1 pixel at 1280x720; window y runs down).</summary>
    protected void PointAt(float x, float y) => Engine.Input.MousePosition = new Vector2(x, 720f - y);

    protected void Press(float x, float y)
    {
        PointAt(x, y);
        Engine.Input.SetMouseButton(0, true);
        Step();
    }

    protected void DragTo(float x, float y)
    {
        PointAt(x, y);
        Step();
    }

    protected void Release(float x, float y)
    {
        PointAt(x, y);
        Engine.Input.SetMouseButton(0, false);
        Step();
    }

    protected void Click(float x, float y)
    {
        Press(x, y);
        Release(x, y);
    }

    /// <summary>A press and release that both come between two frames (a touchpad tap), then one frame.</summary>
    protected void Tap(float x, float y)
    {
        PointAt(x, y);
        Engine.Input.PressMouseButton(0);
        Engine.Input.ReleaseMouseButton(0);
        Step();
    }
}
