/*
 * Registers two named fixed-window limits and, when proxies are configured, replaces the
 * connection's remote address with the forwarded one. Add stores the policies while services are
 * registered; on a call under one of them, Window picks the counter by client address.
 * UseForwardedAddresses must therefore come before the rate limiter in the pipeline, or clients
 * behind one proxy share one count.
 */
using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;

namespace SpinVault.Backend.Http;

/// <summary>
/// Per client address limits (ASP.NET Core's rate limiter) on sign-ups and the money paths. Each
/// instance counts for itself: with several instances behind a balancer a client gets up to the
/// limit on each.
/// </summary>
internal static class RateLimits
{
    /// <summary>
    /// Endpoints select a limit by these names. An address is counted separately under each policy,
    /// so sign-ups do not use up money calls.
    /// </summary>
    public const string Auth = "auth";
    public const string Money = "money";

    public static void Add(IServiceCollection services, BackendSettings settings)
    {
        services.AddRateLimiter(options =>
        {
            options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            options.OnRejected = async (context, ct) =>
            {
                if (context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var wait))
                {
                    // Whole seconds, rounded up: a wait of 12.2 s is sent as 13, so a client that
                    // obeys does not come back too early.
                    context.HttpContext.Response.Headers.RetryAfter = ((int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
                }
                await Respond.WriteErrorAsync(context.HttpContext, StatusCodes.Status429TooManyRequests, ErrorCodes.TooManyRequests,
                    "too many requests from this address; try again later").ConfigureAwait(false);
            };
            options.AddPolicy(Auth, http => Window(http, settings.AuthCallsPerAddressPerHour, TimeSpan.FromHours(1)));
            options.AddPolicy(Money, http => Window(http, settings.MoneyCallsPerAddressPerMinute, TimeSpan.FromMinutes(1)));
        });
    }

    static RateLimitPartition<string> Window(HttpContext http, int permits, TimeSpan window)
    {
        var address = http.Connection.RemoteIpAddress is { } ip ? (ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip).ToString() : "unknown";
        // A setting of 0 turns the limit off. Otherwise, with 3 permits the fourth call in a
        // window is refused at once, because QueueLimit 0 lets nothing wait for the next window.
        return permits == 0
            ? RateLimitPartition.GetNoLimiter(address)
            : RateLimitPartition.GetFixedWindowLimiter(address, _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = permits,
                Window = window,
                QueueLimit = 0,
                AutoReplenishment = true,
            });
    }

    /// <summary>Behind trusted balancers, the client address comes from X-Forwarded-For.</summary>
    public static void UseForwardedAddresses(WebApplication app, BackendSettings settings)
    {
        if (settings.TrustedProxies.Count == 0)
        {
            return;
        }
        var options = new ForwardedHeadersOptions { ForwardedHeaders = Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedFor };
        // The defaults already accept loopback as a proxy; clearing both lists leaves just the
        // configured addresses able to set the client address.
        options.KnownIPNetworks.Clear();
        options.KnownProxies.Clear();
        foreach (var proxy in settings.TrustedProxies)
        {
            options.KnownProxies.Add(IPAddress.Parse(proxy));
        }
        app.UseForwardedHeaders(options);
    }
}
