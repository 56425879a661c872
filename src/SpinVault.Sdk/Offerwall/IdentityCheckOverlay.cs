/*
 * Builds a full-screen check in code, plays a timed scan animation and then reports the outcome
 * whose button the player presses. Open creates the window and calls Build, which makes every
 * element up front and leaves the choices hidden. Update advances a private clock that drives the
 * animation and, once ScanSeconds is reached, swaps the tips for the choices. A button leads to
 * Choose, which removes the window and calls the callback; OnDestroy then releases the artwork. No
 * camera is read: the result comes from the button alone.
 */
using System.Numerics;
using SpinVault.Engine;
using SpinVault.Sdk.Internal;
using Object = SpinVault.Engine.Object;

namespace SpinVault.Sdk.Offerwall;

/// <summary>
/// The identity check's own screen: a face scan (a camera frame with the player's outline, a scan
/// line sweeping over it, the face's points lighting up), and then, since nothing on the desktop can
/// really check a face, a choice of how the check ends.
/// </summary>
internal sealed class IdentityCheckOverlay : Behaviour
{
    /// <summary>Above the offerwall and adverts; below the web view.</summary>
    public const int SortingOrder = 30400;

    /// <summary>How long the scan runs before the choice comes (engine time).</summary>
    public const float ScanSeconds = 2.5f;

    /// <summary>
    /// The scan line's width and the range of its sweep follow from these. The elements below the
    /// camera view have fixed offsets and must be moved by hand if the height changes.
    /// </summary>
    private const float ViewWidth = 560, ViewHeight = 620;

    /// <summary>The ends of a check, in the order offered, with their buttons' captions.</summary>
    internal static readonly (FaceVerificationOutcome Outcome, string Caption)[] Choices =
    [
        (FaceVerificationOutcome.Success, "Verified"),
        (FaceVerificationOutcome.Cancel, "Cancel"),
        (FaceVerificationOutcome.PendingReview, "Pending review"),
        (FaceVerificationOutcome.MaxAttemptsReached, "Maximum attempts"),
        (FaceVerificationOutcome.LivenessCheckFailed, "Liveness check failed"),
        (FaceVerificationOutcome.TermsNotAccepted, "Terms not accepted"),
        (FaceVerificationOutcome.Error, "Error"),
    ];

    /// <summary>
    /// The order of adding is the order in which Update lights them.
    /// </summary>
    private readonly List<Image> _points = new();
    private OverlayArt _art = null!;
    private Action<FaceVerificationOutcome> _chosen = null!;
    private RectTransform _scanLine = null!;
    private Image _guide = null!;
    private Text _status = null!;
    private Image _progress = null!;
    private GameObject _track = null!;
    /// <summary>
    /// Its active state doubles as the "scan is over" flag, read by Scanned and Update.
    /// </summary>
    private GameObject _choices = null!;
    private GameObject _tips = null!;
    private float _clock;
    private bool _done;

    /// <summary>
    /// The callback is called at most once; if the window is destroyed in some other way, it is not
    /// called at all.
    /// </summary>
    public static IdentityCheckOverlay Open(Action<FaceVerificationOutcome> chosen) => Runtime.Instantiate(() =>
    {
        var area = OverlayUi.Window("IdentityCheck", SortingOrder);
        var overlay = area.AddComponent<IdentityCheckOverlay>();
        overlay.Build(chosen);
        return overlay;
    });

    /// <summary>True once the scan is over and the ends can be chosen.</summary>
    public bool Scanned => _choices.activeSelf;

