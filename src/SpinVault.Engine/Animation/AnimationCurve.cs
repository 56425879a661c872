/*
 * Turns a set of timed keys into a smooth value for a given time. The constructor, the setter and
 * AddKey all leave the array sorted by time, and Evaluate relies on that order to find the two
 * keys around the time and blend their values and slopes.
 */
namespace SpinVault.Engine;

/// <summary>One key of a curve: time, value and the slopes arriving and leaving.</summary>
public readonly record struct Keyframe(float time, float value, float inTangent = 0, float outTangent = 0);

/// <summary>A curve through keys, cubic Hermite between them, clamped outside them.</summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = keys.OrderBy(k => k.time).ToArray();
    }

    public Keyframe[] keys
    {
        // Hands out a copy, so editing the returned array leaves the curve as it was until the
        // array is assigned back.
        get => (Keyframe[])_keys.Clone();
        set => _keys = value.OrderBy(k => k.time).ToArray();
    }

    public int length => _keys.Length;

    public Keyframe this[int index] => _keys[index];

    public void AddKey(float time, float value)
    {
        var list = _keys.ToList();
        list.Add(new Keyframe(time, value));
        _keys = list.OrderBy(k => k.time).ToArray();
    }

    public float Evaluate(float t)
    {
        var keys = _keys;
        if (keys.Length == 0) return 0;
        if (keys.Length == 1 || t <= keys[0].time) return keys[0].value;
        if (t >= keys[^1].time) return keys[^1].value;
        var i = 1;
        while (keys[i].time < t) i++;
        var a = keys[i - 1];
        var b = keys[i];
        var dt = b.time - a.time;
        if (dt <= 0) return b.value;
        var u = (t - a.time) / dt;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value; // stepped
        var u2 = u * u;
        var u3 = u2 * u;
        var h00 = 2 * u3 - 3 * u2 + 1;
        var h10 = u3 - 2 * u2 + u;
        var h01 = -2 * u3 + 3 * u2;
        var h11 = u3 - u2;
        // Slopes are per unit of time, so dt scales them to the segment. EaseInOut(0, 0, 1, 10)
        // has flat slopes, so at 0.25 only h01 = 0.15625 counts, giving 1.5625.
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        var slope = t1 == t0 ? 0 : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, 0, slope), new Keyframe(t1, v1, slope, 0));
    }

    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public static AnimationCurve Constant(float t0, float t1, float v) =>
        new(new Keyframe(t0, v), new Keyframe(t1, v));
}
