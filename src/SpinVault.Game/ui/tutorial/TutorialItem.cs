using System.Collections;
using System.Numerics;
using SpinVault.Engine;

namespace SpinVault.Game.UI;

/// <summary>
/// One step of the tutorial: once the element its step points at (a <see cref="TutorialFocusPoint"/>)
/// is on screen, it dims the screen round a lit hole over the element, shows its explanation and
/// its decorations (a hand showing what to do), and waits until the step's action is done.
/// </summary>
public class TutorialItem : Behaviour
{
    public const float FocusRetrySeconds = 0.1f;
    public const float FadeInSeconds = 0.3f;
    public const float ExplanationInSeconds = 0.5f;
    public const float SettleSeconds = 0.5f;
    public const float FadeOutSeconds = 0.2f;
    public const float CloseSeconds = 0.5f;

    /// <summary>Decorations shown with the step (laid over the focused element).</summary>
    public GameObject? blingContianer;
    public TutorialStep step;
    /// <summary>Seconds between finding the element and showing the step.</summary>
    public float delay;
    /// <summary>The highlight: placed over the focused element, it holds the lit hole and the shade round it.</summary>
    public RectTransform? mask;
    /// <summary>The explanation bubble; it grows in beside the hole.</summary>
    public RectTransform? explanation;
    /// <summary>A full-screen blocker that swallows touches while the step comes and goes.</summary>
    public GameObject? noTouch;
    public Func<bool>? isActionCompleted;
    public Action? onCompletedDlg;
    /// <summary>Room kept between the hole and the explanation.</summary>
    public float explanationGap = 60;
    /// <summary>Which side of the hole the explanation goes: 0 the roomier one, below 0 below, above 0 above.</summary>
    public int explanationSide;

    private static readonly WaitForSeconds FocusRetry = new(FocusRetrySeconds);
    private Coroutine? _showing;
    private TutorialManager? _manager;

    /// <summary>The step is on screen (its hole and explanation shown) and waits for its action.</summary>
    public bool IsWaitingForAction { get; private set; }

    /// <summary>The focus points the shown step is laid over.</summary>
    public IReadOnlyList<TutorialFocusPoint> Focused { get; protected set; } = Array.Empty<TutorialFocusPoint>();

    protected TutorialManager? Manager => _manager ??= Registry.Get<TutorialManager>();

    /// <summary>The action of <paramref name="completedStep"/> was done (bound to the highlighted element's buttons and events).</summary>
    public virtual void CompleteStep(TutorialStep completedStep) => Manager?.CompleteStep((int)completedStep);

    /// <summary>Shows the step once its element is found; <paramref name="onCompleted"/> runs when the step has closed.</summary>
    public void ShowTutorial(Func<bool> isCompleted, Action onCompleted)
    {
        blingContianer?.SetActive(false);
        mask?.gameObject.SetActive(false);
        // Until the element is there the game goes on as usual.
        noTouch?.SetActive(false);
        if (explanation is not null) explanation.localScale = new Vector3(0, 0, 1);
        isActionCompleted = isCompleted;
        onCompletedDlg = onCompleted;
        IsWaitingForAction = false;
        Focused = Array.Empty<TutorialFocusPoint>();
        if (_showing is not null) StopCoroutine(_showing);
        _showing = StartCoroutine(WaitForFocusAndShow());
    }

    public virtual IEnumerator WaitForFocusAndShow()
    {
        TutorialFocusPoint? point;
        while ((point = Manager?.FocusPointFor(step)) is null || !IsUncovered(point)) yield return FocusRetry;
        Focused = new[] { point };
        noTouch?.SetActive(true);
        if (delay > 0) yield return new WaitForSeconds(delay);
        if (ActionDoneAlready()) yield break;
        ShowBling(point.Rect);
        if (mask is not null)
        {
            PlaceOver(mask, point.Rect);
            mask.gameObject.SetActive(true);
            StartCoroutine(SequenceUtils.FadeAllChildren(mask, FadeInSeconds, 0, 1, forceAlpha: true, 0));
        }
        PlaceExplanation(point.Rect.WorldRect());
        yield return GrowExplanation();
        yield return new WaitForSeconds(SettleSeconds);
        noTouch?.SetActive(false);
        yield return WaitForAction();
    }

    /// <summary>
    /// A step whose action was done before it showed (a card revealed by its other foil, say) closes
    /// without showing, rather than flashing up to wait for nothing.
    /// </summary>
    protected bool ActionDoneAlready()
    {
        if (isActionCompleted?.Invoke() != true) return false;
        noTouch?.SetActive(false);
        Finish();
        return true;
    }

    private void Finish()
    {
        _showing = null;
        IsWaitingForAction = false;
        var completed = onCompletedDlg;
        onCompletedDlg = null;
        completed?.Invoke();
    }

    /// <summary>
    /// Whether the player can reach the element: what would take a touch at its centre, the tutorial
    /// itself left out, belongs to the element's own screen, not to a popup or an overlay over it.
    /// </summary>
    protected bool IsUncovered(TutorialFocusPoint point)
    {
        var group = Group;
        var blocks = group.blocksRaycasts;
        group.blocksRaycasts = false;
        try
        {
            var hit = EventSystem.RaycastAt(point.Rect.WorldRect().center);
            return hit is null || ReferenceEquals(hit.transform.root, point.transform.root);
        }
        finally
        {
            group.blocksRaycasts = blocks;
        }
    }

