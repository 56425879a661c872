using System.Collections;
using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Economy;

namespace SpinVault.Game.Data;

/// <summary>
/// Loads every configuration table at start-up into <see cref="config"/>, the one configuration
/// record the game reads, and keeps the catalogue of reward items by id. <see cref="loadingFinished"/>
/// is what the preloader waits for. A table with a bad cell stops the loading with a log line that
/// says where the cell is; the game then stays on the preloader rather than play on a broken economy.
/// </summary>
public sealed class CsvLoadingManager : AppSingleton<CsvLoadingManager>
{
    public const string General = "Data/General";
    public const string Items = "Data/Items";
    public const string CardTiers = "Data/CardTiers";
    public const string VictoryTypes = "Data/VictoryTypes";
    public const string BasicCards = "Data/BasicCards";
    public const string BasicCardsFtue = "Data/BasicCards_FTUE";
    public const string LuckyWheel = "Data/LuckyWheel";
    public const string LuckyCardCadence = "Data/LuckyCardCadence";
    public const string LuckyCardCadenceFtue = "Data/LuckyCardCadence_FTUE";
    public const string RegularSlots = "Data/RegularSlots";
    public const string SpinoffSlots = "Data/SpinoffSlots";
    public const string SpinoffSlotsFtue = "Data/SpinoffSlots_FTUE";
    public const string AdJoePermissionRewards = "Data/AdJoePermissionRewards";

    /// <summary>Every table the game ships, in load order.</summary>
    public static readonly IReadOnlyList<string> AllTables = new[]
    {
        General, Items, CardTiers, VictoryTypes, BasicCards, BasicCardsFtue, LuckyWheel,
        LuckyCardCadence, LuckyCardCadenceFtue, RegularSlots, SpinoffSlots, SpinoffSlotsFtue, AdJoePermissionRewards,
    };

    public string[] sheetsToParse = AllTables.ToArray();

    public Config config = new();

    /// <summary>True once every table has been read and converted.</summary>
    public bool loadingFinished;

    /// <summary>Why the loading stopped (the log line's text: table, row, column), or none.</summary>
    public string? loadingError;

    public Dictionary<string, ItemData> possibleItemsById = new();

    /// <summary>Coins per step of the offerwall onboarding ("COINS" of its reward table).</summary>
    public List<int> adJoePermissionRewardsData = new();
    /// <summary>The vouchers of each offerwall onboarding step, in step order (the coins are <see cref="adJoePermissionRewardsData"/>).</summary>
    public List<int> adJoePermissionVoucherRewardsData = new();

    public List<int> AdjoePermissionRewards => adJoePermissionRewardsData;

    /// <summary>A manager whose tables' files are already being read while the boot makes the other managers.</summary>
    public static CsvLoadingManager ReadingAhead()
    {
        var manager = new CsvLoadingManager();
        CSVLoader.ReadAhead(manager.sheetsToParse);
        return manager;
    }

    protected override void OnAwake() => StartCoroutine(Loading());

    private IEnumerator Loading()
    {
        yield return WaitForEndOfFrame.Instance;
        // A configuration handed in ready-made (a test's, a tool's) is left as it is.
        if (loadingFinished) yield break;
        var loaded = 0;
        foreach (var path in sheetsToParse)
        {
            StartCoroutine(CSVLoader.LoadMultipleAsync(path, _ => loaded++, error => loadingError ??= error));
        }
        // A table that cannot be read never calls back: its failure ends the wait instead.
        while (loaded < sheetsToParse.Length && loadingError is null) yield return WaitForEndOfFrame.Instance;
        if (loadingFinished) yield break;
        // The table's own line in the log says where it is broken.
        if (loadingError is not null) yield break;

        try
        {
            LoadCsvModels();
        }
        catch (TableException e)
        {
            loadingError = "Configuration table " + e.Message;
            Debug.LogError(loadingError + ". Loading stopped.");
            yield break;
        }
        loadingFinished = true;
    }

    private static List<CSVData> Sheet(string path) => CSVLoader.GetCsvSheet(path) ?? new List<CSVData>();

    /// <summary>Converts the loaded tables; items first, because every other table names item ids.</summary>
    internal void LoadCsvModels()
    {
        LoadItems();
        LoadGeneral();
        LoadCardTiers();
        LoadVictoryTypes();
        LoadRewards(BasicCards, config.basicCardRewards);
        LoadFTUE(BasicCardsFtue, config.basicCardRewards_FTUE);
        LoadLuckyWheel();
        LoadCadence(LuckyCardCadence, config.luckyCardCadence);
        LoadCadence(LuckyCardCadenceFtue, config.luckyCardCadence_FTUE);
        LoadAdjoePermissionRewards();
    }

    private void LoadItems()
    {
        var cells = new TableCells(Items);
        foreach (var row in Sheet(Items))
        {
            var item = new ItemData { nameId = row["Item_Id"] };
            foreach (var currency in CurrencyExtensions.GetList())
            {
                var column = currency.ToString();
                var text = row[column];
                if (text.Length == 0) continue;
                // Amounts are authored as single-precision numbers: 0.1 is kept as 0.100000001490116.
                double value = cells.Float(row, column);
                item.rewards.Add(new CurrencyValue(currency, value));
                if (currency == Currency.Dollar && value > 0) item.hasDollars = true;
            }
            try
            {
                possibleItemsById.Add(item.nameId, item);
            }
            catch (ArgumentException e)
            {
                // A duplicate id keeps the first item; the designer sees both lines.
                Debug.LogError("exception: " + item.nameId);
                Debug.LogError("exception: " + e.Message);
            }
        }
    }

