/*
 * Follows playtime from the partner app through the backend's vault into the player's wallet and
 * inventory, with one popup on the way. The world is booted and the offerwall opened first, then
 * playtime is reported outside the game and the game is run until the amounts settle. The backend
 * comes from the class fixture.
 */
using SpinVault.Game.Ads;
using SpinVault.Game.Data;
using SpinVault.Game.Economy;
using SpinVault.Game.Tests.Session.Support;
using SpinVault.Game.UI;
using SpinVault.Sdk;

namespace SpinVault.Game.Tests.Ads;

/// <summary>Playtime on the offerwall, from the partner app to the player's wallet, against the real backend.</summary>
public sealed class OfferwallEarningsTests : IClassFixture<TestBackend>
{
    private readonly TestBackend backend;

    public OfferwallEarningsTests(TestBackend backend) => this.backend = backend;

    [Fact]
    public void Offerwall_earnings_arrive_as_vouchers_with_their_popup_and_reach_the_wallet_once()
    {
        using var w = new SessionWorld(backend, new SdkOptions { Offerwall = new() { UsagePermissionGranted = true } });
        w.BootToMainMenu();
        var adjoe = AdjoeManager.instance!;
        w.RunUntil(adjoe.CanShowOfferwall, 10, "the offerwall starting");
        Assert.True(w.OnMainThread(adjoe.RequestOfferwall));
        Assert.True(w.Offerwall.IsOfferwallOpen);
        var shown = new List<VictoryType>();
        // Registered before the playtime is reported, so no victory popup of the earnings can be
        // missed.
        PopupFactory.instance!.PopupOpened.Register(p =>
        {
            if (p is VictoryPopupBehaviour v) shown.Add(v.victoryType);
        });

        // 25 minutes at 10 units a minute.
        var play = w.OnMainThread(() => w.Offerwall.PlayPartnerApp(w.Offerwall.PartnerApps[0].Id, 25));
        w.AwaitOutside(play, "the playtime report");
        // 25 × 10 = 250 vouchers, moved from the vault without a tap by the player.
        w.RunUntil(() => w.Online.WalletAmount == 250, 10, "the vouchers reaching the wallet");
        w.RunUntil(() => w.Online.VaultAmount == 0, 10, "the vault read back");
        // A long quiet time moves nothing more.
        w.Run(600);

        Assert.Equal(250, w.Online.WalletAmount);
        Assert.Equal(0, w.Online.VaultAmount);
        Assert.Equal(250, InventoryManager.instance!.GetCount(Currency.AdjoeToken));
        Assert.Equal([VictoryType.Adjoe], shown);
        // Exactly one successful transfer, so the 250 arrived in one move and the quiet time sent
        // no other.
        Assert.Single(w.Transport.To("/wallet/v1/vault/transfer"), e => e.Status == 200);
    }
}
