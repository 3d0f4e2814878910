using System.Collections;
using System.Net;
using System.Net.Sockets;
using CityBus.Engine.Tests.Core;

namespace CityBus.Engine.Tests.Net;

public sealed class HttpRequestTests : IDisposable
{
    /// <summary>
    /// Upper limit for a wait, not a delay: a passing test goes on as soon as its condition holds.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);
    private readonly TempDir dir = new();
    private readonly HeadlessHost host;

    public HttpRequestTests() => host = new HeadlessHost(new RuntimeOptions { DataPath = dir.Path });

    public void Dispose()
    {
        host.Dispose();
        dir.Dispose();
    }

    /// <summary>
    /// Starts the request and runs frames until it completes. Blocking the thread instead would
    /// never finish, because completion is delivered by the frames. A request that was already sent
    /// may be passed too, since sending again joins the same exchange.
    /// </summary>
    private HttpRequest Send(HttpRequest request)
    {
        request.SendWebRequest();
        Assert.True(host.RunUntilRealtime(() => request.isDone, Patience), "the request did not complete");
        return request;
    }

    /// <summary>
    /// Holds the connection open without answering. The 30-second cap outlasts Patience, so a test
    /// sees the request give up before the server does, while the handler still ends at some point.
    /// </summary>
    private static Task Hang(ReceivedRequest _, Stream s) => Task.Delay(Timeout.Infinite).WaitAsync(TimeSpan.FromSeconds(30));

    [Fact]
    public void A_routine_yielding_a_request_resumes_on_the_main_thread_with_the_body()
    {
        using var server = new LoopbackServer((_, s) => LoopbackServer.Respond(s, 200, "OK", "Grüße vom Depot", "X-Route: 42\r\n"));
        int mainThread = Environment.CurrentManagedThreadId;
        int resumedOn = -1, completedOn = -1;
        string? body = null;
        // Declared outside the routine so that the result can be checked after the routine has
        // ended.
        HttpRequest? request = null;

        IEnumerator Fetch()
        {
            request = HttpRequest.Get(server.Url("/fgl/fetchproject.php"));
            var op = request.SendWebRequest();
            op.completed += _ => completedOn = Environment.CurrentManagedThreadId;
            Assert.False(op.isDone); // completion only ever lands between frames
            yield return op;
            resumedOn = Environment.CurrentManagedThreadId;
            body = request.text;
        }

        new GameObject("net").AddComponent<Host>().StartCoroutine(Fetch());
        // The body is the last thing the routine assigns, so once it is set the thread numbers are
        // in place too.
        Assert.True(host.RunUntilRealtime(() => body is not null, Patience));
        Assert.Equal(mainThread, resumedOn);
        Assert.Equal(mainThread, completedOn);
        Assert.Equal("Grüße vom Depot", body);
        Assert.Equal((HttpResult.Success, 200L, (string?)null), (request!.result, request.responseCode, request.error));
        // The server sent "X-Route", so header lookup must ignore case.
        Assert.Equal("42", request.GetResponseHeader("x-route"));
        Assert.Equal("/fgl/fetchproject.php", server.Received.Single().Target);
        Assert.Equal(1f, request.downloadProgress);
    }

    /// <summary>
    /// 399 and 400 sit on either side of the boundary between success and protocol error.
    /// </summary>
    [Theory]
    [InlineData(200, HttpResult.Success)]
    [InlineData(204, HttpResult.Success)]
    [InlineData(399, HttpResult.Success)]
    [InlineData(400, HttpResult.ProtocolError)]
    [InlineData(404, HttpResult.ProtocolError)]
    [InlineData(503, HttpResult.ProtocolError)]
    public void Statuses_of_400_and_more_are_protocol_errors_that_keep_code_and_body(int code, HttpResult expected)
    {
        using var server = new LoopbackServer((_, s) => LoopbackServer.Respond(s, code, "Whatever", code == 204 ? "" : "page text"));
        var r = Send(HttpRequest.Get(server.Url()));
        Assert.Equal((expected, (long)code), (r.result, r.responseCode));
        // A response without a body gives an empty text, not null.
        Assert.Equal(code == 204 ? "" : "page text", r.text);
        // The error repeats the status line, for example "HTTP/1.1 404 Whatever".
        if (expected == HttpResult.ProtocolError) Assert.Equal($"HTTP/1.1 {code} Whatever", r.error);
        else Assert.Null(r.error);
    }

