/*
 * Holds pending notifications by id, each with a timer call, and turns them into delivered ones
 * when their time comes. A channel must be registered before Schedule accepts a notification for
 * it. The timer runs DeliverAsync on a worker, which takes the entry out, tries the desktop
 * command, falls back to the log and file, then records the delivery and raises the event.
 * Cancelling removes entries from the same dictionary, so whichever side removes an entry first
 * decides whether it is shown.
 */
using System.Text.Json;
using SpinVault.Engine;
using SpinVault.Sdk.Internal;

namespace SpinVault.Sdk.Notifications;

/// <summary>
/// Local notifications on the desktop. A scheduled notification waits on the engine's clock while
/// the game runs (minimised or in the background); when due, the desktop's notification service
/// shows it, or, when none answers, it goes to the log and the notifications file in the data
/// folder. Nothing outlives the process: the game cancels all of them on every start anyway.
/// </summary>
public sealed class SimulatedLocalNotifications : ILocalNotifications
{
    private readonly LocalNotificationsOptions _options;
    private readonly string _logFile;
    private readonly DesktopNotifier _desktop;
    private readonly SdkDispatcher _dispatcher = new();
    /// <summary>
    /// Guards the channels, the pending and delivered lists, the id counter and appends to the
    /// file. It is not held while the desktop command runs or while Delivered handlers are called.
    /// </summary>
    private readonly object _gate = new();
    private readonly Dictionary<string, NotificationChannel> _channels = new(StringComparer.Ordinal);
    private readonly Dictionary<int, (LocalNotification Notification, ScheduledCall Call)> _scheduled = new();
    private readonly List<DeliveredNotification> _delivered = new();
    /// <summary>
    /// Ids start at 1 and go up by one, so they cannot be confused with the -1 of a refusal.
    /// </summary>
    private int _nextId = 1;

    public SimulatedLocalNotifications(LocalNotificationsOptions options, string dataFolder)
    {
        _options = options;
        _logFile = Path.Combine(dataFolder, options.LogFileName);
        _desktop = new DesktopNotifier(options);
    }

    /// <summary>Raised on a worker thread after each delivery.</summary>
    public event Action<DeliveredNotification>? Delivered;

    public IReadOnlyCollection<NotificationChannel> Channels
    {
        // A copy, so the caller can go through it without the lock while other threads register
        // channels.
        get { lock (_gate) return _channels.Values.ToArray(); }
    }

    /// <summary>Every notification delivered so far, in order.</summary>
    public IReadOnlyList<DeliveredNotification> DeliveredNotifications
    {
        get { lock (_gate) return _delivered.ToArray(); }
    }

    /// <summary>The file that receives the notifications no desktop service showed.</summary>
    public string LogFilePath => _logFile;

    public IReadOnlyList<ScheduledNotification> Scheduled
    {
        get
        {
            lock (_gate)
            {
                // Fire times compare as instants, whatever their offsets: 10:00 +02:00 comes
                // before 09:00 +00:00. Equal times keep the order of their ids.
                return _scheduled.Select(p => new ScheduledNotification(p.Key, p.Value.Notification))
                    .OrderBy(s => s.Notification.FireTime).ThenBy(s => s.Id).ToArray();
            }
        }
    }

