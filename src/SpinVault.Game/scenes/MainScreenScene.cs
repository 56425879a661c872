using System.Collections;
using System.Numerics;
using SpinVault.Engine;
using SpinVault.Game.Art;
using SpinVault.Game.Gameplay;
using SpinVault.Game.UI;

namespace SpinVault.Game.Scenes;

/// <summary>
/// Scene 1, "MainScreen": the main menu. The header and the footer frame one screen window at a
/// time; the Cards screen holds the slot machine and the deck, the other screens say what is coming.
/// </summary>
public static class MainScreenScene
{
    public const string Name = "MainScreen";

    /// <summary>The screens in window order (the Cards screen first, open at start).</summary>
    public static readonly ScreenEnum[] Screens =
    {
        ScreenEnum.Cards, ScreenEnum.Featured, ScreenEnum.PayoutStatus, ScreenEnum.Payouts, ScreenEnum.Profile, ScreenEnum.LuckyWheel,
    };

    /// <summary>
    /// Builds the scene in parts of a few milliseconds each (a screen, the header, the footer...):
    /// the splash builds it a part a frame while it waits, so that opening the main menu only
    /// swaps scenes. The parts only make objects; what they show comes from the game's state when
    /// the scene is loaded and its components wake.
    /// </summary>
    public static IEnumerable BuildInParts(Scene scene)
    {
        if (Text.InlineSprites.Count == 0) Text.InlineSprites = IconArt.InlineSprites();
        var canvas = UiKit.Canvas("MainCanvas", 0);
        UiKit.Image(canvas.transform, "Background", UiArt.BackgroundMain).transform.Stretch();

        var windows = UiKit.Node("Windows", canvas.transform);
        windows.transform.Stretch(0, MainFooterLayout.Height, 0, MainHeaderLayout.Height);
        var home = UiKit.Node("WindowHome", windows.transform);
        home.transform.Stretch();

        var screenWindows = new List<ScreenWindow>();
        ScreenWindow? cards = null;
        foreach (var screen in Screens)
        {
            yield return null;
            var window = Window(windows.transform, screen);
            screenWindows.Add(window);
            if (screen == ScreenEnum.Cards)
            {
                cards = window;
                foreach (var part in BuildCards(window.mainPanel!.transform)) yield return part;
            }
            else
            {
                if (screen == ScreenEnum.LuckyWheel) LuckyWheelLayout.Build(window.mainPanel!.transform);
                else if (screen == ScreenEnum.Profile) ProfileScreenLayout.Build(window.mainPanel!.transform);
                else if (PayoutScreens.Builds(screen)) PayoutScreens.Build(window.mainPanel!.transform, screen);
                else throw new InvalidOperationException($"No layout for the screen {screen}");
                window.gameObject.SetActive(false);
            }
        }

        yield return null;
        var header = MainHeaderLayout.Build(canvas.transform, out var coinTarget);
        yield return null;
        MainFooterLayout.Build(canvas.transform);

        yield return null;
        var managers = UiKit.Node("SceneManagers", canvas.transform);
        var factory = new WindowFactory { canvas = canvas.GetComponent<Canvas>(), screenWindows = screenWindows.ToArray(), resetTransform = home.transform };
        UiKit.Node("WindowFactory", managers.transform).AddComponent(factory);
        UiKit.Node("TierLevelup", managers.transform).AddComponent<TierLevelup>();
        UiKit.Node("MainMenuAdController", managers.transform).AddComponent<Ads.MainMenuAdController>();
        yield return null;
        AdJoePermissionsLayout.Build();

        // Coins fly from the pay line to the header when a win is collected.
        var flight = UiKit.Node("CoinFlight", canvas.transform);
        flight.transform.Stretch();
        var coins = flight.AddComponent<CoinFlight>();
        coins.target = coinTarget;
        // From the machine's visual: when the machine gives way to the countdown, no coins fly out of it.
        coins.source = (cards?.GetComponentInChildren<LuckySlotsMachine>(includeInactive: true)?.machineVisual)?.transform;
        if (cards?.GetComponentInChildren<ScratchDeckView>(includeInactive: true) is { } deckView) deckView.coinFlight = new CoinFlightSource(coins.source, s => coins.source = s);
        _ = header;
        // What the start painted ahead and neither scene has shown is painted again if it ever is.
        ArtCatalog.ForgetUnclaimed();
    }

    private static ScreenWindow Window(Transform parent, ScreenEnum screen)
    {
        var root = UiKit.Fill("Window" + screen, parent);
        var window = root.AddComponent<ScreenWindow>();
        window.index = screen;
        window.animationType = AnimationType.Symmetrical;
        var panel = UiKit.Fill("Panel", root.transform);
        window.mainPanel = panel;
        return window;
    }

