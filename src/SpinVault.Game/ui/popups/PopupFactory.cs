using SpinVault.Engine;
using SpinVault.Game.Core;

namespace SpinVault.Game.UI;

/// <summary>The one place screens ask for popups; it reports every popup opened and closed.</summary>
public sealed class PopupFactory : AppSingleton<PopupFactory>
{
    public Canvas? canvas;
    public readonly List<BasePopup> activePopups = new();
    public readonly GenericVoidDelegate<BasePopup> PopupOpened = new();
    public readonly GenericVoidDelegate<BasePopup> PopupClosed = new();

    protected override void OnAwake()
    {
        canvas ??= GetComponentInParent<Canvas>() ?? GameObject.FindAnyObjectByType<Canvas>();
        PopupOpened.Register(p =>
        {
            if (!activePopups.Contains(p)) activePopups.Add(p);
        });
        PopupClosed.Register(p => activePopups.Remove(p));
    }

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
