using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Sdk;
using SpinVault.Sdk.Notifications;

namespace SpinVault.Game.Services;

public enum NotificationGroup
{
    All = 0,
}

/// <summary>
/// The reminders to come back. Screens register notifications by title with an absolute time; the
/// device gets the still-future ones only when the app goes to the background, and every one of
/// them is cancelled when the app comes back, so none is ever shown while the game is open.
/// </summary>
public sealed class LocalNotificationsManager : AppSingleton<LocalNotificationsManager>
{
    public const string ChannelId = "channel_id";
    public const string SmallIcon = "small_icon";
    public const string LargeIcon = "large_icon";

    private static readonly RuntimeLocal<EmptyVoidDelegate> s_willSchedule = new(static () => new EmptyVoidDelegate());

    /// <summary>Raised just before the notifications are handed to the device (this run's listeners).</summary>
    public static EmptyVoidDelegate OnLocalNotificationsWillSchedule => s_willSchedule.Value;

    public string watchAdRefreshNotificationTitle = "";
    public string watchAdRefreshNotificationMessage = "";

    /// <summary>The registered notifications by title.</summary>
    public readonly Dictionary<string, NotificationDescriptor> ScheduledNotifications = new();

    /// <summary>One registered notification.</summary>
    public sealed class NotificationDescriptor
    {
        public string title = "";
        public string message = "";

        /// <summary>Seconds since the Unix epoch on the game clock.</summary>
        public long utcTimestamp;

        public NotificationGroup group = NotificationGroup.All;
    }

    private static ILocalNotifications? Device => SdkServices.Current?.Notifications;

    protected override void OnAwake()
    {
        if (Device is not { } device)
        {
            Debug.LogWarning("No local notification service: reminders are not shown");
            return;
        }
        device.RegisterChannel(new NotificationChannel(ChannelId, "Default Channel", "Generic notifications", 3));
        device.CancelAll();
    }

    protected override void Start() => GlobalCallbacks.OnAdWatchRefresh.Register(OnAdWatchRefresh);

    protected override void OnDestroyed() => GlobalCallbacks.OnAdWatchRefresh.Unregister(OnAdWatchRefresh);

    private void OnAdWatchRefresh() =>
        ScheduleLocalNotificationWithUtcTimestamp(watchAdRefreshNotificationTitle, watchAdRefreshNotificationMessage, TimerUtility.CurrentTs, NotificationGroup.All);

    /// <summary>Registers (or updates) the notification keyed by its title; nothing without a manager.</summary>
    public static void ScheduleLocalNotificationWithUtcTimestamp(string i_title, string i_message, long i_timestamp, NotificationGroup i_group)
    {
        if (instance is not { } manager || i_title is null) return;
        if (!manager.ScheduledNotifications.TryGetValue(i_title, out var entry))
        {
            manager.ScheduledNotifications[i_title] = new NotificationDescriptor { title = i_title, message = i_message ?? "", utcTimestamp = i_timestamp };
            return;
        }
        entry.title = i_title;
        entry.message = i_message ?? "";
        entry.utcTimestamp = i_timestamp;
        entry.group = i_group;
    }

    /// <summary>
    /// Registers a reminder due <paramref name="seconds"/> from now on the game clock (a screen's
    /// refresh timer: the wheel's, the slot machine's). Listeners of
    /// <see cref="OnLocalNotificationsWillSchedule"/> may call it to bring theirs up to date.
    /// </summary>
    public static void ScheduleIn(string i_title, string i_message, long seconds) =>
        ScheduleLocalNotificationWithUtcTimestamp(i_title, i_message, TimerUtility.CurrentTs + seconds, NotificationGroup.All);

    /// <summary>Forgets the notification with that title, if there is one.</summary>
    public static void RemoveNotification(string i_title)
    {
        if (instance is { } manager && i_title is not null) manager.ScheduledNotifications.Remove(i_title);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused)
        {
            Device?.CancelAll();
            return;
        }

        OnLocalNotificationsWillSchedule.NotifyAction();
        var now = TimerUtility.CurrentTs;
        var passed = new List<string>();
        foreach (var (key, entry) in ScheduledNotifications)
        {
            if (now < entry.utcTimestamp) Schedule(entry);
            else passed.Add(key);
        }
        // Future entries stay: they are handed over again at the next pause.
        foreach (var key in passed) ScheduledNotifications.Remove(key);
    }

    private static void Schedule(NotificationDescriptor entry)
    {
        if (Device is not { } device) return;
        var fireTime = new DateTimeOffset(TimerUtility.ConvertToDateTime(entry.utcTimestamp)).ToLocalTime();
        try
        {
            device.Schedule(new LocalNotification
            {
                Title = entry.title,
                Text = entry.message,
                SmallIcon = SmallIcon,
                LargeIcon = LargeIcon,
                FireTime = fireTime,
                ChannelId = ChannelId,
                Group = entry.group.ToString(),
            });
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // One refused notification must not keep the others from the device.
            Debug.LogError("Notification \"" + entry.title + "\" could not be scheduled: " + e.Message);
        }
    }
}
