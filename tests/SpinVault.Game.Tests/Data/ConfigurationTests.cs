/*
 * Checks how table files become the game's configuration and what happens when they are malformed.
 * A test writes files into a TableWorld, calls Load and then inspects the manager, its config and
 * the logged errors. Loading has two stages: CsvLoadingManager fills the config and sets
 * loadingFinished, and RewardsManager reads the slot tables and sets rewardManagerLoaded. A
 * malformed table stops its own stage, so the two flags show how far loading came.
 */
using SpinVault.Engine;
using SpinVault.Game.Data;
using SpinVault.Game.Economy;

namespace SpinVault.Game.Tests.Tables;

public sealed class ConfigurationTests : IDisposable
{
    private readonly TableWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Loading_finishes_once_every_table_has_answered_even_when_some_are_missing()
    {
        CsvLoadingManager.SpawnInstance();
        _world.Host.Step();
        // One frame after spawning, the tables have not all answered yet, so the flag must still
        // be down.
        Assert.False(CsvLoadingManager.instance!.loadingFinished);

        var manager = _world.Load();
        Assert.True(manager.loadingFinished);
        Assert.Empty(_world.Errors);
        Assert.Empty(manager.config.victoryTypes);
        Assert.Equal("prize", manager.config.general.slotsMinigamePrize.nameId);
        Assert.Equal(3600, manager.config.general.cardRefreshTimerInSeconds);
        Assert.Equal(5, manager.config.general.maxPayouts);
    }

    [Fact]
    public void A_configuration_handed_in_ready_is_not_loaded_over()
    {
        CsvLoadingManager.SpawnInstance();
        var manager = CsvLoadingManager.instance!;
        var given = new Config();
        given.cardTiers.Add(new TierData { coinsNeeded = 7 });
        // The config and the flag are both set before the first frame runs. The five seconds that
        // follow would be enough for a load to show, and the empty item catalogue proves that none
        // took place.
        manager.config = given;
        manager.loadingFinished = true;
        _world.Host.Advance(5);

        Assert.Same(given, manager.config);
        Assert.Single(given.cardTiers);
        Assert.Empty(manager.possibleItemsById);
    }

    /// <summary>
    /// In the first case the zero entry is shown as 0.01, and the two big entries give 0.005 each:
    /// 60 becomes 59.995 and 39.95 becomes 39.945, while 0.05 is too small to give. In the last
    /// case 0.1 is also too small, so 50 pays the whole hundredth. With no big entry, as in
    /// 0.05|0|0, the zeros stay zero, and without a zero entry nothing changes.
    /// </summary>
    [Theory]
    [InlineData("60|39.95|0.05|0", "59.995|39.945|0.05|0.01")]
    [InlineData("30|70", "30|70")]
    [InlineData("0.05|0|0", "0.05|0|0")]
    [InlineData("50|0.1|0", "49.99|0.1|0.01")]
    public void Shown_chances_give_zero_chance_entries_a_hundredth_taken_from_the_big_ones(string chances, string shown)
    {
        var csv = "Tier_Id,Item_Id,Chance\n" + string.Concat(chances.Split('|').Select(c => "0,c100," + c + "\n"));
        _world.Write("BasicCards.csv", csv);
        var rewards = _world.Load().config.basicCardRewards;

        // The real chance stays as written; only publicChance is adjusted.
        Assert.Equal(chances.Split('|').Select(float.Parse), rewards.Select(r => r.chance));
        var expected = shown.Split('|').Select(float.Parse).ToArray();
        for (var i = 0; i < expected.Length; i++) Assert.Equal(expected[i], rewards[i].publicChance, 0.0001f);
    }

    [Fact]
    public void Chance_rows_take_the_reward_id_when_the_tier_is_not_a_number_and_zero_when_the_poor_vault_chance_is_not()
    {
        // Row one has "x" as its tier, so its reward id 7 is used; row two has a valid tier 2, so
        // its 9 is ignored. The blank cells of row two give a poor-vault chance of 0 and no
        // symbol.
        _world.Write("LuckyWheel.csv", "Tier_Id,Reward_Id,Item_Id,Chance,ChancePoor,Symbol_Id,RefreshTimer,CoinPrice\nx,7,c100,60,45,Bell,900,250\n2,9,v5,40,,,,\n");
        var config = _world.Load().config;

        Assert.Equal(new[] { 7, 2 }, config.luckySpinRewards.Select(r => r.tierId));
        Assert.Equal(new[] { 45f, 0f }, config.luckySpinRewards.Select(r => r.chanceB));
        Assert.Equal(new[] { SymbolType.Bell, SymbolType.None }, config.luckySpinRewards.Select(r => r.symbol));
        Assert.Same(CsvLoadingManager.instance!.possibleItemsById["v5"], config.luckySpinRewards[1].item);
        // The wheel's own settings come from the first row; the blank cells in the second do not
        // overwrite them.
        Assert.Equal((900L, 250, 1), (config.luckyWheel.refreshTimer, config.luckyWheel.coinPrice, config.luckyWheel.spinsPerAd));
    }

