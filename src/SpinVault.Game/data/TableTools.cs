using System.Text;
using System.Text.Json;

namespace SpinVault.Game.Data;

/// <summary>
/// Table tooling: the compact writer, its readable listing, a CSV writer that the CSV reader reads
/// back unchanged, the spreadsheet import, and file conversions that check their own output.
/// Nothing here runs in the game; the shipped compact tables are made with it.
/// </summary>
public static class TableTools
{
    public const string CompactExtension = ".bytes";
    public const string CsvExtension = ".csv";

    // ---- writers ----

    /// <summary>
    /// The compact text of the rows: the first row's columns are the header; every row gives each of
    /// those columns (empty when absent) followed by a cell separator, then a row separator. With
    /// <paramref name="compress"/>, a cell equal to the same column of the row above is written as the
    /// repeat marker (never in the first row, never for an empty cell).
    /// </summary>
    public static string WriteCompact(IReadOnlyList<CSVData> rows, bool compress = true, string table = "")
    {
        if (rows.Count == 0) throw new TableException(table, 0, null, "there are no rows to write");
        var columns = rows[0].GetKeys();
        if (columns.Count == 0) throw new TableException(table, 0, null, "the first row has no columns");
        foreach (var column in columns) CheckCompactText(table, 1, column, column);

        var sb = new StringBuilder();
        sb.AppendJoin(CSVLoader.EntrySeparator, columns).Append(CSVLoader.LineSeparator);
        CSVData? previous = null;
        for (var r = 0; r < rows.Count; r++)
        {
            var row = rows[r];
            var rowNumber = row.sourceRow > 0 ? row.sourceRow : r + 2;
            foreach (var column in columns)
            {
                var cell = row[column];
                CheckCompactText(table, rowNumber, column, cell);
                if (cell == CSVLoader.RepeatString) throw new TableException(table, rowNumber, column, "a cell of only \"" + CSVLoader.RepeatString + "\" would read as a repeat of the row above");
                sb.Append(compress && previous is not null && cell.Length > 0 && cell == previous[column] ? CSVLoader.RepeatString : cell);
                sb.Append(CSVLoader.EntrySeparator);
            }
            sb.Append(CSVLoader.LineSeparator);
            previous = row;
        }
        return sb.ToString();
    }

    private static void CheckCompactText(string table, int row, string column, string text)
    {
        if (text.Contains(CSVLoader.EntrySeparator) || text.Contains(CSVLoader.LineSeparator))
            throw new TableException(table, row, column, "the text holds a separator character of the compact form");
        CheckCellText(table, row, column, text);
    }

    /// <summary>A cell of text, tabs and line breaks: the game refuses a table with other control characters.</summary>
    private static void CheckCellText(string table, int row, string column, string text)
    {
        var bad = TableText.IndexOfControl(text);
        if (bad >= 0) throw new TableException(table, row, column, "the text holds the control character " + TableText.Name(text[bad]));
    }

    /// <summary>
    /// The readable listing that goes beside a compact table for reviewers: per row the first column
    /// as "Name: value", every further column on a tab-indented line "Name:value" (empty as NULL),
    /// then a rule of 68 hyphens.
    /// </summary>
    public static string WriteListing(IReadOnlyList<CSVData> rows)
    {
        var sb = new StringBuilder();
        foreach (var row in rows)
        {
            var keys = row.GetKeys();
            if (keys.Count > 0) sb.Append(keys[0]).Append(": ").Append(OrNull(row[keys[0]])).Append('\n');
            for (var i = 1; i < keys.Count; i++) sb.Append('\t').Append(keys[i]).Append(':').Append(OrNull(row[keys[i]])).Append('\n');
            sb.Append('-', 68).Append('\n');
        }
        return sb.ToString();
    }

    private static string OrNull(string value) => value.Length == 0 ? "NULL" : value;

    /// <summary>
    /// CSV text that the CSV reader reads back to the same rows. The reader trims quotes, brackets and
    /// backslashes from cell ends, keeps inner quotes, drops carriage returns and skips rows without a
    /// first cell, so rows that depend on any of that are refused with the cell that cannot be written.
    /// </summary>
    public static string WriteCsv(IReadOnlyList<CSVData> rows, string table = "")
    {
        var columns = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var row in rows)
        {
            foreach (var key in row.GetKeys())
            {
                if (seen.Add(key)) columns.Add(key);
            }
        }
        if (columns.Count == 0) throw new TableException(table, 0, null, "there are no columns to write");

        var sb = new StringBuilder();
        for (var j = 0; j < columns.Count; j++)
        {
            var h = columns[j];
            if (h.IndexOfAny(new[] { ',', '"', '\n', '\r' }) >= 0)
                throw new TableException(table, 1, h, "a header with a comma, a quote or a line break cannot be written as CSV");
            CheckCellText(table, 1, h, h);
            if (j > 0) sb.Append(',');
            sb.Append(h);
        }
        sb.Append('\n');

