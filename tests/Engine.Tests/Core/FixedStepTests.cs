namespace CityBus.Engine.Tests.Core;

public class FixedStepTests
{
    [Theory]
    // deltas (scaled seconds per frame) → fixed steps owed each frame, at 0.02 s per step and at most 5 per frame
    [InlineData(new[] { 0.02, 0.02, 0.02 }, new[] { 1, 1, 1 })]
    [InlineData(new[] { 1 / 60.0, 1 / 60.0, 1 / 60.0, 1 / 60.0, 1 / 60.0, 1 / 60.0 }, new[] { 0, 1, 1, 1, 1, 1 })]
    [InlineData(new[] { 0.05, 0.05 }, new[] { 2, 3 })]
    [InlineData(new[] { 0.0, 0.0, 0.019, 0.001 }, new[] { 0, 0, 0, 1 })]
    [InlineData(new[] { 0.5, 0.02 }, new[] { 5, 1 })] // a stall is capped and its remainder dropped
    [InlineData(new[] { 0.0002, 0.0002 }, new[] { 0, 0 })] // pause time scale: steps come rarely
    [InlineData(new[] { -0.1, 0.02 }, new[] { 0, 1 })] // negative time never runs the clock backwards
    public void Steps_owed_per_frame(double[] deltas, int[] expected)
    {
        double acc = 0;
        var got = deltas.Select(d => FixedStep.Advance(ref acc, d, 0.02, 5)).ToArray();
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Long_run_at_one_hundredth_speed_owes_one_step_per_two_real_seconds()
    {
        double acc = 0;
        int steps = 0;
        for (int i = 0; i < 60 * 20; i++) steps += FixedStep.Advance(ref acc, 1 / 60.0 * 0.01, 0.02, 5);
        Assert.Equal(10, steps);
    }
}
