using System.Collections;
using System.Numerics;
using SpinVault.Engine;

namespace SpinVault.Game.UI;

/// <summary>Slides the object in from the place of <see cref="originRT"/> to its own place, with a jello settle (unscaled time).</summary>
public sealed class SelfTranslateOnEntry : SelfAnimation
{
    public float duration = 0.5f;
    public float delay;
    public RectTransform? originRT;

    private Vector2 _home;

    // Its own place is where the scene put it, not wherever a cut-off slide left it.
    protected override void Awake() => _home = transform.anchoredPosition;

    protected override IEnumerator Run()
    {
        if (originRT is null) yield break;
        transform.anchoredPosition = originRT.anchoredPosition;
        if (delay > 0) yield return SequenceUtils.WaitForRealSeconds(delay);
        yield return SequenceUtils.MoveRectTransform(transform, duration, _home, AnimationCurveHolder.GetCurve(CurveTemplates.BasicJello));
    }
}

/// <summary>
/// A travelling decoration: over and over it appears at the origin, waits, and glides to the
/// destination while fading out.
/// </summary>
public sealed class SelfTranslateWithOriginalRT : SelfAnimation
{
    /// <summary>Drawn at start as 1 to 4 times the set value.</summary>
    public float duration = 0.5f;
    /// <summary>Drawn at start between 0 and the set value; waited only before the first glide.</summary>
    public float delay;
    /// <summary>Drawn at start as 0.5 to 2 times the set value.</summary>
    public float delayBetween = 1f;
    public RectTransform? originRT;
    public RectTransform? destinationRT;

    private Graphic? _graphic;

    protected override void Awake()
    {
        _graphic = GetComponent<Graphic>();
        duration = RandomTimes(1f, 4f, duration);
        delay = LooksRng.Range(0f, delay);
        delayBetween = RandomTimes(0.5f, 2f, delayBetween);
    }

    protected override IEnumerator Run()
    {
        if (originRT is null || destinationRT is null) yield break;
        var curve = AnimationCurveHolder.GetCurve(CurveTemplates.BasicConcave);
        var first = true;
        while (true)
        {
            transform.position = originRT.position;
            var wait = first ? delay : delayBetween;
            first = false;
            yield return new WaitForSeconds(wait);
            if (_graphic is not null) StartCoroutine(SequenceUtils.FadeGraphic(_graphic, duration, 1, 0));
            yield return SequenceUtils.TranslatePosition(gameObject, destinationRT.position, curve, duration);
        }
    }
}

/// <summary>Moves an element between an out and an in position with an overshooting ease (tweens).</summary>
public sealed class UIElementTransitioner : Behaviour
{
    public RectTransform? element;
    public float duration = 1.5f;
    public float onEnableDelay = 2f;
    public bool moveInOnEnable = true;
    /// <summary>Jump to the opposite position before each move.</summary>
    public bool resetFromPositionOnTransition;
    public Vector2 outPosition;
    public Vector2 inPosition;

    protected override void Awake() => element ??= transform;

    protected override void OnEnable()
    {
        if (!moveInOnEnable || element is null) return;
        element.DOKill();
        element.anchoredPosition = outPosition;
        MoveIn(onEnableDelay);
    }

    public void MoveIn(float delay) => Move(inPosition, outPosition, delay);

    public void MoveOut(float delay) => Move(outPosition, inPosition, delay);

    private void Move(Vector2 to, Vector2 opposite, float delay)
    {
        if (element is null) return;
        element.DOKill();
        if (resetFromPositionOnTransition) element.anchoredPosition = opposite;
        element.DOLocalMove(to, duration).SetEase(Ease.InOutBack).SetDelay(delay);
    }
}
