/*
 * Checks which local notifications are registered for the slot machine's refill and the wheel's.
 * Tests change the allowance or the spin count, send the game through a pause and a resume, and
 * read the notification manager's table by title. The slots reminder is already there after the
 * last spin, while later changes are looked for after the pause.
 */
using SpinVault.Game.Core;
using SpinVault.Game.Economy;
using SpinVault.Game.Services;

namespace SpinVault.Game.Tests.Gameplay;

/// <summary>The slot machine's and the wheel's reminders on the real main screen.</summary>
public sealed class RemindersTests : IDisposable
{
    private readonly MainScreenWorld _w = new MainScreenWorld().Ready();

    public void Dispose() => _w.Dispose();

    private static Dictionary<string, LocalNotificationsManager.NotificationDescriptor> Registered =>
        LocalNotificationsManager.instance!.ScheduledNotifications;

    /// <summary>
    /// A frame is stepped after the pause and another after the resume, so work that either one
    /// leaves to the next frame is done before the table is read.
    /// </summary>
    private void PauseAndResume()
    {
        _w.Host.Pause();
        _w.Host.Step();
        _w.Host.Resume();
        _w.Host.Step();
    }

    [Fact]
    public void The_last_play_registers_the_slots_reminder_for_the_refill_and_an_early_refill_takes_it_away()
    {
        Assert.False(Registered.ContainsKey(GameReminders.SlotsTitle));
        // Brings the allowance down to one, so that the single spin below is the one that starts
        // the refill.
        _w.Basic.AddAvailable(1 - _w.Basic.GetAvailable());
        _w.SpinFor25();
        // The record keeps the refill moment in ticks and the reminder keeps a timestamp, so the
        // ticks are read as UTC and converted before comparing.
        var refill = TimerUtility.ConvertToTimestamp(new DateTime(_w.Basic.GetRefreshTimeInTicks(), DateTimeKind.Utc));
        Assert.Equal(refill, Registered[GameReminders.SlotsTitle].utcTimestamp);
        Assert.Equal(GameReminders.SlotsMessage, Registered[GameReminders.SlotsTitle].message);
        // Still pending at the pause: it stays for the next one.
        PauseAndResume();
        Assert.Equal(refill, Registered[GameReminders.SlotsTitle].utcTimestamp);

        // The allowance came back before its time (a new day): no reminder for it any more.
        _w.Basic.PerformGeneralReset();
        PauseAndResume();
        Assert.False(Registered.ContainsKey(GameReminders.SlotsTitle));
    }

    [Fact]
    public void A_wheel_refill_pending_from_an_earlier_run_gets_its_reminder_at_the_refill_moment_without_opening_the_wheel()
    {
        _w.Inventory.SetCount(Currency.LuckySpin, 0);
        var refill = TimerUtility.CurrentTs + 3600;
        // The refill moment is written straight into the save object, as if loaded from an earlier
        // run, so the wheel's own screen has no part in registering the reminder.
        SaveManager.instance!.saveObject!.nwr = refill;
        PauseAndResume();
        Assert.Equal(refill, Registered[GameReminders.WheelTitle].utcTimestamp);
        Assert.Equal(GameReminders.WheelMessage, Registered[GameReminders.WheelTitle].message);

        // Having spins again is enough to drop the reminder, even though the test leaves the saved
        // refill moment in the future.
        _w.Inventory.SetCount(Currency.LuckySpin, 3);
        PauseAndResume();
        Assert.False(Registered.ContainsKey(GameReminders.WheelTitle));
    }
}
