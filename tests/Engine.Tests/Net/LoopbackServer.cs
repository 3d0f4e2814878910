/*
 * Gives tests an HTTP server whose answers they control byte by byte. A background loop accepts
 * connections; each one runs in its own task, which reads one request, adds it to Received and
 * then awaits the test's handler, which may call Respond or write raw bytes. Received is a
 * concurrent queue because those tasks can fill it while the test reads it. The connection closes
 * after its one request, so a second request needs a new connection.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace CityBus.Engine.Tests.Net;

internal sealed record ReceivedRequest(string Method, string Target, Dictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>
/// A raw HTTP/1.1 responder on 127.0.0.1 with a free port: reads each request (head and Content-Length body)
/// and hands the connection to the test's handler, which writes whatever bytes it likes.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Func<ReceivedRequest, Stream, Task> handler;
    private readonly CancellationTokenSource stop = new();

    public LoopbackServer(Func<ReceivedRequest, Stream, Task> handler)
    {
        this.handler = handler;
        listener.Start();
        // Port 0 lets the system choose, so the real number is known only after Start has bound
        // the socket.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public ConcurrentQueue<ReceivedRequest> Received { get; } = new();
    public string Url(string path = "/") => $"http://127.0.0.1:{Port}{path}";

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            // Dispose cancels this token and stops the listener, which makes a pending accept
            // throw and so ends the loop.
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    // A failure in reading or in the handler ends only this connection: the client
                    // sees it close, and the loop goes on accepting.
                    try
                    {
                        var stream = client.GetStream();
                        var request = await ReadRequest(stream);
                        Received.Enqueue(request);
                        await handler(request, stream);
                        await stream.FlushAsync();
                    }
                    catch (Exception) { }
                }
            });
        }
    }

    private static async Task<ReceivedRequest> ReadRequest(Stream s)
    {
        var head = new List<byte>();
        var one = new byte[1];
        // Reading byte by byte up to the blank line leaves the whole body in the stream for the
        // exact-length read below.
        while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await s.ReadAsync(one) == 0) throw new IOException("closed");
            head.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            // Only the first colon splits, so "Host: localhost:80" keeps "localhost:80" as its
            // value.
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        var body = new byte[headers.TryGetValue("Content-Length", out var len) ? int.Parse(len) : 0];
        await s.ReadExactlyAsync(body);
        return new ReceivedRequest(first[0], first[1], headers, body);
    }

    /// <summary>A complete answer; <paramref name="announce"/> overrides the Content-Length sent.</summary>
    public static async Task Respond(Stream s, int code, string reason, byte[] body, string contentType = "text/plain; charset=utf-8",
        long? announce = null, string extraHeaders = "")
    {
        // extraHeaders is inserted verbatim, so each header in it must end with \r\n. With
        // announce at 100 and a 10-byte body, the client is promised 90 bytes more than this
        // method writes.
        var head = $"HTTP/1.1 {code} {reason}\r\nContent-Type: {contentType}\r\nContent-Length: {announce ?? body.Length}\r\n{extraHeaders}Connection: close\r\n\r\n";
        await s.WriteAsync(Encoding.ASCII.GetBytes(head));
        await s.WriteAsync(body);
    }

    public static Task Respond(Stream s, int code, string reason, string body, string extraHeaders = "")
        => Respond(s, code, reason, Encoding.UTF8.GetBytes(body), extraHeaders: extraHeaders);

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
