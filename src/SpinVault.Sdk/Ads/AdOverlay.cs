/*
 * Plays a simulated advert over the game and reports its course to the SDK. Open creates the
 * window and Build lays out everything up front, with the confirm box and end card hidden. From
 * then on Update drives it: it advances the clocks, calls Animate, moves the phase on when the
 * video fails or ends, and lets Refresh derive the countdown and close button from _played. The
 * advert leaves through End or the failure branch; both set Phase.Over first, so at most one of
 * AdClosed and PlaybackFailed is reported.
 */
using System.Numerics;
using SpinVault.Engine;
using SpinVault.Sdk.Internal;
using Object = SpinVault.Engine.Object;

namespace SpinVault.Sdk.Ads;

/// <summary>
/// A full-screen advert over the game: a made-up game's advert in motion (its pieces falling, a board
/// of them bobbing and bursting, a pulsing button). A rewarded video counts down to its reward; its
/// close button appears after a while, and closing before the end (after a warning) gives nothing. At
/// the end an end card says what was earned and keeps a close button. An interstitial shows its close
/// button after a short countdown.
/// </summary>
internal sealed class AdOverlay : Behaviour
{
    /// <summary>Above the game, its popups and the offerwall; below the web view.</summary>
    public const int SortingOrder = 30200;

    /// <summary>A video that fails plays this long before it gives up.</summary>
    private const float FailAfter = 1f;

    /// <summary>
    /// Rows and columns of the board. The cell positions in Build assume a middle index of 2, so
    /// they must change together with this.
    /// </summary>
    private const int BoardSize = 5;
    /// <summary>
    /// Distance between cell centres; the pictures are 16 smaller, which leaves the gaps.
    /// </summary>
    private const float Cell = 152;

    private readonly List<Piece> _falling = new();
    /// <summary>
    /// Filled row by row, so index i is row i / BoardSize and column i % BoardSize; Animate relies
    /// on that order. Home is the resting place from which each frame's position is computed, so
    /// the bobbing never drifts.
    /// </summary>
    private readonly List<(RectTransform Transform, Image Image, Vector2 Home)> _cells = new();
    private SimulatedAdMediationSdk _sdk = null!;
    private AdShow _show = null!;
    private OverlayArt _kit = null!;
    private AdArt _art = null!;
    /// <summary>
    /// Seconds until the countdown ends: the video's length for a rewarded advert, the wait for the
    /// close button for an interstitial.
    /// </summary>
    private float _length;
    private float _closeAfter;
    /// <summary>
    /// Seconds watched. It grows only in Phase.Playing, so the countdown stands still while the
    /// confirm box is open.
    /// </summary>
    private float _played;
    /// <summary>
    /// Seconds of animation. Unlike _played it also runs behind the confirm box and the end card.
    /// </summary>
    private float _clock;
    private float _nextBurst = 1.2f;
    /// <summary>
    /// Line of the board that bursts: 0 to 4 are rows, 5 to 9 are columns, and -1 matches no cell
    /// until the first burst.
    /// </summary>
    private int _burstLine = -1;
    private float _burstAge;
    private Phase _phase = Phase.Playing;

    private RectTransform _rays = null!;
    private RectTransform _logo = null!;
    private RectTransform _cta = null!;
    private GameObject _ring = null!;
    private Image _ringFill = null!;
    private Text _ringText = null!;
    /// <summary>
    /// Stays null for an interstitial, as do _progress and _medal; code that uses them has to
    /// check.
    /// </summary>
    private Text? _hint;
    private Image? _progress;
    private Button _close = null!;
    private GameObject _confirm = null!;
    private GameObject _endCard = null!;
    private RectTransform? _medal;

    /// <summary>
    /// A rewarded video can go from Playing to Confirming and back, and from Playing to Finished.
    /// An interstitial stays in Playing until it closes. Over is final: Update and End do nothing
    /// after it.
    /// </summary>
    private enum Phase
    {
        Playing,
        Confirming,
        Finished,
        Over,
    }

    /// <summary>
    /// Speed is in units fallen per second, Spin in degrees per second, where the sign gives the
    /// direction.
    /// </summary>
    private sealed record Piece(RectTransform Transform, float Speed, float Spin);

    /// <summary>
    /// Reads _show, so Build must set that field before anything asks.
    /// </summary>
    private bool Rewarded => _show.Unit == AdUnits.RewardedVideo;

    /// <summary>
    /// The only way to get a working overlay, since Build fills the fields declared as null!.
    /// </summary>
    public static AdOverlay Open(SimulatedAdMediationSdk sdk, AdShow show, AdsOptions options) => Runtime.Instantiate(() =>
    {
        var area = OverlayUi.Window("AdOverlay", SortingOrder);
        var overlay = area.AddComponent<AdOverlay>();
        overlay.Build(sdk, show, options);
        return overlay;
    });

