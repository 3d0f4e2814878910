using CityBus.Backend.OperatorConsole;
using CityBus.Backend.Features;
using CityBus.Backend.Http;
using CityBus.Backend.Storage;
using Microsoft.AspNetCore.Http.Features;

namespace CityBus.Backend.Hosting;

/// <summary>Builds the web service over an opened, migrated store.</summary>
public static class ServiceApp
{
    public static readonly TimeSpan ShutdownGrace = TimeSpan.FromSeconds(30);

    /// <param name="configuration">
    /// The operator's configuration (for Kestrel's own sections, such as certificates); none inside the game, which
    /// must not pick up files or variables meant for something else.
    /// </param>
    public static async Task<(WebApplication App, CatalogueStore Store)> BuildAsync(BackendSettings settings, IConfiguration? configuration = null,
        CancellationToken ct = default)
    {
        if (ListenAddresses.Problem(settings.Urls) is { } problem) throw new SettingException(problem);
        var keyEncryption = ConsoleKeyEncryptionKey.For(settings);
        var store = await OpenStoreAsync(settings, ct).ConfigureAwait(false);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory, Args = [] });
        builder.Configuration.Sources.Clear();
        if (configuration is not null) builder.Configuration.AddConfiguration(configuration);
        builder.Configuration.AddInMemoryCollection(); // takes the settings made in code below
        builder.WebHost.UseUrls(settings.Urls);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = FormInput.MaxBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestLineSize = 4 * 1024;
        });
        builder.Logging.ClearProviders();
        if (settings.Log is { } log)
            builder.Logging.AddProvider(new ForwardingLoggerProvider(log));
        else
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        // Request lines are not logged at all: nothing the game sends ends up in a log.
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);

        // On its own the service stops at Ctrl+C or SIGTERM; inside the game those are the game's to handle (it
        // quits, and stops the service on the way), so the service must not take them and leave the game running.
        if (settings.Embedded) builder.Services.AddSingleton<IHostLifetime, CallerLifetime>();
        // How long a stopping service lets the requests in flight finish (it takes no new connections meanwhile).
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = ShutdownGrace);
        builder.Services.Configure<FormOptions>(FormInput.Configure);
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(new ProjectDirectory(store));
        builder.Services.AddSingleton(new RecentAnswers(store));
        builder.Services.AddSingleton(AdFiles.For(settings, store.Database));
        builder.Services.AddSingleton(new Analytics.AnalyticsIngest(store.Database));
        // The studio's figures, for whatever reads them in the service (the operator pages).
        builder.Services.AddSingleton(new Analytics.StudioAnalytics(store.Database));
        builder.Services.AddSingleton(settings);
        builder.Services.AddConsole(store.Database, keyEncryption);

        var app = builder.Build();
        app.UseConsole();
        app.MapConsole();
        app.MapProjectSync();
        app.MapMediation();
        app.MapCrossPromo();
        app.MapAdFiles();
        app.MapAnalytics();
        app.MapStandIns(settings.InEeaOrUnknown);
        app.MapHealth();
        if (settings.BenchBare) app.MapBench(settings.GameProjectId);
        return (app, store);
    }

    public static async Task<CatalogueStore> OpenStoreAsync(BackendSettings settings, CancellationToken ct = default)
    {
        var db = settings.PostgresConnection is { } pg ? Database.ForPostgres(pg) : Database.ForSqlite(settings.SqlitePath);
        try
        {
            await Migrations.ApplyAsync(db, settings.Log, ct).ConfigureAwait(false);
        }
        catch
        {
            await db.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return new CatalogueStore(db);
    }
}

/// <summary>Sends the service's warnings and errors to the embedding program's log function.</summary>
sealed class ForwardingLoggerProvider(Action<string> log) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Logger(log, categoryName);

    public void Dispose() { }

    sealed class Logger(Action<string> log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            log($"Backend {logLevel}: {category}: {formatter(state, exception)}{(exception is null ? "" : " " + exception.Message)}");
        }
    }
}

/// <summary>The lifetime of a service whose start and stop are the embedding program's calls: it watches no signals.</summary>
sealed class CallerLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
