/*
 * Turns moments of the game into event records and hands them to the analytics uploader, the
 * attribution service or both. Records go through Add to analyticsApi, which OnAwake creates, so
 * the analytics operations can only run after that. Direct calls on Attribution are skipped when
 * there is no such service, whereas names passed to TrackEvent are held until the user id is known
 * and then flushed. Balances are read from OnlineManager at the moment of the call, so a change
 * must be booked before it is tracked if the record is to show the new amount.
 */
using System.Globalization;
using SpinVault.Engine;
using SpinVault.Game.Economy;
using SpinVault.Sdk.Attribution;

namespace SpinVault.Game.Online;

// One operation per tracked moment of the game: each adds an analytics event and, where the
// moment matters for campaign measurement, tells the attribution service too.
public sealed partial class TrackingManager
{
    /// <summary>
    /// The SDK name given to attribution for rewarded ads; the matching analytics records keep
    /// their own default, "IS".
    /// </summary>
    private const string RewardedAdSdk = "IronSourceSDK";

    /// <summary>
    /// The task is dropped: callers don't wait for the event, and a failure stored in the task
    /// doesn't reach them.
    /// </summary>
    private void Add(string name, EventType type, EventObject record) => _ = analyticsApi.AddEvent(name, type, record);

    /// <summary>
    /// Keeps the minus sign: a change of -30 gives sink -30 and source 0, +20 gives 0 and 20, and 0
    /// leaves both at 0.
    /// </summary>
    private static int Sink(int change) => change < 0 ? change : 0;

    private static int Source(int change) => change > 0 ? change : 0;

    /// <summary>
    /// -1 means there was no OnlineManager to ask, which keeps that case apart from an empty
    /// wallet.
    /// </summary>
    private static int CurrentWallet => (int)(OnlineManager.instance?.WalletAmount ?? -1);

    /// <summary>
    /// Uses -1 in the same way as the wallet, so a vault of 0 is a real reading.
    /// </summary>
    private static int CurrentVault => (int)(OnlineManager.instance?.VaultAmount ?? -1);

    /// <summary>"app.start.system": who the player is and where the install came from.</summary>
    public void SendUserEvent()
    {
        // Read once so that the six attribution members come from the same answer; before there is
        // an answer they are sent as empty strings.
        var attribution = attributionResponse;
        // advertiser_id is still empty if this runs before the advertising-id query has answered;
        // advertisingIdRetrieved tells when it has.
        Add("app.start.system", EventType.core_platform, new TrackUserEvent
        {
            advertiser_id = advertisingId,
            build_version = Application.version,
            device_model = SystemInfo.deviceModel,
            device_name = SystemInfo.deviceName,
            language = Application.systemLanguage,
            location = SaveManager.instance?.saveObject?.countryIso ?? "",
            attribution_network = attribution?.NetworkName ?? "",
            attribution_channel = attribution?.ChannelName ?? "",
            attribution_campaign = attribution?.CampaignName ?? "",
            attribution_source = attribution?.SourceId ?? "",
            attribution_placement = attribution?.SourcePlacement ?? "",
            attribution_installId = attribution?.InstallId ?? "",
        });
    }

    /// <summary>The wallet changed by <paramref name="changeValue"/> (a refresh reports the new amount).</summary>
    public void TrackWallet(int changeValue) =>
        Add("wallet.refresh.system", EventType.monetization, new WalletEvent
        {
            wallet_amount = CurrentWallet,
            sink = Sink(changeValue),
            source = Source(changeValue),
        });

    /// <summary>A vault-to-wallet transfer happened (whatever its result).</summary>
    public void TrackVaultToWalletTransfersEvent(int amount, VaultTransferType type) =>
        Add("vault.refresh.system", EventType.monetization, new VaultEvent
        {
            transferedAmount = amount,
            remainingAmount = CurrentVault,
            transferType = (int)type,
            vault_amount = 0,
        });

    /// <summary>
    /// Shares its event name with the transfer record. Here vault_amount is filled and the transfer
    /// members stay 0; a transfer sends vault_amount as 0 and puts the balance in remainingAmount.
    /// </summary>
    public void TrackVault() =>
        Add("vault.refresh.system", EventType.monetization, new VaultEvent { vault_amount = CurrentVault });

    /// <summary>
    /// The attribution half of both offerwall operations below; calling both of them for one
    /// opening reports these three events twice.
    /// </summary>
    private void TrackOfferwallShownToAttribution()
    {
        Attribution?.TrackOfferwallShown("AdjoeSDK", "Adjoe", "AdjoeOpen");
        Attribution?.TrackLevelStart("AdjoeOpenStart", "AdjoeOpen");
        // Unlike the two calls above, this one waits in missedStringEvents while the user id is
        // unknown, so it can arrive later than they do.
        TrackEvent("AdOfferwallShowEvent");
    }

    public void TrackAdjoeOpened()
    {
        Add("adjoe.offerwall.user", EventType.monetization, new OpenAdjoeEvent());
        TrackOfferwallShownToAttribution();
    }

