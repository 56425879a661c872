using System.Collections;
using System.Globalization;
using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Data;
using SpinVault.Game.Economy;
using SpinVault.Game.Online;
using SpinVault.Game.Services;
using SpinVault.Game.UI;

namespace SpinVault.Game.Gameplay;

/// <summary>
/// Coin levels: after each play the coins on hand buy the next tier when they cover its price.
/// A level-up takes the coins, raises the tier and shows the level-up popup; closing it checks
/// again, so a player with coins for several tiers climbs them one popup at a time.
/// </summary>
public sealed class TierLevelup : AppSingleton<TierLevelup>
{
    /// <summary>Optional label: "Level " and the level number.</summary>
    public Text? levelText;

    private bool _registered;

    private static Config? Config => CsvLoadingManager.instance is { loadingFinished: true } m ? m.config : null;

    private static BasicCardSaveManager? Basic => BasicCardSaveManager.instance is { isLoaded: true } b ? b : null;

    protected override void OnAwake() => StartCoroutine(StartUp());

    protected override void OnDestroyed()
    {
        if (_registered) GlobalCallbacks.LevelupDlg.Unregister(OnLevelup);
        _registered = false;
    }

    private IEnumerator StartUp()
    {
        while (Config is null || !SaveManager.exists || InventoryManager.instance is not { isLoaded: true } || Basic is null) yield return null;
        ShowLevel(Basic!.GetTier());
        GlobalCallbacks.LevelupDlg.Register(OnLevelup);
        _registered = true;
        // A level-up that became payable while the game was closed happens now.
        IsTierLevelup();
    }

    private void ShowLevel(int tier)
    {
        if (levelText is not null) levelText.text = "Level " + (tier + 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Levels up when the coins on hand pay for the next tier; false at the last tier or short of coins.</summary>
    public bool IsTierLevelup()
    {
        var config = Config;
        var basic = Basic;
        var inventory = InventoryManager.instance;
        if (config is null || basic is null || inventory is not { isLoaded: true }) return false;
        var next = basic.GetTier() + 1;
        if (next >= config.cardTiers.Count) return false;
        var coins = inventory.GetCount(Currency.Coin);
        var need = config.cardTiers[next].coinsNeeded;
        if (coins < need)
        {
            GlobalCallbacks.OnRefreshHUD.NotifyAction();
            return false;
        }
        basic.IncrementTier();
        inventory.AddCount(Currency.Coin, -need);
        SaveManager.RequestSave();
        GlobalCallbacks.LevelupDlg.NotifyAction();
        var tracking = TrackingManager.instance;
        tracking?.TrackEvent("card_levelup", string.Format(CultureInfo.InvariantCulture, "{0}", next), "", "");
        tracking?.TrackNewTierUnlocked(next);
        SlotsMachine.IsAutoSpin = false;
        return true;
    }

    /// <summary>Shows the level-up popup of the tier just reached.</summary>
    public void OnLevelup()
    {
        var config = Config;
        var basic = Basic;
        if (config is null || basic is null) return;
        var t = basic.GetTier();
        if (t <= 0 || t >= config.cardTiers.Count) return;
        var row = config.cardTiers[t];
        var previous = config.cardTiers[t - 1];
        var popup = PopupFactory.instance?.ShowLevelupPopup(t, row.coinsNeeded, previous.fakeMaxPrize, row.fakeMaxPrize, () => OnPopupClosed(t));
        ShowLevel(t);
        GlobalCallbacks.CurrencyChangedDlg.NotifyAction(new CurrencyValue(Currency.Coin, row.coinsNeeded));
        // Without a popup to show, the climb goes on as if it had been closed.
        if (popup is null) OnPopupClosed(t);
    }

    private void OnPopupClosed(int tier)
    {
        if (tier > 1) RateManager.instance?.RequestRateGame(RateGameRequestedEnum.CardLevelup);
        if (!IsTierLevelup()) CardContainer.instance?.ContinueAfterLevelup();
    }
}
