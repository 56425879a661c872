/*
 * Tests the scheduling of local notifications and the two ways they are delivered: through a
 * desktop command, or to the log and a file of JSON lines when that command is missing, fails or
 * hangs. Due times follow the host's simulated clock, but delivery itself takes real time. Tests
 * therefore advance the host first and then use WaitFor on DeliveredNotifications. Shell scripts
 * written to DataFolder take the place of the desktop command.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging;
using SpinVault.Sdk.Notifications;

namespace SpinVault.Sdk.Tests;

public sealed class LocalNotificationsTests : SdkTestBase
{
    private static readonly NotificationChannel Channel = new("channel_id", "Default Channel", "Generic notifications", 3);

    private SimulatedLocalNotifications Create(string desktopCommand = "", double timeoutSeconds = 5)
    {
        var n = new SimulatedLocalNotifications(
            new LocalNotificationsOptions { DesktopCommand = desktopCommand, DesktopTimeout = TimeSpan.FromSeconds(timeoutSeconds) }, DataFolder);
        // Schedule refuses a notification whose channel is unknown, so the channel has to be
        // registered before a test gets the object.
        n.RegisterChannel(Channel);
        return n;
    }

    /// <summary>
    /// The due time is taken from Host.Clock, not the system clock, so Host.Advance can make it
    /// pass. A negative offset gives a notification that is already overdue.
    /// </summary>
    private LocalNotification At(double secondsFromNow, string title, string group = "All", string text = "Spin the slots and win big prizes!") => new()
    {
        Title = title,
        Text = text,
        SmallIcon = "small_icon",
        LargeIcon = "large_icon",
        FireTime = Host.Clock.GetUtcNow().AddSeconds(secondsFromNow).ToLocalTime(),
        ChannelId = Channel.Id,
        Group = group,
    };

    [Fact]
    public void A_due_notification_goes_to_the_log_and_the_notifications_file_when_no_desktop_service_answers()
    {
        var notifications = Create();
        var reminder = At(60, "Win real money!");
        var later = At(120, "Wheel ready");
        var id = notifications.Schedule(reminder);
        notifications.Schedule(later);
        Assert.Equal(["Win real money!", "Wheel ready"], notifications.Scheduled.Select(s => s.Notification.Title));

        Host.Advance(59);
        // A real pause, because a delivery made too early on another thread would not show up at
        // once.
        Thread.Sleep(20);
        Assert.Empty(notifications.DeliveredNotifications);
        // Now at 61 s: past the reminder at 60 s, well short of the one at 120 s.
        Host.Advance(2);
        WaitFor(() => notifications.DeliveredNotifications.Count == 1, "the reminder");

        var delivered = notifications.DeliveredNotifications[0];
        Assert.Equal((id, NotificationRoute.LogFile), (delivered.Id, delivered.Route));
        Assert.Equal("Wheel ready", Assert.Single(notifications.Scheduled).Notification.Title);
        Assert.True(Logged(LogLevel.Information, "Notification: Win real money!: Spin the slots and win big prizes!"));
        // Each delivery adds one line holding a complete JSON object, so a single line also proves
        // a single delivery.
        var line = Assert.Single(File.ReadAllLines(notifications.LogFilePath));
        using var json = JsonDocument.Parse(line);
        Assert.Equal("Win real money!", json.RootElement.GetProperty("title").GetString());
        Assert.Equal("All", json.RootElement.GetProperty("group").GetString());
        Assert.Equal("channel_id", json.RootElement.GetProperty("channel").GetString());
    }

    [Fact]
    public void Cancelled_notifications_are_never_delivered()
    {
        var notifications = Create();
        notifications.Schedule(At(10, "a1", "A"));
        notifications.Schedule(At(10, "a2", "A"));
        notifications.Schedule(At(20, "b1", "B"));

        notifications.CancelGroup("A");
        Assert.Equal("b1", Assert.Single(notifications.Scheduled).Notification.Title);
        // At 25 s all three would have been due, so b1 arriving alone shows that the cancelled
        // group stayed silent.
        Host.Advance(25);
        WaitFor(() => notifications.DeliveredNotifications.Count == 1, "b1");
        Assert.Equal("b1", notifications.DeliveredNotifications[0].Notification.Title);

        notifications.Schedule(At(10, "c1", "B"));
        notifications.Schedule(At(10, "c2", "A"));
        // c1 and c2 are in different groups, which shows that CancelAll pays no heed to the group.
        notifications.CancelAll();
        Assert.Empty(notifications.Scheduled);
        Host.Advance(15);
        Thread.Sleep(50);
        // The one entry is b1 from before; cancelling leaves the record of past deliveries alone.
        Assert.Single(notifications.DeliveredNotifications);
    }

    [Fact]
    public void A_notification_on_an_unknown_channel_is_refused_and_one_already_due_is_delivered_at_once()
    {
        var notifications = Create();
        // -1 is the answer to a refused notification, in place of an id; no exception is thrown.
        Assert.Equal(-1, notifications.Schedule(At(60, "lost") with { ChannelId = "nope" }));
        Assert.True(Logged(LogLevel.Error, "channel nope is not registered"));
        Assert.Empty(notifications.Scheduled);

        notifications.Schedule(At(-5, "overdue"));
        Host.Step();
        WaitFor(() => notifications.DeliveredNotifications.Count == 1, "the overdue notification");
        Assert.Throws<ArgumentOutOfRangeException>(() => notifications.RegisterChannel(Channel with { Importance = 9 }));
    }

    [Fact]
    public void The_desktop_command_gets_each_text_as_its_own_argument_never_through_a_shell()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        var args = Path.Combine(DataFolder, "args.bin");
        // The script writes a NUL after each argument. Newlines, spaces and quotes can then appear
        // inside an argument without blurring where it ends.
        var command = Script("notify-ok", $"printf '%s\\0' \"$@\" > '{args}'");
        var notifications = Create(command);
        // The title looks like an option and holds a command substitution and both kinds of
        // quotes; the text adds a newline, backticks and a pipe. All must arrive letter for
        // letter.
        var title = "--help; $(touch pwned) \"quoted\" 'single'";
        var text = "two\nlines & `date` | cat";

        notifications.Schedule(At(1, title, text: text));
        Host.Advance(2);
        WaitFor(() => notifications.DeliveredNotifications.Count == 1, "the desktop notification");

        Assert.Equal(NotificationRoute.Desktop, notifications.DeliveredNotifications[0].Route);
        // The NUL after the last argument leaves an empty piece at the end of the split, which the
        // range drops.
        var passed = File.ReadAllText(args).Split('\0')[..^1];
        // The bare "--" ends the options, so a title starting with "--help" is read as text.
        Assert.Equal(["--app-name=SpinVault", "--urgency=normal", "--", title, text], passed);
        Assert.False(File.Exists(Path.Combine(DataFolder, "pwned")));
        // A delivery that the desktop command accepted is not written to the file as well.
        Assert.False(File.Exists(notifications.LogFilePath));
    }

    [Theory]
    [InlineData("echo 'no notification daemon' >&2; exit 1", "exit code 1: no notification daemon")]
    [InlineData("sleep 30", "did not answer")]
    public void A_desktop_command_that_fails_or_hangs_falls_back_to_the_file(string body, string logged)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        // The timeout runs in real time, so 0.3 s ends the "sleep 30" case quickly. The other case
        // fails by its exit code, and its error output is quoted in the warning.
        var notifications = Create(Script("notify-bad", body), timeoutSeconds: 0.3);
        notifications.Schedule(At(1, "Wheel ready"));
        Host.Advance(2);
        WaitFor(() => notifications.DeliveredNotifications.Count == 1, "the fallback");

        Assert.Equal(NotificationRoute.LogFile, notifications.DeliveredNotifications[0].Route);
        Assert.True(Logged(LogLevel.Warning, logged));
        Assert.Single(File.ReadAllLines(notifications.LogFilePath));
    }

    [Fact]
    public void A_missing_desktop_command_is_not_looked_for_outside_the_path()
    {
        Assert.Null(DesktopNotifier.Resolve("surely-not-a-command-here"));
        Assert.Null(DesktopNotifier.Resolve(""));
        // A full path is checked as well: with no file there, it resolves to null.
        Assert.Null(DesktopNotifier.Resolve(Path.Combine(DataFolder, "missing")));
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private string Script(string name, string body)
    {
        var path = Path.Combine(DataFolder, name);
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        // The script is started as a program in its own right, so it needs the execute bit besides
        // its "#!/bin/sh" line.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }
}
