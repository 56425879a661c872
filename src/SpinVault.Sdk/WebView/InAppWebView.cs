/*
 * Shows an engine browser pane in a window of its own and reports what happens in it through
 * IWebView. The factory adds the component to the owner and calls Build, which creates the window,
 * the header and the pane; members that forward to the pane work only after that. Show and Hide
 * flip the logical state at once, while a Transition stepped from Update brings opacity and
 * position after it. Layout goes through ApplyFrame, which combines the requested pixel frame with
 * the current slide offset. The window has no parent, so enabling, disabling and destroying the
 * owner are passed on to it by hand.
 */
using System.Numerics;
using SpinVault.Engine;
using SpinVault.Engine.Web;
using Object = SpinVault.Engine.Object;

namespace SpinVault.Sdk.WebView;

/// <summary>Makes the in-app web views of the desktop: engine browser panes in the game's style.</summary>
public sealed class InAppWebViewFactory(WebViewOptions options) : IWebViewFactory
{
    public IWebView Create(GameObject owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var view = owner.AddComponent<InAppWebView>();
        // AddComponent takes no options, so they are handed over here, before the caller gets a
        // view whose pane would still be null.
        view.Build(options);
        return view;
    }
}

/// <summary>
/// The web view on the desktop: a window of its own over the game (dimmed backdrop, a rounded panel,
/// a bright header with the page's title, a back and a close button, the site's address) around an
/// engine browser pane. It belongs to the object it was added to and goes with it.
/// </summary>
public sealed class InAppWebView : Behaviour, IWebView
{
    /// <summary>Above the game's popups and the offerwall.</summary>
    public const int SortingOrder = 31000;

    /// <summary>
    /// Canvas units, stacked from the panel's top: rim 18, header 150 and address 64 put the top of
    /// the page area at 232.
    /// </summary>
    private const float HeaderHeight = 150;
    private const float AddressHeight = 64;
    private const float Rim = 18;
    private const float MaxPanelWidth = 1400;

    private WebViewArt _art = null!;
    private GameObject _window = null!;
    private CanvasGroup _group = null!;
    private RectTransform _frameRect = null!;
    private RectTransform _panel = null!;
    private WebPageView _pane = null!;
    private Text _title = null!;
    private Text _address = null!;
    private Button _back = null!;
    /// <summary>
    /// In screen pixels with the origin at the top left; ApplyFrame converts it to canvas units.
    /// </summary>
    private Rect? _frame;
    private bool _followWindow = true;
    /// <summary>
    /// The state asked for, not what is on screen: it turns false when a hide starts, while the
    /// window stays active until the animation ends.
    /// </summary>
    private bool _shown;
    private bool _typingLastFrame;
    /// <summary>
    /// At most one runs at a time. Replacing or clearing it drops its completed callback uncalled.
    /// </summary>
    private Transition? _transition;
    /// <summary>
    /// Kept in a field because LateUpdate lays the frame out again each frame and would otherwise
    /// wipe the animation's offset.
    /// </summary>
    private Vector2 _slide;
    private bool _built;

    public Uri? Url => _pane.Url;
    public string Title => _pane.Title;
    public bool IsLoading => _pane.IsLoading;
    public bool IsShown => _shown;
    public bool CanGoBack => _pane.CanGoBack;

    /// <summary>The browser pane inside (for looking at the page it shows).</summary>
    public WebPageView Pane => _pane;

    /// <summary>The close button of the header.</summary>
    public Button CloseButton { get; private set; } = null!;

    public Button BackButton => _back;

    /// <summary>
    /// Asked by RequestClose alone; null counts as consent. Close and Hide do not consult it.
    /// </summary>
    public Func<bool>? ShouldClose { get; set; }

    public event Action<Uri>? PageStarted;
    public event Action<WebViewPage>? PageFinished;
    public event Action<WebViewFailure>? PageFailed;
    /// <summary>
    /// Raised at the end of RequestClose. An owner calling Close or Hide itself gets no event.
    /// </summary>
    public event Action? Closed;

    /// <summary>
    /// Reads back null while the view follows the window, even if a rectangle was assigned. In a
    /// 1920 x 1080 window, setting (0, 0, 1920, 1080) gives null, and after a resize to 1280 x 720
    /// the view covers the new size.
    /// </summary>
    public Rect? Frame
    {
        get => _followWindow ? null : _frame;
        set
        {
            _frame = value;
            // The whole window, given as pixels, keeps meaning the whole window when it is resized.
            _followWindow = value is not { } f || (f.x == 0 && f.y == 0 && (int)f.width == Screen.width && (int)f.height == Screen.height);
            ApplyFrame();
        }
    }

