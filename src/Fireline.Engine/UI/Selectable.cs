using System.Numerics;

namespace Fireline.Engine;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>Whether the focus (pad and keys) can land on a control.</summary>
public enum NavigationMode
{
    /// <summary>The focus reaches it wherever it can be seen.</summary>
    Automatic,
    /// <summary>Pointer only: a part of the game's own view (the HUD's buttons, the surface of an ad).</summary>
    None,
}

/// <summary>What a control is on its screen, for the buttons that act without the focus on it.</summary>
public enum FocusRole
{
    None,
    /// <summary>The screen's way back (its back arrow, its close or cancel): B and Escape press it.</summary>
    Back,
    /// <summary>The step to the previous page or item: the left bumper presses it.</summary>
    PreviousPage,
    /// <summary>The step to the next page or item: the right bumper presses it.</summary>
    NextPage,
}

/// <summary>
/// Base of the controls the pointer and the focus work: hover, press and release come from the
/// <see cref="EventSystem"/>, and so do the focus's moves and presses (see <see cref="EventSystem"/>).
/// The look is a tint of <see cref="targetGraphic"/> (the graphic on the same object when none is set) by state.
/// A control is interactable when its own flag is set, it is live, and no canvas group above says otherwise.
/// </summary>
public abstract class Selectable : Behaviour
{
    public bool interactable = true;
    public NavigationMode navigation = NavigationMode.Automatic;
    public FocusRole focusRole;
    /// <summary>The focus starts here when this control's screen opens (the screen's main action).</summary>
    public bool firstFocus;
    public Graphic? targetGraphic;
    public Color normalColor = Color.White;
    public Color highlightedColor = new(0.92f, 0.92f, 0.92f);
    public Color pressedColor = new(0.75f, 0.75f, 0.75f);
    public Color disabledColor = new(0.6f, 0.6f, 0.6f, 0.55f);

    protected internal override void Awake()
    {
        targetGraphic ??= gameObject.GetComponent<Graphic>();
    }

    public bool IsInteractable() => interactable && isActiveAndEnabled && CanvasGroup.InteractableAt(transform);

    public SelectionState state
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            var es = Engine.Current.EventSystem;
            if (es.Hovered == this)
                return es.Pressed == this ? SelectionState.Pressed : es.Pressed == null ? SelectionState.Highlighted : SelectionState.Normal;
            return es.ShowsFocusOn(this) ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    /// <summary>The tint the renderer multiplies into <see cref="targetGraphic"/>.</summary>
    public Color currentTint => state switch
    {
        SelectionState.Disabled => disabledColor,
        SelectionState.Pressed => pressedColor,
        SelectionState.Highlighted => highlightedColor,
        _ => normalColor,
    };

    /// <summary>The control's rectangle on its canvas and the pointer in the same units.</summary>
    private protected bool PointerOnCanvas(Vector2 windowPixels, out Rect rect, out Vector2 point)
    {
        rect = UiLayout.FrameOf(transform).CanvasRect;
        var canvas = UiLayout.RootCanvasOf(transform);
        point = canvas != null ? canvas.ScreenToCanvas(windowPixels) : windowPixels;
        return rect.width > 0f && rect.height > 0f;
    }

    internal virtual void PointerDown(Vector2 windowPixels) { }
    internal virtual void Drag(Vector2 windowPixels) { }
    internal virtual void Click() { }

    /// <summary>A left or right push of the focus on this control (-1, 1); true when the control took it (a slider steps).</summary>
    internal virtual bool Step(int direction) => false;
}

/// <summary>A push button: a press and a release over the same interactable button invoke <see cref="onClick"/>.</summary>
public sealed class Button : Selectable
{
    public SceneEvent onClick = new();

    internal override void Click() => onClick.Invoke();
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/>, set by pressing or dragging along the
/// slider's rectangle. Every change of the value (by code or by the pointer) invokes <see cref="onValueChanged"/>
/// except <see cref="SetValueWithoutNotify"/>. Changing the bounds clamps the value. With <see cref="fillRect"/>
/// and <see cref="handleRect"/> set, their anchors follow the value; without them the renderer draws a track.
/// </summary>
public sealed class Slider : Selectable
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;

    public SliderDirection direction = SliderDirection.LeftToRight;
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public SceneEvent<float> onValueChanged = new();

    public float minValue { get => _min; set { _min = value; Set(_value, true); } }
    public float maxValue { get => _max; set { _max = value; Set(_value, true); } }
    public bool wholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); } }
    public float value { get => _value; set => Set(value, true); }

    public float normalizedValue
    {
        get => Mathf.Approximately(_min, _max) ? 0f : Mathf.InverseLerp(_min, _max, _value);
        set => Set(Mathf.Lerp(_min, _max, value), true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Mathf.Clamp(v, lo, hi);
        if (_wholeNumbers) v = MathF.Round(v);
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float t = normalizedValue;
        bool horizontal = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        bool reversed = direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (fillRect != null)
        {
            if (horizontal)
            {
                fillRect.anchorMin = new Vector2(reversed ? 1f - t : 0f, 0f);
                fillRect.anchorMax = new Vector2(reversed ? 1f : t, 1f);
            }
            else
            {
                fillRect.anchorMin = new Vector2(0f, reversed ? 1f - t : 0f);
                fillRect.anchorMax = new Vector2(1f, reversed ? 1f : t);
            }
        }
        if (handleRect != null)
        {
            float a = reversed ? 1f - t : t;
            handleRect.anchorMin = horizontal ? new Vector2(a, 0f) : new Vector2(0f, a);
            handleRect.anchorMax = horizontal ? new Vector2(a, 1f) : new Vector2(1f, a);
        }
    }

    /// <summary>Share of the range one push of the focus moves the value (whole-number sliders move by at least 1).</summary>
    public const float FocusStep = 0.05f;

    internal override bool Step(int push)
    {
        if (direction is not (SliderDirection.LeftToRight or SliderDirection.RightToLeft)) return false;
        float step = MathF.Abs(_max - _min) * FocusStep;
        if (_wholeNumbers) step = MathF.Max(1f, MathF.Round(step));
        if (direction == SliderDirection.RightToLeft) push = -push;
        value = _value + push * step * MathF.Sign(_max - _min);
        return true;
    }

    internal override void PointerDown(Vector2 windowPixels) => Drag(windowPixels);

    internal override void Drag(Vector2 windowPixels)
    {
        if (!PointerOnCanvas(windowPixels, out var r, out var p)) return;
        float t = direction switch
        {
            SliderDirection.LeftToRight => (p.X - r.xMin) / r.width,
            SliderDirection.RightToLeft => (r.xMax - p.X) / r.width,
            SliderDirection.BottomToTop => (p.Y - r.yMin) / r.height,
            _ => (r.yMax - p.Y) / r.height,
        };
        normalizedValue = Mathf.Clamp01(t);
    }
}

