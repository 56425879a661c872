/*
 * Draws one stored prize card and carries it from the reveal to the paid claim. Init binds the
 * record, and UpdateState picks the visible containers from its state, moving the card on to
 * ToClaim once the wallet covers its units. Reveal turns a card over; Claim runs the identity
 * check, whose success leads through StartPayout and Payout to OnPayoutFinished and, if the payout
 * went through, to MarkAsClaimed. From StartPayout on, the chain is static and carries the record
 * itself, so it does not need this view to exist any longer.
 */
using System.Collections;
using System.Globalization;
using SpinVault.Engine;
using SpinVault.Game.Ads;
using SpinVault.Game.Art;
using SpinVault.Game.Core;
using SpinVault.Game.Data;
using SpinVault.Game.Economy;
using SpinVault.Game.Gameplay;
using SpinVault.Game.Online;
using SpinVault.Game.Services;
using SpinVault.Game.UI;

namespace SpinVault.Game.Payouts;

/// <summary>
/// One prize card of the list: its value over its lucky back and the view of its state. The stored
/// record it shows is the save's own, so a state change here is a change of the save.
/// </summary>
public sealed class PrizeCardVisualItem : Behaviour
{
    public const string RevealTrigger = "RevealTrigger";

    /// <summary>
    /// UpdateState switches these five from the card's state. ToClaim shows two at once,
    /// progressContainer with toclaimContainer; None shows none of them.
    /// </summary>
    public GameObject? lockedContainer;
    public GameObject? revealContainer;
    public GameObject? progressContainer;
    public GameObject? toclaimContainer;
    public GameObject? claimedContainer;
    public Image? background;
    public Image? highlightBack;
    public Image? progressBack;
    public Text? valueText;
    public Text? valueText2;
    public Text? needed;
    public Text? topPrize1;
    public Text? topPrize2;
    public GameObject? voucherButton;
    public Animator? revealAnimator;
    public GameObject? burstParticles;
    public GameObject? effectContainer;
    /// <summary>The reveal camera's bursts: the regular one for small prizes, the big one above half a dollar.</summary>
    public ParticleBurst? regularBurst;
    /// <summary>
    /// When this is unset, regularBurst plays for the large prizes as well.
    /// </summary>
    public ParticleBurst? bigBurst;

    /// <summary>
    /// Null until Init; until then UpdateState, Reveal, Claim and MarkAsClaimed do nothing.
    /// </summary>
    public PrizeCardItem? cachedItem;

    /// <summary>
    /// The running reveal, kept so that a new one can stop it first; null again once the sequence
    /// has run to its end.
    /// </summary>
    private Coroutine? _reveal;

    public void Init(PrizeCardItem item)
    {
        cachedItem = item;
        // The clamp applies to the catalog fallback: a stored index past the last lucky back shows
        // the last one, a negative one the first, instead of failing.
        var back = CardVisualHolder.instance?.GetLuckyBackgroundForIndex(item.back) ?? ArtCatalog.Get(ScreenArt.LuckyBacks[Math.Clamp(item.back, 0, ScreenArt.LuckyBacks.Length - 1)]);
        if (background is not null) background.sprite = back;
        if (highlightBack is not null) highlightBack.sprite = back;
        var name = GamePayoutManager.instance?.GetPayoutNameForUnits(item.units) ?? "";
        if (valueText is not null) valueText.text = name;
        if (valueText2 is not null) valueText2.text = name;
        var top = "TOP PRIZE $" + TopPrize(item.tier).ToString("F2", CultureInfo.InvariantCulture);
        if (topPrize1 is not null) topPrize1.text = top;
        if (topPrize2 is not null) topPrize2.text = top;
        UpdateState(false);
    }

    /// <summary>
    /// Looks up the tier the card was won at, not the player's present one. A tier beyond the
    /// loaded table uses its last row, and without a table the result is 0, shown as $0.00.
    /// </summary>
    private static double TopPrize(int tier)
    {
        var tiers = CsvLoadingManager.instance?.config?.cardTiers;
        if (tiers is not { Count: > 0 }) return 0;
        return tiers[Math.Clamp(tier, 0, tiers.Count - 1)].fakeMaxPrize;
    }

