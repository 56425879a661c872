/*
 * Times one local save by its parts and prints a line of figures for each measured step. Run sets
 * up a headless host on a temporary folder and a filled record, then hands lambdas to Measure,
 * whose sorted timings go straight to Report. The host is created before the save path is asked
 * for, since it carries the data folder. The worker's steps are called directly on the bench's own
 * thread, apart from the whole job, which is started and waited for. The folder is removed at the
 * end, also when a step throws.
 */
using System.Diagnostics;
using System.Globalization;
using SpinVault.Engine;
using SpinVault.Game.Data;
using SpinVault.Game.Economy;
using SpinVault.Game.Payouts;

namespace SpinVault.Bench.Save;

/// <summary>
/// The cost of one local save write, split by thread: what the main thread spends (serializing the
/// record and handing the text to the write job) and what the worker spends (compression, key
/// derivation, encryption, replacing the file).
///
///   bench save [--iterations 500] [--warmup 50] [--prizes 40]
///
/// The record is a well-played one: every currency held, a full prize card history, offerwall items.
/// </summary>
public static class SaveBench
{
    private const string PassPhrase = "bench-pass-phrase-0123456789ab";

    public static int Run(string[] args)
    {
        var iterations = IntOption(args, "--iterations", 500);
        var warmup = IntOption(args, "--warmup", 50);
        var prizes = IntOption(args, "--prizes", 40);
        // The GUID gives each run a folder of its own, so two benches running at once don't delete
        // each other's files.
        var folder = Path.Combine(Path.GetTempPath(), "spinvault-save-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(platform: new Platform { PersistentDataPath = folder });
            var record = PlayedRecord(prizes);
            var json = JsonUtility.ToJson(record);
            var path = LocalFilePathAssistant.GetFullPath(SaveManager.SaveFileName, LocalFilePathAssistant.FilePath.SaveFolder);
            // Encoded once and shared by the replace and read-back steps, which therefore leave
            // out the cost of making these bytes.
            var fileBytes = SaveFileCodec.Encode(json, PassPhrase);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"save: record of {System.Text.Encoding.UTF8.GetByteCount(json)} bytes of JSON, file of {fileBytes.Length} bytes; {iterations} iterations after {warmup} warm-up; {Environment.ProcessorCount} cores"));

            Console.WriteLine("main thread");
            Report("  serialize (JSON text)", Measure(warmup, iterations, () => JsonUtility.ToJson(record)));
            // The clock stops when SaveFile returns. The wait for the write sits in afterEach,
            // outside the timing, so that earlier jobs don't pile up and slow the next round.
            Report("  serialize + start write job", Measure(warmup, iterations, () =>
            {
                LocalFilePathAssistant.SaveFile(SaveManager.SaveFileName, JsonUtility.ToJson(record), LocalFilePathAssistant.FilePath.SaveFolder, PassPhrase);
            }, afterEach: () => LocalFilePathAssistant.WaitForPendingWrites(TimeSpan.FromSeconds(30))));

