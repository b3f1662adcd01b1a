/*
 * Drives the options and controls pages through simulated mouse, keyboard and gamepad input, and
 * checks what the player would see against what is stored and applied. The constructor builds both
 * pages on one canvas, and the tests open them either by activating the options object or by
 * calling OpenControls. Rebinding runs from clicking a cell, through a wait for input, to a
 * binding or a question when the input already belongs to another action. Bindings, saved options
 * and the quality level live outside the pages, so tests read them directly as well as through the
 * displayed texts.
 */
using Fireline.Engine;
using Fireline.Game.Menus;
using Fireline.Game.Scenes;
using Fireline.Kit;

namespace Fireline.Game.Tests.Menus;

/// <summary>The options and controls pages as the scenes build them, driven by clicks and keys as a player would.</summary>
public sealed class OptionsPagesTests : GameTest
{
    private readonly OptionsPanel _options;
    private readonly ControlsPanel _controls;

    public OptionsPagesTests()
    {
        RenderQuality.level = RenderQuality.High;   // process-wide; an earlier case may have left another
        var canvas = UiKit.Canvas("Canvas", 0).gameObject;
        // The controls page is not built separately: it is reached through the options page that
        // owns the reference to it.
        _options = OptionsPages.Build(canvas, Engine.Audio.Mixer, settings: null);
        _controls = _options.controlsPanel!.GetComponent<ControlsPanel>()!;
        Step();
    }

    /// <summary>
    /// Finds active objects only, so clicking something on a hidden page throws here instead of
    /// pressing a button the player could not see.
    /// </summary>
    private GameObject Obj(string name) => Engine.Scenes.Find(go => go.name == name && go.activeInHierarchy)
                                           ?? throw new InvalidOperationException("no live object named " + name);

    private void Click(string name) => ClickElement(Obj(name));

    /// <summary>
    /// Runs two frames after the tap, which leaves time for effects that arrive a frame after the
    /// key is read, such as the clash question taking focus.
    /// </summary>
    private void Press(Key key)
    {
        Engine.Input.Tap(key);
        Step();
        Step();
    }

    [Fact]
    public void TheControlsPageOverTheOptionsPageIsTheOnlyOneThatReads()
    {
        _options.gameObject.SetActive(true);
        Step();
        Assert.True(_options.page!.activeInHierarchy);
        Click("ControlsButton");
        Step();
        Assert.True(_controls.gameObject.activeInHierarchy);
        Assert.False(_options.page.activeInHierarchy, "the options page reads through the controls page");
        Press(Key.Escape); // closes the controls page only
        Assert.False(_controls.gameObject.activeInHierarchy);
        Assert.True(_options.gameObject.activeSelf);
        Assert.True(_options.page.activeInHierarchy);
    }

    [Fact]
    public void AKeyPressedAfterClickingACellBindsItAndIsStored()
    {
        // Opens the controls page directly; the options page need not be shown first. Cells are
        // named by action and slot, as in "Reload Keyboard".
        _options.OpenControls();
        Step();
        Click("Reload Keyboard");
        Assert.True(_controls.Capturing);
        Assert.True(_controls.capturePrompt!.activeSelf);

        Press(Key.G);
        Assert.False(_controls.Capturing);
        Assert.Equal(InputBinding.Of(Key.G), InputBindings.Current.Get(PlayerAction.Reload, BindingSlot.Keyboard));
        Assert.Equal("G", _controls.keyboardTexts[(int)PlayerAction.Reload].text);
        // The saved form is the kind of input, a colon and its name, under a key made of the
        // prefix and the action's name.
        Assert.Equal("Key:G", PlayerPrefs.GetString(InputKeys.KeyBindingPrefix + "Reload"));
    }

    [Fact]
    public void AClashAsksAndSwapsOrCancels()
    {
        _options.OpenControls();
        Step();
        Click("Jump Keyboard");
        // C is Crouch's default key, so the page must ask before it changes either action.
        Press(Key.C);
        Assert.True(_controls.Asking);
        Assert.Equal("C IS BOUND TO CROUCH.\nSWAP THEM?", _controls.clashText!.text);
        Click("CancelButton");
        // Cancelling leaves Jump on its default, which the second attempt below relies on.
        Assert.Equal(InputBinding.Of(Key.Space), InputBindings.Current.Get(PlayerAction.Jump, BindingSlot.Keyboard));

        Click("Jump Keyboard");
        Press(Key.C);
        Click("SwapButton");
        // A swap trades the two inputs, so neither action is left unbound: Jump gets C and Crouch
        // gets the Space that Jump had.
        Assert.Equal(InputBinding.Of(Key.C), InputBindings.Current.Get(PlayerAction.Jump, BindingSlot.Keyboard));
        Assert.Equal(InputBinding.Of(Key.Space), InputBindings.Current.Get(PlayerAction.Crouch, BindingSlot.Keyboard));
        Assert.Equal("SPACE", _controls.keyboardTexts[(int)PlayerAction.Crouch].text);

        // Reset undoes the swap in the bindings and also refreshes the cell texts, which are
        // checked separately.
        Click("ResetButton");
        Assert.Equal(InputBinding.Of(Key.Space), InputBindings.Current.Get(PlayerAction.Jump, BindingSlot.Keyboard));
        Assert.Equal("C", _controls.keyboardTexts[(int)PlayerAction.Crouch].text);
    }

