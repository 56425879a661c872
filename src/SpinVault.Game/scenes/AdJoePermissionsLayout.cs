using SpinVault.Engine;
using SpinVault.Game.Ads;
using SpinVault.Game.Art;
using SpinVault.Game.UI;

namespace SpinVault.Game.Scenes;

/// <summary>
/// The offerwall onboarding popup of the main scene: a dark panel with three step rows (allow the
/// usage access, play a game, claim the bonus), each with its picture, its reward in vouchers and
/// its button, and "Later" to close. Drawn on its own canvas above the screens and below the
/// popup factory's popups, so the bonus's victory popup shows over it.
/// </summary>
public static class AdJoePermissionsLayout
{
    public const int SortingOrder = 90;

    private static readonly (string Title, string Text, string Button)[] Steps =
    {
        ("1. Allow access", "Let the offerwall see which games you play.", "ALLOW"),
        ("2. Play a game", "Open the offerwall and play any game.", "OPEN"),
        ("3. Claim the bonus", "Collect your vouchers into the wallet.", "CLAIM"),
    };

    public static AdJoePermissionsPopup Build()
    {
        var canvas = UiKit.Canvas("OfferwallOnboardingCanvas", SortingOrder);
        var root = UiKit.Fill("AdJoePermissionsPopup", canvas.transform);
        var popup = root.AddComponent<AdJoePermissionsPopup>();
        var content = UiKit.Fill("Content", root.transform);
        popup.content = content;
        var dim = UiKit.Blocker(content.transform, "Overlay", Color.FromHex(0x0A0320).WithAlpha(0.72f));
        dim.transform.Center(1080 * 1.1f, 1920 * 1.1f);

        var panel = UiKit.Image(content.transform, "Panel", UiArt.PanelDark);
        panel.transform.Center(1000, 1560);
        panel.raycastTarget = true;
        var p = panel.transform;
        var title = UiKit.Title(p, "Title", "PLAY & EARN", 80, Palette.GoldLight);
        title.transform.Place(0.5f, 1, 800, 100, 0, -100, 0.5f, 0.5f);
        var line = UiKit.Label(p, "Line", "Three steps to your welcome bonus", 40, Palette.Lilac);
        line.transform.Place(0.5f, 1, 860, 56, 0, -184, 0.5f, 0.5f);

        var controls = new AdJoePermissionsStepControls[Steps.Length];
        Action[] presses = { popup.GrantAdJoePermission, popup.OpenOfferwall, popup.ClaimWelcomeBonus };
        for (var i = 0; i < Steps.Length; i++) controls[i] = Step(p, i, presses[i]);
        popup.steps = controls;

        var later = UiKit.Button(p, "Later", UiArt.ButtonPurple, "Later", 48);
        later.transform.Place(0.5f, 1, 340, 120, 0, -1440, 0.5f, 0.5f);
        later.onClick.AddListener(popup.ClosePopup);
        content.SetActive(false);
        return popup;
    }

    private static AdJoePermissionsStepControls Step(Transform panel, int i, Action press)
    {
        var (titleText, text, caption) = Steps[i];
        var row = UiKit.Image(panel, "Step" + (i + 1), PayoutArt.Row);
        row.transform.Place(0.5f, 1, 920, 340, 0, -(420 + i * 380f), 0.5f, 0.5f);
        var t = row.transform;
        var step = row.gameObject.AddComponent<AdJoePermissionsStepControls>();

        var picture = UiKit.Image(t, "Picture", PopupArt.OnboardingSteps[i]);
        picture.transform.Place(0.5f, 1, 210, 210, -330, -170, 0.5f, 0.5f);
        var heading = UiKit.Title(t, "Title", titleText, 46, Color.White, TextAnchor.MiddleLeft);
        heading.transform.Place(0.5f, 1, 440, 60, -200, -90, 0, 0.5f);
        heading.enableAutoSizing = true;
        heading.fontSizeMax = 46;
        heading.fontSizeMin = 30;
        var body = UiKit.Label(t, "Text", text, 32, Palette.Lilac, TextAnchor.UpperLeft);
        body.transform.Place(0.5f, 1, 420, 100, -200, -130, 0, 1);
        body.enableWordWrapping = true;
        var reward = UiKit.Title(t, "Reward", "", 44, Palette.GoldLight, TextAnchor.MiddleLeft);
        reward.transform.Place(0.5f, 1, 240, 60, -200, -275, 0, 0.5f);
        step.valueTexts.Add(reward);

        // Closed: the row under a veil, its button grey.
        var inactive = UiKit.Node("Inactive", t);
        inactive.transform.Stretch();
        var veil = UiKit.Image(inactive.transform, "Veil", PayoutArt.Row, Color.FromHex(0x1A0B3A).WithAlpha(0.55f));
        veil.transform.Stretch();
        var locked = UiKit.Image(inactive.transform, "Button", UiArt.ButtonGrey);
        locked.transform.Place(0.5f, 1, 240, 110, 300, -262, 0.5f, 0.5f);
        var lockedCaption = UiKit.Title(locked.transform, "Caption", caption, 44, Color.White);
        lockedCaption.transform.Stretch(20, 14, 20, 4);
        step.inactiveImage = inactive;

        // Open: the green button, with the hand pointing at it.
        var button = UiKit.Button(t, "Button", UiArt.ButtonGreen, caption, 44);
        button.transform.Place(0.5f, 1, 240, 110, 300, -262, 0.5f, 0.5f);
        button.onClick.AddListener(press);
        step.activeImage = button.gameObject;
        step.activationButton = button;
        var hand = UiKit.Image(t, "TapHint", TutorialArt.Hand);
        hand.transform.Place(0.5f, 1, 126, 154, 380, -330, 0.25f, 0.9f);
        hand.transform.localEulerAngles = new System.Numerics.Vector3(0, 0, 20);
        hand.gameObject.AddComponent<Float>().height = 10;
        step.tapHintImage = hand.gameObject;

        // Done: the tick.
        var check = UiKit.Image(t, "Claimed", PopupArt.Check);
        check.transform.Place(0.5f, 1, 100, 100, 330, -250, 0.5f, 0.5f);
        step.claimedImage = check.gameObject;
        return step;
    }
}

/// <summary>The wallet screen's way into the offerwall: its onboarding first, the offerwall once that is done.</summary>
public static class OfferwallEntry
{
    /// <summary>Opens the onboarding (or the offerwall, once the onboarding is done); not while a spin runs.</summary>
    public static void Open()
    {
        if (!Gameplay.PlayLocks.AnySpin) PopupFactory.instance?.OpenAdJoe();
    }
}
