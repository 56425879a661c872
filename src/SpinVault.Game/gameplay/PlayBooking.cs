using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Data;
using SpinVault.Game.Economy;
using SpinVault.Game.Payouts;

namespace SpinVault.Game.Gameplay;

/// <summary>One booked play, as every view of it reads it: what it spent and credited and what comes next.</summary>
public sealed class BookedPlay
{
    /// <summary>The play as it was drawn.</summary>
    public required FeaturePlayedResult play { get; init; }

    public int playsSpent { get; init; }

    /// <summary>Plays of the allowance left after this one.</summary>
    public int playsLeft { get; init; }

    /// <summary>This play spent the allowance, so the refill countdown started with it.</summary>
    public bool refillStarted { get; init; }

    /// <summary>The rewards credited, in the play's order.</summary>
    public IReadOnlyList<CurrencyValue> credited { get; init; } = Array.Empty<CurrencyValue>();

    /// <summary>Rewards that could not be applied, with why (the others were credited all the same).</summary>
    public IReadOnlyList<string> failures { get; init; } = Array.Empty<string>();

    /// <summary>The coins the play won.</summary>
    public double coins { get; init; }

    /// <summary>The victory popup the coins reach.</summary>
    public VictoryType victoryType { get; init; }

    /// <summary>
    /// The coins held now pay for the next tier. The level-up itself is taken when the victory popup
    /// is dismissed (a doubled reward counts by then).
    /// </summary>
    public bool levelUpDue { get; init; }

    /// <summary>The lucky card cadence gives this play a prize card.</summary>
    public bool luckyCardDue { get; init; }

    /// <summary>What the victory popup leads to.</summary>
    public PlayNext next { get; init; }
}

/// <summary>What comes after a booked play's victory popup.</summary>
public enum PlayNext
{
    /// <summary>Plays are left: the slot machine (or the next card) is played next.</summary>
    NextPlay = 0,
    /// <summary>The allowance is spent: the countdown to the refill shows.</summary>
    OutOfPlays = 1,
    /// <summary>The coins pay for the next tier: the level-up comes first.</summary>
    LevelUp = 2,
    /// <summary>The cadence gives this play a lucky prize card.</summary>
    LuckyCard = 3,
}

/// <summary>A lucky prize card just awarded: its payout and the back it is shown with.</summary>
public readonly record struct LuckyCard(int units, int backIndex, bool stored);

/// <summary>
/// The rules of the main play in one place: booking a finished play (one spent from the allowance,
/// the rewards credited, the victory type, whether a level-up or a lucky card is due, what comes
/// next), the level-up check, the lucky prize card and the refill. The deck, the slot machine, the
/// level-up presenter, the countdown, the simulator and the tests all go through here; the screens
/// show what it returns. It keeps nothing of its own: the records and balances are the managers'.
/// </summary>
public sealed class PlayBooking
{
    private readonly Registry _registry;

    private PlayBooking(Registry registry) => _registry = registry;

    /// <summary>The run's booking (made on first use).</summary>
    public static PlayBooking Of(Registry registry)
    {
        if (registry.Get<PlayBooking>() is { } booking) return booking;
        booking = new PlayBooking(registry);
        registry.Set(booking);
        return booking;
    }

    /// <summary>Raised with every booked play, after it was booked.</summary>
    public event Action<BookedPlay>? Booked;

    private BasicCardSaveManager? Basic => _registry.Get<BasicCardSaveManager>() is { IsAlive: true, isLoaded: true } b ? b : null;

    private InventoryManager? Inventory => _registry.Get<InventoryManager>() is { IsAlive: true, isLoaded: true } i ? i : null;

    private Config? Config => _registry.Get<CsvLoadingManager>() is { loadingFinished: true } m ? m.config : null;

    /// <summary>Plays left of the daily allowance (0 until the record is loaded).</summary>
    public int PlaysLeft => Basic?.GetAvailable() ?? 0;

    public bool CanPlay => PlaysLeft > 0;

