using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text;
using Microsoft.Extensions.Logging;
using SpinVault.Backend;
using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Data;
using SpinVault.Game.Economy;
using SpinVault.Game.Gameplay;
using SpinVault.Game.Online;
using SpinVault.Game.Scenes;
using SpinVault.Sdk;
using SpinVault.Sdk.Attribution;
using SpinVault.Sdk.Notifications;
using SpinVault.Sdk.Offerwall;
using SpinVault.Sdk.Providers;
using Debug = SpinVault.Engine.Debug;
using WebRequest = SpinVault.Engine.WebRequest;

namespace SpinVault.Game.Tests.Session.Support;

/// <summary>
/// Secrets the session tests configure on both sides, none of them the development defaults, so a
/// test that looks for them in the logs looks for values that really travelled.
/// </summary>
internal static class TestSecrets
{
    public const string ApiKey = "7c1e9a53-2f4b-4d86-a0e3-5b9d2c7f1a48";
    public const string AppToken = "4d2f6b8a0c1e3f5a7b9c2d4e6f8a1b3c5d7e9f0a2b4c6d8e1f3a5b7c9d0e2f4a";
    public const string JwtSecret = "session-tests-jwt-signing-secret-0123456789abcdef";
    public const string AnalyticsAppId = "session-tests";
    public const string SavePassPhrase = "Session-tests-pass-phrase-0042";
    public const string OfferwallHash = "a1b2c3d4e5f60718293a4b5c6d7e8f90";
    public const string AdNetworkSecret = "session-tests-ad-network-report-secret-5a1f";
    public const string OfferwallSecret = "session-tests-offerwall-report-secret-9c3e";

    /// <summary>88 Base64 characters, like the real analytics key.</summary>
    public static readonly string AnalyticsAuthorization =
        Convert.ToBase64String(Enumerable.Range(0, 64).Select(i => (byte)(i * 37 + 11)).ToArray());

    public static IEnumerable<string> All => [ApiKey, AppToken, JwtSecret, AnalyticsAuthorization, SavePassPhrase, OfferwallHash, AdNetworkSecret, OfferwallSecret];
}

/// <summary>The backend's log lines, every level, with their arguments and exceptions.</summary>
internal sealed class BackendLogSink : ILoggerProvider
{
    private readonly ConcurrentQueue<string> lines = new();

    public IReadOnlyList<string> Lines => lines.ToList();

    public ILogger CreateLogger(string categoryName) => new Sink(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Sink(BackendLogSink owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var text = new StringBuilder(category).Append(": ").Append(formatter(state, exception));
            if (state is IEnumerable<KeyValuePair<string, object?>> values)
            {
                foreach (var (key, value) in values) text.Append(" | ").Append(key).Append('=').Append(value);
            }
            if (exception is not null) text.Append(" | ").Append(exception);
            owner.lines.Enqueue(text.ToString());
        }
    }
}

/// <summary>The reference backend on loopback with a fresh database and the test secrets.</summary>
public sealed class TestBackend : IAsyncLifetime
{
    private readonly Action<BackendSettings>? configure;
    private readonly string folder = Directory.CreateTempSubdirectory("spinvault-session-backend-").FullName;

    public TestBackend()
        : this(null)
    {
    }

    internal TestBackend(Action<BackendSettings>? configure) => this.configure = configure;

    internal BackendLogSink Logs { get; } = new();

    internal EmbeddedBackend Backend { get; private set; } = null!;

    public string BaseUrl => Backend.BaseUrl.AbsoluteUri;

    internal BackendSettings Settings { get; private set; } = null!;

    /// <summary>The backend's clock: real time, which a test may move on (token lifetimes, for one).</summary>
    internal ShiftedClock Clock { get; } = new();

