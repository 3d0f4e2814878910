using System.Diagnostics;

namespace CityBus.Engine;

/// <summary>The runtime's only source of time. Hosts inject one; game code never reads a wall clock itself.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started; never goes backwards.</summary>
    double RealSeconds { get; }

    /// <summary>Calendar time, for file stamps and schedules only.</summary>
    DateTime UtcNow { get; }
}

/// <summary>
/// A clock whose seconds move only when told to: the headless host advances it by a fixed step per frame. Its
/// calendar time is the machine's, since it ends up in files and is compared with their ages; a test that needs a
/// repeatable date pins it with <paramref name="pinnedUtcStart"/>, and the calendar then moves with the seconds.
/// </summary>
public sealed class ManualClock(DateTime? pinnedUtcStart = null) : IClock
{
    private readonly DateTime? epoch = pinnedUtcStart;

    public double RealSeconds { get; private set; }

    public DateTime UtcNow => epoch is { } pinned ? pinned.AddSeconds(RealSeconds) : SystemClock.WallUtcNow;

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        RealSeconds += seconds;
    }
}

/// <summary>The machine's monotonic clock, for the desktop host.</summary>
public sealed class SystemClock : IClock
{
    private readonly long start = Stopwatch.GetTimestamp();

    public double RealSeconds => Stopwatch.GetElapsedTime(start).TotalSeconds;

    public DateTime UtcNow => WallUtcNow;

#pragma warning disable RS0030 // the one place the wall clock is read
    internal static DateTime WallUtcNow => DateTime.UtcNow;
#pragma warning restore RS0030
}
