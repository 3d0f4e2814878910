using System.Collections.Concurrent;

namespace CityBus.Backend.Storage;

/// <summary>
/// Answers built from the catalogue, kept in memory under what decides them until the catalogue changes: every
/// change the store makes moves a counter in the database in the same transaction, and an answer is served from
/// memory while the counter still reads what it read when the answer was built. A change made through this instance,
/// the console or another instance sharing the database is therefore seen by the next request. The counter is read
/// once for all the requests that arrive while one read is on its way (a request never uses a read that started
/// before it arrived, so it cannot miss a change committed before it came in).
/// </summary>
public sealed class RecentAnswers(Func<CancellationToken, Task<long>> readCounter)
{
    sealed record Entry(byte[] Body, long Counter);

    readonly ConcurrentDictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    readonly Lock _gate = new();
    Task<long>? _running;
    TaskCompletionSource<long>? _queued;

    public RecentAnswers(CatalogueStore store) : this(store.ChangeCounterAsync) { }

    public async ValueTask<byte[]> GetOrBuildAsync(string key, Func<Task<byte[]>> build)
    {
        long counter = await CurrentCounterAsync().ConfigureAwait(false);
        if (_entries.TryGetValue(key, out var e) && e.Counter == counter) return e.Body;
        byte[] body = await build().ConfigureAwait(false);
        // Keys are bounded by projects and the few platforms, brands and categories; a flood of odd ones is dropped whole.
        if (_entries.Count > 10_000) _entries.Clear();
        // Kept under the counter read before building: a change made meanwhile makes the next request build again.
        _entries[key] = new Entry(body, counter);
        return body;
    }

    /// <summary>The counter as read by a query that started after this call.</summary>
    public Task<long> CurrentCounterAsync()
    {
        lock (_gate)
        {
            // One read waits behind the running one; everyone arriving before it starts shares it.
            if (_queued is not null) return _queued.Task;
            if (_running is null || _running.IsCompleted) return _running = Task.Run(() => readCounter(CancellationToken.None));
            var queued = _queued = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
            _running.ContinueWith(_ => StartQueued(queued), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            return queued.Task;
        }
    }

    void StartQueued(TaskCompletionSource<long> queued)
    {
        Task<long> read;
        lock (_gate)
        {
            _queued = null;
            _running = read = Task.Run(() => readCounter(CancellationToken.None));
        }
        read.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) queued.SetResult(t.Result);
            else queued.SetException(t.Exception?.InnerExceptions ?? [new TaskCanceledException()]);
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }
}
