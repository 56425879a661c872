/*
 * Works the help popup by clicks on the main screen: opens it from the cabinet, checks level 1
 * against the reward generator's table, pages on and closes it with OK. Frames must run after a
 * click before its effect is read.
 */
using SpinVault.Engine;
using SpinVault.Game.Data;
using SpinVault.Game.Gameplay;
using SpinVault.Game.Tests.Gameplay;
using SpinVault.Game.UI;

namespace SpinVault.Game.Tests.Screens;

/// <summary>The how-to-play popup behind the cabinet's HELP button.</summary>
public sealed class HelpPopupTests : IDisposable
{
    private readonly MainScreenWorld _w = new MainScreenWorld().Ready();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Help_shows_the_pay_table_of_the_players_level_and_pages_through_the_levels()
    {
        _w.Host.Click(GameObject.Find("MainCanvas/Windows/WindowCards/Panel/SlotMachine/Machine/Cabinet/HelpButton")!);
        _w.Host.Advance(1);
        var help = Assert.Single(_w.Popups.activePopups.OfType<HelpPopup>());
        Assert.Equal("Level 1", help.levelText!.text);
        Assert.False(help.previousLevel!.interactable);
        var tier0 = RewardGenerator.instance!.GetTierRewards(0);
        var shown = help.symbols.Select(s => s.sprite!).ToList();
        // Compared as sets, so neither order nor repeats matter; the None symbol is left out
        // because it is not shown.
        Assert.Equal(tier0.Where(r => r.symbol != SymbolType.None).Select(r => SymbolMap.instance!.GetSprite(r.symbol)).ToHashSet(), shown.ToHashSet());
        Assert.Contains("100 spins", help.spinsText!.text);
        Assert.Contains("3 hours", help.spinsText.text);
        Assert.Contains("PayPal", help.prizeCardsText!.text);
        var levelOne = help.payouts.Select(p => p.text).ToList();

        _w.Host.Click(help.nextLevel!.gameObject);
        _w.Host.Step();
        Assert.Equal("Level 2", help.levelText.text);
        Assert.NotEqual(levelOne, help.payouts.Select(p => p.text).ToList());
        // Asks for a tier far past the last level, where there must be no further page to turn to.
        help.ShowTier(999);
        Assert.False(help.nextLevel.interactable);

        _w.Host.Click(help.okAction!.gameObject);
        _w.Host.Advance(1);
        Assert.Empty(_w.Popups.activePopups.OfType<HelpPopup>());
    }
}
