/*
 * Runs a real web server inside the test process, so that web view tests load pages over HTTP.
 * StartAsync builds and starts it; tests then register handlers by path with On, Page or Redirect,
 * also while it runs. Every request goes through Handle, which records it first and then calls the
 * matching handler or answers 404. Routes and recorded requests are reached from server and test
 * threads, hence the concurrent dictionary and the lock.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace SpinVault.Sdk.Tests.Support;

/// <summary>One request as the page server saw it.</summary>
internal sealed record SeenRequest(string Method, string PathAndQuery, string Body, IReadOnlyDictionary<string, string> Headers);

/// <summary>
/// A small web server on loopback that serves fixture pages by path: pages, redirects and whatever
/// a handler writes. Unknown paths answer 404 with a page.
/// </summary>
internal sealed class PageServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, Func<HttpContext, Task>> _routes = new();
    private readonly List<SeenRequest> _requests = new();

    private PageServer(WebApplication app) => _app = app;

    /// <summary>
    /// Null until StartAsync fills it in, which happens before any caller gets the server.
    /// </summary>
    public Uri BaseUrl { get; private set; } = null!;

    public static async Task<PageServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose, so test servers can run side by side. The real port is
        // known only once the app has started, which is why BaseUrl is read after StartAsync.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var server = new PageServer(builder.Build());
        // Makes Handle the end of the pipeline for all paths; unlike the app's own blocking Run,
        // this overload only registers it.
        server._app.Run(server.Handle);
        await server._app.StartAsync();
        server.BaseUrl = new Uri(server._app.Urls.First());
        return server;
    }

    public Uri Url(string pathAndQuery) => new(BaseUrl, pathAndQuery);

    public IReadOnlyList<SeenRequest> Requests
    {
        // Returns a copy, so a test can go through it while further requests come in.
        get { lock (_requests) return _requests.ToList(); }
    }

    /// <summary>
    /// The query is cut off before comparing: "/login?next=a" counts as a request to "/login". Case
    /// matters.
    /// </summary>
    public IReadOnlyList<SeenRequest> RequestsTo(string path) => Requests.Where(r => r.PathAndQuery.Split('?')[0] == path).ToList();

    /// <summary>
    /// Registering a path again replaces its handler, so a test can change a page between two
    /// loads.
    /// </summary>
    public void On(string path, Func<HttpContext, Task> handler) => _routes[path] = handler;

    public void Page(string path, string html, int status = 200, string contentType = "text/html; charset=utf-8") =>
        On(path, async c =>
        {
            c.Response.StatusCode = status;
            c.Response.ContentType = contentType;
            await c.Response.WriteAsync(html);
        });

    public void Redirect(string path, string location, int status = 302) =>
        On(path, c =>
        {
            c.Response.StatusCode = status;
            // Sent as given, so a relative location is left for the client to resolve.
            c.Response.Headers.Location = location;
            return Task.CompletedTask;
        });

    private async Task Handle(HttpContext context)
    {
        // Kept for the test to read, and rewound for a handler that reads the form itself.
        context.Request.EnableBuffering();
        var body = await new StreamReader(context.Request.Body, leaveOpen: true).ReadToEndAsync();
        context.Request.Body.Position = 0;
        // Lookup ignores case, as HTTP header names do; repeated values are joined with commas.
        var headers = context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        // Recorded before the handler runs, so requests that end in 404 or are still being
        // answered are listed too.
        lock (_requests) _requests.Add(new SeenRequest(context.Request.Method, context.Request.Path.Value + context.Request.QueryString.Value, body, headers));
        if (_routes.TryGetValue(context.Request.Path.Value ?? "", out var handler))
        {
            try
            {
                await handler(context);
            }
            catch (OperationCanceledException)
            {
                // The client went away.
            }
            return;
        }
        context.Response.StatusCode = 404;
        context.Response.ContentType = "text/html";
        await context.Response.WriteAsync("<title>Missing</title><h1>No such page</h1>");
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
