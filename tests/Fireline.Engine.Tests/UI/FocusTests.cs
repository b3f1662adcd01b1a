/*
 * Drives keyboard, gamepad and stick focus through whole engine frames and checks which control
 * ends up focused, clicked or ringed. Each case builds a canvas, steps one frame so that a first
 * control gets the focus, then sends presses and reads the event system's selection. Clicks land
 * in a shared list in the order they happen. Where a case asks whether the game also sees a press,
 * a watcher component samples the input from its own Update.
 */
using System.Numerics;

namespace Fireline.Engine.Tests.UI;

public class FocusTests : UiTest
{
    /// <summary>
    /// Holds one entry per click, repeats included, so asserting on the whole list checks order and
    /// count together.
    /// </summary>
    private readonly List<string> _clicks = new();

    /// <summary>
    /// The position is the lower left corner within the parent, with y up. Creation order matters:
    /// siblings are made in the order that Tab and the initial focus follow.
    /// </summary>
    private Button Control(Component parent, string name, float x, float y, float w = 100, float h = 50)
    {
        var b = MakeButton(parent, name, x, y, w, h);
        b.onClick.AddListener(() => _clicks.Add(name));
        return b;
    }

    /// <summary>
    /// Null when nothing is selected. Names identify the controls, so they must be unique within a
    /// case.
    /// </summary>
    private string? Focused => Engine.EventSystem.currentSelectedGameObject?.name;

    /// <summary>A key held for one frame, then a frame with it up, so the next tap of it is a fresh press.</summary>
    private void KeyTap(Key key)
    {
        Engine.Input.Tap(key);
        Step(2);
    }

    /// <summary>
    /// Press and release both arrive before the single frame, so the press must register although
    /// the button is already up when the frame runs.
    /// </summary>
    private void PadTap(PadButton button)
    {
        Engine.Input.PressPadButton(button);
        Engine.Input.ReleasePadButton(button);
        Step();
    }

    /// <summary>A 3x3 grid a1..c3 (row a on top), 150 units apart, on one canvas.</summary>
    private Canvas Grid()
    {
        var canvas = MakeCanvas();
        // Building row by row makes the hierarchy order a1, a2, a3, b1 and so on, which the Tab
        // case relies on. Columns land at x = 350, 500 and 650.
        foreach (var (row, y) in new[] { ("a", 500f), ("b", 350f), ("c", 200f) })
            for (int col = 1; col <= 3; col++)
                Control(canvas, row + col, 200 + col * 150, y);
        return canvas;
    }

    [Theory]
    [InlineData(Key.Right, PadButton.DpadRight, "a2")]
    [InlineData(Key.Down, PadButton.DpadDown, "b1")]
    public void ArrowsAndDpadMoveToTheNearestControlThatWayAndStopAtTheEdge(Key key, PadButton pad, string expected)
    {
        Grid();
        Step();
        Assert.Equal("a1", Focused); // nothing marked: the first in order
        KeyTap(key);
        Assert.Equal(expected, Focused);
        // One of these two presses undoes the move and the other hits an edge: from a2, Left
        // returns to a1 and Up does nothing; from b1, Left does nothing and Up returns.
        KeyTap(Key.Left);
        KeyTap(Key.Up);
        Assert.Equal("a1", Focused);
        KeyTap(Key.Up); // the edge: no wrap
        Assert.Equal("a1", Focused);
        PadTap(pad);
        Assert.Equal(expected, Focused);
    }

    [Fact]
    public void TheNearestInLineBeatsACloserOneOffToTheSide()
    {
        var canvas = MakeCanvas();
        Control(canvas, "from", 100, 300);
        // Offset from "from" is (120, 140), about 184 units away, while "inline" is 320 away with
        // no sideways offset. Picking by plain distance would choose this one.
        Control(canvas, "diagonal", 220, 440);
        Control(canvas, "inline", 420, 300);
        Step();
        KeyTap(Key.Right);
        Assert.Equal("inline", Focused);
    }

