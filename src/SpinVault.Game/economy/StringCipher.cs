using System.Text;
using Org.BouncyCastle.Crypto;
using Org.BouncyCastle.Crypto.Digests;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Generators;
using Org.BouncyCastle.Crypto.IO;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Paddings;
using Org.BouncyCastle.Crypto.Parameters;
using SpinVault.Engine;

namespace SpinVault.Game.Economy;

/// <summary>
/// The save file's cipher: Rijndael with a 256-bit block and a 256-bit key in CBC mode with PKCS#7
/// padding, the key derived from the pass phrase with PBKDF2 (HMAC-SHA1). The output is
/// salt (32 bytes) ‖ IV (32 bytes) ‖ ciphertext. Existing save files use exactly this form.
/// </summary>
public static class StringCipher
{
    /// <summary>Key and block size in bits.</summary>
    public const int Keysize = 256;

    public const int DerivationIterations = 1000;

    /// <summary>Bytes of salt and of IV at the start of the output.</summary>
    public const int HeaderPartBytes = Keysize / 8;

    public static byte[] Encrypt(byte[] plain, string passPhrase)
    {
        ArgumentNullException.ThrowIfNull(plain);
        var salt = Generate256BitsOfRandomEntropy();
        var iv = Generate256BitsOfRandomEntropy();
        var cipher = CreateCipher(forEncryption: true, DeriveKey(passPhrase, salt), iv);

        var output = new byte[2 * HeaderPartBytes + cipher.GetOutputSize(plain.Length)];
        salt.CopyTo(output, 0);
        iv.CopyTo(output, HeaderPartBytes);
        var written = cipher.ProcessBytes(plain, 0, plain.Length, output, 2 * HeaderPartBytes);
        written += cipher.DoFinal(output, 2 * HeaderPartBytes + written);
        var total = 2 * HeaderPartBytes + written;
        return total == output.Length ? output : output.AsSpan(0, total).ToArray();
    }

    /// <summary>
    /// Reads the salt and the IV from <paramref name="cipher"/> and returns a stream of the plaintext.
    /// A wrong pass phrase or damaged data shows as a <see cref="CryptoException"/> while reading.
    /// </summary>
    public static Stream DecryptStream(Stream cipher, string passPhrase)
    {
        ArgumentNullException.ThrowIfNull(cipher);
        var salt = new byte[HeaderPartBytes];
        var iv = new byte[HeaderPartBytes];
        cipher.ReadExactly(salt);
        cipher.ReadExactly(iv);
        return new CipherStream(cipher, CreateCipher(forEncryption: false, DeriveKey(passPhrase, salt), iv), null);
    }

    public static byte[] Generate256BitsOfRandomEntropy() => SecureRandom.GetBytes(HeaderPartBytes);

    /// <summary>
    /// HMAC-SHA1 with 1000 iterations is the save file's format; changing it would orphan every save.
    /// Derived with the same library as the cipher: the system's crypto library (OpenSSL, about 4 MB
    /// resident once loaded) is then never loaded for the save.
    /// </summary>
    internal static byte[] DeriveKey(string passPhrase, byte[] salt)
    {
        if (string.IsNullOrEmpty(passPhrase)) throw new ArgumentException("A pass phrase is required", nameof(passPhrase));
        var generator = new Pkcs5S2ParametersGenerator(new Sha1Digest());
        generator.Init(Encoding.UTF8.GetBytes(passPhrase), salt, DerivationIterations);
        return ((KeyParameter)generator.GenerateDerivedMacParameters(Keysize)).GetKey();
    }

    private static PaddedBufferedBlockCipher CreateCipher(bool forEncryption, byte[] key, byte[] iv)
    {
        var cipher = new PaddedBufferedBlockCipher(new CbcBlockCipher(new RijndaelEngine(Keysize)), new Pkcs7Padding());
        cipher.Init(forEncryption, new ParametersWithIV(new KeyParameter(key), iv));
        return cipher;
    }
}
