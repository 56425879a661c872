using System.Collections;
using System.Text.RegularExpressions;
using SpinVault.Engine;
using SpinVault.Game.Core;

namespace SpinVault.Game.Data;

/// <summary>
/// Reads the shipped tables under "Data/" into rows and keeps every table it has read for the rest
/// of the run. Two encodings ship: the compact form ("Data/NameBinary", cells split by box-drawing
/// separators, "≈" repeating the cell above) and plain CSV text ("Data/Name").
/// </summary>
public static partial class CSVLoader
{
    public delegate void OnLoadedCsv(List<CSVData> rows);

    /// <summary>Removed from both ends of every CSV cell: quotes, square brackets and backslashes.</summary>
    public static readonly char[] TrimChars = { '"', '[', ']', '\\' };

    /// <summary>Separates the cells of a compact row (U+2551).</summary>
    public const char EntrySeparator = '\u2551';

    /// <summary>Separates the rows of a compact table (U+2588).</summary>
    public const char LineSeparator = '\u2588';

    /// <summary>A compact cell holding only this repeats the same column of the row above.</summary>
    public const string RepeatString = "\u2248";

    /// <summary>The suffix of a table's compact asset ("Data/Items" ships as "Data/ItemsBinary.bytes").</summary>
    public const string CompactSuffix = "Binary";

    private static readonly RuntimeLocal<Dictionary<string, List<CSVData>>> s_loaded = new(static () => new Dictionary<string, List<CSVData>>());

    /// <summary>
    /// Every table read in this run, by path, rows in file order. A run reads each table once; each
    /// engine runtime (a test, a tool) has a cache of its own, because its tables may differ.
    /// </summary>
    public static Dictionary<string, List<CSVData>> loadedCsv => s_loaded.Value;

    private static readonly RuntimeLocal<Dictionary<string, Task<TextAsset?>>> s_readingAhead = new(static () => new Dictionary<string, Task<TextAsset?>>());

    /// <summary>
    /// Starts reading the shipped file of each of these tables now, on workers (its compact asset,
    /// else its CSV text unless a loose file stands in for it): a load asked for later takes the
    /// read under way instead of starting its own.
    /// </summary>
    public static void ReadAhead(IEnumerable<string> paths)
    {
        var reading = s_readingAhead.Value;
        foreach (var path in paths)
        {
            if (loadedCsv.ContainsKey(path)) continue;
            var asset = Assets.Locate(path + CompactSuffix) is not null ? path + CompactSuffix : File.Exists(path) ? null : path;
            if (asset is not null && !reading.ContainsKey(asset)) reading[asset] = Assets.LoadTextAsync(asset);
        }
    }

    /// <summary>The read of an asset started ahead, or a new one.</summary>
    private static Task<TextAsset?> Read(string asset) => s_readingAhead.Value.Remove(asset, out var ahead) ? ahead : Assets.LoadTextAsync(asset);

    /// <summary>The cached rows of a table, or null when it has not been loaded (yet).</summary>
    public static List<CSVData>? GetCsvSheet(string path) => loadedCsv.TryGetValue(path, out var rows) ? rows : null;

    /// <summary>
    /// Loads a table ("Data/General") and hands its rows to the callback: the compact asset when one
    /// ships, else the CSV text. A missing table gives an empty list (not cached, so a later call may
    /// find it). A table that cannot be read or parsed is logged with its place and the callback is
    /// not called, so whoever waits for it does not go on with half a configuration; the failure
    /// callback, when given, gets the same message, so whoever waits can say so.
    /// </summary>
    public static IEnumerator LoadMultipleAsync(string i_path, OnLoadedCsv i_loadedCallback, Action<string>? i_failedCallback = null)
    {
        if (loadedCsv.TryGetValue(i_path, out var cached))
        {
            i_loadedCallback(cached);
            yield break;
        }

        var compactLoad = Read(i_path + CompactSuffix);
        while (!compactLoad.IsCompleted) yield return null;
        if (!TryTakeAsset(i_path + CompactSuffix, compactLoad, out var compactAsset, i_failedCallback)) yield break;
        if (compactAsset is not null)
        {
            if (!TryParse(i_path, compactAsset.bytes, compact: true, FileOf(i_path + CompactSuffix), out var compactRows, i_failedCallback)) yield break;
            i_loadedCallback(Store(i_path, compactRows));
            yield break;
        }

        byte[] bytes;
        string file;
        // A loose file at the table's own path (a developer's working copy) wins over the shipped asset.
        if (File.Exists(i_path))
        {
            file = i_path;
            try
            {
                bytes = File.ReadAllBytes(i_path);
            }
            catch (IOException e)
            {
                Fail("Configuration table " + i_path + " could not be read: " + e.Message, i_failedCallback);
                yield break;
            }
        }
        else
        {
            var csvLoad = Read(i_path);
            while (!csvLoad.IsCompleted) yield return null;
            if (!TryTakeAsset(i_path, csvLoad, out var csvAsset, i_failedCallback)) yield break;
            if (csvAsset is null)
            {
                i_loadedCallback(new List<CSVData>());
                yield break;
            }
            bytes = csvAsset.bytes;
            file = FileOf(i_path);
        }

        if (!TryParse(i_path, bytes, compact: false, file, out var rows, i_failedCallback)) yield break;
        i_loadedCallback(Store(i_path, rows));
    }

    /// <summary>Where an asset's file is, for a log line that points at it.</summary>
    private static string FileOf(string asset) => Assets.Locate(asset) ?? asset;