    private void Build(Action<FaceVerificationOutcome> chosen)
    {
        _chosen = chosen;
        // Must exist before the first element is made, since the sprites below come from it.
        _art = new OverlayArt();
        // The backdrop catches every touch: the check has the player's whole attention.
        gameObject.AddComponent<Image>().color = OverlayArt.Ink.WithAlpha(0.94f);
        var panel = OverlayUi.Box("Panel", gameObject.transform, _art.Panel, Color.White).transform;
        panel.Center(960, 1660);

        OverlayUi.Title("Title", panel, "Identity check", 80, OverlayArt.Gold).transform.Place(0.5f, 1, 860, 110, 0, -50);
        var subtitle = OverlayUi.Label("Subtitle", panel, "We check that it is really you before your payout.", 38, Color.White.WithAlpha(0.85f));
        subtitle.transform.Place(0.5f, 1, 840, 70, 0, -165);

        var view = OverlayUi.Box("Camera", panel, _art.Card, Color.FromHex(0x120630)).transform;
        // Offsets count down from the panel's top edge: the view covers 250 to 870, the status
        // line starts at 890, the progress bar at 975 and the tips at 1060.
        view.Place(0.5f, 1, ViewWidth, ViewHeight, 0, -250);
        var inside = new GameObject("Inside", view).transform;
        inside.Stretch(8, 8, 8, 8);
        // Clips the glow, face and scan line to the inside of the frame.
        inside.gameObject.AddComponent<RectMask2D>();
        var glow = _art.Plain(140, 155, c => c.Fill(new PaintPath().AddOval(0, 0, 140, 155), Paint.Radial(new Vector2(70, 70), 80, Color.FromHex(0x6B4FD8).WithAlpha(0.6f), Color.FromHex(0x6B4FD8).WithAlpha(0))), "identity-glow");
        OverlayUi.Box("Glow", inside, glow, Color.White, sliced: false).transform.Center(560, 620, 0, 20);
        var face = _art.Plain(280, 310, PaintFace, "identity-face");
        OverlayUi.Box("Face", inside, face, Color.White, sliced: false).transform.Center(420, 465, 0, -40);
        _guide = OverlayUi.Box("Guide", inside, _art.Plain(180, 220, c => c.Stroke(new PaintPath().AddOval(4, 4, 172, 212), Paint.Solid(Color.White), 4), "identity-guide"), Color.White.WithAlpha(0.7f), sliced: false);
        _guide.transform.Center(300, 366, 0, 12);
        // The face's points: eyes, nose, mouth corners, chin.
        foreach (var (x, y) in new (float, float)[] { (-45, 38), (45, 38), (0, -8), (-36, -62), (36, -62), (0, -118), (-82, -2), (82, -2) })
        {
            // Offsets are from the centre of the view with y going up, so the chin is at -118. The
            // last pair, at x -82 and 82, marks the sides of the face.
            var point = OverlayUi.Box("Point", inside, _art.Dot, Color.FromHex(0x5CF2FF), sliced: false);
            point.transform.Center(16, 16, x, y);
            _points.Add(point);
        }
        var line = _art.Plain(256, 48, c =>
        {
            c.Fill(PaintPath.Rectangle(0, 0, 256, 48), Paint.Linear(new Vector2(0, 0), new Vector2(0, 48), Color.FromHex(0x5CF2FF).WithAlpha(0), Color.FromHex(0x5CF2FF).WithAlpha(0.45f), Color.FromHex(0x5CF2FF).WithAlpha(0)));
            c.Fill(PaintPath.Rectangle(0, 22, 256, 4), Paint.Solid(Color.White.WithAlpha(0.95f)));
        }, "identity-scanline");
        _scanLine = OverlayUi.Box("ScanLine", inside, line, Color.White, sliced: false).transform;
        // The 48-high picture is stretched to 90, which makes its solid 4-unit line about 7.5
        // units thick.
        _scanLine.Center(ViewWidth, 90);
        var corners = _art.Plain(280, 310, PaintCorners, "identity-corners");
        // Attached to the view and not to the masked inside, because it reaches 6 units past the
        // frame and would be cut off there.
        OverlayUi.Box("Corners", view, corners, Color.White, sliced: false).transform.Stretch(-6, -6, -6, -6);

        _status = OverlayUi.Title("Status", panel, "Hold still. Scanning your face...", 44, Color.White);
        _status.transform.Place(0.5f, 1, 860, 70, 0, -890);
        var track = OverlayUi.Box("Progress", panel, _art.Card, new Color(0, 0, 0, 0.4f));
        track.transform.Place(0.5f, 1, 560, 22, 0, -975);
        _track = track.gameObject;
        _progress = OverlayUi.Box("Fill", track.transform, _art.Card, Color.FromHex(0x5CF2FF));
        _progress.transform.Stretch();
        _progress.fillMethod = Image.FillMethod.Horizontal;
        _progress.fillAmount = 0;

        // While it scans: how to get a good scan, where the choice comes afterwards.
        var tips = OverlayUi.Box("Tips", panel, _art.Card, Color.White.WithAlpha(0.1f));
        tips.transform.Place(0.5f, 1, 760, 400, 0, -1060);
        _tips = tips.gameObject;
        OverlayUi.Label("Heading", tips.transform, "For a quick check", 40, OverlayArt.Gold).transform.Place(0.5f, 1, 700, 70, 0, -30);
        var lines = new[] { "Find good, even light", "Look straight at the camera", "Keep your whole face in the frame" };
        for (var i = 0; i < lines.Length; i++)
        {
            // Dot and text share a centre line: 136 + 22 / 2 and 112 + 70 / 2 both give 147 below
            // the top, plus 80 for each further row.
            OverlayUi.Box("Dot", tips.transform, _art.Dot, Color.FromHex(0x5CF2FF), sliced: false).transform.Place(0, 1, 22, 22, 70, -136 - i * 80);
            OverlayUi.Label("Tip", tips.transform, lines[i], 38, Color.White, TextAnchor.MiddleLeft).transform.Place(0, 1, 600, 70, 116, -112 - i * 80);
        }

        _choices = new GameObject("Choices", panel);
        // Covers the same area as the tips, so only one of the two may be visible at a time.
        _choices.transform.Place(0.5f, 1, 880, 620, 0, -1000);
        var ask = OverlayUi.Label("Ask", _choices.transform, "Desktop test: choose how the check ends", 36, OverlayArt.Gold);
        ask.transform.Place(0.5f, 1, 860, 60, 0, 0);
        for (var i = 0; i < Choices.Length; i++)
        {
            var (outcome, caption) = Choices[i];
            // Liveness failure and Error take the red default, as would an outcome added to
            // Choices without its own case.
            var sprite = outcome switch
            {
                FaceVerificationOutcome.Success => _art.GreenButton,
                FaceVerificationOutcome.Cancel => _art.GreyButton,
                FaceVerificationOutcome.PendingReview or FaceVerificationOutcome.MaxAttemptsReached => _art.AmberButton,
                FaceVerificationOutcome.TermsNotAccepted => _art.PurpleButton,
                _ => _art.RedButton,
            };
            var button = OverlayUi.Button(outcome.ToString(), _choices.transform, sprite, caption, 40);
            // Two columns; the last one alone in the middle.
            var (col, row) = (i % 2, i / 2);
            // With seven choices, index 6 is alone in row 3 and gets x 0. The others sit at -222
            // and 222, which leaves 14 units between buttons 430 wide.
            var x = i == Choices.Length - 1 && Choices.Length % 2 == 1 ? 0 : col == 0 ? -222 : 222;
            // Row 3 ends at 70 + 3 * 136 + 130 = 608, inside the 620 of the container. An eighth
            // choice still fits, while a ninth would start a row ending at 744.
            button.transform.Place(0.5f, 1, 430, 130, x, -70 - row * 136);
            // The outcome variable is declared inside the loop, so each listener keeps its own
            // value.
            button.onClick.AddListener(() => Choose(outcome));
        }
        _choices.SetActive(false);
    }

