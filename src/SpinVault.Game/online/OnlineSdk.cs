using System.Globalization;
using SpinVault.Engine;
using SpinVault.Game.Core;

using SpinVault.Game.Economy;

namespace SpinVault.Game.Online;

/// <summary>
/// The game's client for its backend: every endpoint, the locks that order related calls, and the
/// wallet and vault balances kept from the answers. Failures come back as false, none or an
/// <see cref="EndpointError"/>; nothing here throws at its callers or shows anything to the player.
/// </summary>
public sealed class OnlineSdk
{
    /// <summary>The backend's code for a welcome bonus that was already granted.</summary>
    public const int WelcomeBonusAlreadyGrantedCode = 120;

    /// <summary>The status with which the backend refuses a banned user the server time.</summary>
    public const int BannedStatusCode = 403;

    private const string DefaultCurrencyName = "coins";

    /// <summary>
    /// Reports a successful wallet refresh with the new amount to the tracking side: the tracking
    /// manager of this run, when there is one.
    /// </summary>
    public Action<int>? walletTracker = static amount => TrackingManager.instance?.TrackWallet(amount);

    public readonly string userId;
    public readonly string advertisingId;
    public readonly ApiKeys apiKeys;

    /// <summary>The player's tokens, sent as a bearer by all three sessions; none: no bearer (a test's fault server).</summary>
    public readonly AuthTokens? tokens;

    /// <summary>The header map shared by the user, wallet and payout sessions.</summary>
    public readonly OrderedDictionary<string, string> defaultRequestHeaders = new();

    public SessionApi? userSession;
    public SessionApi? walletSession;
    public SessionApi? payoutSession;

    /// <summary>The backend's name of the balance unit; empty until the first vault or wallet refresh.</summary>
    public string currencyName = "";

    public readonly SemaphoreSlim payoutSemaphore = new(1, 1);
    public readonly SemaphoreSlim walletSemaphore = new(1, 1);
    public readonly SemaphoreSlim vaultLogSemaphore = new(1, 1);
    public readonly SemaphoreSlim refreshTimeSemaphore = new(1, 1);
    public readonly SemaphoreSlim uploadProfileSemaphore = new(1, 1);

    public readonly EmptyVoidDelegate OnWalletBalanceChanged = new();
    public readonly EmptyVoidDelegate OnVaultBalanceChanged = new();

    // user service
    public readonly AsyncRequest<EmptyRequest, TimeResponse> getServerTimeRequest = new("/time", ApiMethodType.GET, false);
    public readonly AsyncRequest<EmptyRequest, SaveObject> downloadProfileRequest = new("/profile", ApiMethodType.GET, false);
    public readonly AsyncRequest<SaveObject, EmptyResponse> uploadProfileRequest = new("/profile/edit?view=none", ApiMethodType.POST, false);

    // wallet service
    public readonly AsyncRequest<EmptyRequest, Balance> walletBalanceRequest = new("/wallet/v1/wallet/balance", ApiMethodType.GET, false);
    public readonly AsyncRequest<EmptyRequest, Balance> vaultBalanceRequest = new("/wallet/v1/vault/balance", ApiMethodType.GET, false);
    public readonly AsyncRequest<VaultTransferRequest, VaultTransferResponse> vaultTransferRequest = new("/wallet/v1/vault/transfer", ApiMethodType.POST, false, movesMoney: true);
    public readonly AsyncRequest<EmptyRequest, Balance> impressionRequest = new("/reward/v1/impression", ApiMethodType.POST, false, movesMoney: true);
    public readonly AsyncRequest<EmptyRequest, PendingRewards.Entry> pendingRewardsRequest =
        new("/wallet/v1/aggregate/last-seen/adjoePlaytime?originalValue=true&acknowledge=true", ApiMethodType.GET, false);
    public readonly AsyncRequest<EmptyRequest, EmptyResponse> consumeRewardsRequest =
        new("/wallet/v1/aggregate/last-seen/acknowledge/adjoePlaytime", ApiMethodType.GET, false, movesMoney: true);
    public readonly AsyncRequest<EmptyRequest, EmptyResponse> welcomeBonusRequest = new("/reward/v1/welcome-bonus", ApiMethodType.POST, false, movesMoney: true);
    public readonly AsyncRequest<EmptyRequest, WalletLog> walletLogRequest = new("/wallet/v1/wallet/entries", ApiMethodType.GET, true);

