using SpinVault.Game.Core;

namespace SpinVault.Game.Online;

/// <summary>
/// Reports what the player does. For now it holds only the operations the balances and prize cards
/// call, as no-ops; the events themselves are filled in with the analytics and attribution clients.
/// </summary>
public sealed class TrackingManager : AppSingleton<TrackingManager>
{
    /// <summary>Coins were added (positive) or taken; <paramref name="source"/> names the feature.</summary>
    public void TrackCoins(double valueChange, string source) { }

    /// <summary>Dollars were added (positive) or taken.</summary>
    public void TrackDollars(double valueChange) { }

    /// <summary>The player has spent 15, 30 or 60 minutes in the game.</summary>
    public void TrackUserScreenTimeInMinutes(int minutes) { }

    /// <summary>A prize card was created (or lost for want of a slot, with a placement of -1).</summary>
    public void TrackPayoutCardReceived(int itemId, int cost, string value, int tier, int placement_status_id) { }

    /// <summary>A plain named event for the attribution service ("slots_regular" at each slot spin).</summary>
    public void TrackEvent(string pEvent) { }

    /// <summary>A detail event for the attribution service ("card_levelup" with the new tier as its category).</summary>
    public void TrackEvent(string name, string cat, string elem, string action) { }

    /// <summary>The card tier went up to <paramref name="itemID"/>.</summary>
    public void TrackNewTierUnlocked(int itemID) { }

    /// <summary>A slot machine spin has been played out.</summary>
    public void TrackSlotsSpinEvent() { }
}
