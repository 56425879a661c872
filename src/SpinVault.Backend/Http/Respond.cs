/*
 * Builds the backend's JSON and HTML answers, giving errors the one ErrorBody shape. Endpoints and
 * filters return the IResult forms, which the framework runs later, while middleware has no result
 * to return and calls WriteErrorAsync. Types are serialized through metadata passed in by the
 * caller, here from BackendJsonContext.
 */
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using SpinVault.Backend.Messages;

namespace SpinVault.Backend.Http;

internal static class Respond
{
    public static IResult Json<T>(T value, JsonTypeInfo<T> type, int status = StatusCodes.Status200OK) =>
        Results.Json(value, type, "application/json; charset=utf-8", status);

    public static IResult Empty() => Json(new EmptyResponse(), BackendJsonContext.Default.EmptyResponse);

    public static IResult Error(int status, int code, string message) =>
        Json(new ErrorBody(message, code), BackendJsonContext.Default.ErrorBody, status);

    public static IResult Error(ApiException e) => Error(e.Status, e.Code, e.Message);

    /// <summary>Writes an error body straight to the response (for middleware, outside an endpoint).</summary>
    public static async Task WriteErrorAsync(HttpContext context, int status, int code, string message)
    {
        // Status and content type have to be set before the body, since the first bytes sent fix
        // the headers.
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        await JsonSerializer.SerializeAsync(context.Response.Body, new ErrorBody(message, code), BackendJsonContext.Default.ErrorBody, context.RequestAborted).ConfigureAwait(false);
    }

    public static IResult Html(string html, int status = StatusCodes.Status200OK) =>
        Results.Content(html, "text/html; charset=utf-8", System.Text.Encoding.UTF8, status);

    /// <summary>True when the caller asked for JSON rather than a page (the game's HTTP client does; a browser does not).</summary>
    public static bool WantsJson(HttpRequest request)
    {
        // A missing Accept header reads as empty text and answers false, and so does a header that
        // names both types.
        var accept = request.Headers.Accept.ToString();
        return accept.Contains("application/json", StringComparison.OrdinalIgnoreCase)
            && !accept.Contains("text/html", StringComparison.OrdinalIgnoreCase);
    }
}
