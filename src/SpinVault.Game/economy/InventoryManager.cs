using System.Collections;
using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Online;

namespace SpinVault.Game.Economy;

/// <summary>
/// The one door to the player's balances. It neither saves nor announces on the event hub: callers
/// request a save and raise the currency-changed event after a change. What it does tell is every
/// balance and the card tier as observable values, which the displays bind to.
/// </summary>
public sealed class InventoryManager : AppSingleton<InventoryManager>
{
    public InventorySave? inventorySave;

    public bool isLoaded => inventorySave is not null;

    private SaveManager? _save;
    private readonly Dictionary<Currency, Bindable<double?>> _balances = new();
    private readonly Bindable<int?> _tier = new(null);

    /// <summary>
    /// The balance of a currency as the inventory reads it (<see cref="GetAmount"/>), kept current
    /// through every change that passes the inventory and every load of the record; empty (null)
    /// until the record is loaded.
    /// </summary>
    public IBindable<double?> Balance(Currency currency)
    {
        if (_balances.TryGetValue(currency, out var balance)) return balance;
        balance = new Bindable<double?>(inventorySave?.GetAmount(currency));
        _balances[currency] = balance;
        return balance;
    }

    /// <summary>The card tier (the player's level, from 0); empty (null) until the scratch card record is loaded.</summary>
    public IBindable<int?> Tier => _tier;

    /// <summary>The scratch card record tells its tier here whenever it loads or changes it.</summary>
    internal void TierChanged(int tier) => _tier.Value = tier;

    private void Changed(Currency currency)
    {
        if (_balances.TryGetValue(currency, out var balance)) balance.Value = inventorySave?.GetAmount(currency);
    }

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
        // A listener may bind to another balance while it hears this one: a copy is walked.
        foreach (var currency in _balances.Keys.ToArray()) Changed(currency);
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
        Changed(currency);
        if (currency == Currency.Coin) TrackingManager.instance?.TrackCoins(amount, source);
        else if (currency == Currency.Dollar) TrackingManager.instance?.TrackDollars(amount);
    }

    /// <summary>Adds to a whole-number balance (negative spends); not tracked.</summary>
    public void AddCount(Currency currency, int amount)
    {
        Save.AddCount(currency, amount);
        Changed(currency);
    }

    public void SetCount(Currency currency, int value)
    {
        Save.SetCount(currency, value);
        Changed(currency);
    }
}
