using System.Numerics;
using SpinVault.Engine;

namespace SpinVault.Game.Art;

/// <summary>
/// Pictures of the popups around ads, the offerwall and the claim: the wait for a video, the
/// connection error, the video badge of ad buttons, the ad placeholder, the identity check and the
/// payout login, the offerwall onboarding's three steps, and the small timer and tick badges.
/// </summary>
public static class PopupArt
{
    /// <summary>A small stopwatch beside countdown labels (the wheel's refill, the ladder's timer).</summary>
    public static readonly SpriteDef Timer = new("icon.timer", 96, 96, p => ArtKit.Stopwatch(p, 48, 54, 36));
    /// <summary>"Please wait for the ad to be loaded...": a stopwatch with a play badge.</summary>
    public static readonly SpriteDef WaitForVideo = new("popup.wait", 240, 240, WaitPaint);
    /// <summary>"Connection Error": the network waves with a red cross.</summary>
    public static readonly SpriteDef ConnectionError = new("popup.error", 240, 240, ErrorPaint);
    /// <summary>Goes on any button that plays a rewarded video.</summary>
    public static readonly SpriteDef VideoBadge = new("badge.video", 96, 96, VideoBadgePaint);
    /// <summary>The picture of the ad placeholder popup.</summary>
    public static readonly SpriteDef AdPlaceholder = new("popup.adplaceholder", 480, 270, AdPlaceholderPaint);
    /// <summary>The identity check's question before a claim.</summary>
    public static readonly SpriteDef Face = new("icon.face", 220, 220, FacePaint);
    /// <summary>The payout account login step: a shield with the money sign.</summary>
    public static readonly SpriteDef PayoutLogin = new("icon.payout.login", 220, 220, PayoutLoginPaint);
    /// <summary>The offerwall onboarding's steps: 1 allow usage access, 2 play partner apps and earn, 3 claim the bonus.</summary>
    public static readonly SpriteDef[] OnboardingSteps =
    {
        new("onboarding.step.1", 220, 220, StepUsagePaint),
        new("onboarding.step.2", 220, 220, StepPlayPaint),
        new("onboarding.step.3", 220, 220, StepClaimPaint),
    };
    /// <summary>A green tick: a claimed onboarding step, anything done.</summary>
    public static readonly SpriteDef Check = new("badge.check", 80, 80, p => CheckBadge(p, 40, 40, 36));

    public static void RegisterAll()
    {
        foreach (var d in new[] { Timer, WaitForVideo, ConnectionError, VideoBadge, AdPlaceholder, Face, PayoutLogin, Check }) ArtCatalog.Register(d);
        foreach (var d in OnboardingSteps) ArtCatalog.Register(d);
    }

    /// <summary>A green round badge with a white tick.</summary>
    internal static void CheckBadge(IPaintCanvas p, float cx, float cy, float r)
    {
        var fr = ArtKit.Badge(p, cx, cy, r, Palette.Green, goldRim: false);
        p.Stroke(ArtKit.Check(cx, cy + fr * 0.04f, fr * 1.05f), Paint.Solid(Palette.GreenDark), fr * 0.34f);
        p.Stroke(ArtKit.Check(cx, cy - fr * 0.04f, fr * 1.05f), Paint.Solid(Color.White), fr * 0.26f);
    }

    /// <summary>A round badge with a play triangle (magenta unless told).</summary>
    internal static void PlayBadge(IPaintCanvas p, float cx, float cy, float r, Color? face = null)
    {
        var fr = ArtKit.Badge(p, cx, cy, r, face ?? Palette.Magenta);
        p.Fill(ArtKit.Play(cx + fr * 0.04f, cy + fr * 0.06f, fr * 0.95f), Paint.Solid(Palette.Darken(face ?? Palette.Magenta, 0.5f).WithAlpha(0.6f)));
        p.Fill(ArtKit.Play(cx + fr * 0.04f, cy, fr * 0.95f), Paint.Solid(Color.White));
    }

    private static void WaitPaint(IPaintCanvas p)
    {
        ArtKit.Stopwatch(p, 112, 130, 90);
        PlayBadge(p, 184, 184, 44);
    }

