namespace CityBus.Engine;

public enum AnimatorControllerParameterType { Float, Int, Bool, Trigger }

/// <summary>How a transition condition compares a parameter with its threshold.</summary>
public enum AnimatorConditionMode
{
    /// <summary>A bool is true, or a trigger is set.</summary>
    If,
    /// <summary>A bool is false.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

/// <summary>Whether an animator advances with scaled time (stops when the game is paused) or real time.</summary>
public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>A named parameter of a controller and its default value.</summary>
public sealed class AnimatorControllerParameter
{
    internal AnimatorControllerParameter(string name, AnimatorControllerParameterType type, int index)
    {
        this.name = name;
        this.type = type;
        this.index = index;
    }

    public string name { get; }
    public AnimatorControllerParameterType type { get; }
    public float defaultFloat { get; set; }
    public int defaultInt { get; set; }
    public bool defaultBool { get; set; }
    internal int index { get; }
}

/// <summary>A method called when a clip's playback passes a point (0 to 1 of its length), once per pass.</summary>
public readonly record struct AnimationEvent(float time, Action function);

/// <summary>
/// A clip built in code: a length in seconds, looping or not, and a callback that sets the animated properties
/// for a normalized time from 0 (start) to 1 (end).
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationEvent> events = new();

    public AnimationClip(string name, float length, Action<float>? apply = null, bool loop = false)
    {
        if (!(length > 0)) throw new ArgumentOutOfRangeException(nameof(length), "A clip needs a positive length");
        this.name = name;
        this.length = length;
        this.apply = apply;
        isLooping = loop;
    }

    public string name { get; }
    public float length { get; }
    public bool isLooping { get; }
    public Action<float>? apply { get; }

    /// <summary>Events in order of their time.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    /// <summary>Calls <paramref name="function"/> whenever playback passes <paramref name="normalizedTime"/> (0 to 1).</summary>
    public AnimationClip AddEvent(float normalizedTime, Action function)
    {
        ArgumentNullException.ThrowIfNull(function);
        var e = new AnimationEvent(MathUtil.Clamp01(normalizedTime), function);
        int i = events.Count;
        while (i > 0 && events[i - 1].time > e.time) i--;
        events.Insert(i, e);
        return this;
    }
}

/// <summary>One condition of a transition on one parameter.</summary>
public readonly record struct AnimatorCondition(AnimatorControllerParameter parameter, AnimatorConditionMode mode, float threshold);

/// <summary>
/// A way out of a state (or out of any state): taken when every condition holds and, with an exit time,
/// once the state has played that far (normalized; 1 = one whole clip). Triggers it tests are consumed.
/// </summary>
public sealed class AnimatorStateTransition
{
    private readonly AnimatorController controller;
    internal readonly List<AnimatorCondition> conditions = new(2);

    internal AnimatorStateTransition(AnimatorController controller, AnimatorState destination)
    {
        this.controller = controller;
        destinationState = destination;
    }

    public AnimatorState destinationState { get; }
    public bool hasExitTime { get; set; }
    public float exitTime { get; set; } = 1f;

    /// <summary>For transitions from any state: whether it may restart the state it leads to.</summary>
    public bool canTransitionToSelf { get; set; }

    public IReadOnlyList<AnimatorCondition> Conditions => conditions;

    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        var p = controller.FindParameter(parameter) ?? throw new ArgumentException($"The controller has no parameter '{parameter}'", nameof(parameter));
        bool valid = p.type switch
        {
            AnimatorControllerParameterType.Trigger => mode == AnimatorConditionMode.If,
            AnimatorControllerParameterType.Bool => mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot,
            AnimatorControllerParameterType.Float => mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less,
            _ => mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less or AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual,
        };
        if (!valid) throw new ArgumentException($"A {p.type} parameter cannot be tested with {mode}", nameof(mode));
        conditions.Add(new AnimatorCondition(p, mode, threshold));
        return this;
    }

    public AnimatorStateTransition WhenTrigger(string trigger) => AddCondition(AnimatorConditionMode.If, 0, trigger);
    public AnimatorStateTransition WhenBool(string parameter, bool value) => AddCondition(value ? AnimatorConditionMode.If : AnimatorConditionMode.IfNot, 0, parameter);
    public AnimatorStateTransition WhenGreater(string parameter, float threshold) => AddCondition(AnimatorConditionMode.Greater, threshold, parameter);
    public AnimatorStateTransition WhenLess(string parameter, float threshold) => AddCondition(AnimatorConditionMode.Less, threshold, parameter);
    public AnimatorStateTransition WhenEquals(string parameter, int value) => AddCondition(AnimatorConditionMode.Equals, value, parameter);

    /// <summary>Leaves once the state has played to <paramref name="normalizedTime"/> (and the conditions hold).</summary>
    public AnimatorStateTransition AfterExitTime(float normalizedTime = 1f)
    {
        hasExitTime = true;
        exitTime = normalizedTime;
        return this;
    }
}

