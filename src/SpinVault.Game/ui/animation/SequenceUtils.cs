using System.Collections;
using System.Numerics;
using SpinVault.Engine;
using SpinVault.Game.Core;

namespace SpinVault.Game.UI;

/// <summary>
/// Timed sequences that animate one property of one object. Each remembers its start, advances
/// once per frame (unscaled time unless stated) and ends by setting the exact final value.
/// </summary>
public static partial class SequenceUtils
{
    private static void SetUniform(Transform t, float s) => t.localScale = new Vector3(s, s, 0);

    /// <summary>Uniform scale from → to along the curve; ends at to × curve(1).</summary>
    public static IEnumerator ScaleTransform(Transform t, AnimationCurve curve, float time, float from, float to) =>
        new Rerun<Scaling>(ScaleTransform).Start(new Scaling(t, curve, time, from, to));

    /// <summary>What <see cref="ScaleTransform(Transform, AnimationCurve, float, float, float)"/> is started with.</summary>
    public readonly record struct Scaling(Transform Target, AnimationCurve Curve, float Time, float From, float To);

    /// <summary>As <see cref="ScaleTransform(Transform, AnimationCurve, float, float, float)"/>, for an owner that makes it once (<c>new Rerun&lt;Scaling&gt;(SequenceUtils.ScaleTransform)</c>) and runs it again.</summary>
    public static IEnumerator ScaleTransform(Rerun<Scaling> run)
    {
        while (true)
        {
            var (t, curve, time, from, to) = run.Args;
            var elapsed = 0f;
            while (elapsed < time)
            {
                SetUniform(t, from + curve.Evaluate(elapsed / time) * (to - from));
                yield return null;
                elapsed += TimeUtils.UnscaledDeltaTime;
            }
            SetUniform(t, to * curve.Evaluate(1f));
            yield return Rerun.End;
        }
    }

    /// <summary>Uniform scale curve(p); ends at curve(1).</summary>
    public static IEnumerator ScaleUpTransform(Transform t, AnimationCurve curve, float time)
    {
        var elapsed = 0f;
        while (elapsed <= time)
        {
            SetUniform(t, curve.Evaluate(time <= 0 ? 1 : elapsed / time));
            yield return null;
            elapsed += TimeUtils.UnscaledDeltaTime;
        }
        SetUniform(t, curve.Evaluate(1f));
    }

    /// <summary>Uniform scale curve(p) with the clock running backwards; ends at curve(0).</summary>
    public static IEnumerator ScaleDownTransform(Transform t, AnimationCurve curve, float time)
    {
        var remaining = time;
        while (remaining >= 0)
        {
            SetUniform(t, curve.Evaluate(time <= 0 ? 0 : remaining / time));
            yield return null;
            remaining -= TimeUtils.UnscaledDeltaTime;
        }
        SetUniform(t, curve.Evaluate(0f));
    }

    /// <summary>Sets the horizontal pivot, then scales x from → to with y at 1; ends at to × curve(1).</summary>
    public static IEnumerator ScaleRectOnX(RectTransform rt, AnimationCurve curve, float pivotX, float time, float from, float to) =>
        new Rerun<AxisScaling>(ScaleRectOnX).Start(new AxisScaling(rt, curve, pivotX, time, from, to));

    /// <summary>What <see cref="ScaleRectOnX(RectTransform, AnimationCurve, float, float, float, float)"/> is started with.</summary>
    public readonly record struct AxisScaling(RectTransform Target, AnimationCurve Curve, float Pivot, float Time, float From, float To);

    /// <summary>As <see cref="ScaleRectOnX(RectTransform, AnimationCurve, float, float, float, float)"/>, for an owner that makes it once (<c>new Rerun&lt;AxisScaling&gt;(SequenceUtils.ScaleRectOnX)</c>) and runs it again.</summary>
    public static IEnumerator ScaleRectOnX(Rerun<AxisScaling> run)
    {
        while (true)
        {
            var (rt, curve, pivotX, time, from, to) = run.Args;
            rt.pivot = new Vector2(pivotX, rt.pivot.Y);
            var elapsed = 0f;
            while (elapsed <= time && time > 0)
            {
                rt.localScale = new Vector3(from + curve.Evaluate(elapsed / time) * (to - from), 1, 0);
                yield return null;
                elapsed += TimeUtils.UnscaledDeltaTime;
            }
            rt.localScale = new Vector3(to * curve.Evaluate(1f), 1, 0);
            yield return Rerun.End;
        }
    }

    /// <summary>Sets the vertical pivot, then scales y from → to with x at 1; ends at to × curve(1).</summary>
    public static IEnumerator ScaleRectOnY(RectTransform rt, AnimationCurve curve, float pivotY, float time, float from, float to) =>
        new Rerun<AxisScaling>(ScaleRectOnY).Start(new AxisScaling(rt, curve, pivotY, time, from, to));

