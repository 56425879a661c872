using System.Collections.Concurrent;
using System.Diagnostics;
using Debug = SpinVault.Engine.Debug;
using Microsoft.Extensions.Logging;
using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Online;

namespace SpinVault.Game.Tests.Online.Support;

/// <summary>
/// Counts the requests under way. A request counts until the engine has finished with its answer
/// (it disposes the response just before handing the result back) and the caller's continuation
/// has been handed on (queued for the main thread or run), so a test that holds the fake clock
/// while requests count never lets a fake time-out fire while a real answer is on its way, and
/// never sees a finished request whose answer has not yet reached the game.
/// </summary>
internal sealed class CountingTransport : DelegatingHandler
{
    private int inFlight;
    private int completions;

    public CountingTransport()
        : base(WebRequest.CreateTransport())
    {
    }

    public int InFlight => Volatile.Read(ref inFlight);

    /// <summary>How many requests have finished so far (answered or abandoned).</summary>
    public int Completions => Volatile.Read(ref completions);

    private void Release()
    {
        Interlocked.Increment(ref completions);
        Interlocked.Decrement(ref inFlight);
    }

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        Interlocked.Increment(ref inFlight);
        // The answer is handed to the caller from here, with its continuations run synchronously: when
        // TrySetResult or TrySetException returns, the engine has read the answer and the game's await
        // has been queued for the main thread (or run). Only then does the request stop counting, so
        // no real-time guess is needed for the hop from the worker that carried the answer.
        var handOver = new TaskCompletionSource<HttpResponseMessage>();
        _ = ExchangeAsync(request, cancellationToken, handOver);
        return handOver.Task;
    }

    private async Task ExchangeAsync(HttpRequestMessage request, CancellationToken cancellationToken, TaskCompletionSource<HttpResponseMessage> handOver)
    {
        // Two releases are owed: the hand-over returning and the engine disposing the answer.
        var owed = 2;
        void ReleaseOnce()
        {
            if (Interlocked.Decrement(ref owed) == 0) Release();
        }

        HttpResponseMessage response;
        try
        {
            response = await base.SendAsync(request, cancellationToken);
            var bytes = await response.Content.ReadAsByteArrayAsync(cancellationToken);
            var tracked = new TrackedContent(bytes, ReleaseOnce);
            foreach (var header in response.Content.Headers) tracked.Headers.TryAddWithoutValidation(header.Key, header.Value);
            response.Content.Dispose();
            response.Content = tracked;
        }
        catch (Exception e)
        {
            if (e is OperationCanceledException oce) handOver.TrySetCanceled(oce.CancellationToken);
            else handOver.TrySetException(e);
            Release();
            return;
        }
        handOver.TrySetResult(response);
        ReleaseOnce();
    }

    private sealed class TrackedContent(byte[] bytes, Action released) : HttpContent
    {
        private int disposed;

        protected override Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context) => stream.WriteAsync(bytes).AsTask();

        protected override Task<Stream> CreateContentReadStreamAsync() => Task.FromResult<Stream>(new MemoryStream(bytes, writable: false));

        protected override bool TryComputeLength(out long length)
        {
            length = bytes.Length;
            return true;
        }

        protected override void Dispose(bool disposing)
        {
            if (Interlocked.Exchange(ref disposed, 1) == 0) released();
            base.Dispose(disposing);
        }
    }
}

/// <summary>
/// A headless game on a fake clock talking to the fault server over loopback. Fake time stands
/// still while a request is on the wire, so no fake time-out fires while a real answer is on its
/// way, and a 625-second backoff still takes no real time.
/// </summary>
internal sealed class OnlineHarness : IDisposable
{
    public const string TestApiKey = "0b9f3c2e-7a41-4d8e-b6f5-2c9d1e8a7b34";
    public const string TestAppToken = "5e7a9c1b3d5f7e9a1c3b5d7f9e1a3c5b7d9f1e3a5c7b9d1f3e5a7c9b1d3f5e7a";
    public const string TestAnalyticsKey = "VGVzdEFuYWx5dGljc0F1dGhvcml6YXRpb25LZXlGb3JUaGVPbmxpbmVUZXN0c09ubHkxMjM0NTY3ODlhYmM=";

    private readonly ConcurrentQueue<(LogLevel Level, string Text)> logs = new();

    public OnlineHarness(FaultServer server, string version = "1.2.3", string? cacheFolder = null)
    {
        Server = server;
        server.Reset();
        CacheFolder = cacheFolder ?? Directory.CreateTempSubdirectory("spinvault-online-").FullName;
        var platform = new Platform
        {
            Facts = new AppFacts { Identifier = "com.spinvault.test", Version = version, DeviceId = "device-1" },
            CachePath = CacheFolder,
            PersistentDataPath = CacheFolder,
        };
        Host = new HeadlessHost(platform: platform) { Render = false };
        server.UseClock(() => Host.Clock.GetUtcNow());
        Host.Runtime.Registry.Set(new GameSettings
        {
            BackendUrl = server.BaseUrl + "/",
            ApiKey = TestApiKey,
            AppToken = TestAppToken,
            AnalyticsAuthorization = TestAnalyticsKey,
            AnalyticsAppId = "test-app",
        });
        WebRequest.SetHandler(Transport);
        Debug.MessageLogged += OnLog;
    }

