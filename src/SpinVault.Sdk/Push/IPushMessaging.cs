namespace SpinVault.Sdk.Push;

/// <summary>
/// The push-messaging client. Its answers and events come on the service's own threads, never on
/// the main thread: handlers may only store what they receive.
/// </summary>
public interface IPushMessaging
{
    /// <summary>Checks (and where it can, fixes) what the client needs; completes on a worker thread.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>The device's push token; raised for each handler once the dependencies are available.</summary>
    event Action<string>? TokenReceived;

    /// <summary>A push message arrived.</summary>
    event Action<PushMessage>? MessageReceived;
}

/// <summary>The answer of the dependency check; only <see cref="Available"/> lets the client work.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdating = 5,
    UnavailableUpdaterequired = 6,
    UnavailableOther = 7,
}

/// <summary>A push message as the client hands it over.</summary>
public sealed record PushMessage
{
    public string MessageId { get; init; } = Guid.NewGuid().ToString("N");
    public string From { get; init; } = "";
    public string? Title { get; init; }
    public string? Body { get; init; }
    public IReadOnlyDictionary<string, string> Data { get; init; } = new Dictionary<string, string>();
}

/// <summary>How the simulated push-messaging client behaves.</summary>
public sealed record PushMessagingOptions
{
    /// <summary>The answer of the dependency check; anything but Available makes push messaging fail.</summary>
    public DependencyStatus DependencyStatus { get; init; } = DependencyStatus.Available;

    /// <summary>How long the dependency check takes.</summary>
    public TimeSpan CheckDelay { get; init; } = TimeSpan.FromSeconds(0.2);

    /// <summary>How long after a handler subscribes (with the dependencies available) the token comes.</summary>
    public TimeSpan TokenDelay { get; init; } = TimeSpan.FromSeconds(0.5);
}
