using System.Collections;
using System.Numerics;
using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Services;

namespace SpinVault.Game.UI;

/// <summary>How a popup's panel enters and leaves.</summary>
public enum AnimationType
{
    Symmetrical = 0,
    LeftRight = 1,
    RightLeft = 2,
    BottomTop = 3,
    TopBottom = 4,
}

/// <summary>
/// Base of every popup and full-screen window: the show and hide animations, the dimming overlay,
/// the close button, the delayed enabling of buttons, and the opened/closed reports.
/// </summary>
public abstract class BasePopup : Behaviour
{
    public GameObject? mainPanel;
    public Button? overlay;
    public Button? closeButton;
    public bool overlayDismissesPopUp;
    public float showAnimationTime = 0.3f;
    public float hideAnimationTime = 0.15f;
    public float delayButtonTime = 0.5f;
    public bool coversScratchArea;
    public AnimationType animationType;
    public CurveTemplates showCurve = CurveTemplates.PopupAnimation;
    public Canvas? activeCanvas;
    public bool hideOnClose;

    // The running show or hide: its sequence and the animations it started.
    private readonly List<Coroutine> _running = new(6);
    private readonly Dictionary<Button, Coroutine> _delayedButtons = new();
    private float _overlayAlpha = -1;

    private Graphic? OverlayGraphic => overlay is null ? null : overlay.targetGraphic ?? overlay.GetComponent<Graphic>();

    /// <summary>True from <see cref="Initialize"/> until the hide has finished.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>True while the hide animation runs.</summary>
    public bool IsClosing { get; private set; }

    /// <summary>How often the popup was opened: tells a reused popup's shows apart.</summary>
    public int ShowCount { get; private set; }

    /// <summary>Removes the popup's own button listeners.</summary>
    protected abstract void CleanUp();

    protected virtual void OnBeforeShowStarted() { }
    protected virtual void OnAfterShowCompleted() { }
    protected virtual void OnBeforeHideStarted() { }
    protected virtual void OnAfterHideCompleted() { }

    /// <summary>Opens the popup on a canvas; <paramref name="onlyHide"/> keeps it for reuse when closed.</summary>
    public virtual void Initialize(Canvas? canvas, Action? dismissAction, bool onlyHide)
    {
        // Shown again while it was still hiding: the last show ends here, so its hide can neither
        // deactivate nor destroy the popup it has become.
        StopRunning();
        if (IsClosing) FinishHide();
        hideOnClose = onlyHide;
        activeCanvas = canvas;
        ShowCount++;
        IsOpen = true;
        IsClosing = false;
        // The overlay fades in to its designed alpha every time (a reused popup faded it out last time).
        if (OverlayGraphic is { } og && _overlayAlpha < 0) _overlayAlpha = og.alpha;
        _running.Add(StartCoroutine(SetupOverlay(dismissAction)));
        _running.Add(StartCoroutine(ShowSequence()));
        if (closeButton is not null)
        {
            if (dismissAction is not null) closeButton.onClick.AddListener(dismissAction);
            closeButton.onClick.AddListener(DisableObject);
        }
        SoundManager.StopScratchingSound();
        PopupFactory.instance?.PopupOpened.NotifyAction(this);
    }

    private IEnumerator SetupOverlay(Action? dismissAction)
    {
        yield return WaitForEndOfFrame.Instance;
        if (overlay is not null && overlayDismissesPopUp)
        {
            overlay.onClick.AddListener(() =>
            {
                dismissAction?.Invoke();
                DisableObject();
            });
        }
        if (overlay is not null)
        {
            var s = activeCanvas?.scaleFactor ?? Screen.scaleFactor;
            overlay.transform.sizeDelta = new Vector2(Screen.width / s * 1.1f, Screen.height / s * 1.1f);
        }
    }

    private IEnumerator ShowSequence()
    {
        if (coversScratchArea) GlobalCallbacks.CoverScratchAreaDlg.NotifyAction(true);
        OnBeforeShowStarted();
        if (closeButton is not null) closeButton.transform.localScale = Vector3.Zero;
        var curve = AnimationCurveHolder.GetCurve(showCurve);
        if (OverlayGraphic is { } og)
        {
            og.alpha = _overlayAlpha >= 0 ? _overlayAlpha : og.alpha;
            _running.Add(StartCoroutine(SequenceUtils.FadeInGraphic(og, showAnimationTime * 0.5f)));
        }
        if (mainPanel is not null) _running.Add(StartCoroutine(AnimatePanel(curve, showAnimationTime, 0, 1)));
        if (closeButton is not null)
        {
            yield return SequenceUtils.WaitForRealSeconds(showAnimationTime * 0.5f);
            _running.Add(StartCoroutine(SequenceUtils.ScaleTransform(closeButton.transform, curve, showAnimationTime * 0.5f, 0, 1)));
        }
        OnAfterShowCompleted();
    }

