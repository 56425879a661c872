namespace SpinVault.Sdk.Offerwall;

/// <summary>
/// The offerwall service: partner apps the player plays for rewards, the device's app-usage access
/// it needs, and the identity (face) verification in front of real-money payouts. What the player
/// earns and the verification's outcome reach the game's backend from the service's own servers,
/// never through the game.
/// Initialisation and permission answers come later on the main thread; verification answers come
/// on a thread of the service, so the game moves them over with <see cref="RunOnMainThread"/>.
/// </summary>
public interface IOfferwallSdk
{
    /// <summary>Starts the service for a user; exactly one of the two answers follows.</summary>
    void Initialize(string appHash, OfferwallInitOptions options, Action onSuccess, Action<Exception> onFailure);

    bool IsInitialized { get; }

    /// <summary>True when the offerwall can open now.</summary>
    bool CanShowOfferwall();

    /// <summary>Opens the offerwall over the game.</summary>
    void ShowOfferwall(OfferwallParams parameters);

    /// <summary>
    /// The offerwall closed and the player is back in the game, on the main thread (where a phone
    /// would bring the app back to the foreground).
    /// </summary>
    event Action? OfferwallClosed;

    /// <summary>Whether the player granted the app-usage access the offerwall needs.</summary>
    bool HasAcceptedUsagePermission();

    /// <summary>Takes the player to the usage-access setting; exactly one of the two answers follows.</summary>
    /// <param name="bringBackAfterAccept">Return to the game once access is granted.</param>
    /// <param name="timeLimitSeconds">How long to wait for the player; 0 for no limit.</param>
    void RequestUsagePermission(OfferwallParams parameters, bool bringBackAfterAccept, int timeLimitSeconds, Action onSuccess, Action<Exception> onFailure);

    /// <summary>Reports a user event of the service's own numbering (14 is the teaser event).</summary>
    void SendUserEvent(int eventId, object? extra, OfferwallParams parameters);

    /// <summary>Asks where the player's identity verification stands; exactly one callback follows, on a service thread.</summary>
    void GetFaceVerificationStatus(FaceVerificationStatusCallbacks callbacks);

    /// <summary>Runs the identity verification; exactly one callback follows, on a service thread.</summary>
    void StartFaceVerification(FaceVerificationCallbacks callbacks);

    /// <summary>Runs an action later on the game's main thread.</summary>
    void RunOnMainThread(Action action);
}

/// <summary>Attribution parameters and placement passed with every offerwall call.</summary>
public sealed class OfferwallParams
{
    public string? UaNetwork { get; set; }
    public string? UaChannel { get; set; }
    public string? SubPublisherCleartext { get; set; }
    public string? SubPublisherEncrypted { get; set; }
    public string? Placement { get; set; }

    public OfferwallParams SetUaNetwork(string? value) { UaNetwork = value; return this; }
    public OfferwallParams SetUaChannel(string? value) { UaChannel = value; return this; }
    public OfferwallParams SetSubPublisherCleartext(string? value) { SubPublisherCleartext = value; return this; }
    public OfferwallParams SetSubPublisherEncrypted(string? value) { SubPublisherEncrypted = value; return this; }
    public OfferwallParams SetPlacement(string? value) { Placement = value; return this; }

    public OfferwallParams Copy() => (OfferwallParams)MemberwiseClone();

    public override string ToString() =>
        $"network={UaNetwork ?? "-"}, channel={UaChannel ?? "-"}, subPublisher={SubPublisherCleartext ?? "-"}, placement={Placement ?? "-"}";
}

/// <summary>What the service is initialised with.</summary>
public sealed record OfferwallInitOptions
{
    public required string UserId { get; init; }
    public OfferwallParams Params { get; init; } = new();
}

/// <summary>Minutes the player spent in a partner app.</summary>
public sealed record OfferwallPlaytime(string UserId, string AppId, string AppName, int Minutes);

/// <summary>A partner app listed on the offerwall.</summary>
public sealed record PartnerApp
{
    public string Id { get; init; } = "";
    public string Name { get; init; } = "";
    public string Genre { get; init; } = "";

    /// <summary>Minutes one "play" of it records.</summary>
    public int MinutesPerPlay { get; init; } = 10;
}

/// <summary>The answers of the verification status check (one of them is called).</summary>
public sealed class FaceVerificationStatusCallbacks
{
    public Action? Verified { get; init; }
    public Action? NotVerified { get; init; }
    public Action? NotInitialized { get; init; }
    public Action? TermsNotAccepted { get; init; }
    public Action? PendingReview { get; init; }
    public Action? MaxAttemptsReached { get; init; }
    public Action<Exception>? Error { get; init; }
}

/// <summary>The answers of a verification run (one of them is called).</summary>
public sealed class FaceVerificationCallbacks
{
    public Action? Success { get; init; }
    public Action? AlreadyVerified { get; init; }
    public Action? Cancel { get; init; }
    public Action? NotInitialized { get; init; }
    public Action? TermsNotAccepted { get; init; }
    public Action? LivenessCheckFailed { get; init; }
    public Action? PendingReview { get; init; }
    public Action? MaxAttemptsReached { get; init; }
    public Action<Exception>? Error { get; init; }
}

/// <summary>Where the player's identity verification stands.</summary>
public enum FaceVerificationState
{
    NotVerified = 0,
    Verified = 1,
    PendingReview = 2,
    MaxAttemptsReached = 3,
    TermsNotAccepted = 4,
    /// <summary>The status check itself fails.</summary>
    Error = 5,
}

/// <summary>How a verification run ends.</summary>
public enum FaceVerificationOutcome
{
    Success = 0,
    Cancel = 1,
    LivenessCheckFailed = 2,
    PendingReview = 3,
    /// <summary>Too many attempts: the player must try again later.</summary>
    MaxAttemptsReached = 4,
    TermsNotAccepted = 5,
    Error = 6,

    /// <summary>The service's identity check screen opens, and the player picks how the check ends.</summary>
    Ask = 7,
}

/// <summary>How the simulated offerwall service behaves.</summary>
public sealed record OfferwallOptions
{
    /// <summary>How long initialisation takes.</summary>
    public TimeSpan InitDelay { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>The first this many initialisations fail (to show the game's retry); a large number fails them all.</summary>
    public int FailedInitAttempts { get; init; }

    /// <summary>False: the service never has an offerwall to show.</summary>
    public bool OfferwallAvailable { get; init; } = true;

    /// <summary>Whether the usage access is granted from the start.</summary>
    public bool UsagePermissionGranted { get; init; }

    /// <summary>Whether the player grants the usage access when asked for it.</summary>
    public bool GrantPermissionOnRequest { get; init; } = true;

    /// <summary>How long the player takes in the usage-access setting.</summary>
    public TimeSpan PermissionDelay { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>Where the verification stands at start.</summary>
    public FaceVerificationState VerificationState { get; init; } = FaceVerificationState.NotVerified;

    /// <summary>How a verification run ends.</summary>
    public FaceVerificationOutcome VerificationOutcome { get; init; } = FaceVerificationOutcome.Success;

    /// <summary>How long a verification answer takes.</summary>
    public TimeSpan VerificationDelay { get; init; } = TimeSpan.FromSeconds(1.5);

    /// <summary>The partner apps listed; none or empty: the built-in list.</summary>
    public PartnerApp[]? PartnerApps { get; init; }
}
