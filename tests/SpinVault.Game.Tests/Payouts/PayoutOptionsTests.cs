/*
 * Checks how payout options set the worth of a lucky card, the names of amounts, the rows of the
 * status screen and the end of a PayPal login. Each test builds its own PayoutWorld on the backend
 * shared through the class fixture. Steps that touch game objects are run through OnMainThread,
 * and the world is then run on where the result needs time to appear. Tests that need exact
 * numbers replace the backend's options with UpdateOptions.
 */
using SpinVault.Engine;
using SpinVault.Game.Gameplay;
using SpinVault.Game.Online;
using SpinVault.Game.Payouts;
using SpinVault.Game.Tests.Payouts.Support;
using SpinVault.Game.UI;

namespace SpinVault.Game.Tests.Payouts;

/// <summary>The backend's payout options: what a lucky card is worth and how amounts are named.</summary>
[Collection(PayoutWorlds.Name)]
public sealed class PayoutOptionsTests : IClassFixture<PayoutBackend>
{
    private readonly PayoutBackend backend;

    public PayoutOptionsTests(PayoutBackend backend) => this.backend = backend;

    /// <summary>
    /// The units double as the id, so options with different units also have different ids. Amount
    /// and currency matter only to the tests of names.
    /// </summary>
    private static PayoutOption Option(int units, float amount = 1, string currency = "usd") =>
        new() { id = new PayoutId { type = "paypal", id = units }, units = units, payout = new PayoutValue { amount = amount, currency = currency } };

    [Fact]
    public void A_lucky_card_is_worth_an_option_of_its_tier_and_the_popup_shows_the_card_with_its_value()
    {
        using var w = new PayoutWorld(backend.Backend);
        Assert.Equal(["$ 1.00", "$ 5.00", "$ 10.00", "$ 25.00", "$ 50.00", "$ 100.00"], w.Payouts.options.Select(w.Payouts.GetPayoutNameForOption));

        var container = GameObject.FindAnyObjectByType<CardContainer>()!;
        w.World.OnMainThread(() =>
        {
            container.ShowSuperWin();
            return 0;
        });
        w.World.Run(0.5);

        var card = Assert.Single(w.Prizes.GetAllPrizes());
        var tier = SpinVault.Game.Data.CsvLoadingManager.instance!.config.cardTiers[0];
        // The range and the list are checked together: a value inside the tier that no option
        // offers would fail the next line.
        Assert.InRange(card.units, tier.minUnits, tier.maxUnits);
        Assert.Contains(w.Payouts.options, o => o.units == card.units);
        Assert.Equal(PrizeCardState.Locked, card.state);
        var superWin = GameObject.FindAnyObjectByType<SuperWin>()!;
        Assert.True(superWin.card!.activeInHierarchy);
        Assert.False(superWin.icon!.gameObject.activeSelf);
        Assert.Equal(w.Payouts.GetPayoutNameForUnits(card.units), superWin.cardValue!.text);
        Assert.Equal(SuperWin.PrizeCardTitle, superWin.title!.text);
        // The card stores an index, not a sprite, so the popup must resolve that index to the very
        // same background.
        Assert.Same(CardVisualHolder.instance!.GetLuckyBackgroundForIndex(card.back), superWin.cardBack!.sprite);
    }

    [Fact]
    public void The_closest_option_the_random_price_and_the_display_names_follow_the_options()
    {
        using var w = new PayoutWorld(backend.Backend);
        var payouts = w.Payouts;

        payouts.UpdateOptions([Option(500), Option(1000)]);
        // By ratio, 900 is 1.8 times 500 but 1000 is only about 1.11 times 900, so 1000 is
        // closest. Zero units yield null instead of the nearest option.
        Assert.Equal(1000, payouts.RetrieveOptionForUnits(900)!.units);
        Assert.Null(payouts.RetrieveOptionForUnits(0));
        payouts.UpdateOptions([Option(500), Option(2000)]);
        // Both at a ratio of 2: the first wins.
        Assert.Equal(500, payouts.RetrieveOptionForUnits(1000)!.units);

        payouts.UpdateOptions([Option(500), Option(1000), Option(2000)]);
        // Only 1000 and 2000 lie within 800 to 2500. Drawing 200 times into a set shows that both
        // come up and 500 does not.
        var drawn = Enumerable.Range(0, 200).Select(_ => payouts.GetRandomPayoutBetweenLimits(800, 2500)).ToHashSet();
        Assert.Equal([1000, 2000], drawn.Order());
        // No option lies within 3000 to 4000. The answer is then 500, the first and smallest
        // option, although 2000 is nearer.
        Assert.Equal(500, payouts.GetRandomPayoutBetweenLimits(3000, 4000));

        // The name comes from the payout's amount and currency, not from the units: 500 units give
        // three different names here. Currency case does not matter for the known ones, "dollar"
        // counts as "usd", the euro sign follows the amount, and a code without a symbol, such as
        // CAD, is written after it.
        foreach (var (option, name) in new[]
        {
            (Option(5000, 5, "EUR"), "5.00 €"),
            (Option(500, 0.5f, "usd"), "$ 0.50"),
            (Option(500, 2, "dollar"), "$ 2.00"),
            (Option(500, 3, "gbp"), "£ 3.00"),
            (Option(10000, 10, "CAD"), "10.00 CAD"),
        })
        {
            Assert.Equal(name, payouts.GetPayoutNameForOption(option));
        }

        // Without options nothing has a name or a value, and a new card is worth nothing.
        payouts.UpdateOptions([]);
        Assert.Null(payouts.GetPayoutNameForUnits(1000));
        Assert.Equal(0, payouts.GetPayoutValueForUnits(1000));
        Assert.Equal(0, payouts.GetNewPayoutInUnits());
        // Emptying the list is not final: a refresh fills it from the backend again, which takes
        // some frames.
        payouts.RefreshOptions();
        w.World.RunUntil(() => payouts.HaveOptions(), 10, "the options read again");
    }