    private void Choose(FaceVerificationOutcome outcome)
    {
        // A second press before the window is gone is dropped, so the callback gets one outcome.
        if (_done) return;
        _done = true;
        Debug.Log($"Offerwall: identity check ended by the player's choice: {outcome}");
        // The component sits on an area within the window, so the root is destroyed to take the
        // backdrop and everything else along.
        Object.Destroy(transform.root.gameObject);
        // Called last, when the window is already on its way out, so the callback can go on to
        // other screens.
        _chosen(outcome);
    }

    protected override void Update()
    {
        // Unscaled time keeps the scan running when the game's time scale is zero.
        _clock += Time.unscaledDeltaTime;
        var scanned = _clock >= ScanSeconds;
        // The line sweeps down and up over the face while it scans.
        var sweep = 0.5f - 0.5f * MathF.Cos(_clock * 2.4f);
        // The line moves between +270 and -270 (620 / 2 - 40). It starts at the top, reaches the
        // bottom after about 1.3 s and is nearly back up when the scan ends at 2.5 s.
        _scanLine.anchoredPosition = new Vector2(0, (ViewHeight / 2 - 40) * (1 - 2 * sweep));
        _scanLine.gameObject.SetActive(!scanned);
        for (var i = 0; i < _points.Count; i++)
        {
            // The eight points light one after another, 2.5 / 8 = 0.31 s each. At 1 s the product
            // is 3.2, so points 0 to 2 are fully on, point 3 is at 0.2 and the rest are dark. The
            // sine makes them pulse, each with its own phase, until the scan ends and they stay at
            // 1.
            var lit = scanned ? 1 : Math.Clamp(_clock / ScanSeconds * _points.Count - i, 0, 1) * (0.6f + 0.4f * MathF.Sin(_clock * 6 + i));
            _points[i].alpha = lit;
        }
        _progress.fillAmount = Math.Min(1, _clock / ScanSeconds);
        // The second condition makes the switch happen once, not on each later frame.
        if (scanned && !_choices.activeSelf)
        {
            _choices.SetActive(true);
            _track.SetActive(false);
            _tips.SetActive(false);
            _status.text = "Face scan complete";
            _status.color = Color.FromHex(0x5BE38A);
            _guide.color = Color.FromHex(0x5BE38A);
        }
    }

