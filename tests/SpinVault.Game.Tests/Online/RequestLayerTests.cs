/*
 * Tests the layer below the SDK: SessionApi, which holds base address and headers and sends calls,
 * and AsyncRequest, which stands for one endpoint and lets its calls through one at a time. Small
 * request and result records replace the real ones, and a fault server answers with scripted
 * replies. The harness starts calls and advances a fake clock, so retries and time-outs can be
 * measured exactly. An endpoint needs its internalApi set before it can send; the tests then look
 * at the response, the log and the recorded requests.
 */
using Microsoft.Extensions.Logging;
using SpinVault.Game.Online;
using SpinVault.Game.Tests.Online.Support;

namespace SpinVault.Game.Tests.Online;

public sealed class RequestLayerTests : IClassFixture<FaultServerFixture>
{
    private readonly FaultServer server;

    public RequestLayerTests(FaultServerFixture fixture) => server = fixture.Server;

    public sealed class Ping : OnlineRequestCommon
    {
        public string note = "";
    }

    /// <summary>Nested records are always written out, so this one can never be written: every send of it faults.</summary>
    public sealed class Unwritable : OnlineRequestCommon
    {
        /// <summary>
        /// The record contains its own type, so writing it out with nested records has no end, even
        /// while this field is null.
        /// </summary>
        public Unwritable? next;
    }

    public sealed class Echo : OnlineResultCommon
    {
        public string name = "";
        public int count;
    }

    public sealed class EchoList : OnlineResultCommon
    {
        /// <summary>
        /// A bare JSON array is read into this field when the endpoint is created with its last
        /// argument true.
        /// </summary>
        public List<Echo> arrayContainer = new();
    }

    /// <summary>
    /// The base address ends in /svc, so an endpoint "/thing" arrives at the server as
    /// "/svc/thing".
    /// </summary>
    private static SessionApi Session(OnlineHarness h) =>
        new(h.Server.BaseUrl + "/svc", new Dictionary<string, string> { ["Content-Type"] = "application/json", ["X-Test"] = "1" });

    /// <summary>
    /// The waits are powers of five in seconds. A null code means that the call succeeds in the
    /// end. The last reply is repeated, so the single 500 answers all five requests, the first one
    /// and four retries.
    /// </summary>
    public static TheoryData<string, Reply[], double[], int?> ServerErrorCases => new()
    {
        { "503 then 200", new[] { new Reply(503), Reply.Json("""{"name":"ok"}""") }, new[] { 5.0 }, null },
        { "500 five times", new[] { Reply.Error(500, "database unavailable", code: 9) }, new[] { 5.0, 25, 125, 625 }, 9 },
    };

    [Theory]
    [MemberData(nameof(ServerErrorCases))]
    public void ServerErrorsAreRetriedWithGrowingWaits(string name, Reply[] replies, double[] waits, int? errorCode)
    {
        using var h = new OnlineHarness(server);
        server.On("/svc/thing", replies);
        var session = Session(h);
        var results = new List<Echo?>();
        var errors = new List<EndpointError>();

        var call = h.Start(() => session.MakeApiCall<EmptyRequest, Echo>("/thing", new EmptyRequest(), results.Add, errors.Add, ApiMethodType.GET, false, 1));
        // The longest case waits 5 + 25 + 125 + 625 = 780 fake seconds, which must fit under the
        // limit.
        h.Pump(() => call.IsCompleted, maxFakeSeconds: 900, frame: 0.25);

        var sent = server.RequestsTo("/svc/thing");
        Assert.Equal(waits.Length + 1, sent.Count);
        for (var i = 0; i < waits.Length; i++)
        {
            var gap = (sent[i + 1].FakeArrival - sent[i].FakeArrival).TotalSeconds;
            // A wait is noticed at the next frame, so it may run over by a frame of 0.25 seconds.
            Assert.InRange(gap, waits[i], waits[i] + 0.3);
        }
        var retryWarnings = h.LogTexts(LogLevel.Warning).Where(t => t.StartsWith("Server error, retrying", StringComparison.Ordinal)).ToList();
        // Attempts are counted from 1 and waits are logged in milliseconds, so the first line
        // names attempt 1 and 5000.
        Assert.Equal(waits.Select((w, i) => $"Server error, retrying call with exponential backoff. \nAttempt: {i + 1} wait time: {w * 1000}"), retryWarnings);
        if (errorCode is null)
        {
            Assert.Equal("ok", Assert.Single(results)!.name);
            Assert.Empty(errors);
        }
        else
        {
            Assert.Empty(results);
            // Four retries went before, yet the error callback runs once, with the error of the
            // final answer.
            var error = Assert.Single(errors);
            Assert.Equal(errorCode, error.code);
            Assert.Equal("database unavailable", error.err);
        }
        // The name only labels the case; this line uses it so that the parameter is not left
        // unused.
        Assert.True(name.Length > 0);
    }

