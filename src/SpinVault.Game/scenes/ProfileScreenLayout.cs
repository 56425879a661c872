/*
 * Lays out the Profile screen in code and connects its widgets to the components that run it.
 * Build makes the card, attaches ProfileWindow to it first, then adds rows whose texts, inputs and
 * buttons are stored in that window or call its methods. BuildSettings does the same for
 * SettingsSubmenu. Both get their rows from Row, and the small helpers put a value, a button, a
 * link or an input on a row's right side. Positions are fixed distances from the card's edges, so
 * moving one block means checking its neighbours.
 */
using System.Numerics;
using SpinVault.Engine;
using SpinVault.Game.Art;
using SpinVault.Game.UI;

namespace SpinVault.Game.Scenes;

/// <summary>
/// The Profile screen: the player's picture and id, age, gender, name and e-mail, then the settings
/// (sound, support, legal pages) and the app's version.
/// </summary>
public static class ProfileScreenLayout
{
    public const float RowWidth = 920;
    /// <summary>
    /// Profile rows are 110 apart, which leaves 10 between them; settings rows are 104 apart, which
    /// leaves 4. A taller row needs wider steps in both places.
    /// </summary>
    public const float RowHeight = 100;

    public static ProfileWindow Build(Transform panel)
    {
        var card = UiKit.Image(panel, "Card", UiArt.PanelGlass);
        card.transform.Center(1010, 1376, 0, 0);
        card.raycastTarget = true;
        // Added before the rows because their buttons are bound to this instance's methods.
        var window = card.gameObject.AddComponent<ProfileWindow>();
        window.agePopup = ProfileTemplates.AgePopup;
        window.genderPopup = ProfileTemplates.GenderPopup;
        window.fbPopup = ProfileTemplates.FbPopup;

        var title = UiKit.Title(card.transform, "Title", "PROFILE", 76, Palette.GoldLight);
        title.transform.Place(0.5f, 1, 800, 96, 0, -64, 0.5f, 0.5f);
        title.outlineWidth = 6;
        title.outlineColor = Color.FromHex(0x5A1E00);

        // The picture: ten quick taps on it copy the user id (for support).
        var avatar = UiKit.Image(card.transform, "Avatar", ProfileArt.Avatar);
        avatar.transform.Place(0.5f, 1, 170, 170, -350, -200, 0.5f, 0.5f);
        avatar.raycastTarget = true;
        var copy = avatar.gameObject.AddComponent<UserIDCopyToClipboard>();
        // Each click is passed to the component's AddTap, so the counting is done there and not by
        // the button.
        avatar.gameObject.AddComponent<Button>().onClick.AddListener(copy.AddTap);
        var hello = UiKit.Title(card.transform, "Hello", "Your profile", 50, Color.White, TextAnchor.MiddleLeft);
        // A left pivot puts the text's left edge 240 left of the card's centre. The picture ends
        // at 265 left (350 - 85), so 25 stays free between them.
        hello.transform.Place(0.5f, 1, 600, 64, -240, -172, 0, 0.5f);
        var why = UiKit.Label(card.transform, "Why", "Your age and gender unlock the offerwall and payouts.", 32, Palette.Lilac, TextAnchor.MiddleLeft);
        why.transform.Place(0.5f, 1, 620, 80, -240, -236, 0, 0.5f);
        why.enableAutoSizing = true;
        why.fontSizeMax = 32;
        why.fontSizeMin = 22;

        var age = Row(card.transform, "Age", 340, ProfileArt.Age, "Age");
        // The question mark stands until something writes to the text through the window's field.
        window.ageText = Value(age.transform, "?");
        Change(age.transform, window.ResetAge);
        var gender = Row(card.transform, "Gender", 450, ProfileArt.GenderFemale, "Gender");
        window.genderText = Value(gender.transform, "?");
        Change(gender.transform, window.ResetGender);

        var name = Row(card.transform, "Name", 560, null, "Name");
        // The length limits come from ProfileValidation, so change them there and not here.
        window.nameInput = Input(name.transform, "Your name", InputField.ContentType.Standard, ProfileValidation.MaxNameLength);
        var email = Row(card.transform, "Email", 670, null, "E-mail");
        window.emailInput = Input(email.transform, "you@example.com", InputField.ContentType.EmailAddress, ProfileValidation.MaxEmailLength);
        // The label fits between the e-mail row, which ends at 720, and the settings title, which
        // starts at 770.
        var message = UiKit.Label(card.transform, "EmailMessage", "", 30, Palette.Red);
        message.transform.Place(0.5f, 1, RowWidth, 40, 0, -742, 0.5f, 0.5f);
        message.outlineWidth = 3;
        message.outlineColor = Palette.Night;
        window.emailMessage = message;
        // Name and e-mail share one label, so a message for one replaces the other's, and clearing
        // either clears both.
        window.nameMessage = message;

        var settings = UiKit.Title(card.transform, "SettingsTitle", "SETTINGS", 46, Palette.Lilac);
        settings.transform.Place(0.5f, 1, 600, 60, 0, -800, 0.5f, 0.5f);
        // Row centres start at 880, so the first row's upper edge is at 830, just where the
        // title's box ends. The last row is centred at 880 + 312 = 1192 and ends at 1242, above
        // the version text, which starts at 1280 on this 1376 card.
        BuildSettings(card.transform, 880);

        var version = UiKit.Label(card.transform, "Version", "", 28, Palette.Lilac.WithAlpha(0.8f));
        version.transform.Place(0.5f, 0, 400, 70, 0, 26, 0.5f, 0);
        version.gameObject.AddComponent<VersionText>().textRef = version;

        // The sign-in section: this game signs the player in by itself, so it stays empty.
        var login = UiKit.Node("LoginSection", card.transform);
        login.transform.Place(0.5f, 0, RowWidth, 10, 0, 100, 0.5f, 0);
        var signin = UiKit.Node("SigninContainer", login.transform);
        signin.SetActive(false);
        login.AddComponent<FbLoginMenuSection>().signinContainer = signin;
        return window;
    }

