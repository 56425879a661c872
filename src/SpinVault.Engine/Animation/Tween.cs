/*
 * Turns elapsed time into eased progress and feeds it to setters that move, scale, fade or
 * recolour a target. The extension methods read the starting value when called, capture it in a
 * setter and hand that to the current runtime's runner, which lists the tween. Each Update
 * advances the listed tweens, eases their progress and calls the setters, then drops those killed
 * or complete. Ease, delay and callbacks are chained on the returned tween, ideally before the
 * next Update reads them.
 */
using System.Numerics;

namespace SpinVault.Engine;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic, InBack, OutBack, InOutBack, OutBounce, OutElastic, InOutSine }

public static class Easing
{
    /// <summary>
    /// Expects t in 0..1 and maps 0 to 0 and 1 to 1, but the Back and Elastic eases leave that
    /// range in between, so setters must accept progress below 0 or above 1.
    /// </summary>
    public static float Apply(Ease ease, float t)
    {
        const float c1 = 1.70158f;
        const float c2 = c1 * 1.525f;
        // One more than c1, so that InBack ends at c3 - c1 = 1.
        const float c3 = c1 + 1;
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Ease.InBack: return c3 * t * t * t - c1 * t * t;
            case Ease.OutBack: return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
            case Ease.InOutBack:
                return t < 0.5f
                    ? MathF.Pow(2 * t, 2) * ((c2 + 1) * 2 * t - c2) / 2
                    : (MathF.Pow(2 * t - 2, 2) * ((c2 + 1) * (t * 2 - 2) + c2) + 2) / 2;
            // Four parabolas, each shifted to its own low point in t and raised by a constant. At
            // t = 1 the last gives 0.015625 + 0.984375 = 1.
            case Ease.OutBounce:
            {
                const float n1 = 7.5625f, d1 = 2.75f;
                if (t < 1 / d1) return n1 * t * t;
                if (t < 2 / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
                if (t < 2.5 / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
                t -= 2.625f / d1;
                return n1 * t * t + 0.984375f;
            }
            case Ease.OutElastic:
                // The ends are returned as they are, since at t = 1 the formula would give about
                // 1.0005 and miss the target.
                return t is 0 or 1 ? t : MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * MathF.PI / 3)) + 1;
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            default: return t;
        }
    }
}

/// <summary>
/// A running tween: eased progress from 0 to 1 over a duration, applied by a setter each frame.
/// Killed with its target; ends by applying the final value.
/// </summary>
public sealed class Tween
{
    internal Action<float>? Apply;
    /// <summary>
    /// Counts from the first Update and includes the delay, which is subtracted when progress is
    /// worked out.
    /// </summary>
    internal float Elapsed;
    internal bool Started;
    public object? Target { get; internal set; }
    public float Duration { get; internal set; }
    public float Delay { get; private set; }
    /// <summary>
    /// Unless SetEase is called, a tween runs fast first: half the time gives 0.75 of the way.
    /// </summary>
    public Ease EaseType { get; private set; } = Ease.OutQuad;
    public bool Unscaled { get; private set; }
    public bool IsComplete { get; internal set; }
    public bool IsKilled { get; internal set; }
    internal Action? OnCompleteAction;
    internal Action? OnStartAction;

    public Tween SetEase(Ease ease) { EaseType = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = seconds; return this; }
    /// <summary>Run on real time, unaffected by the time scale.</summary>
    public Tween SetUpdate(bool unscaled) { Unscaled = unscaled; return this; }
    public Tween OnComplete(Action action) { OnCompleteAction = action; return this; }
    public Tween OnStart(Action action) { OnStartAction = action; return this; }

    public void Kill(bool complete = false)
    {
        if (IsKilled || IsComplete) return;
        if (complete) Apply?.Invoke(1f);
        // Set before the completion callback, so a Kill of this tween from inside that callback
        // returns at once. The tween stays listed until the runner next sweeps.
        IsKilled = true;
        if (complete) OnCompleteAction?.Invoke();
    }
}

