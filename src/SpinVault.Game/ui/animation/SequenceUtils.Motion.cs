using System.Collections;
using System.Globalization;
using System.Numerics;
using SpinVault.Engine;
using SpinVault.Game.Core;

namespace SpinVault.Game.UI;

/// <summary>The axis a rotation turns about.</summary>
public enum RotationAxis
{
    X = 0,
    Y = 1,
    Z = 2,
}

// Moves, rotations, blinks, the number count-up and the press/release listener.
public static partial class SequenceUtils
{
    /// <summary>World position start + (target − start) × clamp01(curve(p)); ends exactly at the target.</summary>
    public static IEnumerator TranslatePosition(GameObject obj, Vector2 target, AnimationCurve curve, float time)
    {
        var t = obj.transform;
        var start = t.position;
        var elapsed = 0f;
        while (elapsed <= time && time > 0)
        {
            t.position = start + (target - start) * Mathf.Clamp01(curve.Evaluate(elapsed / time));
            yield return null;
            elapsed += TimeUtils.UnscaledDeltaTime;
        }
        t.position = target;
    }

    /// <summary>World position linear from → to; ends at to.</summary>
    public static IEnumerator MovePosition(RectTransform t, float time, Vector2 from, Vector2 to)
    {
        var elapsed = 0f;
        while (elapsed < time)
        {
            t.position = Vector2.Lerp(from, to, elapsed / time);
            yield return null;
            elapsed += TimeUtils.UnscaledDeltaTime;
        }
        t.position = to;
    }

    /// <summary>Anchored position from where it is towards <paramref name="to"/> by curve(p); ends at to.</summary>
    public static IEnumerator MoveRectTransform(RectTransform rt, float time, Vector2 to, AnimationCurve curve)
    {
        var start = rt.anchoredPosition;
        var elapsed = 0f;
        while (elapsed <= time && time > 0)
        {
            rt.anchoredPosition = start + (to - start) * curve.Evaluate(elapsed / time);
            yield return null;
            elapsed += TimeUtils.UnscaledDeltaTime;
        }
        rt.anchoredPosition = to;
    }