    [Fact]
    public void TheClickThatBeginsAWaitIsNotBoundButTheNextMouseButtonIs()
    {
        _options.OpenControls();
        Step();
        Click("Fire Keyboard");
        // The click has been pressed and released over whole frames by now, so a page that took
        // its own opening click as input would no longer be waiting.
        Assert.True(_controls.Capturing);
        Engine.Input.SetMouseButton(1, true);
        Step();
        Engine.Input.SetMouseButton(1, false);
        Step();
        Assert.True(_controls.Asking); // the right button is Aim's
        Click("SwapButton");
        // Fire started on button 0 and Aim on button 1; answering the question with a swap
        // exchanges them.
        Assert.Equal(InputBinding.MouseButton(1), InputBindings.Current.Get(PlayerAction.Fire, BindingSlot.Keyboard));
        Assert.Equal(InputBinding.MouseButton(0), InputBindings.Current.Get(PlayerAction.Aim, BindingSlot.Keyboard));
    }

    [Fact]
    public void EscapeGivesUpAWaitThenClosesThePagesOneAtATime()
    {
        // The options page is shown first because this test follows Escape back through both
        // pages.
        _options.gameObject.SetActive(true);
        _options.OpenControls();
        Step();
        Click("Pause Keyboard");
        // The first Escape only ends the wait: it is not captured as a key and does not close the
        // page. Each later one closes a single page, the controls before the options.
        Press(Key.Escape);
        Assert.False(_controls.Capturing);
        Assert.True(_controls.gameObject.activeSelf);
        Assert.Equal(InputBinding.Of(Key.Escape), InputBindings.Current.Get(PlayerAction.Pause, BindingSlot.Keyboard));

        Press(Key.Escape);
        Assert.False(_controls.gameObject.activeSelf);
        Assert.True(_options.gameObject.activeSelf);
        Press(Key.Escape);
        Assert.False(_options.gameObject.activeSelf);
        // The claim on Escape is static, so it has to be given up once the last page closes or
        // other users of the key would stay blocked.
        Assert.False(OptionsPanel.OwnsEscape);
    }

    [Fact]
    public void APadCellWaitsForAPadButton()
    {
        _options.OpenControls();
        Step();
        Click("Use Pad");
        Press(Key.K);                     // keys do not count for a pad cell
        Assert.True(_controls.Capturing);
        // Held for one frame and released in the next, unlike the Pad helper, which does both
        // before a single step.
        Engine.Input.SetPadButton(PadButton.DpadUp, true);
        Step();
        Engine.Input.SetPadButton(PadButton.DpadUp, false);
        Step();
        Assert.Equal(InputBinding.Of(PadButton.DpadUp), InputBindings.Current.Get(PlayerAction.Use, BindingSlot.Pad));
    }

    private void Pad(PadButton button)
    {
        // Press and release both happen before the step, so the tap registers only because the
        // input keeps a press until the next frame reads it.
        Engine.Input.PressPadButton(button);
        Engine.Input.ReleasePadButton(button);
        Step();
    }

    [Fact]
    public void APadRebindsAPadCellWithThePadAloneAndItsBIsBoundNotTakenForBack()
    {
        _options.OpenControls();
        Step();
        // The page must focus its first cell by itself, or a player with only a pad would have
        // nowhere to start.
        Assert.Equal("MoveForward Keyboard", Engine.EventSystem.currentSelectedGameObject!.name);
        // Jump is the eighth action: seven rows down, one cell right.
        for (int i = 0; i < 7; i++) Pad(PadButton.DpadDown);
        Pad(PadButton.DpadRight);
        Assert.Equal("Jump Pad", Engine.EventSystem.currentSelectedGameObject!.name);
        // The button that activates the cell is not captured as its new binding: the page is still
        // waiting afterwards.
        Pad(PadButton.FaceDown);
        Assert.True(_controls.Capturing);
        Pad(PadButton.FaceRight);         // B: held by Crouch, so the page asks
        Step();                           // the question takes the focus on the frame after it opens
        Assert.True(_controls.Asking);
        Assert.True(_controls.gameObject.activeSelf);
        Assert.Equal("SwapButton", Engine.EventSystem.currentSelectedGameObject!.name);
        // The same button now presses the focused Swap button, since the question is open and no
        // wait is running.
        Pad(PadButton.FaceDown);
        Assert.Equal(InputBinding.Of(PadButton.FaceRight), InputBindings.Current.Get(PlayerAction.Jump, BindingSlot.Pad));
        // FaceDown was Jump's pad button, so the swap hands it to Crouch.
        Assert.Equal(InputBinding.Of(PadButton.FaceDown), InputBindings.Current.Get(PlayerAction.Crouch, BindingSlot.Pad));
        // Back on the cell it began from; now B is the page's way back.
        Assert.Equal("Jump Pad", Engine.EventSystem.currentSelectedGameObject!.name);
        Pad(PadButton.FaceRight);
        Assert.False(_controls.gameObject.activeSelf);
    }