    /// <summary>
    /// The art is still null if the object is destroyed before Build has run.
    /// </summary>
    protected override void OnDestroy() => _art?.Dispose();

    /// <summary>
    /// Painted on a 280 by 310 canvas with y going down from the top, unlike the layout offsets in
    /// Build.
    /// </summary>
    private static void PaintFace(IPaintCanvas c)
    {
        float w = c.Width, h = c.Height;
        // Opaque, so the parts do not show where they overlap.
        var fill = Paint.Linear(new Vector2(0, 0), new Vector2(0, h), Color.FromHex(0xB69CFF), Color.FromHex(0x6B4FD8));
        // Shoulders, neck, head.
        c.Fill(new PaintPath().MoveTo(20, h).CubicTo(24, h - 70, 70, h - 92, 110, h - 100).LineTo(w - 110, h - 100).CubicTo(w - 70, h - 92, w - 24, h - 70, w - 20, h).Close(), fill);
        // The neck spans y 170 to 230, overlapping the head (down to 216) and the shoulders (from
        // 210), so no gap shows.
        c.Fill(PaintPath.RoundRect(w / 2 - 30, h - 140, 60, 60, 20), fill);
        c.Fill(new PaintPath().AddOval(w / 2 - 78, 26, 156, 190), fill);
        c.Fill(new PaintPath().AddOval(w / 2 - 50, 44, 70, 60), Paint.Solid(Color.White.WithAlpha(0.18f)));
    }

    private static void PaintCorners(IPaintCanvas c)
    {
        float w = c.Width, h = c.Height;
        // Arm length and inset. The inset of 6 keeps the 7-wide stroke, 3.5 to each side, within
        // the canvas.
        const float l = 46, m = 6;
        // Each MoveTo starts a separate corner, clockwise from the top left. The first runs from
        // (6, 52) to (6, 6) to (52, 6).
        var path = new PaintPath()
            .MoveTo(m, m + l).LineTo(m, m).LineTo(m + l, m)
            .MoveTo(w - m - l, m).LineTo(w - m, m).LineTo(w - m, m + l)
            .MoveTo(w - m, h - m - l).LineTo(w - m, h - m).LineTo(w - m - l, h - m)
            .MoveTo(m + l, h - m).LineTo(m, h - m).LineTo(m, h - m - l);
        c.Stroke(path, Paint.Solid(OverlayArt.Gold), 7);
    }
}
