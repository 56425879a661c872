/*
 * Builds the partner-app window in code and switches between its two views, the app list and the
 * usage-access request, so that one is active at a time. Open creates the window and calls Build,
 * which fills both views before ShowStep picks one from the SDK's permission flag. The buttons
 * call back into SimulatedOfferwallSdk: Allow sets the flag and switches the view, Play awaits the
 * playtime report and writes the status line, Close and Not now have the SDK destroy the window.
 * The sprites come from one OverlayArt that lives as long as the overlay.
 */
using System.Numerics;
using SpinVault.Engine;
using SpinVault.Sdk.Internal;

namespace SpinVault.Sdk.Offerwall;

/// <summary>
/// The offerwall drawn over the game: the partner apps with a play button each, and, while the
/// usage access is missing, the service's own request for it first.
/// </summary>
internal sealed class OfferwallOverlay : Behaviour
{
    /// <summary>Above the game and its popups.</summary>
    public const int SortingOrder = 30000;

    /// <summary>
    /// Row indexes this modulo its length, so more rows than colours would repeat colours instead
    /// of running past the end.
    /// </summary>
    private static readonly uint[] IconColors = [0xFF6B6B, 0x4ECDC4, 0xFFB347, 0x7C83FD, 0x5BD778, 0xF78FB3];

    /// <summary>
    /// Row adds one button per listed app; Play disables and enables them together.
    /// </summary>
    private readonly List<Button> _playButtons = new();
    private OverlayArt _art = null!;
    private SimulatedOfferwallSdk _sdk = null!;
    private GameObject _list = null!;
    private GameObject _permission = null!;
    private Text _status = null!;
    /// <summary>
    /// True from an accepted Play click until its report has ended, so that one report runs at a
    /// time.
    /// </summary>
    private bool _reporting;

    public static OfferwallOverlay Open(SimulatedOfferwallSdk sdk) => Runtime.Instantiate(() =>
    {
        var area = OverlayUi.Window("OfferwallOverlay", SortingOrder);
        var overlay = area.AddComponent<OfferwallOverlay>();
        // AddComponent takes no arguments, so the SDK is handed over here; the null! fields are
        // not usable before this call.
        overlay.Build(sdk);
        return overlay;
    });

    private void Build(SimulatedOfferwallSdk sdk)
    {
        // _sdk and _art come first: Row and PermissionCard paint with _art, and
        // _sdk.CloseOfferwall binds to the instance held at the moment of AddListener.
        _sdk = sdk;
        _art = new OverlayArt();
        // The backdrop catches every touch, so the game below cannot be played through it.
        gameObject.AddComponent<Image>().color = new Color(0.03f, 0.01f, 0.08f, 0.82f);

        var panel = OverlayUi.Box("Panel", gameObject.transform, _art.Panel, Color.White).transform;
        panel.Center(960, 1600);

        OverlayUi.Title("Title", panel, "Play & Earn", 96, OverlayArt.Gold).transform.Place(0.5f, 1, 880, 120, 0, -50);
        var subtitle = OverlayUi.Label("Subtitle", panel, "Play partner games. Every minute you play earns vouchers.", 38, Color.White.WithAlpha(0.85f));
        subtitle.transform.Place(0.5f, 1, 820, 100, 0, -170);
        subtitle.enableWordWrapping = true;

        _list = new GameObject("Apps", panel);
        // Panel, top to bottom: title, subtitle, 1040 units of list, status line, close button.
        _list.transform.Stretch(40, 260, 40, 290);
        // Five rows are what the list has room for: the fifth ends 832 + 184 = 1016 units down, a
        // sixth would end at 1222. Further configured apps are not listed, though PlayPartnerApp
        // still accepts their ids.
        var apps = sdk.PartnerApps.Take(5).ToArray();
        for (var i = 0; i < apps.Length; i++) Row(i, apps[i]);

        _permission = new GameObject("Permission", panel);
        _permission.transform.Stretch(40, 260, 40, 290);
        PermissionCard();

        _status = OverlayUi.Label("Status", panel, "", 34, Color.White);
        _status.transform.Place(0.5f, 0, 880, 80, 0, 170);
        _status.enableWordWrapping = true;

        var close = OverlayUi.Button("Close", panel, _art.GreyButton, "Close", 46);
        close.transform.Place(0.5f, 0, 420, 130, 0, 36);
        close.onClick.AddListener(_sdk.CloseOfferwall);

        // Needs both views to exist, so it comes after they are built.
        ShowStep();
    }

    /// <summary>
    /// Reads the permission from the SDK each time instead of keeping a copy. The view changes only
    /// when this runs, at the end of Build and after Allow.
    /// </summary>
    private void ShowStep()
    {
        var granted = _sdk.HasAcceptedUsagePermission();
        _permission.SetActive(!granted);
        _list.SetActive(granted);
    }

