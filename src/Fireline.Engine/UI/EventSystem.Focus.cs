using System.Numerics;

namespace Fireline.Engine;

/// <summary>
/// The focus: pad and keys work the interface through the selection (<see cref="currentSelectedGameObject"/>),
/// after the pointer in the same pass of the frame.
/// <para>A control takes the focus when it is live, interactable, not pointer-only (<see cref="Selectable.navigation"/>)
/// and on top where it stands: the pointer would reach it at its middle (or near a corner), so a panel's shade keeps
/// the focus off what lies behind it. While a <see cref="SystemDialog"/> is up only its own controls take it. The
/// focusable controls in hierarchy order (canvases in draw order) are the Tab order.</para>
/// <para>The focus moves to the nearest control in the direction pushed (the centre ahead, with the sideways gap
/// between the two weighing most); Tab walks the order with wrap; a horizontal slider takes left and right itself.
/// Submit clicks the focus; Cancel and the page keys press the topmost control of that <see cref="FocusRole"/>,
/// wherever the focus is. A press the focus used is taken away from the game for that frame
/// (<see cref="InputState.Consume(Key)"/>); where nothing can take the focus (a mission with no panel up) every
/// press stays the game's.</para>
/// <para>When the focus is lost (its control went or a panel came over it) it goes back to a control a closed
/// panel had covered, else to the topmost <see cref="Selectable.firstFocus"/>, else to the first in order. The ring
/// (<see cref="focusRingTarget"/>) shows while the last input was keys or pad and hides when the pointer moves or
/// presses; the first press after the pointer only shows where the focus is.</para>
/// </summary>
public sealed partial class EventSystem
{
    private const int CoveredKept = 8;

    private readonly NavigationInput _navigation = new();
    private readonly List<Selectable> _focusable = new(64);
    private readonly List<Selectable> _covered = new(CoveredKept);
    private bool _focusableFresh;
    private Selectable? _focus;

    /// <summary>The focus ring shows: the last input came from keys or pad (and at start, before any).</summary>
    public bool focusVisible { get; private set; } = true;

    /// <summary>The control the ring is drawn around this frame, or null.</summary>
    public Selectable? focusRingTarget => focusVisible && _focus != null && _focus.isActiveAndEnabled ? _focus : null;

    internal bool ShowsFocusOn(Selectable s) => focusVisible && ReferenceEquals(_focus, s);

    /// <summary>The controls the focus can reach now, in Tab order (a fresh list each call; for tests and tools).</summary>
    public List<Selectable> FocusableControls()
    {
        BuildFocusable();
        return new List<Selectable>(_focusable);
    }

    /// <summary>Runs one command as the pad or keys would (for tests and tools); true when the focus used it.</summary>
    public bool Navigate(NavigationCommand command)
    {
        focusVisible = true;
        SyncFocus();
        _focusableFresh = false;
        EnsureFocus();
        return _focus != null && Run(command);
    }

    private void ProcessFocus(bool pointerPressed)
    {
        var input = _engine.Input;
        _navigation.Read(input, _engine.Clock.UnscaledTime);
        // Motion as the device reports it: a window reports where the pointer already was once it opens, which is no player.
        if (input.MouseDelta != Vector2.Zero || pointerPressed) focusVisible = false;
        bool wasVisible = focusVisible;
        if (_navigation.Count > 0) focusVisible = true;
        if (!focusVisible) return;

        _focusableFresh = false;
        SyncFocus();
        EnsureFocus();
        for (int i = 0; i < _navigation.Count; i++)
        {
            var c = _navigation[i];
            if (_focus == null) break;
            // The first press after the pointer shows where the focus is; going back needs no looking.
            bool used = wasVisible || c.What == NavigationCommand.Cancel ? Run(c.What) : true;
            if (!used) continue;
            if (c.Key != Key.None) input.Consume(c.Key);
            if (c.Pad != PadButton.Count) input.Consume(c.Pad);
        }
    }

