/*
 * Checks over the HTTP API how coins enter a new user's vault, move to the wallet and leave it as
 * a payout. The theories run once per database name: they take a backend from the fixture and
 * create a user of their own, so expected totals count up from zero. Expected credits are read
 * from the backend's settings, so changing a setting does not break them. Refusals are checked by
 * status and numeric code, and the balances are then read again where a refusal must leave them
 * alone.
 */
using System.Net;
using System.Text.Json;
using SpinVault.Backend.Tests.Support;

namespace SpinVault.Backend.Tests;

[Collection(BackendCollection.Name)]
public sealed class WalletTests(BackendFixture fixture)
{
    /// <summary>
    /// MemberData looks the name up on the test class itself, so the fixture's list is passed on
    /// here.
    /// </summary>
    public static TheoryData<string> Databases => BackendFixture.Databases;

    [Theory, MemberData(nameof(Databases))]
    public async Task Balances_start_at_zero_and_an_impression_credits_the_vault(string db)
    {
        var backend = await fixture.GetAsync(db);
        var user = await backend.NewUserAsync();

        // Both accounts must answer zero in full, with amount and currency, before anything has
        // been booked.
        foreach (var path in new[] { "/wallet/v1/vault/balance", "/wallet/v1/wallet/balance" })
        {
            var balance = await user.GetAsync(path);
            balance.AssertOk();
            AssertBalance(balance.Json, 0);
        }

        // Only what the ad network reported is credited, each report once.
        (await user.PostAsync("/reward/v1/impression")).AssertError(HttpStatusCode.Conflict, 130);
        var impression = await user.WatchAdAsync();
        impression.AssertOk();
        // The claim's reply carries the vault balance after the credit, so one watched ad shows
        // exactly one credit.
        AssertBalance(impression.Json, backend.Settings.CreditPerImpression);
        (await user.PostAsync("/reward/v1/impression", body: null)).AssertError(HttpStatusCode.Conflict, 130);
        (await user.ReportAsync("impression", 1)).AssertOk();
        (await user.ReportAsync("impression", 1)).AssertOk();
        // Two reports are waiting and a single claim collects both: 1 credit from before plus 2
        // makes 3. The claim refused in between must have added nothing, or this total would be
        // off.
        var second = await user.PostAsync("/reward/v1/impression", body: null);
        AssertBalance(second.Json, 3 * backend.Settings.CreditPerImpression);
        Assert.Equal(3 * backend.Settings.CreditPerImpression, await user.VaultAsync());
    }

    [Fact]
    public async Task A_development_wallet_credit_is_booked_once_into_each_new_account_and_is_off_by_default()
    {
        Assert.Equal(0, new BackendSettings().DevelopmentWalletCredit);
        // The credit is a setting of the whole backend, so this test starts one of its own and
        // disposes it, leaving the fixture's backends as they are.
        var settings = TestBackend.DefaultTestSettings();
        settings.DevelopmentWalletCredit = 5000;
        await using var backend = await TestBackend.StartAsync("sqlite", settings);
        var user = await backend.NewUserAsync();
        Assert.Equal(5000, await user.WalletAsync());
        Assert.Equal(0, await user.VaultAsync());
        var entries = (await user.GetAsync("/wallet/v1/wallet/entries")).Json;
        // Single fails on none as well as on two, so this proves the credit is a logged entry and
        // not just a starting balance.
        var entry = Assert.Single(entries.EnumerateArray());
        Assert.Equal("developmentCredit", entry.GetProperty("type").GetString());
        // The same install signing in again is the same account: nothing more is booked.
        var again = await TestUser.SignInAsync(backend, user.Id, user.DeviceId, user.DeviceSecret);
        Assert.Equal(user.Id, again.Id);
        Assert.Equal(5000, await again.WalletAsync());
        // Validate returns its messages instead of throwing; joining them finds this one wherever
        // it stands among others.
        Assert.Contains("DevelopmentWalletCredit must not be negative", string.Join(" ", BackendSettingsLoader.Validate(new BackendSettings { DevelopmentWalletCredit = -1 })), StringComparison.Ordinal);
    }

    [Theory, MemberData(nameof(Databases))]
    public async Task The_welcome_bonus_is_granted_once_then_answers_code_120(string db)
    {
        var backend = await fixture.GetAsync(db);
        var user = await backend.NewUserAsync();

        var first = await user.PostAsync("/reward/v1/welcome-bonus");
        first.AssertOk();
        // The reply is an empty object without the new balance, so the vault has to be asked
        // separately.
        Assert.Equal("{}", first.Text);
        Assert.Equal(backend.Settings.WelcomeBonusCredit, await user.VaultAsync());

        (await user.PostAsync("/reward/v1/welcome-bonus")).AssertError(HttpStatusCode.Conflict, 120);
        // Reading the vault again shows that the refused second request credited nothing.
        Assert.Equal(backend.Settings.WelcomeBonusCredit, await user.VaultAsync());
    }