    public async Task InitializeAsync()
    {
        Settings = new BackendSettings
        {
            ApiKey = TestSecrets.ApiKey,
            AppToken = TestSecrets.AppToken,
            JwtSecret = TestSecrets.JwtSecret,
            AnalyticsAuthorization = TestSecrets.AnalyticsAuthorization,
            AnalyticsAppId = TestSecrets.AnalyticsAppId,
            AdNetworkSecret = TestSecrets.AdNetworkSecret,
            OfferwallSecret = TestSecrets.OfferwallSecret,
            Database = Path.Combine(folder, "backend.db"),
            // Enough for a payout of the smallest option from one rewarded video.
            CreditPerImpression = 1000,
            // Every fresh install consumes its welcome bonus: here it pays nothing, so each test's
            // balances are its own (the welcome bonus tests give it a value).
            WelcomeBonusCredit = 0,
        };
        configure?.Invoke(Settings);
        Backend = await EmbeddedBackend.StartAsync(Settings, new BackendHostOptions { LogSink = Logs, Time = Clock }, default);
        // The first request pays the server's warm-up, so the tests' fake time-outs never meet it.
        using var client = new HttpClient();
        await client.GetStringAsync(Backend.BaseUrl + "health");
    }

    public async Task DisposeAsync()
    {
        await Backend.DisposeAsync();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder does no harm.
        }
    }
}

/// <summary>Real time plus a shift that only grows: a backend clock that a test moves on at once.</summary>
internal sealed class ShiftedClock : TimeProvider
{
    private long shiftTicks;

    public override DateTimeOffset GetUtcNow() => base.GetUtcNow().AddTicks(Interlocked.Read(ref shiftTicks));

    public void Advance(TimeSpan by) => Interlocked.Add(ref shiftTicks, by.Ticks);
}

/// <summary>One HTTP exchange as the game made it.</summary>
internal sealed record Exchange(string Method, string Path, string RequestBody, int Status, string ResponseBody);

/// <summary>Records every exchange of the game (the engine's HTTP goes through it).</summary>
internal sealed class RecordingTransport : DelegatingHandler
{
    private readonly ConcurrentQueue<Exchange> exchanges = new();
    private int inFlight;
    private int completions;

    public RecordingTransport()
        : base(WebRequest.CreateTransport())
    {
    }

    public IReadOnlyList<Exchange> Exchanges => exchanges.ToList();

    /// <summary>Requests sent and not yet answered.</summary>
    public int InFlight => Volatile.Read(ref inFlight);

    /// <summary>Requests answered (or abandoned) so far.</summary>
    public int Completions => Volatile.Read(ref completions);

    public IReadOnlyList<Exchange> To(string pathPrefix) =>
        Exchanges.Where(e => e.Path.StartsWith(pathPrefix, StringComparison.Ordinal)).ToList();

    /// <summary>When set, awaited before each request goes out (a test holds a request back with it).</summary>
    public Func<HttpRequestMessage, Task>? Hold { get; set; }

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        Interlocked.Increment(ref inFlight);
        // The answer is handed to the caller from here, with its continuations run synchronously: when
        // TrySetResult or TrySetException returns, the engine has read the (buffered) answer and the
        // game's await has been queued for the main thread or run. Only then does the request count as
        // answered, so a frame never has to guess how long the worker carrying the answer may take.
        var handOver = new TaskCompletionSource<HttpResponseMessage>();
        _ = ExchangeAsync(request, cancellationToken, handOver);
        return handOver.Task;
    }

    private async Task ExchangeAsync(HttpRequestMessage request, CancellationToken cancellationToken, TaskCompletionSource<HttpResponseMessage> handOver)
    {
        try
        {
            var body = request.Content is null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
            // The path asked for, not where redirects led.
            var path = request.RequestUri?.PathAndQuery ?? "";
            if (Hold is { } hold) await hold(request).WaitAsync(cancellationToken);
            var response = await base.SendAsync(request, cancellationToken);
            // Buffered here, so the engine's own read afterwards waits for nothing.
            var answer = await response.Content.ReadAsStringAsync(cancellationToken);
            exchanges.Enqueue(new Exchange(request.Method.Method, path, body, (int)response.StatusCode, answer));
            handOver.TrySetResult(response);
        }
        catch (OperationCanceledException e)
        {
            handOver.TrySetCanceled(e.CancellationToken);
        }
        catch (Exception e)
        {
            handOver.TrySetException(e);
        }
        finally
        {
            Interlocked.Increment(ref completions);
            Interlocked.Decrement(ref inFlight);
        }
    }
}

