using System.Collections;
using SpinVault.Engine;
using SpinVault.Game.Economy;

namespace SpinVault.Game.Gameplay;

/// <summary>
/// The entry to a separate slots screen. The slot machine is the main screen's play, so the entry
/// hides itself once the save is there and never offers itself again.
/// </summary>
public sealed class LuckySlotsController : Behaviour
{
    public long cooldownTimeInSeconds = 14400;
    public LuckySlotsView? lsView;

    private SaveManager? _save;

    protected override void Awake() => _save = Registry.Get<SaveManager>();

    protected override void OnEnable() => StartCoroutine(HideEntry());

    private IEnumerator HideEntry()
    {
        if (_save is not { } save) yield break;
        while (save.saveObject is null) yield return null;
        lsView?.DeactivateVisuals();
    }

    /// <summary>Whether the separate slots screen is offered: never.</summary>
    public bool IsFeatureAvailable() => false;

    /// <summary>Shows the available badge (a developer's switch).</summary>
    public void ForceFeatureAvailable() => lsView?.TurnLuckySlotsOn();
}

/// <summary>The views of the separate slots screen: the screen, its pay table, the entry button and its badge.</summary>
public sealed class LuckySlotsView : Behaviour
{
    public GameObject? luckySlotsFeature;
    public Button? luckySlotsButton;
    public GameObject? availableBtn;
    public GameObject? unavailableBtn;
    public Text? availableText;
    public GameObject? PaytableScreen;
    public Transform? rewardsParent;

    public void GoToLuckySlots() => luckySlotsFeature?.SetActive(true);

    public void GoToMainMenu() => luckySlotsFeature?.SetActive(false);

    public void OpenPaytable() => PaytableScreen?.SetActive(true);

    public void ClosePaytable() => PaytableScreen?.SetActive(false);

    public void TurnLuckySlotsOn() => ToggleLuckySlotsAvailable(true);

    public void TurnLuckySlotsOff() => ToggleLuckySlotsAvailable(false);

    public void ToggleLuckySlotsAvailable(bool available)
    {
        availableBtn?.SetActive(available);
        unavailableBtn?.SetActive(!available);
    }

    public void EnableVisuals() => luckySlotsButton?.gameObject.SetActive(true);

    public void DeactivateVisuals() => luckySlotsButton?.gameObject.SetActive(false);
}
