/*
 * Checks how player actions are bound to keys, mouse buttons and pad buttons: the defaults,
 * rebinding, swapping, saving as text in PlayerPrefs, and the stick dead zone. Loading tests write
 * store entries first and then read InputBindings.Current, expecting one warning for a binding
 * that falls back to its default. Input tests change Engine.Input, call Step to run a frame and
 * then ask PlayerInput or an InputControl. An action has a keyboard slot, which also takes mouse
 * buttons, and a pad slot; clashes are judged within one slot.
 */
using System.Numerics;
using Fireline.Engine;

namespace Fireline.Kit.Tests.Input;

public class InputBindingsTests : KitTest
{
    /// <summary>
    /// A new Guid in the folder name keeps each test's store file apart from those of other tests
    /// and of earlier runs.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fireline-bindings-" + Guid.NewGuid().ToString("N"));

    public override void Dispose()
    {
        base.Dispose();
        // The store goes back to memory before the folder is deleted, so PlayerPrefs no longer
        // points at a file that is about to vanish.
        PlayerPrefs.UseMemory();
        // Tests that never configure this folder leave nothing to delete. The
        // DirectoryNotFoundException that follows is an IOException, so it is swallowed here.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void ARebindWithoutAClashTakesEffectAndIsKeptInTheStoreFile()
    {
        PlayerPrefs.Configure(_dir);
        Assert.True(InputBindings.Current.TryBind(PlayerAction.Reload, InputBinding.Of(Key.G), out _));

        Engine.Input.Tap(Key.G);
        Step();
        Assert.True(PlayerInput.Pressed(PlayerAction.Reload));
        Engine.Input.Tap(Key.R);
        Step();
        Assert.False(PlayerInput.Pressed(PlayerAction.Reload)); // R is free now

        // A new process reads the same file.
        PlayerPrefs.Configure(_dir);
        Assert.Equal(InputBinding.Of(Key.G), InputBindings.Current.Get(PlayerAction.Reload, BindingSlot.Keyboard));
        // A binding is stored as its kind, a colon and the control's name, under the prefix plus
        // the action's name. Changing either form would orphan the bindings players have saved.
        Assert.Equal("Key:G", PlayerPrefs.GetString(InputKeys.KeyBindingPrefix + "Reload"));
    }

    [Fact]
    public void AClashIsRefusedUntilSwappedAndTheSwapGivesTheOtherActionTheOldControl()
    {
        var b = InputBindings.Current;
        // C is Crouch's default key, so TryBind returns false, names Crouch through the out
        // parameter and leaves Jump on Space.
        Assert.False(b.TryBind(PlayerAction.Jump, InputBinding.Of(Key.C), out var holder));
        Assert.Equal(PlayerAction.Crouch, holder);
        Assert.Equal(InputBinding.Of(Key.Space), b.Get(PlayerAction.Jump, BindingSlot.Keyboard));

        // Swap hands Crouch the Space that Jump gives up, so neither action ends up without a key
        // and no key is held twice.
        b.Swap(PlayerAction.Jump, InputBinding.Of(Key.C));
        Assert.Equal(InputBinding.Of(Key.C), InputBindings.Current.Get(PlayerAction.Jump, BindingSlot.Keyboard));
        Assert.Equal(InputBinding.Of(Key.Space), InputBindings.Current.Get(PlayerAction.Crouch, BindingSlot.Keyboard));

        // The pad slot is its own: a pad swap leaves the keyboard alone.
        b.Swap(PlayerAction.Fire, InputBinding.Of(PadButton.LeftTrigger));
        // Swap is told no slot; the kind of binding picks it. LeftTrigger belonged to Aim, so Aim
        // receives Fire's old RightTrigger.
        Assert.Equal(InputBinding.Of(PadButton.RightTrigger), InputBindings.Current.Get(PlayerAction.Aim, BindingSlot.Pad));
        Assert.Equal(InputBinding.MouseButton(0), InputBindings.Current.Get(PlayerAction.Fire, BindingSlot.Keyboard));
    }

    [Fact]
    public void ResetPutsEveryActionBackAndAFreshStoreHoldsNoBindingKeys()
    {
        var b = InputBindings.Current;
        // Current has been fetched by now, so this also shows that loading the defaults writes
        // nothing to the store.
        Assert.Equal(0, PlayerPrefs.Store.Count);
        b.Swap(PlayerAction.Jump, InputBinding.Of(Key.C));
        b.TryBind(PlayerAction.Use, InputBinding.Of(PadButton.DpadUp), out _);
        b.ResetToDefaults();
        for (int i = 0; i < (int)PlayerAction.Count; i++)
        {
            var a = (PlayerAction)i;
            Assert.Equal(InputBindings.Default(a, BindingSlot.Keyboard), InputBindings.Current.Get(a, BindingSlot.Keyboard));
            Assert.Equal(InputBindings.Default(a, BindingSlot.Pad), InputBindings.Current.Get(a, BindingSlot.Pad));
        }
        // A reset writes the default's text to the store rather than removing the entry, so the
        // key can still be read afterwards.
        Assert.Equal("Key:Space", PlayerPrefs.GetString(InputKeys.KeyBindingPrefix + "Jump"));
    }

    [Theory]
    [InlineData("Key:Banana")]
    [InlineData("Key:5")]
    [InlineData("Pad:Q")]
    [InlineData("Pad:Start")]   // a pad button in the keyboard slot
    [InlineData("")]
    public void AnUnreadableSavedBindingKeepsTheDefaultWithOneLogLine(string saved)
    {
        int warnings = 0;
        // The handler is attached before the entry is written and loaded, so a warning from either
        // step is counted.
        Debug.MessageReceived += (_, _, type) => { if (type == LogType.Warning) warnings++; };
        PlayerPrefs.SetString(InputKeys.KeyBindingPrefix + "Pause", saved);
        // "Key:5" has to fail although enum parsing in .NET accepts plain digits, and "Pad:Start"
        // is a good binding that fails only because of its slot.
        Assert.Equal(InputBinding.Of(Key.Escape), InputBindings.Current.Get(PlayerAction.Pause, BindingSlot.Keyboard));
        Assert.Equal(1, warnings);
    }

    [Fact]
    public void AHugeUnreadableBindingIsQuotedOnlyInPart()
    {
        var lines = new List<string>();
        Debug.MessageReceived += (text, _, type) => { if (type == LogType.Warning) lines.Add(text); };
        PlayerPrefs.SetString(InputKeys.KeyBindingPrefix + "Pause", new string('x', 900_000));
        Assert.Equal(InputBinding.Of(Key.Escape), InputBindings.Current.Get(PlayerAction.Pause, BindingSlot.Keyboard));
        string line = Assert.Single(lines);
        // The warning quotes just the beginning of a damaged entry and gives its full length
        // instead, so 900,000 characters cannot flood the log.
        Assert.True(line.Length < 1000, $"{line.Length} characters");
        Assert.Contains("900000 characters", line);
    }

    [Theory]
    // Four actions on one key: the three not at their default go back to it; W stays with MoveForward.
    [InlineData("KeyBinding_Jump=Key:W KeyBinding_Reload=Key:W KeyBinding_Use=Key:W", "Jump Reload Use")]
    // Two stored actions on one key that neither has by default: the later one goes back.
    [InlineData("KeyBinding_Jump=Key:G KeyBinding_Reload=Key:G", "Jump")]
    // Every action left without a control.
    [InlineData("KeyBinding_Pause=None KeyBinding_Fire=None PadBinding_Pause=None", "Pause Fire Pause")]
    // A pad action with no default button may stay without one.
    [InlineData("PadBinding_MoveForward=None", "")]
    public void ClashingOrEmptySavedBindingsGoBackToTheirDefaultsWithOneWarningEach(string saved, string reverted)
    {
        var warnings = new List<string>();
        Debug.MessageReceived += (text, _, type) => { if (type == LogType.Warning) warnings.Add(text); };
        // The saved argument lists store entries as key=text, separated by spaces. The reverted
        // argument names one action per expected warning, which is why Pause stands there twice in
        // the third case: once for its key and once for its pad button.
        foreach (var pair in saved.Split(' '))
        {
            var kv = pair.Split('=');
            // None is written through InputBinding.None itself, so the cases don't depend on how
            // an unbound control is spelled in the store.
            PlayerPrefs.SetString(kv[0], kv[1] == "None" ? InputBinding.None.ToString() : kv[1]);
        }
        var b = InputBindings.Current;
        // Without RemoveEmptyEntries, splitting the empty list of the last case would give one
        // empty name, and the test would expect a warning too many.
        var expected = reverted.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(expected.Length, warnings.Count);
        foreach (var name in expected) Assert.Contains(warnings, w => w.Contains(name, StringComparison.Ordinal));
        // Whatever was stored, two rules must hold in both slots after loading: no control is held
        // by two actions, and an action is without a control only if its default is empty too. All
        // actions are checked, since a reverted one could collide with one that the case never
        // mentions.
        for (int s = 0; s < 2; s++)
        {
            var slot = (BindingSlot)s;
            var seen = new HashSet<InputBinding>();
            for (int i = 0; i < (int)PlayerAction.Count; i++)
            {
                var got = b.Get((PlayerAction)i, slot);
                if (!got.IsNone) Assert.True(seen.Add(got), $"{got} is held twice after loading");
                else Assert.True(InputBindings.Default((PlayerAction)i, slot).IsNone, $"{(PlayerAction)i} has no control");
            }
        }
    }

    [Fact]
    public void EveryActionButTheMovesAndWeaponNumbersHasAPadDefaultAndNoTwoShareOne()
    {
        var seen = new HashSet<InputBinding>();
        for (int i = 0; i < (int)PlayerAction.Count; i++)
        {
            var a = (PlayerAction)i;
            Assert.False(InputBindings.Default(a, BindingSlot.Keyboard).IsNone, $"{a} has no key");
            var pad = InputBindings.Default(a, BindingSlot.Pad);
            // "and" binds tighter than "or", so this reads as the moves, or Weapon1 to Weapon9. It
            // leans on the enum's order: the moves come first and the weapon numbers stand
            // together, so an action inserted into either range would be expected to have no pad
            // button.
            bool stickOrNumber = a is <= PlayerAction.MoveRight or >= PlayerAction.Weapon1 and <= PlayerAction.Weapon9;
            // Comparing for equality checks both ways: the moves and weapon numbers must have no
            // pad default, and all other actions must have one.
            Assert.Equal(stickOrNumber, pad.IsNone);
            if (!pad.IsNone) Assert.True(seen.Add(pad), $"{pad} is bound twice");
        }
    }

    [Fact]
    public void PadButtonsDriveTheirActions()
    {
        Engine.Input.SetPadButton(PadButton.RightTrigger, true);
        Engine.Input.SetPadButton(PadButton.Start, true);
        Step();
        Assert.True(PlayerInput.Held(PlayerAction.Fire));
        Assert.True(PlayerInput.Pressed(PlayerAction.Pause));
        // The buttons are still down in this second frame. Held goes on, while Pressed is true
        // only in the frame the button went down.
        Step();
        Assert.True(PlayerInput.Held(PlayerAction.Fire));
        Assert.False(PlayerInput.Pressed(PlayerAction.Pause));
    }

    [Theory]
    [InlineData(0.1f, 0f, 0f)]       // inside the zone: at rest
    [InlineData(0.15f, 0f, 0f)]      // on its edge
    [InlineData(0.575f, 0f, 0.5f)]   // half of the travel left past the zone
    [InlineData(1f, 0f, 1f)]
    [InlineData(0.6f, 0.8f, 1f)]     // a diagonal at full push keeps its direction and length 1
    public void TheDeadZoneRestsInsideAndStretchesTheRest(float x, float y, float length)
    {
        var v = PlayerInput.ApplyDeadZone(new Vector2(x, y), 0.15f);
        // Travel past the zone is stretched to the full range: (0.575 - 0.15) / (1 - 0.15) = 0.425
        // / 0.85 = 0.5.
        Near(length, v.Length(), 1e-4f);
        // The 2D cross product is 0 when the result lies on the line of the input. A zero result
        // is left out because normalizing it gives NaN.
        if (length > 0f) Near(0f, Vector2.Normalize(v).X * y - Vector2.Normalize(v).Y * x, 1e-4f);
    }

    [Fact]
    public void TheStoredDeadZoneKeepsARestingStickStill()
    {
        var input = new GameObject("Player").AddComponent<InputControl>();
        Engine.Input.MoveStick = new Vector2(0.2f, 0f);
        Engine.Input.LookStick = new Vector2(0f, 0.2f);
        Step();
        Assert.NotEqual(0f, input.moveX);
        Assert.NotEqual(0f, input.lookY);

        // The sticks stay at 0.2, which passed the zone in force before. Only the stored value
        // changes, and the same InputControl has to pick it up on the next Step.
        PlayerPrefs.SetFloat(InputKeys.PadDeadZone, 0.3f);
        Step();
        Assert.Equal(0f, input.moveX);
        Assert.Equal(0f, input.lookY);
    }
}