    /// <summary>
    /// Books a finished play: spends one play and counts it, starts the refill countdown when that
    /// spent the allowance, credits every reward (one that fails costs the player none of the others),
    /// and says which victory popup it earns and what comes after. Null when the card record is not
    /// loaded yet (nothing is booked).
    /// </summary>
    public BookedPlay? Book(FeaturePlayedResult play)
    {
        var basic = Basic;
        if (basic is null)
        {
            Debug.LogWarning("A play finished before the card record was loaded; it was not booked");
            return null;
        }
        basic.AddAvailable(-1);
        basic.AddPlayed(1);
        // The refill countdown starts with the play that spends the allowance, not when its popup
        // closes: a game closed on that popup must not come back with the allowance refilled.
        var left = basic.GetAvailable();
        // A play given while the countdown runs (a video's spin) leaves the countdown as it was.
        if (left <= 0 && basic.GetRefreshTimeInTicks() <= TimerUtility.CurrentTime.Ticks) basic.RefreshTimer();
        SaveManager.RequestSave();

        var credited = new List<CurrencyValue>(play.rewardList.Count);
        List<string>? failures = null;
        foreach (var reward in play.rewardList)
        {
            if (Credit(reward, "slots", announce: true) is { } why) (failures ??= new List<string>()).Add(why);
            else credited.Add(reward);
        }
        SaveManager.RequestSave();

        var config = Config;
        var levelUp = LevelUpDue();
        var lucky = basic.ShouldShowLuckyCard();
        var booked = new BookedPlay
        {
            play = play,
            playsSpent = 1,
            playsLeft = left,
            refillStarted = left <= 0,
            credited = credited,
            failures = (IReadOnlyList<string>?)failures ?? Array.Empty<string>(),
            coins = CoinsOf(play.rewardList),
            victoryType = VictoryTypeFor(play.rewardList, config?.victoryTypes ?? (IReadOnlyList<VictoryTier>)Array.Empty<VictoryTier>()),
            levelUpDue = levelUp,
            luckyCardDue = lucky,
            next = levelUp ? PlayNext.LevelUp : lucky ? PlayNext.LuckyCard : left <= 0 ? PlayNext.OutOfPlays : PlayNext.NextPlay,
        };
        Booked?.Invoke(booked);
        return booked;
    }

    /// <summary>
    /// Credits one reward to the inventory under <paramref name="source"/>, and announces it when
    /// asked. A reward that cannot be applied costs the player none of the others: it is logged and
    /// its reason returned (null: credited).
    /// </summary>
    public string? Credit(CurrencyValue reward, string source, bool announce)
    {
        try
        {
            _registry.Get<InventoryManager>()?.AddAmount(reward.currency, reward.value, source);
            if (announce) GlobalCallbacks.CurrencyChangedDlg.NotifyAction(reward);
            return null;
        }
        catch (Exception e)
        {
            var why = "Reward " + reward + " could not be applied: " + e.Message;
            GameDebugConsole.instance?.WriteLine(why);
            Debug.LogWarning(why);
            return why;
        }
    }

    // By index: a play's lists are walked without an enumerator object.
    private static double CoinsOf(IReadOnlyList<CurrencyValue> rewards)
    {
        double coins = 0;
        for (var i = 0; i < rewards.Count; i++)
        {
            if (rewards[i].currency == Currency.Coin) coins += rewards[i].value;
        }
        return coins;
    }

    /// <summary>The popup type the coins reach: the last row of the victory table whose trigger they reach.</summary>
    public static VictoryType VictoryTypeFor(IReadOnlyList<CurrencyValue> rewards, IReadOnlyList<VictoryTier> table)
    {
        var coins = CoinsOf(rewards);
        var type = VictoryType.Standard;
        for (var i = 0; i < table.Count; i++)
        {
            if (table[i].coinTrigger <= coins) type = table[i].type;
        }
        return type;
    }

    /// <summary>The price of the next tier, or none at the last tier (or before the data is in).</summary>
    private int? NextPrice()
    {
        var config = Config;
        var basic = Basic;
        if (config is null || basic is null) return null;
        var next = basic.GetTier() + 1;
        return next < config.cardTiers.Count ? config.cardTiers[next].coinsNeeded : null;
    }