    private void SyncFocus()
    {
        var go = currentSelectedGameObject;
        if (go == null || go.IsDestroyed) _focus = null;
        else if (_focus == null || !ReferenceEquals(_focus.gameObject, go)) _focus = go.GetComponent<Selectable>();
    }

    private void SetFocus(Selectable? s)
    {
        _focus = s;
        currentSelectedGameObject = s?.gameObject;
    }

    /// <summary>Keeps the focus on a control it can be on, choosing one when it is lost.</summary>
    private void EnsureFocus()
    {
        var f = _focus;
        if (f != null && !f.IsDestroyed && CanFocus(f) && Reachable(f)) return;
        // Still there under a panel or dialog: the focus comes back to it when that goes.
        if (f != null && !f.IsDestroyed && f.isActiveAndEnabled) Cover(f);
        SetFocus(Choose());
    }

    private void Cover(Selectable s)
    {
        _covered.Remove(s);
        if (_covered.Count == CoveredKept) _covered.RemoveAt(0);
        _covered.Add(s);
    }

    private Selectable? Choose()
    {
        BuildFocusable();
        if (_focusable.Count == 0) return null;
        for (int i = _covered.Count - 1; i >= 0; i--)
        {
            var s = _covered[i];
            if (s.IsDestroyed || !s.isActiveAndEnabled)
            {
                _covered.RemoveAt(i);
                continue;
            }
            if (!_focusable.Contains(s)) continue;
            _covered.RemoveAt(i);
            return s;
        }
        for (int i = _focusable.Count - 1; i >= 0; i--)
            if (_focusable[i].firstFocus) return _focusable[i];
        return _focusable[0];
    }

    private bool Run(NavigationCommand command)
    {
        var f = _focus!;
        switch (command)
        {
            case NavigationCommand.Submit:
                Invoke(f);
                break;
            case NavigationCommand.Cancel:
                if (Topmost(FocusRole.Back) is not { } back) return false;
                Invoke(back, keepFocus: true);
                break;
            case NavigationCommand.PreviousPage or NavigationCommand.NextPage:
                var role = command == NavigationCommand.PreviousPage ? FocusRole.PreviousPage : FocusRole.NextPage;
                if (Topmost(role) is not { } page) return false;
                Invoke(page, keepFocus: true);
                break;
            case NavigationCommand.TabNext or NavigationCommand.TabPrevious:
                BuildFocusable();
                int at = _focusable.IndexOf(f), n = _focusable.Count;
                if (n > 0) SetFocus(_focusable[((at < 0 ? 0 : at) + (command == NavigationCommand.TabNext ? 1 : n - 1)) % n]);
                break;
            default:
                if (command is NavigationCommand.Left or NavigationCommand.Right && TryStep(f, command == NavigationCommand.Right ? 1 : -1)) break;
                if (Nearest(f, command) is { } next) SetFocus(next);
                break;
        }
        return true;
    }

    private static bool TryStep(Selectable s, int push)
    {
        try { return s.Step(push); }
        catch (Exception e)
        {
            Debug.LogException(e);
            return true;
        }
    }

    /// <summary>
    /// Clicks a control as the pointer would (it is the selection while its handlers run); what the click opens or
    /// closes is seen by the next command. A control pressed from afar (<paramref name="keepFocus"/>) leaves the
    /// focus where it was when that is still there.
    /// </summary>
    private void Invoke(Selectable s, bool keepFocus = false)
    {
        if (!s.IsInteractable()) return;
        var before = _focus;
        currentSelectedGameObject = s.gameObject;
        try { s.Click(); }
        catch (Exception e) { Debug.LogException(e); }
        _focusableFresh = false;
        if (keepFocus && before != null && ReferenceEquals(currentSelectedGameObject, s.gameObject)) SetFocus(before);
        SyncFocus();
        EnsureFocus();
    }

    private Selectable? Topmost(FocusRole role)
    {
        BuildFocusable();
        for (int i = _focusable.Count - 1; i >= 0; i--)
            if (_focusable[i].focusRole == role) return _focusable[i];
        return null;
    }

    // ---- where the controls are ----

