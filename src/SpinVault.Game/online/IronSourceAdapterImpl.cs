using SpinVault.Sdk.Attribution;

namespace SpinVault.Game.Online.QuorvoInjected;

/// <summary>
/// Where the ad side announces each successful ad impression with the mediation SDK's impression
/// data. The ads manager raises it; the attribution adapter listens.
/// </summary>
public static class AdImpressionEvents
{
    public static event Action<object>? ImpressionSucceeded;

    public static void RaiseImpressionSucceeded(object impressionData) => ImpressionSucceeded?.Invoke(impressionData);
}

/// <summary>
/// The adapter the attribution service calls once it has started the ad mediation SDK: every
/// successful impression goes, unchanged, to the service's proxy.
/// </summary>
public sealed class IronSourceAdapterImpl : IAdImpressionAdapter
{
    private Action<object>? _proxy;

    public void SetIronSourceOnImpressionHandler(Action<object> proxy)
    {
        Detach();
        _proxy = proxy;
        AdImpressionEvents.ImpressionSucceeded += proxy;
    }

    /// <summary>Stops passing impressions on.</summary>
    public void Detach()
    {
        if (_proxy is null) return;
        AdImpressionEvents.ImpressionSucceeded -= _proxy;
        _proxy = null;
    }
}
