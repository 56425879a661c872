using System.Numerics;

namespace SpinVault.Engine.Web;

/// <summary>
/// A browser pane: shows one page at a time in its rectangle, scrolled when it is long. It opens
/// addresses and sends forms over the engine's web requests, follows redirects (the page's address
/// is where they ended), keeps a history to go back through, shows a loading state, and shows a
/// clear message instead of a page it cannot open or show. Pages are only laid out, never run.
/// Every event comes on the main thread.
/// </summary>
public sealed class WebPageView : Behaviour, IWebPageActions
{
    private readonly List<WebNavigation> _history = new();
    private HtmlLayout? _layout;
    private RectTransform _viewport = null!;
    private RectTransform _content = null!;
    private ScrollRect _scroll = null!;
    private GameObject _scrollbar = null!;
    private CanvasGroup _pageGroup = null!;
    private GameObject _loading = null!;
    private RectTransform? _spinner;
    private GameObject _message = null!;
    private Text _messageTitle = null!;
    private Text _messageText = null!;
    private Text _messageAddress = null!;
    private CancellationTokenSource? _cancel;
    private WebNavigation? _current;
    private int _generation;
    private float _laidOutWidth = -1;
    private bool _built;

    public WebPageStyle Style { get; set; } = new();
    public WebLoadOptions Options { get; set; } = new();

    /// <summary>The page shown, or none (nothing loaded yet, or a message in its place).</summary>
    public WebPage? Page { get; private set; }

    /// <summary>The failure whose message is shown, or none.</summary>
    public WebLoadResult? Failure { get; private set; }

    /// <summary>The address shown: the page's (after redirects), the one that failed, or the one loading.</summary>
    public Uri? Url { get; private set; }

    /// <summary>The page's title, or the message's; empty while nothing is shown.</summary>
    public string Title { get; private set; } = "";

    public bool IsLoading { get; private set; }

    public bool CanGoBack => _history.Count > 1;

    /// <summary>The last layout, for looking at what a page became.</summary>
    public HtmlLayoutResult LastLayout { get; private set; }

    /// <summary>A navigation began (a typed address, a link, a form, back or reload).</summary>
    public event Action<WebNavigation>? NavigationStarted;

    /// <summary>A page loaded and is shown; the result's address is the page's own, after redirects.</summary>
    public event Action<WebLoadResult>? PageFinished;

    /// <summary>A navigation failed; its message is shown.</summary>
    public event Action<WebLoadResult>? PageFailed;

    /// <summary>The title, the address, the loading state or the history changed.</summary>
    public event Action? Changed;

    /// <summary>Set <see cref="Style"/> before this runs (or before the first load): the pane is built with it.</summary>
    protected override void Start() => Build();

    public void Load(Uri url) => Navigate(WebNavigation.Get(url));

    /// <summary>Opens an address; one that is not http or https gets the message page at once.</summary>
    public void Load(string url)
    {
        if (WebAddress.Parse(url) is { } uri)
        {
            Load(uri);
            return;
        }
        var shown = Uri.TryCreate(url, UriKind.Absolute, out var any) ? any : new Uri("about:blank");
        Navigate(WebNavigation.Get(shown));
    }

    public void GoBack()
    {
        if (!CanGoBack) return;
        _history.RemoveAt(_history.Count - 1);
        var previous = _history[^1];
        // Going back re-opens the page; a form is never sent again on the way back.
        Navigate(previous.Method == "GET" ? previous : WebNavigation.Get(previous.Url), record: false);
    }

    /// <summary>Repeats the last navigation (a failed form is sent again: that is what "Try again" means).</summary>
    public void Reload()
    {
        if (_current is { } again) Navigate(again, record: false);
    }

    /// <summary>Calls off a load in progress; what was shown stays.</summary>
    public void Stop()
    {
        if (!IsLoading) return;
        _generation++;
        _cancel?.Cancel();
        SetLoading(false);
        Changed?.Invoke();
    }

    public void FollowLink(Uri target) => Navigate(WebNavigation.Get(target));

