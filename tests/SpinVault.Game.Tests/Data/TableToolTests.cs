/*
 * Tests the TableTools commands that work on files: Export, which converts a table between CSV and
 * compact form, and Import, which turns a downloaded JSON sheet into a compact table. Each test
 * writes a source file into its own temporary folder, runs the command and inspects what is on
 * disk afterwards. Besides correct conversion, the tests require that a refused input leaves no
 * output behind.
 */
using SpinVault.Game.Data;

namespace SpinVault.Game.Tests.Tables;

public sealed class TableToolTests : IDisposable
{
    /// <summary>
    /// The random part of the name keeps test cases that run at the same time out of each other's
    /// folders.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "spinvault-tabletools-" + Guid.NewGuid().ToString("N"));

    public TableToolTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string PathOf(string name) => Path.Combine(_dir, name);

    [Fact]
    public void Export_converts_both_ways_and_replace_leaves_one_form()
    {
        // Both rows have Coin 100, so the compact file must contain a repeat mark, and the quoted
        // comma checks that the text survives both conversions.
        File.WriteAllText(PathOf("Items.csv"), "Item_Id,Coin,Note\nc100,100,\"a, b\"\nc200,100,\n");

        var toCompact = TableTools.Export(PathOf("Items.csv"), replace: true);
        Assert.Equal(PathOf("ItemsBinary.bytes"), toCompact.Target);
        Assert.False(File.Exists(PathOf("Items.csv")));
        Assert.Contains(CSVLoader.RepeatString, File.ReadAllText(toCompact.Target), StringComparison.Ordinal);

        // Without replace the compact source stays, so both forms now exist and the result reports
        // it. The target name is derived by exchanging the Binary.bytes ending for .csv.
        var toCsv = TableTools.Export(toCompact.Target);
        Assert.Equal(PathOf("Items.csv"), toCsv.Target);
        Assert.True(toCsv.BothFormsPresent);
        Assert.Equal("Item_Id,Coin,Note\nc100,100,\"a, b\"\nc200,100,\n", File.ReadAllText(toCsv.Target));
    }

    [Fact]
    public void Export_writes_nothing_it_cannot_read_back()
    {
        // The cell [kept] is valid in compact form, but the CSV reader would trim its brackets, so
        // the export must fail before Notes.csv appears.
        File.WriteAllText(PathOf("NotesBinary.bytes"), TableWorld.Compact(new[] { "Id", "Note" }, new[] { "a", "[kept]" }));

        Assert.Throws<TableException>(() => TableTools.Export(PathOf("NotesBinary.bytes")));
        Assert.False(File.Exists(PathOf("Notes.csv")));
        // Assert.Throws accepts only the exact type, so this target has to fail with an
        // IOException and not with the TableException of the call above.
        Assert.Throws<IOException>(() => TableTools.Export(PathOf("NotesBinary.bytes"), PathOf("Notes.bytes")));
    }

    [Fact]
    public void Import_writes_the_compact_table_under_Data_and_its_listing_elsewhere()
    {
        File.WriteAllText(PathOf("sheet.json"), "{\"values\": [\"Item_Id,Coin\", \"c100,100\", \"c200,100\"]}");

        // Neither the assets nor the listing folder exists yet, so Import has to create both, each
        // with a Data folder inside.
        var target = TableTools.Import(PathOf("sheet.json"), "Items", PathOf("assets"), listingFolder: PathOf("listing"));

        Assert.Equal(Path.Combine(PathOf("assets"), "Data", "ItemsBinary.bytes"), target);
        // Reading back through ParseCompact resolves a repeat mark, so the second 100 is found
        // even if it is stored as one.
        Assert.Equal(new[] { "100", "100" }, CSVLoader.ParseCompact(File.ReadAllText(target)).Select(r => r["Coin"]));
        Assert.StartsWith("Item_Id: c100\n", File.ReadAllText(Path.Combine(PathOf("listing"), "Data", "Items.txt")), StringComparison.Ordinal);
        // A table name containing ../ would lead out of the Data folder and is rejected as an
        // argument.
        Assert.Throws<ArgumentException>(() => TableTools.Import(PathOf("sheet.json"), "../Items", PathOf("assets")));
    }

