using System.Collections;
using System.Globalization;
using System.Numerics;
using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Economy;
using SpinVault.Game.Online;
using SpinVault.Game.Services;

namespace SpinVault.Game.UI;

/// <summary>
/// The options menu behind the header's gear: redeeming, the transaction list and the settings, each
/// shown inside the menu's inner panel. It lives in the scene and is only hidden when closed.
/// </summary>
public sealed class OptionsMenuBehavior : BasePopup
{
    public GameObject? innerSmallPanel;
    public bool redeemingCoins;
    public bool redeemingDollars;

    /// <summary>The settings page of the inner panel (scene data), shown when the menu opens.</summary>
    public GameObject? settingsPage;

    /// <summary>The menu's entries to submenus that another screen provides; hidden while it provides none.</summary>
    public Button? redeemCoinsButton;
    public Button? redeemDollarsButton;
    public Button? transactionsButton;

    /// <summary>The row of entries (scene data): shown only when there is more than the settings to go to.</summary>
    public GameObject? entries;

    /// <summary>Layout (scene data): the panel's height without the entries, and what the entries add above the pages.</summary>
    public float panelHeight = 830;
    public float entriesHeight = 170;
    public Vector4 innerMargins = new(40, 130, 40, 150);

    private BasePopup? _submenu;
    private PopupFactory? _popups;

    protected override void Awake() => _popups = PopupFactory.instance;

    protected override void OnBeforeShowStarted()
    {
        var f = _popups;
        redeemCoinsButton?.gameObject.SetActive(f?.RedeemCoinsSubmenuRef is not null);
        redeemDollarsButton?.gameObject.SetActive(f?.RedeemDollarsSubmenuRef is not null);
        transactionsButton?.gameObject.SetActive(f?.TransactionsSubmenuRef is not null);
        var withEntries = f is { RedeemCoinsSubmenuRef: not null } or { RedeemDollarsSubmenuRef: not null } or { TransactionsSubmenuRef: not null };
        entries?.SetActive(withEntries);
        var extra = withEntries ? entriesHeight : 0;
        if (mainPanel?.transform is { } panel) panel.sizeDelta = new Vector2(panel.sizeDelta.X, panelHeight + extra);
        innerSmallPanel?.transform.Stretch(innerMargins.X, innerMargins.Y, innerMargins.Z, innerMargins.W + extra);
        ShowSettings();
    }

    protected override void CleanUp() { }

    public void RedeemCoins()
    {
        redeemingCoins = true;
        Open(_popups?.ShowRedeemCoinsSubmenu(Inner));
        redeemingCoins = false;
    }

    public void RedeemDollars()
    {
        redeemingDollars = true;
        Open(_popups?.ShowRedeemDollarsSubmenu(Inner));
        redeemingDollars = false;
    }

    public void ShowTransactions() => Open(_popups?.ShowTransactionsSubmenu(Inner));

    /// <summary>Back to the settings page (closes a submenu that is open).</summary>
    public void ShowSettings()
    {
        CloseSubmenu();
        settingsPage?.SetActive(true);
    }

    public void ShowAdTest() { }

    public void OpenCheats() { }

    private Transform? Inner => innerSmallPanel?.transform;

    private void Open(BasePopup? submenu)
    {
        if (submenu is null) return;
        CloseSubmenu();
        settingsPage?.SetActive(false);
        _submenu = submenu;
    }

    private void CloseSubmenu()
    {
        if (_submenu is { IsAlive: true, IsOpen: true }) _submenu.DisableObject();
        _submenu = null;
    }

    protected override void OnBeforeHideStarted() => CloseSubmenu();

    /// <summary>
    /// Closed over play, the menu takes the ad banner with it. The plays (the slot machine with its
    /// scratch cards, the wheel) are screens of the main screen scene here, not a scene of their
    /// own: over those screens, or in a play scene, the banner is hidden; over the other screens
    /// (vouchers, status, payouts, profile) it is left alone, as the main menu's own ad controller
    /// hides it when the menu goes.
    /// </summary>
    protected override void OnAfterHideCompleted()
    {
        if (OverPlay() && Registry.Get<Ads.AdsManager>() is { IsAlive: true } ads) ads.HideBanner();
    }

    private static bool OverPlay()
    {
        if (Runtime.Current?.Scenes.activeScene.buildIndex == (int)SceneIndex.Gameplay) return true;
        return WindowFactory.instance is { activeWindow: { IsAlive: true } window } && window.index is ScreenEnum.Cards or ScreenEnum.LuckyWheel;
    }
}

/// <summary>A titled page of the options menu.</summary>
public sealed class OptionsSubmenu : BasePopup
{
    public Text? title;

    protected override void CleanUp() { }
}

/// <summary>The settings: the sound switch, the support mail and the legal pages.</summary>
public sealed class SettingsSubmenu : Behaviour
{
    public const string SoundIsOn = "Sound is ON";
    public const string SoundIsOff = "Sound is OFF";

    public Text? soundText;
    public Image? soundButton;
    public Sprite? soundOnSprite;
    public Sprite? soundOffSprite;

