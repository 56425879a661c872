using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace SpinVault.Game.Economy;

/// <summary>Why a local file could not be read.</summary>
public enum SaveFileProblem
{
    None = 0,
    Missing,
    Empty,
    /// <summary>A plain GZip stream: an old unencrypted form this reader does not accept.</summary>
    PlainGzip,
    /// <summary>Shorter than salt, IV and one cipher block.</summary>
    TooShort,
    /// <summary>Wrong pass phrase or damaged ciphertext.</summary>
    Undecryptable,
    /// <summary>The recorded text length does not fit what the file holds.</summary>
    BadLength,
    /// <summary>The compressed text is damaged.</summary>
    BadCompression,
    /// <summary>The text is not valid UTF-8.</summary>
    BadText,
    /// <summary>The text was read but holds no record the game can use.</summary>
    NotARecord,
    Unreadable,
}

/// <summary>The result of reading a local file: the text, or what is wrong with the file.</summary>
public readonly record struct SaveFileReadResult(string? Text, SaveFileProblem Problem, string Detail)
{
    public bool Ok => Problem == SaveFileProblem.None;

    public static SaveFileReadResult Success(string text) => new(text, SaveFileProblem.None, "");

    public static SaveFileReadResult Failure(SaveFileProblem problem, string detail) => new(null, problem, detail);
}

/// <summary>
/// The bytes of a local file. With a pass phrase: salt ‖ IV ‖ Rijndael-256 ciphertext of
/// (4-byte little-endian UTF-8 length ‖ GZip of the UTF-8 text). Without one: the UTF-8 text.
/// </summary>
public static class SaveFileCodec
{
    /// <summary>A recorded length above this is taken as damage, not as a record to allocate for.</summary>
    public const int MaxTextBytes = 64 * 1024 * 1024;

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Salt, IV and at least one cipher block.</summary>
    private const int MinEncryptedBytes = 2 * StringCipher.HeaderPartBytes + StringCipher.Keysize / 8;

    public static byte[] Encode(string text, string? passPhrase)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (string.IsNullOrEmpty(passPhrase)) return Utf8NoBom.GetBytes(text);
        return StringCipher.Encrypt(Compress(text), passPhrase);
    }

    /// <summary>The plaintext of an encrypted file: 4-byte little-endian UTF-8 length, then the GZip of the text.</summary>
    internal static byte[] Compress(string text)
    {
        using var buffer = new MemoryStream(text.Length / 2 + 16);
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(length, (uint)Utf8NoBom.GetByteCount(text));
        buffer.Write(length);
        using (var gzip = new GZipStream(buffer, CompressionMode.Compress, leaveOpen: true))
        using (var writer = new StreamWriter(gzip, Utf8NoBom))
        {
            writer.Write(text);
        }
        return buffer.ToArray();
    }

    /// <summary>Reads a file's content without changing the file.</summary>
    public static SaveFileReadResult Decode(byte[] content, string? passPhrase)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (string.IsNullOrEmpty(passPhrase))
        {
            // Plain text files (the analytics backup) are read leniently, as any text file would be.
            var text = Encoding.UTF8.GetString(StripBom(content));
            return text.Length == 0
                ? SaveFileReadResult.Failure(SaveFileProblem.Empty, "the file is empty")
                : SaveFileReadResult.Success(text);
        }

        if (content.Length == 0) return SaveFileReadResult.Failure(SaveFileProblem.Empty, "the file is empty");
        if (content.Length >= 3 && content[0] == 0x1F && content[1] == 0x8B && content[2] == 0x08)
        {
            return SaveFileReadResult.Failure(SaveFileProblem.PlainGzip, "the file is a plain GZip stream, not an encrypted save");
        }
        if (content.Length < MinEncryptedBytes)
        {
            return SaveFileReadResult.Failure(SaveFileProblem.TooShort,
                $"the file is too short to be a save ({content.Length} bytes; at least {MinEncryptedBytes} expected)");
        }
        if ((content.Length - 2 * StringCipher.HeaderPartBytes) % (StringCipher.Keysize / 8) != 0)
        {
            return SaveFileReadResult.Failure(SaveFileProblem.Undecryptable,
                "the file is truncated or damaged (its ciphertext is not a whole number of blocks)");
        }

        byte[] plain;
        try
        {
            using var input = new MemoryStream(content, writable: false);
            using var decrypted = StringCipher.DecryptStream(input, passPhrase);
            using var all = new MemoryStream(content.Length);
            decrypted.CopyTo(all);
            plain = all.ToArray();
        }
        catch (Exception e) when (e is Org.BouncyCastle.Crypto.CryptoException or IOException or InvalidOperationException)
        {
            return SaveFileReadResult.Failure(SaveFileProblem.Undecryptable, "cannot decrypt: wrong pass phrase or damaged file");
        }

        if (plain.Length < 4) return SaveFileReadResult.Failure(SaveFileProblem.BadLength, "the decrypted content has no length field");
        var expected = BinaryPrimitives.ReadUInt32LittleEndian(plain);
        if (expected > MaxTextBytes)
        {
            return SaveFileReadResult.Failure(SaveFileProblem.BadLength, $"the recorded text length {expected} is not plausible (wrong pass phrase or damaged file)");
        }

        byte[] utf8;
        try
        {
            using var compressed = new MemoryStream(plain, 4, plain.Length - 4, writable: false);
            using var gzip = new GZipStream(compressed, CompressionMode.Decompress);
            utf8 = new byte[expected];
            var read = gzip.ReadAtLeast(utf8, utf8.Length, throwOnEndOfStream: false);
            if (read < utf8.Length)
            {
                return SaveFileReadResult.Failure(SaveFileProblem.BadLength,
                    $"the compressed text holds {read} bytes, {expected} recorded");
            }
        }
        catch (InvalidDataException)
        {
            return SaveFileReadResult.Failure(SaveFileProblem.BadCompression, "the compressed text is damaged (wrong pass phrase or damaged file)");
        }

        try
        {
            return SaveFileReadResult.Success(Utf8NoBom.GetString(utf8));
        }
        catch (DecoderFallbackException)
        {
            return SaveFileReadResult.Failure(SaveFileProblem.BadText, "the saved text is not valid UTF-8");
        }
    }

    private static ReadOnlySpan<byte> StripBom(byte[] content) =>
        content.Length >= 3 && content[0] == 0xEF && content[1] == 0xBB && content[2] == 0xBF ? content.AsSpan(3) : content;
}
