/*
 * Builds the bottom bar with one equally wide tab for each entry of Order. For each tab, Build
 * makes a tappable background, an icon from IconFor, a name, and two empty nodes that record the
 * regular and lit placements, then stores them all in a FeatureButton. The buttons are returned in
 * the order of Order, all unlit, so lighting the open screen's tab is left to other code.
 */
using SpinVault.Engine;
using SpinVault.Game.Art;
using SpinVault.Game.UI;

namespace SpinVault.Game.Scenes;

/// <summary>The footer: one tab per screen; the open screen's tab is raised and lit.</summary>
public static class MainFooterLayout
{
    /// <summary>
    /// MainScreenScene also insets its windows by this height. The bar itself is drawn 16 taller,
    /// so its top edge overlaps the windows.
    /// </summary>
    public const float Height = 210;

    /// <summary>The tabs left to right, the slot machine in the middle.</summary>
    public static readonly ScreenEnum[] Order =
    {
        ScreenEnum.LuckyWheel, ScreenEnum.Featured, ScreenEnum.Cards, ScreenEnum.PayoutStatus, ScreenEnum.Payouts, ScreenEnum.Profile,
    };

    /// <summary>
    /// The wheel icon is the fallback, so a screen added to Order without an arm here shows it
    /// without any error.
    /// </summary>
    public static SpriteDef IconFor(ScreenEnum s) => s switch
    {
        ScreenEnum.Cards => ScreenArt.TabSlots,
        ScreenEnum.Featured => HudArt.TabVouchers,
        ScreenEnum.PayoutStatus => HudArt.TabStatus,
        ScreenEnum.Payouts => HudArt.TabPayouts,
        ScreenEnum.Profile => HudArt.TabProfile,
        _ => ScreenArt.TabWheel,
    };

    public static List<FeatureButton> Build(Transform canvas)
    {
        var root = UiKit.Node("Footer", canvas);
        root.transform.Place(0.5f, 0, 1080, Height + 16, 0, 0, 0.5f, 0);
        var bar = UiKit.Image(root.transform, "Bar", HudArt.FooterBar);
        bar.transform.Stretch();
        bar.raycastTarget = true;
        var buttons = new List<FeatureButton>();
        // Six tabs give 1080 / 6 = 180 each, and the half step in the loop centres them at 90, 270
        // and so on up to 990.
        var width = 1080f / Order.Length;
        for (var i = 0; i < Order.Length; i++)
        {
            var screen = Order[i];
            var slot = UiKit.Node("Tab" + screen, root.transform);
            slot.transform.Place(0, 0, width, Height, width * (i + 0.5f), 0, 0.5f, 0);

            // Where the tab's background sits when regular and when lit (it copies one of them).
            var regular = UiKit.Node("Regular", slot.transform);
            regular.transform.Center(width - 14, 176, 0, -6);
            var lit = UiKit.Node("Highlight", slot.transform);
            // Around the slot's centre the regular shape spans -94 to 82 and this one -92 to 112,
            // so a lit tab keeps its foot and grows upwards.
            lit.transform.Center(width - 2, 204, 0, 10);

            var bg = UiKit.Image(slot.transform, "Background", ScreenArt.TabRegular);
            // Repeats the numbers of the Regular node, so change both together or the tab will
            // jump when it is first set back to regular.
            bg.transform.Center(width - 14, 176, 0, -6);
            bg.raycastTarget = true;
            var button = bg.gameObject.AddComponent<Button>();
            button.tint = false;
            bg.gameObject.AddComponent<FooterButton>();

            var icon = UiKit.Image(slot.transform, "Icon", IconFor(screen));
            icon.transform.Center(88, 88, 0, 22);
            icon.preserveAspect = true;
            var name = UiKit.Title(slot.transform, "Name", screen.GetString(), 32, Color.White);
            name.transform.Center(width - 8, 44, 0, -52);
            name.enableAutoSizing = true;
            name.fontSizeMax = 32;
            name.fontSizeMin = 22;
            name.enableWordWrapping = false;

            var fb = slot.AddComponent<FeatureButton>();
            fb.index = screen;
            fb.name = name;
            fb.background = bg;
            fb.bgSpriteRegular = ArtCatalog.Get(ScreenArt.TabRegular);
            fb.bgSpriteHighlight = ArtCatalog.Get(HudArt.TabHighlight);
            fb.icon = icon;
            fb.iconColorRegular = Palette.Lilac;
            fb.iconColorHighlight = Color.White;
            fb.bgRtRegular = regular.transform;
            fb.bgRtHighlight = lit.transform;
            fb.myButton = button;
            // Comes after all the assignments above, so that the sprites, colours and placements
            // are in place when the unlit look is applied.
            fb.Highlight(false);
            buttons.Add(fb);
        }
        return buttons;
    }
}
