/*
 * Plays the receiving end of provider reports for a test, on a free loopback port. The constructor
 * queues the scripted statuses, starts the listener and launches one background loop, which takes
 * requests one at a time. For each it parses the JSON, recomputes the HMAC over the fields, adds
 * the outcome to Reports and only then answers, so a report is already queued when the sender sees
 * its reply. Closing the listener in Dispose makes the pending wait throw, which ends the loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace SpinVault.Sdk.Tests;

/// <summary>
/// Stands where the backend takes provider reports: keeps every report with whether its signature
/// fits the shared secret, and answers with the statuses it is given (200 when it runs out).
/// </summary>
internal sealed class ProviderSink : IDisposable
{
    public const string Secret = "provider-sink-shared-secret-0123456789abcdef";

    private readonly HttpListener _listener = new();
    private readonly ConcurrentQueue<int> _answers = new();

    public ProviderSink(params int[] answers)
    {
        // Answers are used in the order given: with (500, 409) the first report gets 500, the
        // second 409 and later ones 200.
        foreach (var a in answers) _answers.Enqueue(a);
        var port = FreePort();
        BaseUrl = new Uri($"http://127.0.0.1:{port}/");
        _listener.Prefixes.Add(BaseUrl.AbsoluteUri);
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public Uri BaseUrl { get; }

    public ConcurrentQueue<Received> Reports { get; } = new();

    public sealed record Received(string Path, string UserId, string EventId, long Amount, long Timestamp, bool SignatureFits);

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // Closing the listener surfaces here as one of these exceptions, so it counts as a
                // normal end.
                return;
            }
            using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
            var json = JsonDocument.Parse(await reader.ReadToEndAsync()).RootElement;
            var kind = context.Request.Url!.AbsolutePath.Split('/')[^1];
            var (user, eventId, amount, time) = (json.GetProperty("userId").GetString()!, json.GetProperty("eventId").GetString()!, json.GetProperty("amount").GetInt64(), json.GetProperty("timestamp").GetInt64());
            // The signed text is the last path segment and four fields joined by newlines: a post
            // to /x/credit for user u, event e, amount 5 and time 9 signs "credit\nu\ne\n5\n9".
            // The hex is lower case and compared exactly; a missing header reads as null and does
            // not fit.
            var expected = Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(Secret), Encoding.UTF8.GetBytes($"{kind}\n{user}\n{eventId}\n{amount}\n{time}")));
            Reports.Enqueue(new Received(context.Request.Url.AbsolutePath, user, eventId, amount, time, context.Request.Headers["X-Provider-Signature"] == expected));
            var status = _answers.TryDequeue(out var s) ? s : 200;
            context.Response.StatusCode = status;
            var body = status switch
            {
                200 => $$"""{"eventId":"{{eventId}}","accepted":{{amount}}}""",
                409 => """{"err":"this event was reported before","code":133}""",
                _ => """{"err":"no","code":500}""",
            };
            var bytes = Encoding.UTF8.GetBytes(body);
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port. The socket is released on return, so the HTTP
        // listener, whose prefix needs a concrete number, can bind it.
        using var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        return ((IPEndPoint)socket.LocalEndpoint).Port;
    }

    public void Dispose() => _listener.Close();
}
