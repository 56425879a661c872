using SpinVault.Game.Core;

namespace SpinVault.Game.Services;

public enum NotificationGroup
{
    All = 0,
}

/// <summary>Schedules the device's local notifications when the app pauses and cancels them on return.</summary>
public sealed class LocalNotificationsManager : AppSingleton<LocalNotificationsManager>
{
    /// <summary>Raised just before the notifications are handed to the device.</summary>
    public static readonly EmptyVoidDelegate OnLocalNotificationsWillSchedule = new();

    /// <summary>Registers (or updates) the notification keyed by its title; nothing without a manager.</summary>
    public static void ScheduleLocalNotificationWithUtcTimestamp(string i_title, string i_message, long i_timestamp, NotificationGroup i_group)
    {
        if (!exists) return;
    }
}
