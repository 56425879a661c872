using SpinVault.Engine;

namespace SpinVault.Game.UI;

/// <summary>The options menu, its submenus and the settings page; the rating popup and the help.</summary>
public sealed partial class PopupFactory
{
    /// <summary>The options menu in the scene (reused, hidden when closed).</summary>
    public OptionsMenuBehavior? OptionsMenuRef;
    public Func<Transform, OptionsSubmenu>? OptionsSubmenuRef;
    public Func<Transform, SettingsSubmenu>? SettingsSubmenuRef;

    /// <summary>The redeem and transactions submenus; none until their screens provide them.</summary>
    public Func<Transform, BasePopup>? RedeemCoinsSubmenuRef;
    public Func<Transform, BasePopup>? RedeemDollarsSubmenuRef;
    public Func<Transform, BasePopup>? TransactionsSubmenuRef;

    public Func<Transform, RatePopup>? ratePopupRef;
    public Func<Transform, HelpPopup>? helpPopupRef;

    /// <summary>How to play, with the pay table of the player's level; OK closes it.</summary>
    public HelpPopup? ShowHelpPopup()
    {
        if (helpPopupRef is null) return null;
        var p = New(helpPopupRef, "help popup");
        p.Initialize(canvas, null, onlyHide: false);
        p.okAction?.onClick.AddListener(p.DisableObject);
        return p;
    }

    /// <summary>The rating popup (destroyed when closed).</summary>
    public RatePopup? ShowRatePopup()
    {
        if (ratePopupRef is null) return null;
        var p = New(ratePopupRef, "rating popup");
        p.Initialize(canvas, null, onlyHide: false);
        return p;
    }

    /// <summary>Opens the options menu; the close action runs when it is dismissed.</summary>
    public OptionsMenuBehavior? ShowOptionsMenu(Action? onCloseAction)
    {
        if (OptionsMenuRef is not { } menu) return null;
        menu.gameObject.SetActive(true);
        menu.transform.SetAsLastSibling();
        menu.Initialize(canvas, onCloseAction, onlyHide: true);
        return menu;
    }

    /// <summary>A titled page under <paramref name="parent"/> (the factory's parent when none).</summary>
    public OptionsSubmenu? ShowOptionsSubmenu(string title, Transform? parent)
    {
        var p = NewSubmenu(OptionsSubmenuRef, parent);
        if (p is null) return null;
        if (p.title is not null) p.title.text = title;
        return p;
    }

    public BasePopup? ShowRedeemCoinsSubmenu(Transform? parent) => NewSubmenu(RedeemCoinsSubmenuRef, parent);

    public BasePopup? ShowRedeemDollarsSubmenu(Transform? parent) => NewSubmenu(RedeemDollarsSubmenuRef, parent);

    public BasePopup? ShowTransactionsSubmenu(Transform? parent) => NewSubmenu(TransactionsSubmenuRef, parent);

    private T? NewSubmenu<T>(Func<Transform, T>? template, Transform? parent) where T : BasePopup
    {
        if (template is null) return null;
        var under = parent ?? transform.parent ?? transform;
        var p = Runtime.Instantiate(() => template(under));
        p.gameObject.SetActive(true);
        p.transform.SetAsLastSibling();
        p.Initialize(canvas, null, onlyHide: false);
        return p;
    }
}