    /// <summary>The coins on hand pay for the next tier.</summary>
    public bool LevelUpDue() => NextPrice() is { } need && Inventory is { } inventory && inventory.GetCount(Currency.Coin) >= need;

    /// <summary>
    /// The level-up check, run when a victory popup is dismissed, at start and when a level-up popup
    /// closes: when the coins on hand pay for the next tier it raises the tier, takes the coins,
    /// announces the level-up and stops auto-spin (true); short of coins it asks the header to
    /// refresh (false); at the last tier it does nothing (false).
    /// </summary>
    public bool LevelUp()
    {
        var basic = Basic;
        var inventory = Inventory;
        if (NextPrice() is not { } need || basic is null || inventory is null) return false;
        if (inventory.GetCount(Currency.Coin) < need)
        {
            GlobalCallbacks.OnRefreshHUD.NotifyAction();
            return false;
        }
        basic.IncrementTier();
        inventory.AddCount(Currency.Coin, -need);
        SaveManager.RequestSave();
        GlobalCallbacks.LevelupDlg.NotifyAction();
        var tier = basic.GetTier();
        var tracking = Online.TrackingManager.instance;
        tracking?.TrackEvent("card_levelup", string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}", tier), "", "");
        tracking?.TrackNewTierUnlocked(tier);
        SlotsMachine.IsAutoSpin = false;
        return true;
    }

    /// <summary>The lucky card cadence gives the play just booked a prize card.</summary>
    public bool LuckyCardDue => Basic?.ShouldShowLuckyCard() ?? false;

    /// <summary>After the victory popup (and any level-ups): the countdown when the allowance is spent, else the next play.</summary>
    public PlayNext AfterPlay => LuckyCardDue ? PlayNext.LuckyCard : PlaysLeft <= 0 ? PlayNext.OutOfPlays : PlayNext.NextPlay;

    /// <summary>
    /// Awards the lucky prize card: a payout of the tier, a back by its value (bigger prizes get later
    /// backs), stored in a free slot or as a lost prize; it counts as one more play.
    /// </summary>
    public LuckyCard AwardLuckyCard()
    {
        var units = GamePayoutManager.instance?.GetNewPayoutInUnits() ?? 0;
        var backIndex = LuckyBackIndex(CardVisualHolder.instance?.GetMaxDifferentBacks() ?? 0, units, Config?.maxPrizeUnits ?? 0);
        var stored = false;
        if (_registry.Get<PrizeCardSaveManager>() is { IsAlive: true, isLoaded: true } prizes)
        {
            var slot = prizes.GetAvailableSlots();
            stored = slot >= 1;
            if (stored) prizes.AddNewPrize(units, backIndex, slot);
            else prizes.AddBadPrize(units, backIndex, -1);
        }
        Basic?.AddPlayed(1);
        SaveManager.RequestSave();
        return new LuckyCard(units, backIndex, stored);
    }

    /// <summary>Bigger prizes get later backs: backs × units ÷ the largest prize, cut to a whole number.</summary>
    public static int LuckyBackIndex(int backs, int units, double maxPrizeUnits)
    {
        if (maxPrizeUnits <= 0) return 0;
        var product = (long)backs * units;
        return (int)(product / maxPrizeUnits);
    }

    /// <summary>One extra play (a rewarded video's spin), outside the allowance's countdown.</summary>
    public void GrantPlay()
    {
        if (Basic is not { } basic) return;
        basic.AddAvailable(1);
        SaveManager.RequestSave();
    }

    /// <summary>The allowance is spent and its refill moment has come.</summary>
    public bool RefillDue => Basic is { } basic && basic.GetAvailable() <= 0 && TimerUtility.CurrentTime.Ticks >= basic.GetRefreshTimeInTicks();

    /// <summary>The allowance is back (the countdown ran out): full again, and the lucky cadence starts over.</summary>
    public void Refill()
    {
        if (Basic is not { } basic) return;
        basic.PerformGeneralReset();
        SaveManager.RequestSave();
    }
}
