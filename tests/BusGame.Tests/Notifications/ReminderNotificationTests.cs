/*
 * Checks the daily reminder from the start of the app to its delivery on the desktop. A test
 * stores a permission answer with Given or leaves it open, calls StartApp, moves the clock with
 * Later and then reads the schedule, the desktop's list and the log. NewRun stands for closing and
 * reopening the game: it must come before the next StartApp, and the clock is moved between the
 * two to model time spent closed. The tests rely on the schedule and the stored answers living
 * through that restart.
 */
using CityBus.Engine;
using CityBus.Platform;

namespace CityBus.Tests;

/// <summary>The repeating reminder: permission on the first start, one schedule kept in the data folder, delivery while the game runs.</summary>
public sealed class ReminderNotificationTests : GameTest
{
    private const double Day = 24 * 3600;

    public ReminderNotificationTests()
    {
        SharedUtils.EnableLogs = true;
    }

    /// <summary>What reached the desktop, over every run of the test.</summary>
    private List<(string Title, string Body)> Delivered => Platform.Notifications;

    /// <summary>A new run over the same data folder and desktop, with logs on.</summary>
    private void NewRun()
    {
        // The switch is set again after Restart, so the messages a test reads from the new run are
        // logged whatever state the restart leaves it in.
        Restart();
        SharedUtils.EnableLogs = true;
    }

    /// <summary>
    /// Evaluated anew at each use, so it also sees lines logged after an earlier look.
    /// </summary>
    private IEnumerable<string> Messages => Logs.Select(l => l.Message);

    private int Count(string message) => Messages.Count(m => m == message);

    /// <summary>A start of the app: the manager created, its first frame and the kit's answers.</summary>
    private FGL_NotificationManager StartApp(Action<FGL_NotificationManager>? configure = null)
    {
        // The changes in configure are made before the first frame, because that is when the
        // manager reads its settings and schedules. Set after Step, an empty message list or a
        // zero interval would come too late for the tests that need them.
        var manager = GameBoot.StartNotifications();
        configure?.Invoke(manager);
        Host.Step(3);
        return manager;
    }

    /// <summary>
    /// Writes the stored answer as its enum number before the app starts, which is how a test skips
    /// the pre-permission dialogue.
    /// </summary>
    private void Given(NotificationPermissionStatus status) => Preferences.SetInt(LocalNotifications.PermissionKey, (int)status);

    /// <summary>
    /// Moves the clock in a single jump with no frames on the way, then runs two frames to let a
    /// due reminder be noticed. A jump of several days therefore looks like a long pause, not like
    /// days of play.
    /// </summary>
    private void Later(double seconds)
    {
        Host.Clock.Advance(seconds);
        Host.Step(2);
    }

    private ScheduledNotification OnlyReminder()
    {
        // Fails on no reminder as well as on two, so each call also checks that a new schedule
        // replaced the one before.
        var s = Assert.Single(LocalNotifications.Scheduled);
        Assert.Equal(FGL_NotificationManager.NotificationIdentifier, s.Identifier);
        return s;
    }

    /// <summary>
    /// The last number counts successful requests, not reminders kept. Allowing gives 2, one
    /// request at the start and one after the answer, while denying gives 1; in both cases a single
    /// reminder is left.
    /// </summary>
    public static TheoryData<NotificationPermissionStatus, string?, NotificationPermissionStatus, int> Permissions() => new()
    {
        // earlier answer, button pressed in the pre-permission dialogue (null: none shown), status after, reminders scheduled
        { NotificationPermissionStatus.NotDetermined, LocalNotifications.AllowLabel, NotificationPermissionStatus.Authorized, 2 },
        { NotificationPermissionStatus.NotDetermined, LocalNotifications.DenyLabel, NotificationPermissionStatus.Denied, 1 },
        { NotificationPermissionStatus.Denied, null, NotificationPermissionStatus.Denied, 1 },
        { NotificationPermissionStatus.Authorized, null, NotificationPermissionStatus.Authorized, 1 },
    };

