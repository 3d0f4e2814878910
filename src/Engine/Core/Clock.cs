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

/// <summary>A clock that moves only when told to. The headless host advances it by a fixed step per frame.</summary>
public sealed class ManualClock : IClock
{
    private readonly DateTime epoch;

    public ManualClock(DateTime? utcStart = null)
    {
        epoch = utcStart ?? new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    }

    public double RealSeconds { get; private set; }

    public DateTime UtcNow => epoch.AddSeconds(RealSeconds);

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

#pragma warning disable RS0030 // the one place the wall clock is read
    public DateTime UtcNow => DateTime.UtcNow;
#pragma warning restore RS0030
}
