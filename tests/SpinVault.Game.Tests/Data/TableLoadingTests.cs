using SpinVault.Engine;
using SpinVault.Game.Data;

namespace SpinVault.Game.Tests.Tables;

public sealed class TableLoadingTests : IDisposable
{
    private readonly TableWorld _world = new();

    public void Dispose() => _world.Dispose();

    private sealed class Runner : Behaviour
    {
    }

    private List<CSVData>? Load(string path, Action<List<CSVData>>? seen = null)
    {
        List<CSVData>? result = null;
        var runner = new GameObject("runner").AddComponent<Runner>();
        runner.StartCoroutine(CSVLoader.LoadMultipleAsync(path, rows =>
        {
            result = rows;
            seen?.Invoke(rows);
        }));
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
        // The read is asynchronous: nothing is cached while it runs.
        Assert.Null(first);
        Assert.Null(CSVLoader.GetCsvSheet("Data/Items"));
        _world.Host.RunUntil(() => first is not null, maxSeconds: 600);
        Assert.Same(first, CSVLoader.GetCsvSheet("Data/Items"));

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
        runner.StartCoroutine(CSVLoader.LoadMultipleAsync("Data/Items", answers.Add));
        _world.Host.RunUntil(() => answers.Count == 2, maxSeconds: 600);

        Assert.Same(answers[0], answers[1]);
        Assert.Same(answers[0], CSVLoader.GetCsvSheet("Data/Items"));
    }

    [Fact]
    public void A_missing_table_answers_an_empty_list_and_is_looked_for_again_next_time()
    {
        Assert.Empty(Load("Data/Nothing")!);
        Assert.Null(CSVLoader.GetCsvSheet("Data/Nothing"));

        _world.Write("Nothing.csv", "Id\nfound\n");
        Assert.Equal("found", Assert.Single(Load("Data/Nothing")!)["Id"]);
    }

    [Fact]
    public void The_compact_form_wins_over_the_csv_text()
    {
        _world.Write("ItemsBinary.bytes", TableWorld.Compact(new[] { "Item_Id", "Coin" }, new[] { "compact", "1" }));
        Assert.Equal("compact", Assert.Single(Load("Data/Items")!)["Item_Id"]);
    }

    [Fact]
    public void A_table_that_cannot_be_parsed_never_answers_and_says_where_it_is_broken()
    {
        _world.Write("ItemsBinary.bytes", TableWorld.Compact(new[] { "Item_Id", "Item_Id" }, new[] { "a", "b" }));
        Assert.Null(Load("Data/Items"));
        var line = Assert.Single(_world.Errors);
        Assert.Contains("Data/Items, row 1, column \"Item_Id\"", line, StringComparison.Ordinal);
        Assert.Null(CSVLoader.GetCsvSheet("Data/Items"));
    }

    [Fact]
    public void A_new_run_starts_with_an_empty_cache()
    {
        Assert.NotNull(Load("Data/Items"));
        _world.Host.Dispose();
        using var next = new HeadlessHost(platform: new Platform { AssetsPath = _world.Root });
        Assert.Null(CSVLoader.GetCsvSheet("Data/Items"));
    }
}