    private void Row(int index, PartnerApp app)
    {
        var row = OverlayUi.Box("app-" + index, _list.transform, _art.Card, Color.White.WithAlpha(0.12f));
        // A step of 206 for a height of 184 leaves 22 units between rows: row 0 sits at -8, row 1
        // at -214, row 4 at -832.
        row.transform.Place(0.5f, 1, 880, 184, 0, -(index * 206) - 8);

        var color = Color.FromHex(IconColors[index % IconColors.Length]);
        var iconSprite = _art.Plain(160, 160, c => PaintAppIcon(c, color), "offerwall-app-" + index);
        var icon = OverlayUi.Box("Icon", row.transform, iconSprite, Color.White, sliced: false);
        icon.transform.Place(0, 0.5f, 140, 140, 24);
        // An empty name would make the [..1] slice throw, so it shows "?" instead; "Farm Tycoon"
        // gives "F".
        var initial = OverlayUi.Title("Initial", icon.transform, app.Name.Length > 0 ? app.Name[..1].ToUpperInvariant() : "?", 76, Color.White);
        initial.transform.Stretch(0, 6, 0, 0);

        var name = OverlayUi.Label("Name", row.transform, app.Name, 44, Color.White, TextAnchor.LowerLeft);
        // The text column starts at 186, after the icon (24 + 140) and a gap of 22, and ends at
        // 576. The play button begins at 880 - 20 - 270 = 590, so widening either one makes them
        // overlap.
        name.transform.Place(0, 0.5f, 390, 60, 186, 24);
        // With wrapping off, a long name shrinks on its one line, down to size 24, instead of
        // growing into the genre below.
        name.enableAutoSizing = true;
        name.fontSizeMax = 44;
        name.fontSizeMin = 24;
        name.enableWordWrapping = false;
        var genre = OverlayUi.Label("Genre", row.transform, app.Genre, 30, OverlayArt.Gold.WithAlpha(0.85f), TextAnchor.UpperLeft);
        genre.transform.Place(0, 0.5f, 390, 44, 186, -30);

        var play = OverlayUi.Button("Play", row.transform, _art.GreenButton, $"Play {app.MinutesPerPlay} min", 38);
        play.transform.Place(1, 0.5f, 270, 124, -20);
        play.onClick.AddListener(() => Play(app));
        _playButtons.Add(play);
    }

    /// <summary>
    /// Builds the view shown while usage access is missing. It fills the same area as the list,
    /// which is why ShowStep must hide one of them.
    /// </summary>
    private void PermissionCard()
    {
        var card = OverlayUi.Box("Card", _permission.transform, _art.Card, Color.White.WithAlpha(0.12f));
        card.transform.Stretch(0, 20, 0, 10);
        var picture = _art.Plain(200, 200, PaintUsagePicture, "offerwall-usage");
        OverlayUi.Box("Picture", card.transform, picture, Color.White, sliced: false).transform.Place(0.5f, 1, 220, 220, 0, -40);
        OverlayUi.Title("Heading", card.transform, "Usage access needed", 60, OverlayArt.Gold).transform.Place(0.5f, 1, 800, 90, 0, -275);
        var body = OverlayUi.Label("Body", card.transform,
            "To count the minutes you play partner games, allow SpinVault to see which apps you use on this device.", 38, Color.White);
        body.transform.Place(0.5f, 1, 780, 160, 0, -375);
        body.enableWordWrapping = true;
        var steps = OverlayUi.Label("Steps", card.transform, "1. Tap Allow\n2. Turn on usage access for SpinVault\n3. Play a partner game to earn", 34, Color.White.WithAlpha(0.8f), TextAnchor.UpperLeft);
        steps.transform.Place(0.5f, 1, 640, 150, 0, -555);
        steps.lineSpacing = 1.25f;
        var allow = OverlayUi.Button("Allow", card.transform, _art.GreenButton, "Allow", 54);
        allow.transform.Place(0.5f, 0, 500, 150, 0, 150);
        // The grant must come first, because ShowStep reads the flag back from the SDK; in the
        // other order the card would stay up.
        allow.onClick.AddListener(() =>
        {
            _sdk.GrantUsagePermission();
            ShowStep();
        });
        var later = OverlayUi.Button("NotNow", card.transform, _art.PurpleButton, "Not now", 40);
        later.transform.Place(0.5f, 0, 380, 112, 0, 30);
        // Declining closes the whole offerwall and leaves the permission as it was, so the next
        // opening asks again unless access was granted in between.
        later.onClick.AddListener(_sdk.CloseOfferwall);
    }

