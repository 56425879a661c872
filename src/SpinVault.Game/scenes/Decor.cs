/*
 * Holds small decorative motions, each a component that changes its own object's transform once a
 * frame. They run on unscaled time, so a changed time scale does not slow them. CoinFlip and Float
 * take their resting position at Start, so an object must be placed before then.
 */
using System.Numerics;
using SpinVault.Engine;

namespace SpinVault.Game.Scenes;

/// <summary>Turns its object steadily (light rays, wheels at rest).</summary>
public sealed class Spin : Behaviour
{
    public float degreesPerSecond = 20;

    protected override void Update()
    {
        var e = transform.localEulerAngles;
        // Wrapping keeps the angle from growing without end while the object keeps turning.
        transform.localEulerAngles = new Vector3(e.X, e.Y, Mathf.WrapAngle(e.Z + degreesPerSecond * Time.unscaledDeltaTime));
    }
}

/// <summary>A coin turning about its vertical axis, with a little float.</summary>
public sealed class CoinFlip : Behaviour
{
    public float turnsPerSecond = 0.35f;
    public float bob = 14;
    private Vector2 _home;
    private float _t;

    protected override void Start() => _home = transform.anchoredPosition;

    protected override void Update()
    {
        _t += Time.unscaledDeltaTime;
        var e = transform.localEulerAngles;
        // Worked out from the total time, not added up: at 0.35 turns a second, 1 second gives 126
        // degrees.
        transform.localEulerAngles = new Vector3(e.X, _t * turnsPerSecond * 360f % 360f, e.Z);
        transform.anchoredPosition = _home + new Vector2(0, MathF.Sin(_t * 2.1f) * bob);
    }
}

/// <summary>Breathes its scale gently (glows).</summary>
public sealed class Breathe : Behaviour
{
    public float amount = 0.06f;
    public float speed = 1.6f;
    private float _t;

    protected override void Update()
    {
        _t += Time.unscaledDeltaTime;
        // With the defaults the scale swings between 0.94 and 1.06, replacing any scale set
        // elsewhere.
        var s = 1 + MathF.Sin(_t * speed) * amount;
        transform.localScale = new Vector3(s, s, 1);
    }
}

/// <summary>Floats its object gently up and down.</summary>
public sealed class Float : Behaviour
{
    public float height = 16;
    public float speed = 1.4f;
    private Vector2 _home;
    private float _t;

    protected override void Start() => _home = transform.anchoredPosition;

    protected override void Update()
    {
        _t += Time.unscaledDeltaTime;
        transform.anchoredPosition = _home + new Vector2(0, MathF.Sin(_t * speed) * height);
    }
}