    /// <summary>
    /// Only 200 counts as success here, so 201 and 204 are failures. Where the error body has no
    /// code, as in the 409 case, the HTTP status takes its place. Where no error can be read at
    /// all, a text is made from the status and an extra warning is logged.
    /// </summary>
    public static TheoryData<Reply, int, string, bool> FailureCases => new()
    {
        // reply, expected code, expected text, "Failing without an error?" logged
        { Reply.Error(404, "no such user"), 404, "no such user", false },
        { new Reply(409, """{"err":"already requested"}"""), 409, "already requested", false },
        { new Reply(400, "<html>bad request</html>") { ContentType = "text/html" }, 400, "HTTP/1.1 400 Bad Request", true },
        { new Reply(201, """{"name":"created"}"""), 201, "HTTP 201", true },
        { new Reply(204), 204, "HTTP 204", true },
    };

    [Theory]
    [MemberData(nameof(FailureCases))]
    public void FailuresOtherThanServerErrorsAreReportedAtOnce(Reply reply, int code, string text, bool withoutErrorWarning)
    {
        using var h = new OnlineHarness(server);
        server.On("/svc/thing", reply);
        var endpoint = new AsyncRequest<EmptyRequest, Echo>("/thing", ApiMethodType.GET, false) { internalApi = Session(h) };

        var response = h.Run(h.Start(() => endpoint.MakeApiCall()));
        // Ten seconds outlast the first retry wait of 5, so a wrong retry would be seen in the
        // request count below.
        h.Idle(10);

        Assert.NotNull(response);
        Assert.Null(response.payload);
        Assert.Equal(code, response.error?.code);
        Assert.Equal(text, response.error?.err);
        Assert.Single(server.RequestsTo("/svc/thing"));
        Assert.Contains($"Api call [Echo]: {code}", h.LogTexts(LogLevel.Warning));
        Assert.Equal(withoutErrorWarning, h.LogTexts(LogLevel.Warning).Contains("Failing without an error?"));
    }

    [Fact]
    public void TimeoutFailsWithCodeZeroAndIsNotRetried()
    {
        using var h = new OnlineHarness(server);
        server.On("/svc/slow", new Reply(200) { Hang = true });
        var endpoint = new AsyncRequest<EmptyRequest, Echo>("/slow", ApiMethodType.GET, false) { internalApi = Session(h) };
        var started = h.Host.Clock.GetUtcNow();

        var call = h.Start(() => endpoint.MakeApiCall());
        // The request must have reached the server before the clock is moved on, or the test would
        // not be timing an open exchange.
        h.Pump(() => server.RequestsTo("/svc/slow").Count == 1);
        // Fake time runs on while the server says nothing; once the time-out is due, the clock
        // holds until the abandoned exchange has unwound.
        h.Pump(() => (h.Host.Clock.GetUtcNow() - started).TotalSeconds >= 14.9, maxFakeSeconds: 20, clockRunsDuringRequests: true);
        // At 14.9 seconds the call is still open, which together with the range below pins the
        // time-out to 15 seconds.
        Assert.False(call.IsCompleted);
        h.Pump(() => (h.Host.Clock.GetUtcNow() - started).TotalSeconds >= 15.005, maxFakeSeconds: 20, clockRunsDuringRequests: true);
        h.Pump(() => call.IsCompleted, maxFakeSeconds: 5);
        var elapsed = (h.Host.Clock.GetUtcNow() - started).TotalSeconds;
        // A time-out treated like a server error would be sent again within this minute.
        h.Idle(60);

        Assert.InRange(elapsed, 15, 15.1);
        var response = h.Run(call)!;
        Assert.Equal(0, response.error!.code);
        Assert.Null(response.payload);
        Assert.Single(server.RequestsTo("/svc/slow"));
    }