/// <summary>A state: the clip it plays, its speed, and its transitions in order of priority.</summary>
public sealed class AnimatorState
{
    private readonly AnimatorController controller;
    internal readonly List<AnimatorStateTransition> transitions = new(2);

    internal AnimatorState(AnimatorController controller, string name, AnimationClip? clip, int index)
    {
        this.controller = controller;
        this.name = name;
        motion = clip;
        this.index = index;
    }

    public string name { get; }
    public AnimationClip? motion { get; }
    internal int index { get; }

    public float speed { get; set; } = 1f;

    /// <summary>A float parameter that multiplies <see cref="speed"/>; none when empty.</summary>
    public string? speedParameter
    {
        get => speedParam?.name;
        set
        {
            if (string.IsNullOrEmpty(value)) { speedParam = null; return; }
            var p = controller.FindParameter(value);
            if (p is null || p.type != AnimatorControllerParameterType.Float)
                throw new ArgumentException($"The controller has no float parameter '{value}'", nameof(value));
            speedParam = p;
        }
    }

    internal AnimatorControllerParameter? speedParam;

    public IReadOnlyList<AnimatorStateTransition> Transitions => transitions;

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(controller, destination);
        transitions.Add(t);
        return t;
    }
}

/// <summary>
/// Parameters, states and transitions, built in code. One controller may be shared by animators whose clips
/// animate through shared callbacks; usually each animated object builds its own, so clips can reach its parts.
/// </summary>
public sealed class AnimatorController
{
    internal readonly List<AnimatorControllerParameter> parameters = new();
    internal readonly List<AnimatorState> states = new();
    internal readonly List<AnimatorStateTransition> anyStateTransitions = new();
    private readonly Dictionary<string, AnimatorControllerParameter> byName = new(StringComparer.Ordinal);

    public IReadOnlyList<AnimatorControllerParameter> Parameters => parameters;
    public IReadOnlyList<AnimatorState> States => states;
    public IReadOnlyList<AnimatorStateTransition> AnyStateTransitions => anyStateTransitions;

    /// <summary>The state an animator enters first; the first state added unless set.</summary>
    public AnimatorState? defaultState { get; set; }

    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A parameter needs a name", nameof(name));
        if (byName.ContainsKey(name)) throw new ArgumentException($"Parameter '{name}' already exists", nameof(name));
        var p = new AnimatorControllerParameter(name, type, parameters.Count);
        parameters.Add(p);
        byName[name] = p;
        return p;
    }

    public AnimatorControllerParameter AddFloat(string name, float defaultValue = 0)
    {
        var p = AddParameter(name, AnimatorControllerParameterType.Float);
        p.defaultFloat = defaultValue;
        return p;
    }

    public AnimatorControllerParameter AddInt(string name, int defaultValue = 0)
    {
        var p = AddParameter(name, AnimatorControllerParameterType.Int);
        p.defaultInt = defaultValue;
        return p;
    }

    public AnimatorControllerParameter AddBool(string name, bool defaultValue = false)
    {
        var p = AddParameter(name, AnimatorControllerParameterType.Bool);
        p.defaultBool = defaultValue;
        return p;
    }

    public AnimatorControllerParameter AddTrigger(string name) => AddParameter(name, AnimatorControllerParameterType.Trigger);

    public AnimatorControllerParameter? FindParameter(string name) => byName.TryGetValue(name, out var p) ? p : null;

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        if (FindState(name) is not null) throw new ArgumentException($"State '{name}' already exists", nameof(name));
        var s = new AnimatorState(this, name, clip, states.Count);
        states.Add(s);
        defaultState ??= s;
        return s;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in states) if (s.name == name) return s;
        return null;
    }

    /// <summary>A transition checked from every state, before the state's own.</summary>
    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(this, destination);
        anyStateTransitions.Add(t);
        return t;
    }
}
