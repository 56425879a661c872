using SpinVault.Engine;

namespace SpinVault.Game.UI;

/// <summary>A message with an OK button.</summary>
public sealed class SimplePopupBehaviour : BasePopup
{
    public Text? description;
    public Button? okAction;

    protected override void CleanUp() => okAction?.onClick.RemoveAllListeners();
}

/// <summary>A question with yes and no buttons.</summary>
public sealed class GenericPopupBehavior : YesNoPopup
{
    public Text? description;
    public Text? yesText;
}

/// <summary>Yes and no buttons, both delayed so a stray tap does not answer the question.</summary>
public abstract class YesNoPopup : BasePopup
{
    public Button? yesAction;
    public Button? noAction;

    protected override void OnBeforeShowStarted()
    {
        if (yesAction is not null) DelayEnableButton(yesAction);
        if (noAction is not null) DelayEnableButton(noAction);
    }

    protected override void CleanUp()
    {
        yesAction?.onClick.RemoveAllListeners();
        noAction?.onClick.RemoveAllListeners();
    }
}

/// <summary>A text-and-OK popup a scene may hold (no factory operation).</summary>
public sealed class DevelopPopupBehaviour : BasePopup
{
    public Text? description;
    public Button? okAction;

    protected override void CleanUp() => okAction?.onClick.RemoveAllListeners();
}

/// <summary>Stands in for an ad: finish and close-early buttons.</summary>
public sealed class AdPlaceholderBehaviour : BasePopup
{
    public Text? description;
    public Button? finishAction;
    public Button? closeEarlyAction;

    protected override void CleanUp()
    {
        finishAction?.onClick.RemoveAllListeners();
        closeEarlyAction?.onClick.RemoveAllListeners();
    }
}
