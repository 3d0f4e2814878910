/*
 * Serves canned HTTP answers on a loopback port for the backend tests. The constructor binds a
 * port and starts a background loop that takes one request at a time, records it and replies from
 * a table of answers. Tests fill that table and read the records from their own thread while the
 * loop runs, which is why both are concurrent collections. Disposing stops the listener, and that
 * ends the loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace CityBus.Tests.Backend;

/// <summary>
/// A tiny backend on loopback: answers each path with what the test set (404 otherwise) and records every
/// request with its form fields in the order they were sent.
/// </summary>
internal sealed class FakeBackend : IDisposable
{
    public sealed record Exchange(string Method, string Path, IReadOnlyList<KeyValuePair<string, string>> Form)
    {
        public IEnumerable<string> FieldNames => Form.Select(f => f.Key);
        /// <summary>
        /// Single throws when the field is missing or was sent twice, so reading a field also
        /// checks that it came exactly once.
        /// </summary>
        public string Field(string name) => Form.Single(f => f.Key == name).Value;
    }

    private readonly HttpListener listener = new();
    private readonly ConcurrentQueue<Exchange> received = new();
    private readonly ConcurrentDictionary<string, (int Status, string Body)> answers = new();

    public FakeBackend()
    {
        // A free port can be taken between probing and binding; try a few.
        for (int attempt = 0; ; attempt++)
        {
            // Port 0 lets the system pick a free port. The probe is stopped again because the
            // listener needs that number in its prefix and has to bind it itself.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            BaseUrl = $"http://127.0.0.1:{port}";
            listener.Prefixes.Clear();
            listener.Prefixes.Add(BaseUrl + "/");
            try
            {
                // A failed bind at attempts 0 to 4 is swallowed and the loop goes round again; at
                // attempt 5 the filter no longer matches and the exception leaves the constructor.
                listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
            }
        }
        // Started only after the bind, because Serve returns at once when the listener is not
        // listening.
        _ = System.Threading.Tasks.Task.Run(Serve);
    }

    public string BaseUrl { get; private set; }

    public string Url(string path) => BaseUrl + path;

    /// <summary>
    /// A snapshot: later requests do not show up in an array already handed out, so a waiting
    /// caller must read the property again.
    /// </summary>
    public IReadOnlyList<Exchange> Received => received.ToArray();

    /// <summary>
    /// Replaces an earlier answer for the same path, even while the server runs, since the table is
    /// looked up for each request.
    /// </summary>
    public void Answer(string path, int status, string body) => answers[path] = (status, body);

    public void Answer(string path, string body) => Answer(path, 200, body);

    private async System.Threading.Tasks.Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            // Stopping the listener makes the pending wait throw, and this is how the loop ends.
            try { context = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // A client that hangs up in mid-exchange costs only this request; the loop goes on to
            // the next.
            try
            {
                var req = context.Request;
                string body;
                using (var reader = new StreamReader(req.InputStream, Encoding.UTF8)) body = await reader.ReadToEndAsync();
                var path = req.Url!.AbsolutePath;
                // Recorded before the reply goes out, so a client that has its answer can rely on
                // finding its request in Received.
                received.Enqueue(new Exchange(req.HttpMethod, path, ParseForm(body)));
                var (status, text) = answers.TryGetValue(path, out var a) ? a : (404, "Not Found");
                var bytes = Encoding.UTF8.GetBytes(text);
                context.Response.StatusCode = status;
                context.Response.ContentType = "text/plain; charset=utf-8";
                await context.Response.OutputStream.WriteAsync(bytes);
                context.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
            {
            }
        }
    }

    /// <summary>
    /// An empty body gives an empty list, where Split would yield one blank pair. Each pair is cut
    /// at its first '=' before decoding, so "Signature=sig+7%26Q%3D" gives Signature with the value
    /// "sig 7&amp;Q=". A name without '=' gets an empty value.
    /// </summary>
    internal static List<KeyValuePair<string, string>> ParseForm(string body) =>
        body.Length == 0
            ? new()
            : body.Split('&').Select(pair =>
            {
                var kv = pair.Split('=', 2);
                return new KeyValuePair<string, string>(WebUtility.UrlDecode(kv[0]), kv.Length > 1 ? WebUtility.UrlDecode(kv[1]) : "");
            }).ToList();

    public void Dispose()
    {
        // The catch lets Dispose run on a listener that is already disposed.
        try { listener.Stop(); }
        catch (ObjectDisposedException) { }
        listener.Close();
    }
}
