/*
 * Runs the backend as a cluster of three processes behind nginx and checks that it behaves like
 * one instance. ClusterFixture starts deploy/local-cluster.sh once for the whole class, follows it
 * through its state file and logs, and starts a single backend in the test process for comparison.
 * The tests share that one cluster and its database, and one of them uploads a file while another
 * stops and kills instances, so each must hold in whatever order they run. Where PostgreSQL or
 * nginx is missing, the fixture only records the reason and each test skips itself.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using CityBus.Backend.Operators;
using Dapper;

namespace CityBus.Backend.Tests;

/// <summary>
/// The cluster as deploy/local-cluster.sh starts it: three backend processes on one PostgreSQL database, started at
/// the same moment on it while it is empty, with Debian's nginx in front; and, for comparison, one backend alone on a
/// database of its own seeded the same way.
/// </summary>
public sealed class ClusterFixture : IAsyncLifetime
{
    /// <summary>
    /// The load test takes down two instances, one after the other, so with three there is still
    /// one left that it never touches.
    /// </summary>
    public const int Instances = 3;

    /// <summary>Why the cluster could not be had here (no PostgreSQL, no nginx); null when it runs.</summary>
    public string? Unavailable { get; private set; }

    /// <summary>
    /// The database shared by the instances; its data folder also holds the script's state file and
    /// the picture for the upload test.
    /// </summary>
    public TestDatabase Db { get; private set; } = null!;
    /// <summary>
    /// Found while the fixture is constructed, before it is known whether the cluster can run.
    /// </summary>
    public string Root { get; } = FindRoot();
    /// <summary>
    /// A snapshot taken when the cluster became ready. The process ids in it go stale once an
    /// instance is restarted; ReadState gives the current ones.
    /// </summary>
    public Dictionary<string, string> State { get; private set; } = [];
    public HttpClient Cluster { get; private set; } = null!;
    /// <summary>
    /// Counted from 0, while the keys of the state file and LogOf count from 1: Instance[0] is
    /// INSTANCE_1.
    /// </summary>
    public HttpClient[] Instance { get; private set; } = [];
    public TestDatabase SingleDb { get; private set; } = null!;
    /// <summary>
    /// Runs inside the test process on a database of its own, so nothing done to the cluster
    /// reaches it and it can serve as the reference.
    /// </summary>
    public RunningBackend Single { get; private set; } = null!;
    public HttpClient SingleHttp { get; private set; } = null!;
    public string Signature { get; private set; } = "";

    Process? _script;
    /// <summary>
    /// Written from the threads that deliver the script's two output streams, so it is only touched
    /// under its own lock.
    /// </summary>
    readonly StringBuilder _scriptOutput = new();
    string _stateFile = "";

    /// <summary>
    /// The order matters: the checks come before anything is created, the script needs the database
    /// and the state file's path, the clients need the addresses the script reports, and the
    /// comparison backend comes last. When a check fails the remaining properties stay null, which
    /// DisposeAsync allows for.
    /// </summary>
    public async Task InitializeAsync()
    {
        // Returning with a reason lets the tests report themselves as skipped; an exception here
        // would make them fail.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(TestDatabase.PostgresVariable)))
        {
            Unavailable = $"cluster tests skipped: {TestDatabase.PostgresVariable} holds no connection string (./test starts a throwaway server and sets it).";
            return;
        }
        if (!File.Exists("/usr/sbin/nginx"))
        {
            Unavailable = "cluster tests skipped: Debian's nginx is not installed (./test installs it).";
            return;
        }
        // The signature comes from the game's own settings file. The comparison backend is started
        // with it and the tests' requests carry it.
        Signature = JsonNode.Parse(await File.ReadAllTextAsync(Path.Combine(Root, "src/BusGame/Resources/KelvoInteractive/Forgeline/FGLSettings.json")))!
            ["UserSignature"]!.GetValue<string>();

        Db = await TestDatabase.CreateAsync("postgres");
        _stateFile = Path.Combine(Db.DataDir, "cluster.state");
        var psi = new ProcessStartInfo("bash")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        // Each instance has a data folder of its own; the drawn demo creatives come from the per-user cache all the same.
        psi.Environment[Seed.CreativeWriter.CacheVariable] = Seed.CreativeWriter.CacheFor(dataFolderGiven: false) ?? "off";
        // Port 0 is passed instead of a fixed number, so the addresses are not known here; they
        // are read from the state file once the script has written them.
        foreach (string a in (string[])[Path.Combine(Root, "deploy/local-cluster.sh"), "--instances", $"{Instances}", "--port", "0",
                     "--postgres", Db.PostgresConnection!, "--backend", Path.Combine(AppContext.BaseDirectory, "CityBus.Backend.dll"),
                     "--state", _stateFile, "--parent-pid", $"{Environment.ProcessId}"])
            psi.ArgumentList.Add(a);
        _script = Process.Start(psi)!;
        _script.OutputDataReceived += (_, e) => { lock (_scriptOutput) _scriptOutput.AppendLine(e.Data); };
        _script.ErrorDataReceived += (_, e) => { lock (_scriptOutput) _scriptOutput.AppendLine(e.Data); };
        // Both streams must be read all along: a redirected pipe that nobody empties fills up and
        // would block the script.
        _script.BeginOutputReadLine();
        _script.BeginErrorReadLine();

        // An ended script stops this wait at once with its output in the message, so a failed
        // start does not use up the three minutes.
        await WaitForAsync(() => ReadState().GetValueOrDefault("READY") == "1", TimeSpan.FromMinutes(3), "the cluster to be ready");
        State = ReadState();
        Cluster = new HttpClient { BaseAddress = new Uri(State["CLUSTER_URL"]) };
        Instance = Enumerable.Range(1, Instances).Select(i => new HttpClient { BaseAddress = new Uri(State[$"INSTANCE_{i}_URL"]) }).ToArray();
        // The seeding instance draws the demo creatives and stores them; the catalogue is complete once it says so.
        await WaitForAsync(() => Logs().Any(l => l.Contains("demo ad files in the database", StringComparison.Ordinal)), TimeSpan.FromMinutes(5),
            "the demo creatives to be stored");

        // A second database, because an analytics batch sent to both sides must be new to each of
        // them.
        SingleDb = await TestDatabase.CreateAsync("postgres");
        Single = await BackendHost.StartAsync(new BackendHostOptions
        {
            DataDir = SingleDb.DataDir, PostgresConnection = SingleDb.PostgresConnection, SeedIfEmpty = true, GameSignature = Signature,
        });
        // The demo creatives are finished after the start has returned; without this wait the
        // comparison could ask for ad files that are not there yet.
        await Single.Creatives;
        SingleHttp = new HttpClient { BaseAddress = new Uri(Single.BaseAddress) };
    }

    /// <summary>
    /// Uses the snapshot where it has the log's path and otherwise reads the state file again. An
    /// instance without an entry, or whose log cannot be read, adds no lines.
    /// </summary>
    public IEnumerable<string> Logs() =>
        Enumerable.Range(1, Instances).SelectMany(i => State.TryGetValue($"INSTANCE_{i}_LOG", out var log) || ReadState().TryGetValue($"INSTANCE_{i}_LOG", out log)
            ? SafeLines(log) : []);

    /// <summary>
    /// The number counts from 1, and an instance missing from the state file throws here, unlike in
    /// Logs.
    /// </summary>
    public string[] LogOf(int i) => SafeLines(ReadState()[$"INSTANCE_{i}_LOG"]);

    static string[] SafeLines(string path)
    {
        // A log that does not exist yet counts as empty, so that a polling caller simply looks
        // again.
        try { return File.ReadAllLines(path); }
        catch (IOException) { return []; }
    }

    /// <summary>
    /// Reads the file afresh on each call, as the script goes on changing it. A file not yet
    /// written gives an empty dictionary.
    /// </summary>
    public Dictionary<string, string> ReadState()
    {
        try
        {
            // Splitting into at most two parts keeps an equals sign inside a value: "A=b=c" gives
            // A and "b=c". Lines without one are dropped, and a key found twice would throw.
            return File.ReadAllLines(_stateFile).Select(l => l.Split('=', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
        }
        catch (IOException)
        {
            return [];
        }
    }

    public async Task WaitForAsync(Func<bool> condition, TimeSpan limit, string what)
    {
        // The condition is tested first, so one that already holds returns without a delay, even
        // when the script has ended. After that it is polled about ten times a second.
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            // Without the script nothing will bring the condition about, so its end is reported
            // immediately together with what it printed.
            if (_script is { HasExited: true })
                throw new InvalidOperationException($"deploy/local-cluster.sh ended (code {_script.ExitCode}) before {what}:\n{ScriptOutput}");
            if (clock.Elapsed > limit) throw new TimeoutException($"Waited {limit} for {what}:\n{ScriptOutput}");
            await Task.Delay(100);
        }
    }

    string ScriptOutput
    {
        get { lock (_scriptOutput) return _scriptOutput.ToString(); }
    }

    static string FindRoot()
    {
        // Climbs from the test's output folder until a folder holds the solution file; past the
        // drive's root the parent is null and the loop ends.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "CityBus.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("the repository root (CityBus.slnx) is not above the test's folder");
    }

    public async Task DisposeAsync()
    {
        // A fixture that skipped or failed halfway has only some of these, hence the null checks.
        // The clients go before their servers, and the script before the database its instances
        // are using.
        SingleHttp?.Dispose();
        if (Single is not null) await Single.DisposeAsync();
        if (SingleDb is not null) await SingleDb.DisposeAsync();
        Cluster?.Dispose();
        foreach (var h in Instance) h.Dispose();
        if (_script is { HasExited: false })
        {
            // The script stops nginx and the instances and removes its folder.
            Process.Start("kill", ["-TERM", $"{_script.Id}"])!.WaitForExit();
            // The script gets a minute to clear up after itself. Past that the whole process tree
            // is killed, since killing the script alone would leave nginx and the instances
            // running.
            if (!_script.WaitForExit(60_000)) _script.Kill(entireProcessTree: true);
        }
        _script?.Dispose();
        if (Db is not null) await Db.DisposeAsync();
    }
}

/// <summary>
/// The tests compare the cluster with the single instance, move state from one instance to another
/// through the shared database, and disturb instances while requests are running. EveryEndpoint
/// supplies the requests and SendAsync reduces an answer to the parts that must agree: status,
/// content type, body and entity tag. xunit hands the same fixture to each test.
/// </summary>
public sealed class ClusterTests(ClusterFixture cluster) : IClassFixture<ClusterFixture>
{
    /// <summary>
    /// Has to be the first call in a test: without a cluster the clients used afterwards are null.
    /// </summary>
    void SkipUnlessRunning() => Skip.If(cluster.Unavailable is not null, cluster.Unavailable);

    /// <param name="Refused">A case the backend refuses; the others must succeed (200) on a single instance first.</param>
    public sealed record Request(string Name, HttpMethod Method, string Path, (string, string)[]? Form = null, string? Json = null, bool Refused = false);

    /// <summary>Every endpoint the game and the load balancer use, with refusals among them.</summary>
    IEnumerable<Request> EveryEndpoint()
    {
        // The fields that nearly all form requests need are put in by Game, so a case lists only
        // what is its own.
        string s = cluster.Signature;
        (string, string)[] Game(params (string, string)[] more) => [("ProjectId", "101"), ("Signature", s), .. more];
        // Must stay first: the load test takes the first request of this list and expects the same
        // answer each time it is sent.
        yield return new("project record", HttpMethod.Post, "/fgl/fetchproject.php", Game(("Version", "1.0.0"), ("Platform", "Google")));
        // Only the first character is replaced, so the signature has the right length and must be
        // refused for its content.
        yield return new("wrong signature", HttpMethod.Post, "/fgl/fetchproject.php", [("ProjectId", "101"), ("Signature", "x" + s[1..]), ("Version", "1"), ("Platform", "Google")], Refused: true);
        yield return new("malformed form", HttpMethod.Post, "/fgl/fetchproject.php", [("ProjectId", "abc")], Refused: true);
        yield return new("placements", HttpMethod.Post, "/fgl/fetchadplacements.php", Game(("Platform", "Google")));
        yield return new("mediation ids", HttpMethod.Post, "/vt/fetchServerAdIds.php", Game(("Platform", "Amazon")));
        yield return new("catalogue", HttpMethod.Post, "/kelvoads/scripts/fetchcpproject.php", Game(("Platform", "Google"), ("Brand", "Tessaro"), ("Category", "Simulation")));
        yield return new("ad file list", HttpMethod.Post, "/kelvoads/scripts/fetchcpadurl.php",
            [("ProjectId1", "201"), ("ProjectId2", "202"), ("ProjectId3", "999"), ("Signature", s), ("Platform", "Google"), ("Count", "3")]);
        yield return new("connectivity", HttpMethod.Get, "/connectivity");
        yield return new("region", HttpMethod.Get, "/getconfig/pubvendors");
        yield return new("health", HttpMethod.Get, "/healthz");
        yield return new("readiness", HttpMethod.Get, "/readyz");
        yield return new("no such page", HttpMethod.Get, "/fgl/nothing.php", Refused: true);
        yield return new("no such ad file", HttpMethod.Get, "/kelvoads/ads/201/nothing.png", Refused: true);
        yield return new("ad file outside the folder", HttpMethod.Get, "/kelvoads/ads/201/%2e%2e/%2e%2e/etc/passwd", Refused: true);
        // Sequence numbers 1 and 2 of a fixed install: the first send stores both events, and each
        // later one on the same database finds them stored. This is the request whose second
        // answer differs from its first.
        var batch = new JsonObject
        {
            ["project"] = 101, ["signature"] = s, ["install"] = AnalyticsInstall,
            ["events"] = new JsonArray(AnalyticsIngestTests.Event(1, "session_start", install: AnalyticsInstall),
                AnalyticsIngestTests.Event(2, "session_end", install: AnalyticsInstall, fields: ("length", 12))),
        };
        yield return new("analytics batch", HttpMethod.Post, "/analytics/events", Json: batch.ToJsonString());
        yield return new("analytics batch, bad JSON", HttpMethod.Post, "/analytics/events", Json: "{\"project\": 101,", Refused: true);
    }

    /// <summary>
    /// An install id apart from those in AnalyticsIngestTests, which lends only its Event builder
    /// here.
    /// </summary>
    const string AnalyticsInstall = "00112233445566778899aabbccddeeff";

    static async Task<(HttpStatusCode Status, string? Type, byte[] Body, string? ETag)> SendAsync(HttpClient http, Request r)
    {
        // A request message can be sent only once, so each call builds a new one from the Request,
        // which can be reused.
        using var message = new HttpRequestMessage(r.Method, r.Path);
        if (r.Form is not null) message.Content = new FormUrlEncodedContent(r.Form.Select(f => KeyValuePair.Create(f.Item1, f.Item2)));
        if (r.Json is not null) message.Content = new StringContent(r.Json, Encoding.UTF8, "application/json");
        using var response = await http.SendAsync(message);
        // The body is read before the response is disposed, and the type is taken as the whole
        // header, so a different charset counts as a difference too.
        return (response.StatusCode, response.Content.Headers.ContentType?.ToString(), await response.Content.ReadAsByteArrayAsync(), response.Headers.ETag?.Tag);
    }

    [SkippableFact]
    public async Task Every_endpoint_answers_through_the_cluster_byte_for_byte_what_a_single_instance_answers()
    {
        SkipUnlessRunning();
        // The query below leaves out the picture that the upload test adds to the cluster: the
        // single instance never gets it, and that test may have run before this one.
        var requests = EveryEndpoint().ToList();
        // And every ad file of the demo catalogue, pictures and videos.
        await using (var c = await cluster.Db.Open().OpenAsync())
            foreach (string link in await c.QueryAsync<string>("SELECT file_link FROM ad_files WHERE file_link NOT LIKE '%still-640x360%' ORDER BY file_link"))
                requests.Add(new(link, HttpMethod.Get, "/kelvoads/ads/" + link));
        // Guards against an empty catalogue, with which the comparison would pass having compared
        // few files or none.
        Assert.True(requests.Count > 40, $"only {requests.Count} requests");

        // Differences are gathered instead of failing at the first, so one run shows which
        // endpoints and which routes are affected.
        var differences = new List<string>();
        foreach (var r in requests)
        {
            // Each asked twice: a request that changes something (an analytics batch) is answered differently the second time.
            var alone = await SendAsync(cluster.SingleHttp, r);
            // Two equal errors would pass as agreement, so a request not marked as refused must
            // first succeed on the single instance.
            if (!r.Refused) Assert.True(alone.Status == HttpStatusCode.OK, $"{r.Name}: {(int)alone.Status} {Encoding.UTF8.GetString(alone.Body)}");
            var aloneAgain = await SendAsync(cluster.SingleHttp, r);
            // Twice through nginx (the second time an ad file comes from its cache), and straight from each instance.
            var answers = new List<(string Via, (HttpStatusCode Status, string? Type, byte[] Body, string? ETag) Answer)>
            {
                ("nginx", await SendAsync(cluster.Cluster, r)),
                ("nginx again", await SendAsync(cluster.Cluster, r)),
            };
            // With the two through nginx this makes five answers. The instances share one
            // database, so each of them already sees what the first send changed.
            for (int i = 0; i < ClusterFixture.Instances; i++) answers.Add(($"instance {i + 1}", await SendAsync(cluster.Instance[i], r)));
            // The first answer (k = 0) is held against the single instance's first, the other four
            // against its second. For the analytics batch that means "stored" once and
            // "duplicates" from then on. The "is var one" always matches and only names the chosen
            // answer.
            foreach (var ((via, a), k) in answers.Select((x, k) => (x, k)))
                if ((k == 0 ? alone : aloneAgain) is var one
                    && (a.Status != one.Status || a.Type != one.Type || !a.Body.AsSpan().SequenceEqual(one.Body) || a.ETag != one.ETag))
                    differences.Add($"{r.Name} via {via}: {(int)a.Status} {a.Type} {a.Body.Length} B {a.ETag} where one instance answers " +
                                    $"{(int)one.Status} {one.Type} {one.Body.Length} B {one.ETag}");
        }
        Assert.True(differences.Count == 0, string.Join("\n", differences));
    }

    [SkippableFact]
    public async Task An_ad_file_uploaded_through_one_instance_is_served_by_the_others_and_the_etag_holds_everywhere()
    {
        SkipUnlessRunning();
        // Random pixels give other bytes in each run, so neither the body nor the tag can match
        // something cached earlier.
        byte[] still = AdFixtures.NoisePng(280, 270);
        string source = Path.Combine(cluster.Db.DataDir, "upload.png");
        await File.WriteAllBytesAsync(source, still);
        // The operator's command on the first instance's machine (its data folder).
        var error = new StringWriter();
        // The command gets the shared database but the data folder of instance 1 only. The
        // instances have separate folders, so a file left just in that folder would be missing at
        // the others.
        int code = await Cli.RunAsync(["file", "add", "--project", "203", "--type", "2", "--link", "203/still-640x360.png", "--from", source,
            "--postgres", cluster.Db.PostgresConnection!, "--data-dir", cluster.State["INSTANCE_1_DATA"]], new StringWriter(), error);
        Assert.True(code == 0, error.ToString());

        // The tag must be the SHA-256 of the content in lower-case hex, between quotes. It depends
        // on nothing local such as a file time, so each instance can arrive at the same one.
        string tag = $"\"{Convert.ToHexStringLower(SHA256.HashData(still))}\"";
        EntityTagHeaderValue? fromFirst = null;
        // Goes through instances 1, 2 and 3 and then nginx, so the tag kept in fromFirst is the
        // one instance 1 gave.
        foreach (var http in cluster.Instance.Skip(1).Prepend(cluster.Instance[0]).Append(cluster.Cluster))
        {
            using var r = await http.GetAsync("/kelvoads/ads/203/still-640x360.png");
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            Assert.Equal(still, await r.Content.ReadAsByteArrayAsync());
            Assert.Equal(tag, r.Headers.ETag?.Tag);
            fromFirst ??= r.Headers.ETag;
        }

        // The validator the first instance gave is good at every other one, and through nginx.
        foreach (var http in cluster.Instance.Skip(1).Append(cluster.Cluster))
        {
            using var conditional = new HttpRequestMessage(HttpMethod.Get, "/kelvoads/ads/203/still-640x360.png");
            conditional.Headers.IfNoneMatch.Add(fromFirst!);
            using var r = await http.SendAsync(conditional);
            Assert.Equal(HttpStatusCode.NotModified, r.StatusCode);
            // An answer of 304 carries no body; the client is meant to keep the copy it has.
            Assert.Empty(await r.Content.ReadAsByteArrayAsync());
        }
    }

    [SkippableFact]
    public async Task An_operator_signed_in_through_one_instance_is_signed_in_at_every_other()
    {
        SkipUnlessRunning();
        const string password = "harbour-lights-at-dawn";
        await using (var db = cluster.Db.Open())
            await new OperatorConsole.OperatorAccounts(db).AddAsync("cluster-operator", password);
        // Cookies go with the host, whatever the port: one jar for every instance, as one browser behind nginx has.
        using var handler = new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false };
        // Redirects are not followed, so the answer to the sign-in can be seen itself, and a
        // dashboard that sends the browser back to sign in shows as a redirect instead of a page
        // with status 200.
        using var browser = new HttpClient(handler);
        string first = cluster.State["INSTANCE_1_URL"];
        // The page has to be fetched first: it sets the antiforgery cookie and carries the
        // matching token in its form, and the post needs both.
        string page = await browser.GetStringAsync(first + "/console/sign-in");
        var token = System.Text.RegularExpressions.Regex.Match(page, "name=\"(__RequestVerificationToken)\" value=\"([^\"]+)\"");
        Assert.True(token.Success, page);
        // The token was read out of an HTML attribute, so it is decoded before being sent back.
        using var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            [token.Groups[1].Value] = WebUtility.HtmlDecode(token.Groups[2].Value), ["name"] = "cluster-operator", ["password"] = password,
        });
        using (var signedIn = await browser.PostAsync(first + "/console/sign-in", form))
            Assert.Equal(HttpStatusCode.Redirect, signedIn.StatusCode);

        // The cookie's keys are in the database: every instance, and nginx whichever it picks, opens the dashboard.
        foreach (string url in Enumerable.Range(1, ClusterFixture.Instances).Select(i => cluster.State[$"INSTANCE_{i}_URL"]).Append(cluster.State["CLUSTER_URL"]))
        {
            // Only instance 1 was ever signed in to, so an instance unable to read its cookie
            // would fail here; the message then names the address it redirects to.
            using var r = await browser.GetAsync(url + "/console/dashboard");
            Assert.True(r.StatusCode == HttpStatusCode.OK, $"{url}: {(int)r.StatusCode} {r.Headers.Location}");
        }
    }

    [SkippableFact]
    public async Task Instances_started_together_on_an_empty_database_seed_the_demo_catalogue_once()
    {
        SkipUnlessRunning();
        var logs = Enumerable.Range(1, ClusterFixture.Instances).Select(cluster.LogOf).ToList();
        // Counts logs, not lines: exactly one of the three instances may have written this, which
        // shows that the others found the seeding taken.
        Assert.Equal(1, logs.Count(l => l.Any(x => x.StartsWith("Seeded the demo catalogue", StringComparison.Ordinal))));
        Assert.Equal(1, logs.Count(l => l.Any(x => x.StartsWith("Drawing demo creatives: 0 of", StringComparison.Ordinal))));
        // The two instances that did not seed must also have gone on to serve, not given up.
        Assert.All(logs, l => Assert.Contains(l, x => x.StartsWith("Serving on", StringComparison.Ordinal)));

        // The rows and files are those of one seed, as a single instance stores them.
        var seed = Hosting.Seeding.BuildDemo(101, cluster.Signature);
        await using var c = await cluster.Db.Open().OpenAsync();
        // The expected numbers come from building the same seed again here, so they follow the
        // demo catalogue when it changes. A second seeding that added rows would exceed them.
        Assert.Equal(seed.Projects.Count, await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM projects"));
        Assert.Equal(seed.PromoTexts.Count, await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM promo_texts"));
        // Each seeded file has one row with its content and one in the catalogue. The upload
        // test's picture is left out, as it may already be there.
        Assert.Equal(seed.Files.Count, await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM served_files WHERE file_link NOT LIKE '%still-640x360%'"));
        Assert.Equal(seed.Files.Count, await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM ad_files WHERE file_link NOT LIKE '%still-640x360%'"));
    }

    [SkippableFact]
    public async Task An_instance_stopped_or_killed_under_load_costs_no_request()
    {
        SkipUnlessRunning();
        var record = EveryEndpoint().First();
        // The reference comes from the instance outside the cluster, so it is not affected by what
        // is stopped below.
        var expected = await SendAsync(cluster.SingleHttp, record);
        using var stop = new CancellationTokenSource();
        // Shared by the eight clients, hence the interlocked increments; the list of failures is
        // guarded by a lock instead.
        int wrong = 0, done = 0;
        string? lastWrong = null;
        var failures = new List<string>();
        // Eight clients asking for the project record through nginx all along.
        var clients = Enumerable.Range(0, 8).Select(_ => Task.Run(async () =>
        {
            // The token is looked at only between requests and not passed to them, so ending the
            // test never breaks off a request and counts it as failed.
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    var a = await SendAsync(cluster.Cluster, record);
                    if (a.Status != HttpStatusCode.OK || !a.Body.AsSpan().SequenceEqual(expected.Body))
                    {
                        Interlocked.Increment(ref wrong);
                        lastWrong = $"{(int)a.Status} {Encoding.UTF8.GetString(a.Body)}";
                    }
                }
                catch (HttpRequestException e)
                {
                    // A broken connection is recorded and the client carries on; any other
                    // exception ends its task and comes out where the tasks are awaited. Failed
                    // requests count as done too.
                    lock (failures) failures.Add(e.Message);
                }
                Interlocked.Increment(ref done);
            }
        })).ToList();

        // A video read slowly from the first instance while it is told to stop: it still arrives whole.
        using var video = await cluster.Instance[0].GetAsync("/kelvoads/ads/201/video.mp4", HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.OK, video.StatusCode);
        await using var body = await video.Content.ReadAsStreamAsync();
        // Only the headers have been awaited so far. Reading 1000 bytes makes sure the body is
        // under way before the signal, and the request goes straight to the instance, so no proxy
        // could hide a broken transfer.
        var start = new byte[1000];
        await body.ReadExactlyAsync(start);

        await Task.Delay(500);
        // Kept to recognise the restart later, when the state file shows another id.
        string firstPid = cluster.State["INSTANCE_1_PID"];
        Process.Start("kill", ["-TERM", firstPid])!.WaitForExit();
        // Starts with the 1000 bytes already taken from the stream, so that the whole can be
        // compared with the file as the single instance serves it.
        var rest = new MemoryStream();
        rest.Write(start);
        await body.CopyToAsync(rest);
        using (var whole = await cluster.SingleHttp.GetAsync("/kelvoads/ads/201/video.mp4"))
            Assert.Equal(await whole.Content.ReadAsByteArrayAsync(), rest.ToArray());
        // This looks for a log line equal to "Stopped.", not for one containing it.
        await cluster.WaitForAsync(() => cluster.LogOf(1).Contains("Stopped."), TimeSpan.FromSeconds(40), "instance 1 to stop");

        // The second one dies without a word.
        await Task.Delay(500);
        // Unlike TERM this signal cannot be handled, so requests the instance was working on are
        // cut off, and nginx has to get their answers elsewhere for the clients to notice nothing.
        Process.Start("kill", ["-KILL", cluster.State["INSTANCE_2_PID"]])!.WaitForExit();
        // Keeps the load running for a while with the instance gone.
        await Task.Delay(1500);

        // Both come back on their ports (the script starts an instance that exits again).
        await cluster.WaitForAsync(() => cluster.ReadState() is var s && s.GetValueOrDefault("INSTANCE_1_PID") != firstPid
            && s.GetValueOrDefault("INSTANCE_2_PID") != cluster.State["INSTANCE_2_PID"], TimeSpan.FromSeconds(30), "both instances to be started again");
        // A new process id shows only that a process was started; readiness shows that it serves.
        // The old clients still fit, as the ports are the same.
        foreach (var http in cluster.Instance.Take(2))
            await cluster.WaitForAsync(() => http.GetAsync("/readyz").Result.IsSuccessStatusCode, TimeSpan.FromSeconds(60), "a restarted instance to be ready");
        // The load ends only now, so the restarts are covered by it as well.
        await stop.CancelAsync();
        // After this no client writes the counters any more, so they can be read without a lock,
        // and an unexpected exception from a client surfaces here.
        await Task.WhenAll(clients);

        // Without a minimum, clients that hardly ran would make the two checks below pass for
        // nothing.
        Assert.True(done > 100, $"only {done} requests");
        Assert.True(failures.Count == 0, $"{failures.Count} of {done} requests failed: {string.Join("; ", failures.Distinct().Take(5))}");
        Assert.True(wrong == 0, $"{wrong} of {done} answers were wrong, the last: {lastWrong}");
        // Exit code 0 shows that instance 1 ended by itself after the signal, and the line shows
        // that the log goes on across the restart.
        Assert.Contains("--- restarted after exit code 0", cluster.LogOf(1));
    }
}
