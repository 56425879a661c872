using System.Collections;
using SpinVault.Engine;
using SpinVault.Game.Core;

namespace SpinVault.Game.Services;

/// <summary>Every sound of the game.</summary>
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
    /// <summary>No sound; as the music tune: no music set.</summary>
    Invalid = 999,
}

/// <summary>One clip of the sound list.</summary>
[Serializable]
public sealed class SoundEntry
{
    public SoundType name;
    public AudioClip? clip;
}

/// <summary>The sound list of the manager.</summary>
[Serializable]
public sealed class SoundsData
{
    public List<SoundEntry> list = new();

    /// <summary>The game's built-in sounds, one per type, made by <see cref="SoundSynth"/>.</summary>
    public static SoundsData BuiltIn()
    {
        var data = new SoundsData();
        foreach (var type in SoundSynth.Types)
        {
            data.list.Add(new SoundEntry { name = type, clip = new AudioClip(type.ToString(), SoundSynth.Samples(type), SoundSynth.SampleRate) });
        }
        return data;
    }
}

/// <summary>
/// The game's sound: short effects on a fixed pool of channels used round-robin, one looping music
/// channel and one looping channel for the scratching noise. The player's sound switch stops new
/// sounds, not the ones already playing. WAV files in the override folder replace built-in sounds.
/// </summary>
public sealed class SoundManager : AppSingleton<SoundManager>
{
    /// <summary>Effects are played this much quieter than asked, to leave room for several at once.</summary>
    private const float EffectGain = 0.7f;
    private const float ScratchVolume = 1.5f;
    /// <summary>Bigger override files are refused rather than read into memory.</summary>
    private const long MaxOverrideBytes = 16 * 1024 * 1024;

    public bool soundsLoaded;
    public Coroutine? musicDelayed;
    /// <summary>The clip list; the built-in sounds when the scene sets none.</summary>
    public SoundsData? soundsData;
    public readonly List<AudioSource> audioSourceSFXs = new();
    public AudioSource? audioSourceMusic;
    public AudioSource? audioSourceScratch;
    public readonly Dictionary<SoundType, AudioClip> sounds = new();
    public readonly Dictionary<SoundType, float> soundVolumes = new();
    public SoundType currentMusicTune = SoundType.Invalid;
    public int nSources = 63;
    public int iCurrentSource;
    /// <summary>Where override clips are looked for (from the settings, resolved at wake); none: no overrides.</summary>
    public string? overrideFolder;
    public bool scratching;
    /// <summary>Scratching makes its sound only while this is set (screens switch it).</summary>
    public bool canScratch = true;
    /// <summary>A popup lies over the scratch area.</summary>
    public bool areaCovered;

    public bool SoundsLoaded => soundsLoaded;

    protected override void OnAwake() => InitSound();

    private void InitSound()
    {
        for (var i = 0; i < nSources; i++) audioSourceSFXs.Add(NewChannel("AudioSourceSFX" + i));
        audioSourceMusic = NewChannel("AudioSourceMusic");
        audioSourceScratch = NewChannel("AudioSourceScratch");

        soundsData ??= SoundsData.BuiltIn();
        foreach (var entry in soundsData.list)
        {
            if (entry.clip is null) continue;
            sounds[entry.name] = entry.clip;
            soundVolumes[entry.name] = 1f;
        }
        overrideFolder ??= ResolveOverrideFolder(GameSettings.Current.SoundOverrideFolder);
        StartCoroutine(LoadOverrideAudio());
    }

    private AudioSource NewChannel(string channelName) => new GameObject(channelName, transform).AddComponent<AudioSource>();

    /// <summary>The override folder of the settings: inside the data folder unless absolute; none when blank.</summary>
    public static string? ResolveOverrideFolder(string? setting)
    {
        if (string.IsNullOrWhiteSpace(setting)) return null;
        return Path.IsPathRooted(setting) ? setting : Path.Combine(Application.persistentDataPath, setting);
    }

    protected override void OnEnable() => GlobalCallbacks.CoverScratchAreaDlg.Register(OnCoverScratchArea);

    protected override void OnDisable() => GlobalCallbacks.CoverScratchAreaDlg.Unregister(OnCoverScratchArea);

    /// <summary>
    /// Replaces built-in clips by WAV files named after their type ("Ding.wav") in the override
    /// folder, then marks the sounds loaded. A missing file is the normal case and costs nothing;
    /// a file that cannot be used is logged and the built-in clip stays.
    /// </summary>
    public IEnumerator LoadOverrideAudio()
    {
        var folder = overrideFolder;
        if (folder is not null && Directory.Exists(folder))
        {
            foreach (var type in sounds.Keys.ToArray())
            {
                var path = Path.Combine(folder, type + ".wav");
                if (!File.Exists(path)) continue;
                var clip = ReadOverride(type, path);
                if (clip is not null)
                {
                    sounds[type] = clip;
                    Debug.Log($"Sound override for {type} loaded from {path}");
                }
                // One file per frame, so a folder full of overrides does not stall a frame.
                yield return null;
            }
        }
        // The scratch loop is ready before anyone may ask for it.
        if (audioSourceScratch is not null)
        {
            audioSourceScratch.clip = sounds.GetValueOrDefault(SoundType.Scratching);
            audioSourceScratch.loop = true;
            audioSourceScratch.volume = ScratchVolume;
        }
        soundsLoaded = true;
    }

