using System.Globalization;
using System.Text;
using SpinVault.Engine;
using SpinVault.Game.Core;

namespace SpinVault.Game.Online.Tessaline;

/// <summary>
/// The analytics uploader: wraps each event in an envelope, keeps the envelopes in a small cache,
/// sends them in batches at most every few seconds, and keeps the cache in a backup file while the
/// app is in the background. It starts taking events with the first resume notification.
/// </summary>
public sealed class Api
{
    public const string libVersion = "1.0.0";
    public const string fileName = "fsoc";

    /// <summary>Largest batch per request, and the cache size beyond which new events are dropped.</summary>
    public const int maxEvents = 50;

    /// <summary>Most envelopes written to the backup file.</summary>
    public const int maxSavedEvents = 50;

    public const int minEventCountToSend = 0;
    public const int requestTimeoutSeconds = 15;
    public const int minUploadDelaySeconds = 5;

    /// <summary>A pause longer than this starts a new session.</summary>
    public static readonly TimeSpan sessionGraceTime = TimeSpan.FromMinutes(5);

    /// <summary>The collection endpoint's application id.</summary>
    public string appId => _settings().AnalyticsAppId;

    /// <summary>The collection host, without a trailing slash.</summary>
    public string serverUrlBase
    {
        get
        {
            var settings = _settings();
            var host = string.IsNullOrWhiteSpace(settings.AnalyticsUrl) ? settings.BackendUrl : settings.AnalyticsUrl;
            return host.TrimEnd('/');
        }
    }

    /// <summary>Where batches are posted.</summary>
    public string serverUrl => serverUrlBase + "/live/applications/" + Uri.EscapeDataString(appId) + "/events";

    // The "Authorization" value: a secret, never logged.
    private string apiKey => _settings().AnalyticsAuthorization;

    // Read at each upload: the game may learn where its backend is after the uploader was made.
    private readonly Func<GameSettings> _settings;

    public bool isInitialized;
    public string userId = "";
    public string? sessionId;

    /// <summary>UTC time of the last pause.</summary>
    public DateTime pauseTime = DateTime.MinValue;

    /// <summary>Complete event envelopes in JSON, oldest first.</summary>
    public readonly List<string> eventCache = new();

    public readonly SemaphoreSlim eventCacheSemaphore = new(1, 1);
    public readonly SemaphoreSlim flushingEventsSemaphore = new(1, 1);

    /// <summary>No upload run starts before this time (the host's clock, UTC).</summary>
    public DateTime nextUpload = DateTime.MinValue;

    private readonly IEventBackupFile backupFile;

    public Api()
        : this(static () => GameSettings.Current, new CacheFolderEventBackupFile(fileName))
    {
    }

    internal Api(GameSettings settings, IEventBackupFile backupFile)
        : this(() => settings, backupFile)
    {
    }

    private Api(Func<GameSettings> settings, IEventBackupFile backupFile)
    {
        _settings = settings;
        this.backupFile = backupFile;
    }

    private static DateTime UtcNow => Runtime.Require().TimeProvider.GetUtcNow().UtcDateTime;

    public void SetUserId(string userId) => this.userId = userId ?? "";

    /// <summary>Adds one event to the cache; dropped before the first resume and while the cache is full.</summary>
    public async Task AddEvent(string name, EventType type, EventObject eventDataObject)
    {
        if (!isInitialized)
        {
            Debug.LogError("Event triggered too soon");
            return;
        }
        await eventCacheSemaphore.WaitAsync();
        try
        {
            eventDataObject.user_id = userId;
            eventDataObject.session_id = sessionId ?? "";
            var envelope = new EventContainer
            {
                app_version = Application.version,
                event_id = Guid.NewGuid().ToString(),
                event_name = name,
                event_timestamp = TimerUtility.ConvertToTimestamp(UtcNow),
                event_type = type.ToString(),
                event_version = libVersion,
                event_data = eventDataObject,
            };
            if (eventCache.Count < maxEvents) eventCache.Add(ToJson(envelope));
        }
        finally
        {
            eventCacheSemaphore.Release();
        }
    }

    /// <summary>The envelope as one JSON object, with the event record's own object as "event_data".</summary>
    public static string ToJson(EventContainer envelope)
    {
        var head = JsonUtility.ToJson(envelope);
        var data = envelope.event_data is null ? "{}" : JsonUtility.ToJson(envelope.event_data);
        // The envelope without its record ends in "}"; the record goes in just before it.
        var separator = head.Length > 2 ? "," : "";
        return head[..^1] + separator + "\"event_data\":" + data + "}";
    }

    /// <summary>The per-frame tick: starts an upload run when none is going on and the pause between runs is over.</summary>
    public void Update()
    {
        if (!isInitialized || flushingEventsSemaphore.CurrentCount == 0 || UtcNow < nextUpload) return;
        _ = FlushEvents();
    }

