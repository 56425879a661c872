/*
 * Builds the painted banner advert and its canvas, then keeps it moving until it is destroyed.
 * Open creates the overlay window, adds the behaviour to it and runs Build, which paints the art
 * and lays out one of two arrangements: a stacked one for the rectangle and a row for the strips.
 * Update then sways the icon and pulses the button that Build stored, so Build has to run before
 * the first frame. Taps go back to the mediation service, which raises the events; showing, hiding
 * and destroying the strip are also left to that service.
 */
using System.Numerics;
using SpinVault.Engine;
using SpinVault.Sdk.Internal;

namespace SpinVault.Sdk.Ads;

/// <summary>
/// A loaded banner at the top or bottom edge of the window: a made-up game's icon, name and line with
/// an install button. Only the banner itself takes touches; the game around it plays on.
/// </summary>
internal sealed class BannerStrip : Behaviour
{
    /// <summary>Above the game and its popups; below the offerwall and full-screen adverts, which open over it.</summary>
    public const int SortingOrder = 29900;

    /// <summary>
    /// Owned by this strip: the painted sprites come from it, so it is disposed only in OnDestroy,
    /// when nothing draws them any more.
    /// </summary>
    private OverlayArt _kit = null!;
    private RectTransform _icon = null!;
    private RectTransform _install = null!;
    private float _clock;

    public static BannerStrip Open(SimulatedAdMediationSdk sdk, AdInfo ad, BannerSize size, BannerPosition position, AdCreative creative) => Runtime.Instantiate(() =>
    {
        var area = OverlayUi.Window("AdBanner", SortingOrder);
        var strip = area.AddComponent<BannerStrip>();
        strip.Build(sdk, ad, size, position, creative);
        return strip;
    });

    private void Build(SimulatedAdMediationSdk sdk, AdInfo ad, BannerSize size, BannerPosition position, AdCreative creative)
    {
        _kit = new OverlayArt();
        var art = new AdArt(creative, _kit);
        // The sizes of the formats (320 x 50, 320 x 90, 300 x 250) at the canvas's three units a point.
        var (w, h) = size switch
        {
            BannerSize.Large => (960f, 270f),
            BannerSize.Rectangle => (900f, 750f),
            _ => (960f, 150f),
        };
        // Both the anchor and the sign of the offset follow the edge, so the banner sits 12 units
        // inside the window at either end.
        var bottom = position == BannerPosition.Bottom;
        // Painted at half the banner's size: smooth when stretched, and its gradient has no seams.
        var faceSprite = _kit.Plain((int)(w / 2), (int)(h / 2), c => PaintFace(c, creative), "ad-banner");
        var banner = OverlayUi.Box("Banner", gameObject.transform, faceSprite, Color.White, sliced: false);
        banner.transform.Place(0.5f, bottom ? 0 : 1, w, h, 0, bottom ? 12 : -12);
        banner.raycastTarget = true;
        // The whole face is a button as well as the install button on it; both lead to the same
        // handler with the same advert.
        var tap = banner.gameObject.AddComponent<Button>();
        tap.targetGraphic = banner;
        tap.onClick.AddListener(() => sdk.BannerTapped(ad, creative));

        var install = OverlayUi.Button("Install", banner.transform, _kit.GreenButton, "INSTALL", 40);
        install.onClick.AddListener(() => sdk.BannerTapped(ad, creative));
        _install = install.transform;
        // The rectangle has room to stack icon, name, line and button; it returns here because the
        // rest lays out a row.
        if (size == BannerSize.Rectangle)
        {
            _icon = OverlayUi.Box("Icon", banner.transform, art.Icon, Color.White, sliced: false).transform;
            _icon.Center(260, 260, 0, 170);
            var corner = OverlayUi.Box("AdBadge", banner.transform, art.Pill, OverlayArt.Gold);
            corner.transform.Place(0, 1, 70, 40, 24, -24);
            OverlayUi.Label("Label", corner.transform, "Ad", 26, OverlayArt.Ink).transform.Stretch();
            OverlayUi.Title("Name", banner.transform, creative.Brand, 68, Color.White).transform.Center(820, 90, 0, -30);
            var line = OverlayUi.Label("Line", banner.transform, creative.Tagline, 36, Color.White);
            line.transform.Center(800, 100, 0, -130);
            line.enableWordWrapping = true;
            install.transform.Place(0.5f, 0, 460, 130, 0, 30);
            return;
        }
        // The row is worked out from the height: a standard strip of 150 gives an icon of 114,
        // text from 162 and a text width of 498. The 300 taken off covers the 260 button, its 20
        // margin and a 20 gap.
        var iconSize = h - 36;
        _icon = OverlayUi.Box("Icon", banner.transform, art.Icon, Color.White, sliced: false).transform;
        _icon.Place(0, 0.5f, iconSize, iconSize, 24, 0, 0, 0.5f);
        var textLeft = 24 + iconSize + 24;
        var textWidth = w - textLeft - 300;
        var badge = OverlayUi.Box("AdBadge", banner.transform, art.Pill, OverlayArt.Gold);
        badge.transform.Place(0, 0.5f, 60, 36, textLeft, h * 0.16f, 0, 0.5f);
        OverlayUi.Label("Label", badge.transform, "Ad", 24, OverlayArt.Ink).transform.Stretch();
        var name = OverlayUi.Title("Name", banner.transform, creative.Brand, size == BannerSize.Large ? 60 : 46, Color.White);
        // The name starts 74 further right than the tagline, to clear the 60 wide badge before it,
        // and is narrower by the same amount.
        name.transform.Place(0, 0.5f, textWidth - 74, h * 0.45f, textLeft + 74, h * 0.16f, 0, 0.5f);
        name.alignment = TextAnchor.MiddleLeft;
        var tagline = OverlayUi.Label("Line", banner.transform, creative.Tagline, size == BannerSize.Large ? 34 : 28, Color.White.WithAlpha(0.9f), TextAnchor.MiddleLeft);
        tagline.transform.Place(0, 0.5f, textWidth, h * 0.4f, textLeft, -h * 0.22f, 0, 0.5f);
        // A long tagline shrinks on its single line, from its normal size down to 20, instead of
        // wrapping into the name.
        tagline.enableAutoSizing = true;
        tagline.fontSizeMin = 20;
        tagline.fontSizeMax = tagline.fontSize;
        tagline.enableWordWrapping = false;
        install.transform.Place(1, 0.5f, 260, Math.Min(120, h - 30), -20, 0, 1, 0.5f);
    }

