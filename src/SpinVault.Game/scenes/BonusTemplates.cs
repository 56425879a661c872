/*
 * Builds the welcome bonus popup on the shared popup frame and links the amount text, the
 * description and the collect button to its behaviour. It is returned inactive, so it stays unseen
 * until its root is activated.
 */
using SpinVault.Engine;
using SpinVault.Game.Art;
using SpinVault.Game.UI;

namespace SpinVault.Game.Scenes;

/// <summary>The popups of the bonus mechanics.</summary>
public static class BonusTemplates
{
    /// <summary>The welcome bonus: a title over a dark panel with the gift, the amount and COLLECT.</summary>
    public static WelcomeBonusPopupBehaviour WelcomeBonus(Transform parent)
    {
        var (root, panel) = PopupTemplates.Frame<WelcomeBonusPopupBehaviour>(parent, "WelcomeBonusPopup", 860, 760, out var p);
        p.animationType = AnimationType.Symmetrical;
        panel.sprite = ArtCatalog.Get(UiArt.PanelDark);
        var title = UiKit.Title(panel.transform, "Title", "WELCOME BONUS!", 88, Palette.GoldLight);
        // Anchored to the panel's top edge with its centre 90 above it, so the 120 high box spans
        // 30 to 150 over the panel. Wrapping is off, so long wording shrinks towards size 50
        // instead.
        title.transform.Place(0.5f, 1, 1000, 120, 0, 90, 0.5f, 0.5f);
        title.outlineWidth = 7;
        title.outlineColor = Color.FromHex(0x5A1E00);
        title.enableAutoSizing = true;
        title.fontSizeMax = 88;
        title.fontSizeMin = 50;
        title.enableWordWrapping = false;
        var gift = UiKit.Image(panel.transform, "Gift", BonusArt.WelcomeGift);
        gift.transform.Place(0.5f, 1, 320, 320, 0, -190, 0.5f, 0.5f);
        gift.gameObject.AddComponent<Breathe>().amount = 0.04f;
        // Left empty, as the amount is not known while the popup is built.
        p.amountText = UiKit.Title(panel.transform, "Amount", "", 76, Color.White);
        p.amountText.transform.Place(0.5f, 1, 600, 96, 0, -395, 0.5f, 0.5f);
        p.description = UiKit.Label(panel.transform, "Description", WelcomeBonusPopupBehaviour.Message, 38, Palette.Lilac);
        p.description.transform.Place(0.5f, 1, 740, 60, 0, -475, 0.5f, 0.5f);
        p.okAction = UiKit.Button(panel.transform, "Collect", UiArt.ButtonGreen, "COLLECT", 56);
        p.okAction.transform.Place(0.5f, 0, 420, 140, 0, 50, 0.5f, 0);
        root.SetActive(false);
        return p;
    }
}
