/*
 * Checks that random draws repeat from a seed, respect their bounds, and come from the current
 * runtime. Seeds are set either directly or through the options of a new host.
 */
namespace CityBus.Engine.Tests.Core;

public class GameRandomTests
{
    [Fact]
    public void Integer_draws_cover_the_range_without_its_upper_bound_and_repeat_from_a_seed()
    {
        using var host = Hosts.New();
        GameRandom.InitState(42);
        var first = Enumerable.Range(0, 200).Select(_ => GameRandom.Range(0, 4)).ToArray();
        Assert.Equal(new[] { 0, 1, 2, 3 }, first.Distinct().Order());
        // The upper bound is excluded, so Range(1, 2) can only give 1.
        Assert.All(Enumerable.Range(0, 50), _ => Assert.Equal(1, GameRandom.Range(1, 2)));
        // An empty range gives its lower bound rather than throwing.
        Assert.Equal(3, GameRandom.Range(3, 3));

        GameRandom.InitState(42);
        Assert.Equal(first, Enumerable.Range(0, 200).Select(_ => GameRandom.Range(0, 4)));
    }

    [Fact]
    public void Each_runtime_has_its_own_source_seeded_from_its_options()
    {
        int[] Draws(int seed)
        {
            // Disposing the host on return means that the next call draws from a fresh runtime, so
            // equal seeds must give equal sequences from the start.
            using var host = new HeadlessHost(new RuntimeOptions { RandomSeed = seed, DataPath = Path.Combine(Path.GetTempPath(), "citybus-tests", Guid.NewGuid().ToString("N")) });
            return Enumerable.Range(0, 20).Select(_ => GameRandom.Range(0, 1000)).ToArray();
        }
        Assert.Equal(Draws(7), Draws(7));
        Assert.NotEqual(Draws(7), Draws(8));
        using var h = Hosts.New();
        Assert.All(Enumerable.Range(0, 100), _ => Assert.InRange(GameRandom.Range(-2f, 2f), -2f, 2f));
    }
}
