namespace SpinVault.Sdk.Attribution;

/// <summary>
/// The attribution service: who installed the game and from where, the device's advertising id,
/// and the events the game reports for campaign measurement. It also starts the ad mediation SDK
/// and taps its ad impressions through an adapter the game provides.
/// Answers arrive later, on the main thread.
/// </summary>
public interface IAttributionSdk
{
    /// <summary>Asks for the install's attribution; exactly one of the two answers follows.</summary>
    void RequestAttribution(Action<AttributionResult> onResult, Action<string> onFailure);

    /// <summary>Tells when the service has started the ad mediation SDK (at once if it already has, on the next frame).</summary>
    void OnAdMediationStarted(Action onStarted);

    /// <summary>Asks for the device's advertising id; exactly one of the two answers follows.</summary>
    void RequestAdvertisingId(Action<string> onSuccess, Action<string> onFailure);

    /// <summary>A plain named event.</summary>
    void TrackEvent(string name);

    /// <summary>A detail event: a name with a category, an element and an action.</summary>
    void TrackDetailEvent(string name, string category, string element, string action);

    /// <summary>The offerwall was shown (SDK name, network, placement).</summary>
    void TrackOfferwallShown(string sdkName, string network, string placement);

    /// <summary>A level (or flow) started, with the context it started in.</summary>
    void TrackLevelStart(string level, string context);

    /// <summary>A step of a rewarded ad; the duration counts for <see cref="RewardedAdStage.Stop"/>.</summary>
    void TrackRewardedAd(RewardedAdStage stage, string sdkName, string network, string placement, long durationMs = 0);

    /// <summary>A resource the player gained (source) or spent (sink).</summary>
    void TrackResource(ResourceFlow flow, string resourceType, string resourceName, string itemId, double amount);

    /// <summary>
    /// Hands the service the game's ad-impression adapter. Once the ad mediation SDK runs, the
    /// service calls <see cref="IAdImpressionAdapter.SetIronSourceOnImpressionHandler"/> with its
    /// own handler for every successful impression.
    /// </summary>
    void RegisterImpressionAdapter(IAdImpressionAdapter adapter);
}

/// <summary>Implemented by the game: subscribes to the ad mediation SDK's impressions and passes each one on unchanged.</summary>
public interface IAdImpressionAdapter
{
    void SetIronSourceOnImpressionHandler(Action<object> proxy);
}

/// <summary>The steps of a rewarded ad that the attribution service counts.</summary>
public enum RewardedAdStage
{
    Click = 0,
    Show = 1,
    Stop = 2,
    Close = 3,
}

/// <summary>Whether a resource event is a gain or a spend.</summary>
public enum ResourceFlow
{
    Source = 0,
    Sink = 1,
}
