namespace Fireline.Engine;

public enum AnimatorUpdateMode
{
    /// <summary>Game time: stands still at time scale 0.</summary>
    Normal,
    /// <summary>Real time: runs on through a pause.</summary>
    UnscaledTime,
}

/// <summary>What a state is doing now, in the shape game code asks for it.</summary>
public readonly struct AnimatorStateInfo
{
    public readonly string name;
    public readonly int shortNameHash;
    /// <summary>Plays completed plus the fraction of the current one: 0.5 is half way through the first play.</summary>
    public readonly float normalizedTime;
    public readonly float length;
    public readonly float speed;
    public readonly bool loop;

    internal AnimatorStateInfo(AnimatorState? state, float normalizedTime)
    {
        name = state?.name ?? "";
        shortNameHash = state?.nameHash ?? 0;
        this.normalizedTime = normalizedTime;
        length = state?.length ?? 0f;
        speed = state?.speed ?? 1f;
        loop = state?.loop ?? false;
    }

    public int fullPathHash => shortNameHash;
    public bool IsName(string stateName) => Animator.StringToHash(stateName) == shortNameHash;
}

/// <summary>
/// Runs a state machine from an <see cref="AnimatorController"/>: parameters set by game code drive transitions, and
/// the current state's normalized time moves on with game time × <see cref="speed"/> × the state's speed. Each frame
/// (in this component's Update) time moves first, then at most one transition fires: transitions from any state
/// first, then the current state's, in the order they were added. The renderer poses a character from
/// <see cref="currentStateName"/> and <see cref="currentPhase"/>, blending from the previous state while
/// <see cref="transitionWeight"/> is below 1.
/// </summary>
public sealed class Animator : Behaviour
{
    public float speed = 1f;
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;
    /// <summary>When false (the default), disabling the animator puts its parameters and state back to the start.</summary>
    public bool keepAnimatorStateOnDisable;

    private AnimatorController? _controller;

    // Runtime state, rebuilt from the controller; a clone starts fresh.
    [NoClone] private float[] _values = Array.Empty<float>();
    [NoClone] private Dictionary<int, float>? _looseValues;
    [NoClone] private HashSet<int>? _warned;
    [NoClone] private bool _bound;
    [NoClone] private AnimatorState? _state;
    [NoClone] private float _normalizedTime;
    [NoClone] private AnimatorState? _previous;
    [NoClone] private float _previousNormalizedTime;
    [NoClone] private float _transitionDuration;
    [NoClone] private float _transitionElapsed;