    public void Submit(WebForm form, WebFormField? submitter)
    {
        if (Page is not { } page || IsLoading) return;
        if (form.Submit(page.Url, submitter) is { } request) Navigate(request);
        else Debug.LogWarning("Web view: a form whose target is not an http or https address was not sent");
    }

    public void Navigate(WebNavigation request) => Navigate(request, record: true);

    /// <summary>True while the player is typing into one of the page's fields.</summary>
    public bool HasFocusedField
    {
        get
        {
            if (_layout is null || Page is null) return false;
            foreach (var input in _layout.Inputs)
            {
                if (input.isFocused && input.IsAlive) return true;
            }
            return false;
        }
    }

    private async void Navigate(WebNavigation request, bool record)
    {
        // Loads resume on the main thread: a call from elsewhere starts on the next frame.
        var main = Runtime.Require().SyncContext;
        if (SynchronizationContext.Current != main)
        {
            main.Post(_ => Navigate(request, record), null);
            return;
        }
        Build();
        var generation = ++_generation;
        _cancel?.Cancel();
        _cancel?.Dispose();
        var cancel = _cancel = new CancellationTokenSource();
        _current = request;
        Url = request.Url;
        SetLoading(true);
        NavigationStarted?.Invoke(request);
        Changed?.Invoke();

        WebLoadResult result;
        try
        {
            result = await WebLoader.LoadAsync(request, Options, cancel.Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        catch (Exception e)
        {
            // Nothing a page does may take the game down; the player sees a message instead.
            Debug.LogWarning($"Web view: loading {request.Url.GetLeftPart(UriPartial.Path)} failed: {e.Message}");
            result = new WebLoadResult(request, request.Url, 0, null, WebLoadFailure.ContentType, "Cannot show this page", "This page could not be shown here.");
        }
        if (generation != _generation || !IsAlive) return;
        if (record)
        {
            _history.Add(result.Succeeded ? WebNavigation.Get(result.Url) : request);
        }
        else if (_history.Count > 0)
        {
            _history[^1] = result.Succeeded ? WebNavigation.Get(result.Url) : request;
        }
        SetLoading(false);
        Url = result.Url;
        if (result.Page is { } page && ShowPage(page))
        {
            Changed?.Invoke();
            PageFinished?.Invoke(result);
            return;
        }
        if (result.Succeeded)
        {
            // It loaded, so it counts as finished; there was just nothing in it to lay out.
            ShowMessage(result with { Title = Empty(result.Title) ? "Nothing to show" : result.Title, Message = "This page has nothing that can be shown here. It may need scripts, which this view does not run." });
            Changed?.Invoke();
            PageFinished?.Invoke(result);
            return;
        }
        ShowMessage(result);
        Changed?.Invoke();
        PageFailed?.Invoke(result);
    }

    private static bool Empty(string s) => string.IsNullOrWhiteSpace(s);

    /// <summary>Lays the page out; false when it has nothing to show (or could not be laid out).</summary>
    private bool ShowPage(WebPage page)
    {
        Page = page;
        Failure = null;
        Title = Empty(page.Title) ? WebAddress.DisplayHost(page.Url) : page.Title;
        _message.SetActive(false);
        _content.anchoredPosition = Vector2.Zero;
        _scroll.velocity = Vector2.Zero;
        if (!Relayout()) return false;
        _pageGroup.gameObject.SetActive(true);
        return !LastLayout.Empty;
    }

    private bool Relayout()
    {
        if (Page is not { } page) return false;
        var width = _viewport.rect.width;
        _laidOutWidth = width;
        try
        {
            _layout ??= new HtmlLayout(Style, Runtime.Require().Platform.DefaultFont);
            LastLayout = _layout.Build(page, _content, width, this);
            _scrollbar.SetActive(LastLayout.Height > _viewport.rect.height + 1);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogWarning($"Web view: the page {page.Url.GetLeftPart(UriPartial.Path)} could not be laid out: {e.Message}");
            HtmlLayout.Clear(_content);
            LastLayout = new HtmlLayoutResult(0, true, 0, false);
            return false;
        }
    }

    private void ShowMessage(WebLoadResult result)
    {
        if (!result.Succeeded) Page = null;
        Failure = result;
        Title = result.Title;
        HtmlLayout.Clear(_content);
        _pageGroup.gameObject.SetActive(false);
        _messageTitle.text = result.Title;
        _messageText.text = result.Message;
        _messageAddress.text = AddressLine(result.Url);
        // The address and the button follow the message, however many lines it takes.
        var textHeight = Math.Clamp(_messageText.GetPreferredValues(_messageText.transform.sizeDelta.X).Y, Style.BodySize, 220);
        var below = -360 - textHeight - 40;
        _messageAddress.transform.anchoredPosition = new Vector2(0, below);
        _messageAddress.transform.parent!.Find("TryAgain")!.anchoredPosition = new Vector2(0, below - 100);
        _message.SetActive(true);
    }

    private static string AddressLine(Uri url)
    {
        if (!WebAddress.IsFollowable(url)) return url.Scheme + ":";
        var text = WebAddress.DisplayHost(url) + url.AbsolutePath;
        return text.Length > 80 ? text[..77] + "..." : text;
    }

    private void SetLoading(bool loading)
    {
        IsLoading = loading;
        _loading.SetActive(loading);
        _pageGroup.interactable = !loading;
        if (loading && Page is null && Failure is null) Title = "Loading...";
    }

    protected override void Update()
    {
        if (_spinner is not null && IsLoading) _spinner.localEulerAngles = new Vector3(0, 0, _spinner.localEulerAngles.Z - 300 * Time.unscaledDeltaTime);
    }

    protected override void LateUpdate()
    {
        // A new frame size wraps the page anew; what the player typed is kept in the page's fields.
        if (Page is not null && Failure is null && MathF.Abs(_viewport.rect.width - _laidOutWidth) > 0.5f) Relayout();
    }

    protected override void OnDestroy()
    {
        _generation++;
        _cancel?.Cancel();
        _cancel?.Dispose();
        _cancel = null;
    }

    // ---- the pane's parts ----

    private void Build()
    {
        if (_built) return;
        _built = true;
        var root = transform;

        var page = new GameObject("Page", root);
        page.transform.Stretch();
        _pageGroup = page.AddComponent<CanvasGroup>();

        var viewport = new GameObject("Viewport", page.transform);
        _viewport = viewport.transform.Stretch();
        // Transparent, but it catches drags and the wheel between the lines of a page.
        var catcher = viewport.AddComponent<Image>();
        catcher.color = Color.White.WithAlpha(0);
        viewport.AddComponent<RectMask2D>();
        _scroll = viewport.AddComponent<ScrollRect>();
        _scroll.horizontal = false;
        _scroll.vertical = true;
        _scroll.movementType = ScrollRect.MovementType.Elastic;
        _scroll.scrollSensitivity = 90;

        var content = new GameObject("Content", viewport.transform);
        _content = content.transform;
        _content.anchorMin = new Vector2(0, 1);
        _content.anchorMax = new Vector2(1, 1);
        _content.pivot = new Vector2(0, 1);
        _content.sizeDelta = new Vector2(0, 0);
        _content.anchoredPosition = Vector2.Zero;
        _scroll.content = _content;
        _scroll.viewport = _viewport;

        _scrollbar = new GameObject("Scrollbar", page.transform);
        _scrollbar.transform.Place(1, 0.5f, 12, 0, -8, 0, 1, 0.5f);
        _scrollbar.transform.anchorMin = new Vector2(1, 0);
        _scrollbar.transform.anchorMax = new Vector2(1, 1);
        _scrollbar.transform.sizeDelta = new Vector2(12, -24);
        // A faint track that also gives the bar something to be dragged by.
        var track = _scrollbar.AddComponent<Image>();
        track.sprite = Style.RoundSprite;
        if (Style.RoundSprite is { HasBorder: true }) track.type = Image.Type.Sliced;
        track.color = Style.ScrollbarColor.WithAlpha(Style.ScrollbarColor.a * 0.25f);
        var bar = _scrollbar.AddComponent<Scrollbar>();
        bar.direction = Scrollbar.Direction.BottomToTop;
        var handle = new GameObject("Handle", _scrollbar.transform);
        var handleImage = handle.AddComponent<Image>();
        handleImage.sprite = Style.RoundSprite;
        if (Style.RoundSprite is { HasBorder: true }) handleImage.type = Image.Type.Sliced;
        handleImage.color = Style.ScrollbarColor;
        handleImage.raycastTarget = false;
        bar.handleRect = handle.transform;
        bar.tint = false;
        _scroll.verticalScrollbar = bar;
        _scrollbar.SetActive(false);

        BuildLoading(root);
        BuildMessage(root);
        page.SetActive(false);
    }

    private void BuildLoading(RectTransform root)
    {
        _loading = new GameObject("Loading", root);
        _loading.transform.Stretch();
        var backdrop = _loading.AddComponent<Image>();
        backdrop.color = Style.LoadingBackdrop;
        // Catches touches, so the page below cannot be used while the next one loads.
        backdrop.raycastTarget = true;
        if (Style.SpinnerSprite is { } spinner)
        {
            var go = new GameObject("Spinner", _loading.transform);
            go.transform.Center(150, 150, 0, 60);
            var image = go.AddComponent<Image>();
            image.sprite = spinner;
            image.raycastTarget = false;
            _spinner = go.transform;
        }
        var label = Label(_loading.transform, "Label", "Loading...", Style.BodySize, Style.MutedColor);
        label.transform.Center(800, 80, 0, -70);
        _loading.SetActive(false);
    }

    private void BuildMessage(RectTransform root)
    {
        _message = new GameObject("Message", root);
        _message.transform.Stretch();
        var column = new GameObject("Column", _message.transform);
        column.transform.Center(860, 900, 0, 40);

        var icon = new GameObject("Icon", column.transform);
        icon.transform.Place(0.5f, 1, 190, 190, 0, -20, 0.5f, 1);
        var iconImage = icon.AddComponent<Image>();
        iconImage.sprite = Style.MessageIconSprite;
        iconImage.color = Style.MessageIconSprite is null ? Style.MessageIconColor : Color.White;
        iconImage.raycastTarget = false;
        if (Style.MessageIconSprite is null)
        {
            var mark = Label(icon.transform, "Mark", "!", 120, Color.White);
            mark.transform.Stretch();
        }

        _messageTitle = Label(column.transform, "Title", "", Style.HeadingSizes[1], Style.HeadingColor);
        _messageTitle.transform.Place(0.5f, 1, 860, 90, 0, -250, 0.5f, 1);
        _messageTitle.enableAutoSizing = true;
        _messageTitle.fontSizeMax = Style.HeadingSizes[1];
        _messageTitle.fontSizeMin = Style.BodySize;
        _messageText = Label(column.transform, "Text", "", Style.BodySize, Style.TextColor);
        _messageText.transform.Place(0.5f, 1, 820, 220, 0, -360, 0.5f, 1);
        _messageText.alignment = TextAnchor.UpperCenter;
        _messageText.enableAutoSizing = true;
        _messageText.fontSizeMax = Style.BodySize;
        _messageText.fontSizeMin = Style.SmallSize * 0.8f;
        _messageAddress = Label(column.transform, "Address", "", Style.SmallSize, Style.MutedColor);
        _messageAddress.transform.Place(0.5f, 1, 820, 60, 0, -590, 0.5f, 1);
        _messageAddress.enableAutoSizing = true;
        _messageAddress.fontSizeMax = Style.SmallSize;
        _messageAddress.fontSizeMin = Style.SmallSize * 0.6f;

        var retry = new GameObject("TryAgain", column.transform);
        retry.transform.Place(0.5f, 1, Style.ButtonMinWidth, Style.ButtonHeight, 0, -690, 0.5f, 1);
        Style.Button(retry, WebPageStyle.ButtonKind.Primary, "Try again").onClick.AddListener(Reload);
        _message.SetActive(false);
    }

    private Text Label(Transform parent, string name, string text, float size, Color color) => Style.Label(parent, name, text, size, color);
}
