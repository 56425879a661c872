/*
 * Checks the text form of SaveObject on plain objects, with no game running and no file. CreateNew
 * gives a record with defaults and FilledRecord one with values set throughout; ToJson writes
 * them, and the tests look at the text with JsonDocument or read it back through FromJson. Code
 * works with values such as soundOn and the inventory map, while the JSON holds short keys such as
 * s and it, so writing and reading each copy between the two forms.
 */
using System.Text.Json;
using SpinVault.Engine;
using SpinVault.Game.Data;
using SpinVault.Game.Economy;
using SpinVault.Game.Payouts;

namespace SpinVault.Game.Tests.Economy;

/// <summary>The JSON form of the save record: keys, order, defaults, hooks, and what stays in memory.</summary>
public sealed class SaveRecordJsonTests
{
    /// <summary>
    /// Keys shared by the feature records. They come first in the JSON and a record's own keys
    /// follow, which is why the lists below spread them at the front; luckySpin adds none.
    /// </summary>
    private static readonly string[] FeatureKeys = ["type", "played", "rewardCount", "refresh", "generalReset", "discovered"];

    /// <summary>
    /// Gives the names in the order they stand in the text, so comparing the result checks order as
    /// well as missing or extra keys.
    /// </summary>
    private static string[] Keys(JsonElement obj) => obj.EnumerateObject().Select(p => p.Name).ToArray();

    [Fact]
    public void NewRecordWritesExactlyTheStoredKeysInOrder()
    {
        var record = SaveObject.CreateNew();
        // An empty list would write no element to look at, so these three lists get one each.
        record.c.Add(new CurrencyValue());
        record.prizes.items.Add(new PrizeCardItem());
        record.adjoe.availableItems = [new AdjoeItemInstance()];
        using var doc = JsonDocument.Parse(record.ToJson());
        var root = doc.RootElement;

        Assert.Equal(
            ["countryIso", "fraudStatus", "wb", "c", "iv", "ps", "lsl", "basic", "prizes", "adjoe", "adjoeInternal", "RateSave",
             "luckySpin", "luckySlots", "mpo", "snd", "ifsrc", "afs", "nwr", "vam", "wac"],
            Keys(root));

        // Each path is walked from the root: a step that parses as a number indexes an array, any
        // other names a property. So prizes.items.0 goes to prizes, then items, then its first
        // element.
        var nested = new (string Path, string[] Keys)[]
        {
            ("c.0", ["currency", "value"]),
            ("iv", ["it"]),
            ("ps", ["ts", "s", "fb", "gender", "age", "name", "email", "screenTime", "soundOn"]),
            ("lsl", [.. FeatureKeys, "miniGameSymbol", "jackpot"]),
            ("basic", [.. FeatureKeys, "available", "tier", "hasShownTutorial", "luckyIndex", "luckyIsFTUE"]),
            ("prizes", [.. FeatureKeys, "items", "haveBad"]),
            ("prizes.items.0", ["index", "tier", "units", "state", "back"]),
            ("adjoe", [.. FeatureKeys, "availableItems"]),
            ("adjoe.availableItems.0", ["type", "available"]),
            ("adjoe.availableItems.0.type", ["item", "priceInTokens", "limit"]),
            ("adjoe.availableItems.0.type.item", ["nameId", "rewards", "hasDollars"]),
            ("adjoeInternal", ["tv"]),
            ("RateSave", ["hr", "da", "ls"]),
            ("luckySpin", FeatureKeys),
            ("luckySlots", [.. FeatureKeys, "miniGameSymbol", "jackpot"]),
            ("afs", ["s"]),
        };
        foreach (var (path, keys) in nested)
        {
            var e = root;
            foreach (var step in path.Split('.')) e = int.TryParse(step, out var i) ? e[i] : e.GetProperty(step);
            Assert.True(keys.SequenceEqual(Keys(e)), $"{path}: {string.Join(",", Keys(e))}");
        }
    }

    [Fact]
    public void NewRecordHoldsTheDefaults()
    {
        using var doc = JsonDocument.Parse(SaveObject.CreateNew().ToJson());
        var root = doc.RootElement;
        Assert.Equal(-1, root.GetProperty("vam").GetInt32());
        Assert.Equal("[false,false,false]", root.GetProperty("ifsrc").GetRawText());
        // The enum is stored as its number: 1 is Coin, so a new CurrencyValue stands for zero
        // coins.
        Assert.Equal("{\"currency\":1,\"value\":0}", JsonUtility.ToJson(new CurrencyValue()));
        var ps = root.GetProperty("ps");
        Assert.True(ps.GetProperty("s").GetBoolean());
        Assert.True(ps.GetProperty("fb").GetBoolean());
        Assert.Equal("insert name", ps.GetProperty("name").GetString());
        Assert.Equal("insert email", ps.GetProperty("email").GetString());
        Assert.True(root.GetProperty("basic").GetProperty("luckyIsFTUE").GetBoolean());
        Assert.Equal(1, new AdjoeItemInstance().available);
        Assert.Equal(1, new AdjoeItemType().limit);
        // The records the constructor leaves out are still written, with their defaults.
        var fresh = new SaveObject();
        Assert.Null(fresh.adjoeInternal);
        using var freshDoc = JsonDocument.Parse(fresh.ToJson());
        Assert.Equal("{\"tv\":0}", freshDoc.RootElement.GetProperty("adjoeInternal").GetRawText());
        Assert.Equal("{\"s\":0}", freshDoc.RootElement.GetProperty("afs").GetRawText());
    }