    [Fact]
    public void TabWalksTheHierarchyOrderWithWrapAndShiftTabWalksBack()
    {
        Grid();
        Step();
        var seen = new List<string?>();
        for (int i = 0; i < 9; i++)
        {
            // Recorded before the tap, so the ninth tap is the one that wraps from c3 to a1.
            seen.Add(Focused);
            KeyTap(Key.Tab);
        }
        Assert.Equal(new[] { "a1", "a2", "a3", "b1", "b2", "b3", "c1", "c2", "c3" }, seen);
        Assert.Equal("a1", Focused);
        // Shift stays down for the rest of the case; stepping back from a1 wraps to c3.
        Engine.Input.SetKey(Key.LeftShift, true);
        KeyTap(Key.Tab);
        Assert.Equal("c3", Focused);
    }

    [Fact]
    public void SubmitClicksTheFocusAndTheGameDoesNotSeeThatPress()
    {
        var canvas = MakeCanvas();
        Control(canvas, "ok", 100, 100);
        bool gameSawA = false, gameSawEnter = false;
        var watcher = new GameObject("watcher").AddComponent<KeyWatcher>();
        watcher.OnFrame = input =>
        {
            // Accumulates over all frames, and checks the held state as well as the press, so a
            // single leaked frame fails the case.
            gameSawA |= input.GetPadButtonDown(PadButton.FaceDown) || input.GetPadButton(PadButton.FaceDown);
            gameSawEnter |= input.GetKeyDown(Key.Enter);
        };
        Step();
        PadTap(PadButton.FaceDown);
        KeyTap(Key.Enter);
        KeyTap(Key.Space);
        Assert.Equal(new[] { "ok", "ok", "ok" }, _clicks);
        Assert.False(gameSawA);
        Assert.False(gameSawEnter);
    }

    [Fact]
    public void WithNothingToFocusEveryPressStaysTheGames()
    {
        var canvas = MakeCanvas();
        // Opting out the only control leaves no candidate for the focus.
        Control(canvas, "hud", 100, 100).navigation = NavigationMode.None;
        int downs = 0;
        var watcher = new GameObject("watcher").AddComponent<KeyWatcher>();
        watcher.OnFrame = input => downs += (input.GetPadButtonDown(PadButton.FaceDown) ? 1 : 0) + (input.GetKeyDown(Key.Escape) ? 1 : 0);
        Step();
        PadTap(PadButton.FaceDown);
        KeyTap(Key.Escape);
        // One for each press: the down state shows in a single frame, even though KeyTap runs two.
        Assert.Equal(2, downs);
        Assert.Empty(_clicks);
        Assert.Null(Focused);
    }

    [Fact]
    public void BackPressesTheTopmostBackControlWhereverTheFocusIsAndEscapeStaysTheGamesWithoutOne()
    {
        var canvas = MakeCanvas();
        Control(canvas, "close", 50, 600).focusRole = FocusRole.Back;
        Control(canvas, "other", 300, 300);
        // Added after the first two buttons and as large as the canvas, so once active it covers
        // "close".
        var panel = Box(canvas, "panel", 0, 0, 1280, 720);
        panel.AddComponent<Image>();
        Control(panel.GetComponent<RectTransform>()!, "panelBack", 600, 100).focusRole = FocusRole.Back;
        Control(panel.GetComponent<RectTransform>()!, "panelOk", 800, 100);
        panel.SetActive(false);
        int escapes = 0;
        new GameObject("watcher").AddComponent<KeyWatcher>().OnFrame = input => escapes += input.GetKeyDown(Key.Escape) ? 1 : 0;
        Step();
        // Puts the focus on a control without the back role, so the click that follows cannot come
        // from submitting the focus.
        KeyTap(Key.Tab);
        Assert.Equal("other", Focused);
        PadTap(PadButton.FaceRight);
        Assert.Equal(new[] { "close" }, _clicks);

        panel.SetActive(true);
        Step();
        KeyTap(Key.Escape);
        Assert.Equal(new[] { "close", "panelBack" }, _clicks);
        Assert.Equal(0, escapes);

        // The panel is active by now, so this reaches the buttons inside it too and no back
        // control is left to take Escape.
        foreach (var b in canvas.GetComponentsInChildren<Button>()) b.focusRole = FocusRole.None;
        KeyTap(Key.Escape);
        Assert.Equal(1, escapes);
    }

