using System.Collections;
using SpinVault.Game.Core;
using SpinVault.Game.Online;

namespace SpinVault.Game.Economy;

/// <summary>
/// The one door to the player's balances. It neither saves nor announces: callers request a save
/// and raise the currency-changed event after a change.
/// </summary>
public sealed class InventoryManager : AppSingleton<InventoryManager>
{
    public InventorySave? inventorySave;

    public bool isLoaded => inventorySave is not null;

    private SaveManager? _save;

    protected override void OnAwake()
    {
        _save = Registry.Get<SaveManager>();
        StartCoroutine(Load());
    }

    /// <summary>Takes the balances of the record again (after the record's members were replaced).</summary>
    public void Reload() => StartCoroutine(Load());

    private IEnumerator Load()
    {
        if (_save is null) yield break;
        // The record arrives from the local file or the backend.
        while (_save.saveObject is null) yield return null;
        inventorySave = _save.saveObject.iv;
    }

    private InventorySave Save => inventorySave ?? throw new InvalidOperationException("The inventory is read before the save record was loaded");

    /// <summary>Dollars and coins as stored; every other currency as a whole number.</summary>
    public double GetAmount(Currency currency) => Save.GetAmount(currency);

    public int GetCount(Currency currency) => Save.GetCount(currency);

    /// <summary>
    /// Adds an amount (vouchers are ignored: the backend wallet holds them). Coins and dollars are
    /// reported to tracking with <paramref name="source"/> ("slots" or "wheel").
    /// </summary>
    public void AddAmount(Currency currency, double amount, string source)
    {
        if (currency == Currency.Voucher) return;
        Save.AddAmount(currency, amount);
        if (currency == Currency.Coin) TrackingManager.instance?.TrackCoins(amount, source);
        else if (currency == Currency.Dollar) TrackingManager.instance?.TrackDollars(amount);
    }

    /// <summary>Adds to a whole-number balance (negative spends); not tracked.</summary>
    public void AddCount(Currency currency, int amount) => Save.AddCount(currency, amount);

    public void SetCount(Currency currency, int value) => Save.SetCount(currency, value);
}
