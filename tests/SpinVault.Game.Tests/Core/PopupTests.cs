/*
 * Drives a blocking popup through opening, showing and hiding on a headless host whose clock the
 * tests move by hand. The constructor builds the popup under a canvas and records each cover event
 * in _covers; Open then activates and initializes it. Since the animations run on host time, each
 * test advances past a phase before checking scale, alpha or whether the popup still exists.
 */
using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Scenes;
using SpinVault.Game.UI;

namespace SpinVault.Game.Tests.Core;

public sealed class PopupTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly BlockingPopupBehaviour _popup;
    private readonly List<bool> _covers = new();

    public PopupTests()
    {
        var canvas = UiKit.Canvas("Canvas", 0);
        new GameObject("curves").AddComponent<AnimationCurveHolder>();
        _popup = Runtime.Instantiate(() => PreloaderScene.BuildBlockingPopup(canvas.transform, "t", "d"));
        _popup.coversScratchArea = true;
        GlobalCallbacks.CoverScratchAreaDlg.Register(_covers.Add);
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    /// <summary>
    /// Opens the popup in the mode that deactivates it on close, so one test can open it twice.
    /// </summary>
    private void Open()
    {
        _popup.gameObject.SetActive(true);
        _popup.Initialize(null, null, onlyHide: true);
    }

    [Fact]
    public void A_covering_popup_covers_while_shown_and_uncovers_after_it_has_hidden()
    {
        Open();
        Assert.Equal(new[] { true }, _covers);
        _host.Advance(1);
        Assert.Equal(1f, _popup.mainPanel!.transform.localScale.X, 3);
        _popup.Close();
        // The hide is still running after 0.05 seconds, so the uncovering false must not have been
        // sent yet.
        _host.Advance(0.05);
        Assert.Equal(new[] { true }, _covers);
        _host.Advance(0.5);
        Assert.Equal(new[] { true, false }, _covers);
        Assert.False(_popup.gameObject.activeSelf);
        Assert.True(_popup.IsAlive); // hide-only popups are kept for reuse
    }

    [Fact]
    public void A_delayed_button_reacts_0_8_seconds_after_opening()
    {
        var button = new GameObject("b", _popup.mainPanel!.transform).AddComponent<Button>();
        Open();
        _popup.DelayEnableButton(button);
        // Checks both sides of the limit: 0.75 seconds is too early, 0.85 is past 0.8.
        _host.Advance(0.75);
        Assert.False(button.interactable);
        _host.Advance(0.1);
        Assert.True(button.interactable);
    }

    [Fact]
    public void Closing_during_the_show_starts_the_hide_at_once_and_a_reopened_overlay_is_visible_again()
    {
        var overlay = _popup.overlay!.GetComponent<Image>()!;
        // Read before the first opening, so the last check compares with the built value and not
        // one left by an animation.
        var designed = overlay.alpha;
        Open();
        // Two frames leave the show unfinished when Close is called.
        _host.Step(2);
        _popup.Close();
        _host.Advance(0.5);
        Assert.False(_popup.gameObject.activeSelf);
        Assert.Equal(0f, _popup.mainPanel!.transform.localScale.X, 3);
        Open();
        _host.Advance(1);
        Assert.Equal(designed, overlay.alpha, 3);
        Assert.Equal(1f, _popup.mainPanel.transform.localScale.X, 3);
    }

    [Fact]
    public void A_destroyed_on_close_popup_is_gone_after_its_hide()
    {
        _popup.gameObject.SetActive(true);
        _popup.Initialize(null, null, onlyHide: false);
        _host.Advance(0.5);
        _popup.DisableObject();
        _host.Advance(0.5);
        Assert.False(_popup.IsAlive);
    }
}
