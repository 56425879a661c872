using Microsoft.OpenApi;
using SpinVault.Backend.Endpoints;
using SpinVault.Backend.Storage;

namespace SpinVault.Backend.Http;

/// <summary>
/// The OpenAPI document served at "/openapi/v1.json" (OpenAPI 3.1): the bearer scheme and the app's
/// headers of the service calls, the Idempotency-Key of the money-moving calls, the provider
/// signature, and every error answer a call can give (all of them the {"err","code"} body).
/// </summary>
internal static class ApiDocument
{
    const string Bearer = "bearer";
    const string ErrorSchema = "ErrorBody";

    static readonly string[] ServicePrefixes = ["/user/v1/", "/payout/v1/", "/wallet/v1/", "/reward/v1/"];

    public static void Add(IServiceCollection services) =>
        services.AddOpenApi(openApi => openApi
            .AddDocumentTransformer((document, _, _) =>
            {
                document.Info.Title = "SpinVault backend";
                document.Info.Description = "User, wallet, payout and authentication services of the game, the providers' report endpoints and the analytics collection endpoint. "
                    + "Service calls carry the app's header set (X-Api-Key, X-Client-Token, X-User-Id) and a bearer access token from /auth/v1/create or /auth/v1/refresh whose sub is X-User-Id. "
                    + "Money-moving calls take an Idempotency-Key: a repeat of the key gets the first answer and books nothing. Errors are {\"err\": text, \"code\": int}.";
                document.Components ??= new OpenApiComponents();
                document.Components.SecuritySchemes ??= new Dictionary<string, IOpenApiSecurityScheme>();
                document.Components.SecuritySchemes[Bearer] = new OpenApiSecurityScheme
                {
                    Type = SecuritySchemeType.Http,
                    Scheme = "bearer",
                    BearerFormat = "JWT",
                    Description = "HS256 access token; an expired one is refused with 401 and code 127 (renew it at /auth/v1/refresh).",
                };
                return Task.CompletedTask;
            })
            .AddOperationTransformer((operation, context, _) =>
            {
                var path = "/" + (context.Description.RelativePath ?? "");
                var metadata = context.Description.ActionDescriptor.EndpointMetadata;
                var document = context.Document!;
                var service = ServicePrefixes.Any(prefix => path.StartsWith(prefix, StringComparison.Ordinal))
                    && (!path.StartsWith("/payout/v1/paypal/", StringComparison.Ordinal) || path.StartsWith("/payout/v1/paypal/auth", StringComparison.Ordinal));
                var money = metadata.OfType<MoneyMovingMarker>().Any();
                if (service)
                {
                    foreach (var header in (string[])["X-Api-Key", "X-Client-Token", "X-User-Id"])
                    {
                        AddHeader(operation, header, "the app's header set; X-User-Id must be the access token's sub");
                    }
                    operation.Security = [new OpenApiSecurityRequirement { [new OpenApiSecuritySchemeReference(Bearer, document)] = [] }];
                    AddError(operation, document, StatusCodes.Status401Unauthorized, "wrong app headers, or a missing, forged, expired (code 127) or other user's access token");
                    AddError(operation, document, StatusCodes.Status403Forbidden, "the user is banned");
                }
                if (money)
                {
                    AddHeader(operation, Idempotency.Header, "one per operation, the same on every retry; a repeat gets the first answer (header Idempotent-Replayed)");
                    AddError(operation, document, StatusCodes.Status400BadRequest, "a bad body, or no Idempotency-Key (code 128)");
                    AddError(operation, document, StatusCodes.Status422UnprocessableEntity, "the Idempotency-Key was used for a different request (code 129)");
                    AddError(operation, document, StatusCodes.Status429TooManyRequests, "too many money calls from this address");
                }
                if (path.StartsWith("/provider/v1/", StringComparison.Ordinal))
                {
                    AddHeader(operation, ProviderEndpoints.SignatureHeader, "hex HMAC-SHA256, with the provider's secret, of kind, userId, eventId, amount and timestamp, one per line");
                }
                if (path == "/auth/v1/create")
                {
                    AddHeader(operation, "X-User-Uuid", "the attribution id of the install");
                    AddHeader(operation, "X-Device-Id", "the install's device id");
                    AddHeader(operation, AuthEndpoints.DeviceSecretHeader, "the install's own random secret (32 to 128 characters); proves the install, only its hash is kept");
                }
                if (path == "/auth/v1/refresh")
                {
                    AddHeader(operation, AuthEndpoints.RefreshTokenHeader, "the refresh token of the last answer; it works once");
                }
                AddError(operation, document, StatusCodes.Status500InternalServerError, "an unexpected fault; nothing was booked");
                return Task.CompletedTask;
            }));

    static void AddHeader(OpenApiOperation operation, string name, string description)
    {
        operation.Parameters ??= [];
        if (operation.Parameters.Any(p => p.Name == name))
        {
            return;
        }
        operation.Parameters.Add(new OpenApiParameter
        {
            Name = name,
            In = ParameterLocation.Header,
            Required = true,
            Description = description,
            Schema = new OpenApiSchema { Type = JsonSchemaType.String },
        });
    }

    static void AddError(OpenApiOperation operation, OpenApiDocument document, int status, string description)
    {
        operation.Responses ??= [];
        var key = status.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (operation.Responses.ContainsKey(key))
        {
            return;
        }
        operation.Responses[key] = new OpenApiResponse
        {
            Description = description,
            Content = new Dictionary<string, OpenApiMediaType>
            {
                ["application/json"] = new() { Schema = new OpenApiSchemaReference(ErrorSchema, document) },
            },
        };
    }
}
