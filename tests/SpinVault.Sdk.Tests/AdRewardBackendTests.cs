using System.Net;
using SpinVault.Backend.Tests.Support;
using SpinVault.Engine;
using SpinVault.Sdk.Ads;
using SpinVault.Sdk.Providers;

namespace SpinVault.Sdk.Tests;

/// <summary>A rewarded video watched to its end, credited on the reference backend by the game's impression call.</summary>
public sealed class AdRewardBackendTests : SdkTestBase, IAsyncLifetime
{
    private TestBackend _backend = null!;

    public AdRewardBackendTests() => Host.MaxSpeedup = 4;

    public async Task InitializeAsync() => _backend = await TestBackend.StartAsync("sqlite");

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    [Fact]
    public async Task The_ad_networks_report_is_booked_before_the_reward_so_the_impression_call_credits_the_vault_once()
    {
        var user = await _backend.NewUserAsync();
        // Nothing reported yet: the game's impression call is refused and credits nothing.
        (await user.PostAsync("/reward/v1/impression")).AssertError(HttpStatusCode.Conflict, 130);

        var server = new ProviderServer("Ad network", _backend.Time);
        server.Connect(_backend.BaseUrl, _backend.Settings.AdNetworkSecret);
        var ads = new SimulatedAdMediationSdk(new AdsOptions { Rewarded = new AdFormatOptions { LoadDelay = TimeSpan.FromSeconds(1) }, VideoLength = TimeSpan.FromSeconds(5) }, server);
        ads.Init("1a2b3c4d5");
        ads.SetUserId(user.Id);
        ProviderReportOutcome? reportedAtReward = null;
        // The backend's answer to the network's report is in before the game hears of the reward.
        ads.RewardedVideoRewarded += (_, _) => reportedAtReward = ads.RewardReports.SingleOrDefault()?.Result.Outcome;
        Host.RunUntil(ads.IsRewardedVideoAvailable, 5);

        ads.ShowRewardedVideo("DefaultRewardedVideo");
        Host.Advance(5.5);
        Host.Click(GameObject.Find("AdOverlay/Window/EndCard/Close")!);
        WaitFor(() =>
        {
            Host.Step();
            return reportedAtReward is not null;
        }, "the reward");

        Assert.Equal(ProviderReportOutcome.Recorded, reportedAtReward);
        Assert.Equal(1, await CountReports(user));
        var credited = await user.PostAsync("/reward/v1/impression");
        credited.AssertOk();
        Assert.Equal(_backend.Settings.CreditPerImpression, await user.VaultAsync());
        // One video, one credit.
        (await user.PostAsync("/reward/v1/impression")).AssertError(HttpStatusCode.Conflict, 130);
    }

    private Task<long> CountReports(TestUser user) => _backend.CountAsync("provider_events", "user_id = @u AND kind = 'impression'", ("u", user.Id));
}
