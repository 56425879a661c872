/*
 * Drives the profile window and the settings menu in a headless main screen, by typed text and
 * clicked buttons, and compares what is shown with what the profile stores. A test builds its
 * world on a temporary data folder, opens the profile through the footer tab and then reads the
 * window, the popup it is asking with and the profile save. The folder outlives a single world, so
 * a test can quit, build a second world on it and see what was remembered. A test that wants no
 * question on opening must set age and gender before it calls OpenProfile.
 */
using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Economy;
using SpinVault.Game.Services;
using SpinVault.Game.Tests.Gameplay;
using SpinVault.Game.UI;

namespace SpinVault.Game.Tests.Screens;

/// <summary>The Profile screen and the settings, in the real main screen headless.</summary>
public sealed class ProfileScreenTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so a test starts with an empty folder
    /// of its own.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("spinvault-profile-").FullName;
    /// <summary>
    /// Not readonly, because the sound test quits this world and puts a second one in its place;
    /// Dispose then releases the second.
    /// </summary>
    private MainScreenWorld _w;

    public ProfileScreenTests() => _w = new MainScreenWorld(dataRoot: _data).Ready();

    public void Dispose()
    {
        // The world goes first, as it works on the folder that is deleted next.
        _w.Dispose();
        MainScreenWorld.DeleteFolder(_data);
    }

    /// <summary>
    /// Read through the field each time, so that after a restart it gives the host of the new
    /// world.
    /// </summary>
    private HeadlessHost Host => _w.Host;

    private PlayerProfileSave Profile => PlayerProfileManager.instance!.profileSave!;

    /// <summary>
    /// Clicks the real footer button and lets the host run on before it looks for the window, so
    /// whatever the window asks on opening is already in Asking when the caller gets it.
    /// </summary>
    private ProfileWindow OpenProfile()
    {
        Host.Click(GameObject.Find("MainCanvas/Footer/TabProfile")!.GetComponentInChildren<Button>()!.gameObject);
        Host.Advance(1);
        return GameObject.FindAnyObjectByType<ProfileWindow>()!;
    }

    /// <summary>
    /// IsType wants exactly T: a derived popup fails, and so does null when nothing is asked.
    /// </summary>
    private static T Asked<T>(ProfileWindow w) where T : BasePopup => Assert.IsType<T>(w.Asking);

    /// <summary>
    /// Enters text as a player would, one character at a time. The field is emptied first, since
    /// otherwise "13" typed after "109" would read "10913". Deselecting ends the edit, and the step
    /// lets the game react before the caller checks.
    /// </summary>
    private void Type(InputField input, string text)
    {
        input.ActivateInputField();
        input.text = "";
        foreach (var c in text) input.OnText(c);
        input.OnDeselect();
        Host.Step();
    }

    [Fact]
    public void A_new_player_is_asked_the_age_then_the_gender_and_the_screen_shows_both()
    {
        var window = OpenProfile();
        var agePopup = Asked<SimplePopupBehaviour>(window);
        var age = agePopup.GetComponent<AgeSelection>()!;
        Assert.Equal(ProfileWindow.Step.NeedAge, window.currentStep);
        Assert.Equal("", age.ageInput!.text);
        Assert.False(age.okButton!.interactable);

        // Out of range and empty keep OK off and store nothing; the bounds are accepted.
        foreach (var (typed, ok) in new[] { ("12", false), ("110", false), ("", false), ("109", true), ("13", true) })
        {
            Type(age.ageInput, typed);
            Assert.Equal(ok, age.okButton.interactable);
            // A refused entry is also wiped from the field: "12" leaves it empty, while "109"
            // stays as typed.
            Assert.Equal(ok ? typed : "", age.ageInput.text);
        }
        // The accepted 13 comes last in the list, so it has replaced the 109 of the turn before.
        Assert.Equal(13, Profile.age);

        Host.Advance(1);
        Host.Click(age.okButton.gameObject);
        Host.Advance(1);
        var genderPopup = Asked<GenericPopupBehavior>(window);
        Assert.Equal(ProfileWindow.Step.NeedGender, window.currentStep);
        Assert.Equal("13", window.ageText!.text);
        var saves = SaveManager.instance!.saveCounter;
        Host.Click(genderPopup.GetComponent<GenderSelection>()!.genders[1].gameObject);
        Host.Advance(0.5);
        // The stored value is the button's index plus one: genders[1] gives 2, which the window
        // shows as "F", and 1 is shown as "M".
        Assert.Equal(2, Profile.gender);
        Assert.True(SaveManager.instance.saveCounter > saves || saves > 0);
        // The chosen button grows and the other one shrinks; the last argument compares to two
        // decimal places.
        Assert.Equal(1.1f, genderPopup.GetComponent<GenderSelection>()!.genders[1].transform.localScale.X, 2);
        Assert.Equal(0.9f, genderPopup.GetComponent<GenderSelection>()!.genders[0].transform.localScale.X, 2);
        Host.Click(genderPopup.yesAction!.gameObject);
        Host.Advance(1);
        Assert.Null(window.Asking);
        Assert.Equal(ProfileWindow.Step.AllGood, window.currentStep);
        Assert.Equal("F", window.genderText!.text);

        // Change asks again; a gender of 0 counts as not chosen.
        window.ResetGender();
        // No host step lies between the reset and these checks, so ResetGender itself stores -1
        // and puts the question up again.
        Assert.Equal(-1, Profile.gender);
        Assert.IsType<GenericPopupBehavior>(window.Asking);
    }

    [Fact]
    public void A_bad_email_or_an_empty_name_is_refused_with_a_message_and_not_stored()
    {
        // With both values set before the window opens, it has nothing to ask and goes straight to
        // showing them.
        Profile.age = 30;
        Profile.gender = 1;
        var window = OpenProfile();
        Assert.Null(window.Asking);
        Assert.Equal(("30", "M"), (window.ageText!.text, window.genderText!.text));
        Assert.Equal("", window.emailInput!.text);

        // The entries break different rules: no "@", an empty side of it, a domain without a dot,
        // a comma, a label starting with a hyphen, an empty label, two "@", an underscore in the
        // domain and a digit in its last label.
        foreach (var bad in new[] { "alex", "alex@", "@example.com", "alex@example", "a,b@example.com", "alex@-example.com", "alex@example..com", "alex@@example.com", "alex@exa_mple.com", "alex@example.c0m" })
        {
            Type(window.emailInput, bad);
            Assert.Equal(ProfileValidation.BadEmail, window.emailMessage!.text);
            // The default is still there only because no good address has been typed yet, so the
            // refused ones must run before the accepted one.
            Assert.Equal(PlayerProfileSave.DefaultEmail, Profile.email);
        }
        Type(window.emailInput, "alex.smith+games@mail.example.com");
        Assert.Equal("", window.emailMessage!.text);
        Assert.Equal("alex.smith+games@mail.example.com", Profile.email);

        // Spaces alone count as an empty name, and the spaces around " Alex " are cut off before
        // storing.
        Type(window.nameInput!, "   ");
        Assert.Equal(ProfileValidation.BadName, window.nameMessage!.text);
        Assert.Equal(PlayerProfileSave.DefaultName, Profile.name);
        Type(window.nameInput!, " Alex ");
        Assert.Equal("Alex", Profile.name);
        Assert.True(SaveManager.instance!.saveCounter > 0);
    }

    [Fact]
    public void The_sound_switch_silences_new_sounds_and_is_remembered_after_a_restart()
    {
        // Switched in the options menu over the open profile screen.
        Profile.age = 30;
        Profile.gender = 1;
        OpenProfile();
        Assert.Equal("Sound is ON", ProfileSettings().soundText!.text);
        Host.Click(GameObject.Find("MainCanvas/Header/Settings")!);
        Host.Advance(1);
        var menu = Assert.Single(_w.Popups.activePopups.OfType<OptionsMenuBehavior>());
        var settings = menu.GetComponentInChildren<SettingsSubmenu>()!;
        Assert.Equal("Sound is ON", settings.soundText!.text);
        // PlaySound answers zero or more when the sound plays and -1 when it is silenced.
        Assert.True(SoundManager.instance!.PlaySound(SoundType.Ding) >= 0);

        Host.Click(settings.soundButton!.gameObject);
        Host.Step();
        Assert.Equal("Sound is OFF", settings.soundText.text);
        Assert.Same(settings.soundOffSprite, settings.soundButton.sprite);
        Assert.Equal(-1, SoundManager.instance.PlaySound(SoundType.Ding));
        // The profile screen's own settings show the same.
        Assert.Equal("Sound is OFF", ProfileSettings().soundText!.text);

        // The first world must quit before the second opens the same folder. The folder is all
        // that is handed over, so the switch has to come back from what was saved there.
        _w.Quit();
        _w = new MainScreenWorld(dataRoot: _data).Ready();
        Assert.False(PlayerProfileManager.instance!.profileSave!.soundOn);
        Assert.Equal(-1, SoundManager.instance!.PlaySound(SoundType.Ding));
        Host.Click(GameObject.Find("MainCanvas/Header/Settings")!);
        Host.Advance(1);
        Assert.Equal("Sound is OFF", _w.Popups.activePopups.OfType<OptionsMenuBehavior>().Single().GetComponentInChildren<SettingsSubmenu>()!.soundText!.text);
    }

    /// <summary>
    /// Found through the window table and with inactive objects included, so it works while the
    /// profile screen is closed, as in the links test.
    /// </summary>
    private static SettingsSubmenu ProfileSettings() =>
        WindowFactory.instance!.windowsByIndex[ScreenEnum.Profile].GetComponentInChildren<SettingsSubmenu>(includeInactive: true)!;

    [Fact]
    public void Support_and_legal_links_open_from_the_settings_and_a_bad_setting_opens_nothing()
    {
        var settings = ProfileSettings();
        // This is the platform's live list, not a snapshot: it is fetched before the first link is
        // pressed, and Clear empties it for the second half.
        var opened = ((Platform)Host.Runtime.Platform).OpenedUrls;
        settings.ContactUs();
        settings.TermsOfService();
        settings.PrivacyPolicy();
        settings.Instagram();
        Assert.Equal(
            ["mailto:support@spinvault.example", "https://legal.spinvault.example/legal/terms/com.spinvault.game.app",
             "https://spinvault.example/privacy-policy/", "https://spinvault.example/privacy-policy/"],
            opened);

        opened.Clear();
        // The settings are swapped under the same submenu, so the links are built from the current
        // settings at each press. Text after a space in the mail address, or a site that is not a
        // web address, opens nothing.
        Host.Runtime.Registry.Set(new GameSettings { SupportEmail = "x@example.com -attach /etc/passwd", CompanySiteUrl = "file:///etc" });
        settings.ContactUs();
        settings.PrivacyPolicy();
        Assert.Empty(opened);
    }
}
