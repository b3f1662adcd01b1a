/*
 * Drives the UI with simulated mouse input and checks what reaches the controls: clicks,
 * selection, tints and the values of sliders, scrollbars and toggles. A test builds a canvas with
 * the helpers inherited from UiTest, usually runs a Step, and then presses and releases at canvas
 * coordinates, where y grows upward. Results are checked straight after Press, DragTo, Release,
 * Click and Tap, while direct calls on Engine.Input have to be followed by a Step. Several tests
 * use such direct calls to put more than one button event into a single frame.
 */
using System.Numerics;

namespace Fireline.Engine.Tests.UI;

public class EventSystemTests : UiTest
{
    private sealed class Clicks
    {
        /// <summary>
        /// One list shared by all watched buttons shows which was clicked, how often and in what
        /// order.
        /// </summary>
        public readonly List<string> Log = new();
        public void Watch(Button b) => b.onClick.AddListener(() => Log.Add(b.name));
    }

    [Fact]
    public void ClickNeedsPressAndReleaseOnTheSameControl()
    {
        var canvas = MakeCanvas();
        var a = MakeButton(canvas, "a", 100, 100);
        var b = MakeButton(canvas, "b", 300, 100);
        var clicks = new Clicks();
        clicks.Watch(a);
        clicks.Watch(b);
        Step();

        Click(150, 125);
        Assert.Equal(new[] { "a" }, clicks.Log);

        Press(150, 125);
        Release(350, 125); // slid off onto b
        Press(350, 125);
        Release(600, 600); // released over nothing
        Assert.Equal(new[] { "a" }, clicks.Log);

        Press(150, 125);
        DragTo(600, 600);
        // Leaving a held control takes away its pressed look, but the press still belongs to it:
        // coming back and letting go counts as a click.
        Assert.Equal(SelectionState.Normal, a.state);
        Release(150, 125); // came back before letting go
        Assert.Equal(new[] { "a", "a" }, clicks.Log);
    }

    [Fact]
    public void APressAndReleaseWithinOneFrameClicksOnce()
    {
        var canvas = MakeCanvas();
        var a = MakeButton(canvas, "a", 100, 100);
        var b = MakeButton(canvas, "b", 300, 100);
        var clicks = new Clicks();
        clicks.Watch(a);
        clicks.Watch(b);
        Step();

        // Press and release both arrive before the frame is processed, so the button is already up
        // by then. The click has to come from the recorded events and not from the button's state.
        Tap(150, 125);
        Assert.Equal(new[] { "a" }, clicks.Log);
        Assert.Equal(a.gameObject, Engine.EventSystem.currentSelectedGameObject);
        Assert.Null(Engine.EventSystem.pressedGameObject);
        // Idle frames must not deliver the same click again.
        Step(3);
        Assert.Equal(new[] { "a" }, clicks.Log);

        // Two taps in two frames in a row, and two within one frame, are two clicks each.
        Tap(150, 125);
        Tap(350, 125);
        // The pointer is placed once and two full press and release pairs follow before a single
        // Step, so each pair has to be kept. The log grows by a and b from the taps above and by a
        // twice from here, five entries in all.
        PointAt(150, 125);
        for (int i = 0; i < 2; i++)
        {
            Engine.Input.PressMouseButton(0);
            Engine.Input.ReleaseMouseButton(0);
        }
        Step();
        Assert.Equal(new[] { "a", "a", "b", "a", "a" }, clicks.Log);
        Tap(600, 600); // over nothing
        Assert.Equal(5, clicks.Log.Count);
    }

    [Fact]
    public void AReleaseAndANewPressWithinOneFrameEndTheOldPressFirst()
    {
        var canvas = MakeCanvas();
        var a = MakeButton(canvas, "a", 100, 100);
        var b = MakeButton(canvas, "b", 300, 100);
        var clicks = new Clicks();
        clicks.Watch(a);
        clicks.Watch(b);
        Step();

        Press(150, 125);
        Assert.Empty(clicks.Log); // a held press clicks nothing until it is let go
        Step(5);
        Assert.Empty(clicks.Log);
        // Both events fall into one frame. The release must be handled first, which clicks a, and
        // the new press then holds a again; the other order would lose the click or the hold.
        Engine.Input.ReleaseMouseButton(0);
        Engine.Input.PressMouseButton(0);
        Step();
        Assert.Equal(new[] { "a" }, clicks.Log);
        Assert.Equal(a.gameObject, Engine.EventSystem.pressedGameObject); // pressed again, still held
        // The second press began on a and ends over b, so it adds no click.
        Release(350, 125);
        Assert.Equal(new[] { "a" }, clicks.Log);
    }

