/*
 * Pins the text rules of configuration tables entirely in memory. Literal CSV or compact text goes
 * through the CSVLoader parsers, or rows go through the TableTools writers, and the result is
 * compared cell by cell. Rejected input must raise a TableException, which the tests check by
 * message and, in places, by table, row and column. The parsing rules come first, because the
 * later writer tests build their rows with ParseCsv and depend on them.
 */
using SpinVault.Game.Data;

namespace SpinVault.Game.Tests.Tables;

public sealed class TableGrammarTests
{
    private const char E = CSVLoader.EntrySeparator;
    private const char L = CSVLoader.LineSeparator;

    [Fact]
    public void Csv_cells_keep_quoted_commas_and_line_feeds_and_lose_their_trim_characters()
    {
        // Row a gives Price 5 from [5] and Path dir from \dir\, while the comma and line feed
        // inside quotes stay in their cells and do not split them.
        var rows = CSVLoader.ParseCsv("Id,Text,Price,Path\r\na,\"one, two\",[5],\\dir\\\r\nb,\"two\nlines\",\"1,500\",\"say \"\"hi\"\"\"\n");

        Assert.Equal(2, rows.Count);
        Assert.Equal("one, two", rows[0]["Text"]);
        Assert.Equal("5", rows[0]["Price"]);
        Assert.Equal("dir", rows[0]["Path"]);
        Assert.Equal("two\nlines", rows[1]["Text"]);
        Assert.Equal("1,500", rows[1]["Price"]);
        // Quotes are not unescaped: only the outer ones are trimmed.
        Assert.Equal("say \"\"hi", rows[1]["Path"]);
        Assert.Equal(3, rows[1].sourceRow);
    }

    [Fact]
    public void Csv_rows_without_a_first_cell_are_skipped_and_short_rows_lack_their_last_columns()
    {
        var rows = CSVLoader.ParseCsv("Id,A,B\n\n,orphan,x\nshort,1\nlong,1,2,3,4\n");

        Assert.Equal(new[] { "short", "long" }, rows.Select(r => r["Id"]));
        var shortRow = rows[0];
        // The indexer answers an empty string for a column the row lacks, so only GetData or
        // ContainsKey can tell a missing cell from an empty one.
        Assert.Equal("", shortRow["B"]);
        Assert.Null(shortRow.GetData("B"));
        Assert.False(shortRow.ContainsKey("B"));
        Assert.Equal(new[] { "Id", "A" }, shortRow.GetKeys());
        Assert.Equal(new[] { "Id", "A", "B" }, rows[1].GetKeys());
        Assert.Equal(5, rows[1].sourceRow);
    }

    [Theory]
    [InlineData("")]
    [InlineData("Id,A")]
    [InlineData("Id,A\r\n")]
    public void Csv_with_a_header_and_no_rows_is_empty(string text) => Assert.Empty(CSVLoader.ParseCsv(text));

    [Fact]
    public void Csv_headers_stand_as_written_and_a_later_duplicate_overwrites()
    {
        // Header names keep their spaces and quotes, unlike cells, so lookups must use the exact
        // header text. The repeated A is accepted here and ends as 2, whereas the compact parser
        // rejects a repeated header.
        var rows = CSVLoader.ParseCsv(" Id ,\"Q\",A,A\nx,y,1,2\n");
        Assert.Equal("x", rows[0][" Id "]);
        Assert.Equal("y", rows[0]["\"Q\""]);
        Assert.Equal("2", rows[0]["A"]);
    }

    [Fact]
    public void Compact_rows_repeat_the_cell_above_and_are_not_trimmed()
    {
        // The second header is empty, so its column is dropped, yet its cells must still be
        // written to keep later ones in place. The doubled line separator makes an empty row 4,
        // which yields no row but is counted, so c is source row 5.
        var text = $"Id{E}{E}Tier{E}Note{L}a{E}skip{E}0{E} [x] {E}{L}b{E}{E}≈{E}≈{E}{L}{L}c{E}{E}≈{L}";
        var rows = CSVLoader.ParseCompact(text);

        Assert.Equal(3, rows.Count);
        Assert.Equal(new[] { "Id", "Tier", "Note" }, rows[0].GetKeys());
        Assert.Equal(" [x] ", rows[0]["Note"]);
        Assert.Equal("0", rows[1]["Tier"]);
        Assert.Equal(" [x] ", rows[1]["Note"]);
        // A repeat of a repeat is the first value; a missing cell is empty but present.
        Assert.Equal("0", rows[2]["Tier"]);
        Assert.Equal("", rows[2]["Note"]);
        Assert.True(rows[2].ContainsKey("Note"));
        Assert.Equal(5, rows[2].sourceRow);
    }

