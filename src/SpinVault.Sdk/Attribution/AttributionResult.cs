namespace SpinVault.Sdk.Attribution;

/// <summary>
/// Where the install came from. Every part may be absent: an organic install has a network name
/// ("Organic") and ids, but no channel, campaign or source.
/// </summary>
public sealed record AttributionResult
{
    /// <summary>The attributed user id: the per-install id the backend confirms or replaces.</summary>
    public string? UserId { get; init; }
    public string? NetworkName { get; init; }
    public string? ChannelName { get; init; }
    public string? CampaignName { get; init; }
    public string? InstallId { get; init; }
    public string? SourceId { get; init; }
    public string? SourceBundleId { get; init; }
    public string? SourcePlacement { get; init; }
}

/// <summary>The campaign an install is attributed to; the default is an organic install.</summary>
public sealed record AttributionSource
{
    public string? NetworkName { get; init; } = "Organic";
    public string? ChannelName { get; init; }
    public string? CampaignName { get; init; }
    public string? SourceId { get; init; }
    public string? SourceBundleId { get; init; }
    public string? SourcePlacement { get; init; }
}

/// <summary>One event the attribution service received, kept for inspection.</summary>
/// <param name="Name">The event name (plain and detail events) or the kind of a predefined event.</param>
/// <param name="Arguments">What came with it, in the order passed.</param>
/// <param name="Amount">The amount of a resource event, the duration of a rewarded-ad stop, else 0.</param>
public sealed record AttributionEvent(AttributionEventKind Kind, string Name, IReadOnlyList<string> Arguments, double Amount, DateTimeOffset At)
{
    public override string ToString()
    {
        var args = Arguments.Count == 0 ? "" : "(" + string.Join(", ", Arguments) + ")";
        return Amount == 0 ? Name + args : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Name}{args} = {Amount}");
    }
}

public enum AttributionEventKind
{
    Plain = 0,
    Detail = 1,
    OfferwallShown = 2,
    LevelStart = 3,
    RewardedAd = 4,
    Resource = 5,
}
