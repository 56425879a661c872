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

    private readonly List<Coroutine> _showRunning = new(4);
    private float _overlayAlpha = -1;

    private Graphic? OverlayGraphic => overlay is null ? null : overlay.targetGraphic ?? overlay.GetComponent<Graphic>();

    /// <summary>True from <see cref="Initialize"/> until the hide has finished.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>True while the hide animation runs.</summary>
    public bool IsClosing { get; private set; }

    /// <summary>Removes the popup's own button listeners.</summary>
    protected abstract void CleanUp();

    protected virtual void OnBeforeShowStarted() { }
    protected virtual void OnAfterShowCompleted() { }
    protected virtual void OnBeforeHideStarted() { }
    protected virtual void OnAfterHideCompleted() { }

    /// <summary>Opens the popup on a canvas; <paramref name="onlyHide"/> keeps it for reuse when closed.</summary>
    public virtual void Initialize(Canvas? canvas, Action? dismissAction, bool onlyHide)
    {
        hideOnClose = onlyHide;
        activeCanvas = canvas;
        IsOpen = true;
        IsClosing = false;
        // The overlay fades in to its designed alpha every time (a reused popup faded it out last time).
        if (OverlayGraphic is { } og && _overlayAlpha < 0) _overlayAlpha = og.alpha;
        StopShowEffects();
        _showRunning.Add(StartCoroutine(SetupOverlay(dismissAction)));
        _showRunning.Add(StartCoroutine(ShowSequence()));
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
            _showRunning.Add(StartCoroutine(SequenceUtils.FadeInGraphic(og, showAnimationTime * 0.5f)));
        }
        if (mainPanel is not null) _showRunning.Add(StartCoroutine(AnimatePanel(curve, showAnimationTime, 0, 1)));
        if (closeButton is not null)
        {
            yield return SequenceUtils.WaitForRealSeconds(showAnimationTime * 0.5f);
            _showRunning.Add(StartCoroutine(SequenceUtils.ScaleTransform(closeButton.transform, curve, showAnimationTime * 0.5f, 0, 1)));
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
        StopShowEffects();
        StartCoroutine(HideSequence());
    }

    private IEnumerator HideSequence()
    {
        var curve = AnimationCurveHolder.GetCurve(CurveTemplates.PopupRelease);
        if (OverlayGraphic is { } og) StartCoroutine(SequenceUtils.FadeOutGraphic(og, hideAnimationTime));
        if (closeButton is not null) StartCoroutine(SequenceUtils.ScaleTransform(closeButton.transform, AnimationCurve.Linear(0, 0, 1, 1), hideAnimationTime, 1, 0));
        if (mainPanel is not null) StartCoroutine(AnimatePanel(curve, hideAnimationTime, 1, 0));
        yield return SequenceUtils.WaitForRealSeconds(hideAnimationTime);
        // Let the last animation frame land before reporting.
        yield return null;
        OnAfterHideCompleted();
        IsOpen = false;
        IsClosing = false;
        PopupFactory.instance?.PopupClosed.NotifyAction(this);
        if (coversScratchArea) GlobalCallbacks.CoverScratchAreaDlg.NotifyAction(false);
        gameObject.SetActive(false);
        if (!hideOnClose) Destroy(gameObject);
    }

    private void StopShowEffects()
    {
        foreach (var c in _showRunning) StopCoroutine(c);
        _showRunning.Clear();
    }

    /// <summary>Disables the button now and enables it after the show animation and the button delay.</summary>
    public void DelayEnableButton(Button button)
    {
        button.interactable = false;
        StartCoroutine(EnableLater(button));
    }

    private IEnumerator EnableLater(Button button)
    {
        yield return new WaitForSecondsRealtime(showAnimationTime + delayButtonTime);
        if (button.IsAlive) button.interactable = true;
    }
}
