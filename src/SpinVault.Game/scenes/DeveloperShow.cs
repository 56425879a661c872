/*
 * Brings the running game into one requested state, named by a short text key. Attach puts the
 * component on an object that outlives scene loads; its coroutine waits until the slot machine has
 * a result and the screen has settled, then reads the key. Keys with a victory: or screen: prefix
 * are parsed as enum names, and the rest go through a switch. Several keys change the game's own
 * data, such as coins, spins or prize cards, before they show anything.
 */
using System.Collections;
using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Data;
using SpinVault.Game.Economy;
using SpinVault.Game.Gameplay;
using SpinVault.Game.UI;

namespace SpinVault.Game.Scenes;

/// <summary>
/// A developer's aid for looking at one state of the main screen (screenshots, reviews): once the
/// screen is ready it opens what was asked for, through the same calls the game makes.
/// </summary>
public sealed class DeveloperShow : Behaviour
{
    /// <summary>What can be shown, with a line each for the command line's help.</summary>
    public static readonly IReadOnlyDictionary<string, string> Choices = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
    {
        ["spin"] = "a spin of the slot machine",
        ["auto"] = "auto-spin",
        ["nowin"] = "the popup of a spin that paid nothing",
        ["victory:Standard"] = "the standard victory popup",
        ["victory:BigWin"] = "the big-win popup",
        ["victory:EpicWin"] = "the epic-win popup",
        ["victory:MegaWin"] = "the mega-win popup",
        ["victory:SuperWin"] = "the super-win popup of a coin win",
        ["prizecard"] = "the super-win popup of a lucky prize card",
        ["victory:DollarReveal"] = "the cash prize popup",
        ["victory:AnotherReward"] = "the doubled-reward popup",
        ["victory:Adjoe"] = "the offerwall reward popup",
        ["levelup"] = "a level-up (coins for the next level)",
        ["chances"] = "the chance table of the slot machine",
        ["outofspins"] = "the countdown of a spent allowance",
        ["help"] = "the how-to-play popup",
        ["settings"] = "the options menu with the settings",
        ["rate"] = "the rating popup",
        ["screen:LuckyWheel"] = "the Wheel screen",
        ["wheel:lastspin"] = "the Wheel screen with one spin left",
        ["screen:Featured"] = "the Vouchers screen",
        ["screen:PayoutStatus"] = "the Status screen",
        ["screen:Payouts"] = "the Payouts screen",
        ["screen:Profile"] = "the Profile screen",
        ["prizes"] = "the Payouts screen with a prize card in each state (offline: made-up payout options)",
    };

    /// <summary>
    /// Run reads this text directly and does not look in Choices, so a new key needs an entry there
    /// and, unless a prefix covers it, a case in Run. A key that matches nothing opens nothing and
    /// gives no error.
    /// </summary>
    public string what = "";

    /// <summary>Adds the aid to the running game; it acts once the main screen is ready.</summary>
    public static void Attach(string what)
    {
        var go = new GameObject("DeveloperShow");
        // The object has to survive the load of the main screen, which may come after Attach.
        Object.DontDestroyOnLoad(go);
        go.AddComponent(new DeveloperShow { what = what });
    }

    protected override void Start() => StartCoroutine(Run());

