/*
 * Builds the three money screens in code: Build picks a private builder by screen, and that
 * builder places the title, the balances and the content under the given panel. The list builders
 * don't create rows themselves; they hand a container component a scroll content and a factory
 * method such as PrizeCard or StatusRow, which returns one fully wired but inactive row. The
 * public submenu methods build popups in the same way, on top of PopupTemplates.Frame. Behaviour
 * lives in the attached components, so this code mostly fills their fields and connects taps to
 * their methods. Two small behaviours close the chain: PrizeCardGlow follows a card's state to
 * show its glow, and PrizeCardRevealMotion turns the card when the animator reports the reveal
 * trigger.
 */
using System.Collections;
using System.Numerics;
using SpinVault.Engine;
using SpinVault.Game.Ads;
using SpinVault.Game.Art;
using SpinVault.Game.Payouts;
using SpinVault.Game.UI;

namespace SpinVault.Game.Scenes;

/// <summary>
/// The money screens of the main menu: the prize card list (Payouts), the payout status list
/// (Status) and the wallet (Vouchers), with the templates of their rows and submenus.
/// </summary>
public static class PayoutScreens
{
    /// <summary>A card of the list, as the art is made for (a lucky back shown at 384 x 540).</summary>
    public const float CardWidth = 384;
    public const float CardHeight = 540;

    /// <summary>Whether this builder makes the screen (the others are built elsewhere).</summary>
    public static bool Builds(ScreenEnum screen) => screen is ScreenEnum.Payouts or ScreenEnum.PayoutStatus or ScreenEnum.Featured;

    /// <summary>
    /// Adds the chosen screen's nodes under the panel without clearing it, so a second call on the
    /// same panel would stack a second set. A screen that Builds rejects falls through the switch
    /// and leaves the panel untouched; a new case has to be added in both places.
    /// </summary>
    public static void Build(Transform panel, ScreenEnum screen)
    {
        switch (screen)
        {
            case ScreenEnum.Payouts:
                BuildPrizeCards(panel);
                break;
            case ScreenEnum.PayoutStatus:
                BuildStatus(panel);
                break;
            case ScreenEnum.Featured:
                BuildWallet(panel);
                break;
        }
    }

    // ---- shared pieces ----

    /// <summary>A label that shrinks its text between two sizes to fit its box.</summary>
    private static void Fit(Text t, float max, float min, bool wrap)
    {
        // Once auto sizing is on, the size given when the label was created no longer decides the
        // result: the text is drawn between min and max. With wrap false it has to shrink to stay
        // on one line, so min is the limit of what a long text can gain.
        t.enableAutoSizing = true;
        t.fontSizeMax = max;
        t.fontSizeMin = min;
        t.enableWordWrapping = wrap;
    }

    private static Text ScreenTitle(Transform panel, string text)
    {
        var title = UiKit.Title(panel, "Title", text, 92, Palette.GoldLight);
        title.transform.Place(0.5f, 1, 900, 120, 0, -80, 0.5f, 0.5f);
        title.outlineWidth = 8;
        title.outlineColor = Color.FromHex(0x5A1E00);
        Fit(title, 92, 50, wrap: false);
        return title;
    }

    /// <summary>The wallet and vault strip ("Wallet: 120", "Vault: 35"); a tap opens the wallet screen.</summary>
    private static UI_ShowPremiumCurrencyAmounts Balances(Transform panel, float y)
    {
        // The strip is itself the tap area, hence the raycast target on the image and the button
        // on the same object. The amounts are children whose text is written by the display
        // component, so both fields must be set here for the numbers to appear.
        var strip = UiKit.Image(panel, "Balances", UiArt.PanelGlass);
        strip.transform.Place(0.5f, 1, 960, 110, 0, y, 0.5f, 0.5f);
        strip.raycastTarget = true;
        var display = strip.gameObject.AddComponent<UI_ShowPremiumCurrencyAmounts>();
        var wallet = UiKit.Image(strip.transform, "WalletIcon", PayoutArt.Wallet);
        wallet.transform.Place(0, 0.5f, 88, 88, 70, 0, 0.5f, 0.5f);
        // The strip is 960 wide and is laid out from its left edge: the wallet icon covers 26 to
        // 114 and its text 124 to 464, then the vault icon covers 496 to 584 and its text 594 to
        // 934. Widening one text means moving what follows it.
        display.walletAmount = BalanceText(strip.transform, "Wallet", 124);
        var vault = UiKit.Image(strip.transform, "VaultIcon", PayoutArt.Vault);
        vault.transform.Place(0, 0.5f, 88, 88, 540, 0, 0.5f, 0.5f);
        display.vaultAmount = BalanceText(strip.transform, "Vault", 594);
        var button = strip.gameObject.AddComponent<Button>();
        button.tint = false;
        // The factory is looked up at the moment of the tap, not when the strip is built, so the
        // screen can be made before the factory exists. A tap while there is no instance does
        // nothing.
        button.onClick.AddListener(() => WindowFactory.instance?.OpenFeature(ScreenEnum.Featured));
        return display;
    }

    private static Text BalanceText(Transform strip, string name, float x)
    {
        // Starts empty and is pivoted on its left edge, so x is where the text begins and a longer
        // amount grows to the right. Past 340 units it shrinks, down to size 26, instead of
        // running into its neighbour.
        var t = UiKit.Title(strip, name, "", 44, Color.White, TextAnchor.MiddleLeft);
        t.transform.Place(0, 0.5f, 340, 80, x, 0, 0, 0.5f);
        Fit(t, 44, 26, wrap: false);
        return t;
    }

