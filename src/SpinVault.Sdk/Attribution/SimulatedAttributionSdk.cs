/*
 * Simulates attribution in process: it answers identity requests after configured delays and keeps
 * reported events and ad impressions in memory. The first request, mediation listener or adapter
 * registration starts the service, which schedules the mediation start once; tracking calls only
 * record and do not start it. Until mediation has started, listeners and adapters wait in lists;
 * the start hands them over, and later arrivals are served directly. One lock guards the lists and
 * both flags, and callbacks run outside it.
 */
using SpinVault.Engine;
using SpinVault.Sdk.Internal;

namespace SpinVault.Sdk.Attribution;

/// <summary>
/// The attribution service on the desktop: a per-install identity kept in the data folder, an
/// organic (or configured) attribution result, and every event kept in memory and logged.
/// </summary>
public sealed class SimulatedAttributionSdk : IAttributionSdk
{
    private readonly AttributionOptions _options;
    private readonly SdkDispatcher _dispatcher = new();
    private readonly object _gate = new();
    private readonly List<AttributionEvent> _events = new();
    private readonly List<object> _impressions = new();
    /// <summary>
    /// Listeners and adapters stay here only until mediation starts; StartMediation copies and
    /// empties both lists.
    /// </summary>
    private readonly List<Action> _mediationListeners = new();
    private readonly List<IAdImpressionAdapter> _adapters = new();
    private bool _started;
    private bool _mediationStarted;

    public SimulatedAttributionSdk(AttributionOptions options, string dataFolder)
    {
        _options = options;
        // The ids are loaded or created while constructing, so Identity is set before any request
        // can be answered.
        Identity = InstallIdentity.LoadOrCreate(dataFolder, DateTimeOffset.UtcNow);
    }

    public InstallIdentity Identity { get; }

    /// <summary>
    /// Runs at the moment the service starts the ad mediation SDK (on the main thread), before the
    /// game is told: where the ad stand-in hooks its own start-up.
    /// </summary>
    public Action? AdMediationStarting { get; set; }

    public bool IsAdMediationStarted
    {
        get { lock (_gate) return _mediationStarted; }
    }

    /// <summary>Every event received, oldest first.</summary>
    public IReadOnlyList<AttributionEvent> Events
    {
        // Returns a snapshot, so a caller can enumerate it while more events are recorded, but
        // must read the property again to see them.
        get { lock (_gate) return _events.ToArray(); }
    }

    /// <summary>Every ad impression the game's adapter passed on, unchanged.</summary>
    public IReadOnlyList<object> Impressions
    {
        get { lock (_gate) return _impressions.ToArray(); }
    }

    public void RequestAttribution(Action<AttributionResult> onResult, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        ArgumentNullException.ThrowIfNull(onFailure);
        EnsureStarted();
        _dispatcher.After(_options.ResultDelay, Delivery.MainThread, () =>
        {
            if (_options.FailAttribution)
            {
                Debug.LogWarning("Attribution: the attribution request failed");
                onFailure("Attribution is not available");
                return;
            }
            var source = _options.Source;
            onResult(new AttributionResult
            {
                UserId = Identity.UserId,
                InstallId = Identity.InstallId,
                NetworkName = source.NetworkName,
                ChannelName = source.ChannelName,
                CampaignName = source.CampaignName,
                SourceId = source.SourceId,
                SourceBundleId = source.SourceBundleId,
                SourcePlacement = source.SourcePlacement,
            });
        });
    }

    public void OnAdMediationStarted(Action onStarted)
    {
        ArgumentNullException.ThrowIfNull(onStarted);
        EnsureStarted();
        lock (_gate)
        {
            // The flag is tested and the listener queued under one lock, so StartMediation cannot
            // empty the list between the two steps and leave this listener waiting forever.
            if (!_mediationStarted)
            {
                _mediationListeners.Add(onStarted);
                return;
            }
        }
        // Posted rather than called here, so the callback does not run inside the caller's own
        // registration call.
        SdkDispatcher.Post(onStarted);
    }

