using System.Collections;
using System.Numerics;
using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Art;

namespace SpinVault.Game.UI;

/// <summary>
/// A glint that sweeps across a graphic from left to right. The glint is a soft slanted band of
/// light in a clipped child over the graphic; <see cref="ShineLocation"/> runs from −0.35 (left of
/// the graphic) to 1.35 (right of it) in fractions of its width.
/// </summary>
public sealed class EdgeShineScript : Behaviour
{
    private const float BandWidth = 0.3f;
    private const float BandSlant = 20f;

    /// <summary>A vertical band of light, clear at both sides.</summary>
    public static readonly SpriteDef ShineBand = new("shine.band", 64, 256, p =>
        p.Fill(PaintPath.Rectangle(0, 0, p.Width, p.Height), Paint.Linear(new Vector2(0, 0), new Vector2(p.Width, 0),
            Color.White.WithAlpha(0), Color.White.WithAlpha(0.55f), Color.White, Color.White.WithAlpha(0.55f), Color.White.WithAlpha(0))));

    public Color shineColor = Color.White;
    /// <summary>Strength of the glint: the band's alpha is five times this (0.1 gives a half-strength band), at most 1.</summary>
    public float ShinePower = 0.1f;
    /// <summary>Maps the pass's progress (0..1) to its position.</summary>
    public AnimationCurve shineCurve = AnimationCurve.Linear(0, 0, 1, 1);
    public float preShineDelay;
    public bool LoopShine = true;
    public float RepeatDelay;
    /// <summary>Seconds per pass (game time).</summary>
    public float shineDuration = 10f;

    private RectTransform? _clip;
    private Image? _band;
    private Coroutine? _shine;

    /// <summary>Where the glint is, in fractions of the graphic's width.</summary>
    public float ShineLocation { get; private set; }

    public bool IsShining => _shine is { IsDone: false };

    protected override void OnEnable()
    {
        EnsureBand();
        _band!.color = shineColor.WithAlpha(shineColor.a * Mathf.Clamp01(ShinePower * 5));
        StartShine(preShineDelay);
    }

    protected override void OnDisable() => StopShine();

    /// <summary>Starts the sweep after a delay (a running one starts over).</summary>
    public void StartShine(float delay)
    {
        if (!isActiveAndEnabled) return;
        StopCoroutine(_shine);
        _shine = StartCoroutine(Shine(delay));
    }

    /// <summary>Stops the sweep; the glint goes back to 0 and is hidden until the next start.</summary>
    public void StopShine()
    {
        StopCoroutine(_shine);
        _shine = null;
        SetLocation(0);
        if (_clip is not null) _clip.gameObject.SetActiveFast(false);
    }

    private IEnumerator Shine(float delay)
    {
        SetLocation(-0.35f);
        _clip!.gameObject.SetActiveFast(true);
        if (delay > 0) yield return new WaitForSeconds(delay);
        do
        {
            var progress = 0f;
            while (progress < 1f)
            {
                SetLocation(Mathf.LerpUnclamped(-0.35f, 1.35f, shineCurve.Evaluate(progress)));
                yield return null;
                progress += shineDuration > 0 ? Time.unscaledDeltaTime * Time.timeScale / shineDuration : 1f;
            }
            SetLocation(Mathf.LerpUnclamped(-0.35f, 1.35f, shineCurve.Evaluate(1f)));
            yield return new WaitForSeconds(RepeatDelay);
        }
        while (LoopShine);
    }

    private void SetLocation(float location)
    {
        ShineLocation = location;
        if (_band is null || _clip is null) return;
        var size = _clip.rect.size;
        _band.transform.sizeDelta = new Vector2(size.X * BandWidth, size.Y * 1.6f);
        _band.transform.anchoredPosition = new Vector2(size.X * location, 0);
    }

    private void EnsureBand()
    {
        if (_clip is not null) return;
        var clip = new GameObject("Shine", transform);
        clip.AddComponent<RectMask2D>();
        _clip = clip.transform.Stretch();
        var band = new GameObject("Band", _clip).AddComponent<Image>();
        band.sprite = ArtCatalog.Get(ShineBand);
        band.raycastTarget = false;
        band.transform.anchorMin = band.transform.anchorMax = new Vector2(0, 0.5f);
        band.transform.localEulerAngles = new Vector3(0, 0, -BandSlant);
        _band = band;
    }
}
