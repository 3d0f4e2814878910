using CityBus.Content;
using CityBus.Engine;
using CityBus.Platform;

namespace CityBus;

/// <summary>
/// Schedules the one repeating reminder that invites the player back: at every start a reminder that fell due
/// while the game was closed is delivered (once), then what was scheduled is replaced by the reminder
/// <see cref="TimeValue"/> hours on, handed to the desktop's own scheduler where there is one. Permission is asked
/// on the first start; the settings' reminder switch turns it off (and removes it from the desktop) and on again.
/// </summary>
public sealed class FGL_NotificationManager : PersistentSingleton<FGL_NotificationManager>
{
    public const string NotificationIdentifier = "notification-default";

    private const NotificationPermissionOptions PermissionOptions = NotificationPermissionOptions.Badge | NotificationPermissionOptions.Sound
        | NotificationPermissionOptions.Alert | NotificationPermissionOptions.ProvidesAppNotificationSettings;

    public double TimeValue = 24;
    public string Title = "";
    /// <summary>
    /// A copy, so changing this array does not alter the shared message list.
    /// </summary>
    public string[] Messages = (string[])ReminderMessages.All.Clone();

    private Random? random;

    protected override void OnBecameInstance() => UpdateTitleValue();

    protected override void Start() => InitNotificationManager();

    private void UpdateTitleValue() => Title = Application.productName;

    private void InitNotificationManager()
    {
        LocalNotifications.DeliverDue();
        LocalNotifications.CancelAllScheduledNotifications();
        LocalNotifications.GetSettings(settings =>
        {
            if (settings.PermissionStatus == NotificationPermissionStatus.NotDetermined) RequestNotificationPermission();
            CreateAndScheduleNotification(TimeValue * 3600);
        });
    }

    /// <summary>Whether reminders are on: not refused and not turned off.</summary>
    public static bool RemindersOn => Runtime.Current.Preferences.GetInt(LocalNotifications.PermissionKey, 0) != (int)NotificationPermissionStatus.Denied;

    /// <summary>The settings' switch: off cancels the reminder (the desktop's copy too); on schedules it again.</summary>
    public static void SetReminders(bool on)
    {
        var prefs = Runtime.Current.Preferences;
        prefs.SetInt(LocalNotifications.PermissionKey, (int)(on ? NotificationPermissionStatus.Authorized : NotificationPermissionStatus.Denied));
        prefs.Save();
        LocalNotifications.CancelAllScheduledNotifications();
        if (on && Alive(Instance)) Instance!.CreateAndScheduleNotification(Instance.TimeValue * 3600);
        Log.Info(on ? "Reminders turned on" : "Reminders turned off");
    }

    /// <summary>
    /// Any answer but Authorized leaves the reminder from the settings callback as it is.
    /// </summary>
    private void RequestNotificationPermission()
    {
        LocalNotifications.RequestPermission(PermissionOptions, prePermissionDialog: true, status =>
        {
            SharedUtils.ShowMessage_FGL("Request for access finished.");
            SharedUtils.ShowMessage_FGL("Notification access status: " + status);
            // Same identifier as the reminder scheduled at start, so this one replaces it: one reminder, not two.
            if (status == NotificationPermissionStatus.Authorized) CreateAndScheduleNotification(TimeValue * 3600);
        });
    }

    private void CreateAndScheduleNotification(double interval)
    {
        // An empty array has to stop here: Next(0) returns 0, and Messages[0] would then throw.
        if (Messages is null || Messages.Length == 0)
        {
            Log.Warning("FGL_NotificationManager: Messages is empty; no reminder is scheduled");
            return;
        }
        // Created on first use and kept for later picks. The seed mixes the low and high halves of
        // the clock's ticks; unchecked lets the 64-bit value be cut to 32 bits without an overflow
        // error.
        random ??= new Random(unchecked((int)Runtime.Current.Clock.UtcNow.Ticks ^ (int)(Runtime.Current.Clock.UtcNow.Ticks >> 32)));
        var body = Messages[random.Next(Messages.Length)] ?? "";
        // The text is fixed at this point, so repeats carry the same message until the next
        // scheduling picks again.
        var notification = new LocalNotification(NotificationIdentifier, Application.productName, body, new TimeIntervalTrigger(interval, Repeats: true));
        LocalNotifications.Schedule(notification, error =>
        {
            if (error is null) SharedUtils.ShowMessage_FGL("Request to schedule notification finished successfully.");
            else SharedUtils.ShowMessage_FGL("Request to schedule notification failed with error. Error: " + error);
        });
    }
}
