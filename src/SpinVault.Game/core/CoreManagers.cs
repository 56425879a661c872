using SpinVault.Engine;
using SpinVault.Game.Ads;
using SpinVault.Game.Data;
using SpinVault.Game.Economy;
using SpinVault.Game.Online;
using SpinVault.Game.Services;

namespace SpinVault.Game.Core;

/// <summary>
/// What the boot sequence and the offline blocker ask of the managers. The spine reads the
/// managers only through here, so each manager drops in by changing this one file.
/// </summary>
public static class CoreManagers
{
    public static bool ConfigurationLoaded => CsvLoadingManager.instance is { loadingFinished: true };

    /// <summary>The configuration and the slot machine's tables are in (no slot table manager: nothing to wait for).</summary>
    public static bool GameDataLoaded => ConfigurationLoaded && RewardsManager.instance is not { rewardManagerLoaded: false };

    /// <summary>Why the game's tables could not be loaded (table, row and column), or none.</summary>
    public static string? GameDataError => CsvLoadingManager.instance?.loadingError ?? RewardsManager.instance?.loadingError;

    public static bool OnlineManagerExists => OnlineManager.exists;

    /// <summary>The platform reports the network reachable.</summary>
    public static bool HasInternet => OnlineManager.HasInternet();

    public static bool TrackingManagerExists => TrackingManager.exists;

    /// <summary>No network, or the sign-in found no backend to answer (it keeps trying).</summary>
    public static bool ConnectionTrouble => !HasInternet || TrackingManager.instance is { backendUnreachable: true };
    public static bool ServerTimeValid => OnlineManager.instance?.IsCurrentTimeValid() == true;
    public static bool OnlineInitialized => OnlineManager.instance is { isInitialized: true };

    /// <summary>The save manager exists and holds the player's record.</summary>
    public static bool SaveLoaded => SaveManager.exists;

    public static bool NotificationManagerExists => LocalNotificationsManager.exists;
    public static bool OfferwallManagerExists => AdjoeManager.exists;
    public static bool OfferwallInitialized => AdjoeManager.instance is { initState: AdjoeManager.InitState.Initialized };

    public static void SetSaveOnline(bool online) => SaveManager.isOnline = online;

    public static bool SaveManagerExists => SaveManager.exists;
    public static bool AdsManagerExists => AdsManager.exists;

    private static readonly RuntimeLocal<Func<bool>?> s_soundSwitch = new();

    /// <summary>Overrides where this run's sound switch is read from (tests); null reads the profile.</summary>
    public static Func<bool>? SoundSwitch
    {
        get => s_soundSwitch.Value;
        set => s_soundSwitch.Value = value;
    }

    /// <summary>The player's sound switch (the profile's), read at every use; on until a record is held.</summary>
    public static bool SoundOn => SoundSwitch?.Invoke() ?? SaveManager.instance?.saveObject?.playerProfile?.soundOn ?? true;
}
