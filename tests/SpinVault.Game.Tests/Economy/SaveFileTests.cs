/*
 * Checks the encrypted save format and the handling of files that cannot be read. SaveFileCodec
 * turns text into bytes and back and names the problem when it fails; LocalFilePathAssistant sits
 * on top, reads and writes the files, and moves an unusable save aside. The tests work at three
 * levels: the codec alone, LoadFile on a prepared file, and a whole start through StartCore. They
 * share the fixture's data folder and its fake clock, whose time becomes part of the names of the
 * kept copies.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Paddings;
using Org.BouncyCastle.Crypto.Parameters;
using SpinVault.Engine;
using SpinVault.Game.Economy;
using FilePath = SpinVault.Game.Economy.LocalFilePathAssistant.FilePath;

namespace SpinVault.Game.Tests.Economy;

/// <summary>The local file's byte layout and what the reader does with files it cannot use.</summary>
public sealed class SaveFileTests
{
    /// <summary>
    /// The ë takes two bytes in UTF-8, so the byte length differs from the character count and a
    /// length prefix counted in characters would be caught.
    /// </summary>
    private const string Json = "{\"wb\":true,\"ps\":{\"name\":\"Zoë\"},\"iv\":{\"it\":[{\"currency\":1,\"value\":1500.5}]}}";

    [Fact]
    public void FileIsSaltIvAndRijndael256OfLengthPrefixedGzip()
    {
        var bytes = SaveFileCodec.Encode(Json, SaveFixture.PassPhrase);

        // Read it the long way, step by step as the layout describes, without the game's reader.
        var salt = bytes[..32];
        // The IV is as long as one block, 32 bytes here. AES in .NET has a fixed 16-byte block and
        // cannot read this format, which is why the test uses the BouncyCastle Rijndael engine.
        var iv = bytes[32..64];
        // Hash, iteration count and key length are part of the file format: changing one of them
        // in the codec would make existing saves undecryptable.
        var key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(SaveFixture.PassPhrase), salt, 1000, HashAlgorithmName.SHA1, 32);
        var cipher = new PaddedBufferedBlockCipher(new CbcBlockCipher(new RijndaelEngine(256)), new Pkcs7Padding());
        cipher.Init(false, new ParametersWithIV(new KeyParameter(key), iv));
        var plain = cipher.DoFinal(bytes, 64, bytes.Length - 64);

        var utf8 = Encoding.UTF8.GetBytes(Json);
        // The first four bytes hold the length of the uncompressed UTF-8 text, little-endian; the
        // gzip data starts right behind them at offset 4.
        Assert.Equal((uint)utf8.Length, BinaryPrimitives.ReadUInt32LittleEndian(plain));
        Assert.Equal(new byte[] { 0x1F, 0x8B, 0x08 }, plain[4..7]);
        using var gzip = new GZipStream(new MemoryStream(plain, 4, plain.Length - 4), CompressionMode.Decompress);
        using var text = new MemoryStream();
        gzip.CopyTo(text);
        Assert.Equal(utf8, text.ToArray());
        // Behind the 64 bytes of salt and IV come whole 32-byte blocks only.
        Assert.Equal(0, (bytes.Length - 64) % 32);

        // Fresh salt and IV every time: the same record never gives the same bytes.
        Assert.NotEqual(bytes, SaveFileCodec.Encode(Json, SaveFixture.PassPhrase));
        Assert.Equal(Json, SaveFileCodec.Decode(bytes, SaveFixture.PassPhrase).Text);
    }

    /// <summary>
    /// The names select a case in Damaged, so a new row needs a matching arm there, or it throws.
    /// </summary>
    public static TheoryData<string, SaveFileProblem> UnreadableFiles() => new()
    {
        { "other pass phrase", SaveFileProblem.Undecryptable },
        { "plain gzip", SaveFileProblem.PlainGzip },
        { "empty", SaveFileProblem.Empty },
        { "cut after the header", SaveFileProblem.TooShort },
        { "cut in the middle", SaveFileProblem.Undecryptable },
        { "last block lost", SaveFileProblem.Undecryptable },
    };

    private static byte[] Damaged(string kind)
    {
        // Cutting at 70 leaves 6 bytes behind the 64-byte header, less than one block. Dropping
        // the last 32 bytes removes exactly one block, the one with the padding, so the rest still
        // has a valid length and only fails once it is decrypted.
        var good = SaveFileCodec.Encode(Json + new string(' ', 400), SaveFixture.PassPhrase);
        return kind switch
        {
            "other pass phrase" => SaveFileCodec.Encode(Json, "another-pass-phrase-0123456789"),
            "plain gzip" => Gzip(Encoding.UTF8.GetBytes(Json)),
            "empty" => [],
            "cut after the header" => good[..70],
            "cut in the middle" => good[..(good.Length / 2)],
            "last block lost" => good[..^32],
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
    }

    private static byte[] Gzip(byte[] data)
    {
        using var buffer = new MemoryStream();
        // The gzip stream has to be closed before the buffer is read, because it writes its last
        // data and trailer on closing.
        using (var gzip = new GZipStream(buffer, CompressionMode.Compress)) gzip.Write(data);
        return buffer.ToArray();
    }

    /// <summary>The copies kept beside the save, oldest first.</summary>
    private static string[] KeptCopies(SaveFixture fx) =>
        Directory.GetFiles(fx.DataFolder, "mdata.dat.unreadable-*").Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Collects the messages logged while the action runs. The event is static, so the handler is
    /// removed even when an assertion inside the action throws; otherwise it would stay attached
    /// during later tests.
    /// </summary>
    private static List<string> Logged(Action action)
    {
        var logged = new List<string>();
        void Log(Microsoft.Extensions.Logging.LogLevel _, string m) => logged.Add(m);
        Debug.MessageLogged += Log;
        try
        {
            action();
        }
        finally
        {
            Debug.MessageLogged -= Log;
        }
        return logged;
    }

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void UnreadableFileIsKeptAsideAndGivesNothing(string kind, SaveFileProblem problem)
    {
        using var fx = new SaveFixture();
        Directory.CreateDirectory(fx.DataFolder);
        var bytes = Damaged(kind);
        File.WriteAllBytes(fx.SavePath, bytes);
        // A wrong key decrypts to noise whose padding passes now and then (about 1 in 256): the
        // length check refuses it then.
        SaveFileProblem[] expected = kind == "other pass phrase" ? [problem, SaveFileProblem.BadLength] : [problem];
        Assert.Contains(SaveFileCodec.Decode(bytes, SaveFixture.PassPhrase).Problem, expected);

        var logged = Logged(() => Assert.Null(LocalFilePathAssistant.LoadFile("mdata", FilePath.SaveFolder, SaveFixture.PassPhrase)));

        // The file has to be gone from its own path, so that the next save cannot overwrite the
        // only copy.
        Assert.False(File.Exists(fx.SavePath));
        if (problem == SaveFileProblem.Empty)
        {
            // Nothing in it worth keeping.
            Assert.Empty(KeptCopies(fx));
            return;
        }
        var kept = Assert.Single(KeptCopies(fx));
        // The stamp is the fixture's default clock time in UTC; a different default start would
        // change this name.
        Assert.Equal(fx.SavePath + ".unreadable-20260302T100000Z", kept);
        Assert.Equal(bytes, File.ReadAllBytes(kept));
        Assert.Contains(logged, m => m.Contains("mdata.dat", StringComparison.Ordinal) && m.Contains("kept as " + kept, StringComparison.Ordinal));
    }

    [Fact]
    public void AFileThatCannotBeOpenedIsKeptAsideBeforeTheFirstWrite()
    {
        using var fx = new SaveFixture();
        Directory.CreateDirectory(fx.DataFolder);
        // Too big to read at once: the read fails with an IO error however the file's rights are set.
        const long size = 3L << 30;
        // Setting the length makes a file of 3 * 2^30 = 3,221,225,472 bytes without writing any
        // content, more than an int length can hold.
        using (var sparse = new FileStream(fx.SavePath, FileMode.CreateNew)) sparse.SetLength(size);

        var logged = Logged(() => fx.StartCore());
        fx.Record.nwr = 5;
        // Quitting writes the changed record. The two checks below belong together: the big file
        // still has its full size under the new name, and the save path holds the new record with
        // nwr 5.
        fx.Host.Runtime.NotifyQuit();

        var kept = Assert.Single(KeptCopies(fx));
        Assert.Equal(size, new FileInfo(kept).Length);
        Assert.Equal(5, fx.ReadSaveFile()!.nwr);
        Assert.Contains(logged, m => m.Contains("could not be opened", StringComparison.Ordinal) && m.Contains(kept, StringComparison.Ordinal));
    }

    [Fact]
    public void OnlyTheNewestFewUnreadableCopiesAreKept()
    {
        using var fx = new SaveFixture();
        Directory.CreateDirectory(fx.DataFolder);
        var written = new List<byte[]>();
        // Two files more than the limit are written, each with its own number in the text so that
        // the survivors can be told apart.
        for (var i = 0; i < LocalFilePathAssistant.KeptUnreadableCopies + 2; i++)
        {
            var bytes = SaveFileCodec.Encode(Json + i, "another-pass-phrase-0123456789");
            written.Add(bytes);
            File.WriteAllBytes(fx.SavePath, bytes);
            Assert.Null(LocalFilePathAssistant.LoadFile("mdata", FilePath.SaveFolder, SaveFixture.PassPhrase));
            // Two in the same second keep apart too.
            if (i % 2 == 1) fx.Host.Clock.Advance(TimeSpan.FromSeconds(1));
        }
        var kept = KeptCopies(fx);
        Assert.Equal(LocalFilePathAssistant.KeptUnreadableCopies, kept.Length);
        // This compares order as well as contents. The names must therefore sort oldest first even
        // for two copies made in the same second, or the wrong ones would be dropped.
        Assert.Equal(written.TakeLast(kept.Length), kept.Select(File.ReadAllBytes));
    }

    [Fact]
    public void UnreadableSaveAtStartGivesANewRecordAndTheOldOneIsKept()
    {
        using var fx = new SaveFixture();
        Directory.CreateDirectory(fx.DataFolder);
        // Written with another pass phrase (another build's setting): the coins are still in there.
        var otherPhrase = "another-pass-phrase-0123456789";
        File.WriteAllBytes(fx.SavePath, SaveFileCodec.Encode("{\"iv\":{\"it\":[{\"currency\":1,\"value\":296430}]}}", otherPhrase));
        fx.StartCore();
        Assert.Equal(0, fx.Record.iv.GetAmount(Currency.Coin));
        Assert.False(fx.Record.wb);
        // Starting does not write the new record yet, so the save path stays empty after the move.
        Assert.False(File.Exists(fx.SavePath));
        // Decoding the kept copy with its own pass phrase gives back the 296430 coins, so the data
        // could still be recovered.
        var kept = SaveObject.FromJson(SaveFileCodec.Decode(File.ReadAllBytes(Assert.Single(KeptCopies(fx))), otherPhrase).Text!);
        Assert.Equal(296430, kept.iv.GetAmount(Currency.Coin));
    }

    [Fact]
    public void DecryptedTextThatIsNotARecordGivesANewRecordAndIsKept()
    {
        using var fx = new SaveFixture();
        Directory.CreateDirectory(fx.DataFolder);
        // The file decrypts and is valid JSON, but iv is a list where the record has an object.
        // The failure therefore comes after the codec has succeeded, and the file must be kept
        // aside just the same.
        var bytes = SaveFileCodec.Encode("{\"iv\":[1,2,3]}", SaveFixture.PassPhrase);
        File.WriteAllBytes(fx.SavePath, bytes);
        fx.StartCore();
        Assert.Equal(-1, fx.Record.vam);
        Assert.False(File.Exists(fx.SavePath));
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(KeptCopies(fx))));
    }

    [Fact]
    public void PlainFilesWithoutPassPhraseAreTextAndAnEmptyOneIsDeleted()
    {
        using var fx = new SaveFixture();
        LocalFilePathAssistant.SaveFile("fsoc", "[{\"e\":1}]", FilePath.CacheFolder, null);
        // SaveFile returns before the file is on disk, so the direct read below has to wait for
        // the write.
        fx.WaitForWrites();
        var path = LocalFilePathAssistant.GetFullPath("fsoc", FilePath.CacheFolder);
        Assert.Equal("[{\"e\":1}]", File.ReadAllText(path));
        Assert.Equal("[{\"e\":1}]", LocalFilePathAssistant.LoadFile("fsoc", FilePath.CacheFolder, ""));

        File.WriteAllText(path, "");
        // Null and an empty pass phrase both mean plain text. An empty file is deleted and reads
        // as null, the same answer as for a file that does not exist.
        Assert.Null(LocalFilePathAssistant.LoadFile("fsoc", FilePath.CacheFolder, null));
        Assert.False(File.Exists(path));
        Assert.Null(LocalFilePathAssistant.LoadFile("never-written", FilePath.CacheFolder, null));
    }

    [Fact]
    public void ThreadedReadAnswersOnTheMainThread()
    {
        using var fx = new SaveFixture();
        LocalFilePathAssistant.SaveFile("mdata", Json, FilePath.SaveFolder, SaveFixture.PassPhrase);
        fx.WaitForWrites();

        // The read runs on a real worker: let fake time run no faster than real time while waiting.
        fx.Host.MaxSpeedup = 1;
        string? text = null;
        var onMainThread = false;
        var delivered = false;
        // The delivered flag is set last, so once the wait below sees it, the text and the thread
        // check are filled in.
        LocalFilePathAssistant.LoadFileThreaded("mdata", FilePath.SaveFolder, SaveFixture.PassPhrase, t =>
        {
            text = t;
            onMainThread = fx.Host.Runtime.SyncContext.IsMainThread;
            delivered = true;
        });
        // The callback arrives on the main thread, so the test has to keep the game loop running;
        // simply blocking here would keep it from being delivered.
        Assert.True(fx.Host.RunUntil(() => delivered, 10));
        Assert.Equal(Json, text);
        Assert.True(onMainThread);
    }
}