    public FaultServer Server { get; }
    public HeadlessHost Host { get; }
    public CountingTransport Transport { get; } = new();
    public string CacheFolder { get; }

    public IReadOnlyList<(LogLevel Level, string Text)> Logs => logs.ToList();

    public IEnumerable<string> LogTexts(LogLevel level) => logs.Where(l => l.Level == level).Select(l => l.Text);

    private void OnLog(LogLevel level, string text) => logs.Enqueue((level, text));

    /// <summary>Writes a line to the engine's log, as game code would.</summary>
    public void Log(string text) => Debug.Log(text);

    public OnlineSdk CreateSdk(string userId = "user-1", string gaid = "gaid-1") => new(userId, gaid, ApiKeys.Default);

    /// <summary>Starts async game code on the main thread (inside a frame), as the game would.</summary>
    public Task<T> Start<T>(Func<Task<T>> work)
    {
        Task<T>? task = null;
        Host.Runtime.SyncContext.Post(_ => task = work(), null);
        Host.StepBy(0);
        return task ?? throw new InvalidOperationException("the work did not start");
    }

    public Task<bool> Start(Func<Task> work) => Start(async () =>
    {
        await work();
        return true;
    });

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds. Fake time moves by <paramref name="frame"/>
    /// per frame, but stands still while a request is on the wire (unless <paramref name="clockRunsDuringRequests"/>)
    /// and after one finishes until its continuation has reached the main thread.
    /// </summary>
    public void Pump(Func<bool> done, double maxFakeSeconds = 120, double frame = 1.0 / 60, bool clockRunsDuringRequests = false)
    {
        var real = Stopwatch.StartNew();
        var start = Host.Clock.GetUtcNow();
        while (!done())
        {
            if (real.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("gave up after 30 s of real time");
            if ((Host.Clock.GetUtcNow() - start).TotalSeconds > maxFakeSeconds) throw new TimeoutException($"gave up after {maxFakeSeconds} s of fake time");
            if (!clockRunsDuringRequests)
            {
                if (Transport.InFlight > 0)
                {
                    // Only run what is already queued: a continuation of the request that is about
                    // to finish must still be in the queue when the branch below looks for it.
                    if (Host.Runtime.SyncContext.Pending > 0) Host.StepBy(0);
                    else Thread.Sleep(1);
                    continue;
                }
                var completions = Transport.Completions;
                if (completions != seenCompletions)
                {
                    seenCompletions = completions;
                    WaitForMainThreadWork();
                    Host.StepBy(0);
                    continue;
                }
            }
            Host.StepBy(frame);
        }
    }

    private int seenCompletions;

    /// <summary>Waits (in real time, briefly) until something is queued for the main thread.</summary>
    private void WaitForMainThreadWork()
    {
        var real = Stopwatch.StartNew();
        while (Host.Runtime.SyncContext.Pending == 0 && real.ElapsedMilliseconds < 1000) Thread.Sleep(1);
    }

    /// <summary>Runs the task to its end and returns its result.</summary>
    public T Run<T>(Task<T> task, double maxFakeSeconds = 120, double frame = 1.0 / 60)
    {
        Pump(() => task.IsCompleted, maxFakeSeconds, frame);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Lets fake time pass with nothing to wait for (requests still finish first).</summary>
    public void Idle(double fakeSeconds, double frame = 1.0 / 60)
    {
        var until = Host.Clock.GetUtcNow().AddSeconds(fakeSeconds);
        Pump(() => Host.Clock.GetUtcNow() >= until, fakeSeconds + 1, frame);
    }

    /// <summary>Runs zero-length frames for a while of real time, so the server and client can move.</summary>
    public void Settle(int milliseconds = 150)
    {
        var real = Stopwatch.StartNew();
        while (real.ElapsedMilliseconds < milliseconds)
        {
            Thread.Sleep(2);
            Host.StepBy(0);
        }
    }

    public void Dispose()
    {
        Debug.MessageLogged -= OnLog;
        Host.Dispose();
        Transport.Dispose();
        try
        {
            Directory.Delete(CacheFolder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder does no harm.
        }
    }
}

/// <summary>One fault server for a whole test class.</summary>
public sealed class FaultServerFixture : IAsyncLifetime
{
    internal FaultServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await FaultServer.StartAsync();

    public async Task DisposeAsync() => await Server.DisposeAsync();
}
