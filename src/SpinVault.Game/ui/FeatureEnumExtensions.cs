namespace SpinVault.Game.UI;

public static class FeatureEnumExtensions
{
    /// <summary>The footer caption of a screen by its number; empty for anything else.</summary>
    public static string GetString(int value) => value switch
    {
        1 => "Slots",
        2 => "Vouchers",
        3 => "Status",
        4 => "Payouts",
        5 => "Profile",
        6 => "Wheel",
        _ => "",
    };

    public static string GetString(this ScreenEnum value) => GetString((int)value);
}
