using SpinVault.Engine;
using SpinVault.Sdk;
using SpinVault.Sdk.WebView;

namespace SpinVault.Game.Payouts;

/// <summary>
/// One PayPal login: the backend's login page in the in-app web view. The login is over when a page
/// of ".../finished?status=..." has loaded, or when the player closes the view.
/// </summary>
public sealed class PaypalLoginBehavior : Behaviour
{
    public enum State
    {
        NotStarted = 0,
        Loaded = 5,
        Completed_Success = 20,
        Completed_Failed = 21,
    }

    public const string FinishedMarker = "/finished?status";
    public const string SuccessMarker = "status=success";

    /// <summary>Where the view is drawn; none: the whole screen.</summary>
    public RectTransform? rectTransformRef;

    /// <summary>The web view while it is open.</summary>
    public IWebView? webView;

    private GameObject? _viewObject;

    public State loginState { get; private set; } = State.NotStarted;

    /// <summary>Raised once, when the login has ended either way.</summary>
    public event Action<State>? Completed;

    public void SetWebViewRect(RectTransform? rect) => rectTransformRef = rect;

    public void StartWebView(Uri webViewUri)
    {
        if (loginState != State.NotStarted) return;
        loginState = State.Loaded;
        if (SdkServices.Current?.WebView is not { } factory)
        {
            Debug.LogWarning("PayPal login: no web view on this platform");
            Finish(State.Completed_Failed);
            return;
        }
        _viewObject = new GameObject("WebView", transform);
        var view = factory.Create(_viewObject);
        webView = view;
        view.Frame = rectTransformRef is { } rect ? WebViewFrames.Of(rect) : new Rect(0, 0, Screen.width, Screen.height);
        view.PageFinished += OnPageFinished;
        view.ShouldClose = OnShouldClose;
        view.Load(webViewUri.AbsoluteUri);
        view.Show(fade: false, edge: WebViewEdge.None, duration: 0.4f);
    }

    /// <summary>Decides the login by the address of every finished page.</summary>
    public void OnPageFinished(WebViewPage page)
    {
        var url = page.Url.AbsoluteUri;
        if (!url.Contains(FinishedMarker, StringComparison.Ordinal)) return;
        Finish(url.Contains(SuccessMarker, StringComparison.Ordinal) ? State.Completed_Success : State.Completed_Failed);
    }

    /// <summary>The player closes the view: unless the login already succeeded, it failed.</summary>
    private bool OnShouldClose()
    {
        Finish(loginState == State.Completed_Success ? State.Completed_Success : State.Completed_Failed);
        return true;
    }

    private void Finish(State state)
    {
        var first = loginState is not (State.Completed_Success or State.Completed_Failed);
        loginState = state;
        DestroyView();
        if (first) Completed?.Invoke(state);
    }

    private void DestroyView()
    {
        if (webView is { } view)
        {
            view.PageFinished -= OnPageFinished;
            view.ShouldClose = null;
            view.Close();
        }
        webView = null;
        if (_viewObject is not null) Object.Destroy(_viewObject);
        _viewObject = null;
    }

    protected override void OnDestroy() => DestroyView();

    /// <summary>
    /// The payout flow's login: adds the component to <paramref name="owner"/>, opens the page and
    /// answers whether it ended in success; the component is removed either way.
    /// </summary>
    public static Task<bool> RunLogin(GameObject owner, Uri loginPage)
    {
        var login = owner.AddComponent<PaypalLoginBehavior>();
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        login.Completed += state =>
        {
            done.TrySetResult(state == State.Completed_Success);
            Object.Destroy(login);
        };
        login.StartWebView(loginPage);
        return done.Task;
    }
}
