using SpinVault.Engine;

namespace SpinVault.Game.Gameplay;

/// <summary>Out of spins: a rewarded video for one more spin of the slot machine.</summary>
public sealed class WatchAdForSpinButton : Behaviour
{
    public Button? button;

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        button?.onClick.AddListener(OnClick);
    }

    public void OnClick()
    {
        if (PlayLocks.isSlotsSpinning) return;
        SlotsMachine.instance?.WatchAdForSpin(false);
    }
}
