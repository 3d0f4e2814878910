using System.Collections.Concurrent;

namespace CityBus.Content;

/// <summary>
/// The pixels of pictures drawn in code, kept for the whole process: each is a pure function of its key, drawn once
/// by whichever thread asks first while any other asker waits for that drawing. Start-up draws the ones the first
/// screens build on workers (<see cref="Prepare"/>) while the window opens, so the main thread only picks them up.
/// </summary>
internal static class DrawnPixels
{
    private static readonly ConcurrentDictionary<string, Lazy<byte[]>> Drawn = new();

    /// <summary>A copy of the picture's pixels, for a texture of its own (a texture's pixels may change in place).</summary>
    public static byte[] Get(string key, Func<byte[]> draw) => (byte[])Entry(key, draw).Value.Clone();

    /// <summary>
    /// Draws the pictures not drawn yet on a few workers, in the order given (so the slowest first), leaving the
    /// other cores to the main thread; the task ends when all are drawn.
    /// </summary>
    public static Task Prepare(IEnumerable<(string Key, Func<byte[]> Draw)> pictures, int workers = 3)
    {
        var pending = new ConcurrentQueue<Lazy<byte[]>>(pictures.Select(p => Entry(p.Key, p.Draw)).Where(e => !e.IsValueCreated));
        return Task.WhenAll(Enumerable.Range(0, Math.Max(1, workers)).Select(_ => Task.Run(() =>
        {
            while (pending.TryDequeue(out var entry)) GC.KeepAlive(entry.Value);
        })));
    }

    private static Lazy<byte[]> Entry(string key, Func<byte[]> draw)
        => Drawn.GetOrAdd(key, static (_, d) => new Lazy<byte[]>(d, LazyThreadSafetyMode.ExecutionAndPublication), draw);
}
