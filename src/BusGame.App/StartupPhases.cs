using System.Diagnostics;

namespace CityBus.App;

/// <summary>
/// What each step of the start-up took, for the "Start-up:" log line: the steps run beside the window while it
/// opens (on the thread the host gives them), then the ones on the main thread once it is open.
/// </summary>
internal sealed class StartupPhases
{
    private readonly long start = Stopwatch.GetTimestamp();
    private readonly List<(string Name, long Ms)> phases = new();
    private long last;
    private int besideWindow = -1;

    /// <summary>Milliseconds since the start-up began.</summary>
    public long Now => Ms(Stopwatch.GetTimestamp());

    /// <summary>Milliseconds from the start-up's beginning to a <see cref="Stopwatch"/> timestamp.</summary>
    public long Ms(long timestamp) => (long)Stopwatch.GetElapsedTime(start, timestamp).TotalMilliseconds;

    /// <summary>Ends the step called <paramref name="name"/> here.</summary>
    public void Mark(string name)
    {
        long now = Now;
        phases.Add((name, now - last));
        last = now;
    }

    /// <summary>The steps so far ran beside the window; the next one is timed from here, on the main thread.</summary>
    public void Beside()
    {
        besideWindow = phases.Count;
        last = Now;
    }

    public override string ToString()
    {
        static string List(IEnumerable<(string Name, long Ms)> steps) => string.Join(", ", steps.Select(p => $"{p.Name} {p.Ms} ms"));
        return besideWindow < 0 ? List(phases) : $"beside the window: {List(phases.Take(besideWindow))}; then {List(phases.Skip(besideWindow))}";
    }
}