    [Fact]
    public void APanelTakesTheFocusAtItsFirstFocusAndGivesItBackWhenItCloses()
    {
        var canvas = MakeCanvas();
        Control(canvas, "menu1", 100, 500);
        Control(canvas, "menu2", 100, 400);
        var overlay = MakeCanvas("overlay", 5);
        var shade = Box(overlay, "shade", 0, 0, 1280, 720);
        shade.AddComponent<Image>();
        Control(shade.GetComponent<RectTransform>()!, "cancel", 400, 300);
        // Created after "cancel", so landing here shows that the flag outranks hierarchy order.
        Control(shade.GetComponent<RectTransform>()!, "main", 600, 300).firstFocus = true;
        overlay.gameObject.SetActive(false);
        Step();
        // Moves off the default control, so that getting "menu2" back later proves the earlier
        // focus was restored, not chosen afresh.
        KeyTap(Key.Down);
        Assert.Equal("menu2", Focused);

        overlay.gameObject.SetActive(true);
        Step();
        Assert.Equal("main", Focused);
        // What the shade covers cannot be reached: nothing lies left of "cancel" but the menu behind it.
        KeyTap(Key.Left);
        KeyTap(Key.Left);
        Assert.Equal("cancel", Focused);
        Assert.Equal(new[] { "cancel", "main" }, Engine.EventSystem.FocusableControls().Select(s => s.name));

        overlay.gameObject.SetActive(false);
        Step();
        Assert.Equal("menu2", Focused);
    }

    [Fact]
    public void ASystemDialogKeepsTheFocusInsideItAndTheControlsBehindGetItBackAfter()
    {
        var canvas = MakeCanvas();
        Control(canvas, "game", 100, 100);
        // A dialog that covers only part of the screen: the button beside it is on top where it stands, yet out of reach.
        var dialogCanvas = MakeCanvas("dialogCanvas", 9);
        var dialog = Box(dialogCanvas, "dialog", 400, 200, 400, 300);
        dialog.AddComponent<Image>();
        Control(dialog.GetComponent<RectTransform>()!, "yes", 20, 20);
        Control(dialog.GetComponent<RectTransform>()!, "no", 220, 20);
        dialog.AddComponent<SystemDialog>();
        Step();
        Assert.Equal("yes", Focused);
        KeyTap(Key.Left);
        // Two Tabs circle yes, no, yes. If "game" were in the cycle, the second would land on it.
        KeyTap(Key.Tab);
        KeyTap(Key.Tab);
        Assert.Equal("yes", Focused);
        Assert.Equal(new[] { "yes", "no" }, Engine.EventSystem.FocusableControls().Select(s => s.name));
        dialog.SetActive(false);
        Step();
        Assert.Equal("game", Focused);
    }

    [Fact]
    public void ASliderTakesLeftAndRightAndLetsUpAndDownMoveOn()
    {
        var canvas = MakeCanvas();
        var slider = Box(canvas, "slider", 100, 400, 500, 30).AddComponent<Slider>();
        slider.minValue = 0f;
        slider.maxValue = 2f;
        slider.value = 1f;
        Control(canvas, "below", 100, 200);
        Step();
        Assert.Equal("slider", Focused);
        KeyTap(Key.Right);
        PadTap(PadButton.DpadRight);
        // Two presses, one from each device, add 0.1 apiece on this 0 to 2 range.
        Assert.Equal(1.2f, slider.value, 4);
        KeyTap(Key.Left);
        Assert.Equal(1.1f, slider.value, 4);
        KeyTap(Key.Down);
        Assert.Equal("below", Focused);
    }