    private static Text Hint(Transform panel, string text, float y)
    {
        // Anchored to the bottom edge of the panel, so y counts upwards from there. Unlike the
        // titles it may wrap, which lets a two-line hint fill the 110 high box before the text has
        // to shrink.
        var hint = UiKit.Label(panel, "Hint", text, 38, Palette.Lilac);
        hint.transform.Place(0.5f, 0, 920, 110, 0, y, 0.5f, 0.5f);
        Fit(hint, 38, 24, wrap: true);
        return hint;
    }

    /// <summary>A scrolled view inside <paramref name="area"/>; its content grows along the scroll.</summary>
    private static (RectTransform Content, Scrollbar Bar) ScrollView(Transform area, bool horizontal, float spacing, RectOffset padding)
    {
        // The image is fully transparent but still a raycast target, so a drag that starts in a
        // gap between rows also reaches the scroll. The mask on the same object clips the rows to
        // the view.
        var view = UiKit.Image(area, "View", UiArt.RoundedWhite, Color.White.WithAlpha(0));
        view.transform.Stretch();
        view.raycastTarget = true;
        view.gameObject.AddComponent<RectMask2D>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = horizontal;
        scroll.vertical = !horizontal;
        var content = UiKit.Node("Content", view.transform);
        if (horizontal)
        {
            // Anchors fix the content to the left edge at full height and the pivot sits on that
            // same edge, so when the fitter widens it for more cards it grows to the right and the
            // first card keeps its place.
            content.transform.anchorMin = new Vector2(0, 0);
            content.transform.anchorMax = new Vector2(0, 1);
            content.transform.pivot = new Vector2(0, 0.5f);
            var layout = content.AddComponent<HorizontalLayoutGroup>();
            layout.padding = padding;
            layout.spacing = spacing;
            layout.childAlignment = TextAnchor.MiddleLeft;
            content.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        }
        else
        {
            // The same idea turned by a quarter: full width, fixed to the top, growing downwards.
            // The layout controls the child width here, which is why the row templates can leave
            // their own width at 0.
            content.transform.anchorMin = new Vector2(0, 1);
            content.transform.anchorMax = new Vector2(1, 1);
            content.transform.pivot = new Vector2(0.5f, 1);
            var layout = content.AddComponent<VerticalLayoutGroup>();
            layout.padding = padding;
            layout.spacing = spacing;
            layout.childControlWidth = true;
            layout.childForceExpandWidth = true;
            content.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        }
        // On the stretched axis a zero delta means exactly the size of the view; on the scroll
        // axis the ContentSizeFitter sets the size from the children. Another value here would
        // make the content wider or taller than the view across the scroll.
        content.transform.sizeDelta = Vector2.Zero;
        scroll.content = content.transform;
        scroll.viewport = view.transform;

        // The track is a child of the area and not of the view, so the view's mask does not clip
        // it. That matters for the horizontal bar, which lies outside the area.
        var track = UiKit.Image(area, "Scrollbar", UiArt.RoundedWhite, Color.White.WithAlpha(0.16f));
        if (horizontal)
        {
            track.transform.anchorMin = new Vector2(0, 0);
            track.transform.anchorMax = new Vector2(1, 0);
            // Puts the bar 20 to 34 units below the area's bottom edge, 14 thick, and 120 short of
            // each end. The caller has to leave that strip free beneath the area.
            track.transform.offsetMin = new Vector2(120, -34);
            track.transform.offsetMax = new Vector2(-120, -20);
        }
        else
        {
            track.transform.anchorMin = new Vector2(1, 0);
            track.transform.anchorMax = new Vector2(1, 1);
            // The vertical bar is 14 wide and lies inside the right edge, over the view. Callers
            // therefore give the right side more padding than the left (24 against 10, 28 against
            // 16), so rows don't run under it.
            track.transform.offsetMin = new Vector2(-14, 10);
            track.transform.offsetMax = new Vector2(0, -10);
        }
        var handle = UiKit.Image(track.transform, "Handle", UiArt.RoundedWhite, Palette.GoldLight.WithAlpha(horizontal ? 0.8f : 0.4f));
        var bar = track.gameObject.AddComponent<Scrollbar>();
        bar.handleRect = handle.transform;
        if (horizontal)
        {
            bar.direction = Scrollbar.Direction.LeftToRight;
            scroll.horizontalScrollbar = bar;
        }
        else
        {
            bar.direction = Scrollbar.Direction.BottomToTop;
            scroll.verticalScrollbar = bar;
        }
        return (content.transform, bar);
    }

    // ---- the prize card list ----

    private static void BuildPrizeCards(Transform panel)
    {
        ScreenTitle(panel, "PRIZE CARDS");
        Balances(panel, -210);

        var area = UiKit.Node("Cards", panel);
        // The view masks what leaves it, so the area is taller than a card: 760 against 540 leaves
        // 110 above and below for the glow and the burst behind it. The side padding of 120 gives
        // the first and last card similar room.
        area.transform.Place(0.5f, 0.5f, 1080, 760, 0, -30, 0.5f, 0.5f);
        var (content, bar) = ScrollView(area.transform, horizontal: true, spacing: 56, padding: new RectOffset(120, 120, 20, 20));
        var list = area.AddComponent<PrizeCardVisualContainer>();
        list.container = content;
        list.scrollbar = bar;
        // The factory methods themselves are handed over, not finished cards; the container calls
        // them with a parent when it needs a card or a free slot. Both return inactive objects.
        list.template = PrizeCard;
        list.emptyTemplate = EmptySlot;

        Hint(panel, "Reveal your prize cards one by one.\nClaim each one once your wallet covers it.", 110);
    }