    public void TrackAdjoeShowEvent()
    {
        // Replaces the record's default SDK name "IS", which would otherwise credit the offerwall
        // to the rewarded-ad SDK.
        Add("ad_offerwall.show.system", EventType.monetization, new TrackAdjoeShowEvent { ad_sdk_name = "adjoe" });
        TrackOfferwallShownToAttribution();
    }

    /// <summary>
    /// Goes to analytics alone; a click sends nothing to attribution.
    /// </summary>
    public void TrackAdjoeClickEvent() =>
        Add("ad_offerwall.click.user", EventType.monetization, new TrackAdjoeClickEvent { ad_sdk_name = "adjoe" });

    public void TrackAdRewardedClickEvent(string gamePlacement)
    {
        Add("ad.click.user", EventType.monetization, new TrackAdRewardedClickEvent { ad_placement = gamePlacement });
        Attribution?.TrackRewardedAd(RewardedAdStage.Click, RewardedAdSdk, "", gamePlacement);
    }

    public void TrackAdRewardedShowEvent(string gamePlacement)
    {
        Add("ad.show.system", EventType.monetization, new TrackAdRewardedShowEvent { ad_placement = gamePlacement });
        Attribution?.TrackRewardedAd(RewardedAdStage.Show, RewardedAdSdk, "", gamePlacement);
    }

    public void TrackAdRewardedCancelEvent(string gamePlacement, long durationMs)
    {
        Add("ad.cancel.system", EventType.monetization, new TrackAdRewardedCancelEvent { ad_placement = gamePlacement, duration = durationMs });
        // A cancelled ad is the Stop stage, and the only stage whose duration also goes to
        // attribution.
        Attribution?.TrackRewardedAd(RewardedAdStage.Stop, RewardedAdSdk, "", gamePlacement, durationMs);
    }

    public void TrackAdRewardedFinishedEvent(string gamePlacement, long durationMs)
    {
        Add("ad.finish.user", EventType.monetization, new TrackAdRewardedFinishedEvent { ad_placement = gamePlacement, duration = durationMs });
        // A finished ad is the Close stage; its duration reaches analytics only.
        Attribution?.TrackRewardedAd(RewardedAdStage.Close, RewardedAdSdk, "", gamePlacement);
    }

    /// <summary>Coins were added (positive) or taken; <paramref name="source"/> names the feature.</summary>
    public void TrackCoins(double valueChange, string source)
    {
        // The cast drops the fraction towards zero, so 12.9 is recorded as 12 and -0.5 as 0, while
        // attribution below gets the full value.
        Add("coins.refresh.system", EventType.monetization, new TrackCoinsEvent { amount = (int)valueChange, placement = source ?? "" });
        // A change of 0 counts as Sink. The amount keeps its sign: -50 is sent as Sink with -50.
        Attribution?.TrackResource(valueChange > 0 ? ResourceFlow.Source : ResourceFlow.Sink, "currency", "coins", "", valueChange);
    }

    /// <summary>Dollars were added (positive) or taken.</summary>
    public void TrackDollars(double valueChange) =>
        Attribution?.TrackResource(valueChange > 0 ? ResourceFlow.Source : ResourceFlow.Sink, "currency", "dollars", "", valueChange);

