/*
 * Drives the in-app web view against a local page server and checks what it shows, requests and
 * reports. A test registers its routes on the server, opens an address, and calls WaitForLoads
 * with the total number of loads expected so far before it looks at the page. Finished and Failed
 * collect the reports in order over the whole test, so the index into them follows that running
 * total. User actions go through the headless host, which also moves time forward, so animations
 * and closing are checked step by step.
 */
using System.Numerics;
using Microsoft.AspNetCore.Http;
using SpinVault.Engine;
using SpinVault.Engine.Web;
using SpinVault.Sdk.Tests.Support;
using SpinVault.Sdk.WebView;

namespace SpinVault.Sdk.Tests;

public sealed class WebViewTests : WebViewTestBase, IAsyncLifetime
{
    private PageServer _server = null!;

    /// <summary>
    /// Awaited by xUnit before each test on a fresh instance, so routes and recorded requests never
    /// carry over from one test to another.
    /// </summary>
    public async Task InitializeAsync() => _server = await PageServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Mixes what must be shown with what must be ignored: a script that would change the title, a
    /// style that would hide the body, a frame and an image on other hosts, and a javascript link.
    /// The relative link "next" resolves against /article to /next, which the back test relies on.
    /// </summary>
    private const string Article = """
        <!DOCTYPE html>
        <html><head><title>Fixture &amp; page</title>
        <script>document.title = 'hacked'; alert('run')</script>
        <style>body { display: none }</style></head>
        <body onload="alert('run')">
        <h1>Welcome</h1>
        <p>Read the <b>rules</b> and the <a href="next">next page</a>.</p>
        <p>Help lives <a href="https://help.example/faq">elsewhere</a>; <a href="javascript:alert(1)">this one</a> is no link.</p>
        <iframe src="https://ads.example/"></iframe><img src="https://tracker.example/pixel.png">
        </body></html>
        """;

