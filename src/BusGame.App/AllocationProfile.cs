using System.Diagnostics.Tracing;

namespace CityBus.App;

/// <summary>
/// The runtime's allocation samples (one about every 100 kB allocated, with the type that crossed the mark),
/// counted by type while it listens. A cheap profile for finding what a loop that should allocate nothing
/// allocates; the frame-stats run logs it when CITYBUS_ALLOC_PROFILE=1.
/// </summary>
internal sealed class AllocationProfile : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly Dictionary<string, long> bytesByType = new();
    private EventSource? runtime;
    private volatile bool listening;

    /// <summary>Counts the samples from now on (true) or leaves them out until called again (false).</summary>
    public void Listen(bool on) => listening = on;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name != "Microsoft-Windows-DotNETRuntime") return;
        runtime = source;
        EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!listening || e.EventName is not { } name || !name.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        int typeAt = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        int amountAt = e.PayloadNames?.IndexOf("AllocationAmount64") ?? -1;
        var type = typeAt >= 0 ? e.Payload[typeAt] as string ?? "?" : "?";
        long amount = amountAt >= 0 && e.Payload[amountAt] is ulong a ? (long)a : 100_000;
        lock (bytesByType) bytesByType[type] = bytesByType.GetValueOrDefault(type) + amount;
    }

    public string Summary()
    {
        lock (bytesByType)
            return bytesByType.Count == 0 ? "nothing sampled"
                : string.Join(", ", bytesByType.OrderByDescending(p => p.Value).Take(15).Select(p => $"{p.Key} ~{p.Value / 1024} kB"));
    }

    public override void Dispose()
    {
        listening = false;
        if (runtime is not null) DisableEvents(runtime);
        base.Dispose();
    }
}
