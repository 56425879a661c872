using System.Numerics;
using SpinVault.Engine;
using Object = SpinVault.Engine.Object;

namespace SpinVault.Sdk.Internal;

/// <summary>
/// The look the services' own screens share (offerwall, identity check, adverts): a plum panel with a
/// gold rim, glossy buttons, a round close button. Painted once per screen and released with it.
/// </summary>
internal sealed class OverlayArt : SpriteSet
{
    public static readonly Color Gold = Color.FromHex(0xFFD54A);
    public static readonly Color Ink = Color.FromHex(0x1B0B3A);
    public static readonly Color Green = Color.FromHex(0x34D07A);
    public static readonly Color Purple = Color.FromHex(0x8A5CF0);
    public static readonly Color Red = Color.FromHex(0xFF4D5E);

    public OverlayArt()
    {
        Panel = Sliced(192, 192, 72, PaintPanel, "overlay-panel");
        Card = Sliced(96, 96, 36, c => c.Fill(PaintPath.RoundRect(0, 0, 96, 96, 32), Paint.Solid(Color.White)), "overlay-card");
        GreenButton = Sliced(240, 150, 75, c => OverlayPaint.GlossyButton(c, Green, Color.FromHex(0x16924C)), "overlay-button-green");
        PurpleButton = Sliced(240, 150, 75, c => OverlayPaint.GlossyButton(c, Purple, Color.FromHex(0x4A1A8C)), "overlay-button-purple");
        RedButton = Sliced(240, 150, 75, c => OverlayPaint.GlossyButton(c, Color.FromHex(0xFF5A6A), Color.FromHex(0xA3182C)), "overlay-button-red");
        AmberButton = Sliced(240, 150, 75, c => OverlayPaint.GlossyButton(c, Color.FromHex(0xFFB02E), Color.FromHex(0xB8650A)), "overlay-button-amber");
        GreyButton = Sliced(240, 150, 75, c => OverlayPaint.GlossyButton(c, Color.FromHex(0x9A90B0), Color.FromHex(0x5E5472)), "overlay-button-grey");
        Close = Plain(128, 128, c => OverlayPaint.RoundButton(c, Red, Color.FromHex(0x8C1A2A), OverlayPaint.Cross), "overlay-close");
        Circle = Plain(128, 128, c => c.Fill(PaintPath.Circle(64, 64, 62), Paint.Radial(new Vector2(48, 40), 90, Color.White, new Color(0.75f, 0.75f, 0.75f, 1))), "overlay-circle");
        Dot = Plain(32, 32, c => c.Fill(PaintPath.Circle(16, 16, 15), Paint.Solid(Color.White)), "overlay-dot");
    }

    public Sprite Panel { get; }

    /// <summary>A white rounded card, tinted by its image colour.</summary>
    public Sprite Card { get; }
    public Sprite GreenButton { get; }
    public Sprite PurpleButton { get; }
    public Sprite RedButton { get; }
    public Sprite AmberButton { get; }
    public Sprite GreyButton { get; }
    public Sprite Close { get; }
    public Sprite Circle { get; }
    public Sprite Dot { get; }

    private static void PaintPanel(IPaintCanvas c)
    {
        float w = c.Width, h = c.Height;
        const float m = 10;
        c.Fill(PaintPath.RoundRect(m, m + 8, w - 2 * m, h - 2 * m - 4, 52), Paint.Shadow(new Color(0.02f, 0f, 0.08f, 0.6f), 12));
        c.Fill(PaintPath.RoundRect(m, m, w - 2 * m, h - 2 * m, 52), Paint.Solid(Gold));
        c.Fill(PaintPath.RoundRect(m + 4, m + 4, w - 2 * m - 8, h - 2 * m - 8, 48), Paint.Solid(Color.FromHex(0xC98A16)));
        // One colour inside: the panel is stretched from nine slices and a gradient would band at the seams.
        c.Fill(PaintPath.RoundRect(m + 8, m + 8, w - 2 * m - 16, h - 2 * m - 16, 44), Paint.Solid(Color.FromHex(0x3E1A78)));
    }
}

