/*
 * Simulates a push service whose dependency check, token deliveries and incoming messages are
 * scheduled through one SdkDispatcher. The check sets the status that gates the rest: until it is
 * Available, token subscribers wait in a list and delivered messages are dropped. Once it is
 * Available, each waiting or new token subscriber gets its own delayed delivery. The token comes
 * from a file in the data folder, or is generated when that file gives no usable one. One lock
 * guards the status, the handlers, the waiting list and the cached token, and subscribers are
 * called outside it.
 */
using SpinVault.Engine;
using SpinVault.Sdk.Internal;

namespace SpinVault.Sdk.Push;

/// <summary>
/// Push messaging on the desktop: a token generated once per install and kept in the data folder,
/// delivered (like the dependency answer and every message) on a worker thread.
/// </summary>
public sealed class SimulatedPushMessaging : IPushMessaging
{
    public const string TokenFileName = "push_token";

    private readonly PushMessagingOptions _options;
    private readonly string _dataFolder;
    private readonly SdkDispatcher _dispatcher = new();
    private readonly object _gate = new();
    /// <summary>
    /// Handlers that subscribed before the status was Available. A check that answers Available
    /// empties the list; any other answer leaves them waiting.
    /// </summary>
    private readonly List<Action<string>> _waitingForToken = new();
    private Action<string>? _tokenHandlers;
    private Action<PushMessage>? _messageHandlers;
    /// <summary>
    /// Null until a check has come due, which counts as not available.
    /// </summary>
    private DependencyStatus? _status;
    private string? _token;

    public SimulatedPushMessaging(PushMessagingOptions options, string dataFolder)
    {
        _options = options;
        _dataFolder = dataFolder;
    }

    /// <summary>The answer of the last dependency check, or none before one answered.</summary>
    public DependencyStatus? Status
    {
        get { lock (_gate) return _status; }
    }

    /// <summary>The install's token (read or created on first use).</summary>
    public string Token
    {
        get
        {
            // Loading under the lock keeps two threads from creating two different tokens. Other
            // users of the lock wait while the file is read or written.
            lock (_gate) return _token ??= LoadOrCreateToken();
        }
    }

    public event Action<string>? TokenReceived
    {
        add
        {
            // A null handler would otherwise end up in the waiting list.
            if (value is null) return;
            bool available;
            lock (_gate)
            {
                _tokenHandlers += value;
                // The status is read in the same lock that registers the handler, so a check
                // coming due at that moment either finds the handler waiting or has already made
                // the status Available here. The handler is neither missed nor served twice.
                available = _status == DependencyStatus.Available;
                if (!available) _waitingForToken.Add(value);
            }
            if (available) SendToken(value);
        }
        remove
        {
            lock (_gate)
            {
                _tokenHandlers -= value;
                if (value is not null) _waitingForToken.Remove(value);
            }
        }
    }

    public event Action<PushMessage>? MessageReceived
    {
        add { lock (_gate) _messageHandlers += value; }
        remove { lock (_gate) _messageHandlers -= value; }
    }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        // Code awaiting the answer does not run inside SetResult, so it cannot hold up the
        // dispatcher's callback.
        var answer = new TaskCompletionSource<DependencyStatus>(TaskCreationOptions.RunContinuationsAsynchronously);
        var status = _options.DependencyStatus;
        _dispatcher.After(_options.CheckDelay, Delivery.Worker,
            () =>
            {
                Debug.Log($"Push messaging: dependency check answered {status}");
                answer.SetResult(status);
            },
            atDueTime: () =>
            {
                Action<string>[] waiting;
                lock (_gate)
                {
                    _status = status;
                    waiting = status == DependencyStatus.Available ? _waitingForToken.ToArray() : [];
                    // Clearing stops a later check from sending again: with two handlers waiting,
                    // the first Available answer schedules two tokens and a second check schedules
                    // none.
                    if (waiting.Length > 0) _waitingForToken.Clear();
                }
                foreach (var handler in waiting) SendToken(handler);
            });
        return answer.Task;
    }

    /// <summary>Delivers a message to the subscribers, on a worker thread, as if it came from the service.</summary>
    public void Deliver(PushMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        _dispatcher.After(TimeSpan.Zero, Delivery.Worker, () =>
        {
            Action<PushMessage>? handlers;
            lock (_gate)
            {
                // Readiness is judged when this callback runs, not when Deliver was called. A
                // dropped message is not kept for later.
                if (_status != DependencyStatus.Available)
                {
                    Debug.LogWarning("Push messaging: a message arrived before the client was ready; it is dropped");
                    return;
                }
                // Delegates are immutable, so this is a snapshot: a slow handler does not block
                // the lock, but one removed just after this point still gets the message.
                handlers = _messageHandlers;
            }
            Debug.Log($"Push messaging: message {message.MessageId} received");
            handlers?.Invoke(message);
        });
    }

    private void SendToken(Action<string> handler)
    {
        _dispatcher.After(_options.TokenDelay, Delivery.Worker, () =>
        {
            lock (_gate)
            {
                // Unsubscribed meanwhile: nobody to tell.
                if (_tokenHandlers is null || !_tokenHandlers.GetInvocationList().Contains(handler)) return;
            }
            // The token is a credential of this device: it is never written to the log.
            Debug.Log("Push messaging: token received");
            // Calls this one handler rather than the whole event, so a late subscriber does not
            // make earlier ones receive the token again. The first use of Token may read or create
            // the file.
            handler(Token);
        });
    }

    private string LoadOrCreateToken()
    {
        var path = Path.Combine(_dataFolder, TokenFileName);
        try
        {
            if (File.Exists(path))
            {
                var stored = File.ReadAllText(path).Trim();
                if (IsWellFormed(stored)) return stored;
                var aside = DataFiles.SetAside(path);
                Debug.LogWarning($"Push messaging: the token file {path} is damaged; " +
                    (aside is null ? "it is replaced" : $"it was moved to {Path.GetFileName(aside)}") + " and a new token was created");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Push messaging: the token file {path} could not be read ({e.Message}); a new token was created");
        }
        // Reached when the file is missing, damaged or unreadable.
        var token = NewToken();
        try
        {
            // A failed write still returns the token, which stays cached in this instance.
            DataFiles.WriteAtomically(path, token);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Push messaging: could not write the token file {path} ({e.Message}); the token lasts for this run only");
        }
        return token;
    }

    // Shaped like the real service's tokens: an instance part, a colon, and a long opaque part.
    internal static string NewToken() =>
        Base64Url(SecureRandom.GetBytes(16)) + ":APA91b" + Base64Url(SecureRandom.GetBytes(105));

    /// <summary>
    /// Looser than what NewToken makes, which is 22 + 7 + 140 = 169 characters: "a:b" passes too.
    /// </summary>
    internal static bool IsWellFormed(string token)
    {
        var colon = token.IndexOf(':', StringComparison.Ordinal);
        // Below 1 covers both no colon (-1) and nothing before it (0); the second test refuses a
        // colon with nothing after it.
        if (colon < 1 || colon == token.Length - 1 || token.Length > 4096) return false;
        foreach (var ch in token)
        {
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_' or ':')) return false;
        }
        return true;
    }

    /// <summary>
    /// Without these replacements a stored token could contain '+', '/' or '=', which IsWellFormed
    /// refuses, and it would be set aside as damaged on the next load.
    /// </summary>
    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
