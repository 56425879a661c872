using System.Collections;
using System.Globalization;
using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Economy;

namespace SpinVault.Game.Online;

/// <summary>
/// The online session: waits for internet and the player's identity, creates the backend client,
/// takes the server time, hands the downloaded profile to the save manager and reads vault and
/// wallet; then it is initialised. Afterwards it is the one door to the backend for the screens,
/// and it refreshes server time and vault whenever the app comes back from the background.
/// </summary>
public sealed partial class OnlineManager : AppSingleton<OnlineManager>
{
    /// <summary>
    /// Runs the PayPal login page in a web view on the given object and answers true when the login
    /// succeeded. The payout screens' code sets it; unset, a payout that needs the login fails.
    /// </summary>
    public Func<GameObject, Uri, Task<bool>>? paypalLoginRunner;

    /// <summary>The backend client; none until the identity is known.</summary>
    public OnlineSdk? onlineSdk;

    public OnlineState currentState;

    /// <summary>The running profile upload, or none.</summary>
    public Task? uploadRunning;

    public readonly FirebaseManager firebaseManager = new();

    /// <summary>Optional developer text; hidden at start.</summary>
    public Text? debugTxt;

    /// <summary>True once the start-up has finished; never reset.</summary>
    public bool isInitialized { get; private set; }

    public OnlineSdk? OnlineSdkRawObject => onlineSdk;

    public string userId => TrackingManager.instance?.userId ?? "";

    public string advertisingId => TrackingManager.instance?.advertisingId ?? "";

    /// <summary>Units in the wallet as last read from the backend; -1 while none has been read.</summary>
    public double WalletAmount => onlineSdk?.WalletAmount ?? -1;

    /// <summary>Vouchers in the vault as last read from the backend; -1 while none has been read.</summary>
    public double VaultAmount => onlineSdk?.VaultAmount ?? -1;

    public bool IsFirebaseInitialized => firebaseManager.IsFirebaseInitialized;

    // ---- state ----

    public void SetState(OnlineState flags) => currentState |= flags;

    public void RemoveState(OnlineState flags) => currentState &= ~flags;

    /// <summary>True when any of the given flags is set.</summary>
    public bool HasState(OnlineState flags) => (currentState & flags) != 0;

    public bool IsLoggedIn() => HasState(OnlineState.LoggedIn);

    /// <summary>True while a server time is known.</summary>
    public bool IsCurrentTimeValid() => HasState(OnlineState.ValidServerTime);

    public bool IsUserBanned() => HasState(OnlineState.UserIsBanned);

    /// <summary>The platform reports the network reachable (carrier data or local area network).</summary>
    public static bool HasInternet() => Application.internetReachability is
        NetworkReachability.ReachableViaCarrierDataNetwork or NetworkReachability.ReachableViaLocalAreaNetwork;

    // ---- start-up ----

    private TrackingManager? _tracking;
    private SaveManager? _save;

    protected override void OnAwake()
    {
        _tracking = Registry.Get<TrackingManager>();
        _save = Registry.Get<SaveManager>();
        if (debugTxt is not null) debugTxt.gameObject.SetActive(false);
        StartCoroutine(StartUp());
    }

    protected override void OnDestroyed() => firebaseManager.Shutdown();

    private IEnumerator StartUp()
    {
        // Number and date texts read and write the same on every device.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;

        yield return new WaitUntil(HasInternet);
        firebaseManager.InitializeFirebaseMessaging();
        if (_tracking is not { } tracking) yield break;
        yield return new WaitUntil(() => !string.IsNullOrEmpty(tracking.userId) && tracking.advertisingIdRetrieved);
        yield return new WaitUntil(HasInternet);

        onlineSdk = new OnlineSdk(tracking.userId, tracking.advertisingId, ApiKeys.Default, tracking.tokens);
        SetState(OnlineState.LoggedIn);

        yield return RefreshServerTime();
        // A banned user never gets here: everything that needs the server time keeps waiting.
        yield return new WaitUntil(IsCurrentTimeValid);

        var profile = StartCoroutine(LoadProfile());
        var payments = StartCoroutine(LoadPaymentSystem());
        yield return profile;
        yield return payments;

        isInitialized = true;
        StartCoroutine(RefreshVault());
    }

