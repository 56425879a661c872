using SpinVault.Engine;

namespace SpinVault.Game.Gameplay;

/// <summary>
/// Whether a spin is running anywhere: feature buttons, the chance table and the wheel refuse input
/// while it is. The slot machine and the wheel set these flags; each run of the game has its own.
/// </summary>
public static class PlayLocks
{
    private sealed class Locks
    {
        public bool slots;
        public bool auto;
        public bool wheel;
    }

    private static readonly RuntimeLocal<Locks> s_locks = new(static () => new Locks());

    /// <summary>The slot machine's reels are turning.</summary>
    public static bool isSlotsSpinning { get => s_locks.Value.slots; set => s_locks.Value.slots = value; }

    /// <summary>The slot machine spins again by itself after each play.</summary>
    public static bool isAutoSpin { get => s_locks.Value.auto; set => s_locks.Value.auto = value; }

    /// <summary>The lucky wheel is turning.</summary>
    public static bool isWheelSpinning { get => s_locks.Value.wheel; set => s_locks.Value.wheel = value; }

    public static bool AnySpin => isSlotsSpinning || isAutoSpin || isWheelSpinning;
}
