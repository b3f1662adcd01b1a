namespace Fireline.Engine;

/// <summary>
/// Advances running tweens once per frame, after the routines. A tween made during a frame before this pass
/// starts in this pass without covering any time, so a tween of d seconds made at game time T ends in the first
/// frame whose clock reaches T + d, the same rule as a routine's wait. Tweens made during the pass (in callbacks)
/// join the next frame. Finished tweens go back to a pool; a running tween allocates nothing per frame.
/// </summary>
public sealed class TweenRunner
{
    private readonly Engine _engine;
    private readonly List<TweenCore> _active = new(64);
    private readonly List<TweenCore> _joining = new(16);
    private readonly Stack<TweenCore> _pool = new(64);
    private bool _advancing;
    private int _advancedFrame;

    internal TweenRunner(Engine engine) => _engine = engine;

    /// <summary>Tweens running or waiting out a delay.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _active.Count; i++) if (_active[i].Alive) n++;
            for (int i = 0; i < _joining.Count; i++) if (_joining[i].Alive) n++;
            return n;
        }
    }

    internal TweenCore Create(TweenKind kind, Component? target, float duration)
    {
        var core = _pool.Count > 0 ? _pool.Pop() : NewCore();
        core.Alive = true;
        core.Kind = kind;
        core.Target = target;
        core.Duration = MathF.Max(0f, duration);
        core.SkipFirstDelta = _advancedFrame != _engine.Clock.FrameCount;
        (_advancing ? _joining : _active).Add(core);
        return core;
    }

    private static TweenCore NewCore()
    {
        var c = new TweenCore();
        c.Reset();
        return c;
    }

    /// <summary>Ends every tween whose target or link is <paramref name="target"/> (a component or an object); returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        int n = KillIn(_active, target, complete);
        return n + KillIn(_joining, target, complete);
    }

    private static int KillIn(List<TweenCore> list, object target, bool complete)
    {
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Alive) continue;
            if (!ReferenceEquals(c.Target, target) && !ReferenceEquals(c.LinkComponent, target) && !ReferenceEquals(c.LinkObject, target)
                && !(target is GameObject go && c.Target != null && !c.Target.IsDestroyed && c.Target.gameObject == go)) continue;
            c.Kill(complete);
            n++;
        }
        return n;
    }

    public void KillAll(bool complete = false)
    {
        for (int i = 0; i < _active.Count; i++) _active[i].Kill(complete);
        for (int i = 0; i < _joining.Count; i++) _joining[i].Kill(complete);
    }

    internal void Advance(float gameDelta, float realDelta)
    {
        _advancedFrame = _engine.Clock.FrameCount;
        _advancing = true;
        int count = _active.Count;
        bool anyDead = false;
        for (int i = 0; i < count; i++)
        {
            var c = _active[i];
            if (c.Alive)
            {
                try { c.Step(c.RealTime ? realDelta : gameDelta); }
                catch (Exception e)
                {
                    Debug.LogException(e);
                    c.Alive = false;
                }
            }
            if (!c.Alive) anyDead = true;
        }
        _advancing = false;
        if (anyDead) Sweep();
        if (_joining.Count > 0)
        {
            _active.AddRange(_joining);
            _joining.Clear();
        }
    }

    private void Sweep()
    {
        int write = 0;
        for (int read = 0; read < _active.Count; read++)
        {
            var c = _active[read];
            if (c.Alive) { _active[write++] = c; continue; }
            c.Reset();
            _pool.Push(c);
        }
        _active.RemoveRange(write, _active.Count - write);
    }
}