    // payout service
    public readonly AsyncRequest<EmptyRequest, RetrievePayoutProvidersResult> payoutOptionsRequest = new("/options", ApiMethodType.GET, true);
    public readonly AsyncRequest<EmptyRequest, EmptyResponse> paypalAuthRequest = new("/paypal/auth", ApiMethodType.GET, false);
    public readonly AsyncRequest<RequestPayout, EmptyResponse> requestPayoutRequest = new("/request", ApiMethodType.POST, false, movesMoney: true);
    public readonly AsyncRequest<RequestDynamicPayout, EmptyResponse> requestDynamicPayoutRequest = new("/request/dynamic", ApiMethodType.POST, false, movesMoney: true);
    public readonly AsyncRequest<EmptyRequest, RetrievePayoutListResult> payoutsStatusRequest = new("/payouts", ApiMethodType.GET, true);

    private Balance? walletBalance;
    private Balance? vaultBalance;

    public OnlineSdk(string userId, string gaid, ApiKeys apiKeys, AuthTokens? tokens = null)
    {
        this.userId = userId ?? "";
        advertisingId = gaid ?? "";
        this.apiKeys = apiKeys;
        this.tokens = tokens;
        InitializeDefaultHeaders();
        InitializeUserRequests();
        InitializeWalletRequests();
        InitializePayoutRequests();
    }

    /// <summary>The backend host, without a trailing slash.</summary>
    public static string BackendHost => GameSettings.Current.BackendUrl.TrimEnd('/');

    public Balance? WalletBalance
    {
        get => walletBalance;
        set
        {
            walletBalance = value;
            OnWalletBalanceChanged.NotifyAction();
        }
    }

    public Balance? VaultBalance
    {
        get => vaultBalance;
        set
        {
            vaultBalance = value;
            OnVaultBalanceChanged.NotifyAction();
        }
    }

    /// <summary>The stored wallet amount; -1 before the first wallet refresh.</summary>
    public int WalletAmount => walletBalance?.amount ?? -1;

    /// <summary>The stored vault amount; -1 before the first vault refresh.</summary>
    public int VaultAmount => vaultBalance?.amount ?? -1;

    public void InitializeDefaultHeaders()
    {
        var dotless = apiKeys.DotlessVersion;
        var h = defaultRequestHeaders;
        h.Clear();
        h.Add("Content-Type", "application/json");
        h.Add("Accept", "application/json");
        h.Add("Version", apiKeys.version);
        h.Add("X-Client-Id", apiKeys.packageName);
        h.Add("X-Client-Token", apiKeys.appToken);
        h.Add("X-User-Id", userId);
        h.Add("X-Locale", "en");
        h.Add("X-Client-Version", apiKeys.version);
        h.Add("X-Api-Key", apiKeys.prodKey);
        h.Add("X-Quorvo-Uuid", userId);
        h.Add("X-Quorvo-ClientId", apiKeys.packageName);
        h.Add("X-Advertiser-Id", advertisingId);
        h.Add("X-App-Id", apiKeys.packageName);
        h.Add("X-App-Token", apiKeys.appToken);
        h.Add("X-App-Version", dotless);
        h.Add("X-Bundle-Version", dotless);
        h.Add("X-User-Uuid", userId);
    }

    public void InitializeUserRequests()
    {
        if (userSession is not null) return;
        userSession = new SessionApi(BackendHost + "/user/v1", defaultRequestHeaders) { tokens = tokens };
        getServerTimeRequest.SetUserSession(userSession);
        downloadProfileRequest.SetUserSession(userSession);
        uploadProfileRequest.SetUserSession(userSession);
    }

    public void InitializeWalletRequests()
    {
        if (walletSession is not null) return;
        walletSession = new SessionApi(BackendHost, defaultRequestHeaders) { tokens = tokens };
        walletBalanceRequest.SetUserSession(walletSession);
        vaultBalanceRequest.SetUserSession(walletSession);
        vaultTransferRequest.SetUserSession(walletSession);
        impressionRequest.SetUserSession(walletSession);
        pendingRewardsRequest.SetUserSession(walletSession);
        consumeRewardsRequest.SetUserSession(walletSession);
        welcomeBonusRequest.SetUserSession(walletSession);
        walletLogRequest.SetUserSession(walletSession);
    }

    public void InitializePayoutRequests()
    {
        if (payoutSession is not null) return;
        payoutSession = new SessionApi(BackendHost + "/payout/v1", defaultRequestHeaders) { tokens = tokens };
        payoutOptionsRequest.SetUserSession(payoutSession);
        paypalAuthRequest.SetUserSession(payoutSession);
        requestPayoutRequest.SetUserSession(payoutSession);
        requestDynamicPayoutRequest.SetUserSession(payoutSession);
        payoutsStatusRequest.SetUserSession(payoutSession);
    }