    /// <summary>One upload run: every cached envelope, in batches; failed batches go back to the end of the cache.</summary>
    public async Task FlushEvents()
    {
        await flushingEventsSemaphore.WaitAsync();
        try
        {
            List<List<string>> batches = new();
            if (eventCache.Count > 0)
            {
                await eventCacheSemaphore.WaitAsync();
                try
                {
                    batches = eventCache.ChunkBy(maxEvents);
                    eventCache.Clear();
                }
                finally
                {
                    eventCacheSemaphore.Release();
                }
            }
            foreach (var batch in batches)
            {
                if (await SendBatch(batch) != BatchOutcome.Failed) continue;
                await eventCacheSemaphore.WaitAsync();
                try
                {
                    eventCache.AddRange(batch);
                }
                finally
                {
                    eventCacheSemaphore.Release();
                }
            }
        }
        finally
        {
            nextUpload = UtcNow.AddSeconds(minUploadDelaySeconds);
            flushingEventsSemaphore.Release();
        }
    }

    /// <summary>What became of one batch.</summary>
    private enum BatchOutcome
    {
        /// <summary>The endpoint took it (status 200), or there was nothing to send.</summary>
        Sent,

        /// <summary>No answer, or one worth trying again later: the batch goes back into the cache.</summary>
        Failed,

        /// <summary>Refused for good: sending it again would be refused again, so it is dropped.</summary>
        Refused,
    }

    /// <summary>
    /// A client error other than a missing authorization (401), a request time-out (408) or too many
    /// requests (429) says the batch itself is unacceptable. Re-queued, it would come back on every run
    /// and hold the cache at its limit, where every new event is dropped.
    /// </summary>
    private static bool RefusedForGood(long status) => status is >= 400 and < 500 and not (401 or 408 or 429);

    /// <summary>Posts one batch.</summary>
    private async Task<BatchOutcome> SendBatch(List<string> batch)
    {
        if (batch.Count == 0) return BatchOutcome.Sent;
        var body = "{\"events\":[" + string.Join(",", batch) + "]}";
        var headers = new List<KeyValuePair<string, string>>
        {
            new("Content-Type", "application/json"),
            new("Accept", "application/json"),
            new("Version", Application.version),
            new("Authorization", apiKey),
        };
        Debug.Log("[Online] Setting app id: " + Application.identifier);
        WebResponse response;
        try
        {
            response = await WebRequest.SendAsync("POST", serverUrl, body, headers, requestTimeoutSeconds);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // A malformed endpoint URL: the batch stays for a later run.
            response = new WebResponse { responseCode = 0, error = e.Message };
        }
        if (response.responseCode == 200)
        {
            try
            {
                JsonUtility.FromJson<PostEventsResult>(response.text);
            }
            catch (Exception)
            {
                // The answer is informational only; the batch was taken.
            }
            return BatchOutcome.Sent;
        }
        var status = response.responseCode.ToString(CultureInfo.InvariantCulture);
        Debug.LogError("Api call [" + nameof(PostEventsResult) + "]: " + status);
        if (!RefusedForGood(response.responseCode)) return BatchOutcome.Failed;
        Debug.LogError("Analytics batch of " + batch.Count.ToString(CultureInfo.InvariantCulture) + " events refused with status " + status + ": dropped");
        return BatchOutcome.Refused;
    }

    /// <summary>
    /// Pause (true) and resume (false). The first resume starts the uploader; a resume after more
    /// than the grace time starts a new session. Going to the background moves the cache into the
    /// backup file; coming back moves it into memory again.
    /// </summary>
    public async Task OnApplicationPause(bool pause)
    {
        if (!pause && !isInitialized) isInitialized = true;
        var now = UtcNow;
        if (pause)
        {
            pauseTime = now;
        }
        else if (pauseTime == DateTime.MinValue || now - pauseTime > sessionGraceTime)
        {
            sessionId = Guid.NewGuid().ToString();
        }

        await eventCacheSemaphore.WaitAsync();
        try
        {
            if (pause) BackUpCache();
            else RestoreCache();
        }
        finally
        {
            eventCacheSemaphore.Release();
        }
    }

    private void BackUpCache()
    {
        if (eventCache.Count == 0) return;
        var backup = new EventFileBackup { e = eventCache.Take(maxSavedEvents).ToList() };
        try
        {
            backupFile.Save(JsonUtility.ToJson(backup));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing was written: keep the events in memory rather than lose them.
            Debug.LogError("Event backup could not be written: " + e.Message);
            return;
        }
        eventCache.Clear();
    }

    private void RestoreCache()
    {
        string? text;
        try
        {
            text = backupFile.Load();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Event backup could not be read: " + e.Message);
            return;
        }
        if (text is null) return;

        List<string> restored;
        try
        {
            restored = JsonUtility.FromJson<EventFileBackup>(text).e ?? new List<string>();
        }
        catch (Exception e)
        {
            Debug.LogError("Event backup unreadable, discarded: " + e.Message);
            DeleteBackup();
            return;
        }

        // Events added since the pause (the resume event among them) are newer than the backup,
        // so the backup goes in front of them instead of being left behind and overwritten later.
        if (eventCache.Count > 0) Debug.LogError("No way!");
        eventCache.InsertRange(0, restored);
        DeleteBackup();
    }

    private void DeleteBackup()
    {
        try
        {
            backupFile.Delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Event backup could not be deleted: " + e.Message);
        }
    }

    /// <summary>The backup file's record: the cached envelopes.</summary>
    public sealed class EventFileBackup
    {
        public List<string> e = new();
    }
}