    [Fact]
    public void LaterSiblingAndHigherCanvasAreOnTop()
    {
        var back = MakeCanvas("back", order: 5);
        var front = MakeCanvas("front", order: 0);
        // under spans 100 to 300 on both axes and over spans 150 to 350, so the point 175 lies in
        // both and 120 in under alone.
        var under = MakeButton(back, "under", 100, 100, 200, 200);
        var over = MakeButton(back, "over", 150, 150, 200, 200);
        var clicks = new Clicks();
        clicks.Watch(under);
        clicks.Watch(over);
        // low and high lie at the same place on different canvases, so the click at 550 shows
        // which canvas wins.
        var low = MakeButton(front, "low", 500, 100);
        clicks.Watch(low);
        var high = MakeButton(back, "high", 500, 100);
        clicks.Watch(high);
        Step();

        Click(175, 175); // both under and over; over was added later
        Click(120, 120); // only under
        Click(550, 125); // canvas "back" has the higher sort order, though "front" came later
        Assert.Equal(new[] { "over", "under", "high" }, clicks.Log);
    }

    [Fact]
    public void PanelsSwallowThePointerUnlessTheirGroupLetsItThrough()
    {
        var canvas = MakeCanvas();
        var button = MakeButton(canvas, "button", 100, 100);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // Added after the button and as large as the canvas, the cover lies in front of it. Being
        // half transparent does not let the pointer through.
        var cover = Box(canvas, "cover", 0, 0, 1280, 720);
        cover.AddComponent<Image>().color = new Color(0, 0, 0, 0.5f);
        Step();

        Click(150, 125);
        Assert.Equal(0, clicks);
        Assert.True(Engine.EventSystem.IsPointerOverGameObject());

        var group = cover.AddComponent<CanvasGroup>();
        // The group's flag takes the cover out of the pointer's way while its Image stays visible
        // and still asks for raycasts.
        group.blocksRaycasts = false;
        Click(150, 125);
        Assert.Equal(1, clicks);

        // The group blocks again before the Image's own raycastTarget is switched off, so each of
        // the three ways to let the pointer through is tested alone.
        group.blocksRaycasts = true;
        cover.GetComponent<Image>()!.raycastTarget = false;
        Click(150, 125);
        Assert.Equal(2, clicks);

        cover.GetComponent<Image>()!.raycastTarget = true;
        cover.SetActive(false);
        Click(150, 125);
        Assert.Equal(3, clicks);
    }

