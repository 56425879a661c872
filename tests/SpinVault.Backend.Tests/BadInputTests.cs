/*
 * Sends malformed, mistyped, oversized and misrouted requests to a running backend and checks the
 * status, the error body and that money and profile stay as they were. Cases pairs each database
 * name with an index into BadBodies, and the theory looks the row up again by that index. The
 * oversized test bypasses the usual post helper: it builds its own HttpClient and a FillerContent
 * to control how the body is framed and announced. Each test makes its own user on a backend from
 * the shared fixture, so row counts are filtered by user id.
 */
using System.Net;
using SpinVault.Backend.Http;
using SpinVault.Backend.Tests.Support;

namespace SpinVault.Backend.Tests;

/// <summary>Every kind of bad request gets a clear error body and changes nothing.</summary>
[Collection(BackendCollection.Name)]
public sealed class BadInputTests(BackendFixture fixture)
{
    public static TheoryData<string> Databases => BackendFixture.Databases;

    /// <summary>
    /// Well-formed JSON of a little over 2 MiB, so its size is the reason for the refusal, not its
    /// syntax. It must stay declared above BadBodies: static initializers run in textual order, and
    /// the rows would otherwise hold null.
    /// </summary>
    static readonly string Huge = "{\"reason\":\"" + new string('x', 2 * 1024 * 1024) + "\"}";

    /// <summary>
    /// Status is expected twice, as the HTTP status and as the code in the error body. The amount
    /// 99999999999 is a whole number but lies beyond the int maximum of 2147483647.
    /// </summary>
    public static readonly (string Path, string Body, int Status)[] BadBodies =
    [
        ("/wallet/v1/vault/transfer", "{\"reason\":\"transfer\",\"value\":{\"amount\":10,", 400),
        ("/wallet/v1/vault/transfer", "not json at all", 400),
        ("/wallet/v1/vault/transfer", "[{\"value\":{\"amount\":10}}]", 400),
        ("/wallet/v1/vault/transfer", "{\"value\":{\"amount\":\"10\",\"currency\":\"coins\"}}", 400),
        ("/wallet/v1/vault/transfer", "{\"value\":{\"amount\":10.5,\"currency\":\"coins\"}}", 400),
        ("/wallet/v1/vault/transfer", "{\"value\":{\"amount\":99999999999,\"currency\":\"coins\"}}", 400),
        ("/wallet/v1/vault/transfer", "{\"value\":{\"amount\":0,\"currency\":\"coins\"}}", 400),
        ("/wallet/v1/vault/transfer", "{\"value\":{\"amount\":-10,\"currency\":\"coins\"}}", 400),
        ("/wallet/v1/vault/transfer", "{\"value\":{\"amount\":10,\"currency\":\"gems\"}}", 400),
        ("/wallet/v1/vault/transfer", "{\"value\":10}", 400),
        ("/wallet/v1/vault/transfer", "{\"reason\":\"transfer\"}", 400),
        ("/wallet/v1/vault/transfer", "", 400),
        ("/wallet/v1/vault/transfer", Huge, 413),
        ("/reward/v1/impression", "{\"a\":", 400),
        ("/reward/v1/impression", "[]", 400),
        ("/reward/v1/impression", Huge, 413),
        ("/reward/v1/welcome-bonus", "{,}", 400),
        ("/reward/v1/welcome-bonus", Huge, 413),
        ("/payout/v1/request", "{\"option\":{\"type\":\"paypal\",\"id\":\"99\"}}", 400),
        ("/payout/v1/request", "{\"option\":[99]}", 400),
        ("/payout/v1/request", Huge, 413),
        ("/payout/v1/request/dynamic", "{\"option\":{\"type\":\"paypal\",\"id\":99},\"amount\":\"lots\"}", 400),
        ("/user/v1/profile/edit?view=none", Huge, 413),
    ];

    public static TheoryData<string, int> Cases()
    {
        var data = new TheoryData<string, int>();
        foreach (var name in BackendFixture.Names)
        {
            // The index travels instead of the row, which keeps the 2 MiB body out of the test
            // arguments. The 23 rows run once per database, so two names would give 46 cases.
            for (var i = 0; i < BadBodies.Length; i++)
            {
                data.Add(name, i);
            }
        }
        return data;
    }

    [Theory, MemberData(nameof(Cases))]
    public async Task A_bad_body_gets_an_error_and_moves_no_money(string db, int index)
    {
        var backend = await fixture.GetAsync(db);
        var user = await backend.NewLinkedUserAsync();
        // With 200 in the wallet, a payout cannot be turned down merely for lack of money, which
        // would hide whether the body was checked.
        await user.FundWalletAsync(200);
        // The baseline is taken after the funding, so a difference later can only come from the
        // bad call.
        var entries = await backend.CountAsync("entries", "user_id = @u", ("u", user.Id));
        var (vault, wallet) = (await user.VaultAsync(), await user.WalletAsync());
        var (path, body, status) = BadBodies[index];

        (await user.PostAsync(path, body)).AssertError((HttpStatusCode)status, status);

        // Entries are counted as well as balances compared, because two entries that cancel out
        // would leave both balances unchanged.
        Assert.Equal(entries, await backend.CountAsync("entries", "user_id = @u", ("u", user.Id)));
        Assert.Equal(vault, await user.VaultAsync());
        Assert.Equal(wallet, await user.WalletAsync());
        Assert.Equal(0, await backend.CountAsync("payouts", "user_id = @u", ("u", user.Id)));
        // This matters for the profile edit row: a new user's profile is an empty object and must
        // still be one after the refused edit.
        Assert.Equal("{}", (await user.GetAsync("/user/v1/profile")).Text);
        // The welcome bonus is still there to take: the refused call did not use it up.
        (await user.PostAsync("/reward/v1/welcome-bonus")).AssertOk();
    }

