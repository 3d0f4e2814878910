/*
 * Checks what ReminderScheduler writes and runs when it hands a reminder to systemd or at, without
 * touching the real ones. The Scheduler helper points its folders at a temporary root, fixes which
 * schedulers seem present and replaces Run with a recorder. Schedule and Cancel leave work in
 * Pending, so each test awaits it before reading the recorded commands or the folders.
 */
namespace CityBus.Engine.Desktop.Tests;

/// <summary>Reminders handed to the desktop's scheduler: the systemd user timer, <c>at</c>, or none.</summary>
public sealed class ReminderSchedulerTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "citybus-reminders", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Commands in the order they ran, with the arguments joined by spaces and the text given on
    /// standard input.
    /// </summary>
    private readonly List<(string Program, string Args, string? Input)> ran = new();

    private ReminderScheduler Scheduler(bool systemd, bool at, string atAnswer = "job 42 at Mon Jan  4 10:00:00 2027") => new()
    {
        UnitFolder = Path.Combine(root, "units"),
        StateFolder = Path.Combine(root, "state"),
        HasSystemdUser = () => systemd,
        HasAt = () => at,
        Notifier = "/usr/bin/notify-send",
        Run = (program, args, input) =>
        {
            // Run may be called from another thread while work is pending, hence the lock; the
            // tests read the list only after awaiting Pending.
            lock (ran) ran.Add((program, string.Join(' ', args), input));
            return (0, program == "at" ? atAnswer : "");
        },
    };

    // A body that would run code if it reached a shell or systemd unquoted.
    private const string Hostile = "Drive \"now\" $HOME %h; rm -rf ~ 'x'\nnext";

    [Fact]
    public async Task A_systemd_user_timer_is_written_enabled_and_removed_again_with_the_texts_quoted()
    {
        var s = Scheduler(systemd: true, at: true);
        var first = new DateTime(2027, 1, 4, 9, 30, 0, DateTimeKind.Utc);
        var handle = s.Schedule("notification-default", "City Bus", Hostile, first, TimeSpan.FromDays(1));
        await s.Pending;

        Assert.Equal("systemd:citybus-notification-default", handle);
        var service = File.ReadAllText(Path.Combine(root, "units", "citybus-notification-default.service"));
        // Quotes gain a backslash, $ and % are doubled so that systemd expands neither, and the
        // line break becomes a space to keep the command on one line.
        Assert.Contains("ExecStart=\"/usr/bin/notify-send\" --app-name=\"City Bus\" -- \"City Bus\" \"Drive \\\"now\\\" $$HOME %%h; rm -rf ~ 'x' next\"\n", service.ReplaceLineEndings("\n"));
        var timer = File.ReadAllText(Path.Combine(root, "units", "citybus-notification-default.timer"));
        Assert.Contains("OnCalendar=*-*-* 09:30:00 UTC\nPersistent=true", timer.ReplaceLineEndings("\n"));
        Assert.Contains("WantedBy=timers.target", timer);
        // The order matters: systemd must reload to see the new files before it can enable the
        // timer, and the restart makes a running timer take up a changed time.
        Assert.Equal(new[] { "--user daemon-reload", "--user enable citybus-notification-default.timer", "--user restart citybus-notification-default.timer" },
            ran.Select(r => r.Args));

        // Drops the commands from scheduling so that the next comparison sees only those of
        // Cancel.
        ran.Clear();
        s.Cancel(handle!);
        await s.Pending;
        Assert.Equal(new[] { "--user disable --now citybus-notification-default.timer", "--user daemon-reload" }, ran.Select(r => r.Args));
        Assert.Empty(Directory.GetFiles(Path.Combine(root, "units")));
    }

    [Fact]
    public async Task Without_systemd_at_queues_one_job_replaces_it_and_removes_it()
    {
        var s = Scheduler(systemd: false, at: true);
        var first = new DateTime(2027, 1, 4, 9, 30, 0, DateTimeKind.Utc);
        var handle = s.Schedule("notification-default", "City Bus", Hostile, first, TimeSpan.FromDays(1));
        await s.Pending;
        Assert.Equal("at:citybus-notification-default", handle);
        var job = Assert.Single(ran);
        // at -t reads local time, so 09:30 UTC in a zone one hour ahead is expected as
        // 202701041030.00.
        Assert.Equal(("at", "-t " + first.ToLocalTime().ToString("yyyyMMddHHmm.ss", System.Globalization.CultureInfo.InvariantCulture)), (job.Program, job.Args));
        // at passes this text to a shell. Single quotes keep $HOME and %h literal, and each quote
        // inside the body is written as '\'' to close, escape and reopen the string.
        Assert.Equal("'/usr/bin/notify-send' --app-name='City Bus' -- 'City Bus' 'Drive \"now\" $HOME %h; rm -rf ~ '\\''x'\\'' next'\n", job.Input);

        // Handed over again (the next start): the old job goes first.
        s.Schedule("notification-default", "City Bus", "Hello", first.AddDays(1), TimeSpan.FromDays(1));
        // Called without awaiting the second Schedule, so the program order below also shows that
        // queued work runs in turn.
        s.Cancel(handle!);
        await s.Pending;
        Assert.Equal(new[] { "at", "atrm", "at", "atrm" }, ran.Select(r => r.Program));
        // The number is taken from the canned answer "job 42 at ...".
        Assert.Equal("42", ran[1].Args);
        Assert.Empty(Directory.GetFiles(Path.Combine(root, "state")));
    }

    [Fact]
    public async Task Without_a_scheduler_nothing_is_handed_over_and_a_foreign_handle_is_left_alone()
    {
        var s = Scheduler(systemd: false, at: false);
        Assert.Null(s.Schedule("notification-default", "City Bus", "Hello", DateTime.UtcNow.AddDays(1), TimeSpan.FromDays(1)));
        // None of these has the form of a handle that Schedule gives out: a path, a name without
        // the citybus prefix, trailing shell text and no scheduler at all.
        foreach (var handle in new[] { "systemd:../../etc/passwd", "systemd:other-unit", "at:citybus-x; rm", "nothing" }) s.Cancel(handle);
        await s.Pending;
        Assert.Empty(ran);
    }

    public void Dispose()
    {
        // Nothing here creates the root beforehand, so a test that hands nothing over may leave no
        // folder to delete.
        try { Directory.Delete(root, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}
