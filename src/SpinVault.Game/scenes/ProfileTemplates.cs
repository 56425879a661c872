/*
 * Builds popup and menu trees in code: a method creates nodes under the given parent, gives the
 * behaviour components their widgets and returns the popup component. Most of the trees start from
 * a PopupTemplates frame, which supplies the root, the panel and the popup through an out
 * parameter. The age, gender, options, submenu and rate trees are switched off as their last step,
 * so whoever shows them has to activate them. Wire is the link to PopupFactory: it builds the
 * options menu straight away and hands over the other pages as functions that build on demand.
 */
using SpinVault.Engine;
using SpinVault.Game.Art;
using SpinVault.Game.UI;

namespace SpinVault.Game.Scenes;

/// <summary>The profile questions, the options menu and its pages.</summary>
public static class ProfileTemplates
{
    /// <summary>"How old are you?": the age input and OK, which lights once the age is valid.</summary>
    public static SimplePopupBehaviour AgePopup(Transform parent)
    {
        var (root, panel) = PopupTemplates.Frame<SimplePopupBehaviour>(parent, "AgePopup", 900, 900, out var p);
        PopupTemplates.Heading(panel.transform, "How old are you?", -80);
        var icon = UiKit.Image(panel.transform, "Icon", ProfileArt.Age);
        icon.transform.Place(0.5f, 1, 170, 170, 0, -240, 0.5f, 0.5f);
        p.description = PopupTemplates.Body(panel.transform, 340, 110);
        p.description.text = "We need your age for the offerwall and your payouts.";
        var selection = root.AddComponent<AgeSelection>();
        var box = UiKit.Image(panel.transform, "AgeInput", UiArt.RoundedWhite, Palette.Cream);
        box.transform.Place(0.5f, 1, 320, 120, 0, -540, 0.5f, 0.5f);
        box.color = Color.White;
        // The box has to take raycasts, because both the input field and the button added to it
        // below depend on taps reaching this image.
        box.raycastTarget = true;
        var input = box.gameObject.AddComponent<InputField>();
        input.targetGraphic = box;
        var text = UiKit.Title(box.transform, "Text", "", 72, Palette.Plum);
        // With no outline or shadow the digits read as plain dark text on the white box; the
        // placeholder below gets the same treatment, so the two look alike when one replaces the
        // other.
        text.outlineWidth = 0;
        text.shadowOffset = default;
        text.transform.Stretch(10, 6, 10, 6);
        input.textComponent = text;
        var hint = UiKit.Title(box.transform, "Placeholder", "?", 72, Palette.Plum.WithAlpha(0.45f));
        hint.outlineWidth = 0;
        hint.shadowOffset = default;
        hint.transform.Stretch(10, 6, 10, 6);
        input.placeholder = hint;
        selection.ageInput = input;
        // A second tap handler on the same object as the input field, so a tap on the box also
        // reaches AgeSelection. Tint is off so that the button leaves the colour of the box alone.
        var tap = box.gameObject.AddComponent<Button>();
        tap.tint = false;
        tap.onClick.AddListener(selection.OnAgeClick);
        p.okAction = UiKit.Button(panel.transform, "Ok", UiArt.ButtonGreen, "OK", 60);
        p.okAction.transform.Place(0.5f, 0, 380, 150, 0, 50, 0.5f, 0);
        // The popup and the age selection share this one button: the popup holds it as its action,
        // the selection as the button it enables. Replacing it means setting both fields.
        selection.okButton = p.okAction;
        root.SetActive(false);
        return p;
    }

