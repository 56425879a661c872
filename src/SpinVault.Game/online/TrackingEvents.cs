namespace SpinVault.Game.Online;

// The analytics event records. Field names are the keys of "event_data", exactly as the collection
// endpoint expects them; the uploader fills user_id and session_id.

/// <summary>Where the vouchers of a vault-to-wallet transfer came from; sent as its number.</summary>
public enum VaultTransferType
{
    FromAdjoe = 0,
    FromWheel = 1,
    FromWelcomeBonus = 2,
}

/// <summary>The app went to the background or came back.</summary>
public sealed class InterruptEvent : EventObject
{
}

public sealed class OpenAdjoeEvent : EventObject
{
}

public sealed class TrackAdjoePermissionPopupEvent : EventObject
{
}

/// <summary>Base of the rewarded-ad and offerwall records.</summary>
public class RewardedAdEvent : EventObject
{
    public string ad_sdk_name = "IS";
    public string ad_network = "";
    public string ad_placement = "";
}

public sealed class TrackAdRewardedClickEvent : RewardedAdEvent
{
}

public sealed class TrackAdRewardedShowEvent : RewardedAdEvent
{
}

public sealed class TrackAdjoeShowEvent : RewardedAdEvent
{
}

public sealed class TrackAdjoeClickEvent : RewardedAdEvent
{
}

public sealed class TrackAdRewardedCancelEvent : RewardedAdEvent
{
    /// <summary>Milliseconds the ad ran.</summary>
    public long duration;
}

public sealed class TrackAdRewardedFinishedEvent : RewardedAdEvent
{
    /// <summary>Milliseconds the ad ran.</summary>
    public long duration;
}

/// <summary>Who the player is and where the install came from (sent once the profile is loaded).</summary>
public sealed class TrackUserEvent : EventObject
{
    public string advertiser_id = "";
    public string device_model = "";
    public string device_name = "";
    public string language = "";
    public string location = "";
    public string build_version = "";
    public string attribution_network = "";
    public string attribution_channel = "";
    public string attribution_campaign = "";
    public string attribution_source = "";
    public string attribution_placement = "";
    public string attribution_installId = "";
}

public sealed class WalletEvent : EventObject
{
    public int wallet_amount;
    public int sink;
    public int source;
}

public sealed class VaultEvent : EventObject
{
    public int vault_amount;
    public int transferedAmount;
    public int remainingAmount;
    public int transferType;
}

public sealed class GameCurrencyEvent : EventObject
{
    public string currency_type = "";
    public int currency_value;
    public int sink;
    public int source;
}

public sealed class TrackCoinsEvent : EventObject
{
    public int amount;
    public string placement = "";
}

public sealed class TrackScreenTime : EventObject
{
    public int minutes;
}

public sealed class TrackPayoutCardEvent : EventObject
{
    public int item_id;
    public int cost;
    public string value = "";
    public int tier;
    public string placement_status = "";
}

public sealed class TrackUserTierEvent : EventObject
{
    public int item_id;
}

/// <summary>The payouts as the player saw them.</summary>
public sealed class PayoutSnapshopEvent : EventObject
{
    public List<PayoutStatus> payout_status_list = new();

    public sealed class PayoutStatus
    {
        public int value;
        public int cost;
        public string status = "";
        public string item_id = "";
    }
}

public sealed class SlotsSpinEvent : EventObject
{
    public int tier;
}

public sealed class FaceVerificationEvent : EventObject
{
    public int counter;
}

public sealed class FaceVerificationFinishEvent : EventObject
{
    public int counter;
    public string status = "";
}