    /// <summary>The Cards screen: the slot machine, the deck and the out-of-spins countdown, in parts.</summary>
    private static IEnumerable BuildCards(Transform panel)
    {
        var parts = SlotMachineLayout.Build(panel, -20);

        yield return null;
        var cardsView = ScratchCardsLayout.Build(panel, parts);
        TutorialLayout.PlaceOnCards(panel, cardsView);

        yield return null;
        var holder = UiKit.Node("OutOfSpins", panel);
        holder.transform.Stretch();
        var placeholder = holder.AddComponent<NoCardsPlaceholder>();
        var visual = UiKit.Node("Visual", holder.transform);
        visual.transform.Stretch();
        placeholder.visual = visual;
        var card = UiKit.Image(visual.transform, "Card", UiArt.PanelGlass);
        card.transform.Center(900, 980, 0, 0);
        card.raycastTarget = true;
        var glow = UiKit.Image(card.transform, "Glow", UiArt.Glow, Palette.Cyan.WithAlpha(0.4f));
        glow.transform.Center(760, 760, 0, 190);
        glow.gameObject.AddComponent<Breathe>().amount = 0.06f;
        var clock = UiKit.Image(card.transform, "Clock", ScreenArt.Clock);
        clock.transform.Center(340, 340, 0, 190);
        clock.gameObject.AddComponent<Float>();
        var title = UiKit.Title(card.transform, "Title", "OUT OF SPINS", 80, Palette.GoldLight);
        title.transform.Center(820, 110, 0, 410);
        title.outlineWidth = 7;
        title.outlineColor = Color.FromHex(0x5A1E00);
        var cooldown = UiKit.Title(card.transform, "Countdown", "Come back in\n", 70, Color.White);
        cooldown.transform.Center(820, 200, 0, -110);
        cooldown.lineSpacing = 1.05f;
        placeholder.cooldownText = cooldown;
        var hint = UiKit.Label(card.transform, "Hint", "Your spins refill while you are away.\nThe jackpot keeps growing!", 40, Palette.Lilac);
        hint.transform.Center(820, 100, 0, -250);
        var watch = UiKit.Button(card.transform, "WatchAdForSpin", UiArt.ButtonGreen, "WATCH  +1 SPIN", 54);
        watch.transform.Center(560, 150, 0, -385);
        watch.gameObject.AddComponent<AdGlyph>();
        watch.gameObject.AddComponent<WatchAdForSpinButton>().button = watch;
        hint.enableAutoSizing = true;
        hint.fontSizeMax = 40;
        hint.fontSizeMin = 26;
        foreach (var x in new[] { -290f, 290f })
        {
            var coin = UiKit.Image(card.transform, "Coin", UiArt.Coin);
            coin.transform.Center(110, 110, x, 160);
            coin.gameObject.AddComponent<CoinFlip>().turnsPerSecond = x < 0 ? 0.3f : 0.4f;
        }
        visual.SetActive(false);

        yield return null;
        BonusLayout.BuildMinigame(panel);
        yield return null;
        BonusLayout.BuildLadder(panel);
    }
}

/// <summary>
/// A handful of coins that fly from the machine to the header's coin when a win is collected (a
/// victory popup with coins closes), so the bar's move has a cause the player can see.
/// </summary>
public sealed class CoinFlight : Behaviour
{
    public RectTransform? source;
    public RectTransform? target;
    public int coinCount = 10;
    public float flightTime = 0.75f;
    public float stagger = 0.06f;

    private Image[] _coins = Array.Empty<Image>();
    private float[] _age = Array.Empty<float>();
    private Vector2 _from;
    private Vector2 _to;
    private bool _flying;
    private PopupFactory? _listening;

    protected override void Awake()
    {
        _coins = new Image[coinCount];
        _age = new float[coinCount];
        for (var i = 0; i < coinCount; i++)
        {
            var img = UiKit.Image(transform, "Coin" + i, UiArt.Coin);
            img.transform.Center(70, 70);
            img.gameObject.SetActive(false);
            _coins[i] = img;
        }
    }

    protected override void Update()
    {
        if (_listening is null && PopupFactory.instance is { } f)
        {
            f.PopupClosed.Register(OnPopupClosed);
            _listening = f;
        }
        if (!_flying) return;
        var any = false;
        for (var i = 0; i < _coins.Length; i++)
        {
            _age[i] += Time.unscaledDeltaTime;
            var t = _age[i] / flightTime;
            var coin = _coins[i];
            if (t < 0) continue;
            if (t >= 1)
            {
                if (coin.gameObject.activeSelf)
                {
                    coin.gameObject.SetActive(false);
                    if (target is not null) target.localScale = new System.Numerics.Vector3(1.25f, 1.25f, 1);
                }
                continue;
            }
            any = true;
            if (!coin.gameObject.activeSelf) coin.gameObject.SetActive(true);
            // A curve up and over to the header, shrinking a little as it goes.
            var e = t * t * (3 - 2 * t);
            var mid = (_from + _to) / 2 + new Vector2((i % 2 == 0 ? -1 : 1) * 160, 160);
            var a = Vector2.Lerp(_from, mid, e);
            var b = Vector2.Lerp(mid, _to, e);
            coin.transform.position = Vector2.Lerp(a, b, e);
            var s = 1.1f - 0.4f * e;
            coin.transform.localScale = new System.Numerics.Vector3(s, s, 1);
        }
        if (target is not null && target.localScale.X > 1)
        {
            var s = MathF.Max(1, target.localScale.X - Time.unscaledDeltaTime * 1.5f);
            target.localScale = new System.Numerics.Vector3(s, s, 1);
        }
        if (!any && (target is null || target.localScale.X <= 1)) _flying = false;
    }

    protected override void OnDestroy() => _listening?.PopupClosed.Unregister(OnPopupClosed);

    private void OnPopupClosed(BasePopup popup)
    {
        if (popup is not VictoryPopupBehaviour v || source is null || target is null || !isActiveAndEnabled) return;
        var coins = 0.0;
        foreach (var r in v.rewards)
        {
            if (r.currency == Economy.Currency.Coin) coins += r.value;
        }
        if (coins <= 0 || !source.gameObject.activeInHierarchy) return;
        Launch();
    }

    /// <summary>Sends the coins off from the source to the target.</summary>
    public void Launch()
    {
        if (source is null || target is null) return;
        _from = source.TransformPoint(new Vector2(0, 70));
        _to = target.position;
        for (var i = 0; i < _coins.Length; i++) _age[i] = -i * stagger;
        _flying = true;
        transform.SetAsLastSibling();
    }
}