    /// <summary>
    /// Brings the view in line with the record, and may itself advance the record from InProgress
    /// to ToClaim. Call it again after each state change, because nothing here watches the record.
    /// </summary>
    public void UpdateState(bool withAnim)
    {
        if (cachedItem is not { } item) return;
        // RevealSequence turns the animator on again, so the animation may only be started at the
        // end of this method.
        if (revealAnimator is not null) revealAnimator.enabled = false;
        var state = item.state;
        lockedContainer?.SetActive(state == PrizeCardState.Locked);
        revealContainer?.SetActive(state == PrizeCardState.ToReveal);
        progressContainer?.SetActive(state is PrizeCardState.InProgress or PrizeCardState.ToClaim);
        toclaimContainer?.SetActive(state == PrizeCardState.ToClaim);
        claimedContainer?.SetActive(state == PrizeCardState.Claimed);
        if (state is PrizeCardState.InProgress or PrizeCardState.ToClaim)
        {
            // Without an online manager the amount is -1, so a card of 300 units is not promoted
            // and its bar stays empty.
            var amount = OnlineManager.instance?.WalletAmount ?? -1;
            // This step goes one way: a card already at ToClaim keeps that state here even if the
            // wallet amount is lower later.
            if (amount >= item.units && state != PrizeCardState.ToClaim)
            {
                PrizeCardSaveManager.instance?.ChangeState(item.index, PrizeCardState.ToClaim);
                // The local copy was read before the change, and the text, bar and button below
                // depend on it. The container was switched by the old state too, so it is turned
                // on by hand.
                state = PrizeCardState.ToClaim;
                toclaimContainer?.SetActive(true);
            }
            if (needed is not null)
            {
                // The sprite is drawn at one and a half times the text size: a font size of 33
                // gives 49.5, and the invariant culture keeps the point in the tag.
                var size = (needed.fontSize * 1.5f).ToString(CultureInfo.InvariantCulture);
                needed.text = "<size=" + size + "><sprite index=" + Currency.AdjoeToken.SpriteIndex().ToString(CultureInfo.InvariantCulture) + "></size> "
                    + amount.ToString(CultureInfo.InvariantCulture) + " / " + item.units.ToString(CultureInfo.InvariantCulture);
            }
            var claimable = state == PrizeCardState.ToClaim;
            // A claimable card shows a full bar whatever the amount; the units check avoids
            // dividing by zero.
            if (progressBack is not null) progressBack.fillAmount = claimable ? 1 : item.units > 0 ? Mathf.Clamp01((float)(amount / item.units)) : 0;
            voucherButton?.SetActive(!claimable);
        }
        if (withAnim) PlayRevealAnimation();
    }

    /// <summary>
    /// Stops a reveal still running, so two sequences never switch the animator and the particles
    /// against each other.
    /// </summary>
    public void PlayRevealAnimation()
    {
        if (_reveal is not null) StopCoroutine(_reveal);
        _reveal = StartCoroutine(RevealSequence());
    }

    /// <summary>
    /// Lasts seven seconds: the turn takes three, then the particles show for four. The UpdateState
    /// in between must pass false, since true would start this sequence over again.
    /// </summary>
    private IEnumerator RevealSequence()
    {
        effectContainer?.SetActive(true);
        if (revealAnimator is not null)
        {
            revealAnimator.enabled = true;
            revealAnimator.SetTrigger(RevealTrigger);
        }
        // Without a card or payout manager the value is 0 and the regular burst plays. Exactly 0.5
        // still counts as small.
        var value = cachedItem is { } item ? GamePayoutManager.instance?.GetPayoutValueForUnits(item.units) ?? 0 : 0;
        (value <= 0.5f ? regularBurst : bigBurst ?? regularBurst)?.Play();
        yield return new WaitForSeconds(3);
        burstParticles?.SetActive(true);
        if (revealAnimator is not null) revealAnimator.enabled = false;
        UpdateState(false);
        yield return new WaitForSeconds(4);
        burstParticles?.SetActive(false);
        _reveal = null;
    }

    /// <summary>The player turns the card that may be revealed now.</summary>
    public void Reveal()
    {
        // The state check also makes a second tap harmless: after the first one the card is no
        // longer ToReveal.
        if (cachedItem is not { state: PrizeCardState.ToReveal } item) return;
        // The new state is stored and a save requested before the animation starts, so leaving the
        // screen halfway does not undo the reveal.
        PrizeCardSaveManager.instance?.ChangeState(item.index, PrizeCardState.InProgress);
        SaveManager.RequestSave();
        UpdateState(true);
        TrackingManager.instance?.TrackPayoutCardRevealed(item.index, item.units, Units(item));
        if (background is not null) StartCoroutine(SequenceUtils.ScaleTransform(background.transform, AnimationCurveHolder.GetCurve(CurveTemplates.BasicSmallerBAM), 0.3f, 0, 1));
    }