    /// <summary>How an oversized body is sent: its size in limits, with a length or chunked, announced or not.</summary>
    public static TheoryData<double, bool, bool> OversizedSendings => new()
    {
        // Within the drain bound the body is read off and dropped, so the answer arrives however it was sent.
        { 2, true, false },
        { 2, true, true },
        { 2, false, false },
        { 2, false, true },
        // Beyond it, an announced body is refused before it is sent.
        { JsonBody.DrainFactor + 1, true, true },
    };

    [Theory, MemberData(nameof(OversizedSendings))]
    public async Task An_oversized_body_gets_its_413_and_error_body_however_it_is_sent(double limits, bool withLength, bool announced)
    {
        var backend = await fixture.GetAsync("sqlite");
        var user = await backend.NewUserAsync();
        (await user.PostAsync("/user/v1/profile/edit?view=none", """{"keep":1}""")).AssertOk();
        // A long wait for the go-ahead: the server's answer, not the client's patience, decides.
        using var http = new HttpClient(new SocketsHttpHandler { Expect100ContinueTimeout = TimeSpan.FromSeconds(60) })
        {
            BaseAddress = backend.BaseUrl,
            Timeout = TimeSpan.FromSeconds(60),
        };
        // The size follows the configured limit: a value of 2 gives twice MaxBodyBytes, and the
        // cast drops any fraction.
        var size = (int)(backend.Settings.MaxBodyBytes * limits);

        // Three in a row on one client, each on a connection that has served a call before (as a
        // game's connection has): a refusal leaves the connection usable, or closes it cleanly.
        for (var attempt = 0; attempt < 3; attempt++)
        {
            // Goes through the same client as the upload, so a pooled connection exists before it,
            // and shows that the refused edit of the previous round did not replace the profile.
            Assert.Equal("""{"keep":1}""", (await user.SendAsync(HttpMethod.Get, "/user/v1/profile", null, http: http)).Text);
            var body = new FillerContent(size, withLength);
            // A request message can be sent only once, so each round builds a new one, with a new
            // body whose Sent starts at 0.
            using var request = new HttpRequestMessage(HttpMethod.Post, "/user/v1/profile/edit?view=none") { Content = body };
            foreach (var (name, value) in user.Headers())
            {
                request.Headers.TryAddWithoutValidation(name, value);
            }
            // When true, the client sends the headers alone and waits for the go-ahead, so a final
            // 413 arrives before the body goes out. When false, the body follows at once.
            request.Headers.ExpectContinue = announced;
            using var response = await http.SendAsync(request);
            new Reply(response.StatusCode, await response.Content.ReadAsStringAsync(), response).AssertError(HttpStatusCode.RequestEntityTooLarge, 413);
            if (limits > JsonBody.DrainFactor)
            {
                Assert.Equal(0, body.Sent);
            }
        }
        Assert.Equal("""{"keep":1}""", (await user.SendAsync(HttpMethod.Get, "/user/v1/profile", null, http: http)).Text);
    }

    /// <summary>A JSON object body of a given size, written at once as a client library would, that says whether it was sent.</summary>
    sealed class FillerContent(int size, bool withLength) : HttpContent
    {
        public long Sent;

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            var body = new byte[size];
            // The filler goes in first and both ends are then overwritten. The opening takes 8
            // bytes and the closing 2, so a size of 12 gives {"big":"xx"}, and size must be at
            // least 10.
            Array.Fill(body, (byte)'x');
            "{\"big\":\""u8.CopyTo(body);
            "\"}"u8.CopyTo(body.AsSpan(size - 2));
            await stream.WriteAsync(body);
            // Set only once the write has completed, so 0 means the body was not written in full.
            Sent = size;
        }

        protected override bool TryComputeLength(out long length)
        {
            // Returning false leaves the request without a Content-Length, and the client then
            // sends the body chunked over HTTP/1.1. The length set here is ignored in that case.
            length = size;
            return withLength;
        }
    }

    [Theory, MemberData(nameof(Databases))]
    public async Task Unknown_paths_and_wrong_methods_get_error_bodies(string db)
    {
        var backend = await fixture.GetAsync(db);
        var user = await backend.NewUserAsync();

        (await user.GetAsync("/user/v1/nothing-here")).AssertError(HttpStatusCode.NotFound, 404);
        (await user.GetAsync("/wallet/v2/vault/balance")).AssertError(HttpStatusCode.NotFound, 404);
        (await user.GetAsync("/")).AssertError(HttpStatusCode.NotFound, 404);
        (await user.SendAsync(HttpMethod.Delete, "/user/v1/time", null)).AssertError(HttpStatusCode.MethodNotAllowed, 405);
        (await user.GetAsync("/wallet/v1/vault/transfer")).AssertError(HttpStatusCode.MethodNotAllowed, 405);
        (await user.SendAsync(HttpMethod.Put, "/reward/v1/impression", "{}")).AssertError(HttpStatusCode.MethodNotAllowed, 405);
        // The transfer and impression paths move money when called properly, so a vault of 0 shows
        // that the wrong methods did not reach that work.
        Assert.Equal(0, await user.VaultAsync());
    }

    /// <summary>
    /// The body is JSON that does hold a ticket, so the 400 shows that the login wants a form and
    /// does not take the ticket from other content.
    /// </summary>
    [Theory, MemberData(nameof(Databases))]
    public async Task A_form_post_to_the_login_without_a_form_is_refused(string db)
    {
        var backend = await fixture.GetAsync(db);
        var user = await backend.NewUserAsync();

        (await user.PostAsync("/payout/v1/paypal/login", "{\"ticket\":\"x\"}")).AssertError(HttpStatusCode.BadRequest, 400);
    }
}
