namespace CityBus.App;

/// <summary>The backend service run inside the game's process: loopback only, a free port, data in the game's folder.</summary>
internal sealed class BuiltInBackend(CityBus.Backend.RunningBackend running) : IEmbeddedBackend
{
    public string BaseAddress => running.BaseAddress;
    public string ConnectivityTestUrl => running.ConnectivityTestUrl;
    public string RegionCheckHost => running.RegionCheckHost;

    public ValueTask DisposeAsync() => running.DisposeAsync();

    /// <summary>
    /// How to start it for a game whose data folder and project identity are given; runs on a worker. A data folder
    /// the player named keeps everything: no cache of drawn creatives outside it, unless one is named explicitly.
    /// </summary>
    public static Func<CancellationToken, Task<IEmbeddedBackend>> Starter(string dataFolder, bool folderGiven, string? signature, int projectId, Action<string> log) => async token =>
    {
        var running = await CityBus.Backend.BackendHost.StartAsync(new CityBus.Backend.BackendHostOptions
        {
            DataDir = Path.Combine(dataFolder, "backend"),
            Urls = "http://127.0.0.1:0",
            GameSignature = signature,
            GameProjectId = projectId,
            SeedIfEmpty = true,
            Log = log,
            CreativeCache = CityBus.Backend.Seed.CreativeWriter.CacheFor(folderGiven),
        }, token).ConfigureAwait(false);
        return new BuiltInBackend(running);
    };
}
