namespace SpinVault.Game.UI;

/// <summary>The main menu's screens, one window each.</summary>
public enum ScreenEnum
{
    Invalid = 0,
    Cards = 1,
    Featured = 2,
    PayoutStatus = 3,
    Payouts = 4,
    Profile = 5,
    LuckyWheel = 6,
    MaxFeatures = 7,
}