/// <summary>
/// The whole game in the headless host against a real backend: the stand-in services in a fresh
/// data folder, the app's settings, a reachability switch, and every log line of both sides.
/// </summary>
internal sealed class SessionWorld : IDisposable
{
    private readonly ConcurrentQueue<(LogLevel Level, string Text)> logs = new();
    private readonly bool ownsFolder;

    public SessionWorld(TestBackend backend, SdkOptions? options = null, string? dataFolder = null, string? deviceId = null)
    {
        Backend = backend;
        ownsFolder = dataFolder is null;
        DataFolder = dataFolder ?? Directory.CreateTempSubdirectory("spinvault-session-").FullName;
        DeviceId = deviceId ?? Guid.NewGuid().ToString();
        var platform = new Platform
        {
            Facts = new AppFacts { Identifier = "com.spinvault.game", Version = "1.4.2", DeviceId = DeviceId, DeviceModel = "Test rig", DeviceName = "session-test" },
            PersistentDataPath = DataFolder,
            CachePath = Path.Combine(DataFolder, "cache"),
            ReachabilityProbe = () => Reachable ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable,
        };
        // The device clock starts near the backend's (real) clock, as on a phone.
        var start = DateTimeOffset.UtcNow;
        Host = new HeadlessHost(start: new DateTimeOffset(start.Ticks - start.Ticks % TimeSpan.TicksPerSecond, TimeSpan.Zero), platform: platform, seed: 5)
        {
            Render = false,
            ResumeAfterFirstFrame = true,
        };
        Debug.MessageLogged += OnLog;

        Host.Runtime.Registry.Set(new GameSettings
        {
            BackendUrl = backend.BaseUrl,
            ApiKey = TestSecrets.ApiKey,
            AppToken = TestSecrets.AppToken,
            AnalyticsAuthorization = TestSecrets.AnalyticsAuthorization,
            AnalyticsAppId = TestSecrets.AnalyticsAppId,
            SavePassPhrase = TestSecrets.SavePassPhrase,
            OfferwallHash = TestSecrets.OfferwallHash,
        });

        options ??= new SdkOptions();
        // No desktop pop-ups from a test run.
        options = options with { Notifications = options.Notifications with { DesktopCommand = "" } };
        Services = SdkServices.CreateSimulated(options, DataFolder);
        // The providers' servers report to the test backend, as the app connects them to its backend.
        Services.Providers.Connect(new Uri(backend.BaseUrl), new ProviderSecrets { AdNetworkSecret = TestSecrets.AdNetworkSecret, OfferwallSecret = TestSecrets.OfferwallSecret });
        Host.Runtime.Registry.Set(Services);
        WebRequest.SetHandler(Transport);
    }

    public TestBackend Backend { get; }
    public HeadlessHost Host { get; }
    public SdkServices Services { get; }
    public RecordingTransport Transport { get; } = new();
    public string DataFolder { get; }
    public string DeviceId { get; }

    /// <summary>What the platform reports as network reachability.</summary>
    public volatile bool Reachable = true;

    public SimulatedAttributionSdk Attribution => (SimulatedAttributionSdk)Services.Attribution;
    public SimulatedOfferwallSdk Offerwall => (SimulatedOfferwallSdk)Services.Offerwall;
    public SimulatedLocalNotifications Notifications => (SimulatedLocalNotifications)Services.Notifications;

    public IReadOnlyList<(LogLevel Level, string Text)> Logs => logs.ToList();

    public IEnumerable<string> AllLogLines => logs.Select(l => l.Text).Concat(Backend.Logs.Lines);

    public OnlineManager Online => OnlineManager.instance!;
    public TrackingManager Tracking => TrackingManager.instance!;
    public SplashScreen? Splash => GameObject.FindAnyObjectByType<SplashScreen>();
    public string ActiveScene => Host.Runtime.Scenes.activeScene.name;

    private void OnLog(LogLevel level, string text) => logs.Enqueue((level, text));

