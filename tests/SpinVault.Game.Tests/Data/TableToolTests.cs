using SpinVault.Game.Data;

namespace SpinVault.Game.Tests.Tables;

public sealed class TableToolTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "spinvault-tabletools-" + Guid.NewGuid().ToString("N"));

    public TableToolTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string PathOf(string name) => Path.Combine(_dir, name);

    [Fact]
    public void Export_converts_both_ways_and_replace_leaves_one_form()
    {
        File.WriteAllText(PathOf("Items.csv"), "Item_Id,Coin,Note\nc100,100,\"a, b\"\nc200,100,\n");

        var toCompact = TableTools.Export(PathOf("Items.csv"), replace: true);
        Assert.Equal(PathOf("ItemsBinary.bytes"), toCompact.Target);
        Assert.False(File.Exists(PathOf("Items.csv")));
        Assert.Contains(CSVLoader.RepeatString, File.ReadAllText(toCompact.Target), StringComparison.Ordinal);

        var toCsv = TableTools.Export(toCompact.Target);
        Assert.Equal(PathOf("Items.csv"), toCsv.Target);
        Assert.True(toCsv.BothFormsPresent);
        Assert.Equal("Item_Id,Coin,Note\nc100,100,\"a, b\"\nc200,100,\n", File.ReadAllText(toCsv.Target));
    }

    [Fact]
    public void Export_writes_nothing_it_cannot_read_back()
    {
        File.WriteAllText(PathOf("NotesBinary.bytes"), TableWorld.Compact(new[] { "Id", "Note" }, new[] { "a", "[kept]" }));

        Assert.Throws<TableException>(() => TableTools.Export(PathOf("NotesBinary.bytes")));
        Assert.False(File.Exists(PathOf("Notes.csv")));
        Assert.Throws<IOException>(() => TableTools.Export(PathOf("NotesBinary.bytes"), PathOf("Notes.bytes")));
    }

    [Fact]
    public void Import_writes_the_compact_table_under_Data_and_its_listing_elsewhere()
    {
        File.WriteAllText(PathOf("sheet.json"), "{\"values\": [\"Item_Id,Coin\", \"c100,100\", \"c200,100\"]}");

        var target = TableTools.Import(PathOf("sheet.json"), "Items", PathOf("assets"), listingFolder: PathOf("listing"));

        Assert.Equal(Path.Combine(PathOf("assets"), "Data", "ItemsBinary.bytes"), target);
        Assert.Equal(new[] { "100", "100" }, CSVLoader.ParseCompact(File.ReadAllText(target)).Select(r => r["Coin"]));
        Assert.StartsWith("Item_Id: c100\n", File.ReadAllText(Path.Combine(PathOf("listing"), "Data", "Items.txt")), StringComparison.Ordinal);
        Assert.Throws<ArgumentException>(() => TableTools.Import(PathOf("sheet.json"), "../Items", PathOf("assets")));
    }
}