    private void Build(SimulatedAdMediationSdk sdk, AdShow show, AdsOptions options)
    {
        _sdk = sdk;
        _show = show;
        _kit = new OverlayArt();
        _art = new AdArt(AdCreative.All[show.Creative], _kit);
        _length = Rewarded ? (float)options.VideoLength.TotalSeconds : (float)options.InterstitialCloseAfter.TotalSeconds;
        // The close button of a rewarded video never waits beyond its end: with a 15 second video
        // and a skip time of 20, it comes at 15. An interstitial's comes exactly when its
        // countdown ends.
        _closeAfter = Rewarded ? Math.Min((float)options.SkipAfter.TotalSeconds, _length) : _length;
        var area = gameObject.transform;

        // The sky catches every touch, so the game below cannot be played through the advert.
        var sky = gameObject.AddComponent<Image>();
        sky.sprite = _art.Sky;

        // The stage has the fixed reference size, while the sky, confirm box and end card belong
        // to the whole window.
        var stage = new GameObject("Stage", area).transform;
        stage.Center(Canvas.ReferenceResolution.X, Canvas.ReferenceResolution.Y);
        _rays = OverlayUi.Box("Rays", stage, _art.Rays, Color.White, sliced: false).transform;
        _rays.Center(2100, 2100, 0, 240);

        var pieces = new GameObject("Pieces", stage).transform;
        pieces.Stretch();
        // The same advert looks the same each time it plays.
        var random = new Random(17 + show.Creative);
        // Twelve pieces, 70 to 129 units in size, falling 60 to 169 units a second. They and the
        // board cells draw from the same random sequence, so an added or removed call to it
        // changes the look of everything after it.
        for (var i = 0; i < 12; i++)
        {
            var size = 70 + random.Next(60);
            var piece = OverlayUi.Box("Piece", pieces, _art.Pieces[random.Next(_art.Pieces.Length)], Color.White.WithAlpha(0.55f), sliced: false).transform;
            piece.Center(size, size, random.Next(-500, 500), random.Next(-960, 960));
            _falling.Add(new Piece(piece, 60 + random.Next(110), random.Next(-70, 70)));
        }

        var creative = _art.Creative;
        var logo = OverlayUi.Title("Logo", stage, creative.Brand, 150, OverlayArt.Gold);
        logo.transform.Center(1000, 200, 0, 650);
        _logo = logo.transform;
        var tagline = OverlayUi.Title("Tagline", stage, creative.Tagline, 46, Color.White);
        tagline.transform.Center(940, 120, 0, 500);
        tagline.enableWordWrapping = true;

        var board = OverlayUi.Box("Board", stage, _kit.Card, OverlayArt.Ink.WithAlpha(0.5f)).transform;
        board.Center(BoardSize * Cell + 48, BoardSize * Cell + 48, 0, 20);
        for (var row = 0; row < BoardSize; row++)
        {
            for (var col = 0; col < BoardSize; col++)
            {
                // Centres the grid on the board: columns 0 to 4 lie at x -304 to 304, and row 0 is
                // at the top at y 304.
                var home = new Vector2((col - 2) * Cell, (2 - row) * Cell);
                var image = OverlayUi.Box("Cell", board, _art.Pieces[random.Next(_art.Pieces.Length)], Color.White, sliced: false);
                image.transform.Center(Cell - 16, Cell - 16, home.X, home.Y);
                _cells.Add((image.transform, image, home));
            }
        }

        var cta = OverlayUi.Button("Install", stage, _kit.GreenButton, Rewarded ? "PLAY FREE" : "INSTALL", 70);
        cta.transform.Center(640, 190, 0, -560);
        // The handler only reports the tap; it does not change the phase or close the advert
        // itself.
        cta.onClick.AddListener(() => _sdk.AdTapped(_show));
        _cta = cta.transform;
        var small = OverlayUi.Label("FinePrint", stage, $"{creative.Genre} · Free to play · Sponsored", 32, Color.White.WithAlpha(0.75f));
        small.transform.Center(900, 50, 0, -700);

        BuildChrome(stage);
        _confirm = BuildConfirm(area);
        _endCard = BuildEndCard(area);
        _confirm.SetActive(false);
        _endCard.SetActive(false);
        // Sets the countdown and the close button before the first Update, so the first frame
        // shows no empty label.
        Refresh();
    }