    /// <summary>
    /// An empty body gives no record but is no error either, while text that cannot be read, or an
    /// object in place of an array, is logged. In none of these cases does the response carry an
    /// error.
    /// </summary>
    public static TheoryData<bool, string, string[]?, bool> SuccessCases => new()
    {
        // bare array?, body, names read (null: no record), error logged
        { false, """{"name":"a","count":3,"unknown":[1,2]}""", new[] { "a" }, false },
        { false, "this is not json", null, true },
        { false, "", null, false },
        { true, "[]", Array.Empty<string>(), false },
        { true, """[{"name":"a"},{"name":"b","count":2}]""", new[] { "a", "b" }, false },
        { true, """{"name":"not an array"}""", null, true },
    };

    [Theory]
    [MemberData(nameof(SuccessCases))]
    public void Status200IsSuccessEvenWhenTheBodyCannotBeRead(bool bareArray, string body, string[]? names, bool errorLogged)
    {
        using var h = new OnlineHarness(server);
        server.On("/svc/thing", new Reply(200, body));
        var session = Session(h);
        string[]? read;
        Uri? uri;
        EndpointError? error;
        // The result type is fixed when an endpoint is created, so the two kinds need separate
        // objects; both branches reduce the response to the same three values.
        if (bareArray)
        {
            var endpoint = new AsyncRequest<EmptyRequest, EchoList>("/thing", ApiMethodType.GET, true) { internalApi = session };
            var response = h.Run(h.Start(() => endpoint.MakeApiCall()))!;
            read = response.payload?.arrayContainer.Select(e => e.name).ToArray();
            uri = response.payload?.uri;
            error = response.error;
        }
        else
        {
            var endpoint = new AsyncRequest<EmptyRequest, Echo>("/thing", ApiMethodType.GET, false) { internalApi = session };
            var response = h.Run(h.Start(() => endpoint.MakeApiCall()))!;
            read = response.payload is { } p ? new[] { p.name } : null;
            uri = response.payload?.uri;
            error = response.error;
        }

        Assert.Null(error);
        Assert.Equal(names, read);
        // The address is stored on the record, so it can be checked only where one was read.
        if (names is not null) Assert.Equal(server.BaseUrl + "/svc/thing", uri?.ToString());
        Assert.Equal(errorLogged, h.LogTexts(LogLevel.Error).Any());
    }

