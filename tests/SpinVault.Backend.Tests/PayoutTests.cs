/*
 * Checks payouts over HTTP: the option list and its images, the debit of the wallet, the refusals,
 * and the way a payout's status moves on. Tests get a backend from the fixture and create their
 * own users, so balances and payout lists start empty. Option 99 serves as the cheap one, at a
 * fixed price of 100 units. Status changes depend on the backend's adjustable clock, which
 * AdvanceUntilAsync pushes forward while it polls.
 */
using System.Net;
using System.Text.Json;
using SpinVault.Backend.Tests.Support;

namespace SpinVault.Backend.Tests;

[Collection(BackendCollection.Name)]
public sealed class PayoutTests(BackendFixture fixture)
{
    public static TheoryData<string> Databases => BackendFixture.Databases;

    [Theory, MemberData(nameof(Databases))]
    public async Task Options_are_a_bare_array_with_one_PayPal_provider(string db)
    {
        var backend = await fixture.GetAsync(db);
        var user = await backend.NewUserAsync();

        var reply = await user.GetAsync("/payout/v1/options");

        reply.AssertOk();
        Assert.Equal(JsonValueKind.Array, reply.Json.ValueKind);
        var provider = Assert.Single(reply.Json.EnumerateArray());
        // Compares names as a sequence, so a missing, extra or reordered property fails the test.
        Assert.Equal(["id", "name", "imagePath", "description", "options"], provider.EnumerateObject().Select(p => p.Name));
        Assert.Contains("paypal", provider.GetProperty("name").GetString()!, StringComparison.OrdinalIgnoreCase);
        var options = provider.GetProperty("options").EnumerateArray().ToList();
        Assert.Equal(backend.Settings.PayoutOptions.Count, options.Count);
        // Relies on the order of the configured options: the second has id 2 and pays 5 dollars
        // for 5000 units, which is 1000 units a dollar.
        var five = options[1];
        Assert.Equal(["id", "name", "imagePath", "payout", "units", "exchange"], five.EnumerateObject().Select(p => p.Name));
        Assert.Equal("paypal", five.GetProperty("id").GetProperty("type").GetString());
        Assert.Equal(2, five.GetProperty("id").GetProperty("id").GetInt32());
        Assert.Equal(5f, five.GetProperty("payout").GetProperty("amount").GetSingle());
        Assert.Equal("usd", five.GetProperty("payout").GetProperty("currency").GetString());
        Assert.Equal(5000, five.GetProperty("units").GetInt32());
        Assert.Equal(["rate", "currency"], five.GetProperty("exchange").EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public async Task The_option_images_are_served_by_name_and_nothing_else_is()
    {
        var backend = await fixture.GetAsync("sqlite");
        var logo = await backend.Http.GetAsync(backend.Settings.PayoutProviderImagePath);
        Assert.Equal(HttpStatusCode.OK, logo.StatusCode);
        Assert.Equal("image/png", logo.Content.Headers.ContentType?.MediaType);
        var bytes = await logo.Content.ReadAsByteArrayAsync();
        // The body must start with the PNG signature, so another file sent under the right content
        // type is caught.
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, bytes[..4]);
        Assert.Equal(HttpStatusCode.OK, (await backend.Http.GetAsync(backend.Settings.PayoutOptions[0].ImagePath)).StatusCode);
        // Tries an unknown name, encoded steps to a parent folder, a name in upper case and a
        // known extension with a suffix. They must all end in a plain 404.
        foreach (var path in new[] { "/images/nope.png", "/images/..%2fBackendSettings.cs", "/images/PAYPAL.png", "/images/paypal.png.bak", "/images/%2e%2e%2f%2e%2e%2fetc%2fpasswd" })
        {
            Assert.Equal(HttpStatusCode.NotFound, (await backend.Http.GetAsync(path)).StatusCode);
        }
    }

    [Theory, MemberData(nameof(Databases))]
    public async Task A_payout_debits_the_units_and_its_status_advances_with_the_pace(string db)
    {
        var backend = await fixture.GetAsync(db);
        var user = await backend.NewLinkedUserAsync();
        await user.FundWalletAsync(250);

        var reply = await user.PayoutAsync(99);
        reply.AssertOk();
        Assert.Equal("{}", reply.Text);
        // 250 units less the 100 that option 99 costs. The debit is visible at once, while the
        // payout is still pending.
        Assert.Equal(150, await user.WalletAsync());

        var payout = await SinglePayoutAsync(user);
        Assert.Equal(["id", "optionId", "categoryId", "type", "status", "createdAt"], payout.EnumerateObject().Select(p => p.Name));
        Assert.Equal(99, payout.GetProperty("optionId").GetInt32());
        Assert.Equal(backend.Settings.PayoutProviderId, payout.GetProperty("categoryId").GetInt32());
        Assert.Equal("paypal", payout.GetProperty("type").GetString());
        Assert.Equal("pending", payout.GetProperty("status").GetString());
        WalletTests.AssertUtc(payout.GetProperty("createdAt").GetString()!);

        await AdvanceUntilAsync(backend, user, "processing");
        await AdvanceUntilAsync(backend, user, "completed");
        // Completing the payout must not debit a second time, so the balance is still 150.
        Assert.Equal(150, await user.WalletAsync());
    }

    /// <summary>
    /// The error codes tell the refusals apart: 124 for no linked PayPal, 122 for too few units,
    /// 123 for an unknown option or type, and 400 for a body without an option.
    /// </summary>
    [Theory, MemberData(nameof(Databases))]
    public async Task A_payout_the_wallet_cannot_cover_or_without_PayPal_is_refused_without_a_debit(string db)
    {
        var backend = await fixture.GetAsync(db);
        var unlinked = await backend.NewUserAsync();
        // 200 units would cover the price of 100, so the balance cannot be the cause of the
        // refusal.
        await unlinked.FundWalletAsync(200);
        (await unlinked.PayoutAsync(99)).AssertError(HttpStatusCode.Conflict, 124);
        Assert.Equal(200, await unlinked.WalletAsync());

        var user = await backend.NewLinkedUserAsync();
        // One unit short of the price of 100, which tests the boundary.
        await user.FundWalletAsync(99);
        (await user.PayoutAsync(99)).AssertError(HttpStatusCode.Conflict, 122);
        (await user.PayoutAsync(7)).AssertError(HttpStatusCode.BadRequest, 123);
        (await user.PostAsync("/payout/v1/request", """{"option":{"type":"venmo","id":99}}""")).AssertError(HttpStatusCode.BadRequest, 123);
        (await user.PostAsync("/payout/v1/request", "{}")).AssertError(HttpStatusCode.BadRequest, 400);
        Assert.Equal(99, await user.WalletAsync());
        Assert.Equal(0, (await user.GetAsync("/payout/v1/payouts")).Json.GetArrayLength());
        // Counts the stored rows as well, because an empty list from the API would not prove that
        // no payout was written.
        Assert.Equal(0, await backend.CountAsync("payouts", "user_id = @u", ("u", user.Id)));
    }

    /// <summary>
    /// The amount is turned into units at 1000 a dollar: 0.25 costs 250 and leaves 250 of the 500.
    /// A further 0.26 would cost 260, more than what is left, so it gets 122. A negative amount
    /// gets 400 and must not raise the balance.
    /// </summary>
    [Theory, MemberData(nameof(Databases))]
    public async Task A_dynamic_payout_is_priced_at_the_options_rate(string db)
    {
        var backend = await fixture.GetAsync(db);
        var user = await backend.NewLinkedUserAsync();
        await user.FundWalletAsync(500);

        (await user.PostAsync("/payout/v1/request/dynamic", """{"option":{"type":"paypal","id":99},"amount":0.25}""")).AssertOk();
        Assert.Equal(250, await user.WalletAsync());
        (await user.PostAsync("/payout/v1/request/dynamic", """{"option":{"type":"paypal","id":99},"amount":0.26}""")).AssertError(HttpStatusCode.Conflict, 122);
        (await user.PostAsync("/payout/v1/request/dynamic", """{"option":{"type":"paypal","id":99},"amount":-1}""")).AssertError(HttpStatusCode.BadRequest, 400);
        Assert.Equal(250, await user.WalletAsync());
        Assert.Single((await user.GetAsync("/payout/v1/payouts")).Json.EnumerateArray());
    }

    /// <summary>
    /// Fails unless the user has exactly one payout, so callers must request one, and only one,
    /// beforehand.
    /// </summary>
    static async Task<JsonElement> SinglePayoutAsync(TestUser user)
    {
        var list = await user.GetAsync("/payout/v1/payouts");
        list.AssertOk();
        Assert.Equal(JsonValueKind.Array, list.Json.ValueKind);
        return Assert.Single(list.Json.EnumerateArray());
    }

    /// <summary>
    /// Uses two clocks: the backend's, moved by hand, and the real one, which limits the wait to
    /// ten seconds. Callers must ask for statuses in the order they occur. Once a payout has moved
    /// past the wanted status, the loop can only run into the deadline.
    /// </summary>
    static async Task AdvanceUntilAsync(TestBackend backend, TestUser user, string status)
    {
        backend.Time.Advance(backend.Settings.PayoutStatusPace + TimeSpan.FromSeconds(1));
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while ((await SinglePayoutAsync(user)).GetProperty("status").GetString() != status)
        {
            Assert.True(DateTime.UtcNow < deadline, $"payout did not reach {status}");
            // The job runs on its next tick of the moved clock.
            backend.Time.Advance(TimeSpan.FromSeconds(6));
            // Gives the background job real time to run after the clock has moved, before the
            // status is read again.
            await Task.Delay(20);
        }
    }
}