    private void BuildChrome(RectTransform stage)
    {
        var badge = OverlayUi.Box("AdBadge", stage, _art.Pill, new Color(0, 0, 0, 0.5f));
        badge.transform.Place(0, 1, 100, 60, 40, -55);
        OverlayUi.Label("Label", badge.transform, "Ad", 36, Color.White).transform.Stretch();

        _ring = OverlayUi.Box("Countdown", stage, _art.RingTrack, Color.White, sliced: false).gameObject;
        // A rewarded video counts down beside the badge; an interstitial where its close button comes.
        if (Rewarded) _ring.transform.Place(0, 1, 110, 110, 160, -30);
        else _ring.transform.Place(1, 1, 110, 110, -40, -30);
        _ringFill = OverlayUi.Box("Fill", _ring.transform, _art.Ring, OverlayArt.Gold, sliced: false);
        _ringFill.transform.Stretch();
        _ringFill.type = Image.Type.Filled;
        _ringFill.fillMethod = Image.FillMethod.Radial360;
        _ringFill.fillOrigin = 2;
        _ringFill.fillClockwise = true;
        _ringText = OverlayUi.Label("Seconds", _ring.transform, "", 46, Color.White);
        _ringText.transform.Stretch();

        if (Rewarded)
        {
            _hint = OverlayUi.Title("Hint", stage, "", 38, Color.White);
            _hint.transform.Place(0, 1, 460, 110, 290, -30);
            _hint.alignment = TextAnchor.MiddleLeft;

            var track = OverlayUi.Box("Progress", stage, _kit.Card, new Color(0, 0, 0, 0.4f));
            track.transform.Center(960, 22, 0, -880);
            _progress = OverlayUi.Box("Fill", track.transform, _kit.Card, OverlayArt.Gold);
            _progress.transform.Stretch();
            _progress.fillMethod = Image.FillMethod.Horizontal;
        }

        _close = OverlayUi.RoundButton("Close", stage, _kit.Close, 120);
        _close.transform.Place(1, 1, 120, 120, -36, -26);
        _close.onClick.AddListener(CloseTapped);
        // Refresh decides from here on whether the button shows.
        _close.gameObject.SetActive(false);
    }

    private GameObject BuildConfirm(RectTransform area)
    {
        var veil = OverlayUi.Box("Confirm", area, null, OverlayArt.Ink.WithAlpha(0.7f));
        veil.transform.Stretch();
        // The veil takes touches, so the stage below, including its close button, cannot be tapped
        // while the question is open.
        veil.raycastTarget = true;
        var panel = OverlayUi.Box("Panel", veil.transform, _kit.Panel, Color.White).transform;
        panel.Center(860, 700);
        OverlayUi.Title("Title", panel, "Close video?", 72, OverlayArt.Gold).transform.Place(0.5f, 1, 760, 110, 0, -60);
        var body = OverlayUi.Label("Body", panel, "If you close it now, you will lose your reward.", 42, Color.White);
        body.transform.Place(0.5f, 1, 720, 130, 0, -175);
        body.enableWordWrapping = true;
        var keep = OverlayUi.Button("Keep", panel, _kit.GreenButton, "Keep watching", 50);
        keep.transform.Place(0.5f, 0, 600, 150, 0, 190);
        keep.onClick.AddListener(() => Resume());
        var leave = OverlayUi.Button("Leave", panel, _kit.GreyButton, "Close video", 42);
        leave.transform.Place(0.5f, 0, 520, 120, 0, 55);
        // Leaving ends the advert without VideoFinished ever being called, which is how the SDK
        // can tell that the reward was not reached.
        leave.onClick.AddListener(End);
        return veil.gameObject;
    }