    [Fact]
    public void The_status_screen_lists_known_payouts_latest_first_and_says_when_there_are_none()
    {
        using var w = new PayoutWorld(backend.Backend);
        w.Open(ScreenEnum.PayoutStatus);
        var screen = GameObject.FindAnyObjectByType<PayoutStatusVisualContainer>()!;
        // The empty notice has to be up before rows are handed in, so that its absence later is
        // the work of ShowStatuses.
        w.World.RunUntil(() => screen.noPending!.activeSelf, 10, "the empty list");
        Assert.Empty(screen.currentStatuses);

        w.World.OnMainThread(() =>
        {
            screen.ShowStatuses(
            [
                new PayoutStatus { id = "a", optionId = 1, status = "completed" },
                new PayoutStatus { id = "b", optionId = 99, status = "pending" },
                new PayoutStatus { id = "c", optionId = 2, status = "processing" },
            ]);
            return 0;
        });
        // Three statuses go in and two rows come out, since no option has the id 99. The order is
        // reversed, so "c" with option 2 is on top, named "$ 5.00", and "a" is below it.
        Assert.Equal(2, screen.currentStatuses.Count);
        Assert.False(screen.noPending!.activeSelf);
        var top = screen.container!.GetChild(0).GetComponent<PayoutStatusVisualItem>()!;
        Assert.Equal("$ 5.00", top.value!.text);
        Assert.Equal("Status - processing", top.status!.text);
        Assert.Equal("Status - completed", screen.container.GetChild(1).GetComponent<PayoutStatusVisualItem>()!.status!.text);

        w.World.OnMainThread(() =>
        {
            top.OnClick();
            return 0;
        });
        Assert.Equal([PayoutMessages.StatusRowTapped], w.Messages());
    }

    [Fact]
    public void The_login_ends_only_on_a_finished_page_and_a_close_after_success_keeps_it()
    {
        using var w = new PayoutWorld(backend.Backend);
        // Each case lists the pages that finish loading, whether the player then closes the view,
        // and the expected state. The finished pages use another host than the started one, so the
        // path and status decide the result.
        var cases = new (string[] Pages, bool CloseAfter, PaypalLoginBehavior.State End)[]
        {
            (["http://h/payout/v1/paypal/login?ticket=t"], false, PaypalLoginBehavior.State.Loaded),
            (["http://h/payout/v1/paypal/finished?status=success"], false, PaypalLoginBehavior.State.Completed_Success),
            (["http://h/payout/v1/paypal/finished?status=cancelled"], false, PaypalLoginBehavior.State.Completed_Failed),
            (["http://h/payout/v1/paypal/finished?status=expired"], false, PaypalLoginBehavior.State.Completed_Failed),
            (["http://h/payout/v1/paypal/finished?status=success"], true, PaypalLoginBehavior.State.Completed_Success),
            ([], true, PaypalLoginBehavior.State.Completed_Failed),
        };
        foreach (var (pages, closeAfter, end) in cases)
        {
            var login = w.World.OnMainThread(() =>
            {
                var l = new GameObject("Login").AddComponent<PaypalLoginBehavior>();
                l.StartWebView(new Uri("http://127.0.0.1:9/payout/v1/paypal/login?ticket=t"));
                var view = l.webView!;
                foreach (var page in pages) l.OnPageFinished(new Sdk.WebView.WebViewPage(new Uri(page), 200, ""));
                if (closeAfter)
                {
                    // The player closes the view (its close button asks the owner first).
                    if (l.webView is Sdk.WebView.InAppWebView open) open.RequestClose();
                }
                // A second start on the same login does nothing.
                l.StartWebView(new Uri("http://127.0.0.1:9/other"));
                // A login that has ended may hold no view, which the fallback accepts; a different
                // view would mean the second start had opened one.
                Assert.Same(view, l.webView ?? view);
                return l;
            });
            Assert.Equal(end, login.loginState);
            // The view is held only while the login is still open; either ending must have let go
            // of it.
            Assert.Equal(end == PaypalLoginBehavior.State.Loaded, login.webView is not null);
        }
    }
}
