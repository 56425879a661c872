using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Data;
using SpinVault.Game.Economy;
using SpinVault.Game.Online;
using SpinVault.Game.UI;

namespace SpinVault.Game.Ads;

/// <summary>
/// The offerwall onboarding, before the player's first use of the offerwall: step 1 grants the
/// app-usage access the offerwall needs, step 2 opens the offerwall and earns something, step 3
/// claims the welcome bonus (vouchers moved from the vault into the wallet). The steps follow the
/// three stored flags on every refresh; once all three are claimed the same entry opens the
/// offerwall itself. It lives in the main scene and shows or hides its content.
/// </summary>
public sealed class AdJoePermissionsPopup : SceneSingleton<AdJoePermissionsPopup>
{
    public const string CannotShowOfferwall = "Cannot show offerwall.";

    public GameObject? content;
    public Text? debugText;
    public GameObject? cheatButtons;
    public AdJoePermissionsStepControls[] steps = Array.Empty<AdJoePermissionsStepControls>();
    public List<int> coinRewards = new();
    public List<int> voucherRewards = new();
    public bool acceptedPermission;
    public int installedApps;
    public bool rewardsClaimed;

    private AdjoeManager? _offerwall;
    private OnlineManager? _online;
    private SaveManager? _save;
    private CsvLoadingManager? _csv;
    private TrackingManager? _tracking;
    private InventoryManager? _inventory;
    private bool _claiming;

    public bool IsShown => content?.activeSelf ?? false;

    protected override void OnAwake()
    {
        _offerwall = Registry.Get<AdjoeManager>();
        _online = Registry.Get<OnlineManager>();
        _save = Registry.Get<SaveManager>();
        _csv = Registry.Get<CsvLoadingManager>();
        _tracking = Registry.Get<TrackingManager>();
        _inventory = Registry.Get<InventoryManager>();
    }

    protected override void OnEnable()
    {
        debugText?.gameObject.SetActive(false);
        cheatButtons?.SetActive(false);
        if (steps.Length == 0) steps = GetComponentsInChildren<AdJoePermissionsStepControls>(includeInactive: true);
        LoadRewards();
        RefreshUI();
        content?.SetActive(false);
        GlobalCallbacks.CurrencyChangedDlg.Register(OnCurrencyChanged);
        if (_offerwall is not null) _offerwall.OfferwallClosed += RefreshUI;
    }

    protected override void OnDisable()
    {
        GlobalCallbacks.CurrencyChangedDlg.Unregister(OnCurrencyChanged);
        if (_offerwall is not null) _offerwall.OfferwallClosed -= RefreshUI;
    }

