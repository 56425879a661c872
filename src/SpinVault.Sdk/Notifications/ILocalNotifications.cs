namespace SpinVault.Sdk.Notifications;

/// <summary>
/// The device's local notifications: channels, and notifications handed over to be shown at a
/// given time (while the game is in the background).
/// </summary>
public interface ILocalNotifications
{
    /// <summary>Registers a channel, or updates the one with the same id.</summary>
    void RegisterChannel(NotificationChannel channel);

    /// <summary>Schedules a notification on a registered channel; answers its id, or -1 when it was refused (logged).</summary>
    int Schedule(LocalNotification notification);

    /// <summary>Cancels every scheduled notification of the app.</summary>
    void CancelAll();

    /// <summary>Cancels the scheduled notifications of one group.</summary>
    void CancelGroup(string group);

    /// <summary>The notifications still waiting for their time, soonest first.</summary>
    IReadOnlyList<ScheduledNotification> Scheduled { get; }
}

/// <summary>A notification channel; importance as on phones: 0 none, 1 min, 2 low, 3 default, 4 high, 5 max.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, int Importance = 3);

/// <summary>A notification to show at <see cref="FireTime"/>.</summary>
public sealed record LocalNotification
{
    public required string Title { get; init; }
    public string Text { get; init; } = "";
    public string SmallIcon { get; init; } = "";
    public string LargeIcon { get; init; } = "";

    /// <summary>When to show it (any offset; local time is what phones take).</summary>
    public required DateTimeOffset FireTime { get; init; }

    public required string ChannelId { get; init; }

    /// <summary>Lets a set of notifications be cancelled together.</summary>
    public string Group { get; init; } = "";

    /// <summary>The fire time as seconds since the Unix epoch.</summary>
    public long UtcTimestamp => FireTime.ToUnixTimeSeconds();
}

public sealed record ScheduledNotification(int Id, LocalNotification Notification);

/// <summary>How a due notification reached the player.</summary>
public enum NotificationRoute
{
    /// <summary>Shown by the desktop's notification service.</summary>
    Desktop = 0,

    /// <summary>No desktop service answered: written to the log and the notifications file.</summary>
    LogFile = 1,
}

public sealed record DeliveredNotification(int Id, LocalNotification Notification, DateTimeOffset DeliveredAt, NotificationRoute Route);

/// <summary>How the desktop's local notifications behave.</summary>
public sealed record LocalNotificationsOptions
{
    /// <summary>The desktop notification command (a name looked up on PATH, or a path); empty: never use it.</summary>
    public string DesktopCommand { get; init; } = "notify-send";

    /// <summary>How long the desktop command may take before it counts as not answering.</summary>
    public TimeSpan DesktopTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>The application name the desktop shows with each notification.</summary>
    public string AppName { get; init; } = "SpinVault";

    /// <summary>File in the data folder that receives notifications no desktop service showed (one JSON object a line).</summary>
    public string LogFileName { get; init; } = "notifications.log";
}
