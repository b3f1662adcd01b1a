using System.Numerics;
using Fireline.Engine;
using Fireline.Game.Mission.Supplies;
using Fireline.Game.Progress;
using Fireline.Kit;

namespace Fireline.Game.Mission.Hud;

/// <summary>What the first mission teaches, in the order it is shown.</summary>
public enum Lesson { Look, Move, Fire, Aim, Reload, PickUp }

/// <summary>
/// A new player's first mission names the controls, one short prompt at a time on the lower HUD: look, move,
/// fire, aim and reload in turn, and pick-up when a pack first comes within reach (the prompt then on the screen
/// makes way and has its turn again later). Each shows the control bound to its action on the device the player
/// touched last (<see cref="InputState.LastDevice"/>): an action with a binding as the same drawn glyph every other
/// button prompt shows, look and move (no one binding) in words. It goes as soon as the player does
/// it or after <see cref="ShowSeconds"/>, and is never shown once done; one done before its turn is skipped. The
/// store remembers that the prompts have had their mission (<see cref="ShownKey"/>), and a player with a cleared
/// level has played before, so neither sees them again.
/// <para>
/// The prompts only watch: they take no input and hold nothing up, and while the game is not being played (paused,
/// a dialog over it, the level over) they are hidden, their clocks stopped and nothing done counts.
/// </para>
/// </summary>
public sealed class FirstMissionPrompts : Behaviour
{
    /// <summary>Saved key of our own: 1 once a mission has shown the prompts (int, absent 0).</summary>
    public const string ShownKey = "FirstMissionPromptsShown";

    public const float FirstDelay = 1.5f;
    /// <summary>Seconds of play a prompt stays if its action is not done.</summary>
    public const float ShowSeconds = 6f;
    public const float GapSeconds = 0.6f;
    public const float FadeInSeconds = 0.2f, FadeOutSeconds = 0.35f;
    /// <summary>Degrees of look (before sensitivity) that count as having looked around.</summary>
    public const float LookDegrees = 25f;
    /// <summary>Seconds of walking that count as having moved.</summary>
    public const float MoveSeconds = 0.4f;

    public static readonly int Count = Enum.GetValues<Lesson>().Length;

    // ---- scene data ----
    public UIHandle? controller;
    public FPSPlayer? fpsPlayer;
    public InputControl? input;
    public PlayerWeapons? playerWeapons;
    public SupplyCollector? collector;
    /// <summary>Shown while a prompt is up; a direct child of the HUD so the scope hides it as it hides the rest.</summary>
    public GameObject? root;
    /// <summary>Fades the plate in and out.</summary>
    public CanvasGroup? group;
    public RectTransform? plate;
    public RectTransform? cap;
    public Image? capImage;
    /// <summary>Names look and move, which have no one binding.</summary>
    public Text? capText;
    /// <summary>The glyph of the bound control, for the lessons whose action has a binding.</summary>
    public ControlPrompt? capPrompt;
    public RectTransform? captionBox;
    public Text? captionText;
    /// <summary>Drains as the prompt's time runs out.</summary>
    public Image? timeBar;
    public Color capColor = Color.White;
    public Color doneColor = Color.White;

    // ---- state ----
    [NoClone] private bool _teaching;
    [NoClone] private readonly bool[] _done = new bool[Count];
    [NoClone] private readonly bool[] _shown = new bool[Count];
    [NoClone] private int _current = -1;
    [NoClone] private float _shownFor, _wait = FirstDelay, _leaving = -1f;
    [NoClone] private float _looked, _moved;
    [NoClone] private InputDevice _labelledFor;

    /// <summary>Whether this mission teaches at all (a first mission).</summary>
    public bool Teaching => _teaching;
    /// <summary>The prompt on the screen, or null.</summary>
    public Lesson? Showing => _current >= 0 && root != null && root.activeSelf ? (Lesson)_current : null;
    public bool IsDone(Lesson p) => _done[(int)p];
    public bool WasShown(Lesson p) => _shown[(int)p];
    /// <summary>The device whose controls the prompts name.</summary>
    public static InputDevice Device => Fireline.Engine.Engine.Current.Input.LastDevice;

    /// <summary>A store that has shown the prompts, or that holds a cleared level, belongs to a player who has played.</summary>
    public static bool IsFirstMission()
    {
        if (PlayerPrefs.GetInt(ShownKey) != 0) return false;
        for (int mode = 0; mode < Content.MapCatalog.ModeCount; mode++)
            if (ProgressRules.LevelsCleared(mode) > 0) return false;
        return true;
    }

