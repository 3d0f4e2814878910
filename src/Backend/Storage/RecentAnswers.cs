using System.Collections.Concurrent;

namespace CityBus.Backend.Storage;

/// <summary>
/// Answers built from the database, each kept for at most <see cref="ProjectDirectory.Lifetime"/> under what decides
/// it: the many games that ask the same within a second cost one set of queries, and an operator's change still
/// reaches every instance sharing the database within that second.
/// </summary>
public sealed class RecentAnswers
{
    sealed record Entry(byte[] Body, long ExpiresAt);

    readonly ConcurrentDictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    public async ValueTask<byte[]> GetOrBuildAsync(string key, Func<Task<byte[]>> build)
    {
        long now = Environment.TickCount64;
        if (_entries.TryGetValue(key, out var e) && e.ExpiresAt > now) return e.Body;
        byte[] body = await build().ConfigureAwait(false);
        // Keys are bounded by projects and the few platforms, brands and categories; expired ones go in a sweep.
        if (_entries.Count > 10_000) _entries.Clear();
        _entries[key] = new Entry(body, now + (long)ProjectDirectory.Lifetime.TotalMilliseconds);
        return body;
    }
}
