/*
 * Walks through linking a PayPal account, from the authorisation call to the login page, the form
 * and the finishing page. A ticket in the login address ties these steps together, and the tests
 * check that it stops working after a login, a cancel or the end of its lifetime. Payout attempts
 * serve as the probe for the link: code 124 means the account is not linked. Replies to the forms
 * are redirects, and the tests read the outcome from the status in their Location header.
 */
using System.Net;
using System.Text.Json;
using SpinVault.Backend.Tests.Support;

namespace SpinVault.Backend.Tests;

/// <summary>The PayPal login as the game drives it: its JSON client, then the page in a web view.</summary>
[Collection(BackendCollection.Name)]
public sealed class PaypalLoginTests(BackendFixture fixture)
{
    public static TheoryData<string> Databases => BackendFixture.Databases;

    [Theory, MemberData(nameof(Databases))]
    public async Task The_client_follows_auth_to_a_login_page_that_answers_JSON_and_the_browser_logs_in(string db)
    {
        var backend = await fixture.GetAsync(db);
        var user = await backend.NewUserAsync();

        // The game's HTTP client follows redirects and keeps the final URI.
        using var following = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = true }) { BaseAddress = backend.BaseUrl };
        // Goes through the redirect-following client, since the test needs the page at the end of
        // the redirect and not the redirect itself.
        var auth = await user.SendAsync(HttpMethod.Get, "/payout/v1/paypal/auth", null, http: following);
        auth.AssertOk();
        Assert.Equal(JsonValueKind.Object, auth.Json.ValueKind);
        // After following redirects, HttpClient leaves the last address in the reply's request
        // message. That is how the login page and its ticket are found.
        var loginPage = auth.Message.RequestMessage!.RequestUri!;
        Assert.StartsWith(new Uri(backend.BaseUrl, "/payout/v1/paypal/login?ticket=").ToString(), loginPage.ToString(), StringComparison.Ordinal);

        // The web view opens that URI: a form.
        var page = await user.BrowseAsync(loginPage);
        page.AssertOk();
        // The same address gave a JSON object to the game's client above and must give HTML to the
        // browser.
        Assert.StartsWith("text/html", page.Message.Content.Headers.ContentType!.ToString(), StringComparison.Ordinal);
        Assert.Contains("<form method=\"post\" action=\"/payout/v1/paypal/login\">", page.Text, StringComparison.Ordinal);
        Assert.Contains("name=\"email\"", page.Text, StringComparison.Ordinal);
        Assert.Contains("<button type=\"submit\">Log in</button>", page.Text, StringComparison.Ordinal);
        Assert.DoesNotContain("<script", page.Text, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("<style", page.Text, StringComparison.OrdinalIgnoreCase);

        (await user.PayoutAsync(99)).AssertError(HttpStatusCode.Conflict, 124);

        // Opening the page has not used up the ticket, so the form below can still be sent with
        // it.
        var ticket = TestUser.TicketOf(loginPage);
        var submitted = await user.SubmitFormAsync(loginPage, "/payout/v1/paypal/login", new() { ["ticket"] = ticket, ["email"] = "ann@example.com", ["password"] = "pw" });
        // SeeOther makes a browser load the next page with GET, so reloading that page does not
        // send the password again. The helper must not follow the redirect, or this status and the
        // Location header would be lost.
        Assert.Equal(HttpStatusCode.SeeOther, submitted.Status);
        // Resolves the Location against the login page, which works for both a relative and an
        // absolute value.
        var finished = new Uri(loginPage, submitted.Message.Headers.Location!);
        Assert.Contains("/finished?status=success", finished.ToString(), StringComparison.Ordinal);
        var done = await user.BrowseAsync(finished);
        done.AssertOk();
        Assert.Contains("<h1>PayPal linked</h1>", done.Text, StringComparison.Ordinal);

        // Now linked: a payout goes through once the identity check has passed.
        await user.FundWalletAsync(100);
        (await user.PayoutAsync(99)).AssertError(HttpStatusCode.Conflict, 131);
        (await user.ReportAsync("verification", 1)).AssertOk();
        (await user.PayoutAsync(99)).AssertOk();

        // The ticket worked once.
        var again = await user.SubmitFormAsync(loginPage, "/payout/v1/paypal/login", new() { ["ticket"] = ticket, ["email"] = "eve@example.com", ["password"] = "pw" });
        // A second login with another email must not go through on a used ticket. Merely opening
        // the page with it also leads to the expired status.
        Assert.Contains("/finished?status=expired", again.Message.Headers.Location!.ToString(), StringComparison.Ordinal);
        Assert.Contains("/finished?status=expired", (await user.BrowseAsync(loginPage)).Message.Headers.Location!.ToString(), StringComparison.Ordinal);
    }

    [Theory, MemberData(nameof(Databases))]
    public async Task Cancel_ends_on_status_cancelled_without_linking(string db)
    {
        var backend = await fixture.GetAsync(db);
        var user = await backend.NewUserAsync();
        var login = await user.StartPaypalLoginAsync();

        // Cancelling needs only the ticket. It also spends it, as the login attempt at the end of
        // this test shows.
        var cancelled = await user.SubmitFormAsync(login, "/payout/v1/paypal/cancel", new() { ["ticket"] = TestUser.TicketOf(login) });

        Assert.Equal(HttpStatusCode.SeeOther, cancelled.Status);
        Assert.Contains("/finished?status=cancelled", cancelled.Message.Headers.Location!.ToString(), StringComparison.Ordinal);
        // Funds the full price of option 99, so that the refusal below comes from the missing link
        // and not from the balance.
        await user.FundWalletAsync(100);
        (await user.PayoutAsync(99)).AssertError(HttpStatusCode.Conflict, 124);
        var reuse = await user.SubmitFormAsync(login, "/payout/v1/paypal/login", new() { ["ticket"] = TestUser.TicketOf(login), ["email"] = "a@b.c", ["password"] = "pw" });
        Assert.Contains("status=expired", reuse.Message.Headers.Location!.ToString(), StringComparison.Ordinal);
    }

    [Theory, MemberData(nameof(Databases))]
    public async Task A_ticket_expires_and_a_bad_form_shows_the_form_again(string db)
    {
        var backend = await fixture.GetAsync(db);
        var user = await backend.NewUserAsync();
        var login = await user.StartPaypalLoginAsync();
        var ticket = TestUser.TicketOf(login);

        // A malformed email gives an ordinary 200 page with the form and a hint, where a finished
        // login would give a redirect.
        var bad = await user.SubmitFormAsync(login, "/payout/v1/paypal/login", new() { ["ticket"] = ticket, ["email"] = "not-an-email", ["password"] = "pw" });
        bad.AssertOk();
        Assert.Contains("<form", bad.Text, StringComparison.Ordinal);
        Assert.Contains("Enter the email address", bad.Text, StringComparison.Ordinal);

        // Moves the backend's clock one second past the ticket's lifetime, so no real waiting is
        // needed.
        backend.Time.Advance(backend.Settings.PaypalTicketLifetime + TimeSpan.FromSeconds(1));

        // The expired ticket shows up in two ways: the JSON client gets 410 Gone, while the form
        // post is redirected to the finished page with the expired status.
        var json = await user.GetAsync(login.PathAndQuery);
        json.AssertError(HttpStatusCode.Gone, 410);
        var late = await user.SubmitFormAsync(login, "/payout/v1/paypal/login", new() { ["ticket"] = ticket, ["email"] = "ann@example.com", ["password"] = "pw" });
        Assert.Contains("/finished?status=expired", late.Message.Headers.Location!.ToString(), StringComparison.Ordinal);
        await user.FundWalletAsync(100);
        (await user.PayoutAsync(99)).AssertError(HttpStatusCode.Conflict, 124);
    }
}
