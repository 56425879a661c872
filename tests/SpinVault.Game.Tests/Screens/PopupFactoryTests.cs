/*
 * Checks the popup factory without booting the game: the constructor sets up a headless host with
 * a canvas, a hand-filled config and the managers the popups use, then the factory with its
 * templates. Tests show popups directly or through a ChanceButton and advance the host's time to
 * let them open, count or close. The factory's activePopups list must hold just what is open,
 * whether a closed popup is kept for reuse or destroyed.
 */
using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Data;
using SpinVault.Game.Economy;
using SpinVault.Game.Gameplay;
using SpinVault.Game.Scenes;
using SpinVault.Game.Services;
using SpinVault.Game.UI;

namespace SpinVault.Game.Tests.Screens;

/// <summary>The popup factory with the game's own templates, on a canvas of its own.</summary>
public sealed class PopupFactoryTests : IDisposable
{
    /// <summary>
    /// The fixed seed makes each run draw the same random numbers.
    /// </summary>
    private readonly HeadlessHost _host = new(seed: 5);
    private readonly PopupFactory _factory;
    private readonly Config _config = new();

    public PopupFactoryTests()
    {
        var canvas = UiKit.Canvas("UICanvas", 100);
        new GameObject("curves").AddComponent<AnimationCurveHolder>();
        var csv = new GameObject("csv").AddComponent<CsvLoadingManager>();
        csv.config = _config;
        csv.loadingFinished = true;
        // Gives three tiers with top prizes 5, 10 and 15, which the slot table shows as $5, $10
        // and $15.
        for (var i = 0; i < 3; i++) _config.cardTiers.Add(new TierData { index = i, coinsNeeded = 1000 * i, fakeMaxPrize = 5 * (i + 1) });
        new GameObject("gen").AddComponent<RewardGenerator>();
        // The templates are wired inside the building delegate, so the factory is handed back with
        // them in place.
        _factory = Runtime.Instantiate(() =>
        {
            var f = UiKit.Fill("PopupFactory", canvas.transform).AddComponent<PopupFactory>();
            PopupTemplates.Wire(f);
            VictoryTemplates.Wire(f);
            return f;
        });
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A value of 0 leaves the item without any reward, which the wheel table has to show as No
    /// Prize.
    /// </summary>
    private static RewardData Entry(Currency c, double v, float publicChance, int tier = 0)
    {
        var item = new ItemData();
        if (v > 0) item.rewards.Add(new CurrencyValue(c, v));
        return new RewardData { item = item, publicChance = publicChance, tierId = tier };
    }

    /// <summary>
    /// Joins the two texts of each row. The slot table puts level and top prize in them, the wheel
    /// table reward and chance.
    /// </summary>
    private static List<string> Rows(ChanceTablePopup p) =>
        p.cellParent!.gameObject.GetComponentsInChildren<ChanceTableCell>()
            .Select(c => TextLayout.StripTags(c.levelText!.text) + " | " + c.maxFakeText!.text).ToList();

    [Fact]
    public void The_wheel_table_lists_coins_then_vouchers_with_public_chances_and_empty_items_as_no_prize()
    {
        // Given out of order on purpose: the rows must come as coins by rising amount, then the
        // voucher, then the empty item.
        var list = new List<RewardData> { Entry(Currency.Voucher, 5, 10), Entry(Currency.Coin, 100, 60), Entry(Currency.Coin, 50, 30), Entry(Currency.Coin, 0, 0.01f) };
        var popup = _factory.ShowChanceTablePopup(ScreenEnum.LuckyWheel, list);
        _host.Advance(0.5);
        Assert.Equal("Reward Chances For\nLucky Wheel", popup.title!.text);
        Assert.Equal(new[] { "[icon1]50  | 30%", "[icon1]100  | 60%", "[icon0]5  | 10%", "No Prize | 0.01%" }, Rows(popup));
    }

    [Fact]
    public void The_slot_table_shows_one_row_per_level_and_a_second_click_leaves_one_popup()
    {
        // Two of the four rewards belong to tier 0, yet level 1 must still get a single row.
        _config.basicCardRewards.AddRange(new[] { Entry(Currency.Coin, 10, 1, 0), Entry(Currency.Coin, 20, 1, 0), Entry(Currency.Coin, 30, 1, 1), Entry(Currency.Coin, 40, 1, 2) });
        var button = new GameObject("chance").AddComponent<ChanceButton>();
        button.feature = ScreenEnum.Cards;
        button.OnClick();
        _host.Step();
        // Clicked one frame after the first click, while the first table is still opening.
        button.OnClick();
        _host.Advance(0.5);
        var alive = GameObject.FindObjectsByType<ChanceTablePopup>();
        var popup = Assert.Single(alive);
        Assert.Equal(new[] { "Level 1 | $5", "Level 2 | $10", "Level 3 | $15" }, Rows(popup));

        // Auto-spin locks the button: once the open table is cleared away, a click brings up no
        // new one.
        PlayLocks.isAutoSpin = true;
        ChanceTablePopup.ResetPopulation();
        _host.Step();
        button.OnClick();
        _host.Step();
        Assert.Empty(GameObject.FindObjectsByType<ChanceTablePopup>());
    }

    [Fact]
    public void Victory_popups_show_rewards_only_for_their_types_and_fall_back_to_standard()
    {
        var rewards = new List<CurrencyValue> { new(Currency.Coin, 250) };
        var big = _factory.ShowVictoryPopup(VictoryType.BigWin, rewards, null)!;
        Assert.Equal(VictoryType.BigWin, big.victoryType);
        Assert.Equal("<sprite index=1>250\n", big.rewardText!.text);
        // The same rewards are passed in, but this type shows none, so its list stays empty.
        var adjoe = _factory.ShowVictoryPopup(VictoryType.Adjoe, rewards, null)!;
        Assert.Empty(adjoe.rewards);
        // With its template gone, MegaWin has to fall back to the Standard popup instead of
        // failing.
        _factory.victoryRefsByType.Remove(VictoryType.MegaWin);
        Assert.Equal(VictoryType.Standard, _factory.ShowVictoryPopup(VictoryType.MegaWin, rewards, null)!.victoryType);
    }

    [Fact]
    public void A_victory_popup_ok_runs_its_action_once_and_hides_for_reuse()
    {
        var ran = 0;
        var popup = _factory.ShowVictoryPopup(VictoryType.Standard, new List<CurrencyValue> { new(Currency.Coin, 5) }, () => ran++)!;
        // The OK button is not usable at once; 0.9 seconds is enough for it to wake.
        _host.Advance(0.9);
        Assert.True(popup.okAction!.interactable);
        popup.okAction.Press();
        _host.Advance(0.5);
        Assert.Equal(1, ran);
        // Inactive but still alive: the popup is hidden, so the factory can show the same object
        // again.
        Assert.False(popup.gameObject.activeSelf);
        Assert.True(popup.IsAlive);
        // Reused: a second show gets only its own action.
        var ran2 = 0;
        _factory.ShowVictoryPopup(VictoryType.Standard, new List<CurrencyValue>(), () => ran2++);
        _host.Advance(0.9);
        // Pressed through the first reference, which works only because the second show reused
        // that object. The first action must not run again, so both counts end at 1.
        popup.okAction.Press();
        _host.Advance(0.5);
        Assert.Equal((1, 1), (ran, ran2));
    }

    [Fact]
    public void A_popup_shown_again_while_it_hides_stays_open_with_only_its_new_action()
    {
        var first = 0;
        var second = 0;
        var popup = _factory.ShowVictoryPopup(VictoryType.Standard, new List<CurrencyValue> { new(Currency.Coin, 5) }, () => first++)!;
        _host.Advance(0.9);
        popup.okAction!.Press();
        // A single frame leaves the popup in the middle of closing, the state this test needs; the
        // next line makes sure of it.
        _host.Step();
        Assert.True(popup.IsClosing);
        _factory.ShowVictoryPopup(VictoryType.Standard, new List<CurrencyValue> { new(Currency.Coin, 7) }, () => second++);
        // Long enough for the interrupted hide to have finished, so a popup still active now was
        // not closed by it.
        _host.Advance(2);
        Assert.True(popup.gameObject.activeSelf);
        Assert.True(popup.IsOpen && !popup.IsClosing);
        Assert.Contains(popup, _factory.activePopups);
        popup.okAction.Press();
        _host.Advance(0.5);
        Assert.Equal((1, 1), (first, second));
        Assert.False(popup.gameObject.activeSelf);
        Assert.DoesNotContain(popup, _factory.activePopups);
    }

    [Fact]
    public void Chance_tables_replaced_by_a_new_click_leave_the_list_of_open_popups()
    {
        var button = new GameObject("chance").AddComponent<ChanceButton>();
        button.feature = ScreenEnum.LuckyWheel;
        button.OnClick();
        _host.Advance(0.5);
        // Here the first table has fully opened before it is replaced, and it must leave the
        // factory's list as well as the scene.
        button.OnClick();
        _host.Advance(0.5);
        var open = Assert.Single(_factory.activePopups);
        Assert.True(open.IsAlive);
        Assert.Same(Assert.Single(GameObject.FindObjectsByType<ChanceTablePopup>()), open);
    }

    [Fact]
    public void A_simple_popup_without_an_action_closes_on_ok_and_is_destroyed()
    {
        var popup = _factory.ShowSimplePopup("", "Hello", null);
        _host.Advance(0.5);
        popup.okAction!.Press();
        _host.Advance(0.5);
        // Unlike a victory popup, a simple one is destroyed when it closes and not kept for reuse.
        Assert.False(popup.IsAlive);
        Assert.Empty(_factory.activePopups);
    }

    /// <summary>
    /// Corner 1 is the top left one, so its Y is the upper edge in world space.
    /// </summary>
    private static float Top(RectTransform t)
    {
        Span<System.Numerics.Vector2> c = stackalloc System.Numerics.Vector2[4];
        t.GetWorldCorners(c);
        return c[1].Y;
    }

    private static float Bottom(RectTransform t)
    {
        Span<System.Numerics.Vector2> c = stackalloc System.Numerics.Vector2[4];
        t.GetWorldCorners(c);
        return c[0].Y;
    }

    [Fact]
    public void The_level_up_popup_counts_its_prize_up_after_1_7_seconds_and_its_cost_down()
    {
        var finished = false;
        // Level index 1 is the level reached, shown as Level 2 with Level 1 as the old one; the
        // top prize counts from 10 to 25.
        var popup = _factory.ShowLevelupPopup(1, 1000, 10, 25, () => finished = true);
        Assert.Equal("You used to be\nSlots Level 1", popup.cardLevel!.text);
        Assert.Equal("You have reached\nSlots Level 2", popup.cardLevelNew!.text);
        _host.Advance(1.6);
        Assert.Equal("Top Prize $10.00", popup.topPrize!.text);
        // 1.6 + 1.1 = 2.7 seconds, one second into the count, so the prize must lie strictly
        // between its two ends.
        _host.Advance(1.1);
        var mid = double.Parse(popup.topPrize.text["Top Prize $".Length..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(mid, 10.5, 24.5);
        _host.Advance(2);
        Assert.Equal("Top Prize $25.00", popup.topPrize.text);
        Assert.False(popup.cost!.gameObject.activeSelf);
        // No hole where the cost stood: the prize sits midway between the level texts and the button.
        var above = MathF.Min(Bottom(popup.cardLevel!.transform), Bottom(popup.cardLevelNew!.transform));
        var below = Top(popup.okAction!.transform);
        // Compares two midpoints to one decimal: with the level texts ending at 400 and the button
        // starting at 200, a prize from 270 to 330 fits, as both give 300.
        Assert.Equal((above + below) / 2, (Top(popup.topPrize.transform) + Bottom(popup.topPrize.transform)) / 2, 1);
        popup.okAction!.Press();
        Assert.True(finished);
    }
}