    private GameObject BuildEndCard(RectTransform area)
    {
        var veil = OverlayUi.Box("EndCard", area, null, OverlayArt.Ink.WithAlpha(0.72f));
        veil.transform.Stretch();
        veil.raycastTarget = true;
        var panel = OverlayUi.Box("Panel", veil.transform, _kit.Panel, Color.White).transform;
        panel.Center(880, 1060, 0, -20);
        var creative = _art.Creative;
        if (Rewarded)
        {
            _medal = OverlayUi.Box("Medal", panel, _art.Reward, Color.White, sliced: false).transform;
            _medal.Place(0.5f, 1, 300, 300, 0, 150, 0.5f, 0.5f);
            OverlayUi.Title("Title", panel, "Reward earned!", 80, OverlayArt.Gold).transform.Place(0.5f, 1, 800, 110, 0, -70);
            var amount = _show.Placement.RewardAmount;
            // Adds a plural s unless the amount is 1 or the name already ends in one: 5 of "Coin"
            // reads "+5 Coins", and 5 of "Coins" reads the same.
            var reward = $"+{amount} {_show.Placement.RewardName}" + (amount == 1 || _show.Placement.RewardName.EndsWith('s') ? "" : "s");
            OverlayUi.Title("Reward", panel, reward, 64, Color.White).transform.Place(0.5f, 1, 800, 90, 0, -185);
            OverlayUi.Label("Back", panel, "Close the ad to collect it in the game.", 34, Color.White.WithAlpha(0.8f)).transform.Place(0.5f, 1, 800, 60, 0, -280);
        }
        else
        {
            OverlayUi.Title("Title", panel, "Thanks for watching!", 72, OverlayArt.Gold).transform.Place(0.5f, 1, 800, 110, 0, -90);
        }

        var app = OverlayUi.Box("App", panel, _kit.Card, Color.White.WithAlpha(0.12f)).transform;
        app.Place(0.5f, 0, 780, 640, 0, 40);
        OverlayUi.Box("Icon", app, _art.Icon, Color.White, sliced: false).transform.Place(0.5f, 1, 220, 220, 0, -30);
        OverlayUi.Title("Name", app, creative.Brand, 60, Color.White).transform.Place(0.5f, 1, 700, 80, 0, -260);
        var stars = new GameObject("Stars", app).transform;
        stars.Place(0.5f, 1, 520, 56, 0, -345);
        for (var i = 0; i < 5; i++)
        {
            // Five stars of 48 units, 54 apart, end at 264, just before the rating text at 280.
            // All five are drawn whatever the rating; only the text gives its value.
            OverlayUi.Box("Star", stars, _art.Star, Color.White, sliced: false).transform.Place(0, 0.5f, 48, 48, i * 54, 0, 0, 0.5f);
        }
        // The invariant culture keeps the decimal point, so 4.8 never turns into 4,8.
        OverlayUi.Label("Rating", stars, creative.Rating.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + "  ·  " + creative.Genre, 36, Color.White)
            .transform.Place(0, 0.5f, 250, 56, 280, 0, 0, 0.5f);
        var install = OverlayUi.Button("Install", app, _kit.GreenButton, "INSTALL", 60);
        install.transform.Place(0.5f, 0, 520, 160, 0, 30);
        install.onClick.AddListener(() => _sdk.AdTapped(_show));
        return veil.gameObject;
    }

    private void CloseTapped()
    {
        // Reached by the close button and by Escape. Only an unfinished rewarded video asks first;
        // an interstitial or a finished video closes at once.
        if (_phase == Phase.Playing && Rewarded && _played < _length)
        {
            // Leaving early loses the reward: the player is told and may watch on.
            _phase = Phase.Confirming;
            _confirm.SetActive(true);
            return;
        }
        End();
    }

    private void Resume()
    {
        _phase = Phase.Playing;
        _confirm.SetActive(false);
    }

    private void End()
    {
        // A second call, say from two taps in quick succession, must not report the close twice.
        if (_phase == Phase.Over) return;
        _phase = Phase.Over;
        // Destroys from the root, so the whole window goes and not just this object. OnDestroy
        // then releases the pictures.
        Object.Destroy(transform.root.gameObject);
        _sdk.AdClosed(_show);
    }

    protected override void Update()
    {
        var dt = Time.unscaledDeltaTime;
        // The advert stands still while the app is in the background, like a video does.
        if (_sdk.IsPaused || _phase == Phase.Over) return;
        // Counted after the pause check, so time spent in the background is neither played nor
        // animated.
        _clock += dt;
        Animate(dt);
        if (_phase == Phase.Playing)
        {
            _played += dt;
            // Tested before the end of the video, so a show set to fail never reaches Finish if
            // its length is FailAfter or more.
            if (Rewarded && _show.Ending == RewardedEnding.ShowFailed && _played >= FailAfter)
            {
                _phase = Phase.Over;
                Object.Destroy(transform.root.gameObject);
                _sdk.PlaybackFailed(_show);
                return;
            }
            if (_played >= _length) Finish();
        }
        // Escape counts only once the close button is showing, so it cannot skip the wait. In the
        // confirm box it means "keep watching".
        if (Input.GetKeyDown(Key.Escape) && _close.gameObject.activeSelf)
        {
            if (_phase == Phase.Confirming) Resume();
            else CloseTapped();
        }
        Refresh();
    }