    // Back from the device's settings or from a partner app: the permission or the earnings show.
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) RefreshUI();
    }

    private void OnCurrencyChanged(CurrencyValue _) => RefreshUI();

    private void LoadRewards()
    {
        coinRewards.Clear();
        voucherRewards.Clear();
        if (_csv is not { loadingFinished: true } csv) return;
        coinRewards.AddRange(csv.adJoePermissionRewardsData);
        voucherRewards.AddRange(csv.adJoePermissionVoucherRewardsData);
        for (var i = 0; i < voucherRewards.Count && i < steps.Length; i++) steps[i].Init(voucherRewards[i], 0);
    }

    /// <summary>The three stored flags (a record without them gets them, all false).</summary>
    private bool[]? Flags
    {
        get
        {
            if (_save?.saveObject is not { } record) return null;
            if (record.isFtueStepRewardCollected is not { Length: >= 3 } flags)
            {
                var grown = new bool[3];
                record.isFtueStepRewardCollected?.CopyTo(grown, 0);
                record.isFtueStepRewardCollected = flags = grown;
            }
            return flags;
        }
    }

    /// <summary>The vault and the wallet together, or none while either is unknown.</summary>
    private int? VoucherTotal =>
        _online is { IsAlive: true } online && online.VaultAmount >= 0 && online.WalletAmount >= 0
            ? (int)(online.VaultAmount + online.WalletAmount)
            : null;

    private bool CanShowOfferwall => _offerwall is { IsAlive: true } o && o.CanShowOfferwall();

    /// <summary>Shows the steps as the stored flags say, completing a step whose condition now holds.</summary>
    public void RefreshUI()
    {
        if (Flags is not { } flags) return;
        while (true)
        {
            foreach (var s in steps) s.DisableStep();
            if (!flags[0])
            {
                acceptedPermission = _offerwall is { IsAlive: true } o && o.HasAcceptedUsagePermission();
                if (acceptedPermission)
                {
                    flags[0] = true;
                    SaveManager.RequestSave();
                    _tracking?.TrackAdjoePermissionPopupStep1CompletedEvent();
                    continue;
                }
                Step(0)?.EnableStep();
                return;
            }
            if (!flags[1])
            {
                installedApps = _offerwall?.installedAppsCount ?? 0;
                var before = _save!.saveObject!.voucherAmountBeforeOfferWall;
                if (before >= 0 && VoucherTotal is { } total && before < total || installedApps > 0)
                {
                    flags[1] = true;
                    SaveManager.RequestSave();
                    _tracking?.TrackAdjoePermissionPopupStep2CompletedEvent();
                    continue;
                }
                Step(0)?.ClaimStep();
                Step(1)?.EnableStep();
                return;
            }
            Step(0)?.ClaimStep();
            Step(1)?.ClaimStep();
            if (flags[2])
            {
                Step(2)?.ClaimStep();
                ClosePopup();
            }
            else
            {
                Step(2)?.EnableStep();
            }
            return;
        }
    }

    private AdJoePermissionsStepControls? Step(int i) => i < steps.Length ? steps[i] : null;

    /// <summary>The onboarding, or once it is done, the offerwall itself.</summary>
    public void OpenPopup()
    {
        if (voucherRewards.Count == 0) LoadRewards();
        rewardsClaimed = Flags is { } flags && flags[0] && flags[1] && flags[2];
        if (rewardsClaimed)
        {
            if (CanShowOfferwall)
            {
                _tracking?.TrackAdjoeClickEvent();
                _tracking?.TrackAdjoeOpened();
                _offerwall!.RequestOfferwall();
            }
            else
            {
                PopupFactory.instance?.ShowSimplePopup("", CannotShowOfferwall, null);
            }
            ClosePopup();
            return;
        }
        _tracking?.TrackAdjoePermissionPopupShowEvent();
        RefreshUI();
        content?.SetActive(true);
        transform.SetAsLastSibling();
    }

    public void ClosePopup()
    {
        content?.SetActive(false);
        SaveManager.RequestSave();
    }

    /// <summary>Step 1: the offerwall asks for the usage access itself.</summary>
    public void GrantAdJoePermission()
    {
        if (CanShowOfferwall) _offerwall!.RequestOfferwall();
        else RefreshUI();
    }

    /// <summary>Step 2: remembers what the player held before and opens the offerwall.</summary>
    public void OpenOfferwall()
    {
        var record = _save?.saveObject;
        if (record is null) return;
        if (record.voucherAmountBeforeOfferWall < 0 && VoucherTotal is { } total)
        {
            record.voucherAmountBeforeOfferWall = total;
            SaveManager.RequestSave();
        }
        if (!CanShowOfferwall)
        {
            RefreshUI();
            return;
        }
        if (!record.FTUEAdjoePermissionPopupOpened)
        {
            _tracking?.TrackFTUE1StAdJoeOfferwallPopup();
            record.FTUEAdjoePermissionPopupOpened = true;
            SaveManager.RequestSave();
        }
        _tracking?.TrackAdjoeOpened();
        _offerwall!.RequestOfferwall();
    }

    /// <summary>Step 3: the welcome bonus, claimed at most once, moved from the vault into the wallet.</summary>
    public void ClaimWelcomeBonus()
    {
        if (_claiming || Flags is not { } flags || _online is not { IsAlive: true } online) return;
        flags[0] = flags[1] = flags[2] = true;
        SaveManager.RequestSave();
        _claiming = true;
        var vouchers = voucherRewards.Sum();
        var coins = coinRewards.Sum();
        online.StartCoroutine(online.TransferToWallet(vouchers, ok => OnBonusTransferred(ok, vouchers, coins), VaultTransferType.FromWelcomeBonus));
        _tracking?.TrackAdjoePermissionPopupStep3CompletedEvent();
    }

    private void OnBonusTransferred(bool ok, int vouchers, int coins)
    {
        _claiming = false;
        if (!ok)
        {
            // Nothing was moved: the step stays open so the bonus can still be claimed.
            if (Flags is { } flags) flags[2] = false;
            SaveManager.RequestSave();
            if (IsAlive) RefreshUI();
            PopupFactory.instance?.ShowSimplePopup("", WelcomeBonusFailed, null);
            return;
        }
        var rewards = new List<CurrencyValue>();
        if (vouchers > 0)
        {
            var v = new CurrencyValue(Currency.AdjoeToken, vouchers);
            GlobalCallbacks.CurrencyChangedDlg.NotifyAction(v);
            rewards.Add(v);
        }
        if (coins > 0)
        {
            // The popup shows the coins as won: they are credited, not only shown.
            _inventory?.AddAmount(Currency.Coin, coins, "adjoe");
            SaveManager.RequestSave();
            var c = new CurrencyValue(Currency.Coin, coins);
            GlobalCallbacks.CurrencyChangedDlg.NotifyAction(c);
            rewards.Add(c);
        }
        PopupFactory.instance?.ShowVictoryPopup(VictoryType.Standard, rewards, null);
        if (IsAlive) ClosePopup();
    }

    public const string WelcomeBonusFailed = "Your welcome bonus could not be moved to your wallet right now.\nPlease try again later.";
}

/// <summary>Opens the offerwall from a screen (no message when it cannot).</summary>
public sealed class AdjoeButton : Behaviour
{
    public void ShowAdjoe()
    {
        TrackingManager.instance?.TrackAdjoeOpened();
        AdjoeManager.instance?.RequestOfferwall();
    }
}

/// <summary>Opens the offerwall from a screen, unless a spin runs; says so when it cannot.</summary>
public sealed class OpenAdjoeButton : Behaviour
{
    public void OpenAdjoe()
    {
        if (Gameplay.PlayLocks.AnySpin) return;
        if (AdjoeManager.instance is not { } offerwall || !offerwall.CanShowOfferwall())
        {
            PopupFactory.instance?.ShowSimplePopup("", AdJoePermissionsPopup.CannotShowOfferwall, null);
            return;
        }
        TrackingManager.instance?.TrackAdjoeOpened();
        offerwall.RequestOfferwall();
    }
}
