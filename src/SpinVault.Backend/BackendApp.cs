/*
 * Assembles the backend's web application from settings, host options, services, middleware and
 * endpoints. Build returns an app that is not yet running: the caller runs MigrateAsync, starts
 * it, and only then can ask BoundAddress where it listens. A request passes the forwarded-address
 * step, the error handler, the status pages, routing and the rate limiter, then its endpoint,
 * behind the ClientAuth filter in the groups that carry it. Exceptions travel back out to
 * HandleErrorsAsync, which answers with the common error body.
 */
using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.WebUtilities;
using SpinVault.Backend.Endpoints;
using SpinVault.Backend.Http;
using SpinVault.Backend.Messages;
using SpinVault.Backend.Services;
using SpinVault.Backend.Storage;

namespace SpinVault.Backend;

/// <summary>How the host around the service is set up (what differs between embedded, standalone and tests).</summary>
internal sealed class BackendHostOptions
{
    /// <summary>Addresses to listen on; none means 127.0.0.1 on a free port.</summary>
    public string? Urls { get; init; }

    /// <summary>Further configuration for the host itself (Kestrel certificates and the like).</summary>
    public IConfiguration? HostConfiguration { get; init; }

    /// <summary>
    /// When this is off and no LogSink is given, log lines go nowhere, because Build clears the
    /// default providers.
    /// </summary>
    public bool ConsoleLogging { get; init; }

    /// <summary>
    /// Added beside the console output, not in place of it.
    /// </summary>
    public ILoggerProvider? LogSink { get; init; }

    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>
    /// Whether "/openapi/v1.json" is served. A backend embedded in the game serves one player on
    /// loopback: the document would only keep the API explorer and the OpenAPI model loaded there.
    /// </summary>
    public bool ServesApiDocument { get; init; } = true;
}