    /// <summary>A record with every stored field away from its default.</summary>
    internal static SaveObject FilledRecord()
    {
        var r = SaveObject.CreateNew();
        r.countryIso = "DE";
        r.fraudStatus = 2;
        r.wb = true;
        r.c.Add(new CurrencyValue(Currency.Raffle, 4));
        // 1234.5 and 0.25 are exact in binary, so the read-back test can compare them without a
        // tolerance.
        r.iv.AddAmount(Currency.Coin, 1234.5);
        r.iv.AddAmount(Currency.Dollar, 0.25);
        r.iv.SetCount(Currency.LuckySpin, 7);
        r.ps.ts = 3;
        r.ps.soundOn = false;
        r.ps.fb = false;
        r.ps.gender = 2;
        r.ps.age = 31;
        // The quotes and the umlaut make this name depend on JSON escaping and on non-ASCII text
        // coming through.
        r.ps.name = "Ana \"Lucky\" Müller";
        r.ps.email = "ana@example.org";
        r.ps.screenTime = 901;
        r.lsl.jackpot = 5;
        r.basic = new BasicCardFeatureSave
        {
            played = 12, rewardCount = [0, 0, 0], refresh = 638_000_000_000_000_000, generalReset = 638_100_000_000_000_000,
            discovered = true, available = 8, tier = 4, hasShownTutorial = true, luckyIndex = 9, luckyIsFTUE = false,
        };
        r.prizes.discovered = true;
        r.prizes.haveBad = true;
        r.prizes.items.Add(new PrizeCardItem { index = 0, tier = 2, units = 500, state = PrizeCardState.Claimed, back = 1 });
        r.prizes.items.Add(new PrizeCardItem { index = 1, tier = 4, units = 1000, state = PrizeCardState.ToClaim, back = 3 });
        r.adjoe.availableItems =
        [
            new AdjoeItemInstance
            {
                available = 2,
                type = new AdjoeItemType { priceInTokens = 40, limit = 3, item = new ItemData { nameId = "coins_500", hasDollars = true, rewards = [new CurrencyValue(Currency.Coin, 500)] } },
            },
        ];
        r.adjoeInternal!.tv = 77;
        r.RateSave!.userHasRated = true;
        r.RateSave.userDontAsk = true;
        r.RateSave.userLastSeen = 1_767_000_000;
        r.luckySpin.played = 6;
        r.luckySlots.jackpot = 12_345_500;
        r.luckySlots.miniGameSymbol = SymbolType.Diamond;
        r.luckySlots.played = 40;
        r.mpo = true;
        r.snd = true;
        r.ifsrc = [true, false, true];
        // Sets bits 0 and 2; the read-back test asks for 0b100 alone.
        r.afs!.SetState(0b101);
        r.nwr = 1_767_003_600;
        r.vam = 15;
        r.wac = 9;
        // Memory only: none of these may come back.
        r.ipa = true;
        r.ftueTransactionMenuOpened = r.ftueAdjoePermissionPopupOpened = r.ftueMinigamesOpened = true;
        r.redeemedPayoutsNo = 4;
        return r;
    }

    [Fact]
    public void RecordSurvivesWriteAndReadFieldForField()
    {
        var original = FilledRecord();
        var json = original.ToJson();
        var back = SaveObject.FromJson(json);

        // Equal texts cover the stored fields in one go, but a value lost while writing would be
        // missing from both sides and go unnoticed. The checks below therefore compare with the
        // values FilledRecord put in.
        Assert.Equal(json, back.ToJson());
        Assert.Equal(1234.5, back.iv.GetAmount(Currency.Coin));
        Assert.Equal(0.25, back.iv.GetAmount(Currency.Dollar));
        Assert.Equal(7, back.iv.GetCount(Currency.LuckySpin));
        Assert.False(back.ps.soundOn);
        Assert.True(back.RateSave!.userDontAsk);
        Assert.True(back.RateSave.userHasRated);
        Assert.Equal(1_767_000_000L, (long)back.RateSave.userLastSeen);
        Assert.True(back.afs!.HasState(0b100));
        Assert.Equal("coins_500", back.adjoe.availableItems![0].type.item.nameId);
        Assert.Equal(PrizeCardState.ToClaim, back.prizes.items[1].state);
        Assert.False(back.ipa);
        Assert.False(back.ftueTransactionMenuOpened || back.ftueAdjoePermissionPopupOpened || back.ftueMinigamesOpened);
        Assert.Equal(0, back.redeemedPayoutsNo);
        // These search the whole text, values included, so a string in FilledRecord that contained
        // one of these words would fail the test too.
        Assert.DoesNotContain("ipa", json, StringComparison.Ordinal);
        Assert.DoesNotContain("lart", json, StringComparison.Ordinal);
        Assert.DoesNotContain("currencyDict", json, StringComparison.Ordinal);
    }

