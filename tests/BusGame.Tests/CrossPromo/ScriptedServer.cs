/*
 * Serves scripted HTTP answers to the game's client over a local socket. The constructor opens the
 * listener and starts the accept loop, which hands each connection to its own task. That task
 * reads one request, records it, looks its path up among the scripted answers, writes the bytes
 * and closes. Tests script answers and read the record while those tasks run, so both collections
 * are concurrent ones.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using CityBus.Tests.Backend;

namespace CityBus.Tests.CrossPromo;

/// <summary>
/// A raw HTTP/1.1 server on loopback that answers each path with exactly the bytes a test scripted, so it can
/// also misbehave: announce more than it sends, break a chunked body off, or hang up. Unscripted paths get 404.
/// Records every request with its form fields in order. One request per connection.
/// </summary>
internal sealed class ScriptedServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers running side by side do not collide.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentQueue<FakeBackend.Exchange> received = new();
    /// <summary>
    /// Holds whole responses, status line and headers included; scripting a path again replaces its
    /// answer.
    /// </summary>
    private readonly ConcurrentDictionary<string, byte[]> answers = new();
    private readonly CancellationTokenSource stop = new();

    public ScriptedServer()
    {
        listener.Start();
        // The chosen port can be read only once the listener has started.
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
        _ = System.Threading.Tasks.Task.Run(AcceptLoop);
    }

    public string BaseUrl { get; }

    /// <summary>
    /// Copies the queue, so a test can count or skip through it while requests still arrive.
    /// </summary>
    public IReadOnlyList<FakeBackend.Exchange> Received => received.ToArray();

    public IEnumerable<string> Gets => Received.Where(r => r.Method == "GET").Select(r => r.Path);

    /// <summary>A 200 answer with the body and its true length.</summary>
    public void Answer(string path, byte[] body, int status = 200)
        => answers[path] = [.. Head(status, $"Content-Length: {body.Length}"), .. body];

    /// <summary>
    /// Encodes first, so that Content-Length counts bytes and not characters: "é" is one character
    /// but two bytes.
    /// </summary>
    public void Answer(string path, string body, int status = 200) => Answer(path, Encoding.UTF8.GetBytes(body), status);

    /// <summary>Sends exactly these bytes, then closes the connection.</summary>
    public void AnswerRaw(string path, byte[] bytes) => answers[path] = bytes;

    /// <summary>
    /// Builds the status line and headers up to the blank line that ends them. The caller supplies
    /// any length header, so AnswerRaw can be given one that does not match the body.
    /// </summary>
    public static byte[] Head(int status, params string[] headers)
    {
        var text = new StringBuilder($"HTTP/1.1 {status} {(status == 200 ? "OK" : "Error")}\r\nConnection: close\r\n");
        foreach (var h in headers) text.Append(h).Append("\r\n");
        return Encoding.ASCII.GetBytes(text.Append("\r\n").ToString());
    }

    private async System.Threading.Tasks.Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            // Stopping the server ends the pending accept with one of these exceptions, and the
            // loop finishes quietly.
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            // Not awaited, so a slow connection does not hold up the next one.
            _ = System.Threading.Tasks.Task.Run(() => Serve(client));
        }
    }

    private async System.Threading.Tasks.Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var (method, path, body) = await ReadRequest(stream);
                // Recorded before the answer is written, so a client that has its answer finds the
                // request already in Received.
                received.Enqueue(new FakeBackend.Exchange(method, path, FakeBackend.ParseForm(body)));
                var answer = answers.TryGetValue(path, out var a) ? a : [.. Head(404, "Content-Length: 9"), .. "Not Found"u8.ToArray()];
                await stream.WriteAsync(answer, stop.Token);
                await stream.FlushAsync(stop.Token);
                // Ends the sending side after the written bytes, so the client sees the end of the
                // stream even when the headers announced more.
                client.Client.Shutdown(SocketShutdown.Send);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
            }
        }
    }

    private static async System.Threading.Tasks.Task<(string Method, string Path, string Body)> ReadRequest(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        // Reads one byte at a time so that no part of the body is taken along with the headers.
        while (!EndsWithBlankLine(buffer))
        {
            if (await stream.ReadAsync(one) == 0) break;
            buffer.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n");
        var start = lines[0].Split(' ');
        // Without a Content-Length header this is 0 and the body stays empty.
        int length = lines.Select(l => l.Split(':', 2)).Where(p => p.Length == 2 && p[0].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            .Select(p => int.Parse(p[1].Trim())).FirstOrDefault();
        var body = new byte[length];
        for (int read = 0; read < length;)
        {
            // One read may return only part of the body, so the loop goes on until the announced
            // length is reached or the client closes.
            int n = await stream.ReadAsync(body.AsMemory(read));
            if (n == 0) break;
            read += n;
        }
        // Percent escapes in the path are undone, so "/a%20b" is looked up as "/a b"; a query
        // string stays part of the path.
        return (start[0], start.Length > 1 ? Uri.UnescapeDataString(start[1]) : "", Encoding.UTF8.GetString(body));
    }

    private static bool EndsWithBlankLine(List<byte> b)
        => b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    public void Dispose()
    {
        // Cancelling comes first, so that the accept loop and unfinished writes see the stop
        // before the token source is disposed.
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
    }
}
