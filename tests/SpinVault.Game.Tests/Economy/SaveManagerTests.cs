/*
 * Runs the record managers on a headless game with a real save file in a temporary folder, and
 * decodes that file to see what was written. Each test builds its own SaveFixture; most call
 * StartCore so that the record exists before feature managers are added, while the server test
 * starts SaveManager by itself. Game time moves only when a test steps it. The managers are
 * singletons of one run, so they are looked up again after a restart.
 */
using SpinVault.Engine;
using SpinVault.Game.Economy;
using SpinVault.Game.Payouts;

namespace SpinVault.Game.Tests.Economy;

/// <summary>When the save manager writes, what it writes, and how it starts a player over.</summary>
public sealed class SaveManagerTests
{
    /// <summary>
    /// Waits for the pending writes after moving the clock, because game time and file writing do
    /// not run in step. Without the wait a check could look at the file before the bytes are there.
    /// </summary>
    private static void Step(SaveFixture fx, double seconds)
    {
        fx.Host.Advance(seconds);
        fx.WaitForWrites();
    }

    [Fact]
    public void WritesAtMostOncePerCooldownAndCatchesUpAfterIt()
    {
        using var fx = new SaveFixture();
        var manager = fx.StartCore();
        Step(fx, 1);
        Assert.False(File.Exists(fx.SavePath)); // nothing asked for, nothing written

        // Both requests fall before the next step, and the file gets 2: a write takes the record
        // as it stands at that moment, not as it was when the request came.
        fx.Record.nwr = 1;
        SaveManager.RequestSave();
        fx.Record.nwr = 2;
        SaveManager.RequestSave();
        Step(fx, 0.1);
        Assert.Equal(2, fx.ReadSaveFile()!.nwr);
        Assert.Equal(0, manager.saveCounter);

        // A change inside the cooldown waits for it to end, however many requests come in.
        fx.Record.nwr = 3;
        SaveManager.RequestSave();
        Step(fx, 30);
        SaveManager.RequestSave();
        // The first write came within 0.1 s of its request, so at 0.1 + 30 + 29 = 59.1 s the
        // cooldown still holds. The 1.5 s below make it 60.6 s, past the end.
        Step(fx, 29);
        Assert.Equal(2, fx.ReadSaveFile()!.nwr);
        Step(fx, 1.5);
        Assert.Equal(3, fx.ReadSaveFile()!.nwr);
        Assert.Equal(60, manager.TimePlayed);
    }

    [Fact]
    public void PauseAndQuitWriteAtOnceEvenDuringTheCooldown()
    {
        using var fx = new SaveFixture();
        fx.StartCore();
        // This write starts a cooldown, so the pause and the quit below both fall inside it. The
        // changes to 10 and 11 are not followed by RequestSave: pausing and quitting write without
        // being asked.
        SaveManager.RequestSave();
        Step(fx, 1);

        fx.Record.nwr = 10;
        fx.Host.Pause();
        fx.WaitForWrites();
        Assert.Equal(10, fx.ReadSaveFile()!.nwr);
        fx.Host.Resume();

        fx.Record.nwr = 11;
        // The file is decoded directly below, since ReadSaveFile waits for pending writes itself
        // and would hide a quit that returned too early.
        fx.Host.Runtime.NotifyQuit();
        // The quit itself waits for the write: the file is complete when it returns.
        var result = SaveFileCodec.Decode(File.ReadAllBytes(fx.SavePath), SaveFixture.PassPhrase);
        Assert.Equal(11, SaveObject.FromJson(result.Text!).nwr);
    }

