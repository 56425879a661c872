/*
 * Plays prize cards from display through reveal and claim to payout by invoking the screens' own
 * actions in a booted game, then checks popups, stored card states and the backend's bookings.
 * Each test builds its own PayoutWorld on the backend that the class shares. The usual order is to
 * give cards, fund the wallet where needed, open the payouts screen, tap, and run frames until the
 * answer shows. Popups stay open until DismissAll, so a test clears them before it compares the
 * next exact list of messages. A card has the same index in the stored prizes and in the visual
 * list.
 */
using SpinVault.Engine;
using SpinVault.Game.Ads;
using SpinVault.Game.Economy;
using SpinVault.Game.Online;
using SpinVault.Game.Payouts;
using SpinVault.Game.Services;
using SpinVault.Game.Tests.Payouts.Support;
using SpinVault.Game.Tests.Session.Support;
using SpinVault.Game.UI;
using SpinVault.Sdk.Offerwall;

namespace SpinVault.Game.Tests.Payouts;

/// <summary>The prize card list and the claim, played through the screens against the real backend.</summary>
[Collection(PayoutWorlds.Name)]
public sealed class PrizeCardTests : IClassFixture<PayoutBackend>
{
    /// <summary>
    /// Created once by xUnit for the class and started before the first test; the tests dispose
    /// their worlds but leave this running for the next one.
    /// </summary>
    private readonly PayoutBackend backend;

    public PrizeCardTests(PayoutBackend backend) => this.backend = backend;

    /// <summary>
    /// Leaves the payouts screen and enters it again. Tests call this after changing the wallet or
    /// the options behind an open screen, because the list takes such changes in when it is opened.
    /// </summary>
    private static void Reopen(PayoutWorld w)
    {
        w.Open(ScreenEnum.Cards);
        w.Open(ScreenEnum.Payouts);
    }

