using System.Collections;
using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Economy;
using SpinVault.Game.Online;
using SpinVault.Sdk;
using SpinVault.Sdk.Offerwall;

namespace SpinVault.Game.Ads;

/// <summary>
/// The offerwall: initialises the offerwall service with the player's identity and attribution
/// whenever the app comes to the foreground, and polls the backend for pending playtime rewards,
/// which it consumes and announces as vouchers. The playtime itself reaches the backend from the
/// offerwall's own servers, never from the game.
/// </summary>
public sealed partial class AdjoeManager : AppSingleton<AdjoeManager>
{
    public enum InitState
    {
        NotInitialized = 0,
        InitInProgress = 1,
        FailedInit = 2,
        Initialized = 3,
    }

    public enum RefreshRewardsState
    {
        NotRefreshed = 0,
        InProgress = 1,
        Finished = 2,
        Failed = 3,
    }

    /// <summary>Base period of the reward polling, seconds.</summary>
    public const int refreshRewardsTimerSeconds = 30;

    /// <summary>Seconds before a failed initialisation is tried again.</summary>
    public const float InitRetrySeconds = 30;

    /// <summary>The placement passed to the offerwall for attributed installs.</summary>
    public const string Placement = "vesk-games";

    private static readonly TimeSpan ServerTimePoll = TimeSpan.FromMilliseconds(200);

    /// <summary>The maker's privacy-policy page, for screens.</summary>
    public string PrivacyPolicyUrl = "https://spinvault.example/privacy-policy/";

    public InitState initState { get; private set; } = InitState.NotInitialized;

    public RefreshRewardsState refreshRewardsState { get; private set; } = RefreshRewardsState.NotRefreshed;

    /// <summary>Raised with the vouchers claimed when offerwall earnings are paid out.</summary>
    public readonly GenericVoidDelegate<int> OnAdjoePayoutClaimedDelegate = new();

    /// <summary>Partner apps installed from the offerwall; nothing feeds it yet.</summary>
    public int installedAppsCount { get; private set; }

    /// <summary>Attribution parameters and placement passed with every offerwall call.</summary>
    public OfferwallParams adjoeParams { get; private set; } = new();

    /// <summary>The save record's offerwall voucher total, bound at initialisation.</summary>
    public AdjoeSave? adjoeSaveRef;

    public Coroutine? refreshRewardsRoutine;

    /// <summary>Keeps reward payouts strictly one at a time.</summary>
    public readonly SemaphoreSlim payoutSemaphore = new(1, 1);

    private readonly List<Coroutine> _pendingInits = new();

    /// <summary>The offerwall service's app hash (a deployment setting; never logged).</summary>
    private static string appHash => GameSettings.Current.OfferwallHash;

    private static IOfferwallSdk? Sdk => SdkServices.Current?.Offerwall;

    // Nothing happens on wake: the first resume notification starts the initialisation.
    private TrackingManager? _tracking;
    private SaveManager? _save;
    private OnlineManager? _online;

    /// <summary>The player is back from the offerwall (where a phone would resume the app): a permission or earnings may show now.</summary>
    public event Action? OfferwallClosed;

    private IOfferwallSdk? _hooked;

    protected override void OnAwake()
    {
        _tracking = Registry.Get<TrackingManager>();
        _save = Registry.Get<SaveManager>();
        _online = Registry.Get<OnlineManager>();
        _hooked = Sdk;
        if (_hooked is not null) _hooked.OfferwallClosed += OnOfferwallClosed;
    }

    protected override void OnDestroyed()
    {
        if (_hooked is not null) _hooked.OfferwallClosed -= OnOfferwallClosed;
    }

    private void OnOfferwallClosed() => OfferwallClosed?.Invoke();

    protected override void OnApplicationPause(bool paused)
    {
        if (initState == InitState.InitInProgress) return;
        if (!paused)
        {
            StartInit(0);
            return;
        }
        initState = InitState.NotInitialized;
        StopPolling();
        // A waiting retry would initialise in the background; the next resume starts afresh.
        foreach (var c in _pendingInits) StopCoroutine(c);
        _pendingInits.Clear();
        refreshRewardsState = RefreshRewardsState.NotRefreshed;
    }

    private void StartInit(float delay)
    {
        _pendingInits.RemoveAll(c => c.IsDone);
        _pendingInits.Add(StartCoroutine(DelayedInit(delay)));
    }