    [Fact]
    public void ALabelOnAButtonDoesNotStealItsClick()
    {
        var canvas = MakeCanvas();
        var button = MakeButton(canvas, "play", 100, 100, 200, 60);
        // The label is a child covering the whole button, so the pointer meets it first, and the
        // press has to travel up to the Button on its parent.
        var label = Box(button, "label", 0, 0, 200, 60).AddComponent<Text>();
        label.text = "PLAY";
        label.raycastTarget = true; // even a label that takes the pointer hands it to its button
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        Step();
        Click(200, 130);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void NonInteractableButtonsNeitherClickNorSelect()
    {
        var canvas = MakeCanvas();
        var locked = MakeButton(canvas, "3", 100, 100);
        locked.interactable = false;
        var offer = Box(canvas, "offer", 400, 100, 200, 100);
        var group = offer.AddComponent<CanvasGroup>();
        var offerButton = MakeButton(offer.transform, "watch", 0, 0, 200, 100);
        int clicks = 0;
        locked.onClick.AddListener(() => clicks++);
        offerButton.onClick.AddListener(() => clicks++);
        Step();

        Click(150, 125);
        Assert.Equal(0, clicks);
        // A press on a disabled control does not select it either.
        Assert.Null(Engine.EventSystem.currentSelectedGameObject);
        Assert.Equal(SelectionState.Disabled, locked.state);

        // Only the group is switched off. The button's own interactable stays true, so
        // IsInteractable must take the groups above it into account.
        group.interactable = false;
        group.alpha = 0.5f;
        Click(450, 150);
        Assert.Equal(0, clicks);
        Assert.False(offerButton.IsInteractable());

        group.interactable = true;
        Click(450, 150);
        Assert.Equal(1, clicks);

        // Made non-interactable between press and release: no click.
        Press(450, 150);
        // The press began while the button was usable, so whether it may be clicked has to be
        // checked again at the release. The count of 1 comes from the click before.
        offerButton.interactable = false;
        Release(450, 150);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void SelectionIsTheLastPressedControlAndHandlersSeeIt()
    {
        var canvas = MakeCanvas();
        var l1 = MakeButton(canvas, "1", 100, 100);
        var l2 = MakeButton(canvas, "2", 300, 100);
        string? picked = null;
        // The handler reads the selection while the click is being delivered, so the selection has
        // to be set beforehand; otherwise picked would hold the previous button or null.
        void Pick() => picked = EventSystem.current.currentSelectedGameObject?.name;
        l1.onClick.AddListener(Pick);
        l2.onClick.AddListener(Pick);
        Step();

        Click(350, 125);
        Assert.Equal("2", picked);
        Assert.Same(l2.gameObject, Engine.EventSystem.currentSelectedGameObject);
        Click(150, 125);
        Assert.Equal("1", picked);
        // A press over nothing clears the selection rather than leaving the last button selected.
        Click(900, 600);
        Assert.Null(Engine.EventSystem.currentSelectedGameObject);
    }

    [Fact]
    public void HoverAndPressChangeTheTint()
    {
        var canvas = MakeCanvas();
        var button = MakeButton(canvas, "b", 100, 100);
        Step();
        // A mouse moves to get there, which hides the focus of pad and keys (the button is the only control).
        Engine.Input.MouseDelta = new Vector2(1f, 0f);
        PointAt(900, 600);
        Step();
        Assert.Equal(SelectionState.Normal, button.state);
        PointAt(150, 125);
        Step();
        Assert.Equal(SelectionState.Highlighted, button.state);
        Assert.Equal(button.highlightedColor, button.currentTint);
        Press(150, 125);
        Assert.Equal(SelectionState.Pressed, button.state);
        Assert.Equal(button.pressedColor, button.currentTint);
        // The pointer is still over the button after the release, so it goes back to Highlighted
        // and not to Normal.
        Release(150, 125);
        Assert.Equal(SelectionState.Highlighted, button.state);
        Assert.Same(button.targetGraphic, button.GetComponent<Image>());
    }

    [Fact]
    public void SliderFollowsTheDragAndRoundsToWholeNumbers()
    {
        var canvas = MakeCanvas();
        var go = Box(canvas, "sensitivity", 100, 100, 400, 40);
        var slider = go.AddComponent<Slider>();
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);
        Step();

        // The track starts at x = 100 and is 400 wide, so x = 200 gives (200 - 100) / 400 = 0.25
        // and x = 400 gives 0.75.
        Press(200, 120);
        Assert.Equal(0.25f, slider.value, 4);
        DragTo(400, 120);
        Assert.Equal(0.75f, slider.value, 4);
        DragTo(900, 500); // past the end, and off the slider: still dragging, clamped
        Assert.Equal(1f, slider.value);
        Release(900, 500);
        DragTo(200, 120); // released: moving no longer drags
        Assert.Equal(1f, slider.value);
        // The listener heard 0.25, 0.75 and 1; the move after the release added nothing.
        Assert.Equal(3, seen.Count);

        slider.minValue = 0;
        slider.maxValue = 10;
        slider.wholeNumbers = true;
        // 0.77 of the track on a range of 0 to 10 is 7.7, which rounds to 8.
        Press(100 + 400 * 0.77f, 120);
        Release(100 + 400 * 0.77f, 120);
        Assert.Equal(8f, slider.value);

        // The bound moving under the value clamps it and tells the listeners.
        slider.maxValue = 5;
        Assert.Equal(5f, slider.value);
        Assert.Equal(5f, seen[^1]);
        // The value changes to 2, but the last value heard stays 5.
        slider.SetValueWithoutNotify(2);
        Assert.Equal(5f, seen[^1]);
        Assert.Equal(2f, slider.value);
    }

    [Fact]
    public void SliderMovesItsFillAndHandle()
    {
        var canvas = MakeCanvas();
        var go = Box(canvas, "bar", 0, 0, 200, 20);
        var slider = go.AddComponent<Slider>();
        slider.fillRect = Box(go.transform, "fill", 0, 0, 0, 0).GetComponent<RectTransform>();
        slider.handleRect = Box(go.transform, "handle", 0, 0, 10, 0).GetComponent<RectTransform>();
        // No Step follows, so setting the value must move both rectangles at once.
        slider.value = 0.3f;
        // The fill stretches through its anchors: 0.3 of the 200 wide bar gives the width of 60
        // checked below.
        Assert.Equal(new Vector2(0.3f, 1f), slider.fillRect!.anchorMax);
        Assert.Equal(60f, slider.fillRect.GetCanvasRect().width, 3);
        Assert.Equal(0.3f, slider.handleRect!.anchorMin.X, 4);
    }

    [Fact]
    public void ScrollbarCentresItsHandleOnThePointer()
    {
        var canvas = MakeCanvas();
        var bar = Box(canvas, "levels", 100, 100, 500, 30).AddComponent<Scrollbar>();
        // A size of 0.2 on the 500 wide track makes a handle of 100, which leaves 400 of travel.
        // The value is (distance along the track - 50) / 400, so 250 gives 0.5 and 50 gives 0.
        bar.size = 0.2f;
        Step();
        Press(100 + 250, 115); // middle of the track
        Assert.Equal(0.5f, bar.value, 4);
        DragTo(100 + 50, 115); // half a handle from the start
        Assert.Equal(0f, bar.value, 4);
        Release(100 + 50, 115);
        Assert.Equal((0f, 0.2f), bar.HandleSpan());
        // Three steps allow the values 0, 0.5 and 1, so 0.4 snaps to 0.5.
        bar.numberOfSteps = 3;
        bar.value = 0.4f;
        Assert.Equal(0.5f, bar.value);
    }

    [Fact]
    public void ToggleFlipsOnClickAndAGroupKeepsOneOn()
    {
        var canvas = MakeCanvas();
        var groupGo = Box(canvas, "quality", 0, 0, 600, 100);
        var group = groupGo.AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            // The toggles start at x = 0, 200 and 400 and are 100 wide, so a click at 50 hits the
            // first and one at 450 the third.
            var t = Box(groupGo.transform, "q" + i, i * 200, 0, 100, 100).AddComponent<Toggle>();
            t.group = group;
            toggles[i] = t;
        }
        var check = Box(toggles[0], "check", 0, 0, 100, 100).AddComponent<Image>();
        toggles[0].graphic = check;
        var changes = new List<bool>();
        toggles[0].onValueChanged.AddListener(changes.Add);
        Step();
        // The check mark follows isOn, and the toggle starts switched off.
        Assert.False(check.enabled);

        Click(50, 50);
        Assert.True(toggles[0].isOn);
        Assert.True(check.enabled);
        Click(50, 50); // the group allows no switch-off
        Assert.True(toggles[0].isOn);
        // Switching on the third toggle makes the group switch off the first, which also hides its
        // check mark and tells its listener.
        Click(450, 50);
        Assert.False(toggles[0].isOn);
        Assert.True(toggles[2].isOn);
        Assert.False(check.enabled);
        // The second click on the first toggle was refused, so it raised no event; only the first
        // click and the switch to the third did.
        Assert.Equal(new[] { true, false }, changes);

        // This toggle has no group, so the second click may switch it off again.
        var free = Box(canvas, "autoShoot", 900, 0, 100, 100).AddComponent<Toggle>();
        Step();
        Click(950, 50);
        Click(950, 50);
        Assert.False(free.isOn);
    }