    [Fact]
    public void ChoicesAndSlidersStoreAtOnceAndShowTheStoredValueWhenOpened()
    {
        // Written to the store before the page is opened, so the rows must load their values on
        // opening and not keep those from when they were built.
        PlayerPrefs.SetInt(InputKeys.InvertMouseY, 1);
        PlayerPrefs.SetFloat(GameOptions.Keys.MasterVol, 0.5f);
        // Fixes the starting level: in a fresh store the row stands on Auto, and Previous would
        // lead to High instead of Medium.
        PlayerPrefs.SetInt(GameOptions.Keys.RenderQuality, RenderQuality.High);
        _options.gameObject.SetActive(true);
        Step();
        Assert.Equal("ON", Obj("INVERT Y (MOUSE) Value").GetComponent<Text>()!.text);
        Assert.Equal("50%", Obj("MASTER VOLUME Value").GetComponent<Text>()!.text);

        Click("INVERT Y (MOUSE) Next");
        Assert.False(InputOptions.InvertMouseY);
        Click("FRAME RATE CAP Next");
        Assert.Equal(0, GameOptions.FrameCap);       // 300 was the default; next is unlimited
        Click("CROSSHAIR Previous");
        Assert.Equal(CrosshairStyle.Dot, GameOptions.Crosshair);
        Click("RENDER QUALITY Previous");
        Assert.Equal(RenderQuality.Medium, GameOptions.Quality);
        // The choice must reach the level being drawn as well as the saved option.
        Assert.Equal(RenderQuality.Medium, RenderQuality.level);

        Assert.Equal("ON", Obj("PAUSE WHEN UNFOCUSED Value").GetComponent<Text>()!.text);
        Assert.Equal("OFF", Obj("MUTE WHEN UNFOCUSED Value").GetComponent<Text>()!.text);
        // With two values, Next and Previous both flip the row: pausing goes from its default on
        // to off, muting from its default off to on.
        Click("PAUSE WHEN UNFOCUSED Next");
        Click("MUTE WHEN UNFOCUSED Previous");
        // The fallback of -1 tells a stored 0 apart from a key that was never written.
        Assert.Equal(0, PlayerPrefs.GetInt(GameOptions.Keys.PauseWhenUnfocused, -1));
        Assert.Equal(1, PlayerPrefs.GetInt(GameOptions.Keys.MuteWhenUnfocused, -1));
        Assert.Equal("OFF", Obj("PAUSE WHEN UNFOCUSED Value").GetComponent<Text>()!.text);
        Assert.Equal("ON", Obj("MUTE WHEN UNFOCUSED Value").GetComponent<Text>()!.text);

        Obj("MASTER VOLUME Slider").GetComponent<Slider>()!.value = 0.1f;
        Assert.Equal(0.1f, GameOptions.MasterVolume, 4);
        Assert.True(Engine.Audio.Mixer.GetFloat(AudioMixer.MasterVolumeParameter, out float db));
        // The mixer works in decibels: 20 × log10(0.1) = -20.
        Assert.Equal(-20f, db, 2);
        // The level is process-wide, so it is put back for whatever test runs next.
        RenderQuality.level = RenderQuality.High;
    }

    /// <summary>The quality row offers Auto after the three levels, names Auto's pick, and can send it measuring again.</summary>
    [Fact]
    public void TheQualityRowShowsAutosPickAndMeasuresAgainOnRequest()
    {
        // Only Auto's pick is stored. With no choice of the player's own, the row stands on Auto
        // and shows the pick beside it.
        PlayerPrefs.SetInt(GameOptions.Keys.AutoRenderQuality, RenderQuality.Medium);
        _options.gameObject.SetActive(true);
        Step();
        // Looks the text up again on every call, so each check reads what the row shows at that
        // moment.
        Text Value() => Obj("RENDER QUALITY Value").GetComponent<Text>()!;
        Assert.Equal("Auto: Medium", Value().text);

        // Auto sits after High in the row, so one step back selects High as the player's own
        // choice, and the drawn level follows it.
        Click("RENDER QUALITY Previous");
        Assert.Equal("HIGH", Value().text);
        Assert.Equal(RenderQuality.High, PlayerPrefs.GetInt(GameOptions.Keys.RenderQuality));
        Assert.Equal(RenderQuality.High, RenderQuality.level);
        Click("RENDER QUALITY Next");
        Assert.Equal("Auto: Medium", Value().text);
        // Returning to Auto applies the remembered pick at once, without measuring again.
        Assert.Equal(RenderQuality.Medium, RenderQuality.level);

        Click("RENDER QUALITY Measure");
        // Measuring again discards the pick, so the label has no level to name until a new one is
        // found.
        Assert.Equal("Auto", Value().text);
        Assert.Null(GameOptions.AutoPicked);
        Assert.Equal(GameOptions.AutoQuality, GameOptions.QualityChoice);
        RenderQuality.level = RenderQuality.High;
    }
}
