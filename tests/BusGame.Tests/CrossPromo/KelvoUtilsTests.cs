/*
 * Pins the exact output of the seeded shuffle and of the rating text, and checks over many draws
 * that the random ratings keep their range and format.
 */
using System.Text.RegularExpressions;
using CityBus.Engine;
using KelvoInteractive.KelvoAds;

namespace CityBus.Tests.CrossPromo;

public sealed class KelvoUtilsTests : GameTest
{
    [Fact]
    public void A_seeded_shuffle_is_the_same_permutation_on_every_run_and_machine()
    {
        // Pinned orders: a change of generator would silently reorder every player's rotation.
        Assert.Equal(Shuffled(8, 0), Shuffled(8, 0));
        Assert.Equal([7, 2, 3, 0, 1, 5, 4, 6], Shuffled(8, 0));
        Assert.Equal([7, 4, 2, 6, 3, 5, 1, 0], Shuffled(8, 7));
        Assert.NotEqual(Shuffled(8, 1), Shuffled(8, 2));
        Assert.Equal([0], Shuffled(1, 3));
        Assert.Empty(Shuffled(0, 3));
        // Sorting the result must give back 0 to 19, which shows that no element is lost or
        // doubled, for negative and very large seeds too.
        foreach (int seed in new[] { -5, 0, 9, int.MaxValue })
            Assert.Equal(Enumerable.Range(0, 20), Shuffled(20, seed).Order());
    }

    private static List<int> Shuffled(int count, int seed)
    {
        var list = Enumerable.Range(0, count).ToList();
        KelvoUtils.Shuffle(list, seed);
        return list;
    }

    /// <summary>
    /// The digits are cut, not rounded: 45678 is 45.678 thousands and gives 45.6, where rounding
    /// would give 45.7.
    /// </summary>
    [Theory]
    [InlineData(1000, "(1.0K)")]
    [InlineData(1099, "(1.0K)")]
    [InlineData(45678, "(45.6K)")]
    [InlineData(9900, "(9.9K)")]
    [InlineData(99999, "(99.9K)")]
    public void A_number_of_ratings_is_cut_to_one_decimal_in_thousands(int n, string text)
        => Assert.Equal(text, KelvoUtils.RatingText(n));

    [Fact]
    public void The_made_up_ratings_stay_in_their_ranges_and_format()
    {
        // A fixed seed makes draws from the game's generator repeat on each run.
        GameRandom.InitState(42);
        for (int i = 0; i < 2000; i++)
        {
            float fill = KelvoUtils.GetAppRatingFill();
            Assert.InRange(fill, 0.85f, 0.95f);
            Assert.Matches(new Regex(@"^\(\d{1,2}\.\dK\)$"), KelvoUtils.GetAppRatingValue());
        }
    }
}