    private IEnumerator RefreshServerTime()
    {
        if (onlineSdk is not { } sdk) yield break;
        var task = sdk.GetServerTime();
        yield return new WaitForTaskCompletion(task);
        if (!task.TryGetResult(out var answer)) yield break;
        if (answer is not { } serverTime)
        {
            SetState(OnlineState.UserIsBanned);
            yield break;
        }
        TimerUtility.SetServerDateTime(serverTime);
        SetState(OnlineState.ValidServerTime);
    }

    private IEnumerator LoadProfile()
    {
        var task = onlineSdk!.DownloadUserProfile(0);
        yield return new WaitForTaskCompletion(task);
        if (task.ResultOrDefault() is not { } profile) yield break;
        _save?.LoadSaveFromServer(profile);
        SetState(OnlineState.ValidProfile);
        TrackingManager.instance?.SendUserEvent();
    }

    private IEnumerator LoadPaymentSystem()
    {
        var task = onlineSdk!.InitializeWalletSystem();
        yield return new WaitForTaskCompletion(task);
        if (task.ResultOrDefault()) SetState(OnlineState.PaymentInitialized);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!isInitialized) return;
        if (paused)
        {
            RemoveState(OnlineState.ValidServerTime);
            return;
        }
        StartCoroutine(RefreshServerTime());
        StartCoroutine(RefreshVault());
    }

    // ---- operations ----

    /// <summary>Re-reads the vault balance (the result is only stored).</summary>
    public IEnumerator RefreshVault()
    {
        if (!isInitialized || onlineSdk is not { } sdk) yield break;
        yield return new WaitForTaskCompletion(sdk.RefreshVault());
    }

    /// <summary>Uploads the record as the player's profile; while an upload runs, that one is returned and nothing more is sent.</summary>
    public Task UploadSave(SaveObject save)
    {
        if (uploadRunning is { IsCompleted: false } running) return running;
        if (onlineSdk is not { } sdk || save is null) return Task.CompletedTask;
        var upload = Upload(sdk, save);
        // A finished upload has cleared the slot already; only a running one is remembered.
        uploadRunning = upload.IsCompleted ? null : upload;
        return upload;
    }

    private async Task Upload(OnlineSdk sdk, SaveObject save)
    {
        try
        {
            await sdk.UploadSave(save);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogError("Profile upload failed: " + e.Message);
        }
        finally
        {
            uploadRunning = null;
        }
    }

    /// <summary>Calls back with the payout providers, or none when not initialised or no answer came.</summary>
    public IEnumerator RetrievePayoutOptions(Action<List<PayoutProvider>?> payoutOptionsList)
    {
        if (!isInitialized || onlineSdk is not { } sdk)
        {
            payoutOptionsList?.Invoke(null);
            yield break;
        }
        var task = sdk.RetrievePayoutOptions();
        yield return new WaitForTaskCompletion(task);
        payoutOptionsList?.Invoke(task.ResultOrDefault()?.arrayContainer);
    }

    /// <summary>Calls back with the player's payouts and their states, or none.</summary>
    public IEnumerator RetrievePayoutsStatus(Action<List<PayoutStatus>?> payoutListCallback)
    {
        if (!isInitialized || onlineSdk is not { } sdk)
        {
            payoutListCallback?.Invoke(null);
            yield break;
        }
        var task = sdk.RetrievePayoutsStatus();
        yield return new WaitForTaskCompletion(task);
        payoutListCallback?.Invoke(task.ResultOrDefault()?.arrayContainer);
    }

    public IEnumerator RetrieveStaticPayoutsStatus(Action<List<PayoutStatus>?> payoutListCallback) =>
        RetrievePayoutsStatus(payoutListCallback);

    /// <summary>The fixed PayPal amounts: the options of the first PayPal provider without dynamic options; none otherwise.</summary>
    public async Task<List<PayoutOption>?> RetrieveStaticPayoutOptionsAsync()
    {
        if (onlineSdk is not { } sdk) return null;
        var providers = (await sdk.RetrievePayoutOptions())?.arrayContainer;
        var provider = providers?
            .Where(p => p?.name is not null && p.name.ToLowerInvariant().Contains("paypal", StringComparison.Ordinal))
            .FirstOrDefault(p => p.options is null || !p.options.Any(o => o?.id?.type is { } type && type.ToLowerInvariant().Contains("paypaldynamic", StringComparison.Ordinal)));
        return provider?.options;
    }

    public IEnumerator RetrieveStaticPayoutOptions(Action<List<PayoutOption>?> payoutOptionsList)
    {
        if (!isInitialized)
        {
            payoutOptionsList?.Invoke(null);
            yield break;
        }
        var task = RetrieveStaticPayoutOptionsAsync();
        yield return new WaitForTaskCompletion(task);
        payoutOptionsList?.Invoke(task.ResultOrDefault());
    }

    /// <summary>
    /// Pays out one option from the wallet. The PayPal login runs first unless it was completed
    /// earlier in this run of the app. <paramref name="mail"/> is accepted and not used.
    /// </summary>
    public IEnumerator RequestStaticPayout(PayoutOption option, Action<RequestPayoutResult> resultCallback, string? mail)
    {
        if (!isInitialized || onlineSdk is not { } sdk)
        {
            resultCallback?.Invoke(RequestPayoutResult.OnlineNotInitialized);
            yield break;
        }
        if (WalletAmount < option.units)
        {
            resultCallback?.Invoke(RequestPayoutResult.NotEnoughCurrency);
            yield break;
        }

        if (SaveManager.instance?.saveObject is not { isPaypalAuth: true })
        {
            var auth = sdk.AuthPaypal();
            yield return new WaitForTaskCompletion(auth);
            // No login page: the flow ends without an answer, as the screens expect.
            if (auth.ResultOrDefault() is not { } loginUri) yield break;

            bool loggedIn;
            if (paypalLoginRunner is not { } runner)
            {
                Debug.LogWarning("PayPal login is not available");
                loggedIn = false;
            }
            else
            {
                var login = RunLogin(runner, loginUri);
                yield return new WaitForTaskCompletion(login);
                loggedIn = login.ResultOrDefault();
            }
            if (!loggedIn)
            {
                resultCallback?.Invoke(RequestPayoutResult.PaypalLoginFailed);
                yield break;
            }
            if (SaveManager.instance?.saveObject is { } save) save.isPaypalAuth = true;
            SaveManager.RequestSave();
        }

        var payout = sdk.RequestPayout(new RequestPayout { option = option.id });
        yield return new WaitForTaskCompletion(payout);
        if (!payout.TryGetResult(out var refused) || refused is not null)
        {
            resultCallback?.Invoke(RequestPayoutResult.RequestPayoutFailed);
            yield break;
        }
        TrackingManager.instance?.TrackWallet(-option.units);
        resultCallback?.Invoke(RequestPayoutResult.PayoutSuccessfull);
    }

    private Task<bool> RunLogin(Func<GameObject, Uri, Task<bool>> runner, Uri loginUri)
    {
        try
        {
            return runner(gameObject, loginUri);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogError("PayPal login could not start: " + e.Message);
            return Task.FromResult(false);
        }
    }

    /// <summary>
    /// Moves <paramref name="amount"/> units from the vault to the wallet. Whatever the outcome, the
    /// currency-changed event is raised (with the amount moved, 0 when none was) and the transfer
    /// is tracked.
    /// </summary>
    public IEnumerator TransferToWallet(int amount, Action<bool> successCallback, VaultTransferType trackingType)
    {
        if (!isInitialized || onlineSdk is not { } sdk)
        {
            successCallback?.Invoke(false);
            yield break;
        }
        var task = sdk.TransferVaultCurrency(amount);
        yield return new WaitForTaskCompletion(task);
        var moved = task.ResultOrDefault();
        successCallback?.Invoke(moved);
        // The change the wallet took: the amount, or nothing when the backend refused (the displays still look again).
        GlobalCallbacks.CurrencyChangedDlg.NotifyAction(new CurrencyValue(Currency.Voucher, moved ? amount : 0));
        TrackingManager.instance?.TrackVaultToWalletTransfersEvent(amount, trackingType);
    }

    /// <summary>Reports one completed rewarded ad; the vault grows on the backend.</summary>
    public IEnumerator PostAdImpression(Action<bool> successCallback)
    {
        if (!isInitialized || onlineSdk is not { } sdk)
        {
            successCallback?.Invoke(false);
            yield break;
        }
        var task = sdk.PostImpressionCompleted();
        yield return new WaitForTaskCompletion(task);
        successCallback?.Invoke(task.ResultOrDefault());
    }
}
