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
        // A new player's welcome bonus lands in the vault first.
        w.RunUntil(() => Game.Gameplay.WelcomeBonusManager.instance is { welcomeBonusAwarded: true }, 20, "the welcome bonus");
        w.Run(1);
        var vault = w.Online.VaultAmount;
        var sdk = (SimulatedAdMediationSdk)w.Services.Ads;
        // The ad network's server credits the player the game signed in as.
        Assert.Equal(w.Tracking.userId, sdk.UserId);
        Assert.Equal(AdsManager.BannerState.CanRequest, ads.bannerAd.bannerState);
        var rewards = 0;

        ads.WatchRewardedAdWithAction(AdsManager.LuckySlotsPlacement, () => rewards++, null);
        w.RunUntil(() => sdk.IsShowingAd, 5, "the video opening");
        w.Run(15.5);
        w.Host.Click(MainScreenWorld.AdOverlay("EndCard/Close"));
        // The ad network's server reports the video to the backend first, in real time: the game waits
        // for that in frames of no time.
        var real = System.Diagnostics.Stopwatch.StartNew();
        while (!(rewards == 1 && w.Online.VaultAmount == vault + backend.Settings.CreditPerImpression))
        {
            Assert.True(real.Elapsed < TimeSpan.FromSeconds(30), "the reward and the vault did not come");
            Thread.Sleep(2);
            w.Host.StepBy(0);
        }
        w.Run(3);

        Assert.Equal(1, rewards);
        Assert.Equal(vault + backend.Settings.CreditPerImpression, w.Online.VaultAmount);
        Assert.Single(w.Transport.To("/reward/v1/impression"), e => e.Status == 200);
        var impression = Assert.IsType<ImpressionData>(Assert.Single(w.Attribution.Impressions, i => i is ImpressionData { AdUnit: AdUnits.RewardedVideo }));
        Assert.Equal(RewardedAdsPlacement, impression.Placement);
        Assert.Contains(w.Attribution.Events, e => e.ToString().Contains(AdsManager.LuckySlotsPlacement, StringComparison.Ordinal));
    }

    private const string RewardedAdsPlacement = AdsManager.RewardedAds.rewardedVideoPlacement;
}