    /// <summary>The player cashes out a card the wallet covers: identity check, then the payout.</summary>
    public void Claim()
    {
        if (cachedItem is not { state: PrizeCardState.ToClaim } item) return;
        var wallet = OnlineManager.instance?.WalletAmount ?? -1;
        TrackingManager.instance?.TrackEvent("payout_attempt", Units(item), "", "");
        TrackingManager.instance?.TrackEvent("wallet_size", wallet.ToString(CultureInfo.InvariantCulture), Units(item), "");
        if (FaceVerificationManager.instance is not { } verification)
        {
            PayoutMessages.Show(PayoutMessages.PayoutFailed, PopupArt.PayoutLogin);
            return;
        }
        // The callbacks are success, pending and try again, in that order. Only the first starts a
        // payout; the other two leave the card at ToClaim, so it can be claimed again. They hold
        // the record taken at the click, not cachedItem.
        verification.StartVerification(
            () =>
            {
                TrackingManager.instance?.TrackFaceVerificationFinishEvent("SUCCESS");
                StartPayout(item);
            },
            () =>
            {
                TrackingManager.instance?.TrackFaceVerificationFinishEvent("PENDING");
                PayoutMessages.Show(PayoutMessages.VerificationPending, PopupArt.Face);
            },
            () =>
            {
                TrackingManager.instance?.TrackFaceVerificationFinishEvent("TRY AGAIN");
                TrackingManager.instance?.TrackPayoutCardRedeemed(item.index, item.units, Units(item), "failed");
                // A check passed just now is no failure: the player claims again to be paid.
                PayoutMessages.Show(verification.JustVerified ? PayoutMessages.VerifiedClaimAgain : PayoutMessages.VerificationTryAgain, PopupArt.Face);
            });
    }

    /// <summary>
    /// The payout runs on the payout manager, which outlives this list: the list may be rebuilt or
    /// closed while the login page is open, and the card is marked claimed all the same.
    /// </summary>
    private static void StartPayout(PrizeCardItem item)
    {
        if (GamePayoutManager.instance is not { } payouts)
        {
            TrackingManager.instance?.TrackPayoutCardRedeemed(item.index, item.units, Units(item), "failed");
            PayoutMessages.Show(PayoutMessages.PayoutFailed, PopupArt.PayoutLogin);
            return;
        }
        payouts.StartCoroutine(Payout(payouts, item));
    }

    /// <summary>
    /// The result arrives only through the callback, which may not run at all. The flag keeps the
    /// options message from following one that OnPayoutFinished has already shown.
    /// </summary>
    private static IEnumerator Payout(GamePayoutManager payouts, PrizeCardItem item)
    {
        var answered = false;
        yield return payouts.RequestPerformPayout(item.units, result =>
        {
            answered = true;
            OnPayoutFinished(item, result);
        });
        // No provider or option came back: the player hears why instead of nothing.
        if (!answered && !payouts.HaveOptions()) PayoutMessages.Show(PayoutMessages.OptionsMissing);
    }

    /// <summary>
    /// Any result other than success counts as failed: no units are taken and the card stays at
    /// ToClaim for another try.
    /// </summary>
    private static void OnPayoutFinished(PrizeCardItem item, RequestPayoutResult result)
    {
        if (result == RequestPayoutResult.PayoutSuccessfull)
        {
            TrackingManager.instance?.TrackPayoutCardRedeemed(item.index, item.units, Units(item), "success");
            MarkAsClaimed(item);
            return;
        }
        TrackingManager.instance?.TrackPayoutCardRedeemed(item.index, item.units, Units(item), "failed");
        PayoutMessages.Show(PayoutMessages.PayoutFailed, PopupArt.PayoutLogin);
    }

    public void MarkAsClaimed()
    {
        if (cachedItem is { } item) MarkAsClaimed(item);
    }

    /// <summary>
    /// Call this once per paid card, as each call takes the units off again. Units and state must
    /// change before the notifications, because the card list rebuilds itself from the stored
    /// records on both of them. That rebuild finds the slot free and opens the next locked card if
    /// no other unclaimed card comes before it.
    /// </summary>
    private static void MarkAsClaimed(PrizeCardItem item)
    {
        InventoryManager.instance?.AddCount(Currency.AdjoeToken, -item.units);
        PrizeCardSaveManager.instance?.ChangeState(item.index, PrizeCardState.Claimed);
        SaveManager.RequestSave();
        GlobalCallbacks.PrizeCardClaimedDlg.NotifyAction();
        GlobalCallbacks.CurrencyChangedDlg.NotifyAction(new CurrencyValue(Currency.AdjoeToken, -item.units));
        TrackingManager.instance?.TrackPayoutCardClaim(item.index, item.units, Units(item), "success");
        PayoutMessages.Show(PayoutMessages.PayoutDone, PopupArt.PayoutLogin);
        // The first claim, or a large one later, is a good moment to ask for a rating.
        RateManager.instance?.OnPrizeCardClaimed(item.units);
    }

    public void ExplainLocked() => PayoutMessages.Show(PayoutMessages.Locked);

    public void ExplainProgress() => PayoutMessages.Show(PayoutMessages.NeedMore, null, () => PopupFactory.instance?.OpenAdJoe());

    public void ExplainClaimed() => PayoutMessages.Show(PayoutMessages.AlreadyClaimed);

    private static string Units(PrizeCardItem item) => item.units.ToString(CultureInfo.InvariantCulture);
}
