using Fireline.Engine;

namespace Fireline.Kit;

/// <summary>
/// Which key, mouse button and gamepad button each action is bound to. Every action has one keyboard-and-mouse
/// binding and one gamepad binding; a control belongs to at most one action per slot, so binding a control that
/// another action holds is a clash, which the caller either refuses or settles by swapping. Bindings are kept in
/// the saved progress store under keys of the kit's own (<see cref="InputKeys"/>); an absent key reads as the
/// default, an unreadable one as the default with one log line.
/// </summary>
public sealed class InputBindings
{
    private static readonly int Count = (int)PlayerAction.Count;
    private static readonly InputBinding[] KeyboardDefaults = BuildKeyboardDefaults();
    private static readonly InputBinding[] PadDefaults = BuildPadDefaults();

    private readonly InputBinding[] _keyboard = new InputBinding[Count];
    private readonly InputBinding[] _pad = new InputBinding[Count];

    private static InputBindings? _current;
    private static PrefsStore? _currentStore;
    private static int _currentVersion;

    public InputBindings()
    {
        Array.Copy(KeyboardDefaults, _keyboard, Count);
        Array.Copy(PadDefaults, _pad, Count);
    }

    /// <summary>The bindings of the saved progress store, read again after the store has changed.</summary>
    public static InputBindings Current
    {
        get
        {
            var store = PlayerPrefs.Store;
            if (_current == null || !ReferenceEquals(store, _currentStore) || store.Version != _currentVersion)
            {
                _current ??= new InputBindings();
                _current.Load(store);
                _currentStore = store;
                _currentVersion = store.Version;
            }
            return _current;
        }
    }

    public static InputBinding Default(PlayerAction action, BindingSlot slot) =>
        (slot == BindingSlot.Pad ? PadDefaults : KeyboardDefaults)[(int)action];

    public InputBinding Get(PlayerAction action, BindingSlot slot) => Slot(slot)[(int)action];

    /// <summary>The action other than <paramref name="except"/> that holds this control, if any.</summary>
    public PlayerAction? HolderOf(InputBinding binding, PlayerAction except)
    {
        if (binding.IsNone) return null;
        var slot = Slot(binding.Slot);
        for (int i = 0; i < Count; i++)
            if (i != (int)except && slot[i] == binding) return (PlayerAction)i;
        return null;
    }

    /// <summary>
    /// Binds the control to the action when no other action holds it, and stores it. On a clash nothing changes
    /// and <paramref name="clash"/> names the holder.
    /// </summary>
    public bool TryBind(PlayerAction action, InputBinding binding, out PlayerAction clash)
    {
        clash = default;
        if (HolderOf(binding, action) is PlayerAction holder)
        {
            clash = holder;
            return false;
        }
        Set(action, binding);
        return true;
    }

    /// <summary>Binds the control to the action; an action that held it takes the action's old binding of that slot.</summary>
    public void Swap(PlayerAction action, InputBinding binding)
    {
        var old = Get(action, binding.Slot);
        var holder = HolderOf(binding, action);
        Set(action, binding);
        if (holder is PlayerAction other) Set(other, old, binding.Slot);
    }

    /// <summary>Every action back to its default bindings, stored.</summary>
    public void ResetToDefaults()
    {
        for (int i = 0; i < Count; i++)
        {
            Set((PlayerAction)i, KeyboardDefaults[i]);
            Set((PlayerAction)i, PadDefaults[i], BindingSlot.Pad);
        }
    }

    private void Set(PlayerAction action, InputBinding binding) => Set(action, binding, binding.Slot);

    private void Set(PlayerAction action, InputBinding binding, BindingSlot slot)
    {
        Slot(slot)[(int)action] = binding;
        var store = PlayerPrefs.Store;
        string key = InputKeys.Binding(action, slot);
        string text = binding.ToString();
        // Defaults stay unwritten on a fresh store; once a key exists it follows every change.
        if (store.HasKey(key) || binding != Default(action, slot)) store.SetString(key, text);
    }

    /// <summary>
    /// Reads every binding from the store. What the options screen could never have saved (an action left without
    /// a control it has by default, a control held by two actions) is settled as that screen would have: the action
    /// keeps its default, with one warning each.
    /// </summary>
    public void Load(PrefsStore store)
    {
        for (int i = 0; i < Count; i++)
        {
            var action = (PlayerAction)i;
            _keyboard[i] = Read(store, action, BindingSlot.Keyboard);
            _pad[i] = Read(store, action, BindingSlot.Pad);
        }
        SettleClashes(_keyboard, BindingSlot.Keyboard);
        SettleClashes(_pad, BindingSlot.Pad);
    }

