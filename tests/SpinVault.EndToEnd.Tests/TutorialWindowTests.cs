namespace SpinVault.EndToEnd.Tests;

/// <summary>
/// A new player's first start in the real window (540 x 960) from a fresh data folder, through the
/// boot and the embedded backend: the tutorial leads the first scratch card from the CARDS button
/// to the next card, with the mouse as a finger, and does not come back on the next start.
/// </summary>
public sealed class TutorialWindowTests : XdotoolWindowTest
{
    private static bool MainScreenLoaded(RunningGame game) => game.WaitForLine("Scene loaded: MainScreen", TimeSpan.FromSeconds(90));

    [SkippableFact]
    public void A_new_player_is_led_through_the_first_scratch_card_and_the_tutorial_never_comes_back()
    {
        Require();
        using (var game = RunningGame.Start(_dir, "--set", "Tutorial=true", "--seed", "7"))
        {
            Assert.True(MainScreenLoaded(game), "the main menu was never loaded:\n" + game.Output);
            // A first start brings the welcome bonus: the tutorial waits while its popup is open.
            PlayerSteps.CollectWelcomeBonus(game, PlayerSteps.TutorialBubbleShows);
            PlayerSteps.PlayTheTutorialCard(game);
            Assert.Equal(0, game.Quit());
            Assert.DoesNotContain(" fail: ", game.Output, StringComparison.Ordinal);
        }

        // The next start: the machine stays lit and nothing is asked.
        using (var again = RunningGame.Start(_dir, "--set", "Tutorial=true", "--seed", "7"))
        {
            Assert.True(MainScreenLoaded(again), "the main menu was never loaded again:\n" + again.Output);
            Assert.True(again.WaitFor("machine", bmp => RunningGame.Count(bmp, PlayerSteps.SpinButton, RunningGame.IsGreen) > 1000, TimeSpan.FromSeconds(30)), "the machine never showed");
            Thread.Sleep(4000);
            using var later = again.Shot("no tutorial");
            Assert.True(RunningGame.Count(later, PlayerSteps.SpinButton, RunningGame.IsGreen) > 1000, "the tutorial showed again");
            Assert.DoesNotContain("Tutorial:", again.Output, StringComparison.Ordinal);
            Assert.Equal(0, again.Quit());
        }
    }
}