    /// <summary>Animates the main panel from start to finish as the animation type says.</summary>
    protected virtual IEnumerator AnimatePanel(AnimationCurve curve, float duration, float start, float finish)
    {
        var panel = mainPanel!.transform;
        return animationType switch
        {
            AnimationType.LeftRight => SequenceUtils.ScaleRectOnX(panel, curve, 0, duration, start, finish),
            AnimationType.RightLeft => SequenceUtils.ScaleRectOnX(panel, curve, 1, duration, start, finish),
            AnimationType.BottomTop => SequenceUtils.ScaleRectOnY(panel, curve, 0, duration, start, finish),
            AnimationType.TopBottom => SequenceUtils.ScaleRectOnY(panel, curve, 1, duration, start, finish),
            _ => SequenceUtils.ScaleTransform(panel, curve, duration, start, finish),
        };
    }

    /// <summary>Closes the popup: hide effects, then hidden (kept for reuse) or destroyed.</summary>
    public virtual void DisableObject()
    {
        if (!IsOpen || IsClosing || !gameObject.activeInHierarchy) return;
        IsClosing = true;
        OnBeforeHideStarted();
        closeButton?.onClick.RemoveAllListeners();
        overlay?.onClick.RemoveAllListeners();
        CleanUp();
        StopRunning();
        _running.Add(StartCoroutine(HideSequence()));
    }

    // Only read: one for every popup's hide.
    private static readonly AnimationCurve LinearHide = AnimationCurve.Linear(0, 0, 1, 1);

    private IEnumerator HideSequence()
    {
        var curve = AnimationCurveHolder.GetCurve(CurveTemplates.PopupRelease);
        if (OverlayGraphic is { } og) _running.Add(StartCoroutine(SequenceUtils.FadeOutGraphic(og, hideAnimationTime)));
        if (closeButton is not null) _running.Add(StartCoroutine(SequenceUtils.ScaleTransform(closeButton.transform, LinearHide, hideAnimationTime, 1, 0)));
        if (mainPanel is not null) _running.Add(StartCoroutine(AnimatePanel(curve, hideAnimationTime, 1, 0)));
        yield return SequenceUtils.WaitForRealSeconds(hideAnimationTime);
        // Let the last animation frame land before reporting.
        yield return null;
        _running.Clear();
        FinishHide();
        gameObject.SetActive(false);
        if (!hideOnClose) Destroy(gameObject);
    }

    /// <summary>The popup has stopped being shown: the hook, the closed report, the scratch area uncovered.</summary>
    private void FinishHide()
    {
        OnAfterHideCompleted();
        ReportClosed();
    }

    private void ReportClosed()
    {
        IsOpen = false;
        IsClosing = false;
        PopupFactory.instance?.PopupClosed.NotifyAction(this);
        if (coversScratchArea) GlobalCallbacks.CoverScratchAreaDlg.NotifyAction(false);
    }

    /// <summary>
    /// For a popup destroyed while it is open (it will never finish hiding): reports it closed, so
    /// nothing keeps counting it as open.
    /// </summary>
    protected void ReportClosedIfOpen()
    {
        if (IsOpen) ReportClosed();
    }

    protected override void OnDestroy() => ReportClosedIfOpen();

    private void StopRunning()
    {
        foreach (var c in _running) StopCoroutine(c);
        _running.Clear();
    }

    /// <summary>Disables the button now and enables it after the show animation and the button delay.</summary>
    public void DelayEnableButton(Button button)
    {
        button.interactable = false;
        // A popup shown again restarts the delay; an older one must not enable the button early.
        if (_delayedButtons.Remove(button, out var older)) StopCoroutine(older);
        _delayedButtons[button] = StartCoroutine(EnableLater(button));
    }

    private IEnumerator EnableLater(Button button)
    {
        yield return new WaitForSecondsRealtime(showAnimationTime + delayButtonTime);
        _delayedButtons.Remove(button);
        if (button.IsAlive) button.interactable = true;
    }
}