    private void Finish()
    {
        // Drops the overshoot of the last frame, so the time left is exactly 0. An interstitial
        // stays in Playing and comes through here every frame, which holds _played at _length.
        _played = _length;
        if (!Rewarded)
        {
            // An interstitial keeps showing its advert; only its close button comes.
            _phase = Phase.Playing;
            return;
        }
        _phase = Phase.Finished;
        _endCard.SetActive(true);
        // The close button stays above the end card.
        _close.transform.SetParent(_endCard.transform);
        // The position is relative to the parent, so it has to be set again after the move.
        _close.transform.Place(1, 1, 120, 120, -36, -26);
        // Reported when the video ends, before the player closes the end card; AdClosed follows
        // from End. Phase.Finished keeps this from being repeated.
        _sdk.VideoFinished(_show);
    }

    /// <summary>
    /// Derives what the countdown and close button show from _played alone, so it can be called at
    /// any time and as often as needed.
    /// </summary>
    private void Refresh()
    {
        var left = Math.Max(0, _length - _played);
        // Rounds up, so 4.2 seconds left shows 5 and 0 appears only when the time is really up.
        var seconds = (int)MathF.Ceiling(left);
        _ringText.text = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // A length of zero would divide by zero, so the ring is simply empty then.
        _ringFill.fillAmount = _length > 0 ? left / _length : 0;
        var canClose = _played >= _closeAfter;
        _close.gameObject.SetActive(canClose);
        // An interstitial's countdown gives way to its close button.
        _ring.SetActive(Rewarded ? left > 0 : !canClose);
        if (_hint is not null) _hint.text = left > 0 ? $"Reward in {seconds} s" : "";
        if (_progress is not null) _progress.fillAmount = _length > 0 ? _played / _length : 1;
    }

    private void Animate(float dt)
    {
        // Set from the clock rather than added up: 10 degrees a second, one full turn in 36
        // seconds.
        _rays.localEulerAngles = new Vector3(0, 0, _clock * 10);
        foreach (var piece in _falling)
        {
            var p = piece.Transform.anchoredPosition;
            p.Y -= piece.Speed * dt;
            // A piece that falls below -1060 moves up by 2120, so one at -1061 reappears at 1059.
            // The 100 units beyond the starting range of 960 exceed the half diagonal of the
            // largest piece, about 91.
            if (p.Y < -1060) p.Y += 2120;
            piece.Transform.anchoredPosition = p;
            piece.Transform.localEulerAngles = new Vector3(0, 0, piece.Transform.localEulerAngles.Z + piece.Spin * dt);
        }
        var logo = 1 + 0.04f * MathF.Sin(_clock * 3);
        _logo.localScale = new Vector3(logo, logo, 1);
        var cta = 1 + 0.05f * MathF.Sin(_clock * 5);
        _cta.localScale = new Vector3(cta, cta, 1);
        if (_medal is not null)
        {
            var medal = 1 + 0.06f * MathF.Sin(_clock * 4);
            _medal.localScale = new Vector3(medal, medal, 1);
            _medal.localEulerAngles = new Vector3(0, 0, 6 * MathF.Sin(_clock * 2));
        }

        // Every so often a line of the board bursts and falls back into place.
        _nextBurst -= dt;
        // The first burst comes after 1.2 seconds, later ones 1.6 seconds apart.
        if (_nextBurst <= 0)
        {
            _nextBurst = 1.6f;
            // Steps by two through ten lines. From -1 this gives 1, 3, 5, 7, 9 and then 1 again,
            // so rows 1 and 3 and columns 0, 2 and 4 take turns.
            _burstLine = (_burstLine + 2) % (2 * BoardSize);
            _burstAge = 0;
        }
        _burstAge += dt;
        for (var i = 0; i < _cells.Count; i++)
        {
            var (t, image, home) = _cells[i];
            // Each cell runs 0.7 radians ahead of the one before it, so the bobbing passes over
            // the board as a wave.
            var bob = 6 * MathF.Sin(_clock * 2.4f + i * 0.7f);
            var inLine = _burstLine < BoardSize ? i / BoardSize == _burstLine : i % BoardSize == _burstLine - BoardSize;
            // Half a sine wave over 0.6 seconds: 0 at the start, 1 at 0.3 seconds, when the cell
            // is 1.28 times its size and tinted most, and back to 0 at the end.
            var burst = inLine && _burstAge < 0.6f ? MathF.Sin(_burstAge / 0.6f * MathF.PI) : 0;
            t.anchoredPosition = home + new Vector2(0, bob);
            var scale = 1 + 0.28f * burst;
            t.localScale = new Vector3(scale, scale, 1);
            image.color = Color.Lerp(Color.White, new Color(1, 1, 0.85f, 1), burst);
        }
    }

    /// <summary>
    /// The null check covers an overlay destroyed before Build created the kit.
    /// </summary>
    protected override void OnDestroy() => _kit?.Dispose();
}