    [Theory, MemberData(nameof(Databases))]
    public async Task A_transfer_moves_exactly_the_amount_or_nothing(string db)
    {
        var backend = await fixture.GetAsync(db);
        var user = await backend.NewUserAsync();
        (await user.PostAsync("/reward/v1/welcome-bonus")).AssertOk();
        // The welcome bonus is the only income here, so vault and wallet together must equal this
        // sum after every step.
        var start = backend.Settings.WelcomeBonusCredit;

        var moved = await user.TransferAsync(120);
        moved.AssertOk();
        // The names are compared as a sequence: an extra, missing or reordered property fails.
        Assert.Equal(["vaultBalance", "walletBalance"], moved.Json.EnumerateObject().Select(p => p.Name));
        AssertBalance(moved.Json.GetProperty("vaultBalance"), start - 120);
        AssertBalance(moved.Json.GetProperty("walletBalance"), 120);

        (await user.TransferAsync(start - 120 + 1)).AssertError(HttpStatusCode.Conflict, 121);
        // The refused request asked for one coin more than the vault held. Neither side may
        // change: no partial move of what was there, and no wallet credit without its debit.
        Assert.Equal(start - 120, await user.VaultAsync());
        Assert.Equal(120, await user.WalletAsync());

        (await user.TransferAsync(start - 120)).AssertOk();
        // Asking for exactly what is left must succeed, which puts the limit at the balance
        // itself: start - 120 passes, start - 120 + 1 does not.
        Assert.Equal(0, await user.VaultAsync());
        Assert.Equal(start, await user.WalletAsync());
    }

    [Theory, MemberData(nameof(Databases))]
    public async Task The_wallet_log_lists_transfers_and_payouts_with_their_extra(string db)
    {
        var backend = await fixture.GetAsync(db);
        var user = await backend.NewLinkedUserAsync();
        await user.FundWalletAsync(300);
        (await user.PayoutAsync(99)).AssertOk();

        var log = await user.GetAsync("/wallet/v1/wallet/entries");
        log.AssertOk();
        Assert.Equal(JsonValueKind.Array, log.Json.ValueKind);
        var entries = log.Json.EnumerateArray().ToList();
        // Funding the wallet and the payout leave one entry each, the older first; the checks
        // below rely on that order.
        Assert.Equal(2, entries.Count);

        Assert.Equal("transfer", entries[0].GetProperty("type").GetString());
        AssertBalance(entries[0].GetProperty("value"), 300);
        // A transfer must leave the property out altogether; a null value would still be found by
        // TryGetProperty and fail.
        Assert.False(entries[0].TryGetProperty("extra", out _));
        AssertUtc(entries[0].GetProperty("created_at").GetString()!);

        Assert.Equal("payout", entries[1].GetProperty("type").GetString());
        // Money leaving the wallet is logged as a negative value. 99 is the option's id, not its
        // price: it costs 100 coins and appears as 0.1 in the extra, which is 1000 coins to 1.
        AssertBalance(entries[1].GetProperty("value"), -100);
        var extra = entries[1].GetProperty("extra");
        Assert.Equal(["categoryId", "optionId", "status", "amount"], extra.EnumerateObject().Select(p => p.Name));
        Assert.Equal(backend.Settings.PayoutProviderId, extra.GetProperty("categoryId").GetInt32());
        Assert.Equal(99, extra.GetProperty("optionId").GetInt32());
        Assert.Equal("pending", extra.GetProperty("status").GetString());
        // Read as a float so that the JSON number rounds to the same value as the literal 0.1f.
        Assert.Equal(0.1f, extra.GetProperty("amount").GetSingle());
    }

    internal static void AssertBalance(JsonElement balance, int amount)
    {
        Assert.Equal(["amount", "currency"], balance.EnumerateObject().Select(p => p.Name));
        Assert.Equal(amount, balance.GetProperty("amount").GetInt32());
        Assert.Equal("coins", balance.GetProperty("currency").GetString());
    }

    internal static void AssertUtc(string text)
    {
        // The suffix needs a check of its own: AssumeUniversal below gives a text without any zone
        // a zero offset too, so the parse alone would accept it.
        Assert.EndsWith("Z", text, StringComparison.Ordinal);
        Assert.True(DateTimeOffset.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AssumeUniversal, out var parsed), text);
        Assert.Equal(TimeSpan.Zero, parsed.Offset);
    }
}
