namespace Fireline.Engine;

public enum AnimatorControllerParameterType { Float, Int, Bool, Trigger }

public enum AnimatorConditionMode
{
    /// <summary>Bool or trigger is set.</summary>
    If,
    /// <summary>Bool or trigger is not set.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public sealed class AnimatorControllerParameter
{
    public string name { get; }
    public int nameHash { get; }
    public AnimatorControllerParameterType type { get; }
    /// <summary>Value after a rebind: the number for Float and Int, non-zero for a set Bool.</summary>
    public float defaultValue { get; }

    internal AnimatorControllerParameter(string name, AnimatorControllerParameterType type, float defaultValue)
    {
        this.name = name;
        nameHash = Animator.StringToHash(name);
        this.type = type;
        this.defaultValue = defaultValue;
    }
}

public readonly struct AnimatorCondition
{
    public readonly AnimatorConditionMode mode;
    public readonly string parameter;
    public readonly float threshold;
    internal readonly int ParameterIndex;

    internal AnimatorCondition(AnimatorConditionMode mode, string parameter, float threshold, int parameterIndex)
    {
        this.mode = mode;
        this.parameter = parameter;
        this.threshold = threshold;
        ParameterIndex = parameterIndex;
    }
}

/// <summary>
/// A move from one state to another. It fires when all its conditions hold and, with <see cref="hasExitTime"/>, once the
/// source state's normalized time has reached <see cref="exitTime"/>. Triggers it tests are used up when it fires.
/// </summary>
public sealed class AnimatorStateTransition
{
    private readonly AnimatorController _controller;
    internal readonly List<AnimatorCondition> Conditions = new(2);

    public AnimatorState destinationState { get; }
    public bool hasExitTime;
    /// <summary>Normalized time of the source state from which the transition may fire (1 = end of the first play).</summary>
    public float exitTime = 1f;
    /// <summary>Cross-fade length in seconds of state time; 0 cuts.</summary>
    public float duration;
    /// <summary>Normalized time at which the destination starts.</summary>
    public float offset;
    /// <summary>For transitions from any state: may re-enter the state already playing.</summary>
    public bool canTransitionToSelf;

    internal AnimatorStateTransition(AnimatorController controller, AnimatorState destination)
    {
        _controller = controller;
        destinationState = destination;
    }

    public IReadOnlyList<AnimatorCondition> conditions => Conditions;

    /// <summary>Adds a condition on a parameter of the controller; returns this transition for chaining.</summary>
    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        int index = _controller.IndexOfParameter(Animator.StringToHash(parameter));
        if (index < 0) throw new ArgumentException($"Animator controller '{_controller.name}' has no parameter '{parameter}'", nameof(parameter));
        var type = _controller.Parameters[index].type;
        bool flag = type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger;
        bool flagMode = mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot;
        if (flag != flagMode)
            throw new ArgumentException($"Condition {mode} does not apply to {type} parameter '{parameter}'", nameof(mode));
        Conditions.Add(new AnimatorCondition(mode, parameter, threshold, index));
        return this;
    }
}

/// <summary>One state of a controller: a named motion of a given length that loops or holds its last pose.</summary>
public sealed class AnimatorState
{
    private readonly AnimatorController _controller;
    internal readonly List<AnimatorStateTransition> Transitions = new(4);

    public string name { get; }
    public int nameHash { get; }
    /// <summary>Seconds of one play at speed 1.</summary>
    public float length { get; }
    public bool loop { get; }
    public float speed { get; set; }

    internal AnimatorState(AnimatorController controller, string name, float length, bool loop, float speed)
    {
        _controller = controller;
        this.name = name;
        nameHash = Animator.StringToHash(name);
        this.length = length;
        this.loop = loop;
        this.speed = speed;
    }

    public IReadOnlyList<AnimatorStateTransition> transitions => Transitions;

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(_controller, destination);
        Transitions.Add(t);
        return t;
    }

    public override string ToString() => name;
}

/// <summary>
/// The definition of a state machine, built in code by whoever builds a character and shared by every animator that
/// plays it (clones of a template share their controller). Parameters first, then states, then transitions.
/// </summary>
public sealed class AnimatorController
{
    internal readonly List<AnimatorControllerParameter> Parameters = new();
    internal readonly List<AnimatorState> States = new();
    internal readonly List<AnimatorStateTransition> AnyStateTransitions = new();

    public string name { get; }
    /// <summary>State entered on start and on a rebind; the first state added unless set.</summary>
    public AnimatorState? defaultState { get; set; }

    public AnimatorController(string name = "Controller") => this.name = name;

    public IReadOnlyList<AnimatorControllerParameter> parameters => Parameters;
    public IReadOnlyList<AnimatorState> states => States;
    public IReadOnlyList<AnimatorStateTransition> anyStateTransitions => AnyStateTransitions;

    public AnimatorController AddParameter(string parameterName, AnimatorControllerParameterType type, float defaultValue = 0f)
    {
        if (IndexOfParameter(Animator.StringToHash(parameterName)) >= 0)
            throw new ArgumentException($"Animator controller '{name}' already has a parameter '{parameterName}'", nameof(parameterName));
        Parameters.Add(new AnimatorControllerParameter(parameterName, type, type == AnimatorControllerParameterType.Trigger ? 0f : defaultValue));
        return this;
    }

    public AnimatorState AddState(string stateName, float length = 1f, bool loop = true, float speed = 1f)
    {
        if (FindState(Animator.StringToHash(stateName)) != null)
            throw new ArgumentException($"Animator controller '{name}' already has a state '{stateName}'", nameof(stateName));
        var state = new AnimatorState(this, stateName, length, loop, speed);
        States.Add(state);
        defaultState ??= state;
        return state;
    }

    /// <summary>A transition tested from every state before the current state's own.</summary>
    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(this, destination);
        AnyStateTransitions.Add(t);
        return t;
    }

    public AnimatorState? FindState(string stateName) => FindState(Animator.StringToHash(stateName));

    public AnimatorState? FindState(int nameHash)
    {
        for (int i = 0; i < States.Count; i++)
            if (States[i].nameHash == nameHash) return States[i];
        return null;
    }

    internal int IndexOfParameter(int nameHash)
    {
        for (int i = 0; i < Parameters.Count; i++)
            if (Parameters[i].nameHash == nameHash) return i;
        return -1;
    }
}
