namespace SpinVault.Game.Data;

/// <summary>A table that cannot be read or converted, with the place of the fault.</summary>
public sealed class TableException : Exception
{
    public TableException(string table, int row, string? column, string problem)
        : base(Describe(table, row, column, problem))
    {
        Table = table;
        Row = row;
        Column = column;
        Problem = problem;
    }

    public TableException() : this("", 0, null, "bad table") { }

    public TableException(string message) : this("", 0, null, message) { }

    public TableException(string message, Exception inner) : base(message, inner)
    {
        Table = "";
        Problem = message;
    }

    /// <summary>The table path ("Data/CardTiers").</summary>
    public string Table { get; }

    /// <summary>The row as a spreadsheet numbers it (header = 1); 0 when the fault is not in one row.</summary>
    public int Row { get; }

    public string? Column { get; }

    public string Problem { get; }

    private static string Describe(string table, int row, string? column, string problem)
    {
        var where = table.Length > 0 ? table : "table";
        if (row > 0) where += ", row " + row.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (column is not null) where += ", column \"" + column + "\"";
        return where + ": " + problem;
    }
}
