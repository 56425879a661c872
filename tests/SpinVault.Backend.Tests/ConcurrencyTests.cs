/*
 * Fires many requests at once at a backend and checks that the books still add up and that
 * one-time or repeated calls pay once. The first test holds its clients at a shared gate, records
 * every outcome, then works out each vault and wallet from the accepted calls and compares them
 * with balances, entries and payouts. The other two start a batch of calls on one user and count
 * the replies. Every test creates its own users, so the expected sums start from a known state.
 */
using System.Net;
using SpinVault.Backend.Tests.Support;

namespace SpinVault.Backend.Tests;

[Collection(BackendCollection.Name)]
public sealed class ConcurrencyTests(BackendFixture fixture)
{
    /// <summary>
    /// Five users with ten clients each make 50 clients, and 30 steps each make 1500 calls, 300 of
    /// them per user.
    /// </summary>
    const int Users = 5;
    const int ClientsPerUser = 10;
    const int StepsPerClient = 30;
    /// <summary>
    /// Option 99 costs 100 units, so an empty wallet needs three transfers of 40 before a payout
    /// passes, which then leaves 20. That makes refused payouts likely early on.
    /// </summary>
    const int TransferAmount = 40;
    const int PayoutOption = 99;

    public static TheoryData<string> Databases => BackendFixture.Databases;

    /// <summary>
    /// 50 clients, ten per user (on PostgreSQL spread over two instances), fire impressions, transfers and payouts at once. Afterwards every
    /// balance equals the sum of its entries, none is negative, and the money moved is exactly what
    /// the accepted requests account for: a refused request left no entry behind.
    /// </summary>
    [Theory, MemberData(nameof(Databases))]
    public async Task Fifty_clients_moving_money_at_once_keep_every_balance_equal_to_its_entries(string db)
    {
        var backend = await fixture.GetAsync(db);
        var users = new List<TestUser>();
        for (var i = 0; i < Users; i++)
        {
            var user = await backend.NewLinkedUserAsync();
            (await user.PostAsync("/reward/v1/welcome-bonus")).AssertOk();
            users.Add(user);
        }
        var units = backend.Settings.PayoutOptions.Single(o => o.Id == PayoutOption).Units;
        // Without RunContinuationsAsynchronously, SetResult could run the waiting clients one
        // after another on this thread instead of releasing them to the thread pool together.
        var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        var clients = Enumerable.Range(0, Users * ClientsPerUser).Select(async client =>
        {
            var user = users[client % Users];
            // The seed is the client number, so each client picks the same sequence of calls in
            // every run; only the interleaving differs.
            var random = new Random(client);
            var outcomes = new List<(string Kind, HttpStatusCode Status, int Code)>();
            await start.Task;
            for (var step = 0; step < StepsPerClient; step++)
            {
                var kind = random.Next(3) switch { 0 => "impression", 1 => "transfer", _ => "payout" };
                var reply = kind switch
                {
                    "impression" => await user.WatchAdAsync(),
                    "transfer" => await user.TransferAsync(TransferAmount),
                    _ => await user.PayoutAsync(PayoutOption),
                };
                // An accepted call is recorded with code 0; the error code is read only from other
                // replies, whose body must hold one.
                var code = reply.Status == HttpStatusCode.OK ? 0 : reply.Json.GetProperty("code").GetInt32();
                outcomes.Add((kind, reply.Status, code));
            }
            // ToList matters here: Select is lazy, and without it the clients would start only in
            // WhenAll, after the gate had already opened.
            return (User: user, Outcomes: outcomes);
        }).ToList();
        start.SetResult();
        var results = await Task.WhenAll(clients);

        // Read only after all clients have finished, so no movement is under way between reading a
        // balance and its entries.
        var ledger = await backend.LedgerAsync();
        foreach (var row in ledger)
        {
            Assert.True(row.Balance == row.Sum, $"{row.User} {row.Account}: balance {row.Balance}, entries {row.Sum}");
            Assert.True(row.Balance >= 0);
        }

        foreach (var user in users)
        {
            var outcomes = results.Where(r => r.User == user).SelectMany(r => r.Outcomes).ToList();
            int Ok(string kind) => outcomes.Count(o => o.Kind == kind && o.Status == HttpStatusCode.OK);

            // Refusals are only the expected ones, with their codes.
            // (An impression call finds nothing to credit when another client's call credited its report first.)
            Assert.All(outcomes.Where(o => o.Status != HttpStatusCode.OK), o =>
            {
                Assert.Equal(HttpStatusCode.Conflict, o.Status);
                Assert.Equal(o.Kind switch { "transfer" => 121, "impression" => 130, _ => 122 }, o.Code);
            });

            // Every reported video was credited once, by one of the calls after it.
            var reported = outcomes.Count(o => o.Kind == "impression");
            var vault = backend.Settings.WelcomeBonusCredit + (reported * backend.Settings.CreditPerImpression) - (Ok("transfer") * TransferAmount);
            var wallet = (Ok("transfer") * TransferAmount) - (Ok("payout") * units);
            Assert.Equal(vault, await user.VaultAsync());
            Assert.Equal(wallet, await user.WalletAsync());
            // The 1 is the entry of the welcome bonus. A transfer books one entry in each account,
            // while a payout books only in the wallet.
            Assert.Equal(1 + Ok("impression") + Ok("transfer"), await backend.CountAsync("entries", "user_id = @u AND account = 'vault'", ("u", user.Id)));
            Assert.Equal(Ok("transfer") + Ok("payout"), await backend.CountAsync("entries", "user_id = @u AND account = 'wallet'", ("u", user.Id)));
            Assert.Equal(Ok("payout"), (await user.GetAsync("/payout/v1/payouts")).Json.GetArrayLength());
        }
        // The mix really exercised both sides of every check.
        var all = results.SelectMany(r => r.Outcomes).ToList();
        Assert.Contains(all, o => o.Kind == "transfer" && o.Status == HttpStatusCode.Conflict);
        Assert.Contains(all, o => o.Kind == "payout" && o.Status == HttpStatusCode.OK);
        Assert.Contains(all, o => o.Kind == "payout" && o.Status == HttpStatusCode.Conflict);
    }

