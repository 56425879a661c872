/*
 * Checks how the analytics Api caches events, sends them in batches and keeps them across pauses,
 * against a scripted local server and a fake clock. Events enter eventCache as JSON strings once
 * the first resume has been reported; Update, called on each frame, sends them in batches of up to
 * 50. Pausing moves the cache into a backup file and resuming brings it back. Tests about sending
 * use TickedUploader, while the others create a bare Api without a frame tick, so the cache stays
 * put and can be inspected.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging;
using SpinVault.Engine;
using SpinVault.Game.Online;
using SpinVault.Game.Online.Tessaline;
using SpinVault.Game.Tests.Online.Support;

namespace SpinVault.Game.Tests.Online;

public sealed class AnalyticsUploadTests : IClassFixture<FaultServerFixture>
{
    private const string Events = "/live/applications/test-app/events";

    /// <summary>
    /// The fixture hands the same server to all tests of the class; a test that expects uploads
    /// scripts its own replies with On.
    /// </summary>
    private readonly FaultServer server;

    public AnalyticsUploadTests(FaultServerFixture fixture) => server = fixture.Server;

    /// <summary>An event without fields of its own, like the pause and resume events.</summary>
    public sealed class BareEvent : EventObject
    {
    }

    /// <summary>
    /// Has fields of its own, to show that they are written under their own names after the user
    /// and session ids.
    /// </summary>
    public sealed class CoinsEvent : EventObject
    {
        public int amount;
        public string placement = "";
    }

    /// <summary>Gives the uploader its frame tick, as the tracking manager does.</summary>
    public sealed class UploaderTicker : Behaviour
    {
        /// <summary>
        /// Null until the caller assigns it after AddComponent; a tick before that does nothing.
        /// </summary>
        public Api? api;

        protected override void Update() => api?.Update();
    }

    private static Api TickedUploader()
    {
        var api = new Api();
        new GameObject("tracking").AddComponent<UploaderTicker>().api = api;
        return api;
    }

    /// <summary>
    /// Builds a finished cache entry, so a test can put many into eventCache directly and get past
    /// the limit of 50 that AddEvent applies.
    /// </summary>
    private static string Envelope(string name) =>
        Api.ToJson(new EventContainer { event_name = name, event_type = "test_event", event_version = Api.libVersion, event_data = new BareEvent() });

    /// <summary>
    /// In a request body the events are JSON objects inside the "events" array, so one parse is
    /// enough.
    /// </summary>
    private static string[] Names(RecordedRequest batch) =>
        JsonDocument.Parse(batch.Body).RootElement.GetProperty("events").EnumerateArray()
            .Select(e => e.GetProperty("event_name").GetString()!).ToArray();

    /// <summary>
    /// In the cache and in the backup each event is a string holding JSON, so each one is parsed
    /// separately.
    /// </summary>
    private static string[] Names(IEnumerable<string> envelopes) =>
        envelopes.Select(e => JsonDocument.Parse(e).RootElement.GetProperty("event_name").GetString()!).ToArray();

    [Fact]
    public void EventsCountFromTheFirstResumeAndGoOutWithinFiveSeconds()
    {
        using var h = new OnlineHarness(server);
        server.On(Events, Reply.Json("""{"Total":50,"FailedTotalCount":0,"Events":[]}"""));
        var api = TickedUploader();

        // No resume has been reported yet, so the event is refused with an error line. It is also
        // missing from the batch checked below, which starts at e0.
        h.Run(h.Start(() => api.AddEvent("too.early", EventType.core_platform, new BareEvent())));
        Assert.Contains("Event triggered too soon", h.LogTexts(LogLevel.Error));
        // Taken before the resume, so the measured delay covers the whole wait from resume to
        // arrival.
        var resumed = h.Host.Clock.GetUtcNow();
        h.Run(h.Start(async () =>
        {
            await api.OnApplicationPause(false);
            for (var i = 0; i < 52; i++) await api.AddEvent($"e{i}", EventType.progression, new BareEvent());
        }));
        h.Pump(() => server.RequestsTo(Events).Count == 1, maxFakeSeconds: 6);
        // Waits past two more five-second intervals, so that a second batch, for instance with the
        // two surplus events, would show up.
        h.Idle(12);

        var batch = Assert.Single(server.RequestsTo(Events));
        Assert.InRange((batch.FakeArrival - resumed).TotalSeconds, 0, 5);
        // The cache holds 50; the two beyond were dropped.
        Assert.Equal(Enumerable.Range(0, 50).Select(i => $"e{i}"), Names(batch));
        // The key is sent as the bare header value, with no scheme in front of it.
        Assert.Equal(OnlineHarness.TestAnalyticsKey, batch.Header("Authorization"));
        Assert.Equal("1.2.3", batch.Header("Version"));
        Assert.StartsWith("application/json", batch.Header("Content-Type"), StringComparison.Ordinal);
        Assert.Empty(api.eventCache);
    }

    [Fact]
    public void TheEnvelopeCarriesTheRecordAsItsSeventhMember()
    {
        using var h = new OnlineHarness(server);
        // Without a ticker nothing is flushed, so both events can be read back from the cache by
        // position.
        var api = new Api();
        api.SetUserId("user-5");
        h.Run(h.Start(async () =>
        {
            await api.OnApplicationPause(false);
            await api.AddEvent("app.resume.system", EventType.core_platform, new BareEvent());
            await api.AddEvent("coins.refresh.system", EventType.monetization, new CoinsEvent { amount = 40, placement = "wheel" });
        }));

        var bare = JsonDocument.Parse(api.eventCache[0]).RootElement;
        // Compares names in order: event_data has to come last, after the six fields that describe
        // the event.
        Assert.Equal(
            new[] { "event_version", "event_id", "event_type", "event_name", "event_timestamp", "app_version", "event_data" },
            bare.EnumerateObject().Select(p => p.Name));
        Assert.Equal("1.0.0", bare.GetProperty("event_version").GetString());
        Assert.True(Guid.TryParse(bare.GetProperty("event_id").GetString(), out _));
        Assert.Equal("core_platform", bare.GetProperty("event_type").GetString());
        Assert.Equal(h.Host.Clock.GetUtcNow().ToUnixTimeSeconds(), bare.GetProperty("event_timestamp").GetInt64());
        Assert.Equal("1.2.3", bare.GetProperty("app_version").GetString());
        // Even an event without fields carries the user and session ids. The raw text is compared,
        // so member order and spacing count too.
        Assert.Equal($$"""{"user_id":"user-5","session_id":"{{api.sessionId}}"}""", bare.GetProperty("event_data").GetRawText());

        var coins = JsonDocument.Parse(api.eventCache[1]).RootElement;
        Assert.Equal("monetization", coins.GetProperty("event_type").GetString());
        Assert.Equal($$"""{"user_id":"user-5","session_id":"{{api.sessionId}}","amount":40,"placement":"wheel"}""", coins.GetProperty("event_data").GetRawText());
    }

    /// <summary>
    /// Traces 120 events through two runs. The first sends e0–e49, e50–e99 (which fails) and
    /// e100–e119; the failure does not stop the third batch. The failed 50 are then queued behind
    /// late0 and late1, which makes 52, so the second run sends late0, late1 and e50–e97, then e98
    /// and e99.
    /// </summary>
    [Fact]
    public void BatchesOfFiftyGoOutInOrderAndAFailedOneGoesBehindNewerEvents()
    {
        using var h = new OnlineHarness(server);
        // Holds back the answer to the second batch until the test releases it. With asynchronous
        // continuations, SetResult does not run the waiting code inside the test's own call.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        server.On(Events, Reply.Json("{}"), new Reply(500) { Gate = gate }, Reply.Json("{}"));
        var api = TickedUploader();

        h.Run(h.Start(async () =>
        {
            await api.OnApplicationPause(false);
            // Added directly, since AddEvent would stop at 50.
            api.eventCache.AddRange(Enumerable.Range(0, 120).Select(i => Envelope($"e{i}")));
        }));
        // The second request has arrived but is unanswered, so the two late events are added in
        // the middle of a run. The third batch still holds 20 and not 22: a run sends only what it
        // took from the cache at its start.
        h.Pump(() => server.RequestsTo(Events).Count == 2);
        h.Run(h.Start(async () =>
        {
            await api.AddEvent("late0", EventType.progression, new BareEvent());
            await api.AddEvent("late1", EventType.progression, new BareEvent());
        }));
        gate.SetResult();
        h.Pump(() => server.RequestsTo(Events).Count == 3);
        var firstRunEnded = h.Host.Clock.GetUtcNow();
        h.Pump(() => server.RequestsTo(Events).Count == 5, maxFakeSeconds: 10);
        h.Idle(12);

        var batches = server.RequestsTo(Events).Select(Names).ToList();
        Assert.Equal(new[] { 50, 50, 20, 50, 2 }, batches.Select(b => b.Length));
        Assert.Equal(Enumerable.Range(0, 120).Select(i => $"e{i}"), batches.Take(3).SelectMany(b => b));
        Assert.Equal(new[] { "late0", "late1" }.Concat(Enumerable.Range(50, 50).Select(i => $"e{i}")), batches.Skip(3).SelectMany(b => b));
        // The failed batch is not retried at once but waits for the next run, about five seconds
        // later; 4.9 leaves room for frame steps.
        Assert.True((server.RequestsTo(Events)[3].FakeArrival - firstRunEnded).TotalSeconds >= 4.9);
        Assert.Contains("Api call [PostEventsResult]: 500", h.LogTexts(LogLevel.Error));
        Assert.Empty(api.eventCache);
    }

    /// <summary>
    /// 400, 404, 413 and 422 are final, and the batch is dropped. 401, 408, 429 and the server
    /// errors 500 and 503 put it back in the cache.
    /// </summary>
    [Theory]
    [InlineData(400, false)]
    [InlineData(404, false)]
    [InlineData(413, false)]
    [InlineData(422, false)]
    [InlineData(401, true)]
    [InlineData(408, true)]
    [InlineData(429, true)]
    [InlineData(500, true)]
    [InlineData(503, true)]
    public void ABatchRefusedForGoodIsDroppedWithALogLineAndOneWorthRetryingIsSentAgain(int status, bool retried)
    {
        using var h = new OnlineHarness(server);
        server.On(Events, new Reply(status), Reply.Json("{}"));
        var api = TickedUploader();

        h.Run(h.Start(async () =>
        {
            await api.OnApplicationPause(false);
            api.eventCache.AddRange(Enumerable.Range(0, 50).Select(i => Envelope($"e{i}")));
        }));
        // An answer alone is not enough: the semaphore is back at 1 only when the run is over.
        // Adding "next" earlier could find the cache still empty although the batch is about to
        // return to it.
        h.Pump(() => server.RequestsTo(Events) is [{ Answered: true }] && api.flushingEventsSemaphore.CurrentCount == 1);
        // A cache full of a re-queued batch takes no new event; one that dropped its batch does.
        h.Run(h.Start(() => api.AddEvent("next", EventType.progression, new BareEvent())));
        h.Pump(() => server.RequestsTo(Events).Count == 2, maxFakeSeconds: 10);
        h.Idle(12);

        // After a retryable status the 50 returned events fill the cache and "next" is refused, so
        // the second request repeats e0–e49. After a final one the cache is empty and "next"
        // travels alone.
        var expected = retried ? Enumerable.Range(0, 50).Select(i => $"e{i}").ToArray() : ["next"];
        Assert.Equal(expected, Names(server.RequestsTo(Events)[1]));
        Assert.Equal(2, server.RequestsTo(Events).Count);
        // The log line belongs to dropped batches only; a batch that will be retried must not be
        // reported as lost.
        Assert.Equal(!retried, h.LogTexts(LogLevel.Error).Contains($"Analytics batch of 50 events refused with status {status}: dropped"));
        Assert.Empty(api.eventCache);
    }

    /// <summary>
    /// The limit lies between the two cases: four minutes in the background keep the session id,
    /// six replace it.
    /// </summary>
    [Theory]
    [InlineData(4, false)]
    [InlineData(6, true)]
    public void APauseLongerThanFiveMinutesStartsANewSession(int minutes, bool newSession)
    {
        using var h = new OnlineHarness(server);
        var api = new Api();
        h.Run(h.Start(async () =>
        {
            await api.OnApplicationPause(false);
            // The pause has to be reported before time passes, because the length is measured from
            // pause to resume.
            await api.OnApplicationPause(true);
        }));
        var first = api.sessionId;
        // One-second frames keep the several hundred fake seconds cheap to step through.
        h.Idle(minutes * 60, frame: 1);
        h.Run(h.Start(async () =>
        {
            await api.OnApplicationPause(false);
        }));

        Assert.NotNull(first);
        Assert.Equal(newSession, first != api.sessionId);
    }

    [Fact]
    public void TheCacheWaitsInTheBackupFileWhileTheAppIsInTheBackground()
    {
        using var h = new OnlineHarness(server);
        var api = new Api();
        var backup = Path.Combine(h.CacheFolder, "fsoc.dat");
        h.Run(h.Start(async () =>
        {
            await api.OnApplicationPause(false);
            // 70 is more than the backup takes: pausing keeps the first 50, drops e50–e69 and
            // leaves the cache empty.
            api.eventCache.AddRange(Enumerable.Range(0, 70).Select(i => Envelope($"e{i}")));
            await api.OnApplicationPause(true);
        }));

        Assert.Empty(api.eventCache);
        // The file is a JSON object whose "e" array holds the cached strings unchanged.
        var stored = JsonDocument.Parse(File.ReadAllText(backup)).RootElement;
        Assert.Equal(Enumerable.Range(0, 50).Select(i => $"e{i}"), Names(stored.GetProperty("e").EnumerateArray().Select(e => e.GetString()!)));

        h.Run(h.Start(async () =>
        {
            await api.OnApplicationPause(false);
        }));
        Assert.Equal(Enumerable.Range(0, 50).Select(i => $"e{i}"), Names(api.eventCache));
        // The file is deleted once its events are back in the cache, so a later resume cannot load
        // them a second time.
        Assert.False(File.Exists(backup));

        // The resume event is added before the uploader hears of the resume; the backup still
        // comes back, in front of it, instead of staying behind to be overwritten at the next pause.
        h.Run(h.Start(async () =>
        {
            await api.OnApplicationPause(true);
            // Accepted although the app is paused, because only events before the very first
            // resume are too early. The cache is therefore not empty when the backup is restored.
            await api.AddEvent("app.resume.system", EventType.core_platform, new BareEvent());
            await api.OnApplicationPause(false);
        }));
        // 50 restored events plus the new one make 51: restoring does not cut the cache to the
        // limit that AddEvent keeps.
        Assert.Equal(Enumerable.Range(0, 50).Select(i => $"e{i}").Append("app.resume.system"), Names(api.eventCache));
        Assert.False(File.Exists(backup));
    }

    /// <summary>
    /// One content is JSON that breaks off, the other is valid JSON without the "e" array; both are
    /// treated as an empty backup.
    /// </summary>
    [Theory]
    [InlineData("{\"e\":")]
    [InlineData("{}")]
    public void ABackupThatHoldsNothingUsableIsDropped(string content)
    {
        using var h = new OnlineHarness(server);
        var backup = Path.Combine(h.CacheFolder, "fsoc.dat");
        // Written before the resume, which is the moment the backup is read.
        File.WriteAllText(backup, content);
        var api = new Api();

        h.Run(h.Start(async () =>
        {
            await api.OnApplicationPause(false);
        }));

        Assert.Empty(api.eventCache);
        // The unusable file has to go as well, or each later resume would meet it again.
        Assert.False(File.Exists(backup));
    }
}
