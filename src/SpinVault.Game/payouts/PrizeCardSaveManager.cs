using System.Globalization;
using SpinVault.Game.Data;
using SpinVault.Game.Economy;
using SpinVault.Game.Online;

namespace SpinVault.Game.Payouts;

/// <summary>The stored prize cards, the slots that limit unclaimed cards, and the creation of cards.</summary>
public sealed class PrizeCardSaveController : CommonSaveController
{
    public PrizeCardFeatureSave? prizeCardSave;

    private SaveObject? _root;

    private PrizeCardFeatureSave Prizes => prizeCardSave ?? throw new InvalidOperationException("The prize card record is used before it was loaded");

    public override void Load(Config config, SaveObject saveObject)
    {
        this.config = config;
        _root = saveObject;
        prizeCardSave = saveObject.prizes;
        save = prizeCardSave;
        if (!prizeCardSave.discovered)
        {
            prizeCardSave.discovered = true;
            CheckAndPerformGeneralReset(firstTime: true);
        }
    }

    /// <summary>Prize cards are not touched by the daily reset.</summary>
    public override void ForceGeneralReset(Config config, bool isFirstTime) { }

    public void PerformGeneralReset() => ForceGeneralReset(config, false);

    public List<PrizeCardItem> GetAllPrizes() => Prizes.items;

    /// <summary>Free slots: every card not yet claimed takes one; never below 0.</summary>
    public int GetAvailableSlots(int maxSlots)
    {
        var free = maxSlots;
        foreach (var card in Prizes.items)
        {
            if (free <= 0) break;
            if (card.state != PrizeCardState.Claimed) free--;
        }
        return Math.Max(free, 0);
    }

    /// <summary>The card tier the player is on now.</summary>
    private int CurrentTier => _root?.basic.tier ?? 0;

    public PrizeCardItem AddNewPrize(int units, int backIndex, int placementStatusID)
    {
        var card = new PrizeCardItem
        {
            state = PrizeCardState.Locked,
            back = backIndex,
            tier = CurrentTier,
            units = units,
            index = Prizes.items.Count,
        };
        Prizes.items.Add(card);
        TrackingManager.instance?.TrackPayoutCardReceived(card.index, units, units.ToString(CultureInfo.InvariantCulture), card.tier, placementStatusID);
        return card;
    }

    /// <summary>A prize that found every slot taken: no card, only the report and the flag for the player's message.</summary>
    public void AddBadPrize(int units, int backIndex, int placementStatusID)
    {
        var items = Prizes.items;
        // With no card at all (only possible with zero slots configured) there is no last card to name.
        var last = items.Count > 0 ? items[^1] : null;
        TrackingManager.instance?.TrackPayoutCardReceived(last?.index ?? -1, units, units.ToString(CultureInfo.InvariantCulture), last?.tier ?? CurrentTier, placementStatusID);
        Prizes.haveBad = true;
    }

    public bool HaveBadPrize() => Prizes.haveBad;

    public void DismisBadPrize() => Prizes.haveBad = false;

    /// <summary>Sets a card's state; an index outside the list is ignored.</summary>
    public void ChangeState(int index, PrizeCardState newState)
    {
        var items = Prizes.items;
        if (index < 0 || index >= items.Count) return;
        items[index].state = newState;
    }
}

public sealed class PrizeCardSaveManager : CommonSaveManager
{
    /// <summary>This run's manager once it has loaded; none before.</summary>
    public static PrizeCardSaveManager? instance => LoadedInstance<PrizeCardSaveManager>();

    public static bool exists => instance is not null;

    private PrizeCardSaveController Prizes => (PrizeCardSaveController)Controller;

    public override void InstantiateWhenLoaded()
    {
        var c = new PrizeCardSaveController();
        controller = c;
        c.Load(LoadedConfig, LoadedRecord);
    }


    public List<PrizeCardItem> GetAllPrizes() => Prizes.GetAllPrizes();

    public int GetAvailableSlots() => Prizes.GetAvailableSlots(Prizes.config.general.maxPayouts);

    public PrizeCardItem AddNewPrize(int units, int backIndex, int placementStatusID) => Prizes.AddNewPrize(units, backIndex, placementStatusID);

    public void AddBadPrize(int units, int backIndex, int placementStatusID) => Prizes.AddBadPrize(units, backIndex, placementStatusID);

    public bool HaveBadPrize() => Prizes.HaveBadPrize();

    public void DismisBadPrize() => Prizes.DismisBadPrize();

    public void ChangeState(int index, PrizeCardState newState) => Prizes.ChangeState(index, newState);

    public void PerformGeneralReset() => Prizes.PerformGeneralReset();
}
