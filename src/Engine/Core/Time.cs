namespace CityBus.Engine;

/// <summary>Per-frame time of the current runtime. Values change only between frames (and per fixed step).</summary>
public sealed class TimeState
{
    public const float DefaultFixedDeltaTime = 0.02f;
    public const float DefaultMaximumDeltaTime = 0.1f;

    public float deltaTime;
    public float unscaledDeltaTime;
    /// <summary>Scaled seconds since start.</summary>
    public double time;
    /// <summary>Real seconds since start, from the injected clock.</summary>
    public double unscaledTime;
    public float timeScale = 1f;
    public float fixedDeltaTime = DefaultFixedDeltaTime;
    public float maximumDeltaTime = DefaultMaximumDeltaTime;
    public int frameCount;
    public bool inFixedTimeStep;
    public double fixedTime;
}

/// <summary>Read-only view of the current runtime's time, in the familiar shape game code expects.</summary>
public static class Time
{
    private static TimeState S => Runtime.Current.TimeState;

    public static float deltaTime => S.inFixedTimeStep ? S.fixedDeltaTime : S.deltaTime;
    public static float unscaledDeltaTime => S.unscaledDeltaTime;
    public static float time => (float)S.time;
    public static double timeAsDouble => S.time;
    public static float unscaledTime => (float)S.unscaledTime;
    public static float realtimeSinceStartup => (float)Runtime.Current.Clock.RealSeconds;
    public static float fixedDeltaTime => S.fixedDeltaTime;
    public static int frameCount => S.frameCount;

    public static float timeScale
    {
        get => S.timeScale;
        set => S.timeScale = value < 0 ? 0 : value;
    }
}
