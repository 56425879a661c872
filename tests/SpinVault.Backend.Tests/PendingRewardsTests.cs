/*
 * Follows playtime from the offerwall's report to coins in the vault, and checks the daily limits
 * on playtime and rewarded videos. A reported minute first becomes pending; a read with
 * acknowledge sets the pending amount aside, and the consume call then credits just that amount.
 * Consuming without such a read is refused with code 125. The limits are tested on a separate
 * backend with small caps, whose clock can be moved to the next day.
 */
using System.Net;
using System.Text.Json;
using SpinVault.Backend.Tests.Support;

namespace SpinVault.Backend.Tests;

/// <summary>Offerwall playtime: reported by the offerwall's server, read, acknowledged and consumed by the game.</summary>
[Collection(BackendCollection.Name)]
public sealed class PendingRewardsTests(BackendFixture fixture)
{
    /// <summary>
    /// The acknowledge flag matters: this read sets aside the amount that a later Consume will
    /// credit. Reading the same address without the flag only shows it.
    /// </summary>
    const string Read = "/wallet/v1/aggregate/last-seen/adjoePlaytime?originalValue=true&acknowledge=true";
    const string Consume = "/wallet/v1/aggregate/last-seen/acknowledge/adjoePlaytime";

    public static TheoryData<string> Databases => BackendFixture.Databases;

