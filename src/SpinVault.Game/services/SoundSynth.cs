namespace SpinVault.Game.Services;

/// <summary>
/// The game's built-in sounds, made by code: a few partials of sines and triangles and some
/// filtered noise under short envelopes, 44.1 kHz mono. Each sound is made once per process and
/// shared; the noise is seeded, so every run sounds the same.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<SoundType, Lazy<float[]>> s_made = new();

    /// <summary>The sound types that have a built-in sound (all but <see cref="SoundType.Invalid"/>).</summary>
    public static IEnumerable<SoundType> Types => Enum.GetValues<SoundType>().Where(t => t != SoundType.Invalid);

    /// <summary>The samples of a built-in sound (shared: do not change them).</summary>
    public static float[] Samples(SoundType type) =>
        s_made.GetOrAdd(type, static t => new Lazy<float[]>(() => Make(t), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    /// <summary>Makes every built-in sound now, in parallel (the app does this while the window opens).</summary>
    public static void Prepare() => Parallel.ForEach(Types, t => Samples(t));

    private static float[] Make(SoundType type)
    {
        var s = new Score(type);
        switch (type)
        {
            case SoundType.NeutralClick:
                s.Length(0.05f);
                s.Tone(0, 0.05f, 1500, 1100, 0.6f, Wave.Sine, 0.001f, 0.012f);
                s.Noise(0, 0.02f, 0.25f, 0.004f, 6000);
                break;
            case SoundType.PositiveClick:
                s.Length(0.14f);
                s.Tone(0, 0.06f, 880, 880, 0.5f, Wave.Triangle, 0.002f, 0.035f);
                s.Tone(0.045f, 0.09f, 1320, 1320, 0.55f, Wave.Triangle, 0.002f, 0.045f);
                break;
            case SoundType.NegativeClick:
                s.Length(0.2f);
                s.Tone(0, 0.09f, 392, 350, 0.55f, Wave.Triangle, 0.003f, 0.05f);
                s.Tone(0.07f, 0.13f, 311, 262, 0.55f, Wave.Triangle, 0.003f, 0.06f);
                break;
            case SoundType.CloseClick:
                s.Length(0.08f);
                s.Tone(0, 0.08f, 700, 380, 0.6f, Wave.Sine, 0.001f, 0.025f);
                s.Noise(0, 0.02f, 0.15f, 0.003f, 3000);
                break;
            case SoundType.DoubleClick:
                s.Length(0.13f);
                s.Tone(0, 0.05f, 1500, 1100, 0.55f, Wave.Sine, 0.001f, 0.012f);
                s.Tone(0.07f, 0.05f, 1700, 1250, 0.55f, Wave.Sine, 0.001f, 0.012f);
                break;
            case SoundType.TransitionClick:
                // A soft whoosh: noise that opens up, with a gliding tone under it.
                s.Length(0.28f);
                s.SweptNoise(0, 0.28f, 0.5f, 600, 5000);
                s.Tone(0, 0.28f, 500, 1100, 0.15f, Wave.Sine, 0.09f, 0.07f);
                break;
            case SoundType.Purchase:
                s.Length(0.7f);
                s.Bell(0, 1568, 0.5f, 0.18f);
                s.Bell(0.09f, 2093, 0.55f, 0.25f);
                s.Noise(0.09f, 0.3f, 0.06f, 0.08f, 12000);
                break;
            case SoundType.Coins:
                // "Ching": two bright, slightly detuned bell strikes.
                s.Length(0.32f);
                s.Bell(0, 2637, 0.5f, 0.09f);
                s.Bell(0.035f, 3520, 0.45f, 0.08f);
                break;
            case SoundType.Ding:
                s.Length(0.8f);
                s.Bell(0, 1319, 0.7f, 0.26f);
                break;
            case SoundType.Victory:
                // Fanfare: a quick C major arpeggio landing on a held chord.
                s.Length(1.4f);
                s.Brass(0, 0.12f, 523.25f, 0.35f);
                s.Brass(0.11f, 0.12f, 659.25f, 0.35f);
                s.Brass(0.22f, 0.12f, 783.99f, 0.35f);
                s.Brass(0.33f, 1.05f, 1046.5f, 0.3f);
                s.Brass(0.33f, 1.05f, 1318.5f, 0.2f);
                s.Brass(0.33f, 1.05f, 1568f, 0.18f);
                s.Bell(0.33f, 2093, 0.15f, 0.3f);
                break;
            case SoundType.Scratching:
                return ScratchLoop(s);
            case SoundType.Intro:
                s.Length(1.7f);
                var notes = new[] { 783.99f, 1046.5f, 1318.5f, 1568f, 2093f };
                for (var i = 0; i < notes.Length; i++) s.Brass(i * 0.14f, i == notes.Length - 1 ? 1.1f : 0.16f, notes[i], 0.3f);
                s.Bell(0.56f, 2093, 0.2f, 0.35f);
                break;
            case SoundType.WinningNumber:
                s.Length(0.48f);
                var up = new[] { 660f, 880f, 1100f, 1320f };
                for (var i = 0; i < up.Length; i++) s.Tone(i * 0.08f, 0.12f, up[i], up[i] * 1.02f, 0.45f, Wave.Triangle, 0.002f, 0.05f);
                s.Bell(0.32f, 2640, 0.25f, 0.1f);
                break;
            case SoundType.SpecialPop1:
                s.Length(0.15f);
                s.Tone(0, 0.15f, 280, 980, 0.7f, Wave.Sine, 0.002f, 0.045f);
                s.Noise(0, 0.01f, 0.2f, 0.002f, 8000);
                break;
            case SoundType.SpinningWheel1:
                // Ratchet of a wheel slowing down: ticks further and further apart.
                s.Length(0.95f);
                var gap = 0.045f;
                for (var t = 0f; t < 0.9f; t += gap, gap *= 1.12f) Tick(s, t, 2200, 0.6f);
                break;
            case SoundType.Slots1:
                s.Length(0.05f);
                Tick(s, 0, 1200, 0.7f);
                break;
        }
        return s.Finish();
    }

    private static void Tick(Score s, float at, float freq, float amp)
    {
        s.Tone(at, 0.03f, freq, freq * 0.75f, amp, Wave.Triangle, 0.0005f, 0.007f);
        s.Noise(at, 0.01f, amp * 0.5f, 0.002f, 5000);
    }

    /// <summary>Rubbing noise in strokes, made to loop without a seam by folding its tail over its head.</summary>
    private static float[] ScratchLoop(Score s)
    {
        const float loop = 1.0f;
        const float fold = 0.1f;
        s.Length(loop + fold);
        s.ScratchStrokes(0, loop + fold, 0.5f, 4f);
        var raw = s.Finish();
        var n = (int)(loop * SampleRate);
        var f = (int)(fold * SampleRate);
        var outSamples = new float[n];
        Array.Copy(raw, outSamples, n);
        for (var i = 0; i < f; i++)
        {
            var k = i / (float)f;
            outSamples[i] = raw[i] * k + raw[n + i] * (1 - k);
        }
        return outSamples;
    }

    private enum Wave { Sine, Triangle }

    /// <summary>A buffer that voices are added into, normalised at the end.</summary>
    private sealed class Score
    {
        private readonly Random _random;
        private float[] _buf = Array.Empty<float>();

        public Score(SoundType type) => _random = new Random((int)type * 7919);

        public void Length(float seconds) => _buf = new float[(int)(seconds * SampleRate)];

        /// <summary>A tone gliding from one frequency to another: quick attack, exponential decay, short fade at the end.</summary>
        public void Tone(float at, float dur, float f0, float f1, float amp, Wave wave, float attack, float decay)
        {
            var start = (int)(at * SampleRate);
            var n = Math.Min((int)(dur * SampleRate), _buf.Length - start);
            var phase = 0.0;
            for (var i = 0; i < n; i++)
            {
                var t = i / (float)SampleRate;
                var f = f0 + (f1 - f0) * (i / (float)n);
                phase += f / SampleRate;
                var p = (float)(phase - Math.Floor(phase));
                var v = wave == Wave.Sine ? MathF.Sin(2 * MathF.PI * p) : 4 * MathF.Abs(p - 0.5f) - 1;
                _buf[start + i] += v * amp * Envelope(t, dur, attack, decay);
            }
        }

        /// <summary>A struck bell: a few inharmonic partials, the higher ones dying faster.</summary>
        public void Bell(float at, float freq, float amp, float decay)
        {
            ReadOnlySpan<float> ratios = [1f, 2.76f, 5.4f, 8.93f];
            ReadOnlySpan<float> levels = [1f, 0.45f, 0.22f, 0.1f];
            var dur = Math.Min(decay * 6, _buf.Length / (float)SampleRate - at);
            for (var k = 0; k < ratios.Length; k++)
            {
                if (freq * ratios[k] > SampleRate / 2.2f) continue;
                Tone(at, dur, freq * ratios[k], freq * ratios[k], amp * levels[k], Wave.Sine, 0.001f, decay / (1 + k * 0.8f));
            }
        }

        /// <summary>A bright horn-like note: a triangle with a touch of vibrato and its octave.</summary>
        public void Brass(float at, float dur, float freq, float amp)
        {
            var start = (int)(at * SampleRate);
            var n = Math.Min((int)(dur * SampleRate), _buf.Length - start);
            var phase = 0.0;
            for (var i = 0; i < n; i++)
            {
                var t = i / (float)SampleRate;
                var vib = 1 + 0.006f * MathF.Sin(2 * MathF.PI * 5.5f * t) * MathF.Min(1, t * 4);
                phase += freq * vib / SampleRate;
                var p = (float)(phase - Math.Floor(phase));
                var tri = 4 * MathF.Abs(p - 0.5f) - 1;
                var oct = MathF.Sin(4 * MathF.PI * p);
                var env = MathF.Min(1, t / 0.012f) * (0.65f + 0.35f * MathF.Exp(-t / 0.08f)) * Fade(t, dur, 0.06f);
                _buf[start + i] += (tri * 0.8f + oct * 0.25f) * amp * env;
            }
        }

        /// <summary>White noise through a one-pole low-pass, with an exponential decay.</summary>
        public void Noise(float at, float dur, float amp, float decay, float cutoff)
        {
            var start = (int)(at * SampleRate);
            var n = Math.Min((int)(dur * SampleRate), _buf.Length - start);
            var a = 1 - MathF.Exp(-2 * MathF.PI * cutoff / SampleRate);
            var y = 0f;
            for (var i = 0; i < n; i++)
            {
                var t = i / (float)SampleRate;
                y += a * (White() - y);
                _buf[start + i] += y * amp * Envelope(t, dur, 0.0005f, decay);
            }
        }

        /// <summary>Noise whose low-pass opens from one cutoff to another, rising and falling in level.</summary>
        public void SweptNoise(float at, float dur, float amp, float fromCutoff, float toCutoff)
        {
            var start = (int)(at * SampleRate);
            var n = Math.Min((int)(dur * SampleRate), _buf.Length - start);
            var y = 0f;
            for (var i = 0; i < n; i++)
            {
                var k = i / (float)n;
                var cutoff = fromCutoff + (toCutoff - fromCutoff) * k;
                var a = 1 - MathF.Exp(-2 * MathF.PI * cutoff / SampleRate);
                y += a * (White() - y);
                _buf[start + i] += y * amp * MathF.Sin(MathF.PI * k);
            }
        }

        /// <summary>Band-limited noise pulsed in strokes, like a coin rubbed over a card.</summary>
        public void ScratchStrokes(float at, float dur, float amp, float strokesPerSecond)
        {
            var start = (int)(at * SampleRate);
            var n = Math.Min((int)(dur * SampleRate), _buf.Length - start);
            var lo = 0f;
            var hi = 0f;
            var aLo = 1 - MathF.Exp(-2 * MathF.PI * 7000 / SampleRate);
            var aHi = 1 - MathF.Exp(-2 * MathF.PI * 900 / SampleRate);
            for (var i = 0; i < n; i++)
            {
                var t = i / (float)SampleRate;
                var w = White();
                lo += aLo * (w - lo);
                hi += aHi * (lo - hi);
                var band = lo - hi;
                var stroke = MathF.Sqrt(MathF.Abs(MathF.Sin(MathF.PI * strokesPerSecond * t)));
                var grain = 0.75f + 0.25f * White();
                _buf[start + i] += band * amp * (0.25f + 0.75f * stroke) * grain;
            }
        }

        private float White() => (float)(_random.NextDouble() * 2 - 1);

        private static float Envelope(float t, float dur, float attack, float decay)
        {
            var rise = attack > 0 ? MathF.Min(1, t / attack) : 1;
            var fall = t > attack ? MathF.Exp(-(t - attack) / MathF.Max(1e-4f, decay)) : 1;
            return rise * fall * Fade(t, dur, 0.005f);
        }

        // A short linear fade before the end of a voice, so nothing stops with a click.
        private static float Fade(float t, float dur, float length) => MathF.Min(1, MathF.Max(0, (dur - t) / length));

        /// <summary>The finished sound, its peak brought to 0.8.</summary>
        public float[] Finish()
        {
            var peak = 0f;
            foreach (var v in _buf) peak = MathF.Max(peak, MathF.Abs(v));
            if (peak > 0)
            {
                var k = 0.8f / peak;
                for (var i = 0; i < _buf.Length; i++) _buf[i] *= k;
            }
            return _buf;
        }
    }
}