    /// <summary>The settings rows from <paramref name="top"/> down (four rows, 104 apart).</summary>
    public static SettingsSubmenu BuildSettings(Transform parent, float top)
    {
        var node = UiKit.Node("Settings", parent);
        // The node fills its parent, so top is measured from the parent's own top edge.
        node.transform.Stretch();
        var settings = node.AddComponent<SettingsSubmenu>();
        // The row, its icon and the switch are all built in the "on" state. The sprites for both
        // states are handed over below, so the submenu can swap them.
        var sound = Row(node.transform, "Sound", top, ProfileArt.SoundOn, SettingsSubmenu.SoundIsOn);
        // These names must match the ones Row gives its children. After a rename the lookup yields
        // null without an error here, and the submenu loses its text or icon.
        settings.soundText = sound.transform.Find("Label")?.GetComponent<Text>();
        settings.soundIcon = sound.transform.Find("Icon")?.GetComponent<Image>();
        settings.soundIconOn = ArtCatalog.Get(ProfileArt.SoundOn);
        settings.soundIconOff = ArtCatalog.Get(ProfileArt.SoundOff);
        var toggle = UiKit.Image(sound.transform, "Switch", ProfileArt.SwitchOn);
        toggle.transform.Place(1, 0.5f, 150, 82, -96, 0, 0.5f, 0.5f);
        UiKit.OnTap(toggle, settings.TurnSoundOnOff);
        settings.soundButton = toggle;
        settings.soundOnSprite = ArtCatalog.Get(ProfileArt.SwitchOn);
        settings.soundOffSprite = ArtCatalog.Get(ProfileArt.SwitchOff);
        Link(Row(node.transform, "ContactUs", top + 104, ProfileArt.Mail, "Contact us"), settings.ContactUs);
        Link(Row(node.transform, "Terms", top + 208, ProfileArt.Legal, "Terms of Service"), settings.TermsOfService);
        Link(Row(node.transform, "Privacy", top + 312, ProfileArt.Legal, "Privacy Policy"), settings.PrivacyPolicy);
        return settings;
    }