    public void Load(string url) => _pane.Load(url);

    public void GoBack() => _pane.GoBack();

    public void Reload() => _pane.Reload();

    /// <summary>
    /// Calling this on a view already shown restarts the animation from its hidden end.
    /// </summary>
    public void Show(bool fade = false, WebViewEdge edge = WebViewEdge.None, float duration = 0.4f, Action? completed = null)
    {
        _shown = true;
        // With the owner inactive the window stays off; _shown is already true, so OnEnable
        // switches it on later.
        if (isActiveAndEnabled) _window.SetActive(true);
        ApplyFrame();
        Animate(true, fade, edge, duration, completed);
    }

    public void Hide(bool fade = false, WebViewEdge edge = WebViewEdge.None, float duration = 0.4f, Action? completed = null)
    {
        // This also catches a second Hide during a running hide: its callback runs at once, while
        // the first animation goes on to its end.
        if (!_shown)
        {
            completed?.Invoke();
            return;
        }
        _shown = false;
        Animate(false, fade, edge, duration, completed);
    }

    /// <summary>
    /// Takes the window away without animation. Opacity and slide may stay at mid-transition
    /// values, which is harmless because the next Show sets both before anything else happens to
    /// them.
    /// </summary>
    public void Close()
    {
        _pane.Stop();
        _shown = false;
        _transition = null;
        _window.SetActive(false);
    }

    /// <summary>What the close button, and back with nowhere to go back to, do: ask the owner, then close.</summary>
    public void RequestClose()
    {
        // Covers a click on the close button while the window is still animating out.
        if (!_shown) return;
        bool allowed;
        try
        {
            allowed = ShouldClose?.Invoke() ?? true;
        }
        catch (Exception e)
        {
            // The player asked to leave; a failing owner does not keep them in.
            Debug.LogException(e);
            allowed = true;
        }
        if (!allowed) return;
        // Closing comes before the event, so a handler sees IsShown as false and may call Show
        // again without being undone.
        Close();
        Closed?.Invoke();
    }

    /// <summary>
    /// Runs once; a second call returns early and its options are ignored. The window is left
    /// inactive until Show.
    /// </summary>
    internal void Build(WebViewOptions options)
    {
        if (_built) return;
        _built = true;
        _art = new WebViewArt();
        Runtime.Instantiate(() =>
        {
            _window = new GameObject("WebViewWindow");
            // It goes with its owner, not with a scene load of its own.
            Object.DontDestroyOnLoad(_window);
            _window.AddComponent<Canvas>().sortingOrder = SortingOrder;
            _group = _window.AddComponent<CanvasGroup>();

            var frame = new GameObject("Frame", _window.transform);
            _frameRect = frame.transform;
            // Anchors and pivot sit at the bottom left, so anchoredPosition is that corner of the
            // frame, which is what ApplyFrame calculates.
            _frameRect.anchorMin = _frameRect.anchorMax = Vector2.Zero;
            _frameRect.pivot = Vector2.Zero;
            // The backdrop dims the game and catches every touch inside the frame.
            var backdrop = frame.AddComponent<Image>();
            backdrop.color = Color.FromHex(0x0A0320).WithAlpha(0.72f);

            var panel = new GameObject("Panel", frame.transform);
            _panel = panel.transform;
            var panelImage = panel.AddComponent<Image>();
            panelImage.sprite = _art.Panel;
            panelImage.type = Image.Type.Sliced;

            BuildHeader(panel.transform);

            var paneObject = new GameObject("Page", panel.transform);
            // Clear of the panel's rounded bottom corners, so the loading veil never pokes out of them.
            paneObject.transform.Stretch(Rim + 6, Rim + 24, Rim + 6, Rim + HeaderHeight + AddressHeight);
            _pane = paneObject.AddComponent<WebPageView>();
            _pane.Style = _art.PageStyle();
            // The timeout is rounded up to whole seconds and is at least 1: 2.2 seconds become 3,
            // and zero becomes 1.
            _pane.Options = new WebLoadOptions
            {
                TimeoutSeconds = Math.Max(1, (int)Math.Ceiling(options.Timeout.TotalSeconds)),
                MaxPageBytes = options.MaxPageBytes,
                UserAgent = options.UserAgent,
            };
            _pane.Changed += Refresh;
            // The lambdas read the events when the pane raises them, so handlers added after Build
            // are called too.
            _pane.NavigationStarted += n => PageStarted?.Invoke(n.Url);
            _pane.PageFinished += r => PageFinished?.Invoke(new WebViewPage(r.Url, r.Status, r.Page?.Title ?? r.Title));
            _pane.PageFailed += r => PageFailed?.Invoke(new WebViewFailure(r.Url, r.Status, r.Failure, r.Message));
            _window.SetActive(false);
            return _window;
        });
        // Fills the header for a pane that has loaded nothing yet; later updates come through
        // Changed.
        Refresh();
    }

