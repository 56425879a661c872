namespace SpinVault.Engine.Tests;

/// <summary>The main thread's queue: posts, sends and waiting for async work without a frame loop.</summary>
public sealed class MainThreadTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>The main thread is the one that runs frames: here the test's own.</summary>
    private MainThreadContext MainOnThisThread()
    {
        _host.Step();
        return _host.Runtime.SyncContext;
    }

    [Fact]
    public void A_send_on_the_main_thread_runs_after_the_work_queued_before_it()
    {
        var context = MainOnThisThread();
        var log = new List<string>();
        context.Post(_ => log.Add("first post"), null);
        context.Post(_ => log.Add("second post"), null);
        context.Send(_ => log.Add("send"), null);
        Assert.Equal(new[] { "first post", "second post", "send" }, log);
        _host.Step();
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void A_send_from_another_thread_runs_in_the_frame_loop()
    {
        var context = MainOnThisThread();
        var ranOnMain = false;
        var sender = Task.Run(() => context.Send(_ => ranOnMain = context.IsMainThread, null));
        while (!sender.IsCompleted) _host.Step();
        Assert.Null(sender.Exception);
        Assert.True(ranOnMain);
    }

    [Fact]
    public void A_send_from_another_thread_gives_up_when_the_main_thread_never_comes_and_the_work_never_runs_late()
    {
        var context = MainOnThisThread();
        context.SendTimeout = TimeSpan.FromMilliseconds(200);
        var ran = false;
        Exception? thrown = null;
        // A thread of its own: a pool task waited on here could be run inline, on the main thread.
        var sender = new Thread(() =>
        {
            try
            {
                context.Send(_ => ran = true, null);
            }
            catch (Exception e)
            {
                thrown = e;
            }
        });
        sender.Start();
        Assert.True(sender.Join(TimeSpan.FromSeconds(30)));
        Assert.IsType<TimeoutException>(thrown);
        _host.Step();
        Assert.False(ran);
    }

    [Fact]
    public void Queued_work_runs_on_the_main_thread_until_awaited_work_is_done_or_the_time_is_up()
    {
        var context = MainOnThisThread();
        var steps = 0;
        Task finished;
        var previous = SynchronizationContext.Current;
        // Started as game code starts async work: with the main thread's context current.
        SynchronizationContext.SetSynchronizationContext(context);
        try
        {
            finished = Chain();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
        Assert.False(finished.IsCompleted);
        Assert.True(context.RunQueuedUntil(() => finished.IsCompleted, TimeSpan.FromSeconds(30)));
        Assert.Null(finished.Exception);
        Assert.Equal(3, steps);

        var never = new TaskCompletionSource();
        Assert.False(context.RunQueuedUntil(() => never.Task.IsCompleted, TimeSpan.FromMilliseconds(100)));

        async Task Chain()
        {
            // Each step resumes through the main thread's queue.
            for (var i = 0; i < 3; i++)
            {
                await Task.Run(() => Thread.Sleep(5));
                Assert.True(context.IsMainThread);
                steps++;
            }
        }
    }
}
