namespace CityBus.Engine.Tests.Rendering;

public sealed class QualitySettingsTests
{
    [Fact]
    public void Three_levels_from_low_to_high_with_high_chosen_at_start()
    {
        using var host = new HeadlessHost();
        Assert.Equal(new[] { "Low", "Medium", "High" }, QualitySettings.names);
        Assert.Equal(2, QualitySettings.GetQualityLevel());
        var levels = QualitySettings.For(host.Runtime).Levels;
        // Each level up is at least as sharp and sees at least as far.
        for (int i = 1; i < levels.Count; i++)
        {
            Assert.True(levels[i].RenderScale >= levels[i - 1].RenderScale);
            Assert.True(levels[i].DrawDistance > levels[i - 1].DrawDistance);
        }
        Assert.Equal(1f, levels[^1].RenderScale);
        Assert.True(levels[^1].AntiAliasing);
    }

    [Fact]
    public void Each_level_down_builds_scenery_coarser_sooner_and_keeps_fewer_small_far_shapes()
    {
        var levels = QualityState.DefaultLevels;
        Assert.Equal(StaticDetailRange.Finest, levels[^1].StaticDetail);
        Assert.Equal(RoundSides.Finest, levels[^1].RoundSides);
        for (int i = 1; i < levels.Count; i++)
        {
            // Round shapes have no more sides at any level of detail, and fewer when detailed.
            var (fewer, more) = (levels[i - 1].RoundSides, levels[i].RoundSides);
            Assert.True(fewer.Detailed < more.Detailed);
            Assert.True(fewer.Coarse <= more.Coarse && fewer.Coarsest <= more.Coarsest);
            Assert.True(fewer.Coarse <= fewer.Detailed && fewer.Coarsest <= fewer.Coarse);
            var lower = levels[i - 1].StaticDetail;
            var upper = levels[i].StaticDetail;
            Assert.True(lower.DetailedWithin < upper.DetailedWithin);
            Assert.True(lower.CoarsestBeyond < upper.CoarsestBeyond);
            Assert.True(lower.SmallestFar > upper.SmallestFar);
            // A chunk or a shape is never finer at the lower level, at any distance or size.
            for (float d = 0; d < 300; d += 2.5f)
            {
                Assert.True(StaticDetail.ForChunk(d, false, lower) >= StaticDetail.ForChunk(d, false, upper), $"chunk at {d}");
                for (float size = 0.1f; size < 3; size += 0.1f)
                {
                    var m = System.Numerics.Matrix4x4.CreateScale(size);
                    var chunk = StaticDetail.ForChunk(d, false, lower);
                    Assert.True(StaticDetail.ForShape(chunk, ShapeKind.Box, m, lower) >= StaticDetail.ForShape(StaticDetail.ForChunk(d, false, upper), ShapeKind.Box, m, upper));
                }
            }
        }
    }

    /// <summary>
    /// Indexes run from 0 to 2, so 9 becomes 2 and -3 becomes 0 without an exception.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(9, 2)]
    [InlineData(-3, 0)]
    public void A_level_outside_the_list_is_held_to_its_ends(int asked, int chosen)
    {
        using var host = new HeadlessHost();
        QualitySettings.SetQualityLevel(asked);
        Assert.Equal(chosen, QualitySettings.GetQualityLevel());
        Assert.Same(QualitySettings.For(host.Runtime).Levels[chosen], QualitySettings.current);
    }

    [Fact]
    public void Each_runtime_keeps_its_own_level_and_changes_are_announced()
    {
        using var a = new HeadlessHost();
        var changes = new List<int>();
        QualitySettings.For(a.Runtime).Changed += changes.Add;
        QualitySettings.SetQualityLevel(0);
        // Asks for the level already chosen. That announces nothing, so the list at the end holds
        // a single 0.
        QualitySettings.SetQualityLevel(0);
        // From here the static calls go to b, which starts at 2, while a keeps its 0.
        using var b = new HeadlessHost();
        Assert.Equal(2, QualitySettings.GetQualityLevel());
        Assert.Equal(0, QualitySettings.For(a.Runtime).Current);
        Assert.Equal(new[] { 0 }, changes);
    }

    [Fact]
    public void Replacing_the_levels_keeps_the_choice_within_them_and_odd_values_are_tamed()
    {
        var state = new QualityState();
        // With one level left the choice can only be 0. The render scale of 3 is brought down to 1
        // and the negative draw distance becomes positive.
        state.SetLevels(new[] { new QualityLevel("Only", 3f, -5f, false) });
        Assert.Equal(0, state.Current);
        Assert.Equal(1f, state.CurrentLevel.RenderScale);
        Assert.True(state.CurrentLevel.DrawDistance > 0);
        // An empty list is refused, since no level could then be the current one.
        Assert.Throws<ArgumentException>(() => state.SetLevels(Array.Empty<QualityLevel>()));
    }
}