    private void BuildHeader(Transform panel)
    {
        var header = new GameObject("Header", panel);
        header.transform.anchorMin = new Vector2(0, 1);
        header.transform.anchorMax = new Vector2(1, 1);
        header.transform.pivot = new Vector2(0.5f, 1);
        // The anchors span the panel's width, so the negative width leaves 18 units free on each
        // side.
        header.transform.sizeDelta = new Vector2(-2 * Rim, HeaderHeight);
        header.transform.anchoredPosition = new Vector2(0, -Rim);
        var bar = header.AddComponent<Image>();
        bar.sprite = _art.Header;
        bar.type = Image.Type.Sliced;
        bar.raycastTarget = false;

        _back = RoundButton(header.transform, "Back", _art.Back, 0, 24);
        _back.onClick.AddListener(GoBack);
        CloseButton = RoundButton(header.transform, "Close", _art.Close, 1, -24);
        CloseButton.onClick.AddListener(RequestClose);

        var title = new GameObject("Title", header.transform);
        // The 150 at either side keeps long titles from running under the round buttons.
        title.transform.Stretch(150, 18, 150, 12);
        _title = title.AddComponent<Text>();
        // Titles come from pages: shown as they are, never read as markup.
        _title.richText = false;
        _title.fontSize = 56;
        _title.enableAutoSizing = true;
        _title.fontSizeMax = 56;
        _title.fontSizeMin = 30;
        _title.color = Color.White;
        _title.outlineWidth = 3;
        _title.outlineColor = WebViewArt.Ink;
        _title.shadowOffset = new Vector2(0, -4);
        _title.shadowColor = Color.Black.WithAlpha(0.4f);
        _title.raycastTarget = false;

        var address = new GameObject("Address", panel);
        address.transform.anchorMin = new Vector2(0, 1);
        address.transform.anchorMax = new Vector2(1, 1);
        address.transform.pivot = new Vector2(0.5f, 1);
        address.transform.sizeDelta = new Vector2(-2 * Rim - 60, AddressHeight);
        // Starts where the header ends, 18 + 150 = 168 below the panel's top. BuildHeader and the
        // page's inset in Build must agree on these heights.
        address.transform.anchoredPosition = new Vector2(0, -Rim - HeaderHeight);
        _address = address.AddComponent<Text>();
        _address.richText = false;
        _address.fontSize = 32;
        _address.enableAutoSizing = true;
        _address.fontSizeMax = 32;
        _address.fontSizeMin = 20;
        _address.enableWordWrapping = false;
        _address.color = WebViewArt.Plum.WithAlpha(0.75f);
        _address.raycastTarget = false;
    }

    /// <summary>
    /// anchorX picks the side of the header, 0 for left and 1 for right, so x has to be positive on
    /// the left and negative on the right to point inwards.
    /// </summary>
    private static Button RoundButton(Transform header, string name, Sprite sprite, float anchorX, float x)
    {
        var go = new GameObject(name, header);
        go.transform.Place(anchorX, 0.5f, 116, 116, x, 2);
        var image = go.AddComponent<Image>();
        image.sprite = sprite;
        var button = go.AddComponent<Button>();
        button.targetGraphic = image;
        return button;
    }

    private void Refresh()
    {
        _title.text = string.IsNullOrWhiteSpace(_pane.Title) ? "" : _pane.Title;
        _back.gameObject.SetActive(_pane.CanGoBack);
        // An address that may not be followed is left blank. Over https the host stands alone;
        // with another scheme it carries the warning.
        _address.text = _pane.Url is { } url && WebAddress.IsFollowable(url)
            ? url.Scheme == Uri.UriSchemeHttps ? WebAddress.DisplayHost(url) : WebAddress.DisplayHost(url) + "  (not encrypted)"
            : "";
    }

    // ---- frame and transitions ----

