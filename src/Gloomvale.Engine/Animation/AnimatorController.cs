namespace Gloomvale.Engine;

public enum AnimatorConditionMode
{
    /// <summary>A bool is true, or a trigger is set (the transition that takes it consumes it).</summary>
    If = 1,
    IfNot = 2,
    Greater = 3,
    Less = 4,
    Equals = 6,
    NotEqual = 7,
}

public readonly record struct AnimatorCondition(AnimatorConditionMode mode, string parameter, float threshold);

public readonly record struct AnimatorControllerParameter(string name, AnimatorControllerParameterType type, float defaultValue);

/// <summary>A move from one state to another, taken when every condition holds (and the exit time passed, if any).</summary>
public sealed class AnimatorStateTransition
{
    internal readonly List<AnimatorCondition> conditions = new();

    internal AnimatorStateTransition(AnimatorState destination) { destinationState = destination; }

    public AnimatorState destinationState { get; }

    /// <summary>Cross-fade length in seconds.</summary>
    public float duration { get; set; } = 0.1f;

    public bool hasExitTime { get; set; }

    /// <summary>Normalised time of the source state (1 = one full cycle) after which the transition may be taken.</summary>
    public float exitTime { get; set; } = 1f;

    /// <summary>For transitions from any state: may restart the state it leads to.</summary>
    public bool canTransitionToSelf { get; set; }

    public IReadOnlyList<AnimatorCondition> Conditions => conditions;

    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        return this;
    }
}

public sealed class AnimatorState
{
    internal readonly List<AnimatorStateTransition> transitions = new();

    internal AnimatorState(string name, Motion? motion)
    {
        this.name = name;
        this.motion = motion;
    }

    public string name { get; }

    public Motion? motion { get; set; }

    public float speed { get; set; } = 1f;

    public IReadOnlyList<AnimatorStateTransition> Transitions => transitions;

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var t = new AnimatorStateTransition(destination);
        transitions.Add(t);
        return t;
    }
}

public sealed class AnimatorStateMachine
{
    internal readonly List<AnimatorState> states = new();
    internal readonly List<AnimatorStateTransition> anyStateTransitions = new();

    public IReadOnlyList<AnimatorState> States => states;

    /// <summary>The state entered first; the first state added unless set.</summary>
    public AnimatorState? defaultState { get; set; }

    public AnimatorState AddState(string name, Motion? motion = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        foreach (AnimatorState s in states)
            if (s.name == name) throw new ArgumentException($"The state '{name}' already exists.", nameof(name));
        var state = new AnimatorState(name, motion);
        states.Add(state);
        defaultState ??= state;
        return state;
    }

    /// <summary>A transition checked from whatever state the layer is in, before that state's own.</summary>
    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var t = new AnimatorStateTransition(destination);
        anyStateTransitions.Add(t);
        return t;
    }
}

/// <summary>A layer's pose overrides the layers below it, per channel it animates, by its weight.</summary>
public sealed class AnimatorControllerLayer
{
    internal AnimatorControllerLayer(string name) { this.name = name; }

    public string name { get; }

    public float defaultWeight { get; set; } = 1f;

    public AnimatorStateMachine stateMachine { get; } = new();
}

/// <summary>
/// Parameters, layers and states shared by every animator that uses it. Build it completely, then give it to the
/// animators; an animator compiles it once, at its first pass (<see cref="Animator.Rebind"/> compiles again).
/// </summary>
public sealed class AnimatorController
{
    internal readonly List<AnimatorControllerParameter> parameters = new();
    internal readonly List<AnimatorControllerLayer> layers = new();
    private CompiledController? compiled;
    private int version;

    public AnimatorController(string name = "Controller")
    {
        this.name = name ?? string.Empty;
        layers.Add(new AnimatorControllerLayer("Base Layer"));
    }

    public string name { get; set; }

    public IReadOnlyList<AnimatorControllerParameter> Parameters => parameters;

    public IReadOnlyList<AnimatorControllerLayer> Layers => layers;

    public AnimatorStateMachine baseStateMachine => layers[0].stateMachine;

    public void AddParameter(string name, AnimatorControllerParameterType type, float defaultValue = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        for (int i = 0; i < parameters.Count; i++)
            if (parameters[i].name == name)
            {
                parameters[i] = new AnimatorControllerParameter(name, type, defaultValue);
                version++;
                return;
            }
        parameters.Add(new AnimatorControllerParameter(name, type, defaultValue));
        version++;
    }

    public AnimatorControllerLayer AddLayer(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var layer = new AnimatorControllerLayer(name);
        layers.Add(layer);
        version++;
        return layer;
    }

    /// <summary>Drops the compiled form so the next animator to bind compiles the controller as it now is.</summary>
    public void MarkChanged() => version++;

    internal CompiledController Compile()
    {
        if (compiled is null || compiled.version != version) compiled = new CompiledController(this, version);
        return compiled;
    }
}
