namespace SpinVault.Game.Online;

/// <summary>Where the online session stands; several flags hold at once.</summary>
[Flags]
public enum OnlineState
{
    /// <summary>Never set: an empty state has no flag at all.</summary>
    None = 1,

    /// <summary>The backend client exists.</summary>
    LoggedIn = 2,

    /// <summary>A server time was received; cleared while the app is in the background.</summary>
    ValidServerTime = 4,

    /// <summary>The player's profile went to the save manager.</summary>
    ValidProfile = 8,

    /// <summary>Vault and wallet were both read.</summary>
    PaymentInitialized = 16,

    /// <summary>The backend refused the server time: the user is banned.</summary>
    UserIsBanned = 32,
}

/// <summary>How a payout request ended.</summary>
public enum RequestPayoutResult
{
    OnlineNotInitialized = 0,
    PaypalLoginFailed = 1,
    RequestPayoutFailed = 2,
    PayoutSuccessfull = 3,
    NotEnoughCurrency = 4,
}
