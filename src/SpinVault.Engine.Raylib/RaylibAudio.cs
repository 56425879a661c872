/*
 * Plays clips as numbered voices. The first play of a clip loads its samples into a sound that
 * stays in _clips until Dispose; each play then makes an alias over those samples and files it in
 * _voices under the id it returns. Update has to be called regularly: it restarts loops and,
 * through Stop, frees the voices that have ended.
 */
using Raylib_cs;
using SpinVault.Engine;

namespace SpinVault.Engine.Raylib;

/// <summary>
/// Sound through Raylib's audio device: each clip is loaded once, each play is an alias of it, so
/// many voices of one clip can sound at once. Loops restart when they end.
/// </summary>
internal sealed class RaylibAudio : IAudioBackend
{
    private readonly Dictionary<AudioClip, Sound> _clips = new();
    private readonly Dictionary<int, (Sound Alias, bool Loop, bool Paused)> _voices = new();
    private readonly List<int> _finished = new();
    /// <summary>
    /// Ids count up from 1 and Stop does not give them back, so a stale id finds no voice and calls
    /// with it do nothing.
    /// </summary>
    private int _next = 1;

    public bool IsDeviceReady => true;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (!_clips.TryGetValue(clip, out var sound))
        {
            sound = Load(clip);
            _clips[clip] = sound;
        }
        var alias = Raylib_cs.Raylib.LoadSoundAlias(sound);
        Raylib_cs.Raylib.SetSoundVolume(alias, volume);
        Raylib_cs.Raylib.SetSoundPitch(alias, pitch);
        Raylib_cs.Raylib.PlaySound(alias);
        var id = _next++;
        _voices[id] = (alias, loop, false);
        return id;
    }

    private static Sound Load(AudioClip clip)
    {
        unsafe
        {
            // The pin need only last for this call: raylib copies the samples into its own buffer.
            fixed (float* p = clip.Samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)clip.Samples.Length,
                    SampleRate = (uint)clip.frequency,
                    SampleSize = 32,
                    Channels = 1,
                    Data = p,
                };
                return Raylib_cs.Raylib.LoadSoundFromWave(wave);
            }
        }
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Raylib_cs.Raylib.StopSound(v.Alias);
        Raylib_cs.Raylib.UnloadSoundAlias(v.Alias);
    }

    public void Pause(int voice, bool paused)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (paused) Raylib_cs.Raylib.PauseSound(v.Alias);
        else Raylib_cs.Raylib.ResumeSound(v.Alias);
        _voices[voice] = v with { Paused = paused };
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) Raylib_cs.Raylib.SetSoundVolume(v.Alias, volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (_voices.TryGetValue(voice, out var v)) Raylib_cs.Raylib.SetSoundPitch(v.Alias, pitch);
    }

    /// <summary>
    /// A loop counts as playing even in the gap between its end and the restart in Update.
    /// </summary>
    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && (v.Paused || v.Loop || Raylib_cs.Raylib.IsSoundPlaying(v.Alias));

    public void Update()
    {
        foreach (var (id, v) in _voices)
        {
            // Raylib reports a paused sound as not playing, so without the Paused test a paused
            // voice would be restarted or freed here.
            if (v.Paused || Raylib_cs.Raylib.IsSoundPlaying(v.Alias)) continue;
            if (v.Loop) Raylib_cs.Raylib.PlaySound(v.Alias);
            else _finished.Add(id);
        }
        // Stop removes from _voices, so it waits until the loop over them is done.
        foreach (var id in _finished) Stop(id);
        _finished.Clear();
    }

    public void Dispose()
    {
        // Aliases go before the clips' sounds, whose sample data they share.
        foreach (var id in _voices.Keys.ToArray()) Stop(id);
        foreach (var s in _clips.Values) Raylib_cs.Raylib.UnloadSound(s);
        _clips.Clear();
    }
}
