namespace CityBus.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: holds the parameter values, the current state and
/// its playback time. Each frame, in <see cref="Update"/> (scaled time, or real time with
/// <see cref="AnimatorUpdateMode.UnscaledTime"/>), it takes at most one transition whose conditions hold, advances
/// the state's clip, fires the clip's events that playback passed (each once per pass, however long the frame),
/// applies the clip, and then takes a transition whose exit time was reached. Nothing is allocated per frame.
/// Main thread only.
/// </summary>
public sealed class Animator : Behaviour
{
    private const int MaxPassesPerStep = 1000;

    // Frame deltas rarely sum to an exact clip end; a point this close (a hundred-thousandth of the clip) counts as reached.
    private const double Tolerance = 1e-5;

    private AnimatorController? controllerValue;
    private float[] floats = Array.Empty<float>();
    private int[] ints = Array.Empty<int>();
    private bool[] bools = Array.Empty<bool>();
    private AnimatorState? state;
    private double time;
    private bool freshEntry;
    private int entries;

    /// <summary>Assigning a controller resets the parameters to their defaults and enters its default state.</summary>
    public AnimatorController? runtimeAnimatorController
    {
        get => controllerValue;
        set
        {
            controllerValue = value;
            state = null;
            if (value is null) return;
            int n = value.parameters.Count;
            floats = new float[n];
            ints = new int[n];
            bools = new bool[n];
            foreach (var p in value.parameters)
            {
                floats[p.index] = p.defaultFloat;
                ints[p.index] = p.defaultInt;
                bools[p.index] = p.type == AnimatorControllerParameterType.Bool && p.defaultBool;
            }
            if (value.defaultState is not null) Enter(value.defaultState);
        }
    }

    public AnimatorUpdateMode updateMode { get; set; } = AnimatorUpdateMode.Normal;

    /// <summary>Multiplies the playback speed of every state.</summary>
    public float speed { get; set; } = 1f;

    public AnimatorState? currentState => state;
    public string currentStateName => state?.name ?? "";

    /// <summary>How far the current state has played: 1 per whole clip, growing past 1 for a finished or looping clip.</summary>
    public float normalizedTime => (float)time;

    public bool IsInState(string stateName) => state is not null && state.name == stateName;

    public bool HasParameter(string parameter) => controllerValue?.FindParameter(parameter) is not null;

    // ---------- parameters ----------

    public void SetFloat(string parameter, float value)
    {
        if (Find(parameter, AnimatorControllerParameterType.Float) is { } p) floats[p.index] = value;
    }

    public float GetFloat(string parameter) => Find(parameter, AnimatorControllerParameterType.Float) is { } p ? floats[p.index] : 0f;

    public void SetInteger(string parameter, int value)
    {
        if (Find(parameter, AnimatorControllerParameterType.Int) is { } p) ints[p.index] = value;
    }

    public int GetInteger(string parameter) => Find(parameter, AnimatorControllerParameterType.Int) is { } p ? ints[p.index] : 0;

    public void SetBool(string parameter, bool value)
    {
        if (Find(parameter, AnimatorControllerParameterType.Bool) is { } p) bools[p.index] = value;
    }

    /// <summary>A bool's value, or whether a trigger is set.</summary>
    public bool GetBool(string parameter)
    {
        var p = Find(parameter, null);
        return p is not null && p.type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger && bools[p.index];
    }

    /// <summary>Sets a trigger; it stays set until a transition that tests it is taken, or it is reset.</summary>
    public void SetTrigger(string parameter)
    {
        if (Find(parameter, AnimatorControllerParameterType.Trigger) is { } p) bools[p.index] = true;
    }

    public void ResetTrigger(string parameter)
    {
        if (Find(parameter, AnimatorControllerParameterType.Trigger) is { } p) bools[p.index] = false;
    }

    private AnimatorControllerParameter? Find(string parameter, AnimatorControllerParameterType? type)
    {
        var p = controllerValue?.FindParameter(parameter);
        if (p is null)
        {
            Runtime.CurrentOrNull?.Logger.Warning($"Animator on '{SafeName}': parameter '{parameter}' does not exist");
            return null;
        }
        if (type is not null && p.type != type)
        {
            Runtime.CurrentOrNull?.Logger.Warning($"Animator on '{SafeName}': parameter '{parameter}' is a {p.type}, not a {type}");
            return null;
        }
        return p;
    }

    private string SafeName => IsAttached ? gameObject.name : "?";

    // ---------- playback ----------

