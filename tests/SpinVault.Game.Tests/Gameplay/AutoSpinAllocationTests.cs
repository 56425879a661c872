using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Economy;
using SpinVault.Game.Gameplay;
using SpinVault.Game.UI;

namespace SpinVault.Game.Tests.Gameplay;

/// <summary>
/// Auto-spin on the real main screen, drawn each frame: once a few plays have warmed it up, the
/// frames between a play's events (the reels turning, the victory popup standing) make no garbage.
/// Run alone: beside other tests, a frame here now and then allocated a few KB at frames that
/// differ from run to run (what of the process they share did it was not found).
/// </summary>
[Collection(Name)]
public sealed class AutoSpinAllocationTests : IDisposable
{
    public const string Name = "Auto-spin allocations, run alone";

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
        Assert.True(allocating.Count == 0, string.Join("; ", allocating));
    }
    [Fact]
    public void Over_whole_plays_only_the_booking_the_popup_closing_and_the_save_allocate()
    {
        // The draws go round four of the tier's entries, so the warm-up wins each of them (a cell's
        // first win shows its highlight for the first time) and the measured plays win them again.
        var draw = 0;
        RewardGenerator.instance!.Roll = () => draw++ % 4 * 25 + 12.5f;
        while (_plays < 8)
        {
            Drive();
            _w.Host.Step();
        }
        var end = _plays + 4;
        var save = SaveManager.instance!;
        int frames = 0, allowed = 0;
        var allocating = new List<string>();
        while (_plays < end)
        {
            Drive();
            var plays = _plays;
            var open = _w.OpenVictory;
            var savePending = save.saveCounter > 0;
            var before = GC.GetAllocatedBytesForCurrentThread();
            _w.Host.Step();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            frames++;
            // A play booked (its record, the next draw, the popup's rewards), the popup it opened
            // closed by auto-spin (the next card and spin), the offline save written, a level-up:
            // everything else of a play (the reels starting and stopping, the win's pulses, the
            // popup's show, reveal and hide, the jingle) makes nothing.
            if (_plays != plays || open is not null && _w.OpenVictory is null || savePending && save.saveCounter == 0
                || _w.Popups.activePopups.Exists(static p => p is LevelupPopupBehaviour))
            {
                allowed++;
                continue;
            }
            if (bytes > 0) allocating.Add($"{bytes} B at frame {frames}");
        }
        Assert.InRange(frames - allowed, 4 * 200, int.MaxValue);
        Assert.True(allocating.Count == 0, string.Join("; ", allocating));
    }
}

[CollectionDefinition(AutoSpinAllocationTests.Name, DisableParallelization = true)]
public sealed class AutoSpinAllocationsAlone
{
}