    /// <summary>"Are you...": the two choices; OK stores nothing itself (the choice already did).</summary>
    public static GenericPopupBehavior GenderPopup(Transform parent)
    {
        var (root, panel) = PopupTemplates.Frame<GenericPopupBehavior>(parent, "GenderPopup", 920, 900, out var p);
        PopupTemplates.Heading(panel.transform, "Are you...", -80);
        p.description = PopupTemplates.Body(panel.transform, 140, 90);
        p.description.text = "Choose one to go on.";
        var selection = root.AddComponent<GenderSelection>();
        var store = root.AddComponent<SetGender>();
        var options = new List<GenderOption>();
        // Each tuple is picture, caption, stored value and x offset. The stored values are 1 and
        // 2, while the positions in the options list are 0 and 1, so the two must not be swapped.
        foreach (var (art, label, value, x) in new[] { (ProfileArt.GenderMale, "Male", 1, -190f), (ProfileArt.GenderFemale, "Female", 2, 190f) })
        {
            var img = UiKit.Image(panel.transform, label, art);
            img.transform.Place(0.5f, 1, 230, 230, x, -370, 0.5f, 0.5f);
            img.raycastTarget = true;
            var option = img.gameObject.AddComponent<GenderOption>();
            option.image = img;
            // Taken before the option is added and kept in a local of this pass: 0 for the first
            // picture, 1 for the second. Reading options.Count inside the click handler instead
            // would give 2 for both, as the list is full by then.
            var index = options.Count;
            var button = img.gameObject.AddComponent<Button>();
            button.onClick.AddListener(() =>
            {
                // Selecting uses the list position and storing uses the value, both on the tap
                // itself; that is why OK has nothing left to save.
                selection.SelectOption(index);
                store.Setgender(value);
            });
            var caption = UiKit.Title(img.transform, "Caption", label, 46, Palette.Plum);
            caption.outlineWidth = 0;
            caption.shadowOffset = default;
            // Anchored to the bottom edge of the picture and centred 40 below it, so the 60 high
            // caption runs from 10 to 70 under the picture and moves with it.
            caption.transform.Place(0.5f, 0, 260, 60, 0, -40, 0.5f, 0.5f);
            options.Add(option);
        }
        // Set only after the loop, in creation order, because the click handlers pass positions in
        // this array.
        selection.genders = options.ToArray();
        var indicator = UiKit.Node("Indicator", panel.transform);
        indicator.transform.Place(0.5f, 1, 600, 90, 0, -590, 0.5f, 0.5f);
        // The tick and the prompt lie over the same node, one on top of the other, and OkNotOk is
        // given both objects so that it can show one or the other.
        var ok = UiKit.Image(indicator.transform, "Ok", PopupArt.Check);
        ok.transform.Center(80, 80);
        var notOk = UiKit.Label(indicator.transform, "NotOk", "Tap your choice", 36, Palette.Ink.WithAlpha(0.6f));
        notOk.transform.Stretch();
        var okNotOk = indicator.AddComponent<OkNotOk>();
        okNotOk.ok = ok.gameObject;
        okNotOk.notOk = notOk.gameObject;
        selection.okNotOk = okNotOk;
        p.yesAction = UiKit.Button(panel.transform, "Yes", UiArt.ButtonGreen, "OK", 60);
        p.yesAction.transform.Place(0.5f, 0, 380, 150, 0, 50, 0.5f, 0);
        // The caption is looked up inside the button just made, so the popup can change the
        // wording without knowing how the button is built.
        p.yesText = p.yesAction.GetComponentInChildren<Text>();
        root.SetActive(false);
        return p;
    }

    /// <summary>The sign-in question (no check of the game asks it).</summary>
    public static SimplePopupBehaviour FbPopup(Transform parent)
    {
        var p = PopupTemplates.Simple(parent);
        // The description is optional in the simple template; without one the popup keeps the
        // template's look and no text is set. The active state is also left as the template made
        // it.
        if (p.description is not null) p.description.text = "Sign in to keep your progress on every device.";
        return p;
    }

    /// <summary>A dark panel with a gold title and a close button; a tap beside it closes it too.</summary>
    public static (GameObject Root, Image Panel) DarkFrame<T>(Transform parent, string name, float width, float height, string title, out T popup)
        where T : BasePopup, new()
    {
        var (root, panel) = PopupTemplates.Frame(parent, name, width, height, out popup, overlayDismisses: true);
        // Swaps the sprite the shared frame put on the panel, so the dark look needs no frame
        // builder of its own.
        panel.sprite = ArtCatalog.Get(UiArt.PanelDark);
        var heading = UiKit.Title(panel.transform, "Title", title, 72, Palette.GoldLight);
        heading.transform.Place(0.5f, 1, 800, 100, 0, -80, 0.5f, 0.5f);
        popup.closeButton = PopupTemplates.CloseButton(panel.transform);
        // The root is not switched off here: the caller still has content to add and does that
        // itself when it is done, as OptionsMenu does.
        return (root, panel);
    }

