/*
 * Exercises CSVLoader.LoadMultipleAsync from coroutine start to answer, including its cache and
 * its failure report. Each test works on a TableWorld, a temporary folder of small valid tables
 * with a headless host, and changes files there before loading. A coroutine started on a Runner
 * reads the table on a worker, and stepping the host lets it finish with either a list of rows or
 * an error. GetCsvSheet then shows what was cached.
 */
using SpinVault.Engine;
using SpinVault.Game.Data;

namespace SpinVault.Game.Tests.Tables;

public sealed class TableLoadingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so folder, host and error
    /// list are not shared between cases.
    /// </summary>
    private readonly TableWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Adds no behaviour of its own; it is just the component on which the loading coroutines are
    /// started.
    /// </summary>
    private sealed class Runner : Behaviour
    {
    }

    /// <summary>
    /// Text handed to the error callback of Load, kept so that it can be compared with the logged
    /// line.
    /// </summary>
    private string? _failure;

    /// <summary>
    /// Runs one load to its end and returns its rows, or null when an error was logged and the
    /// success callback did not run. An empty list therefore means a missing table, and null means
    /// a broken one.
    /// </summary>
    private List<CSVData>? Load(string path, Action<List<CSVData>>? seen = null)
    {
        List<CSVData>? result = null;
        var runner = new GameObject("runner").AddComponent<Runner>();
        runner.StartCoroutine(CSVLoader.LoadMultipleAsync(path, rows =>
        {
            result = rows;
            seen?.Invoke(rows);
        }, error => _failure = error));
        // Waiting for the error as well ends the wait on a broken table, which never sets result.
        _world.Host.RunUntil(() => result is not null || _world.Errors.Count > 0, maxSeconds: 600);
        return result;
    }

    [Fact]
    public void A_table_is_read_once_and_later_loads_get_the_same_list_at_once()
    {
        Assert.Null(CSVLoader.GetCsvSheet("Data/Items"));
        var runner = new GameObject("runner").AddComponent<Runner>();
        List<CSVData>? first = null;
        runner.StartCoroutine(CSVLoader.LoadMultipleAsync("Data/Items", rows => first = rows));
        // The read runs on a worker: nothing is cached while it runs. A busy machine may finish the
        // read before the start returns (the await then goes on at once), so only a load still
        // running says anything here.
        if (first is null) Assert.Null(CSVLoader.GetCsvSheet("Data/Items"));
        _world.Host.RunUntil(() => first is not null, maxSeconds: 600);
        Assert.Same(first, CSVLoader.GetCsvSheet("Data/Items"));

        // With the file gone, only the cache can answer the second load. The host is not stepped
        // again, so the callback must run inside StartCoroutine itself.
        _world.Remove("Items.csv");
        List<CSVData>? second = null;
        runner.StartCoroutine(CSVLoader.LoadMultipleAsync("Data/Items", rows => second = rows));
        Assert.Same(first, second);
    }

    [Fact]
    public void Two_loads_of_one_table_started_together_both_answer_and_share_one_cached_list()
    {
        var runner = new GameObject("runner").AddComponent<Runner>();
        var answers = new List<List<CSVData>>();
        runner.StartCoroutine(CSVLoader.LoadMultipleAsync("Data/Items", answers.Add));
        // The second load starts before the host is stepped. Whether or not the first has been
        // cached by then, both must receive the same list instance, so that no caller holds a
        // private copy.
        runner.StartCoroutine(CSVLoader.LoadMultipleAsync("Data/Items", answers.Add));
        _world.Host.RunUntil(() => answers.Count == 2, maxSeconds: 600);

        Assert.Same(answers[0], answers[1]);
        Assert.Same(answers[0], CSVLoader.GetCsvSheet("Data/Items"));
    }

    [Fact]
    public void A_missing_table_answers_an_empty_list_and_is_looked_for_again_next_time()
    {
        // A missing file is not an error, but its empty list must not be cached, or the table
        // written next would stay invisible.
        Assert.Empty(Load("Data/Nothing")!);
        Assert.Null(CSVLoader.GetCsvSheet("Data/Nothing"));

        _world.Write("Nothing.csv", "Id\nfound\n");
        Assert.Equal("found", Assert.Single(Load("Data/Nothing")!)["Id"]);
    }

    [Fact]
    public void The_compact_form_wins_over_the_csv_text()
    {
        // Items.csv with its three rows is still in the folder, so a single row named compact
        // shows that the two forms are not merged.
        _world.Write("ItemsBinary.bytes", TableWorld.Compact(new[] { "Item_Id", "Coin" }, new[] { "compact", "1" }));
        Assert.Equal("compact", Assert.Single(Load("Data/Items")!)["Item_Id"]);
    }

    private static byte[] Utf8(string text) => System.Text.Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// The fixed seed gives the same bytes on every run, which the expected position "byte 1"
    /// relies on.
    /// </summary>
    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        new Random(9).NextBytes(bytes);
        return bytes;
    }

    public static TheoryData<string, byte[], string> DamagedTables => new()
    {
        { "ItemsBinary.bytes", Utf8(TableWorld.Compact(new[] { "Item_Id", "Item_Id" }, new[] { "a", "b" })), "Data/Items, row 1, column \"Item_Id\": the header appears twice" },
        // Bytes that were never a table, in either form.
        { "ItemsBinary.bytes", RandomBytes(5000), "Data/Items: the file is not UTF-8 text: byte 1 " },
        { "ItemsBinary.bytes", Utf8("Item_Id,Coin\nc100,100\n"), "Data/Items: there is no row separator" },
        { "ItemsBinary.bytes", [], "Data/Items: there is no row separator" },
        { "ItemsBinary.bytes", Utf8("\u2551\u2551\u2588a\u2551\u2588"), "Data/Items, row 1: the header row names no columns" },
        { "ItemsBinary.bytes", Utf8("Item_Id\u2551Coin\u2588a\u25511\u2551stray\u2551\u2588"), "Data/Items, row 2: the row has more cells than the header has columns" },
        { "Items.csv", [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 0x0D], "Data/Items: the file is not UTF-8 text: byte 1 (line 1, column 1)" },
        { "Items.csv", Utf8("Item_Id,Coin\nc\0,1\n"), "Data/Items: the file holds the control character U+0000 at line 2, column 2" },
        { "Items.csv", [.. Utf8("Item_Id,Coin\ncaf"), 0xE9, .. Utf8(",1\n")], "Data/Items: the file is not UTF-8 text: byte 17 (line 2, column 4)" },
        { "Items.csv", [0xFF, 0xFE, (byte)'I', 0, (byte)'d', 0], "Data/Items: the file is not UTF-8 text: byte 1 (line 1, column 1)" },
    };

    [Theory]
    [MemberData(nameof(DamagedTables))]
    public void A_damaged_table_never_answers_and_says_where_it_is_broken(string file, byte[] content, string where)
    {
        // For the compact cases the valid Items.csv stays beside the damaged file, so the load
        // must fail and not fall back to it.
        _world.WriteBytes(file, content);

        Assert.Null(Load("Data/Items"));

        var line = Assert.Single(_world.Errors);
        Assert.StartsWith("Configuration table " + where, line, StringComparison.Ordinal);
        Assert.EndsWith("(file " + Path.Combine(_world.Root, "Data", file) + ")", line, StringComparison.Ordinal);
        // The log and the error callback must carry the same text, and the failure is logged just
        // once.
        Assert.Equal(line, _failure);
        Assert.Null(CSVLoader.GetCsvSheet("Data/Items"));
    }

    [Fact]
    public void A_new_run_starts_with_an_empty_cache()
    {
        Assert.NotNull(Load("Data/Items"));
        // GetCsvSheet is static, so without a reset its cache would pass into the next run.
        // Host.Dispose runs here and again from the world's Dispose, so it has to accept a second
        // call.
        _world.Host.Dispose();
        using var next = new HeadlessHost(platform: new Platform { AssetsPath = _world.Root });
        Assert.Null(CSVLoader.GetCsvSheet("Data/Items"));
    }
}