    [Fact]
    public void Tier_prices_may_carry_thousands_commas()
    {
        // The quotes keep a price such as 1,500 in one cell; without them the comma would split it
        // and shift the later columns.
        _world.Write("CardTiers.csv", "Tier_Id,Coins_to_LevelUP,FakeMaxPrizeInDollars,MinUnits,MaxUnits\n0,0,1,1000,1000\n1,\"1,500\",2.5,1000,5000\n2,\"1,250,000\",10,5000,10000\n");
        var config = _world.Load().config;

        Assert.Equal(new[] { 0, 1500, 1250000 }, config.cardTiers.Select(t => t.coinsNeeded));
        Assert.Equal(new[] { 0, 1, 2 }, config.cardTiers.Select(t => t.index));
        Assert.Equal(2.5, config.cardTiers[1].fakeMaxPrize);
        // The overall maximum is the largest MaxUnits, here the one of the last tier.
        Assert.Equal(10000, config.maxPrizeUnits);
    }

    [Fact]
    public void Victory_rows_without_a_coin_trigger_are_skipped_unread()
    {
        // NotAType would stop the load if its name were parsed, as Huge does in BrokenTables, so
        // the blank trigger has to be checked first. The Adjoe cell holds only spaces and a tab,
        // which also counts as blank. A written 0 is a value, so Standard is kept.
        _world.Write("VictoryTypes.csv", "VictoryType,CoinTrigger\nStandard,0\nBigWin,100\nNotAType,\nAdjoe,  \t\nEpicWin,300\n");
        var victories = _world.Load().config.victoryTypes;

        Assert.Empty(_world.Errors);
        Assert.Equal(new[] { (VictoryType.Standard, 0), (VictoryType.BigWin, 100), (VictoryType.EpicWin, 300) }, victories.Select(v => (v.type, v.coinTrigger)));
    }

    [Fact]
    public void Item_amounts_are_single_precision_and_only_written_cells_become_rewards()
    {
        _world.Write("Items.csv", "Item_Id,Dollar,Coin,LuckySpin,Voucher\nprize,,500,,\nc100,,100,,\nv5,,,,5\ndime,0.1,,2.7,\nnothing,0,,,\n");
        var items = _world.Load().possibleItemsById;

        var dime = items["dime"];
        Assert.Equal(new[] { Currency.Dollar, Currency.LuckySpin }, dime.rewards.Select(r => r.currency));
        // The cell is read as a float and then widened, so 0.1 becomes 0.100000001490116. The
        // tolerance is tight enough to tell that from a double 0.1.
        Assert.Equal(0.100000001490116, dime.rewards[0].value, 1e-15);
        Assert.Equal((double)2.7f, dime.rewards[1].value);
        Assert.True(dime.hasDollars);
        var coins = Assert.Single(items["c100"].rewards);
        Assert.Equal((Currency.Coin, 100.0), (coins.currency, coins.value));
        Assert.False(items["c100"].hasDollars);
        // The Dollar cell is written here, but an amount of 0 does not count as having dollars.
        Assert.False(items["nothing"].hasDollars);
    }

    [Fact]
    public void A_duplicate_item_id_is_logged_and_the_first_item_kept()
    {
        _world.Write("Items.csv", "Item_Id,Coin\nprize,500\nc100,100\nv5,5\nc100,999\n");
        var manager = _world.Load();

        Assert.True(manager.loadingFinished);
        Assert.Equal(100, manager.possibleItemsById["c100"].rewards[0].value);
        // One duplicate logs two lines, first the id and then the dictionary's own message. Unlike
        // a malformed cell it does not stop the load.
        Assert.Equal("exception: c100", _world.Errors[0]);
        Assert.StartsWith("exception: An item with the same key", _world.Errors[1], StringComparison.Ordinal);
    }

