using System.Globalization;
using System.Runtime.CompilerServices;
using CityBus.Engine;

namespace CityBus.Platform;

public enum NotificationPermissionStatus { NotDetermined = 0, Denied = 1, Authorized = 2, Provisional = 3 }

[Flags]
public enum NotificationPermissionOptions
{
    None = 0,
    Badge = 1,
    Sound = 2,
    Alert = 4,
    ProvidesAppNotificationSettings = 32,
}

public sealed record NotificationSettings(NotificationPermissionStatus PermissionStatus);

/// <summary>Fires <see cref="IntervalSeconds"/> after scheduling and, when it repeats, every interval after that.</summary>
public sealed record TimeIntervalTrigger(double IntervalSeconds, bool Repeats);

public sealed record LocalNotification(string Identifier, string Title, string Body, TimeIntervalTrigger Trigger);

/// <summary>A notification kept in the schedule file, with the moment it is next due.</summary>
public sealed class ScheduledNotification
{
    public string Identifier { get; set; } = "";
    public string Title { get; set; } = "";
    public string Body { get; set; } = "";
    public double IntervalSeconds { get; set; }
    public bool Repeats { get; set; }
    public DateTime NextFireUtc { get; set; }
    /// <summary>The desktop scheduler's handle when the desktop delivers it (also while the game is closed); null when the game does.</summary>
    public string? HandedTo { get; set; }
}

/// <summary>
/// The kit's local notifications: permission, scheduling and cancelling. The schedule lives in the data folder
/// so it outlives the run; while the game runs, a due notification goes to the host's platform, and one that
/// cannot be delivered is logged. Results of the asynchronous calls arrive on the main thread, a frame later.
/// </summary>
public static class LocalNotifications
{
    public const string ScheduleFile = "Notifications.json";

    /// <summary>Preferences key of the permission status the player gave.</summary>
    public const string PermissionKey = "NotificationPermissionStatus";

    public const string PrePermissionTitle = "Don't miss your next shift";
    public const string PrePermissionMessage = "Passengers are waiting at the stops. Allow City Bus to send you a reminder when it's time to drive again?";
    public const string AllowLabel = "Allow";
    public const string DenyLabel = "Not now";

    internal static string SchedulePath => Path.Combine(Runtime.Current.DataPath, ScheduleFile);

    /// <summary>Cancels every scheduled notification, those handed to the desktop's scheduler with them.</summary>
    public static void CancelAllScheduledNotifications()
    {
        if (Runtime.CurrentOrNull is not { } rt) return;
        foreach (var n in Read())
            if (n.HandedTo is { } handle) rt.Platform.CancelReminder(handle);
        Log.Info("Native services: all scheduled notifications cancelled");
        Write(new List<ScheduledNotification>());
    }

    /// <summary>
    /// Delivers, once, what fell due while the game was closed (the desktop's scheduler has shown those it was
    /// given), and moves each repeating notification on to its next time. Call before the schedule is replaced.
    /// </summary>
    public static void DeliverDue()
    {
        if (Runtime.CurrentOrNull is { } rt) NotificationWatcher.DeliverDue(rt, out _);
    }

    public static void GetSettings(Action<NotificationSettings> callback)
    {
        var rt = Runtime.Current;
        var status = ReadStatus(rt);
        rt.Post(() => callback(new NotificationSettings(status)));
    }

    /// <summary>
    /// Asks the player; with <paramref name="prePermissionDialog"/> the kit explains first in the window. An
    /// answer given before is returned without asking again.
    /// </summary>
    public static void RequestPermission(NotificationPermissionOptions options, bool prePermissionDialog, Action<NotificationPermissionStatus> callback)
    {
        var rt = Runtime.Current;
        var status = ReadStatus(rt);
        if (status != NotificationPermissionStatus.NotDetermined) { rt.Post(() => callback(status)); return; }
        Log.Info($"Native services: notification permission requested ({(int)options})");
        void Answer(NotificationPermissionStatus s)
        {
            rt.Preferences.SetInt(PermissionKey, (int)s);
            callback(s);
        }
        if (!prePermissionDialog) { rt.Post(() => Answer(NotificationPermissionStatus.Authorized)); return; }
        NativeServices.CreateAlertDialog()
            .SetTitle(PrePermissionTitle)
            .SetMessage(PrePermissionMessage)
            .AddButton(AllowLabel, () => Answer(NotificationPermissionStatus.Authorized))
            .AddCancelButton(DenyLabel, () => Answer(NotificationPermissionStatus.Denied))
            .Show();
    }

    /// <summary>Schedules <paramref name="n"/>, replacing one with the same identifier; <paramref name="completion"/> gets the error or null.</summary>
    public static void Schedule(LocalNotification n, Action<string?>? completion = null)
    {
        var rt = Runtime.Current;
        string? error = null;
        if (string.IsNullOrEmpty(n.Identifier)) error = "the notification has no identifier";
        else if (!(n.Trigger.IntervalSeconds > 0) || double.IsInfinity(n.Trigger.IntervalSeconds)) error = $"the interval {n.Trigger.IntervalSeconds.ToString(CultureInfo.InvariantCulture)} s is not a positive time";
        if (error is null)
        {
            var list = Read();
            list.RemoveAll(s => s.Identifier == n.Identifier);
            var due = rt.Clock.UtcNow.AddSeconds(n.Trigger.IntervalSeconds);
            // Where the desktop has a scheduler of its own, it takes the notification, so it arrives while the game is
            // closed; never one the player refused or turned off.
            var handle = ReadStatus(rt) == NotificationPermissionStatus.Denied ? null
                : rt.Platform.ScheduleReminder(n.Identifier, n.Title, n.Body, due, TimeSpan.FromSeconds(n.Trigger.Repeats ? n.Trigger.IntervalSeconds : 0));
            list.Add(new ScheduledNotification
            {
                Identifier = n.Identifier, Title = n.Title, Body = n.Body,
                IntervalSeconds = n.Trigger.IntervalSeconds, Repeats = n.Trigger.Repeats,
                NextFireUtc = due, HandedTo = handle,
            });
            error = Write(list);
            if (error is null) Log.Info($"Native services: notification \"{n.Identifier}\" scheduled in {n.Trigger.IntervalSeconds.ToString(CultureInfo.InvariantCulture)} s{(n.Trigger.Repeats ? ", repeating" : "")}{(handle is null ? "" : $", handed to the desktop ({handle})")}");
        }
        EnsureWatcher();
        rt.Post(() => completion?.Invoke(error));
    }