    protected override void Start()
    {
        _teaching = IsFirstMission();
        if (_teaching) PlayerPrefs.SetInt(ShownKey, 1);
        if (root != null) root.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (!_teaching) return;
        var device = Device;
        if (!Playing())
        {
            if (root != null && root.activeSelf) root.SetActive(false);
            return;
        }
        float dt = Time.unscaledDeltaTime;
        Watch(dt);

        if (_current < 0)
        {
            _wait -= dt;
            if (_wait > 0f) return;
            int next = Next();
            if (next < 0)
            {
                if (AllOver()) _teaching = false;
                return;
            }
            Show(next, device);
        }
        if (root != null && !root.activeSelf) root.SetActive(true);
        if (device != _labelledFor) Label((Lesson)_current, device);

        if (_leaving < 0f && PickUpWaits())
        {
            // A pack in reach will not wait: the prompt on the screen makes way and comes back for a full turn later.
            _shown[_current] = false;
            _leaving = 0f;
        }
        if (_leaving < 0f && (_done[_current] || _shownFor >= ShowSeconds))
        {
            _leaving = 0f;
            if (_done[_current] && capImage != null) capImage.color = doneColor;
        }
        if (_leaving >= 0f)
        {
            _leaving += dt;
            if (group != null) group.alpha = 1f - MathF.Min(1f, _leaving / FadeOutSeconds);
            if (_leaving >= FadeOutSeconds) Hide();
            return;
        }
        _shownFor += dt;
        if (group != null) group.alpha = MathF.Min(1f, _shownFor / FadeInSeconds);
        if (timeBar != null) timeBar.fillAmount = MathF.Max(0f, 1f - _shownFor / ShowSeconds);
    }

    /// <summary>Puts a prompt up at once, faded in, as if its turn had come: for the layout check, which walks them all.</summary>
    public void Preview(Lesson prompt)
    {
        _teaching = true;
        Show((int)prompt, Device);
        _shownFor = FadeInSeconds;
        if (group != null) group.alpha = 1f;
        if (root != null) root.SetActive(true);
    }

    /// <summary>The mission is being played: not paused, not under a dialog, not over, the player alive.</summary>
    private bool Playing()
    {
        if (Time.timeScale <= 0f) return false;
        if (controller != null && (controller.gameState != UIHandle.GameState.Playing || controller.HasLevelEnded)) return false;
        return fpsPlayer == null || (!fpsPlayer.IsDead && !fpsPlayer.paused);
    }

    /// <summary>Marks what the player has done this frame, shown or not.</summary>
    private void Watch(float dt)
    {
        if (input != null)
        {
            _looked += MathF.Abs(input.lookX) + MathF.Abs(input.lookY);
            if (input.moveX != 0f || input.moveY != 0f) _moved += dt;
            if (_looked >= LookDegrees) _done[(int)Lesson.Look] = true;
            if (_moved >= MoveSeconds) _done[(int)Lesson.Move] = true;
            if (input.fireControlHold) _done[(int)Lesson.Fire] = true;
            if (input.zoomHold) _done[(int)Lesson.Aim] = true;
            if (input.reloadPress) _done[(int)Lesson.Reload] = true;
        }
        if (playerWeapons?.CurrentWeapon is { reloading: true }) _done[(int)Lesson.Reload] = true;
        if (collector != null && collector.PacksTaken > 0) _done[(int)Lesson.PickUp] = true;
    }

    /// <summary>The pick-up prompt while a pack is in reach; otherwise the first of the others still to show.</summary>
    private int Next()
    {
        int pick = (int)Lesson.PickUp;
        if (!_done[pick] && !_shown[pick] && collector?.PackInReach != null) return pick;
        for (int i = 0; i < Count; i++)
            if (i != pick && !_done[i] && !_shown[i]) return i;
        return -1;
    }

    private bool PickUpWaits()
    {
        int pick = (int)Lesson.PickUp;
        return _current != pick && !_done[_current] && !_done[pick] && !_shown[pick] && collector?.PackInReach != null;
    }

    private bool AllOver()
    {
        for (int i = 0; i < Count; i++)
            if (!_done[i] && !_shown[i]) return false;
        return true;
    }

    private void Show(int prompt, InputDevice device)
    {
        _current = prompt;
        _shown[prompt] = true;
        _shownFor = 0f;
        _leaving = -1f;
        if (capImage != null) capImage.color = capColor;
        if (group != null) group.alpha = 0f;
        if (timeBar != null) timeBar.fillAmount = 1f;
        Label((Lesson)prompt, device);
    }

    private void Hide()
    {
        _current = -1;
        _leaving = -1f;
        _wait = GapSeconds;
        if (root != null) root.SetActive(false);
    }

