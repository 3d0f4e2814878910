using CityBus.Engine;

namespace CityBus;

/// <summary>A backend service running inside the game's own process.</summary>
public interface IEmbeddedBackend : IAsyncDisposable
{
    /// <summary>Scheme, host and port, e.g. "http://127.0.0.1:40123".</summary>
    string BaseAddress { get; }
    string ConnectivityTestUrl { get; }
    string RegionCheckHost { get; }
}

/// <summary>
/// Starts the built-in backend off the main thread so the window opens meanwhile; once it answers, points the
/// backend settings at it and starts the start-up synchronisation. A backend that fails to start costs one
/// error line: the game then runs on its stored settings. <see cref="StopAsync"/> stops it at quit.
/// </summary>
public sealed class EmbeddedBackendLauncher
{
    private readonly Runtime runtime;
    private readonly CancellationTokenSource cancel = new();
    private Task<IEmbeddedBackend?>? starting;

    public EmbeddedBackendLauncher(Runtime runtime) => this.runtime = runtime;

    /// <summary>Starts the backend with <paramref name="start"/>, on a worker. Call once, on the main thread.</summary>
    public void Start(Func<CancellationToken, Task<IEmbeddedBackend>> start)
    {
        if (starting is not null) return;
        runtime.Logger.Info("Starting the built-in backend");
        BackendSettings.MarkPending();
        var token = cancel.Token;
        starting = Task.Run(async () =>
        {
            try
            {
                // A game that quits at once (after its first frame, say) has called the start off before it began.
                token.ThrowIfCancellationRequested();
                var backend = await start(token).ConfigureAwait(false);
                runtime.Post(() => Ready(backend));
                return backend;
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                return null;
            }
            catch (Exception e)
            {
                runtime.Post(() =>
                {
                    runtime.Logger.Error($"The built-in backend could not start: {e.Message.TrimEnd('.')}. The game runs on its stored settings.");
                    // What waited for the address goes ahead on the stored settings.
                    BackendSettings.Settle();
                });
                return null;
            }
        });
    }

    // Main thread.
    private void Ready(IEmbeddedBackend backend)
    {
        BackendSettings.Override(backend.BaseAddress, backend.ConnectivityTestUrl, backend.RegionCheckHost);
        runtime.Logger.Info($"Built-in backend running at {backend.BaseAddress}");
        BackendSettings.Settle();
        GameBoot.StartSynchronisation();
    }

    /// <summary>
    /// Stops the backend (or calls off its start); gives up after <paramref name="limit"/> so a
    /// stuck service cannot hold the game open. Nothing to do when none was started.
    /// </summary>
    public async Task StopAsync(TimeSpan limit)
    {
        if (starting is null) return;
        // A start still under way is called off: the game is closing.
        cancel.Cancel();
        try
        {
            var backend = await starting.WaitAsync(limit).ConfigureAwait(false);
            if (backend is null) return;
            await backend.DisposeAsync().AsTask().WaitAsync(limit).ConfigureAwait(false);
            runtime.Logger.Info("Built-in backend stopped");
        }
        catch (TimeoutException)
        {
            runtime.Logger.Warning($"The built-in backend did not stop within {limit.TotalSeconds:0} s; it ends with the game");
        }
        catch (Exception e)
        {
            runtime.Logger.Warning($"The built-in backend did not stop cleanly: {e.Message}");
        }
    }
}
