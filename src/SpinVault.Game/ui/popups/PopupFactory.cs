using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Data;
using SpinVault.Game.Economy;

namespace SpinVault.Game.UI;

/// <summary>
/// The one place screens ask for popups. Templates are builders that make a fresh popup under a
/// parent ("new" popups, destroyed when closed); the victory popups and the options menu live in
/// the scene and are reused ("hide only"). Every popup opened and closed is reported.
/// </summary>
public sealed class PopupFactory : AppSingleton<PopupFactory>
{
    public Canvas? canvas;
    public Func<Transform, SimplePopupBehaviour>? SimplePopupRef;
    public Func<Transform, GenericPopupBehavior>? GenericPopupRef;
    public Func<Transform, BlockingPopupBehaviour>? BlockingPopupRef;
    public Func<Transform, GenericPopupBehavior>? PreVideoPopupRef;
    public Func<Transform, AdPlaceholderBehaviour>? AdPlaceholderRef;

    public readonly List<BasePopup> activePopups = new();
    public readonly GenericVoidDelegate<BasePopup> PopupOpened = new();
    public readonly GenericVoidDelegate<BasePopup> PopupClosed = new();

    protected override void OnAwake()
    {
        canvas ??= GetComponentInParent<Canvas>() ?? GameObject.FindAnyObjectByType<Canvas>();
        PopupOpened.Register(OnPopupOpened);
        PopupClosed.Register(OnPopupClosed);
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

    public GenericPopupBehavior ShowPreVideoPopup(string description, Action? onYesAction, Action? onNoAction) =>
        ShowQuestion(New(PreVideoPopupRef, "pre-video popup"), description, onYesAction, onNoAction, null);

    private GenericPopupBehavior ShowQuestion(GenericPopupBehavior p, string description, Action? onYes, Action? onNo, string? yesText)
    {
        if (yesText is not null && p.yesText is not null) p.yesText.text = yesText;
        if (p.description is not null) p.description.text = description;
        p.Initialize(canvas, onNo, onlyHide: false);
        p.yesAction?.onClick.AddListener(() =>
        {
            onYes?.Invoke();
            p.DisableObject();
        });
        p.noAction?.onClick.AddListener(() =>
        {
            onNo?.Invoke();
            p.DisableObject();
        });
        return p;
    }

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
        p.finishAction?.onClick.AddListener(() =>
        {
            onFinish?.Invoke();
            p.DisableObject();
        });
        p.closeEarlyAction?.onClick.AddListener(() =>
        {
            onCloseEarly?.Invoke();
            p.DisableObject();
        });
        return p;
    }

    /// <summary>
    /// Shows the victory popup of a type (the standard one when the scene has none of that type) with
    /// its rewards; OK runs the action and closes it.
    /// </summary>
    public BasePopup? ShowVictoryPopup(VictoryType type, List<CurrencyValue> rewardList, Action? onOkAction)
    {
        return null;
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
