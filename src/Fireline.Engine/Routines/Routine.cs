using System.Collections;

namespace Fireline.Engine;

/// <summary>A running timed routine: a stack of iterators (nested routines run on top) and the wait it is in.</summary>
public sealed class Routine
{
    internal enum WaitKind { Frame, GameTime, RealTime, Until, While, Other, EndOfFrame, Custom }

    internal readonly Behaviour Owner;
    private IEnumerator[] _stack = new IEnumerator[4];
    private int _depth;
    internal WaitKind Kind;
    internal double ResumeAt;
    internal int YieldFrame;
    internal Func<bool>? Condition;
    internal Routine? Awaited;
    internal CustomYieldInstruction? Custom;

    public bool IsRunning { get; private set; } = true;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _stack[_depth++] = body;
    }

    public void Stop()
    {
        if (!IsRunning) return;
        MarkStopped();
        Owner.Routines?.Remove(this);
    }

    internal void MarkStopped()
    {
        IsRunning = false;
        Array.Clear(_stack, 0, _depth);
        _depth = 0;
        Condition = null;
        Awaited = null;
        Custom = null;
    }

    internal bool IsDue(Clock clock)
    {
        switch (Kind)
        {
            case WaitKind.Frame: return clock.FrameCount > YieldFrame;
            case WaitKind.GameTime: return clock.FrameCount > YieldFrame && clock.Time >= ResumeAt;
            case WaitKind.RealTime: return clock.FrameCount > YieldFrame && clock.UnscaledTime >= ResumeAt;
            case WaitKind.Until: return Condition!();
            case WaitKind.While: return !Condition!();
            case WaitKind.Other: return !Awaited!.IsRunning;
            case WaitKind.Custom: return !Custom!.KeepWaiting;
            default: return false; // end-of-frame routines are resumed by their own pass
        }
    }

    /// <summary>Runs until the next wait or the end. Returns false when the routine has ended.</summary>
    internal bool Step(Clock clock)
    {
        while (IsRunning && _depth > 0)
        {
            var top = _stack[_depth - 1];
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                Stop();
                return false;
            }
            if (!IsRunning) return false; // stopped from inside its own step
            if (!more)
            {
                _stack[--_depth] = null!;
                continue; // the parent goes on in the same step
            }
            if (SetWait(top.Current, clock)) return true;
        }
        if (IsRunning) Stop();
        return false;
    }

    /// <summary>Records the wait; returns false when the yielded value was a nested routine to run now.</summary>
    private bool SetWait(object? value, Clock clock)
    {
        YieldFrame = clock.FrameCount;
        Condition = null;
        Awaited = null;
        Custom = null;
        switch (value)
        {
            case null: Kind = WaitKind.Frame; return true;
            case WaitForSeconds w: Kind = WaitKind.GameTime; ResumeAt = clock.Time + w.Seconds; return true;
            case WaitForSecondsRealtime w: Kind = WaitKind.RealTime; ResumeAt = clock.UnscaledTime + w.Seconds; return true;
            case WaitUntil w: Kind = WaitKind.Until; Condition = w.Condition; return true;
            case WaitWhile w: Kind = WaitKind.While; Condition = w.Condition; return true;
            case WaitForEndOfFrame: Kind = WaitKind.EndOfFrame; return true;
            case CustomYieldInstruction c: Kind = WaitKind.Custom; Custom = c; return true;
            case Routine r: Kind = WaitKind.Other; Awaited = r; return true;
            case IEnumerator nested:
                if (_depth == _stack.Length) Array.Resize(ref _stack, _depth * 2);
                _stack[_depth++] = nested;
                return false;
            default: Kind = WaitKind.Frame; return true; // any other value waits one frame
        }
    }
}

/// <summary>
/// Resumes routines once per frame after the updates. Routines started during the pass wait for the next frame;
/// ended routines are swept out after the pass, so the list is never changed while walked.
/// </summary>
internal sealed class RoutineScheduler
{
    private readonly Clock _clock;
    private readonly List<Routine> _active = new(256);
    private readonly List<Routine> _endOfFrame = new();

    public RoutineScheduler(Clock clock) => _clock = clock;

    public int Count => _active.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (!owner.Live)
        {
            Debug.LogWarning($"Routine not started: {owner.GetType().Name} on '{owner.gameObject.name}' is inactive");
            routine.MarkStopped();
            return routine;
        }
        (owner.Routines ??= new List<Routine>(2)).Add(routine);
        if (routine.Step(_clock)) _active.Add(routine);
        return routine;
    }

    public void ResumeDue()
    {
        int count = _active.Count;
        bool anyEnded = false;
        for (int i = 0; i < count; i++)
        {
            var r = _active[i];
            if (!r.IsRunning) { anyEnded = true; continue; }
            if (r.Kind == Routine.WaitKind.EndOfFrame) continue;
            bool due;
            try { due = r.IsDue(_clock); }
            catch (Exception e) { Debug.LogException(e); r.Stop(); anyEnded = true; continue; }
            if (due && !r.Step(_clock)) anyEnded = true;
        }
        if (anyEnded)
        {
            ResumeWaitersOfEnded();
            _active.RemoveAll(static r => !r.IsRunning);
        }
    }

    /// <summary>
    /// A routine waiting for another goes on in the frame that one ends, wherever the two sit in the list.
    /// Only routines that yielded before this frame are taken, so none is resumed twice in one frame.
    /// </summary>
    private void ResumeWaitersOfEnded()
    {
        bool resumed = true;
        while (resumed)
        {
            resumed = false;
            for (int i = 0; i < _active.Count; i++)
            {
                var r = _active[i];
                if (!r.IsRunning || r.Kind != Routine.WaitKind.Other || r.YieldFrame >= _clock.FrameCount) continue;
                if (r.Awaited!.IsRunning) continue;
                r.Step(_clock);
                resumed = true;
            }
        }
    }

    /// <summary>Resumes routines that yielded an end-of-frame wait during this frame (or earlier).</summary>
    public void ResumeEndOfFrame()
    {
        for (int i = 0; i < _active.Count; i++)
            if (_active[i].IsRunning && _active[i].Kind == Routine.WaitKind.EndOfFrame) _endOfFrame.Add(_active[i]);
        if (_endOfFrame.Count == 0) return;
        // A routine that yields end-of-frame again here is resumed at the end of the next frame.
        for (int i = 0; i < _endOfFrame.Count; i++)
            if (_endOfFrame[i].IsRunning) _endOfFrame[i].Step(_clock);
        _endOfFrame.Clear();
        _active.RemoveAll(static r => !r.IsRunning);
    }

    /// <summary>Drops routines that ended outside a pass (their behaviours were torn down).</summary>
    public void SweepDead() => _active.RemoveAll(static r => !r.IsRunning);

    public void Clear()
    {
        foreach (var r in _active) r.MarkStopped();
        _active.Clear();
        _endOfFrame.Clear();
    }
}
