/*
 * Receives batches of analytics events over HTTP, checks them and hands them to AnalyticsStore. A
 * request passes the Authorization check, the application id check, the body read and Parse, in
 * that order, and only then reaches the store. Parse checks the batch as a whole and calls
 * ParseEnvelope for each event; both refuse bad input by throwing ApiException, so StoreAsync sees
 * only complete, checked batches.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using SpinVault.Backend.Http;
using SpinVault.Backend.Messages;
using SpinVault.Backend.Storage;

namespace SpinVault.Backend.Endpoints;

/// <summary>The analytics collection endpoint: batches of event envelopes, stored whole or not at all.</summary>
internal static partial class AnalyticsEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost("/live/applications/{appId}/events", async (HttpContext context, string appId, AnalyticsStore store, BackendSettings settings, ILogger<AnalyticsStore> log) =>
            {
                // A missing header becomes zero bytes and goes through the same comparison as a
                // wrong one. FixedTimeEquals takes a time that does not depend on where two values
                // of equal length differ.
                var authorization = Encoding.UTF8.GetBytes(context.Request.Headers.Authorization.ToString());
                if (!CryptographicOperations.FixedTimeEquals(authorization, Encoding.UTF8.GetBytes(settings.AnalyticsAuthorization)))
                {
                    LogRefused(log);
                    return Respond.Error(StatusCodes.Status401Unauthorized, ErrorCodes.Unauthorized, "missing or wrong Authorization");
                }
                // Tested after the authorization, so a caller without it gets 401 whether or not
                // the application id exists. The comparison is case-sensitive.
                if (!string.Equals(appId, settings.AnalyticsAppId, StringComparison.Ordinal))
                {
                    return Respond.Error(StatusCodes.Status404NotFound, ErrorCodes.NotFound, "unknown application");
                }
                var bytes = await JsonBody.ReadBytesAsync(context, settings.MaxBodyBytes).ConfigureAwait(false);
                // Parsing finishes before the store is called, so an exception here leaves nothing
                // written.
                var batch = Parse(bytes, settings.AnalyticsMaxBatch);
                var stored = await store.StoreAsync(appId, batch, context.RequestAborted).ConfigureAwait(false);
                var results = stored.Select(isNew => new EventResult(isNew ? "stored" : "duplicate")).ToList();
                return Respond.Json(new PostEventsResult(batch.Count, 0, results), BackendJsonContext.Default.PostEventsResult);
            })
            .WithName("PostAnalyticsEvents")
            .WithSummary("Stores a batch {\"events\":[...]} of event envelopes; checks the Authorization header.")
            .Produces<PostEventsResult>()
            .Produces<ErrorBody>(StatusCodes.Status400BadRequest)
            .Produces<ErrorBody>(StatusCodes.Status401Unauthorized);
    }

    /// <summary>Validates the whole batch before anything is stored; the first bad envelope refuses it all.</summary>
    static List<AnalyticsEnvelope> Parse(byte[] bytes, int maxBatch)
    {
        JsonDocument document;
        try
        {
            // Nesting deeper than 64 levels raises the same JsonException as broken syntax, and so
            // ends as a 400 too.
            document = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 64 });
        }
        catch (JsonException)
        {
            throw ApiException.BadRequest("the body is not valid JSON");
        }
        // JsonElement values are views into the document and must not be used after it is
        // disposed. The envelopes hold only strings and numbers taken out of it, so the returned
        // list can outlive it.
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("events", out var events) || events.ValueKind != JsonValueKind.Array)
            {
                throw ApiException.BadRequest("the body must be an object with an \"events\" array");
            }
            // Checked before any envelope is parsed. Exactly maxBatch events pass, and so does an
            // empty array, which gives an empty batch.
            if (events.GetArrayLength() > maxBatch)
            {
                throw ApiException.BadRequest($"a batch holds at most {maxBatch} events");
            }
            var batch = new List<AnalyticsEnvelope>(events.GetArrayLength());
            var index = 0;
            foreach (var e in events.EnumerateArray())
            {
                // The position goes into the error texts, so a client can find the bad event: the
                // third one is reported as events[2].
                batch.Add(ParseEnvelope(e, index++));
            }
            return batch;
        }
    }

    static AnalyticsEnvelope ParseEnvelope(JsonElement e, int index)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw ApiException.BadRequest($"events[{index}] is not an object");
        }
        // Reads a required text property: absent, null, of another kind or too long all throw. An
        // empty text passes, which is why the id and the name get a further check below.
        string Text(string name, int max)
        {
            if (!e.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String || value.GetString() is not { } text || text.Length > max)
            {
                throw ApiException.BadRequest($"events[{index}].{name} must be a text of at most {max} characters");
            }
            return text;
        }
        var id = Text("event_id", 128);
        var name = Text("event_name", 128);
        var type = Text("event_type", 64);
        // Called only for the check. The two versions are not passed on separately but stay in the
        // raw text of the envelope.
        Text("event_version", 32);
        Text("app_version", 64);
        if (id.Length == 0 || name.Length == 0)
        {
            throw ApiException.BadRequest($"events[{index}] needs an event_id and an event_name");
        }
        // The kind is tested first because TryGetInt64 throws on anything but a number. It returns
        // false for a fraction such as 1.5 or a value beyond 64 bits.
        if (!e.TryGetProperty("event_timestamp", out var ts) || ts.ValueKind != JsonValueKind.Number || !ts.TryGetInt64(out var timestamp))
        {
            throw ApiException.BadRequest($"events[{index}].event_timestamp must be a whole number of seconds");
        }
        if (!e.TryGetProperty("event_data", out var data) || data.ValueKind != JsonValueKind.Object)
        {
            throw ApiException.BadRequest($"events[{index}].event_data must be an object");
        }
        // The user id is optional and stays empty when absent. A property that is present must be
        // a text, so an explicit null is refused.
        var userId = "";
        if (data.TryGetProperty("user_id", out var user))
        {
            userId = user.ValueKind == JsonValueKind.String ? user.GetString()! : throw ApiException.BadRequest($"events[{index}].event_data.user_id must be a text");
        }
        // The raw text keeps the event as it was sent, including properties that were not checked
        // here.
        return new AnalyticsEnvelope(id, name, type, timestamp, userId, e.GetRawText());
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Refused an analytics batch: wrong or missing Authorization")]
    static partial void LogRefused(ILogger logger);
}
