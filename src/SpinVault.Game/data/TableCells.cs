using System.Globalization;

namespace SpinVault.Game.Data;

/// <summary>
/// Reads typed cells of one table; every failure names the table, the row and the column, so a
/// designer can find a bad cell without a debugger. Numbers use the invariant culture.
/// </summary>
internal readonly struct TableCells
{
    private readonly string _table;

    public TableCells(string table) => _table = table;

    public string Table => _table;

    public TableException Fault(CSVData row, string? column, string problem) => new(_table, row.sourceRow, column, problem);

    /// <summary>The table has no rows, but this step needs one.</summary>
    public TableException Empty() => new(_table, 0, null, "the table has no rows; at least one is needed");

    private string Cell(CSVData row, string column) =>
        row.GetData(column) ?? throw Fault(row, column, "the column is missing");

    public int Int(CSVData row, string column) => Int(row, column, Cell(row, column));

    public int Int(CSVData row, string column, string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw Fault(row, column, Quote(text) + " is not a whole number");

    /// <summary>A whole number of at least 1.</summary>
    public int Positive(CSVData row, string column)
    {
        var v = Int(row, column);
        return v >= 1 ? v : throw Fault(row, column, v.ToString(CultureInfo.InvariantCulture) + " is below 1");
    }

    public long Long(CSVData row, string column)
    {
        var text = Cell(row, column);
        return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw Fault(row, column, Quote(text) + " is not a whole number");
    }

    public float Float(CSVData row, string column)
    {
        var text = Cell(row, column);
        return float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw Fault(row, column, Quote(text) + " is not a number");
    }

    public static bool TryFloat(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out value);

    public static bool TryInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>A value of the enumeration given by its name (exact case); numbers are not names.</summary>
    public T Enum<T>(CSVData row, string column) where T : struct, System.Enum
    {
        var text = Cell(row, column);
        return TryEnumName<T>(text, out var v)
            ? v
            : throw Fault(row, column, Quote(text) + " is not a " + typeof(T).Name + " (one of " + string.Join(", ", System.Enum.GetNames<T>()) + ")");
    }

    public static bool TryEnumName<T>(string text, out T value) where T : struct, System.Enum
    {
        value = default;
        return Array.IndexOf(System.Enum.GetNames<T>(), text) >= 0 && System.Enum.TryParse(text, ignoreCase: false, out value);
    }

    private static string Quote(string text) => "\"" + text + "\"";
}
