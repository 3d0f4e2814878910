using CityBus.Engine;

namespace CityBus;

/// <summary>
/// Where the maker's backend lives: the base address every endpoint path is appended to, the always-reachable
/// address the start-up connectivity check asks, and the host of the privacy region check. Shipped in the
/// resources folder with the addresses of the live service; the executable may point them elsewhere at start
/// (its built-in backend, another server, or nowhere). Changes stay in memory. Main thread only.
/// </summary>
public sealed class BackendSettings
{
    public const string ResourcePath = "KelvoInteractive/Forgeline/BackendSettings";

    /// <summary>Scheme and host (and port) without a trailing slash; empty when there is no backend.</summary>
    public string BaseURL = "";
    public string ConnectivityTestURL = "";
    /// <summary>Scheme and host of the region check; its path is added by the caller.</summary>
    public string RegionCheckHost = "";

    private static readonly RuntimeSlot<BackendSettings?> instance = new();

    /// <summary>The shipped asset; with none, a fresh one without addresses, so nothing is contacted.</summary>
    public static BackendSettings Instance
    {
        get
        {
            if (instance.Value is not null) return instance.Value;
            var rt = Runtime.CurrentOrNull;
            if (rt is null) return new BackendSettings();
            var loaded = rt.Resources.LoadJson<BackendSettings>(ResourcePath);
            if (loaded is not null)
            {
                loaded.BaseURL = TrimBase(loaded.BaseURL);
                loaded.ConnectivityTestURL ??= "";
                loaded.RegionCheckHost = TrimBase(loaded.RegionCheckHost);
            }
            instance.Value = loaded ?? new BackendSettings();
            return instance.Value;
        }
    }

    public static string GetBaseURL() => Instance.BaseURL;
    public static string GetConnectivityTestURL() => Instance.ConnectivityTestURL;
    public static string GetRegionCheckHost() => Instance.RegionCheckHost;

    /// <summary>
    /// True when this run has no backend at all (--offline): exchanges with it are not tried, so nothing waits on a
    /// server that is not there, retries it, or logs its absence as an error. The executable says so once.
    /// </summary>
    public static bool NoBackend
    {
        get => noBackendSlot.Value;
        private set => noBackendSlot.Value = value;
    }

    private static readonly RuntimeSlot<bool> noBackendSlot = new();

    /// <summary>Points the game at another backend for this run.</summary>
    public static void Override(string baseUrl, string connectivityTestUrl, string regionCheckHost)
    {
        NoBackend = false;
        var s = Instance;
        s.BaseURL = TrimBase(baseUrl);
        s.ConnectivityTestURL = connectivityTestUrl ?? "";
        s.RegionCheckHost = TrimBase(regionCheckHost);
    }

    /// <summary>No backend for this run: every exchange fails at once without touching the network.</summary>
    public static void UseNone()
    {
        Override("", "", "");
        NoBackend = true;
    }

    private static readonly RuntimeSlot<Action?> whenSettled = new();

    /// <summary>
    /// True while the built-in backend is still starting: its address is not known yet, so work that would ask
    /// the backend waits (<see cref="WhenSettled"/>) instead of asking the shipped address.
    /// </summary>
    public static bool Pending
    {
        get => pendingSlot.Value;
        private set => pendingSlot.Value = value;
    }

    private static readonly RuntimeSlot<bool> pendingSlot = new();

    /// <summary>The addresses are about to change: the built-in backend is starting.</summary>
    public static void MarkPending() => Pending = true;

    /// <summary>The addresses are final for this run (the built-in backend answers, or failed to start); runs what waited.</summary>
    public static void Settle()
    {
        Pending = false;
        var waiting = whenSettled.Value;
        whenSettled.Value = null;
        waiting?.Invoke();
    }

    /// <summary>Runs <paramref name="action"/> now, or once the addresses are settled; main thread.</summary>
    public static void WhenSettled(Action action)
    {
        if (!Pending) action();
        else whenSettled.Value += action;
    }

    // Paths are appended by plain concatenation, so a trailing slash would double up.
    private static string TrimBase(string? address) => (address ?? "").Trim().TrimEnd('/');
}