    /// <summary>
    /// The cases are an empty object, nulls where records or lists belong, a flag array that is too
    /// short, and one that is too long beside an unknown key.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"iv\":null,\"ps\":null,\"RateSave\":null,\"afs\":null,\"adjoeInternal\":null,\"prizes\":{\"items\":null}}")]
    [InlineData("{\"ifsrc\":[true]}")]
    [InlineData("{\"ifsrc\":[true,false,true,true,true],\"unknownKey\":{\"x\":1}}")]
    public void ReadingSparseOrOddTextGivesACompleteRecord(string json)
    {
        var r = SaveObject.FromJson(json);
        Assert.NotNull(r.iv.items);
        Assert.NotNull(r.ps);
        Assert.NotNull(r.RateSave);
        Assert.NotNull(r.adjoeInternal);
        Assert.NotNull(r.afs);
        Assert.NotNull(r.prizes.items);
        // One stored flag is padded to three, and five are cut to three.
        Assert.Equal(3, r.ifsrc.Length);
        // The expected flag is read from the case itself: true for the two that start ifsrc with
        // true, false for the two that leave it out.
        Assert.Equal(json.Contains("[true", StringComparison.Ordinal), r.ifsrc[0]);
        // No case mentions vam, so it must hold its default of -1 and not the 0 of an unset int.
        Assert.Equal(-1, r.vam);
        Assert.Equal(0, r.iv.GetCount(Currency.Coin));
    }

    /// <summary>
    /// Reading must throw instead of handing back null or a half-filled record. The text null and
    /// an array are valid JSON but no record, a string cannot stand in for iv, and the last case
    /// breaks off mid-word. ThrowsAny also accepts subclasses of JsonException, which
    /// System.Text.Json uses for malformed text.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("{\"iv\":\"many coins\"}")]
    [InlineData("{\"wb\":tru")]
    public void TextThatIsNotARecordIsRefused(string json) =>
        Assert.ThrowsAny<JsonException>(() => SaveObject.FromJson(json));

    [Fact]
    public void HooksMoveWorkingValuesIntoTheStoredKeysAndBack()
    {
        var r = SaveObject.CreateNew();
        // These set working values; ToJson carries them over to it, s and da, the keys looked at
        // below.
        r.iv.AddAmount(Currency.Coin, 10);
        r.iv.SetCount(Currency.LuckySlots, 3);
        r.ps.soundOn = false;
        r.RateSave!.userDontAsk = true;

        using var doc = JsonDocument.Parse(r.ToJson());
        // The list holds currency numbers, 1 for Coin and 8 for LuckySlots, and a count is stored
        // in the same value field as an amount.
        Assert.Equal("[{\"currency\":1,\"value\":10},{\"currency\":8,\"value\":3}]", doc.RootElement.GetProperty("iv").GetProperty("it").GetRawText());
        Assert.False(doc.RootElement.GetProperty("ps").GetProperty("s").GetBoolean());
        Assert.True(doc.RootElement.GetProperty("RateSave").GetProperty("da").GetBoolean());

        // Reading rebuilds the working map from the stored list, dropping whatever was in it.
        var back = SaveObject.FromJson("{\"iv\":{\"it\":[{\"currency\":6,\"value\":2.9999999}]},\"ps\":{\"s\":false}}");
        Assert.Equal([Currency.LuckySpin], back.iv.items.Keys);
        // GetCount does not cut off the fraction: a stored 2.9999999 comes back as 3, not 2.
        Assert.Equal(3, back.iv.GetCount(Currency.LuckySpin));
        Assert.False(back.ps.soundOn);
    }

    [Fact]
    public void FeatureRecordsAnswerTheirType()
    {
        Assert.Equal(FeatureEnum.Invalid, new FeatureSave().Type);
        Assert.Equal(FeatureEnum.LuckySpin, new LuckySpinFeatureSave().Type);
        // Setting Type on a slots record does not change what it answers: the class decides, while
        // the stored number reads 0. To learn a record's feature, ask Type and not type.
        var slots = new LuckySlotsFeatureSave { Type = FeatureEnum.Invalid };
        Assert.Equal(FeatureEnum.LuckySlots, slots.Type);
        Assert.Equal(0, slots.type);
    }
}