    /// <summary>What is scheduled now, as stored.</summary>
    public static IReadOnlyList<ScheduledNotification> Scheduled => Runtime.CurrentOrNull is null ? Array.Empty<ScheduledNotification>() : Read();

    /// <summary>Starts watching the stored schedule for this run, for notifications scheduled in an earlier one.</summary>
    public static void EnsureWatcher()
    {
        var rt = Runtime.Current;
        if (Watchers.TryGetValue(rt, out var w) && EngineObject.Alive(w)) return;
        var go = new GameObject("LocalNotifications");
        EngineObject.DontDestroyOnLoad(go);
        Watchers.AddOrUpdate(rt, go.AddComponent<NotificationWatcher>());
    }

    private static readonly ConditionalWeakTable<Runtime, NotificationWatcher> Watchers = new();

    internal static NotificationPermissionStatus ReadStatus(Runtime rt)
    {
        int v = rt.Preferences.GetInt(PermissionKey, 0);
        return Enum.IsDefined(typeof(NotificationPermissionStatus), v) ? (NotificationPermissionStatus)v : NotificationPermissionStatus.NotDetermined;
    }

    internal static List<ScheduledNotification> Read()
    {
        var path = SchedulePath;
        try
        {
            if (!File.Exists(path)) return new List<ScheduledNotification>();
            var list = System.Text.Json.JsonSerializer.Deserialize<List<ScheduledNotification>>(DataFile.ReadAllText(path, DataFile.SmallFileLimit));
            return list?.Where(s => s is not null && !string.IsNullOrEmpty(s.Identifier)).ToList() ?? new List<ScheduledNotification>();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            Log.Warning($"Native services: the notification schedule {path} cannot be read ({e.Message}); starting empty");
            return new List<ScheduledNotification>();
        }
    }

    /// <summary>Null when written; otherwise what went wrong, logged.</summary>
    internal static string? Write(List<ScheduledNotification> list)
    {
        var path = SchedulePath;
        try
        {
            AtomicFile.WriteAllText(path, System.Text.Json.JsonSerializer.Serialize(list, new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Native services: cannot write the notification schedule {path}: {e.Message}");
            return e.Message;
        }
    }
}

/// <summary>Checks the stored schedule once a second of real time and delivers what is due, once per period.</summary>
internal sealed class NotificationWatcher : Behaviour
{
    private double nextCheck;
    // The schedule as last read: it is read again only when the file changed or its earliest reminder is due,
    // so the check once a second costs a look at the file's time, not a parse.
    private string? path;
    private DateTime readStamp = DateTime.MinValue;
    private DateTime earliestDue = DateTime.MinValue;

    protected override void Update()
    {
        var rt = Runtime.Current;
        if (rt.Clock.RealSeconds < nextCheck) return;
        nextCheck = rt.Clock.RealSeconds + 1;
        path ??= LocalNotifications.SchedulePath;
        var stamp = File.GetLastWriteTimeUtc(path);
        if (stamp == readStamp && rt.Clock.UtcNow < earliestDue) return;
        readStamp = stamp;
        earliestDue = DeliverDue(rt, out bool written);
        if (written) readStamp = File.GetLastWriteTimeUtc(path);
    }

    /// <summary>
    /// Delivers what is due, once per period; a notification the desktop's scheduler has is only moved on. Returns
    /// when the next one falls due (<see cref="DateTime.MaxValue"/> for none); <paramref name="written"/> says
    /// whether the schedule was written back.
    /// </summary>
    internal static DateTime DeliverDue(Runtime rt, out bool written)
    {
        var list = LocalNotifications.Read();
        var now = rt.Clock.UtcNow;
        bool changed = false, refused = LocalNotifications.ReadStatus(rt) == NotificationPermissionStatus.Denied;
        foreach (var n in list.ToList())
        {
            if (n.NextFireUtc > now) continue;
            changed = true;
            var (title, body, id) = (n.Title, n.Body, n.Identifier);
            // The desktop shows what it was given; nothing shows once the player refused or turned reminders off.
            if (n.HandedTo is null && !refused) rt.Platform.Notify(title, body, error =>
            {
                if (error is null) Log.Info($"Native services: notification \"{id}\" delivered");
                else Log.Info($"Native services: notification \"{id}\" could not be shown ({error}): {title}: {body}");
            });
            if (!n.Repeats || !(n.IntervalSeconds > 0)) { list.Remove(n); continue; }
            // A period missed while the game was closed is not made up for: one reminder, then the next period.
            var periods = Math.Floor((now - n.NextFireUtc).TotalSeconds / n.IntervalSeconds) + 1;
            n.NextFireUtc = n.NextFireUtc.AddSeconds(periods * n.IntervalSeconds);
        }
        written = changed && LocalNotifications.Write(list) is null;
        var next = DateTime.MaxValue;
        foreach (var n in list)
            if (n.NextFireUtc < next) next = n.NextFireUtc;
        return next;
    }
}
