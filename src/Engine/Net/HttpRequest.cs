using System.Net;
using System.Net.Http.Headers;
using System.Runtime.CompilerServices;
using System.Security.Authentication;
using System.Text;

namespace CityBus.Engine;

/// <summary>How a request ended.</summary>
public enum HttpResult
{
    InProgress,
    Success,
    /// <summary>No answer: the host could not be resolved or reached, TLS failed, the time ran out, or the request was aborted.</summary>
    ConnectionError,
    /// <summary>
    /// An answer with an HTTP status of 400 or more, or a redirect that is not followed (to another scheme, host or
    /// port, or of a POST); see <see cref="HttpRequest.responseCode"/>.
    /// </summary>
    ProtocolError,
    /// <summary>An answer whose body could not be read, was larger than allowed, or could not be written to its file.</summary>
    DataProcessingError,
}

/// <summary>A sent request, for a routine to yield: it resumes on the first frame after the request completed.</summary>
public sealed class HttpOperation : AsyncOperation
{
    internal HttpOperation(HttpRequest request) => webRequest = request;

    public HttpRequest webRequest { get; }

    /// <summary>Bytes received over the announced length while running; 1 when done.</summary>
    public override float progress => isDone ? 1f : webRequest.downloadProgress;

    internal void Complete() => MarkDone();
}

/// <summary>
/// A GET or form POST. <see cref="SendWebRequest"/> runs it off the main thread on one shared client; its
/// results (<see cref="result"/>, <see cref="text"/>, <see cref="responseCode"/>…) appear on the main thread,
/// between frames, when <see cref="isDone"/> turns true. Failures never throw: they are results. Dispose
/// (or <see cref="Abort"/>) a request you no longer wait for; the runtime aborts what is left when it shuts down.
/// </summary>
public sealed class HttpRequest : IDisposable
{
    /// <summary>Seconds a request may take when <see cref="timeout"/> is 0.</summary>
    public const int DefaultTimeoutSeconds = 30;
    /// <summary>Seconds a file download may take when <see cref="timeout"/> is 0.</summary>
    public const int DefaultDownloadTimeoutSeconds = 300;
    /// <summary>Largest body kept in memory; bigger files go through <see cref="DownloadToFile"/>.</summary>
    public const int MaxBodyBytes = 64 * 1024 * 1024;
    /// <summary>Redirects a GET follows, each to the same scheme, host and port, before it counts as failed.</summary>
    public const int MaxRedirects = 10;

    private static readonly ConditionalWeakTable<Runtime, RequestTracker> Trackers = new();

    private readonly Dictionary<string, string> requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly byte[]? body;
    private readonly string? bodyType;
    private string? downloadPath;
    private long downloadLimit = long.MaxValue;
    private HttpOperation? operation;
    private CancellationTokenSource? abort;
    private RequestTracker? tracker;
    private Dictionary<string, string>? responseHeaders;
    private byte[]? bodyBytes;
    private string? textCache;
    private Encoding textEncoding = Encoding.UTF8;
    private long received;
    private long expected = -1;
    private bool disposed;

    private HttpRequest(string method, string url, byte[]? body, string? bodyType)
    {
        this.method = method;
        this.url = url ?? "";
        this.body = body;
        this.bodyType = bodyType;
    }

    public static HttpRequest Get(string url) => new("GET", url, null, null);

    /// <summary>A POST of the form's fields, in order, as <c>application/x-www-form-urlencoded</c>.</summary>
    public static HttpRequest Post(string url, Form form) => new("POST", url, (form ?? new Form()).data, Form.ContentType);

    /// <summary>A POST of a text body with the given content type.</summary>
    public static HttpRequest Post(string url, string body, string contentType)
        => new("POST", url, Encoding.UTF8.GetBytes(body ?? ""), contentType);

    public string method { get; }
    public string url { get; }

    /// <summary>Seconds for the whole exchange, body included; 0 takes the default.</summary>
    public int timeout { get; set; }

    public bool isDone => operation?.isDone ?? false;
    public HttpResult result { get; private set; } = HttpResult.InProgress;
    /// <summary>Short text of what went wrong; null on success.</summary>
    public string? error { get; private set; }
    /// <summary>The HTTP status; 0 when no answer came.</summary>
    public long responseCode { get; private set; }