    private static AudioClip? ReadOverride(SoundType type, string path)
    {
        byte[] bytes;
        try
        {
            if (new FileInfo(path).Length > MaxOverrideBytes)
            {
                Debug.LogWarning($"Sound override for {type} ignored: {path} is larger than {MaxOverrideBytes / (1024 * 1024)} MB");
                return null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Sound override for {type} ignored: {path} cannot be read ({e.Message})");
            return null;
        }
        if (!WavReader.TryRead(bytes, out var samples, out var rate, out var error))
        {
            Debug.LogWarning($"Sound override for {type} ignored: {path} is {error}");
            return null;
        }
        return new AudioClip(type.ToString(), samples, rate);
    }

    /// <summary>Plays an effect on the next channel of the pool; returns the channel, or −1 when nothing was played.</summary>
    public int PlaySound(SoundType soundId, float pitch = 1f, float volume = 1f)
    {
        if (!CoreManagers.SoundOn || !soundsLoaded || !sounds.TryGetValue(soundId, out var clip)) return -1;
        var pool = Math.Min(nSources, audioSourceSFXs.Count);
        if (pool == 0) return -1;
        iCurrentSource++;
        if (iCurrentSource >= pool) iCurrentSource = 0;
        var source = audioSourceSFXs[iCurrentSource];
        source.Stop();
        source.pitch = pitch;
        source.volume = volume * EffectGain;
        source.clip = clip;
        source.loop = false;
        source.Play();
        return iCurrentSource;
    }

    /// <summary>Stops one effect channel; an index outside the pool is ignored.</summary>
    public void StopSound(int iSource)
    {
        if (iSource < 0 || iSource >= nSources || iSource >= audioSourceSFXs.Count) return;
        audioSourceSFXs[iSource].Stop();
    }

    public void StopSFXSounds()
    {
        foreach (var s in audioSourceSFXs) s.Stop();
    }

    /// <summary>Starts a looping tune once the sounds are loaded (a tune already playing goes on).</summary>
    public void PlayMusic(SoundType musicTune)
    {
        if (!CoreManagers.SoundOn) return;
        StopCoroutine(musicDelayed);
        musicDelayed = StartCoroutine(StartMusic(musicTune));
    }

    private IEnumerator StartMusic(SoundType tune)
    {
        while (!soundsLoaded) yield return null;
        var music = audioSourceMusic;
        if (music is null || !sounds.TryGetValue(tune, out var clip)) yield break;
        if (music.isPlaying && currentMusicTune == tune) yield break;
        music.clip = clip;
        music.volume = soundVolumes.GetValueOrDefault(tune, 1f);
        music.loop = true;
        currentMusicTune = tune;
        music.Play();
    }

    public void StopMusic()
    {
        // A start still waiting for the sounds would otherwise begin after the stop.
        StopCoroutine(musicDelayed);
        musicDelayed = null;
        audioSourceMusic?.Stop();
        currentMusicTune = SoundType.Invalid;
    }

    /// <summary>Starts the scratch loop, unless a popup covers the area, sound is off, the screen forbids it or it already plays.</summary>
    public void PlayScratchingSound()
    {
        if (areaCovered || !CoreManagers.SoundOn || !canScratch || !soundsLoaded || scratching) return;
        scratching = true;
        audioSourceScratch?.Play();
    }

    /// <summary>Stops the scratching loop if it plays.</summary>
    public static void StopScratchingSound()
    {
        var m = instance;
        if (m is null || !m.scratching) return;
        m.audioSourceScratch?.Stop();
        m.scratching = false;
    }

    public void CanStartScratchingSound() => canScratch = true;

    public void NoLongerScratchingSound() => canScratch = false;

    private void OnCoverScratchArea(bool covered)
    {
        areaCovered = covered;
        if (covered) StopScratchingSound();
    }

    /// <summary>
    /// The victory sound: the fanfare, then 24 coin chimes 0.08 s apart, each a little higher
    /// (pitch 1.0 up to 2.15) and softer (volume 0.3 down to 0.07). Start it on the popup.
    /// </summary>
    public static IEnumerator PlayVictorySound() => new Rerun<bool>(VictorySound).Start();

    /// <summary>As <see cref="PlayVictorySound()"/>, for an owner that makes it once (<c>new Rerun&lt;bool&gt;(SoundManager.VictorySound)</c>) and runs it again.</summary>
    public static IEnumerator VictorySound(Rerun<bool> run)
    {
        while (true)
        {
            instance?.PlaySound(SoundType.Victory, 1.5f, 0.3f);
            var pitch = 1f;
            var volume = 0.3f;
            var gap = run.RealSeconds(0.08f);
            for (var i = 0; i < 24; i++)
            {
                instance?.PlaySound(SoundType.Coins, pitch, volume);
                pitch += 0.05f;
                volume -= 0.01f;
                yield return gap;
            }
            yield return Rerun.End;
        }
    }
}
