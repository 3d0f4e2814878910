/*
 * Runs the game as a separate process and checks how it brings up, uses and shuts down the backend
 * it syncs with. Three of the tests give the game a new data folder and poll its Player.log from a
 * callback until the placements line appears. They then judge the exit code and the finished log
 * once the run has returned. The runs differ in what supplies the backend and what ends the game:
 * a time limit, or a signal sent by the callback. The remaining test passes contradictory or
 * malformed options and reads the refusal from the process output instead of the log.
 */
using CityBus.Tests.Backend;

namespace CityBus.EndToEnd.Tests;

public class BackendWindowTests
{
    /// <summary>
    /// Both strings must match the game's log text exactly. The placements line comes after the
    /// project record line, so the polling loops wait for it alone as the sign that the sync is
    /// done.
    /// </summary>
    private const string RecordFetched = "Forgeline: Project record fetched from server for Project ID: 101 - Platform: Google";
    private const string PlacementsFetched = "Forgeline: Project ad placements fetched from server for Project ID: 101 - Platform: Google";

    [Fact]
    public void On_a_fresh_data_folder_the_game_starts_its_own_backend_syncs_with_it_and_stops_it_at_quit()
    {
        AppProcess.RequireDisplay();
        // A new GUID per run keeps logs and backend data of earlier runs from satisfying the
        // checks.
        var data = Path.Combine(Path.GetTempPath(), "citybus-e2e", Guid.NewGuid().ToString("N"), "data");
        var log = Path.Combine(data, "Player.log");
        string seen = "";

        var run = AppProcess.RunWithBackend(TimeSpan.FromSeconds(90), _ =>
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // The condition stores every log it reads, so after success or timeout seen still
            // holds the last text read during the run, for the assertion and its failure message.
            while (clock.Elapsed < TimeSpan.FromSeconds(40) && !(seen = AppProcess.ReadLog(log)).Contains(PlacementsFetched, StringComparison.Ordinal))
                Thread.Sleep(200);
        }, "--data-dir", data, "--window", "960x540", "--quit-after", "12");

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        Assert.True(seen.Contains(PlacementsFetched, StringComparison.Ordinal), $"no placements synced while the game ran:\n{seen}");
        var text = AppProcess.ReadLog(log);
        // IndexOf gives each line's first position, or -1 when it is absent. Positions 10, 80,
        // 200, 260, 900 equal their sorted copy and pass; 10, 200, 80, 260, 900 do not, and a -1
        // fails the first condition.
        var order = new[] { "Built-in backend running at http://127.0.0.1:", "Forgeline: Internet connection is available. Initializing the framework !", RecordFetched, PlacementsFetched, "Built-in backend stopped" }
            .Select(line => text.IndexOf(line, StringComparison.Ordinal)).ToArray();
        Assert.True(order.All(i => i >= 0) && order.SequenceEqual(order.Order()), $"lines missing or out of order ({string.Join(", ", order)}):\n{text}");
        Assert.True(Directory.EnumerateFiles(Path.Combine(data, "backend")).Any(), "the backend keeps its data in the game's data folder");
        Assert.DoesNotContain("[error]", text);
    }

    /// <summary>
    /// The signal name is used twice: TERM becomes the kill option -TERM and the expected log text
    /// SIGTERM.
    /// </summary>
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_stop_signal_quits_the_game_and_its_built_in_backend_in_order(string signal)
    {
        AppProcess.RequireDisplay();
        var data = Path.Combine(Path.GetTempPath(), "citybus-e2e", Guid.NewGuid().ToString("N"), "data");
        var log = Path.Combine(data, "Player.log");
        var clock = System.Diagnostics.Stopwatch.StartNew();

        // Without a time limit of its own: only the signal ends this run.
        var run = AppProcess.RunWithBackend(TimeSpan.FromSeconds(60), p =>
        {
            while (clock.Elapsed < TimeSpan.FromSeconds(40) && !AppProcess.ReadLog(log).Contains(PlacementsFetched, StringComparison.Ordinal))
                Thread.Sleep(200);
            // The clock first limits the wait for the sync. Restarted before the signal goes out,
            // it then measures the whole shutdown until the run returns.
            clock.Restart();
            AppProcess.Tool("kill", "-" + signal, p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }, "--data-dir", data, "--window", "960x540");

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"took {clock.Elapsed} to quit");
        var text = AppProcess.ReadLog(log);
        int received = text.IndexOf($"SIG{signal} received: quitting", StringComparison.Ordinal);
        // A missing signal line gives -1, which exceeds no index, so this fails before -1 could be
        // used as a start position below.
        Assert.True(received > text.IndexOf(PlacementsFetched, StringComparison.Ordinal), text);
        Assert.True(text.IndexOf("Built-in backend stopped", received, StringComparison.Ordinal) > received, text);
    }

    [Fact]
    public void With_a_backend_url_the_game_syncs_with_that_server_and_starts_none_of_its_own()
    {
        AppProcess.RequireDisplay();
        using var server = new FakeBackend();
        server.Answer("/connectivity", 204, "");
        server.Answer("/fgl/fetchproject.php", """{"ShowAds":true,"EnableLog":true}""");
        server.Answer("/fgl/fetchadplacements.php", """{"Data":[{"Placement":"LevelFailed","PlacementType":"Both","Use":1}]}""");
        var data = Path.Combine(Path.GetTempPath(), "citybus-e2e", Guid.NewGuid().ToString("N"), "data");
        var log = Path.Combine(data, "Player.log");

        var run = AppProcess.Run(TimeSpan.FromSeconds(90), _ =>
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(30) && !AppProcess.ReadLog(log).Contains(PlacementsFetched, StringComparison.Ordinal))
                Thread.Sleep(200);
        }, "--data-dir", data, "--window", "960x540", "--quit-after", "5", "--backend-url", server.BaseUrl + "/");

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        var text = AppProcess.ReadLog(log);
        Assert.Contains(RecordFetched, text);
        Assert.Contains(PlacementsFetched, text);
        // Ignoring case matters: the game's own lines begin with a capital, "Built-in backend".
        Assert.DoesNotContain("built-in backend", text, StringComparison.OrdinalIgnoreCase);
        Assert.False(Directory.Exists(Path.Combine(data, "backend")));
        // The start-up exchanges; mediation's own (privacy region, mediation ids) follow them.
        string[] sync = ["/connectivity", "/fgl/fetchproject.php", "/fgl/fetchadplacements.php"];
        var sent = server.Received.Where(r => sync.Contains(r.Path)).ToList();
        // Compares the whole sequence, so a repeated request fails as well as a missing or
        // misplaced one. It also establishes that sent[1] is the project request.
        Assert.Equal(sync, sent.Select(r => r.Path));
        Assert.Equal(new[] { "ProjectId", "Signature", "Version", "Platform" }, sent[1].FieldNames);
    }

    [Theory]
    [InlineData("--offline --backend-url http://127.0.0.1:9", "--offline cannot be combined with --backend-url or --connectivity-url")]
    [InlineData("--backend-url file:///etc", "--backend-url expects an http or https address, not 'file:///etc'")]
    [InlineData("--connectivity-url localhost", "--connectivity-url expects an http or https address, not 'localhost'")]
    public void Backend_options_that_make_no_sense_are_refused_before_anything_starts(string args, string message)
    {
        // Splitting on spaces turns the first case into three arguments, so no value in these
        // cases may contain a space.
        var run = AppProcess.RunWithBackend(TimeSpan.FromSeconds(60), null, args.Split(' '));
        Assert.NotEqual(0, run.ExitCode);
        Assert.Contains(message, run.Stderr + run.Stdout);
    }
}
