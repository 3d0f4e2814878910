namespace CityBus.EndToEnd.Tests;

/// <summary>The game's command line as a player types it: the real executable, its exit code and what it prints.</summary>
public sealed class CommandLineTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private static string FirstLine(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.TrimEnd('\r') ?? "";

    [Theory]
    [InlineData("--quit-after x", "--quit-after expects a positive number of seconds, not 'x' (see --help)")]
    [InlineData("--quit-after 0", "--quit-after expects a positive number of seconds, not '0' (see --help)")]
    [InlineData("--quit-after -3", "--quit-after expects a positive number of seconds, not '-3' (see --help)")]
    [InlineData("--quality x", "--quality expects 0 (low), 1 (medium) or 2 (high), not 'x' (see --help)")]
    [InlineData("--quality 3", "--quality expects 0 (low), 1 (medium) or 2 (high), not '3' (see --help)")]
    [InlineData("--frame-stats y", "--frame-stats expects a whole number of frames, at least 10, not 'y' (see --help)")]
    [InlineData("--frame-stats 5", "--frame-stats expects a whole number of frames, at least 10, not '5' (see --help)")]
    [InlineData("--seed abc", "--seed expects a whole number, not 'abc' (see --help)")]
    [InlineData("--seed 99999999999", "--seed expects a whole number, not '99999999999' (see --help)")]
    [InlineData("--window 12", "--window expects WIDTHxHEIGHT from 320x240 to 16384x16384 (e.g. 1280x720), not '12' (see --help)")]
    [InlineData("--window 100x100", "--window expects WIDTHxHEIGHT from 320x240 to 16384x16384 (e.g. 1280x720), not '100x100' (see --help)")]
    [InlineData("--data-dir", "Required argument missing for option: '--data-dir' (see --help)")]
    [InlineData("--bogus 1", "Unrecognized command or argument '--bogus' (see --help)")]
    [InlineData("--offline --backend-url http://127.0.0.1:9", "--offline cannot be combined with --backend-url or --connectivity-url (see --help)")]
    public void A_wrong_command_line_is_one_line_on_standard_error_and_exit_code_2(string args, string firstLine)
    {
        var run = AppProcess.RunWithBackend(Patience, null, args.Split(' '));
        Assert.Equal((2, firstLine), (run.ExitCode, FirstLine(run.Stderr)));
        Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("", run.Stdout);
    }

    [Fact]
    public void The_help_names_what_each_option_takes()
    {
        var run = AppProcess.RunWithBackend(Patience, null, "--help");
        Assert.Equal(0, run.ExitCode);
        foreach (var usage in new[] { "--data-dir <DIR>", "--window <WxH>", "--backend-url <URL>", "--seed <N>", "--quit-after <SECONDS>", "--screenshot <PATH>" })
            Assert.Contains(usage, run.Stdout);
        Assert.DoesNotContain("<data-dir>", run.Stdout);
        Assert.DoesNotContain("<seed>", run.Stdout);
    }

    [Fact]
    public void A_failure_after_start_is_told_in_one_line_without_a_stack_trace()
    {
        var file = Path.Combine(Path.GetTempPath(), "citybus-cli-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(file, "not a folder");
        try
        {
            var run = AppProcess.RunWithBackend(Patience, null, "--headless", "--offline", "--quit-after", "1", "--data-dir", file);
            Assert.NotEqual(0, run.ExitCode);
            Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.DoesNotContain("   at ", run.Stderr);
            Assert.Equal("not a folder", File.ReadAllText(file));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Theory]
    [InlineData("http://player:s3cret@127.0.0.1:9", "Backend: http://127.0.0.1:9")]
    [InlineData("http://s3cret@127.0.0.1:9/api/", "Backend: http://127.0.0.1:9/api")]
    [InlineData("ftp://player:s3cret@127.0.0.1:9", null)]
    public void A_backend_address_with_a_password_is_never_written_out_with_it(string url, string? logLine)
    {
        var data = Path.Combine(Path.GetTempPath(), "citybus-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            var run = AppProcess.RunWithBackend(Patience, null, "--headless", "--quit-after", "2", "--data-dir", data, "--backend-url", url);
            var log = File.Exists(Path.Combine(data, "Player.log")) ? File.ReadAllText(Path.Combine(data, "Player.log")) : "";
            foreach (var text in new[] { run.Stdout, run.Stderr, log }) Assert.DoesNotContain("s3cret", text);
            if (logLine is null) Assert.Equal((2, "--backend-url expects an http or https address, not 'ftp://127.0.0.1:9' (see --help)"), (run.ExitCode, FirstLine(run.Stderr)));
            else Assert.Contains(logLine, log);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
