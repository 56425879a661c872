/*
 * Loads the real data files and checks that they parse and agree with one another. Most tests call
 * Load on a TableWorld opened on the shipped data and then compare values in the config; others
 * read the files or raw sheets directly, which shows faults that loading tolerates. The slot
 * checks rely on row order: ten consecutive rows per tier, in tier order. A change to a table's
 * numbers can therefore fail here although no code has changed.
 */
using SpinVault.Game.Art;
using SpinVault.Game.Data;
using SpinVault.Game.Economy;

namespace SpinVault.Game.Tests.Tables;

/// <summary>The tables the game ships: they load, and their numbers hold together as the design says.</summary>
public sealed class ShippedTablesTests : IDisposable
{
    private readonly TableWorld _world = new(shipped: true);

    public void Dispose() => _world.Dispose();

    private static string DataFolder => Path.Combine(AppContext.BaseDirectory, "assets", "Data");

    [Fact]
    public void All_thirteen_tables_load_into_the_configuration()
    {
        var manager = _world.Load();

        Assert.Empty(_world.Errors);
        Assert.True(manager.loadingFinished);
        Assert.True(RewardsManager.instance!.rewardManagerLoaded);
        // Every listed table must have rows, since a missing file alone does not stop loading.
        Assert.All(CsvLoadingManager.AllTables, t => Assert.NotEmpty(CSVLoader.GetCsvSheet(t)!));
        var config = manager.config;
        Assert.Equal(15, config.cardTiers.Count);
        // Fifteen tiers with ten slot entries each, the layout that the slot test below indexes
        // into.
        Assert.Equal(15 * 10, config.luckySlotsRewards.Count);
        Assert.Equal(8, config.luckySpinRewards.Count);
        Assert.Equal(3, manager.AdjoePermissionRewards.Count);
        Assert.Equal(config.cardTiers[^1].maxUnits, config.maxPrizeUnits);
    }

    [Fact]
    public void Both_forms_ship_and_no_table_ships_in_both()
    {
        var files = Directory.GetFiles(DataFolder).Select(Path.GetFileName).ToList();
        Assert.Contains(files, f => f!.EndsWith("Binary.bytes", StringComparison.Ordinal));
        Assert.Contains(files, f => f!.EndsWith(".csv", StringComparison.Ordinal));
        // Cuts the "Data/" prefix from the table name, so "Data/Items" is looked up as Items.csv
        // or ItemsBinary.bytes. A count of 0 fails as well as 2.
        foreach (var table in CsvLoadingManager.AllTables.Select(t => t["Data/".Length..]))
        {
            var forms = files.Count(f => f == table + ".csv" || f == table + "Binary.bytes");
            Assert.True(forms == 1, table + " ships in " + forms + " forms");
        }
    }

