using System.Numerics;
using SpinVault.Engine;
using SpinVault.Game.Art;
using SpinVault.Game.Economy;
using SpinVault.Game.UI;

namespace SpinVault.Game.Scenes;

/// <summary>The main screen's header: settings, balances, the level badge, the bar toward the next level and its top prize.</summary>
public static class MainHeaderLayout
{
    public const float Height = 300;

    /// <summary>Builds the header; <paramref name="coinTarget"/> is where flying coins land (the coin beside the bar).</summary>
    public static MenuHeader Build(Transform canvas, out RectTransform coinTarget)
    {
        var root = UiKit.Node("Header", canvas);
        root.transform.Place(0.5f, 1, 1080, Height + 14, 0, 0, 0.5f, 1);
        var bar = UiKit.Image(root.transform, "Bar", HudArt.HeaderBar);
        bar.transform.Stretch();
        bar.raycastTarget = true;
        var header = root.AddComponent<MenuHeader>();

        // Top row: settings, the logo, the money balances.
        var gear = UiKit.Image(root.transform, "Settings", HudArt.Gear, Palette.Lilac);
        gear.transform.Place(0, 1, 96, 96, 72, -74, 0.5f, 0.5f);
        gear.raycastTarget = true;
        var gearButton = gear.gameObject.AddComponent<Button>();
        gear.gameObject.AddComponent<ButtonAnimation>();
        header.settingsButton = gearButton;

        var logo = UiKit.Image(root.transform, "Logo", UiArt.Logo);
        logo.transform.Place(0, 1, 330, 104, 330, -74, 0.5f, 0.5f);
        logo.preserveAspect = true;

        var cash = Chip(root.transform, "Dollars", 700, ArtCatalog.Get(IconArt.Icons[0]));
        var dollars = UiKit.Title(cash.transform, "Amount", "0.00", 46, Color.White, TextAnchor.MiddleLeft);
        dollars.transform.Stretch(92, 6, 24, 8);
        dollars.enableAutoSizing = true;
        dollars.fontSizeMax = 46;
        dollars.fontSizeMin = 26;
        dollars.enableWordWrapping = false;
        var dollarsDisplay = cash.gameObject.AddComponent<DollarDisplay>();
        dollarsDisplay.dollarText = dollars;

        var vouchers = Chip(root.transform, "Vouchers", 950, ArtCatalog.Get(ScreenArt.Voucher));
        var voucherText = UiKit.Title(vouchers.transform, "Amount", "0", 46, Color.White, TextAnchor.MiddleLeft);
        voucherText.transform.Stretch(92, 6, 24, 8);
        voucherText.enableAutoSizing = true;
        voucherText.fontSizeMax = 46;
        voucherText.fontSizeMin = 26;
        voucherText.enableWordWrapping = false;
        var voucherDisplay = voucherText.gameObject.AddComponent<CurrencyDisplay>();
        voucherDisplay.myCurrency = Currency.AdjoeToken;
        voucherDisplay.currencyText = voucherText;
        // A tap on either balance opens the wallet (its vault, its bookings, the redeem choices).
        foreach (var chip in new[] { cash, vouchers })
        {
            chip.raycastTarget = true;
            var tap = chip.gameObject.AddComponent<Button>();
            tap.tint = false;
            tap.onClick.AddListener(() => WindowFactory.instance?.OpenFeature(ScreenEnum.Featured));
            chip.gameObject.AddComponent<ButtonAnimation>();
        }

        // Second row: the level badge, the bar of coins toward the next level, the next top prize.
        var badge = UiKit.Image(root.transform, "LevelBadge", HudArt.LevelBadge);
        badge.transform.Place(0, 1, 168, 168, 100, -214, 0.5f, 0.5f);
        badge.gameObject.AddComponent<Breathe>().amount = 0.03f;
        var level = UiKit.Title(badge.transform, "Number", "1", 64, Color.White);
        level.transform.Stretch(34, 34, 34, 38);
        level.enableAutoSizing = true;
        level.fontSizeMax = 64;
        level.fontSizeMin = 30;
        level.enableWordWrapping = false;
        header.curLevel = level;

        var current = UiKit.Title(root.transform, "CurrentLevel", "Level 1", 36, Palette.GoldLight, TextAnchor.MiddleLeft);
        current.transform.Place(0, 1, 300, 48, 200, -168, 0, 0.5f);
        header.SlotsCurLevel = current;

        var fill = UiKit.Bar(root.transform, "Progress", 540, 70, UiArt.BarFill);
        fill.transform.parent!.Place(0, 1, 540, 70, 200, -226, 0, 0.5f);
        header.progressBar = fill;
        var track = fill.transform.parent!;
        // The fill starts at the coin's edge, so even a few coins show beside it rather than under it.
        fill.transform.Stretch(38, 6, 6, 6);
        var coin = UiKit.Image(track, "Coin", UiArt.Coin);
        coin.transform.Place(0, 0.5f, 84, 84, 2, 0, 0.5f, 0.5f);
        coinTarget = coin.transform;
        var held = UiKit.Title(track, "Coins", "0", 40, Color.White, TextAnchor.MiddleRight);
        held.transform.Place(0.5f, 0.5f, 230, 60, -6, 2, 1, 0.5f);
        held.enableAutoSizing = true;
        held.fontSizeMax = 40;
        held.fontSizeMin = 24;
        held.enableWordWrapping = false;
        Outline(held);
        // The coins counted up grow by a digit now and then: room for a dozen from the start.
        held.ReserveGlyphs(12);
        var heldDisplay = held.gameObject.AddComponent<CurrencyDisplay>();
        heldDisplay.myCurrency = Currency.Coin;
        heldDisplay.currencyText = held;
        var divider = UiKit.Title(track, "Divider", "/", 40, Palette.GoldLight);
        divider.transform.Place(0.5f, 0.5f, 40, 60, 10, 2, 0.5f, 0.5f);
        Outline(divider);
        header.softCurrencyDivider = divider.gameObject;
        var price = UiKit.Title(track, "NextLevelCoins", "", 40, Color.White, TextAnchor.MiddleLeft);
        price.transform.Place(0.5f, 0.5f, 230, 60, 28, 2, 0, 0.5f);
        price.enableAutoSizing = true;
        price.fontSizeMax = 40;
        price.fontSizeMin = 24;
        price.enableWordWrapping = false;
        Outline(price);
        header.nextLevelCoins = price;

        // The next level's top prize, or the maximum level reached.
        var prizeBox = UiKit.Image(root.transform, "NextPrize", UiArt.PanelGlass);
        prizeBox.transform.Place(1, 1, 290, 170, -166, -214, 0.5f, 0.5f);
        var nextLevel = UiKit.Title(prizeBox.transform, "NextLevel", "Level 2", 32, Palette.Lilac);
        nextLevel.transform.Place(0.5f, 1, 260, 44, 0, -32, 0.5f, 0.5f);
        header.nextLevel = nextLevel;
        var topPrize = UiKit.Node("TopPrize", prizeBox.transform);
        topPrize.transform.Stretch();
        header.nextLevelTopPrize = topPrize;
        var prize = UiKit.Title(topPrize.transform, "Prize", "", 66, Palette.Green);
        prize.transform.Place(0.5f, 0.5f, 260, 76, 0, -4, 0.5f, 0.5f);
        prize.enableAutoSizing = true;
        prize.fontSizeMax = 66;
        prize.fontSizeMin = 34;
        prize.enableWordWrapping = false;
        header.nextPrize = prize;
        var caption = UiKit.Label(topPrize.transform, "Caption", "TOP PRIZE", 28, Palette.GoldLight);
        caption.transform.Place(0.5f, 0, 260, 36, 0, 28, 0.5f, 0.5f);
        var max = UiKit.Node("MaxLevel", prizeBox.transform);
        max.transform.Stretch();
        var maxText = UiKit.Title(max.transform, "Text", "MAX\nLEVEL", 46, Palette.GoldLight);
        maxText.transform.Stretch(16, 14, 16, 52);
        max.SetActive(false);
        header.nextLevelTopPrizeMax = max;
        return header;
    }

    /// <summary>
    /// A dark rim and a shadow under it, so the digits read on the dark track, on the light gold fill
    /// and where the fill's bright rounded end passes beneath them.
    /// </summary>
    private static void Outline(Text t)
    {
        t.outlineWidth = 6;
        t.outlineColor = Color.FromHex(0x4A2200);
        t.shadowOffset = new Vector2(0, -4);
        t.shadowColor = Color.FromHex(0x2A1000).WithAlpha(0.8f);
    }

    private static Image Chip(Transform parent, string name, float x, Sprite icon)
    {
        var chip = UiKit.Image(parent, name, HudArt.Chip);
        chip.transform.Place(0, 1, 230, 88, x, -74, 0.5f, 0.5f);
        var i = UiKit.Image(chip.transform, "Icon", icon);
        i.transform.Place(0, 0.5f, 78, 78, 46, 1, 0.5f, 0.5f);
        i.preserveAspect = true;
        return chip;
    }
}
