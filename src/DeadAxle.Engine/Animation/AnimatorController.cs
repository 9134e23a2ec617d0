namespace DeadAxle.Engine.Animation;

public enum AnimatorParameterKind { Bool, Float, Trigger }

/// <summary>How a transition tests a parameter: a bool set or clear, a float above or below, a trigger set (and used up).</summary>
public enum ConditionMode { If, IfNot, Greater, Less, Trigger }

public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0f);

/// <summary>
/// Named states (each a clip at a speed, optionally times a float parameter), parameters, and the
/// transitions between states that cross-fade when their conditions hold. Checked as it is built:
/// names are unique and every transition names states and parameters that exist. Shared by every
/// animator that uses it; playback state lives in the animator.
/// </summary>
public sealed class AnimatorController
{
    internal sealed class StateData
    {
        public required string Name;
        public required AnimationClip Clip;
        public float Speed;
        public int SpeedParameter = -1;
        public float FadeIn;
    }

    internal sealed class ParameterData
    {
        public required string Name;
        public AnimatorParameterKind Kind;
        public float Default;
    }

    internal readonly record struct ConditionData(int Parameter, ConditionMode Mode, float Threshold);

    internal sealed class TransitionData
    {
        public int From; // -1: from any state
        public int To;
        public float Fade;
        public float ExitTime = -1f; // normalised time of the source state; below 0: none
        public ConditionData[] Conditions = Array.Empty<ConditionData>();
    }

    readonly List<StateData> _states = new();
    readonly List<ParameterData> _parameters = new();
    readonly List<TransitionData> _transitions = new();
    readonly Dictionary<string, int> _stateIndex = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);

    public AnimatorController(string name) { Name = name; }

    public string Name { get; }
    /// <summary>The state an animator starts in: the first one added.</summary>
    public string DefaultState => _states.Count > 0 ? _states[0].Name : throw new InvalidOperationException($"Controller '{Name}' has no states.");
    public int StateCount => _states.Count;
    public IEnumerable<string> StateNames => _states.Select(s => s.Name);
    internal IReadOnlyList<StateData> States => _states;
    internal IReadOnlyList<ParameterData> Parameters => _parameters;
    internal IReadOnlyList<TransitionData> Transitions => _transitions;

    /// <summary>
    /// A state playing <paramref name="clip"/> at <paramref name="speed"/> (times the float
    /// <paramref name="speedParameter"/> if named); <see cref="Animator.Play"/> fades into it over
    /// <paramref name="fadeIn"/> seconds.
    /// </summary>
    public AnimatorController State(string name, AnimationClip clip, float speed = 1f, string? speedParameter = null, float fadeIn = 0f)
    {
        if (!(fadeIn >= 0f)) throw new ArgumentException($"Controller '{Name}': state '{name}' fade-in must be 0 or more.");
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException($"Controller '{Name}': a state needs a name.");
        if (!(speed >= 0f) || float.IsInfinity(speed)) throw new ArgumentException($"Controller '{Name}': state '{name}' speed must be 0 or more, not {speed}.");
        if (!_stateIndex.TryAdd(name, _states.Count)) throw new ArgumentException($"Controller '{Name}': state '{name}' is added twice.");
        var s = new StateData { Name = name, Clip = clip, Speed = speed, FadeIn = fadeIn };
        if (speedParameter != null)
        {
            s.SpeedParameter = ParameterIndex(speedParameter);
            if (_parameters[s.SpeedParameter].Kind != AnimatorParameterKind.Float)
                throw new ArgumentException($"Controller '{Name}': state '{name}' speed parameter '{speedParameter}' is not a float.");
        }
        _states.Add(s);
        return this;
    }

    public AnimatorController Bool(string name, bool initial = false) => Parameter(name, AnimatorParameterKind.Bool, initial ? 1f : 0f);
    public AnimatorController Float(string name, float initial = 0f) => Parameter(name, AnimatorParameterKind.Float, initial);
    public AnimatorController Trigger(string name) => Parameter(name, AnimatorParameterKind.Trigger, 0f);

    AnimatorController Parameter(string name, AnimatorParameterKind kind, float initial)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException($"Controller '{Name}': a parameter needs a name.");
        if (!_parameterIndex.TryAdd(name, _parameters.Count)) throw new ArgumentException($"Controller '{Name}': parameter '{name}' is added twice.");
        _parameters.Add(new ParameterData { Name = name, Kind = kind, Default = initial });
        return this;
    }

    /// <summary>
    /// A cross-fade of <paramref name="fade"/> seconds from <paramref name="from"/> (null: any state
    /// but the target) to <paramref name="to"/> when every condition holds and, with an exit time,
    /// once the source has played that far (normalised: 1 is the end of its clip).
    /// </summary>
    public AnimatorController Transition(string? from, string to, float fade, float exitTime = -1f, params AnimatorCondition[] conditions)
    {
        if (!(fade >= 0f)) throw new ArgumentException($"Controller '{Name}': transition to '{to}' has a negative fade.");
        if (exitTime < 0f && conditions.Length == 0)
            throw new ArgumentException($"Controller '{Name}': transition to '{to}' needs a condition or an exit time.");
        var t = new TransitionData { From = from == null ? -1 : StateIndex(from), To = StateIndex(to), Fade = fade, ExitTime = exitTime };
        t.Conditions = new ConditionData[conditions.Length];
        for (int i = 0; i < conditions.Length; i++)
        {
            var c = conditions[i];
            int p = ParameterIndex(c.Parameter);
            var kind = _parameters[p].Kind;
            bool fits = c.Mode switch
            {
                ConditionMode.If or ConditionMode.IfNot => kind == AnimatorParameterKind.Bool,
                ConditionMode.Greater or ConditionMode.Less => kind == AnimatorParameterKind.Float,
                _ => kind == AnimatorParameterKind.Trigger,
            };
            if (!fits) throw new ArgumentException($"Controller '{Name}': condition {c.Mode} does not fit {kind} parameter '{c.Parameter}'.");
            t.Conditions[i] = new ConditionData(p, c.Mode, c.Threshold);
        }
        _transitions.Add(t);
        return this;
    }

    public bool HasState(string name) => _stateIndex.ContainsKey(name);

    public int StateIndex(string name) => _stateIndex.TryGetValue(name, out var i) ? i
        : throw new KeyNotFoundException($"Controller '{Name}' has no state '{name}'. States: {string.Join(", ", StateNames)}.");

    public int ParameterIndex(string name) => _parameterIndex.TryGetValue(name, out var i) ? i
        : throw new KeyNotFoundException($"Controller '{Name}' has no parameter '{name}'. Parameters: {string.Join(", ", _parameters.Select(p => p.Name))}.");

    internal AnimatorParameterKind KindOf(int parameter) => _parameters[parameter].Kind;
}
