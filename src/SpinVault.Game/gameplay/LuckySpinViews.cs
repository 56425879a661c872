/*
 * Runs the scene-side pieces around the lucky wheel rather than the wheel's own spinning. The view
 * fills a pay table from the loaded configuration and switches screens, badge and entry button;
 * the entry controller drives that view, hiding its button once a save object exists. The
 * highlight and the panel transition stand apart from both and share no state with them. Managers
 * are looked up in Awake and kept, and work that depends on loaded data runs in coroutines that
 * poll once per frame, or on a timer for the highlight. Scene references are optional, so a
 * missing one skips its step.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using SpinVault.Engine;
using SpinVault.Game.Data;
using SpinVault.Game.Economy;
using SpinVault.Game.UI;

namespace SpinVault.Game.Gameplay;

/// <summary>
/// The wheel screen's surroundings: its pay table (one row per wheel entry: the first reward's value
/// and its chance), the wheel screen and pay table shown or hidden, the available badge and the
/// entry button.
/// </summary>
public sealed class LuckySpinView : Behaviour
{
    public GameObject? luckySpinFeature;
    public GameObject? luckySpinButton;
    public GameObject? availableBtn;
    public GameObject? unavailableBtn;
    public Text? availableText;
    public GameObject? PaytableScreen;
    public Transform? rewardsParent;
    public SpinningWheel? wheel;

    private CsvLoadingManager? _csv;
    /// <summary>
    /// Set only after the rows are written, so a fill that ended early is tried again on the next
    /// enable.
    /// </summary>
    private bool _filled;

    protected override void Awake() => _csv = Registry.Get<CsvLoadingManager>();

    protected override void Start() => StartCoroutine(FillPaytable());

    protected override void OnEnable()
    {
        if (!_filled) StartCoroutine(FillPaytable());
    }

    /// <summary>
    /// Pairs row i with table entry i and stops at the shorter of the two: 8 entries over 6 rows
    /// fill 6, and surplus rows keep their scene text. It waits while the table is empty as well as
    /// while it loads.
    /// </summary>
    private IEnumerator FillPaytable()
    {
        if (_csv is not { } csv) yield break;
        while (!csv.loadingFinished || csv.config.luckySpinRewards.Count == 0) yield return null;
        var table = csv.config.luckySpinRewards;
        if (rewardsParent is null) yield break;
        for (var i = 0; i < table.Count && i < rewardsParent.childCount; i++)
        {
            var row = rewardsParent.GetChild(i);
            var entry = table[i];
            // Child 1 of a row holds the value and child 2 the chance, so reordering a row's
            // children breaks the fill. An entry without rewards leaves the value text alone but
            // still gets its chance.
            if (row.childCount > 1 && row.GetChild(1).gameObject.GetComponent<Text>() is { } value && entry.item.rewards.Count > 0)
            {
                var first = entry.item.rewards[0];
                value.text = "<sprite index=" + first.currency.SpriteIndex().ToString(CultureInfo.InvariantCulture) + "> "
                    + first.value.ToString(CultureInfo.InvariantCulture);
            }
            if (row.childCount > 2 && row.GetChild(2).gameObject.GetComponent<Text>() is { } chance)
            {
                // The chance is printed as a percentage already, without scaling: 12.5 becomes
                // "12.50%". The invariant culture keeps the decimal point on every device.
                chance.text = entry.chance.ToString("0.00", CultureInfo.InvariantCulture) + "%";
            }
        }
        _filled = true;
    }

    public void GoToLuckySpin() => WindowFactory.instance?.OpenFeature(ScreenEnum.LuckyWheel);

    public void GoToMainMenu() => WindowFactory.instance?.OpenFeature(ScreenEnum.Cards);

    /// <summary>
    /// Does nothing during a spin. The screen is activated and moved behind its siblings in order,
    /// so it draws over them, before its popup is initialized.
    /// </summary>
    public void OpenPaytable()
    {
        if (PlayLocks.AnySpin || PaytableScreen is null) return;
        PaytableScreen.SetActive(true);
        PaytableScreen.transform.SetAsLastSibling();
        if (PaytableScreen.GetComponent<BasePopup>() is { } popup) popup.Initialize(PopupFactory.instance?.canvas, null, onlyHide: true);
    }

    public void ClosePaytable()
    {
        if (PaytableScreen is null) return;
        // An open popup closes through its own DisableObject; a screen without one, or whose popup
        // is not open, is simply deactivated.
        if (PaytableScreen.GetComponent<BasePopup>() is { IsOpen: true } popup) popup.DisableObject();
        else PaytableScreen.SetActive(false);
    }

    public void TurnLuckySpinOn() => ToggleLuckySpinAvailable(true);

    public void TurnLuckySpinOff() => ToggleLuckySpinAvailable(false);

    /// <summary>
    /// Exactly one of the two badges is active after a call when both are assigned.
    /// </summary>
    public void ToggleLuckySpinAvailable(bool available)
    {
        availableBtn?.SetActive(available);
        unavailableBtn?.SetActive(!available);
    }

    public void EnableVisuals() => luckySpinButton?.SetActive(true);

    public void DisableVisuals() => luckySpinButton?.SetActive(false);
}

/// <summary>
/// The wheel's entry button of the old layout: hidden once the save is in, and never shown again
/// (the footer's tab opens the wheel).
/// </summary>
public sealed class LuckySpinController : Behaviour
{
    public int cooldownTimeInSeconds = 14400;
    public int adsNeededForActivation = 1;
    public int spinsPerActivation = 3;
    public LuckySpinView? lsView;

    private Economy.SaveManager? _save;

    protected override void Awake() => _save = Registry.Get<Economy.SaveManager>();

    protected override void OnEnable() => StartCoroutine(HideEntry());

    /// <summary>
    /// Without a save manager the button stays as the scene left it; otherwise it is hidden once
    /// the save object appears.
    /// </summary>
    private IEnumerator HideEntry()
    {
        if (_save is not { } save) yield break;
        while (save.saveObject is null) yield return null;
        lsView?.DisableVisuals();
    }

    public bool IsFeatureAvailable() => false;

    /// <summary>
    /// Switches only the badge: the entry button stays hidden and IsFeatureAvailable still answers
    /// false.
    /// </summary>
    public void ForceFeatureAvailable() => lsView?.TurnLuckySpinOn();
}

/// <summary>Lights its highlight while the player holds at least one lucky spin.</summary>
public sealed class LuckyButtonBehaviour : Behaviour
{
    public float animDuration = 2;
    public float animDelay = 1;
    public GameObject? highlight;

    private InventoryManager? _inventory;

    protected override void Awake() => _inventory = Registry.Get<InventoryManager>();

    protected override void OnEnable() => StartCoroutine(Check());

    /// <summary>
    /// Polls the balance instead of listening for changes, so the highlight can lag by up to
    /// animDuration. With the defaults the first check comes after 3 seconds (2 + 1), then one
    /// every 2 seconds.
    /// </summary>
    private IEnumerator Check()
    {
        if (_inventory is not { } inventory) yield break;
        highlight?.SetActive(false);
        yield return new WaitForSeconds(animDuration + animDelay);
        var every = new WaitForSeconds(animDuration);
        while (true)
        {
            // An inventory that is not loaded yet counts as no spins and keeps the highlight off.
            highlight?.SetActive(inventory.isLoaded && inventory.GetCount(Currency.LuckySpin) >= 1);
            yield return every;
        }
    }
}

/// <summary>Slides between a lucky and a super wheel panel, fading the shared images between their colours.</summary>
public sealed class SpinTransition : Behaviour
{
    public RectTransform? luckyPanel;
    public RectTransform? superPanel;
    public RectTransform? luckyTitle;
    public RectTransform? superTitle;
    public RectTransform? luckyArrow;
    public RectTransform? superArrow;
    public Vector2 leftPosition = new(-1080, 0);
    public Vector2 middlePosition = Vector2.Zero;
    public Vector2 rightPosition = new(1080, 0);
    public Vector2 titleInPosition = Vector2.Zero;
    public Vector2 titleOutPosition = new(0, 400);
    public List<Graphic> imagesToFade = new();
    public Color luckyColor = Color.White;
    public Color superColor = Color.White;
    public float duration = 0.6f;

    /// <summary>
    /// The lucky panel comes to the middle while the super one leaves to the right, x = 1080 by
    /// default.
    /// </summary>
    public void MoveToLucky() => StartMove(luckyPanel, middlePosition, superPanel, rightPosition, superTitle, luckyTitle, superColor, luckyColor, luckyArrow);

    /// <summary>
    /// The mirror move: the lucky panel leaves to the left, x = -1080 by default, and the super one
    /// takes the middle.
    /// </summary>
    public void MoveToSuper() => StartMove(luckyPanel, leftPosition, superPanel, middlePosition, luckyTitle, superTitle, luckyColor, superColor, superArrow);

    /// <summary>
    /// Starts the panel moves, the outgoing title and the fades together, then leaves the incoming
    /// title and arrow to SecondHalf.
    /// </summary>
    private void StartMove(RectTransform? lucky, Vector2 luckyTo, RectTransform? super, Vector2 superTo, RectTransform? titleOut,
        RectTransform? titleIn, Color from, Color to, RectTransform? arrow)
    {
        // Coroutines need an active component, so a call while inactive changes nothing, not even
        // the arrow's scale.
        if (!isActiveAndEnabled) return;
        var curve = AnimationCurveHolder.GetCurve(CurveTemplates.SlightBounce);
        if (lucky is not null) StartCoroutine(SequenceUtils.MoveRectTransform(lucky, duration, luckyTo, curve));
        if (super is not null) StartCoroutine(SequenceUtils.MoveRectTransform(super, duration, superTo, curve));
        if (titleOut is not null) StartCoroutine(SequenceUtils.MoveRectTransform(titleOut, duration, titleOutPosition, curve));
        foreach (var g in imagesToFade) StartCoroutine(SequenceUtils.FadeGraphicColor(g, duration, from, to));
        // Shrinks the arrow to nothing at once, so it stays unseen until SecondHalf grows it back.
        if (arrow is not null) arrow.localScale = new Vector3(0, 0, 1);
        StartCoroutine(SecondHalf(titleIn, arrow, curve));
    }

    /// <summary>
    /// Waits half the duration so the old title is on its way out first. With 0.6 seconds, both
    /// start at 0.3; the arrow takes 0.3 and ends with the panels at 0.6, while the title takes the
    /// full 0.6 and ends at 0.9.
    /// </summary>
    private IEnumerator SecondHalf(RectTransform? titleIn, RectTransform? arrow, AnimationCurve curve)
    {
        yield return new WaitForSeconds(duration / 2);
        if (titleIn is not null) StartCoroutine(SequenceUtils.MoveRectTransform(titleIn, duration, titleInPosition, curve));
        if (arrow is not null) StartCoroutine(SequenceUtils.ScaleTransform(arrow, curve, duration / 2, 0, 1));
    }
}
