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
/// Coin levels on screen: after each play the coins on hand buy the next tier when they cover its
/// price (the check is the booking's, <see cref="PlayBooking.LevelUp"/>). A level-up shows the
/// level-up popup; closing it checks again, so a player with coins for several tiers climbs them one
/// popup at a time.
/// </summary>
public sealed class TierLevelup : AppSingleton<TierLevelup>
{
    /// <summary>Optional label: "Level " and the level number.</summary>
    public Text? levelText;

    private bool _registered;
    private PlayBooking _booking = null!;
    private CsvLoadingManager? _csv;
    private BasicCardSaveManager? _basic;

    private Config? Config => _csv is { loadingFinished: true } m ? m.config : null;

    private BasicCardSaveManager? Basic => _basic is { isLoaded: true } b ? b : null;

    protected override void OnAwake()
    {
        _booking = PlayBooking.Of(Registry);
        _csv = Registry.Get<CsvLoadingManager>();
        _basic = Registry.Get<BasicCardSaveManager>();
        StartCoroutine(StartUp());
    }

    protected override void OnDestroyed()
    {
        if (_registered) GlobalCallbacks.LevelupDlg.Unregister(OnLevelup);
        _registered = false;
    }

    private IEnumerator StartUp()
    {
        // The card record loads once the configuration, the save record and the balances are in.
        if (_basic is not { } basic) yield break;
        while (!basic.isLoaded) yield return null;
        ShowLevel(basic.GetTier());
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
    public bool IsTierLevelup() => _booking.LevelUp();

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
        // The coins the level took (the hub's one reading: the change of the balance).
        GlobalCallbacks.CurrencyChangedDlg.NotifyAction(new CurrencyValue(Currency.Coin, -row.coinsNeeded));
        // Without a popup to show, the climb goes on as if it had been closed.
        if (popup is null) OnPopupClosed(t);
    }

    private void OnPopupClosed(int tier)
    {
        if (tier > 1) RateManager.instance?.RequestRatePopup(RateGameRequestedEnum.CardLevelup);
        if (!IsTierLevelup()) CardContainer.instance?.ContinueAfterLevelup();
    }
}