    /// <summary>The body in memory (also for HTTP error statuses); null for a download to a file or when none came.</summary>
    public byte[]? data => bodyBytes;

    /// <summary>The body as text (its declared charset, UTF-8 by default); empty when there is none.</summary>
    public string text => textCache ??= bodyBytes is null ? "" : Decode(bodyBytes, textEncoding);

    /// <summary>Body bytes received so far; readable from the main thread while the request runs.</summary>
    public long downloadedBytes => Interlocked.Read(ref received);

    /// <summary>Announced body length; -1 until known or when not announced.</summary>
    public long contentLength => Interlocked.Read(ref expected);

    /// <summary>Received over announced bytes, 0..1; 0 while the length is unknown, 1 once done.</summary>
    public float downloadProgress
    {
        get
        {
            if (isDone) return 1f;
            long total = contentLength;
            return total > 0 ? Math.Clamp((float)downloadedBytes / total, 0f, 1f) : 0f;
        }
    }

    /// <summary>The file a download was saved to, or null.</summary>
    public string? downloadedFile => downloadPath;

    /// <summary>
    /// The body was larger than the request allows (<see cref="MaxBodyBytes"/> in memory, the limit given to
    /// <see cref="DownloadToFile"/> for a file), counted as decoded, so a compressed body counts at its full size;
    /// the result is then <see cref="HttpResult.DataProcessingError"/>.
    /// </summary>
    public bool bodyTooLarge { get; private set; }

    /// <summary>Adds a header to send; content headers go with the body.</summary>
    public void SetRequestHeader(string name, string value)
    {
        if (operation is not null || string.IsNullOrEmpty(name)) return;
        requestHeaders[name] = value ?? "";
    }

    /// <summary>
    /// Streams the body to <paramref name="path"/> instead of memory: it goes to a temporary file beside it, which
    /// replaces <paramref name="path"/> only when the whole body arrived with a success status. On any failure the
    /// old file is left as it was and nothing partial remains. A body of more than <paramref name="maxBytes"/>
    /// (decoded) is cut off there and fails with <see cref="bodyTooLarge"/>. Call before sending.
    /// </summary>
    public HttpRequest DownloadToFile(string path, long maxBytes = long.MaxValue)
    {
        if (operation is not null || string.IsNullOrEmpty(path)) return this;
        downloadPath = Path.GetFullPath(path);
        downloadLimit = Math.Max(0, maxBytes);
        return this;
    }

    /// <summary>A response header by name (any letter case); null when absent or not yet answered.</summary>
    public string? GetResponseHeader(string name)
        => responseHeaders is not null && name is not null && responseHeaders.TryGetValue(name, out var v) ? v : null;

    public IReadOnlyDictionary<string, string> GetResponseHeaders()
        => responseHeaders ?? new Dictionary<string, string>();

