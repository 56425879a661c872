/*
 * Puts closed-loop HTTP load on a backend, then checks that its ledger agrees with the answers it
 * gave. RunAsync gets a server, signs in and funds one player per connection, and calls
 * MeasureAsync once per endpoint with a delegate that builds a new request for each call.
 * MeasureAsync runs one worker per player and returns a Result, which Print turns into a rate and
 * percentiles. The balance check has to follow the transfer measurement and precede the wrk run,
 * because wrk moves units that no Result counts.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using SpinVault.Backend;

namespace SpinVault.Bench.Backend;

/// <summary>
/// Load on the reference backend over loopback: requests per second and latency percentiles for
/// GET "/user/v1/time" and POST "/wallet/v1/vault/transfer", each connection a player of its own,
/// every call with its bearer token and every transfer with an Idempotency-Key of its own.
///
///   bench backend [--seconds 10] [--warmup 2] [--connections 64] [--database PATH|CONNECTION] [--targets URL,URL] [--wrk]
///
/// The backend runs embedded in this process on a fresh SQLite file unless --database names another;
/// --targets measures running instances instead (e.g. the two of scripts/two-backends, started with
/// their development keys, --CreditPerImpression 100000000 and the per-address limits off), the
/// players spread over them; --wrk also runs wrk (when installed) against the same endpoints.
/// </summary>
public static class BackendBench
{
    /// <summary>
    /// Returns 0 when the wallets add up to the accepted transfers, else 1. A failed sign-in,
    /// report or impression throws and ends the run.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var seconds = IntOption(args, "--seconds", 10);
        var warmup = IntOption(args, "--warmup", 2);
        var connections = IntOption(args, "--connections", 64);
        var database = StringOption(args, "--database");
        var targets = StringOption(args, "--targets")?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(u => new Uri(u)).ToList();
        var folder = Path.Combine(Path.GetTempPath(), "spinvault-bench-" + Guid.NewGuid().ToString("N"));
        // These settings configure only the embedded backend, but Request and ProviderReport also
        // take the API key, app token and ad network secret from them. With --targets the running
        // instances therefore have to use the same three values.
        var settings = new BackendSettings
        {
            Database = database ?? Path.Combine(folder, "bench.db"),
            // One impression funds a player for the whole run of one-unit transfers.
            CreditPerImpression = 100_000_000,
            // Every player of the bench calls from 127.0.0.1.
            AuthCallsPerAddressPerHour = 0,
            MoneyCallsPerAddressPerMinute = 0,
        };

        await using var backend = targets is null ? await EmbeddedBackend.StartAsync(settings) : null;
        targets ??= [backend!.BaseUrl];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"backend: {string.Join(", ", targets)} {(backend is null ? "(running instances)" : settings.UsesPostgres ? "on PostgreSQL" : "on SQLite (WAL, synchronous=FULL)")}; {connections} connections, {warmup} s warm-up, {seconds} s measured, {Environment.ProcessorCount} cores"));

        // One client per target, shared by its players. Each pool allows as many connections as
        // there are players in total, so no request has to wait for a free one.
        var clients = targets.Select(t => new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = connections,
            PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
            UseCookies = false,
            AllowAutoRedirect = false,
        })
        { BaseAddress = t, Timeout = TimeSpan.FromSeconds(30) }).ToList();

        var players = new List<Player>();
        for (var i = 0; i < connections; i++)
        {
            var http = clients[i % clients.Count];
            // The ledger check sums whole balances, so the GUID keeps an id from matching a player
            // that an earlier run left in a --database file.
            var id = $"bench-{i}-{Guid.NewGuid():N}";
            using var auth = new HttpRequestMessage(HttpMethod.Post, "/auth/v1/create") { Content = new StringContent("{}", Encoding.UTF8, "application/json") };
            auth.Headers.Add("X-User-Uuid", id);
            auth.Headers.Add("X-Device-Id", "bench-device-" + id);
            auth.Headers.Add("X-Device-Secret", Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)));
            using var signedIn = await http.SendAsync(auth);
            signedIn.EnsureSuccessStatusCode();
            var token = System.Text.Json.JsonDocument.Parse(await signedIn.Content.ReadAsStringAsync()).RootElement.GetProperty("accessToken").GetString()!;
            var player = new Player(id, token, http);
            // The ad network's server reports a video; the game's impression call credits it.
            using var report = ProviderReport(settings, id);
            (await http.SendAsync(report)).EnsureSuccessStatusCode();
            using var impression = Request(settings, player, HttpMethod.Post, "/reward/v1/impression", "{}");
            (await http.SendAsync(impression)).EnsureSuccessStatusCode();
            players.Add(player);
        }

        var time = await MeasureAsync(players, warmup, seconds, p => Request(settings, p, HttpMethod.Get, "/user/v1/time", null));
        Print("GET  /user/v1/time", time);
        var transfer = await MeasureAsync(players, warmup, seconds,
            p => Request(settings, p, HttpMethod.Post, "/wallet/v1/vault/transfer", """{"reason":"transfer","value":{"amount":1,"currency":"coins"}}"""));
        Print("POST /wallet/v1/vault/transfer", transfer);

        // Every accepted transfer moved exactly one unit: the balances must say so.
        long moved = 0;
        foreach (var player in players)
        {
            using var wallet = Request(settings, player, HttpMethod.Get, "/wallet/v1/wallet/balance", null);
            var text = await (await player.Http.SendAsync(wallet)).Content.ReadAsStringAsync();
            moved += System.Text.Json.JsonDocument.Parse(text).RootElement.GetProperty("amount").GetInt64();
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ledger check: {moved} units in wallets for {transfer.TotalOk} accepted transfers (warm-up included): {(moved == transfer.TotalOk ? "ok" : "MISMATCH")}"));

        // Runs after the ledger check because wrk's transfers go to the wallet of players[0]
        // without being counted in TotalOk. It loads only the first target, with that one player
        // behind all its connections.
        if (args.Contains("--wrk"))
        {
            await RunWrkAsync(targets[0], settings, players[0], connections, seconds);
        }

        foreach (var client in clients)
        {
            client.Dispose();
        }
        if (backend is not null)
        {
            // Disposed here, ahead of the await using, so that the backend has stopped before its
            // database folder is deleted. Leaving the method then calls DisposeAsync a second
            // time.
            await backend.DisposeAsync();
        }
        if (database is null && Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
        return moved == transfer.TotalOk ? 0 : 1;
    }

    /// <summary>
    /// Requests, Errors and LatencyTicks cover only calls that began and ended inside the measured
    /// window; LatencyTicks holds Stopwatch ticks in ascending order. TotalOk counts every 200 from
    /// the first warm-up call to the last one in flight, so it can exceed Requests.
    /// </summary>
    sealed record Result(long Requests, long Errors, double Seconds, long[] LatencyTicks, long TotalOk);

    /// <summary>A bench player: its id, its access token and the instance it talks to.</summary>
    sealed record Player(string Id, string Token, HttpClient Http);

    /// <summary>
    /// Each player sends its next request only after the previous answer, so a slower server also
    /// receives fewer. If a send throws, WhenAll rethrows once the other workers have finished, and
    /// no Result is returned.
    /// </summary>
    static async Task<Result> MeasureAsync(List<Player> players, int warmup, int seconds, Func<Player, HttpRequestMessage> make)
    {
        // Both bounds are in Stopwatch ticks: with 2 s of warm-up and 10 s measured, the window
        // runs from 2 s to 12 s after this line.
        var measureFrom = Stopwatch.GetTimestamp() + (warmup * Stopwatch.Frequency);
        var stopAt = measureFrom + (seconds * Stopwatch.Frequency);
        var workers = players.Select(player => Task.Run(async () =>
        {
            var latencies = new List<long>(200_000);
            long errors = 0, ok = 0;
            while (true)
            {
                // Taken before make, so the latency includes building the request as well as
                // receiving the whole body.
                var begin = Stopwatch.GetTimestamp();
                if (begin >= stopAt)
                {
                    break;
                }
                using var request = make(player);
                using var response = await player.Http.SendAsync(request).ConfigureAwait(false);
                await response.Content.CopyToAsync(Stream.Null).ConfigureAwait(false);
                var end = Stopwatch.GetTimestamp();
                var success = response.StatusCode == HttpStatusCode.OK;
                // Counted outside the window too, because a warm-up transfer moves its unit like
                // any other and the ledger check needs all of them.
                ok += success ? 1 : 0;
                // A call has to lie wholly inside the window: one lasting from 11.99 s to 12.01 s
                // of a window ending at 12 s is left out here, yet has already added to ok.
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
        // Picks the sample at index q times the length, capped at the last one. With 1,000 samples
        // p50 is index 500, while max asks for index 1,000 and gets 999; with no samples it shows
        // 0.
        double Ms(double q) => r.LatencyTicks.Length == 0 ? 0 : r.LatencyTicks[Math.Min(r.LatencyTicks.Length - 1, (int)(q * r.LatencyTicks.Length))] * 1000.0 / Stopwatch.Frequency;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-32} {r.Requests / r.Seconds,10:F0} req/s   p50 {Ms(0.50),6:F2} ms   p90 {Ms(0.90),6:F2} ms   p99 {Ms(0.99),6:F2} ms   max {Ms(1.0),7:F2} ms   errors {r.Errors}"));
    }

    /// <summary>
    /// The path starts with a slash, so it resolves against the root of the client's BaseAddress.
    /// The new key on each POST keeps transfers with equal bodies apart, which the ledger check
    /// relies on.
    /// </summary>
    static HttpRequestMessage Request(BackendSettings settings, Player player, HttpMethod method, string path, string? body)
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
        h.TryAddWithoutValidation("X-User-Id", player.Id);
        h.TryAddWithoutValidation("X-App-Id", "com.spinvault.bench");
        h.TryAddWithoutValidation("Authorization", "Bearer " + player.Token);
        if (method == HttpMethod.Post)
        {
            h.TryAddWithoutValidation("Idempotency-Key", Guid.NewGuid().ToString());
        }
        return request;
    }

    /// <summary>A rewarded video as the ad network's server reports it, signed with its secret.</summary>
    static HttpRequestMessage ProviderReport(BackendSettings settings, string userId)
    {
        var eventId = Guid.NewGuid().ToString("N");
        var timestamp = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // The signature covers these five newline-separated fields, so the user, event, amount and
        // timestamp have to equal those in the JSON body below; a change to the amount belongs in
        // both places.
        var signed = string.Create(CultureInfo.InvariantCulture, $"impression\n{userId}\n{eventId}\n1\n{timestamp}");
        var request = new HttpRequestMessage(HttpMethod.Post, "/provider/v1/impression")
        {
            Content = new StringContent(string.Create(CultureInfo.InvariantCulture, $$"""{"userId":"{{userId}}","eventId":"{{eventId}}","amount":1,"timestamp":{{timestamp}}}"""), Encoding.UTF8, "application/json"),
        };
        request.Headers.TryAddWithoutValidation("X-Provider-Signature", Convert.ToHexStringLower(System.Security.Cryptography.HMACSHA256.HashData(Encoding.UTF8.GetBytes(settings.AdNetworkSecret), Encoding.UTF8.GetBytes(signed))));
        return request;
    }

    static async Task RunWrkAsync(Uri baseUrl, BackendSettings settings, Player player, int connections, int seconds)
    {
        var script = Path.Combine(Path.GetTempPath(), $"spinvault-wrk-{Guid.NewGuid():N}.lua");
        var headers = $"-H \"X-Api-Key: {settings.ApiKey}\" -H \"X-Client-Token: {settings.AppToken}\" -H \"X-User-Id: {player.Id}\" -H \"Authorization: Bearer {player.Token}\" -H \"Accept: application/json\"";
        // wrk calls request before each send, so the key changes from one transfer to the next; a
        // fixed header would repeat one key for the whole run. Only the transfer run loads this
        // script, through -s.
        await File.WriteAllTextAsync(script, """
            wrk.method = "POST"
            wrk.body = '{"reason":"transfer","value":{"amount":1,"currency":"coins"}}'
            wrk.headers["Content-Type"] = "application/json"
            counter = 0
            request = function()
              counter = counter + 1
              wrk.headers["Idempotency-Key"] = "wrk-" .. tostring(math.random(1, 1e9)) .. "-" .. counter
              return wrk.format()
            end
            """);
        try
        {
            // One thread per four cores, held between 1 and 8: 2 cores give 1, 16 give 4, 64 give
            // 8.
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
                // The output is drained before waiting for the exit; the other way round, wrk
                // could block on a full pipe and never end.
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

    /// <summary>
    /// A missing option, or one given last without a value, yields the fallback; a value that isn't
    /// an integer throws from int.Parse.
    /// </summary>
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
