/*
 * Plays the offerwall service inside the process: calls return at once and their answers arrive
 * later through SdkDispatcher, on the main thread for initialisation and permission, on a worker
 * for identity checks. A successful Initialize has to come first, since opening the offerwall,
 * counting playtime and verifying all test for it. OfferwallOverlay shows PartnerApps and calls
 * back to play, grant access or close. Playtime and identity results go to the backend through
 * ProviderServer. State that several threads may touch, such as the flags, the user id and the
 * record lists, is guarded by _gate, and the list getters hand out copies.
 */
using SpinVault.Engine;
using Object = SpinVault.Engine.Object;
using SpinVault.Sdk.Internal;
using SpinVault.Sdk.Providers;

namespace SpinVault.Sdk.Offerwall;

/// <summary>
/// The offerwall service on the desktop. Initialisation answers after a short delay (and fails as
/// often as configured); the offerwall is an overlay in the game window that lists partner apps,
/// and "playing" one has the offerwall's server report the minutes to the backend; the identity
/// verification answers as configured, on a worker thread, once the server has reported its outcome.
/// </summary>
public sealed class SimulatedOfferwallSdk : IOfferwallSdk
{
    /// <summary>
    /// Used when the options name no apps. PlayPartnerApp finds an app by its id and takes the
    /// first match, so ids must be unique.
    /// </summary>
    private static readonly PartnerApp[] BuiltInApps =
    [
        new() { Id = "com.partner.bubblepop", Name = "Bubble Pop Saga", Genre = "Puzzle", MinutesPerPlay = 10 },
        new() { Id = "com.partner.farmtycoon", Name = "Farm Tycoon", Genre = "Simulation", MinutesPerPlay = 15 },
        new() { Id = "com.partner.wordquest", Name = "Word Quest", Genre = "Word", MinutesPerPlay = 5 },
        new() { Id = "com.partner.solitaire", Name = "Solitaire Sunrise", Genre = "Cards", MinutesPerPlay = 10 },
        new() { Id = "com.partner.mergekingdom", Name = "Merge Kingdom", Genre = "Strategy", MinutesPerPlay = 20 },
    ];

    private readonly OfferwallOptions _options;
    private readonly SdkDispatcher _dispatcher = new();
    /// <summary>
    /// Guards the flags, the user id, the verification state and the lists. Callbacks and server
    /// reports run outside it, so a slow handler or network call does not hold up other threads.
    /// </summary>
    private readonly object _gate = new();
    private readonly List<OfferwallUserEvent> _userEvents = new();
    /// <summary>
    /// Filled after the server's answer, recorded or not; a play refused before it is sent leaves
    /// no entry.
    /// </summary>
    private readonly List<PlaytimeRecord> _playtime = new();
    private readonly List<OfferwallParams> _openings = new();
    private readonly ProviderServer _server;
    /// <summary>
    /// User ids whose verified state has been handed to the server. Add returns false for an id
    /// already present, which is how Initialize reports a user only once.
    /// </summary>
    private readonly HashSet<string> _reportedVerified = new();
    /// <summary>
    /// May still point to an overlay that has been destroyed, so tests go through IsAlive and not
    /// just null.
    /// </summary>
    private OfferwallOverlay? _overlay;
    private IdentityCheckOverlay? _identityCheck;
    private int _initAttempts;
    private bool _initialized;
    private string _userId = "";
    private bool _usagePermission;
    private FaceVerificationState _verification;

    /// <param name="server">The offerwall's own server, which reports playtime and identity checks to the backend.</param>
    public SimulatedOfferwallSdk(OfferwallOptions options, ProviderServer? server = null)
    {
        _options = options;
        // A server created here has no backend until it is connected, so playtime is refused and
        // identity reports end as NotConnected.
        _server = server ?? new ProviderServer("Offerwall");
        _usagePermission = options.UsagePermissionGranted;
        _verification = options.VerificationState;
        // A null array and an empty one both fall back to the built-in apps.
        PartnerApps = options.PartnerApps is { Length: > 0 } apps ? apps : BuiltInApps;
    }

    public IReadOnlyList<PartnerApp> PartnerApps { get; }