/// <summary>Sprites painted for one screen, released together when it goes.</summary>
internal class SpriteSet : IDisposable
{
    private readonly List<Texture> _textures = new();

    /// <summary>A sprite stretched from nine slices, each border <paramref name="border"/> pixels.</summary>
    public Sprite Sliced(int w, int h, float border, Action<IPaintCanvas> paint, string name) =>
        Sprite.FromTexture(PaintOnce(w, h, paint), new Vector4(border, border, border, border), name);

    public Sprite Plain(int w, int h, Action<IPaintCanvas> paint, string name) => Sprite.FromTexture(PaintOnce(w, h, paint), default, name);

    private Texture PaintOnce(int w, int h, Action<IPaintCanvas> paint)
    {
        var texture = Runtime.Require().Platform.Textures.Paint(w, h, paint);
        _textures.Add(texture);
        return texture;
    }

    public void Dispose()
    {
        var textures = Runtime.Current?.Platform.Textures;
        if (textures is not null)
        {
            foreach (var t in _textures) textures.Release(t);
        }
        _textures.Clear();
    }
}

/// <summary>Painted pieces shared by the services' screens.</summary>
internal static class OverlayPaint
{
    /// <summary>A glossy pill button: a darker lip under a bright face with a shine on top.</summary>
    public static void GlossyButton(IPaintCanvas c, Color face, Color lip)
    {
        float w = c.Width, h = c.Height;
        const float m = 10;
        var r = (h - 2 * m - 10) / 2;
        c.Fill(PaintPath.RoundRect(m, m + 14, w - 2 * m, h - 2 * m - 10, r), Paint.Shadow(new Color(0.05f, 0f, 0.15f, 0.45f), 12));
        c.Fill(PaintPath.RoundRect(m, m + 10, w - 2 * m, h - 2 * m - 10, r), Paint.Solid(lip));
        c.Fill(PaintPath.RoundRect(m, m, w - 2 * m, h - 2 * m - 10, r),
            Paint.Linear(new Vector2(0, m), new Vector2(0, h - m - 10), Color.Lerp(face, Color.White, 0.35f), face, Color.Lerp(face, Color.Black, 0.12f)));
        c.Fill(PaintPath.RoundRect(m + 12, m + 6, w - 2 * m - 24, (h - 2 * m - 10) * 0.42f, r * 0.7f),
            Paint.Linear(new Vector2(0, m), new Vector2(0, m + (h - 2 * m) * 0.45f), Color.White.WithAlpha(0.55f), Color.White.WithAlpha(0.05f)));
    }

    public static PaintPath Cross(float r) =>
        new PaintPath().MoveTo(r - 20, r - 20).LineTo(r + 20, r + 20).MoveTo(r + 20, r - 20).LineTo(r - 20, r + 20);

    public static PaintPath Chevron(float r) => new PaintPath().MoveTo(r + 8, r - 24).LineTo(r - 16, r).LineTo(r + 8, r + 24);

    /// <summary>A round button with a white ring and a mark (a cross, a chevron) on it.</summary>
    public static void RoundButton(IPaintCanvas c, Color face, Color rim, Func<float, PaintPath> mark)
    {
        var r = c.Width / 2f;
        c.Fill(PaintPath.Circle(r, r + 4, r - 8), Paint.Shadow(new Color(0.05f, 0f, 0.15f, 0.5f), 8));
        c.Fill(PaintPath.Circle(r, r, r - 8), Paint.Solid(Color.White));
        c.Fill(PaintPath.Circle(r, r, r - 14), Paint.Solid(rim));
        c.Fill(PaintPath.Circle(r, r - 2, r - 18), Paint.Linear(new Vector2(0, 18), new Vector2(0, c.Height - 18), Color.Lerp(face, Color.White, 0.3f), face));
        c.Fill(PaintPath.RoundRect(r - (r - 30), 24, 2 * (r - 30), r * 0.55f, r * 0.3f), Paint.Solid(Color.White.WithAlpha(0.3f)));
        c.Stroke(mark(r), Paint.Solid(rim.WithAlpha(0.6f)), 17);
        c.Stroke(mark(r - 1.5f), Paint.Solid(Color.White), 12);
    }
}

