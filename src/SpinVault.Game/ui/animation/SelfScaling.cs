using System.Collections;
using System.Numerics;
using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Services;

namespace SpinVault.Game.UI;

/// <summary>Pops the object in from scale 0 when it appears: uniformly or along one axis, as the popups do.</summary>
public sealed class SelfScaleOnEntry : SelfAnimation
{
    public AnimationType type;
    public float duration = 0.5f;
    public float delay;
    public CurveTemplates template = CurveTemplates.PopupAnimation;
    /// <summary>Played as the scale-in starts, at pitch delay + 0.5, so staggered entries rise in pitch.</summary>
    public SoundType withSound = SoundType.Invalid;

    private AnimationCurve? _override;

    /// <summary>Uses this curve instead of the template from now on.</summary>
    public void OverrideCurve(AnimationCurve curve) => _override = curve;

    protected override IEnumerator Run()
    {
        var t = transform;
        t.localScale = Vector3.Zero;
        yield return UiNeedLogic.Wait(this);
        if (delay > 0) yield return new WaitForSeconds(delay);
        var curve = _override ?? AnimationCurveHolder.GetCurve(template);
        if (withSound != SoundType.Invalid) SoundManager.instance?.PlaySound(withSound, delay + 0.5f, 1f);
        yield return type switch
        {
            AnimationType.LeftRight => SequenceUtils.ScaleRectOnX(t, curve, 0, duration, 0, 1),
            AnimationType.RightLeft => SequenceUtils.ScaleRectOnX(t, curve, 1, duration, 0, 1),
            AnimationType.BottomTop => SequenceUtils.ScaleRectOnY(t, curve, 0, duration, 0, 1),
            AnimationType.TopBottom => SequenceUtils.ScaleRectOnY(t, curve, 1, duration, 0, 1),
            _ => SequenceUtils.ScaleTransform(t, curve, duration, 0, 1),
        };
    }
}

/// <summary>
/// Breathes the object's scale: up to the reference scale plus the deviation and down to the
/// reference minus half of it, at a steady speed (game time).
/// </summary>
public sealed class SelfScaling : SelfAnimation
{
    public float refScaleDeviation = 0.2f;
    /// <summary>Draw a new deviation (0.8 to 1.2 times the reference) at each upward pass.</summary>
    public bool deviateFromScale;
    /// <summary>Scale units per second.</summary>
    public float pulsatingSpeed = 1f;
    public bool deviateFromSpeed = true;
    public float delay = 0.5f;
    public float waitBetweenCycles;
    /// <summary>Each cycle waits a random 0.5 to 1.5 times <see cref="waitBetweenCycles"/>.</summary>
    public bool flexibleWait;
    /// <summary>The scale the breathing centres on: the x scale at start.</summary>
    public float refScale = 1f;

    private float _deviation;

    protected override void Awake()
    {
        if (deviateFromSpeed) pulsatingSpeed = RandomTimes(0.9f, 1.1f, pulsatingSpeed);
        refScale = transform.localScale.X;
        _deviation = refScaleDeviation;
    }

    protected override IEnumerator Run()
    {
        if (delay > 0) yield return new WaitForSeconds(delay);
        var s = transform.localScale.X;
        var dir = 1f;
        while (true)
        {
            var before = s;
            s += dir * pulsatingSpeed * Time.deltaTime;
            if (s >= refScale + _deviation)
            {
                s = refScale + _deviation;
                dir = -1f;
            }
            else if (s <= refScale - _deviation / 2)
            {
                s = refScale - _deviation / 2;
                dir = 1f;
            }
            transform.localScale = new Vector3(s, s, transform.localScale.Z);
            // The cycle point is the reference scale (1 for the usual unscaled object).
            if (before < refScale && s >= refScale)
            {
                var wait = flexibleWait ? RandomTimes(0.5f, 1.5f, waitBetweenCycles) : waitBetweenCycles;
                if (wait > 0) yield return new WaitForSeconds(wait);
                if (deviateFromScale) _deviation = RandomTimes(0.8f, 1.2f, refScaleDeviation);
            }
            yield return null;
        }
    }
}

/// <summary>Scales the object along a curve on the chosen axes, over and over (unscaled time); can be paused.</summary>
public sealed class SelfScalingOnCurve : SelfAnimation
{
    /// <summary>Scale over p in 0..1; the pulse curve when none is set.</summary>
    public AnimationCurve? curve;
    public float duration = 1f;
    /// <summary>The duration is drawn once at start as 0.5 to 1.5 times the set value.</summary>
    public bool flexibleDuration = true;
    public bool scaleOnX;
    public bool scaleOnY = true;
    public float delay = 0.5f;
    public float waitBetweenCycles;
    public bool flexibleWait;

    private bool _paused;

    protected override void Awake()
    {
        if (flexibleDuration) duration = RandomTimes(0.5f, 1.5f, duration);
    }

    /// <summary>A paused object finishes its running cycle and waits before the next.</summary>
    public void Pause(bool pause) => _paused = pause;

    protected override void OnDisable()
    {
        base.OnDisable();
        transform.localScale = Vector3.One;
    }

