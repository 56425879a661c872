using SpinVault.Game.Core;
using SpinVault.Game.Economy;
using SpinVault.Game.Gameplay;
using SpinVault.Game.UI;

namespace SpinVault.Bench.Render;

/// <summary>
/// Keeps the slot machine auto-spinning for as long as a bench runs: plenty of plays, and whatever
/// stops auto-spin (a win's popup, a level-up) is collected and auto-spin switched on again.
/// Call <see cref="Frame"/> once a frame; it answers false until the main screen is ready.
/// </summary>
public sealed class AutoSpinDriver
{
    private bool _started;

    public int Plays { get; private set; }

    public bool Frame()
    {
        if (SlotsMachine.instance is not { playResult: not null } machine || BasicCardSaveManager.instance is not { isLoaded: true } basic) return false;
        if (!_started)
        {
            _started = true;
            // A run before this one in the same process may have left auto-spin on.
            SlotsMachine.IsAutoSpin = false;
            basic.AddAvailable(100_000);
            GlobalCallbacks.BasicCardPlayedDlg.Register(_ => Plays++);
        }
        var popup = PopupFactory.instance?.activePopups.Find(static p => p is not ScreenWindow && p.IsOpen && !p.IsClosing);
        if (popup is LevelupPopupBehaviour { okAction: { } levelOk } && levelOk.IsInteractable()) levelOk.Press();
        else if (popup is VictoryPopupBehaviour { okAction: { } ok } && !SlotsMachine.IsAutoSpin && ok.IsInteractable()) ok.Press();
        else if (popup is null && !SlotsMachine.IsAutoSpin)
        {
            SlotsMachine.IsAutoSpin = true;
            if (!SlotsMachine.isSlotsSpinning) machine.Spin();
        }
        return true;
    }
}
