namespace SpinVault.Game.Gameplay;

/// <summary>
/// Whether a spin is running anywhere: feature buttons, the chance table and the wheel refuse input
/// while it is. The slot machine and the wheel set these flags.
/// </summary>
public static class PlayLocks
{
    /// <summary>The slot machine's reels are turning.</summary>
    public static bool isSlotsSpinning;

    /// <summary>The slot machine spins again by itself after each play.</summary>
    public static bool isAutoSpin;

    /// <summary>The lucky wheel is turning.</summary>
    public static bool isWheelSpinning;

    public static bool AnySpin => isSlotsSpinning || isAutoSpin || isWheelSpinning;

    internal static void Reset()
    {
        isSlotsSpinning = false;
        isAutoSpin = false;
        isWheelSpinning = false;
    }
}
