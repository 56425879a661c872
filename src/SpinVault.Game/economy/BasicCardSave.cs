using SpinVault.Game.Core;
using SpinVault.Game.Data;

namespace SpinVault.Game.Economy;

/// <summary>The scratch card record: cards left, card tier, the card timer and the lucky-card cadence.</summary>
public sealed class BasicCardSaveController : CommonSaveController
{
    public BasicCardFeatureSave? basicSave;

    private BasicCardFeatureSave Basic => basicSave ?? throw new InvalidOperationException("The scratch card record is used before it was loaded");

    public override void Load(Config config, SaveObject saveObject)
    {
        this.config = config;
        basicSave = saveObject.basic;
        save = basicSave;
        if (!basicSave.discovered)
        {
            basicSave.discovered = true;
            CheckAndPerformGeneralReset(firstTime: true);
            InitRewardList(config.basicCardRewards.Count);
        }
    }

    /// <summary>Counts plays and the cards since the last reset.</summary>
    public override void AddPlayed(int diff)
    {
        base.AddPlayed(diff);
        Basic.luckyIndex += diff;
    }

    public override void ForceGeneralReset(Config config, bool isFirstTime)
    {
        Basic.luckyIsFTUE = isFirstTime;
        Basic.available = config.general.maxAvailableCards;
        Basic.luckyIndex = 0;
    }

    public int GetAvailable() => Basic.available;

    public void AddAvailable(int diff) => Basic.available += diff;

    public int GetTier() => Basic.tier;

    public void IncrementTier() => Basic.tier++;

    public void SetTier(int tier) => Basic.tier = tier;

    public bool HasShownTutorial() => Basic.hasShownTutorial;

    public void SetHasShownTutorial() => Basic.hasShownTutorial = true;

    /// <summary>Starts the card timer: cards come back after the configured refresh time.</summary>
    public void RefreshTimer() =>
        Basic.refresh = TimerUtility.CurrentTime.AddSeconds(config.general.cardRefreshTimerInSeconds).Ticks;

    public long GetRefreshTimeInTicks() => Basic.refresh;

    /// <summary>The cards are back (the card timer ran out): a reset that leaves the reset day alone.</summary>
    public void PerformGeneralReset() => ForceGeneralReset(config, false);

    public bool ShouldShowLuckyCard() => IsLuckyPosition(config.luckyCardCadence, Basic.luckyIndex);

    /// <summary>
    /// Each cadence entry (n items, k times) adds k lucky positions n apart after the previous
    /// entries; the pattern repeats with the total as its cycle. The cycle's last position (equal to
    /// the total) never matches, as the remainder stays below it.
    /// </summary>
    public static bool IsLuckyPosition(IReadOnlyList<Cadence> cadence, int luckyIndex)
    {
        // Asked every play: the positions are walked twice instead of listed.
        var sum = 0;
        for (var i = 0; i < cadence.Count; i++) sum += cadence[i].nTimes * cadence[i].nItems;
        var at = sum == 0 ? luckyIndex : luckyIndex % sum;
        var start = 0;
        for (var i = 0; i < cadence.Count; i++)
        {
            var entry = cadence[i];
            for (var j = 1; j <= entry.nTimes; j++)
            {
                if (start + j * entry.nItems == at) return true;
            }
            start += entry.nTimes * entry.nItems;
        }
        return false;
    }
}

public sealed class BasicCardSaveManager : CommonSaveManager
{
    /// <summary>This run's manager once it has loaded; none before.</summary>
    public static BasicCardSaveManager? instance => LoadedInstance<BasicCardSaveManager>();

    public static bool exists => instance is not null;

    private BasicCardSaveController Basic => (BasicCardSaveController)Controller;

    public override void InstantiateWhenLoaded()
    {
        var c = new BasicCardSaveController();
        controller = c;
        c.Load(LoadedConfig, LoadedRecord);
        TellTier();
    }


    public int GetAvailable() => Basic.GetAvailable();

    public void AddAvailable(int diff) => Basic.AddAvailable(diff);

    public int GetTier() => Basic.GetTier();

    public void IncrementTier()
    {
        Basic.IncrementTier();
        TellTier();
    }

    public void SetTier(int tier)
    {
        Basic.SetTier(tier);
        TellTier();
    }

    /// <summary>The inventory holds the tier as an observable value for the displays.</summary>
    private void TellTier() => Inventory?.TierChanged(Basic.GetTier());

    public bool HasShownTutorial() => Basic.HasShownTutorial();

    public void SetHasShownTutorial() => Basic.SetHasShownTutorial();

    public void RefreshTimer() => Basic.RefreshTimer();

    public long GetRefreshTimeInTicks() => Basic.GetRefreshTimeInTicks();

    public void PerformGeneralReset() => Basic.PerformGeneralReset();

    public bool ShouldShowLuckyCard() => Basic.ShouldShowLuckyCard();
}
