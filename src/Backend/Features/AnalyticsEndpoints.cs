using System.IO.Compression;
using CityBus.Backend.Analytics;
using CityBus.Backend.Http;
using CityBus.Backend.Storage;
using Microsoft.AspNetCore.Http.Features;

namespace CityBus.Backend.Features;

/// <summary>
/// The games' analytics batches: JSON, gzip-compressed or not, signed with the project's signature. The answer is
/// JSON with what was stored, what was already there, and the highest sequence now stored for the install; a refusal
/// is a status code with one line of text saying why, and nothing of the batch is stored.
/// </summary>
public static class AnalyticsEndpoints
{
    public const string Path = "/analytics/events";
    public const int MaxBodyBytes = 1 << 20;
    public const int MaxJsonBytes = 4 << 20;

    public static IEndpointRouteBuilder MapAnalytics(this IEndpointRouteBuilder app)
    {
        app.MapPost(Path, IngestAsync);
        return app;
    }

    static async Task<IResult> IngestAsync(HttpContext ctx, ProjectDirectory projects, AnalyticsIngest ingest)
    {
        var request = ctx.Request;
        if (ctx.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit) limit.MaxRequestBodySize = MaxBodyBytes;
        if (request.ContentLength > MaxBodyBytes) return TooLarge(ctx);
        byte[] json;
        try
        {
            json = await ReadBodyAsync(request, ctx.RequestAborted).ConfigureAwait(false);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge) { return TooLarge(ctx); }
        catch (InvalidDataException e) { return Refuse(StatusCodes.Status400BadRequest, e.Message); }
        catch (BatchRefusedException) { return TooLarge(ctx); }

        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        AnalyticsBatch batch;
        try
        {
            batch = AnalyticsBatchReader.Read(json, now);
        }
        catch (BatchRefusedException e) { return Refuse(StatusCodes.Status400BadRequest, e.Message); }

        var project = await projects.GetAsync(batch.ProjectId, ctx.RequestAborted).ConfigureAwait(false);
        if (project is null) return Refuse(StatusCodes.Status403Forbidden, Answers.ProjectNotFound);
        if (!ProjectDirectory.Owns(project, batch.Signature)) return Refuse(StatusCodes.Status403Forbidden, Answers.InvalidSignature);

        IngestResult result;
        try
        {
            result = await ingest.StoreAsync(batch, now, ctx.RequestAborted).ConfigureAwait(false);
        }
        catch (BatchRefusedException e) { return Refuse(StatusCodes.Status409Conflict, e.Message); }
        return Answers.Json(Answers.Write(w =>
        {
            w.WriteStartObject();
            w.WriteNumber("stored", result.Stored);
            w.WriteNumber("duplicates", result.Duplicates);
            w.WriteNumber("highest", result.Highest);
            w.WriteEndObject();
        }));
    }

    /// <summary>The body as JSON bytes, inflated when it says gzip; larger than the limits throws.</summary>
    static async Task<byte[]> ReadBodyAsync(HttpRequest request, CancellationToken ct)
    {
        var raw = new MemoryStream();
        await request.Body.CopyToAsync(raw, ct).ConfigureAwait(false);
        string encoding = request.Headers.ContentEncoding.ToString();
        if (encoding.Length == 0 || encoding == "identity") return raw.ToArray();
        if (encoding != "gzip") throw new InvalidDataException($"content encoding \"{encoding}\" is not gzip");
        raw.Position = 0;
        await using var gzip = new GZipStream(raw, CompressionMode.Decompress);
        var inflated = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = await gzip.ReadAsync(buffer, ct).ConfigureAwait(false)) > 0)
        {
            if (inflated.Length + n > MaxJsonBytes) throw new BatchRefusedException("too large");
            inflated.Write(buffer, 0, n);
        }
        return inflated.ToArray();
    }

    static IResult TooLarge(HttpContext ctx)
    {
        // The rest of the body is not read, so this connection cannot carry another request.
        ctx.Response.Headers.Connection = "close";
        return Refuse(StatusCodes.Status413PayloadTooLarge, $"Invalid request: a batch may be at most {MaxBodyBytes} bytes sent and {MaxJsonBytes} bytes of JSON");
    }

    static IResult Refuse(int status, string reason) =>
        Results.Text(reason.StartsWith("Invalid", StringComparison.Ordinal) || reason.StartsWith("Sorry", StringComparison.Ordinal) ? reason : "Invalid request: " + reason,
            Answers.TextType, statusCode: status);
}
