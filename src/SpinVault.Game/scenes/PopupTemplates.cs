/*
 * Builds the game's standard popups as code-made UI trees, each returned as its popup component
 * with the root switched off. Every builder starts with Frame, which makes the root, the dimming
 * overlay and the panel, then hangs text, pictures and buttons on that panel and stores them in
 * the popup's fields. Wire hands builders to the PopupFactory as delegates, along with some from
 * BonusTemplates and PayoutScreens, so no popup is built while wiring. Sizes are fixed numbers, so
 * changing a panel's height means checking the text and buttons inside it.
 */
using SpinVault.Engine;
using SpinVault.Game.Art;
using SpinVault.Game.UI;

namespace SpinVault.Game.Scenes;

/// <summary>The popup templates of the popup factory: dimming overlay, a panel with depth, buttons.</summary>
public static class PopupTemplates
{
    /// <summary>The common frame: a full-screen root with the overlay and a centred panel.</summary>
    public static (GameObject Root, Image Panel) Frame<T>(Transform parent, string name, float width, float height, out T popup, bool overlayDismisses = false)
        where T : BasePopup, new()
    {
        var root = UiKit.Fill(name, parent);
        // The component is attached before its overlay and panel exist, so code that runs on
        // attaching can't count on those fields.
        popup = root.AddComponent<T>();
        var overlay = UiKit.Image(root.transform, "Overlay", (Sprite?)null, Color.FromHex(0x0A0320).WithAlpha(0.72f));
        overlay.transform.Center(1080, 1920);
        overlay.raycastTarget = true;
        popup.overlay = overlay.gameObject.AddComponent<Button>();
        popup.overlay.tint = false;
        popup.overlayDismissesPopUp = overlayDismisses;
        // Made after the overlay so that it lies over it. As a raycast target of its own the panel
        // catches taps between its buttons, which would otherwise reach the overlay and could
        // dismiss the popup.
        var panel = UiKit.Image(root.transform, "Panel", UiArt.PanelLight);
        panel.transform.Center(width, height);
        panel.raycastTarget = true;
        popup.mainPanel = panel.gameObject;
        // The root is still active here. The builders below switch it off as their last step, once
        // all fields are filled.
        return (root, panel);
    }

    /// <summary>
    /// Here y is the offset of the heading's centre from the panel's top edge, negative going down;
    /// Body takes its distance as a positive number.
    /// </summary>
    public static Text Heading(Transform panel, string text, float y = -70)
    {
        var t = UiKit.Title(panel, "Title", text, 68, Palette.Gold);
        t.transform.Place(0.5f, 1, 800, 100, 0, y, 0.5f, 0.5f);
        t.enableAutoSizing = true;
        t.fontSizeMax = 68;
        t.fontSizeMin = 40;
        return t;
    }

    /// <summary>
    /// The block hangs from its top edge, top units below the panel's top. Text shrinks from 44 to
    /// 26 to fit the height, so messages of different lengths share one box.
    /// </summary>
    public static Text Body(Transform panel, float top, float height)
    {
        var d = UiKit.Label(panel, "Description", "", 44, Palette.Ink);
        d.transform.Place(0.5f, 1, 760, height, 0, -top, 0.5f, 1);
        d.enableAutoSizing = true;
        d.fontSizeMax = 44;
        d.fontSizeMin = 26;
        return d;
    }

    public static Button CloseButton(Transform panel)
    {
        var b = UiKit.Button(panel, "Close", UiArt.ButtonRed, "×", 72);
        b.transform.Place(1, 1, 110, 100, -10, -10, 0.5f, 0.5f);
        return b;
    }

    public static SimplePopupBehaviour Simple(Transform parent)
    {
        // The text runs from 90 to 420 below the top. The button's upper edge is 50 + 150 = 200
        // above the bottom of a 620 panel, also 420, so there is no room to spare.
        var (root, panel) = Frame<SimplePopupBehaviour>(parent, "SimplePopup", 900, 620, out var p);
        p.description = Body(panel.transform, 90, 330);
        p.okAction = UiKit.Button(panel.transform, "Ok", UiArt.ButtonGreen, "OK", 60);
        p.okAction.transform.Place(0.5f, 0, 380, 150, 0, 50, 0.5f, 0);
        root.SetActive(false);
        return p;
    }

    public static GenericPopupBehavior Generic(Transform parent) => Question(parent, "GenericPopup", "Yes", "No");

    /// <summary>The question before a video, with the video's picture over it.</summary>
    public static PreVideoPopupBehaviour PreVideo(Transform parent)
    {
        var (root, panel) = Frame<PreVideoPopupBehaviour>(parent, "PreVideoPopup", 920, 720, out var p);
        var icon = UiKit.Image(panel.transform, "Icon", PopupArt.WaitForVideo);
        // The picture's centre is 10 above the panel's top edge, so it reaches 90 down into the
        // panel; the text starts at 140 to clear it.
        icon.transform.Place(0.5f, 1, 200, 200, 0, 10, 0.5f, 0.5f);
        p.description = Body(panel.transform, 140, 330);
        p.description.alignment = TextAnchor.MiddleCenter;
        YesNoButtons(panel.transform, p, "Watch", "Later");
        root.SetActive(false);
        return p;
    }