    /// <summary>
    /// Loads the preloader, as the app does, and runs its first frames: by default the splash drawn,
    /// then the managers made and awake.
    /// </summary>
    public void Boot(int frames = 1 + PreloaderScene.ManagerFrames)
    {
        GameScenes.Boot(Host.Runtime);
        Host.Step(frames);
    }

    /// <summary>
    /// Runs frames until the condition holds; fails the test after that much fake time. Fake time
    /// stands still while a request is on the wire (frames of no time run meanwhile), so no fake
    /// time-out fires while a real answer is on its way, and long waits still take no real time.
    /// </summary>
    public void RunUntil(Func<bool> condition, double maxSeconds = 60, string? what = null)
    {
        var real = Stopwatch.StartNew();
        var start = Host.Clock.GetUtcNow();
        while (!condition())
        {
            if ((Host.Clock.GetUtcNow() - start).TotalSeconds > maxSeconds || real.Elapsed > TimeSpan.FromSeconds(60))
            {
                if (GraceHolds(condition, real)) return;
                throw new TimeoutException($"{what ?? "the condition"} did not hold within {maxSeconds} s of fake time ({real.Elapsed.TotalSeconds:F1} s real)");
            }
            Step();
        }
    }

    /// <summary>
    /// Once the fake time is used up, a few seconds of real time in frames of no time: work on other
    /// threads that no counter sees (a busy machine may keep it queued while the fake time ran out
    /// in a few milliseconds) still comes in, and nothing that waits for fake time can pass meanwhile.
    /// </summary>
    private bool GraceHolds(Func<bool> condition, Stopwatch real)
    {
        var grace = Stopwatch.StartNew();
        while (grace.Elapsed < TimeSpan.FromSeconds(5) && real.Elapsed < TimeSpan.FromSeconds(65))
        {
            Thread.Sleep(2);
            Host.StepBy(0);
            if (condition()) return true;
        }
        return false;
    }

    /// <summary>Lets that much fake time pass (requests on the wire still finish first).</summary>
    public void Run(double seconds)
    {
        var until = Host.Clock.GetUtcNow().AddSeconds(seconds);
        RunUntil(() => Host.Clock.GetUtcNow() >= until, seconds + 1);
    }

    private int seenCompletions;

    /// <summary>
    /// One frame: of no time while a request is on the wire or its answer is still on its way to
    /// the main thread, while a service answers on a thread of its own, or while the tables are
    /// being read, else of the usual length.
    /// </summary>
    public void Step()
    {
        // The tables, too, are read in real time (on worker threads): no fake time passes before they are in.
        // Nor while a service's answer is on its way on the service's own thread: a busy machine may
        // keep it queued while many frames of fake time would run out a game's time-out meanwhile.
        if (Transport.InFlight > 0 || SdkServices.AnswersOnServiceThreads > 0
            || CsvLoadingManager.instance is { loadingFinished: false, loadingError: null })
        {
            Thread.Sleep(1);
            Host.StepBy(0);
            return;
        }
        var completions = Transport.Completions;
        if (completions != seenCompletions)
        {
            seenCompletions = completions;
            var real = Stopwatch.StartNew();
            // The answer's continuation comes back to the main thread shortly; on a busy machine the
            // workers that carry it may still be queued, and then it is waited for longer, so that
            // no fake time passes while a real answer is still being read.
            while (Host.Runtime.SyncContext.Pending == 0
                   && (real.ElapsedMilliseconds < 500 || (ThreadPool.PendingWorkItemCount > 0 && real.ElapsedMilliseconds < 10_000)))
            {
                Thread.Sleep(1);
            }
            Host.StepBy(0);
            return;
        }
        Host.Step();
    }

    /// <summary>The analytics envelopes that reached the collection endpoint, oldest first, by event name.</summary>
    public IReadOnlyList<System.Text.Json.JsonElement> SentEvents(string? name = null) =>
        Transport.To("/live/applications/")
            .Where(e => e.Status == 200)
            .SelectMany(e => System.Text.Json.JsonDocument.Parse(e.RequestBody).RootElement.GetProperty("events").EnumerateArray())
            .Where(e => name is null || e.GetProperty("event_name").GetString() == name)
            .ToList();

