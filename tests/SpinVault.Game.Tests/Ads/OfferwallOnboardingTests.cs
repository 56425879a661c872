/*
 * Takes the three onboarding steps from stored flags to the paid bonus. One test sets the flags
 * directly in an offline game; the others play against the backend, where the bonus has to move
 * from the vault to the wallet. Steps open in order: granting access opens the earning step, and
 * earning opens the bonus step. Once all three flags are set, the same entry leads to the
 * offerwall instead of the popup.
 */
using SpinVault.Engine;
using SpinVault.Game.Ads;
using SpinVault.Game.Data;
using SpinVault.Game.Economy;
using SpinVault.Game.Gameplay;
using SpinVault.Game.Online;
using SpinVault.Game.Tests.Gameplay;
using SpinVault.Game.Tests.Session.Support;
using SpinVault.Game.UI;
using SpinVault.Sdk;
using State = SpinVault.Game.Ads.AdJoePermissionStepState;

namespace SpinVault.Game.Tests.Ads;

/// <summary>The offerwall onboarding's steps, by the stored flags and through a player's whole way.</summary>
public sealed class OfferwallOnboardingTests : IClassFixture<TestBackend>
{
    private readonly TestBackend backend;

    public OfferwallOnboardingTests(TestBackend backend) => this.backend = backend;

    private static State[] States(AdJoePermissionsPopup popup) => popup.steps.Select(s => s.StepState).ToArray();

    /// <summary>A new player's game up to the main screen, with the welcome bonus granted and its popup put away.</summary>
    private static void BootPastTheWelcomeBonus(SessionWorld w)
    {
        // The order matters: the bonus is granted only after the main menu is up, and its popup
        // needs time to open before it can be closed.
        w.BootToMainMenu();
        w.RunUntil(() => WelcomeBonusManager.instance is { welcomeBonusAwarded: true }, 10, "the welcome bonus");
        w.Run(2);
        w.OnMainThread(() =>
        {
            // A victory popup left open would be counted with the ones the tests look for later.
            PopupFactory.instance!.CloseActivePopups(null);
            return 0;
        });
        w.Run(1);
    }

