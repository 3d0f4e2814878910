namespace CityBus.Engine;

/// <summary>Fixed-step accumulator: how many physics steps a frame owes, as a pure function of elapsed scaled time.</summary>
public static class FixedStep
{
    /// <summary>
    /// Adds <paramref name="scaledDelta"/> to <paramref name="accumulator"/> and returns how many steps of
    /// <paramref name="step"/> are due, at most <paramref name="maxSteps"/>. Time beyond the cap is dropped so a
    /// long stall cannot make the next frames spiral.
    /// </summary>
    public static int Advance(ref double accumulator, double scaledDelta, double step, int maxSteps)
    {
        if (step <= 0) throw new ArgumentOutOfRangeException(nameof(step));
        if (scaledDelta > 0) accumulator += scaledDelta;
        // A small tolerance keeps 0.02 + 0.02 + ... from missing a step to rounding.
        int due = (int)Math.Floor((accumulator + 1e-9) / step);
        if (due > maxSteps)
        {
            due = maxSteps;
            accumulator = 0;
            return due;
        }
        accumulator -= due * step;
        if (accumulator < 0) accumulator = 0;
        return due;
    }
}
