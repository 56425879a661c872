using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Data;
using SpinVault.Game.Economy;
using SpinVault.Game.Services;
using System.Collections;

namespace SpinVault.Game.UI;

/// <summary>
/// The one place screens ask for popups. Templates are builders that make a fresh popup under a
/// parent ("new" popups, destroyed when closed); the victory popups and the options menu live in
/// the scene and are reused ("hide only"). Every popup opened and closed is reported.
/// </summary>
public sealed partial class PopupFactory : AppSingleton<PopupFactory>
{
    public Canvas? canvas;
    public Func<Transform, SimplePopupBehaviour>? SimplePopupRef;
    public Func<Transform, GenericPopupBehavior>? GenericPopupRef;
    public Func<Transform, BlockingPopupBehaviour>? BlockingPopupRef;
    public Func<Transform, PreVideoPopupBehaviour>? PreVideoPopupRef;
    public Func<Transform, AdPlaceholderBehaviour>? AdPlaceholderRef;
    public Func<Transform, WaitTimerPopupBehavior>? waitTimerPopupRef;
    public Func<Transform, ChanceTablePopup>? chanceTablePopupRef;
    public Func<Transform, LevelupPopupBehaviour>? levelupPopupRef;
    public Func<Transform, WelcomeBonusPopupBehaviour>? welcomeBonusPopupRef;

    /// <summary>The victory popups present in the scene, one per type (reused).</summary>
    public List<VictoryPopupBehaviour> allVictoryRefs = new();
    public readonly Dictionary<VictoryType, VictoryPopupBehaviour> victoryRefsByType = new();

    /// <summary>The offerwall onboarding popup of the main scene (found there when not set).</summary>
    public Ads.AdJoePermissionsPopup? AdJoePermissionPopup;

    public readonly List<BasePopup> activePopups = new();
    public readonly GenericVoidDelegate<BasePopup> PopupOpened = new();
    public readonly GenericVoidDelegate<BasePopup> PopupClosed = new();

    protected override void OnAwake()
    {
        canvas ??= GetComponentInParent<Canvas>() ?? GameObject.FindAnyObjectByType<Canvas>();
        PopupOpened.Register(OnPopupOpened);
        PopupClosed.Register(OnPopupClosed);
        foreach (var v in allVictoryRefs)
        {
            if (!victoryRefsByType.TryAdd(v.victoryType, v)) throw new InvalidOperationException($"Two victory popups of type {v.victoryType}");
        }
    }

    private void OnPopupOpened(BasePopup p)
    {
        if (!activePopups.Contains(p)) activePopups.Add(p);
    }

    private void OnPopupClosed(BasePopup p) => activePopups.Remove(p);

    /// <summary>Builds a fresh popup from a template as the factory's last child.</summary>
    private T New<T>(Func<Transform, T>? template, string what) where T : BasePopup
    {
        if (template is null) throw new InvalidOperationException($"The popup factory has no {what} template");
        var popup = Runtime.Instantiate(() => template(transform));
        popup.gameObject.SetActive(true);
        popup.transform.SetAsLastSibling();
        return popup;
    }

    /// <summary>The welcome bonus popup with what the bonus put in the vault (empty: not known).</summary>
    public WelcomeBonusPopupBehaviour ShowWelcomeBonusPopup(string amount)
    {
        var p = New(welcomeBonusPopupRef, "welcome bonus popup");
        if (p.amountText is not null) p.amountText.text = amount;
        p.Initialize(canvas, null, onlyHide: false);
        p.okAction?.onClick.AddListener(p.DisableObject);
        return p;
    }

    public SimplePopupBehaviour ShowSimplePopup(string title, string description, Action? onOkAction)
    {
        var p = New(SimplePopupRef, "simple popup");
        if (p.description is not null) p.description.text = description;
        p.Initialize(canvas, onOkAction, onlyHide: false);
        p.okAction?.onClick.AddListener(() =>
        {
            onOkAction?.Invoke();
            p.DisableObject();
        });
        return p;
    }

    public GenericPopupBehavior ShowGenericPopup(string title, string description, Action? onYesAction, Action? onNoAction, string? overrideYesText = null) =>
        ShowQuestion(New(GenericPopupRef, "generic popup"), description, onYesAction, onNoAction, overrideYesText);

    public PreVideoPopupBehaviour ShowPreVideoPopup(string description, Action? onYesAction, Action? onNoAction) =>
        ShowQuestion(New(PreVideoPopupRef, "pre-video popup"), description, onYesAction, onNoAction, null);

    private T ShowQuestion<T>(T p, string description, Action? onYes, Action? onNo, string? yesText) where T : YesNoPopup
    {
        if (yesText is not null && p is GenericPopupBehavior { yesText: { } caption }) caption.text = yesText;
        var text = p switch
        {
            GenericPopupBehavior g => g.description,
            PreVideoPopupBehaviour v => v.description,
            _ => null,
        };
        if (text is not null) text.text = description;
        p.Initialize(canvas, onNo, onlyHide: false);
        WireAnswer(p, p.yesAction, onYes);
        WireAnswer(p, p.noAction, onNo);
        return p;
    }

