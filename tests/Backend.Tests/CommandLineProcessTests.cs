/*
 * Starts the backend as a separate process for each row of a table of command lines, then checks
 * the exit code and the first line of standard error. xUnit builds a new instance per case, so
 * InitializeAsync gives each one its own SQLite store with project 12 and a folder whose database
 * is a named pipe. Placeholder words in a row become real paths or a port just before the process
 * starts. A second test starts a server on port 0 and calls the address it prints. The last one
 * starts no process and asks ListenAddresses directly.
 */
using System.Net;
using System.Net.Sockets;
using CityBus.Backend.Hosting;

namespace CityBus.Backend.Tests;

/// <summary>The backend's command line as an operator meets it: the real executable, its exit code and standard error.</summary>
[Collection(BackendProcessCollection.Name)]
public sealed class CommandLineProcessTests : IAsyncLifetime, IDisposable
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test method, so tests may use it
    /// without a null check.
    /// </summary>
    TestDatabase _db = null!;
    /// <summary>
    /// Stays null except in a case whose line contains BUSY. It is a field rather than a local so
    /// that the port stays taken until the test is over.
    /// </summary>
    TcpListener? _busy;
    /// <summary>
    /// The GUID makes the name unique to this instance, so the check at the end of the table test
    /// that the path still does not exist can't be upset by another run.
    /// </summary>
    readonly string _missing = Path.Combine(Path.GetTempPath(), "citybus-no-such-folder-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Stores project 12 through the operator command line, run inside the test process, so the
    /// rows that edit or refuse project 12 meet a real stored project.
    /// </summary>
    public async Task InitializeAsync()
    {
        _db = await TestDatabase.CreateAsync("sqlite");
        // The command's output is collected here instead of going to the console; the error text
        // becomes the assertion message if the setup fails.
        var output = new StringWriter();
        var error = new StringWriter();
        int code = await Operators.Cli.RunAsync(["project", "add", "--id", "12", "--name", "Harbour Rush", "--signature", TestCatalogue.OtherSignature,
            "--brand", "Tessaro", "--category", "Racing", "--data-dir", _db.DataDir], output, error);
        // Stop here if the project was not stored, or later cases would fail with misleading
        // messages such as one saying project 12 is not stored.
        Assert.True(code == 0, error.ToString());
        // A data folder whose database is a named pipe: SQLite would wait on it for ever.
        Directory.CreateDirectory(Path.Combine(_db.DataDir, "piped"));
        // The pipe carries the file name the backend looks for in a data folder, so passing
        // STORE/piped as the data folder leads straight to it.
        AdFixtures.MakeFifo(Path.Combine(_db.DataDir, "piped", "backend.db"));
    }

    public async Task DisposeAsync() => await _db.DisposeAsync();

    /// <summary>
    /// Frees the port only after the test method has finished, by which time the backend has tried
    /// to bind to it.
    /// </summary>
    public void Dispose() => _busy?.Dispose();

    /// <summary>
    /// Ends with --use and no value, so each row supplies its own: "x" is refused as not a whole
    /// number, while "1 --bogus 1" gets past it to the unknown option.
    /// </summary>
    const string Placement = "placement set --project 12 --platform Google --placement MainMenu --type Both --use";

    // Each command line (STORE is a data folder holding project 12, STORE/piped one whose database is a named pipe,
    // MISSING one that does not exist, BUSY a port in use)
    // with its exit code and the start of the first line of standard error; null where standard error stays empty.
    public static TheoryData<string, int, string?> Lines => new()
    {
        { "projct --data-dir STORE", 2, "Refused: \"projct\" is not a command of the backend; the commands are serve, seed, project," },
        { "project ad --id 12 --data-dir STORE", 2, "Refused: \"ad\" is not a command of project" },
        { "project --data-dir STORE", 2, "Refused: Required command was not provided. (see project --help)" },
        { $"{Placement} 1 --bogus 1 --data-dir STORE", 2, "Refused: unknown option --bogus (see placement set --help)" },
        { $"{Placement} 1 --Seed --data-dir STORE", 2, "Refused: unknown option --Seed" },
        { "--bogus --data-dir STORE", 2, "Refused: unknown option --bogus (see serve --help)" },
        { "seed --no-creatives --colour red --data-dir STORE", 2, "Refused: unknown option --colour" },
        { "seed --no-creatives --Seed:GameSignature= --data-dir STORE", 2, "Refused: the game project's signature is not configured" },
        { "list files stray --data-dir STORE", 2, "Refused: unexpected argument \"stray\"" },
        { "list bogus --data-dir STORE", 2, "Refused: Argument 'bogus' not recognized. Must be one of: 'all' 'projects'" },
        { $"{Placement} x --data-dir STORE", 2, "Refused: --use takes a whole number, not \"x\"." },
        { "banner set --project 12 --platform Google --size 3 --position 1 --timer soon --data-dir STORE", 2, "Refused: --timer takes a number, not \"soon\"." },
        { "project set --project 12 --show-ads maybe --data-dir STORE", 2, "Refused: unexpected argument \"maybe\" (see project set --help)" },
        { "placement set --project 12 --data-dir STORE", 2, "Refused: Option '--platform' is required." },
        { "project set --project 99 --name Nobody --data-dir STORE", 2, "Refused: Project 99 is not stored; use project add." },
        { "platform set --project 12 --platform Google --link javascript:alert(1) --data-dir STORE", 2,
            "Refused: Store link of project 12 on Google must be an http or https address, not \"javascript:alert(1)\"." },
        { "file add --project 12 --type 1 --link 12/icon.png --from /etc/passwd --data-dir STORE", 2,
            "Refused: --from /etc/passwd: it is not a PNG (it does not begin with the PNG signature)." },
        { "--urls http://127.0.0.1:abc --data-dir MISSING", 2,
            "Refused: the listening address \"http://127.0.0.1:abc\" has the port \"abc\", which is not a number from 0 to 65535." },
        { "serve --urls http://127.0.0.1:99999 --data-dir MISSING", 2, "Refused: the listening address \"http://127.0.0.1:99999\" has the port \"99999\"" },
        { "--urls http://citybus.example:5080 --data-dir MISSING", 2, "Refused: the listening address \"http://citybus.example:5080\" has the host \"citybus.example\"" },
        { "--urls http://127.0.0.1:5080/ads --data-dir MISSING", 2, "Refused: the listening address \"http://127.0.0.1:5080/ads\" has a path" },
        { "--Urls=ftp://127.0.0.1:21 --data-dir MISSING", 2, "Refused: the listening address \"ftp://127.0.0.1:21\" is not of the form http://HOST:PORT" },
        { "--urls http://127.0.0.1:BUSY --data-dir STORE", 1, "Error: " },
        { "list --data-dir MISSING", 1, "Error: there is no catalogue store at " },
        { "list --data-dir STORE/piped", 1, "Error: STORE/piped/backend.db is not a regular file; the backend keeps its SQLite database there." },
        { "project set --project 12 --name Piped --data-dir STORE/piped", 1, "Error: STORE/piped/backend.db is not a regular file; the backend keeps its SQLite database there." },
        { "--urls http://127.0.0.1:0 --data-dir STORE/piped", 1, "Error: STORE/piped/backend.db is not a regular file; the backend keeps its SQLite database there." },
        { "list --verbose --data-dir MISSING", 1, "Error: there is no catalogue store at " },
        { "list --postgres Host=127.0.0.1;Port=1;Username=nobody;Database=none;Timeout=3 --data-dir MISSING", 1, "Error: " },
        { "promo remove --project 12 --message Nothing --data-dir STORE", 1, "Error: project 12 has no such promo text." },
        { "analytics export --project 12 --from 2026-13-01 --to 2026-01-02 --data-dir STORE", 2, "Refused: --from takes a date as YYYY-MM-DD" },
        { "analytics report --project 12 --from 2026-01-01 --to 2026-01-02 --data-dir MISSING", 1, "Error: there is no catalogue store at " },
        { "analytics export --project 12 --from 2026-01-01 --to 2026-01-02 --out STORE --data-dir STORE", 1, "Error: " },
        { "analytics export --project 12 --from 2026-01-01 --to 2026-01-02 --out STORE/events.jsonl --data-dir STORE", 0, null },
        { "project set --project 12 --name Harbour --data-dir STORE", 0, null },
        { "project set --id 12 --name Harbour --data-dir STORE", 0, null },
        { "list projects --Region:InEea=false --data-dir STORE", 0, null },
        { "--help", 0, null },
        { "placement set --help", 0, null },
    };

    /// <summary>
    /// Runs one row of Lines. In the table, code 2 goes with a "Refused: " line, code 1 with an
    /// "Error: " line and code 0 with null, meaning silence on standard error. A new row should
    /// keep that pairing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lines))]
    public async Task Each_command_line_gets_its_exit_code_and_one_clear_line(string line, int code, string? firstError)
    {
        if (line.Contains("BUSY", StringComparison.Ordinal))
        {
            // Port 0 lets the system pick a free port, so the case does not depend on a fixed
            // number being unused.
            _busy = new TcpListener(IPAddress.Loopback, 0);
            // Must come before the port is read below: LocalEndpoint reports the chosen port only
            // once the listener has started.
            _busy.Start();
        }
        // The line is split first and the placeholders replaced afterwards, so a temporary path
        // containing a space still reaches the backend as one argument. It also means no argument
        // written in the table can contain a space. Replacement works inside an argument, so
        // STORE/piped becomes a subfolder of the data folder. Without a listener the BUSY
        // replacement is null, which string.Replace treats as removal; such lines hold no BUSY to
        // remove.
        string[] args = line.Split(' ').Select(a => a.Replace("STORE", _db.DataDir, StringComparison.Ordinal)
            .Replace("MISSING", _missing, StringComparison.Ordinal)
            .Replace("BUSY", ((IPEndPoint?)_busy?.LocalEndpoint)?.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)).ToArray();

        using var backend = BackendProcess.Start(args);
        // A command line that is refused or fails must end at once, not start a server.
        Assert.Equal(code, await backend.WaitForExitAsync(TimeSpan.FromSeconds(90)));

        // Empty entries are dropped so that the newline ending the last message does not count as
        // a line, and a blank first line would not hide the message.
        string[] errors = backend.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Only STORE is expanded in the expected text. Rows about MISSING therefore stop just
        // before the path, as in "Error: there is no catalogue store at ". The fallback text makes
        // a silent failure readable in the test report.
        if (firstError is null) Assert.Empty(errors);
        else Assert.StartsWith(firstError.Replace("STORE", _db.DataDir, StringComparison.Ordinal), errors.FirstOrDefault() ?? "(standard error is empty)");
        // Looks at the whole of standard error, since the check above sees no further than its
        // first line.
        Assert.DoesNotContain("Unhandled exception", backend.Error);
        // A refusal belongs on standard error; a script reading standard output must not find it
        // there.
        Assert.DoesNotContain("Refused", backend.Output);
        // A stack trace only when asked for.
        Assert.Equal(line.Contains("--verbose", StringComparison.Ordinal), backend.Error.Contains("   at ", StringComparison.Ordinal));
        // Nothing is created where a refused or read-only command was pointed.
        Assert.False(Path.Exists(_missing), $"{_missing} was created");
    }

    /// <summary>
    /// Asks for port 0, so the real port can be learnt only from the line the server prints, and
    /// that line has to be right for the request to succeed.
    /// </summary>
    [Fact]
    public async Task The_printed_address_is_the_one_that_answers()
    {
        using var backend = BackendProcess.Start(["--urls", "http://127.0.0.1:0", "--data-dir", _db.DataDir]);
        // Waiting for this line also orders the test: the request is sent only after the server
        // has announced itself.
        string line = await backend.WaitForLineAsync(l => l.StartsWith("Serving on ", StringComparison.Ordinal), TimeSpan.FromSeconds(90));
        string address = line["Serving on ".Length..line.IndexOf(" from ", StringComparison.Ordinal)];
        // The first digit must be 1 to 9, so echoing the requested port 0 back would fail here.
        Assert.Matches(@"^http://127\.0\.0\.1:[1-9][0-9]*$", address);
        using var http = new HttpClient();
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(address + Features.StandInEndpoints.ConnectivityPath)).StatusCode);
        // A stop on request must count as success: the process has to end with code 0 within the
        // time limit.
        backend.Terminate();
        Assert.Equal(0, await backend.WaitForExitAsync(TimeSpan.FromSeconds(90)));
    }

    // The listening addresses the server would read as something else are refused; the ones it reads as written pass.
    [Theory]
    [InlineData("http://127.0.0.1:5080", null)]
    [InlineData("https://0.0.0.0:443", null)]
    [InlineData("http://[::1]:0;http://127.0.0.1:0", null)]
    [InlineData("http://*:5080", null)]
    [InlineData("http://+:5080", null)]
    [InlineData("http://localhost:5080/", null)]
    [InlineData("http://unix:/run/citybus/backend.sock", null)]
    [InlineData("http://127.0.0.1", null)]
    [InlineData("http://127.0.0.1:abc", "has the port \"abc\"")]
    [InlineData("http://127.0.0.1:-1", "has the port \"-1\"")]
    [InlineData("http://127.0.0.1:", "has the port \"\"")]
    [InlineData("http://127.1:5080", "has the host \"127.1\"")]
    [InlineData("http://[::1:5080", "is not of the form")]
    [InlineData("http://[zz]:5080", "has the host \"[zz]\"")]
    [InlineData("127.0.0.1:5080", "is not of the form")]
    [InlineData("http://127.0.0.1:5080;nonsense", "\"nonsense\" is not of the form")]
    [InlineData(" ; ", "no listening address")]
    public void Listening_addresses_are_taken_only_as_written(string urls, string? problem)
    {
        string? found = ListenAddresses.Problem(urls);
        // Only a fragment of the message is compared, so its other wording can change without
        // touching the rows.
        if (problem is null) Assert.Null(found);
        else Assert.Contains(problem, found);
    }
}