    /// <summary>
    /// The first flag not yet set marks the Active step, those before it are Claimed and those
    /// after it Inactive. For { true, false, false } that gives Claimed, Active, Inactive. With all
    /// three set there is no Active step, so the popup does not stay.
    /// </summary>
    public static TheoryData<bool[], State[], bool> Table => new()
    {
        { new[] { false, false, false }, new[] { State.Active, State.Inactive, State.Inactive }, true },
        { new[] { true, false, false }, new[] { State.Claimed, State.Active, State.Inactive }, true },
        { new[] { true, true, false }, new[] { State.Claimed, State.Claimed, State.Active }, true },
        { new[] { true, true, true }, new[] { State.Claimed, State.Claimed, State.Claimed }, false },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void The_steps_follow_the_stored_flags(bool[] flags, State[] expected, bool stays)
    {
        using var w = new MainScreenWorld().Ready();
        // The flags are replaced behind the popup's back, so RefreshUI has to be called before the
        // states are read.
        SaveManager.instance!.saveObject!.isFtueStepRewardCollected = flags;
        var popup = AdJoePermissionsPopup.instance!;
        popup.RefreshUI();
        Assert.Equal(expected, States(popup));
        w.Popups.OpenAdJoe();
        Assert.Equal(stays, popup.IsShown);
        // The rewards are the table's vouchers, after the voucher icon.
        Assert.Equal("<sprite index=0>50", popup.steps[0].valueTexts[0].text);
        // Only the active step can be tapped; with all steps claimed no button is enabled.
        Assert.Equal(expected.Select(s => s == State.Active), popup.steps.Select(s => s.activationButton!.interactable));
        if (!stays)
        {
            // Done: the entry opens the offerwall, which offline cannot be shown.
            w.Host.Advance(0.5);
            Assert.Contains(w.Popups.activePopups.OfType<SimplePopupBehaviour>(), p => p.description!.text == AdJoePermissionsPopup.CannotShowOfferwall);
        }
    }

    [Fact]
    public void A_player_grants_access_earns_on_the_offerwall_and_claims_the_bonus_once()
    {
        using var w = new SessionWorld(backend);
        BootPastTheWelcomeBonus(w);
        var adjoe = AdjoeManager.instance!;
        // The offerwall starts up on its own time, and step 1 needs it to open on the first tap.
        w.RunUntil(adjoe.CanShowOfferwall, 10, "the offerwall starting");
        var popup = AdJoePermissionsPopup.instance!;
        var record = Game.Economy.SaveManager.instance!.saveObject!;

        w.OnMainThread(() =>
        {
            // The lambda returns 0 only because OnMainThread is given a function with a result.
            PopupFactory.instance!.OpenAdJoe();
            return 0;
        });
        Assert.True(popup.IsShown);
        Assert.Equal(new[] { State.Active, State.Inactive, State.Inactive }, States(popup));

        // Step 1: the offerwall asks for the usage access; back from it, the step is done.
        w.Host.Click(popup.steps[0].activationButton!.gameObject);
        Assert.True(w.Offerwall.IsOfferwallOpen);
        // Access is granted before the offerwall closes, because coming back from it is when the
        // step is judged.
        w.OnMainThread(() =>
        {
            w.Offerwall.GrantUsagePermission();
            w.Offerwall.CloseOfferwall();
            return 0;
        });
        Assert.Equal(new[] { State.Claimed, State.Active, State.Inactive }, States(popup));
        // -1 means that no amount has been noted yet; it cannot be mistaken for a player who holds
        // 0 vouchers.
        Assert.Equal(-1, record.voucherAmountBeforeOfferWall);

        // Step 2: what the player holds is noted, and any earning afterwards completes it.
        w.Host.Click(popup.steps[1].activationButton!.gameObject);
        // The player holds nothing yet, so 0 is noted and the later 100 counts as an earning.
        Assert.Equal(0, record.voucherAmountBeforeOfferWall);
        Assert.True(record.FTUEAdjoePermissionPopupOpened);
        // Ten minutes at 10 vouchers a minute make the 100 awaited below.
        var play = w.OnMainThread(() => w.Offerwall.PlayPartnerApp(w.Offerwall.PartnerApps[0].Id, 10));
        w.AwaitOutside(play, "the playtime report");
        w.OnMainThread(() =>
        {
            w.Offerwall.CloseOfferwall();
            return 0;
        });
        w.RunUntil(() => w.Online.WalletAmount == 100, 300, "the earnings in the wallet");
        // Waited for separately, since the popup may notice the earning a little after the wallet
        // shows it.
        w.RunUntil(() => popup.steps[2].StepState == State.Active, 5, "the bonus step");
        Assert.Equal(new[] { State.Claimed, State.Claimed, State.Active }, States(popup));

        // The earnings' own popup comes first, over the onboarding.
        var earned = Assert.Single(PopupFactory.instance!.activePopups.OfType<VictoryPopupBehaviour>(), p => p.IsOpen);
        Assert.Equal(VictoryType.Adjoe, earned.victoryType);
        w.Run(1);
        // Has to be put away first: it lies over the onboarding, whose bonus button is clicked
        // next.
        w.Host.Click(earned.okAction!.gameObject);
        w.Run(1);

        // Step 3: the bonus (50 + 100 + 150 vouchers) comes from the vault, which a video filled.
        w.ReportRewardedVideo();
        // Fetches the vault's new amount into the game after the video was reported outside it, so
        // that the value read next includes that credit.
        w.RunOperation(w.Online.PostAdImpression(_ => { }));
        var vault = w.Online.VaultAmount;
        var coins = InventoryManager.instance!.GetCount(Currency.Coin);
        w.Host.Click(popup.steps[2].activationButton!.gameObject);
        // The second tap comes before the first transfer can be answered. It must not start
        // another one, which the checks on the vault, the coins and the requests below confirm.
        w.Host.Click(popup.steps[2].activationButton!.gameObject);
        // The 100 earned on the offerwall plus the 300 of the bonus.
        w.RunUntil(() => w.Online.WalletAmount == 400, 10, "the bonus in the wallet");
        w.Run(1);

        Assert.Equal(vault - 300, w.Online.VaultAmount);
        Assert.Equal(coins + 8500, InventoryManager.instance.GetCount(Currency.Coin));
        var won = Assert.Single(PopupFactory.instance!.activePopups.OfType<VictoryPopupBehaviour>(), p => p.IsOpen);
        Assert.Equal(VictoryType.Standard, won.victoryType);
        // One popup carries both rewards, the 300 vouchers first and then the 8500 coins.
        Assert.Equal(new[] { 300.0, 8500.0 }, won.rewards.Select(r => r.value));
        Assert.False(popup.IsShown);
        Assert.Equal(new[] { true, true, true }, record.isFtueStepRewardCollected);
        // Picks the bonus transfer out by its amount, since the earnings of step 2 went through
        // the same address.
        Assert.Single(w.Transport.To("/wallet/v1/vault/transfer"), e => e.RequestBody.Contains("300", StringComparison.Ordinal));

        // Done: the entry opens the offerwall itself.
        w.OnMainThread(() =>
        {
            PopupFactory.instance.OpenAdJoe();
            return 0;
        });
        Assert.True(w.Offerwall.IsOfferwallOpen);
        Assert.False(popup.IsShown);
    }

    [Fact]
    public void A_bonus_the_vault_cannot_pay_is_not_lost_the_step_stays_open()
    {
        using var w = new SessionWorld(backend);
        BootPastTheWelcomeBonus(w);
        // The vault's all moved on: nothing is left there for the bonus.
        if (w.Online.VaultAmount > 0) w.RunOperation(w.Online.TransferToWallet((int)w.Online.VaultAmount, _ => { }, VaultTransferType.FromWheel));
        // Makes sure that the bonus of 300 has nothing to draw on; otherwise the test would pass
        // through the paid path.
        Assert.Equal(0, w.Online.VaultAmount);
        var record = Game.Economy.SaveManager.instance!.saveObject!;
        // Jumps straight to the bonus step, as the first two steps have their own test.
        record.isFtueStepRewardCollected = [true, true, false];
        var popup = AdJoePermissionsPopup.instance!;
        var coins = InventoryManager.instance!.GetCount(Currency.Coin);
        w.OnMainThread(() =>
        {
            PopupFactory.instance!.OpenAdJoe();
            return 0;
        });
        Assert.Equal(State.Active, popup.steps[2].StepState);

        w.Host.Click(popup.steps[2].activationButton!.gameObject);
        // The failure message is the sign that the attempt is over, so the checks below do not run
        // while it is still pending.
        w.RunUntil(() => PopupFactory.instance!.activePopups.OfType<SimplePopupBehaviour>().Any(p => p.description!.text == AdJoePermissionsPopup.WelcomeBonusFailed), 10, "the message");

        // The third flag stays false, which keeps the step Active and lets the player try again.
        // The coins are held back too, so the bonus is given whole or not at all.
        Assert.Equal(new[] { true, true, false }, record.isFtueStepRewardCollected);
        Assert.Equal(State.Active, popup.steps[2].StepState);
        Assert.Equal(coins, InventoryManager.instance.GetCount(Currency.Coin));
        Assert.DoesNotContain(PopupFactory.instance!.activePopups.OfType<VictoryPopupBehaviour>(), p => p.IsOpen);
    }
}
