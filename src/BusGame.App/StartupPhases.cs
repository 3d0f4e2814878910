using System.Diagnostics;

namespace CityBus.App;

/// <summary>What each step of the start-up took on the main thread, for the "Start-up:" log line.</summary>
internal sealed class StartupPhases(Stopwatch clock)
{
    private readonly List<(string Name, long Ms)> phases = new();
    private long last = clock.ElapsedMilliseconds;

    /// <summary>Ends the step called <paramref name="name"/> here.</summary>
    public void Mark(string name)
    {
        long now = clock.ElapsedMilliseconds;
        phases.Add((name, now - last));
        last = now;
    }

    public override string ToString() => string.Join(", ", phases.Select(p => $"{p.Name} {p.Ms} ms"));
}
