using SpinVault.Engine;

namespace SpinVault.Engine.Tests;

/// <summary>A window without a sound device plays for hours: what it plays silently must not pile up.</summary>
public sealed class SilentAudioTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Ended_one_shots_are_let_go_and_a_backend_without_a_log_writes_nothing_down()
    {
        var silent = new RecordingAudioBackend { KeepsLog = false };
        _host.Platform.Audio = silent;
        var click = new AudioClip("click", new float[441]);
        var music = new AudioClip("music", new float[441]);
        var source = new GameObject("music").AddComponent<AudioSource>();
        source.clip = music;
        source.loop = true;
        source.Play();
        for (var i = 0; i < 500; i++)
        {
            source.PlayOneShot(click);
            _host.Step();
        }
        // The looping voice plays on; of the one-shots only the last few are held.
        Assert.True(source.isPlaying);
        Assert.InRange(silent.VoiceCount, 1, 33);
        Assert.Empty(silent.Log);
    }
}
