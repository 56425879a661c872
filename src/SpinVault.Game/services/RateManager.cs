using SpinVault.Game.Core;

namespace SpinVault.Game.Services;

public enum RateGameRequestedEnum
{
    None = 0,
    FirstTime = 1,
    CardLevelup = 2,
    Payout = 3,
}

/// <summary>The rating prompt: asks at the right moments whether the player likes the game.</summary>
public sealed class RateManager : AppSingleton<RateManager>
{
    public bool activeInCurrentSession;
    public RateGameRequestedEnum rateGameRequested = RateGameRequestedEnum.None;

    /// <summary>Notes that a moment to ask has come.</summary>
    public void RequestRateGame(RateGameRequestedEnum reason)
    {
        if (rateGameRequested == RateGameRequestedEnum.None) rateGameRequested = reason;
    }

    /// <summary>Shows the prompt if one is pending (the prompt itself arrives with the rating screens).</summary>
    public void TryShowRatePopup()
    {
    }
}
