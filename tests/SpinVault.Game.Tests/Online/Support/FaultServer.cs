using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace SpinVault.Game.Tests.Online.Support;

/// <summary>One scripted answer of the fault server.</summary>
public sealed record Reply(int Status, string? Body = null)
{
    /// <summary>Never answers (until the client gives up).</summary>
    public bool Hang { get; init; }

    /// <summary>Holds the answer until the gate is opened.</summary>
    public TaskCompletionSource? Gate { get; init; }

    /// <summary>Answers a redirect to this path on the same server.</summary>
    public string? RedirectTo { get; init; }

    public string ContentType { get; init; } = "application/json";

    public static Reply Json(string body) => new(200, body);

    public static Reply Error(int status, string err, int? code = null) =>
        new(status, $$"""{"err":"{{err}}","code":{{code ?? status}}}""");
}

/// <summary>One request as the server saw it.</summary>
internal sealed class RecordedRequest
{
    public required int Index { get; init; }
    public required string Method { get; init; }
    public required string PathAndQuery { get; init; }
    public required IReadOnlyList<KeyValuePair<string, string>> Headers { get; init; }
    public required string Body { get; init; }

    /// <summary>The test's fake clock when the request arrived.</summary>
    public required DateTimeOffset FakeArrival { get; init; }

    /// <summary>Set once the answer has been written.</summary>
    public volatile bool Answered;

    public string? Header(string name) =>
        Headers.Where(h => h.Key.Equals(name, StringComparison.OrdinalIgnoreCase)).Select(h => h.Value).FirstOrDefault();
}

/// <summary>
/// A small HTTP server on loopback that answers from per-path scripts: each path has a queue of
/// replies whose last one repeats. Unscripted paths answer 404 with an error body.
/// </summary>
internal sealed class FaultServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly ConcurrentDictionary<string, Queue<Reply>> scripts = new();
    private readonly List<RecordedRequest> requests = new();
    private Func<DateTimeOffset> fakeClock = () => DateTimeOffset.MinValue;

    private FaultServer(WebApplication app) => this.app = app;

    public string BaseUrl { get; private set; } = "";

    public static async Task<FaultServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var server = new FaultServer(builder.Build());
        server.app.Run(server.Handle);
        await server.app.StartAsync();
        server.BaseUrl = server.app.Urls.First().TrimEnd('/');
        return server;
    }

    public void UseClock(Func<DateTimeOffset> clock) => fakeClock = clock;

    /// <summary>Scripts a path (with its query, if any): the replies in order, the last one repeating.</summary>
    public void On(string pathAndQuery, params Reply[] replies) => scripts[pathAndQuery] = new Queue<Reply>(replies);

    public void Reset()
    {
        scripts.Clear();
        lock (requests) requests.Clear();
    }

    public IReadOnlyList<RecordedRequest> Requests
    {
        get
        {
            lock (requests) return requests.ToList();
        }
    }

    public IReadOnlyList<RecordedRequest> RequestsTo(string pathAndQuery) =>
        Requests.Where(r => r.PathAndQuery == pathAndQuery).ToList();

    private Reply Next(string pathAndQuery, string path)
    {
        if (!scripts.TryGetValue(pathAndQuery, out var queue) && !scripts.TryGetValue(path, out queue))
        {
            return Reply.Error(404, "no such path");
        }
        lock (queue) return queue.Count > 1 ? queue.Dequeue() : queue.Peek();
    }

    private async Task Handle(HttpContext context)
    {
        var request = context.Request;
        using var reader = new StreamReader(request.Body);
        var body = await reader.ReadToEndAsync();
        var pathAndQuery = request.Path.Value + request.QueryString.Value;
        RecordedRequest recorded;
        lock (requests)
        {
            recorded = new RecordedRequest
            {
                Index = requests.Count,
                Method = request.Method,
                PathAndQuery = pathAndQuery,
                Headers = request.Headers.Select(h => new KeyValuePair<string, string>(h.Key, h.Value.ToString())).ToList(),
                Body = body,
                FakeArrival = fakeClock(),
            };
            requests.Add(recorded);
        }

        var reply = Next(pathAndQuery, request.Path.Value ?? "");
        try
        {
            if (reply.Hang)
            {
                await Task.Delay(Timeout.Infinite, context.RequestAborted);
            }
            if (reply.Gate is { } gate) await gate.Task.WaitAsync(context.RequestAborted);
            if (reply.RedirectTo is { } target)
            {
                context.Response.Redirect(target);
                return;
            }
            context.Response.StatusCode = reply.Status;
            if (reply.Body is not null)
            {
                context.Response.ContentType = reply.ContentType;
                await context.Response.WriteAsync(reply.Body);
            }
        }
        catch (OperationCanceledException)
        {
            // The client went away.
        }
        finally
        {
            recorded.Answered = true;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
