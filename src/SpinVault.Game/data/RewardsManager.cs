using System.Collections;
using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Economy;

namespace SpinVault.Game.Data;

/// <summary>
/// Builds the slot machine's part of the configuration once the tables are in: its chance table
/// (ten entries per card tier), its first-time list and its parameters. Slot entries pay the coins of
/// a small catalogue built from the item table.
/// </summary>
public sealed class RewardsManager : AppSingleton<RewardsManager>
{
    /// <summary>Length of the scripted first-time sequence of the card deck.</summary>
    public const int maxCardsFTUE = 15;

    /// <summary>The slot item catalogue: every row of the item table, in table order.</summary>
    public List<RewardItem> rewardDB = new();

    /// <summary>True once the slot tables are in the configuration.</summary>
    public bool rewardManagerLoaded;

    /// <summary>Why the slot tables could not be loaded (the log line's text), or none.</summary>
    public string? loadingError;

    private CsvLoadingManager? _csv;

    protected override void OnAwake()
    {
        _csv = Registry.Get<CsvLoadingManager>();
        StartCoroutine(Loading());
    }

    /// <summary>The first catalogue item with that id, or a new zero item named "Empty".</summary>
    public RewardItem GetRewardWithID(string item_id)
    {
        foreach (var item in rewardDB)
        {
            if (item.name == item_id) return item;
        }
        return new RewardItem { name = "Empty", coin = 0, vouchers = 0 };
    }

    private IEnumerator Loading()
    {
        if (_csv is not { } csv) yield break;
        yield return new WaitUntil(() => csv.loadingFinished);
        try
        {
            Load(csv.config);
        }
        catch (TableException e)
        {
            loadingError = "Configuration table " + e.Message;
            Debug.LogError(loadingError + ". Loading stopped.");
            yield break;
        }
        rewardManagerLoaded = true;
    }

    private void Load(Config config)
    {
        LoadCatalogue();
        LoadSlotRewards(config.luckySlotsRewards);
        LoadSlotFtue(config.luckySlotsRewards_FTUE);
        config.luckySlots = LoadSlotParams();
    }

    private static List<CSVData> Sheet(string path) => CSVLoader.GetCsvSheet(path) ?? new List<CSVData>();

    private void LoadCatalogue()
    {
        var cells = new TableCells(CsvLoadingManager.Items);
        foreach (var row in Sheet(CsvLoadingManager.Items))
        {
            rewardDB.Add(new RewardItem
            {
                name = row["Item_Id"],
                coin = IsBlank(row["Coin"]) ? 0 : cells.Int(row, "Coin"),
                vouchers = IsBlank(row["Vouchers"]) ? 0 : cells.Int(row, "Vouchers"),
            });
        }
    }

    private static bool IsBlank(string cell) => cell.Replace(" ", "", StringComparison.Ordinal).Length == 0;

    private ItemData CoinItem(string id) => new()
    {
        nameId = id,
        rewards = { new CurrencyValue(Currency.Coin, GetRewardWithID(id).coin) },
    };

    private void LoadSlotRewards(List<RewardData> into)
    {
        var cells = new TableCells(CsvLoadingManager.SpinoffSlots);
        var rows = Sheet(CsvLoadingManager.SpinoffSlots);
        // The machine draws every spin from this table: with no rows it could not spin at all.
        if (rows.Count == 0) throw cells.Empty();
        foreach (var row in rows)
        {
            into.Add(new RewardData
            {
                item = CoinItem(row["Item_Id"]),
                symbol = cells.Enum<SymbolType>(row, "Symbol_Id"),
                chance = cells.Float(row, "Chance"),
            });
        }
    }

    private void LoadSlotFtue(List<ItemData> into)
    {
        foreach (var row in Sheet(CsvLoadingManager.SpinoffSlotsFtue)) into.Add(CoinItem(row["Item_Id"]));
    }

    private static SpinParams LoadSlotParams()
    {
        var cells = new TableCells(CsvLoadingManager.RegularSlots);
        var rows = Sheet(CsvLoadingManager.RegularSlots);
        if (rows.Count == 0) throw cells.Empty();
        return new SpinParams
        {
            spinsPerAd = cells.Int(rows[0], "SpinPerAd"),
            refreshTimer = cells.Int(rows[0], "AdCooldown"),
        };
    }
}