    /// <summary>One prize card: its lucky back, the value plate and a view for each state.</summary>
    public static PrizeCardVisualItem PrizeCard(Transform parent)
    {
        // Child order is drawing order, so the effects, the burst and the glow are created before
        // the Card node to stay behind it. The state containers sit inside Card, which makes them
        // turn with it during the reveal, while the light behind keeps its shape.
        var root = UiKit.Node("PrizeCard", parent);
        root.transform.sizeDelta = new Vector2(CardWidth, CardHeight);
        var element = root.AddComponent<LayoutElement>();
        // The preferred size repeats the root's own size for the layout group and the content
        // fitter, which measure children through it. If only one of the two is changed, the
        // spacing of the list no longer matches the drawn card.
        element.preferredWidth = CardWidth;
        element.preferredHeight = CardHeight;
        var item = root.AddComponent<PrizeCardVisualItem>();
        var body = PrizeCardArt.Body;
        // Body rectangle in the card's own coordinates (y up from the centre).
        var bodyCenter = new Vector2(body.x + body.width / 2 - CardWidth / 2, CardHeight / 2 - (body.y + body.height / 2));

        // Behind the card: the reveal's light and the lasting burst.
        var effects = UiKit.Node("Effects", root.transform);
        effects.transform.Stretch();
        var burstLight = UiKit.Image(effects.transform, "Light", PrizeCardArt.Burst, Palette.GoldLight.WithAlpha(0.9f));
        burstLight.transform.Center(760, 760);
        burstLight.gameObject.AddComponent<Spin>().degreesPerSecond = 40;
        var regular = Particles(effects.transform, "Burst", 36);
        var big = Particles(effects.transform, "BigBurst", 70);
        // Particles gives both bursts the same settings, so the larger one gets its higher speed
        // afterwards.
        big.speed = new Vector2(700, 1500);
        // The whole group starts switched off and the item receives the group as well as the two
        // bursts, so one SetActive shows the light together with the burst that is to play.
        effects.SetActive(false);
        item.effectContainer = effects;
        item.regularBurst = regular;
        item.bigBurst = big;
        var lasting = UiKit.Image(root.transform, "BurstParticles", PrizeCardArt.Burst, Palette.Gold.WithAlpha(0.7f));
        lasting.transform.Center(640, 640);
        lasting.gameObject.AddComponent<Spin>().degreesPerSecond = -24;
        lasting.gameObject.SetActive(false);
        item.burstParticles = lasting.gameObject;

        var waiting = UiKit.Image(root.transform, "Glow", PrizeCardArt.Glow);
        waiting.transform.Center(body.width + 60, body.height + 60, bodyCenter.X, bodyCenter.Y);
        waiting.gameObject.AddComponent<Breathe>().amount = 0.03f;
        waiting.gameObject.SetActive(false);

        var card = UiKit.Node("Card", root.transform);
        card.transform.Center(CardWidth, CardHeight);
        // Made with no sprite and 8 units larger than the card on each side, so only a rim shows
        // round the background that is drawn over it. The item gets the image itself and can
        // change its look.
        var highlight = UiKit.Image(card.transform, "HighlightBack", (Sprite?)null, Color.White.WithAlpha(0.35f));
        highlight.transform.Center(CardWidth + 16, CardHeight + 16);
        item.highlightBack = highlight;
        var back = UiKit.Image(card.transform, "Background", ScreenArt.LuckyBacks[0]);
        back.transform.Center(CardWidth, CardHeight);
        // The background is the tap area for the whole card. The handler looks at the item's state
        // only when tapped, so one listener serves the card through all its states and needs no
        // rewiring.
        back.raycastTarget = true;
        item.background = back;
        var tap = back.gameObject.AddComponent<Button>();
        tap.tint = false;
        tap.onClick.AddListener(() => OnCardTapped(item));
        var animator = card.AddComponent<Animator>();
        item.revealAnimator = animator;
        // The motion sits on Card and not on root because it scales its own transform: root keeps
        // its size, so the neighbours in the list don't move while the card turns.
        card.AddComponent<PrizeCardRevealMotion>().animator = animator;

        // Locked: darkened, with the padlock and the tier's stars.
        var locked = UiKit.Node("Locked", card.transform);
        locked.transform.Stretch();
        var veil = UiKit.Image(locked.transform, "Veil", PrizeCardArt.Veil);
        veil.transform.Center(body.width, body.height, bodyCenter.X, bodyCenter.Y);
        var padlock = UiKit.Image(locked.transform, "Lock", PrizeCardArt.Lock);
        padlock.transform.Center(160, 190, 0, 30);
        item.lockedContainer = locked;

        // To reveal: the question badge and its ribbon.
        var reveal = UiKit.Node("Reveal", card.transform);
        reveal.transform.Stretch();
        var question = UiKit.Image(reveal.transform, "Icon", PrizeCardArt.Reveal);
        question.transform.Center(220, 220, 0, 40);
        question.gameObject.AddComponent<Breathe>().amount = 0.06f;
        Ribbon(reveal.transform, "TAP TO REVEAL", -150);
        item.revealContainer = reveal;

        // In progress (and to claim): the value, the top prize and the bar towards the wallet amount.
        var progress = UiKit.Node("Progress", card.transform);
        progress.transform.Stretch();
        var (value, top) = ValuePlate(progress.transform);
        item.valueText = value;
        item.topPrize1 = top;
        var fill = UiKit.Bar(progress.transform, "Bar", 310, 64, UiArt.BarFillGreen);
        // UiKit.Bar returns the fill, whose parent is the bar's frame, so it is the parent that
        // gets placed. The Needed text hangs on that frame too and so spans the full bar, not just
        // the filled part.
        fill.transform.parent!.Place(0.5f, 0.5f, 310, 64, 0, -150, 0.5f, 0.5f);
        item.progressBack = fill;
        var needed = UiKit.Title(fill.transform.parent!, "Needed", "", 30, Color.White);
        needed.transform.Stretch(10, 2, 10, 2);
        Fit(needed, 32, 20, wrap: false);
        item.needed = needed;
        // The hourglass and the earn badge share a node of their own inside Progress, so that they
        // can be hidden while the value and the bar stay. The item reaches this node through
        // voucherButton.
        var pending = UiKit.Node("Waiting", progress.transform);
        pending.transform.Stretch();
        var hourglass = UiKit.Image(pending.transform, "Hourglass", PrizeCardArt.InProgress);
        hourglass.transform.Place(1, 1, 96, 96, -30, -30, 0.5f, 0.5f);
        var earn = UiKit.Image(pending.transform, "Earn", PopupArt.VideoBadge);
        // Centred at -222 and 80 high, the badge reaches from -262 to -182, which is exactly where
        // the bar above it ends (-150 less half of 64) and still 8 above the card's lower edge at
        // -270.
        earn.transform.Place(0.5f, 0.5f, 80, 80, 0, -222, 0.5f, 0.5f);
        UiKit.OnTap(earn, item.ExplainProgress);
        earn.gameObject.AddComponent<Breathe>().amount = 0.06f;
        item.voucherButton = pending;
        item.progressContainer = progress;

        var toClaim = UiKit.Node("ToClaim", card.transform);
        toClaim.transform.Stretch();
        // The ribbon lies at -150, the same height as the progress bar, and covers it when both
        // containers are shown. It calls Claim directly, as a tap on the card's background does in
        // the ToClaim state.
        var claim = Ribbon(toClaim.transform, "CLAIM", -150);
        UiKit.OnTap(claim, item.Claim);
        claim.gameObject.AddComponent<Breathe>().amount = 0.04f;
        item.toclaimContainer = toClaim;

        // Claimed: the value and its top prize, and below them the paid stamp over its caption, each
        // in a place of its own (the stamp's art carries its own tilt).
        var claimed = UiKit.Node("Claimed", card.transform);
        claimed.transform.Stretch();
        // A second plate is needed because Progress and Claimed are separate containers. A change
        // of value has to be written to both valueText and valueText2, and likewise for the two
        // top prize texts.
        var (value2, top2) = ValuePlate(claimed.transform);
        item.valueText2 = value2;
        item.topPrize2 = top2;
        // Comes after the plate and before the stamp, so the value is darkened while the stamp and
        // its caption stay bright.
        var dim = UiKit.Image(claimed.transform, "Dim", PrizeCardArt.Veil, Color.White.WithAlpha(0.45f));
        dim.transform.Center(body.width, body.height, bodyCenter.X, bodyCenter.Y);
        var stamp = UiKit.Image(claimed.transform, "Stamp", PrizeCardArt.Claimed);
        // The places are tight: the top prize ends at -94.8, the stamp covers -96 to -200 and the
        // caption -202 to -240. Enlarging any of them makes it overlap the next.
        stamp.transform.Center(104, 104, 0, -148);
        var paid = UiKit.Title(claimed.transform, "Paid", "PAID OUT", 34, Palette.Green);
        paid.transform.Center(300, 38, 0, -221);
        Fit(paid, 34, 24, wrap: false);
        item.claimedContainer = claimed;

        // The glow is switched from root and not from the glow object, because a component on the
        // glow would stop being updated once it had switched its own object off.
        root.AddComponent<PrizeCardGlow>().Bind(item, waiting.gameObject);
        root.SetActive(false);
        return item;
    }