    /// <summary>
    /// Writes the prompt's control and caption and fits the plate round them; only when either changes. The glyph
    /// follows the device and the glyph family by itself, as every prompt's does.
    /// </summary>
    private void Label(Lesson prompt, InputDevice device)
    {
        _labelledFor = device;
        bool glyph = HasBinding(prompt) && capPrompt != null;
        string control = glyph ? "" : ControlName(prompt, device), caption = Caption(prompt);
        if (capText != null)
        {
            capText.text = control;
            capText.gameObject.SetActive(!glyph);
        }
        if (capPrompt != null)
        {
            if (glyph) capPrompt.action = ActionOf(prompt);
            capPrompt.gameObject.SetActive(glyph);
            if (glyph) capPrompt.Refresh();
        }
        if (captionText != null) captionText.text = caption;
        Fit(glyph ? GlyphCapWidth : TextCapWidth(control), caption);
    }

    /// <summary>The lessons whose action has a binding of its own, shown as a glyph; look and move have none.</summary>
    public static bool HasBinding(Lesson prompt) => prompt is not (Lesson.Look or Lesson.Move);

    // Width estimates of the HUD's bold face; the layout check measures the real ones.
    private const float CapFont = 18f, CaptionFont = 22f, CharWidth = 0.66f;
    public const float CapPadding = 14f, Spacing = 14f, PlatePadding = 18f, MinCapWidth = 40f;
    /// <summary>The glyph's height inside the cap, and the cap's edge round it.</summary>
    public const float GlyphHeight = 28f, GlyphInset = 4f;

    /// <summary>A glyph's cap holds the prompt as built: as wide as the longest mark it can show (a long key name, OPTIONS).</summary>
    private float GlyphCapWidth => (capPrompt?.GetComponent<RectTransform>()?.sizeDelta.X ?? GlyphHeight) + 2 * GlyphInset;

    private static float TextCapWidth(string control) => MathF.Max(MinCapWidth, control.Length * CapFont * CharWidth + 2 * CapPadding);

    private void Fit(float capW, string caption)
    {
        float captionW = caption.Length * CaptionFont * CharWidth + 8f;
        float plateW = PlatePadding * 2 + capW + Spacing + captionW;
        if (plate != null) plate.sizeDelta = new Vector2(plateW, plate.sizeDelta.Y);
        if (cap != null)
        {
            cap.anchoredPosition = new Vector2(PlatePadding, cap.anchoredPosition.Y);
            cap.sizeDelta = new Vector2(capW, cap.sizeDelta.Y);
        }
        if (captionBox != null)
        {
            captionBox.anchoredPosition = new Vector2(PlatePadding + capW + Spacing, captionBox.anchoredPosition.Y);
            captionBox.sizeDelta = new Vector2(captionW, captionBox.sizeDelta.Y);
        }
    }

    /// <summary>What the prompt asks for.</summary>
    public static string Caption(Lesson prompt) => prompt switch
    {
        Lesson.Look => "LOOK AROUND",
        Lesson.Move => "MOVE",
        Lesson.Fire => "FIRE",
        Lesson.Aim => "HOLD TO AIM",
        Lesson.Reload => "RELOAD",
        _ => "PICK UP",
    };

    public const string MouseName = "MOUSE", LookStickName = "RIGHT STICK", MoveStickName = "LEFT STICK";

    /// <summary>
    /// The control that does it on the device, as the controls page names it: the bound key or pad button, the
    /// four movement keys together, the mouse or a stick for what has no binding. An action with no pad button
    /// names its key.
    /// </summary>
    public static string ControlName(Lesson prompt, InputDevice device)
    {
        bool pad = device == InputDevice.Pad;
        var bindings = InputBindings.Current;
        switch (prompt)
        {
            case Lesson.Look:
                return pad ? LookStickName : MouseName;
            case Lesson.Move:
                return pad ? MoveStickName : string.Join(" ",
                    Bound(bindings, PlayerAction.MoveForward, false), Bound(bindings, PlayerAction.MoveLeft, false),
                    Bound(bindings, PlayerAction.MoveBack, false), Bound(bindings, PlayerAction.MoveRight, false));
            default:
                return Bound(bindings, ActionOf(prompt), pad);
        }
    }

    public static PlayerAction ActionOf(Lesson prompt) => prompt switch
    {
        Lesson.Move => PlayerAction.MoveForward,
        Lesson.Fire => PlayerAction.Fire,
        Lesson.Aim => PlayerAction.Aim,
        Lesson.Reload => PlayerAction.Reload,
        Lesson.PickUp => PlayerAction.Use,
        _ => PlayerAction.Count,
    };

    private static string Bound(InputBindings bindings, PlayerAction action, bool pad)
    {
        var b = bindings.Get(action, pad ? BindingSlot.Pad : BindingSlot.Keyboard);
        if (pad && b.IsNone) b = bindings.Get(action, BindingSlot.Keyboard);
        return b.Label;
    }
}
