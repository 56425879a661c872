/*
 * Puts up a window of buttons that call the ad, offerwall and identity services directly, with a
 * card below them showing state and recent answers. Open checks the request, hands the bench its
 * services and calls Build, which lays out the controls, subscribes to the ad events and then
 * starts the services. Answers go through Print to the caller's delegate and into a queue, which
 * Update empties on the next frame to rewrite the texts. The name kept in _open lets a ready
 * callback open one thing without a click.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using SpinVault.Engine;
using SpinVault.Sdk.Ads;
using SpinVault.Sdk.Internal;
using SpinVault.Sdk.Offerwall;

namespace SpinVault.Sdk.Bench;

/// <summary>
/// A developer's bench for the service stand-ins, without the game: buttons that show a rewarded
/// video, an interstitial, the banner, the offerwall and the identity check, with what each service
/// answers listed under them (and handed to <c>print</c>, from whatever thread the service answers on).
/// </summary>
public sealed class ServiceBench : Behaviour
{
    /// <summary>What the bench can open by itself once the services are ready.</summary>
    public static readonly string[] Openable = ["rewarded", "interstitial", "banner", "offerwall", "identity"];

    private const string OfferwallHash = "0f1e2d3c4b5a69788796a5b4c3d2e1f0";
    private const int LogLines = 7;

    /// <summary>
    /// Filled by Print on whatever thread an answer arrives and emptied in Update, so _shown and
    /// the log text are touched by the frame alone and need no lock.
    /// </summary>
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly List<string> _shown = new();
    private SdkServices _services = null!;
    private Action<string> _print = null!;
    private OverlayArt _art = null!;
    private Text _status = null!;
    private Text _log = null!;
    private Text _bannerToggle = null!;
    /// <summary>
    /// What still has to open by itself, or null. The rewarded and interstitial handlers clear it
    /// before showing, because their ready events come again later and would otherwise reopen the
    /// advert each time.
    /// </summary>
    private string? _open;
    private bool _offerwallReady;
    private string _userId = "";

    /// <summary>Opens the bench over an empty window; <paramref name="open"/> (one of <see cref="Openable"/>) opens by itself once ready.</summary>
    public static ServiceBench Open(SdkServices services, Action<string> print, string? open = null) => Runtime.Instantiate(() =>
    {
        // Checked before the window exists, so a wrong name throws without leaving objects behind.
        // Null passes, and case counts: "Banner" is refused.
        if (open is not null && !Openable.Contains(open)) throw new ArgumentException($"Nothing called {open} to open: one of {string.Join(", ", Openable)}", nameof(open));
        var area = OverlayUi.Window("ServiceBench", 0);
        var bench = area.AddComponent<ServiceBench>();
        // The fields must be set before Build, which reads _services while wiring buttons and
        // starts services whose answers call _print.
        bench._services = services;
        bench._print = print;
        bench._open = open;
        bench.Build();
        return bench;
    });

    private void Build()
    {
        _art = new OverlayArt();
        var sky = _art.Plain(90, 160, c => c.Fill(PaintPath.Rectangle(0, 0, 90, 160),
            Paint.Radial(new Vector2(45, 50), 150, Color.FromHex(0x5B2A9E), Color.FromHex(0x2B1055), Color.FromHex(0x140628))), "bench-sky");
        // The sky sits on the area that covers the whole window, while the controls go on a stage
        // of the canvas's reference size, so their layout does not depend on the window's shape.
        gameObject.AddComponent<Image>().sprite = sky;
        var stage = new GameObject("Stage", gameObject.transform).transform;
        stage.Center(Canvas.ReferenceResolution.X, Canvas.ReferenceResolution.Y);
        OverlayUi.Title("Title", stage, "SpinVault", 110, OverlayArt.Gold).transform.Place(0.5f, 1, 900, 140, 0, -70);
        OverlayUi.Label("Subtitle", stage, "Service stand-ins: try each one as the game would", 38, Color.White.WithAlpha(0.85f)).transform.Place(0.5f, 1, 960, 60, 0, -210);

        // Shared by the Add calls, so their order is the order on screen. Each button is 132 high
        // and moves y down 138, leaving a gap of 6; after seven buttons y is -300 - 7 * 138 =
        // -1266, and the card is placed at -1276.
        var y = -300f;
        Button Add(string name, string caption, Sprite sprite, Action click)
        {
            var button = OverlayUi.Button(name, stage, sprite, caption, 46);
            button.transform.Place(0.5f, 1, 680, 132, 0, y);
            button.onClick.AddListener(click);
            y -= 138;
            return button;
        }

        Add("Rewarded", "Watch rewarded video", _art.GreenButton, () => _services.Ads.ShowRewardedVideo(SimulatedAdMediationSdk.DefaultPlacementName));
        Add("Interstitial", "Show interstitial", _art.GreenButton, () => _services.Ads.ShowInterstitial());
        Add("LoadBanner", "Load banner", _art.PurpleButton, () => _services.Ads.LoadBanner(BannerSize.Banner, BannerPosition.Bottom));
        // Keeps the label that OverlayUi.Button creates under the button, since Update rewrites
        // this caption every frame.
        _bannerToggle = Add("ToggleBanner", "Hide banner", _art.PurpleButton, ToggleBanner).GetComponentInChildren<Text>()!;
        Add("DestroyBanner", "Remove banner", _art.PurpleButton, _services.Ads.DestroyBanner);
        Add("Offerwall", "Open offerwall", _art.AmberButton, () => _services.Offerwall.ShowOfferwall(new OfferwallParams().SetPlacement("bench")));
        Add("Identity", "Identity check", _art.AmberButton, StartIdentityCheck);

        var card = OverlayUi.Box("Card", stage, _art.Card, OverlayArt.Ink.WithAlpha(0.55f)).transform;
        // Clear of a banner at the bottom edge.
        card.Place(0.5f, 1, 960, 470, 0, y - 10);
        _status = OverlayUi.Label("Status", card, "", 34, Color.White, TextAnchor.UpperLeft);
        // The insets here and on the log divide the card's height of 470: 190 for the status, 234
        // for the log and 10 between them. Change the three together.
        _status.transform.Stretch(36, 260, 36, 20);
        _log = OverlayUi.Label("Log", card, "", 28, Color.FromHex(0xD9CCFF), TextAnchor.UpperLeft);
        _log.transform.Stretch(36, 16, 36, 220);
        // One message must stay one row: seven rows of size 28 need about 196 of the 234
        // available, and wrapped lines would overrun it.
        _log.enableWordWrapping = false;

        // Subscribing comes first, so an event raised while the services start is not missed.
        Listen();
        StartServices();
    }

    private void StartServices()
    {
        var ads = _services.Ads;
        // As at the game's start: the attribution service knows the player and starts the ad service.
        _services.Attribution.RequestAttribution(result =>
        {
            _userId = result.UserId ?? "";
            // A missing id arrives here as an empty string and ends the chain: the offerwall is
            // not initialised, and neither it nor the identity check opens by itself.
            if (_userId.Length == 0) return;
            ads.SetUserId(_userId);
            _services.Offerwall.Initialize(OfferwallHash, new OfferwallInitOptions { UserId = _userId }, () =>
            {
                _offerwallReady = true;
                Print("offerwall: initialised");
                if (_open is "offerwall") _services.Offerwall.ShowOfferwall(new OfferwallParams().SetPlacement("bench"));
                if (_open is "identity") StartIdentityCheck();
            }, e => Print("offerwall: initialisation failed: " + e.Message));
        }, failure => Print("attribution: " + failure));
        _services.Attribution.OnAdMediationStarted(() =>
        {
            Print("ads: mediation started");
            // Interstitials have to be requested, here and again after each one closes; a rewarded
            // video is only waited for, through its availability event.
            ads.LoadInterstitial();
            if (_open is "banner") ads.LoadBanner(BannerSize.Banner, BannerPosition.Bottom);
        });
    }

    private void Listen()
    {
        var ads = _services.Ads;
        ads.RewardedVideoAvailabilityChanged += available =>
        {
            Print($"rewarded: available {available.ToString().ToLowerInvariant()}");
            if (available && _open is "rewarded")
            {
                _open = null;
                ads.ShowRewardedVideo(SimulatedAdMediationSdk.DefaultPlacementName);
            }
        };
        ads.RewardedVideoOpened += _ => Print("rewarded: opened");
        ads.RewardedVideoShowSucceeded += _ => Print("rewarded: shown");
        ads.RewardedVideoRewarded += (p, _) =>
        {
            // Reports exist only on the simulated ad service; with another implementation, or
            // before the first report, the line shows "-".
            var report = (ads as SimulatedAdMediationSdk)?.RewardReports.LastOrDefault()?.Result.Outcome.ToString() ?? "-";
            Print($"rewarded: rewarded {p.RewardAmount} {p.RewardName} (ad network report: {report})");
        };
        ads.RewardedVideoClosed += _ => Print("rewarded: closed");
        ads.RewardedVideoShowFailed += (e, _) => Print($"rewarded: show failed {e.Code} {e.Description}");
        ads.RewardedVideoClicked += (_, _) => Print("rewarded: clicked");
        ads.InterstitialReady += _ =>
        {
            Print("interstitial: ready");
            if (_open is "interstitial")
            {
                _open = null;
                ads.ShowInterstitial();
            }
        };
        ads.InterstitialLoadFailed += e => Print($"interstitial: load failed {e.Code}");
        ads.InterstitialOpened += _ => Print("interstitial: opened");
        ads.InterstitialShowSucceeded += _ => Print("interstitial: shown");
        ads.InterstitialShowFailed += (e, _) => Print($"interstitial: show failed {e.Code} {e.Description}");
        ads.InterstitialClicked += _ => Print("interstitial: clicked");
        ads.InterstitialClosed += _ =>
        {
            Print("interstitial: closed");
            ads.LoadInterstitial();
        };
        ads.BannerLoaded += _ => Print("banner: loaded");
        ads.BannerLoadFailed += e => Print($"banner: load failed {e.Code}");
        ads.BannerClicked += _ => Print("banner: clicked");
        ads.BannerLeftApplication += _ => Print("banner: left application");
        // The invariant culture keeps a point in the revenue, as in 0.01, whatever the machine's
        // locale.
        ads.ImpressionDataReady += d => Print(string.Create(CultureInfo.InvariantCulture, $"impression: {d.AdUnit} {d.Placement} {d.AdNetwork} ${d.Revenue}"));
    }

    private void StartIdentityCheck()
    {
        // Also runs on a button click, so starting the check by hand drops any other automatic
        // opening still waiting.
        _open = null;
        _services.Offerwall.StartFaceVerification(new FaceVerificationCallbacks
        {
            Success = () => Print("identity: success"),
            AlreadyVerified = () => Print("identity: already verified"),
            Cancel = () => Print("identity: cancel"),
            NotInitialized = () => Print("identity: not initialised"),
            TermsNotAccepted = () => Print("identity: terms not accepted"),
            LivenessCheckFailed = () => Print("identity: liveness check failed"),
            PendingReview = () => Print("identity: pending review"),
            MaxAttemptsReached = () => Print("identity: maximum attempts reached"),
            Error = e => Print("identity: error " + e.Message),
        });
    }

    private void ToggleBanner()
    {
        var ads = _services.Ads;
        // Every state but Hidden leads to HideBanner. Update picks the caption with the same test,
        // so change both together or the label will not match the action.
        if (ads.BannerState == BannerState.Hidden) ads.DisplayBanner();
        else ads.HideBanner();
    }

    private void Print(string line)
    {
        // Runs on the answering thread, so the delegate given to Open must cope with calls from
        // outside the main thread.
        _print(line);
        _lines.Enqueue(line);
    }

    protected override void Update()
    {
        while (_lines.TryDequeue(out var line))
        {
            _shown.Add(line);
            // Keeps the newest seven: when an eighth line is added, the oldest at index 0 goes.
            if (_shown.Count > LogLines) _shown.RemoveAt(0);
        }
        _log.text = string.Join("\n", _shown);
        var ads = _services.Ads;
        _bannerToggle.text = ads.BannerState == BannerState.Hidden ? "Show banner" : "Hide banner";
        var verification = (_services.Offerwall as SimulatedOfferwallSdk)?.VerificationState.ToString() ?? "-";
        _status.text = string.Join("\n",
            "Rewarded video: " + (ads.IsRewardedVideoAvailable() ? "available" : ads.IsInitialized ? "loading" : "starting"),
            "Interstitial: " + (ads.IsInterstitialReady() ? "ready" : "not ready"),
            "Banner: " + ads.BannerState,
            "Offerwall: " + (_offerwallReady ? "initialised" : "starting") + "   Identity: " + verification);
    }

    /// <summary>
    /// Returns the painted textures through SpriteSet.Dispose; _art is still null if the object
    /// goes before Build has run.
    /// </summary>
    protected override void OnDestroy() => _art?.Dispose();
}
