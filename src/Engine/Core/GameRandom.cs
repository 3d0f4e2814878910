namespace CityBus.Engine;

/// <summary>
/// The global random source of the current runtime, in the familiar range-draw shape. Seed it
/// (<see cref="InitState"/> or <see cref="RuntimeOptions.RandomSeed"/>) to make a run repeatable. Main thread only.
/// </summary>
public static class GameRandom
{
    private static System.Random Source => Runtime.Current.Random;

    /// <summary>Restarts the sequence from <paramref name="seed"/>.</summary>
    public static void InitState(int seed) => Runtime.Current.Random = new System.Random(seed);

    /// <summary>
    /// A uniform integer from <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>;
    /// an empty range (max not above min) gives <paramref name="minInclusive"/>.
    /// </summary>
    public static int Range(int minInclusive, int maxExclusive)
        => maxExclusive <= minInclusive ? minInclusive : Source.Next(minInclusive, maxExclusive);

    /// <summary>A uniform float from <paramref name="min"/> to <paramref name="max"/>, both ends included.</summary>
    public static float Range(float min, float max)
    {
        if (max <= min) return min;
        float v = min + (float)Source.NextDouble() * (max - min);
        return v > max ? max : v;
    }

    /// <summary>A uniform float from 0 to 1.</summary>
    public static float value => (float)Source.NextDouble();
}
