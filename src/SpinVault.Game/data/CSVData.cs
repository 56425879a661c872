namespace SpinVault.Game.Data;

/// <summary>One row of a table: column header to cell text. A row holds only the columns it had a cell for.</summary>
public sealed class CSVData
{
    /// <summary>The cells by header, in the order the headers were first set.</summary>
    public readonly OrderedDictionary<string, string> data = new();

    /// <summary>
    /// Where the row stands in its table as a spreadsheet numbers it (the header is row 1), so that a
    /// bad cell can be reported where the designer will look for it; 0 for a row built in code.
    /// </summary>
    public int sourceRow;

    /// <summary>The cell text, or the empty string when the row has no such column.</summary>
    public string this[string key] => data.TryGetValue(key, out var v) ? v : "";

    /// <summary>The cell text, or null when the row has no such column.</summary>
    public string? GetData(string key) => data.TryGetValue(key, out var v) ? v : null;

    public bool ContainsKey(string key) => data.ContainsKey(key);

    /// <summary>The headers of the row, in insertion order.</summary>
    public IReadOnlyList<string> GetKeys() => data.Keys;

    /// <summary>Inserts or replaces a cell; a replaced cell keeps its place.</summary>
    public void Set(string key, string value) => data[key] = value;
}
