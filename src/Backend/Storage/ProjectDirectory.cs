using System.Collections.Concurrent;
using CityBus.Backend.Catalogue;

namespace CityBus.Backend.Storage;

/// <summary>
/// Project rows by id, each kept for at most one second: the start-up exchanges of many games hit the same few rows,
/// and an operator's change still reaches every process sharing the database within that second.
/// </summary>
public sealed class ProjectDirectory(CatalogueStore store)
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(1);

    sealed record Entry(ProjectRow? Row, long ExpiresAt)
    {
        /// <summary>Answer bytes derived from the row, built once per entry.</summary>
        public byte[]? ProjectAnswer;
    }

    readonly ConcurrentDictionary<int, Entry> _entries = new();

    public CatalogueStore Store => store;

    async ValueTask<Entry> GetEntryAsync(int id, CancellationToken ct)
    {
        long now = Environment.TickCount64;
        if (_entries.TryGetValue(id, out var e) && e.ExpiresAt > now) return e;
        var row = await store.GetProjectAsync(id, ct).ConfigureAwait(false);
        e = new Entry(row, now + (long)Lifetime.TotalMilliseconds);
        // Bounded by the number of stored projects plus misses; misses are dropped when they expire.
        if (_entries.Count > 10_000) _entries.Clear();
        _entries[id] = e;
        return e;
    }

    public async ValueTask<ProjectRow?> GetAsync(int id, CancellationToken ct = default) => (await GetEntryAsync(id, ct).ConfigureAwait(false)).Row;

    /// <summary>The project's row with a derived answer, cached together with the row.</summary>
    public async ValueTask<(ProjectRow? Row, byte[]? Answer)> GetWithAnswerAsync(int id, Func<ProjectRow, byte[]> build, CancellationToken ct = default)
    {
        var e = await GetEntryAsync(id, ct).ConfigureAwait(false);
        if (e.Row is null) return (null, null);
        return (e.Row, e.ProjectAnswer ??= build(e.Row));
    }

    /// <summary>Forgets everything at once (after this process changed rows itself).</summary>
    public void Clear() => _entries.Clear();

    public static bool Owns(ProjectRow row, string signature) => CatalogueRules.SignatureMatches(signature, row.SignatureSha256);
}