    /// <summary>
    /// Sends a tap to the action that fits the state at that moment: ToReveal and ToClaim act, the
    /// others only explain. With no cached item the switch value is null, no case matches and the
    /// tap is ignored.
    /// </summary>
    private static void OnCardTapped(PrizeCardVisualItem item)
    {
        switch (item.cachedItem?.state)
        {
            case PrizeCardState.Locked: item.ExplainLocked(); break;
            case PrizeCardState.ToReveal: item.Reveal(); break;
            case PrizeCardState.InProgress: item.ExplainProgress(); break;
            case PrizeCardState.ToClaim: item.Claim(); break;
            case PrizeCardState.Claimed: item.ExplainClaimed(); break;
        }
    }

    private static (Text Value, Text Top) ValuePlate(Transform parent)
    {
        var plate = UiKit.Image(parent, "Plate", PrizeCardArt.ValuePlate);
        // Places the plate's middle 42% down the card: 270 - 226.8 = 43.2 above the centre. At 184
        // high it ends at -48.8, and the top prize text, 116 lower and 44 high, begins at -50.8,
        // just under it.
        plate.transform.Center(320, 184, 0, CardHeight / 2 - CardHeight * 0.42f);
        var value = UiKit.Title(plate.transform, "Value", "", 66, Color.White);
        value.transform.Stretch(34, 40, 34, 30);
        Fit(value, 66, 34, wrap: false);
        var top = UiKit.Title(parent, "TopPrize", "", 28, Palette.GoldLight);
        top.transform.Center(330, 44, 0, CardHeight / 2 - CardHeight * 0.42f - 116);
        Fit(top, 28, 18, wrap: false);
        return (value, top);
    }

