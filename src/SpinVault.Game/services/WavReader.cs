/*
 * Turns the bytes of a RIFF/WAVE file into mono float samples, holding no state between calls.
 * TryRead first walks the chunks, only noting the format fields and the slice of sample data, so
 * those two chunks may come in either order. The remaining checks run after the walk, and decoding
 * starts once all have passed. A refusal returns false with the reason in the error text, an empty
 * array and a rate of 0.
 */
using System.Buffers.Binary;

namespace SpinVault.Game.Services;

/// <summary>
/// Reads 16-bit PCM WAV files (mono or more channels, mixed down to mono) into samples in −1..1.
/// Anything else is refused with a reason a designer can act on.
/// </summary>
public static class WavReader
{
    private const ushort FormatPcm = 1;
    private const ushort FormatExtensible = 0xFFFE;

    public static bool TryRead(ReadOnlySpan<byte> file, out float[] samples, out int sampleRate, out string error)
    {
        samples = Array.Empty<float>();
        sampleRate = 0;
        // The RIFF size in bytes 4 to 7 is not compared with the real length.
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            error = "not a WAV file (no RIFF/WAVE header)";
            return false;
        }
        ushort channels = 0, bits = 0, format = 0, blockAlign = 0;
        var rate = 0u;
        var haveFormat = false;
        var data = ReadOnlySpan<byte>.Empty;
        var haveData = false;
        var pos = 12;
        // A chunk header takes 8 bytes, so a shorter remainder at the end is ignored.
        while (pos + 8 <= file.Length)
        {
            var id = file.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(pos + 4, 4));
            var bodyStart = pos + 8;
            // A data chunk cut short by a truncated file still yields what is there.
            var body = file.Slice(bodyStart, (int)Math.Min(size, (uint)(file.Length - bodyStart)));
            if (id.SequenceEqual("fmt "u8))
            {
                if (body.Length < 16)
                {
                    error = "format chunk too short";
                    return false;
                }
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadUInt32LittleEndian(body[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(body[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // The extensible header names the real format in the first two bytes of its sub-format.
                if (format == FormatExtensible && body.Length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // If the chunk repeats, the last one read wins.
                data = body;
                haveData = true;
            }
            // Chunks are padded to an even length.
            var next = (long)bodyStart + size + (size & 1);
            // Leaving here also keeps the cast below within int range.
            if (next > file.Length) break;
            pos = (int)next;
        }
        if (!haveFormat)
        {
            error = "no format chunk";
            return false;
        }
        if (format != FormatPcm)
        {
            error = $"not PCM (format {format}); only 16-bit PCM is read";
            return false;
        }
        if (bits != 16)
        {
            error = $"{bits}-bit samples; only 16-bit PCM is read";
            return false;
        }
        // Stereo must have 4 bytes per frame. This check also keeps the division by blockAlign
        // from dividing by zero and the sample reads inside their frame.
        if (channels is 0 or > 8 || blockAlign != channels * 2)
        {
            error = $"bad channel layout ({channels} channels, {blockAlign} bytes per frame)";
            return false;
        }
        if (rate is < 8000 or > 192000)
        {
            error = $"sample rate {rate} Hz is out of range (8000 to 192000)";
            return false;
        }
        if (!haveData)
        {
            error = "no data chunk";
            return false;
        }
        // Integer division drops an incomplete last frame: 10 bytes of stereo give 2 frames.
        var frames = data.Length / blockAlign;
        if (frames == 0)
        {
            error = "no samples";
            return false;
        }
        samples = new float[frames];
        for (var f = 0; f < frames; f++)
        {
            var sum = 0f;
            for (var c = 0; c < channels; c++) sum += BinaryPrimitives.ReadInt16LittleEndian(data.Slice(f * blockAlign + c * 2, 2));
            // The channels are averaged, then scaled: stereo 16384 and 0 give 0.25. Dividing by
            // 32768 maps the lowest sample to exactly -1.
            samples[f] = sum / channels / 32768f;
        }
        sampleRate = (int)rate;
        error = "";
        return true;
    }
}
