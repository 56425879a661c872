/*
 * Groups the settings of the simulated services and checks them before use. Validate gathers a
 * message for each problem instead of stopping at the first, and hands the same list to
 * ValidateAds for the ad settings. SdkServices.CreateSimulated calls it before creating any folder
 * or service, and throws with the messages joined when the list is not empty.
 */
using SpinVault.Sdk.Ads;
using SpinVault.Sdk.Attribution;
using SpinVault.Sdk.Notifications;
using SpinVault.Sdk.Offerwall;
using SpinVault.Sdk.Providers;
using SpinVault.Sdk.Push;
using SpinVault.Sdk.Review;
using SpinVault.Sdk.WebView;

namespace SpinVault.Sdk;

/// <summary>How each simulated service behaves; every default is a working, successful service.</summary>
public sealed record SdkOptions
{
    public AttributionOptions Attribution { get; init; } = new();
    public PushMessagingOptions Push { get; init; } = new();
    public LocalNotificationsOptions Notifications { get; init; } = new();
    public OfferwallOptions Offerwall { get; init; } = new();
    public InAppReviewOptions Review { get; init; } = new();
    public WebViewOptions WebView { get; init; } = new();
    public AdsOptions Ads { get; init; } = new();

    /// <summary>The secrets the providers' servers sign their reports with, when the backend is not the embedded one.</summary>
    public ProviderSecrets Providers { get; init; } = new();

    /// <summary>What is wrong with these options; empty when they can be used.</summary>
    public IReadOnlyList<string> Validate()
    {
        var problems = new List<string>();
        // Zero passes, so a delay can be switched off; the name becomes the start of the message.
        void NotNegative(TimeSpan value, string name)
        {
            if (value < TimeSpan.Zero) problems.Add($"{name} must not be negative");
        }

        NotNegative(Attribution.ResultDelay, "Attribution.ResultDelay");
        NotNegative(Attribution.AdvertisingIdDelay, "Attribution.AdvertisingIdDelay");
        NotNegative(Attribution.MediationStartDelay, "Attribution.MediationStartDelay");
        NotNegative(Push.CheckDelay, "Push.CheckDelay");
        NotNegative(Push.TokenDelay, "Push.TokenDelay");
        NotNegative(Offerwall.InitDelay, "Offerwall.InitDelay");
        NotNegative(Offerwall.PermissionDelay, "Offerwall.PermissionDelay");
        NotNegative(Offerwall.VerificationDelay, "Offerwall.VerificationDelay");
        NotNegative(Review.Delay, "Review.Delay");
        // Unlike the delays above, zero is refused here.
        if (WebView.Timeout <= TimeSpan.Zero) problems.Add("WebView.Timeout must be positive");
        // The limit is inclusive: 16384 passes and 16383 does not.
        if (WebView.MaxPageBytes < 16 * 1024) problems.Add("WebView.MaxPageBytes must be at least 16384");
        // The value is sent as a request header. Control characters include carriage return and
        // line feed, which would break it over several lines.
        if (string.IsNullOrWhiteSpace(WebView.UserAgent) || WebView.UserAgent.Any(char.IsControl)) problems.Add("WebView.UserAgent must be a single line of text");
        if (Notifications.DesktopTimeout <= TimeSpan.Zero) problems.Add("Notifications.DesktopTimeout must be positive");
        // GetFileName strips any folder part, so a name that changes had one: "logs/a.txt" becomes
        // "a.txt" and is refused.
        if (string.IsNullOrWhiteSpace(Notifications.LogFileName) || Path.GetFileName(Notifications.LogFileName) != Notifications.LogFileName)
        {
            problems.Add("Notifications.LogFileName must be a plain file name (it is kept in the data folder)");
        }
        if (Offerwall.FailedInitAttempts < 0) problems.Add("Offerwall.FailedInitAttempts must not be negative");
        // A null list counts as empty. The two checks are independent, so one app can add two
        // messages.
        foreach (var app in Offerwall.PartnerApps ?? [])
        {
            if (string.IsNullOrWhiteSpace(app.Id) || string.IsNullOrWhiteSpace(app.Name)) problems.Add("Every offerwall partner app needs an Id and a Name");
            if (app.MinutesPerPlay <= 0) problems.Add($"Offerwall partner app {app.Id}: MinutesPerPlay must be positive");
        }
        ValidateAds(Ads, problems);
        return problems;
    }