    [Fact]
    public void CallsOfOneEndpointRunOneAfterTheOtherWhileOtherEndpointsRunAlongside()
    {
        using var h = new OnlineHarness(server);
        // Holds the first answer of /svc/a open until SetResult, so that the second call has
        // something to wait for.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        server.On("/svc/a", new Reply(200, """{"name":"first"}""") { Gate = gate }, Reply.Json("""{"name":"second"}"""));
        server.On("/svc/b", Reply.Json("""{"name":"other"}"""));
        var session = Session(h);
        // Both calls to /a must go through this one object, because the semaphore that queues them
        // belongs to it.
        var a = new AsyncRequest<Ping, Echo>("/a", ApiMethodType.POST, false) { internalApi = session };
        var b = new AsyncRequest<EmptyRequest, Echo>("/b", ApiMethodType.GET, false) { internalApi = session };

        var first = h.Start(() => a.MakeApiCall(new Ping { note = "1" }));
        var second = h.Start(() => a.MakeApiCall(new Ping { note = "2" }));
        var other = h.Start(() => b.MakeApiCall());
        h.Pump(() => other.IsCompleted);
        h.Settle();

        // The second call was started before the one to /b, which has finished, yet it has not
        // been sent.
        Assert.Single(server.RequestsTo("/svc/a"));
        Assert.False(first.IsCompleted);
        Assert.Equal("other", h.Run(other)!.payload!.name);

        gate.SetResult();
        h.Pump(() => second.IsCompleted);

        var sent = server.RequestsTo("/svc/a");
        Assert.Equal(2, sent.Count);
        Assert.True(sent[0].Answered);
        // The notes show that the calls left in the order they were started.
        Assert.Equal(new[] { "1", "2" }, sent.Select(r => System.Text.Json.JsonDocument.Parse(r.Body).RootElement.GetProperty("note").GetString()));
        Assert.Equal("first", h.Run(first)!.payload!.name);
        Assert.Equal("second", h.Run(second)!.payload!.name);
    }

    [Fact]
    public void TheEndpointLockIsReleasedWhenACallFaults()
    {
        using var h = new OnlineHarness(server);
        var a = new AsyncRequest<Unwritable, Echo>("/a", ApiMethodType.POST, false) { internalApi = Session(h) };

        var faulted = h.Start(() => a.MakeApiCall());
        // This call can only end once the first has given the lock back. It then faults on its own
        // send, so both ways into the lock are covered.
        var waiting = h.Start(() => a.MakeApiCall());
        h.Pump(() => faulted.IsCompleted && waiting.IsCompleted);
        a.internalApi = null;

        Assert.True(faulted.IsFaulted);
        Assert.True(waiting.IsFaulted);
        // A count of 1 means that the lock is free again after two faults.
        Assert.Equal(1, a.requestSemaphore.CurrentCount);
        // The fault comes while the body is written, before anything goes out.
        Assert.Empty(server.RequestsTo("/svc/a"));
    }

    [Fact]
    public void AnEndpointWithoutSessionReturnsNoResponse()
    {
        using var h = new OnlineHarness(server);
        var orphan = new AsyncRequest<EmptyRequest, Echo>("/a", ApiMethodType.GET, false);

        var response = h.Run(h.Start(() => orphan.MakeApiCall()));

        // Without a session there is no response at all, not a response with an error in it;
        // callers have to handle null.
        Assert.Null(response);
        Assert.Contains("No internal api set", h.LogTexts(LogLevel.Error));
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void RequestsCarryTheSessionHeadersAndTheLoggedBody()
    {
        using var h = new OnlineHarness(server);
        server.On("/svc/a?x=1", Reply.Json("{}"));
        var headers = new Dictionary<string, string> { ["Content-Type"] = "application/json", ["X-Test"] = "before" };
        var session = new SessionApi(h.Server.BaseUrl + "/svc", headers);
        var a = new AsyncRequest<Ping, Echo>("/a?x=1", ApiMethodType.POST, false) { internalApi = session };

        h.Run(h.Start(() => a.MakeApiCall(new Ping { note = "hi" })));
        // The session keeps the dictionary it was given and reads it at the time of a call, so
        // this change reaches the second request without a new session.
        headers["X-Test"] = "after";
        h.Run(h.Start(() => a.MakeApiCall()));

        var sent = server.RequestsTo("/svc/a?x=1");
        Assert.Equal(new[] { "before", "after" }, sent.Select(r => r.Header("X-Test")));
        Assert.All(sent, r => Assert.StartsWith("application/json", r.Header("Content-Type"), StringComparison.Ordinal));
        Assert.Equal("""{"note":"hi"}""", sent[0].Body);
        Assert.Contains("[Online] Request 1 is POST: " + sent[0].Body, h.LogTexts(LogLevel.Information));
        // The counter belongs to the session and rises with each of the two calls; the first was
        // logged as request 1.
        Assert.Equal(2, session.currentRequest);
    }
}