    private static void ErrorPaint(IPaintCanvas p)
    {
        var fr = ArtKit.Badge(p, 114, 118, 100, Palette.Blue);
        var white = Paint.Solid(Color.White);
        const float cx = 114, cy = 152;
        p.Fill(PaintPath.Circle(cx, cy, 14), white);
        foreach (var (r, a) in new[] { (44f, 1f), (78f, 0.85f), (112f * fr / 84 * 0.9f, 0.7f) })
        {
            p.Stroke(new PaintPath().AddArc(cx - r, cy - r, 2 * r, 2 * r, 225, 90), Paint.Solid(Color.White.WithAlpha(a)), 17);
        }
        var br = ArtKit.Badge(p, 184, 184, 44, Palette.Red);
        var cross = new PaintPath().MoveTo(184 - br * 0.42f, 184 - br * 0.42f).LineTo(184 + br * 0.42f, 184 + br * 0.42f)
            .MoveTo(184 + br * 0.42f, 184 - br * 0.42f).LineTo(184 - br * 0.42f, 184 + br * 0.42f);
        p.Stroke(cross, Paint.Solid(Color.White), br * 0.28f);
    }

    private static void VideoBadgePaint(IPaintCanvas p)
    {
        var body = PaintPath.RoundRect(8, 12, 80, 72, 22);
        ArtKit.DropShadow(p, PaintPath.RoundRect(8, 17, 80, 72, 22), 8);
        p.Fill(body, ArtKit.Gold(12, 84));
        p.Fill(PaintPath.RoundRect(14, 18, 68, 60, 17), ArtKit.Vertical(18, 78, Color.FromHex(0xFF7AB6), Palette.Magenta, Color.FromHex(0xB0105A)));
        ArtKit.Gloss(p, 20, 21, 56, 22, 11, 0.45f);
        p.Fill(ArtKit.Play(50, 51, 34), Paint.Solid(Color.FromHex(0x8A0A44).WithAlpha(0.5f)));
        p.Fill(ArtKit.Play(50, 48, 34), Paint.Solid(Color.White));
    }

    private static void AdPlaceholderPaint(IPaintCanvas p)
    {
        float w = p.Width, h = p.Height;
        ArtKit.DropShadow(p, PaintPath.RoundRect(10, 18, w - 20, h - 24, 30), 14);
        p.Fill(PaintPath.RoundRect(10, 10, w - 20, h - 24, 30), ArtKit.Vertical(10, h - 14, Color.FromHex(0x4A4060), Color.FromHex(0x1E1830)));
        var screen = PaintPath.RoundRect(26, 44, w - 52, h - 92, 16);
        p.Fill(screen, Paint.Radial(new Vector2(w / 2, h / 2 - 10), w * 0.55f, Color.FromHex(0x5B2AA8), Color.FromHex(0x2A0F5A), Color.FromHex(0x140628)));
        p.Save();
        p.Clip(screen);
        p.Translate(w / 2, h / 2 - 6);
        for (var i = 0; i < 12; i++)
        {
            p.Rotate(30);
            p.Fill(new PaintPath().MoveTo(0, 0).LineTo(-26, -300).LineTo(26, -300).Close(), Paint.Solid(Color.White.WithAlpha(0.05f)));
        }
        p.Restore();
        // Film perforations along the top and bottom edges.
        for (var x = 36f; x < w - 30; x += 34)
        {
            p.Fill(PaintPath.RoundRect(x, 20, 18, 14, 4), Paint.Solid(Color.White.WithAlpha(0.55f)));
            p.Fill(PaintPath.RoundRect(x, h - 42, 18, 14, 4), Paint.Solid(Color.White.WithAlpha(0.55f)));
        }
        PlayBadge(p, w / 2, h / 2 - 6, 52);
        p.Fill(PaintPath.RoundRect(40, 56, 74, 40, 12), Paint.Solid(Palette.Gold));
        p.DrawText("AD", 77, 76, 28, Paint.Solid(Palette.Ink));
    }