    private static InputBinding Read(PrefsStore store, PlayerAction action, BindingSlot slot)
    {
        string key = InputKeys.Binding(action, slot);
        var fallback = Default(action, slot);
        if (!store.HasKey(key)) return fallback;
        string text = store.GetString(key);
        if (InputBinding.TryParse(text, out var b) && (b.IsNone || b.Slot == slot))
        {
            if (!b.IsNone || fallback.IsNone) return b;
            Debug.LogWarning($"Saved binding \"{key}\" leaves {action} without a control; it keeps {fallback}");
            return fallback;
        }
        Debug.LogWarning($"Saved binding \"{key}\" = \"{LogText.Bounded(text)}\" cannot be read; {action} keeps {fallback}");
        return fallback;
    }

    /// <summary>
    /// While two actions hold one control, the one not at its default (the later one when both are not) goes back
    /// to its default. Defaults never clash with each other, so every step settles one more action for good.
    /// </summary>
    private static void SettleClashes(InputBinding[] slot, BindingSlot which)
    {
        for (int guard = 0; guard <= Count; guard++)
        {
            int revert = -1;
            for (int i = 0; i < Count && revert < 0; i++)
            {
                if (slot[i].IsNone) continue;
                for (int j = i + 1; j < Count; j++)
                {
                    if (slot[j] != slot[i]) continue;
                    revert = slot[j] != Default((PlayerAction)j, which) ? j : i;
                    break;
                }
            }
            if (revert < 0) return;
            var action = (PlayerAction)revert;
            var fallback = Default(action, which);
            Debug.LogWarning($"Saved binding \"{InputKeys.Binding(action, which)}\" = \"{slot[revert]}\" is held by another action too; {action} keeps {fallback}");
            slot[revert] = fallback;
        }
    }

    private InputBinding[] Slot(BindingSlot slot) => slot == BindingSlot.Pad ? _pad : _keyboard;

    private static InputBinding[] BuildKeyboardDefaults()
    {
        var d = new InputBinding[Count];
        void K(PlayerAction a, Key k) => d[(int)a] = InputBinding.Of(k);
        K(PlayerAction.MoveForward, Key.W); K(PlayerAction.MoveBack, Key.S);
        K(PlayerAction.MoveLeft, Key.A); K(PlayerAction.MoveRight, Key.D);
        d[(int)PlayerAction.Fire] = InputBinding.MouseButton(0);
        d[(int)PlayerAction.Aim] = InputBinding.MouseButton(1);
        K(PlayerAction.Reload, Key.R); K(PlayerAction.Jump, Key.Space); K(PlayerAction.Crouch, Key.C);
        K(PlayerAction.Prone, Key.Z); K(PlayerAction.Sprint, Key.LeftShift);
        K(PlayerAction.LeanLeft, Key.Q); K(PlayerAction.LeanRight, Key.E); K(PlayerAction.SwitchView, Key.V);
        d[(int)PlayerAction.NextWeapon] = InputBinding.WheelDown;
        d[(int)PlayerAction.PreviousWeapon] = InputBinding.WheelUp;
        for (int n = 0; n < 9; n++) K(PlayerAction.Weapon1 + n, Key.Alpha1 + n);
        K(PlayerAction.AutoFireToggle, Key.T); K(PlayerAction.Pause, Key.Escape); K(PlayerAction.Use, Key.F);
        return d;
    }

    /// <summary>Triggers fire and aim, face buttons jump, crouch, reload and use, bumpers switch weapons, Start pauses.</summary>
    private static InputBinding[] BuildPadDefaults()
    {
        var d = new InputBinding[Count];
        void P(PlayerAction a, PadButton b) => d[(int)a] = InputBinding.Of(b);
        P(PlayerAction.Fire, PadButton.RightTrigger); P(PlayerAction.Aim, PadButton.LeftTrigger);
        P(PlayerAction.Jump, PadButton.FaceDown); P(PlayerAction.Crouch, PadButton.FaceRight);
        P(PlayerAction.Reload, PadButton.FaceLeft); P(PlayerAction.Use, PadButton.FaceUp);
        P(PlayerAction.NextWeapon, PadButton.RightBumper); P(PlayerAction.PreviousWeapon, PadButton.LeftBumper);
        P(PlayerAction.Pause, PadButton.Start); P(PlayerAction.AutoFireToggle, PadButton.Back);
        P(PlayerAction.Sprint, PadButton.LeftStick); P(PlayerAction.SwitchView, PadButton.RightStick);
        P(PlayerAction.Prone, PadButton.DpadDown);
        P(PlayerAction.LeanLeft, PadButton.DpadLeft); P(PlayerAction.LeanRight, PadButton.DpadRight);
        // Movement is the left stick and looking the right; the nine weapon numbers have no pad button (bumpers cycle).
        return d;
    }
}