        for (var r = 0; r < rows.Count; r++)
        {
            var row = rows[r];
            var rowNumber = row.sourceRow > 0 ? row.sourceRow : r + 2;
            for (var j = 0; j < columns.Count; j++)
            {
                var cell = row[columns[j]];
                if (j == 0 && cell.Length == 0) throw new TableException(table, rowNumber, columns[j], "the first cell is empty, and the CSV reader skips such rows");
                CheckCellText(table, rowNumber, columns[j], cell);
                if (cell.Contains('"')) throw new TableException(table, rowNumber, columns[j], "a quote inside a cell cannot be written as CSV");
                if (cell.Contains('\r')) throw new TableException(table, rowNumber, columns[j], "a carriage return cannot be written as CSV");
                if (cell.Length > 0 && (Array.IndexOf(CSVLoader.TrimChars, cell[0]) >= 0 || Array.IndexOf(CSVLoader.TrimChars, cell[^1]) >= 0))
                    throw new TableException(table, rowNumber, columns[j], "the CSV reader would trim the bracket or backslash at the end of \"" + cell + "\"");
                if (j > 0) sb.Append(',');
                if (cell.Contains(',') || cell.Contains('\n')) sb.Append('"').Append(cell).Append('"');
                else sb.Append(cell);
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    // ---- spreadsheet import ----

    /// <summary>
    /// Rows of a downloaded worksheet: JSON whose "values" member lists the sheet's rows, each a row
    /// of comma-separated text (or an array of cells). The header names are trimmed; the first empty
    /// header ends the columns; a header starting with "*" is a comment column and is left out; the
    /// rows end at the first row whose first cell is empty or "NULL". Cells are trimmed as the CSV
    /// reader trims them, so a sheet imports to the rows the same text gives as CSV.
    /// </summary>
    public static List<CSVData> ImportSheet(string json, string table = "")
    {
        List<string[]> lines;
        try
        {
            lines = ReadSheetValues(json);
        }
        catch (JsonException e)
        {
            throw new TableException(table, 0, null, "the sheet is not JSON: " + e.Message);
        }
        if (lines.Count < 2) throw new TableException(table, 0, null, "the sheet needs a header row and at least one row");

        var header = lines[0];
        var columns = new List<(int index, string name)>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var j = 0; j < header.Length; j++)
        {
            var name = header[j].Trim(CSVLoader.TrimChars);
            if (name.Length == 0) break;
            if (name.StartsWith('*')) continue;
            if (!names.Add(name)) throw new TableException(table, 1, name, "the header appears twice");
            columns.Add((j, name));
        }
        if (columns.Count == 0) throw new TableException(table, 1, null, "the header row names no columns");

        var rows = new List<CSVData>();
        for (var i = 1; i < lines.Count; i++)
        {
            var fields = lines[i];
            var first = fields.Length > 0 ? fields[0].Trim(CSVLoader.TrimChars) : "";
            if (first.Length == 0 || first == "NULL") break;
            var row = new CSVData { sourceRow = i + 1 };
            foreach (var (index, name) in columns) row.Set(name, index < fields.Length ? fields[index].Trim(CSVLoader.TrimChars) : "");
            rows.Add(row);
        }
        if (rows.Count == 0) throw new TableException(table, 2, null, "the sheet has no rows before its first empty row");
        return rows;
    }

    private static List<string[]> ReadSheetValues(string json)
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Array)
            throw new JsonException("there is no \"values\" array");
        var lines = new List<string[]>();
        foreach (var v in values.EnumerateArray())
        {
            lines.Add(v.ValueKind switch
            {
                JsonValueKind.String => CSVLoader.SplitFields(v.GetString()!),
                JsonValueKind.Array => v.EnumerateArray().Select(CellText).ToArray(),
                _ => throw new JsonException("a row of \"values\" is neither a text nor an array"),
            });
        }
        return lines;
    }

    private static string CellText(JsonElement cell) => cell.ValueKind switch
    {
        JsonValueKind.String => cell.GetString()!,
        JsonValueKind.Null => "",
        _ => cell.GetRawText(),
    };

    // ---- comparing ----

    /// <summary>
    /// Whether two readings of a table hold the same rows: as many rows, and in each row the same
    /// text for every column either has (an absent cell reads as the empty string, as the game reads it).
    /// </summary>
    public static bool SameRows(IReadOnlyList<CSVData> a, IReadOnlyList<CSVData> b, out string difference)
    {
        difference = "";
        if (a.Count != b.Count)
        {
            difference = $"{a.Count} rows against {b.Count}";
            return false;
        }
        for (var i = 0; i < a.Count; i++)
        {
            foreach (var key in a[i].GetKeys().Union(b[i].GetKeys()))
            {
                if (a[i][key] != b[i][key])
                {
                    difference = $"row {i + 1}, column \"{key}\": \"{a[i][key]}\" against \"{b[i][key]}\"";
                    return false;
                }
            }
        }
        return true;
    }

    // ---- files ----

    /// <summary>Whether a file is a compact table ("ItemsBinary.bytes").</summary>
    public static bool IsCompactFile(string path) => path.EndsWith(CompactExtension, StringComparison.OrdinalIgnoreCase);

    /// <summary>The table name of a file: "Items" for "ItemsBinary.bytes" and for "Items.csv".</summary>
    public static string TableName(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        if (IsCompactFile(path) && name.EndsWith(CSVLoader.CompactSuffix, StringComparison.Ordinal)) name = name[..^CSVLoader.CompactSuffix.Length];
        return name;
    }

    /// <summary>Reads a table file in the form its name says.</summary>
    public static List<CSVData> ReadFile(string path)
    {
        var table = "Data/" + TableName(path);
        var text = ReadText(path, table);
        return IsCompactFile(path) ? CSVLoader.ParseCompact(text, table) : CSVLoader.ParseCsv(text, table);
    }

    /// <summary>A table file's text; a file that is not UTF-8 text is refused with the place of the first bad byte.</summary>
    private static string ReadText(string path, string table)
    {
        try
        {
            return TableText.Decode(File.ReadAllBytes(path), table);
        }
        catch (TableException e)
        {
            throw new TableException(e.Table, e.Row, e.Column, path + ": " + e.Problem);
        }
    }

    /// <summary>What an export did.</summary>
    public sealed record ExportResult(string Source, string Target, int Rows, bool ToCompact, bool BothFormsPresent);

    /// <summary>
    /// Converts one table file to the other form: CSV to compact ("Items.csv" to "ItemsBinary.bytes"
    /// beside it) or back. The written file is read again and must give the same rows, or nothing is
    /// left behind. With <paramref name="replace"/> the source is removed afterwards, so only one
    /// form of the table ships (the game prefers the compact one when both exist).
    /// </summary>
    public static ExportResult Export(string source, string? target = null, bool compress = true, bool replace = false)
    {
        if (!File.Exists(source)) throw new FileNotFoundException("No table file " + source, source);
        var toCompact = !IsCompactFile(source);
        var name = TableName(source);
        var dir = Path.GetDirectoryName(Path.GetFullPath(source))!;
        target ??= Path.Combine(dir, toCompact ? name + CSVLoader.CompactSuffix + CompactExtension : name + CsvExtension);
        if (Path.GetFullPath(target) == Path.GetFullPath(source)) throw new IOException("The target is the source file " + source);
        if (toCompact != IsCompactFile(target))
            throw new IOException("The target " + target + " must end in " + (toCompact ? CompactExtension : CsvExtension));

        var table = "Data/" + name;
        var rows = ReadFile(source);
        var text = toCompact ? WriteCompact(rows, compress, table) : WriteCsv(rows, table);
        var back = toCompact ? CSVLoader.ParseCompact(text, table) : CSVLoader.ParseCsv(text, table);
        if (!SameRows(rows, back, out var difference))
            throw new TableException(table, 0, null, "the written form does not read back the same (" + difference + "); nothing was written");
        WriteAtomically(target, text);
        if (replace) File.Delete(source);

        var other = toCompact ? Path.Combine(dir, name + CsvExtension) : Path.Combine(dir, name + CSVLoader.CompactSuffix + CompactExtension);
        var both = !replace && File.Exists(other) && Path.GetDirectoryName(Path.GetFullPath(target)) == dir;
        return new ExportResult(source, target, rows.Count, toCompact, both);
    }

    /// <summary>
    /// Imports a downloaded worksheet as the compact table "Data/" + name under the assets folder,
    /// optionally with its readable listing under a separate folder (never beside the table: the game
    /// would take a ".txt" there for the table's CSV text).
    /// </summary>
    public static string Import(string sheetFile, string name, string assetsFolder, bool compress = true, string? listingFolder = null)
    {
        if (!IsPlainName(name)) throw new ArgumentException("A table name is letters, digits, '_' and '-' only: " + name, nameof(name));
        var table = "Data/" + name;
        var rows = ImportSheet(ReadText(sheetFile, table), table);
        var text = WriteCompact(rows, compress, table);
        if (!SameRows(rows, CSVLoader.ParseCompact(text, table), out var difference))
            throw new TableException(table, 0, null, "the written form does not read back the same (" + difference + "); nothing was written");
        var target = Path.Combine(assetsFolder, "Data", name + CSVLoader.CompactSuffix + CompactExtension);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        WriteAtomically(target, text);
        if (listingFolder is not null)
        {
            var listing = Path.Combine(listingFolder, "Data", name + ".txt");
            Directory.CreateDirectory(Path.GetDirectoryName(listing)!);
            WriteAtomically(listing, WriteListing(rows));
        }
        return target;
    }

    private static bool IsPlainName(string name) =>
        name.Length > 0 && name.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-');

    private static void WriteAtomically(string path, string text)
    {
        var temp = path + ".tmp";
        File.WriteAllText(temp, text, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        File.Move(temp, path, overwrite: true);
    }
}
