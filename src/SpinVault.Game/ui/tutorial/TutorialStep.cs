namespace SpinVault.Game.UI;

/// <summary>The steps of the first-time tutorial, in the order they are played (the value is the stored step number).</summary>
public enum TutorialStep
{
    StepClickCardPreview = 0,
    StepScratchWinning = 1,
    StepScratchMyNumbers = 2,
    StepShowWinningNumbers = 3,
    StepClickVictoryButton = 4,
    StepClickNextCard = 5,
    StepInvalid = 6,
}