    public void RegisterChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        if (string.IsNullOrWhiteSpace(channel.Id)) throw new ArgumentException("A notification channel needs an id", nameof(channel));
        if (channel.Importance is < 0 or > 5) throw new ArgumentOutOfRangeException(nameof(channel), channel.Importance, "Channel importance goes from 0 to 5");
        // Replaces the whole record. Pending notifications look their channel up at delivery, so
        // they follow the new importance.
        lock (_gate) _channels[channel.Id] = channel;
        Debug.Log($"Notifications: channel {channel.Id} registered");
    }

    public int Schedule(LocalNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        if (string.IsNullOrEmpty(notification.Title) && string.IsNullOrEmpty(notification.Text))
        {
            Debug.LogError("Notifications: a notification without title and text was not scheduled");
            return -1;
        }
        int id;
        lock (_gate)
        {
            if (!_channels.ContainsKey(notification.ChannelId))
            {
                Debug.LogError($"Notifications: \"{notification.Title}\" was not scheduled: channel {notification.ChannelId} is not registered");
                return -1;
            }
            id = _nextId++;
        }
        // The difference of two instants, so the offset of FireTime does not matter. A time
        // already past gives a negative delay, which goes to the dispatcher as it is.
        var delay = notification.FireTime - Runtime.Require().TimeProvider.GetUtcNow();
        // Held under the lock so a fast timer cannot deliver before the entry exists.
        lock (_gate)
        {
            var call = _dispatcher.After(delay, Delivery.Worker, () => _ = DeliverAsync(id));
            _scheduled[id] = (notification, call);
        }
        Debug.Log(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Notifications: \"{notification.Title}\" scheduled for {notification.FireTime.ToUniversalTime():yyyy-MM-dd HH:mm:ss} UTC"));
        return id;
    }

    public void CancelAll() => Cancel(_ => true, "all");

    public void CancelGroup(string group)
    {
        ArgumentNullException.ThrowIfNull(group);
        // Group defaults to an empty string, so cancelling the group "" cancels the notifications
        // that were given no group.
        Cancel(n => string.Equals(n.Group, group, StringComparison.Ordinal), $"group \"{group}\"");
    }

    private void Cancel(Func<LocalNotification, bool> which, string what)
    {
        int count = 0;
        lock (_gate)
        {
            // The matching ids are copied first, because the loop removes entries from the
            // dictionary being queried.
            foreach (var id in _scheduled.Where(p => which(p.Value.Notification)).Select(p => p.Key).ToArray())
            {
                _scheduled[id].Call.Dispose();
                _scheduled.Remove(id);
                count++;
            }
        }
        Debug.Log($"Notifications: cancelled {what} ({count} scheduled)");
    }

    private async Task DeliverAsync(int id)
    {
        LocalNotification n;
        NotificationChannel? channel;
        lock (_gate)
        {
            // Cancelled while the timer fired: it is not shown.
            if (!_scheduled.Remove(id, out var entry)) return;
            n = entry.Notification;
            // May find nothing, which leaves channel null; the notifier then uses normal urgency.
            _channels.TryGetValue(n.ChannelId, out channel);
        }
        // Awaited outside the lock, since the command may take as long as DesktopTimeout and would
        // hold up Schedule and Cancel. Meanwhile the notification is in neither list, and a cancel
        // no longer stops it.
        var route = await _desktop.TryShowAsync(n, channel).ConfigureAwait(false) ? NotificationRoute.Desktop : NotificationRoute.LogFile;
        // The system clock steps in when no runtime is current by the time the command has
        // answered.
        var at = Runtime.Current?.TimeProvider.GetUtcNow() ?? DateTimeOffset.UtcNow;
        if (route == NotificationRoute.Desktop)
        {
            Debug.Log($"Notifications: \"{n.Title}\" shown on the desktop");
        }
        else
        {
            Debug.Log($"Notification: {n.Title}: {n.Text}");
            WriteToFile(n, at);
        }
        var delivered = new DeliveredNotification(id, n, at, route);
        // Added before the event is raised, so a handler already finds it in
        // DeliveredNotifications. The order is that of finished deliveries, not of fire times.
        lock (_gate) _delivered.Add(delivered);
        Delivered?.Invoke(delivered);
    }

    private void WriteToFile(LocalNotification n, DateTimeOffset at)
    {
        // The serializer escapes line breaks inside the texts, which keeps each notification on
        // one line of the file.
        var line = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["deliveredUtc"] = at.ToUniversalTime().ToString("O", System.Globalization.CultureInfo.InvariantCulture),
            ["channel"] = n.ChannelId,
            ["group"] = n.Group,
            ["title"] = n.Title,
            ["text"] = n.Text,
        });
        try
        {
            // Deliveries can overlap on worker threads; the lock keeps their appends apart.
            lock (_gate) DataFiles.AppendLine(_logFile, line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failed write is only logged: the delivery is still recorded and announced with the
            // LogFile route.
            Debug.LogError($"Notifications: could not write to {_logFile} ({e.Message})");
        }
    }
}