    private static Image Ribbon(Transform parent, string caption, float y)
    {
        var ribbon = UiKit.Image(parent, "Ribbon", PrizeCardArt.Ribbon);
        // 20 wider than the card, so the ribbon stands out by 10 on each side. The caption is
        // inset by 70 left and right and shrinks to fit between.
        ribbon.transform.Center(CardWidth + 20, 104, 0, y);
        var text = UiKit.Title(ribbon.transform, "Text", caption, 40, Color.White);
        text.transform.Stretch(70, 18, 70, 14);
        Fit(text, 40, 22, wrap: false);
        return ribbon;
    }

    private static ParticleBurst Particles(Transform parent, string name, int count)
    {
        var node = UiKit.Node(name, parent);
        node.transform.Center(10, 10);
        // Only the count differs per call; a caller that wants another speed or size sets it on
        // the returned burst.
        var p = node.AddComponent<ParticleBurst>();
        p.sprites = new Sprite?[] { ArtCatalog.Get(UiArt.Sparkle), ArtCatalog.Get(IconArt.Icons[0]), ArtCatalog.Get(UiArt.Coin) };
        p.burstCount = count;
        p.startSize = new Vector2(36, 76);
        p.speed = new Vector2(500, 1200);
        p.angle = new Vector2(0, 360);
        p.lifetime = new Vector2(0.9f, 1.6f);
        p.gravity = -900;
        return p;
    }

    /// <summary>A free slot: a dashed card frame that explains itself when tapped.</summary>
    public static GameObject EmptySlot(Transform parent)
    {
        // The root takes the size of a card so that the list spaces a free slot like one, while
        // the drawn and tappable frame inside takes the size of the card's body. The slot stays
        // hidden until it is activated.
        var root = UiKit.Node("EmptySlot", parent);
        root.transform.sizeDelta = new Vector2(CardWidth, CardHeight);
        var element = root.AddComponent<LayoutElement>();
        element.preferredWidth = CardWidth;
        element.preferredHeight = CardHeight;
        var slot = UiKit.Image(root.transform, "Slot", PrizeCardArt.EmptySlot);
        slot.transform.Center(PrizeCardArt.Body.width, PrizeCardArt.Body.height);
        slot.raycastTarget = true;
        var icon = UiKit.Image(slot.transform, "Icon", PrizeCardArt.EmptySlotIcon);
        icon.transform.Center(160, 160, 0, 20);
        var text = UiKit.Label(slot.transform, "Text", "FREE SLOT", 34, Palette.Lilac.WithAlpha(0.8f));
        text.transform.Center(300, 50, 0, -110);
        var empty = root.AddComponent<PrizeCardVisualItemEmpty>();
        slot.gameObject.AddComponent<Button>().onClick.AddListener(empty.ExplainLocked);
        root.SetActive(false);
        return root;
    }

    // ---- the payout status list ----

    private static void BuildStatus(Transform panel)
    {
        ScreenTitle(panel, "PAYOUT STATUS");
        Balances(panel, -210);
        var frame = UiKit.Image(panel, "Frame", UiArt.PanelGlass);
        // Leaves 300 free at the top and 190 at the bottom. The balance strip ends 265 below the
        // top edge and the hint reaches 165 above the bottom edge, so the frame clears both;
        // moving either one means changing these numbers.
        frame.transform.Stretch(50, 190, 50, 300);
        var area = UiKit.Node("List", frame.transform);
        area.transform.Stretch(20, 20, 20, 20);
        var (content, bar) = ScrollView(area.transform, horizontal: false, spacing: 18, padding: new RectOffset(10, 24, 10, 10));
        var list = area.AddComponent<PayoutStatusVisualContainer>();
        list.container = content;
        list.scrollbar = bar;
        list.template = StatusRow;

        var none = UiKit.Node("NoPending", frame.transform);
        none.transform.Stretch();
        var board = UiKit.Image(none.transform, "Board", ScreenArt.Board);
        board.transform.Center(300, 366, 0, 110);
        board.gameObject.AddComponent<Float>();
        var title = UiKit.Title(none.transform, "Title", "No payouts yet", 56, Color.White);
        title.transform.Center(800, 80, 0, -150);
        var line = UiKit.Label(none.transform, "Line", "Claim a prize card to cash it out.\nIts payout shows up here.", 38, Palette.Lilac);
        line.transform.Center(800, 110, 0, -250);
        // Sits beside the list inside the frame and starts hidden, so the message doesn't show
        // before the container decides through noPending that there is nothing to list.
        none.SetActive(false);
        list.noPending = none;

        Hint(panel, "Payments can take up to 24h to be processed.", 110);
    }

