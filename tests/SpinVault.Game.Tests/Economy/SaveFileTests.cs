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
    private const string Json = "{\"wb\":true,\"ps\":{\"name\":\"Zoë\"},\"iv\":{\"it\":[{\"currency\":1,\"value\":1500.5}]}}";

    [Fact]
    public void FileIsSaltIvAndRijndael256OfLengthPrefixedGzip()
    {
        var bytes = SaveFileCodec.Encode(Json, SaveFixture.PassPhrase);

        // Read it the long way, step by step as the layout describes, without the game's reader.
        var salt = bytes[..32];
        var iv = bytes[32..64];
        var key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(SaveFixture.PassPhrase), salt, 1000, HashAlgorithmName.SHA1, 32);
        var cipher = new PaddedBufferedBlockCipher(new CbcBlockCipher(new RijndaelEngine(256)), new Pkcs7Padding());
        cipher.Init(false, new ParametersWithIV(new KeyParameter(key), iv));
        var plain = cipher.DoFinal(bytes, 64, bytes.Length - 64);

        var utf8 = Encoding.UTF8.GetBytes(Json);
        Assert.Equal((uint)utf8.Length, BinaryPrimitives.ReadUInt32LittleEndian(plain));
        Assert.Equal(new byte[] { 0x1F, 0x8B, 0x08 }, plain[4..7]);
        using var gzip = new GZipStream(new MemoryStream(plain, 4, plain.Length - 4), CompressionMode.Decompress);
        using var text = new MemoryStream();
        gzip.CopyTo(text);
        Assert.Equal(utf8, text.ToArray());
        Assert.Equal(0, (bytes.Length - 64) % 32);

        // Fresh salt and IV every time: the same record never gives the same bytes.
        Assert.NotEqual(bytes, SaveFileCodec.Encode(Json, SaveFixture.PassPhrase));
        Assert.Equal(Json, SaveFileCodec.Decode(bytes, SaveFixture.PassPhrase).Text);
    }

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
        using (var gzip = new GZipStream(buffer, CompressionMode.Compress)) gzip.Write(data);
        return buffer.ToArray();
    }

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void UnreadableFileIsDeletedAndGivesNothing(string kind, SaveFileProblem problem)
    {
        using var fx = new SaveFixture();
        Directory.CreateDirectory(fx.DataFolder);
        File.WriteAllBytes(fx.SavePath, Damaged(kind));
        var logged = new List<string>();
        void Log(Microsoft.Extensions.Logging.LogLevel _, string m) => logged.Add(m);
        Debug.MessageLogged += Log;
        try
        {
            var found = SaveFileCodec.Decode(File.ReadAllBytes(fx.SavePath), SaveFixture.PassPhrase).Problem;
            // A wrong key decrypts to noise whose padding passes now and then (about 1 in 256): the
            // length check refuses it then.
            SaveFileProblem[] expected = kind == "other pass phrase" ? [problem, SaveFileProblem.BadLength] : [problem];
            Assert.Contains(found, expected);
            Assert.Null(LocalFilePathAssistant.LoadFile("mdata", FilePath.SaveFolder, SaveFixture.PassPhrase));
        }
        finally
        {
            Debug.MessageLogged -= Log;
        }
        Assert.False(File.Exists(fx.SavePath));
        Assert.Contains(logged, m => m.Contains("mdata.dat", StringComparison.Ordinal) && m.Contains("deleted", StringComparison.Ordinal));
    }

    [Fact]
    public void UnreadableSaveAtStartGivesANewRecord()
    {
        using var fx = new SaveFixture();
        Directory.CreateDirectory(fx.DataFolder);
        File.WriteAllBytes(fx.SavePath, Damaged("other pass phrase"));
        fx.StartCore();
        Assert.Equal(0, fx.Record.iv.GetAmount(Currency.Coin));
        Assert.False(fx.Record.wb);
        Assert.False(File.Exists(fx.SavePath));
    }

    [Fact]
    public void DecryptedTextThatIsNotARecordGivesANewRecord()
    {
        using var fx = new SaveFixture();
        Directory.CreateDirectory(fx.DataFolder);
        File.WriteAllBytes(fx.SavePath, SaveFileCodec.Encode("{\"iv\":[1,2,3]}", SaveFixture.PassPhrase));
        fx.StartCore();
        Assert.Equal(-1, fx.Record.vam);
        Assert.False(File.Exists(fx.SavePath));
    }

    [Fact]
    public void PlainFilesWithoutPassPhraseAreTextAndAnEmptyOneIsDeleted()
    {
        using var fx = new SaveFixture();
        LocalFilePathAssistant.SaveFile("fsoc", "[{\"e\":1}]", FilePath.CacheFolder, null);
        fx.WaitForWrites();
        var path = LocalFilePathAssistant.GetFullPath("fsoc", FilePath.CacheFolder);
        Assert.Equal("[{\"e\":1}]", File.ReadAllText(path));
        Assert.Equal("[{\"e\":1}]", LocalFilePathAssistant.LoadFile("fsoc", FilePath.CacheFolder, ""));

        File.WriteAllText(path, "");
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
        LocalFilePathAssistant.LoadFileThreaded("mdata", FilePath.SaveFolder, SaveFixture.PassPhrase, t =>
        {
            text = t;
            onMainThread = fx.Host.Runtime.SyncContext.IsMainThread;
            delivered = true;
        });
        Assert.True(fx.Host.RunUntil(() => delivered, 10));
        Assert.Equal(Json, text);
        Assert.True(onMainThread);
    }
}
