using CityBus.Backend.Http;
using CityBus.Backend.Storage;

namespace CityBus.Backend.Features;

/// <summary>
/// Only with the bench switch: the game project's record from memory, without reading the request, so a load test can
/// set the real endpoint against the cost of the bare server in one process.
/// </summary>
public static class BenchEndpoints
{
    public static IEndpointRouteBuilder MapBench(this IEndpointRouteBuilder app, int gameProjectId)
    {
        byte[]? answer = null;
        app.MapPost("/bench/bare", async (ProjectDirectory projects, CancellationToken ct) =>
        {
            if (answer is null)
            {
                var row = await projects.Store.GetProjectAsync(gameProjectId, ct).ConfigureAwait(false);
                if (row is null) return Answers.Text(Answers.ProjectNotFound);
                answer = ProjectSyncEndpoints.ProjectAnswer(row);
            }
            return Answers.Json(answer);
        });
        return app;
    }
}
