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
    // The show's and hide's sequences, made once and run again at each show (a popup kept for
    // reuse opens and closes many times).
    private Rerun<Action?>? _setupRun;
    private Rerun<bool>? _showRun;
    private Rerun<bool>? _hideRun;
    private Rerun<float>? _waitRun;
    private Rerun<SequenceUtils.Fading>? _fadeInRun;
    private Rerun<SequenceUtils.Fading>? _fadeOutRun;
    private Rerun<SequenceUtils.Scaling>? _closeScaleRun;
    private Rerun<SequenceUtils.Scaling>? _panelRun;
    private Rerun<SequenceUtils.AxisScaling>? _panelXRun;
    private Rerun<SequenceUtils.AxisScaling>? _panelYRun;
    private Rerun<Button>? _enableRun;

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
        _running.Add(StartCoroutine((_setupRun ??= new Rerun<Action?>(SetupOverlay)).Start(dismissAction)));
        _running.Add(StartCoroutine((_showRun ??= new Rerun<bool>(ShowSequence)).Start()));
        if (closeButton is not null)
        {
            if (dismissAction is not null) closeButton.onClick.AddListener(dismissAction);
            closeButton.onClick.AddListener(DisableObject);
        }
        SoundManager.StopScratchingSound();
        PopupFactory.instance?.PopupOpened.NotifyAction(this);
    }

    private IEnumerator SetupOverlay(Rerun<Action?> run)
    {
        while (true)
        {
            var dismissAction = run.Args;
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
            yield return Rerun.End;
        }
    }

    private IEnumerator ShowSequence(Rerun<bool> run)
    {
        while (true)
        {
            if (coversScratchArea) GlobalCallbacks.CoverScratchAreaDlg.NotifyAction(true);
            OnBeforeShowStarted();
            if (closeButton is not null) closeButton.transform.localScale = Vector3.Zero;
            var curve = AnimationCurveHolder.GetCurve(showCurve);
            if (OverlayGraphic is { } og)
            {
                og.alpha = _overlayAlpha >= 0 ? _overlayAlpha : og.alpha;
                _running.Add(StartCoroutine((_fadeInRun ??= new Rerun<SequenceUtils.Fading>(SequenceUtils.FadeInGraphic)).Start(new(og, showAnimationTime * 0.5f))));
            }
            if (mainPanel is not null) _running.Add(StartCoroutine(AnimatePanel(curve, showAnimationTime, 0, 1)));
            if (closeButton is not null)
            {
                yield return Wait(showAnimationTime * 0.5f);
                _running.Add(StartCoroutine(CloseButtonScale(new(closeButton.transform, curve, showAnimationTime * 0.5f, 0, 1))));
            }
            OnAfterShowCompleted();
            yield return Rerun.End;
        }
    }

    /// <summary>Animates the main panel from start to finish as the animation type says.</summary>
    protected virtual IEnumerator AnimatePanel(AnimationCurve curve, float duration, float start, float finish)
    {
        var panel = mainPanel!.transform;
        return animationType switch
        {
            AnimationType.LeftRight => OnX().Start(new(panel, curve, 0, duration, start, finish)),
            AnimationType.RightLeft => OnX().Start(new(panel, curve, 1, duration, start, finish)),
            AnimationType.BottomTop => OnY().Start(new(panel, curve, 0, duration, start, finish)),
            AnimationType.TopBottom => OnY().Start(new(panel, curve, 1, duration, start, finish)),
            _ => (_panelRun ??= new Rerun<SequenceUtils.Scaling>(SequenceUtils.ScaleTransform)).Start(new(panel, curve, duration, start, finish)),
        };

        Rerun<SequenceUtils.AxisScaling> OnX() => _panelXRun ??= new Rerun<SequenceUtils.AxisScaling>(SequenceUtils.ScaleRectOnX);
        Rerun<SequenceUtils.AxisScaling> OnY() => _panelYRun ??= new Rerun<SequenceUtils.AxisScaling>(SequenceUtils.ScaleRectOnY);
    }

    private IEnumerator CloseButtonScale(SequenceUtils.Scaling scaling) =>
        (_closeScaleRun ??= new Rerun<SequenceUtils.Scaling>(SequenceUtils.ScaleTransform)).Start(scaling);

    private IEnumerator Wait(float realSeconds) => (_waitRun ??= new Rerun<float>(SequenceUtils.WaitForRealSeconds)).Start(realSeconds);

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
        _running.Add(StartCoroutine((_hideRun ??= new Rerun<bool>(HideSequence)).Start()));
    }

    // Only read: one for every popup's hide.
    private static readonly AnimationCurve LinearHide = AnimationCurve.Linear(0, 0, 1, 1);

    private IEnumerator HideSequence(Rerun<bool> run)
    {
        while (true)
        {
            var curve = AnimationCurveHolder.GetCurve(CurveTemplates.PopupRelease);
            if (OverlayGraphic is { } og) _running.Add(StartCoroutine((_fadeOutRun ??= new Rerun<SequenceUtils.Fading>(SequenceUtils.FadeOutGraphic)).Start(new(og, hideAnimationTime))));
            if (closeButton is not null) _running.Add(StartCoroutine(CloseButtonScale(new(closeButton.transform, LinearHide, hideAnimationTime, 1, 0))));
            if (mainPanel is not null) _running.Add(StartCoroutine(AnimatePanel(curve, hideAnimationTime, 1, 0)));
            yield return Wait(hideAnimationTime);
            // Let the last animation frame land before reporting.
            yield return null;
            ReleaseRunning();
            FinishHide();
            gameObject.SetActive(false);
            if (!hideOnClose) Destroy(gameObject);
            yield return Rerun.End;
        }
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
        ReleaseRunning();
    }

    // The handles are given back to the engine, to be reused once their sequences are done.
    private void ReleaseRunning()
    {
        foreach (var c in _running) ReleaseCoroutine(c);
        _running.Clear();
    }

    /// <summary>Disables the button now and enables it after the show animation and the button delay.</summary>
    public void DelayEnableButton(Button button)
    {
        button.interactable = false;
        // A popup shown again restarts the delay; an older one must not enable the button early.
        if (_delayedButtons.Remove(button, out var older))
        {
            StopCoroutine(older);
            ReleaseCoroutine(older);
        }
        _delayedButtons[button] = StartCoroutine((_enableRun ??= new Rerun<Button>(EnableLater)).Start(button));
    }

    private IEnumerator EnableLater(Rerun<Button> run)
    {
        while (true)
        {
            var button = run.Args;
            yield return run.RealSeconds(showAnimationTime + delayButtonTime);
            if (_delayedButtons.Remove(button, out var self)) ReleaseCoroutine(self);
            if (button.IsAlive) button.interactable = true;
            yield return Rerun.End;
        }
    }
}
