using SpinVault.Engine;
using SpinVault.Game.Ads;
using SpinVault.Game.Core;
using SpinVault.Game.Economy;
using SpinVault.Game.Gameplay;
using SpinVault.Game.Scenes;
using SpinVault.Game.Services;
using SpinVault.Game.UI;

namespace SpinVault.Game.Tests.Gameplay;

/// <summary>The lucky wheel on the real main screen, opened from the footer, on a fake clock.</summary>
public sealed class LuckyWheelTests : IDisposable
{
    // The shipped wheel table. Poor weights (the vault holds less than the smallest prize): running
    // sums 30, 30, 58, 58, 83, 83, 100, 100. Regular weights: 25, 45, 63, 75, 87, 93, 99, 100.
    // Prizes that stay short of the first level's price, so no level-up popup follows.
    private const float PoorCoins1000 = 40;
    private const float PoorCoins500 = 10;
    private const float RegularVouchers25 = 90;

    private readonly string _data = Directory.CreateTempSubdirectory("spinvault-wheel-").FullName;
    private MainScreenWorld _w;

    // Just after midnight: a four-hour refill stays on the same calendar day (no daily reset).
    private static readonly DateTimeOffset Start = new(2026, 3, 2, 0, 10, 0, TimeSpan.Zero);

    public LuckyWheelTests() => _w = Open(Start);

