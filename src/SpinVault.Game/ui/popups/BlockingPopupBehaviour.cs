using SpinVault.Engine;

namespace SpinVault.Game.UI;

/// <summary>A message the player cannot dismiss; only its caller closes it.</summary>
public sealed class BlockingPopupBehaviour : BasePopup
{
    public Text? description;

    protected override void CleanUp() { }

    public void Close() => DisableObject();
}