    /// <summary>Jumps to a state at once, without a transition, and applies its clip there.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var s = controllerValue?.FindState(stateName);
        if (s is null)
        {
            Runtime.CurrentOrNull?.Logger.Warning($"Animator on '{SafeName}': state '{stateName}' does not exist");
            return;
        }
        Enter(s, Math.Max(0f, normalizedTime));
    }

    protected internal override void Update()
    {
        var t = gameObject.runtime.TimeState;
        Step(updateMode == AnimatorUpdateMode.UnscaledTime ? t.unscaledDeltaTime : t.deltaTime);
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds, as one frame does.</summary>
    public void Step(float deltaTime)
    {
        if (state is null) return;
        TakeTransition();
        Advance(Math.Max(0f, deltaTime));
        TakeTransition();
    }

    private void Enter(AnimatorState s, double at = 0)
    {
        state = s;
        time = at;
        freshEntry = true;
        entries++;
        if (s.motion is { } clip) clip.apply?.Invoke(ClipTime(clip, at));
    }

    private float Speed(AnimatorState s)
    {
        float v = s.speed * speed;
        if (s.speedParam is { } p) v *= floats[p.index];
        return v;
    }

    private void Advance(float deltaTime)
    {
        var s = state!;
        var clip = s.motion;
        float rate = Speed(s);
        if (rate <= 0f || deltaTime <= 0f) { freshEntry = false; return; }
        double prev = time;
        double next = prev + (double)deltaTime * rate / (clip?.length ?? 1f);
        time = next;
        bool inclusive = freshEntry;
        freshEntry = false;
        if (clip is null) return;

        int entry = entries;
        if (clip.Events.Count > 0 && !FireEvents(clip, prev, next, inclusive, entry)) return;
        if (entries == entry) clip.apply?.Invoke(ClipTime(clip, next));
    }

    // False when an event moved the animator to another state, so the rest of the step belongs to that one.
    private bool FireEvents(AnimationClip clip, double prev, double next, bool inclusive, int entry)
    {
        var events = clip.Events;
        int first = clip.isLooping ? (int)Math.Floor(prev) : 0;
        int last = clip.isLooping ? (int)Math.Floor(next + Tolerance) : 0;
        if (!clip.isLooping && prev + Tolerance >= 1) return true;
        last = Math.Min(last, first + MaxPassesPerStep);
        for (int pass = first; pass <= last; pass++)
        {
            for (int i = 0; i < events.Count; i++)
            {
                double at = pass + events[i].time;
                if (at > next + Tolerance) break;
                if (inclusive ? at < prev - Tolerance : at <= prev + Tolerance) continue;
                try { events[i].function(); }
                catch (Exception e) { Runtime.CurrentOrNull?.Logger.Error($"Animation event of '{clip.name}' on '{SafeName}' failed: {e}"); }
                if (entries != entry) return false;
            }
        }
        return true;
    }

    private static float ClipTime(AnimationClip clip, double normalized)
    {
        if (!clip.isLooping) return (float)Math.Min(normalized, 1);
        return (float)(normalized - Math.Floor(normalized));
    }

    private void TakeTransition()
    {
        var c = controllerValue!;
        var any = c.anyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (t.destinationState == state && !t.canTransitionToSelf) continue;
            if (Ready(t)) { Take(t); return; }
        }
        var own = state!.transitions;
        for (int i = 0; i < own.Count; i++)
            if (Ready(own[i])) { Take(own[i]); return; }
    }

    private bool Ready(AnimatorStateTransition t)
    {
        if (t.hasExitTime && time + Tolerance < t.exitTime) return false;
        var conditions = t.conditions;
        for (int i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            int k = c.parameter.index;
            bool holds = c.mode switch
            {
                AnimatorConditionMode.If => bools[k],
                AnimatorConditionMode.IfNot => !bools[k],
                AnimatorConditionMode.Greater => c.parameter.type == AnimatorControllerParameterType.Int ? ints[k] > c.threshold : floats[k] > c.threshold,
                AnimatorConditionMode.Less => c.parameter.type == AnimatorControllerParameterType.Int ? ints[k] < c.threshold : floats[k] < c.threshold,
                AnimatorConditionMode.Equals => ints[k] == (int)c.threshold,
                AnimatorConditionMode.NotEqual => ints[k] != (int)c.threshold,
                _ => false,
            };
            if (!holds) return false;
        }
        return true;
    }

    private void Take(AnimatorStateTransition t)
    {
        var conditions = t.conditions;
        for (int i = 0; i < conditions.Count; i++)
            if (conditions[i].parameter.type == AnimatorControllerParameterType.Trigger) bools[conditions[i].parameter.index] = false;
        Enter(t.destinationState);
    }
}