    private static byte[] Utf8(string text) => System.Text.Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// A fixed seed for each case keeps its bytes the same on every run, so a failure can be
    /// repeated.
    /// </summary>
    private static byte[] Noise(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Inputs that are no table: each tool refuses them, says why, and writes nothing.</summary>
    public static TheoryData<string, byte[], string> MalformedInputs => new()
    {
        // tables export, from CSV
        { "Items.csv", Noise(4096, 1), "not UTF-8 text" },
        { "Items.csv", [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 0x0D, (byte)'I', (byte)'H', (byte)'D', (byte)'R'], "not UTF-8 text" },
        { "Items.csv", Utf8("Item_Id,Coin\nc100,1\0\0\0\n"), "control character U+0000 at line 2, column 7" },
        { "Items.csv", [.. Utf8("Item_Id,Coin\nca"), 0xC3, (byte)',', (byte)'1', (byte)'\n'], "not UTF-8 text: byte 16 (line 2, column 3)" },
        { "Items.csv", [0xFF, 0xFE, (byte)'I', 0, (byte)'d', 0, (byte)'\n', 0, (byte)'a', 0], "not UTF-8 text: byte 1" },
        { "Items.csv", Utf8("Item_Id,Coin\nc100,\u001b[31m1\n"), "control character U+001B" },
        // tables export, from the compact form
        { "ItemsBinary.bytes", Noise(5000, 2), "not UTF-8 text" },
        { "ItemsBinary.bytes", [], "no row separator" },
        { "ItemsBinary.bytes", Utf8("Item_Id,Coin\nc100,1\n"), "no row separator" },
        { "ItemsBinary.bytes", Utf8("Item_Id\u2551Coin\u2588c100\u25511\u2551x\u2551\u2588"), "more cells than the header has columns" },
        { "ItemsBinary.bytes", [.. Utf8("Item_Id\u2588"), 0xE2, 0x96], "not UTF-8 text: byte 11 (line 1, column 9)" },
        // tables import, from a downloaded sheet
        { "sheet.json", Noise(3000, 3), "not UTF-8 text" },
        { "sheet.json", [.. Utf8("{\"values\":[\"Item_Id,Coin\",\"caf"), 0xE9, .. Utf8(",1\"]}")], "not UTF-8 text" },
        { "sheet.json", Utf8("{\"values\":[\"Item_Id,Coin\",\"c100,\\u00001\"]}"), "row 2, column \"Coin\": the text holds the control character U+0000" },
        { "sheet.json", Utf8("{\"values\":[\"Item_Id,Coin\",\"c100,1\"]\0}"), "control character U+0000" },
        { "sheet.json", Utf8("{\"values\":[\"Item_Id,Coin\",\"c100,1\"]"), "the sheet is not JSON" },
    };

    [Theory]
    [MemberData(nameof(MalformedInputs))]
    public void The_table_tools_refuse_what_is_not_a_table_and_write_nothing(string file, byte[] content, string why)
    {
        // The file name selects the path: .json goes to Import, and the other names go to Export,
        // whose direction follows from the ending.
        var source = PathOf(file);
        File.WriteAllBytes(source, content);

        var e = Assert.Throws<TableException>(() =>
        {
            if (file.EndsWith(".json", StringComparison.Ordinal)) TableTools.Import(source, "Items", PathOf("assets"));
            else TableTools.Export(source);
        });

        // Bytes and columns can differ: in the cut compact file Item_Id takes 7 bytes and the
        // separator 3, so the fault is byte 11 but column 9.
        Assert.Contains(why, e.Message, StringComparison.Ordinal);
        // The source must be the sole entry left, so neither a target, a temporary file nor an
        // empty assets folder may remain.
        Assert.Equal([source], Directory.GetFileSystemEntries(_dir));
    }
}