/// <summary>
/// An on/off control. A click flips it (a toggle that is on in a group that allows no switch-off stays on);
/// every change invokes <see cref="onValueChanged"/>. <see cref="graphic"/>, when set, is shown only while on;
/// without it the renderer draws a check box.
/// </summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;
    [NoClone] private ToggleGroup? _registeredGroup;

    public Graphic? graphic;
    public SceneEvent<bool> onValueChanged = new();
    private ToggleGroup? _group;

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            _group = value;
            if (isActiveAndEnabled) Register();
        }
    }

    public bool isOn { get => _isOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool on) => Set(on, false);

    private void Set(bool on, bool notify)
    {
        if (on == _isOn) { UpdateGraphic(); return; }
        _isOn = on;
        UpdateGraphic();
        if (on) _group?.TurnOthersOff(this);
        if (notify) onValueChanged.Invoke(on);
    }

    private void UpdateGraphic()
    {
        if (graphic != null && graphic.enabled != _isOn) graphic.enabled = _isOn;
    }

    protected internal override void OnEnable()
    {
        Register();
        UpdateGraphic();
    }

    protected internal override void OnDisable()
    {
        _registeredGroup?.Toggles.Remove(this);
        _registeredGroup = null;
    }

    private void Register()
    {
        if (_registeredGroup == _group) return;
        _registeredGroup?.Toggles.Remove(this);
        _registeredGroup = _group;
        _group?.Toggles.Add(this);
        if (_isOn) _group?.TurnOthersOff(this);
    }

    internal override void Click()
    {
        if (_isOn && _group != null && !_group.allowSwitchOff) return;
        isOn = !_isOn;
    }
}

/// <summary>At most one toggle of the group is on.</summary>
public sealed class ToggleGroup : Component
{
    public bool allowSwitchOff;
    [NoClone] internal readonly List<Toggle> Toggles = new();

    internal void TurnOthersOff(Toggle on)
    {
        for (int i = Toggles.Count - 1; i >= 0; i--)
        {
            if (i >= Toggles.Count) continue;
            var t = Toggles[i];
            if (t != on && t.isOn) t.isOn = false;
        }
    }

    public bool AnyTogglesOn()
    {
        for (int i = 0; i < Toggles.Count; i++) if (Toggles[i].isOn) return true;
        return false;
    }
}

/// <summary>
/// A scroll position <see cref="value"/> (0..1) with a handle of <see cref="size"/> (0..1 of the track).
/// Pressing or dragging centres the handle on the pointer. <see cref="handleRect"/>, when set, follows the value.
/// </summary>
public sealed class Scrollbar : Selectable
{
    private float _value;
    private float _size = 0.2f;

    public SliderDirection direction = SliderDirection.LeftToRight;
    /// <summary>0 for a continuous value; otherwise the value snaps to this many positions.</summary>
    public int numberOfSteps;
    public RectTransform? handleRect;
    public SceneEvent<float> onValueChanged = new();

    public float size { get => _size; set { _size = Mathf.Clamp01(value); UpdateVisuals(); } }
    public float value { get => _value; set => Set(value, true); }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        v = Mathf.Clamp01(v);
        if (numberOfSteps > 1) v = MathF.Round(v * (numberOfSteps - 1)) / (numberOfSteps - 1);
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    /// <summary>The handle's start and end along the track, as fractions (after the direction is applied).</summary>
    public (float start, float end) HandleSpan()
    {
        float start = _value * (1f - _size);
        bool reversed = direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        return reversed ? (1f - start - _size, 1f - start) : (start, start + _size);
    }

    private void UpdateVisuals()
    {
        if (handleRect == null) return;
        var (a, b) = HandleSpan();
        bool horizontal = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        handleRect.anchorMin = horizontal ? new Vector2(a, 0f) : new Vector2(0f, a);
        handleRect.anchorMax = horizontal ? new Vector2(b, 1f) : new Vector2(1f, b);
    }

    internal override void PointerDown(Vector2 windowPixels) => Drag(windowPixels);

    internal override void Drag(Vector2 windowPixels)
    {
        if (!PointerOnCanvas(windowPixels, out var r, out var p)) return;
        bool horizontal = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        float along = horizontal ? (p.X - r.xMin) / r.width : (p.Y - r.yMin) / r.height;
        float free = 1f - _size;
        if (free <= 1e-6f) return;
        float t = (along - _size * 0.5f) / free;
        if (direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) t = 1f - t;
        value = t;
    }
}
