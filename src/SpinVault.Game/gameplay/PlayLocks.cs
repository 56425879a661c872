using SpinVault.Engine;

namespace SpinVault.Game.Gameplay;

/// <summary>
/// Whether a spin is running anywhere: feature buttons, the chance table and the wheel refuse input
/// while it is. The slot machine and the wheel set these flags; each run of the game has its own.
/// </summary>
public static class PlayLocks
{
    private static readonly RuntimeLocal<bool> s_slotsSpinning = new();
    private static readonly RuntimeLocal<bool> s_autoSpin = new();
    private static readonly RuntimeLocal<bool> s_wheelSpinning = new();

    /// <summary>The slot machine's reels are turning.</summary>
    public static bool isSlotsSpinning
    {
        get => s_slotsSpinning.Value;
        set => s_slotsSpinning.Value = value;
    }

    /// <summary>The slot machine spins again by itself after each play.</summary>
    public static bool isAutoSpin
    {
        get => s_autoSpin.Value;
        set => s_autoSpin.Value = value;
    }

    /// <summary>The lucky wheel is turning.</summary>
    public static bool isWheelSpinning
    {
        get => s_wheelSpinning.Value;
        set => s_wheelSpinning.Value = value;
    }

    public static bool AnySpin => isSlotsSpinning || isAutoSpin || isWheelSpinning;
}