    /// <summary>The player has spent 15, 30 or 60 minutes in the game.</summary>
    public void TrackUserScreenTimeInMinutes(int minutes)
    {
        Add("screen_time", EventType.game_specific, new TrackScreenTime { minutes = minutes });
        // The minutes become part of the event name, so 15 gives "user_screentime_15" and each
        // milestone is an event of its own.
        TrackEvent("user_screentime_" + minutes.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A prize card was created (or lost for want of a slot, with a placement of -1).</summary>
    public void TrackPayoutCardReceived(int itemId, int cost, string value, int tier, int placement_status_id) =>
        Add("payout.card.received.user", EventType.monetization, new TrackPayoutCardEvent
        {
            item_id = itemId,
            cost = cost,
            value = value ?? "",
            tier = tier,
            placement_status = placement_status_id < 0 ? "not placed" : "slot" + placement_status_id.ToString(CultureInfo.InvariantCulture),
        });

    /// <summary>
    /// Leaves tier at 0 and placement_status empty, as a reveal supplies neither.
    /// </summary>
    public void TrackPayoutCardRevealed(int itemId, int cost, string value) =>
        Add("payout_card.reveal.system", EventType.monetization, new TrackPayoutCardEvent { item_id = itemId, cost = cost, value = value ?? "" });

    /// <summary>A claim's payout attempt ended; <paramref name="status"/> is "success" or "failed".</summary>
    public void TrackPayoutCardRedeemed(int itemId, int cost, string value, string status) =>
        Add("payout_card.redeem.user", EventType.monetization, new TrackPayoutCardEvent { item_id = itemId, cost = cost, value = value ?? "", placement_status = status ?? "" });

    /// <summary>
    /// Here, as for a redeemed card, placement_status carries the claim's status and not a slot;
    /// the event name tells how to read it.
    /// </summary>
    public void TrackPayoutCardClaim(int itemId, int cost, string value, string status) =>
        Add("payout_card.claim.user", EventType.monetization, new TrackPayoutCardEvent { item_id = itemId, cost = cost, value = value ?? "", placement_status = status ?? "" });

    /// <summary>The payout status list as shown.</summary>
    public void TrackPayoutStatus(List<PayoutStatus> payoutLogEntries)
    {
        var record = new PayoutSnapshopEvent();
        foreach (var p in payoutLogEntries ?? new List<PayoutStatus>())
        {
            // A null entry still adds a row, with empty texts, so the row count matches the list.
            // value and cost stay 0.
            record.payout_status_list.Add(new PayoutSnapshopEvent.PayoutStatus { status = p?.status ?? "", item_id = p?.id ?? "" });
        }
        // Sent for a null or empty list too, as a snapshot without rows.
        Add("payout.snapshot.user", EventType.monetization, record);
    }

    /// <summary>The wallet's payout bookings.</summary>
    public void TrackPayoutStatus(List<WalletLog.Entry> payoutLogEntries)
    {
        var record = new PayoutSnapshopEvent();
        foreach (var e in payoutLogEntries ?? new List<WalletLog.Entry>())
        {
            // Wallet bookings share the event name with the status list above; the fixed item_id
            // "dynamic" marks their rows, which also carry an amount, or 0 when the booking has
            // none.
            record.payout_status_list.Add(new PayoutSnapshopEvent.PayoutStatus
            {
                status = e?.extra?.status ?? "",
                value = e?.value?.amount ?? 0,
                item_id = "dynamic",
            });
        }
        Add("payout.snapshot.user", EventType.monetization, record);
    }

    public void TrackNewTierUnlocked(int itemID) =>
        Add("tier.levelup.user", EventType.progression, new TrackUserTierEvent { item_id = itemID });

    public void TrackAdjoePermissionPopupShowEvent() =>
        Add("adjoe.permission_popup_show.user", EventType.progression, new TrackAdjoePermissionPopupEvent());

    /// <summary>
    /// Sends the very same event as the operation above, so analytics cannot tell the two callers
    /// apart.
    /// </summary>
    public void TrackFTUE1StAdJoeOfferwallPopup() => TrackAdjoePermissionPopupShowEvent();

    /// <summary>
    /// The record has no members of its own, so the step is told by the event name alone.
    /// </summary>
    public void TrackAdjoePermissionPopupStep1CompletedEvent() =>
        Add("adjoe.permission_popup_step_1_complete", EventType.progression, new TrackAdjoePermissionPopupEvent());

    public void TrackAdjoePermissionPopupStep2CompletedEvent() =>
        Add("adjoe.permission_popup_step_2_complete", EventType.progression, new TrackAdjoePermissionPopupEvent());

    public void TrackAdjoePermissionPopupStep3CompletedEvent() =>
        Add("adjoe.permission_popup_step_3_complete", EventType.progression, new TrackAdjoePermissionPopupEvent());

    public void TrackSlotsSpinEvent()
    {
        // The tier is asked for only once the card save is loaded; until then the spin is recorded
        // with tier 0.
        var tier = BasicCardSaveManager.instance is { isLoaded: true } cards ? cards.GetTier() : 0;
        Add("spin.slots.user", EventType.progression, new SlotsSpinEvent { tier = tier });
    }

    /// <summary>
    /// The caller supplies both numbers and nothing checks them against each other: value 120 with
    /// change -30 is sent as 120, sink -30, source 0.
    /// </summary>
    public void TrackUserCurrencyEvent(string currencyType, int currencyValue, int changeValue) =>
        Add("resource.refresh.system", EventType.monetization, new GameCurrencyEvent
        {
            currency_type = currencyType ?? "",
            currency_value = currencyValue,
            sink = Sink(changeValue),
            source = Source(changeValue),
        });

    /// <summary>
    /// counter is 0 on accept, cancel and finish alike, so it doesn't number the attempts.
    /// </summary>
    public void TrackFaceVerificationAcceptEvent() =>
        Add("face_verification.accept.user", EventType.verification, new FaceVerificationEvent { counter = 0 });

    public void TrackFaceVerificationCancelEvent() =>
        Add("face_verification.cancel.user", EventType.verification, new FaceVerificationEvent { counter = 0 });

    /// <summary>The verification outcome of a claim: "SUCCESS", "PENDING" or "TRY AGAIN".</summary>
    public void TrackFaceVerificationFinishEvent(string status) =>
        Add("face_verification.finish.system", EventType.verification, new FaceVerificationFinishEvent { counter = 0, status = status ?? "" });

    /// <summary>
    /// The step text is itself the attribution event name, held until the user id is known; no
    /// analytics record is added.
    /// </summary>
    public void TrackTutorialFTUE(string ftueStep) => TrackEvent(ftueStep);

    /// <summary>
    /// The count is sent twice, as text and as the amount: 250 gives "250" and 250. The flow is
    /// Source whatever the sign, and analytics gets no record from here.
    /// </summary>
    public void TrackCoinsFromAdjoe(int coinValue) =>
        Attribution?.TrackResource(ResourceFlow.Source, "CoinsFromAdjoe", "Coins", coinValue.ToString(CultureInfo.InvariantCulture), coinValue);
}