    /// <summary>Starts the request, on the main thread. Sending again returns the same operation.</summary>
    public HttpOperation SendWebRequest()
    {
        if (operation is not null) return operation;
        var runtime = Runtime.Current;
        operation = new HttpOperation(this);
        if (disposed || runtime.IsShutDown) { Post(runtime, Outcome.Failed(HttpResult.ConnectionError, "Request aborted")); return operation; }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) { Post(runtime, Outcome.Failed(HttpResult.ConnectionError, "Malformed URL")); return operation; }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) { Post(runtime, Outcome.Failed(HttpResult.ConnectionError, "Unsupported protocol")); return operation; }

        tracker = Trackers.GetValue(runtime, static r => new RequestTracker(r));
        tracker.Add(this);
        abort = new CancellationTokenSource();
        var message = BuildMessage(uri, runtime.Options);
        int seconds = timeout > 0 ? timeout : downloadPath is null ? DefaultTimeoutSeconds : DefaultDownloadTimeoutSeconds;
        var token = abort.Token;
        var file = downloadPath is null ? null : new HttpExchange.Target(downloadPath, downloadLimit);
        _ = Task.Run(async () =>
        {
            Outcome outcome;
            try { outcome = await HttpExchange.RunAsync(this, message, file, TimeSpan.FromSeconds(seconds), token).ConfigureAwait(false); }
            catch (Exception e) { outcome = Outcome.Failed(HttpResult.ConnectionError, e.Message); }
            finally { message.Dispose(); }
            Post(runtime, outcome);
        });
        return operation;
    }

    /// <summary>Stops a running request; it completes (next frame) with a connection error "Request aborted".</summary>
    public void Abort()
    {
        try { abort?.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Releases the request; one still running is aborted.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!isDone) Abort();
    }

    // ---------- between threads ----------

    internal void NoteLength(long length) => Interlocked.Exchange(ref expected, length);
    internal void NoteReceived(long bytes) => Interlocked.Add(ref received, bytes);

    private void Post(Runtime runtime, Outcome outcome) => runtime.Post(() => Finish(outcome));

    // Main thread, between frames.
    private void Finish(Outcome o)
    {
        tracker?.Remove(this);
        abort?.Dispose();
        abort = null;
        result = o.Result;
        error = o.Error;
        responseCode = o.Code;
        responseHeaders = o.Headers;
        bodyBytes = o.Body;
        bodyTooLarge = o.TooLarge;
        textEncoding = o.Encoding ?? Encoding.UTF8;
        textCache = null;
        operation!.Complete();
    }

    private HttpRequestMessage BuildMessage(Uri uri, RuntimeOptions options)
    {
        var m = new HttpRequestMessage(new HttpMethod(method), uri);
        if (body is not null)
        {
            m.Content = new ByteArrayContent(body);
            m.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(bodyType!);
        }
        m.Headers.TryAddWithoutValidation("User-Agent", $"{options.ProductName.Replace(' ', '-')}/{options.Version}");
        foreach (var (name, value) in requestHeaders)
        {
            if (m.Headers.TryAddWithoutValidation(name, value)) continue;
            if (m.Content is not null)
            {
                m.Content.Headers.Remove(name);
                m.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }
        return m;
    }

    private static string Decode(byte[] bytes, Encoding encoding)
    {
        var preamble = encoding.Preamble;
        var span = bytes.AsSpan();
        if (preamble.Length > 0 && span.StartsWith(preamble)) span = span[preamble.Length..];
        return encoding.GetString(span);
    }

    internal sealed record Outcome(HttpResult Result, string? Error, long Code, Dictionary<string, string>? Headers, byte[]? Body, Encoding? Encoding, bool TooLarge = false)
    {
        public static Outcome Failed(HttpResult result, string error) => new(result, error, 0, null, null, null);
    }

    /// <summary>The requests a runtime has running, so they can be aborted when it shuts down. Main thread only.</summary>
    private sealed class RequestTracker
    {
        private readonly HashSet<HttpRequest> running = new();

        public RequestTracker(Runtime runtime) => runtime.ShuttingDown += AbortAll;

        public void Add(HttpRequest r) => running.Add(r);
        public void Remove(HttpRequest r) => running.Remove(r);

        private void AbortAll()
        {
            foreach (var r in running.ToArray()) r.Abort();
        }
    }
}