    [Fact]
    public void Each_card_state_shows_its_view_and_its_message_and_the_first_open_card_is_revealed_then_claimable()
    {
        using var w = new PayoutWorld(backend.Backend);
        // Both later cards are stored as Locked. Opening the screen turns the first unclaimed one
        // into ToReveal, so the states read Claimed, ToReveal, Locked below.
        w.GiveCards((1000, PrizeCardState.Claimed), (1000, PrizeCardState.Locked), (5000, PrizeCardState.Locked));
        w.Open(ScreenEnum.Payouts);

        Assert.Equal([PrizeCardState.Claimed, PrizeCardState.ToReveal, PrizeCardState.Locked], w.Prizes.GetAllPrizes().Select(c => c.state));
        // Index 1 is the first card not yet claimed. Six items have 5 as their last index, which
        // makes the expected scrollbar value 1 / 5 = 0.2.
        Assert.Equal(1, w.List.ScrollTarget);
        // Three cards and three free slots: the second of six.
        Assert.Equal(0.2f, w.List.scrollbar!.value, 3);
        // Five slots, two cards not yet claimed.
        Assert.Equal(3, w.List.emptyItems.Count);
        Assert.True(w.Card(0).claimedContainer!.activeSelf);
        // A claimed card's value, top prize, stamp and caption each keep to a place of their own.
        var claimed = w.Card(0).claimedContainer!.transform;
        // The world rectangles put all four parts in one coordinate space, so they can be compared
        // whatever their parents are.
        var parts = new[] { "Plate", "TopPrize", "Stamp", "Paid" }.Select(n => (n, claimed.Find(n)!.WorldRect())).ToArray();
        foreach (var (a, ra) in parts)
        {
            // The ordinal comparison takes each pair once and never a part with itself: Paid meets
            // three others, Plate two and Stamp one, six checks in all.
            foreach (var (b, rb) in parts.Where(p => string.CompareOrdinal(p.n, a) > 0)) Assert.False(ra.Overlaps(rb), $"{a} {ra} overlaps {b} {rb}");
        }
        Assert.True(w.Card(1).revealContainer!.activeSelf);
        Assert.False(w.Card(1).progressContainer!.activeSelf);
        Assert.True(w.Card(2).lockedContainer!.activeSelf);
        // 1000 units are worth one dollar, so a 1000-unit card reads $ 1.00. For the top prize
        // only the start of the text is fixed.
        Assert.Equal("$ 1.00", w.Card(1).valueText!.text);
        Assert.StartsWith("TOP PRIZE $", w.Card(1).topPrize1!.text, StringComparison.Ordinal);

        // The three explanations are opened without closing any between them, so Messages returns
        // them together in the order of the taps.
        w.Tap(c => c.ExplainClaimed, 0);
        w.Tap(c => c.ExplainLocked, 2);
        // An empty slot carries a different component from a card, so Tap, which works on
        // PrizeCardVisualItem, cannot reach it.
        w.World.OnMainThread(() =>
        {
            w.List.emptyItems[0].GetComponent<PrizeCardVisualItemEmpty>()!.ExplainLocked();
            return 0;
        });
        Assert.Equal([PayoutMessages.AlreadyClaimed, PayoutMessages.Locked, PayoutMessages.EmptyPrizeSlot], w.Messages());
        w.DismissAll();

        // Revealed: in progress, with the bar towards the wallet's units and the burst.
        w.Tap(c => c.Reveal, 1);
        var card = w.Card(1);
        Assert.Equal(PrizeCardState.InProgress, w.Prizes.GetAllPrizes()[1].state);
        Assert.True(card.effectContainer!.activeSelf);
        Assert.True(card.progressContainer!.activeSelf);
        Assert.False(card.toclaimContainer!.activeSelf);
        Assert.EndsWith("</size> 0 / 1000", card.needed!.text, StringComparison.Ordinal);
        // The sprite is drawn at one and a half times the label's own font size. The invariant
        // culture writes that size with a decimal point on any machine, and the prefix stops
        // before the sprite's number, so any sprite passes.
        Assert.StartsWith("<size=" + (card.needed.fontSize * 1.5f).ToString(System.Globalization.CultureInfo.InvariantCulture) + "><sprite index=", card.needed.text, StringComparison.Ordinal);
        Assert.Equal(0, card.progressBack!.fillAmount);
        Assert.True(card.voucherButton!.activeSelf);
        // The burst is still on 3.2 seconds after the reveal and must be off after 4.2 more, about
        // 7.4 seconds in all.
        w.World.Run(3.2);
        Assert.True(card.burstParticles!.activeSelf);
        w.World.Run(4.2);
        Assert.False(card.burstParticles.activeSelf);
        w.Tap(c => c.ExplainProgress, 1);
        Assert.Equal([PayoutMessages.NeedMore], w.Messages());
        w.DismissAll();

        // Once the wallet covers it, the card is to claim, with a full bar.
        w.FundWallet();
        Reopen(w);
        // Looked up again, because the earlier reference belongs to the list as it was before the
        // screen was reopened.
        card = w.Card(1);
        Assert.Equal(PrizeCardState.ToClaim, w.Prizes.GetAllPrizes()[1].state);
        Assert.True(card.toclaimContainer!.activeSelf);
        Assert.Equal(1, card.progressBack!.fillAmount);
        Assert.False(card.voucherButton!.activeSelf);
        Assert.EndsWith("</size> 1000 / 1000", card.needed!.text, StringComparison.Ordinal);
        // The wallet's units open no second card: the next one stays locked as long as the card
        // before it is unclaimed.
        Assert.Equal(PrizeCardState.Locked, w.Prizes.GetAllPrizes()[2].state);
    }

    [Fact]
    public void A_lost_super_win_is_told_once_and_missing_options_are_told_and_read_again()
    {
        using var w = new PayoutWorld(backend.Backend);
        // Five cards take up all five slots, so the next line finds none free and the list later
        // shows no empty items.
        w.GiveCards((1000, PrizeCardState.Locked), (1000, PrizeCardState.Locked), (1000, PrizeCardState.Locked), (1000, PrizeCardState.Locked), (1000, PrizeCardState.Locked));
        Assert.Equal(0, w.Prizes.GetAvailableSlots());
        // Recorded while no slot is free. Opening the screen reports the loss and clears the
        // record, so HaveBadPrize is false afterwards and reopening shows no message.
        w.Prizes.AddBadPrize(5000, 2, -1);
        w.Open(ScreenEnum.Payouts);
        Assert.Empty(w.List.emptyItems);
        Assert.Equal([PayoutMessages.SuperWinLost], w.Messages());
        Assert.False(w.Prizes.HaveBadPrize());
        w.DismissAll();
        Reopen(w);
        Assert.Empty(w.Messages());

        // An empty list leaves the game without options, as if they had not been read; opening the
        // screen then shows the message and gets them read again.
        w.Payouts.UpdateOptions([]);
        Reopen(w);
        Assert.Equal([PayoutMessages.OptionsMissing], w.Messages());
        // The list is still shown; its values come with the options.
        Assert.Equal(5, w.List.visualItems.Count);
        w.World.RunUntil(() => w.Payouts.HaveOptions(), 10, "the options read again");
    }