    /// <summary>A button that runs its action (when given) and closes its popup.</summary>
    private static void WireAnswer(BasePopup p, Button? button, Action? action) =>
        button?.onClick.AddListener(() =>
        {
            action?.Invoke();
            p.DisableObject();
        });

    public BlockingPopupBehaviour ShowBlockingPopup(string description)
    {
        var p = New(BlockingPopupRef, "blocking popup");
        if (p.description is not null) p.description.text = description;
        p.Initialize(canvas, null, onlyHide: false);
        return p;
    }

    public AdPlaceholderBehaviour ShowAdPlaceholder(Action? onFinish, Action? onCloseEarly)
    {
        var p = New(AdPlaceholderRef, "ad placeholder");
        if (p.description is not null) p.description.text = "This is an ad placeholder.";
        p.Initialize(canvas, onCloseEarly, onlyHide: false);
        WireAnswer(p, p.finishAction, onFinish);
        WireAnswer(p, p.closeEarlyAction, onCloseEarly);
        return p;
    }

    // The coins' jingle of each victory, made once.
    private Rerun<bool>? _victorySound;

    /// <summary>
    /// Shows the victory popup of a type (the standard one when the scene has none of that type) with
    /// its rewards; OK runs the action and closes it.
    /// </summary>
    public VictoryPopupBehaviour? ShowVictoryPopup(VictoryType type, List<CurrencyValue> rewardList, Action? onOkAction)
    {
        if (!victoryRefsByType.TryGetValue(type, out var popup) && !victoryRefsByType.TryGetValue(VictoryType.Standard, out popup)) return null;
        popup.gameObject.SetActive(true);
        popup.transform.SetAsLastSibling();
        popup.Initialize(canvas, null, onlyHide: true);
        RunCoroutine((_victorySound ??= new Rerun<bool>(SoundManager.VictorySound)).Start());
        popup.okCallback = onOkAction;
        // Closed before the action runs: the action may show this same popup again (a coin super win
        // followed by the prize card), and that show must not be the one that gets closed.
        popup.okAction?.onClick.AddListener(popup.CloseThenCallback);
        if (type is VictoryType.Standard or VictoryType.BigWin or VictoryType.EpicWin or VictoryType.MegaWin or VictoryType.DollarReveal)
        {
            popup.SetRewardData(rewardList);
        }
        else if (popup.victoryType == VictoryType.SuperWin)
        {
            // The super-win popup serves the lucky prize card (no rewards) and coin wins past the
            // super-win threshold, which must show their coins rather than promise a prize card.
            popup.rewards = rewardList;
            popup.GetComponentInChildren<SuperWin>(includeInactive: true)?.ShowPrizeCard(rewardList.Count == 0);
            if (rewardList.Count > 0) popup.SetRewardData(rewardList);
            else if (popup.rewardText is not null) popup.rewardText.text = "";
        }
        return popup;
    }

    /// <summary>The super-win popup of a lucky prize card: the card with its back and, when given, its value.</summary>
    public VictoryPopupBehaviour? ShowSuperWinPopup(int iconIndex, Action? onOkAction, int units = 0)
    {
        var popup = ShowVictoryPopup(VictoryType.SuperWin, new List<CurrencyValue>(), onOkAction);
        var superWin = popup?.GetComponentInChildren<SuperWin>(includeInactive: true);
        superWin?.InitIcon(iconIndex);
        superWin?.InitValue(units);
        return popup;
    }

    public ChanceTablePopup ShowChanceTablePopup(ScreenEnum feature, List<RewardData> rewardList)
    {
        var p = New(chanceTablePopupRef, "chance table");
        p.Initialize(canvas, null, onlyHide: false);
        p.SetTableData(feature, rewardList);
        return p;
    }

    public WaitTimerPopupBehavior ShowWaitTimerPopup(DateTime waitUntilDt)
    {
        var p = New(waitTimerPopupRef, "wait timer popup");
        p.waitUntilDt = waitUntilDt;
        p.Initialize(canvas, null, onlyHide: false);
        return p;
    }

    /// <summary>The level-up popup; OK closes it, then runs the finish action.</summary>
    public LevelupPopupBehaviour ShowLevelupPopup(int newLevel, int coinsNeeded, double prevPrize, double topPrize, Action? onFinish)
    {
        var p = New(levelupPopupRef, "level-up popup");
        p.InitData(newLevel, coinsNeeded, prevPrize, topPrize);
        p.Initialize(canvas, null, onlyHide: false);
        p.DoAnimation();
        p.okAction?.onClick.AddListener(() =>
        {
            p.DisableObject();
            onFinish?.Invoke();
        });
        return p;
    }

    /// <summary>The offerwall onboarding (or, once it is done, the offerwall).</summary>
    public void OpenAdJoe()
    {
        var popup = AdJoePermissionPopup is { IsAlive: true } set ? set : Ads.AdJoePermissionsPopup.instance;
        popup?.OpenPopup();
    }

    /// <summary>The cheats are not part of the game; callers accept none.</summary>
    public BasePopup? ShowCheatsSubmenu(Transform? parent) => null;

    /// <summary>Closes every open popup but one.</summary>
    public void CloseActivePopups(BasePopup? exceptFor)
    {
        foreach (var p in activePopups.ToArray())
        {
            if (p == exceptFor) continue;
            p.DisableObject();
            activePopups.Remove(p);
        }
    }
}
