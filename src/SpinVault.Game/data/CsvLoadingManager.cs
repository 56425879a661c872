using SpinVault.Game.Core;

namespace SpinVault.Game.Data;

/// <summary>Loads every configuration table at start-up into <see cref="config"/>.</summary>
public sealed class CsvLoadingManager : AppSingleton<CsvLoadingManager>
{
    public Config config = new();

    /// <summary>True once every table has been read and converted.</summary>
    public bool loadingFinished;

    public Dictionary<string, ItemData> possibleItemsById = new();

    public List<int> adJoePermissionRewardsData = new();

    public List<int> AdjoePermissionRewards => adJoePermissionRewardsData;
}