    /// <summary>
    /// Runs one report from click to status line. As async void it has no task to carry an
    /// exception, so the await sits in a try. PlayPartnerApp returns false for a refusal and throws
    /// for a bad id or amount; both end in the same failure text.
    /// </summary>
    private async void Play(PartnerApp app)
    {
        if (_reporting) return;
        _reporting = true;
        foreach (var b in _playButtons) b.interactable = false;
        _status.text = $"Playing {app.Name}...";
        bool recorded;
        try
        {
            recorded = await _sdk.PlayPartnerApp(app.Id);
        }
        catch (Exception e)
        {
            // Nothing may escape an event handler of the overlay; the status line tells the player.
            Debug.LogWarning($"Offerwall: playing {app.Name} failed: {e.Message}");
            recorded = false;
        }
        _reporting = false;
        // The player may have closed the window during the await; the buttons and the status text
        // went with it and must not be touched.
        if (!IsAlive) return;
        foreach (var b in _playButtons) b.interactable = true;
        // The amount shown is the amount reported, because PlayPartnerApp was called without
        // minutes and so used MinutesPerPlay too.
        _status.text = recorded
            ? $"+{app.MinutesPerPlay} min of {app.Name} recorded. Your vouchers arrive shortly."
            : "Playtime could not be recorded. Please try again later.";
    }

    /// <summary>
    /// The null check covers an overlay destroyed before Build has created the art.
    /// </summary>
    protected override void OnDestroy() => _art?.Dispose();

    /// <summary>
    /// Paints in order from bottom to top: shadow, body, gloss, border. Everything is measured from
    /// the width, so the canvas must be square. At 160 the body spans 8 to 152, and the gloss is
    /// 144 * 0.42, about 60 units high, with its gradient fading out just past its lower edge.
    /// </summary>
    private static void PaintAppIcon(IPaintCanvas c, Color color)
    {
        float w = c.Width;
        c.Fill(PaintPath.RoundRect(8, 14, w - 16, w - 16, 40), Paint.Shadow(Color.Black.WithAlpha(0.45f), 8));
        c.Fill(PaintPath.RoundRect(8, 8, w - 16, w - 16, 40), Paint.Linear(new Vector2(0, 8), new Vector2(0, w - 8), Color.Lerp(color, Color.White, 0.35f), color, Color.Lerp(color, Color.Black, 0.25f)));
        c.Fill(PaintPath.RoundRect(18, 14, w - 36, (w - 16) * 0.42f, 30), Paint.Linear(new Vector2(0, 14), new Vector2(0, w * 0.48f), Color.White.WithAlpha(0.45f), Color.White.WithAlpha(0.02f)));
        c.Stroke(PaintPath.RoundRect(10, 10, w - 20, w - 20, 38), Paint.Solid(Color.White.WithAlpha(0.7f)), 4);
    }

    /// <summary>A phone whose screen shows a bar chart and a clock: the usage access.</summary>
    private static void PaintUsagePicture(IPaintCanvas c)
    {
        // Only the glow scales with the canvas; the phone, bars and clock have fixed coordinates
        // for the 200 by 200 that PermissionCard asks for.
        float w = c.Width;
        c.Fill(PaintPath.Circle(w / 2, w / 2, w / 2 - 4), Paint.Radial(new Vector2(w / 2, w / 2), w / 2, OverlayArt.Gold.WithAlpha(0.4f), OverlayArt.Gold.WithAlpha(0)));
        c.Fill(PaintPath.RoundRect(58, 24, 84, 152, 18), Paint.Shadow(Color.Black.WithAlpha(0.45f), 8));
        c.Fill(PaintPath.RoundRect(58, 20, 84, 152, 18), Paint.Solid(Color.FromHex(0x2A1450)));
        c.Fill(PaintPath.RoundRect(64, 32, 72, 124, 10), Paint.Linear(new Vector2(0, 32), new Vector2(0, 156), Color.FromHex(0x8A5CF0), Color.FromHex(0x4A1A8C)));
        var bars = new[] { 30f, 54f, 40f, 70f };
        for (var i = 0; i < bars.Length; i++)
        {
            // The bars share the base line y = 146, so each starts at 146 minus its height: the
            // last, 70 high, starts at 76. They span x 72 to 131, inside the screen's 64 to 136.
            c.Fill(PaintPath.RoundRect(72 + i * 16, 146 - bars[i], 11, bars[i], 4), Paint.Solid(i == 3 ? Color.FromHex(0x3DDC84) : Color.White.WithAlpha(0.85f)));
        }
        c.Fill(PaintPath.Circle(142, 58, 30), Paint.Solid(Color.White));
        c.Stroke(PaintPath.Circle(142, 58, 30), Paint.Solid(OverlayArt.Gold), 6);
        c.Stroke(new PaintPath().MoveTo(142, 40).LineTo(142, 58).LineTo(156, 66), Paint.Solid(Color.FromHex(0x2A1450)), 6);
    }
}