    [Fact]
    public void First_time_lists_leave_out_ids_missing_from_the_catalogue()
    {
        // An unknown id is dropped from this list, whereas the wheel table stops the load for one,
        // as the "gold" case in BrokenTables shows.
        _world.Write("BasicCards_FTUE.csv", "Item_Id\nc100\nmissing\nv5\n");
        Assert.Equal(new[] { "c100", "v5" }, _world.Load().config.basicCardRewards_FTUE.Select(i => i.nameId));
    }

    /// <summary>
    /// Each entry holds a file name, its content and the start of the expected message. Rows are
    /// counted with the header as row 1, so a fault in the second data row is reported as row 3. A
    /// table with only a header is reported without a row. The compact form is named by its table,
    /// so ItemsBinary.bytes appears as Data/Items.
    /// </summary>
    public static TheoryData<string, string, string> BrokenTables => new()
    {
        { "CardTiers.csv", "Tier_Id,Coins_to_LevelUP,FakeMaxPrizeInDollars,MinUnits,MaxUnits\n0,0,1,1000,1000\n1,1.5k,2,1000,1000\n", "Data/CardTiers, row 3, column \"Coins_to_LevelUP\": \"1.5k\" is not a whole number" },
        { "ItemsBinary.bytes", TableWorld.Compact(new[] { "Item_Id", "Coin" }, new[] { "prize", "500" }, new[] { "c100", "ten" }), "Data/Items, row 3, column \"Coin\": \"ten\" is not a number" },
        { "LuckyWheel.csv", "Reward_Id,Item_Id,Chance,RefreshTimer,CoinPrice\n0,gold,100,300,0\n", "Data/LuckyWheel, row 2, column \"Item_Id\": no item \"gold\"" },
        { "General.csv", "DollarLimit,MaxCards\n", "Data/General: the table has no rows" },
        { "VictoryTypes.csv", "VictoryType,CoinTrigger\nBigWin,100\nHuge,500\n", "Data/VictoryTypes, row 3, column \"VictoryType\": \"Huge\" is not a VictoryType" },
        { "BasicCards.csv", "Tier_Id,Item_Id,Chance,Symbol_Id\n0,c100,50,Banana\n", "Data/BasicCards, row 2, column \"Symbol_Id\": \"Banana\" is not a SymbolType" },
        { "BasicCards.csv", "Tier_Id,Item_Id\n0,c100\n", "Data/BasicCards, row 2, column \"Chance\": the column is missing" },
        { "CardTiers.csv", "Tier_Id\n", "Data/CardTiers: the table has no rows" },
        // A cadence that lays out no lucky play would never give a prize card.
        { "LuckyCardCadence.csv", "NumberItems,NumberTimes\n0,0\n", "Data/LuckyCardCadence, row 2, column \"NumberItems\": 0 is below 1" },
        { "LuckyCardCadence.csv", "NumberItems,NumberTimes\n20,1\n80,0\n", "Data/LuckyCardCadence, row 3, column \"NumberTimes\": 0 is below 1" },
        { "LuckyCardCadence_FTUE.csv", "NumberItems,NumberTimes\n-10,1\n", "Data/LuckyCardCadence_FTUE, row 2, column \"NumberItems\": -10 is below 1" },
    };

    [Theory]
    [MemberData(nameof(BrokenTables))]
    public void A_malformed_table_stops_loading_with_a_line_naming_the_table_row_and_column(string file, string content, string where)
    {
        _world.Write(file, content);
        var manager = _world.Load();

        Assert.False(manager.loadingFinished);
        var line = Assert.Single(_world.Errors);
        // The line is cut to the length of the expected start, or to its own length if shorter, so
        // that a short line fails the comparison instead of throwing in the slice.
        Assert.Equal("Configuration table " + where, line[..Math.Min(line.Length, ("Configuration table " + where).Length)]);
        Assert.EndsWith("Loading stopped.", line, StringComparison.Ordinal);
        // The second stage must not complete on a configuration that never finished.
        Assert.False(RewardsManager.instance!.rewardManagerLoaded);
    }

