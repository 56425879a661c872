using System.Buffers;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace SpinVault.Backend.Http;

/// <summary>
/// Reads request bodies by hand rather than through parameter binding, so that the header check runs
/// first and every bad body gets the same clear error answer: too large (413), not JSON or not an
/// object, or a member of the wrong type (400).
/// </summary>
internal static class JsonBody
{
    static readonly byte[] EmptyObject = "{}"u8.ToArray();

    public static async Task<byte[]> ReadBytesAsync(HttpContext context, int limit)
    {
        var request = context.Request;
        if (request.ContentLength > limit)
        {
            throw TooLarge(limit);
        }
        var buffer = new ArrayBufferWriter<byte>(request.ContentLength is > 0 and var n ? (int)n : 256);
        while (true)
        {
            var memory = buffer.GetMemory(4096);
            var read = await request.Body.ReadAsync(memory, context.RequestAborted).ConfigureAwait(false);
            if (read == 0)
            {
                break;
            }
            buffer.Advance(read);
            if (buffer.WrittenCount > limit)
            {
                throw TooLarge(limit);
            }
        }
        var body = buffer.WrittenSpan;
        // A UTF-8 byte order mark is tolerated, as JSON readers do, and dropped.
        return (body.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? body[3..] : body).ToArray();
    }

    /// <summary>The body as a JSON object of type T; an empty body counts as {} when <paramref name="allowEmpty"/>.</summary>
    public static async Task<T> ReadAsync<T>(HttpContext context, int limit, JsonTypeInfo<T> type, bool allowEmpty = false)
    {
        var bytes = await ReadBytesAsync(context, limit).ConfigureAwait(false);
        return Parse(bytes, type, allowEmpty);
    }

    public static T Parse<T>(byte[] bytes, JsonTypeInfo<T> type, bool allowEmpty)
    {
        var start = FirstNonWhitespace(bytes);
        if (start < 0)
        {
            if (!allowEmpty)
            {
                throw ApiException.BadRequest("the request needs a JSON object body");
            }
            bytes = EmptyObject;
        }
        else if (bytes[start] != (byte)'{')
        {
            throw ApiException.BadRequest("the body must be a JSON object");
        }
        try
        {
            return JsonSerializer.Deserialize(bytes, type) ?? throw ApiException.BadRequest("the body must be a JSON object");
        }
        catch (JsonException e)
        {
            throw ApiException.BadRequest(e.Path is { Length: > 1 } path
                ? $"the body is not valid JSON for this call (at {path})"
                : "the body is not valid JSON");
        }
    }

    /// <summary>Checks that the bytes are one well-formed JSON object and answers its text.</summary>
    public static string ParseObjectText(byte[] bytes)
    {
        try
        {
            using var document = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 64 });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw ApiException.BadRequest("the body must be a JSON object");
            }
        }
        catch (JsonException)
        {
            throw ApiException.BadRequest("the body is not valid JSON");
        }
        return System.Text.Encoding.UTF8.GetString(bytes);
    }

    static int FirstNonWhitespace(byte[] bytes)
    {
        for (var i = 0; i < bytes.Length; i++)
        {
            if (bytes[i] is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n'))
            {
                return i;
            }
        }
        return -1;
    }

    static ApiException TooLarge(int limit) =>
        new(StatusCodes.Status413PayloadTooLarge, ErrorCodes.PayloadTooLarge, $"the request body is larger than {limit} bytes");
}
