namespace SpinVault.Game.Data;

/// <summary>A typed row of a table: fills itself from a <see cref="CSVData"/> row.</summary>
public abstract class CsvModel
{
    public virtual CsvModel LoadData(CSVData data) => this;
}

public static class CsvModelLoader
{
    /// <summary>One new T per cached row of the table, in order; empty when the table is not loaded.</summary>
    public static List<T> LoadModel<T>(string csvSheet) where T : CsvModel, new()
    {
        var result = new List<T>();
        var rows = CSVLoader.GetCsvSheet(csvSheet);
        if (rows is null) return result;
        foreach (var row in rows)
        {
            var model = new T();
            model.LoadData(row);
            result.Add(model);
        }
        return result;
    }
}
