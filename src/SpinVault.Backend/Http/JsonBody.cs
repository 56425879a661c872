using System.Buffers;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Http.Features;

namespace SpinVault.Backend.Http;

/// <summary>
/// Reads request bodies by hand rather than through parameter binding, so that the header check runs
/// first and every bad body gets the same clear error answer: too large (413), not JSON or not an
/// object, or a member of the wrong type (400).
/// </summary>
internal static class JsonBody
{
    static readonly byte[] EmptyObject = "{}"u8.ToArray();

    /// <summary>
    /// How much of a body beyond the limit is still read off the connection, as a multiple of the limit.
    /// Answering before the body is in and then closing makes the caller's socket fail while it is still
    /// sending, and the caller sees a broken connection instead of the refusal; so a body up to this
    /// bound is read and dropped first. A larger one that was announced with "Expect: 100-continue" is
    /// refused before the caller sends it (reading nothing sends no "100 Continue").
    /// </summary>
    public const int DrainFactor = 4;

    public static async Task<byte[]> ReadBytesAsync(HttpContext context, int limit)
    {
        var request = context.Request;
        var drainBound = (long)limit * DrainFactor;
        // The server's own cap stays at the limit for every other read; this request may go up to the
        // drain bound, and the limit is kept below.
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } cap)
        {
            cap.MaxRequestBodySize = drainBound;
        }
        if (request.ContentLength > limit)
        {
            if (request.ContentLength <= drainBound)
            {
                await DiscardAsync(request.Body, context.RequestAborted).ConfigureAwait(false);
            }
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
                // A body without a length: the server's cap stops it at the drain bound.
                await DiscardAsync(request.Body, context.RequestAborted).ConfigureAwait(false);
                throw TooLarge(limit);
            }
        }
        var body = buffer.WrittenSpan;
        // A UTF-8 byte order mark is tolerated, as JSON readers do, and dropped.
        return (body.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? body[3..] : body).ToArray();
    }

    static async Task DiscardAsync(Stream body, CancellationToken ct)
    {
        var scratch = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            while (await body.ReadAsync(scratch, ct).ConfigureAwait(false) > 0)
            {
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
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
