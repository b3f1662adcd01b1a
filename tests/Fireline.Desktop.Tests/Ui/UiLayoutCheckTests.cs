/*
 * Checks UiLayoutCheck against small screens whose geometry is known in advance. Each test places
 * 200 by 60 buttons on a 1280 by 720 canvas, at offsets from its centre, then calls Check and
 * looks at the problems returned. xUnit builds a new instance for each case, so every one has its
 * own engine and canvas.
 */
using System.Numerics;
using Fireline.Desktop.Ui;
using Fireline.Engine;
using Fireline.Game.Scenes;

namespace Fireline.Desktop.Tests.Ui;

/// <summary>The layout check's rules for controls: inside the window, clear of one another, a scrolled list excepted.</summary>
public sealed class UiLayoutCheckTests : IDisposable
{
    private readonly Fireline.Engine.Engine _engine = new(1);
    private readonly GameObject _canvas;

    public UiLayoutCheckTests()
    {
        Screen.width = 1280;
        Screen.height = 720;
        _canvas = UiKit.Canvas("Screen", 0).gameObject;
    }

    public void Dispose() => _engine.Dispose();

    private Button Control(GameObject parent, string name, Vector2 at) =>
        UiKit.Button(parent, name, "", null, UiKit.Center, at, new Vector2(200f, 60f), () => { });

    /// <summary>
    /// Ticks one frame first, so that controls added or a scale changed since the last call are
    /// laid out before they are judged.
    /// </summary>
    private List<string> Check()
    {
        _engine.Tick(1f / 60f);
        return UiLayoutCheck.Check(_engine);
    }

    [Fact]
    public void ControlsApartAndInsideTheWindowAreClean()
    {
        Control(_canvas, "Left", new Vector2(-150f, 0f));
        Control(_canvas, "Right", new Vector2(150f, 0f));
        Assert.Empty(Check());
    }

    [Fact]
    public void OverlappingControlsAreFound()
    {
        // They span -150 to 50 and -50 to 150, so they share 100 units across, and 50 of their 60
        // in height.
        Control(_canvas, "Left", new Vector2(-50f, 0f));
        Control(_canvas, "Right", new Vector2(50f, 10f));
        var problem = Assert.Single(Check());
        Assert.Contains("overlap: the controls Screen/Left and Screen/Right", problem);
    }

    [Theory]
    [InlineData(600f, 0f)]
    [InlineData(0f, -350f)]
    public void AControlLeavingTheWindowIsFound(float x, float y)
    {
        // Half the window is 640 by 360. At x 600 the button reaches 700; at y -350 it reaches
        // -380.
        Control(_canvas, "Edge", new Vector2(x, y));
        Assert.Contains(Check(), p => p.StartsWith("off screen: the control Screen/Edge", StringComparison.Ordinal));
    }

    [Fact]
    public void AControlScrolledOutOfAMaskedListIsNotJudged()
    {
        var list = UiKit.Element(_canvas, "List", UiKit.Center, Vector2.Zero, new Vector2(300f, 200f));
        list.AddComponent<RectMask>();
        Control(list, "Visible", Vector2.Zero);
        // It spans 470 to 530 vertically, beyond both the list's edge at 100 and the window's at
        // 360, yet the mask exempts it.
        Control(list, "Scrolled", new Vector2(0f, 500f));
        Assert.Empty(Check());
    }

    [Fact]
    public void ALargerInterfaceScaleCanPushAScreenOffItsWindow()
    {
        var canvas = _canvas.GetComponent<Canvas>()!;
        canvas.minimumSize = new Vector2(640f, 360f);
        // Its right edge is at 600, inside 640. At scale 1.5 the window holds about 853 units
        // across, so its edge is near 427 and the button is outside.
        Control(_canvas, "Corner", new Vector2(500f, 0f));
        Assert.Empty(Check());
        _engine.EventSystem.interfaceScale = 1.5f;
        Assert.Contains(Check(), p => p.StartsWith("off screen", StringComparison.Ordinal));
    }
}
