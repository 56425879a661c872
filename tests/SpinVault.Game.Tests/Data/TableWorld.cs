using Microsoft.Extensions.Logging;
using SpinVault.Engine;
using SpinVault.Game.Data;

// Not "Tests.Data": that name would hide SpinVault.Game.Data from "Data.X" in the other test folders.
namespace SpinVault.Game.Tests.Tables;

/// <summary>
/// A headless run over a folder of tables: by default a small valid set in a temporary folder that a
/// test edits, or the shipped tables. Collects the error log; disposing ends the run and removes the folder.
/// </summary>
internal sealed class TableWorld : IDisposable
{
    private readonly bool _temporary;

    public TableWorld(bool shipped = false)
    {
        _temporary = !shipped;
        Root = shipped ? Path.Combine(AppContext.BaseDirectory, "assets") : Path.Combine(Path.GetTempPath(), "spinvault-tables-" + Guid.NewGuid().ToString("N"));
        if (_temporary)
        {
            Directory.CreateDirectory(Path.Combine(Root, "Data"));
            Write("General.csv", "DollarLimit,MaxCards,CardRefreshTimerInSeconds,FreeSpins,MaxSlotsMinigameItems,SlotsMinigamePrize\n10,20,3600,3,8,prize\n");
            Write("Items.csv", "Item_Id,Coin,Voucher\nprize,500,\nc100,100,\nv5,,5\n");
            Write("CardTiers.csv", "Tier_Id,Coins_to_LevelUP,FakeMaxPrizeInDollars,MinUnits,MaxUnits\n0,0,1,1000,1000\n");
            Write("LuckyWheel.csv", "Reward_Id,Item_Id,Chance,RefreshTimer,CoinPrice\n0,c100,100,300,0\n");
            Write("RegularSlots.csv", "SpinPerAd,AdCooldown\n1,60\n");
            Write("SpinoffSlots.csv", "Item_Id,Symbol_Id,Chance\nc100,Cherry,50\n");
        }
        // The tables are read on worker threads, in real time: the fake clock may not run so far
        // ahead that a wait of 600 fake seconds is over before a busy machine has read them.
        Host = new HeadlessHost(platform: new Platform { AssetsPath = Root }) { MaxSpeedup = 20 };
        Debug.MessageLogged += OnLog;
    }

    public string Root { get; }
    public HeadlessHost Host { get; }
    public List<string> Errors { get; } = new();

    /// <summary>Writes a file under Data/ ("General.csv", "ItemsBinary.bytes").</summary>
    public void Write(string file, string text) => File.WriteAllText(Path.Combine(Root, "Data", file), text);

    public void WriteBytes(string file, byte[] bytes) => File.WriteAllBytes(Path.Combine(Root, "Data", file), bytes);

    public void Remove(string file) => File.Delete(Path.Combine(Root, "Data", file));

    /// <summary>A compact table from rows of cells, the way the export tool writes one (no repeats).</summary>
    public static string Compact(params string[][] rows)
    {
        var text = string.Join(CSVLoader.EntrySeparator, rows[0]) + CSVLoader.LineSeparator;
        foreach (var row in rows.Skip(1)) text += string.Concat(row.Select(c => c + CSVLoader.EntrySeparator)) + CSVLoader.LineSeparator;
        return text;
    }

    /// <summary>Starts the configuration managers and runs until both are done or an error is logged.</summary>
    public CsvLoadingManager Load()
    {
        CsvLoadingManager.SpawnInstance();
        RewardsManager.SpawnInstance();
        Host.RunUntil(() => Errors.Count > 0 || (CsvLoadingManager.instance!.loadingFinished && RewardsManager.instance!.rewardManagerLoaded), maxSeconds: 600);
        // A few frames more: nothing may finish after a failure.
        Host.Step(10);
        return CsvLoadingManager.instance!;
    }

    public Config Config => CsvLoadingManager.instance!.config;

    private void OnLog(LogLevel level, string message)
    {
        if (level >= LogLevel.Error) Errors.Add(message);
    }

    public void Dispose()
    {
        Debug.MessageLogged -= OnLog;
        Host.Dispose();
        if (_temporary)
        {
            try
            {
                Directory.Delete(Root, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temporary folder does no harm.
            }
        }
    }
}

/// <summary>A copy of the shipped assets in a temporary folder with one table file replaced by random bytes.</summary>
internal sealed class DamagedAssets : IDisposable
{
    public DamagedAssets(string file, int bytes = 5000)
    {
        var shipped = System.IO.Path.Combine(AppContext.BaseDirectory, "assets", "Data");
        var data = Directory.CreateDirectory(System.IO.Path.Combine(Path, "Data")).FullName;
        foreach (var f in Directory.GetFiles(shipped)) File.Copy(f, System.IO.Path.Combine(data, System.IO.Path.GetFileName(f)));
        DamagedFile = System.IO.Path.Combine(data, file);
        var noise = new byte[bytes];
        new Random(5).NextBytes(noise);
        File.WriteAllBytes(DamagedFile, noise);
    }

    public string Path { get; } = Directory.CreateTempSubdirectory("spinvault-damaged-").FullName;

    public string DamagedFile { get; }

    public void Dispose() => Directory.Delete(Path, recursive: true);
}
