using System.Collections;
using System.Numerics;
using SpinVault.Engine;

namespace SpinVault.Game.UI;

/// <summary>
/// Swings the object about z between ± a deviation (game time). Each upward pass through 0 may
/// pause for <see cref="waitBetweenCycles"/> and draw a new deviation.
/// </summary>
public sealed class SelfRotating : SelfAnimation
{
    public float refAngleDeviation = 10f;
    /// <summary>Draw a new deviation (0.8 to 1.2 times the reference) at each upward pass through 0.</summary>
    public bool deviateFromAngle;
    /// <summary>Degrees per second.</summary>
    public float pulsatingSpeed = 1f;
    /// <summary>Draw the speed at start as 0.9 to 1.1 times the set value.</summary>
    public bool deviateFromSpeed = true;
    public float delay = 0.5f;
    public float waitBetweenCycles;
    public float speedModifier = 1f;

    private float _deviation;
    private bool _stopRequested;

    protected override void Awake()
    {
        if (deviateFromSpeed) pulsatingSpeed = RandomTimes(0.9f, 1.1f, pulsatingSpeed);
        _deviation = refAngleDeviation;
    }

    /// <summary>Disables the component at the next upward pass through 0.</summary>
    public void StopRotating() => _stopRequested = true;

    /// <summary>Speeds the swing up or down; anything at or below 0.1 is ignored.</summary>
    public void SetSpeedModifier(float modifier)
    {
        if (modifier > 0.1f) speedModifier = modifier;
    }

    protected override IEnumerator Run()
    {
        _stopRequested = false;
        yield return UiNeedLogic.Wait(this);
        if (delay > 0) yield return new WaitForSeconds(delay);
        var angle = Mathf.WrapAngle(transform.localEulerAngles.Z);
        var dir = 1f;
        while (true)
        {
            var before = angle;
            angle += dir * pulsatingSpeed * speedModifier * Time.deltaTime;
            if (angle >= _deviation)
            {
                angle = _deviation;
                dir = -1f;
            }
            else if (angle <= -_deviation)
            {
                angle = -_deviation;
                dir = 1f;
            }
            angle = Mathf.WrapAngle(angle);
            SetAngle(angle);
            if (before < 0 && angle >= 0)
            {
                if (_stopRequested)
                {
                    enabled = false;
                    yield break;
                }
                if (waitBetweenCycles > 0) yield return new WaitForSeconds(waitBetweenCycles);
                if (deviateFromAngle) _deviation = RandomTimes(0.8f, 1.2f, refAngleDeviation);
            }
            yield return null;
        }
    }

    private void SetAngle(float z)
    {
        var e = transform.localEulerAngles;
        transform.localEulerAngles = new Vector3(e.X, e.Y, z);
    }
}

/// <summary>Turns the object a full circle about z with the popup curve, waits, and starts over.</summary>
public sealed class SelfRotatingOneWay : SelfAnimation
{
    /// <summary>Sets the turn time (100 / |speed| seconds) and its direction (clockwise when not positive).</summary>
    public float pulsatingSpeed = 1f;
    public bool deviateFromSpeed = true;
    public float delay = 0.5f;
    public float waitBetweenCycles;
    /// <summary>Each cycle waits a random 0.8 to 1.2 times <see cref="waitBetweenCycles"/>.</summary>
    public bool flexibleWait;

    protected override void Awake()
    {
        if (deviateFromSpeed) pulsatingSpeed = RandomTimes(0.9f, 1.1f, pulsatingSpeed);
    }

    protected override IEnumerator Run()
    {
        var curve = AnimationCurveHolder.GetCurve(CurveTemplates.PopupAnimation);
        while (true)
        {
            yield return UiNeedLogic.Wait(this);
            if (delay > 0) yield return new WaitForSeconds(delay);
            // A speed of 0 would take forever to turn: stand still instead.
            if (MathF.Abs(pulsatingSpeed) > 1e-4f)
            {
                var angle = pulsatingSpeed > 0 ? 360f : -360f;
                yield return SequenceUtils.RotateObjectWithAngle(gameObject, angle, RotationAxis.Z, 100f / MathF.Abs(pulsatingSpeed), curve);
                var e = transform.localEulerAngles;
                transform.localEulerAngles = new Vector3(e.X, e.Y, Mathf.WrapAngle(e.Z));
            }
            var wait = flexibleWait ? RandomTimes(0.8f, 1.2f, waitBetweenCycles) : waitBetweenCycles;
            yield return new WaitForSeconds(wait);
        }
    }
}