    [Theory]
    [InlineData("SpinoffSlots.csv", "Item_Id,Symbol_Id,Chance\nc100,Cherry,50\nc100,Banana,50\n", "Data/SpinoffSlots, row 3, column \"Symbol_Id\"")]
    [InlineData("SpinoffSlots.csv", "Item_Id,Symbol_Id,Chance\nc100,Cherry,lots\n", "Data/SpinoffSlots, row 2, column \"Chance\"")]
    [InlineData("RegularSlots.csv", "SpinPerAd,AdCooldown\n", "Data/RegularSlots: the table has no rows")]
    // The machine draws every spin from it.
    [InlineData("SpinoffSlots.csv", "Item_Id,Symbol_Id,Chance\n", "Data/SpinoffSlots: the table has no rows")]
    public void A_malformed_slot_table_stops_the_slot_loading(string file, string content, string where)
    {
        _world.Write(file, content);
        var manager = _world.Load();

        // The slot tables belong to the second stage, so the main configuration still finishes and
        // only the rewards manager stays unloaded.
        Assert.True(manager.loadingFinished);
        Assert.False(RewardsManager.instance!.rewardManagerLoaded);
        Assert.StartsWith("Configuration table " + where, Assert.Single(_world.Errors), StringComparison.Ordinal);
    }

    [Fact]
    public void Slot_entries_pay_the_catalogue_coins_and_unknown_ids_pay_nothing()
    {
        _world.Write("SpinoffSlots.csv", "Item_Id,Symbol_Id,Chance\nc100,Seven,12.5\nv5,Bell,10\nghost,Diamond,1\n");
        _world.Write("SpinoffSlots_FTUE.csv", "Item_Id\nc100\nghost\n");
        var config = _world.Load().config;
        var rewards = RewardsManager.instance!;

        Assert.True(rewards.rewardManagerLoaded);
        // Each entry carries exactly one coin reward. It is 100 for c100, 0 for v5, which has no
        // coins in the catalogue, and 0 for the unknown ghost. None of these stops the load.
        Assert.Equal(new[] { 100.0, 0, 0 }, config.luckySlotsRewards.Select(r => Assert.Single(r.item.rewards).value));
        Assert.All(config.luckySlotsRewards, r => Assert.Equal(Currency.Coin, r.item.rewards[0].currency));
        Assert.Equal(new[] { SymbolType.Seven, SymbolType.Bell, SymbolType.Diamond }, config.luckySlotsRewards.Select(r => r.symbol));
        Assert.Equal(12.5f, config.luckySlotsRewards[0].chance);
        // The unknown id stays in this list as a zero-coin item, unlike in the first-time card
        // list, which leaves it out.
        Assert.Equal(new[] { 100.0, 0 }, config.luckySlotsRewards_FTUE.Select(i => i.rewards[0].value));
        Assert.Equal((1, 60L, 0), (config.luckySlots.spinsPerAd, config.luckySlots.refreshTimer, config.luckySlots.coinPrice));

        // A blank coin cell is 0 coins, not a fault; a miss gives a fresh "Empty" item each time.
        Assert.Equal(0, rewards.GetRewardWithID("v5").coin);
        var miss = rewards.GetRewardWithID("ghost");
        Assert.Equal(("Empty", 0, 0), (miss.name, miss.coin, miss.vouchers));
        // Two misses return different objects, so a change to one cannot show up in the next.
        Assert.NotSame(miss, rewards.GetRewardWithID("ghost"));
    }

    [Fact]
    public void The_symbol_map_keeps_the_first_image_of_a_symbol_and_refuses_symbols_without_one()
    {
        // The two sprites differ by reference, which is what the Same check below relies on to
        // tell first from second.
        var first = Sprite.FromTexture(new Texture(1, 8, 8));
        var second = Sprite.FromTexture(new Texture(2, 8, 8));
        var map = Runtime.Instantiate(() =>
        {
            var go = new GameObject("symbols");
            go.AddComponent<SymbolMap>().spritePairs = new[]
            {
                new SpriteNamePair { name = SymbolType.Cherry, sprite = first },
                new SpriteNamePair { name = SymbolType.Cherry, sprite = second },
            };
            return go;
        }).GetComponent<SymbolMap>()!;

        Assert.Same(first, map.GetSprite(SymbolType.Cherry));
        // A symbol without a pair throws at the lookup rather than handing a null sprite to the
        // caller.
        Assert.Throws<KeyNotFoundException>(() => map.GetSprite(SymbolType.Bell));
    }
}
