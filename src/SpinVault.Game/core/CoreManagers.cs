using SpinVault.Game.Ads;
using SpinVault.Game.Data;
using SpinVault.Game.Services;

namespace SpinVault.Game.Core;

/// <summary>
/// What the boot sequence and the offline blocker ask of the managers. The spine reads the
/// managers only through here, so each manager drops in by changing this one file.
/// </summary>
public static class CoreManagers
{
    public static bool ConfigurationLoaded => CsvLoadingManager.instance is { loadingFinished: true };

    // The online session, tracking and save managers are not in the game yet: the boot waits here.
    public static bool OnlineManagerExists => false;
    public static bool HasInternet => false;
    public static bool TrackingManagerExists => false;
    public static bool ServerTimeValid => false;
    public static bool SaveLoaded => false;
    public static bool OnlineInitialized => false;

    public static bool NotificationManagerExists => LocalNotificationsManager.exists;
    public static bool OfferwallManagerExists => AdjoeManager.exists;
    public static bool OfferwallInitialized => AdjoeManager.instance is { initState: AdjoeManager.InitState.Initialized };

    /// <summary>The save manager's change counter (the play-time tick requests a save each second).</summary>
    public static void RequestSave() { }

    /// <summary>The profile's screen time in seconds, counted up by the play-time tick; null until the save is held.</summary>
    public static int? AddScreenSecond() => null;

    public static void TrackScreenTimeMinutes(int minutes) { }

    /// <summary>Offerwall vouchers arriving: credit them and say so (inventory, save, popup).</summary>
    public static void CreditOfferwallVouchers(int vouchers) { }

    public static void SetSaveOnline(bool online) { }

    // Managers the UI waits on that are not in the game yet.
    public static bool SaveManagerExists => false;
    public static bool AdsManagerExists => false;

    /// <summary>
    /// Where the profile's sound switch is read from. The save manager points it at the profile
    /// record while it holds one; until then sound is on.
    /// </summary>
    public static Func<bool>? SoundSwitch { get; set; }

    /// <summary>The player's sound switch, read at every use.</summary>
    public static bool SoundOn => SoundSwitch?.Invoke() ?? true;
}