    private IEnumerator Run()
    {
        // Attached before the main screen loads: its machine (built with the screen) draws its first result.
        while (SlotsMachine.instance is not { playResult: not null }) yield return null;
        // Let the screen settle (the window's entrance, the reels' arrangement).
        yield return new WaitForSeconds(1.2f);
        var factory = PopupFactory.instance!;
        var machine = SlotsMachine.instance!;
        var w = what.Trim();
        // The prefix is 8 characters long, so victory:BigWin leaves BigWin for the parse, which
        // ignores case. If the enum has no such name, the key falls through to the switch, where
        // no case matches it.
        if (w.StartsWith("victory:", StringComparison.OrdinalIgnoreCase) && Enum.TryParse<VictoryType>(w[8..], true, out var type))
        {
            factory.ShowVictoryPopup(type, SampleRewards(type), null);
        }
        else if (w.StartsWith("screen:", StringComparison.OrdinalIgnoreCase) && Enum.TryParse<ScreenEnum>(w[7..], true, out var screen))
        {
            WindowFactory.instance!.OpenFeature(screen);
            // Opening is followed by the callback, so that listeners for an opened screen react
            // too.
            GlobalCallbacks.ScreenOpenedDlg.NotifyAction(screen);
        }
        else
        {
            switch (w.ToLowerInvariant())
            {
                case "spin":
                    machine.Spin();
                    break;
                case "auto":
                    // The flag goes up first, so that it already holds when the spin starts.
                    SlotsMachine.IsAutoSpin = true;
                    machine.Spin();
                    break;
                case "nowin":
                    factory.ShowVictoryPopup(VictoryType.Standard, new List<CurrencyValue> { new(Currency.Coin, 0) }, null);
                    break;
                case "prizecard":
                    factory.ShowSuperWinPopup(2, null);
                    break;
                case "levelup":
                    var config = CsvLoadingManager.instance!.config;
                    var tier = BasicCardSaveManager.instance!.GetTier();
                    // Sets the coins to the next tier's threshold plus 120, whatever the player
                    // had: a threshold of 1000 gives 1120. At the last tier there is no next
                    // entry, and the coins stay as they are.
                    if (tier + 1 < config.cardTiers.Count) InventoryManager.instance!.SetCount(Currency.Coin, config.cardTiers[tier + 1].coinsNeeded + 120);
                    TierLevelup.instance?.IsTierLevelup();
                    break;
                case "chances":
                    GameObject.FindAnyObjectByType<ChanceButton>()?.OnClick();
                    break;
                case "outofspins":
                    var basic = BasicCardSaveManager.instance!;
                    // Adding the negative of what is left empties the allowance: with 7 left, 7 -
                    // 7 = 0. This comes before the callback, so its listeners find the allowance
                    // already spent.
                    basic.AddAvailable(-basic.GetAvailable());
                    GlobalCallbacks.OutOfCardsDlg.NotifyAction();
                    break;
                case "help":
                    // The button is found by its full path, so renaming or moving an object along
                    // it makes this key do nothing, as each ?. passes the null on.
                    GameObject.Find("MainCanvas/Windows/WindowCards/Panel/SlotMachine/Machine/Cabinet/HelpButton")?.GetComponent<Button>()?.Press();
                    break;
                case "rate":
                    factory.ShowRatePopup();
                    break;
                case "prizes":
                    ShowPrizeCards();
                    break;
                case "settings":
                    GameObject.FindAnyObjectByType<MenuHeader>()?.ShowOptionsMenu();
                    break;
                case "wheel:lastspin":
                    // The count is set before the screen opens, so the single spin is there from
                    // the start.
                    InventoryManager.instance!.SetCount(Currency.LuckySpin, 1);
                    WindowFactory.instance!.OpenFeature(ScreenEnum.LuckyWheel);
                    GlobalCallbacks.ScreenOpenedDlg.NotifyAction(ScreenEnum.LuckyWheel);
                    break;
            }
        }
    }

    /// <summary>A card in every state, valued with dollar options like the reference backend's.</summary>
    private static void ShowPrizeCards()
    {
        // Made-up options go in only when the manager has none, so options already loaded are
        // kept.
        if (Payouts.GamePayoutManager.instance is { } payouts && !payouts.HaveOptions())
        {
            payouts.UpdateOptions(new[] { 1, 5, 10, 25 }.Select(d => new Online.PayoutOption
            {
                id = new Online.PayoutId { type = "paypal", id = d },
                units = d * 1000,
                payout = new Online.PayoutValue { amount = d, currency = "usd" },
            }).ToList());
        }
        if (Payouts.PrizeCardSaveManager.instance is { } prizes && prizes.GetAllPrizes().Count == 0)
        {
            var states = new[] { Payouts.PrizeCardState.Claimed, Payouts.PrizeCardState.ToClaim, Payouts.PrizeCardState.InProgress, Payouts.PrizeCardState.Locked };
            // The values match the units made above, 1000 per dollar: 1000, 5000, 5000 and 10000
            // belong to the options of 1, 5, 5 and 10 dollars. The available slots are read again
            // for each card, since the card before may have changed them. With cards already
            // present this is skipped, so their states stay untouched.
            for (var i = 0; i < states.Length; i++) prizes.AddNewPrize(new[] { 1000, 5000, 5000, 10000 }[i], i, prizes.GetAvailableSlots()).state = states[i];
        }
        WindowFactory.instance!.OpenFeature(ScreenEnum.Payouts);
        GlobalCallbacks.ScreenOpenedDlg.NotifyAction(ScreenEnum.Payouts);
    }

    /// <summary>
    /// Types without a line of their own, such as Standard and AnotherReward, get 250 coins.
    /// </summary>
    private static List<CurrencyValue> SampleRewards(VictoryType type) => type switch
    {
        VictoryType.BigWin => new() { new(Currency.Coin, 2500) },
        VictoryType.EpicWin => new() { new(Currency.Coin, 12000) },
        VictoryType.MegaWin => new() { new(Currency.Coin, 60000) },
        VictoryType.SuperWin => new() { new(Currency.Coin, 300000) },
        VictoryType.DollarReveal => new() { new(Currency.Dollar, 2.5) },
        VictoryType.Adjoe => new() { new(Currency.AdjoeToken, 50) },
        _ => new() { new(Currency.Coin, 250) },
    };
}