    /// <summary>A row centred <paramref name="y"/> below the parent's top: icon, label.</summary>
    public static Image Row(Transform parent, string name, float y, SpriteDef? icon, string label)
    {
        var row = UiKit.Image(parent, name, PayoutArt.Row);
        row.transform.Place(0.5f, 1, RowWidth, RowHeight, 0, -y, 0.5f, 0.5f);
        // Without an icon the label moves left, from 116 to 36. With one, the icon covers 20 to
        // 100 and the label keeps 16 clear of it.
        if (icon is not null)
        {
            var i = UiKit.Image(row.transform, "Icon", icon);
            i.transform.Place(0, 0.5f, 80, 80, 60, 0, 0.5f, 0.5f);
        }
        var text = UiKit.Title(row.transform, "Label", label, 42, Color.White, TextAnchor.MiddleLeft);
        text.transform.Place(0, 0.5f, 420, 64, icon is null ? 36 : 116, 0, 0, 0.5f);
        // With wrapping off, a long label stays on one line and shrinks, down to size 26.
        text.enableAutoSizing = true;
        text.fontSizeMax = 42;
        text.fontSizeMin = 26;
        text.enableWordWrapping = false;
        return row;
    }

    /// <summary>
    /// On a 920 row the value covers 510 to 670 and the Change button 695 to 905, so the two don't
    /// touch.
    /// </summary>
    private static Text Value(Transform row, string text)
    {
        var t = UiKit.Title(row, "Value", text, 50, Palette.GoldLight);
        t.transform.Place(1, 0.5f, 160, 70, -330, 0, 0.5f, 0.5f);
        return t;
    }

    private static void Change(Transform row, Action onClick)
    {
        var b = UiKit.Button(row, "Change", UiArt.ButtonBlue, "Change", 36);
        b.transform.Place(1, 0.5f, 210, 80, -120, 2, 0.5f, 0.5f);
        b.onClick.AddListener(onClick);
    }

    /// <summary>
    /// Makes the whole row the button, not just the arrow: the row's image takes the taps and is
    /// the button's target graphic.
    /// </summary>
    private static void Link(Image row, Action onClick)
    {
        row.raycastTarget = true;
        var b = row.gameObject.AddComponent<Button>();
        b.targetGraphic = row;
        b.onClick.AddListener(onClick);
        var arrow = UiKit.Image(row.transform, "Open", UiArt.Play, Palette.GoldLight);
        arrow.transform.Place(1, 0.5f, 44, 44, -60, 0, 0.5f, 0.5f);
    }

    /// <summary>A text input on the right of a row.</summary>
    public static InputField Input(Transform row, string placeholder, InputField.ContentType type, int limit)
    {
        var box = UiKit.Image(row, "Input", UiArt.RoundedWhite, Palette.Cream);
        // The box covers 280 to 900 of the row and is added after the label, so a label starting
        // at 36 has 244 units before it runs under the box.
        box.transform.Place(1, 0.5f, 620, 76, -330, 0, 0.5f, 0.5f);
        box.raycastTarget = true;
        var input = box.gameObject.AddComponent<InputField>();
        input.targetGraphic = box;
        input.contentType = type;
        input.characterLimit = limit;
        var text = UiKit.Label(box.transform, "Text", "", 38, Palette.Ink, TextAnchor.MiddleLeft);
        text.transform.Stretch(24, 6, 24, 6);
        text.enableAutoSizing = true;
        text.fontSizeMax = 38;
        text.fontSizeMin = 22;
        text.enableWordWrapping = false;
        input.textComponent = text;
        var hint = UiKit.Label(box.transform, "Placeholder", placeholder, 38, Palette.Ink.WithAlpha(0.4f), TextAnchor.MiddleLeft);
        // Same insets as the typed text, so the hint sits where typing will appear. The hint keeps
        // size 38, while typed text shrinks to as little as 22.
        hint.transform.Stretch(24, 6, 24, 6);
        input.placeholder = hint;
        return input;
    }

    /// <summary>Grows or shrinks an object's scale (the gender choices start at their resting size).</summary>
    internal static void Scale(Transform t, float s) => t.localScale = new Vector3(s, s, 1);
}
