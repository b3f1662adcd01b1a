using System.Numerics;

namespace Fireline.Engine;

/// <summary>
/// A handle to a running tween. Tweens are pooled, so a handle remembers which run it belongs to: once its tween
/// has ended the handle is inactive and every call on it does nothing, even after the pooled slot runs another
/// tween. <c>default(Tween)</c> is an inactive handle. Options return the handle so they chain:
/// <c>bar.FillTo(1f, 7f).OnComplete(LoadScene)</c>.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenCore? _core;
    private readonly int _version;

    internal Tween(TweenCore core)
    {
        _core = core;
        _version = core.Version;
    }

    private TweenCore? Live => _core != null && _core.Version == _version && _core.Alive ? _core : null;

    /// <summary>Running or waiting out its delay.</summary>
    public bool IsActive() => Live != null;

    public float Duration => Live?.Duration ?? 0f;

    /// <summary>Seconds run in the current loop, not counting the delay.</summary>
    public float Elapsed => (float)(Live?.Elapsed ?? 0.0);

    public Tween SetEase(Ease ease, float amount = float.NaN)
    {
        var c = Live;
        if (c != null) { c.Ease = ease; c.EaseAmount = amount; }
        return this;
    }

    /// <summary>Real time runs on while the time scale is 0 (paused games, ad covers); game time is the default.</summary>
    public Tween SetRealTime(bool realTime = true)
    {
        var c = Live;
        if (c != null) c.RealTime = realTime;
        return this;
    }

    /// <summary>Seconds (of the tween's clock) before it starts; the start value is read when the delay is over.</summary>
    public Tween SetDelay(float seconds)
    {
        var c = Live;
        if (c != null) c.Delay = MathF.Max(0f, seconds);
        return this;
    }

    /// <summary>Runs <paramref name="loops"/> times in all; -1 loops without end.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        var c = Live;
        if (c != null) { c.Loops = loops == 0 ? 1 : loops; c.LoopType = type; }
        return this;
    }

    /// <summary>Called after every step that changed the value, including the last.</summary>
    public Tween OnUpdate(Action? callback)
    {
        var c = Live;
        if (c != null) c.OnUpdate = callback;
        return this;
    }

    /// <summary>Called once, when the tween reaches its end (or is killed with completion).</summary>
    public Tween OnComplete(Action? callback)
    {
        var c = Live;
        if (c != null) c.OnComplete = callback;
        return this;
    }

    /// <summary>Ends the tween silently when this object is destroyed (free float tweens have no target of their own).</summary>
    public Tween SetLink(GameObject? owner)
    {
        var c = Live;
        if (c != null) c.LinkObject = owner;
        return this;
    }

    public Tween SetLink(Component? owner)
    {
        var c = Live;
        if (c != null) c.LinkComponent = owner;
        return this;
    }

    /// <summary>Stops the tween where it is, or with <paramref name="complete"/> jumps to the end value and calls OnComplete.</summary>
    public void Kill(bool complete = false) => Live?.Kill(complete);

    /// <summary>Jumps to the end value and calls OnComplete.</summary>
    public void Complete() => Live?.Kill(true);

    public bool Equals(Tween other) => _core == other._core && _version == other._version;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(_core, _version);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);

    /// <summary>Animates a free value from <paramref name="from"/> to <paramref name="to"/>, handing each step to <paramref name="setter"/>.</summary>
    public static Tween Float(float from, float to, float duration, Action<float> setter)
    {
        var c = Engine.Current.Tweens.Create(TweenKind.Float, setter.Target as Component, duration);
        c.FloatSetter = setter;
        c.From = new Vector4(from, 0, 0, 0);
        c.To = new Vector4(to, 0, 0, 0);
        c.FromSet = true;
        return new Tween(c);
    }
}

internal enum TweenKind
{
    Float, GraphicAlpha, GraphicColor, CanvasGroupAlpha, ImageFill,
    Position, LocalPosition, AnchoredPosition, LocalScale, PunchScale,
}

/// <summary>The pooled state of one tween run. Values of every kind travel as a Vector4.</summary>
internal sealed class TweenCore
{
    public int Version;
    public bool Alive;
    public TweenKind Kind;
    public Component? Target;
    public Component? LinkComponent;
    public GameObject? LinkObject;
    public Action<float>? FloatSetter;
    public Action? OnUpdate;
    public Action? OnComplete;
    public Vector4 From, To;
    public bool FromSet;
    public bool Started;
    /// <summary>Made during this frame before the tweens advanced: its first step covers no time.</summary>
    public bool SkipFirstDelta;
    public float Duration, Delay;
    // Double like the engine's clocks, so a sum of frame times reaches a duration on the same frame a routine's wait does.
    public double DelayElapsed, Elapsed;
    public Ease Ease;
    public float EaseAmount;
    public bool RealTime;
    public int Loops, LoopsDone;
    public LoopType LoopType;
    public int Vibrato;
    public float Elasticity;

    public void Reset()
    {
        Version++;
        Alive = false;
        Target = LinkComponent = null;
        LinkObject = null;
        FloatSetter = null;
        OnUpdate = OnComplete = null;
        From = To = Vector4.Zero;
        FromSet = Started = SkipFirstDelta = false;
        Duration = Delay = 0f;
        DelayElapsed = Elapsed = 0.0;
        Ease = Easing.Default;
        EaseAmount = float.NaN;
        RealTime = false;
        Loops = 1;
        LoopsDone = 0;
        LoopType = LoopType.Restart;
        Vibrato = 0;
        Elasticity = 0f;
    }