/// <summary>Building blocks of the services' screens.</summary>
internal static class OverlayUi
{
    /// <summary>
    /// A screen of its own above the game: a root canvas at <paramref name="sortingOrder"/> that survives
    /// scene loads, and in it the area returned, which covers the whole window (past the letterbox bars).
    /// The screen's parts go into the area; destroying the root's object (<c>area.transform.root</c>) ends it.
    /// </summary>
    public static GameObject Window(string name, int sortingOrder)
    {
        var root = new GameObject(name);
        Object.DontDestroyOnLoad(root);
        root.AddComponent<Canvas>().sortingOrder = sortingOrder;
        var area = new GameObject("Window", root.transform);
        area.AddComponent<FillWindow>();
        return area;
    }

    public static Image Box(string name, Transform parent, Sprite? sprite, Color color, bool sliced = true)
    {
        var go = new GameObject(name, parent);
        var image = go.AddComponent<Image>();
        image.sprite = sprite;
        if (sliced && sprite is not null) image.type = Image.Type.Sliced;
        image.color = color;
        image.raycastTarget = false;
        return image;
    }

    public static Text Label(string name, Transform parent, string text, float size, Color color, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var go = new GameObject(name, parent);
        var label = go.AddComponent<Text>();
        // Names and texts come from settings: shown as they are, never read as markup.
        label.richText = false;
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.alignment = align;
        label.raycastTarget = false;
        return label;
    }

    /// <summary>A title in the game's style: white or gold letters with a dark outline and a drop shadow.</summary>
    public static Text Title(string name, Transform parent, string text, float size, Color color)
    {
        var title = Label(name, parent, text, size, color);
        title.outlineWidth = Math.Max(3, size / 22);
        title.outlineColor = OverlayArt.Ink;
        title.shadowOffset = new Vector2(0, -size / 14);
        title.shadowColor = Color.Black.WithAlpha(0.45f);
        return title;
    }

    public static Button Button(string name, Transform parent, Sprite sprite, string caption, float fontSize = 44)
    {
        var image = Box(name, parent, sprite, Color.White);
        image.raycastTarget = true;
        var button = image.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        // Clear of the painted lip and margins, so the caption sits on the face.
        var label = Label("Label", image.transform, caption, fontSize, Color.White);
        label.transform.Stretch(28, 20, 28, 12);
        label.enableAutoSizing = true;
        label.fontSizeMax = fontSize;
        label.fontSizeMin = Math.Min(fontSize, 22);
        label.enableWordWrapping = false;
        label.outlineWidth = 2;
        label.outlineColor = OverlayArt.Ink.WithAlpha(0.6f);
        label.shadowOffset = new Vector2(0, -3);
        label.shadowColor = Color.Black.WithAlpha(0.35f);
        return button;
    }

    public static Button RoundButton(string name, Transform parent, Sprite sprite, float size)
    {
        var image = Box(name, parent, sprite, Color.White, sliced: false);
        image.raycastTarget = true;
        image.transform.sizeDelta = new Vector2(size, size);
        var button = image.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        return button;
    }

    /// <summary>Keeps its object the size of the whole window, centred on the canvas.</summary>
    private sealed class FillWindow : Behaviour
    {
        protected override void Awake() => Apply();

        protected override void LateUpdate() => Apply();

        private void Apply()
        {
            var t = gameObject.transform;
            t.anchorMin = t.anchorMax = t.pivot = new Vector2(0.5f, 0.5f);
            t.anchoredPosition = Vector2.Zero;
            // Never smaller than the canvas: the screens are laid out for it.
            t.sizeDelta = Screen.scaleFactor > 0 ? Vector2.Max(Screen.sizeInCanvasUnits, Canvas.ReferenceResolution) : Canvas.ReferenceResolution;
        }
    }
}
