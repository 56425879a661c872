/*
 * Tests the simulated offerwall SDK: initialisation, the offerwall overlay, usage access, playtime
 * reports and face verification. A ProviderServer sends signed reports to a ProviderSink, which
 * plays the backend and records them. SDK delays run on the host's simulated time, while reports
 * and service-thread callbacks take real time, so tests advance the host and then wait. For a
 * verification, the report must reach the backend before the game gets its answer. Answers
 * collects those callbacks and notes the thread and the report count.
 */
using SpinVault.Engine;
using SpinVault.Sdk.Offerwall;
using SpinVault.Sdk.Providers;

namespace SpinVault.Sdk.Tests;

public sealed class OfferwallTests : SdkTestBase
{
    /// <summary>
    /// 32 hexadecimal digits, the form that Initialize accepts; one of the bad-hash cases differs
    /// from it just in its last character.
    /// </summary>
    private const string Hash = "0f1e2d3c4b5a69788796a5b4c3d2e1f0";
    private static readonly OfferwallInitOptions User = new() { UserId = "user-1", Params = new OfferwallParams().SetUaNetwork("Organic").SetPlacement("vesk-games") };

    /// <summary>
    /// Stands in for the backend: it records each report, and its constructor can take the HTTP
    /// status codes to answer with, as the retry test does.
    /// </summary>
    private readonly ProviderSink _sink = new();
    private readonly ProviderServer _server = new("Offerwall");

    /// <summary>
    /// Both ends share the sink's secret; without that, SignatureFits could not be true in the
    /// report checks.
    /// </summary>
    public OfferwallTests() => _server.Connect(_sink.BaseUrl, ProviderSink.Secret);