    public IEnumerator DelayedInit(float delay)
    {
        if (delay > 0) yield return new WaitForSeconds(delay);
        if (_tracking is not { } tracking || _save is not { } save || _online is not { } online) yield break;
        yield return new WaitUntil(() => tracking.isInitialized);
        yield return new WaitUntil(() => save.saveObject is not null);
        yield return new WaitUntil(() => online.isInitialized);
        // Another initialisation or a payout is under way.
        if (initState == InitState.InitInProgress || refreshRewardsState == RefreshRewardsState.InProgress) yield break;

        if (Sdk is not { } sdk)
        {
            Debug.LogError("No offerwall service: the offerwall stays unavailable");
            yield break;
        }
        initState = InitState.InitInProgress;
        adjoeSaveRef = save.saveObject!.adjoeInternal;

        adjoeParams = new OfferwallParams();
        if (tracking.attributionResponse is { } attribution)
        {
            adjoeParams
                .SetUaNetwork(attribution.NetworkName)
                .SetUaChannel(attribution.ChannelName)
                .SetSubPublisherCleartext(attribution.SourceBundleId)
                .SetSubPublisherEncrypted(attribution.SourceId)
                .SetPlacement(Placement);
        }

        var options = new OfferwallInitOptions { UserId = tracking.userId, Params = adjoeParams };
        sdk.Initialize(appHash, options,
            () => sdk.RunOnMainThread(OnInitSuccess),
            error => sdk.RunOnMainThread(() => OnInitFailure(error)));
    }

    private void OnInitSuccess()
    {
        if (!IsAlive) return;
        initState = InitState.Initialized;
        StopPolling();
        refreshRewardsRoutine = StartCoroutine(RefreshRewardsRoutine(1));
    }

    private void OnInitFailure(Exception error)
    {
        if (!IsAlive) return;
        initState = InitState.FailedInit;
        Debug.LogWarning("Offerwall initialisation failed, trying again in 30 s: " + error.Message);
        StartInit(InitRetrySeconds);
    }

    private void StopPolling()
    {
        if (refreshRewardsRoutine is null) return;
        StopCoroutine(refreshRewardsRoutine);
        refreshRewardsRoutine = null;
    }

    /// <summary>Polls for pending rewards: 2 s after start, then 30 × 2^factor seconds apart, the factor growing by 1 (10 after a payout).</summary>
    public IEnumerator RefreshRewardsRoutine(float delayFactor)
    {
        yield return new WaitForSeconds(2);
        while (true)
        {
            yield return new WaitUntil(() => initState == InitState.Initialized && refreshRewardsState != RefreshRewardsState.InProgress);
            var payout = PayoutPendingRewards();
            yield return new WaitForTaskCompletion(payout);
            var consumed = payout.ResultOrDefault();
            delayFactor += consumed ? 10 : 1;
            yield return new WaitForSeconds(refreshRewardsTimerSeconds * MathF.Pow(2, delayFactor));
        }
    }

    /// <summary>Consumes the pending offerwall rewards; true when some were paid into the vault.</summary>
    public async Task<bool> PayoutPendingRewards()
    {
        refreshRewardsState = RefreshRewardsState.InProgress;
        await payoutSemaphore.WaitAsync();
        try
        {
            await WaitForServerTime();
            var consumed = false;
            var sdk = OnlineManager.instance?.onlineSdk ?? throw new InvalidOperationException("no backend client");
            var entry = await sdk.GetPendingAdjoeClientRewards();
            if (entry is not null)
            {
                var coins = (int)entry.value.amount;
                if (coins >= 1)
                {
                    await WaitForServerTime();
                    consumed = await sdk.ConsumeAdjoeRewards();
                    if (consumed)
                    {
                        OnAdjoePayoutClaimedDelegate.NotifyAction(coins);
                        SaveManager.RequestSave();
                    }
                    if (OnlineManager.instance is { } online) online.StartCoroutine(online.RefreshVault());
                }
            }
            refreshRewardsState = RefreshRewardsState.Finished;
            return consumed;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogError("Offerwall payout failed: " + e.Message);
            refreshRewardsState = RefreshRewardsState.Failed;
            return false;
        }
        finally
        {
            payoutSemaphore.Release();
        }
    }

    private async Task WaitForServerTime()
    {
        while (_online is not { IsAlive: true } online || !online.IsCurrentTimeValid())
        {
            if (_online is not { IsAlive: true }) throw new InvalidOperationException("the online session is gone");
            await Task.Delay(ServerTimePoll, Runtime.Require().TimeProvider);
        }
    }

    // ---- offerwall ----

    public bool CanShowOfferwall() => initState == InitState.Initialized && Sdk?.CanShowOfferwall() == true;

    /// <summary>Opens the offerwall when it can be shown now; false otherwise.</summary>
    public bool RequestOfferwall()
    {
        if (!CanShowOfferwall()) return false;
        TrackingManager.instance?.TrackAdjoeShowEvent();
        Sdk!.ShowOfferwall(adjoeParams);
        return true;
    }

    public bool HasAcceptedUsagePermission() => Sdk?.HasAcceptedUsagePermission() == true;

    public void RequestUsagePermission(Action onSuccess, Action<Exception> onFail) =>
        Sdk?.RequestUsagePermission(adjoeParams, false, 0, onSuccess, onFail);

    /// <summary>The service's teaser event (user event 14).</summary>
    public void SendTeaserEvent()
    {
        if (initState == InitState.Initialized) Sdk?.SendUserEvent(14, null, adjoeParams);
    }
}