    public static PayoutStatusVisualItem StatusRow(Transform parent)
    {
        // The width of 0 is filled in by the vertical layout; the height is given twice, as the
        // row's own size and as the preferred height the layout reads. Both have to stay equal.
        var row = UiKit.Image(parent, "StatusRow", PayoutArt.Row);
        row.transform.sizeDelta = new Vector2(0, 150);
        row.raycastTarget = true;
        row.gameObject.AddComponent<LayoutElement>().preferredHeight = 150;
        var item = row.gameObject.AddComponent<PayoutStatusVisualItem>();
        var icon = UiKit.Image(row.transform, "Icon", PayoutArt.Payout);
        icon.transform.Place(0, 0.5f, 96, 96, 70, 0, 0.5f, 0.5f);
        item.value = UiKit.Title(row.transform, "Value", "", 56, Color.White, TextAnchor.MiddleLeft);
        item.value.transform.Place(0, 0.5f, 260, 80, 134, 0, 0, 0.5f);
        Fit(item.value, 56, 30, wrap: false);
        var chip = UiKit.Image(row.transform, "Chip", PayoutArt.Pending);
        chip.transform.Place(1, 0.5f, 470, 84, -24, 0, 1, 0.5f);
        item.statusChip = chip;
        // Lets the item swap the chip without knowing the art. Case is ignored, so "Completed" and
        // "COMPLETED" give the same chip, and an unknown status shows as pending. The status must
        // not be null, since it is lowercased first.
        item.chipForStatus = s => ArtCatalog.Get(s.ToLowerInvariant() switch
        {
            "completed" => PayoutArt.Completed,
            "processing" => PayoutArt.Processing,
            _ => PayoutArt.Pending,
        });
        // The left inset of 90 keeps the text off the left end of the chip; the other sides need
        // only a small margin. A long status shrinks from 36 down to 20 on its single line.
        item.status = UiKit.Title(chip.transform, "Status", "", 36, Color.White, TextAnchor.MiddleLeft);
        item.status.transform.Stretch(90, 6, 20, 6);
        Fit(item.status, 36, 20, wrap: false);
        row.gameObject.AddComponent<Button>().onClick.AddListener(item.OnClick);
        row.gameObject.SetActive(false);
        return item;
    }

    // ---- the wallet ----

    private static void BuildWallet(Transform panel)
    {
        ScreenTitle(panel, "MY WALLET");
        var card = UiKit.Image(panel, "Card", UiArt.PanelGlass);
        card.transform.Place(0.5f, 1, 960, 560, 0, -430, 0.5f, 0.5f);
        var glow = UiKit.Image(card.transform, "Glow", UiArt.Glow, Palette.Green.WithAlpha(0.4f));
        glow.transform.Center(620, 620, 0, 40);
        glow.gameObject.AddComponent<Breathe>().amount = 0.05f;
        var display = card.gameObject.AddComponent<UI_ShowPremiumCurrencyAmounts>();
        // Bare formats, because the captions are separate labels here: an amount of 120 reads
        // "120" beside the word WALLET. An amount that is not known yet is shown with the shared
        // unknown text.
        display.walletFormat = "{0}";
        display.unknownText = CurrencyDisplay.UnknownAmount;
        display.vaultFormat = "{0}";
        display.walletAmount = BigBalance(card.transform, "Wallet", PayoutArt.Wallet, "WALLET", "pays out your prize cards", 110);
        display.vaultAmount = BigBalance(card.transform, "Vault", PayoutArt.Vault, "VAULT", "where your earnings arrive", -120);

        var buttons = UiKit.Node("Buttons", panel);
        buttons.transform.Place(0.5f, 0, 960, 520, 0, 170, 0.5f, 0);
        var tx = UiKit.Button(buttons.transform, "Transactions", UiArt.ButtonBlue, "TRANSACTIONS", 50);
        tx.transform.Place(0.5f, 1, 900, 140, 0, -70, 0.5f, 0.5f);
        // The argument reads instance again, but it is evaluated only when the first check found
        // one, so a tap without a popup factory does nothing. The two redeem buttons below rely on
        // the same rule.
        tx.onClick.AddListener(() => PopupFactory.instance?.ShowTransactionsSubmenu(PopupFactory.instance.transform));
        var coins = UiKit.Button(buttons.transform, "RedeemCoins", UiArt.ButtonGold, "REDEEM COINS", 44);
        // Two buttons of 440 centred at -230 and 230 cover -450 to -10 and 10 to 450, which gives
        // a gap of 20 and the same outer edges as the 900 wide buttons above and below.
        coins.transform.Place(0.5f, 1, 440, 140, -230, -230, 0.5f, 0.5f);
        coins.onClick.AddListener(() => PopupFactory.instance?.ShowRedeemCoinsSubmenu(PopupFactory.instance.transform));
        var dollars = UiKit.Button(buttons.transform, "RedeemDollars", UiArt.ButtonGreen, "REDEEM CASH", 44);
        dollars.transform.Place(0.5f, 1, 440, 140, 230, -230, 0.5f, 0.5f);
        dollars.onClick.AddListener(() => PopupFactory.instance?.ShowRedeemDollarsSubmenu(PopupFactory.instance.transform));
        var earn = UiKit.Button(buttons.transform, "Earn", UiArt.ButtonPurple, "EARN VOUCHERS", 50);
        earn.transform.Place(0.5f, 1, 900, 140, 0, -390, 0.5f, 0.5f);
        earn.onClick.AddListener(OfferwallEntry.Open);
    }

    private static Text BigBalance(Transform card, string name, SpriteDef icon, string caption, string line, float y)
    {
        // Rows are 200 high and placed from the card's centre, so the callers' 110 and -120 leave
        // 30 between them. Only the amount label is returned, since it is the one text that
        // changes later.
        var row = UiKit.Node(name, card);
        row.transform.Center(900, 200, 0, y);
        var i = UiKit.Image(row.transform, "Icon", icon);
        i.transform.Place(0, 0.5f, 150, 150, 110, 0, 0.5f, 0.5f);
        var c = UiKit.Title(row.transform, "Caption", caption, 44, Palette.GoldLight, TextAnchor.MiddleLeft);
        c.transform.Place(0, 0.5f, 400, 60, 210, 44, 0, 0.5f);
        var l = UiKit.Label(row.transform, "Line", line, 30, Palette.Lilac, TextAnchor.MiddleLeft);
        l.transform.Place(0, 0.5f, 420, 44, 210, -40, 0, 0.5f);
        var amount = UiKit.Title(row.transform, "Amount", "", 84, Color.White, TextAnchor.MiddleRight);
        amount.transform.Place(1, 0.5f, 300, 110, -40, 0, 1, 0.5f);
        Fit(amount, 84, 40, wrap: false);
        return amount;
    }

