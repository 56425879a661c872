using SpinVault.Game.Ads;
using SpinVault.Game.Tests.Gameplay;
using SpinVault.Game.Tests.Session.Support;
using SpinVault.Sdk;
using SpinVault.Sdk.Ads;

namespace SpinVault.Game.Tests.Ads;

/// <summary>A rewarded video in the signed-in game against the real backend.</summary>
public sealed class AdsSessionTests : IClassFixture<TestBackend>
{
    private readonly TestBackend backend;

    public AdsSessionTests(TestBackend backend) => this.backend = backend;

    [Fact]
    public void A_watched_video_is_credited_to_the_vault_once_and_its_impression_reaches_attribution()
    {
        using var w = new SessionWorld(backend, new SdkOptions { Ads = new AdsOptions { Rewarded = new AdFormatOptions { LoadDelay = TimeSpan.FromSeconds(1) } } });
        w.BootToMainMenu();
        var ads = AdsManager.instance!;
        w.RunUntil(() => ads.initialized && ads.IsRewardedAdReady(), 20, "the ads starting");
        var sdk = (SimulatedAdMediationSdk)w.Services.Ads;
        // The ad network's server credits the player the game signed in as.
        Assert.Equal(w.Tracking.userId, sdk.UserId);
        Assert.Equal(AdsManager.BannerState.CanRequest, ads.bannerAd.bannerState);
        var rewards = 0;

        ads.WatchRewardedAdWithAction(AdsManager.LuckySlotsPlacement, () => rewards++, null);
        w.RunUntil(() => sdk.IsShowingAd, 5, "the video opening");
        w.Run(15.5);
        w.Host.Click(MainScreenWorld.AdOverlay("EndCard/Close"));
        w.RunUntil(() => rewards == 1 && w.Online.VaultAmount == backend.Settings.CreditPerImpression, 20, "the reward and the vault");
        w.Run(3);

        Assert.Equal(1, rewards);
        Assert.Equal(backend.Settings.CreditPerImpression, w.Online.VaultAmount);
        Assert.Single(w.Transport.To("/reward/v1/impression"), e => e.Status == 200);
        var impression = Assert.IsType<ImpressionData>(Assert.Single(w.Attribution.Impressions, i => i is ImpressionData { AdUnit: AdUnits.RewardedVideo }));
        Assert.Equal(RewardedAdsPlacement, impression.Placement);
        Assert.Contains(w.Attribution.Events, e => e.ToString().Contains(AdsManager.LuckySlotsPlacement, StringComparison.Ordinal));
    }

    private const string RewardedAdsPlacement = AdsManager.RewardedAds.rewardedVideoPlacement;
}