    public void Dispose()
    {
        _w.Dispose();
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private MainScreenWorld Open(DateTimeOffset at)
    {
        var w = new MainScreenWorld(start: at, dataRoot: _data).ReadyMachineOrCountdown();
        var tab = GameObject.FindObjectsByType<FeatureButton>().Single(b => b.index == ScreenEnum.LuckyWheel);
        w.Host.Click(tab.background!.gameObject);
        Assert.True(w.Host.RunUntil(() => LuckySpinningWheel.instance is { isActiveAndEnabled: true, Ready: true, nCells: 8 } wh
                                          && wh.spinButton!.interactable && wh.buttonText!.text.Length > 0, 10), "the wheel never got ready");
        return w;
    }

    private LuckySpinningWheel Wheel => LuckySpinningWheel.instance!;

    private InventoryManager Inventory => _w.Inventory;

    private int Spins => Inventory.GetCount(Currency.LuckySpin);

    private VictoryPopupBehaviour? OpenVictory => _w.OpenVictory;

    private SimplePopupBehaviour? OpenSimple => _w.Popups.activePopups.OfType<SimplePopupBehaviour>().FirstOrDefault(p => p.IsOpen && !p.IsClosing);

    /// <summary>The wheel's draws: the roll, and whether the vault is rich enough for the regular weights.</summary>
    private void Pin(float roll, bool richVault = false)
    {
        _w.PinRoll(roll);
        RewardGenerator.instance!.VaultBalance = () => richVault ? 1_000_000 : -1;
    }

    private AdsManager Ads(bool watched)
    {
        var ads = new AdsManager();
        new GameObject("Ads").AddComponent(ads);
        GameBoot.Register(ads);
        ads.videoWatched = _ => watched;
        return ads;
    }

    private void WaitForPopup()
    {
        Assert.True(_w.Host.RunUntil(() => OpenVictory is not null, 15), "the wheel never showed its prize");
        // Its OK button takes a touch once the popup has shown.
        _w.Host.Advance(1);
    }

    private void CloseVictory()
    {
        _w.Host.Click(OpenVictory!.okAction!.gameObject);
        _w.Host.Advance(1);
    }

    [Fact]
    public void A_spin_turns_the_fixed_circles_plus_the_cells_to_the_draw_and_stops_exactly_on_it()
    {
        Assert.Equal(45, Wheel.anglePerCell);
        Assert.Equal(2160, Wheel.totalSpinFromCurve);
        Wheel.currentFocusedIndex = 2;
        Assert.Equal(2295, Wheel.TotalTurn(5));
        // A draw beyond the wheel's cells lands on its index modulo the cells.
        Wheel.currentFocusedIndex = 0;
        Assert.Equal(2160 + 45 * 11, Wheel.TotalTurn(11));

        Pin(PoorCoins1000);
        var coins = Inventory.GetCount(Currency.Coin);
        var dings = () => _w.Host.Audio!.Log.Count(e => e.Clip.Contains("Ding", StringComparison.Ordinal));
        var before = dings();
        _w.Host.Click(Wheel.spinButton!.gameObject);
        Assert.True(SpinningWheel.isWheelSpinning);
        Assert.False(Wheel.spinButton.interactable);
        // The spin taken shows at once.
        Assert.Equal("Spin 2/3 <sprite index=2>", Wheel.buttonText!.text);
        _w.Host.Advance(5);
        Assert.True(SpinningWheel.isWheelSpinning, "the wheel stopped long before its ten seconds");
        WaitForPopup();

        Assert.Equal(2, Wheel.currentFocusedIndex);
        Assert.Equal(0, Wheel.cells[2].AngleOnWheel(), 2);
        Assert.Equal(new[] { 2 }, Wheel.cells.Where(c => c.isFocused).Select(c => c.index));
        Assert.Equal(coins + 1000, Inventory.GetCount(Currency.Coin));
        Assert.Equal(2, Spins);
        Assert.Equal("<sprite index=1>1000\n", OpenVictory!.rewardText!.text);
        Assert.Equal(1, LuckySpinSaveManager.instance!.GetPlayed());
        // A tick for every cell that passed the pointer (about 6 turns of 8), each a little higher, and one at the stop.
        var ticks = _w.Host.Audio!.Log.Where(e => e.Clip.Contains("Ding", StringComparison.Ordinal)).Skip(before).ToList();
        Assert.InRange(ticks.Count, 48, 54);
        Assert.Equal(1f, ticks[0].Pitch, 3);
        Assert.Equal(1.01f, ticks[1].Pitch, 3);
        Assert.True(ticks.Zip(ticks.Skip(1)).All(p => p.Second.Pitch > p.First.Pitch));

        CloseVictory();
        Assert.False(SpinningWheel.isWheelSpinning);
        Assert.Equal("Spin 2/3 <sprite index=2>", Wheel.buttonText!.text);

        // The next spin starts from the cell it stopped on and stops on its own draw.
        Pin(RegularVouchers25, richVault: true);
        _w.Host.Click(Wheel.spinButton.gameObject);
        WaitForPopup();
        Assert.Equal(5, Wheel.currentFocusedIndex);
        Assert.Equal(0, Wheel.cells[5].AngleOnWheel(), 2);
        // Vouchers go to the wallet through the online session (offline here: nothing is credited locally).
        Assert.Equal(0, Inventory.GetCount(Currency.Voucher));
        Assert.Equal("<sprite index=0>25\n", OpenVictory!.rewardText!.text);
    }

    public static TheoryData<SpinMode, int, int, bool?, bool, int, int> Modes => new()
    {
        // mode, spins, coins, ad (none: no ad service; else whether the video is watched) → spun, spins after, coins after (before the prize)
        { SpinMode.needOnlyCurrency, 0, 0, null, false, 0, 0 },
        { SpinMode.needOnlyCurrency, 1, 0, null, true, 0, 0 },
        { SpinMode.needOnlyAds, 2, 0, null, false, 2, 0 },
        { SpinMode.needOnlyAds, 2, 0, false, false, 2, 0 },
        { SpinMode.needOnlyAds, 0, 0, true, true, 0, 0 },
        { SpinMode.needCurrencyAndAds, 2, 0, true, true, 1, 0 },
        { SpinMode.needCurrencyAndAds, 0, 0, true, false, 0, 0 },
        { SpinMode.needCurrencyAndAds, 2, 0, null, false, 2, 0 },
        { SpinMode.needCoins, 0, 999, null, false, 0, 999 },
        { SpinMode.needCoins, 0, 1500, null, true, 0, 500 },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Each_mode_takes_its_price_or_refuses_without_cost(SpinMode mode, int spins, int coins, bool? ad, bool spun, int spinsAfter, int coinsAfter)
    {
        Inventory.SetCount(Currency.LuckySpin, spins);
        Inventory.SetCount(Currency.Coin, coins);
        if (ad is { } watched) Ads(watched);
        Pin(PoorCoins1000);

        Wheel.Spin((int)mode);
        Assert.Equal(spun, SpinningWheel.isWheelSpinning);
        Assert.Equal(spinsAfter, Spins);
        Assert.Equal(coinsAfter, Inventory.GetCount(Currency.Coin));
        _w.Host.Advance(0.5);
        if (!spun)
        {
            var refusal = OpenSimple?.description?.text;
            if (mode == SpinMode.needCoins) Assert.Equal("You don't have enough <sprite index=1>.\nCome back later!", refusal);
            else if (spins == 0) Assert.Equal(SpinningWheel.NoSpinsText, refusal);
            else Assert.Null(refusal);
            Assert.Equal(0, LuckySpinSaveManager.instance!.GetPlayed());
            return;
        }
        WaitForPopup();
        Assert.Equal(coinsAfter + 1000, Inventory.GetCount(Currency.Coin));
        Assert.Equal(1, LuckySpinSaveManager.instance!.GetPlayed());
    }

    [Fact]
    public void The_last_spin_starts_the_countdown_which_survives_a_restart_and_refills_the_batch()
    {
        Pin(PoorCoins500);
        for (var i = 0; i < 3; i++)
        {
            _w.Host.Click(Wheel.spinButton!.gameObject);
            WaitForPopup();
            CloseVictory();
        }
        Assert.Equal(0, Spins);
        var now = TimerUtility.CurrentTs;
        Assert.InRange(SaveManager.instance!.saveObject!.nwr, now + 14400 - 20, now + 14400);
        // The record's own refill moment was written when the last spin was taken.
        Assert.True(LuckySpinSaveManager.instance!.GetRefresh() > TimerUtility.CurrentTime.Ticks);
        _w.Host.Advance(2);
        Assert.Equal("3h 59m", Wheel.buttonText!.text);
        Assert.True(Wheel.outsideCooldownHolder!.activeSelf);
        Assert.Equal("Free spins in 3h 59m", Wheel.outsideCooldownTimer!.text);
        // The reminder waits for the refill moment itself.
        Assert.Equal(SaveManager.instance.saveObject.nwr,
            LocalNotificationsManager.instance!.ScheduledNotifications["Lucky Spin Available"].utcTimestamp);

        // Spent, the player-spin button refuses with its message.
        _w.Host.Click(Wheel.spinButton!.gameObject);
        _w.Host.Advance(0.5);
        Assert.Equal(SpinningWheel.NoSpinsText, OpenSimple?.description?.text);

        // Reopened an hour later the countdown goes on where it was.
        var later = _w.Host.Clock.GetUtcNow() + TimeSpan.FromHours(1);
        _w.Quit();
        _w = Open(later);
        _w.Host.Advance(2);
        Assert.Equal(0, Spins);
        Assert.Matches(@"^2h 5\dm$", Wheel.buttonText!.text);

        // When it runs out the batch is back.
        _w.Host.StepBy(3 * 3600);
        _w.Host.Advance(2);
        Assert.Equal(3, Spins);
        Assert.Equal("Spin 3/3 <sprite index=2>", Wheel.buttonText.text);
        Assert.False(Wheel.outsideCooldownHolder!.activeSelf);
    }

    [Fact]
    public void Opened_after_the_refill_moment_passed_the_wheel_grants_the_batch_at_once()
    {
        Inventory.SetCount(Currency.LuckySpin, 0);
        SaveManager.instance!.saveObject!.nwr = TimerUtility.CurrentTs + 600;
        SaveManager.RequestSave();
        var later = _w.Host.Clock.GetUtcNow() + TimeSpan.FromMinutes(20);
        _w.Quit();
        _w = Open(later);
        _w.Host.Advance(1);
        Assert.Equal(3, Spins);
        Assert.Equal("Spin 3/3 <sprite index=2>", Wheel.buttonText!.text);
    }

    [Fact]
    public void The_pay_table_lists_each_cell_with_its_prize_and_chance()
    {
        _w.Host.Click(Wheel.infoButton!.gameObject);
        _w.Host.Advance(1);
        var view = GameObject.FindAnyObjectByType<LuckySpinView>()!;
        Assert.True(view.PaytableScreen!.activeInHierarchy);
        var rows = view.rewardsParent!;
        Assert.Equal("<sprite index=1> 500", rows.GetChild(0).GetChild(1).gameObject.GetComponent<Text>()!.text);
        Assert.Equal("25.00%", rows.GetChild(0).GetChild(2).gameObject.GetComponent<Text>()!.text);
        Assert.Equal("<sprite index=0> 50", rows.GetChild(7).GetChild(1).gameObject.GetComponent<Text>()!.text);
        Assert.Equal("1.00%", rows.GetChild(7).GetChild(2).gameObject.GetComponent<Text>()!.text);
        _w.Host.Click(view.PaytableScreen.GetComponent<WheelPaytablePopup>()!.okButton!.gameObject);
        _w.Host.Advance(1);
        Assert.False(view.PaytableScreen.activeSelf);
    }
}