/// <summary>The part of a request that runs on a pool thread.</summary>
internal static class HttpExchange
{
    // One client for the whole process: pooled connections, a bounded number per server.
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = 8,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        PooledConnectionIdleTimeout = TimeSpan.FromMinutes(1),
        ConnectTimeout = TimeSpan.FromSeconds(15),
        AutomaticDecompression = DecompressionMethods.All,
        // Followed by hand, only where they stay on the same server (see FollowAsync).
        AllowAutoRedirect = false,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan, // each request has its own
    };

    private const string Aborted = "Request aborted";
    private const string TimedOut = "Request timeout";

    /// <summary>Where a download goes and how big it may be.</summary>
    public sealed record Target(string Path, long MaxBytes);

    public static async Task<HttpRequest.Outcome> RunAsync(HttpRequest request, HttpRequestMessage message, Target? file, TimeSpan limit, CancellationToken abort)
    {
        using var timer = new CancellationTokenSource(limit);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(abort, timer.Token);
        var token = linked.Token;
        string Cancelled() => abort.IsCancellationRequested ? Aborted : TimedOut;

        HttpResponseMessage response;
        try
        {
            var (answer, refused) = await FollowAsync(message, token).ConfigureAwait(false);
            if (refused is not null) return refused;
            response = answer!;
        }
        catch (Exception e) when (token.IsCancellationRequested || e is OperationCanceledException)
        {
            return HttpRequest.Outcome.Failed(HttpResult.ConnectionError, token.IsCancellationRequested ? Cancelled() : TimedOut);
        }
        catch (HttpRequestException e)
        {
            return HttpRequest.Outcome.Failed(HttpResult.ConnectionError, Describe(e));
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or NotSupportedException or AuthenticationException)
        {
            return HttpRequest.Outcome.Failed(HttpResult.ConnectionError, $"Cannot connect to destination host: {e.Message}");
        }

        using (response)
        {
            long code = (long)response.StatusCode;
            var headers = Headers(response);
            var encoding = CharsetOf(response.Content.Headers.ContentType);
            request.NoteLength(response.Content.Headers.ContentLength ?? -1);
            bool failedStatus = code >= 400;
            string? statusError = failedStatus ? $"HTTP/{response.Version.ToString(2)} {code} {response.ReasonPhrase}".TrimEnd() : null;

            try
            {
                await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                if (file is not null && !failedStatus)
                {
                    var (fail, tooLarge) = await ToFileAsync(request, stream, file, token).ConfigureAwait(false);
                    return fail is null
                        ? new(HttpResult.Success, null, code, headers, null, encoding)
                        : new(HttpResult.DataProcessingError, fail, code, headers, null, encoding, tooLarge);
                }
                var (bytes, tooBig) = await ToMemoryAsync(request, stream, token).ConfigureAwait(false);
                if (failedStatus) return new(HttpResult.ProtocolError, statusError, code, headers, bytes, encoding);
                return tooBig
                    ? new(HttpResult.DataProcessingError, TooLarge(HttpRequest.MaxBodyBytes), code, headers, null, encoding, TooLarge: true)
                    : new(HttpResult.Success, null, code, headers, bytes, encoding);
            }
            catch (Exception e) when (token.IsCancellationRequested || e is OperationCanceledException)
            {
                return new(HttpResult.ConnectionError, token.IsCancellationRequested ? Cancelled() : TimedOut, code, headers, null, encoding);
            }
            catch (Exception e) when (e is IOException or HttpRequestException)
            {
                // The status stands even if its body broke off.
                return failedStatus
                    ? new(HttpResult.ProtocolError, statusError, code, headers, null, encoding)
                    : new(HttpResult.DataProcessingError, $"Cannot read the response body: {e.Message}", code, headers, null, encoding);
            }
        }
    }

    private static async Task<(byte[]? Bytes, bool TooBig)> ToMemoryAsync(HttpRequest request, Stream stream, CancellationToken token)
    {
        long announced = request.contentLength;
        if (announced > HttpRequest.MaxBodyBytes) return (null, true);
        using var buffer = new MemoryStream(announced > 0 ? (int)announced : 4096);
        var chunk = new byte[81920];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0) break;
            if (buffer.Length + n > HttpRequest.MaxBodyBytes) return (null, true);
            buffer.Write(chunk, 0, n);
            request.NoteReceived(n);
        }
        return (buffer.ToArray(), false);
    }

    private static string TooLarge(long limit) => $"Response body larger than {limit} bytes";

    /// <summary>
    /// Sends the request; a redirect is followed only by a GET or HEAD and only to the same scheme, host and port,
    /// so a body or a signature never goes to a server it was not meant for. Any other redirect ends the request
    /// as a protocol error with the redirect's status. Either the final answer or that failure.
    /// </summary>
    private static async Task<(HttpResponseMessage? Answer, HttpRequest.Outcome? Refused)> FollowAsync(HttpRequestMessage first, CancellationToken token)
    {
        var message = first;
        try
        {
            for (int hop = 0; ; hop++)
            {
                var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                int code = (int)response.StatusCode;
                if (code is not (301 or 302 or 303 or 307 or 308)) return (response, null);

                var from = message.RequestUri!;
                var location = response.Headers.Location;
                var to = location is null ? null : location.IsAbsoluteUri ? location : new Uri(from, location);
                string? why =
                    message.Method != HttpMethod.Get && message.Method != HttpMethod.Head ? $"not followed for a {message.Method}"
                    : to is null ? "without a Location"
                    : !SameServer(from, to) ? "to another server"
                    : hop >= HttpRequest.MaxRedirects ? $"after {HttpRequest.MaxRedirects} redirects"
                    : null;
                if (why is not null)
                {
                    var refused = new HttpRequest.Outcome(HttpResult.ProtocolError,
                        $"HTTP/{response.Version.ToString(2)} {code} redirect {why}", code, Headers(response), null, null);
                    response.Dispose();
                    return (null, refused);
                }
                response.Dispose();
                var next = new HttpRequestMessage(message.Method, to);
                foreach (var h in message.Headers) next.Headers.TryAddWithoutValidation(h.Key, h.Value);
                if (!ReferenceEquals(message, first)) message.Dispose();
                message = next;
            }
        }
        finally
        {
            if (!ReferenceEquals(message, first)) message.Dispose();
        }
    }

    // Scheme, host and port alike (a port left out counts as the scheme's own).
    private static bool SameServer(Uri a, Uri b)
        => string.Equals(a.Scheme, b.Scheme, StringComparison.OrdinalIgnoreCase)
           && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase)
           && a.Port == b.Port;

    /// <summary>
    /// Null when the file is in place; else why not, and whether it was for the size. The temporary file never
    /// outlives this call.
    /// </summary>
    private static async Task<(string? Error, bool TooLarge)> ToFileAsync(HttpRequest request, Stream stream, Target target, CancellationToken token)
    {
        var path = target.Path;
        // Told in advance: not even started.
        if (request.contentLength > target.MaxBytes) return (TooLarge(target.MaxBytes), true);
        var temp = $"{path}.{Guid.NewGuid():N}.part";
        bool moved = false;
        try
        {
            FileStream output;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return ($"Cannot write the file: {e.Message}", false);
            }

            await using (output)
            {
                var chunk = new byte[81920];
                long written = 0;
                while (true)
                {
                    // Read failures propagate as body errors; write failures are reported here.
                    int n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
                    if (n == 0) break;
                    // Decoded bytes: a small compressed body that inflates without end stops here too.
                    written += n;
                    if (written > target.MaxBytes) return (TooLarge(target.MaxBytes), true);
                    try { await output.WriteAsync(chunk.AsMemory(0, n), token).ConfigureAwait(false); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ($"Cannot write the file: {e.Message}", false); }
                    request.NoteReceived(n);
                }
                try { await output.FlushAsync(token).ConfigureAwait(false); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ($"Cannot write the file: {e.Message}", false); }
            }

            try
            {
                File.Move(temp, path, overwrite: true);
                moved = true;
                return (null, false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return ($"Cannot write the file: {e.Message}", false);
            }
        }
        finally
        {
            if (!moved)
            {
                try { File.Delete(temp); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    private static string Describe(HttpRequestException e) => e.HttpRequestError switch
    {
        HttpRequestError.NameResolutionError => "Cannot resolve destination host",
        HttpRequestError.ConnectionError => "Cannot connect to destination host",
        HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
        HttpRequestError.ProxyTunnelError => "Cannot connect to proxy",
        HttpRequestError.ResponseEnded or HttpRequestError.InvalidResponse or HttpRequestError.HttpProtocolError => $"Bad answer from the server: {e.Message}",
        _ => $"Cannot connect to destination host: {e.Message}",
    };

    private static Dictionary<string, string> Headers(HttpResponseMessage r)
    {
        var d = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in r.Headers) d[h.Key] = string.Join(", ", h.Value);
        foreach (var h in r.Content.Headers) d[h.Key] = string.Join(", ", h.Value);
        return d;
    }

    private static Encoding CharsetOf(MediaTypeHeaderValue? type)
    {
        var charset = type?.CharSet?.Trim('"');
        if (string.IsNullOrEmpty(charset)) return Encoding.UTF8;
        try { return Encoding.GetEncoding(charset); }
        catch (ArgumentException) { return Encoding.UTF8; }
    }
}
