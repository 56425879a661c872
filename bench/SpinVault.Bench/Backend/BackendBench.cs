using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using SpinVault.Backend;

namespace SpinVault.Bench.Backend;

/// <summary>
/// Load on the reference backend over loopback: requests per second and latency percentiles for
/// GET "/user/v1/time" and POST "/wallet/v1/vault/transfer", each connection a player of its own.
///
///   bench backend [--seconds 10] [--warmup 2] [--connections 64] [--database PATH|CONNECTION] [--wrk]
///
/// The backend runs embedded in this process on a fresh SQLite file unless --database names another;
/// --wrk also runs wrk (when installed) against the same endpoints for comparison.
/// </summary>
public static class BackendBench
{
    public static async Task<int> RunAsync(string[] args)
    {
        var seconds = IntOption(args, "--seconds", 10);
        var warmup = IntOption(args, "--warmup", 2);
        var connections = IntOption(args, "--connections", 64);
        var database = StringOption(args, "--database");
        var folder = Path.Combine(Path.GetTempPath(), "spinvault-bench-" + Guid.NewGuid().ToString("N"));
        var settings = new BackendSettings
        {
            Database = database ?? Path.Combine(folder, "bench.db"),
            // One impression funds a player for the whole run of one-unit transfers.
            CreditPerImpression = 100_000_000,
        };

        await using var backend = await EmbeddedBackend.StartAsync(settings);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"backend: {backend.BaseUrl} on {(settings.UsesPostgres ? "PostgreSQL" : "SQLite (WAL, synchronous=FULL)")}; {connections} connections, {warmup} s warm-up, {seconds} s measured, {Environment.ProcessorCount} cores"));

        using var http = new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = connections,
            PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
            UseCookies = false,
            AllowAutoRedirect = false,
        })
        { BaseAddress = backend.BaseUrl, Timeout = TimeSpan.FromSeconds(30) };

        var players = new List<string>();
        for (var i = 0; i < connections; i++)
        {
            var id = $"bench-{i}-{Guid.NewGuid():N}";
            using var auth = new HttpRequestMessage(HttpMethod.Post, "/auth/v1/create") { Content = new StringContent("{}", Encoding.UTF8, "application/json") };
            auth.Headers.Add("X-User-Uuid", id);
            auth.Headers.Add("X-Device-Id", "bench-device-" + id);
            (await http.SendAsync(auth)).EnsureSuccessStatusCode();
            using var impression = Request(settings, id, HttpMethod.Post, "/reward/v1/impression", "{}");
            (await http.SendAsync(impression)).EnsureSuccessStatusCode();
            players.Add(id);
        }

        var time = await MeasureAsync(http, players, warmup, seconds, id => Request(settings, id, HttpMethod.Get, "/user/v1/time", null));
        Print("GET  /user/v1/time", time);
        var transfer = await MeasureAsync(http, players, warmup, seconds,
            id => Request(settings, id, HttpMethod.Post, "/wallet/v1/vault/transfer", """{"reason":"transfer","value":{"amount":1,"currency":"coins"}}"""));
        Print("POST /wallet/v1/vault/transfer", transfer);

        // Every accepted transfer moved exactly one unit: the balances must say so.
        long moved = 0;
        foreach (var id in players)
        {
            using var wallet = Request(settings, id, HttpMethod.Get, "/wallet/v1/wallet/balance", null);
            var text = await (await http.SendAsync(wallet)).Content.ReadAsStringAsync();
            moved += System.Text.Json.JsonDocument.Parse(text).RootElement.GetProperty("amount").GetInt64();
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ledger check: {moved} units in wallets for {transfer.TotalOk} accepted transfers (warm-up included): {(moved == transfer.TotalOk ? "ok" : "MISMATCH")}"));

        if (args.Contains("--wrk"))
        {
            await RunWrkAsync(backend.BaseUrl, settings, players[0], connections, seconds);
        }

        await backend.DisposeAsync();
        if (database is null && Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
        return moved == transfer.TotalOk ? 0 : 1;
    }

    sealed record Result(long Requests, long Errors, double Seconds, long[] LatencyTicks, long TotalOk);

    static async Task<Result> MeasureAsync(HttpClient http, List<string> players, int warmup, int seconds, Func<string, HttpRequestMessage> make)
    {
        var measureFrom = Stopwatch.GetTimestamp() + (warmup * Stopwatch.Frequency);
        var stopAt = measureFrom + (seconds * Stopwatch.Frequency);
        var workers = players.Select(id => Task.Run(async () =>
        {
            var latencies = new List<long>(200_000);
            long errors = 0, ok = 0;
            while (true)
            {
                var begin = Stopwatch.GetTimestamp();
                if (begin >= stopAt)
                {
                    break;
                }
                using var request = make(id);
                using var response = await http.SendAsync(request).ConfigureAwait(false);
                await response.Content.CopyToAsync(Stream.Null).ConfigureAwait(false);
                var end = Stopwatch.GetTimestamp();
                var success = response.StatusCode == HttpStatusCode.OK;
                ok += success ? 1 : 0;
                if (begin >= measureFrom && end <= stopAt)
                {
                    latencies.Add(end - begin);
                    errors += success ? 0 : 1;
                }
            }
            return (latencies, errors, ok);
        })).ToList();
        var done = await Task.WhenAll(workers);
        var all = done.SelectMany(d => d.latencies).ToArray();
        Array.Sort(all);
        return new Result(all.Length, done.Sum(d => d.errors), seconds, all, done.Sum(d => d.ok));
    }

    static void Print(string name, Result r)
    {
        double Ms(double q) => r.LatencyTicks.Length == 0 ? 0 : r.LatencyTicks[Math.Min(r.LatencyTicks.Length - 1, (int)(q * r.LatencyTicks.Length))] * 1000.0 / Stopwatch.Frequency;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-32} {r.Requests / r.Seconds,10:F0} req/s   p50 {Ms(0.50),6:F2} ms   p90 {Ms(0.90),6:F2} ms   p99 {Ms(0.99),6:F2} ms   max {Ms(1.0),7:F2} ms   errors {r.Errors}"));
    }

    static HttpRequestMessage Request(BackendSettings settings, string userId, HttpMethod method, string path, string? body)
    {
        var request = new HttpRequestMessage(method, path);
        if (body is not null)
        {
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        }
        var h = request.Headers;
        h.TryAddWithoutValidation("Accept", "application/json");
        h.TryAddWithoutValidation("X-Api-Key", settings.ApiKey);
        h.TryAddWithoutValidation("X-Client-Token", settings.AppToken);
        h.TryAddWithoutValidation("X-User-Id", userId);
        h.TryAddWithoutValidation("X-App-Id", "com.spinvault.bench");
        return request;
    }

    static async Task RunWrkAsync(Uri baseUrl, BackendSettings settings, string userId, int connections, int seconds)
    {
        var script = Path.Combine(Path.GetTempPath(), $"spinvault-wrk-{Guid.NewGuid():N}.lua");
        var headers = $"-H \"X-Api-Key: {settings.ApiKey}\" -H \"X-Client-Token: {settings.AppToken}\" -H \"X-User-Id: {userId}\" -H \"Accept: application/json\"";
        await File.WriteAllTextAsync(script, """
            wrk.method = "POST"
            wrk.body = '{"reason":"transfer","value":{"amount":1,"currency":"coins"}}'
            wrk.headers["Content-Type"] = "application/json"
            """);
        try
        {
            var threads = Math.Clamp(Environment.ProcessorCount / 4, 1, 8);
            foreach (var (name, extra, path) in new[] { ("GET /user/v1/time", "", "user/v1/time"), ("POST /wallet/v1/vault/transfer", $"-s {script}", "wallet/v1/vault/transfer") })
            {
                Console.WriteLine($"wrk {name}:");
                var start = new ProcessStartInfo("/bin/sh", ["-c", $"wrk -t{threads} -c{connections} -d{seconds}s --latency {headers} {extra} {baseUrl}{path}"]) { RedirectStandardOutput = true };
                using var wrk = Process.Start(start);
                if (wrk is null)
                {
                    Console.WriteLine("  wrk did not start");
                    return;
                }
                Console.WriteLine(await wrk.StandardOutput.ReadToEndAsync());
                await wrk.WaitForExitAsync();
            }
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.WriteLine("wrk is not installed (apt-get install wrk)");
        }
        finally
        {
            File.Delete(script);
        }
    }

    static int IntOption(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    static string? StringOption(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
