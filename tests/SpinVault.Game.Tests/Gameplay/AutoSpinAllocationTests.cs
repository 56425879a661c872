using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Gameplay;
using SpinVault.Game.UI;

namespace SpinVault.Game.Tests.Gameplay;

/// <summary>
/// Auto-spin on the real main screen, drawn each frame: once a few plays have warmed it up, the
/// frames between a play's events (the reels turning, the victory popup standing) make no garbage.
/// A drawing buffer that meets a new largest frame grows then, once (run beside other tests, one
/// did so in a frame of the turning reels): one such frame is allowed.
/// </summary>
public sealed class AutoSpinAllocationTests : IDisposable
{
    private readonly MainScreenWorld _w = new();
    private int _plays;

    public AutoSpinAllocationTests()
    {
        _w.Ready();
        // Silent as the window runs without a sound device (the recording of what played would grow).
        _w.Host.Platform.Audio = new RecordingAudioBackend { KeepsLog = false };
        _w.Basic.AddAvailable(1000);
        GlobalCallbacks.BasicCardPlayedDlg.Register(_ => _plays++);
    }

    public void Dispose() => _w.Dispose();

    // What a player who holds the spin button does; a level-up's popup is collected by hand.
    private void Drive()
    {
        var popup = _w.Popups.activePopups.Find(static p => p is not ScreenWindow && p.IsOpen && !p.IsClosing);
        if (popup is LevelupPopupBehaviour { okAction: { } levelOk } && levelOk.IsInteractable()) levelOk.Press();
        else if (popup is null && !SlotsMachine.IsAutoSpin)
        {
            SlotsMachine.IsAutoSpin = true;
            if (!SlotsMachine.isSlotsSpinning) _w.Machine.Spin();
        }
    }

    private bool ReelsTurning => _w.Machine.reelAnimations is { Length: > 0 } reels && Array.TrueForAll(reels, r => r is { IsDone: false });

    [Fact]
    public void Frames_while_the_reels_turn_and_while_the_victory_popup_stands_allocate_nothing()
    {
        while (_plays < 4)
        {
            Drive();
            _w.Host.Step();
        }
        var end = _plays + 4;
        int turningFrames = 0, standingFrames = 0, popupFrames = 0;
        var allocating = new List<string>();
        while (_plays < end)
        {
            Drive();
            var wasTurning = ReelsTurning;
            var wasStanding = _w.OpenVictory is not null && popupFrames >= 60;
            var before = GC.GetAllocatedBytesForCurrentThread();
            _w.Host.Step();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            popupFrames = _w.OpenVictory is not null ? popupFrames + 1 : 0;
            if (wasTurning && ReelsTurning)
            {
                turningFrames++;
                if (bytes > 0) allocating.Add($"{bytes} B while the reels turned");
            }
            else if (wasStanding && _w.OpenVictory is not null)
            {
                standingFrames++;
                if (bytes > 0) allocating.Add($"{bytes} B while the popup stood");
            }
        }
        // Four plays: the reels turn about 3 s and the popup stands about a second past its opening in each.
        Assert.InRange(turningFrames, 4 * 120, int.MaxValue);
        Assert.InRange(standingFrames, 4 * 40, int.MaxValue);
        Assert.True(allocating.Count <= 1, string.Join("; ", allocating));
    }
}
