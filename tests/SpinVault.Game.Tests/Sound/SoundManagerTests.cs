/*
 * Exercises the sound manager on a headless host whose recording audio backend logs playbacks with
 * their clip, volume, pitch, loop flag and time. A test spawns the manager, moves the host's
 * simulated time on by frames or seconds, and compares the log with the state of the audio
 * sources. The constructor connects the sound switch to a field of the test class and registers
 * the override folder before any manager exists. Tests that need override files or a slow load
 * must therefore write into that folder before they spawn the manager.
 */
using System.Numerics;
using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Scenes;
using SpinVault.Game.Services;
using SpinVault.Game.UI;

namespace SpinVault.Game.Tests.Sound;

public sealed class SoundManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 11);
    /// <summary>
    /// Only a path at this point. The folder stays absent unless a test creates it, and then the
    /// built-in sounds are used.
    /// </summary>
    private readonly string _overrides = Path.Combine(Path.GetTempPath(), "spinvault-sound-tests-" + Guid.NewGuid().ToString("N"));
    private bool _soundOn = true;

    public SoundManagerTests()
    {
        // The switch is a delegate that reads the field, so a test can change _soundOn midway and
        // the next request sees it.
        CoreManagers.SoundSwitch = () => _soundOn;
        _host.Runtime.Registry.Set(new GameSettings { SoundOverrideFolder = _overrides });
    }

    public void Dispose()
    {
        _host.Dispose();
        // Deleting a missing folder throws, and many of the tests never create it.
        if (Directory.Exists(_overrides)) Directory.Delete(_overrides, recursive: true);
    }

    private RecordingAudioBackend Audio => _host.Audio!;

    /// <summary>
    /// Assigns the data inside the Instantiate callback, so that the manager has it when it starts
    /// loading, then runs frames until the sounds are loaded, for at most one simulated second.
    /// Tests about the time before loading must not use this helper.
    /// </summary>
    private SoundManager Spawn(SoundsData? data = null)
    {
        var m = Runtime.Instantiate(() =>
        {
            var go = new GameObject("SoundManager");
            var c = go.AddComponent<SoundManager>();
            c.soundsData = data;
            return c;
        });
        _host.RunUntil(() => m.SoundsLoaded, maxSeconds: 1);
        return m;
    }

    [Fact]
    public void Effects_rotate_over_the_63_channels_starting_at_channel_1_and_play_at_seven_tenths()
    {
        var m = Spawn();
        Assert.Equal(63, m.audioSourceSFXs.Count);
        Assert.Equal("AudioSourceSFX62", m.audioSourceSFXs[62].name);
        // The channel index moves on before it is used. From 0, the 64 plays therefore land on
        // channels 1 to 62, then 0, then 1 again.
        var channels = Enumerable.Range(0, 64).Select(_ => m.PlaySound(SoundType.NeutralClick, 1.2f, 1f)).ToArray();
        Assert.Equal(Enumerable.Range(1, 62).Append(0).Append(1), channels);
        Assert.Equal(64, Audio.Log.Count);
        Assert.All(Audio.Log, p =>
        {
            // The requested volume of 1 is scaled by 0.7, while the pitch of 1.2 passes through
            // unchanged.
            Assert.Equal(0.7f, p.Volume, 5);
            Assert.Equal(1.2f, p.Pitch, 5);
            Assert.False(p.Loop);
        });
        // The 64th play cut off what channel 1 was playing.
        Assert.True(m.audioSourceSFXs[1].isPlaying);
        m.StopSound(1);
        Assert.False(m.audioSourceSFXs[1].isPlaying);
    }

    /// <summary>
    /// Valid channels are 0 to 62, so 63 is the first index past the end. PlaySound answers -1 when
    /// it plays nothing, and a caller may hand that straight to StopSound.
    /// </summary>
    [Theory]
    [InlineData(63)]
    [InlineData(-1)]
    [InlineData(1000)]
    public void StopSound_outside_the_pool_does_nothing(int index)
    {
        var m = Spawn();
        var ch = m.PlaySound(SoundType.Ding);
        m.StopSound(index);
        Assert.True(m.audioSourceSFXs[ch].isPlaying);
        m.StopSFXSounds();
        Assert.False(m.audioSourceSFXs[ch].isPlaying);
    }

    /// <summary>
    /// The reasons for silence: the sound switch is off, the supplied data has no clip for the
    /// sound (only Coins is listed while Ding is asked for), or loading has not finished.
    /// </summary>
    public enum Silence { SwitchOff, NoClip, NotLoaded }

    [Theory]
    [InlineData(Silence.SwitchOff)]
    [InlineData(Silence.NoClip)]
    [InlineData(Silence.NotLoaded)]
    public void PlaySound_answers_minus_one_and_plays_nothing_when(Silence why)
    {
        SoundManager m;
        if (why == Silence.NotLoaded)
        {
            // An override file holds the loading for a frame.
            Directory.CreateDirectory(_overrides);
            File.WriteAllBytes(Path.Combine(_overrides, "Ding.wav"), WavReaderTests.Wav(1, 16, 22050, 100));
            // Instantiated directly, because Spawn would wait until the sounds are loaded.
            m = Runtime.Instantiate(() => new GameObject("SoundManager").AddComponent<SoundManager>());
            Assert.False(m.SoundsLoaded);
        }
        else
        {
            var data = why == Silence.NoClip ? new SoundsData { list = { new SoundEntry { name = SoundType.Coins, clip = new AudioClip("c", new float[10]) } } } : null;
            m = Spawn(data);
            _soundOn = why != Silence.SwitchOff;
        }
        Assert.Equal(-1, m.PlaySound(SoundType.Ding));
        Assert.Empty(Audio.Log);
        // A request that plays nothing does not use up a channel.
        Assert.Equal(0, m.iCurrentSource);
    }

    [Fact]
    public void Music_loops_one_tune_restarts_only_for_another_and_stops_to_no_tune()
    {
        var m = Spawn();
        // Music takes its volume from this table without the 0.7 applied to effects, so 0.4 is
        // expected unchanged in the log.
        m.soundVolumes[SoundType.Victory] = 0.4f;
        m.PlayMusic(SoundType.Intro);
        _host.Step();
        // Asking for the current tune again must not restart it; the frame that follows would let
        // a wrong restart reach the log.
        m.PlayMusic(SoundType.Intro);
        _host.Step();
        var intro = Assert.Single(Audio.Log);
        Assert.True(intro.Loop);
        Assert.Equal(SoundType.Intro, m.currentMusicTune);
        m.PlayMusic(SoundType.Victory);
        _host.Step();
        Assert.Equal(("Victory", 0.4f), (Audio.Log[^1].Clip, Audio.Log[^1].Volume));
        m.StopMusic();
        Assert.False(m.audioSourceMusic!.isPlaying);
        Assert.Equal(SoundType.Invalid, m.currentMusicTune);

        _soundOn = false;
        m.PlayMusic(SoundType.Intro);
        _host.Step();
        // Still the two entries for Intro and Victory: with the switch off, the last request
        // starts nothing.
        Assert.Equal(2, Audio.Log.Count);
    }

    [Fact]
    public void Music_asked_for_before_the_sounds_load_waits_and_a_stop_meanwhile_cancels_it()
    {
        Directory.CreateDirectory(_overrides);
        File.WriteAllBytes(Path.Combine(_overrides, "Ding.wav"), WavReaderTests.Wav(1, 16, 22050, 100));
        var m = Runtime.Instantiate(() => new GameObject("SoundManager").AddComponent<SoundManager>());
        m.PlayMusic(SoundType.Intro);
        m.StopMusic();
        // Enough frames for the loading to finish, which is when a request that was still waiting
        // would start.
        _host.Step(5);
        Assert.True(m.SoundsLoaded);
        Assert.Empty(Audio.Log);
        // The cancelled request must not leave Intro marked as the current tune, or this call
        // would be taken for a repeat and stay silent.
        m.PlayMusic(SoundType.Intro);
        _host.Step();
        Assert.Equal("Intro", Assert.Single(Audio.Log).Clip);
    }

    [Fact]
    public void A_covering_popup_stops_the_scratch_loop_and_after_it_closed_the_next_rub_starts_it_again()
    {
        var m = Spawn();
        var canvas = UiKit.Canvas("Canvas", 0);
        new GameObject("Curves").AddComponent<AnimationCurveHolder>();
        var popup = Runtime.Instantiate(() => PreloaderScene.BuildBlockingPopup(canvas.transform, "t", "d"));
        popup.coversScratchArea = true;

        // Called for each rub, so a second call while the loop runs must not start another.
        m.PlayScratchingSound();
        m.PlayScratchingSound();
        var loop = Assert.Single(Audio.Log);
        Assert.Equal(("Scratching", true, 1f), (loop.Clip, loop.Loop, loop.Volume)); // 1.5 is past the channel's full volume
        Assert.True(m.scratching);

        popup.gameObject.SetActive(true);
        popup.Initialize(null, null, onlyHide: true);
        Assert.False(m.scratching);
        Assert.False(m.audioSourceScratch!.isPlaying);
        m.PlayScratchingSound();
        Assert.Single(Audio.Log); // covered: no new loop

        popup.Close();
        // Closing takes some time, so the area counts as uncovered only after the clock has moved
        // on. The loop does not resume by itself; the next rub starts it.
        _host.Advance(1);
        Assert.False(m.areaCovered);
        m.PlayScratchingSound();
        Assert.Equal(2, Audio.Log.Count);
        Assert.True(m.audioSourceScratch.isPlaying);
    }

    [Fact]
    public void The_screen_flag_and_the_sound_switch_keep_a_new_scratch_loop_from_starting_but_stop_nothing()
    {
        var m = Spawn();
        // This call withdraws the permission to start the loop, and CanStartScratchingSound gives
        // it back.
        m.NoLongerScratchingSound();
        m.PlayScratchingSound();
        Assert.Empty(Audio.Log);
        m.CanStartScratchingSound();
        m.PlayScratchingSound();
        Assert.Single(Audio.Log);

        _soundOn = false;
        Assert.True(m.audioSourceScratch!.isPlaying); // already playing: goes on
        // The running loop has to be stopped first, otherwise the next call would add no log entry
        // whatever the switch said.
        SoundManager.StopScratchingSound();
        m.PlayScratchingSound();
        Assert.Single(Audio.Log);
        Assert.False(m.scratching);
    }

    [Fact]
    public void The_victory_sound_is_the_fanfare_then_24_coin_chimes_rising_in_pitch_and_falling_in_volume()
    {
        var m = Spawn();
        _host.FrameTime = 0.01; // fine frames, so the 0.08 s gaps are not rounded up to whole 60 Hz frames
        m.StartCoroutine(SoundManager.PlayVictorySound());
        _host.Advance(3);
        var log = Audio.Log;
        // One fanfare and 24 chimes.
        Assert.Equal(25, log.Count);
        Assert.Equal(("Victory", 1.5f), (log[0].Clip, log[0].Pitch));
        Assert.Equal(0.3f * 0.7f, log[0].Volume, 4);
        var coins = log.Skip(1).ToList();
        for (var i = 0; i < 24; i++)
        {
            Assert.Equal("Coins", coins[i].Clip);
            // Each chime rises by 0.05 in pitch and drops by 0.01 in volume before the 0.7
            // scaling. The last one, i = 23, has pitch 1 + 1.15 = 2.15 and volume 0.3 - 0.23 =
            // 0.07, which is logged as 0.049.
            Assert.Equal(1f + 0.05f * i, coins[i].Pitch, 3);
            Assert.Equal((0.3f - 0.01f * i) * 0.7f, coins[i].Volume, 3);
        }
        Assert.Equal(2.15f, coins[^1].Pitch, 3);
        Assert.Equal(0.07f * 0.7f, coins[^1].Volume, 3);
        // 24 chimes have 23 gaps, so the span is at least 23 * 0.08 = 1.84 s, less a small
        // tolerance. The upper bound of 2.07 s allows each gap to run one 0.01 s frame over.
        Assert.InRange(coins[^1].At - coins[0].At, 23 * 0.08 - 0.01, 23 * 0.09);
    }

    [Fact]
    public void Button_sounds_play_on_click_while_enabled_and_an_entry_sound_plays_after_its_delay()
    {
        Spawn();
        var canvas = UiKit.Canvas("Canvas", 0);
        var holder = new GameObject("Holder", canvas.transform);
        var button = UiKit.Button(holder.transform, "Button", Art.UiArt.ButtonGreen, "OK");
        // The component sits on the button's parent, so it has to react to a button below it in
        // the hierarchy.
        var positive = holder.AddComponent<ButtonSound>();
        button.Press();
        Assert.Equal("PositiveClick", Assert.Single(Audio.Log).Clip);
        positive.enabled = false;
        button.Press();
        Assert.Single(Audio.Log);
        // The first component is still disabled, so the last log entry can only come from this
        // one.
        holder.AddComponent<ButtonSound2>();
        button.Press();
        Assert.Equal("NeutralClick", Audio.Log[^1].Clip);

        var enter = Runtime.Instantiate(() =>
        {
            var s = new GameObject("Enter", canvas.transform).AddComponent<SoundOnEnter>();
            s.soundType = SoundType.WinningNumber;
            s.delay = 0.5f;
            return s;
        });
        // 0.4 s is short of the 0.5 s delay; the further 0.2 s brings the total to 0.6 s and past
        // it.
        _host.Advance(0.4);
        Assert.DoesNotContain(Audio.Log, p => p.Clip == "WinningNumber");
        _host.Advance(0.2);
        Assert.Contains(Audio.Log, p => p.Clip == "WinningNumber");
    }

    [Fact]
    public void Override_files_replace_their_built_in_sounds_and_unusable_ones_are_logged_and_skipped()
    {
        Directory.CreateDirectory(_overrides);
        // 2205 samples at 22050 Hz last 0.1 s, the length checked below. The 8-bit file and the
        // text file are the two unusable cases.
        File.WriteAllBytes(Path.Combine(_overrides, "Ding.wav"), WavReaderTests.Wav(1, 16, 22050, 2205));
        File.WriteAllBytes(Path.Combine(_overrides, "Coins.wav"), WavReaderTests.Wav(1, 8, 22050, 100));
        File.WriteAllText(Path.Combine(_overrides, "Victory.wav"), "not a sound");
        var logs = new List<string>();
        void OnLog(Microsoft.Extensions.Logging.LogLevel _, string message) => logs.Add(message);
        Debug.MessageLogged += OnLog;
        try
        {
            // Fetched before the manager loads, so that Assert.Same can show the ignored file left
            // the very same built-in samples in use.
            var builtInCoins = SoundSynth.Samples(SoundType.Coins);
            var m = Spawn();
            Assert.Equal(0.1f, m.sounds[SoundType.Ding].length, 3);
            Assert.Equal(22050, m.sounds[SoundType.Ding].frequency);
            Assert.Same(builtInCoins, m.sounds[SoundType.Coins].Samples);
            Assert.Contains(logs, l => l.Contains("Ding loaded from", StringComparison.Ordinal));
            Assert.Contains(logs, l => l.Contains("Coins ignored", StringComparison.Ordinal) && l.Contains("8-bit", StringComparison.Ordinal));
            Assert.Contains(logs, l => l.Contains("Victory ignored", StringComparison.Ordinal) && l.Contains("not a WAV file", StringComparison.Ordinal));
        }
        finally
        {
            // The event is static, so a handler left attached would go on collecting messages from
            // later tests.
            Debug.MessageLogged -= OnLog;
        }
    }

    /// <summary>
    /// DATA stands for the persistent data path, which is known only at run time. A blank setting
    /// gives null, meaning no override folder; a relative one is placed under the data path and an
    /// absolute one is kept.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("  ", null)]
    [InlineData("sounds", "DATA/sounds")]
    [InlineData("/opt/game/sounds", "/opt/game/sounds")]
    public void The_override_folder_lies_in_the_data_folder_unless_absolute(string setting, string? expected)
    {
        var data = Application.persistentDataPath;
        Assert.Equal(expected?.Replace("DATA", data, StringComparison.Ordinal), SoundManager.ResolveOverrideFolder(setting)?.Replace('\\', '/'));
    }
}
