using SpinVault.Engine;
using SpinVault.Game.UI;

namespace SpinVault.Game.Gameplay;

/// <summary>A bulb of the slot machine's frame: blinks lit and unlit, <see cref="delay"/> seconds each.</summary>
public sealed class SlotLight : Behaviour
{
    /// <summary>Seconds between two changes of the bulb.</summary>
    public float delay = 0.5f;
    /// <summary>Lit at once when it starts (the others light after the first delay).</summary>
    public bool firstTurn;
    public Image? myImage;
    /// <summary>The colour of the lit bulb.</summary>
    public Color baseColor = Color.White;

    // The blink runs in Update: the machine restarts every bulb twice a spin, and a step sequence
    // started for each would be new objects every play.
    private bool _blinking;
    private bool _lit;
    private double _nextChange;
    private Coroutine? _fade;

    // A wait ends within this much of its moment, as the step sequences' waits do.
    private const double TimeEpsilon = 1e-5;

    public bool IsAnimating => _blinking;

    protected override void Awake() => myImage ??= GetComponent<Image>();

    /// <summary>Starts the blink over from its first step.</summary>
    public void StartAnimate()
    {
        Stop();
        if (!isActiveAndEnabled) return;
        _blinking = true;
        _lit = firstTurn;
        Show();
    }

    /// <summary>Stops blinking and fades the bulb out.</summary>
    public void StopAnimate()
    {
        Stop();
        if (myImage is null || !isActiveAndEnabled) return;
        _fade = StartCoroutine(SequenceUtils.FadeGraphic(myImage, 0.2f, myImage.alpha, 0));
    }

    // Switched off, the bulb stops where it is until it is started again.
    protected override void OnDisable() => _blinking = false;

    protected override void Update()
    {
        if (!_blinking || Time.timeAsDouble < _nextChange - TimeEpsilon) return;
        _lit = !_lit;
        Show();
    }

    private void Show()
    {
        if (myImage is not null) myImage.color = _lit ? baseColor : baseColor.WithAlpha(0);
        _nextChange = Time.timeAsDouble + delay;
    }

    private void Stop()
    {
        if (_fade is not null) StopCoroutine(_fade);
        _fade = null;
        _blinking = false;
    }
}
