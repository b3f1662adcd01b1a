/*
 * Checks that a ControlPrompt keeps its ControlGlyph on the mark for the current binding and the
 * device used last. Make builds the pair and Use sends one tap; both then run a frame, because the
 * prompt refreshes its glyph as frames pass. A test that changes a binding directly has to step by
 * itself before reading the glyph.
 */
using Fireline.Engine;

namespace Fireline.Kit.Tests.Input;

public class ControlPromptTests : KitTest
{
    /// <summary>
    /// The fields are filled before the first frame, so the prompt never updates half set up. A
    /// null slot follows the device in use, while a given slot pins the prompt to that column.
    /// </summary>
    private (ControlPrompt Prompt, ControlGlyph Glyph) Make(PlayerAction action, MenuControl menu = MenuControl.None, BindingSlot? slot = null)
    {
        var go = new GameObject("Prompt");
        var glyph = go.AddComponent<ControlGlyph>();
        var prompt = go.AddComponent<ControlPrompt>();
        prompt.action = action;
        prompt.menu = menu;
        prompt.slot = slot;
        prompt.glyph = glyph;
        Step();
        return (prompt, glyph);
    }

    /// <summary>
    /// The tap only marks the pad as the device in use, so the button need not be the one the
    /// prompt shows.
    /// </summary>
    private void Use(PadButton button)
    {
        Engine.Input.TapPadButton(button);
        Step();
    }

    private void Use(Key key)
    {
        Engine.Input.Tap(key);
        Step();
    }

    [Fact]
    public void APromptFollowsTheDeviceUsedLastAndARebinding()
    {
        var (_, glyph) = Make(PlayerAction.Use);
        Assert.Equal((GlyphKind.Key, (int)Key.F, "F"), (glyph.kind, glyph.code, glyph.caption));

        Use(PadButton.DpadUp);
        Assert.Equal((GlyphKind.Pad, (int)PadButton.FaceUp), (glyph.kind, glyph.code));

        // No input follows the rebinding: one frame alone must bring the new button up.
        Assert.True(InputBindings.Current.TryBind(PlayerAction.Use, InputBinding.Of(PadButton.DpadUp), out _));
        Step();
        Assert.Equal((GlyphKind.Pad, (int)PadButton.DpadUp), (glyph.kind, glyph.code));

        // Shift is not the key for Use. It only switches the device back, and F shows that
        // rebinding the pad left the keyboard binding alone.
        Use(Key.LeftShift);
        Assert.Equal((GlyphKind.Key, "F"), (glyph.kind, glyph.caption));
    }

    /// <summary>
    /// The code is a plain int because its meaning depends on the kind, such as a Key or a
    /// PadButton.
    /// </summary>
    [Theory]
    [InlineData(PlayerAction.Fire, GlyphKind.Mouse, 0)]
    [InlineData(PlayerAction.NextWeapon, GlyphKind.WheelDown, 0)]
    [InlineData(PlayerAction.Pause, GlyphKind.Key, (int)Key.Escape)]
    public void KeyboardAndMouseBindingsShowTheirOwnMark(PlayerAction action, GlyphKind kind, int code)
    {
        var (_, glyph) = Make(action);
        Assert.Equal((kind, code), (glyph.kind, glyph.code));
    }

    [Fact]
    public void AnActionWithoutAPadButtonShowsItsKeyOnThePadButTheControlsColumnShowsNone()
    {
        var (_, free) = Make(PlayerAction.Weapon3);
        var (_, column) = Make(PlayerAction.Weapon3, slot: BindingSlot.Pad);
        var (_, keys) = Make(PlayerAction.Jump, slot: BindingSlot.Keyboard);
        // One tap serves all three prompts: the free one falls back to its key, the pad column
        // stays blank, and the keyboard column ignores the pad.
        Use(PadButton.FaceDown);
        Assert.Equal((GlyphKind.Key, "3"), (free.kind, free.caption));
        Assert.Equal(GlyphKind.None, column.kind);
        Assert.Equal((GlyphKind.Key, "SPACE"), (keys.kind, keys.caption));
    }

    [Fact]
    public void TheMenusConfirmAndBackAreEnterAndEscapeOrAAndB()
    {
        // The menu control decides the mark here; default merely fills the action parameter.
        var (_, confirm) = Make(default, MenuControl.Confirm);
        var (_, back) = Make(default, MenuControl.Back);
        Assert.Equal(("ENTER", "ESC"), (confirm.caption, back.caption));
        Use(PadButton.Start);
        Assert.Equal(((int)PadButton.FaceDown, (int)PadButton.FaceRight), (confirm.code, back.code));
    }

    /// <summary>
    /// Stored 1 and 2 force a family against the pad's name. Both 0 and 9, which stands for no
    /// family, leave the choice to the name.
    /// </summary>
    [Theory]
    [InlineData("Sony Interactive Entertainment Wireless Controller", 0, GlyphFamily.PlayStation)]
    [InlineData("DualSense Wireless Controller", 0, GlyphFamily.PlayStation)]
    [InlineData("Wireless Controller (PS4 Controller)", 0, GlyphFamily.PlayStation)]
    [InlineData("Microsoft X-Box 360 pad", 0, GlyphFamily.Xbox)]
    [InlineData("8BitDo SN30 Pro+", 0, GlyphFamily.Xbox)]
    [InlineData("", 0, GlyphFamily.Xbox)]
    [InlineData("Microsoft X-Box 360 pad", 2, GlyphFamily.PlayStation)]
    [InlineData("DualSense Wireless Controller", 1, GlyphFamily.Xbox)]
    [InlineData("DualSense Wireless Controller", 9, GlyphFamily.PlayStation)]
    public void TheFamilyComesFromThePadsNameUnlessThePlayerChoseOne(string name, int stored, GlyphFamily family)
    {
        PlayerPrefs.SetInt(InputKeys.PadGlyphs, stored);
        Engine.Input.PadName = name;
        var (_, glyph) = Make(PlayerAction.Jump);
        // The pad has to be the device used last before the glyph shows a pad mark.
        Use(PadButton.FaceDown);
        Assert.Equal(family, glyph.family);
    }

    [Fact]
    public void ASteadyPromptRewritesNothing()
    {
        var (prompt, glyph) = Make(PlayerAction.AutoFireToggle);
        string caption = glyph.caption;
        Step(3);
        // Same compares references, so even an equal but newly built string would fail. Show
        // returning false confirms that identical values count as no change.
        Assert.Same(caption, glyph.caption);
        Assert.False(glyph.Show(glyph.kind, glyph.code, glyph.family, glyph.caption));
        prompt.glyph = null;
        Step(); // a prompt without its glyph is a scene error, not a crash
    }
}