    protected override IEnumerator Run()
    {
        var c = curve ?? AnimationCurveHolder.GetCurve(CurveTemplates.BasicPulse);
        yield return UiNeedLogic.Wait(this);
        if (delay > 0) yield return new WaitForSeconds(delay);
        while (true)
        {
            while (_paused) yield return null;
            var elapsed = 0f;
            while (elapsed <= duration && duration > 0)
            {
                var v = c.Evaluate(elapsed / duration);
                transform.localScale = new Vector3(scaleOnX ? v : 1, scaleOnY ? v : 1, 0);
                yield return null;
                elapsed += TimeUtils.UnscaledDeltaTime;
            }
            var end = c.Evaluate(1);
            transform.localScale = new Vector3(end, end, 0);
            var wait = flexibleWait ? RandomTimes(0.5f, 1.5f, waitBetweenCycles) : waitBetweenCycles;
            yield return new WaitForSeconds(wait);
        }
    }
}

/// <summary>Grows the object from 0 to a target scale with a slight bounce when it appears.</summary>
public sealed class ScaleToTarget : SelfAnimation
{
    public float _targetScale = 1f;
    public float _durationForScale = 2f;
    public float _delayForScale;
    public SoundType withSound = SoundType.Invalid;

    protected override IEnumerator Run()
    {
        transform.localScale = Vector3.Zero;
        if (_delayForScale > 0) yield return new WaitForSeconds(_delayForScale);
        if (withSound != SoundType.Invalid) SoundManager.instance?.PlaySound(withSound, _delayForScale + 0.5f, 1f);
        yield return SequenceUtils.ScaleTransform(transform, AnimationCurveHolder.GetCurve(CurveTemplates.SlightBounce), _durationForScale, 0, _targetScale);
    }
}

/// <summary>A one-off burst: the image grows to three times its size and fades away (tweens).</summary>
public sealed class ScaleAndFadeImage : Behaviour
{
    public float _timeToScaleAndFade = 0.45f;
    /// <summary>The image's colour when the burst started.</summary>
    public Color _baseColor = Color.White;

    protected override void Start()
    {
        var image = GetComponent<Graphic>();
        if (image is not null)
        {
            _baseColor = image.color;
            image.DOFade(0, _timeToScaleAndFade * 2);
        }
        transform.DOScale(3f, _timeToScaleAndFade);
    }
}

/// <summary>Pulses the object's scale up by <see cref="scaleFactor"/> and back, once every 2 × <see cref="scaleTime"/> (game time).</summary>
public sealed class PulsateLoop : SelfAnimation
{
    public float scaleFactor = 1.25f;
    public float scaleTime = 1f;
    public Vector3 initialScale = Vector3.One;

    private bool _captured;

    protected override void Awake()
    {
        initialScale = transform.localScale;
        _captured = true;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_captured) transform.localScale = initialScale;
    }

    protected override IEnumerator Run()
    {
        while (true)
        {
            var elapsed = 0f;
            var cycle = 2 * scaleTime;
            while (elapsed < cycle)
            {
                // Up over the first half, back over the second, eased at both ends.
                var k = 1 + (scaleFactor - 1) * MathF.Sin(MathF.PI * elapsed / cycle);
                transform.localScale = initialScale * k;
                yield return null;
                elapsed += Time.deltaTime;
            }
            transform.localScale = initialScale;
            if (cycle <= 0) yield return null;
        }
    }
}

/// <summary>Wobbles the object: scale between two sizes along the convex curve, and z angle between two angles (game time).</summary>
public sealed class WiggleBehaviour : SelfAnimation
{
    public bool scale = true;
    public float minSize = 0.8f;
    public float maxSize = 1.2f;
    /// <summary>Seconds per leg; below 0.01 it becomes 1.</summary>
    public float scaleDuration = 0.5f;
    public bool rotate = true;
    public float minAngle = -20f;
    public float maxAngle = 20f;
    public float rotateDuration = 0.5f;

    protected override void Awake()
    {
        if (scaleDuration < 0.01f) scaleDuration = 1f;
    }

    protected override IEnumerator Run()
    {
        if (scale) StartCoroutine(ScaleLoop());
        if (rotate) StartCoroutine(RotateLoop());
        yield break;
    }

    private IEnumerator ScaleLoop()
    {
        var curve = AnimationCurveHolder.GetCurve(CurveTemplates.BasicConvex);
        var from = minSize;
        var to = maxSize;
        while (true)
        {
            var elapsed = 0f;
            while (elapsed < scaleDuration)
            {
                var s = from + curve.Evaluate(elapsed / scaleDuration) * (to - from);
                transform.localScale = new Vector3(s, s, 0);
                yield return null;
                elapsed += Time.deltaTime;
            }
            transform.localScale = new Vector3(to, to, 0);
            (from, to) = (to, from);
        }
    }

    private IEnumerator RotateLoop()
    {
        var from = minAngle;
        var to = maxAngle;
        while (true)
        {
            var elapsed = 0f;
            while (elapsed < rotateDuration)
            {
                SetZ(Mathf.LerpUnclamped(from, to, elapsed / rotateDuration));
                yield return null;
                elapsed += Time.deltaTime;
            }
            SetZ(to);
            if (rotateDuration <= 0) yield return null;
            (from, to) = (to, from);
        }
    }

    private void SetZ(float z)
    {
        var e = transform.localEulerAngles;
        transform.localEulerAngles = new Vector3(e.X, e.Y, z);
    }
}