    public void RequestAdvertisingId(Action<string> onSuccess, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onFailure);
        EnsureStarted();
        _dispatcher.After(_options.AdvertisingIdDelay, Delivery.MainThread, () =>
        {
            if (_options.AdvertisingIdAvailable) onSuccess(Identity.AdvertisingId);
            else onFailure("The advertising id is not available: ad tracking is limited on this device");
        });
    }

    public void TrackEvent(string name) => Record(AttributionEventKind.Plain, name);

    public void TrackDetailEvent(string name, string category, string element, string action) =>
        Record(AttributionEventKind.Detail, name, category, element, action);

    public void TrackOfferwallShown(string sdkName, string network, string placement) =>
        Record(AttributionEventKind.OfferwallShown, "offerwall_shown", sdkName, network, placement);

    public void TrackLevelStart(string level, string context) =>
        Record(AttributionEventKind.LevelStart, "level_start", level, context);

    /// <summary>
    /// The stage becomes part of the name and the duration survives only for Stop: Stop with 1200
    /// gives "rewarded_ad_stop" with amount 1200, while Show with 1200 gives "rewarded_ad_show"
    /// with amount 0.
    /// </summary>
    public void TrackRewardedAd(RewardedAdStage stage, string sdkName, string network, string placement, long durationMs = 0) =>
        RecordWithAmount(AttributionEventKind.RewardedAd, "rewarded_ad_" + stage.ToString().ToLowerInvariant(),
            stage == RewardedAdStage.Stop ? durationMs : 0, sdkName, network, placement);

    /// <summary>
    /// The direction is carried by the name alone and the amount is stored as passed: a Sink of 50
    /// is recorded as "resource_sink" with 50, not -50.
    /// </summary>
    public void TrackResource(ResourceFlow flow, string resourceType, string resourceName, string itemId, double amount) =>
        RecordWithAmount(AttributionEventKind.Resource, flow == ResourceFlow.Source ? "resource_source" : "resource_sink",
            amount, resourceType, resourceName, itemId);

    public void RegisterImpressionAdapter(IAdImpressionAdapter adapter)
    {
        ArgumentNullException.ThrowIfNull(adapter);
        EnsureStarted();
        lock (_gate)
        {
            if (!_mediationStarted)
            {
                _adapters.Add(adapter);
                return;
            }
        }
        // Unlike a late listener, a late adapter is connected before this method returns, on the
        // caller's thread.
        adapter.SetIronSourceOnImpressionHandler(ReceiveImpression);
    }

    private void ReceiveImpression(object impression)
    {
        lock (_gate) _impressions.Add(impression);
        Debug.Log($"Attribution: ad impression received: {impression}");
    }

    private void Record(AttributionEventKind kind, string name, params string[] arguments) =>
        RecordWithAmount(kind, name, 0, arguments);

    /// <summary>
    /// All Track methods end here. A null or empty name throws before anything is stored, while
    /// null arguments are stored as empty strings.
    /// </summary>
    private void RecordWithAmount(AttributionEventKind kind, string name, double amount, params string[] arguments)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("An attribution event needs a name", nameof(name));
        // Uses the engine's clock when a runtime exists, otherwise the system clock.
        var at = Runtime.Current?.TimeProvider.GetUtcNow() ?? DateTimeOffset.UtcNow;
        var e = new AttributionEvent(kind, name, arguments.Select(a => a ?? "").ToArray(), amount, at);
        lock (_gate) _events.Add(e);
        Debug.Log($"Attribution event: {e}");
    }

    // The real service starts with the app; this one starts on its first use, once the engine (and
    // its clock) runs.
    private void EnsureStarted()
    {
        // Checking and setting the flag under the lock lets only one caller schedule
        // StartMediation, even if first uses coincide.
        lock (_gate)
        {
            if (_started) return;
            _started = true;
        }
        Debug.Log("Attribution: service started");
        // With the default delays, a first call to RequestAttribution is answered after 0.3 s and
        // mediation starts after 0.5 s.
        _dispatcher.After(_options.MediationStartDelay, Delivery.MainThread, StartMediation);
    }

    private void StartMediation()
    {
        // Runs while the started flag is still false, so anything the hook registers is queued and
        // served by the loops below.
        AdMediationStarting?.Invoke();
        Action[] listeners;
        IAdImpressionAdapter[] adapters;
        lock (_gate)
        {
            // Setting the flag and taking the lists form one step: a concurrent registration is
            // either in these copies or sees the flag and is served directly, never both.
            _mediationStarted = true;
            listeners = _mediationListeners.ToArray();
            adapters = _adapters.ToArray();
            _mediationListeners.Clear();
            _adapters.Clear();
        }
        Debug.Log("Attribution: ad mediation SDK started");
        // Adapters go before listeners, so impression handlers have been handed over by the time
        // the game hears that mediation runs.
        foreach (var adapter in adapters) SdkDispatcher.RunGuarded(() => adapter.SetIronSourceOnImpressionHandler(ReceiveImpression));
        foreach (var listener in listeners) SdkDispatcher.RunGuarded(listener);
    }
}
