using SpinVault.Engine;
using SpinVault.Game.Core;

namespace SpinVault.Game.UI;

/// <summary>The named easing curves of the UI.</summary>
public enum CurveTemplates
{
    BasicConstant = 1,
    BasicConvex = 100,
    BasicConcave = 110,
    BasicJello = 120,
    BasicBAM = 130,
    BasicSmallerBAM = 140,
    BasicBamNoJiggle = 145,
    BasicPulse = 150,
    PopupAnimation = 200,
    SlightBounce = 210,
    PopupRelease = 300,
}

[Serializable]
public sealed class AnimationCurveTemplate
{
    public CurveTemplates Type;
    public AnimationCurve Curve = AnimationCurve.Linear(0, 0, 1, 1);
}

/// <summary>A curve with the time and value of its first and last key.</summary>
public sealed class AnimationCurveWrapper
{
    public AnimationCurveWrapper(AnimationCurve curve)
    {
        this.curve = curve;
        if (curve.length == 0) return;
        startTime = curve[0].time;
        startValue = curve[0].value;
        endTime = curve[curve.length - 1].time;
        endValue = curve[curve.length - 1].value;
    }

    public AnimationCurve curve { get; }
    public float startTime { get; }
    public float endTime { get; }
    public float startValue { get; }
    public float endValue { get; }
}

/// <summary>Holds the curve catalogue; the templates are scene data (see <see cref="DefaultTemplates"/>).</summary>
public sealed class AnimationCurveHolder : AppSingleton<AnimationCurveHolder>
{
    private static readonly RuntimeLocal<Dictionary<CurveTemplates, AnimationCurveWrapper>> s_curves = new(static () => new Dictionary<CurveTemplates, AnimationCurveWrapper>());

    /// <summary>This run's catalogue: each run starts from an empty one, which its holder fills.</summary>
    public static Dictionary<CurveTemplates, AnimationCurveWrapper> AnimationCurveDictionary => s_curves.Value;

    public AnimationCurveTemplate[] AnimationCurveTemplates = DefaultTemplates();

    protected override void OnAwake()
    {
        AnimationCurveDictionary.Clear();
        foreach (var t in AnimationCurveTemplates)
        {
            if (AnimationCurveDictionary.ContainsKey(t.Type)) throw new InvalidOperationException($"Curve template {t.Type} is listed twice");
            AnimationCurveDictionary[t.Type] = new AnimationCurveWrapper(t.Curve);
        }
    }

    // The catalogue goes with the holder that filled it.
    protected override void OnDestroyed() => AnimationCurveDictionary.Clear();

    /// <summary>The registered curve, or a straight line from (0, 0) to (1, 1).</summary>
    public static AnimationCurve GetCurve(CurveTemplates template) =>
        AnimationCurveDictionary.TryGetValue(template, out var w) ? w.curve : AnimationCurve.Linear(0, 0, 1, 1);

    /// <summary>The shapes of the catalogue, as the designers set them.</summary>
    public static AnimationCurveTemplate[] DefaultTemplates() => new[]
    {
        T(CurveTemplates.BasicConstant, new Keyframe(0, 1), new Keyframe(1, 1)),
        // Convex: fast start, gentle finish.
        T(CurveTemplates.BasicConvex, new Keyframe(0, 0, 0, 2.2f), new Keyframe(1, 1, 0.1f, 0)),
        // Concave: slow start, fast finish.
        T(CurveTemplates.BasicConcave, new Keyframe(0, 0, 0, 0.1f), new Keyframe(1, 1, 2.2f, 0)),
        // Jello: overshoot and wobble into place.
        T(CurveTemplates.BasicJello, new Keyframe(0, 0, 0, 3.5f), new Keyframe(0.45f, 1.12f), new Keyframe(0.7f, 0.95f), new Keyframe(0.88f, 1.02f), new Keyframe(1, 1)),
        // BAM: a punchy pop past full size with a jiggle.
        T(CurveTemplates.BasicBAM, new Keyframe(0, 0, 0, 4f), new Keyframe(0.35f, 1.3f), new Keyframe(0.6f, 0.9f), new Keyframe(0.8f, 1.05f), new Keyframe(1, 1)),
        T(CurveTemplates.BasicSmallerBAM, new Keyframe(0, 0, 0, 3.5f), new Keyframe(0.4f, 1.15f), new Keyframe(0.7f, 0.96f), new Keyframe(1, 1)),
        T(CurveTemplates.BasicBamNoJiggle, new Keyframe(0, 0, 0, 4f), new Keyframe(0.45f, 1.2f), new Keyframe(1, 1)),
        // Pulse: up and back.
        T(CurveTemplates.BasicPulse, new Keyframe(0, 1), new Keyframe(0.5f, 1.15f), new Keyframe(1, 1)),
        // Popup show: grows past full size and settles.
        T(CurveTemplates.PopupAnimation, new Keyframe(0, 0, 0, 3f), new Keyframe(0.6f, 1.08f), new Keyframe(1, 1)),
        // Slight bounce: a small overshoot.
        T(CurveTemplates.SlightBounce, new Keyframe(0, 0, 0, 2.5f), new Keyframe(0.7f, 1.05f), new Keyframe(1, 1)),
        // Popup release: a small swell, then out (read from 1 down to 0 by the hide).
        T(CurveTemplates.PopupRelease, new Keyframe(0, 0, 0, -0.5f), new Keyframe(0.3f, -0.05f), new Keyframe(1, 1, 2f, 0)),
    };

    private static AnimationCurveTemplate T(CurveTemplates type, params Keyframe[] keys) => new() { Type = type, Curve = new AnimationCurve(keys) };
}