    [Fact]
    public void RectMaskClipsThePointer()
    {
        var canvas = MakeCanvas();
        var view = Box(canvas, "view", 100, 100, 200, 200);
        view.AddComponent<RectMask>();
        var content = Box(view.transform, "content", 0, -300, 200, 500);
        var low = MakeButton(content.transform, "hidden", 0, 0, 200, 100); // below the view's bottom edge
        int clicks = 0;
        low.onClick.AddListener(() => clicks++);
        Step();
        Click(150, 30);
        Assert.Equal(0, clicks);
        // With the content at the view's origin the button spans y 100 to 200 on the canvas,
        // inside the mask, so a click at y = 130 reaches it.
        content.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, 0);
        Click(150, 130);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void PointerUsesTheScaledCanvas()
    {
        // The window is 1.5 times the 1280 by 720 canvas, so canvas x 150 becomes 225 and y 125
        // becomes 187.5, counted from the bottom, while window y runs from the top.
        Screen.width = 1920;
        Screen.height = 1080;
        var canvas = MakeCanvas();
        var button = MakeButton(canvas, "b", 100, 100);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        Step();
        // Canvas (150, 125) is window pixel (225, 1080 - 187.5).
        Engine.Input.MousePosition = new Vector2(225, 1080 - 187.5f);
        Engine.Input.SetMouseButton(0, true);
        Step();
        Engine.Input.SetMouseButton(0, false);
        Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void PointerRoutingAllocatesNothingPerFrame()
    {
        var canvas = MakeCanvas();
        var panel = Box(canvas, "panel", 0, 0, 1280, 720);
        panel.AddComponent<Image>();
        // Twenty buttons in five columns and four rows give the pointer search a realistic number
        // of candidates.
        for (int i = 0; i < 20; i++) MakeButton(panel.transform, "b" + i, (i % 5) * 200, (i / 5) * 100);
        Box(panel.transform, "slider", 0, 600, 400, 40).AddComponent<Slider>();
        Step();
        // The press is held through the loop, so the measured frames cover moving with a button
        // down. It also runs before the count starts, which keeps allocations of the first use out
        // of the result.
        Press(50, 20);
        // The counter covers this thread alone, so tests on other threads do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            PointAt(i * 10 % 1280, 620);
            // Process is called directly instead of Step, so the count covers pointer routing and
            // not the rest of a frame.
            Engine.EventSystem.Process();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