    /// <summary>
    /// Adds to the caller's list and returns nothing. The local function puts "Ads." before the
    /// name, so callers pass the bare property name.
    /// </summary>
    private static void ValidateAds(AdsOptions ads, List<string> problems)
    {
        void Positive(TimeSpan value, string name)
        {
            if (value <= TimeSpan.Zero) problems.Add($"Ads.{name} must be positive");
        }

        if (!SimulatedAdMediationSdk.IsAppKey(ads.AppKey)) problems.Add("Ads.AppKey must be 9 lower-case hexadecimal characters");
        // Pairs each format with its name so that the three share the same checks and the messages
        // still tell them apart.
        foreach (var (format, name) in new[] { (ads.Rewarded, "Rewarded"), (ads.Interstitial, "Interstitial"), (ads.Banner, "Banner") })
        {
            if (format is null)
            {
                problems.Add($"Ads.{name} must be set");
                // The checks below read the format's properties and would throw on null; the
                // remaining formats are still checked.
                continue;
            }
            if (format.LoadDelay < TimeSpan.Zero) problems.Add($"Ads.{name}.LoadDelay must not be negative");
            // NaN needs its own test because comparisons with it are false, so the range pattern
            // alone would let it through. Both 0 and 1 are allowed.
            if (format.FillRate is < 0 or > 1 || double.IsNaN(format.FillRate)) problems.Add($"Ads.{name}.FillRate must be between 0 and 1");
        }
        Positive(ads.RewardedRetryDelay, nameof(ads.RewardedRetryDelay));
        Positive(ads.VideoLength, nameof(ads.VideoLength));
        Positive(ads.InterstitialCloseAfter, nameof(ads.InterstitialCloseAfter));
        if (ads.SkipAfter < TimeSpan.Zero) problems.Add("Ads.SkipAfter must not be negative");
        if (ads.OpenDelay < TimeSpan.Zero) problems.Add("Ads.OpenDelay must not be negative");
        // An enum variable can hold a number that has no named member, for example after a cast;
        // the message lists the accepted names.
        if (!Enum.IsDefined(ads.RewardedEnding)) problems.Add("Ads.RewardedEnding is not one of " + string.Join(", ", Enum.GetNames<RewardedEnding>()));
        if (!Enum.IsDefined(ads.EventThread)) problems.Add("Ads.EventThread is not one of " + string.Join(", ", Enum.GetNames<AdEventThread>()));
        if (string.IsNullOrWhiteSpace(ads.NetworkName)) problems.Add("Ads.NetworkName must not be empty");
        foreach (var placement in ads.Placements ?? [])
        {
            if (string.IsNullOrWhiteSpace(placement.Name) || string.IsNullOrWhiteSpace(placement.RewardName)) problems.Add("Every ad placement needs a Name and a RewardName");
            if (placement.RewardAmount <= 0) problems.Add($"Ad placement {placement.Name}: RewardAmount must be positive");
        }
        // Compares the count of distinct names with the length: "a", "b", "a" gives 2 against 3
        // and is refused. The comparison is case-sensitive, so "Coins" and "coins" may both exist.
        // It adds one message however many names repeat, and a null or empty list is skipped.
        if (ads.Placements is { Length: > 0 } list && list.Select(p => p.Name).Distinct().Count() != list.Length) problems.Add("Ad placement names must differ");
    }
}