    /// <summary>The step steps aside (unseen, letting touches through) while something covers its element.</summary>
    public bool IsSteppedAside => _group is { alpha: 0 };

    private CanvasGroup? _group;
    private float _sinceCoverCheck;

    private CanvasGroup Group => _group ??= GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();

    protected override void LateUpdate()
    {
        // A hit test walks the screens: a few times a second is enough to notice a popup.
        _sinceCoverCheck += Time.unscaledDeltaTime;
        if (Focused.Count > 0 && Focused[0].IsAlive && _sinceCoverCheck >= FocusRetrySeconds)
        {
            _sinceCoverCheck = 0;
            var covered = !IsUncovered(Focused[0]);
            if (covered != IsSteppedAside)
            {
                Group.alpha = covered ? 0 : 1;
                Group.blocksRaycasts = !covered;
            }
        }
        else if (Focused.Count == 0 && _group is { alpha: 0 })
        {
            _group.alpha = 1;
            _group.blocksRaycasts = true;
        }
        FollowFocus();
    }

    /// <summary>The hole follows its element while the step shows (a popup still growing in, say).</summary>
    private void FollowFocus()
    {
        if (mask is null || !mask.gameObject.activeSelf || Focused.Count != 1 || !Focused[0].IsAlive) return;
        var want = Focused[0].Rect.WorldRect();
        var have = mask.WorldRect();
        if (MathF.Abs(want.x - have.x) + MathF.Abs(want.y - have.y) + MathF.Abs(want.width - have.width) + MathF.Abs(want.height - have.height) > 0.5f) PlaceOver(mask, Focused[0].Rect);
    }

    protected void ShowBling(RectTransform over)
    {
        if (blingContianer is null) return;
        // The decorations go where the element is, so a hand can show the gesture on it.
        PlaceOver(blingContianer.transform, over);
        blingContianer.SetActive(true);
        StartCoroutine(SequenceUtils.FadeAllChildren(blingContianer.transform, FadeInSeconds, 0, 1, forceAlpha: false, 0));
    }

    protected IEnumerator GrowExplanation()
    {
        if (explanation is null) yield break;
        yield return SequenceUtils.ScaleTransform(explanation, AnimationCurveHolder.GetCurve(CurveTemplates.PopupAnimation), ExplanationInSeconds, 0, 1);
    }

    /// <summary>Waits frame by frame for the action, then takes the step off the screen and reports it.</summary>
    protected IEnumerator WaitForAction()
    {
        IsWaitingForAction = true;
        while (isActionCompleted is { } done && !done()) yield return null;
        IsWaitingForAction = false;
        if (mask is not null) StartCoroutine(SequenceUtils.FadeAllChildren(mask, FadeOutSeconds, 1, 0, forceAlpha: true, 0));
        if (explanation is not null)
        {
            StartCoroutine(SequenceUtils.ScaleTransform(explanation, AnimationCurveHolder.GetCurve(CurveTemplates.PopupRelease), FadeOutSeconds, 1, 0));
        }
        yield return new WaitForSeconds(CloseSeconds);
        mask?.gameObject.SetActive(false);
        Finish();
    }

    /// <summary>Blocks touches for a moment, then switches the item off (run by the manager).</summary>
    public IEnumerator Deactivate()
    {
        noTouch?.SetActive(true);
        yield return new WaitForSeconds(CloseSeconds);
        Focused = Array.Empty<TutorialFocusPoint>();
        gameObject.SetActive(false);
    }

    /// <summary>Puts <paramref name="target"/> over <paramref name="focus"/>: the same centre and size on the screen.</summary>
    public static void PlaceOver(RectTransform target, RectTransform focus) => PlaceOver(target, focus.WorldRect());

    /// <summary>Puts <paramref name="target"/> over a rectangle of the screen.</summary>
    public static void PlaceOver(RectTransform target, Rect r)
    {
        var scale = target.parent?.lossyScale ?? Vector2.One;
        target.Center(r.width / MathF.Max(scale.X, 1e-4f), r.height / MathF.Max(scale.Y, 1e-4f));
        target.position = r.center;
    }

    /// <summary>
    /// Puts the explanation centred across the screen beside the highlighted area (below or above it:
    /// the side asked for, else the roomier one), kept inside the screen.
    /// </summary>
    protected void PlaceExplanation(Rect focus)
    {
        if (explanation?.parent is not { } parent) return;
        var area = parent.WorldRect();
        var h = explanation.rect.height;
        var below = focus.yMin - area.yMin;
        var above = area.yMax - focus.yMax;
        var goBelow = explanationSide == 0 ? below >= above : explanationSide < 0;
        float y = goBelow ? focus.yMin - explanationGap - h / 2 : focus.yMax + explanationGap + h / 2;
        y = Math.Clamp(y, area.yMin + h / 2, area.yMax - h / 2);
        explanation.position = new Vector2(area.center.X, y);
    }
}
