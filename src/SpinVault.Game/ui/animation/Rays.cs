using System.Collections;
using System.Numerics;
using SpinVault.Engine;

namespace SpinVault.Game.UI;

/// <summary>
/// One light ray behind a prize: a random width, alpha and sprite; it pops in, then turns slowly
/// clockwise and shimmers its alpha (game time).
/// </summary>
public class RayBehaviour : SelfAnimation
{
    public Image? mainImage;
    public Sprite?[] sprites = Array.Empty<Sprite?>();
    /// <summary>Degrees per second, clockwise.</summary>
    public float rotatingSpeed = 1f;
    public float minWidth = 0.7f;
    public float maxWidth = 1.1f;
    public float minAlpha = 0.5f;
    public float maxAlpha = 0.8f;
    public float maxAlphaDeviation = 0.3f;
    /// <summary>Alpha per second of the shimmer.</summary>
    public float pulsatingSpeed = 1f;

    private float _restoreAlpha = float.NaN;

    protected override void Awake() => mainImage ??= GetComponent<Image>();

    protected override void OnEnable()
    {
        if (mainImage is not null && float.IsNaN(_restoreAlpha)) _restoreAlpha = mainImage.alpha;
        base.OnEnable();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (mainImage is not null && !float.IsNaN(_restoreAlpha)) mainImage.alpha = _restoreAlpha;
    }

    protected virtual float Width => LooksRng.Range(minWidth, maxWidth);

    protected override IEnumerator Run()
    {
        if (mainImage is null) yield break;
        var width = Width;
        var alpha = LooksRng.Range(minAlpha, maxAlpha);
        if (sprites.Length > 0) mainImage.sprite = sprites[LooksRng.Range(0, sprites.Length)];
        yield return Entry(mainImage, width, alpha);
        yield return Motion(mainImage, alpha);
    }

    /// <summary>Fades in over 1 s while the scale grows from 0 over 0.5 s along the convex curve.</summary>
    protected IEnumerator Entry(Graphic image, float width, float alpha)
    {
        var curve = AnimationCurveHolder.GetCurve(CurveTemplates.BasicConvex);
        StartCoroutine(SequenceUtils.FadeGraphic(image, 1f, 0, alpha));
        var elapsed = 0f;
        while (elapsed < 0.5f)
        {
            var s = curve.Evaluate(elapsed / 0.5f);
            transform.localScale = new Vector3(width * s, s, 0);
            yield return null;
            elapsed += Time.deltaTime;
        }
        var end = curve.Evaluate(1);
        transform.localScale = new Vector3(width * end, end, 0);
        // Let the fade finish before the shimmer takes over the alpha.
        while (elapsed < 1f)
        {
            yield return null;
            elapsed += Time.deltaTime;
        }
    }

    /// <summary>Turns clockwise and swings the alpha around its value by a fresh random amount each swing.</summary>
    protected IEnumerator Motion(Graphic image, float alpha)
    {
        var a = alpha;
        var dir = 1f;
        var amount = LooksRng.Range(0f, maxAlphaDeviation);
        while (true)
        {
            var dt = Time.deltaTime;
            var e = transform.localEulerAngles;
            transform.localEulerAngles = new Vector3(e.X, e.Y, Mathf.WrapAngle(e.Z - rotatingSpeed * dt));
            a += dir * pulsatingSpeed * dt;
            if (dir > 0 && a >= alpha + amount)
            {
                a = alpha + amount;
                dir = -1f;
                amount = LooksRng.Range(0f, maxAlphaDeviation);
            }
            else if (dir < 0 && a <= alpha - amount)
            {
                a = alpha - amount;
                dir = 1f;
                amount = LooksRng.Range(0f, maxAlphaDeviation);
            }
            image.alpha = Mathf.Clamp01(a);
            yield return null;
        }
    }
}

/// <summary>A ray of a circle of rays: no width or sprite choice; a short fade-in and a delay before the usual entry.</summary>
public sealed class CircularRayBehaviour : RayBehaviour
{
    public float delay;

    protected override float Width => 1f;

    protected override IEnumerator Run()
    {
        if (mainImage is null) yield break;
        var alpha = LooksRng.Range(minAlpha, maxAlpha);
        yield return SequenceUtils.FadeGraphic(mainImage, 0.3f, 0, alpha);
        if (delay > 0) yield return new WaitForSeconds(delay);
        yield return Entry(mainImage, Width, alpha);
        yield return Motion(mainImage, alpha);
    }
}

/// <summary>Spreads its rays evenly around the circle at start, each nudged by a random part of the spacing.</summary>
public sealed class RotatingRays : Behaviour
{
    /// <summary>The largest nudge, as a fraction of the spacing.</summary>
    public float angleDeviation = 0.3f;
    /// <summary>The rays; the children when none are set.</summary>
    public RectTransform[] rays = Array.Empty<RectTransform>();

    protected override void Start()
    {
        if (rays.Length == 0)
        {
            rays = new RectTransform[transform.childCount];
            for (var i = 0; i < rays.Length; i++) rays[i] = transform.GetChild(i);
        }
        if (rays.Length == 0) return;
        var spacing = 360f / rays.Length;
        for (var i = 0; i < rays.Length; i++)
        {
            var z = i * spacing + LooksRng.Range(-angleDeviation, angleDeviation) * spacing;
            var e = rays[i].localEulerAngles;
            rays[i].localEulerAngles = new Vector3(e.X, e.Y, z);
        }
    }
}

/// <summary>Gives every image of group k the sprite k at start.</summary>
public sealed class RayBackground : Behaviour
{
    public Sprite?[] sprites = Array.Empty<Sprite?>();
    public Image[] images0 = Array.Empty<Image>();
    public Image[] images1 = Array.Empty<Image>();
    public Image[] images2 = Array.Empty<Image>();
    public Image[] images3 = Array.Empty<Image>();

    protected override void Start()
    {
        var groups = new[] { images0, images1, images2, images3 };
        for (var k = 0; k < groups.Length && k < sprites.Length; k++)
        {
            foreach (var image in groups[k]) image.sprite = sprites[k];
        }
    }
}
