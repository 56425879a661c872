using SpinVault.Sdk.Ads;
using SpinVault.Sdk.Attribution;

namespace SpinVault.Game.Online.QuorvoInjected;

/// <summary>
/// The adapter the attribution service calls once it has started the ad mediation SDK: every
/// successful impression the ad service reports goes, unchanged, to the attribution service's proxy.
/// The ad service reports impressions on a thread of its own; the proxy takes them there.
/// </summary>
public sealed class IronSourceAdapterImpl : IAdImpressionAdapter
{
    private IAdMediationSdk? _subscribed;
    private Action<object>? _proxy;

    /// <summary>The run's ad service, whose impressions are passed on.</summary>
    public IAdMediationSdk? ads { get; set; }

    public void SetIronSourceOnImpressionHandler(Action<object> proxy)
    {
        Detach();
        if (ads is not { } service) return;
        _proxy = proxy;
        _subscribed = service;
        service.ImpressionDataReady += OnImpression;
    }

    private void OnImpression(ImpressionData data) => _proxy?.Invoke(data);

    /// <summary>Stops passing impressions on.</summary>
    public void Detach()
    {
        if (_subscribed is not null) _subscribed.ImpressionDataReady -= OnImpression;
        _subscribed = null;
        _proxy = null;
    }
}