    /// <summary>The sound row's speaker (scene data): on and off pictures.</summary>
    public Image? soundIcon;
    public Sprite? soundIconOn;
    public Sprite? soundIconOff;

    private static readonly RuntimeLocal<EmptyVoidDelegate> s_switched = new(static () => new EmptyVoidDelegate());

    /// <summary>Raised when the player switches the sound, so that every settings page shows the new state.</summary>
    public static EmptyVoidDelegate SoundSwitched => s_switched.Value;

    private PlayerProfileManager? _profile;

    protected override void Awake() => _profile = PlayerProfileManager.instance;

    protected override void OnEnable()
    {
        SoundSwitched.Register(ShowSound);
        ShowSound();
    }

    protected override void OnDisable() => SoundSwitched.Unregister(ShowSound);

    private bool SoundOn => _profile?.profileSave?.soundOn ?? true;

    private void ShowSound()
    {
        var on = SoundOn;
        if (soundText is not null) soundText.text = on ? SoundIsOn : SoundIsOff;
        if (soundButton is not null) soundButton.sprite = on ? soundOnSprite : soundOffSprite;
        if (soundIcon is not null) soundIcon.sprite = on ? soundIconOn : soundIconOff;
    }

    /// <summary>Switches the sound; what already plays goes on, new sounds follow the switch.</summary>
    public void TurnSoundOnOff()
    {
        if (_profile?.profileSave is not { } profile) return;
        profile.soundOn = !profile.soundOn;
        SaveManager.RequestSave();
        SoundSwitched.NotifyAction();
    }

    public void ContactUs() => ExternalLinks.Open(ExternalLinks.ContactUs(GameSettings.Current));

    public void TermsOfService() => ExternalLinks.Open(ExternalLinks.TermsOfService(GameSettings.Current, Application.identifier));

    public void PrivacyPolicy() => ExternalLinks.Open(ExternalLinks.PrivacyPolicy(GameSettings.Current));

    // The social pages have no pages of their own: they show the privacy policy.
    public void Facebook() => PrivacyPolicy();

    public void Twitter() => PrivacyPolicy();

    public void Instagram() => PrivacyPolicy();
}

/// <summary>Shows "Version" and the app's version.</summary>
public sealed class VersionText : Behaviour
{
    public Text? textRef;

    protected override void Start()
    {
        textRef ??= GetComponent<Text>();
        if (textRef is not null) textRef.text = "Version\n" + Application.version;
    }
}

/// <summary>
/// A hidden gesture for support: ten taps within one five-second period put the player's user id on
/// the clipboard (and every further tap in that period does it again).
/// </summary>
public sealed class UserIDCopyToClipboard : Behaviour
{
    public int numberOfTapsToCopy = 10;
    public float timeToReset = 5;
    public int taps;

    private OnlineManager? _online;
    private Coroutine? _copying;

    protected override void Awake() => _online = OnlineManager.instance;

    protected override void Start()
    {
        taps = 0;
        StartCoroutine(ResetTaps());
    }

    private IEnumerator ResetTaps()
    {
        var period = new WaitForSecondsRealtime(timeToReset);
        while (true)
        {
            yield return period;
            taps = 0;
        }
    }

    public void AddTap()
    {
        taps++;
        if (taps < numberOfTapsToCopy || _online is null || _copying is not null) return;
        _copying = StartCoroutine(Copy(_online));
    }

    private IEnumerator Copy(OnlineManager online)
    {
        // The id is known once the session is up; the copy waits for it.
        while (!online.isInitialized)
        {
            if (!online.IsAlive) yield break;
            yield return null;
        }
        Clipboard.Text = online.userId;
        Debug.Log("User id copied to the clipboard");
        _copying = null;
    }
}

/// <summary>Opens the surprise-gift scene.</summary>
public sealed class SurpriseButton : Behaviour
{
    public void OnGiftClick()
    {
        if (!Runtime.Require().Scenes.IsRegistered((int)SceneIndex.SurpriseGift))
        {
            Debug.LogWarning("The surprise gift scene is not part of this build");
            return;
        }
        RuntimeSceneManager.instance?.Push(SceneIndex.SurpriseGift);
    }
}

/// <summary>Asks for the location permission; both answers wait a moment so a stray tap does not give one.</summary>
public sealed class LocationPermissionPopup : YesNoPopup
{
}

/// <summary>The sign-in section of the profile screen; it holds no sign-in in this game.</summary>
public sealed class FbLoginMenuSection : Behaviour
{
    public GameObject? signinContainer;
}

/// <summary>An example control: asks a yes-or-no question and counts the yeses.</summary>
public sealed class OptionsButton : Behaviour
{
    public Text? textOKs;
    public int nOks;

    public void OnOptionsPressed() =>
        PopupFactory.instance?.ShowGenericPopup("", "This is an example. Yes or no?", () =>
        {
            nOks++;
            if (textOKs is not null) textOKs.text = nOks.ToString(CultureInfo.InvariantCulture);
        }, null);
}