    [Theory, MemberData(nameof(Databases))]
    public async Task Concurrent_welcome_bonus_and_consume_calls_pay_once(string db)
    {
        var backend = await fixture.GetAsync(db);
        // Ten minutes of playtime are reported and then read with acknowledge=true before the
        // race, so the consume calls have one value to compete for.
        var user = await backend.NewUserAsync();
        (await user.ReportAsync("playtime", 10)).AssertOk();
        (await user.GetAsync("/wallet/v1/aggregate/last-seen/adjoePlaytime?originalValue=true&acknowledge=true")).AssertOk();

        var bonuses = Enumerable.Range(0, 25).Select(_ => user.PostAsync("/reward/v1/welcome-bonus"));
        var consumes = Enumerable.Range(0, 25).Select(_ => user.GetAsync("/wallet/v1/aggregate/last-seen/acknowledge/adjoePlaytime"));
        // Both sequences are lazy, so no request leaves until WhenAll walks through them and
        // starts all 50.
        var replies = await Task.WhenAll(bonuses.Concat(consumes));

        // Two successes alone could be two of the same kind. The vault sum below rules that out,
        // as it needs one bonus and one playtime credit.
        Assert.Equal(2, replies.Count(r => r.Status == HttpStatusCode.OK));
        Assert.Equal(backend.Settings.WelcomeBonusCredit + (10 * backend.Settings.CreditPerPlaytimeMinute), await user.VaultAsync());
    }

    /// <summary>A client that retries at once: 64 calls with one key book once and all get the same answer.</summary>
    [Theory, MemberData(nameof(Databases))]
    public async Task Sixty_four_concurrent_calls_with_one_key_book_once(string db)
    {
        var backend = await fixture.GetAsync(db);
        var user = await backend.NewLinkedUserAsync();
        (await user.PostAsync("/reward/v1/welcome-bonus")).AssertOk();
        var key = Guid.NewGuid().ToString();
        var body = """{"reason":"transfer","value":{"amount":7,"currency":"coins"}}""";

        var replies = await Task.WhenAll(Enumerable.Range(0, 64).Select(_ => user.PostAsync("/wallet/v1/vault/transfer", body, h => h["Idempotency-Key"] = key)));

        Assert.All(replies, r => r.AssertOk());
        // The replies must match to the letter, so a replay returns the stored answer and not a
        // freshly made one.
        Assert.Single(replies.Select(r => r.Text).Distinct());
        // One call does the work and the other 63 are marked as replays, even though they arrive
        // while it may still be running.
        Assert.Equal(63, replies.Count(r => r.Message.Headers.Contains("Idempotent-Replayed")));
        Assert.Equal(7, await user.WalletAsync());
        Assert.Equal(1, await backend.CountAsync("entries", "user_id = @u AND account = 'wallet'", ("u", user.Id)));

        // The same for a payout: one debit, one payout.
        await user.FundWalletAsync(100);
        // A second key, since the first already belongs to the transfer.
        var payoutKey = Guid.NewGuid().ToString();
        var payouts = await Task.WhenAll(Enumerable.Range(0, 64).Select(_ => user.PostAsync("/payout/v1/request", """{"option":{"type":"paypal","id":99}}""", h => h["Idempotency-Key"] = payoutKey)));
        Assert.All(payouts, r => r.AssertOk());
        Assert.Equal(1, await backend.CountAsync("payouts", "user_id = @u", ("u", user.Id)));
        // The wallet held 7, gained 100 and paid 100 once, so it is back at 7; a second debit
        // would show here.
        Assert.Equal(7, await user.WalletAsync());
    }
}