    /// <summary>
    /// Passes bare file names, so each file is a test case of its own; sorting keeps their order
    /// the same on every file system.
    /// </summary>
    public static TheoryData<string> ShippedFiles()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(DataFolder).Where(f => f.EndsWith(".csv", StringComparison.Ordinal) || f.EndsWith(".bytes", StringComparison.Ordinal)).Order())
            data.Add(Path.GetFileName(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedFiles))]
    public void Every_shipped_table_reads_the_same_in_the_other_form(string file)
    {
        var rows = TableTools.ReadFile(Path.Combine(DataFolder, file));
        // Writes the rows in the form the file does not use and parses them back, so both writers
        // and both parsers are exercised across the shipped files.
        var other = TableTools.IsCompactFile(file)
            ? CSVLoader.ParseCsv(TableTools.WriteCsv(rows))
            : CSVLoader.ParseCompact(TableTools.WriteCompact(rows));
        // Two empty tables would compare as equal, so the rows are checked first.
        Assert.NotEmpty(rows);
        Assert.True(TableTools.SameRows(rows, other, out var difference), difference);
    }

    [Fact]
    public void The_slot_table_has_ten_entries_for_every_tier_with_prizes_growing_by_tier()
    {
        var config = _world.Load().config;
        var slots = CSVLoader.GetCsvSheet(CsvLoadingManager.SpinoffSlots)!;
        // Entries are found by position: entry 3 of tier 2 is row 23, counted from 0.
        double Coins(int tier, int entry) => config.luckySlotsRewards[tier * 10 + entry].item.rewards[0].value;

        for (var tier = 0; tier < config.cardTiers.Count; tier++)
        {
            var slice = config.luckySlotsRewards.GetRange(tier * 10, 10);
            // Confirms from the raw sheet that these ten rows really belong to this tier, since
            // the lookup by position would not notice a misplaced row.
            Assert.All(slots.GetRange(tier * 10, 10), r => Assert.Equal(tier.ToString(System.Globalization.CultureInfo.InvariantCulture), r["Tier_Id"]));
            // The chances are floats, so their sum may miss 100 slightly.
            Assert.InRange(slice.Sum(r => r.chance), 99.99f, 100.001f);
            Assert.Equal(10, slice.Select(r => r.symbol).Distinct().Count());
            // The first entry of each tier pays nothing. That is why the loop starts at 1 and the
            // comparison with the tier below leaves entry 0 out.
            Assert.Equal(0, Coins(tier, 0));
            for (var k = 1; k < 10; k++)
            {
                Assert.True(Coins(tier, k) > Coins(tier, k - 1), $"tier {tier}: entry {k} pays no more than entry {k - 1}");
                if (tier > 0) Assert.True(Coins(tier, k) > Coins(tier - 1, k), $"entry {k} of tier {tier} pays no more than the tier below");
            }
        }
    }

    [Fact]
    public void Every_item_id_a_table_names_is_in_the_catalogue()
    {
        var manager = _world.Load();
        // Takes the ids from the raw sheets and not from the config, because loading drops an
        // unknown first-time card id and turns an unknown slot id into 0 coins. A mistyped id
        // would otherwise go unnoticed.
        var ids = new[] { CsvLoadingManager.BasicCards, CsvLoadingManager.BasicCardsFtue, CsvLoadingManager.LuckyWheel, CsvLoadingManager.SpinoffSlots, CsvLoadingManager.SpinoffSlotsFtue }
            .SelectMany(t => CSVLoader.GetCsvSheet(t)!.Select(r => r["Item_Id"]))
            .Append(CSVLoader.GetCsvSheet(CsvLoadingManager.General)![0]["SlotsMinigamePrize"]);
        Assert.All(ids, id => Assert.True(manager.possibleItemsById.ContainsKey(id), id + " is not in Data/Items"));
        // A repeated id is kept once in the catalogue, so equal counts prove that the Items table
        // has no duplicates.
        Assert.Equal(manager.possibleItemsById.Count, CSVLoader.GetCsvSheet(CsvLoadingManager.Items)!.Count);
        // Scratch cards need something to show on every play.
        Assert.All(manager.config.basicCardRewards, r => Assert.NotEmpty(r.item.rewards));
    }

    [Fact]
    public void Levels_victories_wheel_and_cadence_hold_together()
    {
        var manager = _world.Load();
        var config = manager.config;

        Assert.Equal(Enumerable.Range(0, 15), config.cardTiers.Select(t => t.index));
        // Starts at 1 because each tier is compared with the one before. The coins needed must
        // rise strictly, while the top prize and the maximum units may repeat.
        for (var t = 1; t < config.cardTiers.Count; t++)
        {
            Assert.True(config.cardTiers[t].coinsNeeded > config.cardTiers[t - 1].coinsNeeded);
            Assert.True(config.cardTiers[t].fakeMaxPrize >= config.cardTiers[t - 1].fakeMaxPrize);
            Assert.True(config.cardTiers[t].maxUnits >= config.cardTiers[t - 1].maxUnits);
        }
        // The advertised top prize is the largest prize card a level can give (1000 units a dollar).
        Assert.All(config.cardTiers, t => Assert.Equal(t.fakeMaxPrize * 1000, t.maxUnits));
        Assert.All(config.cardTiers, t => Assert.InRange(t.minUnits, 1, t.maxUnits));

        var triggers = config.victoryTypes.Select(v => v.coinTrigger).ToList();
        // Triggers must be in ascending order as written; equal neighbours would pass.
        Assert.Equal(triggers.Order(), triggers);

        // The sum may stay below 100 but not exceed it; the small excess allows for float
        // rounding.
        Assert.True(config.luckySpinRewards.Sum(r => r.chance) <= 100.001f);
        Assert.True(config.luckySpinRewards.Sum(r => r.chanceB) <= 100.001f);
        Assert.Contains(config.luckySpinRewards, r => r.item.rewards[0].currency == Currency.Coin);
        Assert.Contains(config.luckySpinRewards, r => r.item.rewards[0].currency == Currency.Voucher);
        // While the vault is poor the wheel pays no vouchers the vault could not cover.
        Assert.All(config.luckySpinRewards.Where(r => r.item.rewards[0].currency == Currency.Voucher), r => Assert.Equal(0, r.chanceB));
        Assert.True(config.basicCardRewards.Sum(r => r.chance) <= 100.001f);

        // The first prize card comes within the first allowance of spins.
        var first = config.luckyCardCadence[0];
        // The first cadence step may not span more plays than the allowance holds, or a player
        // could use it up without a prize card.
        Assert.InRange(first.nItems, 1, config.general.maxAvailableCards);
        Assert.True(config.general.slotsMinigamePrize.rewards.Count > 0);
    }

    [Fact]
    public void Every_symbol_the_slot_table_uses_has_an_image()
    {
        _world.Load();
        SymbolMap.SpawnInstance();
        var map = SymbolMap.instance!;
        // GetSprite throws for a symbol without an image, so a gap fails the test even before the
        // null check.
        Assert.All(_world.Config.luckySlotsRewards, r => Assert.NotNull(map.GetSprite(r.symbol)));
        // The slots minigame picks any symbol from Cherry to Diamond as its target.
        Assert.All(SymbolArt.Symbols, s => Assert.Equal(SymbolArt.Size, map.GetSprite(s).texture.Width));
        // The loop above only sees symbols that are in the list, so the fixed count catches one
        // that was dropped from it.
        Assert.Equal(18, SymbolArt.Symbols.Count);
    }
}