    public bool TargetGone =>
        (Target != null && Target.IsDestroyed) || (LinkComponent != null && LinkComponent.IsDestroyed) || (LinkObject != null && LinkObject.IsDestroyed);

    /// <summary>Moves the tween on by <paramref name="delta"/> seconds of its clock.</summary>
    public void Step(float delta)
    {
        if (TargetGone) { Alive = false; return; }
        if (SkipFirstDelta) { SkipFirstDelta = false; delta = 0f; }
        if (DelayElapsed < Delay)
        {
            DelayElapsed += delta;
            if (DelayElapsed < Delay) return;
            delta = (float)(DelayElapsed - Delay);
        }
        if (!Started) Begin();
        Elapsed += delta;
        bool finished = false;
        while (Elapsed >= Duration)
        {
            if (Loops < 0 || LoopsDone + 1 < Loops)
            {
                LoopsDone++;
                if (Duration <= 0f) { Elapsed = 0f; break; }
                Elapsed -= Duration;
                continue;
            }
            finished = true;
            break;
        }
        if (finished)
        {
            Finish();
            return;
        }
        Apply(ValueAt(Duration <= 0f ? 1f : (float)(Elapsed / Duration)));
        Callback(OnUpdate);
    }

    public void Kill(bool complete)
    {
        if (!Alive) return;
        if (complete && !TargetGone)
        {
            if (!Started) Begin();
            Finish();
            return;
        }
        Alive = false;
    }

    private void Begin()
    {
        Started = true;
        if (!FromSet) From = Read();
    }

    private void Finish()
    {
        Elapsed = Duration;
        bool backwards = LoopType == LoopType.Yoyo && (LoopsDone & 1) == 1;
        Apply(Kind == TweenKind.PunchScale ? From : backwards ? From : To);
        // Dead before the callbacks run, so a callback that starts a new tween on the same target is not overwritten.
        Alive = false;
        Callback(OnUpdate);
        Callback(OnComplete);
    }

    private static void Callback(Action? action)
    {
        if (action == null) return;
        try { action(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private Vector4 ValueAt(float t)
    {
        if (LoopType == LoopType.Yoyo && (LoopsDone & 1) == 1) t = 1f - t;
        if (Kind == TweenKind.PunchScale) return From + To * Punch(t, Vibrato, Elasticity);
        float e = Easing.Evaluate(Ease, t, EaseAmount);
        return From + (To - From) * e;
    }

    /// <summary>
    /// Offset factor of a punch at progress t: <paramref name="vibrato"/> full swings whose amplitude falls off
    /// linearly to 0 at the end; the first swing reaches the whole punch, the swings back past the start are scaled
    /// by <paramref name="elasticity"/> (0 never goes below the start, 1 goes as far below as above).
    /// </summary>
    internal static float Punch(float t, int vibrato, float elasticity)
    {
        if (t <= 0f || t >= 1f) return 0f;
        int halfSwings = 2 * Math.Max(1, vibrato);
        float s = MathF.Sin(MathF.PI * halfSwings * t);
        float firstPeak = 1f / (2f * halfSwings);
        float envelope = MathF.Min(1f, (1f - t) / (1f - firstPeak));
        if (s < 0f) s *= Mathf.Clamp01(elasticity);
        return s * envelope;
    }

    private Vector4 Read()
    {
        switch (Kind)
        {
            case TweenKind.GraphicAlpha: return new Vector4(((Graphic)Target!).color.A, 0, 0, 0);
            case TweenKind.GraphicColor: { var c = ((Graphic)Target!).color; return new Vector4(c.R, c.G, c.B, c.A); }
            case TweenKind.CanvasGroupAlpha: return new Vector4(((CanvasGroup)Target!).alpha, 0, 0, 0);
            case TweenKind.ImageFill: return new Vector4(((Image)Target!).fillAmount, 0, 0, 0);
            case TweenKind.Position: return new Vector4(((Transform)Target!).position, 0);
            case TweenKind.LocalPosition: return new Vector4(((Transform)Target!).localPosition, 0);
            case TweenKind.AnchoredPosition: { var p = ((RectTransform)Target!).anchoredPosition; return new Vector4(p.X, p.Y, 0, 0); }
            case TweenKind.LocalScale:
            case TweenKind.PunchScale: return new Vector4(((Transform)Target!).localScale, 0);
            default: return From;
        }
    }

    private void Apply(Vector4 v)
    {
        switch (Kind)
        {
            case TweenKind.Float: FloatSetter?.Invoke(v.X); break;
            case TweenKind.GraphicAlpha: { var g = (Graphic)Target!; g.color = g.color.WithAlpha(v.X); break; }
            case TweenKind.GraphicColor: ((Graphic)Target!).color = new Color(v.X, v.Y, v.Z, v.W); break;
            case TweenKind.CanvasGroupAlpha: ((CanvasGroup)Target!).alpha = v.X; break;
            case TweenKind.ImageFill: ((Image)Target!).fillAmount = v.X; break;
            case TweenKind.Position: ((Transform)Target!).position = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.LocalPosition: ((Transform)Target!).localPosition = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.AnchoredPosition: ((RectTransform)Target!).anchoredPosition = new Vector2(v.X, v.Y); break;
            case TweenKind.LocalScale:
            case TweenKind.PunchScale: ((Transform)Target!).localScale = new Vector3(v.X, v.Y, v.Z); break;
        }
    }
}
