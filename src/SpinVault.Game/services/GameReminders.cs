using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Economy;
using SpinVault.Game.Gameplay;

namespace SpinVault.Game.Services;

/// <summary>
/// The reminders of the slot machine and the lucky wheel: registered when their refill starts (the
/// last play of the allowance, the last spin of the wheel) for the refill moment, and checked again
/// just before the app goes to the background, so a refill that came early (a new day) takes its
/// reminder with it and one that started in an earlier run still gets its reminder.
/// </summary>
public sealed class GameReminders : AppSingleton<GameReminders>
{
    public const string SlotsTitle = "Lucky Slots Available";
    public const string SlotsMessage = "Dont wait up. Come and play the Lucky Slots. For free!";
    public const string WheelTitle = "Lucky Spin Available";
    public const string WheelMessage = "Dont wait up.Come and spin the Wheel. For free!";

    private BasicCardSaveManager? _basic;
    private InventoryManager? _inventory;
    private SaveManager? _save;
    private PlayBooking? _booking;
    private EmptyVoidDelegate? _willSchedule;

    protected override void OnAwake()
    {
        _basic = Registry.Get<BasicCardSaveManager>();
        _inventory = Registry.Get<InventoryManager>();
        _save = Registry.Get<SaveManager>();
        _booking = PlayBooking.Of(Registry);
        _booking.Booked += OnBooked;
        _willSchedule = LocalNotificationsManager.OnLocalNotificationsWillSchedule;
        _willSchedule.Register(Refresh);
    }

    protected override void OnDestroyed()
    {
        if (_booking is not null) _booking.Booked -= OnBooked;
        _willSchedule?.Unregister(Refresh);
    }

    private static string SlotsTitleNow => SlotsMachine.instance?.NotificationTitle ?? SlotsTitle;

    private static string WheelTitleNow => LuckySpinningWheel.instance?.notificationTitle ?? WheelTitle;

    /// <summary>The allowance was spent by this play: remind the player when it is back.</summary>
    private void OnBooked(BookedPlay booked)
    {
        if (booked.refillStarted) ScheduleSlots();
    }

    private void ScheduleSlots()
    {
        if (_basic is not { isLoaded: true } basic) return;
        var when = TimerUtility.ConvertToTimestamp(new DateTime(basic.GetRefreshTimeInTicks(), DateTimeKind.Utc));
        LocalNotificationsManager.ScheduleLocalNotificationWithUtcTimestamp(SlotsTitleNow,
            SlotsMachine.instance?.NotificationDesc ?? SlotsMessage, when, NotificationGroup.All);
    }

    /// <summary>Keeps each reminder exactly while its refill is pending.</summary>
    public void Refresh()
    {
        var now = TimerUtility.CurrentTime;
        if (_basic is { isLoaded: true } basic)
        {
            if (basic.GetAvailable() <= 0 && basic.GetRefreshTimeInTicks() > now.Ticks) ScheduleSlots();
            else LocalNotificationsManager.RemoveNotification(SlotsTitleNow);
        }
        if (_inventory is { isLoaded: true } inventory && _save?.saveObject is { } root)
        {
            if (inventory.GetCount(Currency.LuckySpin) <= 0 && root.nwr > TimerUtility.ConvertToTimestamp(now))
            {
                LocalNotificationsManager.ScheduleLocalNotificationWithUtcTimestamp(WheelTitleNow,
                    LuckySpinningWheel.instance?.notificationDesc ?? WheelMessage, root.nwr, NotificationGroup.All);
            }
            else
            {
                LocalNotificationsManager.RemoveNotification(WheelTitleNow);
            }
        }
    }
}