    private ItemData Item(TableCells cells, CSVData row, string column)
    {
        var id = row[column];
        return possibleItemsById.TryGetValue(id, out var item)
            ? item
            : throw cells.Fault(row, column, "no item \"" + id + "\" in " + Items);
    }

    private void LoadGeneral()
    {
        var cells = new TableCells(General);
        var rows = Sheet(General);
        if (rows.Count == 0) throw cells.Empty();
        var row = rows[0];
        var general = config.general;
        general.dollarLimit = cells.Int(row, "DollarLimit");
        general.maxAvailableCards = cells.Int(row, "MaxCards");
        general.cardRefreshTimerInSeconds = cells.Long(row, "CardRefreshTimerInSeconds");
        general.freeSpins = cells.Int(row, "FreeSpins");
        general.maxSlotsMinigameItems = cells.Int(row, "MaxSlotsMinigameItems");
        general.slotsMinigamePrize = Item(cells, row, "SlotsMinigamePrize");
    }

    private void LoadCardTiers()
    {
        var cells = new TableCells(CardTiers);
        var rows = Sheet(CardTiers);
        foreach (var row in rows)
        {
            config.cardTiers.Add(new TierData
            {
                index = cells.Int(row, "Tier_Id"),
                // Prices are written the way designers read them: "1,500".
                coinsNeeded = cells.Int(row, "Coins_to_LevelUP", row["Coins_to_LevelUP"].Replace(",", "", StringComparison.Ordinal)),
                fakeMaxPrize = cells.Float(row, "FakeMaxPrizeInDollars"),
                minUnits = cells.Int(row, "MinUnits"),
                maxUnits = cells.Int(row, "MaxUnits"),
            });
        }
        if (config.cardTiers.Count == 0) throw cells.Empty();
        config.maxPrizeUnits = config.cardTiers[^1].maxUnits;
    }

    private void LoadVictoryTypes()
    {
        var cells = new TableCells(VictoryTypes);
        foreach (var row in Sheet(VictoryTypes))
        {
            // Popups without a coin threshold are listed for reference with the trigger left blank.
            if (string.Concat(row["CoinTrigger"].Where(c => !char.IsWhiteSpace(c))).Length == 0) continue;
            config.victoryTypes.Add(new VictoryTier
            {
                type = cells.Enum<VictoryType>(row, "VictoryType"),
                coinTrigger = cells.Int(row, "CoinTrigger"),
            });
        }
    }

    /// <summary>
    /// A chance table: one entry per row. The chances shown to players give every zero-chance entry
    /// 0.01 percent, taken evenly from the entries above 0.1 percent; the drawing chances stay as written.
    /// </summary>
    private void LoadRewards(string table, List<RewardData> into)
    {
        var cells = new TableCells(table);
        var start = into.Count;
        foreach (var row in Sheet(table))
        {
            var entry = new RewardData
            {
                item = Item(cells, row, "Item_Id"),
                tierId = TableCells.TryInt(row["Tier_Id"], out var tier) ? tier : cells.Int(row, "Reward_Id"),
                chance = cells.Float(row, "Chance"),
                chanceB = TableCells.TryFloat(row.GetData("ChancePoor"), out var poor) ? poor : 0f,
            };
            entry.publicChance = entry.chance;
            var symbol = row["Symbol_Id"];
            if (symbol.Length > 0) entry.symbol = cells.Enum<SymbolType>(row, "Symbol_Id");
            into.Add(entry);
        }
        AdjustPublicChances(into, start);
    }

    internal static void AdjustPublicChances(List<RewardData> entries, int start = 0)
    {
        int big = 0, zero = 0;
        for (var i = start; i < entries.Count; i++)
        {
            if (entries[i].chance > 0.1f) big++;
            else if (entries[i].chance == 0f) zero++;
        }
        if (big == 0 || zero == 0) return;
        var share = zero * 0.01f / big;
        for (var i = start; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.chance > 0.1f) e.publicChance = e.chance - share;
            else if (e.chance == 0f) e.publicChance = 0.01f;
        }
    }

    /// <summary>A scripted first-time list; ids missing from the catalogue are left out.</summary>
    private void LoadFTUE(string table, List<ItemData> into)
    {
        foreach (var row in Sheet(table))
        {
            if (possibleItemsById.TryGetValue(row["Item_Id"], out var item)) into.Add(item);
        }
    }

    private void LoadLuckyWheel()
    {
        var cells = new TableCells(LuckyWheel);
        var rows = Sheet(LuckyWheel);
        LoadRewards(LuckyWheel, config.luckySpinRewards);
        if (rows.Count == 0) throw cells.Empty();
        config.luckyWheel = new SpinParams
        {
            refreshTimer = cells.Long(rows[0], "RefreshTimer"),
            coinPrice = cells.Int(rows[0], "CoinPrice"),
        };
    }

    private static void LoadCadence(string table, List<Cadence> into)
    {
        var cells = new TableCells(table);
        foreach (var row in Sheet(table))
        {
            // A row of 0 plays (or 0 times) lays out no lucky play: a table of such rows never gives a prize card.
            into.Add(new Cadence { nItems = cells.Positive(row, "NumberItems"), nTimes = cells.Positive(row, "NumberTimes") });
        }
    }

    private void LoadAdjoePermissionRewards()
    {
        var cells = new TableCells(AdJoePermissionRewards);
        foreach (var row in Sheet(AdJoePermissionRewards))
        {
            adJoePermissionRewardsData.Add(cells.Int(row, "COINS"));
            adJoePermissionVoucherRewardsData.Add(cells.Int(row, "VOUCHERS"));
        }
    }
}