    /// <summary>The nearest focusable control in a direction from <paramref name="from"/>, or null at the edge.</summary>
    private Selectable? Nearest(Selectable from, NavigationCommand direction)
    {
        BuildFocusable();
        var a = ScreenRect(from);
        // Window pixels, y down.
        var d = direction switch
        {
            NavigationCommand.Up => new Vector2(0f, -1f),
            NavigationCommand.Down => new Vector2(0f, 1f),
            NavigationCommand.Left => new Vector2(-1f, 0f),
            _ => new Vector2(1f, 0f),
        };
        bool horizontal = d.Y == 0f;
        // Best within the 45-degree cone ahead (measured from the edges, so a wide slider just above is not "to the
        // right"); failing that, best of anything ahead, so that no control is left out of reach.
        Selectable? best = null, fallback = null;
        float bestScore = float.MaxValue, fallbackScore = float.MaxValue;
        for (int i = 0; i < _focusable.Count; i++)
        {
            var c = _focusable[i];
            if (ReferenceEquals(c, from)) continue;
            var b = ScreenRect(c);
            float along = Vector2.Dot(b.center - a.center, d);
            if (along <= 0.5f) continue;
            float aMin = horizontal ? a.y : a.x, aMax = horizontal ? a.yMax : a.xMax;
            float bMin = horizontal ? b.y : b.x, bMax = horizontal ? b.yMax : b.xMax;
            float gap = MathF.Max(0f, MathF.Max(aMin, bMin) - MathF.Min(aMax, bMax));
            float offset = MathF.Abs((bMin + bMax) * 0.5f - (aMin + aMax) * 0.5f);
            float score = along + 3f * gap + 0.25f * offset;
            if (gap <= along && score < bestScore)
            {
                bestScore = score;
                best = c;
            }
            if (score < fallbackScore)
            {
                fallbackScore = score;
                fallback = c;
            }
        }
        return best ?? fallback;
    }

    /// <summary>A control's rectangle in window pixels (origin top left).</summary>
    public static Rect ScreenRect(Selectable s)
    {
        var rect = UiLayout.FrameOf(s.transform).CanvasRect;
        var canvas = UiLayout.RootCanvasOf(s.transform);
        return canvas != null ? canvas.CanvasToScreen(rect) : rect;
    }

    private bool CanFocus(Selectable s)
    {
        if (s.navigation != NavigationMode.Automatic || !s.IsInteractable()) return false;
        var dialog = _engine.App.TopSystemDialog;
        return dialog == null || s.transform.IsChildOf(dialog.transform);
    }

    private static readonly Vector2[] Probes = { new(0.5f, 0.5f), new(0.25f, 0.25f), new(0.75f, 0.25f), new(0.25f, 0.75f), new(0.75f, 0.75f) };

    /// <summary>The pointer would reach this control somewhere near its middle: nothing is drawn over it there.</summary>
    private bool Reachable(Selectable s)
    {
        var r = ScreenRect(s);
        if (r.width <= 0f || r.height <= 0f) return false;
        for (int i = 0; i < Probes.Length; i++)
        {
            var p = new Vector2(r.x + r.width * Probes[i].X, r.y + r.height * Probes[i].Y);
            if (ReferenceEquals(ControlOf(Raycast(p)), s)) return true;
        }
        return false;
    }

    private void BuildFocusable()
    {
        if (_focusableFresh) return;
        _focusableFresh = true;
        _focusable.Clear();
        SortCanvases();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.isActiveAndEnabled || canvas.IsDestroyed || !canvas.isRootCanvas) continue;
            Collect(canvas.transform);
        }
    }

    private void Collect(Transform t)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.IsDestroyed) return;
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && (!group.blocksRaycasts || !group.interactable)) return;
        var s = go.GetComponent<Selectable>();
        if (s != null && s.isActiveAndEnabled && CanFocus(s) && Reachable(s)) _focusable.Add(s);
        var children = t.children;
        for (int i = 0; i < children.Count; i++) Collect(children[i]);
    }
}