    /// <summary>
    /// All three bodies must decode to the same word. In Latin-1 the é is the single byte E9 and in
    /// UTF-8 it is C3 A9; with no charset or an unknown one, UTF-8 is used.
    /// </summary>
    [Theory]
    [InlineData("text/plain; charset=iso-8859-1", new byte[] { 0x63, 0x61, 0x66, 0xE9 })]
    [InlineData("application/json", new byte[] { 0xEF, 0xBB, 0xBF, 0x63, 0x61, 0x66, 0xC3, 0xA9 })]
    [InlineData("text/plain; charset=no-such-charset", new byte[] { 0x63, 0x61, 0x66, 0xC3, 0xA9 })]
    public void Text_follows_the_declared_charset_and_drops_a_byte_order_mark(string contentType, byte[] body)
    {
        using var server = new LoopbackServer((_, s) => LoopbackServer.Respond(s, 200, "OK", body, contentType));
        var r = Send(HttpRequest.Get(server.Url()));
        Assert.Equal("café", r.text);
        // The mark is dropped from the text only; the raw data still holds every byte received.
        Assert.Equal(body, r.data);
    }

    [Fact]
    public void A_refused_port_is_a_connection_error()
    {
        // Port 0 lets the system pick a free port. Stopping the listener then leaves a port number
        // on which nothing is listening.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var r = Send(HttpRequest.Get($"http://127.0.0.1:{port}/"));
        Assert.Equal((HttpResult.ConnectionError, 0L, "Cannot connect to destination host"), (r.result, r.responseCode, r.error));
        // With no response at all, text is empty while data is null.
        Assert.Equal("", r.text);
        Assert.Null(r.data);
    }

    [Fact]
    public void A_server_that_never_answers_times_out_as_a_connection_error()
    {
        using var server = new LoopbackServer(Hang);
        var r = HttpRequest.Get(server.Url());
        // Makes the request give up long before Patience runs out or the stalled server lets go.
        r.timeout = 1;
        Send(r);
        Assert.Equal((HttpResult.ConnectionError, "Request timeout"), (r.result, r.error));
    }

    /// <summary>
    /// The three addresses fail at different stages: parsing, the scheme check and name lookup. The
    /// ".invalid" ending is reserved, so that name cannot resolve.
    /// </summary>
    [Theory]
    [InlineData("not a url", "Malformed URL")]
    [InlineData("file:///etc/passwd", "Unsupported protocol")]
    [InlineData("http://no-such-host.invalid/", "Cannot resolve destination host")]
    public void Bad_addresses_complete_with_a_connection_error_instead_of_throwing(string url, string error)
    {
        var r = Send(HttpRequest.Get(url));
        Assert.Equal((HttpResult.ConnectionError, error), (r.result, r.error));
    }

    [Fact]
    public void Form_fields_arrive_in_order_and_url_encoded()
    {
        using var server = new LoopbackServer((_, s) => LoopbackServer.Respond(s, 200, "OK", "ok"));
        var form = new Form();
        form.AddField("ProjectId", 12);
        form.AddField("Signature", "a b&c=d/é+~");
        form.AddField("Platform", "Google");
        // A null value still sends its key, as "Empty=".
        form.AddField("Empty", null);
        var r = Send(HttpRequest.Post(server.Url("/fgl/fetchadplacements.php"), form));
        Assert.Equal(HttpResult.Success, r.result);
        var got = server.Received.Single();
        Assert.Equal("POST", got.Method);
        Assert.Equal("application/x-www-form-urlencoded", got.Headers["Content-Type"]);
        // A space becomes "+", so a real plus sign has to be sent as %2B. The é takes two escapes
        // because its UTF-8 form has two bytes.
        Assert.Equal("ProjectId=12&Signature=a+b%26c%3Dd%2F%C3%A9%2B%7E&Platform=Google&Empty=", got.BodyText);
    }

    /// <summary>
    /// Letters and the marks * - . _ pass unchanged. Other characters are escaped per UTF-8 byte,
    /// so the emoji gives four escapes, and a line break stays exactly as given, as 0D 0A.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("*-._", "*-._")]
    [InlineData("😀", "%F0%9F%98%80")]
    [InlineData("a\r\nb", "a%0D%0Ab")]
    public void Form_values_are_escaped_byte_by_byte(string value, string encoded)
    {
        var form = new Form();
        form.AddField("k", value);
        Assert.Equal("k=" + encoded, form.Encode());
    }

