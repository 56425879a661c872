/*
 * Runs the PayPal login end to end: a real test backend serves the pages and the web view loads,
 * fills in and submits them. Each test creates a user, opens the address from
 * StartPaypalLoginAsync, then alternates between acting on the page and waiting for the next load.
 * The result is checked in two places, the address and text the view ends on and the user's row in
 * the database.
 */
using SpinVault.Backend.Tests.Support;
using SpinVault.Engine;
using SpinVault.Sdk.Tests.Support;

namespace SpinVault.Sdk.Tests;

/// <summary>The reference backend's PayPal login, opened in the web view and used as a player would.</summary>
public sealed class WebViewPaypalPageTests : WebViewTestBase, IAsyncLifetime
{
    private TestBackend _backend = null!;

    /// <summary>
    /// xUnit builds a new instance for each test and awaits this first, so each test has a backend
    /// of its own and the field is set before a test body runs.
    /// </summary>
    public async Task InitializeAsync() => _backend = await TestBackend.StartAsync("sqlite");

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    /// <summary>
    /// Asks the database rather than the page: 1 once this user's row has a link time, 0 while that
    /// column is still null.
    /// </summary>
    private Task<long> Linked(TestUser user) => _backend.CountAsync("users", "id = @u AND paypal_linked_at IS NOT NULL", ("u", user.Id));

    [Fact]
    public async Task The_player_logs_in_on_the_backend_page_and_it_ends_on_finished_with_success()
    {
        var user = await _backend.NewUserAsync();
        var login = await user.StartPaypalLoginAsync();

        var view = Open(login.AbsoluteUri);
        WaitForLoads(1);
        Assert.Equal(login, Finished[0].Url);
        Assert.Equal("Log in with PayPal", view.Title);
        Assert.StartsWith("Log in with PayPal Log in to link the PayPal account", PageText(view), StringComparison.Ordinal);
        // The one-time ticket travels as a hidden field: nothing of it is shown.
        Assert.DoesNotContain(TestUser.TicketOf(login), PageText(view), StringComparison.Ordinal);
        Assert.NotNull(Control(view, "Button Cancel"));

        Type(view, "email", "ann@example.com");
        Type(view, "password", "secret");
        Host.Click(Control(view, "Button Log in"));
        // The number is the running total of loads in the test, not how many more to wait for.
        WaitForLoads(2);

        var done = Finished[1];
        Assert.Contains("/finished?status=success", done.Url.AbsoluteUri, StringComparison.Ordinal);
        Assert.Equal("PayPal linked", view.Title);
        Assert.Contains("Your PayPal account is linked.", PageText(view), StringComparison.Ordinal);
        Assert.Empty(Failed);
        Assert.Equal(1, await Linked(user));
    }

    [Fact]
    public async Task Cancel_on_the_backend_page_ends_on_finished_with_cancelled_and_links_nothing()
    {
        var user = await _backend.NewUserAsync();
        var view = Open((await user.StartPaypalLoginAsync()).AbsoluteUri);
        WaitForLoads(1);

        // A login without a password stays on the form with the backend's hint.
        Type(view, "email", "ann@example.com");
        // The password is left empty, so the answer is the form again, which counts as load two.
        Host.Click(Control(view, "Button Log in"));
        WaitForLoads(2);
        Assert.Contains("Enter the email address and password", PageText(view), StringComparison.Ordinal);
        Assert.Equal("ann@example.com", Control(view, "Field email").GetComponent<InputField>()!.text);

        Host.Click(Control(view, "Button Cancel"));
        WaitForLoads(3);
        // Index 2 is the third load, after the form and its redisplay.
        Assert.Contains("/finished?status=cancelled", Finished[2].Url.AbsoluteUri, StringComparison.Ordinal);
        Assert.Equal("Login cancelled", view.Title);
        Assert.Equal(0, await Linked(user));
    }
}