    /// <summary>
    /// Fills both button fields of the popup. Centres at 200 either side and a width of 360 leave a
    /// gap of 40 in the middle, with yes on the right.
    /// </summary>
    private static void YesNoButtons(Transform panel, YesNoPopup p, string yes, string no)
    {
        p.yesAction = UiKit.Button(panel, "Yes", UiArt.ButtonGreen, yes, 56);
        p.yesAction.transform.Place(0.5f, 0, 360, 150, 200, 50, 0.5f, 0);
        p.noAction = UiKit.Button(panel, "No", UiArt.ButtonGrey, no, 56);
        p.noAction.transform.Place(0.5f, 0, 360, 150, -200, 50, 0.5f, 0);
    }

    private static GenericPopupBehavior Question(Transform parent, string name, string yes, string no)
    {
        var (root, panel) = Frame<GenericPopupBehavior>(parent, name, 920, 660, out var p);
        p.description = Body(panel.transform, 90, 340);
        YesNoButtons(panel.transform, p, yes, no);
        // Must follow YesNoButtons, which sets yesAction; before it the lookup would fail on null.
        p.yesText = p.yesAction!.GetComponentInChildren<Text>();
        root.SetActive(false);
        return p;
    }

    /// <summary>
    /// Used by PreloaderScene for the offline blocker. The factory's BlockingPopupRef gets
    /// WaitForVideo instead, so a change here doesn't show in the factory's popup.
    /// </summary>
    public static BlockingPopupBehaviour Blocking(Transform parent)
    {
        var (root, panel) = Frame<BlockingPopupBehaviour>(parent, "BlockingPopup", 880, 440, out var p);
        var icon = UiKit.Image(panel.transform, "Icon", ArtCatalog.Get(IconArt.Icons[2]));
        icon.transform.Place(0.5f, 1, 130, 130, 0, 20, 0.5f, 0.5f);
        // A full turn takes four seconds.
        icon.gameObject.AddComponent<Spin>().degreesPerSecond = -90;
        p.description = Body(panel.transform, 110, 260);
        p.description.alignment = TextAnchor.MiddleCenter;
        root.SetActive(false);
        return p;
    }

    /// <summary>The factory's blocking message, which is the wait before a video: the stopwatch with the play badge.</summary>
    public static BlockingPopupBehaviour WaitForVideo(Transform parent)
    {
        var (root, panel) = Frame<BlockingPopupBehaviour>(parent, "WaitForVideoPopup", 880, 480, out var p);
        var icon = UiKit.Image(panel.transform, "Icon", PopupArt.WaitForVideo);
        icon.transform.Place(0.5f, 1, 220, 220, 0, 10, 0.5f, 0.5f);
        icon.gameObject.AddComponent<Breathe>().amount = 0.05f;
        p.description = Body(panel.transform, 150, 260);
        p.description.alignment = TextAnchor.MiddleCenter;
        root.SetActive(false);
        return p;
    }

    public static AdPlaceholderBehaviour AdPlaceholder(Transform parent)
    {
        // Stacked from the top: heading 20 to 120, picture 142 to 358, text 370 to 470, buttons
        // from 520.
        var (root, panel) = Frame<AdPlaceholderBehaviour>(parent, "AdPlaceholder", 900, 720, out var p);
        Heading(panel.transform, "Advertisement");
        var picture = UiKit.Image(panel.transform, "Picture", PopupArt.AdPlaceholder);
        picture.transform.Place(0.5f, 1, 384, 216, 0, -250, 0.5f, 0.5f);
        p.description = Body(panel.transform, 370, 100);
        p.finishAction = UiKit.Button(panel.transform, "Finish", UiArt.ButtonGreen, "Finish", 52);
        p.finishAction.transform.Place(0.5f, 0, 360, 150, 200, 50, 0.5f, 0);
        p.closeEarlyAction = UiKit.Button(panel.transform, "CloseEarly", UiArt.ButtonGrey, "Close", 52);
        p.closeEarlyAction.transform.Place(0.5f, 0, 360, 150, -200, 50, 0.5f, 0);
        root.SetActive(false);
        return p;
    }

    /// <summary>Gives the factory its templates (scene data).</summary>
    public static void Wire(PopupFactory f)
    {
        // Methods are assigned, not called: each invocation builds a new popup under the parent it
        // is given.
        f.SimplePopupRef = Simple;
        f.GenericPopupRef = Generic;
        f.BlockingPopupRef = WaitForVideo;
        f.PreVideoPopupRef = PreVideo;
        f.AdPlaceholderRef = AdPlaceholder;
        f.welcomeBonusPopupRef = BonusTemplates.WelcomeBonus;
        f.TransactionsSubmenuRef = PayoutScreens.Transactions;
        f.RedeemCoinsSubmenuRef = PayoutScreens.RedeemCoins;
        f.RedeemDollarsSubmenuRef = PayoutScreens.RedeemDollars;
    }
}
