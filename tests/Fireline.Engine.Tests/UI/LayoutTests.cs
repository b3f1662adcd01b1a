using System.Numerics;

namespace Fireline.Engine.Tests.UI;

public class LayoutTests : UiTest
{
    [Theory]
    // window, canvas size: the whole 1280x720 area always fits, spare room goes to the free axis
    [InlineData(1280, 720, 1280, 720)]
    [InlineData(1920, 1080, 1280, 720)]
    [InlineData(640, 360, 1280, 720)]
    [InlineData(1280, 800, 1280, 800)]
    [InlineData(2560, 720, 2560, 720)]
    [InlineData(1024, 768, 1280, 960)]
    public void CanvasScalesTheReferenceAreaIntoTheWindow(int w, int h, float cw, float ch)
    {
        // The window size is set before the canvas is made. The scale is the smaller of w / 1280
        // and h / 720: for 1024 by 768 that is 0.8, so the canvas is 1280 by 768 / 0.8 = 960.
        Screen.width = w;
        Screen.height = h;
        var canvas = MakeCanvas();
        Assert.Equal(cw, canvas.size.X, 2);
        Assert.Equal(ch, canvas.size.Y, 2);
        // Window top left is canvas (0, height); the window centre is the canvas centre.
        Assert.Equal(new Vector2(0, ch), canvas.ScreenToCanvas(Vector2.Zero));
        var mid = canvas.ScreenToCanvas(new Vector2(w / 2f, h / 2f));
        Assert.Equal(cw / 2f, mid.X, 2);
        Assert.Equal(ch / 2f, mid.Y, 2);
    }

    [Theory]
    // window, interface scale, minimum size -> canvas size: smaller scales give a larger canvas; larger ones a
    // smaller canvas, never below the minimum (by default the reference, so such a canvas cannot grow past it)
    [InlineData(1280, 720, 0.8f, 1280, 720, 1600, 900)]
    [InlineData(1280, 800, 0.8f, 1280, 720, 1600, 1000)]
    [InlineData(1280, 720, 1.5f, 1280, 720, 1280, 720)]
    [InlineData(1280, 720, 1.5f, 850, 478, 853.33f, 480)]
    [InlineData(1440, 900, 1.5f, 850, 478, 853.33f, 533.33f)]
    [InlineData(1280, 720, 1.5f, 1000, 600, 1066.67f, 600)]
    [InlineData(1280, 800, 1.25f, 1280, 720, 1280, 800)]
    public void TheInterfaceScaleSizesTheCanvasDownToItsMinimum(int w, int h, float scale, float minW, float minH, float cw, float ch)
    {
        Screen.width = w;
        Screen.height = h;
        Engine.EventSystem.interfaceScale = scale;
        var canvas = MakeCanvas();
        canvas.minimumSize = new Vector2(minW, minH);
        Assert.Equal(cw, canvas.size.X, 1);
        Assert.Equal(ch, canvas.size.Y, 1);
    }

    /// <summary>
    /// Size is the anchor span plus sizeDelta, and the pivot lands at the anchor point plus
    /// anchoredPosition. In the third row the pivot is at (640 + 10, 360 - 20) = (650, 340); being
    /// the top right corner of a 200 by 100 box, it puts the lower left at (450, 240).
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition -> rect on a 1280x720 canvas (x, y, w, h)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 200, 100, 0, 0, 540, 310, 200, 100)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200, 100, 0, 0, 640, 360, 200, 100)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 1f, 1f, 200, 100, 10, -20, 450, 240, 200, 100)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, 0, 0, 0, 0, 1280, 720)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -40, -20, 0, 0, 20, 10, 1240, 700)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0, 80, 0, 0, 0, 640, 1280, 80)]
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, 64, 64, -16, 16, 1200, 16, 64, 64)]
    public void AnchorsPivotAndSizeGiveTheRect(float aMinX, float aMinY, float aMaxX, float aMaxY, float px, float py,
        float sw, float sh, float ax, float ay, float x, float y, float w, float h)
    {
        var canvas = MakeCanvas();
        var go = new GameObject("e");
        go.transform.SetParent(canvas.transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = new Vector2(aMinX, aMinY);
        rt.anchorMax = new Vector2(aMaxX, aMaxY);
        rt.pivot = new Vector2(px, py);
        rt.sizeDelta = new Vector2(sw, sh);
        rt.anchoredPosition = new Vector2(ax, ay);
        Assert.Equal(new Rect(x, y, w, h), rt.GetCanvasRect());
    }

    [Fact]
    public void ChildrenFollowTheirParentsRectAndScale()
    {
        var canvas = MakeCanvas();
        var panel = Box(canvas, "panel", 100, 100, 400, 200);
        var child = new GameObject("bar");
        child.transform.SetParent(panel.transform, false);
        var rt = child.AddComponent<RectTransform>();
        rt.Stretch(left: 10, bottom: 20, right: 30, top: 40);
        Assert.Equal(new Rect(110, 120, 360, 140), rt.GetCanvasRect());
        Assert.Equal(new Vector2(10, 20), rt.offsetMin);
        // Offsets run from the anchors towards the right and up, so insets from the right and top
        // edges come out negative.
        Assert.Equal(new Vector2(-30, -40), rt.offsetMax);

        // Scaling the panel about its pivot (lower left here) scales the child with it.
        panel.transform.localScale = new Vector3(2, 2, 1);
        // The panel's corner stays at (100, 100) and the child's inset doubles with its size: 100
        // + 10 * 2 = 120 and 100 + 20 * 2 = 140.
        Assert.Equal(new Rect(120, 140, 720, 280), rt.GetCanvasRect());
        // The local rect stays in own units.
        Assert.Equal(new Rect(-180, -70, 360, 140), rt.rect);
    }

    [Fact]
    public void ObjectWithoutRectTransformFillsItsParent()
    {
        var canvas = MakeCanvas();
        var panel = Box(canvas, "panel", 100, 100, 400, 200);
        var plain = new GameObject("group");
        plain.transform.SetParent(panel.transform, false);
        // The object in between has a plain Transform, so the leaf is placed against the panel's
        // rect and lands on its corner at (100, 100).
        var leaf = Box(plain.GetComponent<Transform>()!, "leaf", 0, 0, 10, 10);
        Assert.Equal(new Rect(100, 100, 10, 10), leaf.GetComponent<RectTransform>()!.GetCanvasRect());
    }

    [Fact]
    public void OffsetSettersKeepTheOtherEdge()
    {
        var canvas = MakeCanvas();
        var rt = Box(canvas, "e", 100, 100, 200, 100).GetComponent<RectTransform>()!;
        // The upper right corner stays at (300, 200), so the size grows to 250 by 120. Setting
        // offsetMax afterwards holds the lower left corner instead.
        rt.offsetMin = new Vector2(50, 80);
        Assert.Equal(new Rect(50, 80, 250, 120), rt.GetCanvasRect());
        rt.offsetMax = new Vector2(400, 300);
        Assert.Equal(new Rect(50, 80, 350, 220), rt.GetCanvasRect());
    }
}