    /// <summary>How many initialisations were asked for.</summary>
    public int InitAttempts => Volatile.Read(ref _initAttempts);

    /// <summary>The user and parameters of the last successful initialisation.</summary>
    public OfferwallInitOptions? InitializedWith { get; private set; }

    /// <summary>The parameters of every opening of the offerwall.</summary>
    public IReadOnlyList<OfferwallParams> Openings
    {
        get { lock (_gate) return _openings.ToArray(); }
    }

    /// <summary>
    /// The pattern is false for null as well as for a destroyed overlay.
    /// </summary>
    public bool IsOfferwallOpen => _overlay is { IsAlive: true };

    public FaceVerificationState VerificationState
    {
        get { lock (_gate) return _verification; }
    }

    public IReadOnlyList<OfferwallUserEvent> UserEvents
    {
        get { lock (_gate) return _userEvents.ToArray(); }
    }

    /// <summary>Every playtime report and whether the reporter recorded it.</summary>
    public IReadOnlyList<PlaytimeRecord> Playtime
    {
        get { lock (_gate) return _playtime.ToArray(); }
    }

    public bool IsInitialized
    {
        get { lock (_gate) return _initialized; }
    }

    /// <summary>
    /// Null arguments throw at once; other errors are decided now but delivered through onFailure
    /// after the delay, as a real service would answer. The first matching error wins: app hash,
    /// then user id, then the configured failures.
    /// </summary>
    public void Initialize(string appHash, OfferwallInitOptions options, Action onSuccess, Action<Exception> onFailure)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onFailure);
        // Increment returns this call's own number, so concurrent calls cannot share one. Calls
        // with a bad hash or user id count too.
        var attempt = Interlocked.Increment(ref _initAttempts);
        // Taken before the delay, so that what is applied later is what was passed at the call.
        var snapshot = options with { Params = options.Params.Copy() };
        Exception? error = null;
        if (!IsAppHash(appHash))
        {
            error = new ArgumentException("The offerwall app hash must be 32 hexadecimal characters", nameof(appHash));
        }
        else if (string.IsNullOrWhiteSpace(options.UserId))
        {
            error = new ArgumentException("The offerwall needs a user id", nameof(options));
        }
        else if (attempt <= _options.FailedInitAttempts)
        {
            // With FailedInitAttempts = 2, attempts 1 and 2 fail here and attempt 3 goes through;
            // with 0 none fails here.
            error = new InvalidOperationException($"The offerwall service could not be reached (attempt {attempt})");
        }
        Debug.Log($"Offerwall: initialising for user {options.UserId} ({snapshot.Params})");
        _dispatcher.After(_options.InitDelay, Delivery.MainThread, () =>
        {
            if (error is not null)
            {
                // A failure also ends an earlier successful initialisation, after which
                // CanShowOfferwall is false and playtime is refused. The previous user id and
                // InitializedWith stay as they were.
                lock (_gate) _initialized = false;
                Debug.LogWarning($"Offerwall: initialisation failed: {error.Message}");
                onFailure(error);
                return;
            }
            lock (_gate)
            {
                _initialized = true;
                _userId = snapshot.UserId;
            }
            InitializedWith = snapshot;
            Debug.Log("Offerwall: initialised");
            // A player the service knows as verified: its server told the backend so, once.
            bool report;
            // Add runs only when the state is Verified, so a user who is not verified yet is not
            // marked as reported.
            lock (_gate) report = _verification == FaceVerificationState.Verified && _reportedVerified.Add(snapshot.UserId);
            // Not awaited: onSuccess follows without waiting for the backend's answer.
            if (report) _ = _server.ReportIdentityCheckAsync(snapshot.UserId, passed: true);
            onSuccess();
        });
    }

    /// <summary>
    /// False while an offerwall is open, which keeps ShowOfferwall from stacking a second one and
    /// losing the reference to the first.
    /// </summary>
    public bool CanShowOfferwall() => IsInitialized && _options.OfferwallAvailable && !IsOfferwallOpen;

    /// <summary>
    /// A refusal is only logged: the caller gets no exception and no OfferwallClosed event, so it
    /// should ask CanShowOfferwall first. Openings holds only the calls that got through.
    /// </summary>
    public void ShowOfferwall(OfferwallParams parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        if (!CanShowOfferwall())
        {
            Debug.LogWarning("Offerwall: the offerwall cannot be shown now");
            return;
        }
        lock (_gate) _openings.Add(parameters.Copy());
        Debug.Log($"Offerwall: opened ({parameters})");
        _overlay = OfferwallOverlay.Open(this);
    }

    /// <summary>Closes the offerwall, as its close button does.</summary>
    public void CloseOfferwall()
    {
        // Remembered before the overlay is destroyed and the field cleared, because the event
        // depends on it. Closing when nothing is open therefore raises nothing.
        var open = _overlay is { IsAlive: true };
        // The overlay component sits on an object inside the window, so the root is destroyed to
        // take the whole window away.
        if (_overlay is { IsAlive: true } overlay) Object.Destroy(overlay.transform.root.gameObject);
        _overlay = null;
        // Raised after the field is cleared, so a handler sees IsOfferwallOpen as false and may
        // open the offerwall again.
        if (open) OfferwallClosed?.Invoke();
    }

    public event Action? OfferwallClosed;

    public bool HasAcceptedUsagePermission()
    {
        lock (_gate) return _usagePermission;
    }

    /// <summary>The player allowed the usage access (from the offerwall's own request).</summary>
    public void GrantUsagePermission()
    {
        // Nothing sets this back to false, so a grant lasts as long as this object.
        lock (_gate) _usagePermission = true;
        Debug.Log("Offerwall: usage access granted");
    }

    /// <summary>
    /// Answers from the options without showing a screen: timeout, grant or refusal, each by
    /// exactly one callback on the main thread.
    /// </summary>
    public void RequestUsagePermission(OfferwallParams parameters, bool bringBackAfterAccept, int timeLimitSeconds, Action onSuccess, Action<Exception> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onFailure);
        Debug.Log("Offerwall: asking the player for usage access");
        // A limit of zero or less means no limit. With a delay of 5 seconds and a limit of 3, the
        // call fails after 3; with both at 5 it does not time out, because the comparison is
        // strict.
        var timedOut = timeLimitSeconds > 0 && _options.PermissionDelay > TimeSpan.FromSeconds(timeLimitSeconds);
        var delay = timedOut ? TimeSpan.FromSeconds(timeLimitSeconds) : _options.PermissionDelay;
        _dispatcher.After(delay, Delivery.MainThread, () =>
        {
            if (timedOut)
            {
                onFailure(new TimeoutException("The player did not answer the usage-access request in time"));
            }
            else if (_options.GrantPermissionOnRequest)
            {
                // Granted before the callback, so that onSuccess already finds
                // HasAcceptedUsagePermission true.
                GrantUsagePermission();
                onSuccess();
            }
            else
            {
                Debug.Log("Offerwall: usage access refused");
                onFailure(new InvalidOperationException("The player did not grant usage access"));
            }
        });
    }

    public void SendUserEvent(int eventId, object? extra, OfferwallParams parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        // The extra is turned into text now, so later changes to the object do not show in the
        // record; null stays null.
        var e = new OfferwallUserEvent(eventId, extra?.ToString(), parameters.Copy());
        lock (_gate) _userEvents.Add(e);
        Debug.Log($"Offerwall: user event {eventId}");
    }

    /// <summary>
    /// Looks up the state after the delay, not at the call, so a check that ends in between is
    /// already reflected. The callbacks run on a worker thread and must use RunOnMainThread to
    /// touch the game's objects; one left null is skipped.
    /// </summary>
    public void GetFaceVerificationStatus(FaceVerificationStatusCallbacks callbacks)
    {
        ArgumentNullException.ThrowIfNull(callbacks);
        _dispatcher.After(_options.VerificationDelay, Delivery.Worker, () =>
        {
            if (!IsInitialized)
            {
                callbacks.NotInitialized?.Invoke();
                return;
            }
            switch (VerificationState)
            {
                case FaceVerificationState.Verified: callbacks.Verified?.Invoke(); break;
                case FaceVerificationState.NotVerified: callbacks.NotVerified?.Invoke(); break;
                case FaceVerificationState.PendingReview: callbacks.PendingReview?.Invoke(); break;
                case FaceVerificationState.MaxAttemptsReached: callbacks.MaxAttemptsReached?.Invoke(); break;
                case FaceVerificationState.TermsNotAccepted: callbacks.TermsNotAccepted?.Invoke(); break;
                // Any state without a case of its own is answered as a failed read.
                default: callbacks.Error?.Invoke(ServiceError("The verification status could not be read")); break;
            }
        });
    }

    /// <summary>
    /// Ends in EndVerification on either path: with Ask the outcome comes from the identity screen,
    /// otherwise from the options after the configured delay.
    /// </summary>
    public void StartFaceVerification(FaceVerificationCallbacks callbacks)
    {
        ArgumentNullException.ThrowIfNull(callbacks);
        Debug.Log("Offerwall: identity verification started");
        // Without initialisation, or for a verified user, no screen opens even with Ask: the call
        // goes on to EndVerification, which answers NotInitialized or AlreadyVerified before it
        // looks at the outcome.
        if (_options.VerificationOutcome == FaceVerificationOutcome.Ask && IsInitialized && VerificationState != FaceVerificationState.Verified)
        {
            // The player (or the tester) decides in the service's own screen how the check ends.
            SdkDispatcher.Post(() => AskForOutcome(callbacks));
            return;
        }
        _dispatcher.After(_options.VerificationDelay, Delivery.Worker, () => EndVerification(_options.VerificationOutcome, callbacks));
    }

    /// <summary>Whether the identity check screen is open.</summary>
    public bool IsIdentityCheckOpen => _identityCheck is { IsAlive: true };

    /// <summary>
    /// Tests for an open screen here and not in StartFaceVerification, because two starts can both
    /// be posted before the first has opened its screen. The second then gets an error and the
    /// first keeps running.
    /// </summary>
    private void AskForOutcome(FaceVerificationCallbacks callbacks)
    {
        if (IsIdentityCheckOpen)
        {
            // Sent through a worker even without a delay, so that the game gets this answer on the
            // same kind of thread as the others.
            _dispatcher.After(TimeSpan.Zero, Delivery.Worker, () => callbacks.Error?.Invoke(ServiceError("An identity check is already running")));
            return;
        }
        _identityCheck = IdentityCheckOverlay.Open(outcome =>
        {
            // Cleared first, so that IsIdentityCheckOpen is false by the time the game hears the
            // outcome and a new check can start.
            _identityCheck = null;
            // The chosen end takes the same way to the game as a configured one.
            _dispatcher.After(TimeSpan.Zero, Delivery.Worker, () => EndVerification(outcome, callbacks));
        });
    }

    /// <summary>Ends a verification run the way <paramref name="outcome"/> says, on a service thread.</summary>
    private void EndVerification(FaceVerificationOutcome outcome, FaceVerificationCallbacks callbacks)
    {
        // Tested here as well as at the start, since a delay or the player's time in the screen
        // lies between and the state may have changed.
        if (!IsInitialized)
        {
            callbacks.NotInitialized?.Invoke();
            return;
        }
        if (VerificationState == FaceVerificationState.Verified)
        {
            callbacks.AlreadyVerified?.Invoke();
            return;
        }
        // Only these three outcomes change the state. After a cancel, a failed liveness check or
        // refused terms it stays what it was, so a pending review remains pending and another run
        // is possible.
        lock (_gate)
        {
            _verification = outcome switch
            {
                FaceVerificationOutcome.Success => FaceVerificationState.Verified,
                FaceVerificationOutcome.PendingReview => FaceVerificationState.PendingReview,
                FaceVerificationOutcome.MaxAttemptsReached => FaceVerificationState.MaxAttemptsReached,
                _ => _verification,
            };
        }
        Debug.Log($"Offerwall: identity verification ended: {outcome}");
        // Only a pass or a failed liveness check is a result to report, sent as passed true or
        // false; the other outcomes send nothing.
        if (outcome is FaceVerificationOutcome.Success or FaceVerificationOutcome.LivenessCheckFailed)
        {
            // The outcome reaches the backend from the service's server before the game hears it.
            string user;
            lock (_gate)
            {
                user = _userId;
                // Marks the user, so that a later Initialize with the state Verified does not
                // report the same pass again.
                if (outcome == FaceVerificationOutcome.Success) _reportedVerified.Add(user);
            }
            // Blocks until the report has ended, which can take three tries of up to 15 seconds
            // plus pauses of 0.2 and 0.4 seconds, so this method must stay off the main thread.
            // The result is not read: the game's callback follows even when the backend was
            // unreachable.
            _server.ReportIdentityCheckAsync(user, outcome == FaceVerificationOutcome.Success).GetAwaiter().GetResult();
        }
        switch (outcome)
        {
            case FaceVerificationOutcome.Success: callbacks.Success?.Invoke(); break;
            case FaceVerificationOutcome.Cancel: callbacks.Cancel?.Invoke(); break;
            case FaceVerificationOutcome.LivenessCheckFailed: callbacks.LivenessCheckFailed?.Invoke(); break;
            case FaceVerificationOutcome.PendingReview: callbacks.PendingReview?.Invoke(); break;
            case FaceVerificationOutcome.MaxAttemptsReached: callbacks.MaxAttemptsReached?.Invoke(); break;
            case FaceVerificationOutcome.TermsNotAccepted: callbacks.TermsNotAccepted?.Invoke(); break;
            default: callbacks.Error?.Invoke(ServiceError("The verification could not be completed")); break;
        }
    }

    /// <summary>
    /// The way back to the main thread for callbacks that arrive on a worker.
    /// </summary>
    public void RunOnMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        SdkDispatcher.Post(action);
    }

    /// <summary>
    /// The player played a partner app for <paramref name="minutes"/> (the app's own amount when
    /// none); true once the offerwall's server has reported it to the backend.
    /// </summary>
    public async Task<bool> PlayPartnerApp(string appId, int? minutes = null)
    {
        // An unknown id or an amount that is not positive faults the returned task, while a
        // refusal for lack of initialisation, permission or backend returns false. Callers have to
        // handle both.
        var app = PartnerApps.FirstOrDefault(a => a.Id == appId)
            ?? throw new ArgumentException($"No partner app with id {appId}", nameof(appId));
        // Only null takes the app's own amount: for an app of 10 minutes, null gives 10 and 7
        // gives 7, while an explicit 0 is rejected below.
        var played = minutes ?? app.MinutesPerPlay;
        if (played <= 0) throw new ArgumentOutOfRangeException(nameof(minutes), played, "Playtime is a positive number of minutes");
        string userId;
        lock (_gate)
        {
            // Read under the same lock as the two flags, so all three belong to one moment. The
            // report keeps this user even if another initialisation succeeds during the await.
            userId = _userId;
            if (!_initialized) return Refuse("the offerwall is not initialised");
            if (!_usagePermission) return Refuse("usage access is not granted, so playtime cannot be counted");
        }
        if (!_server.IsConnected) return Refuse("the offerwall's server knows no backend");
        var playtime = new OfferwallPlaytime(userId, app.Id, app.Name, played);
        // Recorded is also true when the backend already had the event, as happens when a retry
        // follows a lost answer.
        var recorded = (await _server.ReportPlaytimeAsync(userId, played)).Recorded;
        lock (_gate) _playtime.Add(new PlaytimeRecord(playtime, recorded));
        Debug.Log($"Offerwall: {played} min of {app.Name} " + (recorded ? "recorded" : "not recorded"));
        return recorded;

        static bool Refuse(string why)
        {
            Debug.LogWarning($"Offerwall: playtime not recorded: {why}");
            return false;
        }
    }

    /// <summary>
    /// Exactly 32 characters, in upper or lower case; the length pattern rejects null before All
    /// runs.
    /// </summary>
    internal static bool IsAppHash(string? hash) => hash is { Length: 32 } && hash.All(char.IsAsciiHexDigit);

    // The service's errors carry the cause inside, as the game shows both.
    private static Exception ServiceError(string message) =>
        new InvalidOperationException(message, new IOException("The verification service did not answer"));
}

/// <summary>A user event sent to the offerwall service.</summary>
public sealed record OfferwallUserEvent(int EventId, string? Extra, OfferwallParams Params);

/// <summary>A playtime report and whether it was recorded.</summary>
public sealed record PlaytimeRecord(OfferwallPlaytime Playtime, bool Recorded);