    /// <summary>As <see cref="ScaleRectOnY(RectTransform, AnimationCurve, float, float, float, float)"/>, for an owner that makes it once (<c>new Rerun&lt;AxisScaling&gt;(SequenceUtils.ScaleRectOnY)</c>) and runs it again.</summary>
    public static IEnumerator ScaleRectOnY(Rerun<AxisScaling> run)
    {
        while (true)
        {
            var (rt, curve, pivotY, time, from, to) = run.Args;
            rt.pivot = new Vector2(rt.pivot.X, pivotY);
            var elapsed = 0f;
            while (elapsed <= time && time > 0)
            {
                rt.localScale = new Vector3(1, from + curve.Evaluate(elapsed / time) * (to - from), 0);
                yield return null;
                elapsed += TimeUtils.UnscaledDeltaTime;
            }
            rt.localScale = new Vector3(1, to * curve.Evaluate(1f), 0);
            yield return Rerun.End;
        }
    }

    /// <summary>Alpha linear from → to; ends at to.</summary>
    public static IEnumerator FadeGraphic(Graphic g, float time, float from, float to)
    {
        var elapsed = 0f;
        while (elapsed <= time)
        {
            g.alpha = Mathf.LerpUnclamped(from, to, time <= 0 ? 1 : elapsed / time);
            yield return null;
            elapsed += TimeUtils.UnscaledDeltaTime;
        }
        g.alpha = to;
    }

    /// <summary>Alpha from 0 up to the graphic's alpha at the start.</summary>
    public static IEnumerator FadeInGraphic(Graphic g, float time) =>
        new Rerun<Fading>(FadeInGraphic).Start(new Fading(g, time));

    /// <summary>What <see cref="FadeInGraphic(Graphic, float)"/> is started with.</summary>
    public readonly record struct Fading(Graphic Target, float Time);

    /// <summary>As <see cref="FadeInGraphic(Graphic, float)"/>, for an owner that makes it once (<c>new Rerun&lt;Fading&gt;(SequenceUtils.FadeInGraphic)</c>) and runs it again.</summary>
    public static IEnumerator FadeInGraphic(Rerun<Fading> run)
    {
        while (true)
        {
            var (g, time) = run.Args;
            var target = g.alpha;
            var elapsed = 0f;
            while (elapsed <= time)
            {
                g.alpha = target * (time <= 0 ? 1 : elapsed / time);
                yield return null;
                elapsed += TimeUtils.UnscaledDeltaTime;
            }
            g.alpha = target;
            yield return Rerun.End;
        }
    }

    /// <summary>Alpha from the starting alpha down to 0 (clock running backwards); ends at 0.</summary>
    public static IEnumerator FadeOutGraphic(Graphic g, float time) =>
        new Rerun<Fading>(FadeOutGraphic).Start(new Fading(g, time));

    /// <summary>As <see cref="FadeOutGraphic(Graphic, float)"/>, for an owner that makes it once (<c>new Rerun&lt;Fading&gt;(SequenceUtils.FadeOutGraphic)</c>) and runs it again.</summary>
    public static IEnumerator FadeOutGraphic(Rerun<Fading> run)
    {
        while (true)
        {
            var (g, time) = run.Args;
            var start = g.alpha;
            var remaining = time;
            while (remaining >= 0)
            {
                g.alpha = start * (time <= 0 ? 0 : remaining / time);
                yield return null;
                remaining -= TimeUtils.UnscaledDeltaTime;
            }
            g.alpha = 0;
            yield return Rerun.End;
        }
    }

    /// <summary>
    /// Every graphic under the parent shows its own alpha (or 1 when forcing) times a factor that is
    /// set to from at once and, after the delay, goes linearly to to; ends at to.
    /// </summary>
    public static IEnumerator FadeAllChildren(Transform parent, float time, float from, float to, bool forceAlpha, float delay)
    {
        var graphics = parent.gameObject.GetComponentsInChildren<Graphic>(includeInactive: true);
        var baseAlpha = new float[graphics.Length];
        for (var i = 0; i < graphics.Length; i++) baseAlpha[i] = forceAlpha ? 1f : graphics[i].alpha;
        Apply(from);
        if (delay > 0)
        {
            var waited = 0f;
            while (waited < delay)
            {
                yield return null;
                waited += TimeUtils.UnscaledDeltaTime;
            }
        }
        var elapsed = 0f;
        while (elapsed <= time)
        {
            Apply(Mathf.LerpUnclamped(from, to, time <= 0 ? 1 : elapsed / time));
            yield return null;
            elapsed += TimeUtils.UnscaledDeltaTime;
        }
        Apply(to);

        void Apply(float factor)
        {
            for (var i = 0; i < graphics.Length; i++)
            {
                if (graphics[i].IsAlive) graphics[i].alpha = baseAlpha[i] * factor;
            }
        }
    }

    /// <summary>Waits that many seconds of unscaled time.</summary>
    public static IEnumerator WaitForRealSeconds(float time) =>
        new Rerun<float>(WaitForRealSeconds).Start(time);

    /// <summary>As <see cref="WaitForRealSeconds(float)"/>, for an owner that makes it once (<c>new Rerun&lt;float&gt;(SequenceUtils.WaitForRealSeconds)</c>) and runs it again.</summary>
    public static IEnumerator WaitForRealSeconds(Rerun<float> run)
    {
        while (true)
        {
            var time = run.Args;
            var elapsed = 0f;
            while (elapsed < time)
            {
                yield return null;
                elapsed += TimeUtils.UnscaledDeltaTime;
            }
            yield return Rerun.End;
        }
    }
}
