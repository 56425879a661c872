using SpinVault.Engine;

namespace SpinVault.Game.UI;

/// <summary>The welcome bonus: a gift, what it put in the vault, and COLLECT.</summary>
public sealed class WelcomeBonusPopupBehaviour : BasePopup
{
    public const string Message = "Your welcome bonus is in your vault.";

    public Text? amountText;
    public Text? description;
    public Button? okAction;

    protected override void OnBeforeShowStarted()
    {
        if (okAction is not null) DelayEnableButton(okAction);
    }

    protected override void CleanUp() => okAction?.onClick.RemoveAllListeners();
}
