using System.Collections;
using SpinVault.Engine;
using SpinVault.Game.Core;

namespace SpinVault.Game.UI;

/// <summary>
/// Fades an image back and forth between two colours: to <see cref="color2"/>, wait, to
/// <see cref="color1"/>, wait, and so on (game time).
/// </summary>
public sealed class SelfFade : SelfAnimation
{
    public Color color1 = Color.White;
    public Color color2 = Color.White;
    public float duration = 1f;
    /// <summary>Fade the RGB channels.</summary>
    public bool fadeColour = true;
    /// <summary>Fade the alpha channel.</summary>
    public bool fadeAlpha = true;
    public float delay;
    public float delayBetween;
    /// <summary>The fade towards <see cref="color2"/> lasts a random 0.3 to 2 times the duration.</summary>
    public bool flexible;
    public Graphic? myImage;

    protected override void Awake() => myImage ??= GetComponent<Graphic>();

    protected override IEnumerator Run()
    {
        if (myImage is null) yield break;
        if (delay > 0) yield return new WaitForSeconds(delay);
        var towardsSecond = true;
        while (true)
        {
            var to = towardsSecond ? color2 : color1;
            var time = towardsSecond && flexible ? RandomTimes(0.3f, 2f, duration) : duration;
            var from = myImage.color;
            var elapsed = 0f;
            while (elapsed <= time && time > 0)
            {
                Apply(from, Color.LerpUnclamped(from, to, elapsed / time));
                yield return null;
                elapsed += Time.deltaTime;
            }
            Apply(from, to);
            // Always at least a frame per leg, so zero times cannot spin the frame.
            yield return new WaitForSeconds(delayBetween);
            towardsSecond = !towardsSecond;
        }
    }

    private void Apply(Color from, Color c)
    {
        myImage!.color = new Color(
            fadeColour ? c.r : from.r,
            fadeColour ? c.g : from.g,
            fadeColour ? c.b : from.b,
            fadeAlpha ? c.a : from.a);
    }
}

/// <summary>Fades everything under the object in (0 → 1) after a delay when it appears; only the first time without <see cref="everyTime"/>.</summary>
public sealed class SelfFadeOnEntry : Behaviour
{
    public float duration = 0.4f;
    public float delay;
    public bool everyTime = true;
    public bool shown;

    private Graphic[] _graphics = Array.Empty<Graphic>();
    private float[] _alphas = Array.Empty<float>();
    private Coroutine? _fade;

    protected override void OnEnable()
    {
        if (!everyTime && shown) return;
        shown = true;
        _graphics = GetComponentsInChildren<Graphic>(includeInactive: true);
        _alphas = new float[_graphics.Length];
        for (var i = 0; i < _graphics.Length; i++) _alphas[i] = _graphics[i].alpha;
        _fade = StartCoroutine(SequenceUtils.FadeAllChildren(transform, duration, 0, 1, false, delay));
    }

    protected override void OnDisable()
    {
        // Cut off mid-fade: put the designed alphas back, or the next entry would fade to the dimmed ones.
        if (_fade is { IsDone: false })
        {
            StopCoroutine(_fade);
            for (var i = 0; i < _graphics.Length; i++)
            {
                if (_graphics[i].IsAlive) _graphics[i].alpha = _alphas[i];
            }
        }
        _fade = null;
    }
}

/// <summary>Moves an image's alpha up and down around its starting alpha (game time).</summary>
public sealed class SelfFading : SelfAnimation
{
    public float refAlphaDeviation = 0.4f;
    /// <summary>Alpha per second; drawn at start as 0.9 to 1.1 times the set value.</summary>
    public float pulsatingSpeed = 1f;
    public float delay = 0.5f;
    public Graphic? mainImage;

    private float _baseAlpha = float.NaN;

    protected override void Awake()
    {
        mainImage ??= GetComponent<Graphic>();
        pulsatingSpeed = RandomTimes(0.9f, 1.1f, pulsatingSpeed);
    }

    protected override IEnumerator Run()
    {
        if (mainImage is null) yield break;
        if (float.IsNaN(_baseAlpha)) _baseAlpha = mainImage.alpha;
        if (delay > 0) yield return new WaitForSeconds(delay);
        var a = _baseAlpha;
        var dir = 1f;
        while (true)
        {
            a += dir * pulsatingSpeed * Time.deltaTime;
            if (a >= _baseAlpha + refAlphaDeviation)
            {
                a = _baseAlpha + refAlphaDeviation;
                dir = -1f;
            }
            else if (a <= _baseAlpha - refAlphaDeviation)
            {
                a = _baseAlpha - refAlphaDeviation;
                dir = 1f;
            }
            mainImage.alpha = Mathf.Clamp01(a);
            yield return null;
        }
    }
}

/// <summary>
/// Fills an image from <see cref="start"/> to <see cref="end"/> over and over: wait, fill, hold,
/// reset and fade back in (game time).
/// </summary>
public sealed class SelfFill : SelfAnimation
{
    private const float FadeBack = 0.3f;

    public float duration = 1f;
    public float delay = 1f;
    public float delayBetween = 1f;
    /// <summary>Fill from 1 down to 0 instead.</summary>
    public bool inverse;
    public float start;
    public float end = 1f;

    private Image? _image;
    private float _alpha;

    protected override void Awake()
    {
        _image = GetComponent<Image>();
        if (_image is not null) _alpha = _image.alpha;
        if (inverse)
        {
            start = 1f;
            end = 0f;
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        RestoreAlpha();
    }

    /// <summary>Stops the loop and shows the end fill.</summary>
    public void Stop()
    {
        StopAllCoroutines();
        RestoreAlpha();
        if (_image is not null) _image.fillAmount = end;
    }

    private void RestoreAlpha()
    {
        if (_image is not null && _image.IsAlive) _image.alpha = _alpha;
    }

    protected override IEnumerator Run()
    {
        if (_image is null) yield break;
        _image.fillAmount = inverse ? end : start;
        if (delay > 0) yield return new WaitForSeconds(delay);
        while (true)
        {
            var elapsed = 0f;
            while (elapsed <= duration && duration > 0)
            {
                _image.fillAmount = Mathf.LerpUnclamped(start, end, elapsed / duration);
                yield return null;
                elapsed += Time.deltaTime;
            }
            _image.fillAmount = end;
            if (delayBetween <= 0)
            {
                if (duration <= 0) yield return null;
                continue;
            }
            if (delayBetween > FadeBack) yield return new WaitForSeconds(delayBetween - FadeBack);
            _image.fillAmount = start;
            _image.alpha = _alpha;
            StartCoroutine(SequenceUtils.FadeInGraphic(_image, FadeBack));
            yield return new WaitForSeconds(FadeBack);
        }
    }
}

/// <summary>Flashes an image once (alpha 0 → <see cref="alpha"/> → 0) when it starts and on <see cref="Pulsate"/>.</summary>
public sealed class PulsateOnce : Behaviour
{
    public Graphic? mainImage;
    public float alpha = 0.5f;
    public float time1 = 0.2f;
    public float time2 = 0.5f;

    private Coroutine? _running;

    protected override void Awake() => mainImage ??= GetComponent<Graphic>();

    protected override void Start() => Pulsate();

    public void Pulsate()
    {
        if (mainImage is null || !gameObject.activeInHierarchy) return;
        StopCoroutine(_running);
        _running = StartCoroutine(Flash(mainImage));
    }

    private IEnumerator Flash(Graphic g)
    {
        yield return SequenceUtils.FadeGraphic(g, time1, 0, alpha);
        yield return SequenceUtils.FadeGraphic(g, time2, alpha, 0);
    }
}
