using SpinVault.Engine;
using SpinVault.Engine.Web;
using SpinVault.Sdk.WebView;

namespace SpinVault.Sdk.Tests.Support;

/// <summary>A web view on the headless engine, its reports kept, and what a player would see and press.</summary>
public abstract class WebViewTestBase : SdkTestBase
{
    protected WebViewTestBase()
    {
        // Pages come from real servers: the fake clock may run ahead, but not so far that a time-out
        // fires while an answer is on its way.
        Host.MaxSpeedup = 4;
    }

    protected List<Uri> Started { get; } = new();
    protected List<WebViewPage> Finished { get; } = new();
    protected List<WebViewFailure> Failed { get; } = new();
    protected int Closes { get; private set; }

    /// <summary>The window of the last view opened (its own root object, above the game).</summary>
    protected GameObject Window { get; private set; } = null!;

    /// <summary>Opens a web view on a new "WebView" object, loads the address and shows it, as the game does.</summary>
    protected InAppWebView Open(string url, WebViewOptions? options = null)
    {
        var owner = new GameObject("WebView");
        var view = (InAppWebView)new InAppWebViewFactory(options ?? new WebViewOptions { Timeout = TimeSpan.FromSeconds(60) }).Create(owner);
        view.PageStarted += Started.Add;
        view.PageFinished += Finished.Add;
        view.PageFailed += Failed.Add;
        view.Closed += () => Closes++;
        view.Load(url);
        view.Show(fade: false, edge: WebViewEdge.None, duration: 0.4f);
        Window = GameObject.Find("WebViewWindow") ?? throw new InvalidOperationException("the web view has no window");
        return view;
    }

    /// <summary>Runs frames until this many loads have ended, finished or failed.</summary>
    protected void WaitForLoads(int count)
    {
        Assert.True(Host.RunUntil(() => Finished.Count + Failed.Count >= count, maxSeconds: 120),
            $"expected {count} loads to end; finished {Finished.Count}, failed {Failed.Count}");
        Host.Step();
    }

    private static RectTransform Content(InAppWebView view) => view.Pane.transform.Find("Page")!.Find("Viewport")!.Find("Content")!;

    /// <summary>The page's text in reading order, as shown.</summary>
    protected static string PageText(InAppWebView view) =>
        string.Join(" ", Content(view).gameObject.GetComponentsInChildren<Text>().Where(t => t.isActiveAndEnabled && t.transform.parent == Content(view)).Select(t => t.text));

    /// <summary>The message shown in place of a page: its title, text and address line.</summary>
    protected static string MessageText(InAppWebView view)
    {
        var message = view.Pane.transform.Find("Message")!;
        Assert.True(message.gameObject.activeInHierarchy, "no message is shown");
        return string.Join(" | ", message.gameObject.GetComponentsInChildren<Text>().Select(t => t.text));
    }

    /// <summary>An object of the page by its name ("Field email", "Button Log in").</summary>
    protected static GameObject Control(InAppWebView view, string name) =>
        Content(view).Find(name)?.gameObject ?? throw new InvalidOperationException($"no {name} on the page: {string.Join(", ", Enumerable.Range(0, Content(view).childCount).Select(i => Content(view).GetChild(i).name))}");

    protected static WebLink Link(InAppWebView view, string text) =>
        Content(view).gameObject.GetComponentsInChildren<WebLink>().FirstOrDefault(l => l.GetComponent<Text>()!.text.Contains(text, StringComparison.Ordinal))
        ?? throw new InvalidOperationException($"no link with \"{text}\"");

    /// <summary>Clicks into a field and types, as a player does.</summary>
    protected void Type(InAppWebView view, string field, string text)
    {
        Host.Click(Control(view, "Field " + field));
        Host.TypeText(text);
    }

    /// <summary>An object of the window by its path of names ("" for the window itself), shown or not.</summary>
    protected GameObject Find(string path)
    {
        var t = Window.transform;
        foreach (var name in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            t = t.Find(name) ?? throw new InvalidOperationException($"no {name} in {path}");
        }
        return t.gameObject;
    }

    protected static string Shown(InputField field) => field.textComponent!.text.TrimEnd('|');
}
