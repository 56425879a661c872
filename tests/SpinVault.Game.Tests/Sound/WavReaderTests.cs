/*
 * Feeds WavReader.TryRead with WAV files that Wav builds in memory, and checks the mono samples,
 * the rate and the error text. Wav can also build files the reader must refuse, through its
 * format, bits and frames arguments, or one whose declared data length differs from the bytes that
 * follow.
 */
using System.Buffers.Binary;
using SpinVault.Game.Services;

namespace SpinVault.Game.Tests.Sound;

public sealed class WavReaderTests
{
    /// <summary>A PCM WAV file: every frame holds the sample values 0.5, then −0.25 for further channels.</summary>
    public static byte[] Wav(int channels, int bits, int rate, int frames, ushort format = 1, int? dataBytes = null)
    {
        var bytesPerSample = bits / 8;
        var block = channels * bytesPerSample;
        var data = new byte[frames * block];
        for (var f = 0; f < frames; f++)
        {
            for (var c = 0; c < channels; c++)
            {
                var at = f * block + c * bytesPerSample;
                // 16384 / 32768 is 0.5 and -8192 / 32768 is -0.25, the values the mono checks
                // start from. The 8-bit file only has to be refused, so its content does not
                // matter.
                if (bits == 16) BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(at), (short)(c == 0 ? 16384 : -8192));
                else data[at] = 200;
            }
        }
        // The override changes the size fields only: with 1000 declared and 100 mono frames, 200
        // bytes of samples follow.
        var declared = dataBytes ?? data.Length;
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + declared);
        w.Write("WAVE"u8);
        w.Write("LIST"u8); // an unrelated chunk of odd length, padded, before the format
        w.Write(3);
        // Chunks start on even offsets, so a reader that skips just the 3 declared bytes would
        // miss the format chunk.
        w.Write(new byte[] { 1, 2, 3, 0 });
        w.Write("fmt "u8);
        w.Write(16);
        w.Write(format);
        w.Write((ushort)channels);
        w.Write(rate);
        w.Write(rate * block);
        w.Write((ushort)block);
        w.Write((ushort)bits);
        w.Write("data"u8);
        w.Write(declared);
        w.Write(data);
        return ms.ToArray();
    }

    [Theory]
    [InlineData(1, 22050, 0.5f)]
    [InlineData(2, 44100, 0.125f)] // (0.5 − 0.25) / 2
    public void Reads_16_bit_pcm_mixed_down_to_mono(int channels, int rate, float sample)
    {
        Assert.True(WavReader.TryRead(Wav(channels, 16, rate, 300), out var samples, out var r, out var error), error);
        Assert.Equal(rate, r);
        Assert.Equal(300, samples.Length);
        Assert.All(samples, s => Assert.Equal(sample, s, 5));
    }

    [Fact]
    public void A_data_chunk_cut_short_gives_the_frames_that_are_there()
    {
        var file = Wav(1, 16, 22050, 100, dataBytes: 1000);
        Assert.True(WavReader.TryRead(file, out var samples, out _, out _));
        Assert.Equal(100, samples.Length);
    }

    /// <summary>
    /// Each key is text the error must contain. The last case keeps 48 bytes, which end just before
    /// the data chunk: 12 of RIFF header, 12 of LIST chunk and 24 of format chunk.
    /// </summary>
    public static TheoryData<string, byte[]> Refused => new()
    {
        { "not a WAV file", "hello, this is text"u8.ToArray() },
        { "not PCM (format 3)", Wav(1, 16, 22050, 10, format: 3) },
        { "8-bit samples", Wav(1, 8, 22050, 10) },
        { "sample rate 1000 Hz", Wav(1, 16, 1000, 10) },
        { "no samples", Wav(1, 16, 22050, 0) },
        { "no data chunk", Wav(1, 16, 22050, 10)[..48] },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Anything_but_16_bit_pcm_is_refused_with_its_reason(string reason, byte[] file)
    {
        Assert.False(WavReader.TryRead(file, out var samples, out _, out var error));
        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.Empty(samples);
    }
}