    /// <summary>
    /// Visits the points in order, one <see cref="MovePosition"/> per leg; each leg gets a share of
    /// the time proportional to its length. Ends at the last point.
    /// </summary>
    public static IEnumerator MoveSeveral(Behaviour owner, RectTransform transform, float time, IReadOnlyList<Vector2> points)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (points.Count == 0) yield break;
        var total = 0f;
        for (var i = 1; i < points.Count; i++) total += Vector2.Distance(points[i - 1], points[i]);
        for (var i = 1; i < points.Count; i++)
        {
            var share = total > 0 ? time * Vector2.Distance(points[i - 1], points[i]) / total : 0;
            yield return MovePosition(transform, share, points[i - 1], points[i]);
        }
        transform.position = points[^1];
    }

    /// <summary>Euler angle on the axis: start + angle × p (through the curve when given); ends at start + angle.</summary>
    public static IEnumerator RotateObjectWithAngle(GameObject obj, float angle, RotationAxis axis, float time, AnimationCurve? curve)
    {
        var t = obj.transform;
        var start = t.localEulerAngles;
        var elapsed = 0f;
        while (elapsed <= time && time > 0)
        {
            var p = elapsed / time;
            if (curve is not null) p = curve.Evaluate(p);
            t.localEulerAngles = WithAxis(start, axis, angle * p);
            yield return null;
            elapsed += TimeUtils.UnscaledDeltaTime;
        }
        t.localEulerAngles = WithAxis(start, axis, angle);
    }

    private static Vector3 WithAxis(Vector3 start, RotationAxis axis, float add) => axis switch
    {
        RotationAxis.X => start with { X = start.X + add },
        RotationAxis.Y => start with { Y = start.Y + add },
        _ => start with { Z = start.Z + add },
    };

    /// <summary>
    /// Scales the graphic up from its base scale to base × maximum in half the blink time and back in
    /// the other half; ends at the base scale and calls the callback, if any.
    /// </summary>
    public static IEnumerator BlinkGraphics(Graphic g, float maxBlinkSize, float blinkTime, Action? finished)
    {
        yield return Blink(g.transform, maxBlinkSize, blinkTime, null, null);
        finished?.Invoke();
    }

    /// <summary>As <see cref="BlinkGraphics"/>, the x progress through the x curve and the y progress through the y curve.</summary>
    public static IEnumerator BlinkObject(GameObject obj, float maxBlinkSize, float blinkTime, AnimationCurve? xCurve, AnimationCurve? yCurve) =>
        Blink(obj.transform, maxBlinkSize, blinkTime, xCurve, yCurve);

    private static IEnumerator Blink(Transform t, float maxBlinkSize, float blinkTime, AnimationCurve? xCurve, AnimationCurve? yCurve)
    {
        var baseScale = t.localScale;
        var peak = new Vector3(baseScale.X * maxBlinkSize, baseScale.Y * maxBlinkSize, baseScale.Z);
        var half = blinkTime * 0.5f;
        for (var leg = 0; leg < 2; leg++)
        {
            var from = leg == 0 ? baseScale : peak;
            var to = leg == 0 ? peak : baseScale;
            var elapsed = 0f;
            while (elapsed <= half && half > 0)
            {
                var p = elapsed / half;
                var px = xCurve?.Evaluate(p) ?? p;
                var py = yCurve?.Evaluate(p) ?? p;
                t.localScale = new Vector3(from.X + (to.X - from.X) * px, from.Y + (to.Y - from.Y) * py, baseScale.Z);
                yield return null;
                elapsed += TimeUtils.UnscaledDeltaTime;
            }
        }
        t.localScale = baseScale;
    }

    /// <summary>
    /// Counts a label up on game time: it shows <paramref name="format"/> (a composite format such
    /// as "{0}") applied to start + trunc(elapsed × (end − start) / duration); ends with end.
    /// </summary>
    public static IEnumerator ChangeIntValue(Text label, string format, int start, int end, float duration) =>
        new Rerun<IntCount>(ChangeIntValue).Start(new IntCount(label, format, start, end, duration));

    /// <summary>What a label counts: <see cref="ChangeIntValue(Text, string, int, int, float)"/>'s arguments.</summary>
    public readonly record struct IntCount(Text Label, string Format, int Start, int End, float Duration);

    /// <summary>
    /// <see cref="ChangeIntValue(Text, string, int, int, float)"/> as a sequence an owner makes once
    /// (<c>new Rerun&lt;IntCount&gt;(SequenceUtils.ChangeIntValue)</c>) and runs again for each count.
    /// </summary>
    public static IEnumerator ChangeIntValue(Rerun<IntCount> run)
    {
        while (true)
        {
            var (label, format, start, end, duration) = run.Args;
            var at = PlainNumberAt(format);
            var elapsed = 0f;
            var shown = int.MinValue;
            while (elapsed < duration)
            {
                var v = start + (int)(elapsed * ((long)end - start) / duration);
                if (v != shown) ShowNumber(label, format, at, v);
                shown = v;
                yield return null;
                elapsed += Time.deltaTime;
            }
            ShowNumber(label, format, at, end);
            yield return Rerun.End;
        }
    }

    /// <summary>Where a format's only placeholder "{0}" stands, when it has no other braces; −1 otherwise.</summary>
    private static int PlainNumberAt(string format)
    {
        var at = format.IndexOf("{0}", StringComparison.Ordinal);
        if (at < 0 || format.Length > 200) return -1;
        var rest = format.AsSpan(at + 3);
        return format.AsSpan(0, at).IndexOfAny('{', '}') < 0 && rest.IndexOfAny('{', '}') < 0 ? at : -1;
    }

    // A label counting up shows a new number most frames: a plain format is filled in on the stack
    // and handed to the label as characters, so no string is made for each number.
    private static void ShowNumber(Text label, string format, int at, int value)
    {
        if (at < 0)
        {
            label.text = string.Format(CultureInfo.InvariantCulture, format, value);
            return;
        }
        Span<char> buffer = stackalloc char[format.Length + 11];
        format.AsSpan(0, at).CopyTo(buffer);
        value.TryFormat(buffer[at..], out var digits, default, CultureInfo.InvariantCulture);
        var rest = format.AsSpan(at + 3);
        rest.CopyTo(buffer[(at + digits)..]);
        label.SetText(buffer[..(at + digits + rest.Length)]);
    }

    /// <summary>
    /// Watches the first touch: a touch beginning calls <paramref name="press"/>; a touch ending
    /// after a press calls <paramref name="release"/> (if given) and finishes.
    /// </summary>
    public static IEnumerator ListenForPressReleasePair(Action press, Action? release)
    {
        var pressed = false;
        while (true)
        {
            if (Input.touchCount > 0)
            {
                var phase = Input.GetTouch(0).phase;
                if (phase == TouchPhase.Began)
                {
                    pressed = true;
                    press();
                }
                else if (pressed && phase is TouchPhase.Ended or TouchPhase.Canceled)
                {
                    release?.Invoke();
                    yield break;
                }
            }
            yield return null;
        }
    }
}
