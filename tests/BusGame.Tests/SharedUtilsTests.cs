/*
 * Checks the shared helpers that spot error answers, write log lines and locate the project
 * metadata. The error checks are plain tables of answers and expected results. The logging tests
 * set the EnableLogs switch first, call WriteAllSix and then look at the lines the test base
 * collected in Logs.
 */
using CityBus.Engine;

namespace CityBus.Tests;

public sealed class SharedUtilsTests : GameTest
{
    /// <summary>
    /// The flag affects only "failed": "Request FAILED" is an error with false and not with true,
    /// while the other words count even with true. An empty answer is no error.
    /// </summary>
    [Theory]
    [InlineData("Request FAILED", true, false)]
    [InlineData("Request FAILED", false, true)]
    [InlineData("Sorry, no project", true, true)]
    [InlineData("INVALID signature", true, true)]
    [InlineData("Signature MisMatch", true, true)]
    [InlineData("{\"Data\":[{\"ProjectID\":\"101\"}]}", false, false)]
    [InlineData("", false, false)]
    public void HasError_FGL_finds_the_error_words_in_any_case(string answer, bool ignore, bool expected)
        => Assert.Equal(expected, SharedUtils.HasError_FGL(answer, ignore));

    /// <summary>
    /// This variant has no flag, so "failed" counts as an error here.
    /// </summary>
    [Theory]
    [InlineData("Data MISMATCH", true)]
    [InlineData("fetch Failed", true)]
    [InlineData("sOrRy", true)]
    [InlineData("Invalid", true)]
    [InlineData("{\"Data\":[]}", false)]
    public void HasError_VT_finds_the_error_words_in_any_case(string answer, bool expected)
        => Assert.Equal(expected, SharedUtils.HasError_VT(answer));

    private static void WriteAllSix()
    {
        // The order matters, because the test with logs on compares the six lines in sequence.
        SharedUtils.ShowMessage_FGL("m");
        SharedUtils.ShowWarning_FGL("w");
        SharedUtils.ShowError_FGL("e");
        SharedUtils.ShowMessage_VT("m");
        SharedUtils.ShowWarning_VT("w");
        SharedUtils.ShowError_VT("e");
    }

    [Fact]
    public void With_logs_off_nothing_reaches_the_log_even_from_the_game_manager_and_progress_file()
    {
        SharedUtils.EnableLogs = false;
        WriteAllSix();
        StartGame(); // creates and then loads the progress file, both of which log through the switch
        // The restart makes the second StartGame load the file that the first one created, so both
        // paths run with logs off.
        Restart();
        StartGame();
        Assert.Empty(Logs);
    }

    [Fact]
    public void With_logs_on_each_line_carries_its_prefix_at_the_ordinary_level()
    {
        SharedUtils.EnableLogs = true;
        WriteAllSix();
        Assert.Equal(
            new[] { "Forgeline: m", "Forgeline: w", "Forgeline: e", "Marsolo: m", "Marsolo: w", "Marsolo: e" },
            Logs.Select(l => l.Message));
        // Warnings and errors are also written at Info level; only the text passes through
        // unchanged.
        Assert.All(Logs, l => Assert.Equal(LogLevel.Info, l.Level));
    }

    [Fact]
    public void Logging_without_a_host_does_not_fail()
    {
        SharedUtils.EnableLogs = true;
        var t = new Thread(WriteAllSix); // no runtime is current on a fresh thread
        // An exception on this thread would go unhandled and bring down the test process, so
        // reaching the check after Join already shows that logging did not throw.
        t.Start();
        t.Join();
        Assert.Empty(Logs);
    }

    [Fact]
    public void Outside_the_development_project_there_is_no_meta()
    {
        // Path.Combine supplies the platform's separator, so the comparison holds on each system.
        Assert.EndsWith(Path.Combine("ProjectSettings", "ProjectMeta.asset"), SharedUtils.GetSavePath(), StringComparison.Ordinal);
        Assert.Null(SharedUtils.GetMeta);
    }
}
