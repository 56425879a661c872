/*
 * Serves the payout options, starts the PayPal login, books payouts and lists them. Both request
 * routes read the raw body, find the option in the settings and work out units and money, then
 * meet in BookPayoutAsync, which books through Ledger inside Idempotency. They differ only in the
 * price: "/request" takes the option's fixed units and amount, "/request/dynamic" computes the
 * units from the amount sent. The user is taken from ClientAuth, never from the body.
 */
using SpinVault.Backend.Http;
using SpinVault.Backend.Messages;
using SpinVault.Backend.Storage;

namespace SpinVault.Backend.Endpoints;

/// <summary>The payout service: the options, the PayPal login, payout requests and their statuses.</summary>
internal static partial class PayoutEndpoints
{
    public static void Map(RouteGroupBuilder payout)
    {
        // Built from the settings on each call; no user data goes into the answer.
        payout.MapGet("/options", (BackendSettings settings) => Respond.Json(Providers(settings), BackendJsonContext.Default.ListPayoutProvider))
            .WithName("GetPayoutOptions")
            .WithSummary("One PayPal provider with its options (a bare array of providers).")
            .Produces<List<PayoutProvider>>();

        payout.MapGet("/paypal/auth", async (HttpContext context, Users users, BackendSettings settings) =>
            {
                // The ticket ties the login page to this user, since the redirect carries no other
                // sign of who asked. It is escaped for the query, and PathBase keeps the link
                // right when the service is mounted below a path.
                var (ticket, _) = await users.CreateTicketAsync(ClientAuth.UserId(context), settings.PaypalTicketLifetime, context.RequestAborted).ConfigureAwait(false);
                // The client follows this to the login page and passes that page's URI to its web view.
                return Results.Redirect($"{context.Request.PathBase}{PaypalPages.LoginPath}?ticket={Uri.EscapeDataString(ticket)}");
            })
            .WithName("StartPaypalLogin")
            .WithSummary("Redirects to a one-time PayPal login page for this user (JSON to a JSON request, a form to a browser).")
            .Produces(StatusCodes.Status302Found)
            .Produces<ErrorBody>(StatusCodes.Status401Unauthorized)
            .Produces<ErrorBody>(StatusCodes.Status403Forbidden);

        payout.MapPost("/request", async (HttpContext context, Ledger ledger, Idempotency once, BackendSettings settings, ILogger<Ledger> log) =>
            {
                // The bytes are kept next to the parsed request because BookPayoutAsync passes the
                // body as sent to Idempotency.
                var bytes = await JsonBody.ReadBytesAsync(context, settings.MaxBodyBytes).ConfigureAwait(false);
                var request = JsonBody.Parse(bytes, BackendJsonContext.Default.RequestPayout, allowEmpty: false);
                var option = FindOption(settings, request.Option);
                // Units and money come from the configured option, so a client cannot set its own
                // price; it only chooses the option.
                return await BookPayoutAsync(context, ledger, once, settings, log, bytes, option, option.Units, option.Amount).ConfigureAwait(false);
            })
            .MoneyMoving()
            .WithName("RequestPayout")
            .WithSummary("Debits the wallet by the option's units and records a payout in \"pending\"; refused without a debit when the wallet is short (409, code 122), without a linked PayPal (124) or a passed identity check (131).")
            .Accepts<RequestPayout>("application/json")
            .Produces<EmptyResponse>()
            .Produces<ErrorBody>(StatusCodes.Status400BadRequest)
            .Produces<ErrorBody>(StatusCodes.Status409Conflict)
            .Produces<ErrorBody>(StatusCodes.Status413PayloadTooLarge);

        payout.MapPost("/request/dynamic", async (HttpContext context, Ledger ledger, Idempotency once, BackendSettings settings, ILogger<Ledger> log) =>
            {
                var bytes = await JsonBody.ReadBytesAsync(context, settings.MaxBodyBytes).ConfigureAwait(false);
                var request = JsonBody.Parse(bytes, BackendJsonContext.Default.RequestDynamicPayout, allowEmpty: false);
                var option = FindOption(settings, request.Option);
                // Rounded to cents before pricing, so the amount charged for and the amount
                // recorded are the same. An amount of 0.004 becomes 0 and is refused below.
                var money = Math.Round((double)request.Amount, 2);
                // The IsFinite test is needed for NaN, for which money <= 0 is false, and for
                // infinity.
                if (!double.IsFinite(money) || money <= 0)
                {
                    throw ApiException.BadRequest("amount must be a positive amount of money");
                }
                // Priced at the option's exchange rate, rounded up to whole units.
                var units = Math.Ceiling((money * option.ExchangeRate) - 1e-6);
                // Taking off 1e-6 before rounding up keeps floating-point noise from costing a
                // unit: 1.10 at a rate of 100 gives 110.00000000000001 and still costs 110, while
                // a product of 110.5 costs 111. The limit is tested while units is still a double,
                // because the cast to int below could not represent a larger value.
                if (units > int.MaxValue)
                {
                    throw ApiException.BadRequest("amount is too large");
                }
                return await BookPayoutAsync(context, ledger, once, settings, log, bytes, option, (int)units, (float)money).ConfigureAwait(false);
            })
            .MoneyMoving()
            .WithName("RequestDynamicPayout")
            .WithSummary("A payout of a free money amount on an option, priced at the option's exchange rate.")
            .Accepts<RequestDynamicPayout>("application/json")
            .Produces<EmptyResponse>();

        payout.MapGet("/payouts", async (HttpContext context, Ledger ledger) =>
            {
                // Limited to the calling user's id; the route takes no parameter that could select
                // someone else's payouts.
                var list = await ledger.ListPayoutsAsync(ClientAuth.UserId(context), context.RequestAborted).ConfigureAwait(false);
                return Respond.Json(list, BackendJsonContext.Default.ListPayoutStatus);
            })
            .WithName("GetPayouts")
            .WithSummary("The user's payouts with their status (\"pending\", \"processing\", \"completed\"), oldest first.")
            .Produces<List<PayoutStatus>>();
    }