    public override void Dispose()
    {
        _sink.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The one-second delay applies only when no options are passed. A test with its own options
    /// replaces the whole set and must name InitDelay itself if it relies on it.
    /// </summary>
    private SimulatedOfferwallSdk Create(OfferwallOptions? options = null, ProviderServer? server = null) =>
        new(options ?? new OfferwallOptions { InitDelay = TimeSpan.FromSeconds(1) }, server ?? _server);

    /// <summary>
    /// The returned list is still empty; the callbacks fill it as the host advances. Comparing the
    /// whole list later also shows that exactly one callback ran.
    /// </summary>
    private List<string> Initialize(SimulatedOfferwallSdk sdk, string hash = Hash, OfferwallInitOptions? user = null)
    {
        var answers = new List<string>();
        sdk.Initialize(hash, user ?? User, () => answers.Add("ok"), e => answers.Add("failed: " + e.Message));
        return answers;
    }

    [Fact]
    public void Initialisation_fails_as_often_as_configured_then_succeeds_after_its_delay()
    {
        var sdk = Create(new OfferwallOptions { InitDelay = TimeSpan.FromSeconds(1), FailedInitAttempts = 1 });

        var first = Initialize(sdk);
        // A failing attempt takes the full delay too: nothing at 0.9 s, the failure by 1.1 s.
        Host.Advance(0.9);
        Assert.Empty(first);
        Host.Advance(0.2);
        Assert.StartsWith("failed: ", Assert.Single(first));
        Assert.False(sdk.IsInitialized);
        Assert.False(sdk.CanShowOfferwall());

        // The game retries 30 s later; this one goes through.
        Host.Advance(30);
        var second = Initialize(sdk);
        Host.Advance(1.1);
        Assert.Equal(["ok"], second);
        Assert.True(sdk.IsInitialized);
        // The count includes the failed attempt.
        Assert.Equal(2, sdk.InitAttempts);
        Assert.Equal("vesk-games", sdk.InitializedWith!.Params.Placement);
        Assert.True(sdk.CanShowOfferwall());
    }

    /// <summary>
    /// The first hash has the wrong length. The second has all 32 characters but ends in "z", so a
    /// check of the length alone would let it through.
    /// </summary>
    [Theory]
    [InlineData("too-short", "user-1", "32 hexadecimal")]
    [InlineData("0f1e2d3c4b5a69788796a5b4c3d2e1fz", "user-1", "32 hexadecimal")]
    [InlineData(Hash, "", "user id")]
    public void Initialisation_with_a_bad_hash_or_no_user_fails_with_a_clear_error(string hash, string userId, string message)
    {
        var sdk = Create();
        var answers = Initialize(sdk, hash, new OfferwallInitOptions { UserId = userId });
        Host.Advance(2);
        // The error comes through the failure callback after a delay, not as an exception from
        // Initialize.
        Assert.Contains(message, Assert.Single(answers));
        Assert.False(sdk.IsInitialized);
    }

    [Fact]
    public void The_offerwall_asks_for_usage_access_then_its_server_reports_the_partner_apps_played()
    {
        var sdk = Create();
        // Showing too early is ignored without an exception, so the later call starts from a
        // closed offerwall.
        sdk.ShowOfferwall(new OfferwallParams());
        Assert.False(sdk.IsOfferwallOpen); // not before initialisation
        Initialize(sdk);
        Host.Advance(1.1);

        sdk.ShowOfferwall(new OfferwallParams().SetPlacement("vesk-games"));
        Host.Step();
        Assert.True(sdk.IsOfferwallOpen);
        Assert.False(sdk.CanShowOfferwall()); // already open
        Assert.Equal("vesk-games", Assert.Single(sdk.Openings).Placement);
        // Usage access has not been granted yet, so the permission card takes the place of the app
        // list.
        Assert.True(Find("Panel/Permission").activeSelf);
        Assert.False(Find("Panel/Apps").activeSelf);

        Host.Click(Find("Panel/Permission/Card/Allow"));
        Assert.True(sdk.HasAcceptedUsagePermission());
        Assert.True(Find("Panel/Apps").activeSelf);

        Host.Click(Find("Panel/Apps/app-1/Play"));
        // The report travels in real time, but the status text changes only as the host runs, so
        // each check also steps one frame.
        WaitFor(() => { Host.Step(); return Find("Panel/Status").GetComponent<Text>()!.text.Contains("recorded", StringComparison.Ordinal); }, "the playtime report");
        var report = Assert.Single(_sink.Reports);
        // SignatureFits is compared along with the values, so a report with the right content but
        // a wrong signature fails too.
        Assert.Equal(("/provider/v1/playtime", "user-1", 15L, true), (report.Path, report.UserId, report.Amount, report.SignatureFits));
        // The timestamp comes from the real clock in Unix seconds, not the simulated one. The
        // window allows a minute for a slow run and one second for rounding.
        Assert.InRange(report.Timestamp, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 60, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 1);
        Assert.Equal(new OfferwallPlaytime("user-1", "com.partner.farmtycoon", "Farm Tycoon", 15), Assert.Single(sdk.Playtime).Playtime);
        Assert.True(sdk.Playtime[0].Recorded);

        Host.Click(Find("Panel/Close"));
        Host.Step();
        Assert.False(sdk.IsOfferwallOpen);
        Assert.True(sdk.CanShowOfferwall());
    }

    /// <summary>
    /// Without usage access the panel holds the permission card; with it, five app rows. Each case
    /// lists just the parts shown in its state.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "Title", "Subtitle", "Permission/Card/Picture", "Permission/Card/Heading", "Permission/Card/Body", "Permission/Card/Steps", "Permission/Card/Allow", "Permission/Card/NotNow", "Status", "Close" })]
    [InlineData(true, new[] { "Title", "Subtitle", "Apps/app-0", "Apps/app-1", "Apps/app-2", "Apps/app-3", "Apps/app-4", "Status", "Close" })]
    public void The_offerwall_parts_sit_inside_the_panel_without_overlapping(bool permission, string[] parts)
    {
        var sdk = Create(new OfferwallOptions { InitDelay = TimeSpan.Zero, UsagePermissionGranted = permission });
        Initialize(sdk);
        Host.Step();
        sdk.ShowOfferwall(new OfferwallParams());
        Host.Step();

        AssertLaidOut(Find("Panel"), parts.Select(p => Find("Panel/" + p)));
        // No part in the permission case starts with "Apps/", so this loop runs only for the case
        // with the app list.
        foreach (var row in parts.Where(p => p.StartsWith("Apps/", StringComparison.Ordinal)))
        {
            AssertLaidOut(Find($"Panel/{row}"), new[] { "Icon", "Name", "Genre", "Play" }.Select(p => Find($"Panel/{row}/{p}")));
        }
    }

    [Fact]
    public async Task Playtime_is_not_recorded_without_usage_access_or_a_backend_and_a_failing_backend_is_tried_three_times()
    {
        // This server is never connected, so it has no backend to report to.
        var sdk = Create(server: new ProviderServer("Offerwall"));
        Initialize(sdk);
        Host.Advance(1.1);
        // Refused for want of usage access. The same call after the grant is refused again, this
        // time because there is no backend.
        Assert.False(await sdk.PlayPartnerApp("com.partner.wordquest"));
        sdk.GrantUsagePermission();
        Assert.False(await sdk.PlayPartnerApp("com.partner.wordquest"));
        Assert.Empty(_sink.Reports);

        // One status 500 for each of the three attempts, so no attempt gets a success.
        using var failing = new ProviderSink(500, 500, 500);
        var server = new ProviderServer("Offerwall");
        server.Connect(failing.BaseUrl, ProviderSink.Secret);
        var result = await server.ReportPlaytimeAsync("user-1", 3);
        Assert.Equal(ProviderReportOutcome.Unreachable, result.Outcome);
        // One event, tried three times under the same id (the backend books an id once).
        Assert.Equal(3, failing.Reports.Count);
        // One distinct id across three reports: the id belongs to the event, not to the attempt. A
        // new id per attempt could book the same event twice.
        Assert.Single(failing.Reports.Select(r => r.EventId).Distinct());
        // An app that is not on offer is a caller's mistake and throws, unlike the refusals above,
        // which return false.
        await Assert.ThrowsAsync<ArgumentException>(() => sdk.PlayPartnerApp("com.unknown"));

        // A retry whose first answer got lost finds the event booked: that counts as recorded.
        using var replayed = new ProviderSink(409);
        server.Connect(replayed.BaseUrl, ProviderSink.Secret);
        Assert.True((await server.ReportRewardedVideoAsync("user-1")).Recorded);
    }

    [Theory]
    [InlineData(FaceVerificationOutcome.Success, 1L)]
    [InlineData(FaceVerificationOutcome.LivenessCheckFailed, 0L)]
    public void A_verification_run_is_reported_by_the_server_before_the_game_hears_of_it(FaceVerificationOutcome outcome, long amount)
    {
        var sdk = Create(new OfferwallOptions { InitDelay = TimeSpan.Zero, VerificationOutcome = outcome, VerificationDelay = TimeSpan.FromSeconds(1) });
        Initialize(sdk);
        Host.Step();
        // -1 means not answered yet. The callback stores the number of reports at the moment it
        // runs, so reading 1 later proves that the report came first; a report sent afterwards
        // would leave 0.
        var reportsWhenAnswered = -1;
        sdk.StartFaceVerification(new FaceVerificationCallbacks
        {
            Success = () => reportsWhenAnswered = _sink.Reports.Count,
            LivenessCheckFailed = () => reportsWhenAnswered = _sink.Reports.Count,
        });
        Host.Advance(1.1);
        // The callback may run on another thread, so the value is read as volatile to make the
        // waiting loop see the write.
        WaitFor(() => Volatile.Read(ref reportsWhenAnswered) >= 0, "the verification answer");
        Assert.Equal(1, reportsWhenAnswered);
        var report = Assert.Single(_sink.Reports);
        // The amount carries the result: 1 for a success, 0 for a failed liveness check.
        Assert.Equal(("/provider/v1/verification", "user-1", amount, true), (report.Path, report.UserId, report.Amount, report.SignatureFits));
    }

    [Theory]
    [InlineData(true, "granted")]
    [InlineData(false, "refused")]
    public void The_usage_access_request_answers_once_after_the_player_decides(bool grant, string expected)
    {
        // Initialize is not called here; asking for usage access works without it.
        var sdk = Create(new OfferwallOptions { GrantPermissionOnRequest = grant, PermissionDelay = TimeSpan.FromSeconds(2) });
        var answers = new List<string>();
        sdk.RequestUsagePermission(new OfferwallParams(), false, 0, () => answers.Add("granted"), _ => answers.Add("refused"));
        Host.Advance(1.9);
        Assert.Empty(answers);
        Host.Advance(0.2);
        // Comparing the whole list shows that one callback ran and the other did not.
        Assert.Equal([expected], answers);
        Assert.Equal(grant, sdk.HasAcceptedUsagePermission());
    }

    /// <summary>
    /// Columns: the state at the start, the configured end of a run, the expected status answer and
    /// the expected run answer. The state can overrule the outcome: from Verified, a run set to
    /// Success answers "already verified". From NotVerified, the outcome alone decides.
    /// </summary>
    public static TheoryData<FaceVerificationState, FaceVerificationOutcome, string, string> Verifications => new()
    {
        { FaceVerificationState.NotVerified, FaceVerificationOutcome.Success, "not verified", "success" },
        { FaceVerificationState.Verified, FaceVerificationOutcome.Success, "verified", "already verified" },
        { FaceVerificationState.PendingReview, FaceVerificationOutcome.PendingReview, "pending", "pending" },
        { FaceVerificationState.MaxAttemptsReached, FaceVerificationOutcome.MaxAttemptsReached, "max attempts", "max attempts" },
        { FaceVerificationState.Error, FaceVerificationOutcome.Error, "error", "error" },
        { FaceVerificationState.NotVerified, FaceVerificationOutcome.Cancel, "not verified", "cancel" },
        { FaceVerificationState.NotVerified, FaceVerificationOutcome.LivenessCheckFailed, "not verified", "liveness" },
        { FaceVerificationState.TermsNotAccepted, FaceVerificationOutcome.TermsNotAccepted, "terms", "terms" },
    };

    [Theory]
    [MemberData(nameof(Verifications))]
    public void Verification_answers_as_configured_on_a_service_thread(FaceVerificationState state, FaceVerificationOutcome outcome, string status, string result)
    {
        var sdk = Create(new OfferwallOptions { InitDelay = TimeSpan.Zero, VerificationState = state, VerificationOutcome = outcome, VerificationDelay = TimeSpan.FromSeconds(1) });
        Initialize(sdk);
        Host.Step();
        var mainThread = Environment.CurrentManagedThreadId;
        // One collector serves all three calls, because Wait clears each answer before the next
        // call is made.
        var answers = new Answers();

        sdk.GetFaceVerificationStatus(answers.Status());
        Host.Advance(1.1);
        Assert.Equal(status, answers.Wait());
        // These callbacks come from a service thread, so a game must pass them to its main thread
        // itself before it touches the scene.
        Assert.NotEqual(mainThread, answers.Thread);

        sdk.StartFaceVerification(answers.Run());
        Host.Advance(1.1);
        Assert.Equal(result, answers.Wait());
        if (outcome == FaceVerificationOutcome.Error) Assert.Contains("\n", answers.ErrorText);

        // After a successful run the next status check answers verified.
        sdk.GetFaceVerificationStatus(answers.Status());
        Host.Advance(1.1);
        // Collected for every case, though only a success has a fixed expectation: a run that ends
        // in "cancel", for instance, is not checked further.
        var after = answers.Wait();
        if (result == "success") Assert.Equal("verified", after);
    }

    [Fact]
    public void Verification_before_initialisation_answers_not_initialised_and_callbacks_reach_the_main_thread()
    {
        var sdk = Create(new OfferwallOptions { VerificationDelay = TimeSpan.FromSeconds(1) });
        var answers = new Answers();
        sdk.GetFaceVerificationStatus(answers.Status());
        Host.Advance(1.1);
        Assert.Equal("not initialised", answers.Wait());

        var mainThread = Environment.CurrentManagedThreadId;
        var ranOn = -1;
        // The way back from a service thread: the action is queued and runs on the main thread in
        // the next frame.
        sdk.RunOnMainThread(() => ranOn = Environment.CurrentManagedThreadId);
        Assert.Equal(-1, ranOn); // later, not inside the call
        Host.Step();
        Assert.Equal(mainThread, ranOn);
    }

    /// <summary>
    /// The third column is the amount reported, with -1 for no report at all. Just the success and
    /// the failed liveness check are reported. The last column is the state left behind; cancel,
    /// terms and error leave the player NotVerified.
    /// </summary>
    [Theory]
    [InlineData(FaceVerificationOutcome.Success, "success", 1L, FaceVerificationState.Verified)]
    [InlineData(FaceVerificationOutcome.Cancel, "cancel", -1L, FaceVerificationState.NotVerified)]
    [InlineData(FaceVerificationOutcome.PendingReview, "pending", -1L, FaceVerificationState.PendingReview)]
    [InlineData(FaceVerificationOutcome.MaxAttemptsReached, "max attempts", -1L, FaceVerificationState.MaxAttemptsReached)]
    [InlineData(FaceVerificationOutcome.LivenessCheckFailed, "liveness", 0L, FaceVerificationState.NotVerified)]
    [InlineData(FaceVerificationOutcome.TermsNotAccepted, "terms", -1L, FaceVerificationState.NotVerified)]
    [InlineData(FaceVerificationOutcome.Error, "error", -1L, FaceVerificationState.NotVerified)]
    public void The_identity_check_screen_scans_then_delivers_the_chosen_end_on_a_service_thread(FaceVerificationOutcome choice, string result, long reported, FaceVerificationState after)
    {
        // Ask opens a screen on which the player picks the end of the run, instead of a preset
        // outcome after a delay.
        var sdk = Create(new OfferwallOptions { InitDelay = TimeSpan.Zero, VerificationOutcome = FaceVerificationOutcome.Ask });
        Initialize(sdk);
        Host.Step();
        var mainThread = Environment.CurrentManagedThreadId;
        // The probe counts the reports at the instant of the answer, which a check made after the
        // wait could not tell apart from a later report.
        var answers = new Answers { Probe = () => _sink.Reports.Count };

        sdk.StartFaceVerification(answers.Run());
        Host.Step(2);
        Assert.True(sdk.IsIdentityCheckOpen);
        Assert.False(Find("Panel/Choices", "IdentityCheck").activeSelf); // the scan comes first
        // A minute is far more than the scan needs, so the choices are up afterwards while the run
        // is still open.
        Host.Advance(60); // the player takes their time: nothing is answered meanwhile
        Assert.True(Find("Panel/Choices", "IdentityCheck").activeSelf);
        var choices = Find("Panel/Choices", "IdentityCheck").transform;
        // The buttons are taken from the container's children rather than a fixed list, so an
        // added choice is checked for its layout as well. They are measured against the whole
        // panel, together with its other parts.
        AssertLaidOut(Find("Panel", "IdentityCheck"), new[] { "Title", "Subtitle", "Camera", "Status" }.Select(p => Find("Panel/" + p, "IdentityCheck"))
            .Concat(Enumerable.Range(0, choices.childCount).Select(i => choices.GetChild(i).gameObject)));
        // Each button is named after its enum value, so the outcome itself completes the path;
        // renaming one side breaks the lookup.
        Host.Click(Find("Panel/Choices/" + choice, "IdentityCheck"));

        Assert.Equal(result, answers.Wait());
        Assert.NotEqual(mainThread, answers.Thread);
        // The answer can arrive before the main thread has caught up, so one more frame runs
        // before the screen's state is checked.
        Host.Step();
        Assert.False(sdk.IsIdentityCheckOpen);
        Assert.Equal(after, sdk.VerificationState);
        if (reported < 0)
        {
            Assert.Empty(_sink.Reports);
            return;
        }
        // A success or a failed liveness check reaches the backend before the game hears of it.
        Assert.Equal(1, answers.ProbedAtAnswer);
        var report = Assert.Single(_sink.Reports);
        Assert.Equal(("/provider/v1/verification", reported), (report.Path, report.Amount));
    }

    [Fact]
    public void The_identity_check_screen_opens_only_for_a_run_that_can_be_decided_and_one_at_a_time()
    {
        var sdk = Create(new OfferwallOptions { InitDelay = TimeSpan.Zero, VerificationDelay = TimeSpan.FromSeconds(1), VerificationOutcome = FaceVerificationOutcome.Ask });
        var answers = new Answers();
        // Not initialised, so even with Ask there is nothing to decide: the run is answered
        // without opening the screen.
        sdk.StartFaceVerification(answers.Run());
        Host.Advance(1.1);
        Assert.Equal("not initialised", answers.Wait());
        Assert.False(sdk.IsIdentityCheckOpen);

        Initialize(sdk);
        Host.Step();
        // The first run gets a collector of its own, so the refusal of the second can't be
        // mistaken for its answer.
        var first = new Answers();
        sdk.StartFaceVerification(first.Run());
        Host.Step(2);
        // The second run fails through its own error callback, and the first stays open and can
        // still be decided.
        sdk.StartFaceVerification(answers.Run());
        Host.Step(2);
        Assert.Equal("error", answers.Wait());
        Assert.Contains("already running", answers.ErrorText, StringComparison.Ordinal);
        // Lets the scan finish; until then the choices are hidden and there is nothing to click.
        Host.Advance(3);
        Host.Click(Find("Panel/Choices/Success", "IdentityCheck"));
        Assert.Equal("success", first.Wait());

        // Verified now: a further run answers at once, without the screen.
        sdk.StartFaceVerification(answers.Run());
        Host.Advance(1.1);
        Assert.Equal("already verified", answers.Wait());
        Assert.False(sdk.IsIdentityCheckOpen);
    }

    [Fact]
    public void User_events_are_recorded_with_their_parameters()
    {
        var sdk = Create();
        // Recorded inside the call, without initialisation and without a frame.
        sdk.SendUserEvent(14, null, new OfferwallParams().SetPlacement("vesk-games"));
        var e = Assert.Single(sdk.UserEvents);
        Assert.Equal((14, "vesk-games"), (e.EventId, e.Params.Placement));
    }

    /// <summary>An object of an open screen of the service (the offerwall unless named), active or not.</summary>
    private static GameObject Find(string path, string screen = "OfferwallOverlay")
    {
        // Paths are relative to the screen's Window, so "Panel/Close" means
        // OfferwallOverlay/Window/Panel/Close.
        Transform? t = GameObject.Find(screen)?.transform.Find("Window");
        // A missing step turns the rest of the walk into null, and the exception below then names
        // the whole path instead of failing on a null reference.
        foreach (var name in path.Split('/')) t = t?.Find(name);
        return t?.gameObject ?? throw new InvalidOperationException("No overlay object " + path);
    }

    /// <summary>Collects the one answer of each verification call, from whatever thread it comes.</summary>
    private sealed class Answers
    {
        /// <summary>
        /// Guards the answer, which a service thread writes and the test thread takes.
        /// </summary>
        private readonly object _gate = new();
        /// <summary>
        /// Null while no answer is waiting: before the first callback and again after each Wait.
        /// </summary>
        private string? _answer;

        public int Thread { get; private set; }
        public string ErrorText { get; private set; } = "";

        /// <summary>Read at the moment an answer comes (what the backend had been told by then).</summary>
        public Func<int>? Probe { get; init; }
        /// <summary>
        /// Stays -1 if no Probe is given, so it can't be taken for a count of zero reports.
        /// </summary>
        public int ProbedAtAnswer { get; private set; } = -1;

        /// <summary>
        /// Each callback is mapped to the short text used in the test data. The error text is set
        /// before Set is called, so it is already in place when Wait returns "error".
        /// </summary>
        public FaceVerificationStatusCallbacks Status() => new()
        {
            Verified = () => Set("verified"),
            NotVerified = () => Set("not verified"),
            NotInitialized = () => Set("not initialised"),
            TermsNotAccepted = () => Set("terms"),
            PendingReview = () => Set("pending"),
            MaxAttemptsReached = () => Set("max attempts"),
            Error = e => { ErrorText = e.Message + "\n" + e.InnerException?.Message; Set("error"); },
        };

        /// <summary>
        /// Uses the same texts as Status where both have the callback, so one Wait can serve either
        /// kind of call.
        /// </summary>
        public FaceVerificationCallbacks Run() => new()
        {
            Success = () => Set("success"),
            AlreadyVerified = () => Set("already verified"),
            Cancel = () => Set("cancel"),
            NotInitialized = () => Set("not initialised"),
            TermsNotAccepted = () => Set("terms"),
            LivenessCheckFailed = () => Set("liveness"),
            PendingReview = () => Set("pending"),
            MaxAttemptsReached = () => Set("max attempts"),
            Error = e => { ErrorText = e.Message + "\n" + e.InnerException?.Message; Set("error"); },
        };

        /// <summary>
        /// Blocks in real time and does not step the host, so the caller must advance past the
        /// SDK's delay first. Taking the answer also clears it, which frees the collector for the
        /// next call.
        /// </summary>
        public string Wait()
        {
            WaitFor(() => { lock (_gate) return _answer is not null; }, "a verification answer");
            lock (_gate)
            {
                var a = _answer!;
                _answer = null;
                return a;
            }
        }

        private void Set(string answer)
        {
            // The answer, its thread and the probed count change under one lock. Once Wait has
            // returned, Thread and ProbedAtAnswer therefore belong to the answer it returned.
            lock (_gate)
            {
                Assert.Null(_answer); // exactly one callback per call
                _answer = answer;
                Thread = Environment.CurrentManagedThreadId;
                ProbedAtAnswer = Probe?.Invoke() ?? -1;
            }
        }
    }
}
