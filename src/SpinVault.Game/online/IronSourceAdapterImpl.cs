using SpinVault.Engine;
using SpinVault.Sdk.Attribution;

namespace SpinVault.Game.Online.QuorvoInjected;

/// <summary>
/// Where the ad side announces each successful ad impression with the mediation SDK's impression
/// data. The ads manager raises it; the attribution adapter listens. Each run has its own listeners.
/// </summary>
public static class AdImpressionEvents
{
    private static readonly RuntimeLocal<Listeners> s_listeners = new(static () => new Listeners());

    public static event Action<object>? ImpressionSucceeded
    {
        add => s_listeners.Value.Handlers += value;
        remove => s_listeners.Value.Handlers -= value;
    }

    public static void RaiseImpressionSucceeded(object impressionData) => s_listeners.Value.Handlers?.Invoke(impressionData);

    private sealed class Listeners
    {
        public Action<object>? Handlers;
    }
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