    [Fact]
    public void A_lone_surrogate_is_sent_as_the_replacement_character()
    {
        // Built here: test-case names do not carry lone surrogates intact.
        var form = new Form();
        // Half of a surrogate pair has no UTF-8 form, so the encoder writes U+FFFD, whose bytes
        // are EF BF BD.
        form.AddField("k", new string(new[] { 'a', (char)0xD800, 'b' }));
        Assert.Equal("k=a%EF%BF%BDb", form.Encode());
    }

    [Fact]
    public void A_download_streams_into_its_file_and_replaces_the_old_one()
    {
        // The cast keeps the low eight bits. As 7 is odd, the pattern passes through all 256 byte
        // values before it repeats.
        var payload = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7)).ToArray();
        using var server = new LoopbackServer((_, s) => LoopbackServer.Respond(s, 200, "OK", payload, "video/mp4"));
        var target = Path.Combine(dir.Path, "42", "clip.mp4");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, "stale");

        var r = Send(HttpRequest.Get(server.Url("/kelvoads/ads/clip.mp4")).DownloadToFile(target));
        Assert.Equal(HttpResult.Success, r.result);
        Assert.Equal(payload, File.ReadAllBytes(target));
        // The body went to the file and is not kept in memory as well.
        Assert.Null(r.data);
        Assert.Equal(payload.Length, r.downloadedBytes);
        // Only the target may remain in the folder, so a temporary file left by the download would
        // fail here.
        Assert.Equal(new[] { target }, Directory.GetFiles(Path.GetDirectoryName(target)!));
    }

    /// <summary>
    /// The "cut" and "hang" cases send the same 10,000 of 50,000 announced bytes. They differ in
    /// the ending: a connection closed early is a data error, while one left open runs into the
    /// timeout and counts as a connection error.
    /// </summary>
    public static TheoryData<string, HttpResult> BrokenDownloads => new()
    {
        { "cut", HttpResult.DataProcessingError },
        { "404", HttpResult.ProtocolError },
        { "hang", HttpResult.ConnectionError },
    };

    [Theory]
    [MemberData(nameof(BrokenDownloads))]
    public void A_failed_download_leaves_the_old_file_and_nothing_partial(string failure, HttpResult expected)
    {
        using var server = new LoopbackServer(async (_, s) =>
        {
            switch (failure)
            {
                case "cut": await LoopbackServer.Respond(s, 200, "OK", new byte[10_000], "image/png", announce: 50_000); break;
                // The error page has a body too, and it must not end up in the target file.
                case "404": await LoopbackServer.Respond(s, 404, "Not Found", "no such ad"); break;
                default: await LoopbackServer.Respond(s, 200, "OK", new byte[10_000], "image/png", announce: 50_000); await Hang(_, s); break;
            }
        });
        var folder = Path.Combine(dir.Path, "7");
        Directory.CreateDirectory(folder);
        var target = Path.Combine(folder, "icon.png");
        File.WriteAllText(target, "old icon");

        var r = HttpRequest.Get(server.Url("/kelvoads/ads/icon.png")).DownloadToFile(target);
        // Needed by the "hang" case, which would otherwise outlast Patience; the other two end by
        // themselves.
        r.timeout = 1;
        Send(r);
        Assert.Equal(expected, r.result);
        Assert.NotNull(r.error);
        Assert.Equal("old icon", File.ReadAllText(target));
        Assert.Equal(new[] { target }, Directory.GetFiles(folder));
    }

    [Fact]
    public void A_download_that_cannot_be_written_is_a_data_processing_error()
    {
        using var server = new LoopbackServer((_, s) => LoopbackServer.Respond(s, 200, "OK", "bytes"));
        var target = Path.Combine(dir.Path, "taken");
        // Having content keeps the directory from being replaced or removed as an empty one, so
        // the final step of the download must fail.
        Directory.CreateDirectory(Path.Combine(target, "occupied")); // a non-empty directory where the file should go
        var r = Send(HttpRequest.Get(server.Url()).DownloadToFile(target));
        Assert.Equal(HttpResult.DataProcessingError, r.result);
        Assert.StartsWith("Cannot write the file", r.error);
        // The runtime's log files share this folder and are filtered out. What remains must be the
        // directory alone, with no partial download beside it.
        Assert.Equal(new[] { target }, Directory.GetFileSystemEntries(dir.Path).Where(p => !p.EndsWith(".log")));
    }

    [Fact]
    public void Progress_is_bytes_received_over_the_announced_length()
    {
        // Holds the server between the two halves of the body, so progress stands still at a known
        // value while it is checked.
        var release = new TaskCompletionSource();
        using var server = new LoopbackServer(async (_, s) =>
        {
            // Written by hand because the body must arrive in two parts under one announced
            // length.
            await s.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\nConnection: close\r\n\r\n"u8.ToArray());
            await s.WriteAsync(new byte[500]);
            await s.FlushAsync();
            await release.Task;
            await s.WriteAsync(new byte[500]);
        });
        var r = HttpRequest.Get(server.Url()).DownloadToFile(Path.Combine(dir.Path, "f.bin"));
        var op = r.SendWebRequest();
        // Waits for the first half to be counted; 500 of 1000 bytes then gives a progress of 0.5.
        Assert.True(host.RunUntilRealtime(() => r.downloadedBytes == 500, Patience));
        Assert.Equal((1000L, 0.5f, false), (r.contentLength, op.progress, op.isDone));
        release.SetResult();
        Assert.True(host.RunUntilRealtime(() => r.isDone, Patience));
        Assert.Equal((HttpResult.Success, 1f), (r.result, op.progress));
    }

    [Fact]
    public void Abort_and_runtime_shutdown_end_running_requests()
    {
        using var server = new LoopbackServer(Hang);
        var aborted = HttpRequest.Get(server.Url());
        aborted.SendWebRequest();
        var orphan = HttpRequest.Get(server.Url());
        orphan.SendWebRequest();
        // Runs a few frames so that both requests are under way before one is aborted.
        host.Step(3);

        aborted.Abort();
        Assert.True(host.RunUntilRealtime(() => aborted.isDone, Patience));
        Assert.Equal((HttpResult.ConnectionError, "Request aborted"), (aborted.result, aborted.error));
        // Aborting one request must leave the other running, which the shutdown below then ends.
        Assert.False(orphan.isDone);

        host.Runtime.Shutdown();
        // Frames still have to run after the shutdown, because the aborted request reports its
        // completion through them.
        Assert.True(host.RunUntilRealtime(() => orphan.isDone, Patience));
        Assert.Equal("Request aborted", orphan.error);
        // A request sent after the shutdown also completes, with the abort error, so code waiting
        // for it does not hang.
        var late = Send(HttpRequest.Get(server.Url()));
        Assert.Equal("Request aborted", late.error);
    }

    [Fact]
    public void Disposing_a_running_request_aborts_it_and_sending_twice_is_one_exchange()
    {
        using var server = new LoopbackServer((_, s) => LoopbackServer.Respond(s, 200, "OK", "once"));
        var r = HttpRequest.Get(server.Url());
        // The second call returns the operation of the first. Send below makes a third call, and
        // the server must still see a single request.
        Assert.Same(r.SendWebRequest(), r.SendWebRequest());
        Send(r);
        Assert.Single(server.Received);

        using var hanging = new LoopbackServer(Hang);
        var d = HttpRequest.Get(hanging.Url());
        d.SendWebRequest();
        d.Dispose();
        // Completion still arrives after disposal, and the result can still be read.
        Assert.True(host.RunUntilRealtime(() => d.isDone, Patience));
        Assert.Equal(HttpResult.ConnectionError, d.result);
    }

    // ---------- size limits ----------

    private static byte[] Gzip(byte[] plain)
    {
        using var packed = new MemoryStream();
        using (var z = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.SmallestSize)) z.Write(plain);
        return packed.ToArray();
    }

    public static TheoryData<string, bool> OversizedDownloads => new()
    {
        // how the body comes → whether it is refused for its size (limit 64 KiB)
        { "announced too long", true },
        { "endless, no length", true },
        { "gzip inflating past the limit", true },
        { "exactly the limit", false },
        { "gzip inflating to the limit", false },
    };

    [Theory]
    [MemberData(nameof(OversizedDownloads))]
    public void A_download_counts_its_decoded_bytes_and_stops_at_its_limit_leaving_no_part_file(string body, bool refused)
    {
        const int limit = 64 * 1024;
        var stop = new CancellationTokenSource();
        using var server = new LoopbackServer(async (_, s) =>
        {
            switch (body)
            {
                case "announced too long": await LoopbackServer.Respond(s, 200, "OK", new byte[limit + 1], "image/png"); break;
                case "exactly the limit": await LoopbackServer.Respond(s, 200, "OK", new byte[limit], "image/png"); break;
                case "gzip inflating past the limit":
                case "gzip inflating to the limit":
                    var packed = Gzip(new byte[body.EndsWith("past the limit", StringComparison.Ordinal) ? limit * 40 : limit]);
                    await LoopbackServer.Respond(s, 200, "OK", packed, "image/png", extraHeaders: "Content-Encoding: gzip\r\n");
                    break;
                default:
                    await s.WriteAsync("HTTP/1.1 200 OK\r\nContent-Type: video/mp4\r\nConnection: close\r\n\r\n"u8.ToArray());
                    var chunk = new byte[16 * 1024];
                    while (!stop.IsCancellationRequested) await s.WriteAsync(chunk, stop.Token);
                    break;
            }
        });
        var folder = Path.Combine(dir.Path, "9");
        Directory.CreateDirectory(folder);
        var target = Path.Combine(folder, "ad.bin");

        var r = Send(HttpRequest.Get(server.Url()).DownloadToFile(target, limit));
        stop.Cancel();
        if (refused)
        {
            Assert.Equal((HttpResult.DataProcessingError, true), (r.result, r.bodyTooLarge));
            Assert.Equal($"Response body larger than {limit} bytes", r.error);
            Assert.Empty(Directory.GetFiles(folder));
        }
        else
        {
            Assert.Equal((HttpResult.Success, false), (r.result, r.bodyTooLarge));
            Assert.Equal(limit, new FileInfo(target).Length);
            Assert.Equal(new[] { target }, Directory.GetFiles(folder));
        }
    }

    // ---------- redirects ----------

    public static TheoryData<string, string, string, HttpResult, long> Redirects => new()
    {
        // method, status, where to → result, final status; "same" is this server, "other" another port, "host" the
        // same port under another name, "https" the same host and port under the other scheme
        { "GET", "302", "same", HttpResult.Success, 200 },
        { "GET", "308", "relative", HttpResult.Success, 200 },
        { "GET", "307", "other", HttpResult.ProtocolError, 307 },
        { "GET", "301", "host", HttpResult.ProtocolError, 301 },
        { "GET", "302", "https", HttpResult.ProtocolError, 302 },
        { "GET", "302", "loop", HttpResult.ProtocolError, 302 },
        { "GET", "303", "nowhere", HttpResult.ProtocolError, 303 },
        { "POST", "307", "same", HttpResult.ProtocolError, 307 },
        { "POST", "307", "other", HttpResult.ProtocolError, 307 },
        { "POST", "302", "other", HttpResult.ProtocolError, 302 },
    };

    [Theory]
    [MemberData(nameof(Redirects))]
    public void Redirects_are_followed_only_by_a_get_to_the_same_server_so_no_body_or_signature_leaves_it(
        string method, string status, string to, HttpResult expected, long code)
    {
        using var other = new LoopbackServer((_, s) => LoopbackServer.Respond(s, 200, "OK", "elsewhere"));
        LoopbackServer? server = null;
        server = new LoopbackServer((req, s) =>
        {
            if (req.Target == "/final") return LoopbackServer.Respond(s, 200, "OK", "arrived");
            string? location = to switch
            {
                "same" => server!.Url("/final"),
                "relative" => "/final",
                "other" => other.Url("/final"),
                "host" => $"http://localhost:{server!.Port}/final",
                "https" => $"https://127.0.0.1:{server!.Port}/final",
                "loop" => server!.Url("/again"),
                _ => null,
            };
            return LoopbackServer.Respond(s, int.Parse(status), "Moved", "", location is null ? "" : $"Location: {location}\r\n");
        });
        using (server)
        {
            var form = new Form();
            form.AddField("ProjectId", 7);
            form.AddField("Signature", "s3cret");
            var request = method == "GET" ? HttpRequest.Get(server.Url("/start")) : HttpRequest.Post(server.Url("/start"), form);
            request.SetRequestHeader("X-Signature", "s3cret");
            var r = Send(request);

            Assert.Equal((expected, code), (r.result, r.responseCode));
            Assert.Empty(other.Received);
            if (expected == HttpResult.Success)
            {
                Assert.Equal("arrived", r.text);
                Assert.Equal(new[] { "/start", "/final" }, server.Received.Select(q => q.Target));
                Assert.All(server.Received, q => Assert.Equal("s3cret", q.Headers["X-Signature"]));
            }
            else
            {
                Assert.Null(r.data);
                Assert.Contains($"{code} redirect", r.error);
                Assert.Equal(to == "loop" ? HttpRequest.MaxRedirects + 1 : 1, server.Received.Count);
                // A POST is never sent again, to any server.
                if (method == "POST") Assert.Single(server.Received, q => q.Method == "POST");
            }
        }
    }
}
