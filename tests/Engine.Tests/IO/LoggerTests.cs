/*
 * Checks where Logger sends its entries: the in-memory capture, the Logged event and the log file.
 * Some tests log through the static Log of a host's runtime, others build a Logger directly on a
 * path in the temporary folder. File checks go through ReadShared, which can read while the logger
 * still has the file open, and WithoutTime, which checks and strips the time before the text is
 * compared. The remaining tests cover keeping the previous log, concurrent writers, unusable files
 * and the cost of formatting.
 */
using CityBus.Engine.Tests.Core;

namespace CityBus.Engine.Tests.IO;

public sealed class LoggerTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void Entries_go_to_the_capture_the_event_and_player_log_in_order()
    {
        var file = Path.Combine(dir.Path, "Player.log");
        using var host = new HeadlessHost(new RuntimeOptions { DataPath = dir.Path, LogFilePath = file });
        var logger = host.Runtime.Logger;
        var captured = logger.StartCapture();
        var raised = new List<LogEntry>();
        logger.Logged += raised.Add;

        Log.Info("Forgeline: started");
        Log.Warning("low fuel");
        Log.Error("no levels");

        var expected = new[]
        {
            new LogEntry(LogLevel.Info, "Forgeline: started"),
            new LogEntry(LogLevel.Warning, "low fuel"),
            new LogEntry(LogLevel.Error, "no levels"),
        };
        // The list returned by StartCapture fills as entries arrive, and LogEntry compares by
        // value, so the same expected array serves all three checks.
        Assert.Equal(expected, captured);
        Assert.Equal(expected, raised);
        Assert.Equal(expected, logger.Captured);
        // Readable while the game still has it open.
        Assert.Equal(new[] { "Forgeline: started", "[warning] low fuel", "[error] no levels" }, ReadShared(file).Select(WithoutTime));
    }

    /// <summary>
    /// Group 1 is the UTC time with milliseconds and a closing Z, group 2 the rest of the line,
    /// including any level prefix.
    /// </summary>
    private static readonly System.Text.RegularExpressions.Regex TimedLine = new(@"^(\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z) (.*)$");

    private static string WithoutTime(string line)
    {
        var m = TimedLine.Match(line);
        Assert.True(m.Success, $"no time at the start of \"{line}\"");
        return m.Groups[2].Value;
    }

    [Fact]
    public void Each_run_keeps_the_log_before_it_as_player_prev_and_every_line_has_the_real_utc_time()
    {
        var file = Path.Combine(dir.Path, "Player.log");
        var previous = Path.Combine(dir.Path, "Player-prev.log");
        // One call stands for one run of the game: it opens the log, writes two lines and reads
        // them back before the logger is disposed on return.
        string[] Run(string text)
        {
            using var logger = new Logger(file, echoToConsole: false);
            logger.Info(text);
            logger.Warning(text + " again");
            return ReadShared(file);
        }

        Run("first run");
        // The first run finds no earlier log, so there is nothing to keep.
        Assert.False(File.Exists(previous));
        var before = TimeProvider.System.GetUtcNow();
        var second = Run("second run");
        Assert.Equal(new[] { "first run", "[warning] first run again" }, ReadShared(previous).Select(WithoutTime));
        Assert.Equal(new[] { "second run", "[warning] second run again" }, second.Select(WithoutTime));
        var written = DateTimeOffset.Parse(TimedLine.Match(second[0]).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        // The logged time has only three decimals, so it can fall slightly before the more precise
        // "before"; a second of slack on both sides absorbs that.
        Assert.InRange(written, before.AddSeconds(-1), TimeProvider.System.GetUtcNow().AddSeconds(1));

        // Only one run back is kept.
        Run("third run");
        // The third run moves the second run's log over the first run's, so "first run" is now
        // gone.
        Assert.Equal(new[] { "second run", "[warning] second run again" }, ReadShared(previous).Select(WithoutTime));
        Assert.Equal(new[] { "Player.log", "Player-prev.log" }.Order(), Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// Makes formatting visible: each ToString call raises Calls and returns the new count as its
    /// text.
    /// </summary>
    private sealed class CountsFormatting
    {
        public int Calls;
        public override string ToString() => (++Calls).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void Trace_lines_are_neither_formatted_nor_written_until_tracing_is_on()
    {
        using var host = new HeadlessHost(new RuntimeOptions { DataPath = dir.Path });
        var captured = host.Runtime.Logger.StartCapture();
        var value = new CountsFormatting();

        Log.Trace($"Distance to other: {value}");
        Log.Trace(" ------ B");
        // Passing an ordinary interpolated string would have called ToString before Trace was even
        // entered. A count of 0 shows that the check for tracing comes before the formatting.
        Assert.Equal(0, value.Calls);
        Assert.Empty(captured);

        host.Runtime.Logger.TraceEnabled = true;
        Log.Trace($"Distance to other: {value} {1.5f}");
        Log.Trace(" ------ B");
        // The "1" in the text is the value's own call count: it was formatted exactly once, and
        // the earlier untraced line is not delivered late.
        Assert.Equal(new[] { new LogEntry(LogLevel.Trace, "Distance to other: 1 1.5"), new LogEntry(LogLevel.Trace, " ------ B") }, captured);
    }

    [Fact]
    public void Logging_from_many_threads_loses_nothing()
    {
        var file = Path.Combine(dir.Path, "Player.log");
        using var logger = new Logger(file, echoToConsole: false);
        var captured = logger.StartCapture();
        // Eight workers write 250 messages each, all with different text. A lost or merged line
        // would bring the file below 2000 distinct lines, and a doubled entry would push the
        // capture above 2000.
        Parallel.For(0, 8, t => { for (int i = 0; i < 250; i++) logger.Info($"t{t} #{i}"); });
        Assert.Equal(2000, captured.Count);
        Assert.Equal(2000, ReadShared(file).Distinct().Count());
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_or_is_closed_does_not_stop_logging()
    {
        var blocked = Path.Combine(dir.Path, "Player.log");
        // A folder under the log's name makes opening it as a file fail. The constructor must not
        // throw, and the capture must still work.
        Directory.CreateDirectory(blocked);
        using var logger = new Logger(blocked, echoToConsole: false);
        var captured = logger.StartCapture();
        logger.Warning("still here");
        Assert.Single(captured);

        var file = Path.Combine(dir.Path, "other.log");
        var closed = new Logger(file, echoToConsole: false);
        closed.Dispose();
        closed.Error("after close");
        // The file exists because the constructor opened it; staying empty shows that the late
        // entry was dropped without an exception.
        Assert.Empty(ReadShared(file));
    }

    [Fact]
    public void An_interpolated_line_is_written_as_the_string_would_read_and_allocates_nothing_once_warm()
    {
        var file = Path.Combine(dir.Path, "Player.log");
        using var logger = new Logger(file, echoToConsole: false);
        var at = new System.Numerics.Vector2(12.345f, -3.5f);
        string? none = null;
        // Makes each warning over 700 characters, so the allocation check covers long lines as
        // well as short ones.
        var longer = new string('x', 700);
        // Alignment and a value with no name of its own are written right, but make a string or a box.
        logger.Info($"#{7,4}|{7,-3}| {(LogLevel)7}");
        void Write(int i)
        {
            logger.Info($"bus at {at.X:F1}, {at.Y:F0} ({LogLevel.Warning}) #{i:D3} {none}{1.5} {true} {2L} {0.25:P0} {DayOfWeek.Friday}");
            logger.Warning($"{longer}{i}");
        }
        // The warm-up call comes before the baseline, so one-time costs of the first use are not
        // counted.
        Write(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 2; i <= 50; i++) Write(i);
        // Taken before the file is read back, since reading allocates. The counter covers this
        // thread only, which is the one that does the logging here.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        var lines = ReadShared(file).Select(WithoutTime).ToArray();
        // One alignment line plus two lines for each of 50 Write calls, the warm-up included: 1 +
        // 50 × 2 = 101.
        Assert.Equal(101, lines.Length);
        // Width 4 pads 7 on the left and width -3 pads it on the right; a LogLevel without a name
        // prints as its number.
        Assert.Equal("#   7|7  | 7", lines[0]);
        // The null string leaves nothing between the space after #001 and 1.5.
        Assert.Equal($"bus at {at.X:F1}, {at.Y:F0} (Warning) #001 {1.5} True 2 {0.25:P0} Friday", lines[1]);
        Assert.Equal($"[warning] {longer}50", lines[^1]);
        Assert.Equal(0, bytes);
    }

    private static string[] ReadShared(string path)
    {
        // FileShare.ReadWrite accepts the logger's open write handle; a stricter mode could make
        // this open fail while the log is in use.
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var r = new StreamReader(s);
        return r.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
