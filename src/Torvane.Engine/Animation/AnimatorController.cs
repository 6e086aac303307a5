namespace Torvane.Engine.Animation;

public enum AnimatorConditionMode
{
    /// <summary>A bool is true or a trigger is set.</summary>
    If,
    /// <summary>A bool is false.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public readonly record struct AnimatorCondition(int ParameterIndex, AnimatorConditionMode Mode, float Threshold);

/// <summary>One state of a controller: a clip played at a speed.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(int index, string name, AnimationClip clip, float speed)
    {
        Index = index;
        Name = name;
        NameHash = Animator.StringToHash(name);
        Clip = clip;
        Speed = speed;
    }

    internal readonly int Index;
    internal readonly List<AnimatorStateTransition> Transitions = new();

    public string Name { get; }
    public int NameHash { get; }
    public AnimationClip Clip { get; }
    public float Speed { get; }

    public override string ToString() => $"State({Name})";
}

/// <summary>
/// A way out of a state (or out of any state): taken when every condition holds and, with an exit time, once the
/// source state has played that share of its clip. Cross-fades over <see cref="Duration"/> seconds.
/// </summary>
public sealed class AnimatorStateTransition
{
    private readonly AnimatorController _controller;
    internal readonly List<AnimatorCondition> Conditions = new();

    internal AnimatorStateTransition(AnimatorController controller, AnimatorState? source, AnimatorState destination, float duration)
    {
        _controller = controller;
        Source = source;
        Destination = destination;
        Duration = MathF.Max(0f, duration);
    }

    /// <summary>Null for a transition from any state.</summary>
    public AnimatorState? Source { get; }
    public AnimatorState Destination { get; }
    public float Duration { get; }

    /// <summary>Normalised time of the source state at which the transition may be taken; null when it has none.</summary>
    public float? ExitTime { get; private set; }

    /// <summary>Whether a transition from any state may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorStateTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        int index = _controller.IndexOf(parameter);
        if (index < 0) throw new ArgumentException($"controller '{_controller.Name}' has no parameter '{parameter}'", nameof(parameter));
        var type = _controller.Parameters[index].Type;
        bool numeric = mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less or AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual;
        bool valid = type switch
        {
            AnimatorControllerParameterType.Float => mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less,
            AnimatorControllerParameterType.Int => numeric,
            AnimatorControllerParameterType.Bool => mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot,
            _ => mode is AnimatorConditionMode.If,
        };
        if (!valid) throw new ArgumentException($"condition {mode} does not fit {type} parameter '{parameter}'", nameof(mode));
        Conditions.Add(new AnimatorCondition(index, mode, threshold));
        return this;
    }

    public AnimatorStateTransition AfterExitTime(float normalizedTime)
    {
        ExitTime = MathF.Max(0f, normalizedTime);
        return this;
    }

    public override string ToString() => $"{Source?.Name ?? "Any"} -> {Destination.Name}";
}

/// <summary>
/// A small state machine of clips with its parameters. An asset: many animators may share one controller, each
/// keeping its own state and parameter values.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorControllerParameter> _parameters = new();
    private readonly List<AnimatorState> _states = new();
    internal readonly List<AnimatorStateTransition> AnyStateTransitions = new();

    public AnimatorController(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<AnimatorControllerParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>The state an animator starts in; the first state added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type, float defaultValue = 0f)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a parameter needs a name", nameof(name));
        if (IndexOf(name) >= 0) throw new ArgumentException($"controller '{Name}' already has a parameter '{name}'", nameof(name));
        var p = new AnimatorControllerParameter(name, type, defaultValue);
        _parameters.Add(p);
        return p;
    }

    public AnimatorState AddState(string name, AnimationClip clip, float speed = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_states.Exists(s => s.Name == name)) throw new ArgumentException($"controller '{Name}' already has a state '{name}'", nameof(name));
        var s = new AnimatorState(_states.Count, name, clip, speed);
        _states.Add(s);
        DefaultState ??= s;
        return s;
    }

    public AnimatorState? FindState(string name) => _states.Find(s => s.Name == name);

    public AnimatorStateTransition AddTransition(AnimatorState from, AnimatorState to, float duration)
    {
        Own(from);
        Own(to);
        var t = new AnimatorStateTransition(this, from, to, duration);
        from.Transitions.Add(t);
        return t;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState to, float duration)
    {
        Own(to);
        var t = new AnimatorStateTransition(this, null, to, duration);
        AnyStateTransitions.Add(t);
        return t;
    }

    internal int IndexOf(string name)
    {
        for (int i = 0; i < _parameters.Count; i++)
            if (_parameters[i].Name == name) return i;
        return -1;
    }

    private void Own(AnimatorState s)
    {
        if (s.Index >= _states.Count || _states[s.Index] != s)
            throw new ArgumentException($"state '{s.Name}' belongs to another controller");
    }

    public override string ToString() => $"AnimatorController({Name})";
}
