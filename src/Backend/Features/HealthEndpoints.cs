using CityBus.Backend.Http;
using CityBus.Backend.Storage;

namespace CityBus.Backend.Features;

/// <summary>
/// What a load balancer or a service manager asks: <c>/healthz</c> answers while the process runs; <c>/readyz</c>
/// only while its database answers with the schema this build expects and the process is not stopping.
/// </summary>
public static class HealthEndpoints
{
    public const string HealthPath = "/healthz";
    public const string ReadyPath = "/readyz";

    /// <summary>How long a readiness check waits for the database before it says not ready.</summary>
    static readonly TimeSpan DatabaseTimeout = TimeSpan.FromSeconds(2);

    public static IEndpointRouteBuilder MapHealth(this IEndpointRouteBuilder app)
    {
        app.MapMethods(HealthPath, ["GET", "HEAD"], static () => Answers.Text("ok"));
        app.MapMethods(ReadyPath, ["GET", "HEAD"], ReadyAsync);
        return app;
    }

    static async Task<IResult> ReadyAsync(CatalogueStore store, IHostApplicationLifetime lifetime, CancellationToken ct)
    {
        if (lifetime.ApplicationStopping.IsCancellationRequested) return NotReady("stopping");
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(DatabaseTimeout);
        int? version;
        try
        {
            version = await Migrations.CurrentVersionAsync(store.Database, timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            return NotReady("the database did not answer in time");
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or System.Net.Sockets.SocketException or TimeoutException)
        {
            // The reason's kind only: a driver's message may name hosts or users.
            return NotReady("the database cannot be reached");
        }
        if (version != Migrations.Latest)
            return NotReady($"the database schema is version {version?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none"}, this backend needs {Migrations.Latest}");
        return Answers.Text("ready");
    }

    static IResult NotReady(string why) =>
        Results.Text("not ready: " + why, Answers.TextType, System.Text.Encoding.UTF8, StatusCodes.Status503ServiceUnavailable);
}
