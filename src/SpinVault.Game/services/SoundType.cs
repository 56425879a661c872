/*
 * Names each sound by a fixed number, which SoundSynth also uses to seed its noise, so renumbering
 * a member changes that noise.
 */
namespace SpinVault.Game.Services;

/// <summary>The sound catalogue.</summary>
public enum SoundType
{
    NeutralClick = 10,
    PositiveClick = 11,
    NegativeClick = 12,
    CloseClick = 13,
    DoubleClick = 14,
    TransitionClick = 15,
    Purchase = 20,
    Coins = 21,
    Ding = 22,
    Victory = 23,
    Scratching = 30,
    Intro = 31,
    WinningNumber = 32,
    SpecialPop1 = 40,
    SpinningWheel1 = 50,
    Slots1 = 55,
    Invalid = 999,
}
