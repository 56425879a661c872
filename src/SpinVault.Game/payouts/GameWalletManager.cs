using System.Collections;
using SpinVault.Engine;
using SpinVault.Game.Ads;
using SpinVault.Game.Core;
using SpinVault.Game.Online;

namespace SpinVault.Game.Payouts;

/// <summary>
/// Moves offerwall earnings from the vault into the wallet as soon as the offerwall manager reports
/// them paid into the vault. A transfer that fails is not tried again here: the vouchers stay in the vault.
/// </summary>
public sealed class GameWalletManager : AppSingleton<GameWalletManager>
{
    private AdjoeManager? _offerwall;
    private OnlineManager? _online;

    protected override void OnAwake()
    {
        _offerwall = Registry.Get<AdjoeManager>();
        _online = Registry.Get<OnlineManager>();
        StartCoroutine(RegisterLate());
    }

    protected override void OnDestroyed() => _offerwall?.OnAdjoePayoutClaimedDelegate.Unregister(OnAdjoePayout);

    private IEnumerator RegisterLate()
    {
        yield return WaitForEndOfFrame.Instance;
        _offerwall?.OnAdjoePayoutClaimedDelegate.Register(OnAdjoePayout);
    }

    /// <summary>The offerwall paid this many vouchers into the vault: they go on to the wallet.</summary>
    public void OnAdjoePayout(int vouchers)
    {
        if (vouchers <= 0 || _online is not { IsAlive: true } online) return;
        online.StartCoroutine(online.TransferToWallet(vouchers, ok =>
        {
            if (ok) Debug.Log($"Offerwall vouchers moved to the wallet: {vouchers}");
            else Debug.LogWarning("Offerwall vouchers could not be moved to the wallet; they stay in the vault");
        }, VaultTransferType.FromAdjoe));
    }
}