    // ---- submenus ----

    public static TransactionsSubmenu Transactions(Transform parent)
    {
        // Frame returns the nodes and also hands out the popup component, whose fields are filled
        // in below. The popup is returned inactive, so it is up to the caller to show it.
        var (root, panel) = PopupTemplates.Frame<TransactionsSubmenu>(parent, "TransactionsSubmenu", 960, 1500, out var p, overlayDismisses: true);
        p.title = PopupTemplates.Heading(panel.transform, "Transactions", -90);
        p.closeButton = PopupTemplates.CloseButton(panel.transform);
        var view = UiKit.Image(panel.transform, "View", UiArt.RoundedWhite, Color.FromHex(0xEDE4FF));
        view.transform.Stretch(50, 50, 50, 190);
        // The bar is dropped because ScrollView has already tied it to the scroll; this popup
        // needs only the content to put its rows in.
        var (content, _) = ScrollView(view.transform, horizontal: false, spacing: 12, padding: new RectOffset(16, 28, 16, 16));
        p.container = content;
        p.rowTemplate = TransactionRowTemplate;
        // A child of the view but not of the scrolled content, so the message stays centred and is
        // not laid out as a row. It starts blank, and the popup supplies the words.
        p.emptyText = UiKit.Label(view.transform, "Empty", "", 40, Palette.Ink.WithAlpha(0.7f));
        p.emptyText.transform.Center(760, 300);
        root.SetActive(false);
        return p;
    }

    private static TransactionRow TransactionRowTemplate(Transform parent)
    {
        var row = UiKit.Image(parent, "Transaction", UiArt.RoundedWhite, Color.White);
        row.transform.sizeDelta = new Vector2(0, 130);
        row.gameObject.AddComponent<LayoutElement>().preferredHeight = 130;
        var item = row.gameObject.AddComponent<TransactionRow>();
        item.icon = UiKit.Image(row.transform, "Icon", PayoutArt.Credit);
        item.icon.transform.Place(0, 0.5f, 88, 88, 64, 0, 0.5f, 0.5f);
        // The row asks for its icon by kind. Anything other than a payout or a debit gets the
        // credit icon, which is also the one the row starts with, so a new kind needs its own line
        // here to look different.
        item.iconFor = k => ArtCatalog.Get(k switch
        {
            TransactionRow.Kind.Payout => PayoutArt.Payout,
            TransactionRow.Kind.Debit => PayoutArt.Debit,
            _ => PayoutArt.Credit,
        });
        item.what = UiKit.Label(row.transform, "What", "", 38, Palette.Ink, TextAnchor.MiddleLeft);
        item.what.transform.Place(0, 0.5f, 480, 56, 124, 20, 0, 0.5f);
        Fit(item.what, 38, 22, wrap: false);
        item.when = UiKit.Label(row.transform, "When", "", 28, Palette.Ink.WithAlpha(0.55f), TextAnchor.MiddleLeft);
        item.when.transform.Place(0, 0.5f, 520, 40, 124, -28, 0, 0.5f);
        item.amount = UiKit.Title(row.transform, "Amount", "", 42, Palette.Green, TextAnchor.MiddleRight);
        // This label is made by UiKit.Title but stands on a white row, so its outline is taken
        // off. It is also the one text of the row that may wrap, so a long amount can break before
        // it shrinks.
        item.amount.outlineWidth = 0;
        item.amount.transform.Place(1, 0.5f, 230, 70, -24, 0, 1, 0.5f);
        Fit(item.amount, 42, 24, wrap: true);
        row.gameObject.SetActive(false);
        return item;
    }

    /// <summary>
    /// The flag picks the coin icon, the gold buttons and the "50,000 coins" wording. The last
    /// argument stores the close button, because Redeem knows its popup only as a BasePopup and
    /// each type has its own closeButton field.
    /// </summary>
    public static RedeemCoinsSubmenu RedeemCoins(Transform parent) =>
        Redeem<RedeemCoinsSubmenu>(parent, "RedeemCoinsSubmenu", "Redeem coins", true, new[] { 50000, 100000, 250000 }, "coins", (p, b) => p.closeButton = b);

    public static RedeemDollarsSubmenu RedeemDollars(Transform parent) =>
        Redeem<RedeemDollarsSubmenu>(parent, "RedeemDollarsSubmenu", "Redeem cash", false, new[] { 5, 10, 25 }, "$", (p, b) => p.closeButton = b);