    private static void Fail(string message, Action<string>? failed)
    {
        Debug.LogError(message);
        failed?.Invoke(message);
    }

    /// <summary>Caches the rows unless another load of the same table got there first; the cache keeps one list per path.</summary>
    private static List<CSVData> Store(string path, List<CSVData> rows)
    {
        var cache = loadedCsv;
        if (cache.TryGetValue(path, out var first)) return first;
        cache[path] = rows;
        return rows;
    }

    private static bool TryTakeAsset(string name, Task<TextAsset?> load, out TextAsset? asset, Action<string>? failed)
    {
        if (load.TryGetResult(out asset)) return true;
        var reason = load.Exception?.GetBaseException().Message ?? "the read was cancelled";
        Fail("Configuration table " + name + " could not be read: " + reason, failed);
        return false;
    }

    private static bool TryParse(string table, byte[] bytes, bool compact, string file, out List<CSVData> rows, Action<string>? failed)
    {
        try
        {
            var text = TableText.Decode(bytes, table);
            rows = compact ? ParseCompact(text, table) : ParseCsv(text, table);
            return true;
        }
        catch (TableException e)
        {
            Fail("Configuration table " + e.Message + " (file " + file + ")", failed);
            rows = new List<CSVData>();
            return false;
        }
    }

    // ---- CSV text ----

    /// <summary>A line feed outside double quotes: an even number of quotes follows it up to the end.</summary>
    [GeneratedRegex("""(?s)(?=(?:(?:[^"]*?"){2})*?[^"]*?$)\n""")]
    private static partial Regex LineSplitter();

    /// <summary>A comma outside double quotes.</summary>
    [GeneratedRegex(""",(?=(?:[^"]*"[^"]*")*(?![^"]*"))""")]
    private static partial Regex FieldSplitter();

    /// <summary>The lines of a CSV text (carriage returns removed), split at line feeds outside quotes.</summary>
    public static string[] SplitLines(string text) => LineSplitter().Split(text.Replace("\r", "", StringComparison.Ordinal));

    /// <summary>The fields of one CSV line, split at commas outside quotes; quotes are kept.</summary>
    public static string[] SplitFields(string line) => FieldSplitter().Split(line);

    /// <summary>
    /// Reads CSV text: the first line is the header (names as they stand); every further line whose
    /// first field is not empty is a row; cells lose the trim characters at both ends. Quotes are not
    /// unescaped. Fewer than two lines give no rows.
    /// </summary>
    public static List<CSVData> ParseCsv(string text, string table = "")
    {
        _ = table; // every text is some CSV table: this grammar has no faults to report
        var lines = SplitLines(text);
        var rows = new List<CSVData>();
        if (lines.Length < 2) return rows;
        var headers = SplitFields(lines[0]);
        rows.Capacity = lines.Length - 1;
        for (var i = 1; i < lines.Length; i++)
        {
            var fields = SplitFields(lines[i]);
            if (fields.Length == 0 || fields[0].Length == 0) continue;
            var row = new CSVData { sourceRow = i + 1 };
            var n = Math.Min(headers.Length, fields.Length);
            for (var j = 0; j < n; j++) row.Set(headers[j], fields[j].Trim(TrimChars));
            rows.Add(row);
        }
        return rows;
    }

    // ---- compact form ----

    /// <summary>
    /// Reads the compact form: rows split at <see cref="LineSeparator"/>, cells at
    /// <see cref="EntrySeparator"/>, the first row the header. Empty headers are skipped, missing cells
    /// are empty, "≈" repeats the cell above, nothing is trimmed. A duplicate header, or "≈" in the
    /// first row, is a fault of the table.
    /// </summary>
    public static List<CSVData> ParseCompact(string text, string table = "")
    {
        // The writer ends the header with a row separator and names at least one column.
        if (!text.Contains(LineSeparator))
            throw new TableException(table, 0, null, "there is no row separator (U+2588): this is not a compact table");
        var pieces = text.Split(LineSeparator);
        var headers = pieces[0].Split(EntrySeparator);
        if (headers.All(h => h.Length == 0)) throw new TableException(table, 1, null, "the header row names no columns");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var h in headers)
        {
            if (h.Length > 0 && !seen.Add(h)) throw new TableException(table, 1, h, "the header appears twice");
        }

        var rows = new List<CSVData>(pieces.Length);
        CSVData? previous = null;
        for (var p = 1; p < pieces.Length; p++)
        {
            if (pieces[p].Length == 0) continue;
            var cells = pieces[p].Split(EntrySeparator);
            // Each row gives one cell per header column, each followed by a cell separator; text
            // beyond that is not the writer's.
            for (var j = headers.Length; j < cells.Length; j++)
            {
                if (cells[j].Length > 0)
                    throw new TableException(table, p + 1, null, "the row has more cells than the header has columns");
            }
            var row = new CSVData { sourceRow = p + 1 };
            for (var j = 0; j < headers.Length; j++)
            {
                var header = headers[j];
                if (header.Length == 0) continue;
                var cell = j < cells.Length ? cells[j] : "";
                if (cell == RepeatString)
                {
                    if (previous is null) throw new TableException(table, p + 1, header, "\"" + RepeatString + "\" repeats the row above, but this is the first row");
                    cell = previous[header];
                }
                row.data.Add(header, cell);
            }
            rows.Add(row);
            previous = row;
        }
        return rows;
    }
}