    [Fact]
    public void ASaveWrittenByTheGameComesBackFieldForField()
    {
        using var fx = new SaveFixture();
        fx.StartCore();
        var basic = fx.AddFeature<BasicCardSaveManager>();
        var prizes = fx.AddFeature<PrizeCardSaveManager>();
        fx.AddFeature<LuckySpinSaveManager>();
        var slots = fx.AddFeature<LuckySlotsSaveManager>();
        fx.AddFeature<AdjoeSaveManager>();

        // Play a little through the managers.
        var inventory = InventoryManager.instance!;
        inventory.AddAmount(Currency.Coin, 2500.75, "slots");
        inventory.AddAmount(Currency.Dollar, 0.1, "slots");
        // SmallConfig has 3 free spins, so 3 - 1 leaves the 2 expected after the restart.
        inventory.AddCount(Currency.LuckySpin, -1);
        basic.AddPlayed(3);
        basic.AddAvailable(-3);
        basic.SetTier(2);
        basic.RefreshTimer();
        prizes.AddNewPrize(700, 1, prizes.GetAvailableSlots());
        prizes.ChangeState(0, PrizeCardState.InProgress);
        slots.UpdateJackpotRandomly();
        slots.SetMinigameSymbol(Data.SymbolType.Cherry);
        var profile = PlayerProfileManager.instance!;
        profile.SetName("Kim");
        profile.SetAge(40);
        fx.Record.ps.soundOn = false;
        fx.Record.RateSave!.userLastSeen = 1_700_000_000;
        fx.Record.ifsrc[1] = true;
        // Set to show that they are lost: these two live in memory, so the new run must see false
        // and 0.
        fx.Record.ipa = true;
        fx.Record.redeemedPayoutsNo = 2;
        var before = fx.Record.ToJson();

        // The quit inside Restart writes the record, and the second run reads it from the same
        // folder. The same managers are started again, so the JSON comparison also catches changes
        // they make to the record while loading.
        fx.Restart();
        fx.StartCore();
        fx.AddFeature<BasicCardSaveManager>();
        fx.AddFeature<PrizeCardSaveManager>();
        fx.AddFeature<LuckySpinSaveManager>();
        fx.AddFeature<LuckySlotsSaveManager>();
        fx.AddFeature<AdjoeSaveManager>();

        Assert.Equal(before, fx.Record.ToJson());
        Assert.Equal(2500.75, InventoryManager.instance!.GetAmount(Currency.Coin));
        Assert.Equal(2, InventoryManager.instance.GetCount(Currency.LuckySpin));
        Assert.Equal("Kim", PlayerProfileManager.instance!.GetName());
        Assert.False(fx.Record.ps.soundOn);
        Assert.Equal(1_700_000_000L, (long)fx.Record.RateSave!.userLastSeen);
        Assert.Equal(PrizeCardState.InProgress, PrizeCardSaveManager.instance!.GetAllPrizes()[0].state);
        Assert.False(fx.Record.ipa);
        Assert.Equal(0, fx.Record.redeemedPayoutsNo);
    }

    [Fact]
    public void RecordFromTheServerIsTakenOnceAndTheLocalFileIsLeftAlone()
    {
        using var fx = new SaveFixture();
        // Set after the fixture, whose constructor puts isOnline to false, and before the manager
        // starts. StartCore does not fit here: it waits for SaveManager.exists, which stays false
        // until a server record arrives.
        SaveManager.isOnline = true;
        SaveManager.SpawnInstance();
        fx.Host.Step(3);
        Assert.False(SaveManager.exists);

        var first = SaveObject.FromJson("{\"countryIso\":\"FR\"}");
        SaveManager.instance!.LoadSaveFromServer(first);
        SaveManager.instance.LoadSaveFromServer(SaveObject.FromJson("{\"countryIso\":\"IT\"}"));
        Assert.Same(first, fx.Record);

        SaveManager.RequestSave();
        fx.Host.Pause();
        Step(fx, 120);
        Assert.False(File.Exists(fx.SavePath));
    }

    [Fact]
    public void ResetAllStartsThePlayerOverAndReloadsTheRecordManagers()
    {
        using var fx = new SaveFixture();
        fx.StartCore();
        var basic = fx.AddFeature<BasicCardSaveManager>();
        var prizes = fx.AddFeature<PrizeCardSaveManager>();
        var slots = fx.AddFeature<LuckySlotsSaveManager>();
        InventoryManager.instance!.AddAmount(Currency.Coin, 900, "slots");
        PlayerProfileManager.instance!.SetName("Old");
        basic.AddAvailable(-5);
        basic.SetTier(3);
        prizes.AddNewPrize(500, 0, 5);
        slots.UpdateJackpot(1234);
        fx.Record.wb = true;
        fx.Host.Pause();
        fx.WaitForWrites();
        Assert.True(File.Exists(fx.SavePath));
        var record = fx.Record;

        SaveManager.instance!.ResetAll();
        fx.Host.Step();

        // The reset keeps the same SaveObject and changes its contents, so references to the
        // record stay valid.
        Assert.Same(record, fx.Record);
        Assert.False(File.Exists(fx.SavePath));
        Assert.Equal(0, InventoryManager.instance.GetAmount(Currency.Coin));
        // The inventory must work on the record's own iv object; if it held another one, later
        // changes would not reach the save.
        Assert.Same(fx.Record.iv, InventoryManager.instance.inventorySave);
        Assert.Equal("insert name", PlayerProfileManager.instance.GetName());
        Assert.Equal(0, BasicCardSaveManager.instance!.GetTier());
        Assert.Equal(fx.Config.general.maxAvailableCards, BasicCardSaveManager.instance.GetAvailable());
        Assert.True(fx.Record.basic.discovered);
        Assert.Empty(PrizeCardSaveManager.instance!.GetAllPrizes());
        // What the reset does not cover stays.
        Assert.True(fx.Record.wb);
        Assert.Equal(1234, slots.GetJackpot());
    }
}