    [Theory]
    [MemberData(nameof(Permissions))]
    public void Every_start_leaves_one_daily_repeating_reminder_whatever_the_permission(
        NotificationPermissionStatus before, string? press, NotificationPermissionStatus after, int schedulings)
    {
        // NotDetermined is left unwritten, so that row runs on preferences that hold no answer, as
        // on a first start.
        if (before != NotificationPermissionStatus.NotDetermined) Given(before);
        var manager = StartApp();

        if (press is null) Assert.Null(NativeServices.ShowingDialog);
        else
        {
            Assert.Equal(LocalNotifications.PrePermissionTitle, NativeServices.ShowingDialog?.Title);
            Assert.True(NativeServices.PressButton(press));
            Host.Step(2);
            Assert.Equal(new[] { "Forgeline: Request for access finished.", "Forgeline: Notification access status: " + after },
                Messages.Where(m => m.Contains("access", StringComparison.Ordinal)));
        }
        Assert.Equal((int)after, Preferences.GetInt(LocalNotifications.PermissionKey));
        Assert.Equal(schedulings, Count("Forgeline: Request to schedule notification finished successfully."));

        var reminder = OnlyReminder();
        Assert.Equal((Host.Runtime.Options.ProductName, true, Day), (reminder.Title, reminder.Repeats, reminder.IntervalSeconds));
        Assert.Equal(Host.Runtime.Options.ProductName, manager.Title);
        Assert.Contains(reminder.Body, manager.Messages);
        // The frames run since scheduling have moved the clock a little, so the due time is
        // compared with one second of tolerance.
        Assert.Equal(Host.Clock.UtcNow.AddSeconds(Day).Ticks, reminder.NextFireUtc.Ticks, TimeSpan.FromSeconds(1).Ticks);
    }

    [Fact]
    public void A_reminder_fires_a_day_after_the_start_then_once_a_day_and_once_after_days_away()
    {
        Given(NotificationPermissionStatus.Authorized);
        StartApp();
        var body = OnlyReminder().Body;

        // Stops at 86,395 s. The few frames run so far take less than the remaining 5 s, and the
        // next call crosses the due time.
        Later(Day - 5);
        Assert.Empty(Delivered);
        Later(5);
        Assert.Equal(new[] { (Host.Runtime.Options.ProductName, body) }, Delivered);
        Host.Run(3);
        Assert.Single(Delivered);
        Later(Day);
        Assert.Equal(2, Delivered.Count);
        // Three periods go by without a frame: one reminder, and the next is still a day after the last due one.
        Later(3 * Day);
        Assert.Equal(3, Delivered.Count);
        Assert.Equal(DateTimeKind.Utc, OnlyReminder().NextFireUtc.Kind);
        // The next due time must lie within the coming day: not in the past, which would deliver
        // the missed periods one by one, and not more than one period ahead.
        Assert.True(OnlyReminder().NextFireUtc > Host.Clock.UtcNow);
        Assert.True(OnlyReminder().NextFireUtc <= Host.Clock.UtcNow.AddSeconds(Day));
    }

    [Fact]
    public void Starting_again_before_the_reminder_fires_cancels_it_and_schedules_a_fresh_one()
    {
        Given(NotificationPermissionStatus.Authorized);
        StartApp();
        var bodies = new HashSet<string> { OnlyReminder().Body };
        for (int run = 1; run <= 6; run++)
        {
            NewRun();
            // Each run starts later in the day than the last, always before a reminder is due.
            Host.Clock.Advance(run * 3 * 3600);
            StartApp();
            var reminder = OnlyReminder();
            Assert.Equal(Host.Clock.UtcNow.AddSeconds(Day).Ticks, reminder.NextFireUtc.Ticks, TimeSpan.FromSeconds(1).Ticks);
            bodies.Add(reminder.Body);
            // Ends a minute short of the 24 hours, so nearly a whole day is played in each run
            // without a delivery.
            Later(Day - 60);
        }
        Assert.Empty(Delivered);
        // Seven starts have each added their body to the set, and at least two of them must
        // differ.
        Assert.True(bodies.Count > 1, "every start picked the same body");
    }

    [Fact]
    public void A_reminder_due_while_the_game_was_closed_is_delivered_once_at_the_next_start()
    {
        Given(NotificationPermissionStatus.Authorized);
        StartApp();
        var body = OnlyReminder().Body;
        NewRun();
        // Closed for a day and an hour: the start shows the reminder that fell due, then schedules the next one.
        Host.Clock.Advance(Day + 3600);
        StartApp();
        Assert.Equal(new[] { (Host.Runtime.Options.ProductName, body) }, Delivered);
        // Tells a fresh schedule from a continued one. The old reminder fell due at hour 24 and
        // the start is at hour 25, so continuing it would give hour 48, 23 hours ahead; the bound
        // asks for more than 23 hours 59 minutes.
        Assert.True(OnlyReminder().NextFireUtc > Host.Clock.UtcNow.AddSeconds(Day - 60));
        Host.Run(3);
        NewRun();
        Host.Clock.Advance(60);
        StartApp();
        Assert.Single(Delivered);
    }