    [Fact]
    public void AHeldStickMovesOnceThenRepeatsAfterTheDelayInRealTime()
    {
        var canvas = MakeCanvas();
        // Rows go down 55 units at a time, from y = 680 to 75. Twelve leave room below row5, so
        // the stop there is not the edge.
        for (int i = 0; i < 12; i++) Control(canvas, "row" + i, 100, 680 - i * 55, 200, 45);
        Step();
        Time.timeScale = 0f; // a paused game: menus still repeat
        Engine.Input.MoveStick = new Vector2(0f, -0.9f);
        Step();
        Assert.Equal("row1", Focused);
        StepSeconds(NavigationInput.RepeatDelay - 0.05f);
        Assert.Equal("row1", Focused);
        // Together the two waits hold the stick for the delay plus three intervals, with 0.01 s to
        // spare. Repeats fall at the delay and after each interval, four moves from row1 to row5.
        StepSeconds(0.05f + NavigationInput.RepeatInterval * 3 + 0.01f);
        Assert.Equal("row5", Focused);
        Engine.Input.MoveStick = Vector2.Zero;
        Step(30);
        Assert.Equal("row5", Focused);
    }

    [Fact]
    public void TheRingHidesOnMouseMotionAndTheNextPressOnlyShowsIt()
    {
        var canvas = MakeCanvas();
        Control(canvas, "a", 100, 100);
        Control(canvas, "b", 300, 100);
        Step();
        Assert.Equal("a", Engine.EventSystem.focusRingTarget?.name); // before any input the ring is up
        Engine.Input.MouseDelta = new Vector2(3f, 0f);
        Step();
        Engine.Input.EndFrame();
        Assert.Null(Engine.EventSystem.focusRingTarget);
        // Hiding the ring keeps the selection; only the highlighted look goes.
        Assert.Equal(SelectionState.Normal, Engine.EventSystem.currentSelectedGameObject!.GetComponent<Button>()!.state);

        // This press is spent on bringing the ring back on "a"; the same key moves to "b" only
        // further down.
        KeyTap(Key.Right);
        Assert.Equal("a", Engine.EventSystem.focusRingTarget?.name);
        KeyTap(Key.Enter);
        Assert.Equal(new[] { "a" }, _clicks);
        Assert.Equal(SelectionState.Highlighted, Engine.EventSystem.currentSelectedGameObject!.GetComponent<Button>()!.state);
        KeyTap(Key.Right);
        Assert.Equal("b", Focused);
    }

    [Fact]
    public void TheBumpersPressThePageSteps()
    {
        var canvas = MakeCanvas();
        Control(canvas, "item", 500, 300);
        Control(canvas, "previous", 100, 300).focusRole = FocusRole.PreviousPage;
        Control(canvas, "next", 900, 300).focusRole = FocusRole.NextPage;
        Step();
        PadTap(PadButton.RightBumper);
        PadTap(PadButton.RightBumper);
        KeyTap(Key.PageUp);
        Assert.Equal(new[] { "next", "next", "previous" }, _clicks);
        // The page controls are clicked without taking the focus.
        Assert.Equal("item", Focused);
    }

    /// <summary>Reads the input as game code does, in Update.</summary>
    private sealed class KeyWatcher : Behaviour
    {
        public Action<InputState>? OnFrame;
        /// <summary>
        /// Runs within the frame, so it sees what is left of the input after the UI has claimed its
        /// presses. Does nothing until a callback is set.
        /// </summary>
        protected internal override void Update() => OnFrame?.Invoke(Engine.Current.Input);
    }
}
