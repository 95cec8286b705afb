using Busway.Engine.Objects;

namespace Busway.Engine.Effects;

/// <summary>
/// A state machine of named states driven by boolean parameters (standing, walking, blinking …). Transitions are
/// checked each frame while the component is enabled, in the order they were added; a state may carry a clip that
/// is sampled with the time spent in it. Switched off, it holds its state and pose.
/// </summary>
public sealed class Animator : Component, IUpdatable
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimationClip?> _states = new(StringComparer.Ordinal);
    private readonly List<Transition> _transitions = new();

    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    /// <summary>The state the machine is in; the first state added until a transition moves it.</summary>
    public string CurrentState { get; private set; } = "";
    /// <summary>Game-time seconds spent in the current state.</summary>
    public float StateTime { get; private set; }
    public event Action<Animator, string>? StateChanged;

    public bool IsInState(string name) => CurrentState == name;

    /// <summary>Adds a state, optionally with a clip that plays while in it. The first state is the entry state.</summary>
    public Animator AddState(string name, AnimationClip? clip = null)
    {
        _states[name] = clip;
        if (CurrentState.Length == 0) CurrentState = name;
        return this;
    }

    /// <summary>
    /// From a state (null: from any other state) to another when a parameter has a value; without a parameter the
    /// transition is taken once <paramref name="afterSeconds"/> have passed in the state.
    /// </summary>
    public Animator AddTransition(string? from, string to, string? parameter, bool value = true, float afterSeconds = 0f)
    {
        if (!_states.ContainsKey(to)) AddState(to);
        if (from != null && !_states.ContainsKey(from)) AddState(from);
        _transitions.Add(new Transition(from, to, parameter, value, afterSeconds));
        return this;
    }

    /// <summary>Jumps to a state at once, as a scene set-up or a reset would.</summary>
    public void Play(string state)
    {
        if (!_states.ContainsKey(state)) AddState(state);
        Enter(state);
    }

    public void Update()
    {
        StateTime += Engine.DeltaTime;
        for (int i = 0; i < _transitions.Count; i++)
        {
            var t = _transitions[i];
            if (t.To == CurrentState) continue;
            if (t.From != null && t.From != CurrentState) continue;
            if (StateTime < t.AfterSeconds) continue;
            if (t.Parameter != null && GetBool(t.Parameter) != t.Value) continue;
            Enter(t.To);
            break;
        }
        if (_states.TryGetValue(CurrentState, out var clip) && clip != null) clip.Sample(GameObject, StateTime);
    }

    private void Enter(string state)
    {
        if (CurrentState == state) return;
        CurrentState = state;
        StateTime = 0f;
        StateChanged?.Invoke(this, state);
    }

    private readonly record struct Transition(string? From, string To, string? Parameter, bool Value, float AfterSeconds);
}
