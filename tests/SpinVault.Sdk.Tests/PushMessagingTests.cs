/*
 * Checks the simulated push client against the fake clock: the dependency check, the token that
 * follows it, message delivery and the stored token file. Host.Advance moves simulated time, while
 * answers arrive on worker threads in real time, so each expected event is awaited with WaitFor.
 * Where nothing should happen, a short real sleep gives a late worker its chance before the
 * assertion.
 */
using Microsoft.Extensions.Logging;
using SpinVault.Sdk.Push;

namespace SpinVault.Sdk.Tests;

public sealed class PushMessagingTests : SdkTestBase
{
    /// <summary>
    /// Clients made in one test share DataFolder, so a second call behaves like a restart of the
    /// same install. The 1 s check and 0.5 s token delays are what the advances in the tests are
    /// measured against.
    /// </summary>
    private SimulatedPushMessaging Create(DependencyStatus status = DependencyStatus.Available) =>
        new(new PushMessagingOptions { DependencyStatus = status, CheckDelay = TimeSpan.FromSeconds(1), TokenDelay = TimeSpan.FromSeconds(0.5) }, DataFolder);

    [Fact]
    public async Task The_dependency_check_and_the_token_answer_later_on_a_worker_thread()
    {
        var push = Create();
        var mainThread = Environment.CurrentManagedThreadId;
        var check = push.CheckAndFixDependenciesAsync();
        int checkThread = -1;
        var continued = check.ContinueWith(t => checkThread = Environment.CurrentManagedThreadId, TaskScheduler.Default);

        // 0.9 s falls short of the 1 s check delay; the next 0.2 s brings it to 1.1 s.
        Host.Advance(0.9);
        Assert.False(check.IsCompleted);
        Host.Advance(0.2);
        // Waiting for the continuation, not the check itself, ensures checkThread has been written
        // before it is compared.
        WaitFor(() => continued.IsCompleted, "the dependency answer");
        Assert.Equal(DependencyStatus.Available, await check);
        Assert.NotEqual(mainThread, checkThread);

        string? token = null;
        int tokenThread = -1;
        // The thread id is stored before the volatile write of the token, so whoever sees a token
        // also sees the id that belongs to it.
        push.TokenReceived += t => { tokenThread = Environment.CurrentManagedThreadId; Volatile.Write(ref token, t); };
        // 0.4 s after subscribing is still within the 0.5 s token delay; the later 0.2 s makes 0.6
        // s and passes it.
        Host.Advance(0.4);
        Thread.Sleep(20);
        Assert.Null(Volatile.Read(ref token));
        Host.Advance(0.2);
        WaitFor(() => Volatile.Read(ref token) is not null, "the token");
        Assert.NotEqual(mainThread, tokenThread);
        Assert.Equal(push.Token, token);

        // The token is a device credential: it is stored for the install, never logged.
        Assert.DoesNotContain(Log, l => l.Message.Contains(token!, StringComparison.Ordinal));
        Assert.Equal(token, Create().Token);
        Assert.Equal(token, File.ReadAllText(Path.Combine(DataFolder, SimulatedPushMessaging.TokenFileName)));
    }

    [Fact]
    public void A_handler_subscribed_before_the_check_gets_the_token_once_it_passes_and_messages_follow()
    {
        var push = Create();
        var tokens = new List<string>();
        var messages = new List<PushMessage>();
        push.TokenReceived += t => { lock (tokens) tokens.Add(t); };
        push.MessageReceived += m => { lock (messages) messages.Add(m); };
        // Three seconds exceed both delays together, so the empty list shows that subscribing
        // alone starts nothing: the check must be called first.
        Host.Advance(3);
        Assert.Empty(tokens);

        _ = push.CheckAndFixDependenciesAsync();
        // Just past 1 s for the check plus 0.5 s for the token.
        Host.Advance(1.6);
        WaitFor(() => { lock (tokens) return tokens.Count == 1; }, "the token");

        push.Deliver(new PushMessage { From = "campaigns", Title = "Spins ready", Body = "Come back" });
        Host.Step();
        WaitFor(() => { lock (messages) return messages.Count == 1; }, "the message");
        Assert.Equal("Spins ready", messages[0].Title);
        // Leaves real time for a second token to turn up, so Single also rules out a repeat.
        Thread.Sleep(20);
        Assert.Single(tokens);
    }

    [Theory]
    [InlineData(DependencyStatus.UnavailableMissing)]
    [InlineData(DependencyStatus.UnavailableUpdaterequired)]
    public async Task A_failing_dependency_check_answers_its_status_and_no_token_ever_comes(DependencyStatus status)
    {
        var push = Create(status);
        var gotToken = false;
        push.TokenReceived += _ => gotToken = true;
        var check = push.CheckAndFixDependenciesAsync();
        Host.Advance(5);
        WaitFor(() => check.IsCompleted, "the dependency answer");
        Assert.Equal(status, await check);

        // With the check failed the client never becomes ready, so this message must be dropped
        // with a warning.
        push.Deliver(new PushMessage());
        Host.Advance(5);
        Thread.Sleep(50);
        Assert.False(gotToken);
        WaitFor(() => Logged(LogLevel.Warning, "before the client was ready"), "the dropped message");
    }

    /// <summary>
    /// Covers a file that is empty, one without a colon and one with a space after the colon. Each
    /// must give way to a new token, with the old content kept beside it under ".damaged".
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("no colon here")]
    [InlineData("abc:def ghi")]
    public void A_damaged_token_file_is_replaced_by_a_fresh_token(string content)
    {
        var file = Path.Combine(DataFolder, SimulatedPushMessaging.TokenFileName);
        File.WriteAllText(file, content);
        var token = Create().Token;
        Assert.True(SimulatedPushMessaging.IsWellFormed(token));
        Assert.Equal(token, File.ReadAllText(file));
        Assert.Equal(content, File.ReadAllText(file + ".damaged"));
        Assert.True(Logged(LogLevel.Warning, "token file"));
    }
}
