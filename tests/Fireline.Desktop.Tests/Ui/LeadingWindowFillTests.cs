/*
 * Pins down when UiRenderer.LeadingWindowFill returns an image with its colour and when it returns
 * null. Tests build a canvas through the helpers, tick the engine once, then query it. xUnit makes
 * a new instance for each test, so the constructor and Dispose give each one its own engine. Debug
 * and Screen settings are static and outlive the instance.
 */
using System.Numerics;
using Fireline.Desktop.Ui;
using Fireline.Engine;
using Fireline.Game.Scenes;

namespace Fireline.Desktop.Tests.Ui;

/// <summary>Which first thing of the interface the scene's pass may lay over the picture in its place.</summary>
public sealed class LeadingWindowFillTests : IDisposable
{
    private readonly Fireline.Engine.Engine _engine;

    public LeadingWindowFillTests()
    {
        Debug.EchoToConsole = false;
        _engine = new Fireline.Engine.Engine(1);
        Screen.width = 1280;
        Screen.height = 720;
    }

    public void Dispose()
    {
        _engine.Dispose();
        Debug.EchoToConsole = true;
    }

    private GameObject Hud(int order = 0) => UiKit.Canvas("Hud " + order, order).gameObject;

    /// <summary>
    /// Adds a fill with no inset, radius or border passed, so only alpha and sibling order vary
    /// between callers.
    /// </summary>
    private static Image Tint(GameObject canvas, float alpha) =>
        UiKit.AddImage(UiKit.Fill(canvas, "Tint"), new Color(0.8f, 0.05f, 0.02f, alpha));

    [Fact]
    public void APlainFillOfTheWholeWindowUnderEverythingIsTakenWithItsColourAndTheGroupsFade()
    {
        var canvas = Hud();
        var group = canvas.AddComponent<CanvasGroup>();
        group.alpha = 0.5f;
        var tint = Tint(canvas, 0.3f);
        UiKit.Panel(canvas, "Bar", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(300, 60));
        _engine.Tick(1f / 60f);

        var found = UiRenderer.LeadingWindowFill(_engine);
        Assert.NotNull(found);
        Assert.Same(tint, found.Value.Image);
        // The image's alpha is multiplied by the group's, 0.3 × 0.5 = 0.15, while red, green and
        // blue stay unchanged.
        Assert.Equal(new Color(0.8f, 0.05f, 0.02f, 0.15f), found.Value.Color);
    }

    [Fact]
    public void AFillThatIsNotFirstOrNotPlainOrNotWholeIsLeftToTheInterface()
    {
        // Something drawn first: the fill would cover it.
        var first = Hud();
        UiKit.Panel(first, "Bar", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(300, 60));
        Tint(first, 0.3f);
        _engine.Tick(1f / 60f);
        Assert.Null(UiRenderer.LeadingWindowFill(_engine));
        Remove(first);

        // Rounded, inset or bordered fills are drawn as shapes.
        foreach (var (radius, inset, border) in new[] { (12f, 0f, 0f), (0f, 8f, 0f), (0f, 0f, 2f) })
        {
            var canvas = Hud();
            // Just one of the three values is non-zero in each round, so each must be enough on
            // its own to rule the fill out.
            UiKit.AddImage(UiKit.Fill(canvas, "Shade", inset), new Color(0, 0, 0, 0.5f), radius, border);
            _engine.Tick(1f / 60f);
            Assert.Null(UiRenderer.LeadingWindowFill(_engine));
            Remove(canvas);
        }
    }

    [Fact]
    public void AnInvisibleTintIsSkippedAndWhatComesAfterItDecides()
    {
        var canvas = Hud();
        Tint(canvas, 0f);
        var second = UiKit.AddImage(UiKit.Fill(canvas, "Shade"), new Color(0, 0, 0, 0.4f));
        _engine.Tick(1f / 60f);
        Assert.Same(second, UiRenderer.LeadingWindowFill(_engine)?.Image);

        // With the shade inactive, the search passes the zero-alpha tint and reaches the bar,
        // which doesn't span the window, so the result is null.
        second.gameObject.SetActive(false);
        UiKit.Panel(canvas, "Bar", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(300, 60));
        _engine.Tick(1f / 60f);
        Assert.Null(UiRenderer.LeadingWindowFill(_engine));
    }

    /// <summary>
    /// Ticks after destroying so the next case isn't decided by this canvas.
    /// </summary>
    private void Remove(GameObject go)
    {
        GameObject.Destroy(go);
        _engine.Tick(1f / 60f);
    }
}