    // ---- user service ----

    public Task<DateTime?> GetServerTime() => RefreshServerTimeWithDelay(0);

    /// <summary>
    /// The server time in UTC, asked again after 1, 3, 7, 15 ... seconds for as long as it fails;
    /// none when the backend refuses the user as banned (403).
    /// </summary>
    public async Task<DateTime?> RefreshServerTimeWithDelay(float delaySeconds)
    {
        while (true)
        {
            AsyncResponse<TimeResponse>? response = null;
            await refreshTimeSemaphore.WaitAsync();
            try
            {
                if (delaySeconds > 0) await Delay(delaySeconds);
                response = await getServerTimeRequest.MakeApiCall();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A faulted call is one more failure: asked again like the others.
                Debug.LogError("Server time request failed: " + e.Message);
            }
            finally
            {
                refreshTimeSemaphore.Release();
            }

            if (response?.payload is { } payload && DateTime.TryParse(payload.time, CultureInfo.CurrentCulture,
                    DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var serverTime))
            {
                return serverTime;
            }
            if (response?.error?.code == BannedStatusCode) return null;
            delaySeconds = delaySeconds * 2 + 1;
        }
    }

    /// <summary>The player's profile, asked again after 1, 3, 7 ... seconds until an answer comes; none if its body was unreadable.</summary>
    public async Task<SaveObject?> DownloadUserProfile(float delaySeconds)
    {
        while (true)
        {
            if (delaySeconds > 0) await Delay(delaySeconds);
            AsyncResponse<SaveObject>? response = null;
            try
            {
                response = await downloadProfileRequest.MakeApiCall();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Debug.LogError("Profile download failed: " + e.Message);
            }
            if (response is not null && response.error is null) return response.payload;
            delaySeconds = delaySeconds * 2 + 1;
        }
    }

    /// <summary>Uploads the whole save record as the player's profile; true when the backend took it.</summary>
    public async Task<bool> UploadSave(SaveObject saveObject)
    {
        AsyncResponse<EmptyResponse>? response;
        await uploadProfileSemaphore.WaitAsync();
        try
        {
            response = await uploadProfileRequest.MakeApiCall(saveObject);
        }
        finally
        {
            uploadProfileSemaphore.Release();
        }
        return response is not null && response.error is null;
    }

    // ---- wallet service ----

    /// <summary>Vault first, then (if that worked) the wallet; true only when both were read.</summary>
    public async Task<bool> InitializeWalletSystem()
    {
        if (!await RefreshVault()) return false;
        return await RefreshWallet();
    }

    public async Task<bool> RefreshVault()
    {
        var response = await Locked(walletSemaphore, () => vaultBalanceRequest.MakeApiCall());
        if (response is null || response.error is not null) return false;
        if (response.payload is null)
        {
            currencyName = DefaultCurrencyName;
            VaultBalance = new Balance(0, DefaultCurrencyName);
        }
        else
        {
            currencyName = response.payload.currency;
            VaultBalance = response.payload;
        }
        return true;
    }

    public async Task<bool> RefreshWallet()
    {
        var response = await Locked(walletSemaphore, () => walletBalanceRequest.MakeApiCall());
        if (response is null || response.error is not null) return false;
        if (response.payload is null)
        {
            if (string.IsNullOrEmpty(currencyName)) currencyName = DefaultCurrencyName;
            WalletBalance = new Balance(0, currencyName);
        }
        else
        {
            WalletBalance = response.payload;
        }
        walletTracker?.Invoke(WalletAmount);
        return true;
    }

    /// <summary>Moves <paramref name="amount"/> units from the vault to the wallet; true when both new balances came back.</summary>
    public async Task<bool> TransferVaultCurrency(int amount)
    {
        if (string.IsNullOrEmpty(currencyName)) return false;
        var request = new VaultTransferRequest { reason = "transfer", value = new Balance(amount, currencyName) };
        var response = await Locked(walletSemaphore, () => vaultTransferRequest.MakeApiCall(request));
        // Both balances, or the transfer is not known to have happened: nothing is stored then, and
        // the caller's refresh reads what the backend holds.
        if (response is null || response.error is not null || response.payload is not { vaultBalance: { } vault, walletBalance: { } wallet }) return false;
        VaultBalance = vault;
        WalletBalance = wallet;
        return true;
    }

