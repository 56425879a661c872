using System.Net;
using SpinVault.Backend.Http;
using SpinVault.Backend.Messages;
using SpinVault.Backend.Services;
using SpinVault.Backend.Storage;

namespace SpinVault.Backend.Endpoints;

/// <summary>
/// The stand-in PayPal login, opened in the game's web view. The pages carry no API headers, so the
/// one-time ticket in the URL is what ties them to the user; it expires and works once. The HTML keeps
/// to headings, paragraphs, forms with inputs and submit buttons, which is all the web view renders.
/// Every way out ends on a URL containing "/finished?status=": success, cancelled or expired.
/// </summary>
internal static class PaypalPages
{
    public const string LoginPath = "/payout/v1/paypal/login";
    const string CancelPath = "/payout/v1/paypal/cancel";
    const string FinishedPath = "/payout/v1/paypal/finished";

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet(LoginPath, async (HttpContext context, Users users) =>
            {
                var ticket = context.Request.Query["ticket"].ToString();
                var found = ticket.Length == 0 ? null : await users.PeekTicketAsync(ticket, context.RequestAborted).ConfigureAwait(false);
                if (Respond.WantsJson(context.Request))
                {
                    return found is { } f
                        ? Respond.Json(new PaypalLoginInfo("login required", Clock.Iso(f.ExpiresAt)), BackendJsonContext.Default.PaypalLoginInfo)
                        : Respond.Error(StatusCodes.Status410Gone, ErrorCodes.Gone, "the login ticket is unknown, used or expired");
                }
                return found is { } page
                    ? Respond.Html(LoginForm(context, ticket, page.Email ?? "", null))
                    : Finish(context, "expired");
            })
            .WithName("PaypalLoginPage")
            .WithSummary("The PayPal login form for a ticket (JSON for a JSON request).")
            .Produces<PaypalLoginInfo>()
            .Produces(StatusCodes.Status200OK, contentType: "text/html");

        app.MapPost(LoginPath, async (HttpContext context, Users users) =>
            {
                var form = await ReadFormAsync(context).ConfigureAwait(false);
                var ticket = form["ticket"].ToString();
                var email = form["email"].ToString().Trim();
                var password = form["password"].ToString();
                if (ticket.Length == 0)
                {
                    return Finish(context, "expired");
                }
                if (!LooksLikeEmail(email) || password.Length == 0)
                {
                    return await users.PeekTicketAsync(ticket, context.RequestAborted).ConfigureAwait(false) is null
                        ? Finish(context, "expired")
                        : Respond.Html(LoginForm(context, ticket, email, "Enter the email address and password of your PayPal account."));
                }
                return await users.UseTicketAsync(ticket, email, context.RequestAborted).ConfigureAwait(false)
                    ? Finish(context, "success")
                    : Finish(context, "expired");
            })
            .WithName("PaypalLoginSubmit")
            .WithSummary("Links the PayPal account and redirects to finished?status=success.")
            .DisableAntiforgery();

        app.MapPost(CancelPath, async (HttpContext context, Users users) =>
            {
                var form = await ReadFormAsync(context).ConfigureAwait(false);
                var ticket = form["ticket"].ToString();
                if (ticket.Length > 0)
                {
                    await users.UseTicketAsync(ticket, null, context.RequestAborted).ConfigureAwait(false);
                }
                return Finish(context, "cancelled");
            })
            .WithName("PaypalLoginCancel")
            .WithSummary("Ends the login without linking and redirects to finished?status=cancelled.")
            .DisableAntiforgery();

        app.MapGet(FinishedPath, (HttpContext context) =>
            {
                var status = context.Request.Query["status"].ToString();
                if (Respond.WantsJson(context.Request))
                {
                    return Respond.Json(new PaypalFinishedInfo(status), BackendJsonContext.Default.PaypalFinishedInfo);
                }
                var (title, text) = status switch
                {
                    "success" => ("PayPal linked", "Your PayPal account is linked. You can go back to the game."),
                    "cancelled" => ("Login cancelled", "Your PayPal account was not linked. You can go back to the game."),
                    _ => ("Link expired", "This login link has expired or was used. Start again from the game."),
                };
                return Respond.Html(Page(title, $"<p>{Encode(text)}</p>"));
            })
            .WithName("PaypalLoginFinished")
            .WithSummary("The end of the login; the game reads the outcome from the URL's status.");
    }

    /// <summary>303 See Other, so that a submitted form continues with a GET of the finished page.</summary>
    static IResult Finish(HttpContext context, string status) =>
        new SeeOther($"{context.Request.PathBase}{FinishedPath}?status={status}");

    sealed class SeeOther(string location) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext)
        {
            httpContext.Response.StatusCode = StatusCodes.Status303SeeOther;
            httpContext.Response.Headers.Location = location;
            return Task.CompletedTask;
        }
    }

    static async Task<IFormCollection> ReadFormAsync(HttpContext context)
    {
        if (!context.Request.HasFormContentType)
        {
            throw ApiException.BadRequest("expected a submitted form");
        }
        try
        {
            return await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or IOException && !context.RequestAborted.IsCancellationRequested)
        {
            // Too many or too long fields, a multipart body without its boundary or cut short.
            throw ApiException.BadRequest("the form could not be read");
        }
    }

    static bool LooksLikeEmail(string email) =>
        email.Length is >= 3 and <= 254 && email.IndexOf('@', StringComparison.Ordinal) is > 0 and var at && at < email.Length - 1
        && !email.Any(char.IsWhiteSpace);

    static string LoginForm(HttpContext context, string ticket, string email, string? problem)
    {
        var baseUrl = context.Request.PathBase;
        var hidden = $"<input type=\"hidden\" name=\"ticket\" value=\"{Encode(ticket)}\">";
        var body = $"""
            <p>Log in to link the PayPal account that receives your payouts.</p>
            {(problem is null ? "" : $"<p>{Encode(problem)}</p>")}
            <form method="post" action="{baseUrl}{LoginPath}">
            {hidden}
            <p>Email</p>
            <input type="email" name="email" value="{Encode(email)}">
            <p>Password</p>
            <input type="password" name="password" value="">
            <button type="submit">Log in</button>
            </form>
            <form method="post" action="{baseUrl}{CancelPath}">
            {hidden}
            <button type="submit">Cancel</button>
            </form>
            """;
        return Page("Log in with PayPal", body);
    }

    static string Page(string title, string body) => $"""
        <!DOCTYPE html>
        <html><head><meta charset="utf-8"><title>{Encode(title)}</title></head>
        <body>
        <h1>{Encode(title)}</h1>
        {body}
        </body></html>
        """;

    static string Encode(string text) => WebUtility.HtmlEncode(text);
}