    private static void FacePaint(IPaintCanvas p)
    {
        const float cx = 110, cy = 110;
        var fr = ArtKit.Badge(p, cx, cy, 100, Color.FromHex(0x5A2AB8));
        p.Save();
        p.Clip(PaintPath.Circle(cx, cy, fr));
        var skin = ArtKit.Vertical(40, 200, Color.FromHex(0xD9CCFF), Color.FromHex(0x9C84E8));
        p.Fill(new PaintPath().AddOval(cx - 34, cy - 50, 68, 84), skin);
        p.Fill(new PaintPath().AddOval(cx - 66, cy + 40, 132, 110), skin);
        p.Restore();
        // Scan corners round the face and a scan line across it.
        var gold = Paint.Solid(Palette.Gold);
        const float s = 52, k = 18;
        foreach (var (sx, sy) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
        {
            var x = cx + sx * s;
            var y = cy - 8 + sy * s;
            p.Stroke(new PaintPath().MoveTo(x, y - sy * k).LineTo(x, y).LineTo(x - sx * k, y), gold, 7);
        }
        p.Fill(PaintPath.RoundRect(cx - 50, cy - 2, 100, 5, 2.5f), Paint.Shadow(Palette.Cyan, 6));
        p.Fill(PaintPath.RoundRect(cx - 50, cy - 1, 100, 3, 1.5f), Paint.Solid(Color.White));
        CheckBadge(p, 182, 184, 30);
    }

    private static void PayoutLoginPaint(IPaintCanvas p)
    {
        PaintPath Shield(float cx, float top, float w, float h) => new PaintPath().MoveTo(cx, top)
            .QuadTo(cx + w * 0.3f, top + h * 0.1f, cx + w / 2, top + h * 0.08f).LineTo(cx + w / 2, top + h * 0.45f)
            .QuadTo(cx + w / 2, top + h * 0.8f, cx, top + h).QuadTo(cx - w / 2, top + h * 0.8f, cx - w / 2, top + h * 0.45f)
            .LineTo(cx - w / 2, top + h * 0.08f).QuadTo(cx - w * 0.3f, top + h * 0.1f, cx, top).Close();
        p.Fill(Shield(110, 22, 170, 196), Paint.Shadow(Palette.Shadow, 14));
        p.Fill(Shield(110, 12, 170, 196), ArtKit.Gold(12, 208));
        p.Fill(Shield(110, 26, 140, 164), ArtKit.Vertical(26, 190, Color.FromHex(0x6FB0FF), Palette.Blue, Color.FromHex(0x1C3FB0)));
        p.Fill(new PaintPath().MoveTo(110, 26).QuadTo(152, 38, 180, 38).LineTo(180, 96).LineTo(40, 96).LineTo(40, 38).QuadTo(68, 38, 110, 26).Close(),
            Paint.Solid(Color.White.WithAlpha(0.16f)));
        p.StrokeText("$", 110, 104, 112, Paint.Solid(Color.FromHex(0x12307A)), 10);
        p.DrawText("$", 110, 104, 112, ArtKit.Vertical(50, 150, Color.White, Color.FromHex(0xD8E8FF)));
        CheckBadge(p, 178, 182, 30);
    }

    /// <summary>
    /// A phone with a lit screen, turned by <paramref name="tilt"/>; returns the screen's box (x, y, w, h)
    /// and leaves the canvas in the phone's own frame for what goes on the screen: Restore when done.
    /// </summary>
    private static (float X, float Y, float W, float H) Phone(IPaintCanvas p, float cx, float cy, float w, float h, float tilt)
    {
        p.Save();
        p.Translate(cx, cy);
        p.Rotate(tilt);
        ArtKit.DropShadow(p, PaintPath.RoundRect(-w / 2, -h / 2 + 8, w, h, 22), 12);
        p.Fill(PaintPath.RoundRect(-w / 2, -h / 2, w, h, 22), ArtKit.Vertical(-h / 2, h / 2, Color.FromHex(0x4A4066), Color.FromHex(0x1B1530)));
        p.Stroke(PaintPath.RoundRect(-w / 2 + 2, -h / 2 + 2, w - 4, h - 4, 20), Paint.Solid(Color.White.WithAlpha(0.3f)), 2);
        var screen = (X: -w / 2 + 9, Y: -h / 2 + 22, W: w - 18, H: h - 40);
        p.Fill(PaintPath.RoundRect(screen.X, screen.Y, screen.W, screen.H, 10), ArtKit.Vertical(screen.Y, screen.Y + screen.H, Color.FromHex(0x7B4DFF), Color.FromHex(0x3A138A)));
        p.Fill(PaintPath.RoundRect(-12, -h / 2 + 9, 24, 6, 3), Paint.Solid(Color.White.WithAlpha(0.35f)));
        return screen;
    }

    private static void StepUsagePaint(IPaintCanvas p)
    {
        var s = Phone(p, 96, 112, 116, 190, -8);
        // The usage access switch, on, on the phone's screen.
        p.Fill(PaintPath.RoundRect(s.X + 10, s.Y + 18, s.W - 20, 18, 9), Paint.Solid(Color.White.WithAlpha(0.3f)));
        p.Fill(PaintPath.RoundRect(s.X + 10, s.Y + 46, s.W - 44, 14, 7), Paint.Solid(Color.White.WithAlpha(0.2f)));
        ProfileArt.Switch(p, 0, s.Y + 96, 76, 40, true);
        p.Fill(PaintPath.RoundRect(s.X + 10, s.Y + 132, s.W - 30, 14, 7), Paint.Solid(Color.White.WithAlpha(0.2f)));
        p.Restore();
        // A shield: the access is the player's to give.
        var shield = new PaintPath().MoveTo(170, 118).QuadTo(186, 126, 204, 124).LineTo(204, 150).QuadTo(202, 178, 170, 196).QuadTo(138, 178, 136, 150).LineTo(136, 124).QuadTo(154, 126, 170, 118).Close();
        p.Fill(shield, Paint.Shadow(Palette.Shadow, 8));
        p.Fill(shield, ArtKit.Vertical(118, 196, Color.FromHex(0x8AF5B8), Palette.Green, Palette.GreenDark));
        p.Stroke(shield, Paint.Solid(Color.White), 4);
        p.Fill(PaintPath.RoundRect(158, 148, 24, 20, 4), Paint.Solid(Color.White));
        p.Stroke(new PaintPath().AddArc(162, 136, 16, 20, 180, 180), Paint.Solid(Color.White), 4);
    }

    private static void StepPlayPaint(IPaintCanvas p)
    {
        var s = Phone(p, 96, 112, 116, 190, -8);
        uint[] tiles = { 0xFF3D8B, 0xFFC83D, 0x34D07A, 0x2EE6FF, 0xFF8A1E, 0xB05CFF };
        var tw = (s.W - 30) / 2;
        for (var i = 0; i < 6; i++)
        {
            var x = s.X + 10 + (i % 2) * (tw + 10);
            var y = s.Y + 10 + (i / 2) * (tw * 0.8f + 8);
            p.Fill(PaintPath.RoundRect(x, y, tw, tw * 0.8f, 9), ArtKit.Vertical(y, y + tw * 0.8f, Palette.Lighten(Color.FromHex(tiles[i]), 0.3f), Color.FromHex(tiles[i])));
            p.Fill(new PaintPath().AddStar(x + tw / 2, y + tw * 0.42f, tw * 0.24f, tw * 0.1f, 5), Paint.Solid(Color.White.WithAlpha(0.85f)));
        }
        p.Restore();
        IconArt.CoinShape(p, 168, 160, 34);
        IconArt.CoinShape(p, 186, 118, 22);
    }

    private static void StepClaimPaint(IPaintCanvas p)
    {
        BonusArt.Gift(p, 106, 120, 150);
        p.Save();
        p.Translate(170, 78);
        p.Rotate(18);
        IconArt.CashNote(p, 0, 0, 0.62f);
        p.Restore();
        ArtKit.Sparkles(p, 20, 16, 180, 60, 5, 12, 31, Color.White);
    }
}