    /// <summary>
    /// Boots and runs until the main menu scene is active and the welcome bonus has settled (its
    /// calls would otherwise still be on their way while a test counts its own).
    /// </summary>
    public void BootToMainMenu(double maxSeconds = 30)
    {
        Boot();
        RunUntil(() => ActiveScene == MainScreenScene.Name, maxSeconds, "the main menu");
        RunUntil(() => WelcomeBonusManager.instance is not { isDone: false }, maxSeconds, "the welcome bonus");
    }

    /// <summary>Runs game code on the main thread, inside a frame, as the game's own code runs (its awaits come back there).</summary>
    public T OnMainThread<T>(Func<T> work)
    {
        var done = false;
        T result = default!;
        Host.Runtime.SyncContext.Post(_ =>
        {
            result = work();
            done = true;
        }, null);
        Host.StepBy(0);
        return done ? result : throw new InvalidOperationException("the work did not run");
    }

    /// <summary>
    /// Runs frames of no time until the task is done: for work that waits on something outside the
    /// game (a provider's server talking to the backend), which fake time cannot hurry.
    /// </summary>
    public void AwaitOutside(Task task, string what)
    {
        var real = Stopwatch.StartNew();
        while (!task.IsCompleted)
        {
            if (real.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException(what + " did not finish within 30 s");
            Thread.Sleep(1);
            Host.StepBy(0);
        }
    }

    /// <summary>
    /// Runs frames of no time until the condition holds: for state a service sets on a thread of its
    /// own, which fake time cannot hurry.
    /// </summary>
    public void AwaitOutside(Func<bool> condition, string what)
    {
        var real = Stopwatch.StartNew();
        while (!condition())
        {
            if (real.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException(what + " did not come within 30 s");
            Thread.Sleep(1);
            Host.StepBy(0);
        }
    }

    /// <summary>The ad network's server reports a finished rewarded video of the player, as it does before the game is told.</summary>
    public void ReportRewardedVideo() =>
        Assert.True(Services.Providers.AdNetwork.ReportRewardedVideoAsync(Tracking.userId).GetAwaiter().GetResult().Recorded, "the rewarded video report");

    /// <summary>The offerwall's server reports the player's identity check as passed.</summary>
    public void ReportIdentityCheckPassed() =>
        Assert.True(Services.Providers.Offerwall.ReportIdentityCheckAsync(Tracking.userId, passed: true).GetAwaiter().GetResult().Recorded, "the identity check report");

    /// <summary>Starts a step sequence on the online manager (as a screen would) and runs until it ends.</summary>
    public void RunOperation(System.Collections.IEnumerator operation, double maxSeconds = 30)
    {
        var c = OnMainThread(() => Online.StartCoroutine(operation));
        RunUntil(() => c.IsDone, maxSeconds, "the operation");
    }

    public void Dispose()
    {
        Debug.MessageLogged -= OnLog;
        Host.Dispose();
        Transport.Dispose();
        if (!ownsFolder) return;
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder does no harm.
        }
    }

    /// <summary>
    /// A stand-in for the web view: opens the login page, submits its form like a player would and
    /// answers whether the page it ended on reports success.
    /// </summary>
    public async Task<bool> SubmitPaypalLogin(Uri loginPage, string email = "player@example.com", string password = "secret")
    {
        // Through the recording transport, so fake time waits for these requests too.
        using var client = new HttpClient(Transport, disposeHandler: false);
        var query = System.Web.HttpUtility.ParseQueryString(loginPage.Query);
        var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["ticket"] = query["ticket"] ?? "",
            ["email"] = email,
            ["password"] = password,
        });
        var response = await client.PostAsync(new Uri(loginPage, loginPage.AbsolutePath), form);
        return response.StatusCode == HttpStatusCode.OK && response.RequestMessage?.RequestUri?.Query.Contains("status=success", StringComparison.Ordinal) == true;
    }
}