internal static partial class BackendApp
{
    public static WebApplication Build(BackendSettings settings, BackendHostOptions options)
    {
        // Checked before anything is built, and all problems go into one exception so the caller
        // sees them together.
        var problems = BackendSettingsLoader.Validate(settings);
        if (problems.Count > 0)
        {
            throw new ArgumentException("Backend settings are not usable: " + string.Join("; ", problems), nameof(settings));
        }

        // Empty Args keep the host from reading a command line, and the content root is the
        // program's folder, whatever the working directory is.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(BackendApp).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
            Args = [],
        });
        // Only what we are handed configures the host: an embedding game must not pick up stray
        // appsettings files or ASPNETCORE_ variables.
        builder.Configuration.Sources.Clear();
        if (options.HostConfiguration is not null)
        {
            builder.Configuration.AddConfiguration(options.HostConfiguration);
        }

        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(LogLevel.Information);
        // The framework's request lines carry query strings, and a login ticket travels in one.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // The longest matching category wins, so the narrower rule for Internal.Host below
        // overrides this one whatever their order.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting", LogLevel.Warning);
        // A failed start is reported once, by whoever started the host, not as a stack trace here.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        builder.Logging.AddFilter("Npgsql", LogLevel.Warning);
        if (options.ConsoleLogging)
        {
            builder.Logging.AddSimpleConsole(c => c.SingleLine = true);
        }
        if (options.LogSink is not null)
        {
            builder.Logging.AddProvider(options.LogSink);
        }

        // The slim builder leaves HTTPS out; without this call an https address or a configured
        // certificate could not be used.
        builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // A longer body raises BadHttpRequestException with status 413, which
            // HandleErrorsAsync answers. The default of 1024 * 1024 allows 1,048,576 bytes.
            kestrel.Limits.MaxRequestBodySize = settings.MaxBodyBytes;
            if (options.Urls is null)
            {
                // Port 0 lets the system pick a free port, which BoundAddress reports after the
                // start. Endpoints set here take precedence over UseUrls, so only one of the two
                // is used.
                kestrel.Listen(IPAddress.Loopback, 0);
            }
        });
        if (options.Urls is not null)
        {
            // Entries are trimmed and blank ones dropped: "a; b;" gives "a" and "b".
            builder.WebHost.UseUrls(options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        }

        var services = builder.Services;
        services.AddSingleton(settings);
        services.AddSingleton(options.Time);
        // The factory runs when the Database is first asked for, not here, and the one instance is
        // shared by all its users.
        services.AddSingleton(_ => Database.Open(settings));
        services.AddSingleton<Users>();
        services.AddSingleton<Ledger>();
        services.AddSingleton<AnalyticsStore>();
        services.AddSingleton<TokenIssuer>();
        services.AddSingleton<ClientAuth>();
        services.AddSingleton<Idempotency>();
        services.AddHostedService<PayoutStatusJob>();
        // At position 0 the generated context is asked first; types it does not know fall through
        // to the resolvers after it.
        services.ConfigureHttpJsonOptions(json => json.SerializerOptions.TypeInfoResolverChain.Insert(0, BackendJsonContext.Default));
        services.Configure<Microsoft.AspNetCore.Http.Features.FormOptions>(form =>
        {
            // The login forms have three short fields; anything much larger is not one of them.
            form.ValueCountLimit = 16;
            form.KeyLengthLimit = 64;
            form.ValueLengthLimit = 4096;
            form.MultipartBodyLengthLimit = 64 * 1024;
        });
        RateLimits.Add(services, settings);
        if (options.ServesApiDocument)
        {
            ApiDocument.Add(services);
        }

        var app = builder.Build();
        // Comes first so that later steps, above all the limits counted per client address, see
        // the client rather than its load balancer.
        RateLimits.UseForwardedAddresses(app, settings);
        // Sits outside the steps below so that it catches what they and the endpoints throw.
        app.Use(HandleErrorsAsync);
        // Acts only on error statuses without a body, so errors that already have one pass
        // unchanged.
        app.UseStatusCodePages(WriteStatusErrorAsync);
        app.UseRouting();
        // Must follow UseRouting, since limits attached to an endpoint need the endpoint chosen.
        // It runs before the endpoint filters, so a call over its limit never reaches ClientAuth.
        app.UseRateLimiter();
        MapEndpoints(app, options.ServesApiDocument);
        return app;
    }

    /// <summary>Brings the database schema up to date; call before starting.</summary>
    public static Task MigrateAsync(WebApplication app, CancellationToken ct) =>
        app.Services.GetRequiredService<Database>().MigrateAsync(ct);

    /// <summary>
    /// The list is filled in as the server starts; before that it can be empty.
    /// </summary>
    public static ICollection<string> BoundAddresses(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses
            ?? throw new InvalidOperationException("the server reports no address");

    public static Uri BoundAddress(WebApplication app)
    {
        // Throws InvalidOperationException when no address is bound yet.
        var first = BoundAddresses(app).First();
        return new Uri(first.EndsWith('/') ? first : first + "/");
    }

    static void MapEndpoints(WebApplication app, bool servesApiDocument)
    {
        // One shared instance filters all the groups that need it; it is created here, during
        // Build, so a failure to construct it surfaces there.
        var auth = app.Services.GetRequiredService<ClientAuth>();

        UserEndpoints.Map(app.MapGroup("/user/v1").AddEndpointFilter(auth).WithTags("user"));
        PayoutEndpoints.Map(app.MapGroup("/payout/v1").AddEndpointFilter(auth).WithTags("payout"));
        // An empty prefix adds nothing to the paths; the group only carries the filter and the
        // tag.
        WalletEndpoints.Map(app.MapGroup("").AddEndpointFilter(auth).WithTags("wallet"));
        // ClientAuth does not run for the groups from here on; a route that needs it belongs in a
        // group above.
        AuthEndpoints.Map(app.MapGroup("/auth/v1").WithTags("auth"));
        ProviderEndpoints.Map(app.MapGroup("/provider/v1").WithTags("provider reports"));
        PaypalPages.Map(app.MapGroup("").WithTags("paypal login pages"));
        AnalyticsEndpoints.Map(app.MapGroup("").WithTags("analytics"));
        ImageEndpoints.Map(app);

        app.MapGet("/health", async (Database db, CancellationToken ct) =>
            {
                // A real query, so "ok" means the database answered; an exception from it goes to
                // HandleErrorsAsync instead.
                await db.ReadAsync(c => c.ScalarAsync(null, "SELECT 1"), ct).ConfigureAwait(false);
                return Respond.Json(new HealthResponse("ok", db.Kind), BackendJsonContext.Default.HealthResponse);
            })
            .WithName("Health").WithTags("service").Produces<HealthResponse>();
        if (servesApiDocument)
        {
            // Needs the services that ApiDocument.Add registers in Build under the same flag.
            app.MapOpenApi();
        }
    }

    static async Task HandleErrorsAsync(HttpContext context, RequestDelegate next)
    {
        // Once a response has started its status can no longer change, so such exceptions pass on
        // to the server. A cancellation that is not the caller's own abort ends in the last catch
        // as a 500.
        try
        {
            await next(context).ConfigureAwait(false);
        }
        catch (ApiException e) when (!context.Response.HasStarted)
        {
            await Respond.WriteErrorAsync(context, e.Status, e.Code, e.Message).ConfigureAwait(false);
        }
        catch (BadHttpRequestException e) when (!context.Response.HasStarted)
        {
            // The framework's own message is not sent on, and the HTTP status doubles as the error
            // code.
            var message = e.StatusCode == StatusCodes.Status413PayloadTooLarge ? "the request body is too large" : "bad request";
            await Respond.WriteErrorAsync(context, e.StatusCode, e.StatusCode, message).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The caller went away; nobody is left to answer.
        }
        catch (Exception e) when (!context.Response.HasStarted)
        {
            // Only method and path are logged, not the query string, which can hold a login
            // ticket.
            LogUnhandled(context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("SpinVault.Backend"), e, context.Request.Method, context.Request.Path);
            // Drops any status and headers the failed handler had set, so they do not mix with the
            // error answer.
            context.Response.Clear();
            await Respond.WriteErrorAsync(context, StatusCodes.Status500InternalServerError, ErrorCodes.Internal, "internal error").ConfigureAwait(false);
        }
    }

    /// <summary>Gives the framework's own bodiless refusals (unknown path, wrong method) the error body.</summary>
    static Task WriteStatusErrorAsync(StatusCodeContext context)
    {
        var status = context.HttpContext.Response.StatusCode;
        // A status without a text here gets its standard phrase: 415 gives "Unsupported Media
        // Type".
        var message = status switch
        {
            StatusCodes.Status404NotFound => "no such endpoint",
            StatusCodes.Status405MethodNotAllowed => "method not allowed on this endpoint",
            StatusCodes.Status413PayloadTooLarge => "the request body is too large",
            StatusCodes.Status400BadRequest => "bad request",
            _ => ReasonPhrases.GetReasonPhrase(status),
        };
        return Respond.WriteErrorAsync(context.HttpContext, status, status, message);
    }

    [LoggerMessage(Level = LogLevel.Error, Message = "Unhandled error on {Method} {Path}")]
    static partial void LogUnhandled(ILogger logger, Exception error, string method, PathString path);
}
