/*
 * Boots the whole game in a SessionWorld and checks how reminders and push messages travel between
 * the game and the simulated device services. Reminders collect in LocalNotificationsManager while
 * the game is played; a pause hands the future ones to the device and a resume takes them back, so
 * the first test depends on its order of schedule, pause and resume. Push answers arrive on other
 * threads, so that test steps frames while real time passes. The last one boots with push
 * messaging unavailable.
 */
using SpinVault.Game.Core;
using SpinVault.Game.Services;
using SpinVault.Game.Tests.Session.Support;
using SpinVault.Game.UI;
using SpinVault.Sdk;
using SpinVault.Sdk.Push;

namespace SpinVault.Game.Tests.Session;

/// <summary>Local reminders and the push-messaging start, in the running game.</summary>
public sealed class NotificationsTests : IClassFixture<TestBackend>
{
    /// <summary>
    /// In seconds, 172800, the unit of TimerUtility.CurrentTs to which it is added.
    /// </summary>
    private const long TwoDays = 2 * 24 * 3600;
    private readonly TestBackend backend;

    public NotificationsTests(TestBackend backend) => this.backend = backend;

    [Fact]
    public void Reminders_reach_the_device_only_while_the_game_is_in_the_background()
    {
        using var w = new SessionWorld(backend);
        w.BootToMainMenu();
        var device = w.Notifications;
        Assert.Contains(device.Channels, c => c is { Id: "channel_id", Name: "Default Channel", Description: "Generic notifications", Importance: 3 });
        // Read once, and no frame runs before the pause, so the times expected below can be
        // compared exactly.
        var now = TimerUtility.CurrentTs;
        LocalNotificationsManager.ScheduleLocalNotificationWithUtcTimestamp("Wheel", "old text", now + 600, NotificationGroup.All);
        // The same title as the entry before: registrations are keyed by title, so this text and
        // time replace the old ones.
        LocalNotificationsManager.ScheduleLocalNotificationWithUtcTimestamp("Wheel", "Your wheel is ready!", now + 3600, NotificationGroup.All);
        LocalNotificationsManager.ScheduleLocalNotificationWithUtcTimestamp("Now", "due already", now, NotificationGroup.All);
        // A screen's refresh timer registers through the same point, in seconds from now.
        LocalNotificationsManager.ScheduleIn("Daily bonus", "Your daily bonus is waiting!", 600);
        Assert.Empty(device.Scheduled);

        w.Host.Pause();
        var handedOver = device.Scheduled.Select(s => s.Notification).ToList();
        // Four registrations, less the replaced "Wheel" and the one already due, leave two; the
        // pause itself adds the "Win real money!" reminder.
        Assert.Equal(3, handedOver.Count);
        Assert.Equal(now + 600, Assert.Single(handedOver, n => n.Title == "Daily bonus").UtcTimestamp);
        var wheel = Assert.Single(handedOver, n => n.Title == "Wheel");
        Assert.Equal("Your wheel is ready!", wheel.Text);
        Assert.Equal(now + 3600, wheel.UtcTimestamp);
        Assert.Equal(("small_icon", "large_icon", "channel_id"), (wheel.SmallIcon, wheel.LargeIcon, wheel.ChannelId));
        // The offset is looked up for the moment of firing, not for now, so a daylight saving
        // change in between does not break the comparison.
        Assert.Equal(TimeZoneInfo.Local.GetUtcOffset(wheel.FireTime.UtcDateTime), wheel.FireTime.Offset);
        var reminder = Assert.Single(handedOver, n => n.Title == "Win real money!");
        Assert.Equal("Spin the slots and win big prizes!", reminder.Text);
        Assert.Equal(TimerUtility.CurrentTs + TwoDays, reminder.UtcTimestamp);
        // The entry that was due is forgotten; the future ones stay registered.
        var registered = LocalNotificationsManager.instance!.ScheduledNotifications;
        Assert.Equal(["Daily bonus", "Wheel", "Win real money!"], registered.Keys.Order());

        w.Host.Resume();
        // A resume clears only the device's list; the manager keeps its three entries, ready for
        // the next pause.
        Assert.Empty(device.Scheduled);
        Assert.Equal(3, registered.Count);

        // The next pause moves the reminder to two days after it.
        w.Run(90);
        w.Host.Pause();
        // Assert.Single also shows that the second pause replaced the reminder instead of adding
        // another beside it.
        Assert.Equal(TimerUtility.CurrentTs + TwoDays, Assert.Single(device.Scheduled, s => s.Notification.Title == "Win real money!").Notification.UtcTimestamp);
        w.Host.Resume();
        Assert.Empty(device.Scheduled);
        // Only 90 s were played and the earliest entry was 600 s away, so nothing could have
        // fired.
        Assert.Empty(device.DeliveredNotifications);
    }

    [Fact]
    public void A_push_message_is_shown_in_the_game_as_plain_text()
    {
        using var w = new SessionWorld(backend);
        w.BootToMainMenu();
        // The service answers on its own threads: wait in real time, not only in fake seconds.
        void Await(Func<bool> done, string what)
        {
            // Each round steps one frame, so the game can act on an answer that has come in, then
            // sleeps briefly to let the service's threads run. The limit is in real time because
            // the fake clock says nothing about them.
            var real = System.Diagnostics.Stopwatch.StartNew();
            while (!done())
            {
                // Generous: under a full parallel run the service's worker threads can be slow to come.
                Assert.True(real.Elapsed < TimeSpan.FromSeconds(60), what + " never came");
                w.Step();
                Thread.Sleep(2);
            }
        }
        Await(() => w.Online.IsFirebaseInitialized, "the push token");
        ((SimulatedPushMessaging)w.Services.Push).Deliver(new PushMessage { Title = "Bonus spins!", Body = "Come back for <color=red>5</color>\u0007 free spins" });
        Await(() => PopupFactory.instance!.activePopups.OfType<SimplePopupBehaviour>().Any(), "the message popup");
        var shown = PopupFactory.instance!.activePopups.OfType<SimplePopupBehaviour>().Single().description!;
        Assert.Equal("Bonus spins!\nCome back for <color=red>5</color>  free spins", shown.text);
        // With rich text off the tags show as characters, so a message cannot style the popup.
        Assert.False(shown.richText);
    }

    [Fact]
    public void Without_push_messaging_the_game_logs_why_and_plays_on()
    {
        var options = new SdkOptions { Push = new PushMessagingOptions { DependencyStatus = DependencyStatus.UnavailableMissing } };
        using var w = new SessionWorld(backend, options);
        w.BootToMainMenu();
        w.Run(2);
        // The main menu was already reached above, so the boot does not wait for a push token.
        Assert.False(w.Online.IsFirebaseInitialized);
        Assert.Contains(w.Logs, l => l.Text == "Could not resolve all Firebase dependencies: UnavailableMissing");
    }
}