    /// <summary>
    /// Paints three layers, back to front: a gold plate, the sky gradient inset by 3 so the gold
    /// remains as a border, and a white gloss fading out over the upper part. Sizes are in painted
    /// pixels, so the border doubles on screen.
    /// </summary>
    private static void PaintFace(IPaintCanvas c, AdCreative creative)
    {
        float w = c.Width, h = c.Height;
        var r = Math.Min(24, h / 3);
        var top = Color.FromHex(creative.SkyTop);
        c.Fill(PaintPath.RoundRect(0, 0, w, h, r), Paint.Solid(OverlayArt.Gold));
        c.Fill(PaintPath.RoundRect(3, 3, w - 6, h - 6, r - 3), Paint.Linear(new Vector2(0, 3), new Vector2(0, h - 3), Color.Lerp(top, Color.White, 0.2f), top, Color.FromHex(creative.SkyBottom)));
        c.Fill(PaintPath.RoundRect(8, 6, w - 16, h * 0.4f, r - 6), Paint.Linear(new Vector2(0, 6), new Vector2(0, h * 0.46f), Color.White.WithAlpha(0.22f), Color.White.WithAlpha(0)));
    }

    protected override void Update()
    {
        // Unscaled time keeps the banner moving when the game's time scale is zero. The button
        // swings between 0.95 and 1.05 of its size about every 1.26 seconds.
        _clock += Time.unscaledDeltaTime;
        _icon.localEulerAngles = new Vector3(0, 0, 5 * MathF.Sin(_clock * 2.2f));
        var pulse = 1 + 0.05f * MathF.Sin(_clock * 5);
        _install.localScale = new Vector3(pulse, pulse, 1);
    }

    protected override void OnDestroy() => _kit?.Dispose();
}