    /// <summary>The options menu: entries to its pages over the inner panel, the settings page in it.</summary>
    public static OptionsMenuBehavior OptionsMenu(Transform parent)
    {
        var (root, panel) = DarkFrame<OptionsMenuBehavior>(parent, "OptionsMenu", 1000, 830, "OPTIONS", out var menu);

        var tabs = UiKit.Node("Entries", panel.transform);
        // The row is 920 wide and holds four entries 230 apart (-345, -115, 115, 345), which fills
        // it exactly. A fifth entry needs new offsets for all of them.
        tabs.transform.Place(0.5f, 1, 920, 150, 0, -230, 0.5f, 0.5f);
        menu.entries = tabs;
        // The returned button is dropped here, while the other three are kept in menu fields so
        // the menu can reach them later.
        Entry(tabs.transform, "Settings", ProfileArt.Settings, -345, menu.ShowSettings);
        menu.transactionsButton = Entry(tabs.transform, "History", ProfileArt.Transactions, -115, menu.ShowTransactions);
        menu.redeemCoinsButton = Entry(tabs.transform, "Coins", IconArt.Icons[1], 115, menu.RedeemCoins);
        menu.redeemDollarsButton = Entry(tabs.transform, "Cash", IconArt.Icons[0], 345, menu.RedeemDollars);

        // Before the inner panel, so a submenu opened in it draws over the version line.
        var version = UiKit.Label(panel.transform, "Version", "", 30, Palette.Lilac);
        version.transform.Place(0.5f, 0, 500, 80, 0, 40, 0.5f, 0);
        version.gameObject.AddComponent<VersionText>().textRef = version;
        var inner = UiKit.Node("InnerSmallPanel", panel.transform);
        // The margins leave an area of 920 x 380 in the 1000 x 830 panel, below the entry row and
        // above most of the version line.
        inner.transform.Stretch(40, 300, 40, 150);
        menu.innerSmallPanel = inner;
        var page = UiKit.Node("SettingsPage", inner.transform);
        page.transform.Stretch();
        ProfileScreenLayout.BuildSettings(page.transform, 70);
        // The settings page is part of the menu's own tree and is kept by reference, so the menu
        // can show or hide it without building it again.
        menu.settingsPage = page;

        root.SetActive(false);
        return menu;
    }

    /// <summary>
    /// Makes one icon button of the menu row and returns it, so the caller decides whether to keep
    /// it. The click goes straight to the given action.
    /// </summary>
    private static Button Entry(Transform parent, string caption, SpriteDef icon, float x, Action onClick)
    {
        var img = UiKit.Image(parent, caption, icon);
        // Raised 20 above the middle of the row to leave room for the caption below the icon.
        img.transform.Place(0.5f, 0.5f, 100, 100, x, 20, 0.5f, 0.5f);
        img.raycastTarget = true;
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.onClick.AddListener(onClick);
        var label = UiKit.Title(img.transform, "Caption", caption, 32, Color.White);
        // At 220 wide the caption stays just under the 230 between entries, so neighbouring
        // captions don't touch.
        label.transform.Place(0.5f, 0, 220, 44, 0, -30, 0.5f, 0.5f);
        return b;
    }

    /// <summary>A titled page of the options menu.</summary>
    public static OptionsSubmenu Submenu(Transform parent)
    {
        var root = UiKit.Fill("OptionsSubmenu", parent);
        var p = root.AddComponent<OptionsSubmenu>();
        var page = UiKit.Fill("Panel", root.transform);
        p.mainPanel = page;
        // The title starts empty, since one template serves several pages; the code that opens a
        // page has to fill it in.
        p.title = UiKit.Title(page.transform, "Title", "", 56, Palette.GoldLight);
        p.title.transform.Place(0.5f, 1, 800, 80, 0, -50, 0.5f, 0.5f);
        root.SetActive(false);
        return p;
    }

