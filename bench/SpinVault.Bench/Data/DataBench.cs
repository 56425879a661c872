/*
 * Times the game's table loading through a headless host, then the parsers alone on text already
 * in memory. Run finds the assets, has Convert write an all-CSV and an all-compact copy into a
 * scratch folder, and passes each folder to LoadOnce, which builds a new host and steps it until
 * both managers are ready. Locate decides which file stands for a table, both for converting and
 * for the parsing pass. The order of the loads matters, since only the first one in the process is
 * cold.
 */
using System.Diagnostics;
using System.Globalization;
using SpinVault.Engine;
using SpinVault.Game.Data;

namespace SpinVault.Bench.Data;

/// <summary>
/// Time to load the 13 configuration tables into the configuration, in each encoding: the shipped
/// mix, all CSV, all compact. "Cold" is the first load of the process (code not yet compiled, empty
/// table cache); every later load is a fresh run (empty cache) of warm code. The headless host steps
/// frames back to back, so the figure is the work, plus the frames the asynchronous reads span.
/// Options: --assets DIR (the folder holding Data/), --iterations N (default 30).
/// </summary>
public static class DataBench
{
    public static int Run(string[] args)
    {
        var assets = Option(args, "--assets") ?? FindAssets();
        if (assets is null || !File.Exists(Path.Combine(assets, "Data", "General.csv")))
        {
            Console.Error.WriteLine("No assets folder with Data/General.csv found; pass --assets DIR");
            return 1;
        }
        // Has to be at least 1, since the median and minimum are read straight from the array of
        // times.
        var iterations = int.Parse(Option(args, "--iterations") ?? "30", CultureInfo.InvariantCulture);
        var scratch = Path.Combine(Path.GetTempPath(), "spinvault-databench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            // The shipped mix has to stay first: the cold load takes forms[0] and the loop after
            // it skips that entry. Both copies are written before any timing starts.
            var forms = new (string name, string folder)[]
            {
                ("shipped mix", assets),
                ("all CSV", Convert(assets, Path.Combine(scratch, "csv"), compact: false)),
                ("all compact", Convert(assets, Path.Combine(scratch, "compact"), compact: true)),
            };

            Console.WriteLine($"Configuration tables: {CsvLoadingManager.AllTables.Count} tables, spawn to loadingFinished and the slot tables in place");
            // Only the first load in the process can measure the cold case, so no other LoadOnce
            // may come before this one.
            var (coldMs, coldFrames) = LoadOnce(forms[0].folder);
            Console.WriteLine($"  cold, shipped mix (first load of the process)   {coldMs,8:0.00} ms  ({coldFrames} frames)");
            foreach (var (name, folder) in forms.Skip(1))
            {
                var (ms, frames) = LoadOnce(folder);
                Console.WriteLine($"  first load, {name,-12} (warm code, empty cache) {ms,8:0.00} ms  ({frames} frames)");
            }
            foreach (var (name, folder) in forms)
            {
                // Sorted ascending, so index 0 is the minimum and, with 30 runs, the median is
                // index 15, the 16th fastest.
                var times = Enumerable.Range(0, iterations).Select(_ => LoadOnce(folder).ms).Order().ToArray();
                Console.WriteLine($"  fresh run, {name,-12} median {times[times.Length / 2],8:0.00} ms  min {times[0],6:0.00} ms  ({iterations} runs)");
            }

            Console.WriteLine("Parsing only (text in memory, 13 tables):");
            foreach (var (name, folder) in forms)
            {
                var files = CsvLoadingManager.AllTables.Select(t => Locate(folder, t)).ToArray();
                // Read before the stopwatch starts, so the times below hold parsing without file
                // access.
                var texts = files.Select(f => (compact: TableTools.IsCompactFile(f), text: File.ReadAllText(f))).ToArray();
                var times = Enumerable.Range(0, iterations).Select(run =>
                {
                    var sw = Stopwatch.StartNew();
                    foreach (var (compact, text) in texts) _ = compact ? CSVLoader.ParseCompact(text) : CSVLoader.ParseCsv(text);
                    return sw.Elapsed.TotalMilliseconds;
                }).Order().ToArray();
                Console.WriteLine($"  {name,-12} median {times[times.Length / 2],8:0.000} ms  ({texts.Sum(t => t.text.Length) / 1024.0:0.0} KiB of text)");
            }
            return 0;
        }
        finally
        {
            if (Directory.Exists(scratch)) Directory.Delete(scratch, recursive: true);
        }
    }

    /// <summary>
    /// The clock starts after the host is built, so host setup is not counted. Stepping the host
    /// carries the load on until both managers report done; past 100,000 frames it throws, so a
    /// load that stalls can't loop forever.
    /// </summary>
    private static (double ms, int frames) LoadOnce(string assetsFolder)
    {
        using var host = new HeadlessHost(platform: new Platform { AssetsPath = assetsFolder }) { Render = false };
        var sw = Stopwatch.StartNew();
        CsvLoadingManager.SpawnInstance();
        RewardsManager.SpawnInstance();
        var frames = 0;
        while (!(CsvLoadingManager.instance!.loadingFinished && RewardsManager.instance!.rewardManagerLoaded))
        {
            host.Step();
            if (++frames > 100_000) throw new InvalidOperationException("The tables in " + assetsFolder + " did not load");
        }
        return (sw.Elapsed.TotalMilliseconds, frames);
    }

    /// <summary>A copy of the shipped tables with every table in one form.</summary>
    private static string Convert(string assets, string target, bool compact)
    {
        Directory.CreateDirectory(Path.Combine(target, "Data"));
        foreach (var table in CsvLoadingManager.AllTables)
        {
            var rows = TableTools.ReadFile(Locate(assets, table));
            // Cuts the folder prefix, so a table called Data/General becomes General, plus suffix
            // and extension, in the target's own Data folder.
            var name = table["Data/".Length..];
            var file = compact ? name + CSVLoader.CompactSuffix + TableTools.CompactExtension : name + TableTools.CsvExtension;
            File.WriteAllText(Path.Combine(target, "Data", file), compact ? TableTools.WriteCompact(rows) : TableTools.WriteCsv(rows));
        }
        return target;
    }

    /// <summary>
    /// The compact file wins when both forms exist. The CSV path is returned unchecked, so a
    /// missing table shows up only when the file is read.
    /// </summary>
    private static string Locate(string assets, string table)
    {
        var compact = Path.Combine(assets, table + CSVLoader.CompactSuffix + TableTools.CompactExtension);
        return File.Exists(compact) ? compact : Path.Combine(assets, table + TableTools.CsvExtension);
    }

    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>The repository's assets folder, looked for from the working folder and the bench's own folder upwards.</summary>
    private static string? FindAssets()
    {
        // The working folder is tried before the program's folder, and the nearest match upwards
        // wins. Requiring Data/General.csv passes over unrelated folders that are also called
        // assets.
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "assets");
                if (File.Exists(Path.Combine(candidate, "Data", "General.csv"))) return candidate;
            }
        }
        return null;
    }
}