    [Fact]
    public void Where_the_desktop_has_a_scheduler_it_takes_the_reminder_and_turning_reminders_off_removes_it()
    {
        const string id = FGL_NotificationManager.NotificationIdentifier;
        // Must be set before StartApp, since the reminder is handed over while it is being
        // scheduled.
        Platform.ReminderSchedulerName = "systemd";
        Given(NotificationPermissionStatus.Authorized);
        StartApp();
        var reminder = OnlyReminder();
        Assert.Equal("systemd:" + id, reminder.HandedTo);
        var handed = Platform.HandedReminders[id];
        Assert.Equal((reminder.Title, reminder.Body, reminder.NextFireUtc, TimeSpan.FromDays(1)), handed);
        // The desktop shows it when due, so the game does not show it a second time, running or at the next start.
        Later(Day + 5);
        NewRun();
        Host.Clock.Advance(2 * Day);
        StartApp();
        Assert.Empty(Delivered);
        // Still one entry after a second start: the same identifier replaces the desktop's entry
        // instead of adding to it.
        Assert.Single(Platform.HandedReminders);

        FGL_NotificationManager.SetReminders(false);
        Assert.Empty(Platform.HandedReminders);
        Assert.Contains("systemd:" + id, Platform.CancelledReminders);
        Assert.Empty(LocalNotifications.Scheduled);
        // Kept off: later starts hand nothing over and show nothing.
        NewRun();
        StartApp();
        Later(Day + 5);
        Assert.Empty(Platform.HandedReminders);
        Assert.Empty(Delivered);
        Assert.False(FGL_NotificationManager.RemindersOn);

        // No new start is needed here. Turning reminders on schedules again by itself, and two
        // frames later the desktop holds the entry.
        FGL_NotificationManager.SetReminders(true);
        Host.Step(2);
        Assert.Single(Platform.HandedReminders);
        Assert.Equal("systemd:" + id, OnlyReminder().HandedTo);
    }

    [Fact]
    public void A_schedule_outlives_the_run_and_fires_in_the_next_one()
    {
        LocalNotifications.Schedule(new LocalNotification("later", "City Bus", "Come back", new TimeIntervalTrigger(3600, Repeats: false)));
        Host.Step();
        NewRun();
        // No manager is started in this run, so the watcher that delivers due notifications has to
        // be brought up by hand.
        LocalNotifications.EnsureWatcher();

        Later(3 * 3600);
        Assert.Equal(new[] { ("City Bus", "Come back") }, Delivered);
        // Not repeating: gone once delivered.
        Assert.Empty(LocalNotifications.Scheduled);
    }

    [Fact]
    public void With_no_messages_nothing_is_scheduled_and_a_warning_says_why()
    {
        Given(NotificationPermissionStatus.Authorized);
        StartApp();
        OnlyReminder();
        NewRun();

        StartApp(m => m.Messages = Array.Empty<string>());

        // The run before left a reminder, so an empty schedule shows that the start removes the
        // old one even when it has nothing to put in its place.
        Assert.Empty(LocalNotifications.Scheduled);
        Assert.Contains(Warnings, w => w.Contains("Messages is empty", StringComparison.Ordinal));
        Assert.DoesNotContain(Messages, m => m.Contains("Request to schedule", StringComparison.Ordinal));
    }

    [Fact]
    public void A_reminder_that_cannot_be_scheduled_is_logged_and_nothing_is_stored()
    {
        Given(NotificationPermissionStatus.Authorized);
        StartApp(m => m.TimeValue = 0);
        Assert.Empty(LocalNotifications.Scheduled);
        Assert.Contains("Forgeline: Request to schedule notification failed with error. Error: the interval 0 s is not a positive time", Messages);
    }

    [Fact]
    public void A_reminder_the_desktop_cannot_show_is_logged_instead()
    {
        Platform.HasNotificationService = false;
        LocalNotifications.Schedule(new LocalNotification("r", "City Bus", "The bus is waiting", new TimeIntervalTrigger(60, Repeats: true)));
        Later(61);

        var line = Assert.Single(Messages, m => m.Contains("could not be shown", StringComparison.Ordinal));
        Assert.Contains("the platform has no notification service", line, StringComparison.Ordinal);
        Assert.EndsWith("City Bus: The bus is waiting", line, StringComparison.Ordinal);
    }
}
