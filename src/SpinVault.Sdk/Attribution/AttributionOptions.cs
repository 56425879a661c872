namespace SpinVault.Sdk.Attribution;

/// <summary>How the simulated attribution service behaves.</summary>
public sealed record AttributionOptions
{
    /// <summary>How long the attribution result takes.</summary>
    public TimeSpan ResultDelay { get; init; } = TimeSpan.FromSeconds(0.3);

    /// <summary>Answer the attribution request with a failure (the game then never learns its user id).</summary>
    public bool FailAttribution { get; init; }

    /// <summary>The campaign the install is attributed to; organic by default.</summary>
    public AttributionSource Source { get; init; } = new();

    /// <summary>How long the advertising id takes.</summary>
    public TimeSpan AdvertisingIdDelay { get; init; } = TimeSpan.FromSeconds(0.1);

    /// <summary>False: the advertising-id request fails, as with ad tracking limited on the device.</summary>
    public bool AdvertisingIdAvailable { get; init; } = true;

    /// <summary>How long after its first use the service reports the ad mediation SDK started.</summary>
    public TimeSpan MediationStartDelay { get; init; } = TimeSpan.FromSeconds(0.5);
}
