/*
 * Runs a small loopback HTTP server inside the test and points the game's web view at it, so the
 * whole form round trip stays on this machine. The constructor picks a port and starts the serving
 * loop, which answers in the background while the test clicks and types. The two sides meet in the
 * list of posted bodies, guarded by a lock, and in the addresses the game prints as it finishes
 * each page. Disposal closes the listener, which also ends the loop.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace SpinVault.EndToEnd.Tests;

/// <summary>
/// The in-app web view in the real window (`spinvault webview URL`, 540 x 960), used with real
/// mouse and keyboard events on a login page shaped like the backend's PayPal page.
/// </summary>
public sealed class WebViewWindowTests : IDisposable
{
    // Window pixels of the page's parts (the layout at half the canvas size).
    private const int EmailX = 270, EmailY = 355;
    private const int PasswordX = 270, PasswordY = 468;
    private const int LogInX = 270, LogInY = 540;
    private const int CloseX = 470, CloseY = 64;

    /// <summary>
    /// The order of the inputs matters: a form posts its fields in document order, and the test
    /// compares the whole body, hidden ticket first.
    /// </summary>
    private const string LoginPage = """
        <!DOCTYPE html>
        <html><head><meta charset="utf-8"><title>Log in with PayPal</title></head>
        <body>
        <h1>Log in with PayPal</h1>
        <p>Log in to link the PayPal account that receives your payouts.</p>
        <form method="post" action="/submit">
        <input type="hidden" name="ticket" value="t-1">
        <p>Email</p>
        <input type="email" name="email" value="">
        <p>Password</p>
        <input type="password" name="password" value="">
        <button type="submit">Log in</button>
        </form>
        </body></html>
        """;

    private readonly string _dir = GameProcess.TempFolder();
    private readonly HttpListener _listener = new();
    private readonly List<string> _posted = new();
    private readonly string _base;

    public WebViewWindowTests()
    {
        // An HttpListener prefix needs a definite port, so a socket bound to port 0 lets the
        // system choose a free one. It must be stopped before the listener can take that port.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        // The closing slash is required in a listener prefix, and lets the test append "login" or
        // "done" directly.
        _base = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(_base);
        _listener.Start();
        // Started only after the listener, because the loop ends at once if it finds IsListening
        // false.
        _ = Task.Run(Serve);
    }

    private async Task Serve()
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
                // Closing the listener makes the pending wait throw, which is the normal way out
                // of the loop.
                return;
            }
            // Disposed at the end of each pass, also on continue, and that sends the reply.
            using var response = context.Response;
            var path = context.Request.Url!.AbsolutePath;
            if (path == "/submit" && context.Request.HttpMethod == "POST")
            {
                using var reader = new StreamReader(context.Request.InputStream);
                var body = await reader.ReadToEndAsync();
                lock (_posted) _posted.Add(body);
                // 303 makes the browser fetch the new address with GET, so the post ends on a page
                // that finishes with 200.
                response.StatusCode = 303;
                response.RedirectLocation = "/done?status=success";
                continue;
            }
            var html = path == "/done" ? "<title>PayPal linked</title><h1>PayPal linked</h1><p>You can go back to the game.</p>" : LoginPage;
            var bytes = Encoding.UTF8.GetBytes(html);
            response.ContentType = "text/html; charset=utf-8";
            await response.OutputStream.WriteAsync(bytes);
        }
    }

    public void Dispose()
    {
        _listener.Close();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }


    [Fact]
    public void A_player_types_into_the_login_form_sends_it_lands_on_finished_and_closes_the_view()
    {
        Assert.True(GameProcess.HasDisplay, "needs an X display (scripts/test starts Xvfb)");
        Assert.True(RunningGame.ToolsPresent, "needs xdotool and ImageMagick's import");
        using var game = RunningGame.Start(_dir, "webview", _base + "login");
        Assert.True(game.WaitForLine($"finished 200 {_base}login", TimeSpan.FromSeconds(60)), "the login page never finished: " + game.Output);
        // Until the page is drawn, a click could land on the loading veil.
        Assert.True(game.WaitFor("page", bmp => RunningGame.Count(bmp, new SkiaSharp.SKRectI(200, 520, 340, 560), RunningGame.IsGreen) > 500, TimeSpan.FromSeconds(30)),
            "the Log in button never showed");

        game.Click(EmailX, EmailY);
        game.Type("ann@example.com");
        game.Click(PasswordX, PasswordY);
        game.Type("secret");
        game.Shot("typed");
        game.Click(LogInX, LogInY);

        Assert.True(game.WaitForLine($"finished 200 {_base}done?status=success", TimeSpan.FromSeconds(60)), "the form did not land on the finished page: " + game.Output);
        // Exactly one post is expected, form-encoded: the @ typed in the address arrives as %40.
        lock (_posted) Assert.Equal(["ticket=t-1&email=ann%40example.com&password=secret"], _posted);

        game.Shot("finished");
        game.Click(CloseX, CloseY);
        Assert.True(game.WaitForLine("closed", TimeSpan.FromSeconds(30)), "the close button did not close the view: " + game.Output);
        Assert.Equal(0, game.Quit());
    }
}
