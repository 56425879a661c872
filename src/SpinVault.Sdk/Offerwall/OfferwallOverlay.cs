using System.Numerics;
using SpinVault.Engine;
using Object = SpinVault.Engine.Object;

namespace SpinVault.Sdk.Offerwall;

/// <summary>
/// The offerwall drawn over the game: the partner apps with a play button each, and, while the
/// usage access is missing, the service's own request for it first.
/// </summary>
internal sealed class OfferwallOverlay : Behaviour
{
    private static readonly Color Gold = Color.FromHex(0xFFD54A);
    private static readonly Color Ink = Color.FromHex(0x1B0B3A);
    private static readonly uint[] IconColors = [0xFF6B6B, 0x4ECDC4, 0xFFB347, 0x7C83FD, 0x5BD778, 0xF78FB3];

    private readonly List<Texture> _textures = new();
    private readonly List<Button> _playButtons = new();
    private SimulatedOfferwallSdk _sdk = null!;
    private GameObject _list = null!;
    private GameObject _permission = null!;
    private Text _status = null!;
    private Sprite _panelSprite = null!;
    private Sprite _rowSprite = null!;
    private Sprite _buttonSprite = null!;
    private Sprite _circleSprite = null!;
    private bool _reporting;

    public static OfferwallOverlay Open(SimulatedOfferwallSdk sdk) => Runtime.Instantiate(() =>
    {
        var root = new GameObject("OfferwallOverlay");
        Object.DontDestroyOnLoad(root);
        var overlay = root.AddComponent<OfferwallOverlay>();
        overlay.Build(sdk);
        return overlay;
    });

    private void Build(SimulatedOfferwallSdk sdk)
    {
        _sdk = sdk;
        PaintSprites();
        var root = gameObject;
        root.transform.Stretch();
        root.AddComponent<Canvas>().sortingOrder = 30000;
        // The backdrop catches every touch, so the game below cannot be played through it.
        root.AddComponent<Image>().color = new Color(0.03f, 0.01f, 0.08f, 0.8f);

        var panel = Box("Panel", root.transform, _panelSprite, Color.White);
        panel.transform.Center(960, 1560);

        var title = Label("Title", panel.transform, "Play & Earn", 80, Gold);
        title.transform.Place(0.5f, 1, 880, 110, 0, -60);
        title.outlineWidth = 3;
        title.outlineColor = Ink;
        var subtitle = Label("Subtitle", panel.transform, "Play partner games. Every minute you play earns vouchers.", 34, new Color(1, 1, 1, 0.85f));
        subtitle.transform.Place(0.5f, 1, 820, 90, 0, -180);

        _list = new GameObject("Apps", panel.transform);
        // Panel, top to bottom: title, subtitle, 1000 units of list, status line, close button.
        _list.transform.Stretch(40, 260, 40, 300);
        var apps = sdk.PartnerApps.Take(5).ToArray();
        for (var i = 0; i < apps.Length; i++) Row(i, apps[i]);

        _permission = new GameObject("Permission", panel.transform);
        _permission.transform.Stretch(40, 260, 40, 300);
        PermissionCard();

        _status = Label("Status", panel.transform, "", 34, Color.White);
        _status.transform.Place(0.5f, 0, 880, 70, 0, 190);

        var close = MakeButton("Close", panel.transform, "Close", new Color(0.86f, 0.3f, 0.45f, 1));
        close.transform.Place(0.5f, 0, 420, 110, 0, 50);
        close.onClick.AddListener(_sdk.CloseOfferwall);

        ShowStep();
    }

    private void ShowStep()
    {
        var granted = _sdk.HasAcceptedUsagePermission();
        _permission.SetActive(!granted);
        _list.SetActive(granted);
    }

    private void Row(int index, PartnerApp app)
    {
        var row = Box("app-" + index, _list.transform, _rowSprite, new Color(1, 1, 1, 0.14f));
        row.raycastTarget = false;
        row.transform.Place(0.5f, 1, 880, 180, 0, -(index * 200) - 10);

        var icon = Box("Icon", row.transform, _circleSprite, Color.FromHex(IconColors[index % IconColors.Length]));
        icon.raycastTarget = false;
        icon.transform.Place(0, 0.5f, 130, 130, 30);
        var initial = Label("Initial", icon.transform, app.Name.Length > 0 ? app.Name[..1].ToUpperInvariant() : "?", 64, Color.White);
        initial.transform.Stretch();

        var name = Label("Name", row.transform, app.Name, 44, Color.White, TextAnchor.LowerLeft);
        name.transform.Place(0, 0.5f, 390, 60, 190, 22);
        name.enableAutoSizing = true;
        name.fontSizeMax = 44;
        name.fontSizeMin = 24;
        var genre = Label("Genre", row.transform, app.Genre, 30, new Color(1, 1, 1, 0.65f), TextAnchor.UpperLeft);
        genre.transform.Place(0, 0.5f, 390, 44, 190, -28);

        var play = MakeButton("Play", row.transform, $"Play {app.MinutesPerPlay} min", Color.FromHex(0x3DDC84));
        play.transform.Place(1, 0.5f, 250, 110, -30);
        play.onClick.AddListener(() => Play(app));
        _playButtons.Add(play);
    }

