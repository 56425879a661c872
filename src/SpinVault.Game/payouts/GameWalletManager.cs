using System.Collections;
using SpinVault.Engine;
using SpinVault.Game.Ads;
using SpinVault.Game.Core;
using SpinVault.Game.Online;

namespace SpinVault.Game.Payouts;

/// <summary>Moves offerwall earnings from the vault into the wallet as soon as the offerwall reports them.</summary>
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

    private IEnumerator RegisterLate()
    {
        yield return WaitForEndOfFrame.Instance;
        _offerwall?.OnAdjoePayoutClaimedDelegate.Register(OnAdjoePayout);
    }

    protected override void OnDestroyed() => _offerwall?.OnAdjoePayoutClaimedDelegate.Unregister(OnAdjoePayout);

    /// <summary>The vouchers credited to the vault go on to the wallet (a failed transfer leaves them in the vault).</summary>
    public void OnAdjoePayout(int vouchers)
    {
        if (_online is not { } online) return;
        StartCoroutine(online.TransferToWallet(vouchers, static _ => { }, VaultTransferType.FromAdjoe));
    }
}