    /// <summary>
    /// Shared end of both request routes. The caller must already have chosen a valid option and a
    /// price; the balance is not looked at here but left to the ledger.
    /// </summary>
    static Task<IResult> BookPayoutAsync(HttpContext context, Ledger ledger, Idempotency once, BackendSettings settings, ILogger log,
        byte[] body, PayoutOptionSettings option, int units, float money)
    {
        var userId = ClientAuth.UserId(context);
        // RequireKey is evaluated before RunAsync starts, so a request it refuses never reaches
        // the ledger. User, key and body together are what RunAsync gets to identify the request.
        return once.RunAsync(context, userId, Idempotency.RequireKey(context), body, async (c, tx) =>
        {
            // The connection and transaction come from RunAsync and must be passed on, so that the
            // debit and the payout record belong to the same transaction as the idempotency work.
            var id = await ledger.RequestPayoutAsync(c, tx, userId, settings.PayoutProviderId, option, units, money).ConfigureAwait(false);
            LogPayout(log, id, userId, option.Id, units);
            // The payout id goes only to the log; the client gets an empty object and reads the
            // outcome from "/payouts".
            return Idempotency.Ok(new EmptyResponse(), BackendJsonContext.Default.EmptyResponse);
        });
    }

    /// <summary>
    /// Returns a list with exactly one provider, its options in the order of the settings. An
    /// option's currency appears twice, with the amount and with the exchange rate.
    /// </summary>
    public static List<PayoutProvider> Providers(BackendSettings settings) =>
    [
        new PayoutProvider(
            settings.PayoutProviderId,
            settings.PayoutProviderName,
            settings.PayoutProviderImagePath,
            settings.PayoutProviderDescription,
            settings.PayoutOptions.Select(o => new PayoutOption(
                new PayoutId(o.Type, o.Id),
                o.Name,
                o.ImagePath,
                new PayoutValue(o.Amount, o.Currency),
                o.Units,
                new PayoutExchange(o.ExchangeRate, o.Currency))).ToList()),
    ];

    /// <summary>
    /// Never returns null: a missing option and an unknown one both throw a 400, the latter with
    /// its own error code.
    /// </summary>
    static PayoutOptionSettings FindOption(BackendSettings settings, PayoutId? id)
    {
        if (id is null)
        {
            throw ApiException.BadRequest("option is required");
        }
        // The type is an optional extra check. Without one the id alone decides, which is
        // unambiguous because Validate demands distinct ids; when given, it must match apart from
        // case, so the right id with a wrong type finds nothing.
        var option = settings.PayoutOptions.FirstOrDefault(o => o.Id == id.Id
            && (string.IsNullOrEmpty(id.Type) || string.Equals(o.Type, id.Type, StringComparison.OrdinalIgnoreCase)));
        return option ?? throw new ApiException(StatusCodes.Status400BadRequest, ErrorCodes.UnknownPayoutOption, "no such payout option");
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Payout {PayoutId} requested by {UserId}: option {OptionId}, {Units} units")]
    static partial void LogPayout(ILogger logger, string payoutId, string userId, int optionId, int units);
}