    /// <summary>Reports one completed rewarded ad; the answer is the new vault balance.</summary>
    public async Task<bool> PostImpressionCompleted()
    {
        var response = await Locked(walletSemaphore, () => impressionRequest.MakeApiCall());
        if (response is null || response.error is not null || response.payload is null) return false;
        VaultBalance = response.payload;
        return true;
    }

    /// <summary>The pending offerwall playtime reward, or none.</summary>
    public async Task<PendingRewards.Entry?> GetPendingAdjoeClientRewards()
    {
        AsyncResponse<PendingRewards.Entry>? response;
        try
        {
            response = await pendingRewardsRequest.MakeApiCall();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogError("pendingRewardsTask faulted");
            return null;
        }
        if (response is null)
        {
            Debug.LogError("GetPendingRewards: task result is null");
            return null;
        }
        if (response.error is not null)
        {
            Debug.LogError("Get pending rewards failed: " + response.error.err);
            return null;
        }
        if (response.payload is null)
        {
            Debug.LogError("GetPendingRewards: payload is null");
            return null;
        }
        if (!response.payload.type.Contains("adjoePlaytime", StringComparison.Ordinal))
        {
            Debug.LogError("We're only implementing adjoePlaytime at the moment not " + response.payload.type);
            return null;
        }
        return response.payload;
    }

    public async Task<bool> ConsumeAdjoeRewards()
    {
        var response = await consumeRewardsRequest.MakeApiCall();
        return response is not null && response.error is null;
    }

    /// <summary>True when granted now or already granted before (code 120).</summary>
    public async Task<bool> ConsumeWelcomeBonus()
    {
        var response = await welcomeBonusRequest.MakeApiCall();
        if (response is null) return false;
        return response.error is null || response.error.code == WelcomeBonusAlreadyGrantedCode;
    }

    public async Task<WalletLog?> RetrieveWalletLog()
    {
        var response = await Locked(vaultLogSemaphore, () => walletLogRequest.MakeApiCall());
        return response?.error is null ? response?.payload : null;
    }

    // ---- payout service ----

    public async Task<RetrievePayoutProvidersResult?> RetrievePayoutOptions()
    {
        var response = await Locked(payoutSemaphore, () => payoutOptionsRequest.MakeApiCall());
        return response?.error is null ? response?.payload : null;
    }

    public async Task<RetrievePayoutListResult?> RetrievePayoutsStatus()
    {
        var response = await Locked(payoutSemaphore, () => payoutsStatusRequest.MakeApiCall());
        return response?.error is null ? response?.payload : null;
    }

    /// <summary>The URI of the PayPal login page (the final URI of this very request), or none.</summary>
    public async Task<Uri?> AuthPaypal()
    {
        var response = await Locked(payoutSemaphore, () => paypalAuthRequest.MakeApiCall());
        if (response is null || response.error is not null || response.payload is null) return null;
        return response.payload.uri;
    }

    /// <summary>Requests a payout of a fixed option; none means accepted. The wallet is re-read either way.</summary>
    public Task<EndpointError?> RequestPayout(RequestPayout requestPayout) =>
        SendPayout(() => requestPayoutRequest.MakeApiCall(requestPayout));

    /// <summary>Requests a payout of a free amount; none means accepted. The wallet is re-read either way.</summary>
    public Task<EndpointError?> RequestDynamicPayout(RequestDynamicPayout request) =>
        SendPayout(() => requestDynamicPayoutRequest.MakeApiCall(request));

    private async Task<EndpointError?> SendPayout(Func<Task<AsyncResponse<EmptyResponse>?>> call)
    {
        var response = await Locked(payoutSemaphore, call);
        // The lock is free again: the refresh takes only the wallet lock.
        await RefreshWallet();
        // No response at all is not an acceptance.
        return response is null ? new EndpointError(0, "No internal api set") : response.error;
    }

    /// <summary>Requests the option's payout without waiting, then returns the payout list (queued behind it).</summary>
    public static Task<RetrievePayoutListResult?> RequestPayoutFlowAfterPaypalAuth(OnlineSdk onlineSdk, PayoutOption payoutOption)
    {
        _ = onlineSdk.RequestPayout(new RequestPayout { option = payoutOption.id });
        return onlineSdk.RetrievePayoutsStatus();
    }

    // ---- helpers ----

    private static Task Delay(float seconds) =>
        Task.Delay(TimeSpan.FromMilliseconds((int)(seconds * 1000f)), Runtime.Require().TimeProvider);

    private static async Task<T> Locked<T>(SemaphoreSlim gate, Func<Task<T>> call)
    {
        await gate.WaitAsync();
        try
        {
            return await call();
        }
        finally
        {
            gate.Release();
        }
    }
}