    [Theory]
    [InlineData("Id║Id█a║b║█", 1, "Id", "appears twice")]
    [InlineData("Id║Tier█a║≈║█", 2, "Tier", "first row")]
    public void Compact_faults_name_the_row_and_column(string text, int row, string column, string problem)
    {
        // Row numbers include the header: a duplicate name is a fault of row 1, and a repeat mark
        // in the first data row, with no value above it to copy, is a fault of row 2.
        var e = Assert.Throws<TableException>(() => CSVLoader.ParseCompact(text, "Data/Test"));
        Assert.Equal(("Data/Test", row, column), (e.Table, e.Row, e.Column));
        Assert.Contains(problem, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_compact_writer_ends_every_cell_and_row_and_repeats_only_equal_non_empty_cells()
    {
        var rows = CSVLoader.ParseCsv("Id,Tier,Note\na,0,\nb,0,\nc,1,x\n");

        // Tier 0 in row b becomes the repeat mark, but the equal empty Note cells stay empty. The
        // header has no separator after its last name, while each data cell is followed by one.
        Assert.Equal($"Id{E}Tier{E}Note{L}a{E}0{E}{E}{L}b{E}≈{E}{E}{L}c{E}1{E}x{E}{L}", TableTools.WriteCompact(rows));
        Assert.Equal($"Id{E}Tier{E}Note{L}a{E}0{E}{E}{L}b{E}0{E}{E}{L}c{E}1{E}x{E}{L}", TableTools.WriteCompact(rows, compress: false));
    }

    [Fact]
    public void The_listing_shows_one_block_per_row()
    {
        var rows = CSVLoader.ParseCsv("Id,Coin,Voucher\nc100,100,\n");
        // The first column heads the block without a tab, the others are indented, and an empty
        // cell prints as NULL.
        Assert.Equal("Id: c100\n\tCoin:100\n\tVoucher:NULL\n" + new string('-', 68) + "\n", TableTools.WriteListing(rows));
    }

    [Fact]
    public void A_sheet_imports_its_columns_up_to_the_first_empty_header_and_its_rows_up_to_the_first_empty_key()
    {
        // A row may be a string of CSV text or an array of cells, and the number 250 arrives as
        // text. Brackets around a header are trimmed, the column marked with * is left out, and
        // the empty fourth header ends the columns. A key of NULL counts as empty, so reading
        // stops there and d is never reached.
        const string sheet = """
            { "values": [
                "[Item_Id],*Comment,Coin,,Ignored",
                "a,\"note, long\",100,,x",
                "b,,100",
                ["c", "", 250],
                "NULL,,999",
                "d,,1"
            ] }
            """;
        var rows = TableTools.ImportSheet(sheet, "Data/Items");

        Assert.Equal(new[] { "a", "b", "c" }, rows.Select(r => r["Item_Id"]));
        Assert.All(rows, r => Assert.Equal(new[] { "Item_Id", "Coin" }, r.GetKeys()));
        Assert.Equal("250", rows[2]["Coin"]);
        Assert.Equal($"Item_Id{E}Coin{L}a{E}100{E}{L}b{E}≈{E}{L}c{E}250{E}{L}", TableTools.WriteCompact(rows));
    }

    [Theory]
    [InlineData("{ \"values\": [\"Id,Coin\"] }", "header row and at least one row")]
    [InlineData("{ \"rows\": [] }", "\"values\"")]
    [InlineData("not json", "not JSON")]
    [InlineData("{ \"values\": [\"Id,Id\", \"a,b\"] }", "appears twice")]
    public void A_sheet_that_cannot_be_imported_says_why(string json, string problem)
    {
        var e = Assert.Throws<TableException>(() => TableTools.ImportSheet(json, "Data/Items"));
        Assert.Contains(problem, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each case would be lost or altered on reading: a row with an empty first cell is skipped,
    /// outer brackets and backslashes are trimmed, and inner quotes are not unescaped.
    /// </summary>
    [Theory]
    [InlineData("", "x", "Id", "first cell is empty")]
    [InlineData("a", "say \"hi\"", "Note", "quote inside")]
    [InlineData("a", "[5", "Note", "would trim")]
    [InlineData("a", "C:\\", "Note", "would trim")]
    [InlineData("a", "two\r\nlines", "Note", "carriage return")]
    public void Csv_writing_refuses_cells_the_reader_would_change(string id, string note, string column, string problem)
    {
        // Compact cells can hold anything; CSV cannot carry these back unchanged.
        var e = Assert.Throws<TableException>(() => TableTools.WriteCsv(new[] { Row(("Id", id), ("Note", note)) }, "Data/T"));
        Assert.Equal(("Data/T", column), (e.Table, e.Column));
        Assert.Contains(problem, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Fills a row directly through Set, so a test can hold cells that ParseCsv would not yield,
    /// such as an empty key or [5.
    /// </summary>
    private static CSVData Row(params (string key, string value)[] cells)
    {
        var row = new CSVData();
        foreach (var (k, v) in cells) row.Set(k, v);
        return row;
    }

    [Fact]
    public void Csv_written_by_the_tool_reads_back_the_same_rows()
    {
        var rows = new List<CSVData>
        {
            Row(("Id", "a"), ("Text", "one, two"), ("Lines", "x\ny"), ("Empty", "")),
            Row(("Id", "b"), ("Text", "≈ not a repeat in CSV"), ("Lines", "z"), ("Empty", "")),
        };
        var back = CSVLoader.ParseCsv(TableTools.WriteCsv(rows));
        // Arguments are evaluated from left to right, so difference is already set when it is
        // passed as the failure message.
        Assert.True(TableTools.SameRows(rows, back, out var difference), difference);
    }
}