    /// <summary>"Enjoying SpinVault?": the heart, five stars to rate, rate, later and don't ask.</summary>
    public static RatePopup RatePopup(Transform parent)
    {
        var (root, panel) = PopupTemplates.Frame<RatePopup>(parent, "RatePopup", 900, 980, out var p);
        // Closing takes it away at once.
        p.hideAnimationTime = 0;
        var heart = UiKit.Image(panel.transform, "Heart", ProfileArt.Heart);
        heart.transform.Place(0.5f, 1, 280, 258, 0, -20, 0.5f, 0.5f);
        heart.gameObject.AddComponent<Breathe>().amount = 0.05f;
        var title = UiKit.Label(panel.transform, "Title", "Enjoying SpinVault?", 64, Palette.Plum);
        title.transform.Place(0.5f, 1, 820, 80, 0, -260, 0.5f, 0.5f);
        title.enableAutoSizing = true;
        title.fontSizeMax = 64;
        title.fontSizeMin = 40;
        var hint = UiKit.Label(panel.transform, "Hint", "Tap a star to rate the game.", 40, Palette.Ink);
        hint.transform.Place(0.5f, 1, 800, 56, 0, -340, 0.5f, 0.5f);
        // An invisible image with no sprite, there to catch touches over the whole row, including
        // the gaps between stars, for the RateUIStars component on it. The cast picks the sprite
        // overload of the helper.
        var area = UiKit.Image(panel.transform, "Stars", (Sprite?)null, Color.White.WithAlpha(0));
        area.transform.Place(0.5f, 1, 800, 170, 0, -480, 0.5f, 0.5f);
        area.raycastTarget = true;
        var stars = area.gameObject.AddComponent<RateUIStars>();
        var fills = new List<Image>();
        for (var i = 0; i < 5; i++)
        {
            var empty = UiKit.Image(area.transform, "Star" + i, ProfileArt.StarEmpty);
            // Offsets run -312, -156, 0, 156, 312. Stars 150 wide leave gaps of 6 and span 774 of
            // the 800 wide area.
            empty.transform.Center(150, 150, (i - 2) * 156f, 0);
            var full = UiKit.Image(empty.transform, "Full", ProfileArt.StarFull);
            full.transform.Stretch();
            // The full star lies exactly over the empty one and is revealed sideways by
            // fillAmount: 0 shows only the empty star, 1 covers it.
            full.type = Image.Type.Filled;
            full.fillMethod = Image.FillMethod.Horizontal;
            full.fillAmount = 0;
            fills.Add(full);
        }
        // The array runs from the left star to the right one, so an index is also a position in
        // the row.
        stars.fillImages = fills.ToArray();
        p.rateButton = UiKit.Button(panel.transform, "Rate", UiArt.ButtonGreen, "RATE", 60);
        p.rateButton.transform.Place(0.5f, 1, 520, 150, 0, -660, 0.5f, 0.5f);
        // Starts disabled, because no star has been chosen when the popup opens.
        p.rateButton.interactable = false;
        p.laterButton = UiKit.Button(panel.transform, "Later", UiArt.ButtonGrey, "Later", 48);
        p.laterButton.transform.Place(0.5f, 1, 340, 130, -190, -830, 0.5f, 0.5f);
        p.dontAskButton = UiKit.Button(panel.transform, "DontAsk", UiArt.ButtonPurple, "Don't ask", 48);
        p.dontAskButton.transform.Place(0.5f, 1, 340, 130, 190, -830, 0.5f, 0.5f);
        root.SetActive(false);
        return p;
    }

    /// <summary>Gives the factory its options menu (built in the scene, reused) and page templates.</summary>
    public static void Wire(PopupFactory f)
    {
        // Built here and now under the factory, as one instance. The assignments below only store
        // functions, so their trees don't exist until the factory calls them.
        f.OptionsMenuRef = OptionsMenu(f.transform);
        f.OptionsSubmenuRef = Submenu;
        // Wrapped in a lambda because BuildSettings takes a second argument that the factory's
        // template signature has no place for.
        f.SettingsSubmenuRef = t => ProfileScreenLayout.BuildSettings(t, 60);
        f.ratePopupRef = RatePopup;
        f.helpPopupRef = HelpTemplates.Help;
    }
}
