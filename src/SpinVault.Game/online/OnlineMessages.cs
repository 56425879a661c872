using System.Globalization;

namespace SpinVault.Game.Online;

// The backend's message records. Field names are the JSON keys, exactly as the backend spells them.

/// <summary>Body of GET calls and of POSTs without content ({}).</summary>
public sealed class EmptyRequest : OnlineRequestCommon
{
}

/// <summary>An answer whose body is ignored.</summary>
public sealed class EmptyResponse : OnlineResultCommon
{
}

public sealed class TimeResponse : OnlineResultCommon
{
    public string time = "";
}

/// <summary>A wallet or vault balance; also the value of a transfer.</summary>
public sealed class Balance : OnlineResultCommon
{
    public int amount;
    public string currency = "";

    public Balance()
    {
    }

    public Balance(int amount, string currency)
    {
        this.amount = amount;
        this.currency = currency;
    }
}

public sealed class VaultTransferRequest : OnlineRequestCommon
{
    public string reason = "";
    public Balance value = new();
}

public sealed class VaultTransferResponse : OnlineResultCommon
{
    // None when the answer leaves a balance out: a transfer succeeded only when both came back.
    public Balance? vaultBalance;
    public Balance? walletBalance;
}

/// <summary>Pending offerwall playtime rewards.</summary>
public static class PendingRewards
{
    public sealed class Entry : OnlineResultCommon
    {
        public string type = "";
        public TimeRange timeRange = new();
        public Value value = new();
    }

    public sealed class TimeRange
    {
        public string start = "";
        public string end = "";

        /// <summary>Strict: a malformed text throws <see cref="FormatException"/>.</summary>
        public DateTime StartDt => ParseUtc(start);

        /// <summary>Strict: a malformed text throws <see cref="FormatException"/>.</summary>
        public DateTime EndDt => ParseUtc(end);

        private static DateTime ParseUtc(string text) =>
            DateTime.Parse(text, CultureInfo.CurrentCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
    }

    public sealed class Value
    {
        public float amount;
        public string currency = "";
    }
}

/// <summary>Identifies a payout option.</summary>
public sealed class PayoutId
{
    public string type = "";
    public int id;
}

/// <summary>The money value of an option; currency codes such as "eur", "usd", "gbp".</summary>
public sealed class PayoutValue
{
    public float amount;
    public string currency = "";
}

/// <summary>One payout choice; <see cref="units"/> is its price in wallet units.</summary>
public sealed class PayoutOption
{
    public PayoutId id = new();
    public string name = "";
    public string imagePath = "";
    public PayoutValue payout = new();
    public int units;
    public Exchange exchange = new();

    /// <summary>Exchange information; carried, not used.</summary>
    public sealed class Exchange
    {
        public int rate;
        public string currency = "";
    }
}

/// <summary>A payout provider (PayPal, for one) with its options.</summary>
public sealed class PayoutProvider
{
    public int id;
    public string name = "";
    public string imagePath = "";
    public string description = "";
    public List<PayoutOption> options = new();
}

/// <summary>Answer of the options call: a bare array on the wire.</summary>
public sealed class RetrievePayoutProvidersResult : OnlineResultCommon
{
    public List<PayoutProvider> arrayContainer = new();
}

public sealed class RequestPayout : OnlineRequestCommon
{
    public PayoutId option = new();
}

public sealed class RequestDynamicPayout : OnlineRequestCommon
{
    public PayoutId option = new();
    public float amount;
}

/// <summary>One payout the user requested, with its state.</summary>
public sealed class PayoutStatus
{
    public string id = "";
    public int optionId;
    public int categoryId;
    public string type = "";
    public string status = "";
    public string createdAt = "";

    [NonSerialized]
    private DateTime createdAtDateTime = DateTime.MinValue;

    /// <summary><see cref="createdAt"/> read leniently on first use; the minimum date-time when unreadable.</summary>
    public DateTime CreatedAtDateTime
    {
        get
        {
            if (createdAtDateTime == DateTime.MinValue && DateTime.TryParse(createdAt, CultureInfo.CurrentCulture, DateTimeStyles.None, out var parsed))
            {
                createdAtDateTime = parsed;
            }
            return createdAtDateTime;
        }
    }
}

/// <summary>Answer of the payout list: a bare array on the wire.</summary>
public sealed class RetrievePayoutListResult : OnlineResultCommon
{
    public List<PayoutStatus> arrayContainer = new();
}

/// <summary>The wallet's bookings: a bare array on the wire.</summary>
public sealed class WalletLog : OnlineResultCommon
{
    public List<Entry> arrayContainer = new();

    /// <summary>One wallet booking.</summary>
    public sealed class Entry
    {
        public string type = "";
        public Balance value = new();
        public Extra extra = new();
        public string created_at = "";

        [NonSerialized]
        private DateTime? createdAtUtc;

        /// <summary><see cref="created_at"/> in UTC; the minimum date-time when unreadable.</summary>
        public DateTime CreatedAt => createdAtUtc ??=
            DateTime.TryParse(created_at, CultureInfo.CurrentCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var parsed)
                ? parsed
                : DateTime.MinValue;

        /// <summary>Payout details of a booking.</summary>
        public sealed class Extra
        {
            public int categoryId;
            public int optionId;
            public string status = "";
            public float amount;
        }
    }
}

/// <summary>Body of the user authentication ({}).</summary>
public sealed class AuthUserRequest : OnlineRequestCommon
{
}

/// <summary>Answer of the user authentication.</summary>
public sealed class AuthUserResponse : OnlineResultCommon
{
    public string accessToken = "";

    /// <summary>Swapped once for a new pair when the access token has expired (<see cref="AuthTokens"/>).</summary>
    public string refreshToken = "";
}
