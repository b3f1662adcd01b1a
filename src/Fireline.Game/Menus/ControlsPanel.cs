using Fireline.Engine;
using Fireline.Kit;

namespace Fireline.Game.Menus;

/// <summary>
/// The controls page: every action with its keyboard-and-mouse and its gamepad binding. Clicking a binding (or
/// pressing it with the focus on it) waits for the next key, mouse button or wheel turn (or gamepad button, any of
/// them, B and the one that began the wait included) and binds it; Escape gives up. While it waits its shade holds
/// no control, so the focus leaves every press to it. A control that
/// another action holds asks first, and swapping gives that action the old control. "Reset to defaults" puts every
/// binding back. Everything is stored at once.
/// </summary>
public sealed class ControlsPanel : Behaviour
{
    public Text[] keyboardTexts = Array.Empty<Text>();
    public Text[] padTexts = Array.Empty<Text>();
    /// <summary>Shade over the page while a control is awaited, with its prompt.</summary>
    public GameObject? capturePrompt;
    public Text? captureText;
    /// <summary>The question shown on a clash, with swap and cancel buttons.</summary>
    public GameObject? clashPrompt;
    public Text? clashText;

    [NoClone] private PlayerAction _action;
    [NoClone] private BindingSlot _slot;
    [NoClone] private int _captureFrame = -1;
    [NoClone] private InputBinding _pending;

    /// <summary>Waiting for a control: Escape belongs to this page then, not to the pause or back keys.</summary>
    public bool Capturing => _captureFrame >= 0;
    public bool Asking => clashPrompt != null && clashPrompt.activeSelf;

    protected override void OnEnable()
    {
        OptionsPanel.PageOpened();
        Cancel();
        Show();
    }

    protected override void OnDisable() => OptionsPanel.PageClosed();

    /// <summary>Bound to a binding cell: waits for the control to put there.</summary>
    public void Begin(PlayerAction action, BindingSlot slot)
    {
        _action = action;
        _slot = slot;
        _captureFrame = Time.frameCount;
        if (clashPrompt != null) clashPrompt.SetActive(false);
        if (captureText != null)
            captureText.text = (slot == BindingSlot.Pad ? "PRESS A GAMEPAD BUTTON FOR " : "PRESS A KEY OR MOUSE BUTTON FOR ")
                               + ActionLabel(action) + "\n(ESCAPE CANCELS)";
        if (capturePrompt != null) capturePrompt.SetActive(true);
    }

    protected override void Update()
    {
        var input = Fireline.Engine.Engine.Current.Input;
        // Outside a wait, B and Escape press the page's BACK (or the clash question's CANCEL) through the focus.
        if (!Capturing) return;
        // The click that began the wait is not the control to bind.
        if (Time.frameCount == _captureFrame) return;
        if (input.GetKeyDown(Key.Escape))
        {
            OptionsPanel.TakeEscape();
            Cancel();
            return;
        }
        if (Captured(input) is not { } binding) return;
        _captureFrame = -1;
        if (capturePrompt != null) capturePrompt.SetActive(false);
        if (InputBindings.Current.TryBind(_action, binding, out var holder))
        {
            Show();
            return;
        }
        _pending = binding;
        if (clashText != null) clashText.text = $"{binding.Label} IS BOUND TO {ActionLabel(holder)}.\nSWAP THEM?";
        if (clashPrompt != null) clashPrompt.SetActive(true);
    }

    private InputBinding? Captured(InputState input)
    {
        if (_slot == BindingSlot.Pad)
        {
            for (int b = 0; b < (int)PadButton.Count; b++)
                if (input.GetPadButtonDown((PadButton)b)) return InputBinding.Of((PadButton)b);
            return null;
        }
        for (int k = 1; k < (int)Key.Count; k++)
            if ((Key)k != Key.Escape && input.GetKeyDown((Key)k)) return InputBinding.Of((Key)k);
        for (int m = 0; m < InputState.MouseButtons; m++)
            if (input.GetMouseButtonDown(m)) return InputBinding.MouseButton(m);
        if (input.MouseWheel > 0f) return InputBinding.WheelUp;
        if (input.MouseWheel < 0f) return InputBinding.WheelDown;
        return null;
    }

    /// <summary>Clash question: yes.</summary>
    public void Swap()
    {
        InputBindings.Current.Swap(_action, _pending);
        if (clashPrompt != null) clashPrompt.SetActive(false);
        Show();
    }

    /// <summary>Gives up a wait or a clash question; nothing changes.</summary>
    public void Cancel()
    {
        _captureFrame = -1;
        if (capturePrompt != null) capturePrompt.SetActive(false);
        if (clashPrompt != null) clashPrompt.SetActive(false);
    }

    public void ResetToDefaults()
    {
        InputBindings.Current.ResetToDefaults();
        Show();
    }

    public void Back() => gameObject.SetActive(false);

    /// <summary>Writes every cell from the bindings.</summary>
    public void Show()
    {
        var b = InputBindings.Current;
        for (int i = 0; i < keyboardTexts.Length; i++) keyboardTexts[i].text = b.Get((PlayerAction)i, BindingSlot.Keyboard).Label;
        // A pad binding is drawn as its glyph over the cell; the text says only that there is none.
        for (int i = 0; i < padTexts.Length; i++) padTexts[i].text = b.Get((PlayerAction)i, BindingSlot.Pad) is { IsNone: true } none ? none.Label : "";
    }

    private static readonly string[] Labels = BuildLabels();

    /// <summary>"AutoFireToggle" as "AUTO FIRE TOGGLE", "Weapon3" as "WEAPON 3".</summary>
    public static string ActionLabel(PlayerAction action) => Labels[(int)action];

    private static string[] BuildLabels()
    {
        var labels = new string[(int)PlayerAction.Count];
        for (int i = 0; i < labels.Length; i++)
        {
            string name = ((PlayerAction)i).ToString();
            var sb = new System.Text.StringBuilder();
            for (int c = 0; c < name.Length; c++)
            {
                if (c > 0 && (char.IsUpper(name[c]) || (char.IsDigit(name[c]) && !char.IsDigit(name[c - 1])))) sb.Append(' ');
                sb.Append(char.ToUpperInvariant(name[c]));
            }
            labels[i] = sb.ToString();
        }
        return labels;
    }
}