    private void ApplyFrame()
    {
        var scale = Screen.scaleFactor;
        // Without a usable scale the division below makes no sense, so the last layout stays.
        if (scale <= 0) return;
        Rect pixels = _followWindow || _frame is null ? new Rect(0, 0, Screen.width, Screen.height) : _frame.Value;
        var topLeft = WebViewFrames.ToCanvas(new Vector2(pixels.x, pixels.y));
        var size = new Vector2(pixels.width / scale, pixels.height / scale);
        _frameRect.sizeDelta = size;
        // The frame's top-left corner becomes its bottom-left one by subtracting the height. At
        // scale 2, an 800 x 600 pixel frame is 400 x 300 units, so the corner lies 300 below the
        // converted point.
        _frameRect.anchoredPosition = new Vector2(topLeft.X, topLeft.Y - size.Y) + _slide;
        // The panel keeps a small margin to the frame, less on a narrow one; in a wide frame it stays
        // a readable width, centred over the dimmed game.
        var margin = Math.Clamp(MathF.Min(size.X, size.Y) * 0.035f, 8, 40);
        // A frame of 2000 x 1000 has a margin of 35 and sides of (2000 - 1400) / 2 = 300, leaving
        // a panel 1400 wide. At 600 x 1000 the second term is negative and the margin of 21 wins.
        var sides = MathF.Max(margin, (size.X - MaxPanelWidth) * 0.5f);
        _panel.Stretch(sides, margin, sides, margin);
    }

    /// <summary>
    /// Carries one run's settings and its callback together, so a replaced run cannot fire the
    /// callback of its successor.
    /// </summary>
    private sealed class Transition(bool showing, bool fade, WebViewEdge edge, float duration, Action? completed)
    {
        public readonly bool Showing = showing;
        public readonly bool Fade = fade;
        public readonly WebViewEdge Edge = edge;
        public readonly float Duration = duration;
        public readonly Action? Completed = completed;
        public float Elapsed;
    }

    private void Animate(bool showing, bool fade, WebViewEdge edge, float duration, Action? completed)
    {
        _transition = null;
        // With no effect chosen, or no time to play it, the end state is applied and completed
        // runs before this method returns.
        if ((!fade && edge == WebViewEdge.None) || duration <= 0)
        {
            Settle(showing);
            completed?.Invoke();
            return;
        }
        _transition = new Transition(showing, fade, edge, duration, completed);
        // Puts the window at its starting opacity and offset now, so it does not appear in its
        // resting place before the next Update.
        Step(0);
    }

    private void Settle(bool shown)
    {
        // Both are reset after hiding too, so no leftover offset or transparency remains.
        _group.alpha = 1;
        _slide = Vector2.Zero;
        if (!shown) _window.SetActive(false);
        ApplyFrame();
    }

    private void Step(float dt)
    {
        var t = _transition!;
        t.Elapsed += dt;
        var p = Mathf.Clamp01(t.Elapsed / t.Duration);
        // Eases out: at half time p is 0.5 and eased is 0.75. A showing window is then a quarter
        // of the canvas from its place, a hiding one three quarters.
        var eased = 1 - (1 - p) * (1 - p);
        var visible = t.Showing ? eased : 1 - eased;
        _group.alpha = t.Fade ? visible : 1;
        var away = Screen.sizeInCanvasUnits;
        var edgeOffset = t.Edge switch
        {
            WebViewEdge.Top => new Vector2(0, away.Y),
            WebViewEdge.Bottom => new Vector2(0, -away.Y),
            WebViewEdge.Left => new Vector2(-away.X, 0),
            WebViewEdge.Right => new Vector2(away.X, 0),
            _ => Vector2.Zero,
        };
        _slide = edgeOffset * (1 - visible);
        ApplyFrame();
        if (p < 1) return;
        // Cleared before the callback, which may start a Show or Hide of its own; clearing
        // afterwards would discard that new transition.
        _transition = null;
        Settle(t.Showing);
        t.Completed?.Invoke();
    }

    protected override void Update()
    {
        // Stepped before the _shown check because a hide animates with _shown already false.
        // Unscaled time keeps it moving when the game's time scale is zero.
        if (_transition is not null) Step(Time.unscaledDeltaTime);
        if (!_shown) return;
        // Escape is the back button; while the player types, it only leaves the field.
        if (Input.GetKeyDown(Key.Escape) && !_typingLastFrame)
        {
            if (_pane.CanGoBack) _pane.GoBack();
            else RequestClose();
        }
        // Recorded after the Escape check, so that check uses the previous frame's focus. The key
        // press that leaves a field may already have cleared the current one.
        _typingLastFrame = _pane.HasFocusedField;
    }

    protected override void LateUpdate()
    {
        // Repeated each frame so that a resized window or changed scale factor is picked up
        // without an event.
        if (_shown) ApplyFrame();
    }

    protected override void OnEnable()
    {
        if (_built && _shown) _window.SetActive(true);
    }

    protected override void OnDisable()
    {
        // _shown is left as it is, which lets OnEnable restore the window. The window may already
        // be gone when this runs, hence the check.
        if (_built && Object.Alive(_window)) _window.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (!_built) return;
        if (Object.Alive(_window)) Object.Destroy(_window);
        _art.Dispose();
    }
}
