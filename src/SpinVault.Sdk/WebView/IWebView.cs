using SpinVault.Engine;
using SpinVault.Engine.Web;

namespace SpinVault.Sdk.WebView;

/// <summary>
/// The in-app web view: a browser drawn over the game in a frame of the window. It loads an
/// address, follows redirects, lets the player read the page, follow its links and fill in and
/// send its forms, and reports every finished page load with the page's address. The player
/// closes it (its close button, or back with nothing to go back to); its owner is asked first.
/// Every event comes on the main thread.
/// </summary>
public interface IWebView
{
    /// <summary>The address shown: the page's own after redirects, or the one that failed or is loading.</summary>
    Uri? Url { get; }

    /// <summary>The page's title (its &lt;title&gt;), as the view's header shows it.</summary>
    string Title { get; }

    bool IsLoading { get; }
    bool IsShown { get; }
    bool CanGoBack { get; }

    /// <summary>
    /// Where the view is drawn, in window pixels from the window's top-left corner. None, or the
    /// whole window at the moment it is set, makes the view fill the window as it is resized.
    /// </summary>
    Rect? Frame { get; set; }

    /// <summary>Opens an absolute http or https address; anything else shows the view's message page.</summary>
    void Load(string url);

    void GoBack();
    void Reload();

    /// <summary>Shows the view, with a fade and/or a slide in from an edge over <paramref name="duration"/> seconds; neither: at once.</summary>
    void Show(bool fade = false, WebViewEdge edge = WebViewEdge.None, float duration = 0.4f, Action? completed = null);

    void Hide(bool fade = false, WebViewEdge edge = WebViewEdge.None, float duration = 0.4f, Action? completed = null);

    /// <summary>
    /// Asked when the player closes the view: true lets it close. None: it closes. The owner may
    /// destroy the view's object from here.
    /// </summary>
    Func<bool>? ShouldClose { get; set; }

    /// <summary>A load began (the address asked for, before any redirect).</summary>
    event Action<Uri>? PageStarted;

    /// <summary>A page finished loading and is shown.</summary>
    event Action<WebViewPage>? PageFinished;

    /// <summary>A load failed; the view shows a message in the page's place.</summary>
    event Action<WebViewFailure>? PageFailed;

    /// <summary>The player closed the view and its owner allowed it.</summary>
    event Action? Closed;

    /// <summary>Hides the view and stops any load, without asking; the owner's call.</summary>
    void Close();
}

/// <summary>Web view frames: window pixels from the top-left corner, as <see cref="IWebView.Frame"/> takes them.</summary>
public static class WebViewFrames
{
    /// <summary>The window pixels a UI rectangle covers now (to give a web view the place of a screen's area).</summary>
    public static Rect Of(RectTransform area)
    {
        var canvas = area.WorldRect();
        var topLeft = ToPixels(new System.Numerics.Vector2(canvas.xMin, canvas.yMax));
        var bottomRight = ToPixels(new System.Numerics.Vector2(canvas.xMax, canvas.yMin));
        return new Rect(topLeft.X, topLeft.Y, bottomRight.X - topLeft.X, bottomRight.Y - topLeft.Y);
    }

    /// <summary>Canvas units (y up, letterboxed) to window pixels (y down).</summary>
    public static System.Numerics.Vector2 ToPixels(System.Numerics.Vector2 canvas)
    {
        var (scale, offset) = Mapping();
        return new(offset.X + canvas.X * scale, offset.Y + (Canvas.ReferenceResolution.Y - canvas.Y) * scale);
    }

    /// <summary>Window pixels (y down) to canvas units (y up), past the letterbox bars too.</summary>
    public static System.Numerics.Vector2 ToCanvas(System.Numerics.Vector2 pixels)
    {
        var (scale, offset) = Mapping();
        return new((pixels.X - offset.X) / scale, Canvas.ReferenceResolution.Y - (pixels.Y - offset.Y) / scale);
    }

    private static (float Scale, System.Numerics.Vector2 Offset) Mapping()
    {
        var scale = Screen.scaleFactor;
        return (scale, new((Screen.width - Canvas.ReferenceResolution.X * scale) * 0.5f, (Screen.height - Canvas.ReferenceResolution.Y * scale) * 0.5f));
    }
}

/// <summary>Makes web views.</summary>
public interface IWebViewFactory
{
    /// <summary>A web view that belongs to <paramref name="owner"/>: it goes when the object goes. Hidden until shown.</summary>
    IWebView Create(GameObject owner);
}

public enum WebViewEdge
{
    None = 0,
    Top = 1,
    Left = 2,
    Bottom = 3,
    Right = 4,
}

/// <summary>A finished page: its address after redirects, the status it came with and its title.</summary>
public sealed record WebViewPage(Uri Url, long StatusCode, string Title);

/// <summary>A load that failed: the address, the status (0 without an answer), why, and what the player was told.</summary>
public sealed record WebViewFailure(Uri Url, long StatusCode, WebLoadFailure Kind, string Message);

/// <summary>How the web view fetches pages.</summary>
public sealed record WebViewOptions
{
    /// <summary>How long a page may take to answer (engine time).</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>A page larger than this is not read.</summary>
    public long MaxPageBytes { get; init; } = 2_000_000;

    /// <summary>The User-Agent header of its requests.</summary>
    public string UserAgent { get; init; } = "SpinVault-WebView/1.0";
}
