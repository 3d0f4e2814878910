using System.Globalization;
using CityBus.Engine;

namespace KelvoInteractive.KelvoAds;

/// <summary>The seeded shuffle of the ad rotations and the made-up store ratings shown on the views.</summary>
public static class KelvoUtils
{
    /// <summary>
    /// Reorders <paramref name="list"/> in place. The same list and seed give the same order on every run and every
    /// machine, so a launch starts the rotation where the last one did for an unchanged catalogue.
    /// </summary>
    public static void Shuffle<T>(IList<T> list, int seed)
    {
        var random = new SeededRandom(seed);
        int count = list.Count;
        for (int k = 0; k < count; k++) Swap(list, k, k + random.Below(count - k));
    }

    public static void Swap<T>(IList<T> list, int i, int j) => (list[i], list[j]) = (list[j], list[i]);

    /// <summary>How much of the five rating stars is filled: 0.85 to 0.95, both included.</summary>
    public static float GetAppRatingFill() => GameRandom.Range(0.85f, 0.95f);

    /// <summary>The number of ratings beside the stars, "(1.0K)" to "(99.9K)".</summary>
    public static string GetAppRatingValue() => RatingText(GameRandom.Range(1000, 100000));

    /// <summary>A number of ratings in thousands, cut (not rounded) to one decimal: 45678 is "(45.6K)".</summary>
    internal static string RatingText(int n)
    {
        double v = Math.Truncate(n / 1000.0 * 10) / 10;
        return string.Format(CultureInfo.InvariantCulture, "({0:0.0}K)", v);
    }

    /// <summary>
    /// SplitMix64: tiny, and its sequence is fixed by its arithmetic alone, unlike System.Random whose algorithm
    /// may change between runtime versions.
    /// </summary>
    private struct SeededRandom(int seed)
    {
        private ulong state = unchecked((ulong)seed);

        private ulong Next()
        {
            ulong z = unchecked(state += 0x9E3779B97F4A7C15UL);
            z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
            z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
            return z ^ (z >> 31);
        }

        /// <summary>Uniform in [0, bound), without the bias of a plain modulo.</summary>
        public int Below(int bound)
        {
            ulong b = (ulong)bound;
            ulong limit = ulong.MaxValue - ulong.MaxValue % b;
            ulong x;
            do x = Next(); while (x >= limit);
            return (int)(x % b);
        }
    }
}
