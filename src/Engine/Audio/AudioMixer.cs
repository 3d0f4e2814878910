namespace CityBus.Engine;

/// <summary>
/// A mixer: named float parameters, and groups whose volume follows one of them, in decibels
/// (0 dB = full, −80 dB and below = silent) or as a linear gain (1 = full, 0 = silent; see
/// <see cref="AddLinearGroup"/>). Sources route to a group through
/// <see cref="AudioSource.outputAudioMixerGroup"/>. Main thread only.
/// </summary>
public sealed class AudioMixer
{
    public const float SilentDb = -80f;
    public const float MaxDb = 20f;

    private readonly Dictionary<string, float> values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> defaults = new(StringComparer.Ordinal);
    private readonly List<AudioMixerGroup> groups = new();
    private readonly HashSet<string> linear = new(StringComparer.Ordinal);

    public AudioMixer(string name = "Mixer")
    {
        this.name = name;
        master = new AudioMixerGroup(this, "Master", null, null);
        groups.Add(master);
    }

    public string name { get; }

    /// <summary>The root group; every other group feeds it.</summary>
    public AudioMixerGroup master { get; }

    public IReadOnlyList<AudioMixerGroup> Groups => groups;

    /// <summary>
    /// Adds a group under <paramref name="parent"/> (the master group when null). With
    /// <paramref name="volumeParameter"/>, that parameter is exposed (0 dB) and drives the group's volume.
    /// </summary>
    public AudioMixerGroup AddGroup(string groupName, string? volumeParameter = null, AudioMixerGroup? parent = null)
    {
        if (parent is not null && parent.audioMixer != this) throw new ArgumentException("The parent group belongs to another mixer", nameof(parent));
        if (volumeParameter is not null) ExposeParameter(volumeParameter);
        var g = new AudioMixerGroup(this, groupName, volumeParameter, parent ?? master);
        groups.Add(g);
        return g;
    }

    /// <summary>
    /// Adds a group whose volume is <paramref name="volumeParameter"/> read as a linear gain (exposed at 1):
    /// 0 is silent, 1 is full, values above 1 amplify up to +20 dB.
    /// </summary>
    public AudioMixerGroup AddLinearGroup(string groupName, string volumeParameter, AudioMixerGroup? parent = null)
    {
        ArgumentNullException.ThrowIfNull(volumeParameter);
        if (parent is not null && parent.audioMixer != this) throw new ArgumentException("The parent group belongs to another mixer", nameof(parent));
        ExposeParameter(volumeParameter, 1f);
        linear.Add(volumeParameter);
        var g = new AudioMixerGroup(this, groupName, volumeParameter, parent ?? master);
        groups.Add(g);
        return g;
    }

    /// <summary>True when the parameter is read as a linear gain rather than decibels.</summary>
    public bool IsLinear(string parameter) => linear.Contains(parameter);

    /// <summary>Makes a parameter settable, with the value it takes until set and after <see cref="ClearFloat"/>.</summary>
    public void ExposeParameter(string parameter, float defaultValue = 0f)
    {
        defaults[parameter] = defaultValue;
        values.TryAdd(parameter, defaultValue);
    }

    /// <summary>Sets an exposed parameter; false (and nothing changes) for an unknown name or a value that is not a number.</summary>
    public bool SetFloat(string parameter, float value)
    {
        if (!defaults.ContainsKey(parameter) || float.IsNaN(value)) return false;
        values[parameter] = value;
        return true;
    }

    public bool GetFloat(string parameter, out float value) => values.TryGetValue(parameter, out value);

    /// <summary>Puts a parameter back to its default.</summary>
    public bool ClearFloat(string parameter)
    {
        if (!defaults.TryGetValue(parameter, out var d)) return false;
        values[parameter] = d;
        return true;
    }

    /// <summary>Groups whose name starts with <paramref name="subPath"/> (all of them for an empty text).</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
        => groups.Where(g => g.name.StartsWith(subPath ?? "", StringComparison.Ordinal)).ToArray();

    /// <summary>Linear gain for a level in decibels: 10^(dB/20), 0 at or below −80 dB, capped at +20 dB.</summary>
    public static float DbToLinear(float db)
    {
        if (float.IsNaN(db) || db <= SilentDb) return 0f;
        return MathF.Pow(10f, Math.Min(db, MaxDb) / 20f);
    }

    /// <summary>Level in decibels for a linear gain; −80 dB for 0 or less.</summary>
    public static float LinearToDb(float linear)
        => linear <= 0f || float.IsNaN(linear) ? SilentDb : Math.Clamp(20f * MathF.Log10(linear), SilentDb, MaxDb);

    internal float ParameterGain(string? parameter)
    {
        if (parameter is null || !values.TryGetValue(parameter, out var v)) return 1f;
        if (!linear.Contains(parameter)) return DbToLinear(v);
        return float.IsNaN(v) || v <= 0f ? 0f : Math.Min(v, MaxLinearGain);
    }

    /// <summary>The loudest a linear group goes: +20 dB.</summary>
    public const float MaxLinearGain = 10f;
}

/// <summary>A bus of a mixer. Its volume is its parameter's gain times that of every group above it.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, string? volumeParameter, AudioMixerGroup? parent)
    {
        audioMixer = mixer;
        this.name = name;
        VolumeParameter = volumeParameter;
        Parent = parent;
    }

    public AudioMixer audioMixer { get; }
    public string name { get; }
    public string? VolumeParameter { get; }
    public AudioMixerGroup? Parent { get; }

    /// <summary>Linear volume this group passes on, 0 and up.</summary>
    public float Gain
    {
        get
        {
            float g = 1f;
            for (var x = this; x is not null; x = x.Parent) g *= audioMixer.ParameterGain(x.VolumeParameter);
            return g;
        }
    }

    public override string ToString() => name;
}
