namespace Gloomvale.Engine;

/// <summary>
/// Animation parameters by name and a current state. Parameters are declared by the scene data; setting or
/// reading an undeclared name does nothing (reads give the default). Headless, there is no pose to write.
/// </summary>
public class Animator : Behaviour
{
    private readonly Dictionary<string, Parameter> parameters = new(StringComparer.Ordinal);
    private readonly List<string> states = new();

    [NonSerialized] private string playing = string.Empty;

    public float speed { get; set; } = 1f;

    /// <summary>The state last played (the first declared state until one is played).</summary>
    public string currentState => playing.Length > 0 ? playing : states.Count > 0 ? states[0] : string.Empty;

    /// <summary>Raised after <see cref="Play"/> changes the state (scene data may drive bone writes from it).</summary>
    public event Action<Animator, string>? StatePlayed;

    public int parameterCount => parameters.Count;

    public void AddParameter(string name, AnimatorControllerParameterType type, float defaultValue = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        parameters[name] = new Parameter(type, defaultValue);
    }

    public void AddState(string state)
    {
        ArgumentException.ThrowIfNullOrEmpty(state);
        if (!states.Contains(state)) states.Add(state);
    }

    public bool HasParameter(string name) => name is not null && parameters.ContainsKey(name);

    public bool HasState(string state) => states.Contains(state);

    public void SetFloat(string name, float value) => Set(name, value, AnimatorControllerParameterType.Float);

    public float GetFloat(string name) => Get(name, AnimatorControllerParameterType.Float);

    public void SetInteger(string name, int value) => Set(name, value, AnimatorControllerParameterType.Int);

    public int GetInteger(string name) => (int)Get(name, AnimatorControllerParameterType.Int);

    public void SetBool(string name, bool value) => Set(name, value ? 1f : 0f, AnimatorControllerParameterType.Bool);

    public bool GetBool(string name) => Get(name, AnimatorControllerParameterType.Bool) != 0f;

    public void SetTrigger(string name) => Set(name, 1f, AnimatorControllerParameterType.Trigger);

    public void ResetTrigger(string name) => Set(name, 0f, AnimatorControllerParameterType.Trigger);

    /// <summary>True while the trigger is set and not yet consumed.</summary>
    public bool IsTriggerSet(string name) => Get(name, AnimatorControllerParameterType.Trigger) != 0f;

    /// <summary>Plays a state by name; an undeclared state logs a warning when states are declared.</summary>
    public void Play(string state)
    {
        if (string.IsNullOrEmpty(state)) return;
        if (states.Count > 0 && !states.Contains(state))
        {
            Log.Warning($"Animator on '{name}' has no state '{state}'.");
            return;
        }
        playing = state;
        StatePlayed?.Invoke(this, state);
    }

    private void Set(string key, float value, AnimatorControllerParameterType type)
    {
        if (key is null || !parameters.TryGetValue(key, out Parameter p) || p.Type != type) return;
        parameters[key] = p with { Value = value };
    }

    private float Get(string key, AnimatorControllerParameterType type)
    {
        if (key is null || !parameters.TryGetValue(key, out Parameter p) || p.Type != type) return 0f;
        return p.Value;
    }

    [Serializable]
    private readonly record struct Parameter(AnimatorControllerParameterType Type, float Value);
}
