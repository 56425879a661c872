namespace SpinVault.Engine;

/// <summary>Sound samples made by code (mono, floats in -1..1).</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int frequency = 44100)
    {
        this.name = name;
        Samples = samples;
        this.frequency = frequency;
    }

    public string name { get; }
    public float[] Samples { get; }
    public int frequency { get; }
    public float length => Samples.Length / (float)frequency;

    /// <summary>The host's handle for the loaded sound (0 until loaded).</summary>
    public int Handle { get; set; }
}

/// <summary>What the engine needs from a sound device. Without one, a backend still answers and plays nothing.</summary>
public interface IAudioBackend
{
    bool IsDeviceReady { get; }
    /// <summary>Starts a voice; returns its id (never 0).</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);
    void Stop(int voice);
    void Pause(int voice, bool paused);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    bool IsPlaying(int voice);
    /// <summary>Called once per frame (loops and bookkeeping).</summary>
    void Update();
}

/// <summary>One voice of the game: a clip with volume, pitch and loop, played and stopped by code.</summary>
public sealed class AudioSource : Behaviour
{
    private int _voice;
    private float _volume = 1f;
    private float _pitch = 1f;

    public AudioClip? clip { get; set; }
    public bool loop { get; set; }
    public bool mute { get; set; }
    public bool playOnAwake { get; set; }

    public float volume
    {
        get => _volume;
        set
        {
            _volume = Mathf.Clamp01(value);
            if (_voice != 0) Backend.SetVolume(_voice, mute ? 0 : _volume);
        }
    }

    public float pitch
    {
        get => _pitch;
        set
        {
            _pitch = value;
            if (_voice != 0) Backend.SetPitch(_voice, _pitch);
        }
    }

    public bool isPlaying => _voice != 0 && Backend.IsPlaying(_voice);

    private static IAudioBackend Backend => Runtime.Require().Platform.Audio;

    protected override void Start()
    {
        if (playOnAwake) Play();
    }

    public void Play()
    {
        Stop();
        if (clip is null) return;
        _voice = Backend.Play(clip, mute ? 0 : _volume, _pitch, loop);
    }

    /// <summary>Plays a clip over whatever this source plays, without stopping it.</summary>
    public void PlayOneShot(AudioClip c, float volumeScale = 1f) => Backend.Play(c, mute ? 0 : _volume * volumeScale, _pitch, false);

    public void Stop()
    {
        if (_voice == 0) return;
        Backend.Stop(_voice);
        _voice = 0;
    }

    public void Pause() { if (_voice != 0) Backend.Pause(_voice, true); }
    public void UnPause() { if (_voice != 0) Backend.Pause(_voice, false); }

    protected override void OnDisable() => Stop();
}

/// <summary>Plays nothing and writes down every play: the headless host's sound, and the window host's when there is no device.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    public readonly record struct Played(string Clip, float Volume, float Pitch, bool Loop, double At);

    private readonly Dictionary<int, (AudioClip Clip, double End, bool Loop, bool Paused)> _voices = new();
    private readonly List<Played> _log = new();
    private int _next = 1;

    public bool IsDeviceReady => false;

    /// <summary>False writes nothing down (a window without a sound device may play for hours).</summary>
    public bool KeepsLog { get; init; } = true;

    /// <summary>Voices held at most before the ended ones are let go (one-shots are never stopped).</summary>
    private const int VoicesKept = 32;

    /// <summary>Every play so far, oldest first.</summary>
    public IReadOnlyList<Played> Log => _log;

    public void ClearLog() => _log.Clear();

    private static double Now => Runtime.Current is { } r ? r.Clock.UnscaledTime : 0;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (KeepsLog) _log.Add(new Played(clip.name, volume, pitch, loop, Now));
        if (_voices.Count >= VoicesKept) ForgetEnded();
        var id = _next++;
        _voices[id] = (clip, Now + clip.length / MathF.Max(0.01f, MathF.Abs(pitch)), loop, false);
        return id;
    }

    private void ForgetEnded()
    {
        var now = Now;
        foreach (var (id, v) in _voices)
        {
            if (!v.Loop && !v.Paused && now >= v.End) _voices.Remove(id);
        }
    }

    internal int VoiceCount => _voices.Count;

    public void Stop(int voice) => _voices.Remove(voice);
    public void Pause(int voice, bool paused)
    {
        if (_voices.TryGetValue(voice, out var v)) _voices[voice] = v with { Paused = paused };
    }
    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }

    public bool IsPlaying(int voice) =>
        _voices.TryGetValue(voice, out var v) && !v.Paused && (v.Loop || Now < v.End);

    public void Update() { }
}