    public AnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set
        {
            if (_controller == value) return;
            _controller = value;
            _bound = false;
        }
    }

    // ---- what the renderer and game code read ----

    public AnimatorState? currentState { get { Bind(); return _state; } }
    public string currentStateName => currentState?.name ?? "";
    public int currentStateHash => currentState?.nameHash ?? 0;
    /// <summary>Plays completed plus the fraction of the current one (grows past 1 in both looping and held states).</summary>
    public float normalizedTime { get { Bind(); return _normalizedTime; } }
    /// <summary>Where the pose is within one play, 0..1: wraps for a looping state, holds at 1 for one that does not.</summary>
    public float currentPhase => Phase(currentState, _normalizedTime);

    /// <summary>State being blended out, or null when no cross-fade runs.</summary>
    public AnimatorState? previousState => _previous;
    public string? previousStateName => _previous?.name;
    public float previousPhase => Phase(_previous, _previousNormalizedTime);
    /// <summary>Weight of the current state in the pose, 0..1; 1 when no cross-fade runs.</summary>
    public float transitionWeight => _previous == null || _transitionDuration <= 0f ? 1f : Math.Clamp(_transitionElapsed / _transitionDuration, 0f, 1f);

    public bool IsInTransition(int layerIndex) => _previous != null;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex) => new(currentState, _normalizedTime);

    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex) => default;

    // ---- parameters ----

    /// <summary>Stable across runs and processes (FNV-1a of the UTF-16 code units), unlike string.GetHashCode.</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name)
            {
                h = (h ^ (byte)c) * 16777619;
                h = (h ^ (byte)(c >> 8)) * 16777619;
            }
            return (int)h;
        }
    }

    public void SetInteger(string name, int value) => Set(StringToHash(name), name, value);
    public void SetInteger(int id, int value) => Set(id, null, value);
    public int GetInteger(string name) => (int)Get(StringToHash(name));
    public int GetInteger(int id) => (int)Get(id);

    public void SetFloat(string name, float value) => Set(StringToHash(name), name, value);
    public void SetFloat(int id, float value) => Set(id, null, value);
    public float GetFloat(string name) => Get(StringToHash(name));
    public float GetFloat(int id) => Get(id);

    public void SetBool(string name, bool value) => Set(StringToHash(name), name, value ? 1f : 0f);
    public void SetBool(int id, bool value) => Set(id, null, value ? 1f : 0f);
    public bool GetBool(string name) => Get(StringToHash(name)) != 0f;
    public bool GetBool(int id) => Get(id) != 0f;

    /// <summary>Sets a trigger: it stays set until a transition that tests it fires, or until reset.</summary>
    public void SetTrigger(string name) => Set(StringToHash(name), name, 1f);
    public void SetTrigger(int id) => Set(id, null, 1f);
    public void ResetTrigger(string name) => Set(StringToHash(name), name, 0f);
    public void ResetTrigger(int id) => Set(id, null, 0f);

    private void Set(int hash, string? name, float value)
    {
        Bind();
        int i = _controller?.IndexOfParameter(hash) ?? -1;
        if (i >= 0)
        {
            if (_controller!.Parameters[i].type == AnimatorControllerParameterType.Int) value = MathF.Truncate(value);
            _values[i] = value;
            return;
        }
        // A parameter the controller lacks (or no controller yet): kept so it reads back, warned about once.
        if (_controller != null && (_warned ??= new HashSet<int>()).Add(hash))
            Debug.LogWarning($"Animator on '{gameObject.name}': parameter '{name ?? hash.ToString()}' does not exist");
        (_looseValues ??= new Dictionary<int, float>())[hash] = value;
    }

    private float Get(int hash)
    {
        Bind();
        int i = _controller?.IndexOfParameter(hash) ?? -1;
        if (i >= 0) return _values[i];
        return _looseValues != null && _looseValues.TryGetValue(hash, out float v) ? v : 0f;
    }

    // ---- control ----

    /// <summary>Jumps to a state at once, with no cross-fade.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) => Play(StringToHash(stateName), layer, normalizedTime);

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = 0f)
    {
        Bind();
        var state = _controller?.FindState(stateNameHash);
        if (state == null)
        {
            Debug.LogWarning($"Animator on '{gameObject.name}': no state with hash {stateNameHash} to play");
            return;
        }
        Enter(state, float.IsFinite(normalizedTime) ? normalizedTime : 0f, 0f);
    }

    /// <summary>Parameters back to their defaults and the default state from its start.</summary>
    public void Rebind()
    {
        _bound = true;
        _looseValues?.Clear();
        _previous = null;
        _state = null;
        _normalizedTime = 0f;
        var c = _controller;
        if (c == null) { _values = Array.Empty<float>(); return; }
        if (_values.Length != c.Parameters.Count) _values = new float[c.Parameters.Count];
        for (int i = 0; i < _values.Length; i++) _values[i] = c.Parameters[i].defaultValue;
        if (c.defaultState != null) Enter(c.defaultState, 0f, 0f);
    }

    private void Bind()
    {
        if (!_bound) Rebind();
    }

    // ---- per frame ----

    protected internal override void Update() =>
        Evaluate(updateMode == AnimatorUpdateMode.UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);

    protected internal override void OnDisable()
    {
        if (!keepAnimatorStateOnDisable) _bound = false;
    }

    /// <summary>Moves the machine on by <paramref name="deltaTime"/> seconds (scaled by <see cref="speed"/>).</summary>
    public void Evaluate(float deltaTime)
    {
        Bind();
        if (_state == null) return;
        float step = float.IsFinite(deltaTime) && deltaTime > 0f ? deltaTime * MathF.Max(speed, 0f) : 0f;
        if (step > 0f)
        {
            _normalizedTime += step * _state.speed / SafeLength(_state);
            if (_previous != null)
            {
                _previousNormalizedTime += step * _previous.speed / SafeLength(_previous);
                _transitionElapsed += step;
                if (_transitionElapsed >= _transitionDuration) _previous = null;
            }
        }
        var any = _controller!.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (t.destinationState == _state && !t.canTransitionToSelf) continue;
            if (TryFire(t)) return;
        }
        var own = _state.Transitions;
        for (int i = 0; i < own.Count; i++)
            if (TryFire(own[i])) return;
    }

    private bool TryFire(AnimatorStateTransition t)
    {
        if (t.hasExitTime && _normalizedTime < t.exitTime) return false;
        if (!t.hasExitTime && t.Conditions.Count == 0) return false; // would fire every frame
        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Count; i++)
            if (!Holds(conditions[i])) return false;
        var parameters = _controller!.Parameters;
        for (int i = 0; i < conditions.Count; i++)
        {
            int p = conditions[i].ParameterIndex;
            if (parameters[p].type == AnimatorControllerParameterType.Trigger) _values[p] = 0f;
        }
        Enter(t.destinationState, t.offset, t.duration);
        return true;
    }

    private bool Holds(in AnimatorCondition c)
    {
        float v = _values[c.ParameterIndex];
        return c.mode switch
        {
            AnimatorConditionMode.If => v != 0f,
            AnimatorConditionMode.IfNot => v == 0f,
            AnimatorConditionMode.Greater => v > c.threshold,
            AnimatorConditionMode.Less => v < c.threshold,
            AnimatorConditionMode.Equals => v == c.threshold,
            AnimatorConditionMode.NotEqual => v != c.threshold,
            _ => false,
        };
    }

    private void Enter(AnimatorState state, float normalizedTime, float fadeSeconds)
    {
        if (fadeSeconds > 0f && _state != null)
        {
            _previous = _state;
            _previousNormalizedTime = _normalizedTime;
            _transitionDuration = fadeSeconds;
            _transitionElapsed = 0f;
        }
        else _previous = null;
        _state = state;
        _normalizedTime = normalizedTime;
    }

    private static float SafeLength(AnimatorState s) => MathF.Max(s.length, 1e-4f);

    private static float Phase(AnimatorState? state, float normalized)
    {
        if (state == null) return 0f;
        if (!state.loop) return Math.Clamp(normalized, 0f, 1f);
        float f = normalized - MathF.Floor(normalized);
        return f;
    }
}