    private void PermissionCard()
    {
        var card = Box("Card", _permission.transform, _rowSprite, new Color(1, 1, 1, 0.14f));
        card.raycastTarget = false;
        card.transform.Place(0.5f, 0.5f, 860, 760, 0, 60);
        var heading = Label("Heading", card.transform, "Usage access needed", 54, Gold);
        heading.transform.Place(0.5f, 1, 780, 90, 0, -70);
        var body = Label("Body", card.transform,
            "To count the minutes you play partner games, allow SpinVault to see which apps you use on this device.", 36, Color.White);
        body.transform.Place(0.5f, 1, 760, 240, 0, -200);
        var allow = MakeButton("Allow", card.transform, "Allow", Color.FromHex(0x3DDC84));
        allow.transform.Place(0.5f, 0, 460, 130, 0, 170);
        allow.onClick.AddListener(() =>
        {
            _sdk.GrantUsagePermission();
            ShowStep();
        });
        var later = MakeButton("NotNow", card.transform, "Not now", new Color(1, 1, 1, 0.25f));
        later.transform.Place(0.5f, 0, 460, 100, 0, 40);
        later.onClick.AddListener(_sdk.CloseOfferwall);
    }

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
        if (!IsAlive) return;
        foreach (var b in _playButtons) b.interactable = true;
        _status.text = recorded
            ? $"+{app.MinutesPerPlay} min of {app.Name} recorded. Your vouchers arrive shortly."
            : "Playtime could not be recorded. Please try again later.";
    }

    protected override void OnDestroy()
    {
        var textures = Runtime.Current?.Platform.Textures;
        if (textures is not null)
        {
            foreach (var t in _textures) textures.Release(t);
        }
        _textures.Clear();
    }

    // ---- building blocks ----

    private static Image Box(string name, Transform parent, Sprite sprite, Color color)
    {
        var go = new GameObject(name, parent);
        var image = go.AddComponent<Image>();
        image.sprite = sprite;
        image.type = Image.Type.Sliced;
        image.color = color;
        return image;
    }

    private static Text Label(string name, Transform parent, string text, float size, Color color, TextAnchor align = TextAnchor.MiddleCenter)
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

    private Button MakeButton(string name, Transform parent, string caption, Color color)
    {
        var image = Box(name, parent, _buttonSprite, color);
        var button = image.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        var label = Label("Label", image.transform, caption, 40, Color.White);
        label.transform.Stretch(16, 8, 16, 8);
        label.enableAutoSizing = true;
        label.fontSizeMax = 40;
        label.fontSizeMin = 20;
        label.shadowOffset = new Vector2(0, -3);
        return button;
    }

    private void PaintSprites()
    {
        var textures = Runtime.Require().Platform.Textures;
        Texture PaintOnce(int size, Action<IPaintCanvas> paint)
        {
            var t = textures.Paint(size, size, paint);
            _textures.Add(t);
            return t;
        }

        var panel = PaintOnce(160, c =>
        {
            var shape = new PaintPath().AddRoundRect(4, 4, 152, 152, 56);
            c.Fill(shape, Paint.Linear(new Vector2(0, 0), new Vector2(0, 160), Color.FromHex(0x6A2C91), Color.FromHex(0x2B1055)));
            c.Stroke(shape, Paint.Solid(Gold.WithAlpha(0.9f)), 5);
        });
        _panelSprite = Sprite.FromTexture(panel, new Vector4(64, 64, 64, 64), "offerwall-panel");

        var row = PaintOnce(96, c => c.Fill(new PaintPath().AddRoundRect(0, 0, 96, 96, 32), Paint.Solid(Color.White)));
        _rowSprite = Sprite.FromTexture(row, new Vector4(36, 36, 36, 36), "offerwall-row");

        var button = PaintOnce(96, c =>
        {
            c.Fill(new PaintPath().AddRoundRect(0, 4, 96, 92, 40), Paint.Solid(new Color(0, 0, 0, 0.35f)));
            c.Fill(new PaintPath().AddRoundRect(0, 0, 96, 88, 40),
                Paint.Linear(new Vector2(0, 0), new Vector2(0, 88), new Color(1, 1, 1, 1), new Color(0.78f, 0.78f, 0.78f, 1)));
        });
        _buttonSprite = Sprite.FromTexture(button, new Vector4(44, 44, 44, 44), "offerwall-button");

        var circle = PaintOnce(128, c =>
        {
            c.Fill(new PaintPath().AddCircle(64, 64, 62), Paint.Radial(new Vector2(48, 40), 90, Color.White, new Color(0.75f, 0.75f, 0.75f, 1)));
        });
        _circleSprite = Sprite.FromTexture(circle, default, "offerwall-icon");
    }
}