            Console.WriteLine("worker thread");
            var compressed = SaveFileCodec.Compress(json);
            var salt = StringCipher.Generate256BitsOfRandomEntropy();
            Report("  compress (GZip)", Measure(warmup, iterations, () => SaveFileCodec.Compress(json)));
            Report("  derive key (PBKDF2, 1000 rounds)", Measure(warmup, iterations, () => StringCipher.DeriveKey(PassPhrase, salt)));
            Report("  derive + encrypt (Rijndael-256 CBC)", Measure(warmup, iterations, () => StringCipher.Encrypt(compressed, PassPhrase)));
            Report("  replace file (temp, flush, rename)", Measure(warmup, iterations, () => AtomicFileWriter.WriteNow(path, fileBytes)));
            Report("  whole job, start to file in place", Measure(warmup, iterations, () =>
            {
                // Waiting inside the timed lambda brings the worker's time into the figure. The
                // allocation column still counts just the waiting thread.
                var job = LocalFilePathAssistant.SaveFile(SaveManager.SaveFileName, json, LocalFilePathAssistant.FilePath.SaveFolder, PassPhrase);
                job.Completion.Wait();
            }));
            Report("  read back (decrypt, decompress)", Measure(warmup, iterations, () => SaveFileCodec.Decode(fileBytes, PassPhrase)));
            return 0;
        }
        finally
        {
            // A write still running could put files back while the folder is being deleted. The
            // host is already disposed here, as its scope ends with the try block.
            LocalFilePathAssistant.WaitForPendingWrites(TimeSpan.FromSeconds(30));
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private sealed record Figures(double[] Millis, long AllocatedPerOp);

    /// <summary>
    /// Runs op for the warm-up rounds first, so that JIT compilation stays out of the figures, then
    /// times it one round at a time. Needs at least one iteration, because the allocation total is
    /// divided by the count.
    /// </summary>
    private static Figures Measure(int warmup, int iterations, Action op, Action? afterEach = null)
    {
        for (var i = 0; i < warmup; i++)
        {
            op();
            afterEach?.Invoke();
        }
        var millis = new double[iterations];
        long allocated = 0;
        for (var i = 0; i < iterations; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            op();
            millis[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            // Called after both readings are taken, so neither its time nor its allocations are
            // counted.
            afterEach?.Invoke();
        }
        Array.Sort(millis);
        return new Figures(millis, allocated / iterations);
    }

    /// <summary>
    /// Expects Millis in ascending order, as Measure leaves it, and picks percentiles by index:
    /// with 500 rounds, p50 is element 250, p99 is element 495 and max is element 499.
    /// </summary>
    private static void Report(string name, Figures f)
    {
        var m = f.Millis;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-40} mean {m.Average(),8:F3} ms   p50 {m[m.Length / 2],8:F3} ms   p99 {m[Math.Min(m.Length - 1, m.Length * 99 / 100)],8:F3} ms   max {m[^1],8:F3} ms   {f.AllocatedPerOp / 1024.0,8:F1} KiB/op (this thread)"));
    }

    private static SaveObject PlayedRecord(int prizeCount)
    {
        var r = SaveObject.CreateNew();
        r.countryIso = "DE";
        r.wb = true;
        foreach (var c in CurrencyExtensions.GetList()) r.iv.AddAmount(c, c == Currency.Dollar ? 3.75 : 1234.5);
        r.ps.name = "Bench Player";
        r.ps.email = "bench@example.org";
        r.ps.screenTime = 36_000;
        r.basic.discovered = true;
        r.basic.rewardCount = [.. new int[12]];
        r.basic.tier = 9;
        r.luckySpin.rewardCount = [.. new int[8]];
        r.luckySlots.rewardCount = [.. new int[150]];
        r.luckySlots.jackpot = 12_345_500;
        for (var i = 0; i < prizeCount; i++)
        {
            // With 40 prizes, tiers run 0 to 14 and start again, units go from 500 to 4400, and
            // the last card alone is locked.
            r.prizes.items.Add(new PrizeCardItem { index = i, tier = i % 15, units = 500 + 100 * i, state = i < prizeCount - 1 ? PrizeCardState.Claimed : PrizeCardState.Locked, back = i % 4 });
        }
        r.adjoe.availableItems = Enumerable.Range(0, 20).Select(i => new AdjoeItemInstance
        {
            available = 3,
            type = new AdjoeItemType { priceInTokens = 10 * i, limit = 5, item = new ItemData { nameId = "offer_" + i, rewards = [new CurrencyValue(Currency.Coin, 100 * i)] } },
        }).ToArray();
        return r;
    }

    /// <summary>
    /// Falls back silently when the option is absent, stands last with no value, or has a value
    /// that isn't an integer. The first occurrence counts.
    /// </summary>
    private static int IntOption(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }
}
