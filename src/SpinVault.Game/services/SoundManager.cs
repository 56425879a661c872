using SpinVault.Game.Core;

namespace SpinVault.Game.Services;

/// <summary>The game's sound: effects by type, music, and the scratching loop.</summary>
public sealed class SoundManager : AppSingleton<SoundManager>
{
    /// <summary>Scratching makes its sound only while this is set (screens switch it).</summary>
    public bool canScratch = true;

    /// <summary>Plays an effect; the channel used, or -1 when nothing played.</summary>
    public int PlaySound(SoundType soundId, float pitch = 1f, float volume = 1f) => -1;

    /// <summary>Stops the scratching loop if it plays.</summary>
    public static void StopScratchingSound()
    {
    }
}