    /// <summary>
    /// Two hops, a default redirect and then a 301, lead to the article. Started holds just the
    /// address asked for and Finished just the last one, so an owner sees one load however many
    /// redirects lie between.
    /// </summary>
    [Fact]
    public void A_page_behind_redirects_is_shown_and_reported_once_with_its_final_address()
    {
        _server.Redirect("/start", "/middle");
        _server.Redirect("/middle", "/article?from=start", 301);
        _server.Page("/article", Article);

        var view = Open(_server.Url("/start").AbsoluteUri);
        WaitForLoads(1);

        var page = Assert.Single(Finished);
        Assert.Equal(_server.Url("/article?from=start"), page.Url);
        Assert.Equal(200, page.StatusCode);
        Assert.Equal([_server.Url("/start")], Started);
        Assert.Equal("Fixture & page", view.Title);
        Assert.Equal("Fixture & page", Find("Frame/Panel/Header/Title").GetComponent<Text>()!.text);
        // The address line names the host and not the full address, and adds the warning because
        // the test server speaks plain http.
        Assert.Equal(WebAddress.DisplayHost(_server.BaseUrl) + "  (not encrypted)", Find("Frame/Panel/Address").GetComponent<Text>()!.text);

        // Laid out, never run: no script, style, frame or image from elsewhere did anything.
        Assert.Equal("Welcome Read the rules and the next page . Help lives elsewhere (help.example) ; this one is no link.", PageText(view));
        Assert.DoesNotContain(_server.Requests, r => r.PathAndQuery.Contains("pixel", StringComparison.Ordinal));
        // The javascript link has no host and the help link has another one, so the filter leaves
        // just the relative link.
        Assert.Equal(["next page"], view.Pane.GetComponentsInChildren<WebLink>().Where(l => l.Target.Host == _server.BaseUrl.Host).Select(l => l.GetComponent<Text>()!.text));
        Assert.Equal(new Uri("https://help.example/faq"), Link(view, "elsewhere").Target);

        // The page is asked for as a browser asks, with nothing of the game's own headers.
        var request = _server.RequestsTo("/article").Single();
        Assert.StartsWith("text/html", request.Headers["Accept"], StringComparison.Ordinal);
        Assert.Equal("SpinVault-WebView/1.0", request.Headers["User-Agent"]);
        Assert.DoesNotContain(request.Headers.Keys, k => k.StartsWith("X-", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void A_link_opens_its_page_and_back_comes_back()
    {
        _server.Page("/article", Article);
        // The list items have no closing tags on purpose: the parser must still split them and
        // number them "1. one 2. two".
        _server.Page("/next", "<title>Next</title><h2>Second page</h2><ol><li>one<li>two</ol>");
        var view = Open(_server.Url("/article").AbsoluteUri);
        WaitForLoads(1);
        Assert.False(view.CanGoBack);
        Assert.False(view.BackButton.gameObject.activeSelf);

        Host.Click(Link(view, "next page").gameObject);
        WaitForLoads(2);
        Assert.Equal(_server.Url("/next"), Finished[1].Url);
        Assert.Equal("Second page 1. one 2. two", PageText(view));
        Assert.True(view.BackButton.gameObject.activeSelf);

        // Escape is the back button: it goes back while there is history.
        Host.PressKey(Key.Escape);
        // Going back is a load with its own report, so it is waited for as the third one.
        // Afterwards the history is empty again, and the view must still be open with no close
        // reported.
        WaitForLoads(3);
        Assert.Equal(_server.Url("/article"), Finished[2].Url);
        Assert.Equal(_server.Url("/article"), view.Url);
        Assert.False(view.CanGoBack);
        Assert.True(view.IsShown);
        Assert.Equal(0, Closes);
    }

    /// <summary>
    /// A template for string.Format: {0} takes a message above the form and {1} the email to fill
    /// in, so no other braces may appear in it. The nonce holds an escaped ampersand to show that
    /// values are decoded from HTML before they are encoded for the post.
    /// </summary>
    private const string LoginForm = """
        <title>Sign in</title>
        <h1>Sign in</h1>
        {0}
        <form method="post" action="/submit">
          <input type="hidden" name="ticket" value="t-42">
          <input type="hidden" name="nonce" value="n &amp; 1">
          <p>Email</p><input type="email" name="email" value="{1}" placeholder="you@example.com">
          <p>Password</p><input type="password" name="password">
          <button type="submit" name="action" value="login">Log in</button>
        </form>
        """;

    [Fact]
    public void A_form_posts_its_hidden_and_typed_fields_and_lands_where_the_redirect_ends()
    {
        _server.Page("/login", string.Format(LoginForm, "", ""));
        // Acts as the login endpoint: a wrong password answers with the form itself at /submit,
        // with the email kept and the password empty, while the right one answers 303 to /done.
        _server.On("/submit", async c =>
        {
            var form = await c.Request.ReadFormAsync();
            if (form["password"] != "right")
            {
                c.Response.ContentType = "text/html";
                await c.Response.WriteAsync(string.Format(LoginForm, "<p>Wrong password.</p>", form["email"]));
                return;
            }
            c.Response.StatusCode = 303;
            c.Response.Headers.Location = "/done?status=success";
        });
        _server.Page("/done", "<title>Done</title><p>Linked.</p>");

        var view = Open(_server.Url("/login").AbsoluteUri);
        WaitForLoads(1);
        Type(view, "email", "ann@example.com");
        Type(view, "password", "wrong");
        var password = Control(view, "Field password").GetComponent<InputField>()!;
        // One bullet for each of the five characters of "wrong"; the email field shows its text as
        // typed.
        Assert.Equal("•••••", Shown(password));
        Assert.Equal("ann@example.com", Shown(Control(view, "Field email").GetComponent<InputField>()!));

        // A new frame lays the page out anew; what was typed stays.
        view.Frame = new Rect(0, 0, 400, 900);
        // The new frame takes effect while the host steps, so the fields are looked up again
        // afterwards instead of reusing the earlier component.
        Host.Step(2);
        Assert.Equal("ann@example.com", Shown(Control(view, "Field email").GetComponent<InputField>()!));
        Assert.Equal("•••••", Shown(Control(view, "Field password").GetComponent<InputField>()!));

        // Enter in a field sends the form without a button.
        Type(view, "password", "");
        Host.PressKey(Key.Enter);
        WaitForLoads(2);
        // Fields go out in document order, hidden ones included. The nonce "n & 1" becomes n+%26+1
        // and the @ becomes %40. There is no action pair, because no button was pressed.
        Assert.Equal("ticket=t-42&nonce=n+%26+1&email=ann%40example.com&password=wrong", _server.RequestsTo("/submit")[0].Body);
        Assert.Equal(_server.Url("/submit"), Finished[1].Url);
        Assert.Contains("Wrong password.", PageText(view), StringComparison.Ordinal);

        // The page came back with the email filled in; the password is typed again and the button pressed.
        Assert.Equal("ann@example.com", Shown(Control(view, "Field email").GetComponent<InputField>()!));
        Type(view, "password", "right");
        Host.Click(Control(view, "Button Log in"));
        WaitForLoads(3);
        var sent = _server.RequestsTo("/submit")[1];
        Assert.Equal("POST", sent.Method);
        Assert.StartsWith("application/x-www-form-urlencoded", sent.Headers["Content-Type"], StringComparison.Ordinal);
        // Pressing the button adds its own name and value, action=login, at the end; the rest is
        // built as for Enter.
        Assert.Equal("ticket=t-42&nonce=n+%26+1&email=ann%40example.com&password=right&action=login", sent.Body);
        Assert.Equal(_server.Url("/done?status=success"), Finished[2].Url);
        // A 303 turns the post into a GET, so the form data is not sent a second time to /done.
        Assert.Equal("GET", _server.RequestsTo("/done").Single().Method);
        Assert.Empty(Failed);
    }

    /// <summary>
    /// Each row gives the kind, which selects the address to open, the failure expected in the
    /// report, and the start of the message text. The part before " | " is the heading, which must
    /// also appear as the view's title.
    /// </summary>
    public static TheoryData<string, WebLoadFailure, string> Failures => new()
    {
        { "status", WebLoadFailure.Status, "Page not available | The page answered with an error (500 Internal Server Error)." },
        { "json", WebLoadFailure.ContentType, "Cannot show this page | This page is a file of application/json, which cannot be shown here." },
        { "large", WebLoadFailure.TooLarge, "Page too large | This page is too large to show here." },
        { "loop", WebLoadFailure.Redirect, "Too many redirects | The page sent the view on to an address it cannot follow." },
        { "hang", WebLoadFailure.Timeout, "No answer | The page took too long to answer. Please try again." },
        { "refused", WebLoadFailure.Network, "No connection | The page could not be reached. Check your connection and try again." },
        { "script", WebLoadFailure.Blocked, "Address not allowed | This address cannot be opened here." },
    };

    [Theory, MemberData(nameof(Failures))]
    public void A_page_that_cannot_be_shown_gives_a_clear_message_and_a_report(string kind, WebLoadFailure failure, string message)
    {
        _server.Page("/status", "<h1>Oops</h1>", status: 500);
        _server.Page("/json", """{"err":"no"}""", contentType: "application/json");
        // 40,007 characters, well over the limit of 16 * 1024 = 16,384 bytes set below, while the
        // other pages stay far under it.
        _server.Page("/large", "<p>" + new string('x', 40_000) + "</p>");
        _server.Redirect("/loop", "/loop");
        // Never answers, but ends when the client drops the request, so the handler does not
        // outlive the load.
        _server.On("/hang", c => Task.Delay(Timeout.Infinite, c.RequestAborted));
        // "refused" and "script" never reach the page server: the first is a local port where no
        // listener is expected, the second has a scheme the view blocks. The other kinds are route
        // names.
        var url = kind switch
        {
            "refused" => "http://127.0.0.1:1/",
            "script" => "javascript:alert(document.cookie)",
            _ => _server.Url("/" + kind).AbsoluteUri,
        };

        // Only the page that never answers should run into the time-out, however busy the machine is.
        var view = Open(url, new WebViewOptions { Timeout = TimeSpan.FromSeconds(kind == "hang" ? 5 : 60), MaxPageBytes = 16 * 1024 });
        WaitForLoads(1);

        var report = Assert.Single(Failed);
        Assert.Empty(Finished);
        Assert.Equal(failure, report.Kind);
        Assert.StartsWith(message, MessageText(view), StringComparison.Ordinal);
        Assert.Equal(message.Split(" | ")[0], Find("Frame/Panel/Header/Title").GetComponent<Text>()!.text);
        // The status is that of the last answer received. A file of the wrong type or size still
        // came with 200, the loop stops on a 302, and a time-out, a refused connection or a
        // blocked address has no answer, hence 0.
        Assert.Equal(kind == "status" ? 500 : kind is "json" or "large" ? 200 : kind == "loop" ? 302 : 0, report.StatusCode);

        if (kind != "status") return;
        // Try again asks once more.
        Host.Click(view.Pane.transform.Find("Message")!.Find("Column")!.Find("TryAgain")!.gameObject);
        WaitForLoads(2);
        Assert.Equal(2, _server.RequestsTo("/status").Count);
    }

    /// <summary>
    /// An empty page is a success, not a failure: the load is reported in Finished, and the page's
    /// own title serves as the heading of the message.
    /// </summary>
    [Fact]
    public void A_page_with_nothing_to_lay_out_is_reported_finished_and_says_so()
    {
        _server.Page("/app", "<title>App</title><div id=root></div><script src=app.js></script><noscript></noscript>");
        var view = Open(_server.Url("/app").AbsoluteUri);
        WaitForLoads(1);
        Assert.Equal(_server.Url("/app"), Assert.Single(Finished).Url);
        Assert.StartsWith("App | This page has nothing that can be shown here.", MessageText(view), StringComparison.Ordinal);
    }

    [Fact]
    public void A_long_page_scrolls_and_a_huge_one_is_cut_with_a_note()
    {
        var paragraphs = string.Concat(Enumerable.Range(1, 120).Select(i => $"<p>Paragraph {i} of the terms, long enough to wrap over a line or two on the phone-sized view.</p>"));
        _server.Page("/terms", "<title>Terms</title>" + paragraphs);
        // 200 paragraphs of 200 words, about 201,000 characters. It is opened with default options
        // and must get past the byte limit, so that it is the layout that cuts it.
        _server.Page("/huge", "<title>Huge</title>" + string.Concat(Enumerable.Repeat("<p>" + string.Join(' ', Enumerable.Repeat("word", 200)) + "</p>", 200)));

        var view = Open(_server.Url("/terms").AbsoluteUri);
        WaitForLoads(1);
        // Looked up once and read again after the second load, so the test also needs the pane to
        // keep the same Content object from page to page.
        var content = view.Pane.transform.Find("Page")!.Find("Viewport")!.Find("Content")!;
        Assert.True(view.Pane.LastLayout.Height > 5 * view.Pane.transform.rect.height);
        Assert.True(view.Pane.transform.Find("Page")!.Find("Scrollbar")!.gameObject.activeSelf);
        Assert.Equal(0, content.anchoredPosition.Y);
        // The scroll is meant for what lies under the pointer, so the pointer is first put on the
        // middle of the page, converted from canvas to screen coordinates.
        Host.Input.PointerPosition = Host.CanvasToScreen(HostCenter(view));
        // A negative Y scrolls down the page, which moves the content up and makes its anchored Y
        // grow from 0.
        Host.Input.Scroll = new Vector2(0, -3);
        Host.Step(30);
        Assert.True(content.anchoredPosition.Y > 100, $"the page did not scroll: {content.anchoredPosition.Y}");

        view.Load(_server.Url("/huge").AbsoluteUri);
        WaitForLoads(2);
        Assert.True(view.Pane.LastLayout.Cut);
        Assert.EndsWith("The rest of this page is too long to show here.", PageText(view), StringComparison.Ordinal);
        // Bounds the cost of a cut page: the number of objects laid out has to stay below this
        // however long the source is.
        Assert.True(view.Pane.LastLayout.Objects < 3_000, $"{view.Pane.LastLayout.Objects} objects");
        // A new page starts at its top.
        Assert.Equal(0, content.anchoredPosition.Y);
    }

    private static Vector2 HostCenter(InAppWebView view) => HeadlessHost.CenterOf(view.Pane.gameObject);

    [Fact]
    public void Closing_asks_the_owner_who_may_refuse_or_take_the_view_away()
    {
        _server.Page("/article", Article);
        var view = Open(_server.Url("/article").AbsoluteUri);
        WaitForLoads(1);
        var asked = 0;
        // False on the first call and true from the second on, so the click below is refused: the
        // view stays shown and no close is counted.
        view.ShouldClose = () => ++asked > 1;

        Host.Click(view.CloseButton.gameObject);
        Assert.Equal(1, asked);
        Assert.True(view.IsShown);
        Assert.True(Find("Frame").activeInHierarchy);
        Assert.Equal(0, Closes);

        // Escape with nowhere to go back to is a close too; this time the owner lets it go and removes it.
        view.ShouldClose = () =>
        {
            // The owner destroys the view inside the callback, and the close must still be
            // reported once. The check that the objects are gone comes after a further host step.
            Engine.Object.Destroy(view.gameObject);
            return true;
        };
        Host.PressKey(Key.Escape);
        Assert.Equal(1, Closes);
        Assert.False(view.IsShown);
        Host.Step();
        Assert.False(Window.IsAlive);
        Assert.Null(GameObject.Find("WebView"));
    }

    [Fact]
    public void The_owner_may_take_the_view_away_when_a_page_finishes_or_while_one_loads()
    {
        _server.Page("/finished", "<p>Done</p>");
        _server.On("/hang", c => Task.Delay(Timeout.Infinite, c.RequestAborted));

        // As the login does: the finished page's report removes the view.
        var view = Open(_server.Url("/finished?status=success").AbsoluteUri);
        // Added after Open, which is early enough because the report arrives while WaitForLoads
        // runs the host.
        view.PageFinished += _ => Engine.Object.Destroy(view.gameObject);
        WaitForLoads(1);
        Assert.False(Window.IsAlive);

        // Taken away while a page still loads: the load is called off and reports nothing.
        var second = Open(_server.Url("/hang").AbsoluteUri);
        // Waits until the server has the request, so that the view is destroyed in the middle of a
        // load and not before it began.
        Host.RunUntil(() => _server.RequestsTo("/hang").Count == 1, maxSeconds: 30);
        Engine.Object.Destroy(second.gameObject);
        // Leaves time for a stray report to arrive. Finished still holds the one entry from the
        // first view, and the abandoned load must not show up as a failure.
        Host.Advance(2);
        Assert.False(Window.IsAlive);
        Assert.Single(Finished);
        Assert.Empty(Failed);
    }

    [Fact]
    public void A_frame_taken_from_a_screen_area_covers_it_and_no_frame_follows_the_window()
    {
        Host.Screen = new ScreenInfo(1000, 1000); // letterboxed: bars left and right
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var area = new GameObject("Area", canvas.transform);
        area.transform.Place(0, 0, 600, 900, 100, 200, 0, 0);
        _server.Page("/article", Article);
        var view = Open(_server.Url("/article").AbsoluteUri);
        Host.Step();

        // The frame is computed from the area's place on the canvas, so both must have the same
        // world rectangle after a step.
        view.Frame = WebViewFrames.Of(area.transform);
        Host.Step();
        AssertClose(area.transform.WorldRect(), Find("Frame").transform.WorldRect());

        // No frame: the whole window, letterbox bars included, as it is resized.
        view.Frame = null;
        Host.Screen = new ScreenInfo(800, 1200);
        Host.Step();
        // Screen coordinates start at the top left and grow downwards, while canvas Y grows
        // upwards. The bottom right corner therefore supplies the lower Y and the top left corner
        // the upper one.
        var topLeft = WebViewFrames.ToCanvas(Vector2.Zero);
        var bottomRight = WebViewFrames.ToCanvas(new Vector2(800, 1200));
        AssertClose(Rect.MinMax(topLeft.X, bottomRight.Y, bottomRight.X, topLeft.Y), Find("Frame").transform.WorldRect());
    }

    private static void AssertClose(Rect expected, Rect actual)
    {
        // Allows less than half a unit on position and size, enough for rounding in the
        // conversions: 100 against 100.4 passes, 100 against 100.5 does not.
        Assert.True(MathF.Abs(expected.xMin - actual.xMin) < 0.5f && MathF.Abs(expected.yMin - actual.yMin) < 0.5f
            && MathF.Abs(expected.width - actual.width) < 0.5f && MathF.Abs(expected.height - actual.height) < 0.5f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void A_fade_or_a_slide_takes_its_time_and_a_plain_show_is_at_once()
    {
        _server.Page("/article", Article);
        var view = Open(_server.Url("/article").AbsoluteUri);
        var group = Find("").GetComponent<CanvasGroup>()!;
        // Read before this test moves the clock, so a view opened without a duration has to be
        // fully visible already.
        Assert.Equal(1, group.alpha);
        Assert.True(Find("Frame").activeInHierarchy);

        var done = 0;
        view.Hide(fade: true, duration: 0.4f, completed: () => done++);
        Host.Advance(0.2);
        // Halfway through the 0.4 seconds. The wide range only asks that the fade is under way and
        // does not depend on its curve.
        Assert.InRange(group.alpha, 0.05f, 0.95f);
        Assert.Equal(0, done);
        // Brings the total to 0.5 seconds, past the end of the fade: the callback has run once and
        // the frame is inactive.
        Host.Advance(0.3);
        Assert.Equal(1, done);
        Assert.False(Find("Frame").activeInHierarchy);

        // Shares the counter with the hide, so it must reach exactly 2. A quarter of the way in,
        // the frame is still more than 100 units below its place.
        view.Show(edge: WebViewEdge.Bottom, duration: 0.4f, completed: () => done++);
        Host.Advance(0.1);
        Assert.True(Find("Frame").transform.anchoredPosition.Y < -100);
        Host.Advance(0.4);
        Assert.Equal(2, done);
        // The last argument is a precision of one decimal place, which absorbs float error at the
        // end of the slide.
        Assert.Equal(0, Find("Frame").transform.anchoredPosition.Y, 1);
    }

}