    [Theory, MemberData(nameof(Databases))]
    public async Task Playtime_is_pending_until_consumed_and_consuming_credits_the_vault_once(string db)
    {
        var backend = await fixture.GetAsync(db);
        var user = await backend.NewUserAsync();
        var perMinute = backend.Settings.CreditPerPlaytimeMinute;

        var nothing = await user.GetAsync(Read);
        nothing.AssertOk();
        AssertEntry(nothing.Json, 0);

        var recorded = await user.ReportAsync("playtime", 12);
        recorded.AssertOk();
        Assert.Equal(12, recorded.Json.GetProperty("accepted").GetInt64());

        var seen = await user.GetAsync(Read);
        AssertEntry(seen.Json, 12 * perMinute);
        var range = seen.Json.GetProperty("timeRange");
        var start = DateTime.Parse(range.GetProperty("start").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
        var end = DateTime.Parse(range.GetProperty("end").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
        // The reported range is as long as the playtime itself, here 12 minutes.
        Assert.Equal(TimeSpan.FromMinutes(12), end - start);

        // Played on between the read and the consume: that part waits for the next read.
        (await user.ReportAsync("playtime", 3)).AssertOk();

        var consumed = await user.GetAsync(Consume);
        consumed.AssertOk();
        Assert.Equal("{}", consumed.Text);
        // Credits the 12 minutes that were read, not the 15 reported by now. Otherwise the player
        // would be paid for an amount the game had not yet shown.
        Assert.Equal(12 * perMinute, await user.VaultAsync());
        (await user.GetAsync(Consume)).AssertError(HttpStatusCode.Conflict, 125);
        // The second consume is refused although 3 minutes are pending, because no read has set
        // them aside. The vault stays as it was.
        Assert.Equal(12 * perMinute, await user.VaultAsync());

        AssertEntry((await user.GetAsync(Read)).Json, 3 * perMinute);
        (await user.GetAsync(Consume)).AssertOk();
        // The 12 minutes credited before plus the 3 from the second round.
        Assert.Equal(15 * perMinute, await user.VaultAsync());
        AssertEntry((await user.GetAsync(Read)).Json, 0);
    }

    [Theory, MemberData(nameof(Databases))]
    public async Task Reading_without_acknowledge_sets_nothing_aside(string db)
    {
        var backend = await fixture.GetAsync(db);
        var user = await backend.NewUserAsync();
        (await user.ReportAsync("playtime", 2)).AssertOk();

        AssertEntry((await user.GetAsync("/wallet/v1/aggregate/last-seen/adjoePlaytime")).Json, 2 * backend.Settings.CreditPerPlaytimeMinute);
        (await user.GetAsync(Consume)).AssertError(HttpStatusCode.Conflict, 125);
        Assert.Equal(0, await user.VaultAsync());
    }

    [Theory, MemberData(nameof(Databases))]
    public async Task Bad_playtime_reports_are_refused_and_the_daily_cap_cuts_the_rest(string db)
    {
        // Starts its own backend because the caps differ from those of the fixture, and disposes
        // of it when the test ends.
        var backend = await TestBackend.StartAsync(db, TestBackendWithCaps());
        await using var _ = backend;
        var user = await backend.NewUserAsync();

        // Zero, a negative number and one minute over the limit for a single report: the values
        // just outside the valid range, and one well below it.
        foreach (var minutes in new long[] { 0, -5, backend.Settings.MaxPlaytimeMinutesPerReport + 1 })
        {
            (await user.ReportAsync("playtime", minutes)).AssertError(HttpStatusCode.BadRequest, 400);
        }
        (await user.ReportAsync("playtime", 5, userId: "nobody-" + Guid.NewGuid().ToString("N"))).AssertError(HttpStatusCode.NotFound, 404);
        AssertEntry((await user.GetAsync(Read)).Json, 0);

        // 30 minutes a day: 20, then 10 of the next 20, then nothing.
        Assert.Equal(20, (await user.ReportAsync("playtime", 20)).Json.GetProperty("accepted").GetInt64());
        // A report that goes over the cap is cut, not refused: 20 of the 30 minutes are used, so
        // 10 of these 20 count. Only when nothing is left does a report get code 132.
        Assert.Equal(10, (await user.ReportAsync("playtime", 20)).Json.GetProperty("accepted").GetInt64());
        (await user.ReportAsync("playtime", 1)).AssertError(HttpStatusCode.Conflict, 132);
        AssertEntry((await user.GetAsync(Read)).Json, 30 * backend.Settings.CreditPerPlaytimeMinute);
        // Two rewarded videos a day.
        (await user.ReportAsync("impression", 1)).AssertOk();
        (await user.ReportAsync("impression", 1)).AssertOk();
        (await user.ReportAsync("impression", 1)).AssertError(HttpStatusCode.Conflict, 132);
        (await user.PostAsync("/reward/v1/impression")).AssertOk();
        // The game's own impression call succeeds but adds no coins, so the vault holds just the
        // two reported videos. The playtime was read but never consumed, so it is not in the vault
        // either.
        Assert.Equal(2 * backend.Settings.CreditPerImpression, await user.VaultAsync());

        // A new day, new allowances.
        backend.Time.Advance(TimeSpan.FromDays(1));
        (await user.ReportAsync("impression", 1)).AssertOk();
    }

    /// <summary>
    /// Starts from the default test settings and lowers only the two daily caps. The expected
    /// numbers in the test above depend on 30 and 2.
    /// </summary>
    static BackendSettings TestBackendWithCaps()
    {
        var settings = TestBackend.DefaultTestSettings();
        settings.MaxPlaytimeMinutesPerDay = 30;
        settings.MaxImpressionsPerDay = 2;
        return settings;
    }

    /// <summary>
    /// Checks the whole shape of an entry, including the order of its properties. An entry for
    /// nothing pending has the same shape, with an amount of 0.
    /// </summary>
    static void AssertEntry(JsonElement entry, int amount)
    {
        Assert.Equal(["type", "timeRange", "value"], entry.EnumerateObject().Select(p => p.Name));
        Assert.Equal("adjoePlaytime", entry.GetProperty("type").GetString());
        Assert.Equal(["start", "end"], entry.GetProperty("timeRange").EnumerateObject().Select(p => p.Name));
        WalletTests.AssertUtc(entry.GetProperty("timeRange").GetProperty("start").GetString()!);
        WalletTests.AssertUtc(entry.GetProperty("timeRange").GetProperty("end").GetString()!);
        Assert.Equal(amount, entry.GetProperty("value").GetProperty("amount").GetSingle());
        Assert.Equal("coins", entry.GetProperty("value").GetProperty("currency").GetString());
    }
}