/// <summary>The tweening facility: moves, fades, scale changes and shakes, run by the frame loop.</summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _tweens = new(32);

    public int Count => _tweens.Count;

    public Tween Add(object? target, float duration, Action<float> apply)
    {
        // A negative duration becomes 0, which finishes on the first Update that reaches the
        // delay. Nothing is applied before then.
        var t = new Tween { Target = target, Duration = MathF.Max(0, duration), Apply = apply };
        _tweens.Add(t);
        return t;
    }

    /// <summary>Kills every tween of a target; optionally jumps them to their end first.</summary>
    public int Kill(object target, bool complete = false)
    {
        var n = 0;
        foreach (var t in _tweens)
        {
            if (!t.IsKilled && !t.IsComplete && ReferenceEquals(t.Target, target))
            {
                // Only marks the tween. Removal is left to the end of Update, so a callback that
                // kills tweens does not shift the list while Update is walking it.
                t.Kill(complete);
                n++;
            }
        }
        return n;
    }

    internal void Update(float dt, float unscaledDt)
    {
        // Fixed up front, so tweens added by callbacks during this pass get their first step on
        // the next one.
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t.IsKilled || t.IsComplete) continue;
            // A target destroyed meanwhile ends its tween with neither a final value nor a
            // completion callback.
            if (t.Target is Object o && !o.IsAlive)
            {
                t.IsKilled = true;
                continue;
            }
            t.Elapsed += t.Unscaled ? unscaledDt : dt;
            if (t.Elapsed < t.Delay) continue;
            if (!t.Started)
            {
                t.Started = true;
                t.OnStartAction?.Invoke();
            }
            // Avoids dividing by zero and clamps a late frame to 1, so the last step lands on the
            // end value.
            var p = t.Duration <= 0 ? 1f : Mathf.Clamp01((t.Elapsed - t.Delay) / t.Duration);
            try
            {
                t.Apply!(Easing.Apply(t.EaseType, p));
                if (p >= 1f)
                {
                    // Set before the callback, so killing the target's tweens from there skips
                    // this one.
                    t.IsComplete = true;
                    t.OnCompleteAction?.Invoke();
                }
            }
            catch (Exception e)
            {
                // A setter or completion callback that throws ends its own tween only; the loop
                // goes on with the rest.
                t.IsKilled = true;
                Debug.LogException(e);
            }
        }
        _tweens.RemoveAll(static t => t.IsKilled || t.IsComplete);
    }
}

/// <summary>Tween shortcuts in the shape UI programmers know.</summary>
public static class TweenExtensions
{
    private static TweenRunner Runner => Runtime.Require().Tweens;

    public static Tween DOLocalMove(this RectTransform t, Vector2 to, float duration)
    {
        // Read at the call, not when a delay runs out, so a move made in between is overwritten
        // from this starting point.
        var from = t.anchoredPosition;
        return Runner.Add(t, duration, p => t.anchoredPosition = LerpUnclamped(from, to, p));
    }

    /// <summary>
    /// Left unclamped so that overshooting eases can carry the position past its end and back.
    /// </summary>
    private static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => a + (b - a) * t;

    public static Tween DOAnchorPos(this RectTransform t, Vector2 to, float duration)
    {
        var from = t.anchoredPosition;
        return Runner.Add(t, duration, p => t.anchoredPosition = LerpUnclamped(from, to, p));
    }

    public static Tween DOScale(this Transform t, float to, float duration) => t.DOScale(new Vector3(to, to, to), duration);

    public static Tween DOScale(this Transform t, Vector3 to, float duration)
    {
        var from = t.localScale;
        return Runner.Add(t, duration, p => t.localScale = from + (to - from) * p);
    }

    public static Tween DOFade(this Graphic g, float to, float duration)
    {
        var from = g.color.a;
        return Runner.Add(g, duration, p => g.alpha = from + (to - from) * p);
    }

    public static Tween DOColor(this Graphic g, Color to, float duration)
    {
        var from = g.color;
        return Runner.Add(g, duration, p => g.color = Color.LerpUnclamped(from, to, p));
    }

    /// <summary>
    /// Shakes the scale around its current value: <paramref name="vibrato"/> changes of direction,
    /// each up to <paramref name="strength"/>, directions varied by up to <paramref name="randomness"/>
    /// degrees, dying out when <paramref name="fadeOut"/>. Ends at the starting scale.
    /// </summary>
    public static Tween DOShakeScale(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        var start = t.localScale;
        var rng = Runtime.Require().Random;
        var steps = Math.Max(1, vibrato);
        var offsets = new Vector2[steps + 1];
        var angle = (float)(rng.NextDouble() * 360);
        for (var i = 0; i < steps; i++)
        {
            // Fades in equal steps: strength 1 with 4 steps gives 1, 0.75, 0.5 and 0.25.
            var amp = strength * (fadeOut ? 1f - (float)i / steps : 1f);
            // Turns to roughly the opposite side each time, give or take randomness, which makes
            // it a shake and not a drift.
            angle += 180f + (float)(rng.NextDouble() * 2 - 1) * randomness;
            var rad = angle * Mathf.Deg2Rad;
            offsets[i] = new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * amp;
        }
        offsets[steps] = Vector2.Zero;
        var tween = Runner.Add(t, duration, p =>
        {
            var f = p * steps;
            // Picks the segment, with p = 1 held in the last one. With 10 steps, p = 0.25 gives f
            // = 2.5, halfway from offsets[1] to offsets[2].
            var i = Math.Min(steps - 1, (int)f);
            var o = Vector2.Lerp(i == 0 ? Vector2.Zero : offsets[i - 1], offsets[i], f - i);
            // Forces the exact starting scale at the end, as the last segment leads to a non-zero
            // offset.
            if (p >= 1f) o = Vector2.Zero;
            t.localScale = new Vector3(start.X + o.X, start.Y + o.Y, start.Z);
        });
        // Linear progress gives each change of direction the same time.
        return tween.SetEase(Ease.Linear);
    }

    /// <summary>
    /// Matches targets by reference, so pass the same object the tween was made on, such as the
    /// transform for a scale and the graphic for a fade. Returns how many were killed.
    /// </summary>
    public static int DOKill(this object target, bool complete = false) => Runner.Kill(target, complete);
}