    /// <summary>A redeem popup: three rewards, each asking for more than the player holds.</summary>
    private static T Redeem<T>(Transform parent, string name, string heading, bool coins, int[] prices, string unit, Action<T, Button> setClose)
        where T : BasePopup, new()
    {
        var (root, panel) = PopupTemplates.Frame<T>(parent, name, 920, 1080, out var p, overlayDismisses: true);
        PopupTemplates.Heading(panel.transform, heading, -90);
        setClose(p, PopupTemplates.CloseButton(panel.transform));
        for (var i = 0; i < prices.Length; i++)
        {
            var row = UiKit.Image(panel.transform, "Reward" + i, UiArt.RoundedWhite, Color.White);
            // Rows are 220 high and 250 apart, counted from the top: their centres lie at -310,
            // -560 and -810, with 30 between them. The third ends at -920 on a panel 1080 high, so
            // a fourth price would not fit.
            row.transform.Place(0.5f, 1, 780, 220, 0, -310 - i * 250, 0.5f, 0.5f);
            row.raycastTarget = true;
            var icon = UiKit.Image(row.transform, "Icon", coins ? UiArt.Coin : IconArt.Icons[0]);
            icon.transform.Place(0, 0.5f, 140, 140, 100, 0, 0.5f, 0.5f);
            // The invariant culture keeps the thousands comma on any device: 50000 becomes "50,000
            // coins" and 5 becomes "$ 5.00". The ".00" is plain text added to a whole number, so
            // prices have to be integers.
            var price = prices[i].ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
            var label = UiKit.Label(row.transform, "Price", coins ? price + " coins" : "$ " + price + ".00", 50, Palette.Ink, TextAnchor.MiddleLeft);
            label.transform.Place(0, 0.5f, 340, 80, 190, 0, 0, 0.5f);
            var redeem = UiKit.Button(row.transform, "Redeem", coins ? UiArt.ButtonGold : UiArt.ButtonGreen, "REDEEM", 40);
            redeem.transform.Place(1, 0.5f, 220, 120, -130, 0, 0.5f, 0.5f);
            // The card component is told only which currency it stands for; the price exists just
            // as label text and is not passed on to it.
            var rc = redeem.gameObject.AddComponent<RedeemCard>();
            rc.coinsOrDollars = coins;
            redeem.onClick.AddListener(rc.OnClick);
        }
        _ = unit;
        root.SetActive(false);
        return p;
    }
}

/// <summary>The glow round a card that waits for the player (to reveal, to claim).</summary>
public sealed class PrizeCardGlow : Behaviour
{
    private PrizeCardVisualItem? _item;
    private GameObject? _glow;

    public void Bind(PrizeCardVisualItem item, GameObject glow)
    {
        _item = item;
        _glow = glow;
    }

    /// <summary>
    /// Reads the state each frame, so nothing has to notify the glow when a card changes. A missing
    /// item or cached item counts as not waiting and turns the glow off. SetActive is called only
    /// on a real change, and before Bind nothing happens.
    /// </summary>
    protected override void LateUpdate()
    {
        var waiting = _item?.cachedItem?.state is PrizeCardState.ToReveal or PrizeCardState.ToClaim;
        if (_glow is not null && _glow.activeSelf != waiting) _glow.SetActive(waiting);
    }
}

/// <summary>What "RevealTrigger" plays: the card turns over and lands a little larger, then settles.</summary>
public sealed class PrizeCardRevealMotion : Behaviour
{
    public Animator? animator;
    /// <summary>
    /// The turn now running, or null when the card is at rest.
    /// </summary>
    private Coroutine? _turn;

    protected override void Awake()
    {
        if (animator is not null) animator.Triggered += OnTriggered;
    }

    /// <summary>
    /// Takes the handler off again, so an animator that outlives this component does not call into
    /// a destroyed one.
    /// </summary>
    protected override void OnDestroy()
    {
        if (animator is not null) animator.Triggered -= OnTriggered;
    }

    /// <summary>
    /// Other triggers are left alone, and so is the reveal trigger while this object is inactive,
    /// since a coroutine could not run then. Otherwise the trigger is consumed and the turn starts
    /// from the beginning.
    /// </summary>
    private void OnTriggered(string trigger)
    {
        if (trigger != PrizeCardVisualItem.RevealTrigger || !isActiveAndEnabled) return;
        animator?.ConsumeTrigger(trigger);
        // Stops an unfinished turn first; two of them running together would both write the scale
        // and make the card flicker.
        if (_turn is not null) StopCoroutine(_turn);
        _turn = StartCoroutine(Turn());
    }

    private IEnumerator Turn()
    {
        var t = 0f;
        const float duration = 0.9f;
        while (t < duration)
        {
            // Unscaled time keeps the card turning at normal speed while the game is slowed or
            // paused. The last step may pass 0.9 seconds, which is why k is clamped to 1.
            t += Time.unscaledDeltaTime;
            var k = Mathf.Clamp01(t / duration);
            // Two half turns, then a small bounce.
            var x = k < 0.5f ? MathF.Abs(MathF.Cos(k * 2 * MathF.PI)) : 1 + 0.12f * MathF.Sin((k - 0.5f) * 2 * MathF.PI);
            // The width goes from 1 to 0 at k 0.25 (0.225 s), when the card is edge on, and back
            // to 1 at 0.5, then swells to 1.12 at 0.75 and returns. The height rises once over the
            // whole time, with its peak of 1.12 at k 0.5.
            var y = 1 + 0.12f * MathF.Sin(k * MathF.PI);
            // The floor of 0.02 leaves a thin sliver when the card is edge on, so the scale never
            // becomes zero.
            transform.localScale = new System.Numerics.Vector3(MathF.Max(0.02f, x), y, 1);
            yield return null;
        }
        // Sets the exact resting size, since the last sine values are only close to zero, and then
        // clears the handle so that the next trigger has no finished turn to stop.
        transform.localScale = System.Numerics.Vector3.One;
        _turn = null;
    }
}
