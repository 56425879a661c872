/*
 * Drives a whole booted game against a loopback backend, tells its runtime to quit, and judges the
 * result from the recorded requests and the log. NotifyQuit runs on the test's own thread, so
 * whatever the quit waits for has happened by the time it returns. The class fixture shares one
 * backend, while each test makes its own SessionWorld with a fresh data folder and device id.
 */
using Microsoft.Extensions.Logging;
using SpinVault.Game.Economy;
using SpinVault.Game.Tests.Session.Support;

namespace SpinVault.Game.Tests.Session;

/// <summary>Quitting online: the quit save is the profile upload, and the app ends right after it.</summary>
public sealed class QuitTests : IClassFixture<TestBackend>
{
    private const string ProfileEdit = "/user/v1/profile/edit";

    private readonly TestBackend backend;

    public QuitTests(TestBackend backend) => this.backend = backend;

    private static bool IsProfileUpload(HttpRequestMessage r) => r.RequestUri!.AbsolutePath.EndsWith(ProfileEdit, StringComparison.Ordinal);

    /// <summary>
    /// Looked up again at each use; there is a record only once the boot has made the manager.
    /// </summary>
    private static SaveObject Record => SaveManager.instance!.saveObject!;

    [Fact]
    public void The_quit_waits_for_the_upload_so_the_last_changes_reach_the_backend()
    {
        using var w = new SessionWorld(backend);
        w.BootToMainMenu();
        w.Run(2);
        Record.nwr = 424242;

        w.Host.Runtime.NotifyQuit();

        // Done when the quit returns: the app disposes the embedded backend right after it.
        Assert.Null(w.Online.uploadRunning);
        var last = w.Transport.To(ProfileEdit)[^1];
        Assert.Equal(200, last.Status);
        Assert.Contains("\"nwr\":424242", last.RequestBody, StringComparison.Ordinal);
    }

    [Fact]
    public void A_quit_during_a_scheduled_upload_sends_what_changed_after_it_started()
    {
        using var w = new SessionWorld(backend);
        w.BootToMainMenu();
        var held = 0;
        // The next scheduled upload takes a moment on its way.
        w.Transport.Hold = r => IsProfileUpload(r) && Interlocked.Increment(ref held) == 1 ? Task.Delay(300) : Task.CompletedTask;
        Record.nwr = 1;
        SaveManager.RequestSave();
        w.RunUntil(() => Volatile.Read(ref held) > 0, 70, "the scheduled upload");
        // The transport read the held request's body before calling Hold, so this 2 can only
        // travel in a further upload.
        Record.nwr = 2;
        SaveManager.RequestSave();

        w.Host.Runtime.NotifyQuit();

        var uploads = w.Transport.To(ProfileEdit);
        Assert.Contains("\"nwr\":1", uploads[^2].RequestBody, StringComparison.Ordinal);
        Assert.Contains("\"nwr\":2", uploads[^1].RequestBody, StringComparison.Ordinal);
        Assert.All(uploads, u => Assert.Equal(200, u.Status));
    }

    [Fact]
    public void An_upload_that_does_not_end_holds_the_quit_only_within_its_bound()
    {
        using var w = new SessionWorld(backend);
        w.BootToMainMenu();
        var never = new TaskCompletionSource();
        w.Transport.Hold = r => IsProfileUpload(r) ? never.Task : Task.CompletedTask;
        SaveManager.instance!.quitWaitSeconds = 0.3f;
        try
        {
            w.Host.Runtime.NotifyQuit();
            Assert.Contains(w.Logs, l => l.Level == LogLevel.Warning && l.Text.StartsWith("The profile upload had not finished after 0.3 s at quit", StringComparison.Ordinal));
        }
        finally
        {
            // Runs even when the assertion fails, and before the world is disposed, so the held
            // request does not stay pending.
            never.SetResult();
        }
    }
}
