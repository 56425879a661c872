using System.Buffers.Binary;

namespace SpinVault.Engine;

/// <summary>
/// Checks that bytes are a whole PNG or JPEG picture before anything decodes them: a PNG's chunks
/// must all be there with their checksums and end in IEND, a JPEG must end in its end marker. A
/// download cut short or a damaged cache file is told apart from a picture this way.
/// </summary>
public static class ImageFile
{
    /// <summary>Pictures larger than this on either side are refused.</summary>
    public const int MaxSide = 4096;

    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>True for a complete PNG or JPEG of a sensible size; gives its pixel size.</summary>
    public static bool TryProbe(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        var ok = data.StartsWith(PngSignature) ? ProbePng(data, out width, out height)
            : data.Length > 4 && data[0] == 0xFF && data[1] == 0xD8 && ProbeJpeg(data, out width, out height);
        return ok && width is > 0 and <= MaxSide && height is > 0 and <= MaxSide;
    }

    private static bool ProbePng(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        var at = PngSignature.Length;
        var first = true;
        while (at + 12 <= data.Length)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(data[at..]);
            if (length > int.MaxValue || at + 12 + (long)length > data.Length) return false;
            var typeAndData = data.Slice(at + 4, 4 + (int)length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(data[(at + 8 + (int)length)..]);
            if (Crc32(typeAndData) != crc) return false;
            var type = typeAndData[..4];
            if (first)
            {
                if (!type.SequenceEqual("IHDR"u8) || length < 8) return false;
                width = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(typeAndData[4..]), int.MaxValue);
                height = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(typeAndData[8..]), int.MaxValue);
                first = false;
            }
            if (type.SequenceEqual("IEND"u8)) return true;
            at += 12 + (int)length;
        }
        return false;
    }

    private static bool ProbeJpeg(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        if (data[^2] != 0xFF || data[^1] != 0xD9) return false;
        var at = 2;
        while (at + 4 <= data.Length && data[at] == 0xFF)
        {
            var marker = data[at + 1];
            var length = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 2)..]);
            if (length < 2 || at + 2 + length > data.Length) return false;
            // Start of frame (baseline, progressive and the other coding types, not DHT/JPG/DAC).
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (length < 7) return false;
                height = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 5)..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 7)..]);
                return true;
            }
            at += 2 + length;
        }
        return false;
    }

    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