    /// <summary>
    /// Each row holds the outcome the check will report, the player's answer to the question, and
    /// the exact messages expected open at the end, oldest first. The first row pairs Success with
    /// a refusal, which shows that the outcome counts for nothing unless the player agrees.
    /// </summary>
    public static TheoryData<FaceVerificationOutcome, bool, string[]> Outcomes => new()
    {
        // The player declines the check, or cancels it on the service's screen: the claim just ends.
        { FaceVerificationOutcome.Success, false, [] },
        { FaceVerificationOutcome.Cancel, true, [] },
        // A check passed just now pays out on the next claim.
        { FaceVerificationOutcome.Success, true, [PayoutMessages.VerifiedClaimAgain] },
        { FaceVerificationOutcome.PendingReview, true, ["Verification pending", PayoutMessages.VerificationPending] },
        { FaceVerificationOutcome.MaxAttemptsReached, true, ["Try again later", PayoutMessages.VerificationTryAgain] },
        { FaceVerificationOutcome.LivenessCheckFailed, true, [AdjoeManager.LivenessFailedMessage] },
        { FaceVerificationOutcome.TermsNotAccepted, true, [AdjoeManager.TermsNotAcceptedMessage] },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void A_claim_goes_where_the_identity_check_leads_and_pays_nothing_until_it_passes(FaceVerificationOutcome outcome, bool agree, string[] messages)
    {
        // The verification state is left at NotVerified, so the claim has to ask the identity
        // question before anything else.
        using var w = new PayoutWorld(backend.Backend, outcome);
        // Stored as InProgress; with 1000 units in the wallet, opening the screen makes it
        // ToClaim, and it must still be so after the check.
        w.GiveCards((1000, PrizeCardState.InProgress));
        w.FundWallet();
        w.Open(ScreenEnum.Payouts);

        w.Tap(c => c.Claim, 0);
        w.World.RunUntil(() => w.Messages().Count == 1, 10, "the identity question");
        Assert.Equal(FaceVerificationManager.instance!.startVerificationTxt, w.Messages()[0]);
        w.Answer(agree);
        // For the rows without messages this run is the real test: waiting for an empty list would
        // succeed at once, while three seconds give an unwanted popup time to appear.
        w.World.Run(3);
        if (messages.Length > 0) w.WaitForMessages(messages);
        Assert.Equal(messages, w.Messages());
        Assert.Equal(PrizeCardState.ToClaim, w.Prizes.GetAllPrizes()[0].state);
        Assert.Null(w.WebView);
        // Booked reads the wallet and the payouts from the backend again, so these figures do not
        // rest on what the game remembers.
        var (wallet, payouts) = w.Booked();
        Assert.Equal(1000, wallet);
        Assert.Empty(payouts);
        // No request went out at all, so it was the game that held the payout back and not the
        // backend that refused it.
        Assert.Empty(w.World.Transport.To("/payout/v1/request"));
    }

    [Fact]
    public void A_check_that_fails_with_an_error_shows_the_services_message()
    {
        // Starting in the Error state skips the identity question: the tap leads straight to one
        // message.
        using var w = new PayoutWorld(backend.Backend, state: FaceVerificationState.Error);
        w.GiveCards((1000, PrizeCardState.ToClaim));
        w.Open(ScreenEnum.Payouts);
        w.Tap(c => c.Claim, 0);
        w.World.Run(3);
        var message = Assert.Single(w.Messages());
        // The wording belongs to the service, so only its form is checked: it has a line break and
        // is not the general payout failure.
        Assert.Contains("\n", message, StringComparison.Ordinal);
        Assert.NotEqual(PayoutMessages.PayoutFailed, message);
        Assert.Equal(PrizeCardState.ToClaim, w.Prizes.GetAllPrizes()[0].state);
    }

    [Fact]
    public void A_verified_claim_logs_in_on_the_paypal_page_pays_out_marks_the_card_and_the_status_moves_on()
    {
        using var w = new PayoutWorld(backend.Backend, FaceVerificationOutcome.Success);
        // The first card needs only the wallet's units to become claimable. The second is there to
        // show that a finished claim opens the next card.
        w.GiveCards((1000, PrizeCardState.InProgress), (5000, PrizeCardState.Locked));
        // As many tokens as the card has units; after the payout the count must be back at 0.
        InventoryManager.instance!.AddCount(Currency.AdjoeToken, 1000);
        // The prompt may come in this session (it waits a while into a session by itself).
        RateManager.instance!.activeInCurrentSession = true;
        w.FundWallet();
        w.Open(ScreenEnum.Payouts);

        // The first claim runs the check; its pass pays out on the next claim.
        w.Tap(c => c.Claim, 0);
        w.World.RunUntil(() => w.Messages().Count == 1, 10, "the identity question");
        w.Answer(true);
        w.WaitForMessages(PayoutMessages.VerifiedClaimAgain);
        w.DismissAll();

        // The check has passed by now, so this second claim asks nothing and goes on to the PayPal
        // login.
        w.Tap(c => c.Claim, 0);
        w.LogInOnPaypalPage();
        w.WaitForMessages(PayoutMessages.PayoutDone);
        Assert.Null(w.WebView);
        // The login component sits on the online manager's object only while a login runs; one
        // left behind would outlive the closed page.
        Assert.Null(w.Online.gameObject.GetComponent<PaypalLoginBehavior>());
        Assert.Equal(PrizeCardState.Claimed, w.Prizes.GetAllPrizes()[0].state);
        Assert.Equal(0, InventoryManager.instance.GetCount(Currency.AdjoeToken));
        Assert.True(SaveManager.instance!.saveObject!.isPaypalAuth);
        Assert.Equal(RateGameRequestedEnum.FirstTime, RateManager.instance!.rateGameRequested);
        // The list was rebuilt: the next card is the open one now.
        Assert.Equal(PrizeCardState.ToReveal, w.Prizes.GetAllPrizes()[1].state);
        var (wallet, payouts) = w.Booked();
        // 1000 units funded less 1000 paid out leaves 0.
        Assert.Equal(0, wallet);
        var payout = Assert.Single(payouts);
        Assert.Equal(1, payout.optionId);
        Assert.Equal("pending", payout.status);
        w.DismissAll();

        // The status screen shows it, and again as it moves on.
        w.Open(ScreenEnum.PayoutStatus);
        var status = GameObject.FindAnyObjectByType<PayoutStatusVisualContainer>()!;
        // The rows come with the backend's answer, so they are not there as soon as the screen
        // opens.
        w.World.RunUntil(() => status.currentStatuses.Count == 1, 10, "the status row");
        Assert.Equal("$ 1.00", status.currentStatuses[0].value!.text);
        Assert.Equal("Status - pending", status.currentStatuses[0].status!.text);
        // The backend moves it on by itself; each opening of the screen shows where it is.
        var seen = new List<string> { status.currentStatuses[0].status!.text };
        // The condition does the work of each round: it sleeps a third of Pace, 0.5 seconds of
        // real time, then leaves and reopens the screen to read the status afresh. A status
        // lasting 1.5 seconds is thus normally seen more than once, and a longer sleep could miss
        // one.
        w.WaitFor(() =>
        {
            Thread.Sleep(PayoutBackend.Pace / 3);
            w.Open(ScreenEnum.Cards);
            w.Open(ScreenEnum.PayoutStatus);
            // The text is read only when no request is in flight and a few more frames have run,
            // otherwise it could still be that of the previous opening.
            w.World.RunUntil(() => w.World.Transport.InFlight == 0, 10, "the status list");
            w.World.Run(0.2);
            // Only a changed text is added, so the list ends up as the order of the statuses,
            // however often each was seen.
            if (seen[^1] != status.currentStatuses[0].status!.text) seen.Add(status.currentStatuses[0].status!.text);
            return seen[^1] == "Status - completed";
        }, "the completed payout");
        Assert.Equal(["Status - pending", "Status - processing", "Status - completed"], seen);

        // The wallet's bookings list the payout.
        var transactions = (TransactionsSubmenu)w.World.OnMainThread(() => PopupFactory.instance!.ShowTransactionsSubmenu(PopupFactory.instance.transform))!;
        w.World.RunUntil(() => transactions.rows.Count > 0, 10, "the wallet's entries");
        // The payout is booked as -1000 and the earlier funding stays beside it as +1000, which
        // together explain the balance of 0.
        Assert.Contains(transactions.rows, r => r.what!.text.StartsWith("PayPal payout $ 1.00", StringComparison.Ordinal) && r.amount!.text.StartsWith("-1000", StringComparison.Ordinal));
        Assert.Contains(transactions.rows, r => r.amount!.text.StartsWith("+1000", StringComparison.Ordinal));
    }

    [Fact]
    public void Refused_payouts_show_their_message_book_nothing_and_keep_the_card_to_claim()
    {
        // With the offerwall already verified no identity question comes up, and each claim below
        // goes on to the payout itself.
        using var w = new PayoutWorld(backend.Backend, state: FaceVerificationState.Verified);
        w.World.ReportIdentityCheckPassed();
        // The card became claimable earlier; the wallet no longer covers it.
        w.GiveCards((1000, PrizeCardState.ToClaim));
        w.Open(ScreenEnum.Payouts);
        w.Tap(c => c.Claim, 0);
        w.World.RunUntil(() => w.Messages().Count > 0, 10, "the payout's answer");
        Assert.Equal([PayoutMessages.PayoutFailed], w.Messages());
        // The empty wallet ends the claim before any PayPal login is started.
        Assert.Empty(w.World.Transport.To("/payout/v1/paypal/auth"));
        w.DismissAll();

        // Closing the login page ends the login as failed.
        w.FundWallet();
        w.Tap(c => c.Claim, 0);
        w.World.RunUntil(() => w.WebView is { IsLoading: false }, 30, "the login page");
        w.World.OnMainThread(() =>
        {
            w.WebView!.RequestClose();
            return 0;
        });
        w.World.RunUntil(() => w.Messages().Count > 0, 10, "the payout's answer");
        Assert.Equal([PayoutMessages.PayoutFailed], w.Messages());
        Assert.Null(w.WebView);
        // The flag must stay false after a failed login, since the next claim relies on it to open
        // the login page again.
        Assert.False(SaveManager.instance!.saveObject!.isPaypalAuth);
        w.DismissAll();

        // Cancel on the page, the same.
        w.Tap(c => c.Claim, 0);
        w.LogInOnPaypalPage(cancel: true);
        w.World.RunUntil(() => w.Messages().Count > 0, 30, "the payout's answer");
        Assert.Equal([PayoutMessages.PayoutFailed], w.Messages());
        w.DismissAll();

        // A login the game believes done but the backend never saw: the backend refuses (no linked PayPal).
        SaveManager.instance.saveObject.isPaypalAuth = true;
        // With the flag set the claim skips the login page and sends its payout request directly.
        w.Tap(c => c.Claim, 0);
        w.World.RunUntil(() => w.Messages().Count > 0, 10, "the payout's answer");
        Assert.Equal([PayoutMessages.PayoutFailed], w.Messages());
        // Single also proves that this is the only payout request of the whole test: the three
        // refusals before it stopped earlier.
        Assert.Contains("124", w.World.Transport.To("/payout/v1/request").Single().ResponseBody, StringComparison.Ordinal);

        Assert.Equal(PrizeCardState.ToClaim, w.Prizes.GetAllPrizes()[0].state);
        var (wallet, payouts) = w.Booked();
        // The 1000 units funded after the first refusal are all still there after three more.
        Assert.Equal(1000, wallet);
        Assert.Empty(payouts);
    }

    [Fact]
    public void Without_payout_options_the_list_and_a_claim_say_so_and_nothing_is_booked()
    {
        using var w = new PayoutWorld(backend.Backend, state: FaceVerificationState.Verified);
        w.FundWallet();
        w.GiveCards((1000, PrizeCardState.ToClaim));
        // The backend's options cannot be read any more.
        w.World.Transport.Hold = request => request.RequestUri!.AbsolutePath.EndsWith("/payout/v1/options", StringComparison.Ordinal)
            ? Task.FromException(new HttpRequestException("options are unavailable"))
            : Task.CompletedTask;
        // The boot has already loaded the options, and the failing transport only stops new reads,
        // so the loaded ones must be emptied as well.
        w.Payouts.UpdateOptions([]);
        w.Open(ScreenEnum.Payouts);
        Assert.Equal([PayoutMessages.OptionsMissing], w.Messages());
        // Without options there is no payout to size, and the amount comes back as 0.
        Assert.Equal(0, w.Payouts.GetNewPayoutInUnits());
        w.DismissAll();

        w.Tap(c => c.Claim, 0);
        w.World.RunUntil(() => w.Messages().Count > 0, 60, "the claim's answer");
        Assert.Equal([PayoutMessages.OptionsMissing], w.Messages());
        Assert.Empty(w.World.Transport.To("/payout/v1/request"));
        Assert.Equal(PrizeCardState.ToClaim, w.Prizes.GetAllPrizes()[0].state);
        w.World.Transport.Hold = null;
        var (wallet, payouts) = w.Booked();
        Assert.Equal(1000, wallet);
        Assert.Empty(payouts);
    }
}
